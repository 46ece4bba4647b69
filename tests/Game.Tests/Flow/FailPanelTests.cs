/*
 * Drives the shipped gameplay scene through a headless host and checks what follows a failed
 * level. Tests that read analytics first install a recording sink, then create the host, so what
 * is reported from boot onwards lands in it. A test then fails the level, either by steering into
 * spikes or by calling LevelFail directly, and steps frames until the panel has settled. Static
 * values in GameConstants, such as ad readiness and the ad interval, are set after the scene is up
 * and before the fail, because the panel's opening depends on them. Two tests go on through the
 * Idle scene and back into Gameplay.
 */
using Frostling.Engine;
using Frostling.Engine.Testing;
using Frostling.Game.Flow;
using Frostling.Game.Platform;
using Frostling.Game.Services;

namespace Frostling.Game.Tests.Flow;

/// <summary>The fail panel of the shipped gameplay scene: its two faces, the retry and the way back to the same level.</summary>
[Collection(StaticGameStateCollection.Name)]
public class FailPanelTests : GameStateTest
{
    private const string GameOverFace = "HUD/LevelFail/GameOver";
    private const string ReviveFace = "HUD/LevelFail/Revive";
    private const string RetryButton = "HUD/LevelFail/GameOver/Card/Retry";
    private const string PlayOnButton = "HUD/ExitPanel/Card/No";
    private const string NextLevelButton = "OfficeCanvas/NextLevel";

    /// <summary>
    /// Replaces the analytics services with one recording sink and hands it back. It has to run
    /// before the level starts, or the first start line would be missing from the counts taken
    /// later.
    /// </summary>
    private static GameManagerReportSink Reports()
    {
        var sink = new GameManagerReportSink();
        AnalyticsServices.UseAll(sink);
        return sink;
    }

    /// <summary>
    /// A path that finds nothing throws with its name, so a renamed object stops the test where a
    /// null could pass for a hidden one.
    /// </summary>
    private static SceneObject At(HeadlessHost host, string path)
        => host.Scenes.FindPath(path) ?? throw new InvalidOperationException($"no object at '{path}'");

    /// <summary>
    /// Needs the object and its ancestors active, so a face that is switched on inside a closed
    /// panel counts as not shown.
    /// </summary>
    private static bool Shows(HeadlessHost host, string path) => At(host, path).ActiveInHierarchy;

    [Fact]
    public void Hitting_the_spikes_on_level_4_shows_game_over_and_its_retry_plays_level_4_again_through_the_office()
    {
        var reports = Reports();
        using var host = GameManagerScene.Host();
        var prefs = host.Runtime.Preferences;
        prefs.SetInt(PrefKeys.Level, 4);
        GameManagerScene.Boot(host);
        var gm = GameManagerScene.Manager;
        Assert.Equal("LEVEL 4", gm.levelText.Content);

        // Straight down the middle: the first row of spikes stands across it.
        host.Drag(0.5f, 0.6f, 0.52f, 0.6f, 0.1f);
        Assert.True(GameConstants.IsPlayerMoving);
        // The simulated run gets up to 15 seconds to reach the spikes. The extra step after it
        // gives the opened panel a frame before its faces are read.
        host.StepUntil(() => gm.ui_levelFail.ActiveInHierarchy, 15f);
        host.Step();

        Assert.True(Shows(host, GameOverFace));
        Assert.False(Shows(host, ReviveFace));
        Assert.Equal("RETRY", At(host, RetryButton + "/Label").GetComponent<Text>()!.Content);
        Assert.Contains("progression Fail Level_4", reports.Lines);
        Assert.False(GameConstants.IsPlayerMoving);

        // The back key over the panel, then PLAY ON: the game-over face is still there to go on from.
        host.Back();
        // The exit panel is looked for after a frame has handled the back key. PLAY ON must then
        // close only that panel: the run has already failed, so the player has to stay still.
        host.Step();
        Assert.True(gm.ui_exitPanel.ActiveInHierarchy);
        GameManagerScene.Tap(host, PlayOnButton);
        Assert.False(gm.ui_exitPanel.ActiveSelf);
        Assert.True(Shows(host, GameOverFace));
        Assert.False(GameConstants.IsPlayerMoving);

        GameManagerScene.Tap(host, RetryButton);

        // Retry does not reload the level directly. It lands in the Idle scene with the stored
        // level unchanged, and the button there leads on to Gameplay.
        Assert.Equal("Idle", host.Scenes.ActiveScene.Name);
        Assert.Equal(4, prefs.GetInt(PrefKeys.Level));
        host.Step();
        GameManagerScene.Tap(host, NextLevelButton);
        // The scene's name alone is not enough to go on: the static manager must also be live
        // before it is used.
        host.StepUntil(() => host.Scenes.ActiveScene.Name == "Gameplay" && GameManager.inst.IsLive(), 10f);
        host.Step();

        // The manager is fetched again because the earlier reference belongs to the Gameplay scene
        // that was left.
        gm = GameManagerScene.Manager;
        Assert.Equal(4, gm.m_currentLevel);
        Assert.Equal("LEVEL 4", gm.levelText.Content);
        // Children count from zero, so level 4 is child 3.
        Assert.Equal(3, gm.m_levelActive);
        Assert.False(gm.ui_levelFail.ActiveSelf);
        host.Drag(0.5f, 0.6f, 0.52f, 0.6f, 0.1f);
        Assert.True(GameConstants.IsPlayerMoving, "level 4 runs again");
        // One sink records both runs, so two start lines show that the retry was reported as a
        // start of its own.
        Assert.Equal(2, reports.Lines.Count(l => l == "progression Start Level_4"));
    }

    /// <summary>
    /// Past the 25 designed levels each level draws its track at random; a failed one comes back the
    /// same after its retry, by way of the office and the loading bar.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_retry_beyond_the_designed_levels_plays_the_same_random_track_again_through_the_office(int seed)
    {
        using var host = GameManagerScene.Host(seed);
        var prefs = host.Runtime.Preferences;
        prefs.SetInt(PrefKeys.Level, 26);
        GameManagerScene.Boot(host);
        var gm = GameManagerScene.Manager;
        // The child drawn for this seed is remembered here, since the stored level number 26 does
        // not tell which track was picked.
        int played = gm.m_levelActive;
        Assert.InRange(played, GameManager.FirstRandomLevel, gm.Levels.Transform.ChildCount - 1);
        host.Drag(0.5f, 0.6f, 0.52f, 0.6f, 0.1f);
        gm.LevelFail();
        host.Step();
        Assert.True(Shows(host, GameOverFace));

        GameManagerScene.Tap(host, RetryButton);
        host.Step();
        GameManagerScene.Tap(host, NextLevelButton);
        host.StepUntil(() => host.Scenes.ActiveScene.Name == "Gameplay" && GameManager.inst.IsLive(), 10f);
        host.Step();

        gm = GameManagerScene.Manager;
        Assert.Equal(26, gm.m_currentLevel);
        Assert.Equal(played, gm.m_levelActive);
        Assert.True(gm.Levels.Transform.GetChild(played).SceneObject.ActiveSelf);
        // The stored replay index is still there while the level is being replayed, so another
        // fail would find the same child.
        Assert.Equal(played, prefs.GetInt(PrefKeys.Restart));
    }

    /// <summary>Which face the panel opens on, by the two ad readiness flags; only the game-over face reports the fail.</summary>
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    public void The_panel_opens_on_the_revive_offer_only_while_a_rewarded_ad_is_ready(bool maxReady, bool admobReady, bool offer)
    {
        var reports = Reports();
        using var host = GameManagerScene.Gameplay(p => p.SetInt(PrefKeys.Level, 6));
        var gm = GameManagerScene.Manager;
        var panel = gm.ui_levelFail.GetComponent<FailLevel>()!;
        GameConstants.isRewardedAdReady = maxReady;
        GameConstants.isAdmobRewardedAdReady = admobReady;

        gm.LevelFail();
        host.Step();

        Assert.Equal(offer, Shows(host, ReviveFace));
        Assert.Equal(!offer, Shows(host, GameOverFace));
        // The button sits on the second child of the revive object and can be pressed only in the
        // cases where the offer is made.
        Assert.Equal(offer, panel.reviveBtn.Transform.GetChild(1).SceneObject.GetComponent<Button>()!.Interactable);
        Assert.Equal(offer, panel.reviveBtnAnimator.Enabled);
        Assert.Equal(offer ? 0 : 1, reports.Lines.Count(l => l == "progression Fail Level_6"));
        // Level 6 is child 5, and that index is stored whichever face opens, so it does not wait
        // for the offer to end.
        Assert.Equal(5, host.Runtime.Preferences.GetInt(PrefKeys.Restart));
    }

    /// <summary>
    /// The offer runs its bar down over about five seconds, then gives way to game over; every n-th
    /// level asks for an interstitial then (n = 0 never, n = -1 always), unless ads are removed.
    /// </summary>
    [Theory]
    [InlineData(3, 6, false, true)]
    [InlineData(3, 7, false, false)]
    [InlineData(3, 6, true, false)]
    [InlineData(0, 6, false, false)]
    [InlineData(-1, 7, false, true)]
    [InlineData(-1, 7, true, false)]
    public void The_offer_counts_down_to_game_over_and_asks_for_an_interstitial_on_every_nth_level(int levelPerAd, int level, bool adsRemoved, bool asks)
    {
        var reports = Reports();
        using var host = GameManagerScene.Gameplay(p => p.SetInt(PrefKeys.Level, level));
        var gm = GameManagerScene.Manager;
        var panel = gm.ui_levelFail.GetComponent<FailLevel>()!;
        GameConstants.isRewardedAdReady = true;
        GameConstants.levelPerAd = levelPerAd;
        GameConstants.AdsRemoved = adsRemoved;
        // The log line serves as the trace of a request: with no interstitial ready, asking for
        // one leaves this message.
        static bool AskedForInterstitial(HeadlessHost h) => h.Runtime.Log.Recent.Any(e => e.Message == "Interstitial ad is not ready yet.");

        gm.LevelFail();
        host.StepSeconds(2.5f);
        Assert.True(Shows(host, ReviveFace));
        // After 2.5 of about 5 seconds the bar should be near one half; the margin of 0.1 allows
        // for frame steps.
        Assert.InRange(panel.reviveFill.FillAmount, 0.4f, 0.6f);
        Assert.False(AskedForInterstitial(host));

        // Brings the total to 6 seconds, safely past the end of the countdown.
        host.StepSeconds(3.5f);

        Assert.False(Shows(host, ReviveFace));
        Assert.True(Shows(host, GameOverFace));
        Assert.InRange(panel.reviveFill.FillAmount, 0f, 0.02f);
        // With an interval of 3, level 6 divides evenly and asks, while level 7 leaves 1 and does
        // not.
        Assert.Equal(asks, AskedForInterstitial(host));
        // An offer that runs out reaches the game-over face without a fail report, unlike a panel
        // that opens on that face.
        Assert.DoesNotContain(reports.Lines, l => l.StartsWith("progression Fail", StringComparison.Ordinal));
    }

    [Fact]
    public void Closing_the_panel_during_the_offer_stops_its_countdown()
    {
        using var host = GameManagerScene.Gameplay(p => p.SetInt(PrefKeys.Level, 6));
        var gm = GameManagerScene.Manager;
        var panel = gm.ui_levelFail.GetComponent<FailLevel>()!;
        GameConstants.isRewardedAdReady = true;
        // With -1 every level asks for an interstitial, so a missing log line later means the
        // countdown stopped, not that this level was not due.
        GameConstants.levelPerAd = -1;
        gm.LevelFail();
        host.StepSeconds(1f);

        gm.ui_levelFail.SetActive(false);
        // Read after closing, then compared after 6 more seconds. With the second already run,
        // that is well over the length of the offer.
        float fill = panel.reviveFill.FillAmount;
        host.StepSeconds(6f);

        Assert.Equal(fill, panel.reviveFill.FillAmount);
        // ActiveSelf is read here because the closed parent makes the face inactive in the
        // hierarchy either way.
        Assert.True(At(host, ReviveFace).ActiveSelf, "the countdown never reached its end");
        Assert.DoesNotContain(host.Runtime.Log.Recent, e => e.Message == "Interstitial ad is not ready yet.");
    }
}
