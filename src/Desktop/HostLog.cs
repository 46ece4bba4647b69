using System.Globalization;
using Frostling.Engine;

namespace Frostling.Desktop;

/// <summary>
/// Sends the engine log to the console and to "frostling.log" in the data folder. The console gets
/// information, warnings and errors; the file also keeps debug lines. Each run starts a fresh file
/// and keeps the previous run's as "frostling.log.1". A log file that cannot be written (a full disk)
/// never stops the game: the file is closed, one warning says so, and the log goes on on the console.
/// </summary>
public sealed class HostLog : IDisposable
{
    public const string FileName = "frostling.log";

    /// <summary>Warnings and errors kept for the state dump; a run that logs more keeps the first ones and counts the rest.</summary>
    public const int ProblemsKept = 1000;

    private readonly TextWriter _console;
    private readonly List<LogEntry> _problems = new();
    private StreamWriter? _file;
    private EngineLog? _log;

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
        string prefix = Prefix(entry.Level);
        if (entry.Level >= LogLevel.Info) _console.WriteLine(prefix + entry.Message);
        if (_file is not null) WriteFile(string.Create(CultureInfo.InvariantCulture, $"[{entry.Frame,7}] {prefix}{entry.Message}"));
    }

    /// <summary>Writes to the log file; the first write that fails closes the file and says so once, on the console.</summary>
    private void WriteFile(string text)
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
    /// The game stopped on an unexpected fault: one line for the player, the whole story (with the
    /// stack) in the log file only.
    /// </summary>
    public void Crash(EngineLog log, Exception e)
    {
        log.Error($"The game stopped unexpectedly: {e.GetType().Name}: {e.Message}" + (_file is null ? "" : $" (details in {FilePath})"));
        WriteFile(e.ToString());
    }

    public static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Debug => "debug: ",
        LogLevel.Warning => "warning: ",
        LogLevel.Error => "error: ",
        _ => "",
    };

    public void Dispose() => CloseFile();
}
