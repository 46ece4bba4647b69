namespace Frostling.Desktop;

/// <summary>
/// Opening a window without a display crashes the process inside the native library, so the
/// host checks first and explains how to run without one.
/// </summary>
public static class DisplayCheck
{
    /// <summary>Null when a window can be opened, else the reason.</summary>
    public static string? WhyNoDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? x = Environment.GetEnvironmentVariable("DISPLAY");
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (!string.IsNullOrEmpty(x) || !string.IsNullOrEmpty(wayland)) return null;
        return "no display found (neither DISPLAY nor WAYLAND_DISPLAY is set)";
    }

    public const string Advice = "run with --headless to play without a window, or under xvfb-run";
}
