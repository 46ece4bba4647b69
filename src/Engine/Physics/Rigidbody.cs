using System.Numerics;

namespace Frostling.Engine;

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over the next physics step (mass matters).</summary>
    Force,

    /// <summary>An acceleration applied over the next physics step (mass ignored).</summary>
    Acceleration,

    /// <summary>An instant push: the velocity changes by force / mass.</summary>
    Impulse,

    /// <summary>An instant change of velocity (mass ignored).</summary>
    VelocityChange,
}

/// <summary>World axes along which a rigid body may not move.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1,
    FreezePositionY = 2,
    FreezePositionZ = 4,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
}

/// <summary>
/// A body the physics world moves. A dynamic body (not kinematic) falls under gravity, keeps its
/// velocity, slows with drag and comes to rest on solid colliders. A kinematic body is moved by
/// game code through its transform and only carries its colliders into trigger contacts.
/// There is no rotation and no sleeping: every simulated body is integrated every step.
/// </summary>
public sealed class Rigidbody : Component
{
    private const float MinMass = 1e-7f;

    private float _mass = 1f;

    // Bookkeeping of the physics world. Copies start unregistered (see OnCloned).
    internal int BodyIndex = -1;            // position in the world's body list, -1 when not simulated
    internal Vector3 PendingAcceleration;   // forces and accelerations of the coming step
    internal Vector3 StepDisplacement;      // how far integration moved the body in the last step

    /// <summary>Moved by game code only; gravity, forces and landing do not apply.</summary>
    public bool IsKinematic { get; set; }

    public bool UseGravity { get; set; } = true;

    /// <summary>Mass in kilograms (kept above zero).</summary>
    public float Mass
    {
        get => _mass;
        set => _mass = value > MinMass ? value : MinMass;
    }

    /// <summary>Velocity in units per second (world space).</summary>
    public Vector3 Velocity { get; set; }

    /// <summary>Linear damping per second: each step the velocity shrinks by drag × step length.</summary>
    public float Drag { get; set; }

    public RigidbodyConstraints Constraints { get; set; }

    /// <summary>Position of the body's object in the world.</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    internal bool Simulated => BodyIndex >= 0;

    /// <summary>Pushes the body. Kinematic bodies ignore forces.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (IsKinematic) return;
        switch (mode)
        {
            case ForceMode.Force:
                PendingAcceleration += force / _mass;
                break;
            case ForceMode.Acceleration:
                PendingAcceleration += force;
                break;
            case ForceMode.Impulse:
                Velocity += force / _mass;
                break;
            case ForceMode.VelocityChange:
                Velocity += force;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(mode), mode, "unknown force mode");
        }
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    protected internal override void OnEnable() => Runtime.Physics.AddBody(this);

    protected internal override void OnDisable() => Runtime.Physics.RemoveBody(this);

    protected internal override void OnCloned(Component original)
    {
        BodyIndex = -1;
        PendingAcceleration = Vector3.Zero;
        StepDisplacement = Vector3.Zero;
    }
}
