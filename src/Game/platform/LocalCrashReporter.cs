using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Frostling.Engine;

namespace Frostling.Game.Platform;

/// <summary>
/// The desktop stand-in of the crash reporter: once its collection is on (the boot sequence switches
/// it on when the remote services' dependency check answers, from a worker thread), a fault that
/// stops the game is written to the "crashes" folder of the data folder as one JSON file,
/// "crash-YYYYMMDD-HHMMSS-mmm.json" (UTC); nothing leaves the machine.
/// </summary>
/// <remarks>
/// <code>
/// {
///   "time": "2026-05-01T12:00:00.123Z",
///   "version": "1.0",
///   "type": "System.InvalidOperationException",
///   "message": "...",
///   "stack": "System.InvalidOperationException: ...\n   at ...",
///   "log": [ "[     30] error: The game stopped unexpectedly: ...", ... ]
/// }
/// </code>
/// "stack" is the fault as .NET writes it out (type, message, stack, inner faults); "log" holds the
/// last <see cref="LogLinesKept"/> lines of the engine log, oldest first, as the log file writes them.
/// Writing a crash report never throws: the host is already stopping on a fault.
/// </remarks>
public sealed class LocalCrashReporter : ICrashReporter
{
    public const string FolderName = "crashes";

    public const int LogLinesKept = 50;

    private static readonly JsonWriterOptions s_options = new()
    {
        Indented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly Func<DateTime> _clock;
    private volatile bool _collecting;

    /// <param name="dataDirectory">The data folder; null when it cannot be written (no report is then kept).</param>
    /// <param name="clock">The wall clock (UTC).</param>
    public LocalCrashReporter(string? dataDirectory, Func<DateTime> clock)
    {
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
        if (dataDirectory is not null) Folder = Path.Combine(dataDirectory, FolderName);
    }

    /// <summary>Where crash reports go; null when there is no data folder to keep them in.</summary>
    public string? Folder { get; }

    public bool Collecting => _collecting;

    public void SetCollectionEnabled(bool enabled) => _collecting = enabled;

    /// <summary>
    /// Writes the crash report of <paramref name="fault"/>; returns its file, or null with the reason
    /// in <paramref name="why"/> (collection off, no data folder, or the write failed). Never throws.
    /// </summary>
    /// <param name="version">The app's version.</param>
    /// <param name="log">The engine log, whose last lines go with the report.</param>
    public string? TryWrite(Exception fault, string version, EngineLog? log, out string? why)
    {
        why = null;
        try
        {
            if (!_collecting)
            {
                why = "crash reports are not collected yet";
                return null;
            }
            if (Folder is null)
            {
                why = "there is no data folder to keep it in";
                return null;
            }
            var time = _clock().ToUniversalTime();
            byte[] report = Encode(fault, version, time, log);
            Directory.CreateDirectory(Folder);
            string stem = Path.Combine(Folder, "crash-" + time.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture));
            for (int n = 1; ; n++)
            {
                string path = n == 1 ? stem + ".json" : $"{stem}-{n}.json";
                try
                {
                    using var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read);
                    stream.Write(report);
                    stream.Flush(flushToDisk: true);
                    return path;
                }
                catch (IOException) when (File.Exists(path) && n < 100)
                {
                    // Two faults in one millisecond: the next name.
                }
            }
        }
        catch (Exception e)
        {
            why = e.Message.TrimEnd('.', ' ');
            return null;
        }
    }

    private static byte[] Encode(Exception fault, string version, DateTime time, EngineLog? log)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, s_options))
        {
            w.WriteStartObject();
            w.WriteString("time", ReportJson.Time(time));
            w.WriteString("version", version);
            w.WriteString("type", fault.GetType().FullName);
            w.WriteString("message", fault.Message);
            w.WriteString("stack", fault.ToString());
            w.WriteStartArray("log");
            if (log is not null)
            {
                var recent = log.Recent.ToArray();
                foreach (var entry in recent.Skip(Math.Max(0, recent.Length - LogLinesKept))) w.WriteStringValue(Line(entry));
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>A log line as the log file writes it: the frame, the level's prefix, the message.</summary>
    private static string Line(LogEntry entry)
    {
        string prefix = entry.Level switch
        {
            LogLevel.Debug => "debug: ",
            LogLevel.Warning => "warning: ",
            LogLevel.Error => "error: ",
            _ => "",
        };
        return string.Create(CultureInfo.InvariantCulture, $"[{entry.Frame,7}] {prefix}{entry.Message}");
    }
}
