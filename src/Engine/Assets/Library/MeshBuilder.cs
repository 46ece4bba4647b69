using System.Numerics;

namespace Frostling.Engine.Library;

/// <summary>
/// Collects vertices and triangles for one generated mesh. Parts are built in their own builder
/// and merged with <see cref="Append"/> under a transform, so a hand or a gate is a handful of
/// primitives placed in one mesh.
/// <para>
/// Winding (the library's contract, see <see cref="MeshWinding"/>): triangles are counter-clockwise
/// seen from outside by an engine camera. <see cref="Face"/> takes three vertex indices in any order
/// and stores them so, using the vertices' own normals as "outside".
/// </para>
/// </summary>
internal sealed class MeshBuilder
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<Color> _colors = new();
    private readonly List<int> _indices = new();
    private bool _hasColors;

    public int VertexCount => _positions.Count;

    /// <summary>Colour given to the vertices added from now on (white: the material's own colour).</summary>
    public Color Paint { get; set; } = Color.White;

    public int Vertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        _positions.Add(position);
        _normals.Add(Vector3.Normalize(normal));
        _uvs.Add(uv);
        _colors.Add(Paint);
        if (Paint != Color.White) _hasColors = true;
        return _positions.Count - 1;
    }

    /// <summary>Adds a triangle exactly as given: (a, b, c) must already be counter-clockwise from outside.</summary>
    public void Triangle(int a, int b, int c)
    {
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>
    /// Adds the triangle of three vertices, ordered so that its outward face normal agrees with the
    /// vertices' normals. Degenerate triangles (two corners at one point, as at a pole) are dropped.
    /// </summary>
    public void Face(int a, int b, int c)
    {
        Vector3 pa = _positions[a], pb = _positions[b], pc = _positions[c];
        var outward = MeshWinding.OutwardNormal(pa, pb, pc);
        if (outward.LengthSquared() < 1e-14f) return;
        var n = _normals[a] + _normals[b] + _normals[c];
        if (Vector3.Dot(outward, n) >= 0) Triangle(a, b, c);
        else Triangle(a, c, b);
    }

    /// <summary>Two faces over the quad a-b-c-d (corners in order around the quad, either direction).</summary>
    public void Quad(int a, int b, int c, int d)
    {
        Face(a, b, c);
        Face(a, c, d);
    }

    /// <summary>
    /// Adds a grid of (columns + 1) × (rows + 1) vertices from a surface function and faces between
    /// neighbours. The function gets the column and row and returns position, normal and uv.
    /// </summary>
    public void Grid(int columns, int rows, Func<int, int, (Vector3 Position, Vector3 Normal, Vector2 Uv)> surface)
    {
        int first = VertexCount;
        for (int j = 0; j <= rows; j++)
        {
            for (int i = 0; i <= columns; i++)
            {
                var (p, n, uv) = surface(i, j);
                Vertex(p, n, uv);
            }
        }
        int stride = columns + 1;
        for (int j = 0; j < rows; j++)
        {
            for (int i = 0; i < columns; i++)
            {
                int v00 = first + j * stride + i;
                Quad(v00, v00 + 1, v00 + stride + 1, v00 + stride);
            }
        }
    }

    /// <summary>Copies another builder's geometry in, transformed; optionally painted one colour.</summary>
    public MeshBuilder Append(MeshBuilder part, Matrix4x4 transform, Color? paint = null)
    {
        if (!Matrix4x4.Invert(transform, out var inverse)) throw new ArgumentException("transform must be invertible");
        var normalMatrix = Matrix4x4.Transpose(inverse);
        bool mirrored = transform.GetDeterminant() < 0;
        int offset = VertexCount;
        for (int i = 0; i < part._positions.Count; i++)
        {
            _positions.Add(Vector3.Transform(part._positions[i], transform));
            _normals.Add(Vector3.Normalize(Vector3.TransformNormal(part._normals[i], normalMatrix)));
            _uvs.Add(part._uvs[i]);
            var color = paint ?? part._colors[i];
            _colors.Add(color);
            if (color != Color.White) _hasColors = true;
        }
        for (int t = 0; t < part._indices.Count; t += 3)
        {
            int a = part._indices[t] + offset, b = part._indices[t + 1] + offset, c = part._indices[t + 2] + offset;
            // A mirror turns counter-clockwise into clockwise: swap to keep the contract.
            if (mirrored) Triangle(a, c, b);
            else Triangle(a, b, c);
        }
        return this;
    }

    public Mesh Build(string name)
        => new(name, _positions.ToArray(), _normals.ToArray(), _uvs.ToArray(), _indices.ToArray(), _hasColors ? _colors.ToArray() : null);
}

/// <summary>
/// The winding rule of every library mesh, stated once.
/// <para>
/// Axes: +x right, +y up, +z forward (the way the run goes). Seen on screen by an engine camera
/// (right = +x, up = +y, looking along +z), the front side of every triangle (a, b, c) shows its
/// corners counter-clockwise. Those axes form a left-handed frame, so the right-hand-rule product
/// cross(b − a, c − a) of a front-facing triangle points <em>into</em> the surface, and the outward
/// face normal is cross(c − a, b − a) (<see cref="OutwardNormal"/>). Vertex normals are unit length
/// and point outward.
/// </para>
/// <para>
/// For a renderer: the picture's winding is what counts. Draw with counter-clockwise front faces and
/// back-face culling, and map engine coordinates to a right-handed API by mirroring one axis (for
/// example z → −z, positions and normals alike). After that mirror the usual right-hand-rule normal of
/// each triangle points outward and the triangles are counter-clockwise on screen, as that API expects.
/// </para>
/// </summary>
public static class MeshWinding
{
    /// <summary>The outward (not unit) face normal of a triangle of a library mesh.</summary>
    public static Vector3 OutwardNormal(Vector3 a, Vector3 b, Vector3 c) => Vector3.Cross(c - a, b - a);

    /// <summary>
    /// Signed volume enclosed by a mesh under the library's winding: positive for a closed mesh
    /// whose triangles face outward (the sum over parts for meshes made of several closed parts).
    /// </summary>
    public static float SignedVolume(Mesh mesh)
    {
        double sum = 0;
        var p = mesh.Positions;
        var idx = mesh.Indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            Vector3 a = p[idx[t]], b = p[idx[t + 1]], c = p[idx[t + 2]];
            // Triple product with the outward orientation: a · (c × b).
            sum += Vector3.Dot(a, Vector3.Cross(c, b));
        }
        return (float)(sum / 6.0);
    }
}
