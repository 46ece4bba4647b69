using System.Globalization;
using System.Text;
using System.Text.Json;
using Frostling.Game.Platform;
using Frostling.Game.Services;

namespace Frostling.Desktop;

/// <summary>
/// The file the desktop's remote configuration comes from, <c>remote-config.json</c>: one JSON object
/// of keys and values (numbers, <c>true</c> / <c>false</c>, texts in quotes), comments and trailing
/// commas allowed as in the scene files. The keys the game reads must hold their kind of value (a
/// whole number, a boolean or a text); any other key may hold any of the three.
/// </summary>
/// <remarks>
/// A file that does not read is refused whole, with one message naming the file, the line and column,
/// and the key: <c>/home/me/.local/share/Frostling/remote-config.json:4:17: key "LevelPerAd": expects a whole number, got "two"</c>.
/// </remarks>
public static class RemoteConfigFile
{
    public const string FileName = "remote-config.json";

    private static readonly JsonReaderOptions s_options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private static readonly Dictionary<string, RemoteValueKind> s_gameKeys =
        FirebaseRemote.RemoteKeys.ToDictionary(k => k.Key, k => k.Kind, StringComparer.Ordinal);

    /// <summary>
    /// The keys and values of <paramref name="bytes"/>, read as the file <paramref name="path"/>
    /// (which only names it in messages). Values are <see cref="long"/>, <see cref="double"/>,
    /// <see cref="bool"/> or <see cref="string"/>. Throws <see cref="RemoteConfigFileException"/>.
    /// </summary>
    public static IReadOnlyDictionary<string, object> Parse(string path, ReadOnlySpan<byte> bytes)
    {
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        var reader = new Utf8JsonReader(bytes, s_options);
        string? key = null;
        if (bytes.Trim(" \t\r\n"u8).IsEmpty) throw Fault(path, bytes, 0, null, "the file is empty; it holds one object of keys and values");
        try
        {
            reader.Read();
            if (reader.TokenType != JsonTokenType.StartObject) throw Fault(path, bytes, reader.TokenStartIndex, null, "the file holds one object of keys and values, { ... }");
            while (true)
            {
                reader.Read();
                if (reader.TokenType == JsonTokenType.EndObject) break;
                key = reader.GetString()!;
                long keyAt = reader.TokenStartIndex;
                if (values.ContainsKey(key)) throw Fault(path, bytes, keyAt, key, "given twice");
                reader.Read();
                values[key] = Value(path, bytes, ref reader, key);
            }
            if (reader.Read()) throw Fault(path, bytes, reader.TokenStartIndex, key, "more after the object's closing brace");
        }
        catch (JsonException e)
        {
            long line = (e.LineNumber ?? 0) + 1;
            long column = (e.BytePositionInLine ?? 0) + 1;
            throw new RemoteConfigFileException(Message(path, line, column, key, ReaderMessage(e)));
        }
        return values;
    }

    /// <summary>The value <paramref name="reader"/> stands on, checked for <paramref name="key"/>.</summary>
    private static object Value(string path, ReadOnlySpan<byte> bytes, ref Utf8JsonReader reader, string key)
    {
        long at = reader.TokenStartIndex;
        object? value = reader.TokenType switch
        {
            JsonTokenType.True => true,
            JsonTokenType.False => false,
            JsonTokenType.String => reader.GetString()!,
            JsonTokenType.Number => reader.TryGetInt64(out long whole) ? (object)whole : reader.GetDouble(),
            _ => null,
        };
        if (value is null)
        {
            string got = reader.TokenType switch
            {
                JsonTokenType.StartObject => "an object",
                JsonTokenType.StartArray => "a list",
                _ => "null",
            };
            throw Fault(path, bytes, at, key, $"a value is a number, true, false or a text in quotes, got {got}");
        }
        if (s_gameKeys.TryGetValue(key, out var kind))
        {
            bool fits = kind switch
            {
                RemoteValueKind.WholeNumber => value is long,
                RemoteValueKind.Boolean => value is bool,
                _ => value is string,
            };
            if (!fits)
            {
                string expects = kind switch
                {
                    RemoteValueKind.WholeNumber => "a whole number",
                    RemoteValueKind.Boolean => "true or false",
                    _ => "a text in quotes",
                };
                throw Fault(path, bytes, at, key, $"expects {expects}, got {Raw(bytes, ref reader, at)}");
            }
        }
        return value;
    }

    private static string Raw(ReadOnlySpan<byte> bytes, ref Utf8JsonReader reader, long at)
    {
        long end = reader.BytesConsumed;
        return Encoding.UTF8.GetString(bytes[(int)at..(int)end]);
    }

    private static RemoteConfigFileException Fault(string path, ReadOnlySpan<byte> bytes, long at, string? key, string what)
    {
        int line = 1;
        int lineStart = 0;
        int stop = (int)Math.Min(at, bytes.Length);
        for (int i = 0; i < stop; i++)
        {
            if (bytes[i] != (byte)'\n') continue;
            line++;
            lineStart = i + 1;
        }
        return new RemoteConfigFileException(Message(path, line, stop - lineStart + 1, key, what));
    }

    private static string Message(string path, long line, long column, string? key, string what)
        => string.Create(CultureInfo.InvariantCulture, $"{path}:{line}:{column}: ") + (key is null ? what : $"key \"{key}\": {what}");

    /// <summary>The reader's own message without the position it appends (the message starts with it).</summary>
    private static string ReaderMessage(JsonException e)
    {
        string m = e.Message;
        int cut = m.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut >= 0) m = m[..cut];
        return m.TrimEnd(' ', '|', '.');
    }
}

/// <summary>A remote configuration file that does not read; the message names the file, the line and the key.</summary>
public sealed class RemoteConfigFileException(string message) : Exception(message);
