using System.Numerics;
using Frostling.Engine;
using Raylib_cs;

namespace Frostling.Desktop;

/// <summary>
/// Turns the window's pointer and key events into the engine's input, one engine frame at a time.
/// The window's capture layer hands over every press, move, release and key transition the system
/// delivered, in the order it delivered them (positions in window pixels); <see cref="Feed"/> gives
/// the engine the next frame's share, so nothing is lost when several arrive between two frames.
/// </summary>
/// <remarks>
/// The engine sees one pointer position a frame, and one press and one release of the pointer and of
/// each key, so a frame takes events from the front of the queue until one that the engine could not
/// tell apart in the same frame, and the rest wait for the frames after it:
/// <list type="bullet">
/// <item>the pointer: a press, and its release if the pointer has not moved (a click in one frame);
/// or moves while it is held; or a release. A move after a press waits, so the press is hit-tested
/// where it happened; a release after a move waits, so the move reaches the engine while the pointer
/// is held (steering reads only held frames); a press waits for the frame after a release;</item>
/// <item>each key: a press, a release, or a press and its release (a tap in one frame); a second
/// press of the same key waits.</item>
/// </list>
/// The first event that has to wait holds back everything behind it, keys and pointer alike, so the
/// engine hears them in the order they happened. A press counts only on the canvas (not on the
/// letterbox); once pressed, the pointer is followed anywhere until it is released. Moves while the
/// pointer is up do not matter to the engine and are dropped. Keys are passed on by their
/// <see cref="KeyMap"/> names (the engine's input turns the held ones into the "Horizontal" and
/// "Vertical" axes). A gamepad's state, read once a frame (<see cref="SetGamepad"/>), is passed on
/// with the frame: its left stick as the two axes, its D-pad and A button as the keys
/// "DpadLeft", "DpadRight", "DpadUp", "DpadDown" and "GamepadA", and its B button as the back key.
/// </remarks>
public sealed class InputMapper
{
    private enum Kind : byte { Press, Move, Release, KeyDown, KeyUp }

    private readonly record struct Event(Kind Kind, Vector2 Position, KeyboardKey Key);

    // The queue: events from _head on are still to be fed. Consecutive moves are merged into one.
    private readonly List<Event> _events = new();
    private int _head;

    private readonly HashSet<KeyboardKey> _held = new();
    private readonly HashSet<KeyboardKey> _pressedThisFrame = new();
    private readonly HashSet<KeyboardKey> _releasedThisFrame = new();
    private bool _pressing;
    private Vector2 _last;

    // The gamepad as last read, and as the engine has heard it.
    private Vector2 _stick;
    private GamepadButtons _padHeld, _padFed;

    /// <summary>A stick deflection smaller than this is the stick at rest (sticks rarely centre exactly).</summary>
    public const float StickDeadZone = 0.25f;

    /// <summary>Whether a press that began on the canvas is being held, as the engine has heard so far.</summary>
    public bool Pressing => _pressing;

    // ---------------------------------------------------------------- from the window

    public void PointerPressed(Vector2 window) => _events.Add(new Event(Kind.Press, window, KeyboardKey.Null));

    public void PointerMoved(Vector2 window)
    {
        int last = _events.Count - 1;
        if (last >= _head && _events[last].Kind == Kind.Move) _events[last] = new Event(Kind.Move, window, KeyboardKey.Null);
        else _events.Add(new Event(Kind.Move, window, KeyboardKey.Null));
    }

    public void PointerReleased(Vector2 window) => _events.Add(new Event(Kind.Release, window, KeyboardKey.Null));

    public void KeyPressed(KeyboardKey key) => _events.Add(new Event(Kind.KeyDown, default, key));

    public void KeyReleased(KeyboardKey key) => _events.Add(new Event(Kind.KeyUp, default, key));

    /// <summary>
    /// The gamepad's state this frame: the left stick (x right, y up, each -1..1) and the buttons
    /// held; none connected is the stick at rest and no buttons.
    /// </summary>
    public void SetGamepad(Vector2 stick, GamepadButtons held)
    {
        _stick = stick.Length() < StickDeadZone ? Vector2.Zero : Vector2.Clamp(stick, -Vector2.One, Vector2.One);
        _padHeld = held;
    }

    // ---------------------------------------------------------------- to the engine

    /// <summary>Hands the engine the events for its next frame; call it once before each engine frame.</summary>
    public void Feed(Letterbox box, InputState input)
    {
        var frame = new FrameSoFar();
        _pressedThisFrame.Clear();
        _releasedThisFrame.Clear();
        while (_head < _events.Count && TryDeliver(_events[_head], box, input, ref frame)) _head++;
        if (_head == _events.Count)
        {
            _events.Clear();
            _head = 0;
        }
        else if (_head >= 256)
        {
            _events.RemoveRange(0, _head);
            _head = 0;
        }
        input.SetAxis(KeyMap.Horizontal, _stick.X);
        input.SetAxis(KeyMap.Vertical, _stick.Y);
        FeedGamepadButtons(input);
    }

    private void FeedGamepadButtons(InputState input)
    {
        if (_padHeld == _padFed) return;
        foreach (var (button, name) in s_padNames)
        {
            bool now = (_padHeld & button) != 0, was = (_padFed & button) != 0;
            if (now && !was) input.PressKey(name);
            else if (was && !now) input.ReleaseKey(name);
        }
        _padFed = _padHeld;
    }

    private static readonly (GamepadButtons, string)[] s_padNames =
    [
        (GamepadButtons.DpadLeft, InputState.DpadLeft), (GamepadButtons.DpadRight, InputState.DpadRight),
        (GamepadButtons.DpadUp, InputState.DpadUp), (GamepadButtons.DpadDown, InputState.DpadDown),
        (GamepadButtons.A, InputState.GamepadA), (GamepadButtons.B, InputState.BackKey),
    ];

    /// <summary>What the pointer did in the frame being fed.</summary>
    private struct FrameSoFar
    {
        public bool Pressed, Moved, Released;
    }

    /// <summary>Passes one event on, or returns false when it (or the rest of it) has to wait for the next frame.</summary>
    private bool TryDeliver(in Event e, Letterbox box, InputState input, ref FrameSoFar frame)
    {
        switch (e.Kind)
        {
            case Kind.Press:
                if (frame.Released) return false;
                if (_pressing || !box.Contains(e.Position)) return true; // on the letterbox: no press
                _last = box.ToCanvas(e.Position);
                input.PointerPress(_last.X, _last.Y);
                _pressing = true;
                frame.Pressed = true;
                return true;

            case Kind.Move:
                if (!_pressing) return true;
                return TryMove(box.ToCanvas(e.Position), input, ref frame);

            case Kind.Release:
                if (!_pressing) return true;
                // A release where the pointer was last is the end of a click, or of a drag whose
                // moves the engine has had in a frame of their own, while the pointer was held.
                if (!TryMove(box.ToCanvas(e.Position), input, ref frame) || frame.Moved) return false;
                input.PointerRelease();
                _pressing = false;
                frame.Released = true;
                return true;

            case Kind.KeyDown:
            {
                if (KeyMap.NameOf(e.Key) is not { } name) return true;
                if (_pressedThisFrame.Contains(e.Key) || _releasedThisFrame.Contains(e.Key)) return false;
                if (!_held.Add(e.Key)) return true; // already down
                input.PressKey(name);
                _pressedThisFrame.Add(e.Key);
                return true;
            }

            default:
            {
                if (KeyMap.NameOf(e.Key) is not { } name) return true;
                if (!_held.Remove(e.Key)) return true; // went down before the window heard it
                input.ReleaseKey(name);
                _releasedThisFrame.Add(e.Key);
                return true;
            }
        }
    }

    /// <summary>Moves the held pointer to canvas point <paramref name="p"/>; false when that has to wait for the frame after a press.</summary>
    private bool TryMove(Vector2 p, InputState input, ref FrameSoFar frame)
    {
        if (p == _last) return true;
        if (frame.Pressed) return false; // the press is hit-tested where it happened
        input.PointerMove(p.X, p.Y);
        _last = p;
        frame.Moved = true;
        return true;
    }
}

/// <summary>The gamepad buttons the game listens to.</summary>
[Flags]
public enum GamepadButtons
{
    None = 0,
    DpadLeft = 1,
    DpadRight = 2,
    DpadUp = 4,
    DpadDown = 8,
    A = 16,
    B = 32,
}
