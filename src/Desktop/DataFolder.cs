namespace Frostling.Desktop;

/// <summary>
/// Where the player's saved progress and the log live: <c>--data-dir</c> when given; on Linux
/// <c>$XDG_DATA_HOME/Frostling</c>, else <c>~/.local/share/Frostling</c>; elsewhere the OS's local
/// application data folder.
/// </summary>
public static class DataFolder
{
    public const string AppFolderName = "Frostling";

    /// <param name="overrideDir">The <c>--data-dir</c> option, if given.</param>
    /// <param name="getEnv">Reads an environment variable (tests pass their own).</param>
    /// <param name="isLinux">Whether the XDG rules apply.</param>
    public static string Resolve(string? overrideDir, Func<string, string?> getEnv, bool isLinux)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir)) return Path.GetFullPath(overrideDir);
        if (isLinux)
        {
            // The XDG rules ignore a relative XDG_DATA_HOME.
            string? xdg = getEnv("XDG_DATA_HOME");
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolderName);
            string? home = getEnv("HOME");
            if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return Path.Combine(home, ".local", "share", AppFolderName);
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), AppFolderName);
    }

    public static string Resolve(string? overrideDir)
        => Resolve(overrideDir, Environment.GetEnvironmentVariable, OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD());
}
