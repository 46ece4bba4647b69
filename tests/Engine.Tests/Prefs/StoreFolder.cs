using Frostling.Engine;

namespace Frostling.Engine.Tests.Prefs;

/// <summary>A fresh temporary data folder for one test, removed afterwards (permissions restored first).</summary>
internal sealed class StoreFolder : IDisposable
{
    public StoreFolder() => Dir = Directory.CreateTempSubdirectory("frostling-prefs-").FullName;

    public string Dir { get; }

    public string Main => Path.Combine(Dir, PreferenceStore.FileName);

    public string Backup => Main + ".bak";

    /// <summary>A new engine whose preferences are the store in this folder, as the desktop host sets it up.</summary>
    public EngineRuntime Start(Func<DateTime>? clock = null) => Start(Dir, clock);

    public static EngineRuntime Start(string dir, Func<DateTime>? clock = null)
    {
        var runtime = new EngineRuntime { ErrorPolicy = ComponentErrorPolicy.Throw };
        runtime.Preferences = PreferenceStore.Open(dir, runtime.Log, clock);
        return runtime;
    }

    public string[] SetAside(string fileName = PreferenceStore.FileName) =>
        Directory.GetFiles(Dir, fileName + ".damaged-*").Order(StringComparer.Ordinal).ToArray();

    private bool _immutable;

    /// <summary>Makes the folder read-only the way <see cref="FactWithReadOnlyFolderAttribute"/> found to work here.</summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void MakeReadOnly()
    {
        if (ReadOnlyFolder.Way == ReadOnlyFolder.Kind.Mode)
        {
            File.SetUnixFileMode(Dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        }
        else
        {
            ReadOnlyFolder.Chattr("+i", Dir);
            _immutable = true;
        }
    }

    public void Dispose()
    {
        try
        {
            if (_immutable) ReadOnlyFolder.Chattr("-i", Dir);
            if (!OperatingSystem.IsWindows())
            {
                foreach (var d in Directory.GetDirectories(Dir, "*", SearchOption.AllDirectories).Append(Dir))
                    File.SetUnixFileMode(d, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
            Directory.Delete(Dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

internal static class LogExtensions
{
    public static string[] Warnings(this EngineLog log) =>
        log.Recent.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToArray();
}

/// <summary>
/// A fact about a folder that cannot be written. Where folder permissions are enforced, the folder's
/// mode makes it read-only. Root (as in CI containers) may write into a read-only folder, so there the
/// folder is made immutable instead (<c>chattr +i</c>: no entry in it can be made, renamed or removed,
/// as in a read-only folder), where the file system and the container allow that; elsewhere the test
/// is skipped, and the cases that do not rely on either (a folder path under a regular file) still run.
/// </summary>
public sealed class FactWithReadOnlyFolderAttribute : FactAttribute
{
    public FactWithReadOnlyFolderAttribute()
    {
        if (ReadOnlyFolder.Way is null) Skip = "a folder cannot be made read-only here (folder permissions are not enforced, and chattr +i is not available or not permitted)";
    }
}

internal static class ReadOnlyFolder
{
    public enum Kind
    {
        Mode,
        Immutable,
    }

    private static readonly Lazy<Kind?> Found = new(Probe);

    public static Kind? Way => Found.Value;

    private static Kind? Probe() => OperatingSystem.IsWindows() ? null : ProbeUnix();

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static Kind? ProbeUnix()
    {
        var dir = Directory.CreateTempSubdirectory("frostling-perm-").FullName;
        try
        {
            File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            if (!CanWriteIn(dir)) return Kind.Mode;
            File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            if (!OperatingSystem.IsLinux() || !TryChattr("+i", dir)) return null;
            bool refused = !CanWriteIn(dir);
            TryChattr("-i", dir);
            return refused ? Kind.Immutable : null;
        }
        finally
        {
            File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Directory.Delete(dir, recursive: true);
        }
    }

    private static bool CanWriteIn(string dir)
    {
        try
        {
            File.WriteAllText(Path.Combine(dir, "probe"), "x");
            File.Delete(Path.Combine(dir, "probe"));
            return true;
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException)
        {
            return false;
        }
    }

    public static void Chattr(string flag, string dir) => Assert.True(TryChattr(flag, dir), $"chattr {flag} {dir} failed");

    private static bool TryChattr(string flag, string dir)
    {
        try
        {
            var start = new System.Diagnostics.ProcessStartInfo("chattr") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            start.ArgumentList.Add(flag);
            start.ArgumentList.Add(dir);
            using var p = System.Diagnostics.Process.Start(start)!;
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}

/// <summary>A test of named pipes and devices under the store's names: only on Linux does the store tell them apart without opening them.</summary>
public sealed class LinuxTheoryAttribute : TheoryAttribute
{
    public LinuxTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "the store tells a pipe or a device from a file without opening it on Linux only";
    }
}
