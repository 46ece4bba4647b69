using System.Globalization;
using System.Runtime.InteropServices;

namespace Frostling.Engine;

/// <summary>
/// The file steps shared by the preference store and the record journal.
///
/// A new state is written in full to a temporary file, forced to the disk, and only then renamed over the
/// old file. A rename inside one folder is atomic, so a crash or a kill at any instant leaves either the
/// complete old file or the complete new one under the real name; the folder itself is then forced to the
/// disk so the rename survives a power cut too. This needs nothing beyond System.IO (plus one optional call
/// into the C library for the folder), which is why it was preferred over an embedded SQLite database: the
/// store holds a few dozen small values, so rewriting the whole file costs the same two or three disk syncs
/// a synchronous SQLite commit does, and it spares the game a native library per platform and an opaque
/// database format to recover from when a file is damaged.
/// </summary>
internal static class DurableFile
{
    private static bool s_directorySyncUnavailable;

    /// <summary>
    /// Makes <paramref name="data"/> the durable content of <paramref name="path"/>, atomically. The file it
    /// replaces stays available as <paramref name="backupPath"/> (a hard link, so no copy is made).
    /// </summary>
    public static void Replace(string path, string tempPath, string backupPath, ReadOnlySpan<byte> data)
    {
        WriteSynced(tempPath, data);
        if (File.Exists(path))
        {
            try
            {
                // On Unix this unlinks the old backup, links the current file as the new backup and renames
                // the temporary file over the current one: the real name never stops pointing at a whole file.
                File.Replace(tempPath, path, backupPath, ignoreMetadataErrors: true);
            }
            catch (IOException) when (File.Exists(tempPath) && File.Exists(path))
            {
                // File systems without hard links: copy the backup instead, then rename as usual.
                File.Copy(path, backupPath, overwrite: true);
                File.Move(tempPath, path, overwrite: true);
            }
        }
        else
        {
            File.Move(tempPath, path, overwrite: true);
        }
        SyncDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
    }

    /// <summary>
    /// Writes <paramref name="data"/> to a fresh file and forces it to the disk before returning. A write
    /// that fails (a full disk) removes what it had written, so a half-made file holds no space.
    /// </summary>
    public static void WriteSynced(string path, ReadOnlySpan<byte> data)
    {
        var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1, FileOptions.None);
        try
        {
            using (stream)
            {
                stream.Write(data);
                stream.Flush(flushToDisk: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                File.Delete(path);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
            }
            throw;
        }
    }

    /// <summary>What a name in a folder is, told without opening it.</summary>
    public enum EntryKind
    {
        Missing,
        RegularFile,
        Folder,
        NamedPipe,
        Device,
        Socket,

        /// <summary>The system could not say (it cannot be asked, or it refused); opening the entry is the only way to find out.</summary>
        Unknown,
    }

    /// <summary>
    /// Says what <paramref name="path"/> names (following links) and its length, without opening it, as
    /// <see cref="RegularFile.Inspect"/> tells it; the device kinds are one here, and what the system
    /// could not say or named no known kind is <see cref="EntryKind.Unknown"/>.
    /// </summary>
    public static (EntryKind Kind, long Length) Inspect(string path)
    {
        var (kind, length) = RegularFile.Inspect(path);
        return (kind switch
        {
            RegularFile.EntryKind.Missing => EntryKind.Missing,
            RegularFile.EntryKind.Regular => EntryKind.RegularFile,
            RegularFile.EntryKind.Folder => EntryKind.Folder,
            RegularFile.EntryKind.NamedPipe => EntryKind.NamedPipe,
            RegularFile.EntryKind.CharacterDevice or RegularFile.EntryKind.BlockDevice => EntryKind.Device,
            RegularFile.EntryKind.Socket => EntryKind.Socket,
            _ => EntryKind.Unknown,
        }, length);
    }

    /// <summary>
    /// Reads the whole file at <paramref name="path"/>, or null when nothing is there. Only a regular file
    /// of at most <paramref name="maxBytes"/> bytes is read, and never more than that many bytes even when
    /// the file grows meanwhile or its kind could not be told beforehand; anything else is refused with an
    /// <see cref="UnusableFileException"/> whose message completes "The file ..." (for instance "is a
    /// named pipe, not a regular file").
    /// </summary>
    public static byte[]? ReadWhole(string path, long maxBytes)
    {
        var (kind, length) = Inspect(path);
        switch (kind)
        {
            case EntryKind.Missing:
                return null;
            case EntryKind.Folder:
                throw new UnusableFileException("is a folder, not a file");
            case EntryKind.NamedPipe or EntryKind.Device or EntryKind.Socket:
                throw new UnusableFileException($"is {Describe(kind, path)}, not a regular file");
        }
        if (length > maxBytes) throw TooLarge(length, maxBytes);
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
            return RegularFile.ReadBounded(stream, length, maxBytes) ?? throw TooLarge(maxBytes, maxBytes, atLeast: true);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new UnusableFileException($"cannot be read ({Reason(e)})");
        }
    }

    private static UnusableFileException TooLarge(long length, long maxBytes, bool atLeast = false) =>
        new($"is {(atLeast ? "more than " : "")}{length} bytes long; no such file is ever larger than {maxBytes} bytes");

    private static string Describe(EntryKind kind, string path)
    {
        string what = kind switch
        {
            EntryKind.NamedPipe => "a named pipe",
            EntryKind.Device => "a device",
            _ => "a socket",
        };
        try
        {
            if (File.ResolveLinkTarget(path, returnFinalTarget: true) is { } target) return $"a link to {what} ({target.FullName})";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return what;
    }

    /// <summary>
    /// Forces a folder's entries (renames, new files) to the disk. .NET cannot open a folder as a stream, so on
    /// Unix this calls open/fsync/close in the C library every Unix has. Best effort: where that is not
    /// possible (Windows, where the rename is already journalled) it does nothing.
    /// </summary>
    public static void SyncDirectory(string directory)
    {
        if (s_directorySyncUnavailable || !(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD())) return;
        try
        {
            int fd = LibC.Open(directory, 0 /* O_RDONLY */);
            if (fd < 0) return;
            LibC.Fsync(fd);
            LibC.Close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
        {
            s_directorySyncUnavailable = true;
        }
    }

    /// <summary>
    /// Renames a damaged file out of the way (never deletes it): "name.damaged-20261223T010203", with "-2",
    /// "-3"... added when that name is taken. Returns the new path. A folder (or a link to one) under the
    /// file's name is renamed the same way, contents and all.
    /// </summary>
    public static string SetAside(string path, DateTime when)
    {
        string stem = $"{path}.damaged-{Stamp(when)}";
        string target = stem;
        for (int n = 2; File.Exists(target) || Directory.Exists(target); n++) target = $"{stem}-{n}";
        if (Directory.Exists(path)) Directory.Move(path, target);
        else File.Move(path, target);
        SyncDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        return target;
    }

    /// <summary>An exception's message fit to sit inside a log sentence.</summary>
    public static string Reason(Exception e) => e.Message.TrimEnd('.', ' ');

    public static string Stamp(DateTime when) => when.ToString("yyyyMMdd'T'HHmmss", CultureInfo.InvariantCulture);

    private static class LibC
    {
        [DllImport("libc", EntryPoint = "open", SetLastError = true)]
        public static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
        public static extern int Fsync(int fd);

        [DllImport("libc", EntryPoint = "close", SetLastError = true)]
        public static extern int Close(int fd);
    }
}

/// <summary>A file a store will not read: the message completes "The file ..." and says what is wrong with it.</summary>
internal sealed class UnusableFileException : Exception
{
    public UnusableFileException(string message) : base(message) { }
}
