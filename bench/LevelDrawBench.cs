using System.Numerics;
using BenchmarkDotNet.Attributes;
using Frostling.Desktop.Rendering;
using Frostling.Engine;
using Frostling.Engine.Library;
using Frostling.Engine.Testing;
using Frostling.Game.Flow;

namespace Frostling.Bench;

/// <summary>
/// The draw list of one frame of level 25 in the shipped gameplay scene, 3 s into the run, at the
/// window's size (540 x 960): the time to collect it (the scene walked into draw calls, with the
/// level of detail of every mesh chosen) and the triangles it hands the GPU, with levels of detail
/// (<see cref="LevelOfDetail"/> on) and with every mesh in full (off: as before there were levels).
/// The triangles are printed at the end ("// level 25 frame: ..."); the triangles are the GPU's
/// cost, the collection time the CPU's. No collection may allocate.
/// </summary>
[MemoryDiagnoser]
public class LevelDrawBench
{
    private HeadlessHost _host = null!;
    private readonly FrameCollector _collector = new();
    private readonly TriangleTarget _target = new();

    [Params(false, true)]
    public bool LevelOfDetail { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        StaticState.ResetForTests();
        _host = new HeadlessHost(seed: 1);
        _host.SetScreenSize(540, 960);
        BuiltinAssets.Register(_host.Runtime.Assets);
        _host.BuildList = SceneFileSet.Load(BenchAssets.Folder()).CreateBuildList();
        GameRuntime.Current = _host.Runtime;
        _host.Runtime.Preferences.SetInt("Level", 25);
        _host.LoadScene(2);
        _host.Step();
        _host.Drag(0.5f, 0.6f, 0.52f, 0.6f, 0.3f);
        _host.StepSeconds(3f);
        _collector.LevelOfDetail = LevelOfDetail;
        _collector.Draw(_host.Runtime, _target);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// level 25 frame, levels of detail {(LevelOfDetail ? "on" : "off")}: {_collector.TrianglesDrawn} triangles in {_collector.MeshesDrawn} mesh calls ({_collector.MeshesCulled} culled)");
        _host.Dispose();
        StaticState.ResetForTests();
    }

    [Benchmark]
    public int CollectLevel25Frame()
    {
        _collector.Draw(_host.Runtime, _target);
        return _collector.TrianglesDrawn;
    }

    /// <summary>A target that takes the draw calls and does nothing with them.</summary>
    private sealed class TriangleTarget : IRenderTarget
    {
        public IGlyphSource Glyphs { get; } = new BoxGlyphs();
        public void BeginFrame(Color background) { }
        public void BeginWorld(in WorldView view) { }
        public void DrawMesh(Mesh mesh, in Matrix4x4 world, Material? material) { }
        public void BeginTransparent() { }
        public void DrawTriangles(ReadOnlySpan<DrawVertex> vertices, TextureRef texture) { }
        public void EndWorld() { }
        public void BeginScreen() { }
        public void EndScreen() { }
    }
}
