using Frostling.Engine;

namespace Frostling.Game.Runner;

/// <summary>
/// Drag-to-move steering on the hand: while the pointer is held and dragged, the hand moves along x
/// by the drag's horizontal distance (and only along x). A press that began on the UI (a button, a
/// panel) belongs to the UI and does not steer, unless the UI hands it on: a swipe that begins on a
/// button letting swipes through steers from the moment the button gives it up, by the whole way
/// the pointer has gone since it went down. The game switches this component off while the hand
/// must not steer (after a failing obstacle, at the finish) and clamps the result
/// (<see cref="PlayerMovementt.xLimit"/>).
/// <para>
/// On the desktop the same component steers with the "Horizontal" axis too (A/D, the left and
/// right arrows, a gamepad's left stick and D-pad): the hand moves at <see cref="axisSpeed"/> × the
/// axis, so the first key or stick move starts the run like the first drag. While a panel is open
/// the arrows and the D-pad move the focus between its buttons instead (<see cref="UiSystem.PanelFocused"/>).
/// </para>
/// </summary>
public class DragSteering : Component
{
    /// <summary>World units the hand moves for a drag across the whole width of the screen.</summary>
    public float unitsPerScreenWidth = 12f;

    /// <summary>World units per second the hand moves sideways at a full deflection of the "Horizontal" axis (the ±5 track in one second).</summary>
    public float axisSpeed = 10f;

    // The pointer's x (screen pixels) the hand has been steered to: where the press went down until
    // it steers, so a press the UI hands on late still moves the hand with the whole drag.
    [NotCopied] private float _steeredX;
    [NotCopied] private bool _following;

    protected override void OnEnable() => _following = false;

    protected override void OnFrame()
    {
        SteerWithAxis();
        var input = Runtime.Input;
        if (!input.PointerHeld)
        {
            _following = false;
            return;
        }
        float x = input.PointerPosition.X;
        if (input.PointerDown || !_following)
        {
            // A new press, or one already held when steering came back on: it steers from here.
            _steeredX = x;
            _following = true;
        }
        if (input.PointerCapturedByUi) return;
        float dx = x - _steeredX;
        _steeredX = x;
        if (dx == 0f) return;
        int width = Runtime.Device.ScreenWidth;
        if (width <= 0) return;
        var t = Transform;
        var p = t.Position;
        p.X += dx / width * unitsPerScreenWidth;
        t.Position = p;
    }

    private void SteerWithAxis()
    {
        float axis = Runtime.Input.GetAxis(InputState.HorizontalAxis);
        if (axis == 0f || UiSystem.For(Runtime).PanelFocused) return;
        var t = Transform;
        var p = t.Position;
        p.X += axis * axisSpeed * Time.DeltaTime;
        t.Position = p;
    }
}
