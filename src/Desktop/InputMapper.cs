using System.Numerics;
using Frostling.Engine;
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

    bool IsKeyPressed(KeyboardKey key);

    bool IsKeyReleased(KeyboardKey key);

    bool IsKeyDown(KeyboardKey key);
}

/// <summary>
/// Turns the window's mouse, touches and keys into the engine's input. A press counts only on the
/// canvas (not on the letterbox); once pressed, the pointer is followed anywhere until it is
/// released. Positions are canvas pixels. The first frame's pointer is only remembered, because the
/// window reports a made-up position before it has seen the mouse. Keys are passed on by their
/// <see cref="KeyMap"/> names, and the arrows and A, D, W, S set the "Horizontal" and "Vertical" axes.
/// </summary>
public sealed class InputMapper
{
    private bool _first = true;
    private bool _pressing;
    private Vector2 _last;

    /// <summary>Whether a press that began on the canvas is being held.</summary>
    public bool Pressing => _pressing;

    public void Feed(IDeviceInput device, Letterbox box, InputState input)
    {
        var window = device.PointerPosition;
        var p = box.ToCanvas(window);
        if (_first)
        {
            _first = false;
            _last = p;
        }
        else
        {
            FeedPointer(device, box, window, p, input);
        }
        FeedKeys(device, input);
    }

    private void FeedPointer(IDeviceInput device, Letterbox box, Vector2 window, Vector2 p, InputState input)
    {
        if (!_pressing && device.PointerPressed && box.Contains(window))
        {
            input.PointerPress(p.X, p.Y);
            _pressing = true;
            _last = p;
        }
        else if (_pressing && p != _last)
        {
            input.PointerMove(p.X, p.Y);
            _last = p;
        }
        if (_pressing && (device.PointerReleased || !device.PointerDown))
        {
            input.PointerRelease();
            _pressing = false;
        }
    }

    private static void FeedKeys(IDeviceInput device, InputState input)
    {
        var keys = KeyMap.Keys;
        for (int i = 0; i < keys.Count; i++)
        {
            var (key, name) = keys[i];
            if (device.IsKeyPressed(key)) input.PressKey(name);
            if (device.IsKeyReleased(key)) input.ReleaseKey(name);
        }
        input.SetAxis(KeyMap.Horizontal, Axis(device, KeyMap.Left, KeyMap.Right));
        input.SetAxis(KeyMap.Vertical, Axis(device, KeyMap.Down, KeyMap.Up));
    }

    private static float Axis(IDeviceInput device, KeyboardKey[] negative, KeyboardKey[] positive)
    {
        float v = 0f;
        if (AnyDown(device, negative)) v -= 1f;
        if (AnyDown(device, positive)) v += 1f;
        return v;
    }

    private static bool AnyDown(IDeviceInput device, KeyboardKey[] keys)
    {
        foreach (var k in keys) if (device.IsKeyDown(k)) return true;
        return false;
    }
}
