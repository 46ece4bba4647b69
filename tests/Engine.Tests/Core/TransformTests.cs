/*
 * Pins down how transforms compose through a parent chain and how Euler angles map to rotations,
 * using results worked out by hand. A typical test creates objects in a runtime, writes local or
 * world values, then reads back what the hierarchy derives from them. Positions and directions are
 * compared by distance and rotations by the angle between them, so rounding does not matter. The
 * pure rotation tests call the static Rotation functions and need no scene objects.
 */
using System.Numerics;

namespace Frostling.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so objects created by one case,
    /// and reused names such as "P", never meet those of another.
    /// </summary>
    private readonly EngineRuntime _rt = TestRuntime.Create();

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) => Near.Assert(expected, actual, tolerance);

    /// <summary>
    /// Compares by angle rather than by component, because q and -q are the same rotation and a
    /// component check would reject one of them.
    /// </summary>
    private static void AssertSameRotation(Quaternion expected, Quaternion actual, float degrees = 0.01f)
    {
        float angle = Rotation.Angle(expected, actual);
        // Written as a negated <= so that a NaN angle fails too; angle > degrees would be false
        // for NaN and let it pass.
        if (!(angle <= degrees)) Assert.Fail($"rotations differ by {angle}°: expected {expected}, got {actual}");
    }

    /// <summary>
    /// Attribute arguments must be constants, which a Vector3 cannot be, so the rows pass arrays of
    /// three floats and convert them here.
    /// </summary>
    private static Vector3 V(float[] a) => new(a[0], a[1], a[2]);

    // parent position, parent euler, parent scale, child local position, expected child world position
    [Theory]
    [InlineData(new float[] { 1, 2, 3 }, new float[] { 0, 0, 0 }, new float[] { 1, 1, 1 }, new float[] { 1, 1, 1 }, new float[] { 2, 3, 4 })]
    [InlineData(new float[] { 10, 0, 0 }, new float[] { 0, 90, 0 }, new float[] { 1, 1, 1 }, new float[] { 0, 0, 1 }, new float[] { 11, 0, 0 })]
    [InlineData(new float[] { 10, 0, 0 }, new float[] { 0, 90, 0 }, new float[] { 2, 2, 2 }, new float[] { 0, 0, 1 }, new float[] { 12, 0, 0 })]
    [InlineData(new float[] { 0, 0, 0 }, new float[] { 90, 0, 0 }, new float[] { 1, 1, 1 }, new float[] { 0, 0, 1 }, new float[] { 0, -1, 0 })]
    [InlineData(new float[] { 0, 0, 0 }, new float[] { 0, 0, 90 }, new float[] { 1, 1, 1 }, new float[] { 1, 0, 0 }, new float[] { 0, 1, 0 })]
    [InlineData(new float[] { 0, 0, 0 }, new float[] { 0, 0, 0 }, new float[] { 1, 2, 3 }, new float[] { 1, 1, 1 }, new float[] { 1, 2, 3 })]
    [InlineData(new float[] { 0, 0, 0 }, new float[] { 0, 90, 0 }, new float[] { 1, 1, 3 }, new float[] { 0, 0, 1 }, new float[] { 3, 0, 0 })]
    public void A_child_sits_where_its_parent_places_it(float[] parentPos, float[] parentEuler, float[] parentScale, float[] local, float[] world)
    {
        var parent = _rt.CreateObject("P").Transform;
        parent.LocalPosition = V(parentPos);
        parent.LocalEulerAngles = V(parentEuler);
        parent.LocalScale = V(parentScale);
        var child = _rt.CreateObject("C", parent).Transform;

        child.LocalPosition = V(local);

        // Scale applies first, then rotation, then the parent's position. With scale (1, 1, 3) and
        // yaw 90, local (0, 0, 1) becomes (0, 0, 3) and then (3, 0, 0); rotating first would give
        // (1, 0, 0).
        AssertNear(V(world), child.Position);
        AssertNear(V(world), parent.TransformPoint(V(local)));
        AssertNear(V(local), parent.InverseTransformPoint(V(world)));
    }

    [Fact]
    public void Three_levels_compose_position_and_rotation_and_follow_changes_above()
    {
        var grand = _rt.CreateObject("G").Transform;
        grand.Position = new Vector3(0, 0, 5);
        grand.Rotation = Rotation.Euler(0, 180, 0);
        var parent = _rt.CreateObject("P", grand).Transform;
        parent.LocalPosition = new Vector3(0, 0, 1);
        parent.LocalRotation = Rotation.Euler(0, 90, 0);
        var child = _rt.CreateObject("C", parent).Transform;
        child.LocalPosition = new Vector3(0, 0, 1);

        // The grandparent's half turn sends the parent's offset (0, 0, 1) to (0, 0, -1), giving z
        // = 5 - 1 = 4. The child's offset is turned by 180 + 90 = 270 degrees to (-1, 0, 0). These
        // reads also matter to the second half: they give any cached world values a chance to go
        // stale.
        AssertNear(new Vector3(0, 0, 4), parent.Position);
        AssertNear(new Vector3(-1, 0, 4), child.Position);
        AssertSameRotation(Rotation.Euler(0, 270, 0), child.Rotation);
        AssertNear(new Vector3(-1, 0, 0), child.Forward);

        grand.Position = new Vector3(0, 3, 5); // read-back must not be stale
        grand.Rotation = Quaternion.Identity;

        // With the grandparent unturned, the parent sits at (0, 3, 6), and its own quarter turn
        // alone sends the child's offset to (1, 0, 0).
        AssertNear(new Vector3(1, 3, 6), child.Position);
        AssertSameRotation(Rotation.Euler(0, 90, 0), child.Rotation);
    }

    [Fact]
    public void Setting_world_values_on_a_nested_child_moves_it_there()
    {
        var parent = _rt.CreateObject("P").Transform;
        parent.Position = new Vector3(3, 0, 0);
        parent.Rotation = Rotation.Euler(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = _rt.CreateObject("C", parent).Transform;

        child.Position = new Vector3(3, 0, 4);
        child.Rotation = Rotation.Euler(30, 0, 0);

        AssertNear(new Vector3(3, 0, 4), child.Position);
        // The world offset from the parent is (0, 0, 4); undoing the quarter turn gives (-4, 0,
        // 0), and undoing the scale of 2 gives (-2, 0, 0).
        AssertNear(new Vector3(-2, 0, 0), child.LocalPosition);
        AssertSameRotation(Rotation.Euler(30, 0, 0), child.Rotation);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_the_world_placement_or_the_local_values_as_asked(bool keepWorld)
    {
        var parent = _rt.CreateObject("P").Transform;
        parent.Position = new Vector3(1, 1, 1);
        parent.Rotation = Rotation.Euler(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var obj = _rt.CreateObject("O").Transform;
        obj.Position = new Vector3(5, 0, 0);
        obj.Rotation = Rotation.Euler(0, 30, 0);
        obj.LocalScale = new Vector3(4, 4, 4);

        obj.SetParent(parent, keepWorld);

        Assert.Same(parent, obj.Parent);
        Assert.Equal(new[] { obj }, parent.Children);
        // The scene's root list holds objects without a parent, so attaching must remove the
        // object from it, and detaching below must put it back.
        Assert.DoesNotContain(obj.SceneObject, _rt.Scenes.ActiveScene.RootObjects);
        if (keepWorld)
        {
            AssertNear(new Vector3(5, 0, 0), obj.Position);
            AssertSameRotation(Rotation.Euler(0, 30, 0), obj.Rotation);
            AssertNear(new Vector3(4, 4, 4), obj.LossyScale);
            // World scale 4 under a parent of scale 2 leaves a local scale of 4 / 2 = 2.
            AssertNear(new Vector3(2, 2, 2), obj.LocalScale);
        }
        else
        {
            // The object had no parent when its world values were set, so those same numbers were
            // its local values and are what must survive here.
            AssertNear(new Vector3(5, 0, 0), obj.LocalPosition);
            AssertNear(new Vector3(1, 1, -9), obj.Position); // (5,0,0) scaled by 2, turned a quarter, moved by (1,1,1)
            AssertSameRotation(Rotation.Euler(0, 120, 0), obj.Rotation);
        }

        obj.SetParent(null, keepWorldPlacement: true);
        Assert.Null(obj.Parent);
        Assert.Contains(obj.SceneObject, _rt.Scenes.ActiveScene.RootObjects);
    }

    [Fact]
    public void An_object_cannot_become_a_child_of_its_own_descendant()
    {
        var a = _rt.CreateObject("A").Transform;
        var b = _rt.CreateObject("B", a).Transform;

        var ex = Assert.Throws<InvalidOperationException>(() => a.SetParent(b));

        Assert.Contains("'A'", ex.Message);
        // The refusal must leave the hierarchy untouched: a half-made link would form a cycle of
        // parents.
        Assert.Null(a.Parent);
    }

    // Euler angles (degrees) whose rotation must survive Euler -> angles -> Euler.
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(90, 0, 0)]
    [InlineData(180, 0, 0)]
    [InlineData(270, 0, 0)]
    [InlineData(0, 90, 0)]
    [InlineData(0, 180, 0)]
    [InlineData(0, 270, 0)]
    [InlineData(0, 0, 90)]
    [InlineData(0, 0, 180)]
    [InlineData(0, 0, 270)]
    [InlineData(30, 40, 50)]
    [InlineData(-30, -60, -200)]
    [InlineData(180, 90, 270)]
    [InlineData(90, 30, 20)]    // gimbal lock, pitched straight down
    [InlineData(-90, 30, 20)]   // gimbal lock, straight up
    [InlineData(270, 45, 10)]
    [InlineData(89.9f, 30, 10)] // just short of the lock
    [InlineData(-89.95f, 120, -40)]
    [InlineData(720, -720, 360)]
    public void Euler_angles_round_trip_to_the_same_rotation(float x, float y, float z)
    {
        var q = Rotation.Euler(x, y, z);

        var angles = Rotation.ToEuler(q);

        // Compares rotations, not angles, since at a pitch of 90 roll and yaw turn about the same
        // axis and many triples are equal: (90, 30, 20) is the same rotation as (90, 10, 0).
        AssertSameRotation(q, Rotation.Euler(angles));
        // The upper bound stays just below 360 because wrapping a tiny negative angle can land on
        // it: -1e-6 + 360 rounds to exactly 360 in float.
        Assert.All(new[] { angles.X, angles.Y, angles.Z }, a => Assert.InRange(a, 0f, 360f - 1e-4f));
    }

    // euler a, euler b, the angle between them
    [Theory]
    [InlineData(0, 0, 0, 0, 10, 0, 10)]
    [InlineData(0, 0, 0, 0, 0.01f, 0, 0.01f)]
    [InlineData(0, 0, 0, 0, 360, 0, 0)]      // the same rotation written as -q
    [InlineData(30, 40, 50, 30, 40, 50, 0)]
    [InlineData(0, 0, 0, 180, 0, 0, 180)]
    [InlineData(0, 350, 0, 0, 10, 0, 20)]
    public void The_angle_between_rotations_is_exact_down_to_small_fractions_of_a_degree(float ax, float ay, float az, float bx, float by, float bz, float degrees)
    {
        // The 0.01 degree row rules out a plain float arccosine of the dot product: the cosine of
        // half that angle differs from 1 by about 4e-9, which float rounds away, giving 0.
        Assert.Equal(degrees, Rotation.Angle(Rotation.Euler(ax, ay, az), Rotation.Euler(bx, by, bz)), 0.002f);
    }

    // where the angles are not ambiguous, they come back as given (wrapped into [0, 360))
    [Theory]
    [InlineData(30, 40, 50, 30, 40, 50)]
    [InlineData(-30, 0, 0, 330, 0, 0)]
    [InlineData(10, 370, -10, 10, 10, 350)]
    [InlineData(0, 270, 0, 0, 270, 0)]
    [InlineData(45, 180, 90, 45, 180, 90)]
    public void Unambiguous_euler_angles_come_back_as_given(float x, float y, float z, float ex, float ey, float ez)
    {
        var t = _rt.CreateObject("O").Transform;

        t.EulerAngles = new Vector3(x, y, z);

        // Angles are compared here as plain numbers, so 359.99 where 0 is expected fails although
        // the rotation is nearly the same. The tolerance is in degrees.
        AssertNear(new Vector3(ex, ey, ez), t.EulerAngles, 1e-2f);
    }

    // euler, the vector turned, where it must end up
    [Theory]
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]    // yaw right: forward to +x
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]   // pitch down: forward to -y
    [InlineData(0, 0, 90, 0, 1, 0, -1, 0, 0)]   // roll: up to -x
    [InlineData(0, -90, 0, 0, 0, 1, -1, 0, 0)]
    [InlineData(90, 90, 0, 0, 0, 1, 0, -1, 0)]  // x before y: pitched down stays down
    [InlineData(0, 90, 90, 0, 1, 0, 0, 0, 1)]   // z before y: rolled up to -x, then yawed to +z
    [InlineData(90, 0, 90, 1, 0, 0, 0, 0, 1)]   // z before x: right rolls to +y, then pitches to +z
    public void Euler_angles_turn_z_first_then_x_then_y(float x, float y, float z, float vx, float vy, float vz, float ex, float ey, float ez)
    {
        // The combined rows fix the order. For (90, 90, 0), pitching first sends forward to -y,
        // which yaw leaves alone; yawing first would send it to +x, where pitch could not move it.
        var turned = Vector3.Transform(new Vector3(vx, vy, vz), Rotation.Euler(x, y, z));

        AssertNear(new Vector3(ex, ey, ez), turned);
    }

    [Fact]
    public void An_unset_zero_rotation_reads_as_no_rotation_instead_of_spoiling_the_children()
    {
        var parent = _rt.CreateObject("P").Transform;
        var child = _rt.CreateObject("C", parent).Transform;
        child.LocalPosition = new Vector3(0, 0, 1);

        // A default Quaternion has four zero components, unlike Identity whose W is 1; its length
        // is zero, so it cannot be normalised.
        parent.LocalRotation = default;

        Assert.Equal(Quaternion.Identity, parent.LocalRotation);
        AssertNear(new Vector3(0, 0, 1), child.Position);
    }

    [Fact]
    public void Forward_up_and_right_follow_the_rotation()
    {
        var t = _rt.CreateObject("O").Transform;
        t.Rotation = Rotation.Euler(0, 90, 0);

        // Unrotated, forward is +z, up is +y and right is +x; a yaw of 90 takes forward to +x and
        // right to -z.
        AssertNear(new Vector3(1, 0, 0), t.Forward);
        AssertNear(new Vector3(0, 1, 0), t.Up);
        AssertNear(new Vector3(0, 0, -1), t.Right);
    }

    /// <summary>
    /// Supplied through a member because Vector3 values cannot appear in attributes. A target must
    /// differ from its starting point, or the expected direction would be the normalised zero
    /// vector, which is NaN.
    /// </summary>
    public static TheoryData<Vector3, Vector3> LookTargets => new()
    {
        { new Vector3(0, 0, 0), new Vector3(10, 0, 0) },
        { new Vector3(1, 2, 3), new Vector3(1, 2, -7) },
        { new Vector3(0, 0, 0), new Vector3(3, 4, 5) },
        { new Vector3(0, 0, 0), new Vector3(0, 10, 0) },  // straight up: up cannot be kept
        { new Vector3(0, 5, 0), new Vector3(0, -5, 0) },  // straight down
    };

    [Theory]
    [MemberData(nameof(LookTargets))]
    public void LookAt_points_forward_at_the_target_and_keeps_up_as_near_as_it_can(Vector3 from, Vector3 target)
    {
        var t = _rt.CreateObject("O").Transform;
        t.Position = from;

        t.LookAt(target);

        AssertNear(Vector3.Normalize(target - from), t.Forward);
        // Looking straight up or down leaves Up horizontal, with a dot product of 0, so the lower
        // bound allows a little rounding below zero.
        Assert.InRange(Vector3.Dot(t.Up, Vector3.UnitY), -1e-4f, 1.0001f); // never upside down
        // In this axis convention up × forward = right (y × z = x); a mirrored set of axes would
        // give the opposite sign.
        AssertNear(Vector3.Cross(t.Up, t.Forward), t.Right);      // still a proper rotation
    }

    [Fact]
    public void LookAt_works_in_world_space_under_a_turned_parent()
    {
        var parent = _rt.CreateObject("P").Transform;
        parent.Position = new Vector3(5, 0, 0);
        parent.Rotation = Rotation.Euler(0, 135, 20);
        var child = _rt.CreateObject("C", parent).Transform;
        child.LocalPosition = new Vector3(1, 1, 1);

        child.LookAt(new Vector3(-3, 2, 8));

        // The direction is measured from the child's world position. Storing the look rotation as
        // a local one would add the parent's yaw and roll and miss the target.
        AssertNear(Vector3.Normalize(new Vector3(-3, 2, 8) - child.Position), child.Forward);
    }

    [Fact]
    public void Children_keep_their_order_and_can_be_found_by_index_and_path()
    {
        var root = _rt.CreateObject("Levels").Transform;
        for (int i = 0; i < 3; i++) _rt.CreateObject($"Level{i}", root);
        _rt.CreateObject("Track", root.GetChild(1));

        Assert.Equal("Level1", root.GetChild(1).SceneObject.Name);
        // The path is relative to the transform searched and leaves out its own name, whereas
        // SceneObject.Path below starts with the root's name.
        Assert.Same(root.GetChild(1).GetChild(0), root.Find("Level1/Track"));
        Assert.Null(root.Find("Level1/Nope"));
        // Valid indices are 0 to 2, so 3 is the first one past the end: TryGetChild answers null,
        // while GetChild throws and names the parent.
        Assert.Null(root.TryGetChild(3));
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => root.GetChild(3));
        Assert.Contains("Levels", ex.Message);
        Assert.Equal("Levels/Level1/Track", root.GetChild(1).GetChild(0).SceneObject.Path);
    }
}

internal static class Near
{
    /// <summary>
    /// The tolerance limits the straight-line distance between the points, not the difference in
    /// each component.
    /// </summary>
    public static void Assert(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        // The negated <= also fails on NaN coordinates. Inside this class the name Assert means
        // this method, so the xUnit class has to be qualified.
        if (!(Vector3.Distance(expected, actual) <= tolerance))
            Xunit.Assert.Fail($"expected {expected}, got {actual}");
    }
}
