using System.Numerics;
using Frostling.Engine;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace Frostling.Desktop.Rendering;

/// <summary>
/// Uploads engine meshes and textures to the GPU once, on first use, and keeps them until the
/// window closes. Engine assets are immutable after creation, so nothing needs re-uploading.
/// </summary>
/// <remarks>
/// A mesh first comes into view at any moment of play (the finish boxes near a level's end), so
/// the tables have room from the start for every mesh and texture of the game: a table that grew
/// then would copy its entries (a Raylib mesh is a large struct: about 12 KB at the 38th mesh).
/// </remarks>
internal sealed unsafe class GpuCache : IDisposable
{
    private const int Room = 512;

    private readonly Dictionary<Engine.Mesh, RlMesh> _meshes = new(Room, ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Engine.Texture, RlTexture> _textures = new(Room, ReferenceEqualityComparer.Instance);

    public int MeshCount => _meshes.Count;

    public RlMesh Get(Engine.Mesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var m)) return m;
        m = Upload(mesh);
        _meshes[mesh] = m;
        return m;
    }

    public RlTexture Get(Engine.Texture texture)
    {
        if (_textures.TryGetValue(texture, out var t)) return t;
        fixed (byte* p = texture.Rgba)
        {
            var image = new Raylib_cs.Image
            {
                Data = p,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8,
            };
            t = Raylib_cs.Raylib.LoadTextureFromImage(image);
        }
        Raylib_cs.Raylib.SetTextureFilter(t, Raylib_cs.TextureFilter.Bilinear);
        _textures[texture] = t;
        return t;
    }

    private static RlMesh Upload(Engine.Mesh src)
    {
        // Raylib indexes with 16-bit numbers; bigger meshes are drawn unindexed.
        bool indexed = src.VertexCount <= ushort.MaxValue;
        int vertexCount = indexed ? src.VertexCount : src.Indices.Length;
        var mesh = new RlMesh(vertexCount, src.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocColors();
        var pos = mesh.VerticesAs<Vector3>();
        var nrm = mesh.NormalsAs<Vector3>();
        var uv = mesh.TexCoordsAs<Vector2>();
        var col = mesh.ColorsAs<Raylib_cs.Color>();
        for (int i = 0; i < vertexCount; i++)
        {
            int v = indexed ? i : src.Indices[i];
            pos[i] = src.Positions[v];
            nrm[i] = src.Normals[v];
            uv[i] = src.Uvs[v];
            var c = src.Colors is null ? Engine.Color.White : src.Colors[v];
            col[i] = ToRl(c);
        }
        if (indexed)
        {
            mesh.AllocIndices();
            var idx = mesh.IndicesAs<ushort>();
            for (int i = 0; i < src.Indices.Length; i++) idx[i] = (ushort)src.Indices[i];
        }
        Raylib_cs.Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public static Raylib_cs.Color ToRl(Engine.Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));

    public void Dispose()
    {
        foreach (var m in _meshes.Values) Raylib_cs.Raylib.UnloadMesh(m);
        foreach (var t in _textures.Values) Raylib_cs.Raylib.UnloadTexture(t);
        _meshes.Clear();
        _textures.Clear();
    }
}
