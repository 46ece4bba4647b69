using Frostling.Engine;

namespace Frostling.Game.Runner;

/// <summary>
/// Drag-to-move steering on the hand: while the pointer is held and dragged, the hand moves along x
/// by the drag's horizontal distance (and only along x). A press that began on the UI (a button, a
/// panel) belongs to the UI and does not steer. The game switches this component off while the hand
/// must not steer (after a failing obstacle, at the finish) and clamps the result
/// (<see cref="PlayerMovementt.xLimit"/>).
/// </summary>
public class DragSteering : Component
{
    /// <summary>World units the hand moves for a drag across the whole width of the screen.</summary>
    public float unitsPerScreenWidth = 12f;

    protected override void OnFrame()
    {
        var input = Runtime.Input;
        if (!input.PointerHeld || input.PointerCapturedByUi) return;
        float dx = input.PointerDelta.X;
        if (dx == 0f) return;
        int width = Runtime.Device.ScreenWidth;
        if (width <= 0) return;
        var t = Transform;
        var p = t.Position;
        p.X += dx / width * unitsPerScreenWidth;
        t.Position = p;
    }
}
