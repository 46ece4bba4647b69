using System.Text;

namespace Frostling.Engine;

/// <summary>
/// The player's saved key-value preferences: 32-bit integers, 32-bit floats and strings under
/// case-sensitive string keys.
///
/// Reads come from memory. Writes change memory at once and are made durable together at the end of the
/// frame (<see cref="EngineRuntime"/> calls <see cref="EndOfFrame"/>) and at quit (<see cref="Flush"/>),
/// by rewriting the one file "prefs.dat" atomically (see <see cref="DurableFile"/>): whatever instant the
/// program dies at, the file holds either the state before that frame or the state after it. The file
/// it replaced is kept as "prefs.dat.bak".
///
/// A damaged file is never wiped: it is renamed aside with a time stamp, one warning says which file and
/// why, and the store starts from the backup if that is whole, else empty. Only a regular file of at most
/// <see cref="MaxFileBytes"/> is read: a named pipe, a link to a device or a folder under the file's name
/// is set aside the same way, found without opening it. Folders left under the names of the temporary
/// file or the backup, which would make every save fail, are set aside at open too. When the folder
/// cannot be written, the store keeps working in memory, says so once, and tries again when something
/// changes.
///
/// File layout (little-endian):
/// <code>
///  0  8 bytes  "FROSTPRF"
///  8  u32      format version (1)
/// 12  u32      payload length in bytes
/// 16  u32      CRC-32 of bytes 8..15 and of the payload
/// 20  payload: u32 entry count, then per entry (keys in ordinal order):
///              u8 type (1 int, 2 float, 3 string), key text, value
///              (int: i32; float: its 32 bits as i32; string: text)
/// text = u32 count of UTF-16 code units, then the code units
/// </code>
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.dat";

    internal const int HeaderSize = 20;
    internal const uint FormatVersion = 1;
    internal static ReadOnlySpan<byte> Magic => "FROSTPRF"u8;

    /// <summary>
    /// The largest file the store reads: 4 MiB. A real save holds a few dozen values, a few kilobytes at
    /// most, so a bigger file can only be damage (or something else under the name), and it is set aside
    /// unread instead of being loaded into memory.
    /// </summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    // The file's type codes; PreferenceType gives readers the same codes.
    private enum Kind : byte
    {
        Int = 1,
        Float = 2,
        String = 3,
    }

    private readonly record struct Entry(Kind Kind, int Bits, string? Text);

    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _typeWarned = new(StringComparer.Ordinal);
    private readonly Dictionary<string, RecordJournal> _journals = new(StringComparer.Ordinal);
    private readonly EngineLog? _log;
    private readonly Func<DateTime> _clock;
    private readonly string? _directory;
    private readonly ByteWriter _writer = new();

    /// <summary>Memory differs from the file.</summary>
    private bool _dirty;

    /// <summary>Something changed since the last attempt to write (a failing folder is retried only then, or at quit).</summary>
    private bool _attemptPending;

    /// <summary>The last write failed; the failure was logged once.</summary>
    private bool _writeFailing;

    /// <summary>A damaged file could not be set aside, so nothing may ever be written over it.</summary>
    private bool _writeBlocked;

    /// <summary>The opener has told the player the folder cannot be written (journals opened later are told too).</summary>
    private bool _unwritableAnnounced;

    private PreferenceStore(string? directory, EngineLog? log, Func<DateTime>? clock)
    {
        _directory = directory;
        _log = log;
        _clock = clock ?? (static () => DateTime.UnixEpoch);
        if (directory is not null)
        {
            FilePath = Path.Combine(directory, FileName);
            BackupPath = FilePath + ".bak";
            TempPath = FilePath + ".tmp";
        }
    }

    /// <summary>A store that lives in memory only (tests, tools, the engine before the host opens the real one).</summary>
    public static PreferenceStore InMemory() => new(null, null, null);

    /// <summary>
    /// Opens the store kept in <paramref name="directory"/> (created when missing). <paramref name="clock"/>
    /// gives the time stamp for setting damaged files aside and for journal records; the desktop host passes
    /// the real clock, everything else gets a fixed time.
    /// </summary>
    /// <param name="unwritableAnnounced">
    /// The caller found that <paramref name="directory"/> cannot be written and has told the player so
    /// (the desktop host says it in one line with the log file). The store still loads what is there and
    /// still tries to save each change, but adds no warning of its own about failing saves; it says so
    /// when a save succeeds after all.
    /// </param>
    public static PreferenceStore Open(string directory, EngineLog log, Func<DateTime>? clock = null, bool unwritableAnnounced = false)
    {
        ArgumentNullException.ThrowIfNull(directory);
        ArgumentNullException.ThrowIfNull(log);
        var store = new PreferenceStore(directory, log, clock) { _writeFailing = unwritableAnnounced, _unwritableAnnounced = unwritableAnnounced };
        store.Load();
        return store;
    }

    /// <summary>The main file, or null for an in-memory store.</summary>
    public string? FilePath { get; }

    public string? BackupPath { get; }

    internal string? TempPath { get; }

    /// <summary>True while changes reach the disk; false for an in-memory store or one whose folder cannot be written.</summary>
    public bool SavesToDisk => FilePath is not null && !_writeFailing && !_writeBlocked;

    /// <summary>
    /// Told the key of every value that changes in memory, as it changes: set to something else, or
    /// deleted. A write of the value already held tells nothing. Tools that watch the game's saved
    /// values (the journey's coin ledger) listen here; the game itself never does.
    /// </summary>
    public event Action<string>? ValueChanged;

    /// <summary>How many times the file has been rewritten (tests count writes per frame with it).</summary>
    internal int WriteCount { get; private set; }

    // ------------------------------------------------------------------ values

    public int GetInt(string key, int defaultValue = 0) => TryGet(key, Kind.Int, out var e) ? e.Bits : defaultValue;

    public void SetInt(string key, int value) => Put(key, new Entry(Kind.Int, value, null));

    public float GetFloat(string key, float defaultValue = 0) => TryGet(key, Kind.Float, out var e) ? BitConverter.Int32BitsToSingle(e.Bits) : defaultValue;

    public void SetFloat(string key, float value) => Put(key, new Entry(Kind.Float, BitConverter.SingleToInt32Bits(value), null));

    public string GetString(string key, string defaultValue = "") => TryGet(key, Kind.String, out var e) ? e.Text! : defaultValue;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Put(key, new Entry(Kind.String, 0, value));
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!_values.Remove(key)) return;
        Changed();
        ValueChanged?.Invoke(key);
    }

    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        var keys = ValueChanged is null ? null : Keys;
        _values.Clear();
        Changed();
        if (keys is not null)
        {
            foreach (var key in keys) ValueChanged?.Invoke(key);
        }
    }

    /// <summary>The type of the value under <paramref name="key"/>, or null when there is none (for tools and tests: reading no value, it warns of nothing).</summary>
    public PreferenceType? TypeOf(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out var e) ? (PreferenceType)e.Kind : null;
    }

    /// <summary>The keys present now, in ordinal order (for tools and tests).</summary>
    public IReadOnlyList<string> Keys
    {
        get
        {
            var keys = _values.Keys.ToArray();
            Array.Sort(keys, StringComparer.Ordinal);
            return keys;
        }
    }

    private bool TryGet(string key, Kind asked, out Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!_values.TryGetValue(key, out entry)) return false;
        if (entry.Kind == asked) return true;
        if (_typeWarned.Add(key))
            _log?.Warning($"Preference \"{key}\" holds {Describe(entry.Kind)} but was read as {Describe(asked)}; the reader's default is used.");
        return false;
    }

    private void Put(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old.Kind == entry.Kind && old.Bits == entry.Bits && string.Equals(old.Text, entry.Text, StringComparison.Ordinal))
            return;
        _values[key] = entry;
        Changed();
        ValueChanged?.Invoke(key);
    }

    private void Changed()
    {
        _dirty = true;
        _attemptPending = true;
    }

    private static string Describe(Kind kind) => kind switch
    {
        Kind.Int => "an integer",
        Kind.Float => "a float",
        _ => "a string",
    };

    // ------------------------------------------------------------------ journals

    /// <summary>
    /// The append-only record journal "<paramref name="name"/>.journal" kept beside the preferences (in memory
    /// for an in-memory store). Its records are made durable at the same end of frame as the preferences.
    /// Asking twice for one name gives the same journal.
    /// </summary>
    public RecordJournal OpenJournal(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (name.IndexOfAny(['/', '\\', ':']) >= 0 || name.StartsWith('.'))
            throw new ArgumentException($"a journal name is a plain file name, not '{name}'", nameof(name));
        if (_journals.TryGetValue(name, out var journal)) return journal;
        journal = _directory is null
            ? RecordJournal.InMemory(_clock)
            : RecordJournal.Open(_directory, name + ".journal", _log!, _clock, _unwritableAnnounced);
        _journals.Add(name, journal);
        return journal;
    }

    // ------------------------------------------------------------------ durability

    /// <summary>Called by the runtime after every frame: makes this frame's changes durable, if there were any.</summary>
    internal void EndOfFrame()
    {
        if (_attemptPending) Commit();
        foreach (var journal in _journals.Values) journal.EndOfFrame();
    }

    /// <summary>Makes every change durable now (the runtime calls it at quit). A failing folder is tried once more.</summary>
    public void Flush()
    {
        if (_dirty) Commit();
        foreach (var journal in _journals.Values) journal.Flush();
    }

    private void Commit()
    {
        _attemptPending = false;
        if (FilePath is null || _writeBlocked || !_dirty) return;
        try
        {
            Directory.CreateDirectory(_directory!);
            Serialize(_writer);
            DurableFile.Replace(FilePath, TempPath!, BackupPath!, _writer.Written);
            _dirty = false;
            WriteCount++;
            if (_writeFailing)
            {
                _writeFailing = false;
                _log?.Info($"Preferences are saved to {FilePath} again.");
            }
        }
        catch (Exception e) when (IsFileSystemError(e))
        {
            if (!_writeFailing)
            {
                _writeFailing = true;
                _log?.Warning($"Preferences cannot be saved to {FilePath} ({DurableFile.Reason(e)}); they are kept in memory for this run.");
            }
        }
    }

    internal static bool IsFileSystemError(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException;

    private void Serialize(ByteWriter w)
    {
        w.Clear();
        w.Bytes(Magic);
        w.U32(FormatVersion);
        int lengthAt = w.Reserve(4);
        int crcAt = w.Reserve(4);
        var keys = _values.Keys.ToArray();
        Array.Sort(keys, StringComparer.Ordinal);
        w.U32((uint)keys.Length);
        foreach (var key in keys)
        {
            var e = _values[key];
            w.U8((byte)e.Kind);
            w.Text(key);
            if (e.Kind == Kind.String) w.Text(e.Text!);
            else w.I32(e.Bits);
        }
        w.PatchU32(lengthAt, (uint)(w.Length - HeaderSize));
        var bytes = w.Written;
        uint crc = Crc32.Append(Crc32.Start, bytes[8..16]);
        crc = Crc32.Finish(Crc32.Append(crc, bytes[HeaderSize..]));
        w.PatchU32(crcAt, crc);
    }

    /// <summary>Decodes a whole file, or says why it cannot be believed.</summary>
    private static Dictionary<string, Entry> Decode(ReadOnlySpan<byte> file)
    {
        if (file.Length == 0) throw new MalformedDataException("the file is empty");
        if (file.Length < HeaderSize) throw new MalformedDataException($"the file is only {file.Length} bytes long, shorter than its header");
        if (!file[..8].SequenceEqual(Magic)) throw new MalformedDataException("the file does not start with the preference header");
        var header = new ByteReader(file[8..HeaderSize]);
        uint version = header.U32();
        uint length = header.U32();
        uint storedCrc = header.U32();
        if (version != FormatVersion) throw new MalformedDataException($"unknown format version {version}");
        if (length != (uint)(file.Length - HeaderSize))
            throw new MalformedDataException($"the header promises {length} bytes of values but the file holds {file.Length - HeaderSize}");
        uint crc = Crc32.Finish(Crc32.Append(Crc32.Append(Crc32.Start, file[8..16]), file[HeaderSize..]));
        if (crc != storedCrc) throw new MalformedDataException($"checksum mismatch (stored {storedCrc:x8}, computed {crc:x8})");

        var r = new ByteReader(file[HeaderSize..]);
        uint count = r.U32();
        // Each entry takes at least 1 + 4 + 4 bytes.
        if (count > (uint)(r.Remaining / 9)) throw new MalformedDataException($"{count} entries cannot fit in {r.Remaining} bytes");
        var values = new Dictionary<string, Entry>((int)count, StringComparer.Ordinal);
        for (uint i = 0; i < count; i++)
        {
            int at = HeaderSize + r.Position;
            var kind = (Kind)r.U8();
            string key = r.Text();
            Entry entry = kind switch
            {
                Kind.Int or Kind.Float => new Entry(kind, r.I32(), null),
                Kind.String => new Entry(kind, 0, r.Text()),
                _ => throw new MalformedDataException($"the value of \"{key}\" at byte {at} has the unknown type {(byte)kind}"),
            };
            if (!values.TryAdd(key, entry)) throw new MalformedDataException($"the key \"{key}\" appears twice");
        }
        if (r.Remaining != 0) throw new MalformedDataException($"{r.Remaining} stray bytes follow the last value");
        return values;
    }

    private enum LoadResult
    {
        Loaded,
        Missing,
        Damaged,
    }

    /// <summary>Reads and decodes one file; when it is <see cref="LoadResult.Damaged"/>, <paramref name="problem"/> completes "The file ..." with what is wrong.</summary>
    private static LoadResult TryLoad(string path, out Dictionary<string, Entry> values, out string problem)
    {
        values = new Dictionary<string, Entry>(StringComparer.Ordinal);
        problem = "";
        byte[]? bytes;
        try
        {
            bytes = DurableFile.ReadWhole(path, MaxFileBytes);
        }
        catch (UnusableFileException e)
        {
            problem = e.Message;
            return LoadResult.Damaged;
        }
        if (bytes is null) return LoadResult.Missing;
        try
        {
            values = Decode(bytes);
            return LoadResult.Loaded;
        }
        catch (MalformedDataException e)
        {
            problem = $"is damaged ({e.Message})";
            return LoadResult.Damaged;
        }
    }

    /// <summary>Reads the file at open, recovering from damage as described on the class.</summary>
    private void Load()
    {
        try
        {
            Directory.CreateDirectory(_directory!);
        }
        catch (Exception e) when (IsFileSystemError(e))
        {
            if (!_writeFailing)
                _log!.Warning($"The preference folder {_directory} cannot be created ({DurableFile.Reason(e)}); preferences are kept in memory for this run.");
            _writeFailing = true;
            return;
        }
        ClearTemporaryFile();

        var main = TryLoad(FilePath!, out var values, out string mainProblem);
        if (main == LoadResult.Loaded)
        {
            Adopt(values);
            ClearBackupName();
            return;
        }

        var report = new StringBuilder();
        if (main == LoadResult.Damaged)
        {
            report.Append($"The preference file {FilePath} {mainProblem}");
            SetAsideInto(FilePath!, report);
        }

        var backup = TryLoad(BackupPath!, out values, out string backupProblem);
        switch (backup)
        {
            case LoadResult.Loaded:
                Adopt(values);
                if (report.Length == 0) report.Append($"The preference file {FilePath} is missing");
                report.Append($"; starting from the backup {BackupPath}");
                // Put the recovered state back under the real name at the end of the first frame.
                Changed();
                break;
            case LoadResult.Damaged:
                report.Append(report.Length == 0
                    ? $"The preference file {FilePath} is missing and its backup {BackupPath} {backupProblem}"
                    : $"; its backup {BackupPath} {backupProblem}");
                SetAsideInto(BackupPath!, report);
                report.Append("; starting with no saved preferences");
                break;
            case LoadResult.Missing:
                if (report.Length > 0) report.Append("; there is no backup, starting with no saved preferences");
                break;
        }
        if (report.Length > 0) _log!.Warning(report.Append('.').ToString());
    }

    /// <summary>
    /// A temporary file is a write that never finished being made durable; it was never the saved state,
    /// so it is deleted (a link or a pipe under its name too: deleting never opens it). A folder under
    /// that name would make every save fail: it is set aside with one warning.
    /// </summary>
    private void ClearTemporaryFile()
    {
        try
        {
            if (DurableFile.Inspect(TempPath!).Kind != DurableFile.EntryKind.Folder)
            {
                File.Delete(TempPath!);
                return;
            }
        }
        catch (Exception e) when (IsFileSystemError(e))
        {
            // A folder that cannot be written: the first save says so.
            return;
        }
        var report = new StringBuilder($"A folder named {TempPath} was in the way of every save (the store writes each save under that name first)");
        SetAsideInto(TempPath!, report, blocksWrites: false);
        _log!.Warning(report.Append('.').ToString());
    }

    /// <summary>
    /// The backup is only read when the main file is missing or damaged, but every save first removes
    /// whatever is under its name to put the replaced file there: a folder cannot be removed that way and
    /// would make every save fail, so it is set aside with one warning. (Anything else there, a pipe or a
    /// link, the next save removes without opening it.)
    /// </summary>
    private void ClearBackupName()
    {
        if (DurableFile.Inspect(BackupPath!).Kind != DurableFile.EntryKind.Folder) return;
        var report = new StringBuilder($"The preference backup {BackupPath} is a folder, which would make every save fail");
        SetAsideInto(BackupPath!, report, blocksWrites: false);
        _log!.Warning(report.Append('.').ToString());
    }

    /// <param name="blocksWrites">Whether a file left in place must never be written over (a damaged save, which may still be mended by hand).</param>
    private void SetAsideInto(string path, StringBuilder report, bool blocksWrites = true)
    {
        try
        {
            string aside = DurableFile.SetAside(path, _clock());
            report.Append($"; it was set aside as {aside}");
        }
        catch (Exception e) when (IsFileSystemError(e))
        {
            if (blocksWrites)
            {
                _writeBlocked = true;
                report.Append($"; it could not be set aside ({DurableFile.Reason(e)}), so it is left untouched and preferences are kept in memory for this run");
            }
            else
            {
                // Every save would fail on it: this is the one warning about that.
                _writeFailing = true;
                report.Append($"; it could not be set aside ({DurableFile.Reason(e)}), so preferences are kept in memory for this run");
            }
        }
    }

    private void Adopt(Dictionary<string, Entry> values)
    {
        _values.Clear();
        foreach (var (key, entry) in values) _values.Add(key, entry);
    }
}

/// <summary>What a preference holds (the numbers are the file's type codes).</summary>
public enum PreferenceType
{
    Int = 1,
    Float = 2,
    String = 3,
}
