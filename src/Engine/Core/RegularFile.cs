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
        // The length is a hint only (a file may grow while it is read; a device reports none): at most one
        // byte past the limit is ever read.
        var buffer = new byte[(int)Math.Min(Math.Max(length, 4096), maxBytes + 1)];
        int filled = 0;
        while (true)
        {
            if (filled == buffer.Length)
            {
                if (filled > maxBytes) throw TooLarge(maxBytes, kind);
                Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, maxBytes + 1));
            }
            int n = stream.Read(buffer, filled, buffer.Length - filled);
            if (n == 0) break;
            filled += n;
        }
        if (filled > maxBytes) throw TooLarge(maxBytes, kind);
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
    internal static string? TypeOf(string path)
    {
        if (!OperatingSystem.IsLinux() || s_statxUnavailable) return null;
        var buffer = new byte[StatxSize];
        try
        {
            // Follows links: a link to a device is the device.
            if (LibC.Statx(AtCurrentDirectory, path, 0, StatxType, buffer) != 0) return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
        {
            s_statxUnavailable = true;
            return null;
        }
        if ((MemoryMarshal.Read<uint>(buffer) & StatxType) == 0) return null;
        int mode = MemoryMarshal.Read<ushort>(buffer.AsSpan(ModeOffset)) & 0xF000;
        return mode switch
        {
            0x8000 => null,
            0x4000 => "a folder",
            0x1000 => "a named pipe (FIFO)",
            0x2000 => "a character device",
            0x6000 => "a block device",
            0xC000 => "a socket",
            _ => "an unknown kind of file",
        };
    }

    // statx(2): the call's structure is 256 bytes on every architecture; stx_mask (32 bits) is its
    // first field, stx_mode (16 bits, in the machine's byte order) is at byte 28.
    private const int StatxSize = 256;
    private const int ModeOffset = 28;
    private const uint StatxType = 0x1;
    private const int AtCurrentDirectory = -100;

    private static class LibC
    {
        [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
        public static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);
    }
}
