using System.Globalization;
using Frostling.Engine;

namespace Frostling.Desktop;

/// <summary>
/// Sends the engine log to the console and to "frostling.log" in the data folder. The console gets
/// information, warnings and errors; the file also keeps debug lines. Each run starts a fresh file
/// and keeps the previous run's as "frostling.log.1". A log file that cannot be written (a full disk)
/// never stops the game: the file is closed, one warning says so, and the log goes on on the console.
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
    private EngineLog? _log;
    private int _stacksWritten;
    private long _lastFrame;
    private bool _summarized;

    public HostLog(TextWriter console) => _console = console;

    public string? FilePath { get; private set; }

    /// <summary>The run's warnings and errors in order (the first <see cref="ProblemsKept"/> of them).</summary>
    public IReadOnlyList<LogEntry> Problems => _problems;

    /// <summary>Warnings and errors logged beyond the ones kept.</summary>
    public int ProblemsOmitted { get; private set; }

    /// <summary>
    /// Opens the log file in <paramref name="directory"/>; returns the reason on failure (the folder is
    /// then not writable, unless <see cref="NameTaken"/>).
    /// </summary>
    public string? OpenFile(string directory)
    {
        string path = Path.Combine(directory, FileName);
        try
        {
            Directory.CreateDirectory(directory);
            if (Directory.Exists(path)) return "it is a folder, not a file";
            if (File.Exists(path)) File.Move(path, path + ".1", overwrite: true);
            UseFile(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), path);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return Reason(e);
        }
    }

    /// <summary>
    /// An exception's message fit to sit inside a sentence that already names the file: the system's
    /// own messages end by naming it again ("No space left on device : '/path/frostling.log'").
    /// </summary>
    private static string Reason(Exception e)
    {
        string message = e.Message;
        int named = message.LastIndexOf(" : '", StringComparison.Ordinal);
        if (named > 0 && message.EndsWith('\'')) message = message[..named];
        return message.TrimEnd('.', ' ');
    }

    /// <summary>Whether the log's own names in <paramref name="directory"/> are taken by folders (then the folder itself may well be writable).</summary>
    public static bool NameTaken(string directory)
    {
        string path = Path.Combine(directory, FileName);
        return Directory.Exists(path) || Directory.Exists(path + ".1");
    }

    /// <summary>Writes the file log to <paramref name="stream"/>, named <paramref name="path"/> in messages.</summary>
    internal void UseFile(Stream stream, string path)
    {
        _file = new StreamWriter(stream) { AutoFlush = true };
        FilePath = path;
    }

    /// <summary>Whether lines still reach the log file.</summary>
    public bool WritesFile => _file is not null;

    public void Attach(EngineLog log)
    {
        _log = log;
        log.AddSink(Write);
    }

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
                FileLine(entry.Frame, prefix, entry.Message);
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

    /// <summary>Writes to the log file; the first write that fails closes the file and says so once, on the console.</summary>
    private void WriteFile(ReadOnlySpan<char> text)
    {
        if (_file is null) return;
        try
        {
            _file.WriteLine(text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            CloseFile();
            string warning = $"The log file {FilePath} cannot be written ({Reason(e)}); the log goes to the console only from here on.";
            if (_log is not null) _log.Warning(warning);
            else Write(new LogEntry(LogLevel.Warning, warning, 0));
        }
    }

    /// <summary>Closes the log file; what it could not take is dropped (flushing it would fail the same way).</summary>
    private void CloseFile()
    {
        var file = _file;
        _file = null;
        try
        {
            file?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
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

    private void FileLine(long frame, string line) => FileLine(frame, "", line);

    /// <summary>
    /// Writes "[frame] prefix message" as one line. The line is put together in a buffer kept for the
    /// next one: debug lines come during play (one with each vibration), and writing them must not
    /// allocate.
    /// </summary>
    private void FileLine(long frame, string prefix, string message)
    {
        if (_file is null) return;
        // Longest frame number, the brackets and spaces around it.
        int length = 24 + prefix.Length + message.Length;
        if (_line.Length < length) _line = new char[Math.Max(length, 2 * _line.Length)];
        var line = _line.AsSpan();
        line[0] = '[';
        frame.TryFormat(line[1..], out int digits, default, CultureInfo.InvariantCulture);
        int pad = Math.Max(0, FrameWidth - digits);
        if (pad > 0)
        {
            line.Slice(1, digits).CopyTo(line[(1 + pad)..]);
            line.Slice(1, pad).Fill(' ');
        }
        int at = 1 + pad + digits;
        line[at++] = ']';
        line[at++] = ' ';
        prefix.CopyTo(line[at..]);
        at += prefix.Length;
        message.CopyTo(line[at..]);
        at += message.Length;
        WriteFile(line[..at]);
    }

    /// <summary>Width the frame number is right-aligned in at the start of each file line.</summary>
    private const int FrameWidth = 7;

    private char[] _line = new char[256];

    private void FileText(string text) => WriteFile(text);

    /// <summary>
    /// The game stopped on an unexpected fault: one line for the player, the whole story (with the
    /// stack) in the log file only.
    /// </summary>
    public void Crash(EngineLog log, Exception e)
    {
        log.Error($"The game stopped unexpectedly: {EngineLog.Describe(e)}" + (_file is null ? "" : $" (details in {FilePath})"));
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
        CloseFile();
    }
}
