namespace Frostling.Desktop;

/// <summary>
/// The claim of one program on a data folder: the file "frostling.lock" in it, held open with no
/// sharing for as long as the claim lasts (an exclusive lock the system keeps per open file, on
/// Unix a <c>flock</c>). The game holds it from its start to its end, and the <c>prefs</c> command
/// while it works, so two programs never write one save. The system lets go of it when the holder
/// ends, even when it is killed, so a crash leaves no stale claim behind; the file itself stays
/// (deleting it would let a program that opened it just before keep a claim no one else can see).
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "frostling.lock";

    private FileStream? _stream;

    private DataFolderLock(FileStream stream) => _stream = stream;

    public enum Outcome
    {
        /// <summary>The folder is this program's until the lock is disposed.</summary>
        Taken,

        /// <summary>Another program (or another claim in this one) holds the folder.</summary>
        Held,

        /// <summary>The folder or its lock file cannot be made or opened; nothing can be saved there anyway.</summary>
        Unavailable,
    }

    /// <summary>Claims <paramref name="directory"/> (made when missing); <paramref name="taken"/> is set when the outcome is <see cref="Outcome.Taken"/>.</summary>
    public static Outcome TryTake(string directory, out DataFolderLock? taken)
    {
        taken = null;
        string path = Path.Combine(directory, FileName);
        try
        {
            Directory.CreateDirectory(directory);
            taken = new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
            return Outcome.Taken;
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            return Outcome.Held;
        }
        catch (Exception e) when (IsFileSystemError(e) && File.Exists(path))
        {
            // A folder that cannot be written (mounted read-only, say) still holds the file from an
            // earlier run, and a lock taken on it opened for reading keeps other programs out just as well.
            try
            {
                taken = new DataFolderLock(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None));
                return Outcome.Taken;
            }
            catch (IOException again) when (IsHeldElsewhere(again))
            {
                return Outcome.Held;
            }
            catch (Exception again) when (IsFileSystemError(again))
            {
                return Outcome.Unavailable;
            }
        }
        catch (Exception e) when (IsFileSystemError(e))
        {
            return Outcome.Unavailable;
        }
    }

    private static bool IsFileSystemError(Exception e) => e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException;

    /// <summary>
    /// Whether opening the lock file failed because another open of it holds the lock: on Unix the
    /// system's "would block" answer to the lock (EWOULDBLOCK, which .NET gives as the error number),
    /// on Windows a sharing or lock violation. Any other failure (a read-only folder, a disk error) is
    /// not a second game.
    /// </summary>
    private static bool IsHeldElsewhere(IOException e)
    {
        if (e is FileNotFoundException or DirectoryNotFoundException or PathTooLongException) return false;
        if (OperatingSystem.IsWindows()) return (e.HResult & 0xFFFF) is 32 or 33;
        int wouldBlock = OperatingSystem.IsLinux() ? 11 : 35;
        return e.HResult == wouldBlock;
    }

    public void Dispose()
    {
        _stream?.Dispose();
        _stream = null;
    }
}
