using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Frostling.Engine.Library;

/// <summary>A signed distance: negative inside the shape, positive outside, in design units.</summary>
internal delegate float Sdf(Vector2 p);

/// <summary>
/// An RGBA picture painted with signed-distance shapes. Design units put the origin at the
/// centre with +y up and make the shorter side 2 units long (−1 to 1). Edges are anti-aliased by
/// turning the distance at each pixel centre into coverage over one pixel.
/// </summary>
internal sealed class SpriteCanvas
{
    // Premultiplied colour, four floats a pixel.
    private float[] _rgba;

    public SpriteCanvas(int width, int height)
    {
        Width = width;
        Height = height;
        UnitsPerPixel = 2f / Math.Min(width, height);
        // Pooled: a picture's working buffer goes back in ToTexture, which ends the canvas's use.
        _rgba = ArrayPool<float>.Shared.Rent(width * height * 4);
        Array.Clear(_rgba, 0, width * height * 4);
    }

    public int Width { get; }
    public int Height { get; }
    public float UnitsPerPixel { get; }

    /// <summary>Design-space position of the centre of pixel (x, y), y counted from the top row.</summary>
    public Vector2 PixelCentre(int x, int y)
        => new((x + 0.5f - Width / 2f) * UnitsPerPixel, (Height / 2f - y - 0.5f) * UnitsPerPixel);

    public void Fill(Sdf shape, Color color, float softness = 0f) => Fill(shape, _ => color, softness);

    /// <summary>
    /// Paints a shape over what is there, its colour given per position. The canvas is visited in
    /// blocks of 8 × 8 pixels: a block whose centre lies further from the edge than the block's
    /// half diagonal is wholly outside (skipped) or wholly inside (no per-pixel distance needed).
    /// That relies on distances never changing faster than the distance between two points, which
    /// holds for every shape in <see cref="Shapes"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Fill(Sdf shape, Func<Vector2, Color> paint, float softness = 0f)
    {
        const int block = 8;
        float inv = 1f / UnitsPerPixel;
        float soft = softness * inv;
        // Half diagonal of a block plus the blur of the edge plus a pixel of slack, in pixels.
        float margin = block * 0.7072f + soft + 2f;
        for (int by = 0; by < Height; by += block)
        {
            for (int bx = 0; bx < Width; bx += block)
            {
                int x1 = Math.Min(bx + block, Width), y1 = Math.Min(by + block, Height);
                var centre = new Vector2((bx + x1) / 2f - Width / 2f, Height / 2f - (by + y1) / 2f) * UnitsPerPixel;
                float dc = shape(centre) * inv;
                if (dc > margin) continue;
                bool inside = dc < -margin;
                for (int y = by; y < y1; y++)
                {
                    for (int x = bx; x < x1; x++)
                    {
                        var p = PixelCentre(x, y);
                        float cover = 1f;
                        if (!inside)
                        {
                            float d = shape(p) * inv;
                            cover = soft > 0 ? Math.Clamp(0.5f - d / (soft + 1f), 0f, 1f) : Math.Clamp(0.5f - d, 0f, 1f);
                            if (cover <= 0f) continue;
                        }
                        Blend(x, y, paint(p), cover);
                    }
                }
            }
        }
    }

    private void Blend(int x, int y, Color c, float cover)
    {
        float a = c.A * cover;
        int i = (y * Width + x) * 4;
        float keep = 1f - a;
        _rgba[i] = c.R * a + _rgba[i] * keep;
        _rgba[i + 1] = c.G * a + _rgba[i + 1] * keep;
        _rgba[i + 2] = c.B * a + _rgba[i + 2] * keep;
        _rgba[i + 3] = a + _rgba[i + 3] * keep;
    }

    /// <summary>Sets alpha and colour directly (for hard-edged patterns).</summary>
    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * Width + x) * 4;
        _rgba[i] = c.R * c.A;
        _rgba[i + 1] = c.G * c.A;
        _rgba[i + 2] = c.B * c.A;
        _rgba[i + 3] = c.A;
    }

    /// <summary>
    /// Evaluates a costly distance once per pixel near the shape's edge and returns a shape that
    /// reads the stored values back (exact at pixel centres near the edge, which is all that
    /// painting and outlining ask for).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Sdf Bake(Sdf shape)
    {
        const int block = 8;
        var field = new float[Width * Height];
        float margin = (block * 0.7072f + 2f) * UnitsPerPixel;
        for (int by = 0; by < Height; by += block)
        {
            for (int bx = 0; bx < Width; bx += block)
            {
                int x1 = Math.Min(bx + block, Width), y1 = Math.Min(by + block, Height);
                var centre = new Vector2((bx + x1) / 2f - Width / 2f, Height / 2f - (by + y1) / 2f) * UnitsPerPixel;
                float dc = shape(centre);
                // Far from the edge the centre's distance stands for the whole block: it is off by
                // less than the block's size and stays on the same side, more than a pixel away.
                bool far = MathF.Abs(dc) > margin;
                for (int y = by; y < y1; y++)
                    for (int x = bx; x < x1; x++)
                        field[y * Width + x] = far ? dc : shape(PixelCentre(x, y));
            }
        }
        return FromField(field);
    }

    /// <summary>A shape backed by one value per pixel (row-major, top row first).</summary>
    public Sdf FromField(float[] field)
    {
        float inv = 1f / UnitsPerPixel;
        int w = Width, h = Height;
        return p =>
        {
            int x = Math.Clamp((int)MathF.Floor(p.X * inv + w / 2f), 0, w - 1);
            int y = Math.Clamp((int)MathF.Floor(h / 2f - p.Y * inv), 0, h - 1);
            return field[y * w + x];
        };
    }

    /// <summary>
    /// The finished texture: straight (not premultiplied) alpha; fully transparent pixels take the
    /// colour of their nearest painted neighbours so filtering never pulls in a dark fringe.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Texture ToTexture(string name)
    {
        int n = Width * Height;
        var pool = ArrayPool<float>.Shared;
        var rgb = pool.Rent(n * 3);
        var known = ArrayPool<bool>.Shared.Rent(n);
        var bytes = new byte[n * 4];
        for (int i = 0; i < n; i++)
        {
            float a = _rgba[i * 4 + 3];
            bytes[i * 4 + 3] = ToByte(a);
            known[i] = a > 1f / 512f;
            if (known[i])
            {
                rgb[i * 3] = _rgba[i * 4] / a;
                rgb[i * 3 + 1] = _rgba[i * 4 + 1] / a;
                rgb[i * 3 + 2] = _rgba[i * 4 + 2] / a;
            }
            else
            {
                rgb[i * 3] = rgb[i * 3 + 1] = rgb[i * 3 + 2] = 0f;
            }
        }
        Bleed(rgb, known, 3);
        for (int i = 0; i < n; i++)
        {
            bytes[i * 4] = ToByte(rgb[i * 3]);
            bytes[i * 4 + 1] = ToByte(rgb[i * 3 + 1]);
            bytes[i * 4 + 2] = ToByte(rgb[i * 3 + 2]);
        }
        pool.Return(rgb);
        ArrayPool<bool>.Shared.Return(known);
        pool.Return(_rgba);
        _rgba = Array.Empty<float>();
        return new Texture(name, Width, Height, bytes);
    }

    /// <summary>
    /// Gives unpainted pixels within <paramref name="rings"/> pixels of painted ones the mean colour
    /// of their painted neighbours, one ring at a time, visiting only the growing edge.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Bleed(float[] rgb, bool[] known, int rings)
    {
        var edge = new List<int>();
        for (int i = 0; i < Width * Height; i++)
            if (!known[i] && HasKnownNeighbour(i, known)) edge.Add(i);
        for (int ring = 0; ring < rings && edge.Count > 0; ring++)
        {
            foreach (int i in edge)
            {
                int x = i % Width, y = i / Width;
                float r = 0, g = 0, b = 0;
                int count = 0;
                for (int dy = -1; dy <= 1; dy++)
                {
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        int xx = x + dx, yy = y + dy;
                        if ((uint)xx >= (uint)Width || (uint)yy >= (uint)Height) continue;
                        int j = yy * Width + xx;
                        if (!known[j]) continue;
                        r += rgb[j * 3];
                        g += rgb[j * 3 + 1];
                        b += rgb[j * 3 + 2];
                        count++;
                    }
                }
                rgb[i * 3] = r / count;
                rgb[i * 3 + 1] = g / count;
                rgb[i * 3 + 2] = b / count;
            }
            foreach (int i in edge) known[i] = true;
            var next = new List<int>();
            foreach (int i in edge)
            {
                int x = i % Width, y = i / Width;
                for (int dy = -1; dy <= 1; dy++)
                {
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        int xx = x + dx, yy = y + dy;
                        if ((uint)xx >= (uint)Width || (uint)yy >= (uint)Height) continue;
                        int j = yy * Width + xx;
                        if (known[j]) continue;
                        known[j] = true; // claimed for the next ring; coloured below before use
                        next.Add(j);
                    }
                }
            }
            foreach (int j in next) known[j] = false;
            edge = next;
        }
    }

    private bool HasKnownNeighbour(int i, bool[] known)
    {
        int x = i % Width, y = i / Width;
        for (int dy = -1; dy <= 1; dy++)
        {
            for (int dx = -1; dx <= 1; dx++)
            {
                int xx = x + dx, yy = y + dy;
                if ((uint)xx < (uint)Width && (uint)yy < (uint)Height && known[yy * Width + xx]) return true;
            }
        }
        return false;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>Signed-distance shapes and their combinations, all in design units.</summary>
internal static class Shapes
{
    public static Sdf Circle(Vector2 c, float r) => p => Vector2.Distance(p, c) - r;

    public static Sdf Circle(float x, float y, float r) => Circle(new Vector2(x, y), r);

    /// <summary>An ellipse (distance estimated from the gradient: exact on the outline, close near it).</summary>
    public static Sdf Ellipse(Vector2 c, Vector2 radii) => p =>
    {
        var q = (p - c) / radii;
        float len = q.Length();
        float g = (q / radii).Length();
        return g > 1e-6f ? (len - 1f) * len / g : -MathF.Min(radii.X, radii.Y);
    };

    /// <summary>A rectangle centred at c with half size h and corner radius r.</summary>
    public static Sdf Box(Vector2 c, Vector2 h, float r = 0f) => p =>
    {
        var q = Vector2.Abs(p - c) - h + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    };

    public static Sdf Box(float x, float y, float hx, float hy, float r = 0f) => Box(new Vector2(x, y), new Vector2(hx, hy), r);

    /// <summary>A stroke from a to b with round ends.</summary>
    public static Sdf Segment(Vector2 a, Vector2 b, float r) => p =>
    {
        var pa = p - a;
        var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / MathF.Max(Vector2.Dot(ba, ba), 1e-12f), 0f, 1f);
        return (pa - ba * h).Length() - r;
    };

    public static Sdf Segment(float ax, float ay, float bx, float by, float r) => Segment(new Vector2(ax, ay), new Vector2(bx, by), r);

    /// <summary>Round-ended strokes through the points in turn.</summary>
    public static Sdf Polyline(float r, params Vector2[] pts)
    {
        var parts = new Sdf[pts.Length - 1];
        for (int i = 0; i + 1 < pts.Length; i++) parts[i] = Segment(pts[i], pts[i + 1], r);
        return Union(parts);
    }

    /// <summary>Any simple polygon (either winding).</summary>
    public static Sdf Polygon(params Vector2[] v) => p =>
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, Vector2.Dot(b, b));
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    };

    /// <summary>A ring of centre radius r and the given width.</summary>
    public static Sdf Ring(Vector2 c, float r, float width) => p => MathF.Abs(Vector2.Distance(p, c) - r) - width / 2f;

    /// <summary>Part of a ring between two angles (radians, counter-clockwise from +x), with square ends.</summary>
    public static Sdf Arc(Vector2 c, float r, float width, float from, float to)
    {
        var ring = Ring(c, r, width);
        float reach = (r + width) * 2f;
        var wedge = new List<Vector2> { c };
        int steps = Math.Max(2, (int)MathF.Ceiling((to - from) / 0.2f));
        for (int i = 0; i <= steps; i++)
        {
            float a = from + (to - from) * i / steps;
            wedge.Add(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * reach);
        }
        return Intersect(ring, Polygon(wedge.ToArray()));
    }

    public static Sdf Union(params Sdf[] parts) => p =>
    {
        float d = float.MaxValue;
        foreach (var s in parts) d = MathF.Min(d, s(p));
        return d;
    };

    public static Sdf Intersect(Sdf a, Sdf b) => p => MathF.Max(a(p), b(p));

    public static Sdf Subtract(Sdf a, Sdf b) => p => MathF.Max(a(p), -b(p));

    /// <summary>Grows (positive amount) or shrinks a shape.</summary>
    public static Sdf Offset(Sdf a, float amount) => p => a(p) - amount;

    /// <summary>The outline band of a shape, the given width centred on its edge.</summary>
    public static Sdf Outline(Sdf a, float width) => p => MathF.Abs(a(p)) - width / 2f;

    /// <summary>The shape turned by an angle (radians, counter-clockwise) about a pivot.</summary>
    public static Sdf Rotate(Sdf a, float angle, Vector2 pivot = default)
    {
        float c = MathF.Cos(-angle), s = MathF.Sin(-angle);
        return p =>
        {
            var q = p - pivot;
            return a(new Vector2(q.X * c - q.Y * s, q.X * s + q.Y * c) + pivot);
        };
    }

    public static Sdf Move(Sdf a, Vector2 by) => p => a(p - by);

    /// <summary>Copies of a shape around the origin, <paramref name="count"/> times a turn (the shape is given at angle 0).</summary>
    public static Sdf Repeat(Sdf a, int count)
    {
        float sector = MathF.PI * 2f / count;
        return p =>
        {
            float ang = MathF.Atan2(p.Y, p.X);
            float local = ang - sector * MathF.Round(ang / sector);
            float len = p.Length();
            return a(new Vector2(MathF.Cos(local), MathF.Sin(local)) * len);
        };
    }

    /// <summary>A vertical gradient from <paramref name="bottom"/> at y0 to <paramref name="top"/> at y1.</summary>
    public static Func<Vector2, Color> Vertical(Color bottom, Color top, float y0 = -1f, float y1 = 1f)
        => p => Color.Lerp(bottom, top, (p.Y - y0) / (y1 - y0));
}
