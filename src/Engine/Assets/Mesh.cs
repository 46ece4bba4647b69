using System.Numerics;

namespace Frostling.Engine;

/// <summary>
/// A triangle mesh: positions, normals, texture coordinates and optional vertex colours, with
/// indices in counter-clockwise order seen from outside (in the engine's axes: +x right, +y up,
/// +z forward). Meshes are assets, shared by every renderer that uses them.
/// </summary>
public sealed class Mesh
{
    public Mesh(string name, Vector3[] positions, Vector3[] normals, Vector2[] uvs, int[] indices, Color[]? colors = null)
    {
        if (normals.Length != positions.Length || uvs.Length != positions.Length)
            throw new ArgumentException($"mesh '{name}': positions, normals and uvs must have the same length");
        if (colors is not null && colors.Length != positions.Length)
            throw new ArgumentException($"mesh '{name}': colours must match the vertices");
        if (indices.Length % 3 != 0) throw new ArgumentException($"mesh '{name}': index count must be a multiple of 3");
        foreach (var i in indices)
        {
            if ((uint)i >= (uint)positions.Length) throw new ArgumentException($"mesh '{name}': index {i} out of range");
        }
        Name = name;
        Positions = positions;
        Normals = normals;
        Uvs = uvs;
        Indices = indices;
        Colors = colors;
        Bounds = ComputeBounds(positions);
    }

    public string Name { get; }
    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public Vector2[] Uvs { get; }
    public int[] Indices { get; }
    public Color[]? Colors { get; }

    /// <summary>Local bounds: centre and size.</summary>
    public (Vector3 Center, Vector3 Size) Bounds { get; }

    public int VertexCount => Positions.Length;
    public int TriangleCount => Indices.Length / 3;

    /// <summary>
    /// The mesh at each level of detail: level 0 is this mesh; each further level is the same shape
    /// generated with fewer segments (about half the triangles of the one before), for a renderer to
    /// draw when the object is small on screen. A mesh without coarser levels has this one only.
    /// </summary>
    public IReadOnlyList<Mesh> Levels => _levels ?? (_levels = new[] { this });

    private Mesh[]? _levels;

    /// <summary>Gives this mesh its coarser levels (level 1 on), each with fewer triangles than the one before.</summary>
    public void SetCoarserLevels(IReadOnlyList<Mesh> coarser)
    {
        var levels = new Mesh[coarser.Count + 1];
        levels[0] = this;
        for (int i = 0; i < coarser.Count; i++)
        {
            if (coarser[i].TriangleCount >= levels[i].TriangleCount)
                throw new ArgumentException($"mesh '{Name}': level {i + 1} must have fewer triangles than level {i}");
            levels[i + 1] = coarser[i];
        }
        _levels = levels;
    }

    /// <summary>Set by a renderer that uploaded this mesh to the GPU; the engine never reads it.</summary>
    public object? RendererHandle { get; set; }

    private static (Vector3, Vector3) ComputeBounds(Vector3[] p)
    {
        if (p.Length == 0) return (Vector3.Zero, Vector3.Zero);
        var min = p[0];
        var max = p[0];
        foreach (var v in p)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        return ((min + max) / 2f, max - min);
    }

    public override string ToString() => $"Mesh {Name} ({VertexCount} vertices)";
}
