using System.Numerics;
using Frostling.Engine;

namespace Frostling.Game.Runner;

/// <summary>Spins a decorative object about its own axes every frame: <see cref="rotaionAngles"/> × <see cref="speed"/> degrees per second.</summary>
public class RotateModel : Component
{
    public float speed = 50f;

    /// <summary>Degrees per second per unit of speed, about the object's own x, y and z.</summary>
    public Vector3 rotaionAngles = new(0f, 0f, 1f);

    protected override void OnFrame() => Transform.Rotate(rotaionAngles * (speed * Time.DeltaTime));
}
