using System.Numerics;
using Frostling.Desktop.Rendering;
using Frostling.Engine;
using Frostling.Engine.Library;
using Frostling.Engine.Testing;
using Frostling.Game.Flow;

namespace Frostling.Desktop.Tests;

/// <summary>Levels of detail: the choice by size on screen, and the levels the shipped game's objects are drawn at.</summary>
public class DetailTests
{
    /// <summary>Size on screen (canvas pixels), the level drawn last frame (−1: none), the levels the mesh has, the level chosen.</summary>
    public static TheoryData<float, int, int, int> Choices => new()
    {
        // chosen afresh: 44 px and more full, then 36, 24, 16
        { 300f, -1, 5, 0 }, { 44f, -1, 5, 0 }, { 43.9f, -1, 5, 1 }, { 36f, -1, 5, 1 }, { 30f, -1, 5, 2 }, { 20f, -1, 5, 3 }, { 15f, -1, 5, 4 }, { 2f, -1, 5, 4 },
        // a mesh with fewer levels goes no lower than its coarsest; one with a single level is always full
        { 2f, -1, 3, 2 }, { 2f, -1, 1, 0 }, { 2f, 3, 1, 0 },
        // kept within 10 % either side of a boundary
        { 41f, 0, 5, 0 }, { 40f, 0, 5, 0 }, { 39.5f, 0, 5, 1 }, { 48f, 1, 5, 1 }, { 48.5f, 1, 5, 0 },
        { 22f, 2, 5, 2 }, { 21.5f, 2, 5, 3 }, { 26f, 3, 5, 3 }, { 26.5f, 3, 5, 2 },
        // far past the band: straight to the level the size calls for
        { 5f, 0, 5, 4 }, { 300f, 4, 5, 0 },
        // a level the mesh no longer has (its mesh was swapped) is chosen afresh
        { 30f, 4, 3, 2 },
        // at or behind the eye, or a size that is not a number: full
        { float.PositiveInfinity, 3, 5, 0 }, { float.NaN, 3, 5, 0 },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void The_level_follows_the_size_on_screen_with_hysteresis(float pixels, int current, int levels, int expected)
        => Assert.Equal(expected, DetailChoice.Choose(pixels, current, levels));

    [Theory]
    [InlineData(44f)]
    [InlineData(36f)]
    [InlineData(24f)]
    [InlineData(16f)]
    public void An_object_hovering_at_a_boundary_changes_level_once_not_every_frame(float boundary)
    {
        int level = -1, changes = 0;
        for (int frame = 0; frame < 200; frame++)
        {
            // bobbing 8 % either side of the boundary, as a donut in the chain or a swaying camera does
            float pixels = boundary * (1f + 0.08f * MathF.Sin(frame * 0.7f));
            int next = DetailChoice.Choose(pixels, level, 5);
            if (level >= 0 && next != level) changes++;
            level = next;
        }
        Assert.Equal(0, changes);
    }

    [Fact]
    public void In_a_level_run_the_hand_and_the_chain_at_it_are_full_and_the_far_track_coarse()
    {
        using var run = PlayedLevel.Start(25, 3f);
        var runtime = run.Host.Runtime;
        var collector = new FrameCollector();
        var target = new LevelTarget();
        collector.Draw(runtime, target);
        collector.Draw(runtime, target);

        var hand = GameManager.inst.Snake.Transform;
        var drawn = Renderers(runtime).Where(r => r.DrawnLevel >= 0 && r.Mesh is not null).ToList();
        var handParts = drawn.Where(r => r.Transform.IsChildOf(hand) && r.Mesh!.Name.StartsWith("Hand_", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(handParts);
        Assert.All(handParts, r => Assert.Equal(0, r.DrawnLevel));
        // The piece on the hand and the pieces right behind it (nearest the camera of the chain's donuts).
        var view = target.View;
        float Depth(MeshRenderer r) => Vector3.Transform(r.Transform.Position, view).Z;
        var donuts = drawn.Where(r => r.Mesh!.Name == "Donut").OrderBy(Depth).ToList();
        // Each donut in view draws one look (about 18 of them at this moment).
        Assert.True(donuts.Count > 12, $"{donuts.Count} donuts drawn");
        // The piece on the hand, and every donut as big on screen as the full level's boundary (the pieces next to it), are full.
        Assert.Equal(0, donuts[0].DrawnLevel);
        float bigger = DetailChoice.MinPixels[0];
        var big = donuts.Where(r => collector.ScreenPixels(r.Mesh!, r.Transform.GetInterpolatedWorldMatrix(runtime.Time.InterpolationAlpha)) >= bigger).ToList();
        Assert.NotEmpty(big);
        Assert.All(big, r => Assert.Equal(0, r.DrawnLevel));
        // The far half of the donuts are at the two coarsest levels.
        Assert.All(donuts.Skip(donuts.Count / 2), r => Assert.True(r.DrawnLevel >= 3, $"{r.SceneObject.Name} at {Depth(r):0.0} drawn at level {r.DrawnLevel}"));
        Assert.Equal(target.Meshes.Sum(m => m.TriangleCount) + target.OtherTriangles, collector.TrianglesDrawn);

        // The same frame in full has several times the triangles.
        var full = new FrameCollector { LevelOfDetail = false };
        full.Draw(runtime, target);
        Assert.True(full.TrianglesDrawn > 3 * collector.TrianglesDrawn, $"{full.TrianglesDrawn} triangles in full against {collector.TrianglesDrawn}");
        Assert.All(Renderers(runtime).Where(r => r.Mesh is not null && r.DrawnLevel >= 0), r => Assert.Equal(0, r.DrawnLevel));
    }

    [Fact]
    public void The_panels_3D_previews_are_drawn_in_full()
    {
        using var run = PlayedLevel.Start(1, 0f, drag: false);
        var runtime = run.Host.Runtime;
        var preview = run.Host.Scenes.FindPath("Main Camera/Preview") ?? throw new InvalidOperationException("no preview");
        foreach (var model in new[] { "Shape3D", "Hand3D" })
        {
            var t = preview.Transform.Find(model)!.SceneObject;
            t.SetActive(true);
            for (int i = 0; i < t.Transform.ChildCount; i++) t.Transform.GetChild(i).SceneObject.SetActive(true);
        }
        run.Host.Step();
        var collector = new FrameCollector();
        collector.Draw(runtime, new LevelTarget());
        var models = Renderers(runtime).Where(r => r.Transform.IsChildOf(preview.Transform) && r.DrawnLevel >= 0).ToList();
        Assert.True(models.Count >= 6, $"{models.Count} preview models drawn");
        Assert.All(models, r => Assert.Equal(0, r.DrawnLevel));
    }

    private static List<MeshRenderer> Renderers(EngineRuntime runtime)
    {
        var list = new List<MeshRenderer>();
        foreach (var r in RenderRegistry.For(runtime).MeshRenderers) list.Add(r);
        return list;
    }

    [Fact]
    public void Collecting_a_level_frame_allocates_nothing_once_warm()
    {
        using var run = PlayedLevel.Start(25, 1f);
        var runtime = run.Host.Runtime;
        var collector = new FrameCollector();
        var target = new LevelTarget();
        for (int i = 0; i < 60; i++)
        {
            run.Host.Step();
            collector.Draw(runtime, target);
        }
        var (bytes, allocating) = FrameCostTests.Confirmed(() =>
        {
            long sum = 0;
            int frames = 0;
            for (int i = 0; i < 300; i++)
            {
                run.Host.Step();
                long before = GC.GetAllocatedBytesForCurrentThread();
                collector.Draw(runtime, target);
                long b = GC.GetAllocatedBytesForCurrentThread() - before;
                sum += b;
                if (b > 0) frames++;
            }
            return (sum, frames);
        }, static r => r.frames);
        Assert.True(allocating == 0, $"{allocating} of 300 draw lists allocated {bytes} bytes");
    }
}

/// <summary>The shipped gameplay scene at a level, the run started by a drag and played on for a while.</summary>
internal sealed class PlayedLevel : IDisposable
{
    private PlayedLevel(HeadlessHost host) => Host = host;

    public HeadlessHost Host { get; }

    public static PlayedLevel Start(int level, float seconds, bool drag = true)
    {
        var host = new HeadlessHost(seed: 1);
        host.SetScreenSize(540, 960);
        BuiltinAssets.Register(host.Runtime.Assets);
        host.BuildList = SceneFileSet.Load(AssetsFolder).CreateBuildList();
        GameRuntime.Current = host.Runtime;
        // The game manager of an earlier host in this process is not destroyed with it: this scene's takes over.
        GameManager.inst = null!;
        host.Runtime.Preferences.SetInt("Level", level);
        host.LoadScene(2);
        host.Step();
        if (drag) host.Drag(0.5f, 0.6f, 0.52f, 0.6f, 0.3f);
        host.StepSeconds(seconds);
        return new PlayedLevel(host);
    }

    public void Dispose() => TakeDown(Host);

    /// <summary>
    /// Destroys the loaded scene and the objects kept across loads, then the host, and puts the
    /// game's static values back, so the next test in this process starts as a fresh program.
    /// </summary>
    public static void TakeDown(HeadlessHost host)
    {
        var runtime = host.Runtime;
        foreach (var root in runtime.Scenes.ActiveScene.RootObjects.ToList()) runtime.DestroyImmediate(root);
        foreach (var root in runtime.Scenes.Survivors.RootObjects.ToList()) runtime.DestroyImmediate(root);
        host.Dispose();
        // The splash's services and the shared flags keep static values; the next host starts clean.
        StaticState.ResetForTests();
    }

    public static string AssetsFolder { get; } = FindAssets();

    private static string FindAssets()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Frostling.slnx"))) return Path.Combine(dir.FullName, "assets");
        }
        throw new InvalidOperationException("the repository's assets folder is not above the tests");
    }
}

/// <summary>A target that keeps the meshes drawn and counts the other triangles; once its list has grown it allocates nothing.</summary>
internal sealed class LevelTarget : IRenderTarget
{
    // Room for far more draws than a frame makes, so that the target's own list never grows while a
    // test counts what the collector allocates.
    public readonly List<Mesh> Meshes = new(8192);
    public int OtherTriangles;
    public IGlyphSource Glyphs { get; } = new BoxGlyphs();
    public void BeginFrame(Color background)
    {
        Meshes.Clear();
        OtherTriangles = 0;
    }
    public Matrix4x4 View;
    public void BeginWorld(in WorldView view) => View = view.View;
    public void DrawMesh(Mesh mesh, in Matrix4x4 world, Material? material) => Meshes.Add(mesh);
    public void BeginTransparent() { }
    public void DrawTriangles(ReadOnlySpan<DrawVertex> vertices, TextureRef texture) => OtherTriangles += vertices.Length / 3;
    public void EndWorld() { }
    public void BeginScreen() { }
    public void EndScreen() { }
}
