using System.Numerics;
using Frostling.Engine;

namespace Frostling.Desktop.Rendering;

/// <summary>A colour in bytes, as the GPU and the PNG file take it.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A)
{
    public static readonly Rgba White = new(255, 255, 255, 255);

    public static Rgba From(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>One corner of a triangle drawn by the immediate paths: sprites, trails, particles, UI.</summary>
public struct DrawVertex
{
    public Vector3 Position;
    public Vector2 Uv;
    public Rgba Color;

    public DrawVertex(Vector3 position, Vector2 uv, Rgba color)
    {
        Position = position;
        Uv = uv;
        Color = color;
    }
}

public enum TextureKind : byte
{
    /// <summary>Plain colour.</summary>
    White,

    /// <summary>An engine texture (sprites, material textures).</summary>
    Engine,

    /// <summary>The UI font's glyph atlas.</summary>
    Font,

    /// <summary>The bold UI font's glyph atlas.</summary>
    BoldFont,

    /// <summary>A soft round dot for particles that have no sprite.</summary>
    Dot,
}

/// <summary>Which picture a run of triangles samples.</summary>
public readonly struct TextureRef
{
    public TextureRef(TextureKind kind, Texture? texture = null)
    {
        Kind = texture is null && kind == TextureKind.Engine ? TextureKind.White : kind;
        Texture = texture;
    }

    public TextureKind Kind { get; }

    public Texture? Texture { get; }

    public static TextureRef White => default;

    public static TextureRef Of(Texture? texture) => texture is null ? default : new TextureRef(TextureKind.Engine, texture);
}

/// <summary>The eye and the light of the 3D part of a frame.</summary>
public struct WorldView
{
    public Matrix4x4 View;
    public Matrix4x4 Projection;
    public Vector3 CameraPosition;
    public Vector3 CameraForward;
    public Vector3 CameraRight;
    public Vector3 CameraUp;

    /// <summary>The way the light travels (unit length).</summary>
    public Vector3 LightDirection;
    public Color LightColor;
    public Color Ambient;

    /// <summary>Scales ambient plus direct light so that a surface facing the light shows its own colour, not a brighter one.</summary>
    public float Exposure;
    public bool Fog;
    public Color FogColor;
    public float FogStart;
    public float FogEnd;
}

/// <summary>
/// One glyph of a font in em units (font size 1): the pen advance, and the box drawn for it relative
/// to the pen position at the top of the line (x right, y down), with its place in the atlas.
/// </summary>
public readonly record struct Glyph(float Advance, float X0, float Y0, float Width, float Height, Vector2 Uv0, Vector2 Uv1, bool Visible);

/// <summary>The glyphs the renderer lays text out with; the same metrics measure text for the UI's auto-size.</summary>
public interface IGlyphSource
{
    /// <summary>Line spacing as a multiple of the font size.</summary>
    float LineHeight { get; }

    /// <summary>The glyph for a code point (a replacement glyph when the font lacks it).</summary>
    Glyph GetGlyph(int codepoint, bool bold);

    TextureRef Atlas(bool bold);
}

/// <summary>
/// What the frame collector draws on: the window's GPU renderer, or the software rasteriser that
/// writes headless screenshots. Calls come in this order: <see cref="BeginFrame"/>; optionally
/// <see cref="BeginWorld"/>, opaque meshes, <see cref="BeginTransparent"/>, transparent meshes and
/// triangles back to front, <see cref="EndWorld"/>; <see cref="BeginScreen"/>, screen triangles,
/// <see cref="EndScreen"/>. World triangles are in world units; screen triangles in canvas pixels
/// (origin at the top left, y down).
/// </summary>
public interface IRenderTarget
{
    IGlyphSource Glyphs { get; }

    void BeginFrame(Color background);

    void BeginWorld(in WorldView view);

    void DrawMesh(Mesh mesh, in Matrix4x4 world, Material? material);

    void BeginTransparent();

    void DrawTriangles(ReadOnlySpan<DrawVertex> vertices, TextureRef texture);

    void EndWorld();

    void BeginScreen();

    void EndScreen();
}
