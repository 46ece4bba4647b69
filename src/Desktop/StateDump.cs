using System.Text.Encodings.Web;
using System.Text.Json;
using Frostling.Engine;
using Frostling.Game.Platform;

namespace Frostling.Desktop;

/// <summary>
/// The state a run ends with, for <c>--dump-state FILE</c>: one JSON object with the run's seed and
/// data folder, every preference (its type and value), the log's warnings and errors and the
/// reports the run made, so a tester or a script can see what a run left behind without a debugger.
/// </summary>
/// <remarks>
/// <code>
/// {
///   "seed": 1234,
///   "dataFolder": "/home/me/.local/share/Frostling",
///   "preferences": { "Coins": { "type": "int", "value": 120 }, "Render": { "type": "float", "value": 0.5 }, ... },
///   "warnings": [ { "frame": 0, "message": "..." } ],
///   "errors": [],
///   "problemsOmitted": 0,
///   "reports": [ { "time": "2026-05-01T12:00:00.123Z", "service": "progression", "name": "start", "identifier": "Level_1", "parameters": [] } ]
/// }
/// </code>
/// Preferences are in ordinal key order. Reports are this run's, in the order they were made, each as
/// the reports file holds it (<see cref="ReportJson"/>). A float that is not a finite number is written as the
/// string "NaN", "Infinity" or "-Infinity", which JSON numbers cannot hold.
/// </remarks>
public static class StateDump
{
    private static readonly JsonWriterOptions s_options = new()
    {
        Indented = true,
        // Keys and texts stay readable (quotes, backslashes and control characters are still escaped).
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static byte[] Encode(int seed, string dataFolder, PreferenceStore prefs, IReadOnlyList<LogEntry> problems, int problemsOmitted, IReadOnlyList<Report> reports)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, s_options))
        {
            w.WriteStartObject();
            w.WriteNumber("seed", seed);
            w.WriteString("dataFolder", dataFolder);
            w.WriteStartObject("preferences");
            foreach (string key in prefs.Keys)
            {
                w.WriteStartObject(key);
                switch (prefs.TypeOf(key))
                {
                    case PreferenceType.Int:
                        w.WriteString("type", "int");
                        w.WriteNumber("value", prefs.GetInt(key));
                        break;
                    case PreferenceType.Float:
                        w.WriteString("type", "float");
                        float f = prefs.GetFloat(key);
                        if (float.IsFinite(f)) w.WriteNumber("value", f);
                        else w.WriteString("value", float.IsNaN(f) ? "NaN" : f > 0 ? "Infinity" : "-Infinity");
                        break;
                    default:
                        w.WriteString("type", "string");
                        w.WriteString("value", prefs.GetString(key));
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            WriteEntries(w, "warnings", problems, LogLevel.Warning);
            WriteEntries(w, "errors", problems, LogLevel.Error);
            w.WriteNumber("problemsOmitted", problemsOmitted);
            w.WriteStartArray("reports");
            foreach (var report in reports) ReportJson.Write(w, report);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private static void WriteEntries(Utf8JsonWriter w, string name, IReadOnlyList<LogEntry> problems, LogLevel level)
    {
        w.WriteStartArray(name);
        foreach (var entry in problems)
        {
            if (entry.Level != level) continue;
            w.WriteStartObject();
            w.WriteNumber("frame", entry.Frame);
            w.WriteString("message", entry.Message);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    /// <summary>Writes the dump to <paramref name="path"/> (its folder is made when missing); returns why it could not, or null.</summary>
    public static string? TryWrite(string path, byte[] dump)
    {
        try
        {
            string full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, dump);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return e.Message.TrimEnd('.', ' ');
        }
    }
}
