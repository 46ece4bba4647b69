using System.Numerics;
using Raylib_cs;

namespace Frostling.Desktop;

/// <summary>What the window reports about the mouse, touches and keys this frame.</summary>
public interface IDeviceInput
{
    /// <summary>Pointer position in window pixels (the first touch if there is one, else the mouse).</summary>
    Vector2 PointerPosition { get; }

    bool PointerPressed { get; }

    bool PointerReleased { get; }

    bool PointerDown { get; }

    /// <summary>The key went down since the last frame (also when it went up again since).</summary>
    bool IsKeyPressed(KeyboardKey key);

    bool IsKeyDown(KeyboardKey key);
}

/// <summary>
/// Where the system's events cannot be heard one by one (see <see cref="WindowInput"/>), turns the
/// window's states, read once a frame, into the events the <see cref="InputMapper"/> takes: what
/// changed since the last frame, in the order press, move, release. A click that starts and ends
/// between two frames is heard only if the window reports both its press and its release. The first
/// frame's pointer is only remembered, because the window reports a made-up position before it has
/// seen the mouse; a button that is up ends a press whose release was missed.
/// </summary>
public sealed class DeviceSampler
{
    private readonly HashSet<KeyboardKey> _held = new();
    private bool _first = true;
    private bool _down;
    private Vector2 _last;

    public void Sample(IDeviceInput device, InputMapper mapper)
    {
        var p = device.PointerPosition;
        if (_first)
        {
            _first = false;
        }
        else
        {
            if (!_down && device.PointerPressed)
            {
                mapper.PointerPressed(p);
                _down = true;
            }
            else if (_down && p != _last)
            {
                mapper.PointerMoved(p);
            }
            if (_down && (device.PointerReleased || !device.PointerDown))
            {
                mapper.PointerReleased(p);
                _down = false;
            }
        }
        _last = p;

        var keys = KeyMap.Keys;
        for (int i = 0; i < keys.Count; i++)
        {
            var key = keys[i].Key;
            bool down = device.IsKeyDown(key);
            bool held = _held.Contains(key);
            if (device.IsKeyPressed(key) || (down && !held))
            {
                if (held) mapper.KeyReleased(key); // up and down again since the last frame
                mapper.KeyPressed(key);
                held = true;
            }
            if (held && !down)
            {
                mapper.KeyReleased(key);
                held = false;
            }
            if (held) _held.Add(key);
            else _held.Remove(key);
        }
    }
}
