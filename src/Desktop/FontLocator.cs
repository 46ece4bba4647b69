/*
 * Chooses a font file by asking fontconfig's fc-match on Linux and FreeBSD, then falling back to
 * the first path that exists in a fixed list. Any failure of the query comes back as null and
 * leads on to the list, so a machine without fontconfig can still get a font.
 */
using System.Diagnostics;

namespace Frostling.Desktop;

/// <summary>
/// Finds a clean sans-serif font on this machine: fontconfig on Linux, the OS font folders
/// elsewhere. Null means "use the built-in font".
/// </summary>
public static class FontLocator
{
    /// <summary>
    /// Order is preference. One list serves every system, since another system's paths normally
    /// just do not exist.
    /// </summary>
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

    /// <summary>
    /// The regular-weight counterparts of the list above, in the same order.
    /// </summary>
    private static readonly string[] s_regularCandidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
        @"C:\Windows\Fonts\segoeui.ttf",
        @"C:\Windows\Fonts\arial.ttf",
    };

    public static string? FindBoldSans() => Find(bold: true);

    /// <summary>A sans-serif font file, bold or regular; null when none is found.</summary>
    public static string? Find(bool bold)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var viaFontconfig = AskFontconfig(bold ? "sans-serif:bold" : "sans-serif");
            if (viaFontconfig is not null) return viaFontconfig;
        }
        foreach (var c in bold ? s_candidates : s_regularCandidates)
        {
            if (File.Exists(c)) return c;
        }
        return null;
    }

    private static string? AskFontconfig(string pattern)
    {
        try
        {
            // The format makes fc-match print the file path alone, so the output can be used
            // without parsing.
            var psi = new ProcessStartInfo("fc-match", new[] { "--format=%{file}", pattern })
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p is null) return null;
            // Output is read to its end before waiting for the exit; the other way round, a child
            // blocked on a full pipe would never finish.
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
        // Reached when the program is missing, or when its answer is empty, names no existing file
        // or has another extension. The exit code is not consulted; the path itself is what gets
        // checked.
        return null;
    }
}
