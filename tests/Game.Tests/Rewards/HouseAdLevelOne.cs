using Frostling.Engine.Testing;
using Frostling.Game.Flow;
using Frostling.Game.Platform;
using Frostling.Game.Rewards;
using Frostling.Game.Runner;
using Frostling.Game.Tests.Flow;

namespace Frostling.Game.Tests.Rewards;

/// <summary>
/// Level 1 from the boot with the desktop's house ad networks, played to the win multiplier; there the
/// pointer is caught in the 5x zone, CLAIM is tapped and the house rewarded ad watched to its reward
/// and closed. The whole-game tests of the win multiplier and of the unlock panel go on from here.
/// </summary>
internal static class HouseAdLevelOne
{
    /// <summary>Plays up to the closed rewarded ad; returns the level's money and the coin balance before the payout.</summary>
    public static (int Earned, int Before) PlayToTheFiveTimesClaim(HeadlessHost host)
    {
        var shipped = AdSettingsFile.Read(AdSettingsFile.PathIn(GameManagerScene.AssetsFolder)).Settings!;
        AdBuildSettings.Current = shipped.Build;
        AdMediation.Provider = new HouseMediationSdk(host.Runtime, shipped.Mediation, HouseAdMode.Fill);
        SecondaryAdNetwork.Provider = new HouseSecondaryAdNetwork(host.Runtime, shipped.Secondary, HouseAdMode.Off);
        GameManagerScene.Boot(host);
        var gm = GameManagerScene.Manager;
        host.Drag(0.5f, 0.6f, 0.52f, 0.6f, 0.1f);
        host.StepUntil(() => gm.ui_winMultiplier.ActiveSelf, 60f);
        host.Step();
        var panel = gm.ui_winMultiplier.GetComponent<WinMultiplier>()!;
        int earned = SnakeController.m_cash, before = host.Runtime.Preferences.GetInt(PrefKeys.Coins);
        Assert.True(earned > 1 && GameConstants.isRewardedAdReady, $"earned {earned}, rewarded ad ready {GameConstants.isRewardedAdReady}");
        host.StepUntil(() => panel._imgPos.AnchoredPosition.X is > -50f and < 40f && panel.multiplyVal == 5, 5f);
        host.Step();

        GameManagerScene.Tap(host, "HUD/WinMultiplier/Card/Claim");
        host.StepUntil(() => host.Scenes.FindObjectOfType<HouseFullScreenAd>() is not null, 1f);
        host.StepUntil(() => panel.once, shipped.Mediation[HouseAdFormat.Rewarded].Countdown + 2f);
        GameManagerScene.Tap(host, "House Ad/Close");
        return (earned, before);
    }
}
