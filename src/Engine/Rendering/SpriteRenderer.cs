using System.Numerics;

namespace Frostling.Engine;

/// <summary>
/// Draws a sprite as a flat quad of <see cref="Size"/> world units, tinted by <see cref="Color"/>.
/// The quad is centred on the object; its width runs along the object's local +x and its height
/// along local +y (before the object's scale). Its picture faces local -z, towards a camera that
/// looks along the object's +z. A billboard sprite ignores the object's rotation and always faces
/// the camera, upright.
/// </summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Width and height in world units.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    public bool Billboard { get; set; }

    /// <summary>Mirror the picture left to right / top to bottom.</summary>
    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    protected internal override void OnEnable() => RenderRegistry.For(Runtime).Add(this);

    protected internal override void OnDisable() => RenderRegistry.For(Runtime).Remove(this);
}
