namespace Frostling.Engine;

public enum LogLevel
{
    Debug,
    Info,
    Warning,
    Error,
}

/// <summary>
/// A line written to the engine log. <see cref="Exception"/> is the fault behind an error line, when
/// there is one: the line itself says what failed in one line, the exception keeps the stack for
/// sinks that store details (the host's log file).
/// </summary>
public readonly record struct LogEntry(LogLevel Level, string Message, long Frame, Exception? Exception = null);

/// <summary>
/// The engine log. Lines go to every attached sink (the desktop host attaches the console and a
/// log file); the last lines are also kept in memory so tests and soak runs can inspect them.
/// </summary>
public sealed class EngineLog
{
    private readonly List<Action<LogEntry>> _sinks = new();
    // Full size from the start: lines come during play (a debug line with each vibration), and the
    // queue growing as it fills would allocate then.
    private readonly Queue<LogEntry> _recent = new(DefaultRecentCapacity + 1);
    private readonly EngineRuntime? _runtime;

    public EngineLog(EngineRuntime? runtime = null) => _runtime = runtime;

    /// <summary>How many recent lines are kept in memory.</summary>
    public int RecentCapacity { get; set; } = DefaultRecentCapacity;

    private const int DefaultRecentCapacity = 500;

    public int WarningCount { get; private set; }
    public int ErrorCount { get; private set; }

    /// <summary>Lowest level that is passed to the sinks (everything is still counted).</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Debug;

    public IReadOnlyCollection<LogEntry> Recent => _recent;

    public void AddSink(Action<LogEntry> sink) => _sinks.Add(sink);

    public void RemoveSink(Action<LogEntry> sink) => _sinks.Remove(sink);

    public void Debug(string message) => Write(LogLevel.Debug, message);

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>An error line for a fault: <paramref name="message"/> on one line, the exception (with its stack) beside it for sinks that keep details.</summary>
    public void Error(string message, Exception fault) => Write(LogLevel.Error, message, fault);

    public void Write(LogLevel level, string message) => Write(level, message, null);

    public void Write(LogLevel level, string message, Exception? fault)
    {
        if (level == LogLevel.Warning) WarningCount++;
        else if (level == LogLevel.Error) ErrorCount++;
        var entry = new LogEntry(level, message, _runtime?.Time.FrameCount ?? 0, fault);
        _recent.Enqueue(entry);
        while (_recent.Count > RecentCapacity) _recent.Dequeue();
        if (level < MinimumLevel) return;
        foreach (var sink in _sinks) sink(entry);
    }

    /// <summary>What a fault says, as the end of a log line: its type and its message, on one line.</summary>
    public static string Describe(Exception fault) => $"{fault.GetType().Name}: {OneLine(fault.Message)}";

    /// <summary>The text with each line break (and the spaces around it) made one space.</summary>
    public static string OneLine(string text)
    {
        if (text.AsSpan().IndexOfAny('\r', '\n') < 0) return text;
        var parts = text.Split(s_lineBreaks, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return string.Join(' ', parts);
    }

    private static readonly char[] s_lineBreaks = { '\r', '\n' };

    public void ClearCounts()
    {
        WarningCount = 0;
        ErrorCount = 0;
        _recent.Clear();
    }
}
