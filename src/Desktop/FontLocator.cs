using System.Diagnostics;

namespace Frostling.Desktop;

/// <summary>
/// Finds a clean sans-serif font on this machine: fontconfig on Linux, the OS font folders
/// elsewhere. Null means "use the built-in font".
/// </summary>
public static class FontLocator
{
    private static readonly string[] s_candidates =
    {
        // Linux
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        // macOS
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
        // Windows
        @"C:\Windows\Fonts\segoeuib.ttf",
        @"C:\Windows\Fonts\arialbd.ttf",
    };

    public static string? FindBoldSans()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var viaFontconfig = AskFontconfig("sans-serif:bold");
            if (viaFontconfig is not null) return viaFontconfig;
        }
        foreach (var c in s_candidates)
        {
            if (File.Exists(c)) return c;
        }
        return null;
    }

    private static string? AskFontconfig(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", new[] { "--format=%{file}", pattern })
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p is null) return null;
            string output = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            // Only TrueType / OpenType files load reliably.
            if (output.Length > 0 && File.Exists(output) &&
                (output.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || output.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)))
                return output;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // fc-match is not installed
        }
        return null;
    }
}
