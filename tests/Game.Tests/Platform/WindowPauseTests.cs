using Frostling.Engine;
using Frostling.Engine.Testing;
using Frostling.Game.Flow;
using Frostling.Game.Platform;
using Frostling.Game.Tests.Flow;

namespace Frostling.Game.Tests.Platform;

/// <summary>
/// The desktop window's two pauses with the shipped game and its house ads: a window that loses the
/// focus stops the game but is not the app going away, so coming back shows no app-open ad; a
/// minimised window is, and its restore follows the app-open rule.
/// </summary>
[Collection(StaticGameStateCollection.Name)]
public class WindowPauseTests : GameStateTest
{
    private static HouseFullScreenAd? OnScreen(HeadlessHost host) => host.Scenes.FindObjectOfType<HouseFullScreenAd>();

    [Fact]
    public void A_focus_change_pauses_without_an_app_open_ad_and_a_minimise_and_restore_brings_one()
    {
        using var host = GameManagerScene.Host();
        var shipped = AdSettingsFile.Read(AdSettingsFile.PathIn(GameManagerScene.AssetsFolder)).Settings!;
        AdBuildSettings.Current = shipped.Build;
        var mediation = new HouseMediationSdk(host.Runtime, shipped.Mediation, HouseAdMode.Fill);
        AdMediation.Provider = mediation;
        SecondaryAdNetwork.Provider = new HouseSecondaryAdNetwork(host.Runtime, shipped.Secondary, HouseAdMode.Off);
        host.LoadScene(GameManagerScene.GameplayIndex);
        host.Step();
        Data.Instance.StartLoadingSDKS();
        host.StepUntil(() => mediation.IsAppOpenAdReady(shipped.Build.AppOpenAdUnitId) && GameConstants.canShowAppOpen, 12f);
        var pause = new WindowPause(host.Runtime);
        Assert.True(pause.Update(minimised: false, focused: true));

        // Another window takes the focus, and gives it back.
        Assert.False(pause.Update(minimised: false, focused: false));
        Assert.True(pause.Unfocused);
        Assert.False(host.Runtime.Paused);
        Assert.True(pause.Update(minimised: false, focused: true));
        host.Step();
        Assert.Null(OnScreen(host));

        // Minimised (which also loses the focus), then restored.
        Assert.False(pause.Update(minimised: true, focused: false));
        Assert.True(host.Runtime.Paused);
        Assert.False(pause.Unfocused);
        Assert.False(pause.Update(minimised: false, focused: false)); // restored, the focus not yet back
        Assert.False(host.Runtime.Paused);
        Assert.True(pause.Update(minimised: false, focused: true));
        host.Step();
        var ad = OnScreen(host);
        Assert.True(ad is not null, "no app-open ad came up after the restore");
        Assert.Equal(HouseFullScreenAd.Kind.AppOpen, ad.AdKind);
    }

    [Fact]
    public void A_window_that_never_had_the_focus_does_not_pause_for_it()
    {
        using var host = new HeadlessHost();
        var pause = new WindowPause(host.Runtime);
        Assert.True(pause.Update(minimised: false, focused: false));
        Assert.False(pause.Unfocused);
    }
}
