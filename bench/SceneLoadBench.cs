/*
 * Measures how long a scene takes to build from asset text that is generated in code.
 * SyntheticAssets writes the JSON and a runtime holding the materials it names; Setup parses that
 * text into one SceneFileSet, which WarmLoad and LoadSceneNow share, while ColdLoad makes a new
 * set on each call. The three Bench components are the types the JSON names, so their class and
 * field names must stay equal to its keys. Setup has to run first, since the benchmarks read the
 * fields it fills.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Frostling.Engine;

namespace Frostling.Bench;

/// <summary>
/// Loading a gameplay-like scene from files: 25 level files of 60 to 100 placed prefabs each,
/// prefabs of 3 to 10 objects with two or three components, references inside the prefabs and
/// overrides on some placements. Cold: the files are parsed too; warm: parsed files are reused
/// (a second load of the same scene).
/// </summary>
[MemoryDiagnoser]
public class SceneLoadBench
{
    private MemoryAssetFiles _files = null!;
    private SceneFileSet _warm = null!;
    private EngineRuntime _runtime = null!;

    public int ObjectCount { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        _files = SyntheticAssets.Build();
        _runtime = SyntheticAssets.Runtime();
        _warm = SceneFileSet.Load(_files);
        // Besides counting, this build runs through _warm before measuring starts, so WarmLoad
        // finds the files it needs already parsed.
        ObjectCount = CountObjects(BuildOnce(_warm));
        _runtime.Scenes.BuildList = _warm.CreateBuildList();
    }

    /// <summary>
    /// Fills a new Scene straight from its source, without the scene manager. Entry 0 is Gameplay
    /// because build.json lists that scene alone.
    /// </summary>
    private Scene BuildOnce(SceneFileSet set)
    {
        var scene = new Scene(_runtime, "Gameplay", 0);
        ((SceneFileSource)set.Entries[0].Source).Populate(scene);
        return scene;
    }

    private static int CountObjects(Scene scene)
    {
        int n = 0;
        scene.Visit(_ => n++);
        return n;
    }

    /// <summary>Read build.json, parse every file the scene uses, build all objects (dormant).</summary>
    [Benchmark]
    public Scene ColdLoad() => BuildOnce(SceneFileSet.Load(_files));

    /// <summary>Build all objects from already parsed files (what a reload of the gameplay scene costs).</summary>
    [Benchmark(Baseline = true)]
    public Scene WarmLoad() => BuildOnce(_warm);

    /// <summary>The scene manager's whole load: build, tear down the previous copy, wake every component.</summary>
    [Benchmark]
    public Scene LoadSceneNow() => _runtime.Scenes.LoadSceneNow(0);
}

public sealed class BenchPiece : Component
{
    /// <summary>
    /// Prefab roots set these seven fields; the even-numbered parts set only price, material and
    /// target.
    /// </summary>
    public int price;
    public float gap;
    public Color tint;
    public Material? material;
    public SceneObject? target;
    public Vector3 offset;
    public string? label;
}

public sealed class BenchCollider : Component
{
    public Vector3 center;
    /// <summary>
    /// Starts at one on each axis, which holds when the JSON gives no size.
    /// </summary>
    public Vector3 size = Vector3.One;
    public bool isTrigger;
}

public sealed class BenchSpin : Component
{
    public float speed;
    public Transform? pivot;
    public List<float> steps = new();
}

/// <summary>Generates the synthetic asset folder: a scene, 8 prefabs, 25 levels.</summary>
public static class SyntheticAssets
{
    /// <summary>
    /// The JSON refers to materials by these names, and Runtime registers the same array. Prefab
    /// draws with rng.Next(4), so a change in length must be made there too.
    /// </summary>
    private static readonly string[] s_materials = { "Pink", "Glaze", "Choc", "Mint" };

    public static EngineRuntime Runtime()
    {
        var runtime = new EngineRuntime();
        foreach (var m in s_materials) runtime.Assets.Add(m, new Material(m, Color.White));
        return runtime;
    }

    public static MemoryAssetFiles Build()
    {
        var files = new MemoryAssetFiles();
        // The fixed seed repeats the same content from run to run. One generator is passed through
        // prefabs and levels in turn, so adding or moving a draw changes what is generated after
        // it.
        var rng = new Random(7);
        files.Set("build.json", "{ \"scenes\": [\"Gameplay\"] }");
        var prefabs = new List<string>();
        for (int p = 0; p < 8; p++)
        {
            string name = $"Item{p}";
            prefabs.Add(name);
            // Counts run from 3 to 10 objects, root included, so Part1 exists in each prefab for
            // the level overrides to name.
            files.Set($"prefabs/{name}.prefab.json", Prefab(name, 3 + p, rng));
        }
        var scene = new StringBuilder();
        scene.AppendLine("{ \"objects\": [");
        scene.AppendLine("  { \"name\": \"Main Camera\", \"tag\": \"MainCamera\", \"pos\": [0, 12, -12], \"rot\": [40, 0, 0] },");
        scene.AppendLine("  { \"name\": \"Hand\", \"id\": \"hand\", \"components\": { \"BenchCollider\": { \"size\": [1, 1, 1], \"isTrigger\": true } } },");
        scene.AppendLine("  { \"name\": \"Levels\", \"children\": [");
        for (int l = 1; l <= 25; l++)
        {
            string level = $"level{l:00}";
            scene.AppendLine($"    {{ \"level\": \"{level}\" }},");
            // Next(41) gives 0 to 40, hence 60 to 100 items. The file name must match the level
            // entry written just above.
            files.Set($"levels/{level}.level.json", Level(l, 60 + rng.Next(41), prefabs, rng));
        }
        scene.AppendLine("  ] },");
        scene.AppendLine("] }");
        files.Set("scenes/Gameplay.scene.json", scene.ToString());
        return files;
    }

    /// <summary>
    /// Invariant culture keeps the decimal point: 0.456 becomes 0.46, where a decimal comma would
    /// split one JSON number into two.
    /// </summary>
    private static string F(double v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    private static string Prefab(string name, int objects, Random rng)
    {
        var sb = new StringBuilder();
        sb.AppendLine("{");
        sb.AppendLine($"  \"name\": \"{name}\", \"tag\": \"Coin\",");
        sb.AppendLine("  \"components\": {");
        sb.AppendLine($"    \"BenchPiece\": {{ \"price\": {rng.Next(100)}, \"gap\": {F(rng.NextDouble() * 3)}, \"tint\": [1, 0.8, 1], \"material\": \"{s_materials[rng.Next(4)]}\", \"target\": \"Part1\", \"offset\": [0, 0.5, 0], \"label\": \"{name}\" }},");
        sb.AppendLine("    \"BenchCollider\": { \"center\": [0, 0.5, 0], \"size\": [1, 1, 1], \"isTrigger\": true },");
        sb.AppendLine("  },");
        sb.AppendLine("  \"children\": [");
        // Starts at 1 because the root counts as an object: objects = 3 writes Part1 and Part2.
        // Rows end in a comma even when last, so the parser has to accept trailing commas.
        for (int i = 1; i < objects; i++)
        {
            sb.Append($"    {{ \"name\": \"Part{i}\", \"pos\": [{F(rng.NextDouble())}, {F(rng.NextDouble())}, 0], \"rot\": {rng.Next(360)}, \"components\": {{ ");
            sb.Append($"\"BenchSpin\": {{ \"speed\": {rng.Next(90)}, \"pivot\": \"..\", \"steps\": [0, 0.5, 1] }}");
            // Only even i gets here, so i % 4 is 2 or 0: Part2 takes Choc, Part4 takes Pink.
            if (i % 2 == 0) sb.Append($", \"BenchPiece\": {{ \"price\": {i}, \"material\": \"{s_materials[i % 4]}\", \"target\": \"./..\" }}");
            sb.AppendLine(" } },");
        }
        sb.AppendLine("  ],");
        sb.AppendLine("}");
        return sb.ToString();
    }

    private static string Level(int number, int items, List<string> prefabs, Random rng)
    {
        var sb = new StringBuilder();
        sb.AppendLine("{");
        sb.AppendLine($"  \"name\": \"Level {number}\",");
        sb.AppendLine("  \"items\": [");
        for (int i = 0; i < items; i++)
        {
            string prefab = prefabs[rng.Next(prefabs.Count)];
            sb.Append($"    {{ \"at\": [{rng.Next(-4, 5)}, {i * 3}], \"prefab\": \"{prefab}\"");
            // Items 0, 5, 10 and so on replace the price, and items 0, 7, 14 switch off Part1;
            // items 0, 35 and 70 do both.
            if (i % 5 == 0) sb.Append($", \"components\": {{ \"BenchPiece\": {{ \"price\": {rng.Next(500)} }} }}");
            if (i % 7 == 0) sb.Append(", \"overrides\": { \"Part1\": { \"active\": false } }");
            sb.AppendLine(" },");
        }
        sb.AppendLine("  ],");
        sb.AppendLine("}");
        return sb.ToString();
    }
}
