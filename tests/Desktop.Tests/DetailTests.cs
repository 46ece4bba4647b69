using System.Numerics;
using Frostling.Desktop.Rendering;
using Frostling.Engine;
using Frostling.Engine.Library;
using Frostling.Engine.Testing;
using Frostling.Game.Flow;
using Xunit.Abstractions;

namespace Frostling.Desktop.Tests;

/// <summary>Levels of detail in the shipped game: which level each object of a running level is drawn at.</summary>
public class DetailTests
{
    private readonly ITestOutputHelper _out;

    public DetailTests(ITestOutputHelper output) => _out = output;

    [Fact]
    public void Probe()
    {
        using var run = PlayedLevel.Start(25, 3f);
        var target = new LevelTarget();
        var collector = new FrameCollector();
        foreach (var set in new[] { new[] { 120f, 60f, 30f }, new[] { 40f, 24f, 12f }, new[] { 48f, 30f, 16f }, new[] { 40f, 30f, 20f } })
        {
            set.CopyTo(DetailChoice.MinPixels, 0);
            foreach (var r in RenderRegistry.For(run.Host.Runtime).MeshRenderers) r.DrawnLevel = -1;
            collector.Draw(run.Host.Runtime, target);
            _out.WriteLine($"thresholds {string.Join(",", set)}: {collector.TrianglesDrawn} triangles, {collector.MeshesDrawn} meshes; full {target.Meshes.Sum(m => m.Levels[0].TriangleCount)}");
        }
        var cam = run.Host.Runtime.GetFrameSystem<UiSystem>();
        foreach (var r in RenderRegistry.For(run.Host.Runtime).MeshRenderers)
        {
            if (r.Mesh is null || r.DrawnLevel < 0) continue;
            _out.WriteLine($"{PathOf(r.Transform)} {r.Mesh.Name} level {r.DrawnLevel} {collector.ScreenPixels(r.Mesh, r.Transform.GetInterpolatedWorldMatrix(1f)):0}");
        }
        _out.WriteLine($"{collector.TrianglesDrawn} triangles, {collector.MeshesDrawn} meshes");
    }

    private static string PathOf(Transform t) => t.Parent is null ? t.SceneObject.Name : PathOf(t.Parent) + "/" + t.SceneObject.Name;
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
        host.Runtime.Preferences.SetInt("Level", level);
        host.LoadScene(2);
        host.Step();
        if (drag) host.Drag(0.5f, 0.6f, 0.52f, 0.6f, 0.3f);
        host.StepSeconds(seconds);
        return new PlayedLevel(host);
    }

    public void Dispose() => Host.Dispose();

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

/// <summary>A target that keeps the meshes drawn and how many triangles.</summary>
internal sealed class LevelTarget : IRenderTarget
{
    public readonly List<Mesh> Meshes = new();
    public IGlyphSource Glyphs { get; } = new BoxGlyphs();
    public void BeginFrame(Color background) => Meshes.Clear();
    public void BeginWorld(in WorldView view) { }
    public void DrawMesh(Mesh mesh, in Matrix4x4 world, Material? material) => Meshes.Add(mesh);
    public void BeginTransparent() { }
    public void DrawTriangles(ReadOnlySpan<DrawVertex> vertices, TextureRef texture) { }
    public void EndWorld() { }
    public void BeginScreen() { }
    public void EndScreen() { }
}
