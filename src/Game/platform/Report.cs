using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Frostling.Engine;

namespace Frostling.Game.Platform;

/// <summary>
/// One report as the local services keep it: when it was made (UTC), the service it went to
/// (<see cref="EventLogService"/>, <see cref="ProgressionService"/>, <see cref="AttributionService"/>),
/// its name, the identifier of a progression or design event, and its parameters with their types.
/// </summary>
public sealed record Report(DateTime Time, string Service, string Name, string? Identifier, IReadOnlyList<RecordParameter> Parameters)
{
    public const string EventLogService = "eventLog";
    public const string ProgressionService = "progression";
    public const string AttributionService = "attribution";

    /// <summary>The parameter named <paramref name="name"/>, if the report has one.</summary>
    public RecordValue? Parameter(string name)
    {
        foreach (var p in Parameters)
        {
            if (p.Name == name) return p.Value;
        }
        return null;
    }

    /// <summary>Whether both are the same report: every field equal, parameters in order (doubles bit for bit).</summary>
    public bool Same(Report other)
        => Time == other.Time && Time.Kind == other.Time.Kind && Service == other.Service && Name == other.Name
            && Identifier == other.Identifier && Parameters.SequenceEqual(other.Parameters);

    /// <summary>One line of text: the service, the name, the identifier in quotes, then NAME=VALUE per parameter (texts in JSON quotes).</summary>
    public override string ToString()
    {
        var parts = new List<string> { Service, Name };
        if (Identifier is not null) parts.Add(ReportJson.Quote(Identifier));
        foreach (var p in Parameters) parts.Add(p.Name + "=" + ReportJson.Show(p.Value));
        return string.Join(' ', parts);
    }
}

/// <summary>
/// The JSON form of a <see cref="Report"/>: one object per report, one report per line in the reports
/// file, the same objects in the state dump.
/// <code>
/// {"time":"2026-05-01T12:00:00.123Z","service":"eventLog","name":"Level_Start","parameters":[{"name":"Level","type":"integer","value":3}]}
/// {"time":"2026-05-01T12:00:00.123Z","service":"progression","name":"start","identifier":"Level_3","parameters":[]}
/// </code>
/// "identifier" is there only for progression and design events. A parameter's "type" is "string",
/// "integer" or "double"; a double that is not a finite number is written as the string "NaN",
/// "Infinity" or "-Infinity", which JSON numbers cannot hold.
/// </summary>
public static class ReportJson
{
    private static readonly JsonWriterOptions s_options = new()
    {
        // Names and texts stay readable (quotes, backslashes and control characters are still escaped).
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly JsonSerializerOptions s_quote = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>Writes <paramref name="report"/> as one object.</summary>
    public static void Write(Utf8JsonWriter w, Report report)
    {
        w.WriteStartObject();
        w.WriteString("time", Time(report.Time));
        w.WriteString("service", report.Service);
        w.WriteString("name", report.Name);
        if (report.Identifier is not null) w.WriteString("identifier", report.Identifier);
        w.WriteStartArray("parameters");
        foreach (var p in report.Parameters)
        {
            w.WriteStartObject();
            w.WriteString("name", p.Name);
            switch (p.Value.Kind)
            {
                case RecordValueKind.Integer:
                    w.WriteString("type", "integer");
                    w.WriteNumber("value", p.Value.AsInteger);
                    break;
                case RecordValueKind.Double:
                    w.WriteString("type", "double");
                    double d = p.Value.AsDouble;
                    if (double.IsFinite(d)) w.WriteNumber("value", d);
                    else w.WriteString("value", double.IsNaN(d) ? "NaN" : d > 0 ? "Infinity" : "-Infinity");
                    break;
                default:
                    w.WriteString("type", "string");
                    w.WriteString("value", p.Value.AsString);
                    break;
            }
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>The report as one line of UTF-8 JSON, ending in a line feed.</summary>
    public static byte[] Line(Report report)
    {
        var buffer = new ArrayBufferWriter<byte>(160);
        using (var w = new Utf8JsonWriter(buffer, s_options)) Write(w, report);
        buffer.Write("\n"u8);
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Reads one line of the reports file; throws <see cref="FormatException"/> saying what is wrong.</summary>
    public static Report Parse(ReadOnlySpan<byte> line)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(line.ToArray());
        }
        catch (JsonException e)
        {
            throw new FormatException($"not JSON ({e.Message.Split(" Path:")[0].TrimEnd('.')})", e);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("not a JSON object");
            string timeText = Text(root, "time");
            if (!DateTime.TryParseExact(timeText, "yyyy-MM-dd'T'HH:mm:ss.FFFFFFF'Z'", CultureInfo.InvariantCulture,
                    DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var time))
                throw new FormatException($"\"time\" is not a UTC time: \"{timeText}\"");
            string service = Text(root, "service");
            string name = Text(root, "name");
            string? identifier = root.TryGetProperty("identifier", out var id)
                ? id.ValueKind == JsonValueKind.String ? id.GetString() : throw new FormatException("\"identifier\" is not a string")
                : null;
            if (!root.TryGetProperty("parameters", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new FormatException("\"parameters\" is missing or not a list");
            var parameters = new List<RecordParameter>();
            foreach (var p in list.EnumerateArray())
            {
                if (p.ValueKind != JsonValueKind.Object) throw new FormatException("a parameter is not an object");
                string pname = Text(p, "name");
                if (!p.TryGetProperty("value", out var v)) throw new FormatException($"the parameter \"{pname}\" has no value");
                string type = Text(p, "type");
                RecordValue value = type switch
                {
                    "string" when v.ValueKind == JsonValueKind.String => RecordValue.Of(v.GetString()!),
                    "integer" when v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long n) => RecordValue.Of(n),
                    "double" when v.ValueKind == JsonValueKind.Number => RecordValue.Of(v.GetDouble()),
                    "double" when v.ValueKind == JsonValueKind.String && NonFinite(v.GetString()) is { } nf => RecordValue.Of(nf),
                    _ => throw new FormatException($"the parameter \"{pname}\" does not hold a {type}"),
                };
                parameters.Add(new RecordParameter(pname, value));
            }
            return new Report(time, service, name, identifier, parameters);
        }
    }

    /// <summary>A time as the reports keep it: UTC, to the millisecond.</summary>
    public static string Time(DateTime time)
        => time.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    /// <summary>A text in JSON quotes.</summary>
    public static string Quote(string text) => JsonSerializer.Serialize(text, s_quote);

    /// <summary>A value as text: numbers in the invariant culture (doubles as short as reads back the same), texts in JSON quotes.</summary>
    public static string Show(RecordValue value) => value.Kind switch
    {
        RecordValueKind.Integer => value.AsInteger.ToString(CultureInfo.InvariantCulture),
        RecordValueKind.Double => value.AsDouble.ToString("R", CultureInfo.InvariantCulture),
        _ => Quote(value.AsString),
    };

    private static string Text(JsonElement o, string property)
        => o.TryGetProperty(property, out var v) && v.ValueKind == JsonValueKind.String
            ? v.GetString()!
            : throw new FormatException($"\"{property}\" is missing or not a string");

    private static double? NonFinite(string? s) => s switch
    {
        "NaN" => double.NaN,
        "Infinity" => double.PositiveInfinity,
        "-Infinity" => double.NegativeInfinity,
        _ => null,
    };
}
