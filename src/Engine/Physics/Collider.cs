using System.Numerics;

namespace Frostling.Engine;

/// <summary>
/// Base of every collider. A collider takes part in physics while it is enabled on an active
/// object: it registers with the runtime's <see cref="PhysicsWorld"/> when enabled and leaves it
/// when disabled, deactivated or destroyed.
///
/// A collider belongs to the rigid body on its own object or on the nearest ancestor
/// (<see cref="AttachedRigidbody"/>); colliders under a <see cref="CharacterController"/> belong to
/// the character in the same way. Only colliders that belong to a body or a character can start
/// trigger contacts, so fixed scenery never has to be tested against fixed scenery.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;

    // Bookkeeping of the physics world. Copies start unregistered (see OnCloned).
    internal int ProxyId;           // registration id while registered, 0 otherwise
    internal Aabb Box;              // world box as of the last physics step
    internal Rigidbody? Body;       // attached body as of the last physics step
    internal SceneObject? Owner;    // object of the attached body or character, null for fixed scenery
    internal bool Mobile;           // Owner is not null
    internal bool Dynamic;          // the attached body is simulated (not kinematic)
    internal bool TriggerNow;       // IsTrigger as of the last physics step

    private protected Collider()
    {
    }

    /// <summary>A trigger reports contacts instead of blocking; solid colliders stop falling bodies and characters.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set => _isTrigger = value;
    }

    /// <summary>The rigid body on this collider's object or its nearest ancestor, or null.</summary>
    public Rigidbody? AttachedRigidbody => SceneObject.GetComponentInParent<Rigidbody>();

    /// <summary>The axis-aligned world box around the collider's shape, as placed now.</summary>
    public Bounds WorldBounds
    {
        get
        {
            var b = ComputeAabb();
            return Bounds.FromMinMax(b.Min, b.Max);
        }
    }

    /// <summary>The point of the collider's world box nearest to <paramref name="point"/>.</summary>
    public Vector3 ClosestPointOnBounds(Vector3 point)
    {
        var b = ComputeAabb();
        return Vector3.Clamp(point, b.Min, b.Max);
    }

    internal abstract Aabb ComputeAabb();

    /// <summary>Finds the body or character this collider moves with (nearest level that has either).</summary>
    internal void RefreshAttachment()
    {
        Rigidbody? body = null;
        SceneObject? owner = null;
        for (var t = Transform; t is not null && owner is null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.IsDestroyedFlag) continue;
                if (c is Rigidbody rb)
                {
                    body = rb;
                    owner = t.SceneObject;
                    break;
                }
                if (c is CharacterController) owner = t.SceneObject;
            }
        }
        Body = body;
        Owner = owner;
        Mobile = owner is not null;
        Dynamic = body is not null && !body.IsKinematic && body.Simulated;
        TriggerNow = _isTrigger;
    }

    protected internal sealed override void OnEnable() => Runtime.Physics.Register(this);

    protected internal sealed override void OnDisable() => Runtime.Physics.Unregister(this);

    protected internal sealed override void OnCloned(Component original)
    {
        ProxyId = 0;
        Box = default;
        Body = null;
        Owner = null;
        Mobile = false;
        Dynamic = false;
        TriggerNow = false;
    }
}

/// <summary>A box collider: a box of <see cref="Size"/> around <see cref="Center"/>, both in the object's own space.</summary>
public sealed class BoxCollider : Collider
{
    /// <summary>Centre of the box in the object's local space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>Full size of the box in the object's local space (scaled and rotated with the object).</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    internal override Aabb ComputeAabb() => Aabb.Transformed(Transform.WorldMatrix, Center, Size * 0.5f);
}
