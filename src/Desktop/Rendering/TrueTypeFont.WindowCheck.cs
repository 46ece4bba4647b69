namespace Frostling.Desktop.Rendering;

/// <summary>
/// The check a font file passes before the window hands it to Raylib. Raylib's font reader trusts the
/// offsets a font gives and reads wherever they point, so a damaged file does not fail there: it
/// crashes the process. This walks what that reader will read for the window's characters, each
/// read checked: the table directory, the fixed fields of head, hhea and maxp, the character map
/// it picks (the last Unicode one) looked up the way it looks it up, and for each glyph it will draw
/// the metrics and, for TrueType outlines, the outline itself through this reader (so a loca entry
/// past the glyf table, a glyph cut short or parts nesting without end are caught). OpenType fonts
/// with CFF outlines pass on their directory, their tables and the skeleton of their CFF table (the
/// indexes and dictionaries that lead to the outlines, each within the table); the outlines
/// themselves are not read here.
/// </summary>
public sealed partial class TrueTypeFont
{
    /// <summary>Largest side of a glyph's box in pixels at <see cref="UiFont.RasterSize"/>; a real glyph is a few times the line at most.</summary>
    private const int MaxGlyphPixels = 1024;

    /// <summary>What is wrong with <paramref name="data"/> for the window's font loader, or null when it is sound.</summary>
    public static string? WindowProblem(byte[] data, IReadOnlyList<int> codepoints)
    {
        try
        {
            CheckForWindow(data, codepoints);
            return null;
        }
        catch (InvalidDataException e)
        {
            return e.Message;
        }
    }

    private static void CheckForWindow(byte[] data, IReadOnlyList<int> codepoints)
    {
        var file = new Range(0, data.Length);
        if (data.Length < 12) throw new InvalidDataException("it is too short for a font");
        uint version = U32(data, file, 0);
        if (version == Tag("ttcf")) throw new InvalidDataException("it is a font collection, which the window cannot load");
        bool cff = version == Tag("OTTO");
        if (!cff && version != 0x00010000u && version != Tag("true")) throw new InvalidDataException("it is not a TrueType or OpenType font");

        int tableCount = U16(data, file, 4);
        if (tableCount == 0) throw new InvalidDataException("its table directory is empty");
        if (12 + 16L * tableCount > data.Length) throw new InvalidDataException($"its table directory ({tableCount} tables) runs past the end of the file");
        var tables = new Dictionary<uint, Range>();
        for (int i = 0; i < tableCount; i++)
        {
            int record = 12 + 16 * i;
            uint name = U32(data, file, record);
            long offset = U32(data, file, record + 8);
            long length = U32(data, file, record + 12);
            if (offset + length > data.Length) throw new InvalidDataException($"the table '{TagName(name)}' runs past the end of the file");
            // The window's reader takes the first table of a name, this one the last: a name given twice is refused.
            if (!tables.TryAdd(name, new Range((int)offset, (int)length))) throw new InvalidDataException($"its table directory names '{TagName(name)}' twice");
        }
        Range Need(string name, int fixedLength)
        {
            if (!tables.TryGetValue(Tag(name), out var table) || table.Length == 0) throw new InvalidDataException($"it has no '{name}' table");
            if (table.Length < fixedLength) throw new InvalidDataException($"its '{name}' table is cut short");
            return table;
        }
        var head = Need("head", 54);
        var hhea = Need("hhea", 36);
        var maxp = Need("maxp", 6);
        var hmtx = Need("hmtx", 4);
        var cmap = Need("cmap", 4);
        if (cff) CheckCffStructure(data, Need("CFF ", 4), U16(data, maxp, 4));

        int unitsPerEm = U16(data, head, 18);
        if (unitsPerEm < 16 || unitsPerEm > 16384) throw new InvalidDataException($"its units per em ({unitsPerEm}) are out of range");
        int ascender = I16(data, hhea, 4), descender = I16(data, hhea, 6);
        if (ascender - descender <= 0) throw new InvalidDataException("its line has no height (ascender at or below descender)");
        // Glyphs are drawn with the line RasterSize pixels high: a line a sliver of the em would blow each one up to a huge picture.
        if ((ascender - descender) * 8 < unitsPerEm) throw new InvalidDataException($"its line ({ascender - descender} units) is too small for its em ({unitsPerEm} units)");
        int glyphCount = U16(data, maxp, 4);
        if (glyphCount == 0) throw new InvalidDataException("it has no glyphs");
        int metricCount = U16(data, hhea, 34);
        if (metricCount == 0) throw new InvalidDataException("its horizontal metrics are missing");

        // TrueType outlines: this reader's own checks of the tables, then each glyph drawn below.
        var outlines = cff ? null : Parse(data);
        var map = WindowCharacterMap(data, cmap);
        float scale = (float)UiFont.RasterSize / (ascender - descender);
        var points = new List<OutlinePoint>();
        var ends = new List<int>();
        var seen = new HashSet<int>();
        foreach (int cp in codepoints.Prepend(-1))
        {
            // -1 stands for the missing glyph, drawn for a character the font lacks.
            int glyph = cp < 0 ? 0 : WindowGlyphIndex(data, map, cp);
            if ((uint)glyph >= (uint)glyphCount) throw new InvalidDataException($"its character map gives U+{cp:X4} the glyph {glyph}, past its last ({glyphCount} glyphs)");
            if (!seen.Add(glyph)) continue;
            // The advance and the side bearing: glyphs past the metrics' count share the last advance and keep their own bearing.
            int advance;
            if (glyph < metricCount)
            {
                advance = I16(data, hmtx, 4 * glyph);
                I16(data, hmtx, 4 * glyph + 2);
            }
            else
            {
                advance = I16(data, hmtx, 4 * (metricCount - 1));
                I16(data, hmtx, 4 * metricCount + 2 * (glyph - metricCount));
            }
            // The window's reader takes the advance as signed, and a space becomes a picture as wide as its advance.
            if (advance < 0 || advance * scale > MaxGlyphPixels) throw new InvalidDataException($"glyph {glyph} has an advance that cannot be ({advance} units)");
            if (outlines is null) continue;
            if (outlines.TryGetBox(glyph, out int x0, out int y0, out int x1, out int y1))
            {
                if (x1 < x0 || y1 < y0 || (x1 - x0) * scale > MaxGlyphPixels || (y1 - y0) * scale > MaxGlyphPixels)
                    throw new InvalidDataException($"glyph {glyph} has a box that cannot be ({x0}, {y0}) to ({x1}, {y1})");
            }
            points.Clear();
            ends.Clear();
            outlines.AppendOutline(glyph, points, ends);
        }
    }

    /// <summary>The character map the window's reader picks: the last Unicode one (the Unicode platform, or Windows' BMP and full encodings).</summary>
    private static Range WindowCharacterMap(byte[] data, Range cmap)
    {
        int count = U16(data, cmap, 2);
        long chosen = -1;
        for (int i = 0; i < count; i++)
        {
            int platform = U16(data, cmap, 4 + 8 * i);
            int encoding = U16(data, cmap, 6 + 8 * i);
            if (platform == 0 || (platform == 3 && encoding is 1 or 10)) chosen = U32(data, cmap, 8 + 8 * i);
        }
        if (chosen < 0) throw new InvalidDataException("it has no Unicode character map");
        if (chosen + 4 > cmap.Length) throw new InvalidDataException("its Unicode character map lies outside the cmap table");
        return new Range(cmap.Start + (int)chosen, cmap.Length - (int)chosen);
    }

    /// <summary>The glyph the window's reader finds for a code point in the map <paramref name="t"/>, read as it reads it (formats 0, 4, 6, 12 and 13; any other gives 0).</summary>
    private static int WindowGlyphIndex(byte[] data, Range t, int cp)
    {
        switch (U16(data, t, 0))
        {
            case 0:
            {
                int bytes = U16(data, t, 2);
                return cp < bytes - 6 ? U8(data, t, 6 + cp) : 0;
            }
            case 6:
            {
                int first = U16(data, t, 6), count = U16(data, t, 8);
                return cp >= first && cp < first + count ? U16(data, t, 10 + 2 * (cp - first)) : 0;
            }
            case 4:
            {
                if (cp > 0xFFFF) return 0;
                int segments = U16(data, t, 6) >> 1;
                int range = U16(data, t, 8) >> 1;
                int selector = U16(data, t, 10);
                int shift = U16(data, t, 12) >> 1;
                // The binary search the table's hints are made for, followed as given: damaged hints
                // lead it astray, and then its reads are the ones to check.
                const int ends = 14;
                int search = ends;
                if (cp >= U16(data, t, search + 2 * shift)) search += 2 * shift;
                search -= 2;
                for (; selector > 0; selector--)
                {
                    range >>= 1;
                    if (cp > U16(data, t, search + 2 * range)) search += 2 * range;
                }
                search += 2;
                int item = ((search - ends) >> 1) & 0xFFFF;
                int start = U16(data, t, ends + 2 * segments + 2 + 2 * item);
                if (cp < start) return 0;
                int rangeOffsets = ends + 6 * segments + 2 + 2 * item;
                int rangeOffset = U16(data, t, rangeOffsets);
                if (rangeOffset == 0) return (cp + I16(data, t, ends + 4 * segments + 2 + 2 * item)) & 0xFFFF;
                return U16(data, t, rangeOffsets + rangeOffset + 2 * (cp - start));
            }
            case 12:
            case 13:
            {
                bool ranges = U16(data, t, 0) == 12;
                long groups = U32(data, t, 12);
                if (16 + 12 * groups > t.Length) throw new InvalidDataException("its Unicode character map is cut short");
                long lo = 0, hi = groups;
                while (lo < hi)
                {
                    long mid = lo + ((hi - lo) >> 1);
                    int at = 16 + (int)(12 * mid);
                    long first = U32(data, t, at), last = U32(data, t, at + 4);
                    if (cp < first) hi = mid;
                    else if (cp > last) lo = mid + 1;
                    else
                    {
                        long glyph = U32(data, t, at + 8) + (ranges ? cp - first : 0);
                        return glyph <= int.MaxValue ? (int)glyph : int.MaxValue;
                    }
                }
                return 0;
            }
            default:
                return 0;
        }
    }

    // ---------------------------------------------------------------- CFF skeleton

    /// <summary>
    /// The CFF table's header, its name, top dictionary, string and global subroutine indexes, and what
    /// the top dictionary points at (the charstrings, one per glyph; the private dictionary and its
    /// subroutines; for CID fonts the font dictionaries and the glyphs' choice among them): each must lie
    /// within the table, since the window's reader follows these offsets unchecked.
    /// </summary>
    private static void CheckCffStructure(byte[] data, Range cff, int glyphCount)
    {
        if (U8(data, cff, 0) != 1) throw new InvalidDataException("its CFF table is not version 1");
        int at = U8(data, cff, 2);
        if (at < 4) throw new InvalidDataException("its CFF header is cut short");
        at = CffIndex(data, cff, at, "name index", out _);
        int topStart = at;
        at = CffIndex(data, cff, at, "top dictionary index", out int topCount);
        if (topCount < 1) throw new InvalidDataException("its CFF table has no top dictionary");
        at = CffIndex(data, cff, at, "string index", out _);
        CffIndex(data, cff, at, "global subroutine index", out _);
        var top = CffIndexItem(data, cff, topStart, 0);
        var ops = CffDictionary(data, top, "top dictionary");

        if (!ops.TryGetValue(17, out var charStrings)) throw new InvalidDataException("its CFF table has no charstrings");
        CffIndex(data, cff, CffOffset(charStrings, 0, cff, "charstrings"), "charstrings index", out int charStringCount);
        if (charStringCount != glyphCount) throw new InvalidDataException($"its CFF table has {charStringCount} charstrings for {glyphCount} glyphs");
        CheckCffPrivate(data, cff, ops);
        if (ops.TryGetValue(0x100 | 36, out var fdArray))
        {
            if (!ops.TryGetValue(0x100 | 37, out var fdSelect)) throw new InvalidDataException("its CFF table has font dictionaries but no choice among them");
            int fdStart = CffOffset(fdArray, 0, cff, "font dictionaries");
            CffIndex(data, cff, fdStart, "font dictionary index", out int fdCount);
            for (int i = 0; i < fdCount; i++) CheckCffPrivate(data, cff, CffDictionary(data, CffIndexItem(data, cff, fdStart, i), "font dictionary"));
            int select = CffOffset(fdSelect, 0, cff, "font dictionary choice");
            int format = U8(data, cff, select);
            if (format == 0) U8(data, cff, select + glyphCount);
            else if (format == 3) U16(data, cff, select + 3 + 3 * U16(data, cff, select + 1));
            else throw new InvalidDataException($"its CFF font dictionary choice has the unknown format {format}");
        }
    }

    private static void CheckCffPrivate(byte[] data, Range cff, Dictionary<int, double[]> ops)
    {
        if (!ops.TryGetValue(18, out var privateEntry)) return;
        int size = CffOffset(privateEntry, 0, cff, "private dictionary");
        int start = CffOffset(privateEntry, 1, cff, "private dictionary");
        if ((long)start + size > cff.Length) throw new InvalidDataException("its CFF private dictionary runs past the table");
        var own = CffDictionary(data, new Range(cff.Start + start, size), "private dictionary");
        if (own.TryGetValue(19, out var subrs)) CffIndex(data, cff, start + CffOffset(subrs, 0, cff, "subroutines"), "subroutine index", out _);
    }

    private static int CffOffset(double[] operands, int which, Range cff, string what)
    {
        if (operands.Length <= which) throw new InvalidDataException($"its CFF {what} entry is incomplete");
        double v = operands[which];
        if (v < 0 || v >= cff.Length || v != Math.Floor(v)) throw new InvalidDataException($"its CFF {what} entry points outside the table");
        return (int)v;
    }

    /// <summary>Checks the CFF index at <paramref name="at"/> (relative to the table) and returns where it ends.</summary>
    private static int CffIndex(byte[] data, Range cff, int at, string what, out int count)
    {
        count = U16(data, cff, at);
        if (count == 0) return at + 2;
        int offSize = U8(data, cff, at + 2);
        if (offSize is < 1 or > 4) throw new InvalidDataException($"its CFF {what} has offsets of {offSize} bytes");
        int offsets = at + 3;
        if (offsets + (count + 1L) * offSize > cff.Length) throw new InvalidDataException($"its CFF {what} runs past the table");
        long previous = 1;
        if (CffIndexOffset(data, cff, offsets, offSize, 0) != 1) throw new InvalidDataException($"its CFF {what} does not start at its data");
        for (int i = 1; i <= count; i++)
        {
            long offset = CffIndexOffset(data, cff, offsets, offSize, i);
            if (offset < previous) throw new InvalidDataException($"its CFF {what} has items out of order");
            previous = offset;
        }
        long end = offsets + (count + 1L) * offSize - 1 + previous;
        if (end > cff.Length) throw new InvalidDataException($"its CFF {what} runs past the table");
        return (int)end;
    }

    private static long CffIndexOffset(byte[] data, Range cff, int offsets, int offSize, int i)
    {
        long v = 0;
        for (int k = 0; k < offSize; k++) v = (v << 8) | U8(data, cff, offsets + i * offSize + k);
        return v;
    }

    /// <summary>Item <paramref name="i"/> of a CFF index already checked by <see cref="CffIndex"/>.</summary>
    private static Range CffIndexItem(byte[] data, Range cff, int at, int i)
    {
        int count = U16(data, cff, at);
        int offSize = U8(data, cff, at + 2);
        int offsets = at + 3;
        long dataStart = offsets + (count + 1L) * offSize - 1;
        long from = CffIndexOffset(data, cff, offsets, offSize, i), to = CffIndexOffset(data, cff, offsets, offSize, i + 1);
        return new Range(cff.Start + (int)(dataStart + from), (int)(to - from));
    }

    /// <summary>The operators of a CFF dictionary with their operands (two-byte operators as 0x100 | second byte).</summary>
    private static Dictionary<int, double[]> CffDictionary(byte[] data, Range dict, string what)
    {
        var ops = new Dictionary<int, double[]>();
        var operands = new List<double>();
        int at = 0;
        while (at < dict.Length)
        {
            int b0 = U8(data, dict, at++);
            if (b0 <= 21)
            {
                int op = b0 == 12 ? 0x100 | U8(data, dict, at++) : b0;
                ops[op] = operands.ToArray();
                operands.Clear();
            }
            else if (b0 == 28)
            {
                operands.Add(I16(data, dict, at));
                at += 2;
            }
            else if (b0 == 29)
            {
                operands.Add((int)U32(data, dict, at));
                at += 4;
            }
            else if (b0 == 30)
            {
                // A real number: nibbles up to an 0xf one. Its value is not needed here.
                int nibbles;
                do nibbles = U8(data, dict, at++);
                while ((nibbles & 0xF0) != 0xF0 && (nibbles & 0x0F) != 0x0F);
                operands.Add(double.NaN);
            }
            else if (b0 is >= 32 and <= 246) operands.Add(b0 - 139);
            else if (b0 is >= 247 and <= 250) operands.Add((b0 - 247) * 256 + U8(data, dict, at++) + 108);
            else if (b0 is >= 251 and <= 254) operands.Add(-(b0 - 251) * 256 - U8(data, dict, at++) - 108);
            else throw new InvalidDataException($"its CFF {what} holds the unknown byte {b0}");
            if (operands.Count > 48) throw new InvalidDataException($"its CFF {what} has too many operands");
        }
        return ops;
    }
}
