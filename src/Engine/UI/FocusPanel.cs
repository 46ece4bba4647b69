namespace Frostling.Engine;

/// <summary>
/// Marks its object as a panel for the keyboard's and gamepad's focus, as a backdrop covering the
/// whole screen does: while the object is shown, the focus stays among its buttons and the arrows
/// move it instead of steering. For panels that leave part of the screen open on purpose (a window
/// onto the 3D world behind them), which have no such backdrop.
/// </summary>
public sealed class FocusPanel : Component
{
}
