using System.Numerics;
using Frostling.Engine;

namespace Frostling.Game.Camera;

/// <summary>
/// A short random rotation of the camera that dies away: every physics step each enabled axis
/// turns by a random angle within ± <see cref="shakeMagnitude"/> degrees, and the magnitude keeps
/// <see cref="duration"/> percent of itself. When the follow camera on the same object looks at its
/// targets it applies the shake itself, on top of its own rotation (<see cref="managedExternally"/>).
/// </summary>
public class dg_cameraShake : Component
{
    /// <summary>Below this the shake has died away.</summary>
    public const float Threshold = 0.01f;

    /// <summary>Current size of the shake, in degrees.</summary>
    public float shakeMagnitude;

    /// <summary>The rotation the camera returns to each step while the shake runs on its own.</summary>
    public Quaternion initialRotation = Quaternion.Identity;

    /// <summary>The follow camera applies the shake (<see cref="ApplyShake"/>) after placing the camera.</summary>
    public bool managedExternally;

    public bool shake_x = true;

    public bool shake_y = true;

    public bool shake_z = true;

    /// <summary>Percent of the magnitude kept per step.</summary>
    public int duration = 93;

    /// <summary>Starts a shake of <paramref name="magnitude"/> degrees from the camera's current rotation.</summary>
    public void Shake(float magnitude)
    {
        // A player who asked for less motion gets no shakes.
        if (Runtime.Tweens.ReducedMotion) return;
        shakeMagnitude = magnitude;
        initialRotation = Transform.Rotation;
    }

    public void LittleShake() => Shake(0.3f);

    public void MediumShake() => Shake(0.8f);

    public void BigShake() => Shake(1.5f);

    public void ResetRotation() => initialRotation = Quaternion.Identity;

    protected override void OnPhysicsStep()
    {
        if (managedExternally) return;
        Transform.Rotation = initialRotation;
        ApplyShake();
    }

    /// <summary>Turns the camera by this step's random angles and lets the shake die down a little.</summary>
    public void ApplyShake()
    {
        if (shakeMagnitude <= Threshold) return;
        var random = Runtime.Random;
        float x = shake_x ? random.Range(-shakeMagnitude, shakeMagnitude) : 0f;
        float y = shake_y ? random.Range(-shakeMagnitude, shakeMagnitude) : 0f;
        float z = shake_z ? random.Range(-shakeMagnitude, shakeMagnitude) : 0f;
        Transform.Rotation *= Rotation.Euler(x, y, z);
        shakeMagnitude = shakeMagnitude * duration / 100f;
    }
}
