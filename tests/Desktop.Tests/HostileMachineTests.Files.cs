using System.Runtime.InteropServices;

namespace Frostling.Desktop.Tests;

/// <summary>
/// Helpers for the cases of a hostile machine fed extreme option values, named pipes and devices where files
/// should be, damaged fonts. Every case ends in one clear line and an exit code, never a crash or a
/// hang (the real build runs under a time limit, so a hang fails the test instead of blocking it).
/// </summary>
public partial class HostileMachineTests
{
    /// <summary>Longest a run of the real build may take here: only a hang reaches it.</summary>
    private const int HangSeconds = 90;

    /// <summary>Makes a named pipe at <paramref name="path"/>: opening it for reading blocks until something writes.</summary>
    private static string MakeFifo(string path)
    {
        if (LibC.MakeFifo(path, 0x1B6 /* 0666 */) != 0) throw new IOException($"mkfifo {path} failed ({Marshal.GetLastPInvokeError()})");
        return path;
    }

    /// <summary>Copies the smoke test's assets, with the shipped ad settings, into <paramref name="dir"/> and returns the copy's folder.</summary>
    private static string CopyOfSmokeAssets(TempFolder dir)
    {
        string assets = dir.Combine("assets");
        foreach (var file in Directory.EnumerateFiles(RealBuild.FixtureAssets, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(assets, Path.GetRelativePath(RealBuild.FixtureAssets, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        // With the shipped ad settings the copy is a whole assets folder: the only thing wrong with it
        // is what a case does to it.
        File.Copy(Path.Combine(Path.GetDirectoryName(RealBuild.ProgramPath)!, "assets", "ads.settings.json"), Path.Combine(assets, "ads.settings.json"));
        return assets;
    }

    private static class LibC
    {
        [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
        public static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
    }
}

/// <summary>A theory about Linux file kinds (named pipes, devices): skipped elsewhere.</summary>
public sealed class LinuxTheoryAttribute : TheoryAttribute
{
    public LinuxTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "named pipes and devices are told apart on Linux";
    }
}
