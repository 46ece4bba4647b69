using Frostling.Engine;
using Frostling.Engine.Library;
using Frostling.Engine.Testing;
using Frostling.Game.Flow;
using Frostling.Game.Platform;
using Frostling.Game.Services;
using Frostling.Game.Runner;
using Frostling.Game.Tests.Services;

namespace Frostling.Game.Tests.Flow;

/// <summary>
/// The revive offer of the shipped fail panel with both ad SDKs faked: watching the ad runs the same
/// run on, closing it early or an ad that cannot be shown brings the panel back.
/// </summary>
[Collection(StaticGameStateCollection.Name)]
public class ReviveTests : GameStateTest
{
    private const string ReviveFace = "HUD/LevelFail/Revive";
    private const string GameOverFace = "HUD/LevelFail/GameOver";
    private const string ReviveButton = "HUD/LevelFail/Revive/Card/Revive";
    private const string ReviveAdMark = "HUD/LevelFail/Revive/Card/Revive/Ad";
    private const string NoThanksButton = "HUD/LevelFail/Revive/Card/NoThanks";

    private static string RewardedUnit => AdsRig.Units.RewardedAdUnitId;

    private static bool Shows(HeadlessHost host, string path)
        => (host.Scenes.FindPath(path) ?? throw new InvalidOperationException($"no object at '{path}'")).ActiveInHierarchy;

    /// <summary>The rewarded ad that is open now, in whichever network shows it, watched to its reward or not, and closed.</summary>
    private static void Close(AdsRig rig, string network, bool watched)
    {
        if (network == "max")
        {
            Assert.Equal(RewardedUnit, rig.Max.Showing);
            if (watched) rig.Max.EarnReward(RewardedUnit);
            rig.Max.Close();
        }
        else
        {
            var ad = rig.Admob.Showing ?? throw new InvalidOperationException("the secondary network shows no ad");
            Assert.True(ad.Rewarded);
            if (watched) ad.EarnReward();
            ad.Close();
        }
    }

    private static int FailReports(AdsRig rig, int level) => rig.Reports.Lines.Count(l => l == "progression Fail Level_" + level);

    [Theory]
    [InlineData("max")]
    [InlineData("admob")]
    public void Hitting_the_spikes_on_level_4_and_watching_the_revive_ad_runs_the_same_run_on_to_the_finish(string network)
    {
        using var rig = AdsRig.Gameplay(level: 4, script: r => AdsRig.Fill(r, network == "max", network == "admob"));
        PlayLevel4WithARevive(rig.Host, rig.Reports,
            watchTheAd: () =>
            {
                rig.Step(2);
                Close(rig, network, watched: true);
                rig.Step();
            },
            anyAdAskedFor: () => rig.Max.Count("ShowInterstitial") > 0 || rig.Max.Showing is not null || rig.Admob.Showing is not null);
    }

    public static TheoryData<string, HouseAdMode, HouseAdMode> HouseNetworks => new()
    {
        { "the mediation network", HouseAdMode.Fill, HouseAdMode.Off },
        // The mediation network answers no load at all: a failed one would clear the readiness flag
        // the two networks share, and the secondary network's ad would not be offered.
        { "the secondary network", HouseAdMode.Off, HouseAdMode.Fill },
    };

    /// <summary>The same run with the desktop's house-ad networks: the revive ad's countdown runs to its reward, then the player closes it.</summary>
    [Theory]
    [MemberData(nameof(HouseNetworks))]
    public void Hitting_the_spikes_on_level_4_and_watching_the_house_revive_ad_runs_the_same_run_on_to_the_finish(string network, HouseAdMode mediation, HouseAdMode secondary)
    {
        using var host = GameManagerScene.Host();
        var shipped = AdSettingsFile.Read(AdSettingsFile.PathIn(GameManagerScene.AssetsFolder)).Settings
            ?? throw new InvalidOperationException("the shipped ad settings do not read");
        AdBuildSettings.Current = shipped.Build;
        AdMediation.Provider = new HouseMediationSdk(host.Runtime, shipped.Mediation, mediation);
        SecondaryAdNetwork.Provider = new HouseSecondaryAdNetwork(host.Runtime, shipped.Secondary, secondary);
        var reports = new GameManagerReportSink();
        AnalyticsServices.UseAll(reports);
        host.Runtime.Preferences.SetInt(PrefKeys.Level, 4);
        host.LoadScene(GameManagerScene.GameplayIndex);
        host.Step();
        // The ad start-up, as after a completed level, until a rewarded ad has loaded.
        Data.Instance.StartLoadingSDKS();
        host.StepUntil(() => GameConstants.isRewardedAdReady, 12f);
        HouseFullScreenAd? OnScreen() => host.Scenes.FindObjectOfType<HouseFullScreenAd>();

        PlayLevel4WithARevive(host, reports,
            watchTheAd: () =>
            {
                host.Step();
                var ad = OnScreen();
                Assert.True(ad is not null, $"{network}: no revive ad came up");
                Assert.Equal(HouseFullScreenAd.Kind.Rewarded, ad.AdKind);
                host.StepUntil(() => ad.RewardGranted, 12f);
                host.Step();
                GameManagerScene.Tap(host, HouseFullScreenAd.ObjectName + "/Close");
                host.Step();
                Assert.Null(OnScreen());
            },
            anyAdAskedFor: () => OnScreen() is not null);
    }

    /// <summary>
    /// Level 4 straight down the middle into the first row of spikes; the revive offer taken part-way
    /// through its countdown; <paramref name="watchTheAd"/> watches the ad to its reward and closes
    /// it. The hand goes 4 units on, stands for a second and runs on with its money to the finish; the
    /// offer cut short asks for no interstitial and sends no fail reports.
    /// </summary>
    private static void PlayLevel4WithARevive(HeadlessHost host, GameManagerReportSink reports, Action watchTheAd, Func<bool> anyAdAskedFor)
    {
        var gm = GameManagerScene.Manager;
        var panel = gm.ui_levelFail.GetComponent<FailLevel>()!;
        var hand = gm.Snake.Transform;
        GameConstants.levelPerAd = -1;
        Assert.True(GameConstants.isRewardedAdReady);
        int FailReports() => reports.Lines.Count(l => l == "progression Fail Level_4");

        host.Drag(0.5f, 0.6f, 0.52f, 0.6f, 0.1f);
        host.StepUntil(() => gm.ui_levelFail.ActiveInHierarchy, 15f);
        float stoppedAt = hand.Position.Z;
        int cash = SnakeController.m_cash;
        host.StepSeconds(1f);
        Assert.True(Shows(host, ReviveFace));
        Assert.False(Shows(host, GameOverFace));
        Assert.InRange(panel.reviveFill.FillAmount, 0.75f, 0.85f);
        Assert.Equal(stoppedAt, hand.Position.Z);
        Assert.Equal(0, FailReports());

        GameManagerScene.Tap(host, ReviveButton);
        Assert.False(gm.ui_levelFail.ActiveSelf);
        Assert.True(GameConstants.revive);
        float fill = panel.reviveFill.FillAmount;
        watchTheAd();

        // The reward: the hand 4 units on, still for a second, then the run goes on with its money.
        Assert.False(GameConstants.revive);
        Assert.Contains("design Level_Revive: Level: 4", reports.Lines);
        Assert.Equal(stoppedAt + 4f, hand.Position.Z, 3);
        Assert.True(gm.Snake.GetComponent<DragSteering>()!.Enabled);
        Assert.Equal(cash, SnakeController.m_cash);
        host.StepSeconds(0.8f);
        Assert.False(GameConstants.IsPlayerMoving);
        Assert.Equal(stoppedAt + 4f, hand.Position.Z, 3);
        host.StepUntil(() => GameConstants.IsPlayerMoving, 0.3f);
        Assert.True(gm.Snake.GetComponent<Collider>()!.Enabled);

        // The offer that was cut short neither comes back nor asks for its interstitial.
        host.StepSeconds(6f);
        Assert.False(gm.ui_levelFail.ActiveSelf);
        Assert.Equal(fill, panel.reviveFill.FillAmount);
        Assert.False(anyAdAskedFor(), "an ad was asked for after the revive");

        host.StepUntil(() => gm.ui_winMultiplier.ActiveSelf, 60f);
        Assert.Equal(5, host.Runtime.Preferences.GetInt(PrefKeys.Level));
        Assert.Contains("progression Complete Level_4", reports.Lines);
        Assert.Equal(0, FailReports());
        Assert.False(gm.ui_levelFail.ActiveSelf);
    }

    /// <summary>The revive puts a starting donut of the chosen shape back on the hand when it has lost its own, and never a second one.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_revive_puts_a_starting_donut_back_on_the_hand_only_when_it_has_none(bool lostIt)
    {
        using var rig = AdsRig.Gameplay(level: 4, script: r => r.Host.Runtime.Preferences.SetInt(PrefKeys.Shape, 4));
        var host = rig.Host;
        var gm = GameManagerScene.Manager;
        var hand = gm.Snake.Transform;
        host.Drag(0.5f, 0.6f, 0.52f, 0.6f, 0.1f);
        host.StepUntil(() => gm.ui_levelFail.ActiveSelf, 15f);
        if (lostIt)
        {
            var donut = hand.GetChild(0).SceneObject;
            Assert.Contains(SnakeController.StartingDonutMark, donut.Name);
            donut.Transform.SetParent(null, keepWorldPlacement: true);
            host.Runtime.DestroyImmediate(donut);
        }
        host.Step();
        GameConstants.revive = true;

        gm.ReviveLevel();
        Assert.False(GameConstants.IsPlayerMoving);
        host.StepSeconds(1.05f);

        var held = hand.GetChild(0).SceneObject;
        Assert.Contains(SnakeController.StartingDonutMark, held.Name);
        Assert.Equal(1, Enumerable.Range(0, hand.ChildCount).Count(i => hand.GetChild(i).SceneObject.Name.Contains(SnakeController.StartingDonutMark, StringComparison.Ordinal)));
        Assert.Same(host.Runtime.Assets.Get<Mesh>(BuiltinAssets.Meshes.Shape(4)), held.Transform.GetChild(0).SceneObject.GetComponent<MeshRenderer>()!.Mesh);
        Assert.True(GameConstants.IsPlayerMoving);
        Assert.False(GameConstants.revive);
    }

    /// <summary>
    /// The revive ad closed before its reward: the panel comes back (at once from the mediation SDK,
    /// 2 s later from the secondary network), on its offer face only when a rewarded ad can be shown
    /// by then, else on its game-over face with the level-fail reports.
    /// </summary>
    [Theory]
    [InlineData("max", false, false)]
    [InlineData("max", true, true)]
    [InlineData("admob", false, false)]
    [InlineData("admob", true, true)]
    public void A_revive_ad_closed_early_brings_the_panel_back_on_the_face_the_networks_allow(string network, bool anotherAd, bool offer)
    {
        using var rig = AdsRig.Gameplay(level: 6, script: r =>
        {
            // Another rewarded ad by the time the panel returns: the secondary network's, loaded
            // beside the mediation one, or the one it loads as soon as its first has closed.
            AdsRig.Fill(r, network == "max", network == "admob" || anotherAd);
            if (anotherAd && network == "admob") r.Admob.RewardedLoads.Enqueue(FakeLoad.Fill);
        });
        var host = rig.Host;
        var gm = GameManagerScene.Manager;
        gm.LevelFail();
        host.Step();
        Assert.True(Shows(host, ReviveFace));

        GameManagerScene.Tap(host, ReviveAdMark);
        host.Step(2);
        int mark = rig.Mark;
        Close(rig, network, watched: false);
        host.Step();
        if (network == "admob")
        {
            host.StepSeconds(1.9f);
            Assert.False(gm.ui_levelFail.ActiveSelf, "the panel came back before the revive check");
            host.StepSeconds(0.2f);
        }

        Assert.True(gm.ui_levelFail.ActiveSelf);
        Assert.False(GameConstants.revive);
        Assert.Equal(offer, Shows(host, ReviveFace));
        Assert.Equal(!offer, Shows(host, GameOverFace));
        var since = rig.Since(mark);
        Assert.Equal(offer ? 0 : 1, since.Count(l => l == "progression Fail Level_6"));
        Assert.Equal(offer ? 0 : 1, since.Count(l => l == "log Level_Fail Level=6"));
        Assert.DoesNotContain(since, l => l.StartsWith("log Level_Revive", StringComparison.Ordinal));
        Assert.False(GameConstants.IsPlayerMoving);
    }

    /// <summary>
    /// Revive pressed while no rewarded ad can be shown after all (the readiness flag outlived the ad,
    /// or the ad there fails to open): a moment later the panel is back, on its game-over face, and the
    /// player can go on from it.
    /// </summary>
    [Theory]
    [InlineData("nothing loaded")]
    [InlineData("max fails to display")]
    [InlineData("admob fails to show")]
    public void Revive_with_no_ad_that_can_be_shown_brings_the_panel_back_a_moment_later(string why)
    {
        using var rig = AdsRig.Gameplay(level: 6, script: r =>
        {
            AdsRig.Fill(r, why == "max fails to display", why == "admob fails to show");
            r.Max.DisplayFails = true;
            r.Admob.ShowFails = true;
        });
        var host = rig.Host;
        var gm = GameManagerScene.Manager;
        GameConstants.isRewardedAdReady = true;
        gm.LevelFail();
        host.Step();
        Assert.True(Shows(host, ReviveFace));
        int mark = rig.Mark;

        GameManagerScene.Tap(host, ReviveButton);
        host.StepSeconds(0.4f);
        Assert.False(gm.ui_levelFail.ActiveSelf);
        Assert.True(GameConstants.revive);
        host.StepSeconds(0.2f);

        Assert.True(gm.ui_levelFail.ActiveSelf);
        Assert.False(GameConstants.revive);
        Assert.True(Shows(host, GameOverFace));
        Assert.False(Shows(host, ReviveFace));
        Assert.Equal(1, rig.Since(mark).Count(l => l == "progression Fail Level_6"));
        Assert.Null(rig.Max.Showing);
        Assert.Null(rig.Admob.Showing);
    }

    /// <summary>"No thanks" ends the offer at once: the fail interstitial (unless ads are removed) and the game-over face, without the level-fail reports.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void No_thanks_shows_the_fail_interstitial_and_the_game_over_face(bool adsRemoved)
    {
        using var rig = AdsRig.Gameplay(level: 7, script: r => AdsRig.Fill(r, max: true, admob: false));
        var host = rig.Host;
        var gm = GameManagerScene.Manager;
        var panel = gm.ui_levelFail.GetComponent<FailLevel>()!;
        GameConstants.AdsRemoved = adsRemoved;
        GameConstants.levelPerAd = -1;
        gm.LevelFail();
        host.StepSeconds(1f);
        float fill = panel.reviveFill.FillAmount;

        GameManagerScene.Tap(host, NoThanksButton);

        Assert.True(Shows(host, GameOverFace));
        Assert.False(Shows(host, ReviveFace));
        Assert.Equal(adsRemoved ? 0 : 1, rig.Max.Count("ShowInterstitial"));
        Assert.Equal(!adsRemoved, GameConstants.LevelFailed);
        host.StepSeconds(6f);
        Assert.Equal(fill, panel.reviveFill.FillAmount);
        Assert.Equal(adsRemoved ? 0 : 1, rig.Max.Count("ShowInterstitial"));
        Assert.DoesNotContain(rig.Reports.Lines, l => l.StartsWith("progression Fail", StringComparison.Ordinal));
        Assert.Equal(6, host.Runtime.Preferences.GetInt(PrefKeys.Restart));
    }
}
