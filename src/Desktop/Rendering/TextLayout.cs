using System.Numerics;
using System.Text;
using Frostling.Engine;

namespace Frostling.Desktop.Rendering;

/// <summary>
/// Lays text out in a UI rectangle: lines break at '\n' only, each line is placed by the text's
/// alignment, and the block of lines sits in the rectangle by the same alignment. Sizes are in canvas
/// units; a line is <see cref="IGlyphSource.LineHeight"/> × the font size tall, with the letters
/// centred in it. The same rules measure text for the UI's auto-size, so what fits is what is drawn.
/// </summary>
public static class TextLayout
{
    /// <summary>Glyphs that leave ink (six vertices each when emitted).</summary>
    public static int CountVisible(ReadOnlySpan<char> text, IGlyphSource glyphs, bool bold)
    {
        int n = 0;
        while (!text.IsEmpty)
        {
            Rune.DecodeFromUtf16(text, out var rune, out int used);
            text = text[used..];
            if (rune.Value == '\n') continue;
            if (glyphs.GetGlyph(rune.Value, bold).Visible) n++;
        }
        return n;
    }

    /// <summary>Width of the widest line and height of all lines, in the units of <paramref name="fontSize"/>.</summary>
    public static Vector2 Measure(ReadOnlySpan<char> text, float fontSize, bool bold, IGlyphSource glyphs)
    {
        if (text.IsEmpty) return Vector2.Zero;
        float widest = 0f;
        int lines = 0;
        while (true)
        {
            int nl = text.IndexOf('\n');
            var line = nl < 0 ? text : text[..nl];
            widest = MathF.Max(widest, LineWidth(line, bold, glyphs));
            lines++;
            if (nl < 0) break;
            text = text[(nl + 1)..];
        }
        return new Vector2(widest * fontSize, lines * glyphs.LineHeight * fontSize);
    }

    /// <summary>Advance of one line in em units.</summary>
    public static float LineWidth(ReadOnlySpan<char> line, bool bold, IGlyphSource glyphs)
    {
        float w = 0f;
        while (!line.IsEmpty)
        {
            Rune.DecodeFromUtf16(line, out var rune, out int used);
            line = line[used..];
            w += glyphs.GetGlyph(rune.Value, bold).Advance;
        }
        return w;
    }

    /// <summary>
    /// Writes two triangles per visible glyph into <paramref name="into"/>, placed through
    /// <paramref name="place"/> and moved by <paramref name="offset"/> (canvas units, y up). Returns the
    /// number of vertices written.
    /// </summary>
    public static int Emit(ReadOnlySpan<char> text, UiRect rect, float size, UiAlignment alignment, bool bold, IGlyphSource glyphs,
        in CanvasPlacement place, Vector2 offset, Rgba color, Span<DrawVertex> into)
    {
        int lines = 1;
        foreach (char c in text) if (c == '\n') lines++;
        float lineHeight = glyphs.LineHeight * size;
        float blockHeight = lines * lineHeight;
        float hf = alignment.HorizontalFraction();
        float vf = alignment.VerticalFraction();
        float blockTop = rect.YMin + blockHeight + (rect.Height - blockHeight) * vf + offset.Y;
        // The letters' em box sits in the middle of each line.
        float inset = (lineHeight - size) * 0.5f;
        int k = 0;
        int lineIndex = 0;
        while (true)
        {
            int nl = text.IndexOf('\n');
            var line = nl < 0 ? text : text[..nl];
            float width = LineWidth(line, bold, glyphs) * size;
            float penX = rect.XMin + (rect.Width - width) * hf + offset.X;
            float top = blockTop - lineIndex * lineHeight - inset;
            while (!line.IsEmpty)
            {
                Rune.DecodeFromUtf16(line, out var rune, out int used);
                line = line[used..];
                var g = glyphs.GetGlyph(rune.Value, bold);
                if (g.Visible)
                {
                    float x0 = penX + g.X0 * size;
                    float x1 = x0 + g.Width * size;
                    float y0 = top - g.Y0 * size;
                    float y1 = y0 - g.Height * size;
                    var tl = new DrawVertex(place.Map(x0, y0), g.Uv0, color);
                    var tr = new DrawVertex(place.Map(x1, y0), new Vector2(g.Uv1.X, g.Uv0.Y), color);
                    var br = new DrawVertex(place.Map(x1, y1), g.Uv1, color);
                    var bl = new DrawVertex(place.Map(x0, y1), new Vector2(g.Uv0.X, g.Uv1.Y), color);
                    into[k++] = tl;
                    into[k++] = tr;
                    into[k++] = br;
                    into[k++] = tl;
                    into[k++] = br;
                    into[k++] = bl;
                }
                penX += g.Advance * size;
            }
            if (nl < 0) break;
            text = text[(nl + 1)..];
            lineIndex++;
        }
        return k;
    }
}

/// <summary>Measures text with the glyphs the renderer draws, for the UI's auto-sized texts.</summary>
public sealed class GlyphTextMeasurer : ITextMeasurer
{
    private readonly IGlyphSource _glyphs;

    public GlyphTextMeasurer(IGlyphSource glyphs) => _glyphs = glyphs;

    public Vector2 Measure(ReadOnlySpan<char> text, float fontSize, bool bold) => TextLayout.Measure(text, fontSize, bold, _glyphs);
}
