using System.Globalization;
using System.Runtime.InteropServices;

namespace Frostling.Engine;

/// <summary>Thrown when a file is refused before it is read: it is not a regular file, or it is over the size limit.</summary>
public sealed class FileRefusedException : IOException
{
    public FileRefusedException(string message) : base(message) { }
}

/// <summary>
/// Reads whole files that the player can point anywhere (asset files, replays, fonts) only when they
/// are regular files of at most a given size. A named pipe would block the open until something
/// writes to it, and a device such as /dev/zero never ends, so either would hang the game or fill
/// its memory: both are refused with a message saying why, before anything is read. .NET tells no
/// file type apart from folders, so on Linux the type comes from statx (a kernel structure with the
/// same layout on every architecture); elsewhere only the size limit holds, which still stops an
/// endless device.
/// </summary>
public static class RegularFile
{
    private static bool s_statxUnavailable;

    /// <summary>
    /// The bytes of <paramref name="path"/>. <paramref name="kind"/> names what the file is for in the
    /// messages ("a replay file").
    /// </summary>
    /// <exception cref="FileRefusedException">Not a regular file, or larger than <paramref name="maxBytes"/>.</exception>
    /// <exception cref="IOException">The file cannot be read (missing, unreadable).</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be read.</exception>
    public static byte[] ReadAllBytes(string path, long maxBytes, string kind)
    {
        if (TypeOf(path) is { } notRegular) throw new FileRefusedException($"it is {notRegular}, not a regular file");
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 1, FileOptions.SequentialScan);
        long length = stream.CanSeek ? stream.Length : 0;
        if (length > maxBytes) throw TooLarge(maxBytes, kind);
        return ReadBounded(stream, length, maxBytes) ?? throw TooLarge(maxBytes, kind);
    }

    /// <summary>
    /// The rest of <paramref name="stream"/>, or null when it holds more than <paramref name="maxBytes"/>
    /// bytes. <paramref name="lengthHint"/> only sizes the first buffer (a file may grow while it is read; a
    /// device reports no length): at most one byte past the limit is ever read.
    /// </summary>
    internal static byte[]? ReadBounded(Stream stream, long lengthHint, long maxBytes)
    {
        var buffer = new byte[(int)Math.Min(Math.Max(lengthHint, 4096), maxBytes + 1)];
        int filled = 0;
        while (true)
        {
            if (filled == buffer.Length)
            {
                if (filled > maxBytes) return null;
                Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, maxBytes + 1));
            }
            int n = stream.Read(buffer, filled, buffer.Length - filled);
            if (n == 0) break;
            filled += n;
        }
        if (filled > maxBytes) return null;
        if (filled != buffer.Length) Array.Resize(ref buffer, filled);
        return buffer;
    }

    /// <summary>The file's text (UTF-8 unless a byte order mark says otherwise, as <see cref="File.ReadAllText(string)"/> reads it), under the same rules as <see cref="ReadAllBytes"/>.</summary>
    public static string ReadAllText(string path, long maxBytes, string kind)
    {
        using var reader = new StreamReader(new MemoryStream(ReadAllBytes(path, maxBytes, kind)), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>A limit in words: "16 MB" for whole megabytes (of 1024 × 1024 bytes), else the bytes.</summary>
    public static string Describe(long bytes)
        => bytes % (1024 * 1024) == 0
            ? string.Create(CultureInfo.InvariantCulture, $"{bytes / (1024 * 1024)} MB")
            : string.Create(CultureInfo.InvariantCulture, $"{bytes} bytes");

    private static FileRefusedException TooLarge(long maxBytes, string kind)
        => new($"it is larger than {Describe(maxBytes)}, the most {kind} may hold");

    /// <summary>What the path names when that is not a regular file ("a named pipe (FIFO)"); null for a regular file or when it cannot be told.</summary>
    internal static string? TypeOf(string path) => Ask(path).Kind switch
    {
        EntryKind.Folder => "a folder",
        EntryKind.NamedPipe => "a named pipe (FIFO)",
        EntryKind.CharacterDevice => "a character device",
        EntryKind.BlockDevice => "a block device",
        EntryKind.Socket => "a socket",
        EntryKind.Other => "an unknown kind of file",
        _ => null,
    };

    /// <summary>What a name in a folder is, told without opening it.</summary>
    internal enum EntryKind
    {
        Missing,
        Regular,
        Folder,
        NamedPipe,
        CharacterDevice,
        BlockDevice,
        Socket,

        /// <summary>The system named a kind of file none of the others is.</summary>
        Other,

        /// <summary>The system refused to say (no access to a folder on the way, say); opening the entry is the only way to find out.</summary>
        Refused,

        /// <summary>The system cannot be asked (not Linux, an old kernel, a sandbox that filters the call) or its answer left the kind out.</summary>
        Untold,
    }

    /// <summary>
    /// Says what <paramref name="path"/> names and its length, without opening it: opening a named pipe
    /// for reading waits until something writes to it, and a device such as /dev/zero never ends. Where
    /// the system cannot be asked (<see cref="Ask"/> answers <see cref="EntryKind.Untold"/>) only a folder
    /// and a missing entry are told apart from the rest, which stays <see cref="EntryKind.Untold"/>.
    /// </summary>
    internal static (EntryKind Kind, long Length) Inspect(string path)
    {
        var answer = Ask(path);
        if (answer.Kind != EntryKind.Untold) return answer;
        if (Directory.Exists(path)) return (EntryKind.Folder, 0);
        if (!File.Exists(path)) return (EntryKind.Missing, 0);
        return (EntryKind.Untold, 0);
    }

    /// <summary>
    /// What the system says <paramref name="path"/> names (following links: a link to a device is the
    /// device) and its length (0 when it did not say), asked once without opening the path. On Linux this
    /// is statx, whose record has one layout on every processor; elsewhere the answer is
    /// <see cref="EntryKind.Untold"/>.
    /// </summary>
    internal static (EntryKind Kind, long Length) Ask(string path)
    {
        if (!OperatingSystem.IsLinux() || s_statxUnavailable) return (EntryKind.Untold, 0);
        var record = new byte[StatxSize];
        try
        {
            if (LibC.Statx(AtCurrentDirectory, path, 0, StatxType | StatxSizeField, record) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                // ENOENT, ENOTDIR: nothing there (a link to nothing included).
                if (errno is 2 or 20) return (EntryKind.Missing, 0);
                // ENOSYS, EPERM: the call itself is not available (an old kernel, a sandbox that filters it).
                if (errno is not (38 or 1)) return (EntryKind.Refused, 0);
                s_statxUnavailable = true;
                return (EntryKind.Untold, 0);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
        {
            s_statxUnavailable = true;
            return (EntryKind.Untold, 0);
        }
        uint mask = MemoryMarshal.Read<uint>(record);
        long length = (mask & StatxSizeField) != 0 ? (long)Math.Min(MemoryMarshal.Read<ulong>(record.AsSpan(SizeOffset)), (ulong)long.MaxValue) : 0;
        if ((mask & StatxType) == 0) return (EntryKind.Untold, length);
        int mode = MemoryMarshal.Read<ushort>(record.AsSpan(ModeOffset)) & 0xF000;
        return (mode switch
        {
            0x8000 => EntryKind.Regular,
            0x4000 => EntryKind.Folder,
            0x1000 => EntryKind.NamedPipe,
            0x2000 => EntryKind.CharacterDevice,
            0x6000 => EntryKind.BlockDevice,
            0xC000 => EntryKind.Socket,
            _ => EntryKind.Other,
        }, length);
    }

    // statx(2): the call's structure is 256 bytes on every architecture; stx_mask (32 bits) is its
    // first field, stx_mode (16 bits, in the machine's byte order) is at byte 28 and stx_size (64 bits)
    // at byte 40.
    private const int StatxSize = 256;
    private const int ModeOffset = 28;
    private const int SizeOffset = 40;
    private const uint StatxType = 0x1;
    private const uint StatxSizeField = 0x200;
    private const int AtCurrentDirectory = -100;

    private static class LibC
    {
        [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
        public static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);
    }
}
