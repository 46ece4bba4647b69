/*
 * Turns the bytes of a settings file into a tree of nodes that remember where they were written.
 * Parse strips a byte order mark, builds a LineMap over the remaining bytes and hands a
 * Utf8JsonReader to Read, which calls itself for nested objects and lists. Failures come back as a
 * SceneFileError beside a null result, whether Read reports them or the reader throws. The line
 * map and the reader must work on the same byte array, because token offsets are looked up in the
 * map.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Frostling.Engine;

namespace Frostling.Game.Platform;

/// <summary>
/// One value of a settings file with the line and column it was written at, so that every
/// complaint about it can point there. The file may hold <c>//</c> and <c>/* */</c> comments and
/// trailing commas, like the scene files. Objects keep their keys in the order written.
/// </summary>
internal sealed class SettingsNode
{
    /// <summary>
    /// Skipped comments never reach Read as tokens. Nesting deeper than 64 makes the reader throw,
    /// which Parse reports as malformed JSON, so this also bounds the recursion of Read.
    /// </summary>
    private static readonly JsonReaderOptions s_options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 64,
    };

    private SettingsNode(string file, JsonValueKind kind, int line, int column)
    {
        File = file;
        Kind = kind;
        Line = line;
        Column = column;
    }

    public string File { get; }

    public JsonValueKind Kind { get; }

    public int Line { get; }

    public int Column { get; }

    /// <summary>A string's text, or a number's literal text.</summary>
    public string Text { get; private init; } = "";

    /// <summary>
    /// Filled by Read for objects and empty for other kinds. Keys are unique, since Read rejects a
    /// repeated one.
    /// </summary>
    public List<(string Key, SettingsNode Value)> Props { get; } = new();

    public List<SettingsNode> Items { get; } = new();

    /// <summary>
    /// Searches in written order, matching case exactly. Null means the key is absent or this is
    /// not an object; a key written with the value null gives a node whose Kind is Null.
    /// </summary>
    public SettingsNode? Get(string key)
    {
        foreach (var (k, v) in Props)
        {
            if (k == key) return v;
        }
        return null;
    }

    /// <summary>
    /// The invariant culture keeps "1.5" the same number on a machine that writes decimals with a
    /// comma. A literal too large for a double, such as 1e999, parses to infinity and is refused,
    /// so use the value only when the result is true.
    /// </summary>
    public bool TryNumber(out double value)
    {
        value = 0;
        return Kind == JsonValueKind.Number
            && double.TryParse(Text, NumberStyles.Float, CultureInfo.InvariantCulture, out value)
            && double.IsFinite(value);
    }

    /// <summary>
    /// Only builds the error at this value's position; the caller decides whether to throw or
    /// return it.
    /// </summary>
    public SceneFileError Error(string message) => new(File, Line, Column, message);

    /// <summary>How a message shows the value after "got".</summary>
    public string Describe() => Kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => Items.Count == 0 ? "an empty list" : "a list",
        JsonValueKind.String => "\"" + Text + "\"",
        JsonValueKind.Number => Text,
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        _ => "null",
    };

    /// <summary>The file's one value, or null with the error in <paramref name="error"/> (malformed JSON, a key written twice).</summary>
    public static SettingsNode? Parse(string file, byte[] bytes, out SceneFileError? error)
    {
        error = null;
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) bytes = bytes[3..];
        var lines = new LineMap(bytes);
        var reader = new Utf8JsonReader(bytes, s_options);
        try
        {
            if (!reader.Read())
            {
                error = new SceneFileError(file, 1, 1, "malformed JSON: the file is empty");
                return null;
            }
            var root = Read(file, lines, ref reader, ref error);
            if (root is not null && reader.Read())
            {
                var (line, column) = lines.At((int)reader.TokenStartIndex);
                error = new SceneFileError(file, line, column, "malformed JSON: more text after the end of the settings");
                return null;
            }
            return root;
        }
        catch (JsonException e)
        {
            int line = (int)(e.LineNumber ?? 0) + 1;
            int column = (int)(e.BytePositionInLine ?? 0) + 1;
            string message = e.Message;
            // The library appends its own position to the message; it is cut off because the error
            // already carries one.
            int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut >= 0) message = message[..cut];
            error = new SceneFileError(file, line, column, "malformed JSON: " + message.TrimEnd(' ', '.'));
            return null;
        }
        catch (InvalidOperationException)
        {
            // GetString throws this for text it cannot decode. The reader was passed by reference,
            // so it still stands on the offending token.
            var (line, column) = lines.At((int)reader.TokenStartIndex);
            error = new SceneFileError(file, line, column, "malformed JSON: text that is not valid UTF-8");
            return null;
        }
    }

    /// <summary>
    /// Expects the reader on the value's first token and leaves it on the last, so each caller's
    /// next Read moves past it. A null result means that error is set; a JSON null is a real node.
    /// Broken syntax throws instead, up to Parse.
    /// </summary>
    private static SettingsNode? Read(string file, LineMap lines, ref Utf8JsonReader reader, ref SceneFileError? error)
    {
        var (line, column) = lines.At((int)reader.TokenStartIndex);
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
            {
                var node = new SettingsNode(file, JsonValueKind.Object, line, column);
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    var (keyLine, keyColumn) = lines.At((int)reader.TokenStartIndex);
                    string key = reader.GetString()!;
                    if (node.Get(key) is { } first)
                    {
                        error = new SceneFileError(file, keyLine, keyColumn, $"\"{key}\" is written twice (first on line {first.Line})");
                        return null;
                    }
                    // The result needs no check: the reader holds the whole input, so a file
                    // ending here throws.
                    reader.Read();
                    var value = Read(file, lines, ref reader, ref error);
                    if (value is null) return null;
                    node.Props.Add((key, value));
                }
                return node;
            }
            case JsonTokenType.StartArray:
            {
                var node = new SettingsNode(file, JsonValueKind.Array, line, column);
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    var value = Read(file, lines, ref reader, ref error);
                    if (value is null) return null;
                    node.Items.Add(value);
                }
                return node;
            }
            case JsonTokenType.String:
                return new SettingsNode(file, JsonValueKind.String, line, column) { Text = reader.GetString()! };
            case JsonTokenType.Number:
                // Keeps the digits as written, so 1.50 is shown as 1.50 in messages; TryNumber
                // converts on demand.
                return new SettingsNode(file, JsonValueKind.Number, line, column) { Text = Encoding.UTF8.GetString(reader.ValueSpan) };
            case JsonTokenType.True:
                return new SettingsNode(file, JsonValueKind.True, line, column);
            case JsonTokenType.False:
                return new SettingsNode(file, JsonValueKind.False, line, column);
            default:
                return new SettingsNode(file, JsonValueKind.Null, line, column);
        }
    }

    /// <summary>Byte offsets to 1-based lines and columns (columns in characters).</summary>
    private sealed class LineMap
    {
        private readonly byte[] _bytes;
        /// <summary>
        /// Offset of each line's first byte, ascending. The leading 0 guarantees that every offset
        /// has a line start at or before it.
        /// </summary>
        private readonly List<int> _starts = new() { 0 };

        public LineMap(byte[] bytes)
        {
            _bytes = bytes;
            for (int i = 0; i < bytes.Length; i++)
            {
                if (bytes[i] == (byte)'\n') _starts.Add(i + 1);
            }
        }

        public (int Line, int Column) At(int offset)
        {
            offset = Math.Clamp(offset, 0, _bytes.Length);
            int i = _starts.BinarySearch(offset);
            if (i < 0) i = ~i - 1;
            return (i + 1, Encoding.UTF8.GetCharCount(_bytes, _starts[i], offset - _starts[i]) + 1);
        }
    }
}
