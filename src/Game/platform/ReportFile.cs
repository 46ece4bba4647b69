using System.Collections.Concurrent;
using Frostling.Engine;

namespace Frostling.Game.Platform;

/// <summary>
/// The append-only reports file in the data folder, "reports.jsonl": one JSON object a line
/// (<see cref="ReportJson"/>), oldest first. Reports are only noted in memory when they are made, so
/// a frame never waits for the disk; <see cref="Flush"/> (at level boundaries and scene loads) hands
/// what was noted to a background writer, which appends it in one write and forces it to the disk.
/// <see cref="Dispose"/> (at exit) flushes and waits for the writer, so a normal exit loses nothing;
/// a killed game loses what was not flushed yet, and at most the line being written is left torn.
/// </summary>
/// <remarks>
/// The file is capped at <see cref="DefaultCapBytes"/>: a line that would take it past the cap starts
/// a new one, and the full file moves to "reports.1.jsonl" (the one before to "reports.2.jsonl", and
/// so on up to <see cref="RotatedFiles"/>; the oldest goes). So the reports take at most five times the
/// cap on the disk, and reading the rotated files from the highest number down, then the current one,
/// gives every kept report in order (<see cref="ReportReader"/>).
///
/// A file that ends in a torn line (a write the kill interrupted) has it cut off before the first
/// append, with one warning, so that the next line does not run on from it; a last line that is
/// whole but lacks its line feed gets one.
///
/// When the folder cannot be written the run says so once and carries on; the reports not written
/// are tried again with the next flush. The writer never logs from its own thread: what it has to
/// say waits for the next <see cref="Flush"/> or <see cref="WaitForWrites"/> on the main thread.
/// </remarks>
public sealed class ReportFile : IDisposable
{
    public const string FileName = "reports.jsonl";

    /// <summary>Largest size of one reports file: 1 MiB.</summary>
    public const long DefaultCapBytes = 1024 * 1024;

    /// <summary>How many full files are kept besides the current one.</summary>
    public const int RotatedFiles = 4;

    // Room for the reports of a level or two before a batch list grows.
    private const int BatchCapacity = 64;

    private readonly object _gate = new();
    private readonly string? _directory;
    private readonly long _capBytes;
    private readonly EngineLog? _log;
    private readonly List<Report>? _thisRun;
    private readonly ConcurrentQueue<(LogLevel Level, string Message)> _notes = new();
    // Noted since the last flush, and handed over but not yet taken by the writer: both under the gate,
    // kept for the whole run so that a flush in play makes nothing new.
    private readonly List<Report> _noted = new(BatchCapacity);
    private readonly List<Report> _handedOver = new(BatchCapacity);
    private readonly IThreadPoolWorkItem _writer;
    private bool _writing;
    private Exception? _writerFault;
    private bool _disposed;

    // Owned by the writer: one writer runs at a time (_writing), and it takes a batch under the gate.
    private readonly List<Report> _batch = new(BatchCapacity);
    private readonly List<byte[]> _unwritten = new(BatchCapacity);
    private bool _checkedTail;
    private bool _failing;

    /// <param name="directory">The data folder; null keeps reports in memory only.</param>
    /// <param name="log">Where the writer's warnings go, on the main thread.</param>
    /// <param name="capBytes">Largest size of one file.</param>
    /// <param name="keepThisRun">Keep every report of this run in memory too (<see cref="ThisRun"/>), for the state dump.</param>
    public ReportFile(string? directory, EngineLog? log = null, long capBytes = DefaultCapBytes, bool keepThisRun = false)
    {
        if (capBytes <= 0) throw new ArgumentOutOfRangeException(nameof(capBytes));
        _directory = directory;
        _log = log;
        _capBytes = capBytes;
        if (keepThisRun) _thisRun = new List<Report>();
        if (directory is not null) FilePath = Path.Combine(directory, FileName);
        _writer = new Writer(this);
    }

    /// <summary>The current file; null when reports are kept in memory only.</summary>
    public string? FilePath { get; }

    /// <summary>The file the <paramref name="n"/>-th newest full file was moved to (1 is the newest).</summary>
    public static string RotatedName(int n) => $"reports.{n}.jsonl";

    /// <summary>Every report of this run so far, in order; empty unless asked for at the start.</summary>
    public IReadOnlyList<Report> ThisRun
    {
        get
        {
            lock (_gate) return _thisRun is null ? Array.Empty<Report>() : _thisRun.ToArray();
        }
    }

    /// <summary>Notes a report; it reaches the file at the next <see cref="Flush"/>. Never touches the disk.</summary>
    public void Add(Report report)
    {
        ArgumentNullException.ThrowIfNull(report);
        lock (_gate)
        {
            if (_disposed) return;
            _noted.Add(report);
            _thisRun?.Add(report);
        }
    }

    /// <summary>Hands the reports noted so far to the background writer and returns at once.</summary>
    public void Flush()
    {
        lock (_gate)
        {
            if (_noted.Count > 0 && !_disposed)
            {
                if (FilePath is not null)
                {
                    _handedOver.AddRange(_noted);
                    if (!_writing)
                    {
                        _writing = true;
                        ThreadPool.UnsafeQueueUserWorkItem(_writer, preferLocal: false);
                    }
                }
                _noted.Clear();
            }
        }
        TellNotes();
    }

    /// <summary>Waits until everything handed to the writer is on the disk (or has failed).</summary>
    public void WaitForWrites()
    {
        Exception? fault;
        lock (_gate)
        {
            while (_writing) Monitor.Wait(_gate);
            fault = _writerFault;
            _writerFault = null;
        }
        TellNotes();
        if (fault is not null) throw new AggregateException(fault);
    }

    /// <summary>The end of the run: everything noted is written before this returns.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        Flush();
        WaitForWrites();
        lock (_gate) _disposed = true;
    }

    private void TellNotes()
    {
        while (_notes.TryDequeue(out var note)) _log?.Write(note.Level, note.Message);
    }

    // ------------------------------------------------------------------ the writer

    /// <summary>The queued writer: made once, queued again only when no write is running.</summary>
    private sealed class Writer(ReportFile file) : IThreadPoolWorkItem
    {
        public void Execute() => file.WriteHandedOver();
    }

    /// <summary>Takes what was handed over and writes it, until nothing is left; then says it is idle.</summary>
    private void WriteHandedOver()
    {
        while (true)
        {
            lock (_gate)
            {
                if (_handedOver.Count == 0)
                {
                    _writing = false;
                    Monitor.PulseAll(_gate);
                    return;
                }
                _batch.AddRange(_handedOver);
                _handedOver.Clear();
            }
            try
            {
                Write(_batch);
            }
            catch (Exception e)
            {
                lock (_gate) _writerFault ??= e;
            }
            finally
            {
                _batch.Clear();
            }
        }
    }

    private void Write(List<Report> batch)
    {
        foreach (var report in batch) _unwritten.Add(ReportJson.Line(report));
        try
        {
            Directory.CreateDirectory(_directory!);
            if (!_checkedTail)
            {
                MendTornTail();
                _checkedTail = true;
            }
            AppendUnwritten();
            if (_failing)
            {
                _failing = false;
                _notes.Enqueue((LogLevel.Info, $"The reports file {FilePath} is written again."));
            }
        }
        catch (Exception e) when (IsFileSystemError(e))
        {
            if (!_failing)
            {
                _failing = true;
                _notes.Enqueue((LogLevel.Warning, $"The reports file {FilePath} cannot be written ({e.Message.TrimEnd('.', ' ')}); the reports not written are tried again with the next ones."));
            }
        }
    }

    /// <summary>Appends the lines not yet written, moving full files aside at the cap.</summary>
    private void AppendUnwritten()
    {
        int done = 0;
        try
        {
            while (done < _unwritten.Count)
            {
                using var stream = new FileStream(FilePath!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 1);
                long size = stream.Length;
                int end = done;
                long chunk = 0;
                // Lines up to the cap go into this file; a file always takes at least one line.
                while (end < _unwritten.Count && (size + chunk == 0 || size + chunk + _unwritten[end].Length <= _capBytes))
                {
                    chunk += _unwritten[end].Length;
                    end++;
                }
                if (end > done)
                {
                    var bytes = new byte[chunk];
                    int at = 0;
                    for (int i = done; i < end; i++)
                    {
                        _unwritten[i].CopyTo(bytes, at);
                        at += _unwritten[i].Length;
                    }
                    stream.Write(bytes);
                    stream.Flush(flushToDisk: true);
                    done = end;
                }
                if (done < _unwritten.Count)
                {
                    stream.Dispose();
                    Rotate();
                }
            }
        }
        finally
        {
            _unwritten.RemoveRange(0, done);
        }
    }

    /// <summary>The full file becomes "reports.1.jsonl", each rotated file moves one number up, the oldest goes.</summary>
    private void Rotate()
    {
        string Rotated(int n) => Path.Combine(_directory!, RotatedName(n));
        File.Delete(Rotated(RotatedFiles));
        for (int n = RotatedFiles - 1; n >= 1; n--)
        {
            if (File.Exists(Rotated(n))) File.Move(Rotated(n), Rotated(n + 1));
        }
        File.Move(FilePath!, Rotated(1));
    }

    private static bool IsFileSystemError(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException;

    /// <summary>A last line without its line feed: whole, it gets one; torn, it is cut off.</summary>
    private void MendTornTail()
    {
        if (!File.Exists(FilePath)) return;
        using var stream = new FileStream(FilePath!, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete, bufferSize: 1);
        long length = stream.Length;
        if (length == 0) return;
        long start = ReportReader.StartOfLastLine(stream, out bool terminated);
        if (terminated) return;
        var tail = new byte[length - start];
        stream.Position = start;
        stream.ReadExactly(tail);
        if (ReportReader.TryParse(tail, out _))
        {
            stream.Position = length;
            stream.Write("\n"u8);
        }
        else
        {
            stream.SetLength(start);
            _notes.Enqueue((LogLevel.Warning, $"The reports file {FilePath} ended in an incomplete line left by an interrupted write; its {length - start} bytes are dropped and the reports before it are kept."));
        }
        stream.Flush(flushToDisk: true);
    }
}
