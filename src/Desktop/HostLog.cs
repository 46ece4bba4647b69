using System.Globalization;
using Frostling.Engine;

namespace Frostling.Desktop;

/// <summary>
/// Sends the engine log to the console and to "frostling.log" in the data folder. The console gets
/// information, warnings and errors; the file also keeps debug lines. Each run starts a fresh file
/// and keeps the previous run's as "frostling.log.1".
/// </summary>
public sealed class HostLog : IDisposable
{
    public const string FileName = "frostling.log";

    /// <summary>Warnings and errors kept for the state dump; a run that logs more keeps the first ones and counts the rest.</summary>
    public const int ProblemsKept = 1000;

    private readonly TextWriter _console;
    private readonly List<LogEntry> _problems = new();
    private StreamWriter? _file;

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
        string prefix = Prefix(entry.Level);
        if (entry.Level >= LogLevel.Info) _console.WriteLine(prefix + entry.Message);
        _file?.WriteLine(string.Create(CultureInfo.InvariantCulture, $"[{entry.Frame,7}] {prefix}{entry.Message}"));
    }

    /// <summary>
    /// The game stopped on an unexpected fault: one line for the player, the whole story (with the
    /// stack) in the log file only.
    /// </summary>
    public void Crash(EngineLog log, Exception e)
    {
        log.Error($"The game stopped unexpectedly: {e.GetType().Name}: {e.Message}" + (FilePath is null ? "" : $" (details in {FilePath})"));
        _file?.WriteLine(e.ToString());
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
        _file?.Dispose();
        _file = null;
    }
}
