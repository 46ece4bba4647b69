using System.Numerics;
using Frostling.Engine;
using Raylib_cs;
using Color = Frostling.Engine.Color;
using Material = Frostling.Engine.Material;
using Mesh = Frostling.Engine.Mesh;

namespace Frostling.Desktop.Rendering;

/// <summary>
/// Draws a frame with Raylib into the canvas rectangle of the window.
///
/// The 3D view uses the engine camera's own matrices, never Raylib's look-at camera: the engine's
/// world is left-handed (+x right, +y up, +z forward) and its projection maps it to OpenGL clip space
/// without a mirror, so world +x lands on the right of the screen and meshes wound counter-clockwise
/// from outside stay counter-clockwise on screen: OpenGL's default front faces and back-face culling
/// apply unchanged. The matrices are System.Numerics row-vector matrices; Raylib takes column-vector
/// ones, so each is handed over transposed. An object whose world matrix mirrors (a negative scale)
/// turns its winding round; for it the culled face and the shader's facing sign are swapped.
///
/// Meshes go through the lit shader (one directional light plus ambient, gloss, emission, fog);
/// sprites, trails, particles and UI through Raylib's batched immediate mode, unlit.
/// </summary>
public sealed unsafe class RaylibTarget : IRenderTarget, IDisposable
{
    private const int RlCullFaceFront = 0;
    private const int RlCullFaceBack = 1;
    private const int MaxBatchVertices = 3 * 1024;

    private readonly GpuCache _gpu = new();
    private readonly FontAtlas _font;
    private readonly Shader _shader;
    private Raylib_cs.Material _material;
    private readonly Texture2D _white;
    private readonly Texture _dot;
    private readonly int _locLightDir, _locLightColor, _locAmbient, _locExposure, _locViewPos, _locGloss, _locEmission, _locFacing, _locFogColor, _locFogRange, _locFogOn;
    private float _gloss = float.NaN, _emission = float.NaN, _facing = float.NaN;
    private bool _cullingOff;
    private bool _frontCulled;
    private Letterbox _box;
    private int _windowHeight;

    public RaylibTarget(FontAtlas font)
    {
        _font = font;
        _shader = Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        if (!Raylib.IsShaderValid(_shader) || _shader.Id == Rlgl.GetShaderIdDefault())
            throw new StartupException("the graphics driver could not compile the lighting shader (OpenGL 3.3 is needed)");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
        _white = _material.Maps[(int)MaterialMapIndex.Albedo].Texture;
        _locLightDir = Raylib.GetShaderLocation(_shader, "lightDir");
        _locLightColor = Raylib.GetShaderLocation(_shader, "lightColor");
        _locAmbient = Raylib.GetShaderLocation(_shader, "ambient");
        _locViewPos = Raylib.GetShaderLocation(_shader, "viewPos");
        _locExposure = Raylib.GetShaderLocation(_shader, "exposure");
        _locGloss = Raylib.GetShaderLocation(_shader, "gloss");
        _locEmission = Raylib.GetShaderLocation(_shader, "emission");
        _locFacing = Raylib.GetShaderLocation(_shader, "facing");
        _locFogColor = Raylib.GetShaderLocation(_shader, "fogColor");
        _locFogRange = Raylib.GetShaderLocation(_shader, "fogRange");
        _locFogOn = Raylib.GetShaderLocation(_shader, "fogOn");
        _dot = MakeDot(64);
    }

    public IGlyphSource Glyphs => _font;

    public int MeshesUploaded => _gpu.MeshCount;

    /// <summary>Where the canvas is in the window this frame; call before drawing.</summary>
    public void SetCanvas(Letterbox box, int windowHeight)
    {
        _box = box;
        _windowHeight = windowHeight;
    }

    public void BeginFrame(Color background)
    {
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.DrawRectangle(_box.X, _box.Y, _box.Width, _box.Height, GpuCache.ToRl(background with { A = 1f }));
    }

    public void BeginWorld(in WorldView view)
    {
        // Raylib's 3D mode pushes its own matrices; ours replace them at once.
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(view.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view.View));
        float sx = Raylib.GetRenderWidth() / (float)Math.Max(1, Raylib.GetScreenWidth());
        float sy = Raylib.GetRenderHeight() / (float)Math.Max(1, Raylib.GetScreenHeight());
        Rlgl.Viewport((int)(_box.X * sx), (int)((_windowHeight - _box.Y - _box.Height) * sy), (int)(_box.Width * sx), (int)(_box.Height * sy));

        SetVec3(_locLightDir, view.LightDirection);
        SetVec3(_locLightColor, new Vector3(view.LightColor.R, view.LightColor.G, view.LightColor.B));
        SetVec3(_locAmbient, new Vector3(view.Ambient.R, view.Ambient.G, view.Ambient.B));
        SetVec3(_locViewPos, view.CameraPosition);
        Raylib.SetShaderValue(_shader, _locExposure, view.Exposure, ShaderUniformDataType.Float);
        SetVec3(_locFogColor, new Vector3(view.FogColor.R, view.FogColor.G, view.FogColor.B));
        Raylib.SetShaderValue(_shader, _locFogRange, new Vector2(view.FogStart, view.FogEnd), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_shader, _locFogOn, view.Fog ? 1f : 0f, ShaderUniformDataType.Float);
        _gloss = _emission = _facing = float.NaN;
        SetCulling(on: true);
    }

    public void DrawMesh(Mesh mesh, in Matrix4x4 world, Material? material)
    {
        var gpu = _gpu.Get(mesh);
        var color = material?.Color ?? Color.White;
        float gloss = material?.Gloss ?? 0.2f;
        float emission = material?.Emission ?? 0f;
        bool mirrored = world.GetDeterminant() < 0f;
        // Immediate-mode triangles queued so far must reach the screen before this mesh (back-to-front order).
        Flush();
        SetCulling(on: true);
        SetFrontCulled(mirrored);
        SetFloat(_locGloss, gloss, ref _gloss);
        SetFloat(_locEmission, emission, ref _emission);
        SetFloat(_locFacing, mirrored ? -1f : 1f, ref _facing);
        var map = &_material.Maps[(int)MaterialMapIndex.Albedo];
        map->Color = GpuCache.ToRl(color);
        map->Texture = material?.Texture is { } t ? _gpu.Get(t) : _white;
        Raylib.DrawMesh(gpu, _material, Matrix4x4.Transpose(world));
    }

    public void BeginTransparent()
    {
        Flush();
        Rlgl.DisableDepthMask();
    }

    public void DrawTriangles(ReadOnlySpan<DrawVertex> vertices, TextureRef texture)
    {
        if (vertices.Length < 3) return;
        SetCulling(on: false);
        SetFrontCulled(false);
        uint id = TextureId(texture);
        bool screen = _inScreen;
        float ox = screen ? _box.X : 0f, oy = screen ? _box.Y : 0f;
        while (vertices.Length >= 3)
        {
            int n = Math.Min(vertices.Length, MaxBatchVertices);
            n -= n % 3;
            // Raylib's batch is built for quads (its triangle runs mis-place vertices after a texture
            // change), so each triangle goes in as a quad whose last corner repeats its third.
            Rlgl.CheckRenderBatchLimit(n / 3 * 4);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.SetTexture(id);
            for (int i = 0; i < n; i += 3)
            {
                Put(vertices[i], ox, oy);
                Put(vertices[i + 1], ox, oy);
                Put(vertices[i + 2], ox, oy);
                Put(vertices[i + 2], ox, oy);
            }
            Rlgl.End();
            _pending = true;
            vertices = vertices[n..];
        }
        Rlgl.SetTexture(0);
    }

    public void EndWorld()
    {
        Flush();
        Rlgl.EnableDepthMask();
        SetCulling(on: true);
        SetFrontCulled(false);
        Raylib.EndMode3D();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    private bool _inScreen;
    private bool _pending;

    private void Flush()
    {
        if (!_pending) return;
        Rlgl.DrawRenderBatchActive();
        _pending = false;
    }

    public void BeginScreen()
    {
        _inScreen = true;
        Raylib.BeginScissorMode(_box.X, _box.Y, _box.Width, _box.Height);
    }

    public void EndScreen()
    {
        Raylib.EndScissorMode();
        SetCulling(on: true);
        _inScreen = false;
    }

    public void Dispose()
    {
        _gpu.Dispose();
        Raylib.UnloadShader(_shader);
    }

    // ---------------------------------------------------------------- state

    private static void Put(in DrawVertex v, float ox, float oy)
    {
        Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
        Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
        Rlgl.Vertex3f(v.Position.X + ox, v.Position.Y + oy, v.Position.Z);
    }

    private uint TextureId(TextureRef texture) => texture.Kind switch
    {
        TextureKind.Engine when texture.Texture is { } t => _gpu.Get(t).Id,
        TextureKind.Font => _font.TextureId(bold: false),
        TextureKind.BoldFont => _font.TextureId(bold: true),
        TextureKind.Dot => _gpu.Get(_dot).Id,
        _ => _white.Id,
    };

    private void SetCulling(bool on)
    {
        if (_cullingOff == !on) return;
        Flush();
        if (on) Rlgl.EnableBackfaceCulling();
        else Rlgl.DisableBackfaceCulling();
        _cullingOff = !on;
    }

    private void SetFrontCulled(bool front)
    {
        if (_frontCulled == front) return;
        Flush();
        Rlgl.SetCullFace(front ? RlCullFaceFront : RlCullFaceBack);
        _frontCulled = front;
    }

    private void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(_shader, loc, v, ShaderUniformDataType.Vec3);

    private void SetFloat(int loc, float value, ref float current)
    {
        if (value == current) return;
        current = value;
        Raylib.SetShaderValue(_shader, loc, value, ShaderUniformDataType.Float);
    }

    /// <summary>A soft white disc, for particles without a sprite.</summary>
    private static Texture MakeDot(int size)
    {
        var rgba = new byte[size * size * 4];
        float r = size * 0.5f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f - r) / r, dy = (y + 0.5f - r) / r;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp((1f - d) * 3f, 0f, 1f);
                int o = (y * size + x) * 4;
                rgba[o] = rgba[o + 1] = rgba[o + 2] = 255;
                rgba[o + 3] = (byte)(a * 255f);
            }
        }
        return new Texture("particle-dot", size, size, rgba);
    }
}
