using System.Text;
using System.Text.Json;

namespace Frostling.Engine;

/// <summary>An asset file's text, with the mapping from byte offsets to lines and columns.</summary>
internal sealed class SourceFile
{
    private int[]? _lineStarts;

    public SourceFile(string relativePath, string displayPath, byte[] bytes)
    {
        RelativePath = relativePath;
        DisplayPath = displayPath;
        // A byte order mark is not JSON; skip it (columns on line 1 then count from after it).
        Bytes = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? bytes[3..] : bytes;
    }

    public string RelativePath { get; }

    public string DisplayPath { get; }

    public byte[] Bytes { get; }

    private int[] LineStarts
    {
        get
        {
            if (_lineStarts is not null) return _lineStarts;
            var starts = new List<int> { 0 };
            for (int i = 0; i < Bytes.Length; i++) if (Bytes[i] == (byte)'\n') starts.Add(i + 1);
            return _lineStarts = starts.ToArray();
        }
    }

    /// <summary>1-based line and column (in characters) of a byte offset.</summary>
    public (int Line, int Column) Position(int offset)
    {
        offset = Math.Clamp(offset, 0, Bytes.Length);
        var starts = LineStarts;
        int i = Array.BinarySearch(starts, offset);
        if (i < 0) i = ~i - 1;
        int col = Encoding.UTF8.GetCharCount(Bytes, starts[i], offset - starts[i]) + 1;
        return (i + 1, col);
    }

    /// <summary>Byte offset of a 0-based line and byte position in it (as JSON reader errors give them).</summary>
    public int Offset(long line, long bytePosition)
    {
        var starts = LineStarts;
        if (line < 0) return 0;
        if (line >= starts.Length) return Bytes.Length;
        return (int)Math.Min(Bytes.Length, starts[line] + Math.Max(0, bytePosition));
    }

    public SceneFileError ErrorAt(int offset, string message)
    {
        var (line, col) = Position(offset);
        return new SceneFileError(DisplayPath, line, col, message);
    }
}

internal enum NodeKind
{
    Object,
    Array,
    String,
    Number,
    True,
    False,
    Null,
}

/// <summary>A key of a JSON object with the place it was written.</summary>
internal sealed class FileProp
{
    public FileProp(string key, int keyOffset, FileNode value)
    {
        Key = key;
        KeyOffset = keyOffset;
        Value = value;
    }

    public string Key { get; }
    public int KeyOffset { get; }
    public FileNode Value { get; }
}

/// <summary>
/// A parsed JSON value that remembers where it was written, so every error can name the file,
/// line and column. Objects keep their keys in written order.
/// </summary>
internal sealed class FileNode
{
    private static readonly JsonReaderOptions s_options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 256,
    };

    private FileNode(SourceFile file, NodeKind kind, int offset)
    {
        File = file;
        Kind = kind;
        Offset = offset;
    }

    public SourceFile File { get; }
    public NodeKind Kind { get; }
    public int Offset { get; }

    /// <summary>The text of a string, or the literal text of a number.</summary>
    public string Text { get; private init; } = "";

    public List<FileProp> Props { get; } = new();
    public List<FileNode> Items { get; } = new();

    /// <summary>Something worked out from this value once and kept, since a prefab's nodes are bound again for every placement (a parsed path).</summary>
    public object? Derived { get; set; }

    private byte _numberState;
    private float _number;

    /// <summary>The number as a finite float (parsed once).</summary>
    public bool TryFloat(out float value)
    {
        // Parsed files are shared by loads; the value is written before the state that publishes it.
        byte state = Volatile.Read(ref _numberState);
        if (state == 0)
        {
            state = 2;
            if (Kind == NodeKind.Number
                && double.TryParse(Text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var d)
                && double.IsFinite(d) && Math.Abs(d) <= float.MaxValue)
            {
                _number = (float)d;
                state = 1;
            }
            Volatile.Write(ref _numberState, state);
        }
        value = state == 1 ? _number : 0f;
        return state == 1;
    }

    public bool IsObject => Kind == NodeKind.Object;
    public bool IsArray => Kind == NodeKind.Array;
    public bool IsString => Kind == NodeKind.String;
    public bool IsNull => Kind == NodeKind.Null;

    public FileNode? Get(string key)
    {
        var props = Props;
        for (int i = 0; i < props.Count; i++) if (props[i].Key == key) return props[i].Value;
        return null;
    }

    public SceneFileError Error(string message) => File.ErrorAt(Offset, message);

    /// <summary>The value as a message shows it after "got".</summary>
    public string Describe() => Kind switch
    {
        NodeKind.Object => "an object",
        NodeKind.Array => Items.Count == 0 ? "an empty list" : "a list",
        NodeKind.String => Text.Length > 40 ? JsonQuote(Text[..37]) + "..." : JsonQuote(Text),
        NodeKind.Number => Text,
        NodeKind.True => "true",
        NodeKind.False => "false",
        _ => "null",
    };

    private static string JsonQuote(string s)
    {
        var sb = new StringBuilder(s.Length + 2).Append('"');
        foreach (char c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (c < ' ') sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        return sb.Append('"').ToString();
    }

    // ---------------------------------------------------------------- parsing

    /// <summary>Parses a whole file. Malformed JSON (including a key written twice in one object) gives the error instead.</summary>
    public static FileNode? Parse(SourceFile file, out SceneFileError? error)
    {
        error = null;
        var reader = new Utf8JsonReader(file.Bytes, s_options);
        try
        {
            if (!reader.Read())
            {
                error = file.ErrorAt(0, "malformed JSON: the file is empty");
                return null;
            }
            var root = ReadValue(file, ref reader, ref error);
            if (root is null) return null;
            if (reader.Read())
            {
                error = file.ErrorAt((int)reader.TokenStartIndex, "malformed JSON: more text after the end of the value");
                return null;
            }
            return root;
        }
        catch (JsonException ex)
        {
            error = file.ErrorAt(file.Offset(ex.LineNumber ?? 0, ex.BytePositionInLine ?? 0), "malformed JSON: " + TrimReaderMessage(ex.Message));
            return null;
        }
        catch (InvalidOperationException)
        {
            // Thrown when a string holds bytes that are not UTF-8.
            error = file.ErrorAt((int)reader.TokenStartIndex, "malformed JSON: text that is not valid UTF-8");
            return null;
        }
    }

    /// <summary>The JSON reader's message without its own position, in a form that reads well on one line.</summary>
    private static string TrimReaderMessage(string message)
    {
        int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut >= 0) message = message[..cut];
        message = message.TrimEnd(' ', '.');
        if (message.StartsWith("The input does not contain any JSON tokens", StringComparison.Ordinal))
            return "the file is empty";
        if (message.StartsWith("Expected depth to be zero", StringComparison.Ordinal))
            return "the file ends before every '{' and '[' is closed";
        // A bad word is quoted with the rest of its line (and more); keep the word.
        int literal = message.IndexOf("' is an invalid JSON literal", StringComparison.Ordinal);
        if (message.StartsWith('\'') && literal > 0)
        {
            var word = new string(message[1..literal].TakeWhile(c => char.IsLetterOrDigit(c) || c == '_').ToArray());
            const string expected = "Expected the literal ";
            int e = message.IndexOf(expected, StringComparison.Ordinal);
            return e >= 0
                ? $"'{word}' is not a value (did you mean {message[(e + expected.Length)..]}?)"
                : $"'{word}' is not a value (write true, false, null, a number or a \"string\")";
        }
        return message.Replace('\r', ' ').Replace('\n', ' ');
    }

    private static FileNode? ReadValue(SourceFile file, ref Utf8JsonReader reader, ref SceneFileError? error)
    {
        int offset = (int)reader.TokenStartIndex;
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
            {
                var node = new FileNode(file, NodeKind.Object, offset);
                while (true)
                {
                    reader.Read();
                    if (reader.TokenType == JsonTokenType.EndObject) return node;
                    int keyOffset = (int)reader.TokenStartIndex;
                    string key = reader.GetString()!;
                    foreach (var p in node.Props)
                    {
                        if (p.Key == key)
                        {
                            error = file.ErrorAt(keyOffset, $"malformed JSON: key '{key}' written twice in one object (first at line {file.Position(p.KeyOffset).Line})");
                            return null;
                        }
                    }
                    reader.Read();
                    var value = ReadValue(file, ref reader, ref error);
                    if (value is null) return null;
                    node.Props.Add(new FileProp(key, keyOffset, value));
                }
            }
            case JsonTokenType.StartArray:
            {
                var node = new FileNode(file, NodeKind.Array, offset);
                while (true)
                {
                    reader.Read();
                    if (reader.TokenType == JsonTokenType.EndArray) return node;
                    var value = ReadValue(file, ref reader, ref error);
                    if (value is null) return null;
                    node.Items.Add(value);
                }
            }
            case JsonTokenType.String:
                return new FileNode(file, NodeKind.String, offset) { Text = reader.GetString()! };
            case JsonTokenType.Number:
                return new FileNode(file, NodeKind.Number, offset) { Text = Encoding.UTF8.GetString(reader.ValueSpan) };
            case JsonTokenType.True:
                return new FileNode(file, NodeKind.True, offset);
            case JsonTokenType.False:
                return new FileNode(file, NodeKind.False, offset);
            case JsonTokenType.Null:
                return new FileNode(file, NodeKind.Null, offset);
            default:
                error = file.ErrorAt(offset, $"malformed JSON: unexpected {reader.TokenType}");
                return null;
        }
    }
}
