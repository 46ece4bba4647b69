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
/// its place on release; with <see cref="HideWhenReleased"/> it shows only while held, so the stick
/// appears where the finger goes down. With <see cref="ReadsKeys"/> the keyboard's axes (the host's
/// "Horizontal" and "Vertical", fed by the arrows and WASD) drive the same three values whenever no
/// press holds the stick: held while any of those keys is down, a diagonal kept on the unit circle.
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

    /// <summary>The background (and its knob) shows only while a press holds the stick.</summary>
    public bool HideWhenReleased { get; set; }

    /// <summary>The keyboard's axes stand in for a press when none holds the stick.</summary>
    public bool ReadsKeys { get; set; }

    /// <summary>The input axis read for <see cref="Horizontal"/> when <see cref="ReadsKeys"/> is on.</summary>
    public string HorizontalAxis { get; set; } = "Horizontal";

    /// <summary>The input axis read for <see cref="Vertical"/> when <see cref="ReadsKeys"/> is on.</summary>
    public string VerticalAxis { get; set; } = "Vertical";

    public float Horizontal => Direction.X;

    public float Vertical => Direction.Y;

    /// <summary>The press's deflection while one holds the stick, else the keys' (when read), else none.</summary>
    public Vector2 Direction => _held ? _direction : KeyDirection();

    /// <summary>A press is holding the stick.</summary>
    public bool IsHeld => _held;

    /// <summary>A press holds the stick, or (when read) a direction key is down.</summary>
    public bool IsTouched => _held || KeyDirection() != Vector2.Zero;

    private Vector2 KeyDirection()
    {
        if (!ReadsKeys || !IsActiveAndEnabled) return Vector2.Zero;
        var input = Runtime.Input;
        var d = new Vector2(input.GetAxis(HorizontalAxis), input.GetAxis(VerticalAxis));
        float length = d.Length();
        return length > 1f ? d / length : d;
    }

    protected internal override void OnStart()
    {
        if (HideWhenReleased && !_held) ShowBackground(false);
    }

    private void ShowBackground(bool shown)
    {
        var bg = Background.OrNull();
        if (bg is null) return;
        // Faded rather than switched off: the background keeps its layout, so the first press can
        // move it to where the finger went down.
        var group = bg.SceneObject.GetComponent<CanvasGroup>() ?? bg.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = shown ? 1f : 0f;
        group.BlocksPointer = false;
    }

    internal override void PointerDown(Vector2 screenPosition)
    {
        _held = true;
        if (HideWhenReleased) ShowBackground(true);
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
        if (HideWhenReleased) ShowBackground(false);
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
