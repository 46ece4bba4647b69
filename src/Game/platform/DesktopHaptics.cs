using Frostling.Engine;
using Frostling.Game.Flow;

namespace Frostling.Game.Platform;

/// <summary>
/// The desktop stand-in for vibration: a desktop cannot vibrate, so every request is written to the
/// engine log at debug level and kept in memory, and a request that would vibrate raises
/// <see cref="Vibrated"/> (the desktop host flashes a small cue on screen with it).
/// </summary>
public sealed class DesktopHaptics : IHaptics
{
    /// <summary>How many recent requests are kept in <see cref="Requests"/>.</summary>
    public const int RecentCapacity = 256;

    private readonly EngineRuntime? _runtime;
    private readonly Queue<HapticRequest> _recent = new();

    /// <param name="runtime">Whose log and frame count to use; when null, those of <see cref="GameRuntime.Current"/> at each request.</param>
    public DesktopHaptics(EngineRuntime? runtime = null) => _runtime = runtime;

    /// <summary>On, as the library starts, until the player's setting is handed to it.</summary>
    public bool Active { get; set; } = true;

    /// <summary>The most recent requests, oldest first, whether they vibrated or not.</summary>
    public IReadOnlyCollection<HapticRequest> Requests => _recent;

    /// <summary>Requests since this stand-in was made.</summary>
    public int RequestCount { get; private set; }

    /// <summary>Requests that vibrated (were made while <see cref="Active"/>).</summary>
    public int VibrationCount { get; private set; }

    /// <summary>Raised for each request that vibrates.</summary>
    public event Action<HapticKind>? Vibrated;

    public void Play(HapticKind kind)
    {
        var runtime = _runtime ?? GameRuntime.Current;
        bool vibrates = Active;
        RequestCount++;
        _recent.Enqueue(new HapticRequest(kind, vibrates, runtime?.Time.FrameCount ?? 0));
        while (_recent.Count > RecentCapacity) _recent.Dequeue();
        runtime?.Log.Debug(vibrates ? $"haptic {kind}" : $"haptic {kind} (vibration switched off)");
        if (!vibrates) return;
        VibrationCount++;
        Vibrated?.Invoke(kind);
    }
}
