using System.Numerics;

namespace Frostling.Engine;

/// <summary>Which sides of a character touched something during its last move.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>
/// Walks a character through the world by a motion vector, sliding along solid colliders
/// instead of passing through them. The character's shape is an upright capsule of
/// <see cref="Radius"/> and <see cref="Height"/> around <see cref="Center"/>, treated as its
/// axis-aligned box. Colliders on the character itself (or its children) never block it, and
/// they count as moving colliders for trigger contacts, as if the character were a body.
/// </summary>
public sealed class CharacterController : Component
{
    /// <summary>Centre of the capsule in the object's local space.</summary>
    public Vector3 Center { get; set; }

    public float Radius { get; set; } = 0.5f;

    /// <summary>Full height of the capsule, end to end (never less than its diameter).</summary>
    public float Height { get; set; } = 2f;

    /// <summary>True when the character stood on something after its last move.</summary>
    public bool IsGrounded { get; private set; }

    /// <summary>What the last move touched.</summary>
    public CollisionFlags CollisionFlags { get; private set; }

    /// <summary>Speed of the last move: the distance actually covered divided by the step (or frame) length.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>
    /// Moves by <paramref name="motion"/> (world units, not scaled by time), one axis at a time:
    /// vertical first, then x, then z. A blocked axis stops at the obstacle while the others go on,
    /// which slides the character along walls and keeps it on floors.
    /// </summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!IsActiveAndEnabled) return CollisionFlags.None;
        var flags = Runtime.Physics.MoveCharacter(this, motion, out bool grounded, out Vector3 moved);
        Transform.Position += moved;
        IsGrounded = grounded;
        CollisionFlags = flags;
        float dt = Time.DeltaTime;
        Velocity = dt > 0f ? moved / dt : Vector3.Zero;
        return flags;
    }

    /// <summary>The character's box in world space.</summary>
    internal Aabb ComputeAabb()
    {
        var scale = Transform.LossyScale;
        float r = MathF.Abs(Radius) * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
        float halfHeight = MathF.Max(MathF.Abs(Height * scale.Y) * 0.5f, r);
        var c = Transform.TransformPoint(Center);
        var e = new Vector3(r, halfHeight, r);
        return new Aabb(c - e, c + e);
    }

    protected internal override void OnCloned(Component original)
    {
        IsGrounded = false;
        CollisionFlags = CollisionFlags.None;
        Velocity = Vector3.Zero;
    }
}
