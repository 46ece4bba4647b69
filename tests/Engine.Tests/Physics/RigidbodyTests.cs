/*
 * Checks how rigid bodies move and how solid boxes stop them: falling, landing, sliding, stacking,
 * forces, drag, frozen axes and kinematic mode. Each test sets up a PhysicsScene, usually gets its
 * body from DynamicBox, runs a number of frames and compares position and velocity with values
 * worked out by hand. Those values rest on a step of 0.02 seconds per frame and gravity of 9.81
 * along -y, so changing either means recalculating them.
 */
using System.Numerics;
using Frostling.Engine;

namespace Frostling.Engine.Tests.Physics;

public class RigidbodyTests
{
    /// <summary>
    /// Puts a solid box and a body on the same object. The body keeps its default settings, and
    /// callers count on those being non-kinematic with gravity on; tests that want otherwise switch
    /// it off themselves.
    /// </summary>
    private static Rigidbody DynamicBox(PhysicsScene s, string name, Vector3 position, Vector3 size)
    {
        var box = s.Box(name, position, size, trigger: false);
        return box.SceneObject.AddComponent<Rigidbody>();
    }

    [Theory]
    [InlineData(0.5f, 1f, 1f)]    // a short drop
    [InlineData(3f, 1f, 1f)]
    [InlineData(20f, 1f, 1f)]     // fast: about 0.4 units per step at impact
    [InlineData(20f, 0.2f, 1f)]   // fast onto a floor thinner than one step of the fall
    [InlineData(6f, 1f, 0.3f)]    // a small box
    public void A_dropped_box_comes_to_rest_on_the_floor(float height, float floorThickness, float boxSize)
    {
        var s = new PhysicsScene();
        // floor top at y = 0
        s.Box("Floor", new Vector3(0, -floorThickness / 2, 0), new Vector3(20, floorThickness, 20), trigger: false);
        // Adding half the box size makes height the gap between the box's bottom and the floor's
        // top, whatever the size.
        var body = DynamicBox(s, "Crate", new Vector3(0.3f, height + boxSize / 2, -0.2f), new Vector3(boxSize));

        s.Frames(250); // five seconds

        Assert.Equal(boxSize / 2, body.Transform.Position.Y, 3);
        // Compared without tolerance: landing must clear the downward speed entirely, not leave a
        // small remainder from gravity.
        Assert.Equal(0f, body.Velocity.Y);
        // Also exact, since a landing may correct the box only along y and must not nudge it
        // sideways.
        Assert.Equal(new Vector2(0.3f, -0.2f), new Vector2(body.Transform.Position.X, body.Transform.Position.Z));
        s.Frames(50);
        Assert.Equal(boxSize / 2, body.Transform.Position.Y, 3); // and stays there
    }

    [Fact]
    public void A_fast_box_that_sinks_past_the_middle_of_a_thin_floor_is_pushed_back_up()
    {
        var s = new PhysicsScene();
        s.Box("Floor", new Vector3(0, -0.1f, 0), new Vector3(20, 0.2f, 20), trigger: false); // -0.2 .. 0
        var body = DynamicBox(s, "Crate", new Vector3(0, 0.25f, 0), new Vector3(0.3f));      // bottom at 0.1
        body.Velocity = new Vector3(0, -20, 0); // 0.4 per step: the bottom ends at -0.3, nearer the floor's underside

        s.Frames(1);

        // Half the box above the floor's top at 0. After the step the box spans about -0.3 to 0
        // and the floor -0.2 to 0, so the shortest way out is 0.2 down against 0.3 up. The
        // expected result therefore depends on the side the box came from.
        Assert.Equal(0.15f, body.Transform.Position.Y, 4);
        Assert.Equal(0f, body.Velocity.Y);
    }

    [Fact]
    public void A_falling_box_follows_gravity_until_it_lands()
    {
        var s = new PhysicsScene();
        var body = DynamicBox(s, "Crate", new Vector3(0, 10, 0), Vector3.One);

        s.Frames(25); // half a second of free fall

        // semi-implicit steps: v = g t, y = y0 + g dt² n(n+1)/2
        Assert.Equal(-9.81f * 0.5f, body.Velocity.Y, 3);
        // The sum is 25 * 26 / 2 = 325, giving a drop of 1.275 and y = 8.725. Moving by the old
        // velocity before updating it would give 300 and y = 8.823, so the test pins the order
        // within a step.
        Assert.Equal(10f - 9.81f * 0.02f * 0.02f * 25 * 26 / 2, body.Transform.Position.Y, 3);
    }

    [Fact]
    public void A_box_sliding_into_a_wall_stops_at_it_and_keeps_sliding_along_it()
    {
        var s = new PhysicsScene();
        s.Box("Wall", new Vector3(3, 0, 0), new Vector3(1, 10, 10), trigger: false);
        var body = DynamicBox(s, "Puck", Vector3.Zero, Vector3.One);
        body.UseGravity = false;
        body.Velocity = new Vector3(5, 0, 1);

        // One second. The box reaches the wall after 0.4 seconds and slides along it for the rest;
        // unhindered it would end at x = 5.
        s.Frames(50);

        Assert.Equal(2f, body.Transform.Position.X, 3); // wall face at x = 2.5, half size 0.5
        Assert.Equal(0f, body.Velocity.X);
        // Only the speed into the wall is lost. The exact 1 also means that contact brings no
        // friction.
        Assert.Equal(1f, body.Velocity.Z);
        Assert.Equal(1f, body.Transform.Position.Z, 3);
    }

    [Theory]
    [InlineData(ForceMode.Force, 2f, 10f * 0.02f / 2f)]       // F / m over one step
    [InlineData(ForceMode.Acceleration, 2f, 10f * 0.02f)]     // a over one step
    [InlineData(ForceMode.Impulse, 2f, 10f / 2f)]             // F / m at once
    [InlineData(ForceMode.VelocityChange, 2f, 10f)]
    public void Force_modes_change_velocity_as_documented(ForceMode mode, float mass, float expectedSpeed)
    {
        var s = new PhysicsScene();
        var body = DynamicBox(s, "Crate", Vector3.Zero, Vector3.One);
        body.UseGravity = false;
        // A mass other than 1 separates the modes that divide by it from those that do not: the
        // four speeds are 0.1, 0.2, 5 and 10.
        body.Mass = mass;

        body.AddForce(new Vector3(0, 0, 10), mode);
        s.Frames(1);
        Assert.Equal(expectedSpeed, body.Velocity.Z, 5);
        // The step already moves the body by its new speed, for example 0.1 * 0.02 = 0.002 in
        // Force mode.
        Assert.Equal(expectedSpeed * 0.02f, body.Transform.Position.Z, 5);

        s.Frames(1); // a force lasts one step; an impulse is not applied again
        Assert.Equal(expectedSpeed, body.Velocity.Z, 5);
    }

    [Fact]
    public void Kinematic_bodies_ignore_gravity_forces_and_velocity()
    {
        var s = new PhysicsScene();
        var body = DynamicBox(s, "Piece", new Vector3(0, 5, 0), Vector3.One);
        body.IsKinematic = true;
        body.AddForce(new Vector3(0, 100, 0), ForceMode.Impulse);
        body.Velocity = new Vector3(1, 0, 0);

        s.Frames(20);

        // Exact equality on all axes: 20 frames at the assigned velocity would otherwise have
        // shifted x by 0.4.
        Assert.Equal(new Vector3(0, 5, 0), body.Transform.Position);
    }

    [Fact]
    public void A_piece_let_go_falls_after_an_upward_impulse_and_drag_slows_it()
    {
        var s = new PhysicsScene();
        var body = DynamicBox(s, "Piece", new Vector3(0, 5, 0), Vector3.One);
        body.IsKinematic = true;
        s.Frames(5);
        Assert.Equal(5f, body.Transform.Position.Y);

        // Must come before the impulse, because a kinematic body ignores forces.
        body.IsKinematic = false;
        body.AddForce(new Vector3(0, 10, 0), ForceMode.Impulse);
        s.Frames(1);
        Assert.True(body.Transform.Position.Y > 5f);
        // Waits for gravity to turn the rise into a fall instead of counting frames, so the test
        // does not depend on the body's mass.
        s.FramesUntil(() => body.Velocity.Y < 0f);

        var dragged = DynamicBox(s, "Dragged", new Vector3(10, 0, 0), Vector3.One);
        dragged.UseGravity = false;
        dragged.Drag = 5f;
        dragged.Velocity = new Vector3(0, 0, 10);
        s.Frames(1);
        // Drag scales the speed by 1 - drag * step, here 0.9, giving 9. An exponential decay would
        // give about 9.048 and fail at this precision.
        Assert.Equal(10f * (1f - 5f * 0.02f), dragged.Velocity.Z, 4);
    }

    [Theory]
    [InlineData(RigidbodyConstraints.FreezePositionY, true, false)]
    [InlineData(RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ, false, true)]
    [InlineData(RigidbodyConstraints.FreezePosition, false, false)]
    public void Frozen_axes_do_not_move(RigidbodyConstraints constraints, bool slides, bool falls)
    {
        var s = new PhysicsScene();
        var body = DynamicBox(s, "Crate", new Vector3(0, 5, 0), Vector3.One);
        body.Constraints = constraints;
        // Over ten frames a free body moves 0.4 on x and z and falls about 0.2, so movement is
        // easy to tell from none.
        body.Velocity = new Vector3(2, 0, 2);

        s.Frames(10);

        var p = body.Transform.Position;
        // A frozen axis must keep its starting value exactly, hence the comparison with 0 without
        // tolerance.
        Assert.Equal(slides, p.X != 0f);
        Assert.Equal(falls, p.Y < 5f);
        Assert.Equal(slides, p.Z != 0f);
    }

    [Fact]
    public void Boxes_stack_instead_of_sinking_into_each_other()
    {
        var s = new PhysicsScene();
        s.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), trigger: false);
        var lower = DynamicBox(s, "Lower", new Vector3(0, 0.5f, 0), Vector3.One);
        // Starts 1.5 above the lower box and shifted by 0.2, so it lands on a partner that can
        // itself be pushed, and not squarely.
        var upper = DynamicBox(s, "Upper", new Vector3(0.2f, 3f, 0), Vector3.One);

        s.Frames(200);

        // Ideal values are 0.5 for the lower box and 1 between the centres; 0.05 of overlap or gap
        // is accepted.
        Assert.InRange(lower.Transform.Position.Y, 0.45f, 0.55f);
        Assert.InRange(upper.Transform.Position.Y - lower.Transform.Position.Y, 0.95f, 1.05f);
    }

    [Fact]
    public void A_collider_on_a_child_of_a_dynamic_body_lands_the_body()
    {
        var s = new PhysicsScene();
        s.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), trigger: false);
        var obstacle = s.Object("Obstacle", new Vector3(0, 4, 0));
        var part = s.Box("Part", new Vector3(0, 3, 0), Vector3.One, trigger: false, obstacle.Transform); // one unit below the body's origin
        // The body's own object has no collider, so only the child's box can stop the fall. It is
        // added after the child exists, and the child must still attach to it.
        var body = obstacle.AddComponent<Rigidbody>();

        s.Frames(200);

        Assert.Same(body, part.AttachedRigidbody);
        Assert.Equal(0.5f, part.Transform.Position.Y, 3);
        // The child rests at half its size, and the body stays one unit above it: the landing
        // moves the whole object, not just the part that touched.
        Assert.Equal(1.5f, obstacle.Transform.Position.Y, 3);
    }
}
