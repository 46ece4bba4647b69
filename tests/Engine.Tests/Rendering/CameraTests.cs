/*
 * Checks the camera's projection maths in both perspective and orthographic mode on a 1080 × 1920
 * screen. The projection tests take a camera from NewCamera, move world points to pixels and back,
 * and compare the results with values worked out by hand or from the camera's own axes. Screen
 * points carry the pixel in X and Y, with Y growing downwards, and the distance along the view
 * direction in Z. The last test builds its own runtime and covers how the main camera is picked.
 */
using System.Numerics;

namespace Frostling.Engine.Tests.Rendering;

public class CameraTests
{
    private const int Width = 1080;
    private const int Height = 1920;

    /// <summary>
    /// The screen size is set before the camera exists, and one frame runs once the pose is in
    /// place. Tests that change the field of view, size, near or far afterwards run no further
    /// frame, so those changes must show in the next projection call.
    /// </summary>
    private static Camera NewCamera(Vector3 position, Vector3 euler, bool orthographic = false)
    {
        var rt = new EngineRuntime(1) { ErrorPolicy = ComponentErrorPolicy.Throw };
        rt.Device.ScreenWidth = Width;
        rt.Device.ScreenHeight = Height;
        var cam = rt.CreateObject("Main Camera").AddComponent<Camera>();
        cam.Transform.Position = position;
        cam.Transform.EulerAngles = euler;
        cam.Orthographic = orthographic;
        rt.RunFrame(0.02f);
        return cam;
    }

    public static TheoryData<Vector3, Vector3, bool> Poses() => new()
    {
        { Vector3.Zero, Vector3.Zero, false },
        { new(0, 12, -12), new(30, 0, 0), false },
        { new(3, -2, 7), new(10, 135, 20), false },
        { new(-4, 5, 1), new(-40, 250, 0), false },
        { Vector3.Zero, Vector3.Zero, true },
        { new(3, -2, 7), new(10, 135, 20), true },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void Points_right_of_above_ahead_of_and_behind_the_camera_land_where_they_should(Vector3 position, Vector3 euler, bool orthographic)
    {
        var cam = NewCamera(position, euler, orthographic);
        var t = cam.Transform;
        // A point on the view axis must land in the middle of the screen whatever the pose. The
        // other probes step sideways from it along the camera's own axes, so one set of
        // expectations serves every pose.
        var ahead = position + t.Forward * 10f;

        var centre = cam.WorldToScreen(ahead);
        var right = cam.WorldToScreen(ahead + t.Right * 2f);
        var up = cam.WorldToScreen(ahead + t.Up * 2f);
        var behind = cam.WorldToScreen(position - t.Forward * 5f);

        Assert.Equal(Width / 2f, centre.X, 2);
        Assert.Equal(Height / 2f, centre.Y, 2);
        // Z is the distance in world units along the view direction, not a depth squeezed into the
        // range -1 to 1.
        Assert.Equal(10f, centre.Z, 3);
        Assert.True(right.X > Width / 2f + 1f, $"right of the camera should be right of centre, got {right}");
        Assert.Equal(Height / 2f, right.Y, 2);
        Assert.True(up.Y < Height / 2f - 1f, $"above the camera should be in the upper half, got {up}");
        Assert.Equal(Width / 2f, up.X, 2);
        // A point behind the camera keeps a negative Z in both modes, which is how a caller can
        // tell it from a visible one.
        Assert.Equal(-5f, behind.Z, 3);
    }

    [Theory]
    // A 90° vertical field of view on a 1080 × 1920 screen: one unit ahead, the screen spans
    // y from -1 to 1 and x from -0.5625 to 0.5625.
    [InlineData(0f, 1f, 1f, 540f, 0f)]
    [InlineData(0.5625f, 0f, 1f, 1080f, 960f)]
    [InlineData(-0.5625f, -1f, 1f, 0f, 1920f)]
    [InlineData(0.5f, 1f, 4f, 540f + 0.5f / 4f / 0.5625f * 540f, 960f - 0.25f * 960f)]
    public void A_perspective_camera_uses_the_vertical_field_of_view_and_the_screen_aspect(float x, float y, float z, float px, float py)
    {
        // Half the visible height at depth z is z · tan 45° = z, and half the width is 0.5625 z.
        // For (0.5, 1, 4) that gives x = 540 + 0.5 / 2.25 · 540 = 660 and y = 960 - 1 / 4 · 960 =
        // 720.
        var cam = NewCamera(Vector3.Zero, Vector3.Zero);
        cam.FieldOfView = 90f;

        var s = cam.WorldToScreen(new Vector3(x, y, z));

        Assert.Equal(px, s.X, 1);
        Assert.Equal(py, s.Y, 1);
        Assert.Equal(z, s.Z, 4);
    }

    [Theory]
    [InlineData(0f, 5f, 3f, 540f, 0f)]
    [InlineData(2.8125f, 0f, 7f, 1080f, 960f)]
    [InlineData(-2.8125f, -2.5f, 50f, 0f, 1440f)]
    public void An_orthographic_camera_shows_twice_its_size_in_height_at_any_depth(float x, float y, float z, float px, float py)
    {
        // With size 5 the view reaches 5 units up and 5 · 0.5625 = 2.8125 units sideways, and
        // depth plays no part. So y = -2.5 lands at 960 + 0.5 · 960 = 1440 even at z = 50.
        var cam = NewCamera(Vector3.Zero, Vector3.Zero, orthographic: true);
        cam.OrthographicSize = 5f;

        var s = cam.WorldToScreen(new Vector3(x, y, z));

        Assert.Equal(px, s.X, 1);
        Assert.Equal(py, s.Y, 1);
        Assert.Equal(z, s.Z, 4);
    }

    /// <summary>
    /// Two opposite corners, the centre and two uneven points, each in both modes and at depths
    /// from 0.5 to 300.
    /// </summary>
    public static TheoryData<bool, float, float, float> ScreenPoints()
    {
        var data = new TheoryData<bool, float, float, float>();
        foreach (bool ortho in new[] { false, true })
        {
            data.Add(ortho, 0f, 0f, 12f);
            data.Add(ortho, Width, Height, 12f);
            data.Add(ortho, 540f, 960f, 0.5f);
            data.Add(ortho, 100f, 1700f, 300f);
            data.Add(ortho, 1000f, 20f, 3f);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ScreenPoints))]
    public void ScreenToWorld_is_the_inverse_of_WorldToScreen(bool orthographic, float px, float py, float depth)
    {
        // Pitch, yaw and roll are all non-zero, so an inverse that undoes the rotations in the
        // wrong order cannot pass by luck.
        var cam = NewCamera(new Vector3(2, 11, -9), new Vector3(25, -15, 5), orthographic);

        var world = cam.ScreenToWorld(new Vector3(px, py, depth));
        var back = cam.WorldToScreen(world);

        Assert.Equal(px, back.X, 1);
        Assert.Equal(py, back.Y, 1);
        Assert.Equal(depth, back.Z, 3);
        // The depth is the distance along the view direction.
        Assert.Equal(depth, Vector3.Dot(world - cam.Transform.Position, cam.Transform.Forward), 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_ray_through_a_pixel_passes_through_the_point_seen_there(bool orthographic)
    {
        var cam = NewCamera(new Vector3(1, 8, -6), new Vector3(35, 10, 0), orthographic);
        var target = new Vector3(-2, 0.5f, 9);
        var pixel = cam.WorldToScreen(target);

        var (origin, direction) = cam.ScreenPointToRay(new Vector2(pixel.X, pixel.Y));

        Assert.Equal(1f, direction.Length(), 4);
        // The ray starts on the near plane, not at the camera position. In orthographic mode the
        // origin also shifts sideways with the pixel.
        Assert.Equal(cam.Near, Vector3.Dot(origin - cam.Transform.Position, cam.Transform.Forward), 3);
        // Projects the target onto the ray. A positive length puts it in front of the origin, and
        // what remains between that spot and the target is the sideways miss.
        float along = Vector3.Dot(target - origin, direction);
        Assert.True(along > 0f);
        Assert.True(Vector3.Distance(origin + direction * along, target) < 1e-3f, "the ray misses the point");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_projection_maps_near_and_far_to_minus_one_and_one_like_OpenGL(bool orthographic)
    {
        var cam = NewCamera(new Vector3(0, 3, -4), new Vector3(20, 30, 0), orthographic);
        cam.Near = 0.5f;
        cam.Far = 80f;
        var t = cam.Transform;

        // Reads the matrix on each call, after near and far were set. The divide by W turns clip
        // space into normalised depth; it matters in perspective, where W varies with distance.
        float NdcDepth(float distance)
        {
            var clip = Vector4.Transform(new Vector4(t.Position + t.Forward * distance, 1f), cam.ViewProjectionMatrix);
            return clip.Z / clip.W;
        }

        Assert.Equal(-1f, NdcDepth(0.5f), 4);
        Assert.Equal(1f, NdcDepth(80f), 3);
        Assert.InRange(NdcDepth(20f), -1f, 1f);
    }

    [Fact]
    public void The_main_camera_is_the_first_enabled_one_tagged_MainCamera_else_the_first_enabled_one()
    {
        // No frame runs in this test, so adding, tagging, disabling and deactivating must each
        // affect the very next lookup.
        var rt = new EngineRuntime(1) { ErrorPolicy = ComponentErrorPolicy.Throw };
        Assert.Null(Camera.Main(rt));

        var plain = rt.CreateObject("plain").AddComponent<Camera>();
        var tagged = rt.CreateObject("tagged").AddComponent<Camera>();
        Assert.Same(plain, Camera.Main(rt));

        // The tag outranks creation order: the tagged camera was added second and still wins until
        // it is disabled.
        tagged.Tag = Camera.MainCameraTag;
        Assert.Same(tagged, Camera.Main(rt));

        tagged.Enabled = false;
        Assert.Same(plain, Camera.Main(rt));

        plain.SceneObject.SetActive(false);
        Assert.Null(Camera.Main(rt));
    }
}
