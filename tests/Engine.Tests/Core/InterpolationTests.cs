/*
 * Checks where moving objects are drawn when a frame falls between two physics steps. Small
 * stepper components move objects in OnPhysicsStep, a test runs a chosen number of frames, and the
 * drawn placement is then asked for with the clock's interpolation alpha. That alpha is the time
 * left over since the last step as a share of a step, so the frame count alone fixes the expected
 * blend. The remaining tests cover the cases where no blend may happen: an object at rest, a
 * teleport and a new object.
 */
using System.Numerics;

namespace Frostling.Engine.Tests.Core;

/// <summary>
/// Drawing between physics steps: frames of 1/90 s against steps of 1/50 s, so the renderer blends
/// each stepped transform between its last two steps while the simulated placement stays stepped.
/// </summary>
public class InterpolationTests
{
    private const float Frame = 1f / 90f;

    private readonly EngineRuntime _rt = TestRuntime.Create();

    /// <summary>Each physics step (up to <see cref="Steps"/> of them): +1 in z, and optionally a quarter turn about y.</summary>
    private sealed class Stepper : Component
    {
        public int Steps = int.MaxValue;
        public float TurnDegrees;
        public int Done;

        protected internal override void OnPhysicsStep()
        {
            // Done goes on counting after the limit, so it holds the steps seen and not the moves
            // made.
            if (Done++ >= Steps) return;
            Transform.Position += new Vector3(0f, 0f, 1f);
            if (TurnDegrees != 0f) Transform.Rotate(0f, TurnDegrees, 0f);
        }
    }

    private void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++) _rt.RunFrame(Frame);
    }

    // frames run, expected alpha, expected drawn z, simulated z (steps run so far)
    [Theory]
    [InlineData(1, 0.5556f, 0f, 0f)]
    [InlineData(2, 0.1111f, 0.1111f, 1f)]
    [InlineData(3, 0.6667f, 0.6667f, 1f)]
    [InlineData(4, 0.2222f, 1.2222f, 2f)]
    [InlineData(5, 0.7778f, 1.7778f, 2f)]
    [InlineData(8, 0.4444f, 3.4444f, 4f)]
    [InlineData(9, 0f, 4f, 5f)]
    [InlineData(10, 0.5556f, 4.5556f, 5f)]
    public void A_stepped_object_is_drawn_blended_between_its_last_two_steps(int frames, float alpha, float drawnZ, float simulatedZ)
    {
        // After 3 frames 0.0333 s have passed: one step used 0.02, and the remaining 0.0133 is
        // 0.6667 of a step, so z is drawn two thirds of the way from 0 to 1. After 9 frames
        // exactly 5 steps fit, alpha is 0, and the object is drawn where step 4 left it. Drawing
        // thus trails the simulation by up to one step.
        var mover = _rt.CreateObject("Mover");
        mover.Add<Stepper>();

        RunFrames(frames);

        Assert.Equal(alpha, _rt.Time.InterpolationAlpha, 3);
        Near.Assert(new Vector3(0f, 0f, drawnZ), mover.Transform.GetInterpolatedWorldMatrix(_rt.Time.InterpolationAlpha).Translation, 1e-3f);
        mover.Transform.GetInterpolatedPlacement(_rt.Time.InterpolationAlpha, out var p, out _);
        Near.Assert(new Vector3(0f, 0f, drawnZ), p, 1e-3f);
        // drawing reads only: the simulation keeps its whole steps
        Assert.Equal(new Vector3(0f, 0f, simulatedZ), mover.Transform.Position);
        Assert.Equal(new Vector3(0f, 0f, simulatedZ), mover.Transform.WorldMatrix.Translation);
    }

    [Fact]
    public void Drawing_in_between_does_not_change_what_the_simulation_computes()
    {
        // Two runtimes get the same input, but only one is asked for drawn matrices. Positions and
        // rotations are compared exactly, so even a rounding difference caused by drawing would
        // fail.
        var drawn = TestRuntime.Create();
        var plain = TestRuntime.Create();
        var a = drawn.CreateObject("A");
        a.Add<Stepper>(s => s.TurnDegrees = 7f);
        var b = plain.CreateObject("A");
        b.Add<Stepper>(s => s.TurnDegrees = 7f);
        for (int i = 0; i < 40; i++)
        {
            drawn.RunFrame(Frame);
            plain.RunFrame(Frame);
            _ = a.Transform.GetInterpolatedWorldMatrix(drawn.Time.InterpolationAlpha);
            Assert.Equal(b.Transform.Position, a.Transform.Position);
            Assert.Equal(b.Transform.Rotation, a.Transform.Rotation);
        }
    }

    // the child's own step: none, or +1 in x in the same steps as the parent (after the parent's move)
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_child_of_a_stepped_parent_follows_the_parents_blend(bool childMovesToo)
    {
        var parent = _rt.CreateObject("Hand");
        // Only one step moves the parent, so the blend has a known start and end.
        parent.Add<Stepper>(s => { s.Steps = 1; s.TurnDegrees = 90f; });
        var child = _rt.CreateObject("Donut", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0f, 0f, 1f);
        if (childMovesToo) child.AddComponent<ChildStepper>();

        RunFrames(3); // one step; alpha 2/3

        float alpha = _rt.Time.InterpolationAlpha;
        Assert.Equal(2f / 3f, alpha, 3);
        // the parent turns from 0 to 90 degrees about y while it moves from z 0 to z 1; at 2/3 it is at 60 degrees
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 60f * Rotation.Deg2Rad);
        var parentDrawn = new Vector3(0f, 0f, alpha);
        var childLocalBefore = new Vector3(0f, 0f, 1f);
        var childLocalNow = childMovesToo ? new Vector3(1f, 0f, 1f) : childLocalBefore;
        // A child that did not move itself rides on the parent's blended placement along an arc,
        // to about (0.87, 0, 1.17). One that also stepped is blended in a straight line between
        // its own world positions, from (0, 0, 1) to (1, 0, 0), which gives about (0.67, 0, 0.33).
        var expected = childMovesToo
            ? Vector3.Lerp(childLocalBefore, new Vector3(0f, 0f, 1f) + Vector3.Transform(childLocalNow, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f)), alpha)
            : parentDrawn + Vector3.Transform(childLocalNow, turn);
        Near.Assert(expected, child.Transform.GetInterpolatedWorldMatrix(alpha).Translation, 1e-3f);
        child.Transform.GetInterpolatedPlacement(alpha, out _, out var drawnRotation);
        if (!childMovesToo) Assert.True(Rotation.Angle(turn, drawnRotation) < 0.05f, $"drawn rotation {drawnRotation}");
        // The simulated position already has the whole step: (1, 0, 1) for a child that stayed put
        // under the parent.
        Near.Assert(new Vector3(0f, 0f, 1f) + Vector3.Transform(childLocalNow, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f)), child.Transform.Position, 1e-4f);
    }

    private sealed class ChildStepper : Component
    {
        private bool _done;

        protected internal override void OnPhysicsStep()
        {
            if (_done) return;
            _done = true;
            Transform.LocalPosition += new Vector3(1f, 0f, 0f);
        }
    }

    [Fact]
    public void An_object_not_moved_in_the_latest_step_is_drawn_where_it_is()
    {
        var mover = _rt.CreateObject("Mover");
        mover.Add<Stepper>(s => s.Steps = 2);

        RunFrames(5); // steps 1 and 2 move it; alpha 0.78 after step 2
        Assert.NotEqual(new Vector3(0f, 0f, 2f), mover.Transform.GetInterpolatedWorldMatrix(_rt.Time.InterpolationAlpha).Translation);
        RunFrames(1); // step 3 leaves it alone
        Assert.Equal(1f / 3f, _rt.Time.InterpolationAlpha, 3);

        // If the placement from before step 2 were still used, z would be drawn at 1.33 instead of
        // 2.
        Assert.Equal(mover.Transform.WorldMatrix, mover.Transform.GetInterpolatedWorldMatrix(_rt.Time.InterpolationAlpha));
        Assert.Equal(new Vector3(0f, 0f, 2f), mover.Transform.Position);
    }

    [Fact]
    public void A_teleport_outside_the_physics_steps_is_drawn_at_once()
    {
        var mover = _rt.CreateObject("Mover");
        mover.Add<Stepper>();
        var still = _rt.CreateObject("Still");
        RunFrames(3);

        // By now the mover has a step to blend from. Setting its position outside a step has to
        // discard that start, or it would be drawn at about z 67, part of the way to 100.
        mover.Transform.Position = new Vector3(0f, 0f, 100f);
        still.Transform.Position = new Vector3(5f, 0f, 0f);

        float alpha = _rt.Time.InterpolationAlpha;
        Assert.Equal(new Vector3(0f, 0f, 100f), mover.Transform.GetInterpolatedWorldMatrix(alpha).Translation);
        Assert.Equal(new Vector3(5f, 0f, 0f), still.Transform.GetInterpolatedWorldMatrix(alpha).Translation);
    }

    private sealed class Spawner : Component
    {
        public SceneObject? Made;

        protected internal override void OnPhysicsStep()
        {
            // One object is enough; later steps leave it untouched.
            if (Made is not null) return;
            Made = Runtime.CreateObject("Spawned");
            Made.Transform.Position = new Vector3(0f, 0f, 50f);
        }
    }

    [Fact]
    public void An_object_made_during_a_step_is_drawn_where_it_was_put()
    {
        // The new object is created and placed within the same step. Blending it from the origin
        // at alpha 0.11 would draw it near z 5.6.
        var spawner = _rt.CreateObject("Spawner").Add<Spawner>();
        RunFrames(2); // the first step makes it; alpha 0.11

        Assert.Equal(new Vector3(0f, 0f, 50f), spawner.Made!.Transform.GetInterpolatedWorldMatrix(_rt.Time.InterpolationAlpha).Translation);
    }
}
