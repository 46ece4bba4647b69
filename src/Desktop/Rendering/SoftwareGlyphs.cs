using System.Numerics;
using Frostling.Engine;

namespace Frostling.Desktop.Rendering;

/// <summary>
/// The UI's glyphs for pictures drawn on the CPU (headless screenshots): the window's font files
/// (<see cref="UiFont.Files"/>) read by <see cref="TrueTypeFont"/>, with the metrics the window's
/// <see cref="FontAtlas"/> gets for them (whole pixels at <see cref="UiFont.RasterSize"/>, the same
/// characters and the same '?' for the rest), so text is laid out in the picture exactly as in the
/// window. The letters themselves are drawn from their outlines at the size they are shown: each
/// glyph's quad carries its slot in the texture coordinates (u from slot to slot + 1, v from 0 to
/// 1 over the quad), which <see cref="SoftwareTarget"/> reads back. Coverage bitmaps are kept per
/// glyph, size and quarter-pixel position, so repeated letters cost a copy.
/// </summary>
public sealed class SoftwareGlyphs : IGlyphSource
{
    private const int MaxCachedBitmaps = 8192;

    private readonly Face _regular;
    private readonly Face _bold;
    private readonly List<Shape> _shapes;
    private readonly Dictionary<BitmapKey, GlyphBitmap> _bitmaps = new();
    private readonly CoverageRasterizer _raster = new();

    private SoftwareGlyphs(Face regular, Face bold, List<Shape> shapes)
    {
        _regular = regular;
        _bold = bold;
        _shapes = shapes;
    }

    public float LineHeight => UiFont.LineHeight;

    /// <summary>Number of glyph bitmaps kept (for tests of the cache).</summary>
    internal int CachedBitmaps => _bitmaps.Count;

    /// <summary>
    /// The glyphs of the window's fonts (<paramref name="fontFile"/> overrides the system's choice);
    /// null, with one warning, when no usable font is there, and the picture then draws boxes.
    /// </summary>
    public static SoftwareGlyphs? Load(EngineLog log, string? fontFile)
    {
        var (regular, bold) = UiFont.Files(fontFile);
        var glyphs = TryLoad(regular, bold, out string? why, out string? whyNoBold);
        if (glyphs is null) log.Warning($"No usable UI font ({why}); headless screenshots draw text as boxes.");
        else if (whyNoBold is not null) log.Warning($"No usable bold UI font ({whyNoBold}); bold text uses the regular font.");
        return glyphs;
    }

    /// <summary>The glyphs of these files, or null with the reason; a bold file that cannot be read leaves the regular one for bold too.</summary>
    public static SoftwareGlyphs? TryLoad(string? regularPath, string? boldPath, out string? why) => TryLoad(regularPath, boldPath, out why, out _);

    /// <inheritdoc cref="TryLoad(string?, string?, out string?)"/>
    /// <param name="whyNoBold">Why the bold file could not be read, when it could not.</param>
    public static SoftwareGlyphs? TryLoad(string? regularPath, string? boldPath, out string? why, out string? whyNoBold)
    {
        whyNoBold = null;
        var shapes = new List<Shape>();
        var regular = Face.TryLoad(regularPath, shapes, out why);
        if (regular is null) return null;
        var bold = boldPath == regularPath ? regular : Face.TryLoad(boldPath, shapes, out whyNoBold);
        return new SoftwareGlyphs(regular, bold ?? regular, shapes);
    }

    public Glyph GetGlyph(int codepoint, bool bold) => (bold ? _bold : _regular).Get(codepoint);

    public TextureRef Atlas(bool bold) => new(bold && !ReferenceEquals(_bold, _regular) ? TextureKind.BoldFont : TextureKind.Font);

    /// <summary>True when <paramref name="slot"/> names a glyph with an outline.</summary>
    internal bool HasShape(int slot) => (uint)slot < (uint)_shapes.Count;

    /// <summary>
    /// Feeds a glyph's outline to <paramref name="raster"/>, placed by the affine map from the glyph's
    /// quad (u, v from 0 to 1) to pixels: origin + u × <paramref name="uAxis"/> + v × <paramref name="vAxis"/>.
    /// </summary>
    internal void Fill(CoverageRasterizer raster, int slot, Vector2 origin, Vector2 uAxis, Vector2 vAxis)
    {
        var s = _shapes[slot].Segments;
        for (int i = 0; i + 5 < s.Length; i += 6)
        {
            var a = origin + s[i] * uAxis + s[i + 1] * vAxis;
            var c = origin + s[i + 2] * uAxis + s[i + 3] * vAxis;
            var b = origin + s[i + 4] * uAxis + s[i + 5] * vAxis;
            raster.Quadratic(a.X, a.Y, c.X, c.Y, b.X, b.Y);
        }
    }

    /// <summary>The pixels a glyph can cover under the same map as <see cref="Fill"/>: its outline's bounds (points and control points), within its cell.</summary>
    internal (Vector2 Min, Vector2 Max) Bounds(int slot, Vector2 origin, Vector2 uAxis, Vector2 vAxis)
    {
        var s = _shapes[slot];
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        foreach (var u in (ReadOnlySpan<float>)[s.MinU, s.MaxU])
        {
            foreach (var v in (ReadOnlySpan<float>)[s.MinV, s.MaxV])
            {
                var p = origin + u * uAxis + v * vAxis;
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
        }
        return (min, max);
    }

    /// <summary>
    /// The coverage of a glyph drawn upright with its quad <paramref name="width8"/> / 8 by
    /// <paramref name="height8"/> / 8 pixels and its top left corner a quarter pixel
    /// <paramref name="quarterX"/>, <paramref name="quarterY"/> (0 to 3) past a whole pixel; made once, then kept.
    /// </summary>
    internal GlyphBitmap Bitmap(int slot, int width8, int height8, int quarterX, int quarterY)
    {
        var key = new BitmapKey(slot, width8, height8, (byte)quarterX, (byte)quarterY);
        if (_bitmaps.TryGetValue(key, out var cached)) return cached;
        var origin = new Vector2(quarterX * 0.25f, quarterY * 0.25f);
        var uAxis = new Vector2(width8 / 8f, 0f);
        var vAxis = new Vector2(0f, height8 / 8f);
        var (min, max) = Bounds(slot, origin, uAxis, vAxis);
        int left = (int)MathF.Floor(min.X), top = (int)MathF.Floor(min.Y);
        int w = (int)MathF.Ceiling(max.X) - left, h = (int)MathF.Ceiling(max.Y) - top;
        GlyphBitmap bitmap;
        if (w <= 0 || h <= 0)
        {
            bitmap = new GlyphBitmap(0, 0, 0, 0, []);
        }
        else
        {
            _raster.Begin(w, h);
            Fill(_raster, slot, origin - new Vector2(left, top), uAxis, vAxis);
            var coverage = new byte[w * h];
            _raster.Resolve(coverage);
            bitmap = new GlyphBitmap(left, top, w, h, coverage);
        }
        if (_bitmaps.Count >= MaxCachedBitmaps) _bitmaps.Clear();
        _bitmaps[key] = bitmap;
        return bitmap;
    }

    private readonly record struct BitmapKey(int Slot, int Width8, int Height8, byte QuarterX, byte QuarterY);

    /// <summary>A glyph's outline in its quad's coordinates (u right, v down, 0 to 1 over the quad): six numbers per quadratic piece.</summary>
    private sealed record Shape(float[] Segments, float MinU, float MinV, float MaxU, float MaxV);

    /// <summary>One face's glyph table, built by the rules the window's atlas follows for the same file.</summary>
    private sealed class Face
    {
        private readonly Dictionary<int, Glyph> _more = new();
        private readonly Glyph[] _latin = new Glyph[256];
        private readonly bool[] _hasLatin = new bool[256];
        private Glyph _fallback;

        private Face()
        {
        }

        public Glyph Get(int codepoint)
        {
            if ((uint)codepoint < 256u) return _hasLatin[codepoint] ? _latin[codepoint] : _fallback;
            return _more.TryGetValue(codepoint, out var g) ? g : _fallback;
        }

        public static Face? TryLoad(string? path, List<Shape> shapes, out string? why)
        {
            why = null;
            if (path is null)
            {
                why = "no sans-serif font was found on this system";
                return null;
            }
            if (UiFont.ReadFile(path, out why) is not { } data) return null;
            int firstShape = shapes.Count;
            try
            {
                return Build(TrueTypeFont.Parse(data), shapes);
            }
            catch (InvalidDataException e)
            {
                shapes.RemoveRange(firstShape, shapes.Count - firstShape);
                why = $"{path} could not be read as a TrueType font: {e.Message}";
                return null;
            }
        }

        private static Face Build(TrueTypeFont font, List<Shape> shapes)
        {
            const int size = UiFont.RasterSize, pad = UiFont.GlyphPadding;
            // The window's font scale: the line from descender to ascender is RasterSize pixels tall.
            float scale = (float)size / (font.Ascender - font.Descender);
            int ascent = (int)(font.Ascender * scale);
            var face = new Face();
            Glyph? question = null, space = null;
            var points = new List<OutlinePoint>();
            var ends = new List<int>();
            foreach (int cp in UiFont.Codepoints())
            {
                // A character the font lacks is kept as an empty glyph that takes no room, as in the window.
                int index = font.GlyphIndex(cp);
                bool present = index != 0;
                int x0 = 0, y0 = 0, x1 = 0, y1 = 0;
                if (present && font.TryGetBox(index, out int bx0, out int by0, out int bx1, out int by1))
                {
                    // The whole-pixel box the window's rasteriser gives the glyph at RasterSize.
                    x0 = (int)MathF.Floor(bx0 * scale);
                    y0 = (int)MathF.Floor(-by1 * scale);
                    x1 = (int)MathF.Ceiling(bx1 * scale);
                    y1 = (int)MathF.Ceiling(-by0 * scale);
                }
                int w = x1 - x0, h = y1 - y0;
                int offsetX = x0, offsetY = y0, advance = 0;
                bool hasPixels = w > 0 && h > 0;
                if (hasPixels)
                {
                    advance = (int)(font.AdvanceWidth(index) * scale);
                    offsetY += ascent;
                }
                else
                {
                    w = h = 0;
                }
                if (cp == ' ' && present)
                {
                    // A space is an empty cell as wide as its advance.
                    advance = (int)(font.AdvanceWidth(index) * scale);
                    if (advance < 0) advance = 0;
                    w = advance;
                    h = size;
                }
                bool visible = w > 0 && h > 0 && cp != ' ';
                int cellW = w + 2 * pad, cellH = h + 2 * pad;
                var uv0 = Vector2.Zero;
                var uv1 = Vector2.Zero;
                if (visible)
                {
                    points.Clear();
                    ends.Clear();
                    font.AppendOutline(index, points, ends);
                    // Font units to the cell: x from the cell's left edge, y down from its top, in pixels at RasterSize.
                    float left = x0 - pad, top = y0 - pad;
                    int slot = shapes.Count;
                    shapes.Add(ToShape(points, ends, p => new Vector2((p.X * scale - left) / cellW, (-p.Y * scale - top) / cellH)));
                    uv0 = new Vector2(slot, 0f);
                    uv1 = new Vector2(slot + 1, 1f);
                }
                var g = new Glyph(
                    (advance == 0 ? w : advance) / (float)size,
                    (offsetX - pad) / (float)size,
                    (offsetY - pad) / (float)size,
                    cellW / (float)size,
                    cellH / (float)size,
                    uv0,
                    uv1,
                    visible);
                if ((uint)cp < 256u)
                {
                    face._latin[cp] = g;
                    face._hasLatin[cp] = true;
                }
                else
                {
                    face._more[cp] = g;
                }
                if (cp == '?') question = g;
                if (cp == ' ') space = g;
            }
            face._fallback = question ?? space ?? new Glyph(0.5f, 0, 0, 0, 0, Vector2.Zero, Vector2.Zero, false);
            // A no-break space is a space.
            if (!face._hasLatin[0xA0] && space is { } s)
            {
                face._latin[0xA0] = s;
                face._hasLatin[0xA0] = true;
            }
            return face;
        }

        /// <summary>
        /// The quadratic pieces of each closed contour: off-curve points are control points, and two in
        /// a row have an on-curve point midway between them; a straight piece is one whose control point
        /// is its middle.
        /// </summary>
        private static Shape ToShape(List<OutlinePoint> points, List<int> ends, Func<OutlinePoint, Vector2> map)
        {
            var segments = new List<float>();
            var min = new Vector2(float.PositiveInfinity);
            var max = new Vector2(float.NegativeInfinity);
            int start = 0;
            foreach (int end in ends)
            {
                int n = end - start;
                if (n >= 2)
                {
                    Vector2 first;
                    int from, count;
                    if (points[start].OnCurve)
                    {
                        first = map(points[start]);
                        from = start + 1;
                        count = n - 1;
                    }
                    else if (points[end - 1].OnCurve)
                    {
                        first = map(points[end - 1]);
                        from = start;
                        count = n - 1;
                    }
                    else
                    {
                        first = (map(points[start]) + map(points[end - 1])) * 0.5f;
                        from = start;
                        count = n;
                    }
                    var pen = first;
                    Vector2? control = null;
                    for (int k = 0; k < count; k++)
                    {
                        var p = points[from + k];
                        var q = map(p);
                        if (p.OnCurve)
                        {
                            Add(pen, control ?? (pen + q) * 0.5f, q);
                            pen = q;
                            control = null;
                        }
                        else if (control is { } c)
                        {
                            var mid = (c + q) * 0.5f;
                            Add(pen, c, mid);
                            pen = mid;
                            control = q;
                        }
                        else
                        {
                            control = q;
                        }
                    }
                    Add(pen, control ?? (pen + first) * 0.5f, first);
                }
                start = end;
            }
            if (segments.Count == 0) return new Shape([], 0f, 0f, 0f, 0f);
            // As in the window's atlas, a glyph is drawn within its cell: points outside the box the glyph declares are cut off.
            min = Vector2.Clamp(min, Vector2.Zero, Vector2.One);
            max = Vector2.Clamp(max, Vector2.Zero, Vector2.One);
            return new Shape(segments.ToArray(), min.X, min.Y, max.X, max.Y);

            void Add(Vector2 a, Vector2 c, Vector2 b)
            {
                if (a == b && a == c) return;
                segments.Add(a.X);
                segments.Add(a.Y);
                segments.Add(c.X);
                segments.Add(c.Y);
                segments.Add(b.X);
                segments.Add(b.Y);
                min = Vector2.Min(min, Vector2.Min(a, Vector2.Min(b, c)));
                max = Vector2.Max(max, Vector2.Max(a, Vector2.Max(b, c)));
            }
        }
    }
}

/// <summary>A glyph's coverage (0 to 255, rows from the top), placed at whole pixels from where its quad's corner falls.</summary>
internal sealed record GlyphBitmap(int Left, int Top, int Width, int Height, byte[] Coverage);
