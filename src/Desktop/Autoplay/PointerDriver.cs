using Frostling.Engine.Testing;

namespace Frostling.Desktop.Autoplay;

/// <summary>
/// Moves the hand the way a player does: a finger held on the screen and dragged sideways. The
/// drag steering moves the hand by the drag's width on screen (a whole screen width is
/// <see cref="UnitsPerScreenWidth"/> world units), so the driver drags by the distance to the
/// wanted x, at most <see cref="MaxUnitsPerFrame"/> a frame (a quick but human swipe). At the
/// screen's edge the finger is lifted and put down again in the middle, as a player would.
/// </summary>
internal sealed class PointerDriver
{
    /// <summary>How far one screen width of drag moves the hand (the hand's drag steering setting).</summary>
    public const float UnitsPerScreenWidth = 12f;

    /// <summary>The fastest sideways move of the finger, in world units of the hand per frame.</summary>
    public const float MaxUnitsPerFrame = 0.6f;

    /// <summary>Where the finger rests: low on the screen, clear of the buttons.</summary>
    public const float PointerY = 0.62f;

    private const float Edge = 0.04f;

    private readonly HeadlessHost _host;
    private float _x = 0.5f;
    private bool _down;

    public PointerDriver(HeadlessHost host) => _host = host;

    /// <summary>Queues the finger's input for the next frame: towards <paramref name="targetX"/> from the hand's <paramref name="handX"/>.</summary>
    public void Drive(float handX, float targetX)
    {
        if (!_down)
        {
            _x = 0.5f;
            _host.PointerDown(_x, PointerY);
            _down = true;
            return;
        }
        float move = Math.Clamp(targetX - handX, -MaxUnitsPerFrame, MaxUnitsPerFrame);
        if (MathF.Abs(move) < 1e-4f) return;
        float next = _x + move / UnitsPerScreenWidth;
        if (next < Edge || next > 1f - Edge)
        {
            _host.PointerUp();
            _down = false;
            return;
        }
        _x = next;
        _host.PointerMove(_x, PointerY);
    }

    /// <summary>Lifts the finger.</summary>
    public void Release()
    {
        if (!_down) return;
        _host.PointerUp();
        _down = false;
    }
}
