/*
 * Checks what FrameCollector asks of a render target when it draws an engine scene. Each test
 * builds a runtime, advances it with RunFrame and then hands it to the collector, so the drawing
 * reflects a scene that has already been updated. Most tests draw into a RecordingTarget, which
 * logs the calls, mesh matrices and triangle bounds for comparison with expected values. The last
 * one draws into a SoftwareTarget and looks for coloured areas in the resulting pixels.
 */
using System.Numerics;
using Frostling.Desktop.Rendering;
using Frostling.Engine;

namespace Frostling.Desktop.Tests;

public class RendererTests
{
    /// <summary>Writes down every call the collector makes, with the bounding box of each run of triangles.</summary>
    private sealed class RecordingTarget : IRenderTarget
    {
        /// <summary>
        /// One entry per call in the order made, so a test can compare the whole frame as a single
        /// list.
        /// </summary>
        public readonly List<string> Calls = new();
        /// <summary>
        /// Count holds vertices, while the text in Calls gives triangles: a quad of two triangles
        /// is 6 here and "triangles 2" there.
        /// </summary>
        public readonly List<(float MinX, float MinY, float MaxX, float MaxY, int Count)> Runs = new();
        /// <summary>
        /// Filled in draw order, one matrix for each "mesh" entry in Calls.
        /// </summary>
        public readonly List<Matrix4x4> MeshWorlds = new();
        /// <summary>
        /// Holds the view of the latest BeginWorld; it stays all zeros until the first one.
        /// </summary>
        public Matrix4x4 View;

        public IGlyphSource Glyphs { get; } = new BoxGlyphs();
        public void BeginFrame(Color background) => Calls.Add("frame");
        public void BeginWorld(in WorldView view)
        {
            View = view.View;
            Calls.Add("world");
        }

        public void DrawMesh(Mesh mesh, in Matrix4x4 world, Material? material)
        {
            MeshWorlds.Add(world);
            // The log shows the material's name, not the object's; a mesh without a material is
            // logged as "mesh " with nothing after it.
            Calls.Add("mesh " + material?.Name);
        }

        public void BeginTransparent() => Calls.Add("transparent");
        public void EndWorld() => Calls.Add("end world");
        public void BeginScreen() => Calls.Add("screen");
        public void EndScreen() => Calls.Add("end screen");

        public void DrawTriangles(ReadOnlySpan<DrawVertex> vertices, TextureRef texture)
        {
            // The bounds start inverted so that the first vertex replaces all four; an empty run
            // would leave them inverted.
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            foreach (var v in vertices)
            {
                minX = MathF.Min(minX, v.Position.X);
                minY = MathF.Min(minY, v.Position.Y);
                maxX = MathF.Max(maxX, v.Position.X);
                maxY = MathF.Max(maxY, v.Position.Y);
            }
            Runs.Add((minX, minY, maxX, maxY, vertices.Length));
            Calls.Add($"triangles {vertices.Length / 3} {texture.Kind}");
        }
    }

    private static EngineRuntime NewRuntime()
    {
        // With the Throw policy an exception inside a component is meant to surface in the test
        // rather than pass unnoticed.
        var runtime = new EngineRuntime { ErrorPolicy = ComponentErrorPolicy.Throw };
        // The pixel positions expected by the tests rest on this 540 x 960 size, whose centre is
        // (270, 480).
        runtime.Device.ScreenWidth = 540;
        runtime.Device.ScreenHeight = 960;
        return runtime;
    }

    private static SceneObject Mesh(EngineRuntime runtime, string name, Vector3 at, bool transparent)
    {
        var o = runtime.CreateObject(name);
        o.Transform.Position = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = TestMeshes.Box();
        // The material takes the object's name, which is how RecordingTarget's log can tell the
        // meshes apart.
        r.SharedMaterial = new Material(name, Color.White) { Transparent = transparent };
        return o;
    }

    /// <summary>
    /// The meshes are created in a different order from the one expected, near glass before the
    /// wall and the far glass, so creation order alone cannot pass. The camera stays at its default
    /// place, which puts z 12 farther away than z 5.
    /// </summary>
    [Fact]
    public void Opaque_meshes_come_first_then_see_through_ones_from_far_to_near_then_the_screen_canvas()
    {
        var runtime = NewRuntime();
        var cam = runtime.CreateObject("Camera");
        cam.AddComponent<Camera>();
        Mesh(runtime, "near glass", new Vector3(0, 0, 5), transparent: true);
        Mesh(runtime, "wall", new Vector3(0, 0, 20), transparent: false);
        Mesh(runtime, "far glass", new Vector3(0, 0, 12), transparent: true);
        Mesh(runtime, "behind", new Vector3(0, 0, -10), transparent: false); // behind the camera: culled
        var canvas = runtime.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var panel = runtime.CreateObject("Panel", canvas.Transform);
        panel.AddComponent<RectTransform>();
        panel.AddComponent<Image>();
        runtime.RunFrame(0.02f);

        var target = new RecordingTarget();
        new FrameCollector().Draw(runtime, target);
        Assert.Equal(["frame", "world", "mesh wall", "transparent", "mesh far glass", "mesh near glass", "end world", "screen", "triangles 2 White", "end screen"], target.Calls);
    }

    /// <summary>Each physics step: +1 in z.</summary>
    private sealed class Stepper : Component
    {
        protected override void OnPhysicsStep() => Transform.Position += new Vector3(0f, 0f, 1f);
    }

    [Fact]
    public void Stepped_meshes_and_the_camera_following_them_are_drawn_between_steps_and_stay_in_step()
    {
        var runtime = NewRuntime();
        var cam = runtime.CreateObject("Camera");
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 2f, -5f);
        cam.AddComponent<Stepper>();
        var hand = Mesh(runtime, "hand", new Vector3(0f, 0f, 3f), transparent: false);
        hand.AddComponent<Stepper>();
        var collector = new FrameCollector();
        var drawnZ = new List<float>();
        for (int frame = 0; frame < 9; frame++)
        {
            runtime.RunFrame(1f / 90f);
            // A new target for each frame keeps MeshWorlds to that frame's one mesh, as
            // Assert.Single requires; the collector is kept for the whole run.
            var target = new RecordingTarget();
            collector.Draw(runtime, target);
            var world = Assert.Single(target.MeshWorlds);
            // Both objects step by the same amount, so the offset stays (0, 0, 3) - (0, 2, -5) =
            // (0, -2, 8). If only one of the two were drawn between steps, the hand would shift in
            // view from frame to frame.
            drawnZ.Add(world.Translation.Z);
            // the camera moves with the hand, so the hand keeps its place in view on every frame
            var inView = Vector3.Transform(world.Translation, target.View);
            Assert.True(Vector3.Distance(new Vector3(0f, -2f, 8f), inView) < 1e-3f, $"frame {frame}: the hand is at {inView} in view");
        }
        // 50 steps a second against 90 frames: the drawn hand moves 5/9 of a unit every frame
        for (int i = 2; i < drawnZ.Count; i++) Assert.Equal(5f / 9f, drawnZ[i] - drawnZ[i - 1], 3);
        // Nine frames of 1/90 s make 0.1 s, which is five steps of 1/50 s, so z goes from 3 to 8.
        // The comparison is exact because the transform holds whole steps; the in-between
        // positions belong to the drawing only.
        Assert.Equal(new Vector3(0f, 0f, 8f), hand.Transform.Position);
    }

    /// <summary>
    /// Columns: method, origin, amount, then the expected minX, minY, maxX and maxY in pixels. For
    /// example, a horizontal fill of 0.25 from the right keeps 50 of the 200 pixels, so x runs from
    /// 370 - 50 = 320 to 370. With None the amount of 0.3 has no effect and the full image is
    /// expected.
    /// </summary>
    public static TheoryData<FillMethod, FillOrigin, float, float, float, float, float> Fills => new()
    {
        // A 200 x 100 image centred on a 540 x 960 screen covers x 170..370, y 430..530 (y down).
        { FillMethod.None, FillOrigin.Bottom, 0.3f, 170, 430, 370, 530 },
        { FillMethod.Horizontal, FillOrigin.Left, 0.25f, 170, 430, 220, 530 },
        { FillMethod.Horizontal, FillOrigin.Right, 0.25f, 320, 430, 370, 530 },
        { FillMethod.Vertical, FillOrigin.Bottom, 0.5f, 170, 480, 370, 530 },
        { FillMethod.Vertical, FillOrigin.Top, 0.5f, 170, 430, 370, 480 },
        { FillMethod.Radial360, FillOrigin.Top, 0.25f, 270, 430, 370, 480 }, // clockwise from the top: the top-right quarter
        { FillMethod.Radial360, FillOrigin.Bottom, 0.5f, 170, 430, 270, 530 }, // clockwise from the bottom: the left half
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public void Image_fills_cover_the_right_part_of_the_image_on_screen(FillMethod method, FillOrigin origin, float amount, float minX, float minY, float maxX, float maxY)
    {
        var runtime = NewRuntime();
        var canvas = runtime.CreateObject("Canvas");
        // A reference width equal to the screen width makes one canvas unit one pixel, so the 200
        // x 100 size can be read directly as screen pixels.
        canvas.AddComponent<Canvas>().ReferenceWidth = 540;
        var bar = runtime.CreateObject("Bar", canvas.Transform);
        bar.AddComponent<RectTransform>().SizeDelta = new Vector2(200, 100);
        var image = bar.AddComponent<Image>();
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;
        runtime.RunFrame(0.02f);

        var target = new RecordingTarget();
        new FrameCollector().Draw(runtime, target);
        var run = Assert.Single(target.Runs);
        // Edges are rounded to whole pixels so that small floating-point errors do not fail the
        // comparison. Only the bounding box is checked, not the shape inside it.
        Assert.Equal((minX, minY, maxX, maxY), (MathF.Round(run.MinX), MathF.Round(run.MinY), MathF.Round(run.MaxX), MathF.Round(run.MaxY)));
    }

    [Fact]
    public void The_software_picture_shows_world_plus_x_on_the_right_and_the_canvas_on_top()
    {
        var runtime = NewRuntime();
        runtime.Scenes.BuildList = TestScene.Content(runtime, "");
        runtime.Scenes.LoadSceneNow("Demo");
        runtime.RunFrame(0.02f);
        var target = new SoftwareTarget(540, 960);
        new FrameCollector().Draw(runtime, target);
        var picture = new Picture(540, 960, target.Pixels.ToArray());

        // The colour limits are ranges rather than exact values, so shaded pixels of the box still
        // count.
        var red = picture.CentreOf(p => p.R > 180 && p.G < 80 && p.B < 80);
        var blue = picture.CentreOf(p => p.B > 180 && p.R < 80 && p.G < 100);
        // The screen's middle is x 270, so the limits of 300 and 240 ask each box to be at least
        // 30 pixels to its own side; a mirrored picture would fail both.
        Assert.True(red.X > 300, $"the red box at +x is drawn at x {red.X}");
        Assert.True(blue.X < 240, $"the blue box at -x is drawn at x {blue.X}");
        // The Play button (pink, anchored at 15 % from the bottom) is drawn over the floor.
        var pink = picture.CentreOf(p => p.R > 200 && p.G < 140 && p.B > 120 && p.B < 190);
        // With y running down, 15 % from the bottom is 960 * 0.85 = 816, so the centre must lie
        // between 796 and 836.
        Assert.InRange(pink.Y, 960 * 0.85f - 20, 960 * 0.85f + 20);
        Assert.True(picture.DistinctColours() >= 6);
    }
}
