/*
 * Plays level 1 on the shipped scenes, takes the plain payout, and follows the coins, boxes and
 * level number through the office and the loading scene into level 2; a second test presses the
 * payout repeatedly. Progress passes between scenes through the preference store, so amounts are
 * noted at the finish and compared after the scene changes. The game manager does not outlive the
 * gameplay scene, so it must be fetched again for level 2.
 */
using Frostling.Engine;
using Frostling.Engine.Testing;
using Frostling.Game.Flow;
using Frostling.Game.Rewards;
using Frostling.Game.Runner;

namespace Frostling.Game.Tests.Flow;

/// <summary>The shipped scenes from the end of level 1 through the idle office and the loading scene into level 2.</summary>
[Collection(StaticGameStateCollection.Name)]
public class LevelLoopTests : GameStateTest
{
    private const string PlainButton = "HUD/WinMultiplier/Card/Plain";
    private const string NextLevelButton = "OfficeCanvas/NextLevel";

    [Fact]
    public void Level_1_finished_continued_through_the_office_and_the_loading_bar_sets_up_level_2()
    {
        using var host = GameManagerScene.Host();
        GameManagerScene.Boot(host);
        var gm = GameManagerScene.Manager;
        var prefs = host.Runtime.Preferences;
        Assert.Equal("LEVEL 1", gm.levelText.Content);

        // Level 1 has no obstacles: a run straight down the middle reaches the finish.
        host.Drag(0.5f, 0.6f, 0.52f, 0.6f, 0.1f);
        host.StepUntil(() => gm.ui_winMultiplier.ActiveSelf, 60f);
        host.Step();
        // Noted before the payout adds the earnings to the stored coins. With 100 stored and 30
        // earned, for example, each balance checked later must be 130.
        int earned = SnakeController.m_cash;
        int coins = prefs.GetInt(PrefKeys.Coins);
        int boxes = prefs.GetInt(PrefKeys.DiamondCount);
        Assert.True(earned > 1, $"the run earned money, got {earned}");
        Assert.True(boxes > 0, "the finish stored the boxes brought to the office");

        // The plain payout, its coins landing, then the unlock panel; its skip goes to the office.
        GameManagerScene.Tap(host, PlainButton);
        host.StepUntil(() => gm.ui_unlockShape.ActiveSelf, 3f);
        Assert.Equal(coins + earned, prefs.GetInt(PrefKeys.Coins));
        // Called directly in place of a tap on the panel's skip button.
        gm.LevelComplete();
        host.Step();

        Assert.Equal("Idle", host.Scenes.ActiveScene.Name);
        // Checked again because leaving for the office must not pay the level a second time.
        Assert.Equal(coins + earned, prefs.GetInt(PrefKeys.Coins));
        Assert.Equal(2, prefs.GetInt(PrefKeys.Level));
        Assert.False(GameManager.inst.IsLive());
        host.Step();
        // The character carries the level's boxes; the balance shows in full.
        Assert.Equal(boxes, host.Scenes.FindPath("Player/StackTarget")!.Transform.ChildCount);
        Assert.Equal((coins + earned).ToString(System.Globalization.CultureInfo.InvariantCulture), Text(host, "OfficeCanvas/Coins/CoinText"));

        GameManagerScene.Tap(host, NextLevelButton);

        Assert.Equal("Loading", host.Scenes.ActiveScene.Name);
        var bar = host.Scenes.FindPath("LoadingCanvas/ProgressBar")!.GetComponent<Slider>()!;
        var caption = host.Scenes.FindPath("LoadingCanvas/Percent")!.GetComponent<Text>()!;
        // Returns the number of frames stepped, which the range below turns into seconds. At 60
        // frames a second, 120 to 123 frames would pass.
        int frames = host.StepUntil(() => host.Scenes.ActiveScene.Name != "Loading", 5f);
        // The gameplay scene is ready at once; the bar alone holds it back until it is full.
        Assert.InRange(frames * host.FrameSeconds, 2f - 1e-3f, 2f + 3 * host.FrameSeconds);
        // The bar and caption were fetched while the loading scene was active, so their last
        // values can still be read after it has gone.
        Assert.Equal(1f, bar.Value);
        Assert.Equal("100%", caption.Content);

        Assert.Equal("Gameplay", host.Scenes.ActiveScene.Name);
        host.Step();
        // The earlier reference belongs to the gameplay scene that was left, so the new scene's
        // manager replaces it.
        gm = GameManagerScene.Manager;
        Assert.Equal(2, gm.m_currentLevel);
        Assert.Equal("LEVEL 2", gm.levelText.Content);
        // The active level is an index from zero: level 2 is child 1, and the check below wants
        // that child alone to be active.
        Assert.Equal(1, gm.m_levelActive);
        var levels = gm.Levels.Transform;
        Assert.Equal(new[] { 1 }, Enumerable.Range(0, levels.ChildCount).Where(i => levels.GetChild(i).SceneObject.ActiveSelf));
        Assert.Equal(coins + earned, prefs.GetInt(PrefKeys.Coins));
        Assert.False(gm.ui_winMultiplier.ActiveSelf);
    }

    [Fact]
    public void The_plain_payout_pressed_twice_pays_the_level_once_before_the_unlock_panel()
    {
        using var host = GameManagerScene.Gameplay();
        var gm = GameManagerScene.Manager;
        var prefs = host.Runtime.Preferences;
        // Sets the earnings by hand, so the payout can be tested without playing a run.
        SnakeController.m_cash = 250;
        gm.ScoreMultiplier();
        host.Step();
        // Read once the panel is up, so the difference at the end is the payout alone.
        int coins = prefs.GetInt(PrefKeys.Coins);
        var panel = gm.ui_winMultiplier.GetComponent<WinMultiplier>()!;

        panel.GetCoins();
        // One repeat comes at once, while the first payout is still under way, and another after
        // the unlock panel shows. The two seconds that follow give a late second payment time to
        // appear.
        panel.GetCoins();
        host.StepUntil(() => gm.ui_unlockShape.ActiveSelf, 3f);
        panel.GetCoins();
        host.StepSeconds(2f);

        Assert.Equal(coins + 250, prefs.GetInt(PrefKeys.Coins));
    }

    /// <summary>
    /// Throws with the path in the message when no object is there, so a renamed scene object is
    /// easy to trace.
    /// </summary>
    private static string Text(HeadlessHost host, string path)
        => (host.Scenes.FindPath(path) ?? throw new InvalidOperationException($"no object at '{path}'")).GetComponent<Text>()!.Content;
}
