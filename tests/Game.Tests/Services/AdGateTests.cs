using Frostling.Game.Flow;

namespace Frostling.Game.Tests.Services;

/// <summary>The shared flags the two ad networks take part in: the revive ad and the app-open gate, in the gameplay scene.</summary>
[Collection(StaticGameStateCollection.Name)]
public class AdGateTests : GameStateTest
{
    private static AdsRig Rig(string network)
        => AdsRig.Gameplay(level: 3, script: r => AdsRig.Fill(r, network == "max", network == "admob"));

    /// <summary>Opens the network's full-screen ad of <paramref name="format"/> through the game manager's gate.</summary>
    private static void Show(AdsRig rig, string format, Action? reward = null)
    {
        if (format == "rewarded") GameManager.inst.ShowRewardedAds(reward ?? (static () => { }));
        else GameManager.inst.ShowInterstitialAd();
        rig.Step(2);
    }

    private static void Close(AdsRig rig, string network, bool earnFirst)
    {
        if (network == "max")
        {
            if (earnFirst) rig.Max.EarnReward(AdsRig.Units.RewardedAdUnitId);
            rig.Max.Close();
        }
        else
        {
            var ad = rig.Admob.Showing ?? throw new InvalidOperationException("no secondary ad is open");
            if (earnFirst) ad.EarnReward();
            ad.Close();
        }
    }

    // ------------------------------------------------------------ revive

    /// <summary>
    /// The revive ad under way (the panel put away, <c>revive</c> set, a callback that clears it as the
    /// revive's does). Closed before its reward, the fail panel comes back: the mediation SDK's at once
    /// when it hides, the secondary network's 2 s after it closes. Closed after the reward, it does not.
    /// </summary>
    [Theory]
    [InlineData("max", false, 0f)]
    [InlineData("max", true, 0f)]
    [InlineData("admob", false, 2f)]
    [InlineData("admob", true, 2f)]
    public void A_revive_ad_closed_before_its_reward_brings_the_fail_panel_back(string network, bool rewarded, float after)
    {
        using var rig = Rig(network);
        var gm = GameManager.inst;
        int revived = 0;
        GameConstants.revive = true;
        gm.ui_levelFail.SetActive(false);
        Show(rig, "rewarded", () =>
        {
            GameConstants.revive = false;
            revived++;
        });

        Close(rig, network, rewarded);
        rig.Step();
        if (after > 0f)
        {
            rig.Host.StepSeconds(after - 0.1f);
            Assert.False(gm.ui_levelFail.ActiveSelf, "the fail panel came back before the revive check");
            rig.Host.StepSeconds(0.2f);
        }

        Assert.Equal(!rewarded, gm.ui_levelFail.ActiveSelf);
        Assert.Equal(rewarded ? 1 : 0, revived);
        Assert.False(GameConstants.revive);
        rig.Host.StepSeconds(3f);
        Assert.Equal(!rewarded, gm.ui_levelFail.ActiveSelf);
    }

    // ------------------------------------------------------------ the app-open gate

    /// <summary>
    /// The gate opens 3 s after the level load; a full-screen ad shuts it when it opens and it stays
    /// shut while the ad is up; it opens again 3 s after a mediation ad is hidden, 5 s after a
    /// secondary one closes.
    /// </summary>
    [Theory]
    [InlineData("max", "interstitial", 3f)]
    [InlineData("max", "rewarded", 3f)]
    [InlineData("admob", "interstitial", 5f)]
    [InlineData("admob", "rewarded", 5f)]
    public void The_app_open_gate_opens_after_a_level_load_and_after_a_full_screen_ad(string network, string format, float reopens)
    {
        using var rig = Rig(network);
        rig.Host.StepSeconds(2.85f);
        Assert.False(GameConstants.canShowAppOpen);
        rig.Host.StepSeconds(0.2f);
        Assert.True(GameConstants.canShowAppOpen);

        Show(rig, format);
        Assert.False(GameConstants.canShowAppOpen);
        rig.Host.StepSeconds(6f);
        Assert.False(GameConstants.canShowAppOpen);

        Close(rig, network, earnFirst: format == "rewarded");
        rig.Step();
        rig.Host.StepSeconds(reopens - 0.1f);
        Assert.False(GameConstants.canShowAppOpen);
        rig.Host.StepSeconds(0.2f);
        Assert.True(GameConstants.canShowAppOpen);
    }

    /// <summary>
    /// Coming back to the foreground shows the loaded app-open ad while the gate is open and ads are
    /// not removed, or asks for one when none is loaded; going to the background does nothing. Showing
    /// it leaves the gate open, and its dismissal loads the next.
    /// </summary>
    [Theory]
    [InlineData(true, false, true, "ShowAppOpenAd")]
    [InlineData(true, false, false, "LoadAppOpenAd")]
    [InlineData(false, false, true, "")]
    [InlineData(true, true, true, "")]
    public void A_resume_with_the_gate_open_shows_the_app_open_ad(bool gateOpen, bool adsRemoved, bool loaded, string expected)
    {
        using var rig = Rig("max");
        var unit = AdsRig.Units.AppOpenAdUnitId;
        if (loaded) rig.Max.FillAppOpen(unit);
        GameConstants.canShowAppOpen = gateOpen;
        GameConstants.AdsRemoved = adsRemoved;
        int mark = rig.Max.Calls.Count;

        rig.Host.Runtime.SetPaused(true);
        rig.Step();
        Assert.Equal(mark, rig.Max.Calls.Count);
        rig.Host.Runtime.SetPaused(false);
        rig.Step();

        Assert.Equal(expected, string.Join(" ", rig.Max.Calls.Skip(mark).Select(c => c.Split(' ')[0])));
        Assert.Equal(gateOpen, GameConstants.canShowAppOpen);
        if (expected == "ShowAppOpenAd")
        {
            rig.Max.Close();
            rig.Step();
            Assert.Equal("LoadAppOpenAd " + unit, rig.Max.Calls[^1]);
        }
    }
}
