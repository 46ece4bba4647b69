using Frostling.Engine;
using Frostling.Engine.Library;
using Frostling.Game.Flow;

namespace Frostling.Game.Tests.Flow;

/// <summary>
/// The level rules as the asset check applies them: a small level built from the shipped track
/// prefabs keeps them all, and each way of breaking one is reported at the level file's line of
/// the object at fault, naming the object; the shipped levels keep them too.
/// </summary>
[Collection(StaticGameStateCollection.Name)]
public class LevelCheckerTests : GameStateTest
{
    private const string LevelFile = "levels/probe.level.json";

    /// <summary>A level that keeps every rule: floor, donuts (one swinging across the whole track), a gate, a wall at the side, two boxes, the end line, the block tower, the ring, scenery.</summary>
    private static readonly (string Key, string Line)[] s_good =
    {
        ("floor", """{ "at": [0, -15], "prefab": "Floor", "scale": [1, 1, 100] },"""),
        ("donut", """{ "at": [0, 20], "prefab": "TrackDonut" },"""),
        ("donut2", """{ "at": [2, 24], "prefab": "TrackDonut" },"""),
        ("gate", """{ "at": [0, 30], "prefab": "BakeGate" },"""),
        ("wall", """{ "at": [-3, 10], "prefab": "BlockWall" },"""),
        ("box", """{ "at": [0, 60], "prefab": "DonutBox" },"""),
        ("box2", """{ "at": [0, 63.5], "prefab": "DonutBox" },"""),
        ("end", """{ "at": [0, 75], "prefab": "EndLine" },"""),
        ("tower", """{ "at": [4.4, 80], "prefab": "BlockTower" },"""),
        ("ring", """{ "at": [0, 82], "prefab": "FinishRing" },"""),
        ("scenery", """{ "at": [-7.5, 30], "prefab": "Lollipop" },"""),
        ("swinging", """{ "at": [0, 44], "prefab": "TrackDonut", "components": { "PickupMovement": { "posX": -5, "l": 10, "m_stop": true } } },"""),
    };

    /// <summary>
    /// One broken level: the good one without the lines <c>Remove</c> names and with the lines of
    /// <c>Add</c> after it; the error expected at the line of <c>At</c> (a key of the good level,
    /// "+N" for the N-th added line, or "" for the whole file), naming <c>Path</c> and saying <c>Says</c>.
    /// </summary>
    public sealed record Case(string Name, string[] Remove, string[] Add, string At, string Path, string Says)
    {
        public override string ToString() => Name;
    }

    private static Case C(string name, string remove, string add, string at, string path, string says)
        => new(name, remove.Split(' ', StringSplitOptions.RemoveEmptyEntries), add.Length == 0 ? Array.Empty<string>() : add.Split('\n'), at, path, says);

    private const string TinyRing = """{ "name": "Small ring", "tag": "Face", "children": [ { "name": "Case", "children": [ { "name": "Turntable", "children": [ { "name": "Ring", "children": [ { "name": "Glow" }, { "name": "Slot 1" } ] } ] } ] } ] },""";

    public static TheoryData<Case> Broken => new()
    {
        C("no floor", "floor", "", "", "", "no object named \"Floor\""),
        C("a floor that stops short of the end line", "floor", """{ "at": [0, -15], "prefab": "Floor", "scale": [1, 1, 80] },""", "+0", "Probe/Floor", "must reach past the end line"),
        C("a floor that starts at the hand", "floor", """{ "at": [0, 0], "prefab": "Floor", "scale": [1, 1, 100] },""", "+0", "Probe/Floor", "must start behind the hand's start"),
        C("two end lines", "", """{ "at": [0, 78], "prefab": "EndLine" },""", "+0", "Probe/EndLine", "a second end line"),
        C("no end line", "end", "", "", "", "no object tagged \"EndLine\""),
        C("too few ring slots", "ring", TinyRing, "+0", "Probe/Small ring", "the ring has 1 slot, but up to 2 donuts can reach it (3 on the track and the one on the hand, less one for each of the 2 boxes)"),
        C("no ring", "ring", "", "", "", "no object tagged \"Face\""),
        C("no block holder", "tower", "", "", "", "no object tagged \"CubeBlock\""),
        C("money at x 7", "", """{ "at": [7, 40], "prefab": "Cash" },""", "+0", "Probe/Cash", "its collider's centre is at x 7, off the track (x -5 to 5)"),
        C("a donut swinging off the track", "swinging", """{ "at": [0, 44], "prefab": "TrackDonut", "components": { "PickupMovement": { "posX": -6, "l": 10, "m_stop": true } } },""", "+0", "Probe/TrackDonut", "it swings from x -6 to 4, off the track"),
        C("a wall beyond the floor's end", "", """{ "at": [3, 90], "prefab": "BlockWall" },""", "+0", "Probe/BlockWall", "beyond the floor"),
        C("a donut inside a wall", "", """{ "at": [-3, 10], "prefab": "TrackDonut" },""", "+0", "Probe/TrackDonut", "overlaps the obstacle 'Probe/BlockWall'"),
        C("a gate covered by a wall", "", """{ "at": [0, 40], "prefab": "HeartTrigger" },""" + "\n" + """{ "at": [0, 40], "prefab": "BlockWall" },""", "+0", "Probe/HeartTrigger", "covered across its width by obstacles"),
        C("two boxes on top of each other", "", """{ "at": [0, 60.5], "prefab": "DonutBox" },""", "+0", "Probe/DonutBox", "overlaps 'Probe/DonutBox'"),
        C("a box on the end line", "", """{ "at": [0, 74.6], "prefab": "DonutBox" },""", "+0", "Probe/DonutBox", "overlaps the end line"),
        C("a box past the end line", "", """{ "at": [0, 77], "prefab": "DonutBox" },""", "+0", "Probe/DonutBox", "is not before the end line"),
        C("a box without its children", "", """{ "name": "Bare box", "tag": "Finish", "pos": [0, 0, 67], "components": { "BoxCollider": { "Size": [10, 1, 1], "IsTrigger": true } } },""", "+0", "Probe/Bare box", "a box needs children 1"),
        C("a narrow end line", "end", """{ "at": [0, 75], "prefab": "EndLine", "components": { "BoxCollider": { "Size": [4, 2, 1] } } },""", "+0", "Probe/EndLine", "must span the track"),
        C("spikes in the middle of the finish straight", "", """{ "at": [0, 57], "prefab": "SpikeRow" },""", "+0", "Probe/SpikeRow", "the middle of the finish straight"),
        C("a sliding cube in the finish straight", "", """{ "at": [3, 56], "prefab": "CubeObstacle" },""", "+0", "Probe/CubeObstacle/Cube", "slides across the middle of the finish straight"),
        // The chain of the three track donuts runs 2.46 apart at the run's speed of 13, so it reaches the
        // first box (z 59.4) while the hand is 7.38 short of it: spikes up to z 51.95 are in the way.
        C("spikes where the hand is when the chain reaches the first box", "", """{ "at": [0, 51.5], "prefab": "SpikeRow" },""", "+0", "Probe/SpikeRow", "the first box takes a donut while the hand is up to 7.38 short of it"),
    };

    private static MemoryAssetFiles Files(IEnumerable<string> items)
    {
        // The shipped prefabs and the animations they name.
        var files = new MemoryAssetFiles();
        string root = GameManagerScene.AssetsFolder;
        foreach (var folder in new[] { "prefabs", "animations" })
        {
            foreach (var f in Directory.EnumerateFiles(Path.Combine(root, folder), "*.json", SearchOption.AllDirectories))
                files.Set(Path.GetRelativePath(root, f).Replace('\\', '/'), File.ReadAllBytes(f));
        }
        files.Set("build.json", """{ "scenes": [ "Probe" ] }""");
        files.Set("scenes/Probe.scene.json", """{ "objects": [] }""");
        files.Set(LevelFile, "{\n  \"name\": \"Probe\",\n  \"items\": [\n" + string.Concat(items.Select(l => "    " + l + "\n")) + "  ],\n}\n");
        return files;
    }

    private static List<SceneFileError> Check(MemoryAssetFiles files)
    {
        var runtime = new EngineRuntime();
        BuiltinAssets.Register(runtime.Assets);
        var report = SceneFileSet.ValidateAll(files, runtime, LevelChecker.Check);
        return report.Errors.ToList();
    }

    [Fact]
    public void A_level_with_floor_boxes_end_line_ring_and_block_holder_and_its_track_on_the_floor_keeps_every_rule()
    {
        var errors = Check(Files(s_good.Select(g => g.Line)));
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_level_is_reported_at_the_line_of_the_object_at_fault_naming_it(Case c)
    {
        var lines = s_good.Where(g => !c.Remove.Contains(g.Key)).Select(g => (g.Key, g.Line)).ToList();
        for (int i = 0; i < c.Add.Length; i++) lines.Add(("+" + i, c.Add[i]));
        var errors = Check(Files(lines.Select(l => l.Line)));

        // Items start on line 4 of the file, one a line.
        int line = c.At.Length == 0 ? 0 : 4 + lines.FindIndex(l => l.Key == c.At);
        string file = LevelFile;
        var found = errors.Where(e => e.File == file && e.Line == line && e.Message.Contains(c.Says, StringComparison.Ordinal)).ToList();
        Assert.True(found.Count == 1, $"expected one error at {file}:{line} saying \"{c.Says}\"; got:\n{string.Join("\n", errors)}");
        var error = found[0];
        if (c.Path.Length > 0) Assert.Contains($"'{c.Path}' (item {lines.FindIndex(l => l.Key == c.At)})", error.Message, StringComparison.Ordinal);
        if (line > 0) Assert.Equal(5, error.Column);
        // Nothing else in the level is blamed.
        Assert.All(errors, e => Assert.True(e.File == file && (e.Line == line || e.Message.Contains(c.Path.Length > 0 ? c.Path : "\u0000", StringComparison.Ordinal)), $"unexpected: {e}"));
    }

    /// <summary>Rules the shipped levels are known to break, each with the item at fault (none at present).</summary>
    private static readonly (string File, string Item)[] s_knownBreaks = { };

    [Fact]
    public void The_shipped_levels_keep_the_level_rules_but_for_the_known_breaks()
    {
        var runtime = new EngineRuntime();
        BuiltinAssets.Register(runtime.Assets);
        var report = SceneFileSet.ValidateAll(new DirectoryAssetFiles(GameManagerScene.AssetsFolder), runtime, LevelChecker.Check);
        var unexpected = report.Errors.Where(e => !s_knownBreaks.Any(k => e.File.EndsWith(k.File, StringComparison.Ordinal) && e.Message.StartsWith(k.Item, StringComparison.Ordinal))).ToList();
        Assert.True(unexpected.Count == 0, string.Join("\n", unexpected));
        var fixedSince = s_knownBreaks.Where(k => !report.Errors.Any(e => e.File.EndsWith(k.File, StringComparison.Ordinal) && e.Message.StartsWith(k.Item, StringComparison.Ordinal))).ToList();
        Assert.True(fixedSince.Count == 0, "no longer broken, take it off the list: " + string.Join("; ", fixedSince));
    }
}
