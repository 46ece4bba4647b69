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
