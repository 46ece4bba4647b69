namespace Frostling.Engine;

/// <summary>
/// Scene-wide look: the ambient light that reaches every surface, and optional distance fog.
/// A scene places one on any object; the renderer uses the first enabled one in the loaded scenes
/// (<see cref="RenderRegistry.Settings"/>), or a default one when there is none.
/// </summary>
public sealed class RenderSettings : Component
{
    public Color AmbientColor { get; set; } = new(0.45f, 0.45f, 0.5f, 1f);

    public bool Fog { get; set; }

    public Color FogColor { get; set; } = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>Distances from the camera where fog begins and where it hides everything.</summary>
    public float FogStart { get; set; } = 20f;

    public float FogEnd { get; set; } = 200f;

    protected internal override void OnEnable() => RenderRegistry.For(Runtime).Add(this);

    protected internal override void OnDisable() => RenderRegistry.For(Runtime).Remove(this);
}
