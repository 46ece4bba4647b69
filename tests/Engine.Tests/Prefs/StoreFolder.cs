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

    public void Dispose()
    {
        try
        {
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
/// A fact that only means something where folder permissions are enforced. Root (as in CI containers)
/// may write into a read-only folder, so there the test is skipped, and the cases that do not rely on
/// permissions (a folder path under a regular file) still run.
/// </summary>
public sealed class FactWhenPermissionsApplyAttribute : FactAttribute
{
    private static readonly Lazy<bool> Enforced = new(Probe);

    public FactWhenPermissionsApplyAttribute()
    {
        if (!Enforced.Value) Skip = "folder permissions are not enforced here (running as root or on Windows)";
    }

    private static bool Probe()
    {
        if (OperatingSystem.IsWindows()) return false;
        var dir = Directory.CreateTempSubdirectory("frostling-perm-").FullName;
        try
        {
            File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            try
            {
                File.WriteAllText(Path.Combine(dir, "probe"), "x");
                return false;
            }
            catch (UnauthorizedAccessException)
            {
                return true;
            }
        }
        finally
        {
            File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Directory.Delete(dir, recursive: true);
        }
    }
}
