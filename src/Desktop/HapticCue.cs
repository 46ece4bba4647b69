using Frostling.Engine;
using Frostling.Game.Platform;
using Raylib_cs;

namespace Frostling.Desktop;

/// <summary>
/// A desktop cannot vibrate, so each vibration the game asks for shows as a short glow along the
/// canvas edges instead: green for success, red for failure, amber for a warning, white for an
/// impact (stronger for a rigid one). It fades out over <see cref="Seconds"/> of game time.
/// </summary>
public sealed class HapticCue
{
    public const float Seconds = 0.18f;

    private readonly EngineRuntime _runtime;
    private double _startedAt = double.NegativeInfinity;
    private Raylib_cs.Color _color;
    private float _strength;

    public HapticCue(EngineRuntime runtime) => _runtime = runtime;

    /// <summary>Hears the game's vibrations from now on.</summary>
    public static HapticCue Attach(EngineRuntime runtime)
    {
        var cue = new HapticCue(runtime);
        var haptics = new DesktopHaptics(runtime);
        haptics.Vibrated += cue.Trigger;
        Haptics.Provider = haptics;
        return cue;
    }

    public void Trigger(HapticKind kind)
    {
        _startedAt = _runtime.Time.TimeSinceStart;
        (_color, _strength) = kind switch
        {
            HapticKind.Success => (new Raylib_cs.Color(80, 220, 110, 255), 1f),
            HapticKind.Failure => (new Raylib_cs.Color(235, 70, 70, 255), 1f),
            HapticKind.Warning => (new Raylib_cs.Color(250, 190, 60, 255), 0.9f),
            HapticKind.RigidImpact => (new Raylib_cs.Color(255, 255, 255, 255), 0.8f),
            _ => (new Raylib_cs.Color(255, 255, 255, 255), 0.5f),
        };
    }

    public void Draw(Letterbox box)
    {
        double t = (_runtime.Time.TimeSinceStart - _startedAt) / Seconds;
        if (t < 0 || t >= 1) return;
        byte a = (byte)(200 * _strength * (1 - t));
        var c = _color with { A = a };
        int w = Math.Max(3, box.Width / 90);
        Raylib.DrawRectangle(box.X, box.Y, box.Width, w, c);
        Raylib.DrawRectangle(box.X, box.Y + box.Height - w, box.Width, w, c);
        Raylib.DrawRectangle(box.X, box.Y + w, w, box.Height - 2 * w, c);
        Raylib.DrawRectangle(box.X + box.Width - w, box.Y + w, w, box.Height - 2 * w, c);
    }
}
