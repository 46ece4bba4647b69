using System.Numerics;
using Frostling.Engine;

namespace Frostling.Desktop.Rendering;

/// <summary>
/// A small CPU rasteriser for screenshots of headless runs, where there is no GPU: triangles with a
/// depth buffer, meshes lit per triangle (ambient plus one directional light, Lambert), textures
/// sampled at the nearest texel, alpha blending for the see-through pass and the UI. It shows what is
/// where, not how pretty it is; text is the exception, since a picture in a bug report must be
/// readable: with <see cref="SoftwareGlyphs"/> the letters are filled from their outlines,
/// anti-aliased, where the window would draw them; without a font, one box per letter
/// (<see cref="BoxGlyphs"/>).
/// </summary>
public sealed class SoftwareTarget : IRenderTarget
{
    private readonly byte[] _color;
    private readonly float[] _depth;
    private WorldView _view;
    private Matrix4x4 _viewProjection;
    private bool _inWorld;
    private bool _transparent;
    private readonly CoverageRasterizer _raster = new();
    private byte[] _coverage = [];

    /// <param name="glyphs">The glyphs text is laid out and drawn with: <see cref="SoftwareGlyphs"/> for letters, else boxes.</param>
    public SoftwareTarget(int width, int height, IGlyphSource? glyphs = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"a picture of {width} x {height} is not possible");
        Width = width;
        Height = height;
        _color = new byte[width * height * 4];
        _depth = new float[width * height];
        Glyphs = glyphs ?? new BoxGlyphs();
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The picture, RGBA, rows from the top.</summary>
    public ReadOnlySpan<byte> Pixels => _color;

    public IGlyphSource Glyphs { get; }

    public void BeginFrame(Color background)
    {
        var bg = Rgba.From(background with { A = 1f });
        for (int i = 0; i < _color.Length; i += 4)
        {
            _color[i] = bg.R;
            _color[i + 1] = bg.G;
            _color[i + 2] = bg.B;
            _color[i + 3] = 255;
        }
        Array.Fill(_depth, float.PositiveInfinity);
    }

    public void BeginWorld(in WorldView view)
    {
        _view = view;
        _viewProjection = view.View * view.Projection;
        _inWorld = true;
        _transparent = false;
    }

    public void BeginTransparent() => _transparent = true;

    public void EndWorld()
    {
        _inWorld = false;
        _transparent = false;
    }

    public void BeginScreen()
    {
    }

    public void EndScreen()
    {
    }

    public void DrawMesh(Mesh mesh, in Matrix4x4 world, Material? material)
    {
        var baseColor = material?.Color ?? Color.White;
        float emission = material?.Emission ?? 0f;
        Matrix4x4.Invert(world, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        bool mirrored = world.GetDeterminant() < 0f;
        var m = world * _viewProjection;
        var positions = mesh.Positions;
        var normals = mesh.Normals;
        var colors = mesh.Colors;
        var idx = mesh.Indices;
        Span<Vector4> clip = stackalloc Vector4[3];
        for (int t = 0; t < idx.Length; t += 3)
        {
            int a = idx[t], b = idx[t + 1], c = idx[t + 2];
            clip[0] = Vector4.Transform(new Vector4(positions[a], 1f), m);
            clip[1] = Vector4.Transform(new Vector4(positions[b], 1f), m);
            clip[2] = Vector4.Transform(new Vector4(positions[c], 1f), m);
            var n = Vector3.TransformNormal(normals[a] + normals[b] + normals[c], normalMatrix);
            float len = n.Length();
            n = len > 1e-8f ? n / len : Vector3.UnitY;
            float diffuse = MathF.Max(0f, Vector3.Dot(n, -_view.LightDirection));
            var vc = colors is null ? Color.White : Average(colors[a], colors[b], colors[c]);
            var albedo = baseColor * vc;
            float k = _view.Exposure;
            var lit = new Color(
                albedo.R * ((_view.Ambient.R + diffuse * _view.LightColor.R) * k + emission),
                albedo.G * ((_view.Ambient.G + diffuse * _view.LightColor.G) * k + emission),
                albedo.B * ((_view.Ambient.B + diffuse * _view.LightColor.B) * k + emission),
                albedo.A);
            if (_view.Fog)
            {
                var centre = Vector3.Transform((positions[a] + positions[b] + positions[c]) / 3f, world);
                float d = Vector3.Distance(centre, _view.CameraPosition);
                float f = _view.FogEnd > _view.FogStart ? Math.Clamp((d - _view.FogStart) / (_view.FogEnd - _view.FogStart), 0f, 1f) : 0f;
                lit = Color.Lerp(lit, _view.FogColor with { A = lit.A }, f);
            }
            var rgba = Rgba.From(lit);
            ClipAndFill(clip, rgba, cull: true, mirrored, blend: _transparent || material?.Transparent == true);
        }
    }

    public void DrawTriangles(ReadOnlySpan<DrawVertex> vertices, TextureRef texture)
    {
        if (texture.Kind is TextureKind.Font or TextureKind.BoldFont && Glyphs is SoftwareGlyphs glyphs)
        {
            DrawGlyphs(vertices, glyphs);
            return;
        }
        Span<Vector4> clip = stackalloc Vector4[3];
        for (int i = 0; i + 2 < vertices.Length; i += 3)
        {
            var c = Average(vertices[i].Color, vertices[i + 1].Color, vertices[i + 2].Color);
            if (texture.Kind == TextureKind.Engine && texture.Texture is { } tex)
            {
                var uv = (vertices[i].Uv + vertices[i + 1].Uv + vertices[i + 2].Uv) / 3f;
                c = Multiply(c, Sample(tex, uv));
            }
            else if (texture.Kind == TextureKind.Dot)
            {
                c = c with { A = (byte)(c.A * 3 / 4) };
            }
            if (c.A == 0) continue;
            if (_inWorld)
            {
                for (int k = 0; k < 3; k++) clip[k] = Vector4.Transform(new Vector4(vertices[i + k].Position, 1f), _viewProjection);
                ClipAndFill(clip, c, cull: false, mirrored: false, blend: true);
            }
            else
            {
                Fill(vertices[i].Position, vertices[i + 1].Position, vertices[i + 2].Position, c, cull: false, mirrored: false, depthTest: false, blend: true);
            }
        }
    }

    // ---------------------------------------------------------------- text

    /// <summary>
    /// Glyph quads as <see cref="TextLayout"/> writes them: the texture coordinates of a quad run from
    /// its glyph's slot to slot + 1 across and 0 to 1 down, so any of its triangles gives the map from
    /// the glyph's cell to the picture, and the outline is filled through that map. The second
    /// triangle of a quad maps the same way and is passed over.
    /// </summary>
    private void DrawGlyphs(ReadOnlySpan<DrawVertex> v, SoftwareGlyphs glyphs)
    {
        int lastSlot = -1;
        Vector2 lastOrigin = default, lastU = default, lastV = default;
        Span<Vector3> s = stackalloc Vector3[3];
        for (int i = 0; i + 2 < v.Length; i += 3)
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
            if (slot == lastSlot && Near(cell, lastOrigin) && Near(uAxis, lastU) && Near(vAxis, lastV)) continue;
            lastSlot = slot;
            lastOrigin = cell;
            lastU = uAxis;
            lastV = vAxis;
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

    private static bool Near(Vector2 a, Vector2 b) => MathF.Abs(a.X - b.X) < 1e-3f && MathF.Abs(a.Y - b.Y) < 1e-3f;

    // ---------------------------------------------------------------- rasterising

    private void ClipAndFill(Span<Vector4> tri, Rgba color, bool cull, bool mirrored, bool blend)
    {
        // Clip against the near plane (z > -w in OpenGL clip space); the rest is clipped per pixel.
        Span<Vector4> poly = stackalloc Vector4[4];
        int n = 0;
        for (int i = 0; i < 3; i++)
        {
            var p = tri[i];
            var q = tri[(i + 1) % 3];
            float dp = p.Z + p.W, dq = q.Z + q.W;
            if (dp >= 0f) poly[n++] = p;
            if ((dp >= 0f) != (dq >= 0f))
            {
                float t = dp / (dp - dq);
                poly[n++] = p + (q - p) * t;
            }
        }
        if (n < 3) return;
        var s0 = ToScreen(poly[0]);
        for (int i = 1; i + 1 < n; i++) Fill(s0, ToScreen(poly[i]), ToScreen(poly[i + 1]), color, cull, mirrored, depthTest: true, blend && color.A < 255);
    }

    private Vector3 ToScreen(Vector4 c)
    {
        float w = MathF.Abs(c.W) < 1e-7f ? 1e-7f : c.W;
        return new Vector3((c.X / w + 1f) * 0.5f * Width, (1f - c.Y / w) * 0.5f * Height, c.Z / w);
    }

    private void Fill(Vector3 a, Vector3 b, Vector3 c, Rgba color, bool cull, bool mirrored, bool depthTest, bool blend)
    {
        // Twice the signed area with y down: negative for a triangle that runs counter-clockwise on the screen (a front face).
        float area = (b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y);
        if (area == 0f || !float.IsFinite(area)) return;
        if (cull && (mirrored ? area < 0f : area > 0f)) return;
        int minX = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        int maxX = Math.Min(Width - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int minY = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        int maxY = Math.Min(Height - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        if (minX > maxX || minY > maxY) return;
        float inv = 1f / area;
        for (int y = minY; y <= maxY; y++)
        {
            float py = y + 0.5f;
            for (int x = minX; x <= maxX; x++)
            {
                float px = x + 0.5f;
                float w0 = ((b.X - px) * (c.Y - py) - (c.X - px) * (b.Y - py)) * inv;
                float w1 = ((c.X - px) * (a.Y - py) - (a.X - px) * (c.Y - py)) * inv;
                float w2 = 1f - w0 - w1;
                if (w0 < 0f || w1 < 0f || w2 < 0f) continue;
                int i = y * Width + x;
                if (depthTest)
                {
                    float z = w0 * a.Z + w1 * b.Z + w2 * c.Z;
                    if (z < -1f || z > 1f || z >= _depth[i]) continue;
                    if (!blend) _depth[i] = z;
                }
                Put(i * 4, color, blend);
            }
        }
    }

    private void Put(int o, Rgba c, bool blend)
    {
        if (!blend || c.A == 255)
        {
            _color[o] = c.R;
            _color[o + 1] = c.G;
            _color[o + 2] = c.B;
            _color[o + 3] = 255;
            return;
        }
        int a = c.A, ia = 255 - a;
        _color[o] = (byte)((c.R * a + _color[o] * ia) / 255);
        _color[o + 1] = (byte)((c.G * a + _color[o + 1] * ia) / 255);
        _color[o + 2] = (byte)((c.B * a + _color[o + 2] * ia) / 255);
    }

    private static Rgba Sample(Texture t, Vector2 uv)
    {
        int x = Math.Clamp((int)(uv.X * t.Width), 0, t.Width - 1);
        int y = Math.Clamp((int)(uv.Y * t.Height), 0, t.Height - 1);
        int o = (y * t.Width + x) * 4;
        var p = t.Rgba;
        return new Rgba(p[o], p[o + 1], p[o + 2], p[o + 3]);
    }

    private static Rgba Multiply(Rgba a, Rgba b) => new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));

    private static Rgba Average(Rgba a, Rgba b, Rgba c) => new((byte)((a.R + b.R + c.R) / 3), (byte)((a.G + b.G + c.G) / 3), (byte)((a.B + b.B + c.B) / 3), (byte)((a.A + b.A + c.A) / 3));

    private static Color Average(Color a, Color b, Color c) => new((a.R + b.R + c.R) / 3f, (a.G + b.G + c.G) / 3f, (a.B + b.B + c.B) / 3f, (a.A + b.A + c.A) / 3f);
}

/// <summary>
/// Font-free glyphs: every letter is a box in the middle of its cell, with the advances of the
/// engine's approximate text measurer, so headless layout and headless pictures agree.
/// </summary>
public sealed class BoxGlyphs : IGlyphSource
{
    private static readonly ApproximateTextMeasurer s_measure = new();

    public float LineHeight => s_measure.LineHeight;

    public Glyph GetGlyph(int codepoint, bool bold)
    {
        float advance = bold ? s_measure.BoldCharacterWidth : s_measure.CharacterWidth;
        bool visible = codepoint > ' ' && codepoint != 0xA0 && !char.IsWhiteSpace((char)Math.Min(codepoint, 0xFFFF));
        float w = advance * (bold ? 0.8f : 0.7f);
        return new Glyph(advance, (advance - w) * 0.5f, 0.2f, w, 0.65f, Vector2.Zero, Vector2.One, visible);
    }

    public TextureRef Atlas(bool bold) => TextureRef.White;
}
