using System.Buffers.Binary;

namespace Frostling.Desktop.Rendering;

/// <summary>One point of a glyph outline in font units (y up); off-curve points are quadratic control points.</summary>
public readonly record struct OutlinePoint(float X, float Y, bool OnCurve);

/// <summary>
/// A TrueType font file read in managed code, for pictures drawn without a GPU: the metrics (head,
/// hhea, maxp, hmtx), the character map (cmap formats 4 and 12) and the quadratic outlines of the
/// glyf table, simple and composite. Every read is checked against the table it belongs to, so a
/// damaged file ends in an <see cref="InvalidDataException"/> that says what is wrong, never in a
/// read past the data. Fonts with CFF outlines (OpenType "OTTO") are not read.
/// </summary>
public sealed partial class TrueTypeFont
{
    private readonly byte[] _data;
    private readonly Range _glyf;
    private readonly Range _loca;
    private readonly Range _hmtx;
    private readonly Range _cmapTable;
    private readonly bool _longLoca;
    private readonly int _metricCount;
    private readonly int _cmapFormat;

    private TrueTypeFont(byte[] data, Range glyf, Range loca, Range hmtx, Range cmapTable, bool longLoca, int metricCount, int cmapFormat,
        int unitsPerEm, int ascender, int descender, int glyphCount)
    {
        _data = data;
        _glyf = glyf;
        _loca = loca;
        _hmtx = hmtx;
        _cmapTable = cmapTable;
        _longLoca = longLoca;
        _metricCount = metricCount;
        _cmapFormat = cmapFormat;
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
        GlyphCount = glyphCount;
    }

    public int UnitsPerEm { get; }

    /// <summary>Top of the line above the baseline (hhea), in font units.</summary>
    public int Ascender { get; }

    /// <summary>Bottom of the line below the baseline (hhea), in font units; negative.</summary>
    public int Descender { get; }

    public int GlyphCount { get; }

    /// <summary>Reads the font tables of a TrueType file (the first font of a collection).</summary>
    /// <exception cref="InvalidDataException">The data is not a TrueType font this reader can use.</exception>
    public static TrueTypeFont Parse(byte[] data)
    {
        var file = new Range(0, data.Length);
        int start = 0;
        uint tag = U32(data, file, 0);
        if (tag == Tag("ttcf"))
        {
            if (U32(data, file, 8) == 0) throw new InvalidDataException("the font collection holds no fonts");
            start = Offset(U32(data, file, 12), data.Length, "the font collection's first font");
            tag = U32(data, file, start);
        }
        if (tag == Tag("OTTO")) throw new InvalidDataException("its outlines are CFF, which only the window can draw");
        if (tag != 0x00010000u && tag != Tag("true")) throw new InvalidDataException("it is not a TrueType font");

        int tableCount = U16(data, file, start + 4);
        Range head = default, hhea = default, maxp = default, hmtx = default, loca = default, glyf = default, cmap = default;
        for (int i = 0; i < tableCount; i++)
        {
            int record = start + 12 + 16 * i;
            uint name = U32(data, file, record);
            if (!IsRead(name)) continue;
            long offset = U32(data, file, record + 8);
            long length = U32(data, file, record + 12);
            if (offset + length > data.Length) throw new InvalidDataException($"the table '{TagName(name)}' runs past the end of the file");
            var range = new Range((int)offset, (int)length);
            if (name == Tag("head")) head = range;
            else if (name == Tag("hhea")) hhea = range;
            else if (name == Tag("maxp")) maxp = range;
            else if (name == Tag("hmtx")) hmtx = range;
            else if (name == Tag("loca")) loca = range;
            else if (name == Tag("glyf")) glyf = range;
            else if (name == Tag("cmap")) cmap = range;
        }
        Require(head, "head");
        Require(hhea, "hhea");
        Require(maxp, "maxp");
        Require(hmtx, "hmtx");
        Require(loca, "loca");
        Require(glyf, "glyf");
        Require(cmap, "cmap");

        int unitsPerEm = U16(data, head, 18);
        if (unitsPerEm < 16 || unitsPerEm > 16384) throw new InvalidDataException($"its units per em ({unitsPerEm}) are out of range");
        int locaFormat = I16(data, head, 50);
        if (locaFormat is not (0 or 1)) throw new InvalidDataException($"its glyph index format ({locaFormat}) is unknown");
        int ascender = I16(data, hhea, 4);
        int descender = I16(data, hhea, 6);
        if (ascender - descender <= 0) throw new InvalidDataException("its line has no height (ascender at or below descender)");
        int metricCount = U16(data, hhea, 34);
        int glyphCount = U16(data, maxp, 4);
        if (glyphCount == 0) throw new InvalidDataException("it has no glyphs");
        if (metricCount == 0 || metricCount * 4L > hmtx.Length) throw new InvalidDataException("its horizontal metrics are missing or cut short");
        bool longLoca = locaFormat == 1;
        if ((glyphCount + 1L) * (longLoca ? 4 : 2) > loca.Length) throw new InvalidDataException("its glyph index (loca) is cut short");

        var (cmapTable, cmapFormat) = ChooseCharacterMap(data, cmap);
        return new TrueTypeFont(data, glyf, loca, hmtx, cmapTable, longLoca, metricCount, cmapFormat, unitsPerEm, ascender, descender, glyphCount);
    }

    /// <summary>The glyph for a Unicode code point; 0 (the missing glyph) when the font has none.</summary>
    public int GlyphIndex(int codepoint)
    {
        if (codepoint < 0) return 0;
        int glyph = _cmapFormat == 12 ? GlyphIndex12(codepoint) : GlyphIndex4(codepoint);
        return glyph < GlyphCount ? glyph : 0;
    }

    /// <summary>The pen advance of a glyph in font units.</summary>
    public int AdvanceWidth(int glyph)
    {
        CheckGlyph(glyph);
        int entry = glyph < _metricCount ? glyph : _metricCount - 1;
        return U16(_data, _hmtx, 4 * entry);
    }

    /// <summary>The bounding box a glyph declares, in font units; false for a glyph without an outline (a space).</summary>
    public bool TryGetBox(int glyph, out int xMin, out int yMin, out int xMax, out int yMax)
    {
        xMin = yMin = xMax = yMax = 0;
        var g = GlyphData(glyph);
        if (g.Length == 0) return false;
        xMin = I16(_data, g, 2);
        yMin = I16(_data, g, 4);
        xMax = I16(_data, g, 6);
        yMax = I16(_data, g, 8);
        return true;
    }

    /// <summary>
    /// Adds a glyph's outline to <paramref name="points"/>, in font units; <paramref name="contourEnds"/>
    /// gets the index one past each contour's last point. Composite glyphs are put together from their parts.
    /// </summary>
    public void AppendOutline(int glyph, List<OutlinePoint> points, List<int> contourEnds)
    {
        int parts = MaxParts;
        AppendOutline(glyph, points, contourEnds, 0, ref parts);
    }

    // ---------------------------------------------------------------- cmap

    private static (Range Table, int Format) ChooseCharacterMap(byte[] data, Range cmap)
    {
        int count = U16(data, cmap, 2);
        Range best = default;
        int bestFormat = 0, bestScore = 0;
        for (int i = 0; i < count; i++)
        {
            int platform = U16(data, cmap, 4 + 8 * i);
            int encoding = U16(data, cmap, 6 + 8 * i);
            long offset = U32(data, cmap, 8 + 8 * i);
            // Unicode subtables only: the Unicode platform, or Windows' BMP (1) and full (10) encodings.
            bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode || offset + 4 > cmap.Length) continue;
            int at = cmap.Start + (int)offset;
            int format = U16(data, cmap, (int)offset);
            Range table;
            if (format == 4)
            {
                table = new Range(at, cmap.Start + cmap.Length - at);
                int segments2 = U16(data, table, 6);
                if (segments2 == 0 || segments2 % 2 != 0 || 16 + 4L * segments2 > table.Length) continue;
            }
            else if (format == 12)
            {
                table = new Range(at, cmap.Start + cmap.Length - at);
                if (table.Length < 16) continue;
                long groups = U32(data, table, 12);
                if (16 + 12 * groups > table.Length) continue;
            }
            else
            {
                continue;
            }
            int score = format == 12 ? 2 : 1;
            if (score > bestScore)
            {
                best = table;
                bestFormat = format;
                bestScore = score;
            }
        }
        if (bestScore == 0) throw new InvalidDataException("it has no Unicode character map this reader knows (format 4 or 12)");
        return (best, bestFormat);
    }

    private int GlyphIndex4(int codepoint)
    {
        if (codepoint > 0xFFFF) return 0;
        var t = _cmapTable;
        int segments2 = U16(_data, t, 6);
        int ends = 14, starts = 16 + segments2, deltas = 16 + 2 * segments2, rangeOffsets = 16 + 3 * segments2;
        // The segments are sorted by their last code: find the first that ends at or after the code point.
        int lo = 0, hi = segments2 / 2;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (U16(_data, t, ends + 2 * mid) < codepoint) lo = mid + 1;
            else hi = mid;
        }
        if (lo == segments2 / 2) return 0;
        int start = U16(_data, t, starts + 2 * lo);
        if (codepoint < start) return 0;
        int delta = U16(_data, t, deltas + 2 * lo);
        int rangeOffset = U16(_data, t, rangeOffsets + 2 * lo);
        if (rangeOffset == 0) return (codepoint + delta) & 0xFFFF;
        int glyph = U16(_data, t, rangeOffsets + 2 * lo + rangeOffset + 2 * (codepoint - start));
        return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
    }

    private int GlyphIndex12(int codepoint)
    {
        var t = _cmapTable;
        long groups = U32(_data, t, 12);
        long lo = 0, hi = groups;
        while (lo < hi)
        {
            long mid = (lo + hi) >> 1;
            int at = 16 + (int)(12 * mid);
            long first = U32(_data, t, at), last = U32(_data, t, at + 4);
            if (codepoint < first) hi = mid;
            else if (codepoint > last) lo = mid + 1;
            else
            {
                long glyph = U32(_data, t, at + 8) + (codepoint - first);
                return glyph < int.MaxValue ? (int)glyph : 0;
            }
        }
        return 0;
    }

    // ---------------------------------------------------------------- checked reads

    /// <summary>A part of the file: a table, a subtable or a glyph.</summary>
    private readonly record struct Range(int Start, int Length);

    private static void Require(Range table, string name)
    {
        if (table.Length == 0) throw new InvalidDataException($"it has no '{name}' table");
    }

    private static int Offset(uint value, int limit, string what)
    {
        if (value >= limit) throw new InvalidDataException($"{what} lies past the end of the file");
        return (int)value;
    }

    private static ReadOnlySpan<byte> At(byte[] data, Range r, int at, int size)
    {
        if (at < 0 || at > r.Length - size) throw new InvalidDataException($"a read at {r.Start + (long)at} runs past its table (at {r.Start}, {r.Length} bytes)");
        return data.AsSpan(r.Start + at, size);
    }

    private static byte U8(byte[] data, Range r, int at) => At(data, r, at, 1)[0];

    private static int U16(byte[] data, Range r, int at) => BinaryPrimitives.ReadUInt16BigEndian(At(data, r, at, 2));

    private static int I16(byte[] data, Range r, int at) => BinaryPrimitives.ReadInt16BigEndian(At(data, r, at, 2));

    private static uint U32(byte[] data, Range r, int at) => BinaryPrimitives.ReadUInt32BigEndian(At(data, r, at, 4));

    /// <summary>The tables this reader uses; the others (hinting, layout, signatures) are not looked at.</summary>
    private static bool IsRead(uint tag)
        => tag == Tag("head") || tag == Tag("hhea") || tag == Tag("maxp") || tag == Tag("hmtx") || tag == Tag("loca") || tag == Tag("glyf") || tag == Tag("cmap");

    private static uint Tag(string s) => (uint)(s[0] << 24 | s[1] << 16 | s[2] << 8 | s[3]);

    private static string TagName(uint tag)
    {
        Span<char> c = stackalloc char[4];
        for (int i = 0; i < 4; i++)
        {
            char ch = (char)((tag >> (24 - 8 * i)) & 0xFF);
            c[i] = ch is >= ' ' and <= '~' ? ch : '?';
        }
        return new string(c);
    }
}
