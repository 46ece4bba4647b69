using System.Numerics;
using Frostling.Engine;

namespace Frostling.Engine.Tests.Physics;

public class CharacterControllerTests
{
    /// <summary>Moves its character by the same vector every physics step, as a joystick walk does.</summary>
    private sealed class Walker : Component
    {
        public Vector3 Step;
        public CharacterController? Controller;

        protected internal override void OnPhysicsStep() => Controller!.Move(Step);
    }

    /// <summary>
    /// An office floor (top at y = 0, 40 × 40), a wall whose near face is x = 3 and a character standing
    /// at the origin: radius 0.5, height 2, centre 1 above its feet.
    /// </summary>
    private static (PhysicsScene S, CharacterController Cc, Walker W) Office()
    {
        var s = new PhysicsScene();
        s.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), trigger: false);
        s.Box("Wall", new Vector3(3.5f, 1.5f, 0), new Vector3(1, 3, 40), trigger: false);
        var character = s.Object("Character", Vector3.Zero);
        var cc = character.AddComponent<CharacterController>();
        cc.Center = new Vector3(0, 1, 0);
        var w = character.AddComponent<Walker>();
        w.Controller = cc;
        return (s, cc, w);
    }

    [Theory]
    // motion per step (x, y, z), steps, expected position, grounded, last move's flags
    [InlineData(0.1f, 0f, 0.1f, 50, 2.5f, 0f, 5f, true, CollisionFlags.Sides)]      // into the wall at a slant: slides along it
    [InlineData(0.1f, -0.2f, 0f, 10, 1f, 0f, 0f, true, CollisionFlags.Below)]       // walking with gravity, floor holds it
    [InlineData(5f, 0f, 0f, 1, 2.5f, 0f, 0f, true, CollisionFlags.Sides)]           // one step much longer than the wall is thick
    [InlineData(-0.1f, 0f, -0.1f, 30, -3f, 0f, -3f, true, CollisionFlags.None)]     // open floor, away from the wall
    [InlineData(0f, 0.5f, 0f, 2, 0f, 1f, 0f, false, CollisionFlags.None)]           // up into the air
    public void Moves_slide_along_solid_colliders(float mx, float my, float mz, int steps, float ex, float ey, float ez, bool grounded, CollisionFlags flags)
    {
        var (s, cc, w) = Office();
        w.Step = new Vector3(mx, my, mz);

        s.Frames(steps);

        var p = cc.Transform.Position;
        Assert.Equal(ex, p.X, 3);
        Assert.Equal(ey, p.Y, 3);
        Assert.Equal(ez, p.Z, 3);
        Assert.Equal(grounded, cc.IsGrounded);
        Assert.Equal(flags, cc.CollisionFlags);
    }

    [Fact]
    public void A_character_dropped_above_the_floor_lands_on_it_and_reports_grounded()
    {
        var (s, cc, w) = Office();
        cc.Transform.Position = new Vector3(0, 2, 0);
        w.Step = new Vector3(0, -0.15f, 0);

        s.Frames(5);
        Assert.False(cc.IsGrounded);
        Assert.Equal(new Vector3(0, -0.15f / 0.02f, 0), cc.Velocity);

        s.Frames(20);
        Assert.True(cc.IsGrounded);
        Assert.Equal(0f, cc.Transform.Position.Y, 4);
        Assert.Equal(Vector3.Zero, cc.Velocity); // fully blocked
    }

    [Fact]
    public void Own_colliders_and_triggers_do_not_block_and_the_character_hears_trigger_zones()
    {
        var (s, cc, w) = Office();
        // the character carries its own trigger (no rigid body) and a solid box on a child
        var own = cc.SceneObject.AddComponent<BoxCollider>();
        own.IsTrigger = true;
        own.Center = new Vector3(0, 1, 0);
        own.Size = new Vector3(1, 2, 1);
        s.Listen(cc.SceneObject);
        s.Box("Backpack", new Vector3(0, 1, -0.6f), new Vector3(0.6f, 0.6f, 0.4f), trigger: false, cc.Transform);
        s.Box("Showcase", new Vector3(0, 0.5f, 4), new Vector3(2, 1, 2), trigger: true);
        w.Step = new Vector3(0, 0, 0.1f);

        s.Frames(80);

        Assert.Equal(8f, cc.Transform.Position.Z, 3);
        // both of the character's colliders pass the zone, and the character's object hears each of them
        Assert.Equal(2, s.Count("Character", "Showcase", enter: true));
        Assert.Equal(2, s.Count("Character", "Showcase", enter: false));
        Assert.Equal(1, s.Count("Backpack", "Showcase", enter: true));
        Assert.Equal(1, s.Count("Showcase", "Character", enter: true));
        Assert.Equal(1, s.Count("Showcase", "Backpack", enter: false));
    }

    [Fact]
    public void A_disabled_controller_does_not_move()
    {
        var (s, cc, w) = Office();
        w.Step = new Vector3(0, 0, 0.1f);
        cc.Enabled = false;

        s.Frames(10);

        Assert.Equal(Vector3.Zero, cc.Transform.Position);
    }
}
