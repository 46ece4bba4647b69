/*
 * Checks where the follow camera goes, where it looks, and how warnings, limits and the shake
 * affect it. One group of tests loads the gameplay scene and moves the snake's transform by hand;
 * the other uses BareCamera, where nothing but the given setup acts on the camera. In both, a test
 * changes the target, runs a step and compares the camera with a goal worked out from the
 * component's own fields. The first step jumps to the goal, so tests of the smoothing must use
 * that step up first.
 */
using System.Numerics;
using Frostling.Engine;
using Frostling.Engine.Testing;
using Frostling.Game.Camera;
using Frostling.Game.Flow;
using Frostling.Game.Tests.Flow;

namespace Frostling.Game.Tests.Camera;

/// <summary>The follow camera, on the shipped gameplay scene and on a bare camera.</summary>
[Collection(StaticGameStateCollection.Name)]
public class FollowCameraTests : GameStateTest
{
    /// <summary>The gameplay scene stepped one physics step per frame.</summary>
    private static HeadlessHost Gameplay(Action<PreferenceStore>? before = null)
    {
        var host = GameManagerScene.Gameplay(before);
        host.FrameSeconds = 0.02f;
        return host;
    }

    /// <summary>
    /// Looked up through the static manager on each use, so it works only after Gameplay has loaded
    /// the scene.
    /// </summary>
    private static dg_advancedCamFollow Follow => GameManagerScene.Manager.mainCam.GetComponent<dg_advancedCamFollow>()!;

    private static Transform Hand => GameManagerScene.Manager.Snake.Transform;

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Sideways_the_camera_follows_only_with_moveCamera_1_and_then_to_a_fraction_of_the_goal_from_0(int moveCamera)
    {
        using var host = Gameplay(p => p.SetInt(PrefKeys.MoveCamera, moveCamera));
        var follow = Follow;
        float k = 1f / follow.laziness;

        foreach (float x in new[] { 4f, -3f, 5f, 1f })
        {
            Hand.Position = new Vector3(x, 0f, 20f);
            // The x is a fraction of the goal itself, not of the way left from the last position.
            // With a laziness of 4 and no offset, x 4 gives 1 and then x -3 gives -0.75, where
            // smoothing from 1 would give 0.
            host.Step();
            // The hand's own collider is centred on it, so the box centre is at its x.
            float expected = moveCamera == 1 ? k * (x + follow.generalOffset.X) : 0f;
            Assert.Equal(expected, follow.Transform.Position.X, 4);
        }
    }

    /// <summary>
    /// The fraction is 1 / laziness held within 0 to 1: 0.5 would give 2 and so counts as 1, zero
    /// also covers the whole way, and a negative laziness leaves the camera where it is.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0f, 1f)]
    [InlineData(0.5f, 1f)]
    [InlineData(4f, 0.25f)]
    [InlineData(-2f, 0f)]
    public void Each_step_the_camera_covers_one_over_laziness_of_the_way_in_height_and_depth(float laziness, float fraction)
    {
        using var host = Gameplay();
        var follow = Follow;
        var eye = follow.Transform;
        // Uses up the first step, which jumps whatever the laziness is.
        host.Step();
        follow.laziness = laziness;
        // Moving the hand off its start would start the run (and close the camera in); this test moves it by hand.
        GameConstants.LevelStarted = true;
        Hand.Position = new Vector3(0f, 0f, 50f);
        var before = eye.Position;

        host.Step();

        // Box of the hand's collider: y 0 to 1.2, z 49.4 to 50.6. The least distance decides.
        var goal = new Vector3(0f, 0.6f + follow.generalOffset.Y, 50f - follow.minDistance + follow.generalOffset.Z);
        Assert.Equal(before.Y + fraction * (goal.Y - before.Y), eye.Position.Y, 3);
        Assert.Equal(before.Z + fraction * (goal.Z - before.Z), eye.Position.Z, 3);
        // whereCameraShouldBe holds the full goal, also when the camera has covered only part of
        // the way or none.
        Assert.Equal(goal.Y, follow.whereCameraShouldBe.Y, 4);
        Assert.Equal(goal.Z, follow.whereCameraShouldBe.Z, 4);
        // Looking at the box centre.
        var toCentre = Vector3.Normalize(new Vector3(0f, 0.6f, 50f) - eye.Position);
        // The direction is taken from the position after the move, so the camera must turn after
        // it has moved. The bound allows about a quarter of a degree.
        Assert.True(Vector3.Dot(eye.Forward, toCentre) > 0.99999f);
    }

    /// <summary>
    /// The end view gives 25° whatever the game setting; without it, setting 0 gives 30° and
    /// setting 1 gives 25°.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 30f)]
    [InlineData(false, 1, 25f)]
    [InlineData(true, 0, 25f)]
    [InlineData(true, 1, 25f)]
    public void Without_the_look_at_the_camera_tilts_down_by_the_variant_or_the_end_view(bool endView, int gameSetting, float tilt)
    {
        using var host = Gameplay();
        var follow = Follow;
        // The look-at has to be off, or it would decide the rotation instead of the tilt.
        follow.followTargetsCenter = false;
        follow.endView = endView;
        GameManagerScene.Manager.gameSetting = gameSetting;

        host.Step();

        Assert.True(Quaternion.Dot(Rotation.Euler(tilt, 0f, 0f), follow.Transform.Rotation) > 0.999999f);
    }

    [Fact]
    public void The_shake_rides_on_the_look_at_and_dies_away()
    {
        using var host = Gameplay();
        var follow = Follow;
        var shake = follow.GetComponent<dg_cameraShake>()!;
        Assert.True(shake.managedExternally);
        Assert.True(follow.manageCamShake);
        host.Step();

        shake.BigShake();
        float largest = 0f;
        // Seventy steps bring a magnitude of 1.5 under the threshold, as 1.5 * 0.93^70 is about
        // 0.0093.
        for (int step = 0; step < 70; step++)
        {
            host.Step();
            largest = MathF.Max(largest, OffLookAt(follow));
        }
        // One more step with the shake over, so that the view measured below is the plain look-at.
        host.Step();

        // The upper bound is a turn of 1.5° on all three axes together, about 2.6°.
        Assert.InRange(largest, 0.1f, 1.5f * MathF.Sqrt(3f));
        Assert.True(OffLookAt(follow) < 1e-2f);
        Assert.True(shake.shakeMagnitude <= dg_cameraShake.Threshold);
    }

    /// <summary>Degrees between the camera's view and the direction to the box centre.</summary>
    private static float OffLookAt(dg_advancedCamFollow follow)
    {
        var t = follow.Transform;
        // Rounding can push the dot product just past 1, where Acos returns NaN, hence the clamp.
        float cos = Math.Clamp(Vector3.Dot(t.Forward, Vector3.Normalize(follow.center - t.Position)), -1f, 1f);
        return MathF.Acos(cos) * Rotation.Rad2Deg;
    }

    // ------------------------------------------------------------ a bare camera

    private static (HeadlessHost Host, dg_advancedCamFollow Follow, List<string> Log) BareCamera(Action<SceneObject>? set = null)
    {
        var host = new HeadlessHost { FrameSeconds = 0.02f };
        GameRuntime.Current = host.Runtime;
        var log = new List<string>();
        // The sink is added before the camera is activated, so messages logged on activation are
        // caught too. The level comes first in each line, which lets a test tell a warning from
        // other entries with the same text.
        host.Runtime.Log.AddSink(e => log.Add($"{e.Level}: {e.Message}"));
        var eye = host.Runtime.CreateObject("Eye");
        eye.SetActive(false);
        eye.Transform.Position = new Vector3(0f, 0f, -10f);
        eye.AddComponent<Engine.Camera>();
        var follow = eye.AddComponent<dg_advancedCamFollow>();
        follow.followTargetsCenter = false;
        // The callback runs while the eye is inactive and after the defaults, so it can add
        // components and override any field before activation.
        set?.Invoke(eye);
        eye.SetActive(true);
        return (host, follow, log);
    }

    [Fact]
    public void Without_targets_the_camera_warns_once_and_follows_the_origin()
    {
        var (host, follow, log) = BareCamera();
        using var _ = host;

        // Several steps, so that a warning repeated on each step would fail the check for a single
        // line.
        host.Step(5);

        Assert.Single(log, l => l.Contains(dg_advancedCamFollow.NoTargetWarning, StringComparison.Ordinal));
        Assert.True(follow.warningAlreadyShown);
        Assert.Equal(new Vector3(0f, 0f, -10f), follow.Transform.Position);
    }

    [Fact]
    public void Limits_without_a_box_collider_are_switched_off_with_a_warning()
    {
        var (host, follow, log) = BareCamera(eye => eye.GetComponent<dg_advancedCamFollow>()!.useLimits = true);
        using var _ = host;

        host.Step();

        Assert.False(follow.useLimits);
        Assert.Null(follow.limits);
        var lines = log.Where(l => l.Contains(dg_advancedCamFollow.NoLimitsWarning, StringComparison.Ordinal)).ToList();
        // The text is logged twice, but only one of the two entries has the warning level.
        Assert.Equal(2, lines.Count);
        Assert.Single(lines, l => l.StartsWith("Warning", StringComparison.Ordinal));
    }

    /// <summary>
    /// The limits reach from -10 to 10 on both axes, and half the visible area must fit inside: 10
    /// - 3.2476 = 6.7524 sideways and 10 - 5.7735 = 4.2265 in height. A target within these bounds,
    /// as in the last case, is left as it is.
    /// </summary>
    [Theory]
    [InlineData(9f, 8f, 6.7524f, 4.2265f)]
    [InlineData(-9f, -8f, -6.7524f, -4.2265f)]
    [InlineData(2f, -1f, 2f, -1f)]
    public void With_limits_the_box_centre_stays_where_the_visible_area_fits_inside_them(float x, float y, float clampedX, float clampedY)
    {
        var target = (Transform?)null;
        var (host, follow, _) = BareCamera(eye =>
        {
            var box = eye.AddComponent<BoxCollider>();
            box.Size = new Vector3(20f, 20f, 1f);
            var f = eye.GetComponent<dg_advancedCamFollow>()!;
            f.useLimits = true;
            f.laziness = 1f;
            // The target needs the runtime that BareCamera creates, so it is made in the callback
            // and passed out through the captured variable.
            target = eye.Runtime.CreateObject("Target").Transform;
            f.targets[0] = target;
        });
        using var _ = host;
        target!.Position = new Vector3(x, y, 0f);

        host.Step();

        // 10 units in front of the camera a 60° view of a 1080 x 1920 screen is 6.495 wide and 11.547 high.
        Assert.Equal(11.547f, follow.screen_down - follow.screen_up, 1e-3f);
        Assert.Equal(6.495f, follow.screen_right - follow.screen_left, 1e-3f);
        Assert.Equal(clampedX, follow.center.X, 1e-3f);
        Assert.Equal(clampedY, follow.center.Y, 1e-3f);
    }

    [Fact]
    public void The_first_step_jumps_to_the_goal_and_later_ones_smooth()
    {
        var target = (Transform?)null;
        var (host, follow, _) = BareCamera(eye =>
        {
            target = eye.Runtime.CreateObject("Target").Transform;
            eye.GetComponent<dg_advancedCamFollow>()!.targets[0] = target;
        });
        using var _ = host;
        target!.Position = new Vector3(0f, 3f, 40f);

        host.Step();
        // The default distance of 10 puts the goal at z 30, reached in one step from z -10.
        Assert.Equal(new Vector3(0f, 3f, 30f), follow.Transform.Position);
        Assert.False(follow.isFirstFrame);

        target.Position = new Vector3(0f, 3f, 50f);
        host.Step();
        // The goal is now z 40, and the default laziness of 10 covers a tenth of the 10 units
        // left: 30 + 1 = 31.
        Assert.Equal(31f, follow.Transform.Position.Z, 4);
    }
}
