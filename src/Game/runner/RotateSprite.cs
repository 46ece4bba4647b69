using Frostling.Engine;

namespace Frostling.Game.Runner;

/// <summary>Spins a decorative sprite about its own forward (z) axis by <see cref="speed"/> degrees per second.</summary>
public class RotateSprite : Component
{
    public float speed = 50f;

    protected override void OnFrame() => Transform.Rotate(0f, 0f, speed * Time.DeltaTime);
}
