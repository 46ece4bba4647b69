using System.Numerics;

namespace Frostling.Engine;

/// <summary>
/// A control that clicks when a press that began on it ends over it. A click runs the
/// <see cref="ClickBindings"/> in order (methods bound by name, as scene files store them), then the
/// <see cref="Clicked"/> event. While held, the target graphic takes the pressed colour; when the
/// button cannot be used, the disabled colour.
/// <para>
/// A button that sits over the play area can let a swipe through (<see cref="PassDragThrough"/>):
/// a press that moves further than <see cref="DragThreshold"/> from where it went down stops being
/// a press of the button. It does not click on release, and from then on the pointer belongs to
/// the game (it steers) as if the press had begun on the empty screen. A press that stays within
/// the threshold is a tap and clicks as usual.
/// </para>
/// </summary>
public sealed class Button : UiControl
{
    [NotCopied] private bool _pressed;
    [NotCopied] private Vector2 _pressedAt;

    /// <summary>The graphic tinted by the button's state; when null, the graphic on the button's own object.</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color NormalColor { get; set; } = Color.White;

    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);

    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>A press that moves past <see cref="DragThreshold"/> is given up to the game instead of clicking.</summary>
    public bool PassDragThrough { get; set; }

    /// <summary>How far, in canvas units, a press may move and still be a tap of a <see cref="PassDragThrough"/> button.</summary>
    public float DragThreshold { get; set; } = 30f;

    /// <summary>Methods called by name on each click, in order.</summary>
    public List<ClickBinding> ClickBindings { get; set; } = new();

    /// <summary>Raised on each click, after the bindings.</summary>
    [field: NotCopied]
    public event Action? Clicked;

    /// <summary>The pointer went down on this button and has not been released yet.</summary>
    public bool IsPressed => _pressed;

    /// <summary>The graphic the state colours go to.</summary>
    public Graphic? ResolvedTargetGraphic => TargetGraphic.OrNull() ?? SceneObject.GetComponent<Graphic>();

    /// <summary>Adds a binding that calls <paramref name="method"/> on <paramref name="target"/> when clicked.</summary>
    public ClickBinding Bind(Component target, string method)
    {
        var b = ClickBinding.To(target, method);
        ClickBindings.Add(b);
        return b;
    }

    internal override void PointerDown(Vector2 screenPosition)
    {
        _pressed = true;
        _pressedAt = screenPosition;
    }

    internal override bool GivesUpDrag(Vector2 screenPosition)
    {
        if (!PassDragThrough || !_pressed) return false;
        float scale = RectTransform.FindCanvas(SceneObject)?.ScaleFactor ?? 1f;
        return Vector2.Distance(screenPosition, _pressedAt) > DragThreshold * scale;
    }

    internal override void PointerUp(Vector2 screenPosition, bool over)
    {
        _pressed = false;
        if (over && IsInteractable()) InvokeClick();
    }

    internal override void PointerCancel() => _pressed = false;

    /// <summary>Runs the bindings and the event; each failure is reported and the rest still run (unless errors are rethrown).</summary>
    internal void InvokeClick()
    {
        var bindings = ClickBindings;
        for (int i = 0; i < bindings.Count; i++)
        {
            var b = bindings[i];
            Guard(b.Invoke, "click");
        }
        if (Clicked is { } handler) Guard(handler, "click");
    }

    /// <summary>Sets the target graphic's tint from the current state.</summary>
    internal void ApplyTint(bool groupsAllow)
    {
        var g = ResolvedTargetGraphic;
        if (g is null) return;
        var tint = !(Interactable && groupsAllow) ? DisabledColor : _pressed ? PressedColor : NormalColor;
        if (g.StateTint != tint) g.StateTint = tint;
    }

    protected internal override void OnDisable()
    {
        _pressed = false;
    }

    /// <summary>A copy starts unpressed and without the original's event listeners (its bindings are copied and re-pointed).</summary>
    protected internal override void OnCloned(Component original)
    {
        _pressed = false;
        Clicked = null;
    }
}
