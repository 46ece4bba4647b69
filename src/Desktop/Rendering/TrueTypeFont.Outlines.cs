/*
 * Turns a glyph number into outline points and contour ends, both appended to lists the caller
 * passes in. AppendOutline finds the glyph's bytes through GlyphData, then hands them to
 * AppendSimple or AppendComposite by the sign of the contour count. A composite calls
 * AppendOutline again for each part, then scales and moves the points that call added. Nested
 * calls share the two lists and the parts budget, so indexes into the lists are absolute and each
 * step must remember where its own points start. Broken data ends in an InvalidDataException,
 * which can leave the lists partly filled.
 */
namespace Frostling.Desktop.Rendering;

/// <summary>The glyf table: where each glyph lies (loca) and its outline, simple or put together from parts.</summary>
public sealed partial class TrueTypeFont
{
    private const int MaxCompositeDepth = 8;
    /// <summary>
    /// Caps the whole shared list, so the parts of a composite count together.
    /// </summary>
    private const int MaxOutlinePoints = 1 << 16;

    /// <summary>Parts one outline may be put together from, however they nest (a damaged font could otherwise nest them without end).</summary>
    private const int MaxParts = 4096;

    /// <summary>
    /// The budget goes by reference because depth alone does not bound the work: a few levels with
    /// many parts each multiply. A glyph without data, such as a space, adds nothing but still uses
    /// up one part.
    /// </summary>
    private void AppendOutline(int glyph, List<OutlinePoint> points, List<int> contourEnds, int depth, ref int parts)
    {
        if (depth > MaxCompositeDepth) throw new InvalidDataException($"glyph {glyph} nests its parts too deeply (or refers to itself)");
        if (--parts < 0) throw new InvalidDataException($"glyph {glyph} is put together from too many parts");
        var g = GlyphData(glyph);
        if (g.Length == 0) return;
        int contours = I16(_data, g, 0);
        if (contours >= 0) AppendSimple(glyph, g, contours, points, contourEnds);
        else AppendComposite(glyph, g, points, contourEnds, depth, ref parts);
    }

    private void AppendSimple(int glyph, Range g, int contours, List<OutlinePoint> points, List<int> contourEnds)
    {
        if (contours == 0) return;
        int at = 10;
        int pointCount = 0;
        for (int i = 0; i < contours; i++)
        {
            // The table stores each contour's last point, inclusive. Stored ends 3 and 7 give
            // counts of 4 and 8, and the last one is the glyph's point count.
            int end = U16(_data, g, at + 2 * i) + 1;
            if (end <= pointCount) throw new InvalidDataException($"glyph {glyph} has contours out of order");
            pointCount = end;
        }
        // Checked before the flags are allocated or any point is added.
        if (points.Count + pointCount > MaxOutlinePoints) throw new InvalidDataException($"glyph {glyph} has too many points");
        at += 2 * contours;
        at += 2 + U16(_data, g, at); // skip the hinting instructions

        Span<byte> flags = pointCount <= 1024 ? stackalloc byte[pointCount] : new byte[pointCount];
        for (int i = 0; i < pointCount;)
        {
            byte f = U8(_data, g, at++);
            flags[i++] = f;
            // Bit 8 means the next byte says how many more points share this flag: a count of 3
            // covers four points in all.
            if ((f & 8) != 0)
            {
                int repeat = U8(_data, g, at++);
                if (i + repeat > pointCount) throw new InvalidDataException($"glyph {glyph} repeats its point flags past its last point");
                for (int r = 0; r < repeat; r++) flags[i++] = f;
            }
        }
        int first = points.Count;
        int x = 0;
        for (int i = 0; i < pointCount; i++)
        {
            byte f = flags[i];
            // With bit 2 the step is one unsigned byte and bit 16 is its sign (set for plus).
            // Without bit 2, a set bit 16 means x is unchanged and takes no bytes; otherwise a
            // signed word follows.
            if ((f & 2) != 0)
            {
                int dx = U8(_data, g, at++);
                x += (f & 16) != 0 ? dx : -dx;
            }
            else if ((f & 16) == 0)
            {
                x += I16(_data, g, at);
                at += 2;
            }
            // All x steps are stored before the first y step, so Y stays 0 here and the second
            // pass fills it in.
            points.Add(new OutlinePoint(x, 0f, (f & 1) != 0));
        }
        int y = 0;
        for (int i = 0; i < pointCount; i++)
        {
            byte f = flags[i];
            if ((f & 4) != 0)
            {
                int dy = U8(_data, g, at++);
                y += (f & 32) != 0 ? dy : -dy;
            }
            else if ((f & 32) == 0)
            {
                y += I16(_data, g, at);
                at += 2;
            }
            points[first + i] = points[first + i] with { Y = y };
        }
        // Ends are stored exclusive and shifted by the points already in the list. They are read
        // again from the fixed offset 10 because at has moved on.
        for (int i = 0; i < contours; i++) contourEnds.Add(first + U16(_data, g, 10 + 2 * i) + 1);
    }

    private void AppendComposite(int glyph, Range g, List<OutlinePoint> points, List<int> contourEnds, int depth, ref int parts)
    {
        const int ArgsAreWords = 0x1, ArgsAreXy = 0x2, HasScale = 0x8, MoreComponents = 0x20, HasXyScale = 0x40, HasTwoByTwo = 0x80;
        // Point numbers in arg1 count from here, across all parts this composite has added so far.
        int compositeStart = points.Count;
        int at = 10;
        int flags;
        do
        {
            flags = U16(_data, g, at);
            int part = U16(_data, g, at + 2);
            at += 4;
            int arg1, arg2;
            if ((flags & ArgsAreWords) != 0)
            {
                arg1 = I16(_data, g, at);
                arg2 = I16(_data, g, at + 2);
                at += 4;
                if ((flags & ArgsAreXy) == 0)
                {
                    // Point numbers are unsigned, so the sign extension is undone: a word read as
                    // -1 becomes 65535.
                    arg1 &= 0xFFFF;
                    arg2 &= 0xFFFF;
                }
            }
            else
            {
                arg1 = U8(_data, g, at);
                arg2 = U8(_data, g, at + 1);
                at += 2;
                if ((flags & ArgsAreXy) != 0)
                {
                    // Offsets are signed: the byte 254 becomes -2.
                    arg1 = (sbyte)arg1;
                    arg2 = (sbyte)arg2;
                }
            }
            float a = 1f, b = 0f, c = 0f, d = 1f;
            if ((flags & HasScale) != 0)
            {
                a = d = F2Dot14(g, at);
                at += 2;
            }
            else if ((flags & HasXyScale) != 0)
            {
                a = F2Dot14(g, at);
                d = F2Dot14(g, at + 2);
                at += 4;
            }
            else if ((flags & HasTwoByTwo) != 0)
            {
                a = F2Dot14(g, at);
                b = F2Dot14(g, at + 2);
                c = F2Dot14(g, at + 4);
                d = F2Dot14(g, at + 6);
                at += 8;
            }

            int partStart = points.Count;
            AppendOutline(part, points, contourEnds, depth + 1, ref parts);
            // Scaling comes before the move, so dx and dy are not scaled by this part's own
            // matrix.
            for (int i = partStart; i < points.Count; i++)
            {
                var p = points[i];
                points[i] = p with { X = a * p.X + c * p.Y, Y = b * p.X + d * p.Y };
            }
            float dx, dy;
            if ((flags & ArgsAreXy) != 0)
            {
                dx = arg1;
                dy = arg2;
            }
            else
            {
                // The part is placed so that its point arg2 lies on point arg1 of the parts before it.
                int anchor = compositeStart + arg1, own = partStart + arg2;
                // The anchor must belong to an earlier part, so a first part cannot be placed by
                // points.
                if (anchor >= partStart || own >= points.Count) throw new InvalidDataException($"glyph {glyph} aligns a part on a point it does not have");
                dx = points[anchor].X - points[own].X;
                dy = points[anchor].Y - points[own].Y;
            }
            for (int i = partStart; i < points.Count; i++)
            {
                var p = points[i];
                points[i] = p with { X = p.X + dx, Y = p.Y + dy };
            }
        }
        while ((flags & MoreComponents) != 0);
    }

    private Range GlyphData(int glyph)
    {
        // The check also covers the read of entry glyph + 1, whose offset marks where this glyph
        // ends.
        CheckGlyph(glyph);
        long start, end;
        if (_longLoca)
        {
            start = U32(_data, _loca, 4 * glyph);
            end = U32(_data, _loca, 4 * glyph + 4);
        }
        else
        {
            // The short format stores half the offset, so an entry of 50 means byte 100.
            start = 2L * U16(_data, _loca, 2 * glyph);
            end = 2L * U16(_data, _loca, 2 * glyph + 2);
        }
        if (end < start || end > _glyf.Length) throw new InvalidDataException($"glyph {glyph} lies outside the glyph table");
        // A glyph is either empty or has at least the 10-byte header, which is why callers test
        // only for length 0.
        if (end > start && end - start < 10) throw new InvalidDataException($"glyph {glyph} is too short for its header");
        return new Range(_glyf.Start + (int)start, (int)(end - start));
    }

    private void CheckGlyph(int glyph)
    {
        // The unsigned cast turns a negative number into a huge one, so one comparison covers both
        // bounds.
        if ((uint)glyph >= (uint)GlyphCount) throw new InvalidDataException($"there is no glyph {glyph} (the font has {GlyphCount})");
    }

    /// <summary>
    /// Signed fixed point with 14 fraction bits: 16384 is 1, 24576 is 1.5, and the range is -2 to
    /// just under 2.
    /// </summary>
    private float F2Dot14(Range g, int at) => I16(_data, g, at) / 16384f;
}
