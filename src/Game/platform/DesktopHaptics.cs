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
    // Full size from the start, and the log lines made once per kind: a request comes with many
    // contacts of play, and asking must not allocate.
    private readonly Queue<HapticRequest> _recent = new(RecentCapacity + 1);
    private static readonly string?[] s_lines;
    private static readonly string?[] s_mutedLines;

    // The lines are made with the type, that is when the host makes its stand-in at start-up: left to
    // field initialisers, the runtime may make them only at the first request, in play.
    static DesktopHaptics()
    {
        s_lines = LinesFor("");
        s_mutedLines = LinesFor(" (vibration switched off)");
    }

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
        runtime?.Log.Debug(LineFor(kind, vibrates));
        if (!vibrates) return;
        VibrationCount++;
        Vibrated?.Invoke(kind);
    }

    private static string LineFor(HapticKind kind, bool vibrates)
    {
        var lines = vibrates ? s_lines : s_mutedLines;
        int i = (int)kind;
        return (uint)i < (uint)lines.Length && lines[i] is { } line ? line : $"haptic {kind}{(vibrates ? "" : " (vibration switched off)")}";
    }

    /// <summary>The line of each kind, at the kind's number.</summary>
    private static string?[] LinesFor(string ending)
    {
        var kinds = Enum.GetValues<HapticKind>();
        var lines = new string?[kinds.Max(k => (int)k) + 1];
        foreach (var k in kinds) lines[(int)k] = $"haptic {k}{ending}";
        return lines;
    }
}
