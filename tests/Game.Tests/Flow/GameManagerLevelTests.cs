/*
 * Checks which track the game manager activates for a stored level number, and what the ready
 * screen shows with it. Most tests write preferences before the scene boots, then read the static
 * manager; some change the number of level children and call InitializeLevel again to reach cases
 * the shipped set does not offer. A stored replay index ties the random levels together: failing
 * writes it, setting up a level reads it and completing the level removes it. Because the manager
 * and GameConstants are static, a test that starts a second run resets them after the first host
 * is disposed.
 */
using System.Numerics;
using Frostling.Engine;
using Frostling.Engine.Testing;
using Frostling.Game.Camera;
using Frostling.Game.Flow;
using Frostling.Game.Platform;

namespace Frostling.Game.Tests.Flow;

/// <summary>Level choice and the ready screen of the shipped gameplay scene.</summary>
[Collection(StaticGameStateCollection.Name)]
public class GameManagerLevelTests : GameStateTest
{
    private static readonly Color Pink = new(1f, 0.8235295f, 1f, 1f);
    private static readonly Color Green = new(0.85f, 1f, 0.85f, 1f);
    private static readonly Color Brown = new(1f, 0.88f, 0.7f, 1f);
    private static readonly Color Blue = new(0.5f, 0.88f, 1f, 1f);

    /// <summary>
    /// Reads the number on the screen, which is kept apart from the manager's total: a fresh
    /// install shows 100 while the total is 1100.
    /// </summary>
    private static string CoinText(HeadlessHost host) => host.Scenes.FindPath("HUD/Coins")!.Transform.GetChild(1).SceneObject.GetComponent<Text>()!.Content;

    /// <summary>
    /// Besides finding the index, this fails when no level or more than one is active, so each use
    /// also checks that the previous track was switched off.
    /// </summary>
    private static int ActiveLevelChild(GameManager gm)
    {
        var levels = gm.Levels.Transform;
        var active = Enumerable.Range(0, levels.ChildCount).Where(i => levels.GetChild(i).SceneObject.ActiveSelf).ToList();
        return Assert.Single(active);
    }

    [Fact]
    public void A_fresh_install_shows_level_1_on_pink_with_100_coins_while_the_total_holds_1100()
    {
        using var host = GameManagerScene.Gameplay();
        var gm = GameManagerScene.Manager;

        Assert.Equal(1, gm.m_currentLevel);
        Assert.Equal(0, ActiveLevelChild(gm));
        Assert.Equal(Pink, gm.mainCam.BackgroundColor);
        Assert.Equal("LEVEL 1", gm.levelText.Content);
        Assert.Equal("100", CoinText(host));
        // The stored coins agree with the number shown, not with the total of 1100 held in memory.
        Assert.Equal(100, host.Runtime.Preferences.GetInt(PrefKeys.Coins));
        Assert.Equal(1100, GameManager.totalCoins);
        Assert.Equal(1100, gm.GetTotalCoins());
        Assert.True(gm.ui_swipe.ActiveSelf);
        Assert.True(gm.ui_coin.ActiveSelf);
        Assert.True(gm.ui_settingButton.ActiveSelf);
        Assert.False(gm.button_Store.ActiveSelf);
        Assert.False(gm.ui_exitPanel.ActiveSelf);
        Assert.False(GameConstants.IsPlayerMoving);
        Assert.Equal(90, host.Time.TargetFrameRate);
    }

    [Theory]
    [InlineData(1, false, false)]
    [InlineData(2, false, false)]
    [InlineData(3, true, false)]
    [InlineData(4, true, true)]
    public void The_store_shows_from_level_3_and_the_boosts_and_magnet_from_level_4(int level, bool store, bool boosts)
    {
        using var host = GameManagerScene.Gameplay(p => p.SetInt(PrefKeys.Level, level));
        var gm = GameManagerScene.Manager;

        Assert.Equal("LEVEL " + level, gm.levelText.Content);
        Assert.Equal(store, gm.button_Store.ActiveSelf);
        // The four share one threshold, so level 3 shows the store but none of these.
        Assert.All(new[] { gm.ui_IncreaseSpeed, gm.ui_IncreaseScore, gm.ui_Shield, gm.ui_magnetButton }, b => Assert.Equal(boosts, b.ActiveSelf));
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    public void A_designed_level_number_shows_its_own_child(int level, int child)
    {
        using var host = GameManagerScene.Gameplay(p => p.SetInt(PrefKeys.Level, level));
        var gm = GameManagerScene.Manager;

        Assert.Equal(child, gm.m_levelActive);
        Assert.Equal(child, ActiveLevelChild(gm));
        // The manager's transform must be the child itself, since other code finds the track's
        // objects, such as its end line, through it.
        Assert.Same(gm.Levels.Transform.GetChild(child), gm.activeLevel);
    }

    /// <summary>
    /// The colour depends on the child's index, not on the level number, so all cases keep level 50
    /// and vary only the child.
    /// </summary>
    [Theory]
    [InlineData(0, "pink")]
    [InlineData(1, "pink")]
    [InlineData(2, "green")]
    [InlineData(3, "pink")]
    [InlineData(4, "green")]
    [InlineData(5, "blue")]
    [InlineData(6, "green")]
    [InlineData(7, "brown")]
    [InlineData(8, "green")]
    [InlineData(9, "pink")]
    [InlineData(11, "blue")]
    [InlineData(12, "pink")]
    [InlineData(13, "brown")]
    [InlineData(17, "brown")]
    [InlineData(18, "blue")]
    [InlineData(21, "brown")]
    [InlineData(22, "blue")]
    [InlineData(23, "pink")]
    [InlineData(40, "pink")]
    public void The_background_follows_the_level_child_index(int child, string colour)
    {
        // The last arm stands for pink but also takes any unknown word, so a misspelt colour in a
        // case would be expected as pink.
        var expected = colour switch { "green" => Green, "brown" => Brown, "blue" => Blue, _ => Pink };
        using var host = GameManagerScene.Gameplay(p => p.SetInt(PrefKeys.Level, 50));
        var gm = GameManagerScene.Manager;
        // Forty-one children make index 40, the highest one tried, a valid choice. Level 50 still
        // lies beyond them.
        SetLevelCount(host, gm, 41);
        // Beyond the designed levels a stored replay index picks the child.
        host.Runtime.Preferences.SetInt(PrefKeys.Restart, child);

        // Booting has already set up one level, so this second call has to replace that choice
        // with the stored index.
        gm.InitializeLevel();

        Assert.Equal(child, ActiveLevelChild(gm));
        Assert.Equal(expected, gm.mainCam.BackgroundColor);
    }

    /// <summary>
    /// Ties the colour table to the untouched scene: level 3 is child 2, and child 2 is green.
    /// </summary>
    [Fact]
    public void Level_3_is_child_2_and_gets_the_green_background_in_the_shipped_scene()
    {
        using var host = GameManagerScene.Gameplay(p => p.SetInt(PrefKeys.Level, 3));

        Assert.Equal(Green, GameManagerScene.Manager.mainCam.BackgroundColor);
    }

    /// <summary>
    /// Gives <see cref="GameManager.Levels"/> exactly <paramref name="count"/> children: shipped
    /// levels beyond that are taken out of it, plain level children are appended up to it.
    /// </summary>
    private static void SetLevelCount(HeadlessHost host, GameManager gm, int count)
    {
        // Levels are taken from the end, so those that remain keep their indices. The count is
        // read afresh on each pass because detaching a child shrinks it.
        var levels = gm.Levels.Transform;
        while (levels.ChildCount > count) levels.GetChild(levels.ChildCount - 1).SetParent(null);
        // Names count from one while indices count from zero, so the child at index 25 is called
        // Level 26.
        for (int i = levels.ChildCount; i < count; i++) host.Runtime.CreateObject($"Level {i + 1}", levels);
    }

    [Fact]
    public void Beyond_the_designed_levels_the_choice_is_random_from_child_2_up_and_never_the_first_two()
    {
        using var host = GameManagerScene.Gameplay(p => p.SetInt(PrefKeys.Level, 9), seed: 5);
        var gm = GameManagerScene.Manager;
        // With eight children left, level 9 has none of its own and the choice has to be drawn.
        SetLevelCount(host, gm, 8);

        var picks = new List<int>();
        for (int i = 0; i < 300; i++)
        {
            // Nothing fails in between, so no replay index is stored and each call draws anew.
            gm.InitializeLevel();
            picks.Add(gm.m_levelActive);
            Assert.Equal(gm.m_levelActive, ActiveLevelChild(gm));
        }

        // The range is 2 to 7. With 300 draws over six children, missing one by chance is
        // practically impossible, so this checks both the limits and that every child can come up.
        Assert.Equal(Enumerable.Range(2, 6), picks.Distinct().Order());
    }

    [Fact]
    public void The_random_choice_is_the_same_for_the_same_seed()
    {
        // Runs a whole game for one seed and returns the drawn child. The host is disposed on
        // return, before the next run resets the static values.
        int PickWith(int seed)
        {
            // One process-wide game manager at a time: start each run from the start values.
            StaticState.ResetForTests();
            using var host = GameManagerScene.Gameplay(p => p.SetInt(PrefKeys.Level, 30), seed);
            var gm = GameManagerScene.Manager;
            SetLevelCount(host, gm, 20);
            gm.InitializeLevel();
            return gm.m_levelActive;
        }

        // ToList makes the six runs happen here, in order, and not when the results are compared.
        var first = Enumerable.Range(1, 6).Select(PickWith).ToList();
        var again = Enumerable.Range(1, 6).Select(PickWith).ToList();

        Assert.Equal(first, again);
        // Twenty children end at index 19, and the first two are left out of the draw.
        Assert.All(first, p => Assert.InRange(p, 2, 19));
    }

    [Fact]
    public void A_failed_random_level_is_replayed_until_it_is_completed()
    {
        using var host = GameManagerScene.Gameplay(p => p.SetInt(PrefKeys.Level, 21), seed: 3);
        var gm = GameManagerScene.Manager;
        SetLevelCount(host, gm, 20);
        gm.InitializeLevel();
        int played = gm.m_levelActive;

        gm.LevelFail();
        // The fallback of -1 cannot be a child index, so a key that was not written cannot match
        // by accident.
        Assert.Equal(played, host.Runtime.Preferences.GetInt(PrefKeys.Restart, -1));
        Assert.True(gm.ui_levelFail.ActiveSelf);
        // One repeat could be luck. Twenty in a row show that the stored index is used and that
        // setting up the level does not consume it.
        for (int i = 0; i < 20; i++)
        {
            gm.InitializeLevel();
            Assert.Equal(played, gm.m_levelActive);
        }

        gm.LevelComplete();
        // The key must be gone, not merely set to another number, because 0 is itself a valid
        // child index.
        Assert.False(host.Runtime.Preferences.HasKey(PrefKeys.Restart));
        Assert.Equal(22, host.Runtime.Preferences.GetInt(PrefKeys.Level));
    }

    /// <summary>
    /// Level 26 (past the 25 designed levels) failed earlier and is being replayed from its stored
    /// child; it is won, and the program ends on the win panel, before its continue step. Started
    /// again on the same data, level 27 draws afresh instead of replaying the child once more.
    /// </summary>
    [Fact]
    public void A_replayed_level_won_and_left_on_the_win_panel_is_not_replayed_after_the_program_starts_again()
    {
        const int replayed = 4;
        // Both hosts use this directory, which is how preferences from the first run reach the
        // second.
        string data = Directory.CreateTempSubdirectory("frostling-replay-").FullName;
        try
        {
            // The inner block disposes the first host before the second one opens the same data.
            using (var first = GameManagerScene.HostWithData(data))
            {
                // Level and replay index are written before booting, since the boot sets up the
                // level from them.
                first.Runtime.Preferences.SetInt(PrefKeys.Level, 26);
                first.Runtime.Preferences.SetInt(PrefKeys.Restart, replayed);
                GameManagerScene.Boot(first);
                var gm = GameManagerScene.Manager;
                Assert.Equal(replayed, ActiveLevelChild(gm));

                first.Drag(0.5f, 0.6f, 0.52f, 0.6f, 0.1f);
                Assert.True(GameConstants.IsPlayerMoving);
                // Straight to the end of the track: the hand runs on into the end line.
                var endLine = gm.activeLevel!.SceneObject.Transform.Children
                    .Select(c => c.SceneObject).Single(o => o.Tag == "EndLine");
                var hand = gm.PlayerController.Transform;
                // Puts the hand in the middle of the track, 2 units short of the end line, at its
                // present height. It still has to run across the line, so the win comes from play
                // and not from a direct call.
                hand.Position = new Vector3(0f, hand.Position.Y, endLine.Transform.Position.Z - 2f);
                first.StepUntil(() => gm.ui_winMultiplier.ActiveSelf, 30f);
                first.Step();
                // The level number has already moved on while the win panel is up, before anything
                // is pressed there.
                Assert.Equal(27, first.Runtime.Preferences.GetInt(PrefKeys.Level));
            }
            // The program ends there; a new run starts with every static value afresh.
            StaticState.ResetForTests();

            using var second = GameManagerScene.HostWithData(data);
            GameManagerScene.Boot(second);
            var next = GameManagerScene.Manager;

            Assert.Equal(27, next.m_currentLevel);
            // Had the index survived, level 27 would have replayed child 4; its absence is what
            // makes the draw a fresh one.
            Assert.False(second.Runtime.Preferences.HasKey(PrefKeys.Restart));
            // With seed 1 the draw for level 27 is not the replayed child.
            Assert.NotEqual(replayed, ActiveLevelChild(next));
        }
        finally
        {
            // Runs after a failed check too. The second host is declared inside the try block, so
            // it is disposed before its data is deleted.
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void Each_level_set_up_lets_the_first_move_start_the_run_again()
    {
        using var host = GameManagerScene.Gameplay();
        // Sets the flag without playing, so there is something for the reload to clear.
        GameManagerScene.Manager.OnLevelStarted();
        Assert.True(GameConstants.LevelStarted);

        // Loading the scene again sets up a level in the same process, where the static flags
        // would otherwise keep their values.
        host.LoadScene(GameManagerScene.GameplayIndex);
        host.Step();

        Assert.False(GameConstants.LevelStarted);
        Assert.False(GameConstants.IsPlayerMoving);
    }

    /// <summary>The near variant's distance of 3 does not last: the chain's set-up, the last step of the level's, puts it back to 6.</summary>
    [Theory]
    [InlineData(0, 6f, 12f, -12f)]
    [InlineData(1, 6f, 10f, -10f)]
    public void The_camera_variant_chooses_the_start_distance_and_offset(int gameSetting, float minDistance, float up, float back)
    {
        using var host = GameManagerScene.Gameplay(p => p.SetInt(PrefKeys.GameSetting, gameSetting));
        var follow = GameManagerScene.Manager.mainCam.GetComponent<dg_advancedCamFollow>()!;

        Assert.Equal(gameSetting, GameManagerScene.Manager.gameSetting);
        Assert.Equal(minDistance, follow.minDistance);
        // The offset tells the variants apart, 12 up and 12 back against 10 and 10, while the
        // distance ends at 6 in both.
        Assert.Equal(new Vector3(0f, up, back), follow.generalOffset);
    }

    [Fact]
    public void Stored_settings_turned_off_show_the_off_looks_and_switch_vibration_off()
    {
        // The zeros are stored before booting, so the looks and flags come from start-up and not
        // from pressing the toggles.
        using var host = GameManagerScene.Gameplay(p =>
        {
            p.SetInt(PrefKeys.Haptic, 0);
            p.SetInt(PrefKeys.Sound, 0);
            p.SetInt(PrefKeys.Music, 0);
        });
        var gm = GameManagerScene.Manager;

        Assert.False(GameConstants.Haptic);
        Assert.False(GameConstants.Sound);
        Assert.False(GameConstants.Music);
        // The vibration service has a switch of its own, which must follow the stored setting as
        // the flag does.
        Assert.False(Haptics.Active);
        // Each toggle holds its on look as child 0 and its off look as child 1, and exactly one of
        // the two is active.
        foreach (var toggle in new[] { gm.hapticImage, gm.soundImage, gm.musicImage })
        {
            Assert.False(toggle.Transform.GetChild(0).SceneObject.ActiveSelf);
            Assert.True(toggle.Transform.GetChild(1).SceneObject.ActiveSelf);
        }
    }

    [Fact]
    public void Stored_defaults_turn_every_setting_on()
    {
        // No setting is written, so this covers missing keys, which must count as on.
        using var host = GameManagerScene.Gameplay();
        var gm = GameManagerScene.Manager;

        Assert.True(GameConstants.Haptic && GameConstants.Sound && GameConstants.Music);
        Assert.True(Haptics.Active);
        foreach (var toggle in new[] { gm.hapticImage, gm.soundImage, gm.musicImage })
        {
            Assert.True(toggle.Transform.GetChild(0).SceneObject.ActiveSelf);
            Assert.False(toggle.Transform.GetChild(1).SceneObject.ActiveSelf);
        }
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void The_magnet_offer_shows_its_free_face_until_the_first_magnet_is_taken(int firstMagnet, bool free)
    {
        using var host = GameManagerScene.Gameplay(p =>
        {
            // The magnet button appears from level 4, so the case is set where the offer can be
            // seen.
            p.SetInt(PrefKeys.Level, 4);
            p.SetInt(PrefKeys.FirstMagnet, firstMagnet);
        });
        var magnet = GameManagerScene.Manager.ui_magnetButton.Transform;

        // Child 1 is the free face and child 3 the other one. A stored 1 means the free magnet is
        // still to be had, and 0 swaps the faces.
        Assert.Equal(free, magnet.GetChild(1).SceneObject.ActiveSelf);
        Assert.Equal(!free, magnet.GetChild(3).SceneObject.ActiveSelf);
    }
}
