using System.Numerics;

namespace Frostling.Engine;

/// <summary>
/// A directional light, like the sun: it shines along its transform's forward everywhere in the
/// scene, with a colour and an intensity (1 = the colour at full strength). The renderer lights
/// with the first enabled light and the ambient colour of <see cref="RenderSettings"/>.
/// </summary>
public sealed class Light : Component
{
    public Color Color { get; set; } = new(1f, 0.96f, 0.89f, 1f);

    public float Intensity { get; set; } = 1f;

    /// <summary>The way the light travels, in world space (unit length).</summary>
    public Vector3 Direction => Transform.Forward;

    protected internal override void OnEnable() => RenderRegistry.For(Runtime).Add(this);

    protected internal override void OnDisable() => RenderRegistry.For(Runtime).Remove(this);
}
