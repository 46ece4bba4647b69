using System.Globalization;
using Frostling.Engine;

namespace Frostling.Desktop;

/// <summary>
/// Sends the engine log to the console and to "frostling.log" in the data folder. The console gets
/// information, warnings and errors; the file also keeps debug lines. Each run starts a fresh file
/// and keeps the previous run's as "frostling.log.1".
/// </summary>
/// <remarks>
/// A fault met every frame must not flood either of them. The console shows each different warning
/// or error line once, never with a stack, and at most <see cref="ConsoleDistinctLines"/> different
/// ones a run. The file writes each different line at most <see cref="FileTimesPerLine"/> times,
/// with the stack of the fault behind it (when there is one) each of those times, and at most
/// <see cref="FileStacksPerRun"/> stacks and <see cref="FileDistinctLines"/> different lines a run.
/// Lines held back are counted, and when the log closes each says how many more times it came.
/// </remarks>
public sealed class HostLog : IDisposable
{
    public const string FileName = "frostling.log";

    /// <summary>Warnings and errors kept for the state dump; a run that logs more keeps the first ones and counts the rest.</summary>
    public const int ProblemsKept = 1000;

    /// <summary>Different warning and error lines the console shows in a run (each once).</summary>
    public const int ConsoleDistinctLines = 100;

    /// <summary>How many times the file writes one warning or error line (and the stack behind it).</summary>
    public const int FileTimesPerLine = 3;

    /// <summary>Different warning and error lines the file writes in a run.</summary>
    public const int FileDistinctLines = 10_000;

    /// <summary>Stacks of faults the file writes in a run.</summary>
    public const int FileStacksPerRun = 50;

    private readonly TextWriter _console;
    private readonly List<LogEntry> _problems = new();
    private readonly LogRepeats _consoleRepeats = new(1, ConsoleDistinctLines);
    private readonly LogRepeats _fileRepeats = new(FileTimesPerLine, FileDistinctLines);
    private StreamWriter? _file;
    private int _stacksWritten;
    private long _lastFrame;
    private bool _summarized;

    public HostLog(TextWriter console) => _console = console;

    public string? FilePath { get; private set; }

    /// <summary>The run's warnings and errors in order (the first <see cref="ProblemsKept"/> of them).</summary>
    public IReadOnlyList<LogEntry> Problems => _problems;

    /// <summary>Warnings and errors logged beyond the ones kept.</summary>
    public int ProblemsOmitted { get; private set; }

    /// <summary>Opens the log file in <paramref name="directory"/>; returns the reason on failure (the folder is then not writable).</summary>
    public string? OpenFile(string directory)
    {
        try
        {
            Directory.CreateDirectory(directory);
            string path = Path.Combine(directory, FileName);
            if (File.Exists(path)) File.Move(path, path + ".1", overwrite: true);
            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
            _file = new StreamWriter(stream) { AutoFlush = true };
            FilePath = path;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return e.Message;
        }
    }

    public void Attach(EngineLog log) => log.AddSink(Write);

    public void Write(LogEntry entry)
    {
        if (entry.Level >= LogLevel.Warning)
        {
            if (_problems.Count < ProblemsKept) _problems.Add(entry);
            else ProblemsOmitted++;
        }
        _lastFrame = entry.Frame;
        string prefix = Prefix(entry.Level);
        if (entry.Level >= LogLevel.Info)
        {
            switch (_consoleRepeats.Admit(entry))
            {
                case LogRepeats.Verdict.Show:
                    _console.WriteLine(prefix + entry.Message);
                    break;
                case LogRepeats.Verdict.FirstOverflow:
                    _console.WriteLine($"warning: more than {ConsoleDistinctLines} different warnings and errors: further ones are only counted here"
                        + (FilePath is null ? "" : $" (the log file {FilePath} has them)"));
                    break;
            }
        }
        if (_file is null) return;
        switch (_fileRepeats.Admit(entry))
        {
            case LogRepeats.Verdict.Show:
                FileLine(entry.Frame, prefix + entry.Message);
                if (entry.Exception is { } fault && _stacksWritten < FileStacksPerRun)
                {
                    _stacksWritten++;
                    FileText(fault.ToString());
                }
                break;
            case LogRepeats.Verdict.FirstOverflow:
                FileLine(entry.Frame, $"warning: more than {FileDistinctLines} different warnings and errors: further ones are only counted");
                break;
        }
    }

    /// <summary>
    /// Says what was held back: one line for each warning or error that came more often than it was
    /// written, with the count, on the console and in the file. Closing the log does this; once.
    /// </summary>
    public void WriteSummary()
    {
        if (_summarized) return;
        _summarized = true;
        foreach (var (level, text) in _consoleRepeats.Summary()) _console.WriteLine(Prefix(level) + text);
        if (_file is null) return;
        foreach (var (level, text) in _fileRepeats.Summary()) FileLine(_lastFrame, Prefix(level) + text);
    }

    private void FileLine(long frame, string line) => FileText(string.Create(CultureInfo.InvariantCulture, $"[{frame,7}] {line}"));

    private void FileText(string text) => _file?.WriteLine(text);

    /// <summary>
    /// The game stopped on an unexpected fault: one line for the player, the whole story (with the
    /// stack) in the log file only.
    /// </summary>
    public void Crash(EngineLog log, Exception e)
    {
        log.Error($"The game stopped unexpectedly: {EngineLog.Describe(e)}" + (FilePath is null ? "" : $" (details in {FilePath})"));
        FileText(e.ToString());
    }

    public static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Debug => "debug: ",
        LogLevel.Warning => "warning: ",
        LogLevel.Error => "error: ",
        _ => "",
    };

    public void Dispose()
    {
        WriteSummary();
        _file?.Dispose();
        _file = null;
    }
}
