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

    public float GetAxis(string name) => _axes.TryGetValue(name, out var v) ? v : 0f;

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
