using System.Numerics;

namespace Frostling.Desktop.Rendering;

/// <summary>Text in the software picture: each glyph's outline filled where its quad lies.</summary>
public sealed partial class SoftwareTarget
{
    private readonly CoverageRasterizer _raster = new();
    private byte[] _coverage = [];

    /// <summary>
    /// Glyph quads as <see cref="TextLayout"/> writes them, two triangles (six vertices) each: the
    /// texture coordinates of a quad run from its glyph's slot to slot + 1 across and 0 to 1 down, so
    /// its first triangle gives the map from the glyph's cell to the picture, and the outline is
    /// filled through that map once for the quad.
    /// </summary>
    private void DrawGlyphs(ReadOnlySpan<DrawVertex> v, SoftwareGlyphs glyphs)
    {
        Span<Vector3> s = stackalloc Vector3[3];
        for (int i = 0; i + 2 < v.Length; i += 6)
        {
            var color = v[i].Color;
            if (color.A == 0) continue;
            int slot = (int)MathF.Round(MathF.Min(v[i].Uv.X, MathF.Min(v[i + 1].Uv.X, v[i + 2].Uv.X)));
            if (!glyphs.HasShape(slot)) continue;
            bool visible = true;
            for (int k = 0; k < 3; k++)
            {
                var p = v[i + k].Position;
                if (!_inWorld)
                {
                    s[k] = p;
                    continue;
                }
                var c = Vector4.Transform(new Vector4(p, 1f), _viewProjection);
                // A letter crossing the near plane is left out rather than clipped.
                if (c.W < 1e-5f || c.Z < -c.W) visible = false;
                s[k] = ToScreen(c);
            }
            if (!visible) continue;
            if (!CellMap(v[i].Uv, v[i + 1].Uv, v[i + 2].Uv, s, out var origin, out var uAxis, out var vAxis)) continue;
            var cell = origin + slot * uAxis;
            DepthSlope? depth = null;
            if (_inWorld)
            {
                if (DepthPlane(s) is not { } plane) continue;
                depth = plane;
            }
            DrawGlyph(glyphs, slot, cell, uAxis, vAxis, color, depth);
        }
    }

    private void DrawGlyph(SoftwareGlyphs glyphs, int slot, Vector2 cell, Vector2 uAxis, Vector2 vAxis, Rgba color, DepthSlope? depth)
    {
        const float MaxCachedSize = 512f;
        bool upright = depth is null && MathF.Abs(uAxis.Y) < 1e-3f && MathF.Abs(vAxis.X) < 1e-3f
            && uAxis.X > 0f && vAxis.Y > 0f && uAxis.X < MaxCachedSize && vAxis.Y < MaxCachedSize;
        if (upright)
        {
            // Upright letters come from the glyph's bitmap for this size and quarter-pixel position.
            int w8 = (int)MathF.Round(uAxis.X * 8f), h8 = (int)MathF.Round(vAxis.Y * 8f);
            if (w8 <= 0 || h8 <= 0) return;
            float qx = MathF.Round(cell.X * 4f), qy = MathF.Round(cell.Y * 4f);
            if (MathF.Abs(qx) > 1e8f || MathF.Abs(qy) > 1e8f) return;
            int ix = (int)qx, iy = (int)qy;
            var bitmap = glyphs.Bitmap(slot, w8, h8, ix & 3, iy & 3);
            Blit(bitmap.Coverage, bitmap.Width, bitmap.Height, (ix >> 2) + bitmap.Left, (iy >> 2) + bitmap.Top, color, null);
            return;
        }
        var (min, max) = glyphs.Bounds(slot, cell, uAxis, vAxis);
        if (!float.IsFinite(min.X) || !float.IsFinite(min.Y) || !float.IsFinite(max.X) || !float.IsFinite(max.Y)) return;
        int x0 = (int)MathF.Max(0f, MathF.Floor(min.X)), y0 = (int)MathF.Max(0f, MathF.Floor(min.Y));
        int x1 = (int)MathF.Min(Width, MathF.Ceiling(max.X)), y1 = (int)MathF.Min(Height, MathF.Ceiling(max.Y));
        if (x1 <= x0 || y1 <= y0) return;
        int w = x1 - x0, h = y1 - y0;
        _raster.Begin(w, h);
        glyphs.Fill(_raster, slot, cell - new Vector2(x0, y0), uAxis, vAxis);
        if (_coverage.Length < w * h) _coverage = new byte[Math.Max(w * h, _coverage.Length * 2)];
        _raster.Resolve(_coverage);
        Blit(_coverage, w, h, x0, y0, color, depth);
    }

    /// <summary>Blends <paramref name="color"/> by the coverage over the picture; with a depth plane (screen x, y to depth), behind the world's opaque surfaces only where it is in front.</summary>
    private void Blit(byte[] coverage, int w, int h, int left, int top, Rgba color, DepthSlope? depth)
    {
        int xStart = Math.Max(0, -left), xEnd = Math.Min(w, Width - left);
        int yStart = Math.Max(0, -top), yEnd = Math.Min(h, Height - top);
        for (int y = yStart; y < yEnd; y++)
        {
            int py = top + y;
            for (int x = xStart; x < xEnd; x++)
            {
                int cover = coverage[y * w + x];
                if (cover == 0) continue;
                int px = left + x;
                int i = py * Width + px;
                if (depth is { } d)
                {
                    float z = d.At(px + 0.5f, py + 0.5f);
                    if (z < -1f || z > 1f || z >= _depth[i]) continue;
                }
                Put(i * 4, color with { A = (byte)((cover * color.A + 127) / 255) }, blend: true);
            }
        }
    }

    /// <summary>The affine map from texture coordinates to the picture that a triangle shows: p = origin + u × uAxis + v × vAxis.</summary>
    private static bool CellMap(Vector2 t0, Vector2 t1, Vector2 t2, ReadOnlySpan<Vector3> s, out Vector2 origin, out Vector2 uAxis, out Vector2 vAxis)
    {
        float du1 = t1.X - t0.X, dv1 = t1.Y - t0.Y, du2 = t2.X - t0.X, dv2 = t2.Y - t0.Y;
        float det = du1 * dv2 - du2 * dv1;
        var d1 = new Vector2(s[1].X - s[0].X, s[1].Y - s[0].Y);
        var d2 = new Vector2(s[2].X - s[0].X, s[2].Y - s[0].Y);
        uAxis = (d1 * dv2 - d2 * dv1) / det;
        vAxis = (d2 * du1 - d1 * du2) / det;
        origin = new Vector2(s[0].X, s[0].Y) - t0.X * uAxis - t0.Y * vAxis;
        return MathF.Abs(det) > 1e-9f && float.IsFinite(origin.X) && float.IsFinite(origin.Y)
            && float.IsFinite(uAxis.X) && float.IsFinite(uAxis.Y) && float.IsFinite(vAxis.X) && float.IsFinite(vAxis.Y);
    }

    /// <summary>Depth across the picture of a triangle's plane; null when it is seen edge-on.</summary>
    private static DepthSlope? DepthPlane(ReadOnlySpan<Vector3> s)
    {
        float ex1 = s[1].X - s[0].X, ey1 = s[1].Y - s[0].Y, ez1 = s[1].Z - s[0].Z;
        float ex2 = s[2].X - s[0].X, ey2 = s[2].Y - s[0].Y, ez2 = s[2].Z - s[0].Z;
        float det = ex1 * ey2 - ex2 * ey1;
        if (MathF.Abs(det) < 1e-9f) return null;
        float a = (ez1 * ey2 - ez2 * ey1) / det, b = (ez2 * ex1 - ez1 * ex2) / det;
        float c = s[0].Z - a * s[0].X - b * s[0].Y;
        return float.IsFinite(a) && float.IsFinite(b) && float.IsFinite(c) ? new DepthSlope(a, b, c) : null;
    }

    /// <summary>Depth over the picture across a flat triangle: z = a x + b y + c.</summary>
    private readonly record struct DepthSlope(float A, float B, float C)
    {
        public float At(float x, float y) => A * x + B * y + C;
    }
}
