using Frostling.Desktop.Autoplay;
using Frostling.Engine;

namespace Frostling.Desktop.Journey;

/// <summary>
/// The journey player's one finger on the screen, fed to the game as the window's input would be:
/// taps on a button's on-screen rectangle (down in one frame, up in the next) and the sideways drag
/// that steers the runner, as the autoplay bot drags (<see cref="PointerDriver"/>'s widths and speed).
/// </summary>
internal sealed class Finger
{
    private readonly EngineRuntime _runtime;
    private bool _held;
    private bool _tapping;
    private float _steerX = 0.5f;
    private float _steerY = PointerDriver.PointerY;

    public Finger(EngineRuntime runtime) => _runtime = runtime;

    private InputState Input => _runtime.Input;

    private float Width => _runtime.Device.ScreenWidth;

    private float Height => _runtime.Device.ScreenHeight;

    /// <summary>The last button a tap was refused on because something else lay over it, and what.</summary>
    public string? Covered { get; set; }

    /// <summary>Called before every frame: finishes a tap begun in the frame before; true when it did (the finger does nothing else in that frame).</summary>
    public bool BeforeFrame()
    {
        if (!_tapping) return false;
        Input.PointerRelease();
        _tapping = false;
        return true;
    }

    /// <summary>
    /// Taps the middle of <paramref name="path"/>'s rectangle when it is a button on screen that can be
    /// pressed; true when the tap began. A held steering finger is lifted first (the tap comes later).
    /// </summary>
    public bool Tap(string path)
    {
        var obj = _runtime.Scenes.FindPath(path);
        if (obj is null || !obj.ActiveInHierarchy) return false;
        var button = obj.GetComponent<Button>();
        if (button is not null && !button.Interactable) return false;
        if (obj.GetComponent<RectTransform>() is not { } rect) return false;
        if (_held)
        {
            Lift();
            return false;
        }
        var centre = rect.GetScreenRect().Center;
        // A player cannot press what something else covers.
        var top = UiSystem.For(_runtime).HitTest(centre);
        if (top is null || (!ReferenceEquals(top, obj) && !top.Transform.IsChildOf(obj.Transform)))
        {
            Covered = $"{path} is covered by {(top is null ? "nothing that takes the press" : top.Name)}";
            return false;
        }
        Input.PointerPress(centre.X, centre.Y);
        _tapping = true;
        return true;
    }

    /// <summary>True when <paramref name="path"/> is on screen and can be pressed.</summary>
    public bool CanTap(string path)
    {
        var obj = _runtime.Scenes.FindPath(path);
        if (obj is null || !obj.ActiveInHierarchy) return false;
        var button = obj.GetComponent<Button>();
        return button is null || button.Interactable;
    }

    /// <summary>Drags towards <paramref name="targetX"/> from the hand's <paramref name="handX"/>; lifted and put down in the middle again at the screen's edge.</summary>
    public void Steer(float handX, float targetX)
    {
        if (!_held)
        {
            _steerX = 0.5f;
            _steerY = FreeHeight();
            Input.PointerPress(_steerX * Width, _steerY * Height);
            _held = true;
            return;
        }
        float move = Math.Clamp(targetX - handX, -PointerDriver.MaxUnitsPerFrame, PointerDriver.MaxUnitsPerFrame);
        if (MathF.Abs(move) < 1e-4f) return;
        float next = _steerX + move / PointerDriver.UnitsPerScreenWidth;
        if (next < 0.04f || next > 0.96f)
        {
            Lift();
            return;
        }
        _steerX = next;
        Input.PointerMove(_steerX * Width, _steerY * Height);
    }

    /// <summary>
    /// Where the finger goes down to steer: the bot's resting place low on the screen, unless
    /// something there takes the press (an ad rectangle over the track before the run); then the
    /// first free place above or below it, as a player's thumb finds one.
    /// </summary>
    private float FreeHeight()
    {
        var ui = UiSystem.For(_runtime);
        foreach (float y in s_heights)
        {
            if (!ui.IsPointerOverUi(new System.Numerics.Vector2(0.5f * Width, y * Height))) return y;
        }
        return PointerDriver.PointerY;
    }

    private static readonly float[] s_heights = [PointerDriver.PointerY, 0.72f, 0.8f, 0.88f, 0.5f, 0.4f, 0.3f];

    /// <summary>Lifts a steering finger.</summary>
    public void Lift()
    {
        if (!_held) return;
        Input.PointerRelease();
        _held = false;
    }
}
