namespace Frostling.Desktop.Rendering;

/// <summary>
/// What the window's font atlas and the headless pictures' glyphs agree on, so that text is laid
/// out the same with and without a window: which font files, which characters, and the pixel size
/// whose whole-pixel metrics both use.
/// </summary>
public static class UiFont
{
    /// <summary>Pixel size the glyphs are rasterised at in the window; the glyph metrics are whole pixels at this size.</summary>
    public const int RasterSize = 96;

    /// <summary>Empty pixels kept round each glyph in the window's atlas (part of each glyph's quad).</summary>
    public const int GlyphPadding = 4;

    /// <summary>Line spacing as a multiple of the font size.</summary>
    public const float LineHeight = 1.2f;

    /// <summary>The most a font file may hold: 128 MB, several times the largest fonts there are (whole-Unicode and CJK families).</summary>
    public const long MaxFileBytes = 128L * 1024 * 1024;

    /// <summary>
    /// The bytes of a font file, read only when it is a regular file of at most <see cref="MaxFileBytes"/>
    /// (a named pipe would block and a device never end); null, with the reason, otherwise.
    /// </summary>
    public static byte[]? ReadFile(string path, out string? why)
    {
        why = null;
        try
        {
            return Engine.RegularFile.ReadAllBytes(path, MaxFileBytes, "a font file");
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            why = $"{path} does not exist";
        }
        catch (Engine.FileRefusedException e)
        {
            why = $"{path} cannot be used: {e.Message}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = $"{path} cannot be read ({e.Message})";
        }
        return null;
    }

    /// <summary>The regular and the bold font file: <paramref name="fontFile"/> for both when given, else the system's sans-serif.</summary>
    public static (string? Regular, string? Bold) Files(string? fontFile)
    {
        string? regular = fontFile ?? FontLocator.Find(bold: false);
        string? bold = fontFile ?? FontLocator.Find(bold: true) ?? regular;
        return (regular, bold);
    }

    /// <summary>Latin-1 and the few symbols a game's texts use; other characters draw as '?'.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713, 0x2764, 0x221E]);
        return list.ToArray();
    }
}
