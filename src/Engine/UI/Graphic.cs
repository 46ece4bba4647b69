namespace Frostling.Engine;

/// <summary>
/// Something drawn on a canvas in its object's <see cref="RectTransform"/>: an <see cref="Image"/>
/// or a <see cref="Text"/>.
/// </summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>
    /// Whether the graphic takes the pointer: a press on it goes to the control it belongs to (the
    /// nearest button, slider or joystick on it or above it), and never steers the game even when
    /// there is none, so a plain panel blocks what is behind it.
    /// </summary>
    public bool PointerTarget { get; set; } = true;

    /// <summary>A colour multiplied in by the control that owns the graphic (a button's pressed or disabled colour).</summary>
    public Color StateTint { get; internal set; } = Color.White;

    /// <summary>The colour to draw with: <see cref="Color"/> times <see cref="StateTint"/>, with the alpha of the canvas groups above.</summary>
    public Color GetDrawColor()
    {
        CanvasGroup.Resolve(SceneObject, out float alpha, out _, out _);
        var c = Color * StateTint;
        return c with { A = c.A * alpha };
    }

    public RectTransform? RectTransform => SceneObject.GetComponent<RectTransform>();
}
