using System.Buffers.Binary;

namespace Frostling.Desktop.Tests;

/// <summary>
/// A tiny TrueType font made for the text tests, so they know every shape exactly and need no font
/// on the machine. 1000 units per em, ascender 800, descender -200 (so at the window's 96 px one
/// unit is 0.096 px). Glyphs: ' ' (advance 500), 'I' a bar x 100..200, y 0..700 (advance 300), 'W'
/// a zigzag x 0..900 (advance 900), 'O' a ring of curves x 50..750, y 0..700 with a hole x 250..550, y 150..550
/// (advance 800), '?' a block x 100..400 (advance 500), and 'H', a composite of two 'I's 300 apart
/// with its own bar between them (advance 600).
/// </summary>
public static class TestFont
{
    public const int UnitsPerEm = 1000;

    /// <summary>Pixels per font unit in the window's metrics (96 px from descender to ascender).</summary>
    public const float PixelsPerUnitAt96 = 96f / 1000f;

    public sealed record Layout(byte[] Data, Dictionary<string, (int Offset, int Length)> Tables);

    public static byte[] Bytes() => Build().Data;

    public static string Write(TempFolder dir, string name = "test.ttf")
    {
        string path = dir.Combine(name);
        File.WriteAllBytes(path, Bytes());
        return path;
    }

    private record struct P(int X, int Y, bool On = true);

    /// <param name="partsWithoutEnd">Make 'H' of eight parts, each of eight parts, seven deep (over two million parts in all, ending in an empty glyph), as a damaged or hostile font might.</param>
    public static Layout Build(bool partsWithoutEnd = false)
    {
        List<byte[]> glyphs =
        [
            [], // .notdef
            [], // space
            Simple([[new(100, 0), new(100, 700), new(200, 700), new(200, 0)]]),
            Simple([[new(0, 700), new(150, 0), new(300, 0), new(450, 450), new(600, 0), new(750, 0), new(900, 700), new(780, 700), new(675, 200), new(525, 700), new(375, 700), new(225, 200), new(120, 700)]]),
            Simple([
                // Outer ring clockwise (y up), with off-curve corners, then the hole the other way round.
                [new(400, 700), new(750, 700, false), new(750, 350), new(750, 0, false), new(400, 0), new(50, 0, false), new(50, 350), new(50, 700, false)],
                [new(400, 550), new(250, 550, false), new(250, 350), new(250, 150, false), new(400, 150), new(550, 150, false), new(550, 350), new(550, 550, false)],
            ]),
            Simple([[new(100, 0), new(100, 700), new(400, 700), new(400, 0)]]),
            Composite((2, 0, 0), (2, 300, 0), (7, 0, 0)),
            Simple([[new(200, 300), new(200, 400), new(400, 400), new(400, 300)]]),
        ];
        var advances = new List<int> { 500, 500, 300, 900, 800, 500, 600, 0 };
        if (partsWithoutEnd)
        {
            const int depth = 7;
            int first = glyphs.Count;
            glyphs[6] = Composite(Enumerable.Repeat((first, 0, 0), 8).ToArray());
            for (int level = 0; level < depth; level++)
            {
                glyphs.Add(level + 1 < depth ? Composite(Enumerable.Repeat((first + level + 1, 0, 0), 8).ToArray()) : []);
                advances.Add(0);
            }
        }
        (int Cp, int Glyph)[] map = [(' ', 1), ('?', 5), ('H', 6), ('I', 2), ('O', 4), ('W', 3)];

        var glyf = new MemoryStream();
        var loca = new MemoryStream();
        foreach (var g in glyphs)
        {
            WriteU32(loca, (uint)glyf.Length);
            glyf.Write(g);
            if (glyf.Length % 2 != 0) glyf.WriteByte(0);
        }
        WriteU32(loca, (uint)glyf.Length);

        var tables = new List<(string Tag, byte[] Data)>
        {
            ("cmap", Cmap(map)),
            ("glyf", glyf.ToArray()),
            ("head", Head()),
            ("hhea", Hhea(glyphs.Count)),
            ("hmtx", Hmtx(advances)),
            ("loca", loca.ToArray()),
            ("maxp", Maxp(glyphs.Count)),
        };
        return Assemble(0x00010000, tables);
    }

    /// <summary>Where the top dictionary's charstrings offset (a 5-byte integer operand) sits in <see cref="BuildCff"/>'s CFF table.</summary>
    public const int CffCharStringsOperand = 19;

    /// <summary>
    /// The same font as an OpenType font with CFF outlines ("OTTO"): the same metrics, characters and
    /// advances, each glyph drawn as its box (so 'H' is a plain block here).
    /// </summary>
    public static Layout BuildCff()
    {
        (int X0, int Y0, int X1, int Y1)?[] boxes = [null, null, (100, 0, 200, 700), (0, 0, 900, 700), (50, 0, 750, 700), (100, 0, 400, 700), (100, 0, 500, 700), (200, 300, 400, 400)];
        var charStrings = boxes.Select(b =>
        {
            var cs = new MemoryStream();
            if (b is var (x0, y0, x1, y1))
            {
                // x0 y0 rmoveto, then right, up and back left (hlineto alternates), closed by endchar.
                foreach (int v in new[] { x0, y0 }) WriteShortInt(cs, v);
                cs.WriteByte(21);
                foreach (int v in new[] { x1 - x0, y1 - y0, x0 - x1 }) WriteShortInt(cs, v);
                cs.WriteByte(6);
            }
            cs.WriteByte(14);
            return cs.ToArray();
        }).ToList();

        byte[] privateDict = [139, 20]; // defaultWidthX 0
        // Header, name index ("T"), top dictionary index (one dictionary of fixed size), empty string and global subroutine indexes.
        const int topDictLength = 5 + 1 + 5 + 5 + 1;
        var nameIndex = CffIndex([[(byte)'T']]);
        int charStringsAt = 4 + nameIndex.Length + (7 + topDictLength) + 2 + 2;
        var charStringIndex = CffIndex(charStrings);
        int privateAt = charStringsAt + charStringIndex.Length;
        var top = new MemoryStream();
        WriteDictInt(top, charStringsAt);
        top.WriteByte(17);
        WriteDictInt(top, privateDict.Length);
        WriteDictInt(top, privateAt);
        top.WriteByte(18);

        var cff = new MemoryStream();
        cff.Write([1, 0, 4, 1]);
        cff.Write(nameIndex);
        cff.Write(CffIndex([top.ToArray()]));
        cff.Write(CffIndex([]));
        cff.Write(CffIndex([]));
        if (cff.Length != charStringsAt || top.Length != topDictLength || cff.ToArray()[CffCharStringsOperand] != 29) throw new InvalidOperationException("the CFF layout is off");
        cff.Write(charStringIndex);
        cff.Write(privateDict);

        (int Cp, int Glyph)[] map = [(' ', 1), ('?', 5), ('H', 6), ('I', 2), ('O', 4), ('W', 3)];
        var tables = new List<(string Tag, byte[] Data)>
        {
            ("CFF ", cff.ToArray()),
            ("cmap", Cmap(map)),
            ("head", Head()),
            ("hhea", Hhea(boxes.Length)),
            ("hmtx", Hmtx([500, 500, 300, 900, 800, 500, 600, 0])),
            ("maxp", Maxp(boxes.Length)),
        };
        return Assemble(0x4F54544F /* OTTO */, tables);
    }

    private static byte[] Head()
    {
        var head = new byte[54];
        BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(0), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(12), 0x5F0F3CF5);
        BinaryPrimitives.WriteUInt16BigEndian(head.AsSpan(18), UnitsPerEm);
        BinaryPrimitives.WriteInt16BigEndian(head.AsSpan(36), 0);
        BinaryPrimitives.WriteInt16BigEndian(head.AsSpan(38), 0);
        BinaryPrimitives.WriteInt16BigEndian(head.AsSpan(40), 900);
        BinaryPrimitives.WriteInt16BigEndian(head.AsSpan(42), 700);
        BinaryPrimitives.WriteInt16BigEndian(head.AsSpan(50), 1); // long loca
        return head;
    }

    private static byte[] Hhea(int glyphCount)
    {
        var hhea = new byte[36];
        BinaryPrimitives.WriteUInt32BigEndian(hhea.AsSpan(0), 0x00010000);
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(4), 800);
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(6), -200);
        BinaryPrimitives.WriteUInt16BigEndian(hhea.AsSpan(34), (ushort)glyphCount);
        return hhea;
    }

    private static byte[] Maxp(int glyphCount)
    {
        var maxp = new byte[6];
        BinaryPrimitives.WriteUInt32BigEndian(maxp.AsSpan(0), 0x00005000);
        BinaryPrimitives.WriteUInt16BigEndian(maxp.AsSpan(4), (ushort)glyphCount);
        return maxp;
    }

    private static byte[] Hmtx(IEnumerable<int> advances)
    {
        var hmtx = new MemoryStream();
        foreach (int a in advances)
        {
            WriteU16(hmtx, a);
            WriteU16(hmtx, 0);
        }
        return hmtx.ToArray();
    }

    /// <summary>The font file: the header, the table directory, then the tables, each on a 4-byte boundary.</summary>
    private static Layout Assemble(uint version, List<(string Tag, byte[] Data)> tables)
    {
        var file = new MemoryStream();
        WriteU32(file, version);
        WriteU16(file, tables.Count);
        WriteU16(file, 0);
        WriteU16(file, 0);
        WriteU16(file, 0);
        int offset = 12 + 16 * tables.Count;
        var where = new Dictionary<string, (int, int)>();
        foreach (var (tag, data) in tables)
        {
            foreach (char c in tag) file.WriteByte((byte)c);
            WriteU32(file, 0);
            WriteU32(file, (uint)offset);
            WriteU32(file, (uint)data.Length);
            where[tag] = (offset, data.Length);
            offset += (data.Length + 3) & ~3;
        }
        foreach (var (_, data) in tables)
        {
            file.Write(data);
            while (file.Length % 4 != 0) file.WriteByte(0);
        }
        return new Layout(file.ToArray(), where);
    }

    /// <summary>A CFF index with 2-byte offsets.</summary>
    private static byte[] CffIndex(List<byte[]> items)
    {
        var s = new MemoryStream();
        WriteU16(s, items.Count);
        if (items.Count == 0) return s.ToArray();
        s.WriteByte(2);
        int at = 1;
        WriteU16(s, at);
        foreach (var item in items)
        {
            at += item.Length;
            WriteU16(s, at);
        }
        foreach (var item in items) s.Write(item);
        return s.ToArray();
    }

    private static void WriteShortInt(Stream s, int v)
    {
        s.WriteByte(28);
        WriteU16(s, v);
    }

    private static void WriteDictInt(Stream s, int v)
    {
        s.WriteByte(29);
        WriteU32(s, (uint)v);
    }

    private static byte[] Simple(P[][] contours)
    {
        var s = new MemoryStream();
        var all = contours.SelectMany(c => c).ToArray();
        WriteU16(s, contours.Length);
        WriteU16(s, all.Min(p => p.X));
        WriteU16(s, all.Min(p => p.Y));
        WriteU16(s, all.Max(p => p.X));
        WriteU16(s, all.Max(p => p.Y));
        int end = -1;
        foreach (var c in contours)
        {
            end += c.Length;
            WriteU16(s, end);
        }
        WriteU16(s, 0); // no instructions
        foreach (var p in all) s.WriteByte((byte)(p.On ? 1 : 0));
        int x = 0;
        foreach (var p in all)
        {
            WriteU16(s, p.X - x);
            x = p.X;
        }
        int y = 0;
        foreach (var p in all)
        {
            WriteU16(s, p.Y - y);
            y = p.Y;
        }
        return s.ToArray();
    }

    private static byte[] Composite(params (int Glyph, int Dx, int Dy)[] parts)
    {
        var s = new MemoryStream();
        WriteU16(s, -1);
        WriteU16(s, 100);
        WriteU16(s, 0);
        WriteU16(s, 500);
        WriteU16(s, 700);
        for (int i = 0; i < parts.Length; i++)
        {
            int flags = 0x1 | 0x2 | (i + 1 < parts.Length ? 0x20 : 0);
            WriteU16(s, flags);
            WriteU16(s, parts[i].Glyph);
            WriteU16(s, parts[i].Dx);
            WriteU16(s, parts[i].Dy);
        }
        return s.ToArray();
    }

    /// <summary>A Windows Unicode (3, 1) format 4 map with one segment per character.</summary>
    private static byte[] Cmap((int Cp, int Glyph)[] map)
    {
        var sub = new MemoryStream();
        int segments = map.Length + 1;
        WriteU16(sub, 4);
        WriteU16(sub, 16 + 8 * segments);
        WriteU16(sub, 0);
        WriteU16(sub, segments * 2);
        // The binary search hints: the largest power of two at or below the segment count, doubled; its log; the rest.
        int power = 1, log = 0;
        while (power * 2 <= segments)
        {
            power *= 2;
            log++;
        }
        WriteU16(sub, 2 * power);
        WriteU16(sub, log);
        WriteU16(sub, 2 * segments - 2 * power);
        foreach (var (cp, _) in map) WriteU16(sub, cp);
        WriteU16(sub, 0xFFFF);
        WriteU16(sub, 0);
        foreach (var (cp, _) in map) WriteU16(sub, cp);
        WriteU16(sub, 0xFFFF);
        foreach (var (cp, g) in map) WriteU16(sub, (g - cp) & 0xFFFF);
        WriteU16(sub, 1);
        for (int i = 0; i < segments; i++) WriteU16(sub, 0);

        var s = new MemoryStream();
        WriteU16(s, 0);
        WriteU16(s, 1);
        WriteU16(s, 3);
        WriteU16(s, 1);
        WriteU32(s, 12);
        s.Write(sub.ToArray());
        return s.ToArray();
    }

    private static void WriteU16(Stream s, int v)
    {
        s.WriteByte((byte)(v >> 8));
        s.WriteByte((byte)v);
    }

    private static void WriteU32(Stream s, uint v)
    {
        WriteU16(s, (int)(v >> 16));
        WriteU16(s, (int)(v & 0xFFFF));
    }
}
