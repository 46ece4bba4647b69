/*
 * Draws triangles into a byte picture on the CPU. BeginFrame clears the picture and its depth,
 * BeginWorld sets the camera that DrawMesh and world-space DrawTriangles read, and EndWorld must
 * come before triangles given in pixels, since the flag it clears decides whether positions are
 * projected. World triangles go through ClipAndFill, ToScreen and Fill, pixel triangles straight
 * to Fill, and Put writes the colour. Glyph quads leave for DrawGlyphs when the glyph source has
 * outlines; with BoxGlyphs they are filled like other triangles.
 */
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
public sealed partial class SoftwareTarget : IRenderTarget
{
    /// <summary>
    /// Four bytes per pixel, rows from the top, and the very array that Pixels exposes, so later
    /// drawing shows through a span taken earlier. After BeginFrame each alpha byte stays 255.
    /// </summary>
    private readonly byte[] _color;
    /// <summary>
    /// One z/w value per pixel, smaller being nearer. Only unblended, depth-tested fills write it.
    /// </summary>
    private readonly float[] _depth;
    private WorldView _view;
    private Matrix4x4 _viewProjection;
    private bool _inWorld;
    /// <summary>
    /// Read by DrawMesh alone, where it forces blending; both BeginWorld and EndWorld reset it.
    /// </summary>
    private bool _transparent;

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
        // Infinity lets the first surface at any depth from -1 to 1 pass the test in Fill.
        Array.Fill(_depth, float.PositiveInfinity);
    }

    public void BeginWorld(in WorldView view)
    {
        _view = view;
        // System.Numerics multiplies row vectors from the left, so the view comes before the
        // projection.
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
        // The inverse transpose keeps normals perpendicular to their surface when the world matrix
        // scales unevenly.
        var normalMatrix = Matrix4x4.Transpose(inverse);
        // A negative determinant mirrors the mesh and reverses its winding on the screen, so Fill
        // must cull the opposite sign.
        bool mirrored = world.GetDeterminant() < 0f;
        var m = world * _viewProjection;
        var positions = mesh.Positions;
        var normals = mesh.Normals;
        var colors = mesh.Colors;
        var idx = mesh.Indices;
        Span<Vector4> clip = stackalloc Vector4[3];
        // Indices must come in threes; a leftover one or two would read past the end.
        for (int t = 0; t < idx.Length; t += 3)
        {
            int a = idx[t], b = idx[t + 1], c = idx[t + 2];
            clip[0] = Vector4.Transform(new Vector4(positions[a], 1f), m);
            clip[1] = Vector4.Transform(new Vector4(positions[b], 1f), m);
            clip[2] = Vector4.Transform(new Vector4(positions[c], 1f), m);
            var n = Vector3.TransformNormal(normals[a] + normals[b] + normals[c], normalMatrix);
            float len = n.Length();
            // The sum of three normals needs no division by three, as it is normalised here.
            // Normals that cancel out, or a NaN length, fail the comparison and fall back to
            // straight up.
            n = len > 1e-8f ? n / len : Vector3.UnitY;
            // LightDirection is the way the light travels, hence the minus; faces turned away get
            // zero, not negative light.
            float diffuse = MathF.Max(0f, Vector3.Dot(n, -_view.LightDirection));
            var vc = colors is null ? Color.White : Average(colors[a], colors[b], colors[c]);
            var albedo = baseColor * vc;
            float k = _view.Exposure;
            // Emission is added after exposure, so a glowing material keeps its strength when
            // exposure changes.
            var lit = new Color(
                albedo.R * ((_view.Ambient.R + diffuse * _view.LightColor.R) * k + emission),
                albedo.G * ((_view.Ambient.G + diffuse * _view.LightColor.G) * k + emission),
                albedo.B * ((_view.Ambient.B + diffuse * _view.LightColor.B) * k + emission),
                albedo.A);
            if (_view.Fog)
            {
                var centre = Vector3.Transform((positions[a] + positions[b] + positions[c]) / 3f, world);
                float d = Vector3.Distance(centre, _view.CameraPosition);
                // With fog from 10 to 30, a triangle whose centre is 15 away gets (15 - 10) / 20 =
                // 0.25 of the fog colour. An end not beyond the start gives no fog and avoids
                // dividing by zero.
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
                // One texel, taken at the mean of the three coordinates, tints the whole triangle.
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
                // Blending is requested here, but ClipAndFill drops it for alpha 255, so opaque
                // triangles also write depth.
                ClipAndFill(clip, c, cull: false, mirrored: false, blend: true);
            }
            else
            {
                // Positions are already pixels, and without a depth test later triangles cover
                // earlier ones.
                Fill(vertices[i].Position, vertices[i + 1].Position, vertices[i + 2].Position, c, cull: false, mirrored: false, depthTest: false, blend: true);
            }
        }
    }

    // ---------------------------------------------------------------- rasterising

    private void ClipAndFill(Span<Vector4> tri, Rgba color, bool cull, bool mirrored, bool blend)
    {
        // Clip against the near plane (z > -w in OpenGL clip space); the rest is clipped per pixel.
        Span<Vector4> poly = stackalloc Vector4[4];
        // Cutting a triangle by one plane leaves 0, 3 or 4 corners: one corner inside gives 1 + 2
        // crossings, two give 2 + 2. That is why four slots are enough.
        int n = 0;
        for (int i = 0; i < 3; i++)
        {
            var p = tri[i];
            var q = tri[(i + 1) % 3];
            float dp = p.Z + p.W, dq = q.Z + q.W;
            if (dp >= 0f) poly[n++] = p;
            if ((dp >= 0f) != (dq >= 0f))
            {
                // The signs differ here, so the divisor can't be zero. With dp = 3 and dq = -1, t
                // = 0.75, three quarters of the way to q.
                float t = dp / (dp - dq);
                poly[n++] = p + (q - p) * t;
            }
        }
        if (n < 3) return;
        var s0 = ToScreen(poly[0]);
        // The polygon is convex, so a fan from its first corner covers it; four corners make two
        // triangles.
        for (int i = 1; i + 1 < n; i++) Fill(s0, ToScreen(poly[i]), ToScreen(poly[i + 1]), color, cull, mirrored, depthTest: true, blend && color.A < 255);
    }

    private Vector3 ToScreen(Vector4 c)
    {
        // Keeps the division finite when w is almost zero. The result has x and y in pixels, with
        // y flipped to run down, and z still in -1 to 1 for the depth test.
        float w = MathF.Abs(c.W) < 1e-7f ? 1e-7f : c.W;
        return new Vector3((c.X / w + 1f) * 0.5f * Width, (1f - c.Y / w) * 0.5f * Height, c.Z / w);
    }

    private void Fill(Vector3 a, Vector3 b, Vector3 c, Rgba color, bool cull, bool mirrored, bool depthTest, bool blend)
    {
        // Twice the signed area with y down: negative for a triangle that runs counter-clockwise on the screen (a front face).
        float area = (b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y);
        // Triangles without area have no inside, and the division below would fail on them.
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
                // Weights of the corners at the pixel's centre. Dividing by the signed area makes
                // them positive inside for either winding, and a centre exactly on an edge counts
                // as inside.
                float w0 = ((b.X - px) * (c.Y - py) - (c.X - px) * (b.Y - py)) * inv;
                float w1 = ((c.X - px) * (a.Y - py) - (a.X - px) * (c.Y - py)) * inv;
                float w2 = 1f - w0 - w1;
                if (w0 < 0f || w1 < 0f || w2 < 0f) continue;
                int i = y * Width + x;
                if (depthTest)
                {
                    float z = w0 * a.Z + w1 * b.Z + w2 * c.Z;
                    // z/w is linear across the screen, so the plain weights are right for it. At
                    // equal depth the surface drawn first stays.
                    if (z < -1f || z > 1f || z >= _depth[i]) continue;
                    // Blended surfaces leave the depth alone, so they don't hide what is drawn
                    // behind them later.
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
        // Source 200 at alpha 51 over 100 gives (200 * 51 + 100 * 204) / 255 = 120. The stored
        // alpha is not touched and stays 255.
        int a = c.A, ia = 255 - a;
        _color[o] = (byte)((c.R * a + _color[o] * ia) / 255);
        _color[o + 1] = (byte)((c.G * a + _color[o + 1] * ia) / 255);
        _color[o + 2] = (byte)((c.B * a + _color[o + 2] * ia) / 255);
    }

    private static Rgba Sample(Texture t, Vector2 uv)
    {
        // A coordinate of 1 would land one texel past the edge, so it is clamped to the last;
        // coordinates outside 0 to 1 don't repeat.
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
        // Codepoints above 0xFFFF don't fit a char; they are tested as 0xFFFF, which is not white
        // space, and so count as visible.
        bool visible = codepoint > ' ' && codepoint != 0xA0 && !char.IsWhiteSpace((char)Math.Min(codepoint, 0xFFFF));
        float w = advance * (bold ? 0.8f : 0.7f);
        // The box is centred in its advance: an advance of 10 gives a regular box 7 wide with 1.5
        // on each side, a bold one 8 wide with 1.
        return new Glyph(advance, (advance - w) * 0.5f, 0.2f, w, 0.65f, Vector2.Zero, Vector2.One, visible);
    }

    public TextureRef Atlas(bool bold) => TextureRef.White;
}
