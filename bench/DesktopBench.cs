using System.Numerics;
using BenchmarkDotNet.Attributes;
using Frostling.Desktop.Rendering;
using Frostling.Engine;

namespace Frostling.Bench;

/// <summary>
/// The host's per-frame drawing work on the CPU, without a GPU: walking a scene of a chain of 100
/// donuts, a track, trails, particles, a world-space money text and a screen-space HUD into draw calls
/// (a target that only counts them), and the software rasteriser that draws headless screenshots,
/// with boxes for letters and with the system font's letters (boxes again where it has none).
/// The first must allocate nothing per frame.
/// </summary>
[MemoryDiagnoser]
public class DesktopBench
{
    private EngineRuntime _runtime = null!;
    private readonly FrameCollector _collector = new();
    private readonly CountingTarget _counting = new();
    private SoftwareTarget _software = null!;
    private SoftwareTarget _lettered = null!;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new EngineRuntime();
        _runtime.Device.ScreenWidth = 540;
        _runtime.Device.ScreenHeight = 960;
        var cam = _runtime.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 6, -10);
        cam.Transform.EulerAngles = new Vector3(25, 0, 0);
        _runtime.CreateObject("Sun").AddComponent<Light>().Transform.EulerAngles = new Vector3(50, -30, 0);
        var donut = BenchMeshes.Torus(32, 16);
        var dough = new Material("Dough", new Color(0.85f, 0.55f, 0.3f), 0.6f);
        for (int i = 0; i < 100; i++)
        {
            var d = _runtime.CreateObject($"Donut {i}");
            d.Transform.Position = new Vector3(0, 0.3f, i * 1.2f);
            var r = d.AddComponent<MeshRenderer>();
            r.Mesh = donut;
            r.SharedMaterial = dough;
        }
        var track = _runtime.CreateObject("Track");
        track.Transform.LocalScale = new Vector3(10, 1, 200);
        var tr = track.AddComponent<MeshRenderer>();
        tr.Mesh = BenchMeshes.Torus(4, 3);
        tr.SharedMaterial = new Material("Floor", new Color(0.9f, 0.85f, 0.8f));
        var sparks = _runtime.CreateObject("Sparks");
        var ps = sparks.AddComponent<ParticleSystem>();
        ps.EmissionRate = 60;
        ps.StartLifetime = 1;
        var trail = _runtime.CreateObject("Trail");
        trail.AddComponent<TrailRenderer>().MinVertexDistance = 0.01f;
        trail.AddComponent<Mover>();

        var money = _runtime.CreateObject("Money");
        var wc = money.AddComponent<Canvas>();
        wc.RenderMode = CanvasRenderMode.WorldSpace;
        wc.UnitsPerPixel = 0.01f;
        Label(money, "$1,250", 80);
        var hud = _runtime.CreateObject("HUD");
        hud.AddComponent<Canvas>();
        for (int i = 0; i < 8; i++)
        {
            var panel = _runtime.CreateObject($"Panel {i}", hud.Transform);
            var rt = panel.AddComponent<RectTransform>();
            rt.SizeDelta = new Vector2(400, 80);
            rt.AnchoredPosition = new Vector2(0, -700 + i * 180);
            var image = panel.AddComponent<Image>();
            image.FillMethod = i % 2 == 0 ? FillMethod.Horizontal : FillMethod.Radial360;
            image.FillAmount = 0.6f;
            Label(panel, $"Level {i + 1}  1.2k", 48);
        }
        for (int i = 0; i < 120; i++) _runtime.RunFrame(1f / 90f);
        _software = new SoftwareTarget(540, 960);
        _lettered = new SoftwareTarget(540, 960, SoftwareGlyphs.Load(new EngineLog(), fontFile: null));
        // Let the texts fit themselves by the letters drawn, as a headless run does.
        UiSystem.For(_runtime).TextMeasurer = new GlyphTextMeasurer(_lettered.Glyphs);
        _collector.Draw(_runtime, _lettered);
    }

    private void Label(SceneObject parent, string content, float size)
    {
        var o = _runtime.CreateObject("Label", parent.Transform);
        var rt = o.AddComponent<RectTransform>();
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        var t = o.AddComponent<Text>();
        t.Content = content;
        t.FontSize = size;
        t.OutlineColor = Color.Black;
    }

    /// <summary>One frame's walk of the model into draw calls.</summary>
    [Benchmark(Baseline = true)]
    public int CollectFrame()
    {
        _counting.Triangles = 0;
        _collector.Draw(_runtime, _counting);
        return _counting.Triangles;
    }

    /// <summary>A headless screenshot's picture of the same frame.</summary>
    [Benchmark]
    public void SoftwarePicture() => _collector.Draw(_runtime, _software);

    /// <summary>The same picture with the letters drawn from the font (their bitmaps made in the setup, as after a run's first screenshot).</summary>
    [Benchmark]
    public void SoftwarePictureWithLetters() => _collector.Draw(_runtime, _lettered);

    private sealed class Mover : Component
    {
        protected internal override void OnFrame() => Transform.Position = new Vector3(MathF.Sin(Runtime.Time.TimeSinceStart * 3) * 3, 1, Runtime.Time.TimeSinceStart);
    }

    private sealed class CountingTarget : IRenderTarget
    {
        public int Triangles;
        public IGlyphSource Glyphs { get; } = new BoxGlyphs();
        public void BeginFrame(Color background) { }
        public void BeginWorld(in WorldView view) { }
        public void DrawMesh(Mesh mesh, in Matrix4x4 world, Material? material) => Triangles += mesh.TriangleCount;
        public void BeginTransparent() { }
        public void DrawTriangles(ReadOnlySpan<DrawVertex> vertices, TextureRef texture) => Triangles += vertices.Length / 3;
        public void EndWorld() { }
        public void BeginScreen() { }
        public void EndScreen() { }
    }
}

internal static class BenchMeshes
{
    /// <summary>A ring in the x-z plane (benchmark geometry only; winding does not matter here).</summary>
    public static Mesh Torus(int segments, int sides)
    {
        var p = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        for (int i = 0; i <= segments; i++)
        {
            for (int j = 0; j <= sides; j++)
            {
                float u = i / (float)segments * MathF.Tau, v = j / (float)sides * MathF.Tau;
                var normal = new Vector3(MathF.Cos(u) * MathF.Cos(v), MathF.Sin(v), MathF.Sin(u) * MathF.Cos(v));
                p.Add(new Vector3(MathF.Cos(u) * 0.5f, 0, MathF.Sin(u) * 0.5f) + normal * 0.22f);
                n.Add(normal);
                uv.Add(new Vector2(i / (float)segments, j / (float)sides));
            }
        }
        for (int i = 0; i < segments; i++)
        {
            for (int j = 0; j < sides; j++)
            {
                int a = i * (sides + 1) + j, b = a + sides + 1;
                idx.AddRange([a, b, b + 1, a, b + 1, a + 1]);
            }
        }
        return new Mesh("BenchTorus", p.ToArray(), n.ToArray(), uv.ToArray(), idx.ToArray());
    }
}
