/*
 * Drives the game manager through a run on the shipped gameplay scene: coins, start, completion or
 * restart, rewards and the exit panel. A test usually stores its preferences through
 * GameManagerScene.Gameplay, which loads the scene, then calls the manager directly and reads back
 * preferences, scene objects and static flags. Reports swaps the analytics services for a sink
 * that keeps each report as a line, and is called before the scene loads so nothing is missed.
 * GameConstants and SnakeController.m_cash are static and shared, so the xUnit collection keeps
 * its test classes from running in parallel.
 */
using System.Numerics;
using Frostling.Engine;
using Frostling.Engine.Testing;
using Frostling.Game.Camera;
using Frostling.Game.Flow;
using Frostling.Game.Platform;
using Frostling.Game.Runner;
using Frostling.Game.Services;

namespace Frostling.Game.Tests.Flow;

/// <summary>Coins, the run, its end and the exit panel, on the shipped gameplay scene.</summary>
[Collection(StaticGameStateCollection.Name)]
public class GameManagerRunTests : GameStateTest
{
    /// <summary>
    /// The label is the second child of the coin object, so reordering those children in the scene
    /// breaks this lookup.
    /// </summary>
    private static string CoinText(GameManager gm) => gm.ui_coin.Transform.GetChild(1).SceneObject.GetComponent<Text>()!.Content;

    /// <summary>Taps the middle of the on-screen element at <paramref name="path"/>.</summary>
    private static void Tap(HeadlessHost host, string path)
    {
        // A wrong path throws and an inactive element fails the assertion, so a tap can't silently
        // land on nothing.
        var element = host.Scenes.FindPath(path) ?? throw new InvalidOperationException($"no object at '{path}'");
        Assert.True(element.ActiveInHierarchy, $"'{path}' is not on screen");
        var centre = element.GetComponent<RectTransform>()!.GetScreenRect().Center;
        // The host takes the position as fractions of the screen, so the pixel centre is divided
        // by the size: x 540 on a screen 1080 wide becomes 0.5.
        host.Tap(centre.X / host.ScreenWidth, centre.Y / host.ScreenHeight);
    }

    /// <summary>
    /// Puts one sink behind all the analytics services, so reports from different services end up
    /// in a single ordered list. The stamp, if given, is evaluated when a report is made and not
    /// here.
    /// </summary>
    private static GameManagerReportSink Reports(Func<string>? stamp = null)
    {
        var sink = new GameManagerReportSink(stamp);
        AnalyticsServices.UseAll(sink);
        return sink;
    }

    [Theory]
    [InlineData(100, 0, 100, "100")]
    [InlineData(998, 1, 999, "0.9k")]
    [InlineData(1400, 100, 1500, "1.5k")]
    [InlineData(12_000, 345, 12_345, "12.3k")]
    [InlineData(2_499_000, 1000, 2_500_000, "2.5M")]
    [InlineData(20, -60, -40, "-40")]
    public void UpdateCoins_stores_the_new_balance_and_shows_it_short(int stored, int add, int balance, string shown)
    {
        // The short form cuts and doesn't round: 998 plus 1 is 999 and shows as 0.9k, and 12,345
        // shows as 12.3k. Spending isn't stopped at zero either: 20 less 60 is stored and shown as
        // -40.
        using var host = GameManagerScene.Gameplay(p => p.SetInt(PrefKeys.Coins, stored));
        var gm = GameManagerScene.Manager;

        gm.UpdateCoins(add);

        Assert.Equal(balance, host.Runtime.Preferences.GetInt(PrefKeys.Coins));
        Assert.Equal(shown, CoinText(gm));
        Assert.Equal(shown, gm.ScoreShow(balance));
    }

    [Fact]
    public void The_level_bar_and_the_hand_speeds_follow_their_setters()
    {
        using var host = GameManagerScene.Gameplay();
        var gm = GameManagerScene.Manager;

        gm.UpdateLevelMenu(0.375f);
        gm.SetPlayerSpeed(11f);

        // Finds the fill image through the scene and compares it with the manager's reference, so
        // the value is known to reach the bar on screen. 0.375 is exact in binary, which allows an
        // equality check without tolerance.
        var fill = host.Scenes.FindPath("HUD/LevelBar")!.Transform.GetChild(0).GetChild(0).SceneObject.GetComponent<Image>()!;
        Assert.Same(fill, gm.levelMenuBar);
        Assert.Equal(0.375f, fill.FillAmount);
        // One setter has to move both speeds together; setting just one of them would fail here.
        Assert.Equal(11f, gm.PlayerMovementt.playerSpeed);
        Assert.Equal(11f, gm.PlayerMovementt.bodySpeed);
    }

    [Fact]
    public void The_starting_donut_stands_on_the_hand_as_a_pickup()
    {
        using var host = GameManagerScene.Gameplay();
        var gm = GameManagerScene.Manager;
        // Moves the hand away from its start so that a donut placed at a fixed point would be
        // noticed.
        gm.Snake.Transform.Position = new Vector3(2f, 0f, 30f);
        int before = gm.Snake.Transform.ChildCount;

        gm.PlaceStartingDonut();

        Assert.Equal(before + 1, gm.Snake.Transform.ChildCount);
        // The new donut is appended last, so the child count taken before the call is its index.
        var donut = gm.Snake.Transform.GetChild(before);
        Assert.Equal("Coin", donut.SceneObject.Tag);
        Assert.Equal(new Vector3(2f, 0.45f, 30f), donut.Position);
        // The dot product of two unit quaternions is the cosine of half the angle between them, so
        // this allows a difference of about 1.6 degrees and absorbs rounding.
        Assert.True(Quaternion.Dot(gm.donutTop.Transform.Rotation, donut.Rotation) > 0.9999f);
        Assert.True(donut.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void The_run_start_clears_the_ready_screen_closes_the_camera_in_and_reports_the_level()
    {
        var reports = Reports();
        using var host = GameManagerScene.Gameplay(p => p.SetInt(PrefKeys.Level, 4));
        var gm = GameManagerScene.Manager;

        // Starting the run sets both the started and the moving flag, and has to switch off the
        // whole ready screen, including panels and boosts that may not have been open.
        gm.OnLevelStarted();

        Assert.True(GameConstants.LevelStarted);
        Assert.True(GameConstants.IsPlayerMoving);
        Assert.Equal(2f, gm.mainCam.GetComponent<dg_advancedCamFollow>()!.minDistance);
        Assert.All(new[] { gm.button_Store, gm.ui_swipe, gm.ui_coin, gm.ui_settingButton, gm.ui_SettingPanel, gm.ui_magnetButton, gm.ui_IncreaseScore, gm.ui_IncreaseSpeed, gm.ui_Shield },
            o => Assert.False(o.ActiveSelf));
        // The event-log event waits for the remote services; the progression event never does.
        Assert.Equal(new[] { "progression Start Level_4" }, reports.Lines);
    }

    [Theory]
    [InlineData(3, 0)]
    [InlineData(4, 1)]
    [InlineData(5, 0)]
    public void Completing_a_level_stores_the_next_number_opens_the_multiplier_and_turns_the_camera(int level, int starPlayerReports)
    {
        var reports = Reports();
        using var host = GameManagerScene.Gameplay(p => p.SetInt(PrefKeys.Level, level));
        var gm = GameManagerScene.Manager;
        var follow = gm.mainCam.GetComponent<dg_advancedCamFollow>()!;
        gm.OnLevelStarted();
        // Moves the player far down the track, so finding it at startV afterwards proves that
        // ScoreMultiplier put it there.
        gm.PlayerController.Transform.Position = new Vector3(3f, 0f, 140f);
        GameConstants.IsPlayerMoving = false;

        gm.ScoreMultiplier();

        // The next level is stored while the reports still name the level just played: finishing 4
        // stores 5 and reports Level_4. Of the levels tried, 4 alone brings the Star_Player
        // report.
        Assert.Equal(level + 1, host.Runtime.Preferences.GetInt(PrefKeys.Level));
        Assert.True(gm.ui_winMultiplier.ActiveSelf);
        Assert.True(gm.ui_swipe.ActiveSelf && gm.ui_coin.ActiveSelf);
        Assert.False(GameConstants.IsPlayerMoving);
        Assert.Equal(gm.startV, gm.PlayerController.Transform.Position);
        // Both targets have to be the reward target; if one stayed on the player, the camera would
        // still be tied to the track.
        Assert.Same(gm.cameraTarget, follow.targets[0]);
        Assert.Same(gm.cameraTarget, follow.targets[1]);
        Assert.Equal(6f, follow.minDistance);
        Assert.Equal(new Vector3(0f, 11f, -7f), follow.generalOffset);
        Assert.False(follow.followTargetsCenter);
        Assert.Contains($"progression Complete Level_{level}", reports.Lines);
        Assert.Equal(starPlayerReports, reports.Lines.Count(l => l == $"design Star_Player: Level: {level}"));

        // The shipped scene goes on with the camera on its reward view.
        host.StepSeconds(0.5f);
        // Checked again after half a second of frames, because a level counted twice would read
        // level + 2 by now.
        Assert.Equal(level + 1, host.Runtime.Preferences.GetInt(PrefKeys.Level));
    }

    [Fact]
    public void Leaving_a_completed_level_goes_to_the_office_with_the_next_number_and_no_replay_index()
    {
        using var host = GameManagerScene.Gameplay(p =>
        {
            p.SetInt(PrefKeys.Level, 2);
            // A replay index is stored so that its removal can be seen; the check below wants the
            // key gone, not set to 0.
            p.SetInt(PrefKeys.Restart, 1);
        });
        var gm = GameManagerScene.Manager;
        SnakeController.m_cash = 250;

        gm.LevelComplete();
        // The new scene is looked for only after a frame has run.
        host.Step();

        Assert.Equal("Idle", host.Scenes.ActiveScene.Name);
        Assert.Equal(3, host.Runtime.Preferences.GetInt(PrefKeys.Level));
        Assert.False(host.Runtime.Preferences.HasKey(PrefKeys.Restart));
        // The run's cash goes back to 1, not 0, when the level is left.
        Assert.Equal(1, SnakeController.m_cash);
    }

    [Theory]
    [InlineData(3000, 1, 1, 0)]
    [InlineData(2500, 1, 0, 1)]
    [InlineData(3000, 0, 0, 0)]
    public void The_store_tutorial_is_due_once_the_balance_passes_the_shape_price(int coins, int canShow, int tutorial, int canShowAfter)
    {
        // At 3000 coins the tutorial becomes due and its permission is used up: StoreTutorial 1,
        // CanShowTutorial 0. At 2500 the price is not passed, so the permission stays at 1 for a
        // later level. Without permission, 3000 coins change nothing.
        using var host = GameManagerScene.Gameplay(p =>
        {
            p.SetInt(PrefKeys.Coins, coins);
            p.SetInt(PrefKeys.CanShowTutorial, canShow);
        });

        GameManagerScene.Manager.LevelComplete();

        // Reading with -1 as default shows that a 0 was really stored, also in the rows where the
        // tutorial is not due.
        Assert.Equal(tutorial, host.Runtime.Preferences.GetInt(PrefKeys.StoreTutorial, -1));
        Assert.Equal(canShowAfter, host.Runtime.Preferences.GetInt(PrefKeys.CanShowTutorial, -1));
    }

    [Fact]
    public void Restart_keeps_the_level_number_and_goes_through_the_office()
    {
        using var host = GameManagerScene.Gameplay(p => p.SetInt(PrefKeys.Level, 2));
        var gm = GameManagerScene.Manager;
        gm.OnLevelStarted();
        // Dirties the run's static state, which outlives a scene change and would otherwise carry
        // a revive, a magnet or 77 cash into the next attempt.
        GameConstants.revive = true;
        GameConstants.magnetRecieved = true;
        SnakeController.m_cash = 77;

        gm.Restart();
        host.Step();

        Assert.Equal(GameManager.IdleSceneIndex, host.Scenes.ActiveScene.BuildIndex);
        Assert.Equal("Idle", host.Scenes.ActiveScene.Name);
        Assert.Equal(2, host.Runtime.Preferences.GetInt(PrefKeys.Level));
        Assert.False(GameConstants.revive);
        Assert.False(GameConstants.magnetRecieved);
        // The restart is counted for the ads as well; the level number, unlike on completion,
        // stays at 2.
        Assert.Equal(1, GameConstants.RestartAdsCounter);
        Assert.Equal(1, SnakeController.m_cash);
    }

    [Fact]
    public void The_reward_panels_hand_over_to_the_unlock_panel_and_the_claim_toggles()
    {
        using var host = GameManagerScene.Gameplay();
        var gm = GameManagerScene.Manager;
        // Opens both reward panels first, so the unlock panel has something to close.
        gm.ScoreMultiplier();
        gm.ShowClaim();
        Assert.True(gm.ui_claimDonut.ActiveSelf);

        gm.ShowUnlockPanel();

        Assert.False(gm.ui_winMultiplier.ActiveSelf);
        Assert.False(gm.ui_claimDonut.ActiveSelf);
        Assert.True(gm.ui_unlockShape.ActiveSelf);
        gm.ShowClaim();
        gm.HideClaim();
        Assert.False(gm.ui_claimDonut.ActiveSelf);
    }

    [Fact]
    public void The_finish_reward_shows_the_first_marker_of_the_level_played()
    {
        using var host = GameManagerScene.Gameplay(p => p.SetInt(PrefKeys.Level, 2));
        var gm = GameManagerScene.Manager;
        // Levels are counted from 1 and children from 0, so level 2 is child 1; the marker is the
        // first child of that level's first child.
        var marker = gm.Levels.Transform.GetChild(1).GetChild(0).GetChild(0).SceneObject;
        // Switched off by hand so that only LevelFinishReward can make the check pass.
        // ActiveInHierarchy further demands that the level's own objects are active.
        marker.SetActive(false);

        gm.LevelFinishReward();

        Assert.True(marker.ActiveInHierarchy);
    }

    [Fact]
    public void No_ad_is_ready_so_a_rewarded_request_never_grants_its_reward()
    {
        using var host = GameManagerScene.Gameplay();
        var gm = GameManagerScene.Manager;
        bool rewarded = false;

        gm.ShowRewardedAds(() => rewarded = true);
        gm.ShowInterstitialAd();
        // Five seconds of frames give a late callback time to arrive before the flag is checked.
        host.StepSeconds(5f);

        Assert.False(rewarded);
    }

    // ------------------------------------------------------------ the exit panel

    /// <summary>What the back key does: the exit panel opens and the hand stops.</summary>
    private static void PressBack(GameManager gm)
    {
        // The panel opens before the flag is cleared, because the flag still tells ShowExitPanel
        // whether the hand was moving. In the other order a cancelled panel could not tell a run
        // from the ready screen.
        gm.ShowExitPanel();
        GameConstants.IsPlayerMoving = false;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Cancelling_the_exit_panel_resumes_only_a_run_that_was_going(bool running)
    {
        // The second press comes when the moving flag is already false. If it replaced the state
        // remembered by the first, the running case would end with the hand still instead of
        // moving.
        var reports = Reports();
        using var host = GameManagerScene.Gameplay();
        var gm = GameManagerScene.Manager;
        if (running) gm.OnLevelStarted();
        host.Step();

        PressBack(gm);
        host.Step();
        Assert.True(gm.ui_exitPanel.ActiveInHierarchy);
        PressBack(gm); // a second press while the panel is open changes nothing
        Tap(host, "HUD/ExitPanel/Card/No");

        Assert.False(gm.ui_exitPanel.ActiveSelf);
        Assert.Equal(running, GameConstants.IsPlayerMoving);
        Assert.Equal("design Game_Exit: Exit: Not Exited", reports.Lines[^1]);
        Assert.False(host.Runtime.Device.QuitRequested);
    }

    /// <summary>
    /// The state remembered for one opening must not leak into the next. The first panel interrupts
    /// a moving hand and gives the motion back; the second opens on a still hand, so cancelling it
    /// must leave the flag false.
    /// </summary>
    [Fact]
    public void After_a_cancelled_exit_panel_a_later_one_opened_before_any_run_leaves_the_hand_still()
    {
        using var host = GameManagerScene.Gameplay();
        var gm = GameManagerScene.Manager;
        gm.OnLevelStarted();
        PressBack(gm);
        gm.HideExitPanel();
        Assert.True(GameConstants.IsPlayerMoving);
        GameConstants.IsPlayerMoving = false; // the run ends at the finish

        PressBack(gm);
        gm.HideExitPanel();

        Assert.False(GameConstants.IsPlayerMoving);
    }

    [Fact]
    public void Confirming_the_exit_panel_reports_the_exit_and_then_quits()
    {
        // The sink is needed before the host exists, so the stamp reads the host through this
        // variable. It is null until the scene has loaded, and a report made during the load would
        // throw.
        HeadlessHost? current = null;
        var reports = Reports(() => $"quits={current!.Runtime.Device.QuitRequests}");
        using var host = GameManagerScene.Gameplay();
        current = host;
        var gm = GameManagerScene.Manager;
        PressBack(gm);
        host.Step();

        Tap(host, "HUD/ExitPanel/Card/Yes");

        Assert.True(host.Runtime.Device.QuitRequested);
        Assert.Equal(1, host.Runtime.Device.QuitRequests);
        // The stamp holds the number of quit requests at the moment of the report: 0 here against
        // 1 afterwards proves that the report goes out first, while the game is still running.
        Assert.Equal("design Game_Exit: Exit: Exited quits=0", reports.Lines[^1]);
    }
}
