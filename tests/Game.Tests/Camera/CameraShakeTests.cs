/*
 * Checks a camera shake that turns its own object, and a follower that keeps a fixed offset from a
 * player. Shaker and Follower each build a headless host, publish it as the current runtime and
 * hand it to the test, which must dispose it. Time passes only through host.Step, so durations are
 * counted in steps and not in seconds.
 */
using System.Numerics;
using Frostling.Engine;
using Frostling.Engine.Testing;
using Frostling.Game.Camera;
using Frostling.Game.Flow;

namespace Frostling.Game.Tests.Camera;

/// <summary>The shake on its own (not applied by a follow camera), and the simple follower.</summary>
[Collection(StaticGameStateCollection.Name)]
public class CameraShakeTests : GameStateTest
{
    private static (HeadlessHost Host, dg_cameraShake Shake) Shaker()
    {
        // The fixed seed makes the random angles repeat from run to run, which the lower bound in
        // AssertAxis relies on.
        var host = new HeadlessHost(seed: 11) { FrameSeconds = 0.02f };
        GameRuntime.Current = host.Runtime;
        var shake = host.Runtime.CreateObject("Eye").AddComponent<dg_cameraShake>();
        host.Step();
        return (host, shake);
    }

    /// <summary>
    /// The step counts follow from the decay: 0.3 * 0.93^46 is about 0.01065, still over 0.01, and
    /// 0.3 * 0.93^47 is about 0.0099. A larger magnitude takes longer, 70 steps for 1.5.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 47)]
    [InlineData(0.8f, 61)]
    [InlineData(1.5f, 70)]
    public void A_shake_lasts_until_93_percent_a_step_brings_it_under_a_hundredth(float magnitude, int steps)
    {
        var (host, shake) = Shaker();
        // In a using declaration the underscore is a real variable, so the host is disposed when
        // the test ends.
        using var _ = host;
        shake.Transform.Rotation = Rotation.Euler(10f, 20f, 0f);
        shake.Shake(magnitude);
        var rest = shake.Transform.Rotation;

        int moved = 0;
        // The 20 extra steps show that the decay stops: only steps that lower the magnitude are
        // counted, and it stays at its last value instead of going to zero.
        for (int i = 0; i < steps + 20; i++)
        {
            float before = shake.shakeMagnitude;
            host.Step();
            if (shake.shakeMagnitude < before) moved++;
        }

        Assert.Equal(steps, moved);
        Assert.Equal(magnitude * MathF.Pow(0.93f, steps), shake.shakeMagnitude, 1e-4f);
        Assert.Equal(rest, shake.Transform.Rotation);
    }

    [Theory]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(false, false, true)]
    [InlineData(true, true, false)]
    [InlineData(true, true, true)]
    [InlineData(false, false, false)]
    public void Only_the_axes_left_on_shake(bool x, bool y, bool z)
    {
        var (host, shake) = Shaker();
        using var _ = host;
        shake.shake_x = x;
        shake.shake_y = y;
        shake.shake_z = z;
        shake.Shake(1.5f);

        var largest = Vector3.Zero;
        for (int i = 0; i < 70; i++)
        {
            host.Step();
            // ToEuler gives a turn of -0.5° as 359.5, so without Signed its absolute value would
            // look like a huge turn.
            var e = Rotation.ToEuler(shake.Transform.Rotation);
            var angles = new Vector3(Signed(e.X), Signed(e.Y), Signed(e.Z));
            largest = Vector3.Max(largest, Vector3.Abs(angles));
        }

        // A shake of 1.5 needs all 70 steps, so the loop has covered the whole of it.
        Assert.True(shake.shakeMagnitude <= dg_cameraShake.Threshold);
        AssertAxis(x, largest.X);
        AssertAxis(y, largest.Y);
        AssertAxis(z, largest.Z);
    }

    /// <summary>An angle of [0, 360) as one of (-180, 180].</summary>
    private static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    /// <summary>
    /// A shaking axis must turn visibly but by no more than the magnitude of 1.5, with a little
    /// room for rounding. A cleared axis may show only conversion error.
    /// </summary>
    private static void AssertAxis(bool shakes, float largest)
    {
        if (shakes) Assert.InRange(largest, 0.2f, 1.5f + 1e-3f);
        else Assert.True(largest < 1e-3f, $"a cleared axis turned by {largest}°");
    }

    [Fact]
    public void Reset_rotation_makes_the_shake_return_to_no_turn()
    {
        var (host, shake) = Shaker();
        using var _ = host;
        shake.Transform.Rotation = Rotation.Euler(30f, 0f, 0f);
        shake.LittleShake();
        // Called after the shake has begun, so the 30° tilt is dropped as the rotation to return
        // to.
        shake.ResetRotation();

        // Enough steps for a shake of up to about 0.77 to end, as 0.77 * 0.93^60 is about 0.0099.
        host.Step(60);

        Assert.Equal(Quaternion.Identity, shake.Transform.Rotation);
    }

    // ------------------------------------------------------------ the simple follower

    private static (HeadlessHost Host, CameraFollower Follower, SceneObject Player) Follower(float lerpFactor)
    {
        var host = new HeadlessHost { FrameSeconds = 0.02f };
        GameRuntime.Current = host.Runtime;
        var player = host.Runtime.CreateObject("Player");
        player.Transform.Position = new Vector3(1f, 0f, 2f);
        var eye = host.Runtime.CreateObject("Eye");
        // The eye stays inactive until the player and the factor are set, because activation
        // already places it: its own position (0, 5, -8) is taken as the offset and added to the
        // player's (1, 0, 2).
        eye.SetActive(false);
        eye.Transform.Position = new Vector3(0f, 5f, -8f);
        var follower = eye.AddComponent<CameraFollower>();
        follower.player = player;
        follower.lerpFactor = lerpFactor;
        eye.SetActive(true);
        return (host, follower, player);
    }

    [Fact]
    public void The_follower_keeps_its_start_position_as_the_offset_from_the_player()
    {
        var (host, follower, player) = Follower(1f);
        using var _ = host;
        // Read before any step, so this is the placement made on activation.
        Assert.Equal(new Vector3(1f, 5f, -6f), follower.Transform.Position);

        player.Transform.Position = new Vector3(-2f, 0f, 30f);
        host.Step();

        Assert.Equal(new Vector3(-2f, 5f, 22f), follower.Transform.Position);
    }

    [Fact]
    public void The_follower_stays_within_its_radius_of_the_origin()
    {
        var (host, follower, player) = Follower(1f);
        using var _ = host;

        // The goal would be (0, 5, 192); the follower ends at the distance Radius from the origin
        // instead.
        player.Transform.Position = new Vector3(0f, 0f, 200f);
        host.Step();

        Assert.Equal(follower.Radius, follower.Transform.Position.Length(), 1e-3f);
    }

    [Fact]
    public void With_no_smoothing_the_follower_never_moves()
    {
        var (host, follower, player) = Follower(0f);
        using var _ = host;
        var start = follower.Transform.Position;

        player.Transform.Position = new Vector3(4f, 1f, 60f);
        host.Step(30);

        Assert.Equal(start, follower.Transform.Position);
    }

    [Fact]
    public void The_follower_switches_itself_off_without_a_target_and_zooms_only_at_once()
    {
        var (host, follower, _) = Follower(1f);
        using var __ = host;
        var eye = follower.SceneObject.AddComponent<Engine.Camera>();
        eye.Tag = Engine.Camera.MainCameraTag;
        host.Step();

        // No step runs from here on, so the asserts see what the calls do at once. A zoom with a
        // duration leaves the field of view at 60, and one with zero sets it, even though the
        // follower is switched off by then.
        follower.SetTarget(null);
        follower.ZoomTo(35f, 0.5f);
        float unchanged = follower.Zoom;
        follower.ZoomTo(35f, 0f);

        Assert.False(follower.Enabled);
        Assert.Equal(60f, unchanged);
        Assert.Equal(35f, eye.FieldOfView);
    }
}
