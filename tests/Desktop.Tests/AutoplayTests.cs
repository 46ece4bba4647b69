using Frostling.Desktop.Autoplay;
using Frostling.Engine;

namespace Frostling.Desktop.Tests;

/// <summary>
/// The steering bot on the shipped game: it completes every level the gameplay scene lists, each
/// from a clean save, dragging the hand with the pointer alone; and the autoplay command plays a
/// whole round with a clean engine log.
/// </summary>
public class AutoplayTests
{
    private static readonly Lazy<SceneFileSet> s_assets = new(() =>
    {
        System.Reflection.Assembly.Load("Frostling.Game");
        return SceneFileSet.Load(GameContent.FindAssets(null));
    });

    private static readonly Lazy<int> s_levelCount = new(() =>
    {
        return new LevelPlayer(s_assets.Value, seed: 1).CountLevels();
    });

    /// <summary>Every level the shipped gameplay scene lists, 1 to the number of children of its "Levels".</summary>
    public static TheoryData<int> DesignedLevels
    {
        get
        {
            var data = new TheoryData<int>();
            for (int n = 1; n <= s_levelCount.Value; n++) data.Add(n);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(DesignedLevels))]
    public void The_bot_completes_the_level_handing_in_donuts_with_a_clean_log(int level)
    {
        var r = Assert.Single(s_round.Value.Results, p => p.Level == level);

        Assert.True(r.Completed, $"level {level}: {r.Outcome}");
        Assert.Equal((0, 0), (r.LogWarnings, r.LogErrors));
        Assert.True(r.Collected > 0 && r.Delivered > 0, $"level {level}: took {r.Collected} donuts, delivered {r.Delivered}");
        Assert.True(r.Money > 1, $"level {level} ended with money {r.Money}");
        // The run lasted as long as the track takes at the running speed, and no longer than the limit.
        Assert.InRange(r.SimulatedSeconds, 10, LevelPlayer.TimeLimit);
        long steps = (long)Math.Round(r.SimulatedSeconds / 0.02);
        Assert.InRange(r.PhysicsSteps, steps - 2, steps + 2);
    }

    /// <summary>One round of the autoplay command over every designed level, played once for all the tests that look at it.</summary>
    private sealed record RoundRun(int Exit, string[] Lines, List<LevelResult> Results);

    private static readonly Lazy<RoundRun> s_round = new(() =>
    {
        var output = new StringWriter();
        var results = new List<LevelResult>();
        int exit = AutoplayCommand.Run(new[] { "--rounds", "1" }, output, results);
        return new RoundRun(exit, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries), results);
    });

    [Fact]
    public void One_round_of_autoplay_plays_every_level_once_and_ends_with_the_heap_and_a_clean_summary()
    {
        var (exit, lines, _) = s_round.Value;

        Assert.True(exit == AutoplayCommand.ExitOk, string.Join("\n", lines));
        int levels = s_levelCount.Value;
        var played = lines.Where(l => l.StartsWith("level ", StringComparison.Ordinal)).ToList();
        Assert.Equal(levels, played.Count);
        Assert.All(played, l => Assert.Contains(" completed ", l, StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("round 1: managed heap ", StringComparison.Ordinal));
        Assert.Contains($"summary: {levels} of {levels} level plays completed", lines[^1], StringComparison.Ordinal);
        Assert.Contains("0 warnings and 0 errors in the log", lines[^1], StringComparison.Ordinal);
        Assert.DoesNotContain(lines, l => l.StartsWith("warning: ", StringComparison.Ordinal) || l.StartsWith("error: ", StringComparison.Ordinal));
    }

    /// <summary>The shipped game with the gauntlet (a test track holding every kind of track object, a sliding cube among them) as its level 1.</summary>
    private static SceneFileSet WithGauntlet()
    {
        var files = new MemoryAssetFiles();
        string root = GameContent.FindAssets(null);
        foreach (var f in Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories))
            files.Set(Path.GetRelativePath(root, f).Replace('\\', '/'), File.ReadAllBytes(f));
        files.Set("levels/gauntlet.level.json", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "autoplay", "gauntlet.level.json")));
        string gameplay = System.Text.Encoding.UTF8.GetString(files.Read("scenes/Gameplay.scene.json")!);
        const string first = "{ \"level\": \"level01\" },";
        Assert.Contains(first, gameplay, StringComparison.Ordinal);
        files.Set("scenes/Gameplay.scene.json", gameplay.Replace(first, "{ \"level\": \"gauntlet\" },", StringComparison.Ordinal));
        System.Reflection.Assembly.Load("Frostling.Game");
        return SceneFileSet.Load(files);
    }

    [Fact]
    public void On_a_track_with_every_kind_of_object_the_bot_dodges_the_obstacles_and_the_sliding_cube_and_hands_donuts_in()
    {
        var assets = WithGauntlet();
        var check = SceneFileSet.ValidateAll(assets.Files, BuiltinRuntime(), Game.Flow.LevelChecker.Check);
        Assert.DoesNotContain(check.Errors, e => e.File.Contains("gauntlet", StringComparison.Ordinal));

        var r = new LevelPlayer(assets, seed: 1).Play(1);

        Assert.True(r.Completed, r.Outcome);
        Assert.Equal((0, 0), (r.LogWarnings, r.LogErrors));
        // 37 donuts lie on the track; the chain loses some to the hazards but most reach the finish.
        Assert.True(r.Collected >= 30 && r.Delivered >= 12, $"took {r.Collected}, delivered {r.Delivered}");
    }

    private static EngineRuntime BuiltinRuntime()
    {
        var runtime = new EngineRuntime();
        Engine.Library.BuiltinAssets.Register(runtime.Assets);
        return runtime;
    }

    [Fact]
    public void A_level_plays_the_same_whatever_was_played_before_it()
    {
        var player = new LevelPlayer(s_assets.Value, seed: 1);
        var first = player.Play(1);
        player.Play(2);
        var again = player.Play(1);
        Assert.Equal(first with { WallSeconds = 0 }, again with { WallSeconds = 0 });
    }

    [Theory]
    [InlineData("--levels 2-1", "runs backwards")]
    [InlineData("--levels 0", "level numbers from 1")]
    [InlineData("--levels 999", "there is no level 999")]
    [InlineData("--rounds 0", "from 1 to 10000")]
    [InlineData("--speed 3", "unknown option '--speed'")]
    public void Bad_autoplay_options_end_with_one_clear_line_and_exit_code_1(string args, string says)
    {
        var output = new StringWriter();
        int exit = AutoplayCommand.Run(args.Split(' '), output);
        Assert.Equal(AutoplayCommand.ExitBadOptions, exit);
        Assert.Contains(says, output.ToString().Split('\n')[0], StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("3", new[] { 3 })]
    [InlineData("1-3", new[] { 1, 2, 3 })]
    [InlineData("1,4,7-9", new[] { 1, 4, 7, 8, 9 })]
    public void Level_lists_name_single_levels_and_ranges_in_order(string text, int[] levels)
        => Assert.Equal(levels, AutoplayOptions.ParseLevels(text));
}
