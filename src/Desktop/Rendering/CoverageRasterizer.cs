namespace Frostling.Desktop.Rendering;

/// <summary>
/// Anti-aliased filling of outlines on a small grid of pixels (a glyph's): every edge adds to each
/// pixel of its rows the signed share of the pixel that lies to its right, and a running sum along
/// each row then gives how much of each pixel is inside. Edges running down count one way and edges
/// running up the other, so holes stay open; overlapping parts add up and are clamped to full
/// (the non-zero rule of TrueType outlines). Parts outside the grid are clipped exactly.
/// </summary>
public sealed class CoverageRasterizer
{
    /// <summary>How far a flattened curve may stray from the true one, in pixels.</summary>
    private const float Tolerance = 0.1f;

    private float[] _cells = [];
    private int _stride;

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Starts an empty grid.</summary>
    public void Begin(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"a grid of {width} x {height} pixels is not possible");
        Width = width;
        Height = height;
        _stride = width + 1;
        int n = _stride * height;
        if (_cells.Length < n) _cells = new float[Math.Max(n, _cells.Length * 2)];
        else Array.Clear(_cells, 0, n);
    }

    /// <summary>A quadratic curve from (x0, y0) to (x1, y1) pulled towards (cx, cy), as short lines.</summary>
    public void Quadratic(float x0, float y0, float cx, float cy, float x1, float y1)
    {
        float ddx = x0 - 2f * cx + x1, ddy = y0 - 2f * cy + y1;
        // A piece of parameter length h strays at most |p0 - 2c + p1| h^2 / 4 from the curve.
        float bend = MathF.Sqrt(ddx * ddx + ddy * ddy);
        int n = bend > 0f && float.IsFinite(bend) ? Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(bend / (4f * Tolerance))), 1, 64) : 1;
        float px = x0, py = y0;
        for (int i = 1; i <= n; i++)
        {
            float t = (float)i / n, u = 1f - t;
            float qx = i == n ? x1 : u * u * x0 + 2f * u * t * cx + t * t * x1;
            float qy = i == n ? y1 : u * u * y0 + 2f * u * t * cy + t * t * y1;
            Line(px, py, qx, qy);
            px = qx;
            py = qy;
        }
    }

    /// <summary>A straight edge from (x0, y0) to (x1, y1), in pixels with y down.</summary>
    public void Line(float x0, float y0, float x1, float y1)
    {
        if (y0 == y1 || !float.IsFinite(x0) || !float.IsFinite(y0) || !float.IsFinite(x1) || !float.IsFinite(y1)) return;
        float dir = 1f;
        if (y0 > y1)
        {
            (x0, x1) = (x1, x0);
            (y0, y1) = (y1, y0);
            dir = -1f;
        }
        if (y1 <= 0f || y0 >= Height) return;
        float dxdy = (x1 - x0) / (y1 - y0);
        int firstRow = Math.Max(0, (int)MathF.Floor(y0));
        int lastRow = Math.Min(Height - 1, (int)MathF.Ceiling(y1) - 1);
        for (int row = firstRow; row <= lastRow; row++)
        {
            float top = MathF.Max(y0, row), bottom = MathF.Min(y1, row + 1);
            if (bottom <= top) continue;
            float xa = x0 + (top - y0) * dxdy, xb = x0 + (bottom - y0) * dxdy;
            Row(row * _stride, MathF.Min(xa, xb), MathF.Max(xa, xb), dir * (bottom - top));
        }
    }

    /// <summary>
    /// The part of an edge within one row: it spans <paramref name="lo"/>..<paramref name="hi"/>
    /// across and <paramref name="cover"/> down (signed). Each pixel it crosses gets the share of its
    /// piece to the right of it; the next pixel gets the rest, which the running sum carries on.
    /// </summary>
    private void Row(int rowStart, float lo, float hi, float cover)
    {
        var cells = _cells;
        if (hi - lo < 1e-6f)
        {
            float x = 0.5f * (lo + hi);
            if (x >= Width) return;
            if (x <= 0f)
            {
                cells[rowStart] += cover;
                return;
            }
            int c = (int)x;
            float f = x - c;
            cells[rowStart + c] += cover * (1f - f);
            cells[rowStart + c + 1] += cover * f;
            return;
        }
        float perX = cover / (hi - lo);
        if (lo < 0f)
        {
            // Left of the grid, an edge covers every pixel of the row to its right.
            float clipped = MathF.Min(hi, 0f);
            cells[rowStart] += perX * (clipped - lo);
            lo = 0f;
            if (hi <= 0f) return;
        }
        if (hi > Width) hi = Width;
        if (lo >= hi) return;
        int first = (int)lo;
        int last = Math.Min(Width - 1, (int)MathF.Ceiling(hi) - 1);
        for (int c = first; c <= last; c++)
        {
            float p = MathF.Max(lo, c), q = MathF.Min(hi, c + 1);
            if (q <= p) continue;
            float share = perX * (q - p);
            float mid = 0.5f * (p + q) - c;
            cells[rowStart + c] += share * (1f - mid);
            cells[rowStart + c + 1] += share * mid;
        }
    }

    /// <summary>The coverage of every pixel, 0 to 255, row by row (<see cref="Width"/> × <see cref="Height"/>).</summary>
    public void Resolve(Span<byte> into)
    {
        if (into.Length < Width * Height) throw new ArgumentException($"{Width * Height} bytes are needed", nameof(into));
        for (int y = 0; y < Height; y++)
        {
            float sum = 0f;
            int row = y * _stride, o = y * Width;
            for (int x = 0; x < Width; x++)
            {
                sum += _cells[row + x];
                float a = MathF.Abs(sum);
                into[o + x] = a >= 1f ? (byte)255 : (byte)(a * 255f + 0.5f);
            }
        }
    }
}
