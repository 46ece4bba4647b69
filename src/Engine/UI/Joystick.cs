using System.Numerics;

namespace Frostling.Engine;

/// <summary>
/// An on-screen stick. A press inside the joystick's rectangle takes hold of it; dragging away
/// from the centre of the <see cref="Background"/> (the joystick's own rectangle when there is
/// none) deflects it, one full deflection at the background's edge. <see cref="Horizontal"/> and
/// <see cref="Vertical"/> (y up) stay within the unit circle, read 0 inside the <see cref="DeadZone"/>
/// and return to 0 on release. The <see cref="Handle"/>, anchored at the background's centre, follows
/// the deflection up to <see cref="HandleRange"/> times the background's half size. In
/// <see cref="Floating"/> mode the background first moves to where the press began, and goes back to
/// its place on release.
/// </summary>
public sealed class Joystick : UiControl
{
    [NotCopied] private Vector2 _direction;
    [NotCopied] private bool _held;
    [NotCopied] private Vector2 _backgroundRest;
    [NotCopied] private bool _backgroundMoved;

    /// <summary>The stick's base; a child of the joystick, so that in floating mode it can move within the joystick's area.</summary>
    public RectTransform? Background { get; set; }

    /// <summary>The knob, a child of the background anchored at its centre.</summary>
    public RectTransform? Handle { get; set; }

    /// <summary>How far the handle travels, as a multiple of the background's half size.</summary>
    public float HandleRange { get; set; } = 1f;

    /// <summary>Deflections shorter than this (0..1) read as none.</summary>
    public float DeadZone { get; set; }

    /// <summary>The background recentres where each press begins.</summary>
    public bool Floating { get; set; }

    public float Horizontal => _direction.X;

    public float Vertical => _direction.Y;

    public Vector2 Direction => _direction;

    /// <summary>A press is holding the stick.</summary>
    public bool IsHeld => _held;

    /// <summary>The same as <see cref="IsHeld"/>.</summary>
    public bool IsTouched => _held;

    internal override void PointerDown(Vector2 screenPosition)
    {
        _held = true;
        var bg = Background.OrNull();
        if (Floating && bg is not null && bg.ScreenToLocalPoint(screenPosition, out var local))
        {
            if (!_backgroundMoved)
            {
                _backgroundRest = bg.AnchoredPosition;
                _backgroundMoved = true;
            }
            // Own units to the parent's: the background's scale (rotation is not expected here).
            var delta = (local - bg.Rect.Center) * new Vector2(bg.Transform.LocalScale.X, bg.Transform.LocalScale.Y);
            bg.AnchoredPosition += delta;
        }
        PointerDrag(screenPosition);
    }

    internal override void PointerDrag(Vector2 screenPosition)
    {
        var area = Background.OrNull() ?? SceneObject.GetComponent<RectTransform>();
        if (area is null || !area.ScreenToLocalPoint(screenPosition, out var p)) return;
        var rect = area.Rect;
        var radius = rect.Size * 0.5f;
        if (radius.X <= 0f || radius.Y <= 0f) return;
        var d = (p - rect.Center) / radius;
        float length = d.Length();
        if (length > 1f) d /= length;
        if (length < DeadZone) d = Vector2.Zero;
        _direction = d;
        var handle = Handle.OrNull();
        if (handle is not null) handle.AnchoredPosition = d * radius * HandleRange;
    }

    internal override void PointerUp(Vector2 screenPosition, bool over) => Reset();

    internal override void PointerCancel() => Reset();

    private void Reset()
    {
        _held = false;
        _direction = Vector2.Zero;
        var handle = Handle.OrNull();
        if (handle is not null) handle.AnchoredPosition = Vector2.Zero;
        var bg = Background.OrNull();
        if (_backgroundMoved && bg is not null) bg.AnchoredPosition = _backgroundRest;
        _backgroundMoved = false;
    }

    protected internal override void OnDisable()
    {
        if (_held || _backgroundMoved) Reset();
    }

    /// <summary>A copy starts released, even when copied from a stick being held.</summary>
    protected internal override void OnCloned(Component original)
    {
        _held = false;
        _direction = Vector2.Zero;
        _backgroundMoved = false;
    }
}
