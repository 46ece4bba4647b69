using System.Numerics;

namespace Frostling.Engine;

/// <summary>
/// Input as the game sees it, fed by the host (mouse and touch alike become one pointer). The
/// host reports events as they come; the engine turns them into per-frame states at the start
/// of each frame. Positions are in screen pixels, y down, with (0, 0) at the top left.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<string> _held = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _pressedQueued = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _releasedQueued = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _pressed = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _released = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, float> _axes = new(StringComparer.OrdinalIgnoreCase);

    private bool _queuedDown, _queuedUp, _queuedHeld;
    private Vector2 _queuedPosition;
    private Vector2 _lastFramePosition;
    private bool _hasPosition;

    public const string BackKey = "Escape";

    /// <summary>The sideways axis: -1 left … +1 right. Driven by A/D, the left and right arrows, the D-pad and a host's stick.</summary>
    public const string HorizontalAxis = "Horizontal";

    /// <summary>The forward axis: -1 back (down) … +1 forward (up). Driven by S/W, the down and up arrows, the D-pad and a host's stick.</summary>
    public const string VerticalAxis = "Vertical";

    /// <summary>The names of a gamepad's D-pad and face buttons as the host passes them on (its B button is the <see cref="BackKey"/>).</summary>
    public const string DpadLeft = "DpadLeft", DpadRight = "DpadRight", DpadUp = "DpadUp", DpadDown = "DpadDown", GamepadA = "GamepadA";

    // The held keys that push each axis to its ends.
    private static readonly string[] s_left = ["A", "LeftArrow", DpadLeft];
    private static readonly string[] s_right = ["D", "RightArrow", DpadRight];
    private static readonly string[] s_down = ["S", "DownArrow", DpadDown];
    private static readonly string[] s_up = ["W", "UpArrow", DpadUp];

    /// <summary>The pointer went down since the last frame.</summary>
    public bool PointerDown { get; private set; }

    /// <summary>The pointer is held (pressed and not released).</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>The pointer went up since the last frame.</summary>
    public bool PointerUp { get; private set; }

    public Vector2 PointerPosition { get; private set; }

    /// <summary>Movement of the pointer since the last frame (zero on the frame it goes down).</summary>
    public Vector2 PointerDelta { get; private set; }

    /// <summary>
    /// True while the current press began on an interactable UI element: such a press belongs to the
    /// UI and must not steer. Set by the UI system.
    /// </summary>
    public bool PointerCapturedByUi { get; set; }

    /// <summary>The back key (Escape on the desktop) was pressed this frame.</summary>
    public bool BackPressed => _pressed.Contains(BackKey);

    // ---------------------------------------------------------------- host side

    public void PointerPress(float x, float y)
    {
        _queuedDown = true;
        _queuedHeld = true;
        _queuedPosition = new Vector2(x, y);
        _hasPosition = true;
    }

    public void PointerMove(float x, float y)
    {
        _queuedPosition = new Vector2(x, y);
        if (!_hasPosition) _lastFramePosition = _queuedPosition; // the first position carries no motion
        _hasPosition = true;
    }

    public void PointerRelease()
    {
        _queuedUp = true;
        _queuedHeld = false;
    }

    public void PressKey(string name)
    {
        _pressedQueued.Add(name);
        _held.Add(name);
    }

    public void ReleaseKey(string name)
    {
        _releasedQueued.Add(name);
        _held.Remove(name);
    }

    /// <summary>Sets the host's own part of an axis (a gamepad's stick); the keys held add to it.</summary>
    public void SetAxis(string name, float value) => _axes[name] = Math.Clamp(value, -1f, 1f);

    // ---------------------------------------------------------------- game side

    public bool GetKey(string name) => _held.Contains(name);

    public bool GetKeyDown(string name) => _pressed.Contains(name);

    public bool GetKeyUp(string name) => _released.Contains(name);

    /// <summary>
    /// Takes this frame's press of a key for the caller alone: from then on, for the rest of the
    /// frame, nothing else sees it pressed (an overlay over the whole game that answers the back
    /// key itself, from an input system, before any component looks). Returns whether it was pressed.
    /// </summary>
    public bool TakeKeyDown(string name) => _pressed.Remove(name);

    /// <summary>
    /// An axis from -1 to +1: what the host set for it (a gamepad's stick), plus, for
    /// <see cref="HorizontalAxis"/> and <see cref="VerticalAxis"/>, the keys held that push it
    /// (each end counts once however many of its keys are down), clamped.
    /// </summary>
    public float GetAxis(string name)
    {
        float v = _axes.TryGetValue(name, out var set) ? set : 0f;
        if (string.Equals(name, HorizontalAxis, StringComparison.OrdinalIgnoreCase)) v += KeyAxis(s_left, s_right);
        else if (string.Equals(name, VerticalAxis, StringComparison.OrdinalIgnoreCase)) v += KeyAxis(s_down, s_up);
        return Math.Clamp(v, -1f, 1f);
    }

    private float KeyAxis(string[] negative, string[] positive) => (AnyHeld(positive) ? 1f : 0f) - (AnyHeld(negative) ? 1f : 0f);

    private bool AnyHeld(string[] names)
    {
        if (_held.Count == 0) return false;
        foreach (var n in names) if (_held.Contains(n)) return true;
        return false;
    }

    // ---------------------------------------------------------------- frame boundaries

    internal void BeginFrame()
    {
        PointerDown = _queuedDown;
        PointerUp = _queuedUp;
        PointerHeld = _queuedHeld || (_queuedDown && !_queuedUp);
        PointerPosition = _queuedPosition;
        PointerDelta = _queuedDown || !_hasPosition ? Vector2.Zero : _queuedPosition - _lastFramePosition;
        _lastFramePosition = _queuedPosition;
        _queuedDown = false;
        _queuedUp = false;
        _pressed.Clear();
        foreach (var k in _pressedQueued) _pressed.Add(k);
        _pressedQueued.Clear();
        _released.Clear();
        foreach (var k in _releasedQueued) _released.Add(k);
        _releasedQueued.Clear();
    }

    internal void EndFrame()
    {
        if (PointerUp && !_queuedHeld) PointerCapturedByUi = false;
    }
}
