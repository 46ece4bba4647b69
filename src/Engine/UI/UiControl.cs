using System.Numerics;

namespace Frostling.Engine;

/// <summary>
/// A UI element that responds to the pointer: <see cref="Button"/>, <see cref="Slider"/>,
/// <see cref="Joystick"/>. The <see cref="UiSystem"/> gives a control the press that lands on it
/// (or on a pointer-target graphic below it in the tree), then the drag and the release.
/// </summary>
public abstract class UiControl : Component
{
    public bool Interactable { get; set; } = true;

    /// <summary>Whether it can respond now: interactable, active and enabled, and allowed by every canvas group above it.</summary>
    public bool IsInteractable()
    {
        if (!Interactable || !IsActiveAndEnabled) return false;
        CanvasGroup.Resolve(SceneObject, out _, out bool groupsAllow, out _);
        return groupsAllow;
    }

    /// <summary>The press begins on this control; the position is in screen pixels, y down.</summary>
    internal abstract void PointerDown(Vector2 screenPosition);

    /// <summary>The press moves (called each frame it is held, after the down).</summary>
    internal virtual void PointerDrag(Vector2 screenPosition) { }

    /// <summary>
    /// Whether the held press, now at <paramref name="screenPosition"/>, has become a drag this
    /// control gives up: the UI system then cancels the press here and hands the rest of it to the
    /// game. Asked each frame the press is held, before <see cref="PointerDrag"/>; no control gives
    /// a press up unless it says so.
    /// </summary>
    internal virtual bool GivesUpDrag(Vector2 screenPosition) => false;

    /// <summary>The press ends; <paramref name="over"/> tells whether it ended over this control.</summary>
    internal abstract void PointerUp(Vector2 screenPosition, bool over);

    /// <summary>The press is lost without a release (the control went inactive or was destroyed).</summary>
    internal abstract void PointerCancel();

    /// <summary>Runs a user callback; a failure is reported like any component failure.</summary>
    internal void Guard(Action action, string what)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            Runtime.ReportComponentError(this, what, ex);
        }
    }
}
