using System.Buffers.Binary;
using System.Globalization;
using System.Text;

namespace Frostling.Engine;

/// <summary>
/// A durable, append-only list of records (name, parameters, time), used by the local stand-ins of the
/// analytics services so a player or a test can see exactly what would have been sent.
///
/// Records are appended in memory and made durable at the end of the frame (with the preferences) and at
/// quit: the frame's records are appended to the file in one write, which is then forced to the disk.
/// Every record carries its own length and checksum, so after a crash an incomplete record at the end is
/// dropped (and logged) while every complete record before it survives. Damage anywhere else (an altered
/// byte, a foreign header) sets the whole file aside with a time stamp, never deleting it, and the journal
/// goes on with the whole records found before the damage. Only a regular file of at most
/// <see cref="MaxFileBytes"/> is read; anything else under the name (a named pipe, a link to a device, a
/// folder) is set aside the same way, found without opening it.
///
/// File layout (little-endian):
/// <code>
/// header: 8 bytes "FROSTJNL", u32 format version (1)
/// record: u32 payload length, u32 CRC-32 of the length bytes and the payload, payload
/// payload: i64 time ticks, u8 time kind, name text, u32 parameter count,
///          per parameter: name text, u8 type (1 integer: i64, 2 double: its 64 bits, 3 string: text)
/// text = u32 count of UTF-16 code units, then the code units
/// </code>
/// </summary>
public sealed class RecordJournal
{
    internal const int HeaderSize = 12;
    internal const uint FormatVersion = 1;
    internal const int RecordHeaderSize = 8;

    /// <summary>No record is this large; a bigger length can only be damage.</summary>
    internal const int MaxPayload = 16 * 1024 * 1024;

    /// <summary>
    /// The largest journal file read: 256 MiB, some millions of records, far beyond what the stand-ins
    /// write in years of play. A bigger file is set aside unread instead of being loaded into memory.
    /// </summary>
    public const long MaxFileBytes = 256L * 1024 * 1024;

    internal static ReadOnlySpan<byte> Magic => "FROSTJNL"u8;

    private readonly List<JournalRecord> _records = new();
    private readonly ByteWriter _pending = new(256);
    private readonly EngineLog? _log;
    private readonly Func<DateTime> _clock;
    private readonly string? _directory;

    /// <summary>Length of the file's whole, durable part (header and records), or -1 when the file must be written anew.</summary>
    private long _durableLength = -1;

    private bool _attemptPending;
    private bool _writeFailing;
    private bool _writeBlocked;

    private RecordJournal(string? directory, string? fileName, EngineLog? log, Func<DateTime>? clock)
    {
        _directory = directory;
        _log = log;
        _clock = clock ?? (static () => DateTime.UnixEpoch);
        if (directory is not null) FilePath = Path.Combine(directory, fileName!);
    }

    public static RecordJournal InMemory(Func<DateTime>? clock = null) => new(null, null, null, clock);

    /// <summary>Opens (or starts) the journal file <paramref name="fileName"/> in <paramref name="directory"/>.</summary>
    /// <param name="unwritableAnnounced">The player has been told the folder cannot be written: failing saves add no warning (as for <see cref="PreferenceStore.Open"/>).</param>
    public static RecordJournal Open(string directory, string fileName, EngineLog log, Func<DateTime>? clock = null, bool unwritableAnnounced = false)
    {
        ArgumentNullException.ThrowIfNull(directory);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        ArgumentNullException.ThrowIfNull(log);
        var journal = new RecordJournal(directory, fileName, log, clock) { _writeFailing = unwritableAnnounced };
        journal.Load();
        return journal;
    }

    public string? FilePath { get; }

    public bool SavesToDisk => FilePath is not null && !_writeFailing && !_writeBlocked;

    /// <summary>Every record, oldest first, including those appended this frame.</summary>
    public IReadOnlyList<JournalRecord> Records => _records;

    /// <summary>Appends a record stamped with the journal's clock.</summary>
    public JournalRecord Append(string name, params RecordParameter[] parameters) => Append(name, parameters, _clock());

    public JournalRecord Append(string name, IReadOnlyList<RecordParameter> parameters, DateTime time)
    {
        var record = new JournalRecord(name, parameters, time);
        if (FilePath is not null && !_writeBlocked)
        {
            int mark = _pending.Length;
            try
            {
                Encode(record, _pending);
            }
            catch
            {
                _pending.Truncate(mark);
                throw;
            }
            _attemptPending = true;
        }
        _records.Add(record);
        return record;
    }

    // ------------------------------------------------------------------ durability

    internal void EndOfFrame()
    {
        if (_attemptPending) Commit();
    }

    /// <summary>Makes every appended record durable now. A failing folder is tried once more.</summary>
    public void Flush()
    {
        if (_pending.Length > 0 || (FilePath is not null && _durableLength < 0 && _records.Count > 0)) Commit();
    }

    private void Commit()
    {
        _attemptPending = false;
        if (FilePath is null || _writeBlocked) return;
        try
        {
            if (_durableLength < 0 || !File.Exists(FilePath)) RewriteAll();
            else AppendPending();
            _pending.Clear();
            if (_writeFailing)
            {
                _writeFailing = false;
                _log?.Info($"The journal {FilePath} is saved again.");
            }
        }
        catch (Exception e) when (PreferenceStore.IsFileSystemError(e))
        {
            if (!_writeFailing)
            {
                _writeFailing = true;
                _log?.Warning($"The journal {FilePath} cannot be saved ({DurableFile.Reason(e)}); its records are kept in memory for this run.");
            }
        }
    }

    private void AppendPending()
    {
        using var stream = new FileStream(FilePath!, FileMode.Open, FileAccess.Write, FileShare.Read, bufferSize: 1);
        // Anything past the durable part is the remains of an append that failed: drop it.
        if (stream.Length != _durableLength) stream.SetLength(_durableLength);
        stream.Position = _durableLength;
        stream.Write(_pending.Written);
        stream.Flush(flushToDisk: true);
        _durableLength += _pending.Length;
    }

    /// <summary>Writes the header and every record to a fresh file that then replaces the old one atomically.</summary>
    private void RewriteAll()
    {
        Directory.CreateDirectory(_directory!);
        var all = new ByteWriter(HeaderSize + _pending.Length + 64);
        all.Bytes(Magic);
        all.U32(FormatVersion);
        foreach (var record in _records) Encode(record, all);
        string temp = FilePath + ".tmp";
        DurableFile.WriteSynced(temp, all.Written);
        File.Move(temp, FilePath!, overwrite: true);
        DurableFile.SyncDirectory(_directory!);
        _durableLength = all.Length;
    }

    private static void Encode(JournalRecord record, ByteWriter w)
    {
        int start = w.Reserve(RecordHeaderSize);
        w.I64(record.Time.Ticks);
        w.U8((byte)record.Time.Kind);
        w.Text(record.Name);
        w.U32((uint)record.Parameters.Count);
        foreach (var p in record.Parameters)
        {
            w.Text(p.Name);
            w.U8((byte)p.Value.Kind);
            switch (p.Value.Kind)
            {
                case RecordValueKind.Integer: w.I64(p.Value.AsInteger); break;
                case RecordValueKind.Double: w.I64(BitConverter.DoubleToInt64Bits(p.Value.AsDouble)); break;
                default: w.Text(p.Value.AsString); break;
            }
        }
        int length = w.Length - start - RecordHeaderSize;
        if (length > MaxPayload) throw new ArgumentException($"the record '{record.Name}' is larger than {MaxPayload} bytes");
        w.PatchU32(start, (uint)length);
        var written = w.Written;
        uint crc = Crc32.Finish(Crc32.Append(Crc32.Append(Crc32.Start, written.Slice(start, 4)), written.Slice(start + RecordHeaderSize, length)));
        w.PatchU32(start + 4, crc);
    }

    private static JournalRecord DecodePayload(ReadOnlySpan<byte> payload)
    {
        var r = new ByteReader(payload);
        long ticks = r.I64();
        byte kind = r.U8();
        if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks || kind > (byte)DateTimeKind.Local)
            throw new MalformedDataException("the record's time is out of range");
        string name = r.Text();
        uint count = r.U32();
        if (count > (uint)(r.Remaining / 9)) throw new MalformedDataException($"{count} parameters cannot fit in the record");
        var parameters = new RecordParameter[count];
        for (int i = 0; i < parameters.Length; i++)
        {
            string pname = r.Text();
            RecordValue value = (RecordValueKind)r.U8() switch
            {
                RecordValueKind.Integer => RecordValue.Of(r.I64()),
                RecordValueKind.Double => RecordValue.Of(BitConverter.Int64BitsToDouble(r.I64())),
                RecordValueKind.String => RecordValue.Of(r.Text()),
                _ => throw new MalformedDataException($"the parameter '{pname}' has an unknown type"),
            };
            parameters[i] = new RecordParameter(pname, value);
        }
        if (r.Remaining != 0) throw new MalformedDataException("stray bytes follow the record's last parameter");
        return new JournalRecord(name, parameters, new DateTime(ticks, (DateTimeKind)kind));
    }

    private enum Tail
    {
        Clean,
        Torn,
        Damaged,
    }

    /// <summary>Reads the whole records of a file; says how the bytes after the last whole record look.</summary>
    private static Tail Scan(ReadOnlySpan<byte> file, List<JournalRecord> into, out long goodLength, out string reason)
    {
        goodLength = 0;
        reason = "";
        if (file.Length < HeaderSize)
        {
            var expected = new byte[HeaderSize];
            Magic.CopyTo(expected);
            BinaryPrimitives.WriteUInt32LittleEndian(expected.AsSpan(8), FormatVersion);
            if (file.SequenceEqual(expected.AsSpan(0, file.Length)))
            {
                reason = $"the file stops after {file.Length} bytes, inside its header";
                return Tail.Torn;
            }
            reason = "the file does not start with the journal header";
            return Tail.Damaged;
        }
        if (!file[..8].SequenceEqual(Magic))
        {
            reason = "the file does not start with the journal header";
            return Tail.Damaged;
        }
        uint version = BinaryPrimitives.ReadUInt32LittleEndian(file[8..12]);
        if (version != FormatVersion)
        {
            reason = $"unknown format version {version}";
            return Tail.Damaged;
        }
        int at = HeaderSize;
        goodLength = at;
        while (at < file.Length)
        {
            int left = file.Length - at;
            if (left < RecordHeaderSize)
            {
                reason = $"the last {left} bytes are the start of a record that was never finished";
                return Tail.Torn;
            }
            uint length = BinaryPrimitives.ReadUInt32LittleEndian(file.Slice(at, 4));
            uint storedCrc = BinaryPrimitives.ReadUInt32LittleEndian(file.Slice(at + 4, 4));
            if (length > MaxPayload || length < 17)
            {
                reason = $"the record at byte {at} has an impossible length ({length})";
                return Tail.Damaged;
            }
            if (length > (uint)(left - RecordHeaderSize))
            {
                reason = $"the record at byte {at} needs {length + RecordHeaderSize} bytes but only {left} were written";
                return Tail.Torn;
            }
            var payload = file.Slice(at + RecordHeaderSize, (int)length);
            uint crc = Crc32.Finish(Crc32.Append(Crc32.Append(Crc32.Start, file.Slice(at, 4)), payload));
            if (crc != storedCrc)
            {
                reason = $"the record at byte {at} fails its checksum";
                return Tail.Damaged;
            }
            try
            {
                into.Add(DecodePayload(payload));
            }
            catch (MalformedDataException e)
            {
                reason = $"the record at byte {at} is malformed ({DurableFile.Reason(e)})";
                return Tail.Damaged;
            }
            at += RecordHeaderSize + (int)length;
            goodLength = at;
        }
        return Tail.Clean;
    }

    private void Load()
    {
        try
        {
            Directory.CreateDirectory(_directory!);
        }
        catch (Exception e) when (PreferenceStore.IsFileSystemError(e))
        {
            if (!_writeFailing)
                _log!.Warning($"The journal folder {_directory} cannot be created ({DurableFile.Reason(e)}); records are kept in memory for this run.");
            _writeFailing = true;
            return;
        }

        byte[]? bytes;
        try
        {
            bytes = DurableFile.ReadWhole(FilePath!, MaxFileBytes);
        }
        catch (UnusableFileException e)
        {
            SetAside(e.Message);
            return;
        }
        if (bytes is null) return;

        var tail = Scan(bytes, _records, out long good, out string reason);
        switch (tail)
        {
            case Tail.Clean:
                _durableLength = good;
                break;
            case Tail.Torn:
                _log!.Warning($"The journal {FilePath} ends in an incomplete record left by an interrupted write ({reason}); "
                    + $"{bytes.Length - good} bytes are dropped and its {_records.Count} whole records are kept.");
                if (good < HeaderSize)
                {
                    // Not even the header was finished: write the file anew at the end of the frame.
                    _durableLength = -1;
                    _attemptPending = true;
                    break;
                }
                _durableLength = good;
                TruncateTornTail();
                break;
            case Tail.Damaged:
                SetAside($"is damaged ({reason})");
                break;
        }
    }

    private void TruncateTornTail()
    {
        try
        {
            using var stream = new FileStream(FilePath!, FileMode.Open, FileAccess.Write, FileShare.Read, bufferSize: 1);
            stream.SetLength(_durableLength);
            stream.Flush(flushToDisk: true);
        }
        catch (Exception e) when (PreferenceStore.IsFileSystemError(e))
        {
            // The next append trims it instead.
        }
    }

    /// <summary>Renames a damaged file aside; the whole records read before the damage are written anew at the next commit.</summary>
    /// <param name="problem">Completes "The journal ...": what is wrong with the file.</param>
    private void SetAside(string problem)
    {
        var message = new StringBuilder($"The journal {FilePath} {problem}");
        try
        {
            string aside = DurableFile.SetAside(FilePath!, _clock());
            message.Append($"; it was set aside as {aside}");
            _durableLength = -1;
            if (_records.Count > 0)
            {
                message.Append($" and its {_records.Count} whole records are kept");
                _attemptPending = true;
            }
        }
        catch (Exception e) when (PreferenceStore.IsFileSystemError(e))
        {
            _writeBlocked = true;
            message.Append($"; it could not be set aside ({DurableFile.Reason(e)}), so it is left untouched and records are kept in memory for this run");
        }
        _log!.Warning(message.Append('.').ToString());
    }

    // ------------------------------------------------------------------ export

    /// <summary>
    /// Writes every record to <paramref name="path"/> as indented JSON: an array of objects with "name",
    /// "time" (ISO 8601) and "parameters" (objects with "name", "type" and "value").
    /// </summary>
    public void ExportJson(string path)
    {
        var sb = new StringBuilder();
        sb.Append('[');
        for (int i = 0; i < _records.Count; i++)
        {
            var record = _records[i];
            sb.Append(i == 0 ? "\n" : ",\n");
            sb.Append("  {\n    \"name\": ");
            JsonText(sb, record.Name);
            sb.Append(",\n    \"time\": \"").Append(record.Time.ToString("o", CultureInfo.InvariantCulture)).Append("\",\n    \"parameters\": [");
            for (int j = 0; j < record.Parameters.Count; j++)
            {
                var p = record.Parameters[j];
                sb.Append(j == 0 ? "\n" : ",\n").Append("      { \"name\": ");
                JsonText(sb, p.Name);
                switch (p.Value.Kind)
                {
                    case RecordValueKind.Integer:
                        sb.Append(", \"type\": \"integer\", \"value\": ").Append(p.Value.AsInteger.ToString(CultureInfo.InvariantCulture));
                        break;
                    case RecordValueKind.Double:
                        double d = p.Value.AsDouble;
                        sb.Append(", \"type\": \"double\", \"value\": ");
                        // JSON has no NaN or infinities: those are written as their names, in quotes.
                        if (double.IsFinite(d)) sb.Append(d.ToString("R", CultureInfo.InvariantCulture));
                        else JsonText(sb, d.ToString(CultureInfo.InvariantCulture));
                        break;
                    default:
                        sb.Append(", \"type\": \"string\", \"value\": ");
                        JsonText(sb, p.Value.AsString);
                        break;
                }
                sb.Append(" }");
            }
            sb.Append(record.Parameters.Count == 0 ? "]\n  }" : "\n    ]\n  }");
        }
        sb.Append(_records.Count == 0 ? "]\n" : "\n]\n");

        string full = Path.GetFullPath(path);
        string temp = full + ".tmp";
        DurableFile.WriteSynced(temp, new UTF8Encoding(false).GetBytes(sb.ToString()));
        File.Move(temp, full, overwrite: true);
    }

    /// <summary>A JSON string literal. Control characters and unpaired surrogates are escaped so the output is always valid UTF-8.</summary>
    private static void JsonText(StringBuilder sb, string text)
    {
        sb.Append('"');
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                    {
                        sb.Append(c).Append(text[++i]);
                    }
                    else if (c < 0x20 || char.IsSurrogate(c))
                    {
                        sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        sb.Append(c);
                    }
                    break;
            }
        }
        sb.Append('"');
    }
}
