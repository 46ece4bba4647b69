using System.Numerics;

namespace Frostling.Engine.Library;

/// <summary>A point of a profile turned about the y axis: radius from the axis, height, outward normal in (radius, y), texture v.</summary>
internal readonly record struct ProfilePoint(float Radius, float Y, Vector2 Normal, float V);

/// <summary>
/// Primitive shapes as builders (so they can be merged into bigger meshes). Sizes are given by the
/// caller; the library's registered primitives use unit sizes (see <see cref="BuiltinAssets"/>).
/// </summary>
internal static class Primitives
{
    private const float Tau = MathF.PI * 2f;

    // The share of the full triangle count the shapes built on this thread aim at (0: full detail).
    [ThreadStatic] private static float t_share;

    /// <summary>
    /// Runs <paramref name="build"/> with every round shape in it made of fewer segments, so that it
    /// has about <paramref name="share"/> of its full triangles: each segment count of a surface's two
    /// directions is scaled by √share (never below what keeps the shape round: six around an axis,
    /// three rings on a sphere). Flat shapes (boxes, prisms, ramps) keep their few triangles. A
    /// coarser level of detail is thus made by the same code as the full mesh, and its outline stays
    /// where the full one is.
    /// </summary>
    public static T AtDetail<T>(float share, Func<T> build)
    {
        if (share is not (> 0f and <= 1f)) throw new ArgumentOutOfRangeException(nameof(share));
        float before = t_share;
        t_share = share;
        try
        {
            return build();
        }
        finally
        {
            t_share = before;
        }
    }

    /// <summary>A segment count scaled for the detail in force, at least <paramref name="min"/> (and never more than asked).</summary>
    internal static int Fewer(int segments, int min)
    {
        float share = t_share;
        if (share is 0f or >= 1f) return segments;
        return Math.Min(segments, Math.Max(min, (int)MathF.Round(segments * MathF.Sqrt(share))));
    }

    /// <summary>
    /// How much to push out the corners of a round section cut into <paramref name="segments"/> steps
    /// over <paramref name="turn"/> radians instead of <paramref name="fullSegments"/>: fewer, longer
    /// edges cut inside the circle, so the corners go out by half the gap between corner and edge,
    /// and the coarse outline lies across the true one instead of inside it (1 at full detail).
    /// </summary>
    private static float Widening(int segments, int fullSegments, float turn)
    {
        if (segments >= fullSegments) return 1f;
        static float Half(int n, float turn) => 0.5f * (1f + 1f / MathF.Cos(turn / n / 2f));
        return Half(segments, turn) / Half(fullSegments, turn);
    }

    /// <summary>
    /// Turns a profile about the y axis from angle <paramref name="from"/> to <paramref name="to"/>
    /// (radians; 0 is +x, growing towards +z). Consecutive profile points with one position and two
    /// normals make a sharp edge; points on the axis close the surface like a pole. A partial turn
    /// gets flat caps at both ends when <paramref name="capEnds"/> is set.
    /// </summary>
    public static MeshBuilder Revolve(IReadOnlyList<ProfilePoint> profile, int segments, float from = 0f, float to = Tau, bool closedProfile = false, bool capEnds = false)
    {
        int fullSegments = segments;
        segments = Fewer(segments, 6);
        float widen = Widening(segments, fullSegments, MathF.Abs(to - from));
        var b = new MeshBuilder();
        int rows = closedProfile ? profile.Count : profile.Count - 1;
        b.Grid(segments, rows, (i, j) =>
        {
            var pp = profile[j % profile.Count];
            // A full turn ends exactly where it began, so the seam's two columns coincide.
            float a = i == segments && to - from >= Tau - 1e-6f ? from : from + (to - from) * i / segments;
            float c = MathF.Cos(a), s = MathF.Sin(a);
            var pos = new Vector3(pp.Radius * widen * c, pp.Y, pp.Radius * widen * s);
            var n = new Vector3(pp.Normal.X * c, pp.Normal.Y, pp.Normal.X * s);
            float v = closedProfile && j == profile.Count ? 1f : pp.V;
            return (pos, n, new Vector2(i / (float)segments, v));
        });
        if (capEnds)
        {
            foreach (var (angle, sign) in new[] { (from, -1f), (to, 1f) })
            {
                float c = MathF.Cos(angle), s = MathF.Sin(angle);
                // Direction of increasing angle at this end, pointing out of the solid.
                var n = sign * new Vector3(-s, 0, c);
                var centre = Vector3.Zero;
                int first = b.VertexCount;
                foreach (var pp in profile)
                {
                    var pos = new Vector3(pp.Radius * c, pp.Y, pp.Radius * s);
                    centre += pos;
                    b.Vertex(pos, n, new Vector2(0.5f + 0.5f * pp.Radius, 0.5f + 0.5f * pp.Y));
                }
                centre /= profile.Count;
                int mid = b.Vertex(centre, n, new Vector2(0.5f, 0.5f));
                for (int k = 0; k < profile.Count; k++)
                {
                    int k1 = (k + 1) % profile.Count;
                    if (!closedProfile && k1 == 0) break;
                    b.Face(mid, first + k, first + k1);
                }
            }
        }
        return b;
    }

    public static MeshBuilder Sphere(float radius, int segments = 32, int rings = 16)
    {
        int fullRings = rings;
        rings = Fewer(rings, 3);
        radius *= Widening(rings, fullRings, MathF.PI);
        var profile = new List<ProfilePoint>();
        for (int j = 0; j <= rings; j++)
        {
            float t = MathF.PI * j / rings;
            float r = j == 0 || j == rings ? 0f : MathF.Sin(t);
            float y = MathF.Cos(t);
            profile.Add(new ProfilePoint(radius * r, radius * y, new Vector2(r, y), j / (float)rings));
        }
        return Revolve(profile, segments);
    }

    public static MeshBuilder Cylinder(float radius, float height, int segments = 32)
    {
        float h = height / 2f;
        return Revolve(new[]
        {
            new ProfilePoint(0, -h, new Vector2(0, -1), 0f),
            new ProfilePoint(radius, -h, new Vector2(0, -1), 0.25f),
            new ProfilePoint(radius, -h, new Vector2(1, 0), 0.25f),
            new ProfilePoint(radius, h, new Vector2(1, 0), 0.75f),
            new ProfilePoint(radius, h, new Vector2(0, 1), 0.75f),
            new ProfilePoint(0, h, new Vector2(0, 1), 1f),
        }, segments);
    }

    /// <summary>A cone on the y axis: base of the given radius at −height/2, apex at +height/2.</summary>
    public static MeshBuilder Cone(float radius, float height, int segments = 32)
    {
        float h = height / 2f;
        var side = Vector2.Normalize(new Vector2(height, radius));
        return Revolve(new[]
        {
            new ProfilePoint(0, -h, new Vector2(0, -1), 0f),
            new ProfilePoint(radius, -h, new Vector2(0, -1), 0.3f),
            new ProfilePoint(radius, -h, side, 0.3f),
            new ProfilePoint(0, h, side, 1f),
        }, segments);
    }

    /// <summary>A capsule on the y axis: total height <paramref name="height"/> (at least twice the radius).</summary>
    public static MeshBuilder Capsule(float radius, float height, int segments = 24, int capRings = 8)
    {
        int fullRings = capRings;
        capRings = Fewer(capRings, 2);
        float half = MathF.Max(height / 2f - radius, 0f);
        radius *= Widening(capRings, fullRings, MathF.PI / 2f);
        var profile = new List<ProfilePoint>();
        for (int j = 0; j <= capRings; j++)
        {
            float t = MathF.PI / 2f * j / capRings;
            float r = j == 0 ? 0f : MathF.Sin(t);
            profile.Add(new ProfilePoint(radius * r, half + radius * MathF.Cos(t), new Vector2(r, MathF.Cos(t)), 0.5f * j / capRings));
        }
        for (int j = 0; j <= capRings; j++)
        {
            float t = MathF.PI / 2f + MathF.PI / 2f * j / capRings;
            float r = j == capRings ? 0f : MathF.Sin(t);
            profile.Add(new ProfilePoint(radius * r, -half + radius * MathF.Cos(t), new Vector2(r, MathF.Cos(t)), 0.5f + 0.5f * j / capRings));
        }
        return Revolve(profile, segments);
    }

    /// <summary>A capsule from point a to point b.</summary>
    public static MeshBuilder CapsuleBetween(Vector3 a, Vector3 b, float radius, int segments = 16, int capRings = 6)
    {
        float length = Vector3.Distance(a, b);
        var part = Capsule(radius, length + 2f * radius, segments, capRings);
        return new MeshBuilder().Append(part, AlongY(a, b));
    }

    /// <summary>A cone whose base centre is at <paramref name="baseCentre"/> and apex at <paramref name="apex"/>.</summary>
    public static MeshBuilder ConeBetween(Vector3 baseCentre, Vector3 apex, float radius, int segments = 16)
    {
        var part = Cone(radius, Vector3.Distance(baseCentre, apex), segments);
        return new MeshBuilder().Append(part, AlongY(baseCentre, apex));
    }

    /// <summary>Transform that takes the y axis segment [−L/2, L/2] to the segment from a to b.</summary>
    public static Matrix4x4 AlongY(Vector3 a, Vector3 b)
    {
        var dir = Vector3.Normalize(b - a);
        var rot = RotationFromTo(Vector3.UnitY, dir);
        return Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation((a + b) / 2f);
    }

    public static Quaternion RotationFromTo(Vector3 from, Vector3 to)
    {
        float d = Vector3.Dot(from, to);
        if (d > 0.99999f) return Quaternion.Identity;
        if (d < -0.99999f) return Quaternion.CreateFromAxisAngle(MathF.Abs(from.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(from, to));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(d));
    }

    /// <summary>A box centred on the origin with sharp edges and one uv square per face.</summary>
    public static MeshBuilder Box(Vector3 size)
    {
        var b = new MeshBuilder();
        var h = size / 2f;
        foreach (var (n, t1, t2) in BoxFaces)
        {
            var c = n * h;
            var u = t1 * h;
            var v = t2 * h;
            int i0 = b.Vertex(c - u - v, n, new Vector2(0, 1));
            int i1 = b.Vertex(c + u - v, n, new Vector2(1, 1));
            int i2 = b.Vertex(c + u + v, n, new Vector2(1, 0));
            int i3 = b.Vertex(c - u + v, n, new Vector2(0, 0));
            b.Quad(i0, i1, i2, i3);
        }
        return b;
    }

    private static readonly (Vector3 Normal, Vector3 T1, Vector3 T2)[] BoxFaces =
    {
        (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
        (-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
        (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
        (-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
        (Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
        (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
    };

    /// <summary>
    /// A box centred on the origin whose edges and corners are rounded with the given radius
    /// (clamped to half the smallest side). Each face is a grid whose border rows bend around the
    /// edges in <paramref name="bevelSegments"/> steps of equal angle.
    /// </summary>
    public static MeshBuilder RoundedBox(Vector3 size, float radius, int bevelSegments = 4)
    {
        // A face is a grid of 2 × bevel + 1 rows each way: scale that, not the bevel alone.
        bevelSegments = Math.Max(1, (Fewer(2 * bevelSegments + 1, 3) - 1) / 2);
        var h = size / 2f;
        radius = MathF.Min(radius, MathF.Min(h.X, MathF.Min(h.Y, h.Z)));
        var inner = h - new Vector3(radius);
        float[] Values(float half)
        {
            var list = new List<float>();
            for (int k = bevelSegments; k >= 0; k--) list.Add(-Offset(half, k));
            for (int k = 0; k <= bevelSegments; k++) list.Add(Offset(half, k));
            return list.ToArray();
        }
        float Offset(float half, int k)
            => k == bevelSegments ? half : (half - radius) + radius * MathF.Tan(MathF.PI / 4f * k / bevelSegments);
        var axisValues = new[] { Values(h.X), Values(h.Y), Values(h.Z) };

        var b = new MeshBuilder();
        foreach (var (n, t1, t2) in BoxFaces)
        {
            int a1 = Axis(t1), a2 = Axis(t2), an = Axis(n);
            var v1 = axisValues[a1];
            var v2 = axisValues[a2];
            b.Grid(v1.Length - 1, v2.Length - 1, (i, j) =>
            {
                var p = Vector3.Zero;
                p = With(p, an, Component(n, an) * Component(h, an));
                p = With(p, a1, v1[i]);
                p = With(p, a2, v2[j]);
                var core = Vector3.Clamp(p, -inner, inner);
                var dir = Vector3.Normalize(p - core);
                var pos = core + dir * radius;
                var uv = new Vector2((v1[i] / Component(h, a1) + 1f) / 2f, 1f - (v2[j] / Component(h, a2) + 1f) / 2f);
                return (pos, dir, uv);
            });
        }
        return b;
    }

    private static int Axis(Vector3 v) => MathF.Abs(v.X) > 0.5f ? 0 : MathF.Abs(v.Y) > 0.5f ? 1 : 2;

    private static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private static Vector3 With(Vector3 v, int axis, float value)
        => axis == 0 ? v with { X = value } : axis == 1 ? v with { Y = value } : v with { Z = value };

    /// <summary>A flat square of the given size in the x–z plane at y = 0, facing +y.</summary>
    public static MeshBuilder Plane(float size, int divisions = 1)
    {
        var b = new MeshBuilder();
        b.Grid(divisions, divisions, (i, j) =>
        {
            float u = i / (float)divisions, v = j / (float)divisions;
            return (new Vector3((u - 0.5f) * size, 0, (0.5f - v) * size), Vector3.UnitY, new Vector2(u, v));
        });
        return b;
    }

    /// <summary>A torus about the y axis (ring in the x–z plane), optionally only part of the turn with capped ends.</summary>
    public static MeshBuilder Torus(float majorRadius, float minorRadius, int segments = 32, int tubeSegments = 16, float from = 0f, float to = Tau)
    {
        int fullTube = tubeSegments;
        tubeSegments = Fewer(tubeSegments, 4);
        minorRadius *= Widening(tubeSegments, fullTube, Tau);
        var profile = new List<ProfilePoint>();
        for (int j = 0; j < tubeSegments; j++)
        {
            float a = Tau * j / tubeSegments;
            var n = new Vector2(MathF.Cos(a), MathF.Sin(a));
            profile.Add(new ProfilePoint(majorRadius + minorRadius * n.X, minorRadius * n.Y, n, j / (float)tubeSegments));
        }
        bool partial = to - from < Tau - 1e-4f;
        return Revolve(profile, segments, from, to, closedProfile: true, capEnds: partial);
    }

    /// <summary>
    /// A prism: a polygon in the x–y plane (star-shaped about the origin, which the caps fan
    /// from) extruded along z from −depth/2 to +depth/2, with sharp edges.
    /// </summary>
    public static MeshBuilder Prism(IReadOnlyList<Vector2> outline, float depth)
    {
        var b = new MeshBuilder();
        float h = depth / 2f;
        float size = 0f;
        foreach (var p in outline) size = MathF.Max(size, p.Length());
        Vector2 Uv(Vector2 p) => new(0.5f + 0.5f * p.X / size, 0.5f - 0.5f * p.Y / size);
        foreach (var z in new[] { -h, h })
        {
            var n = new Vector3(0, 0, MathF.Sign(z));
            int mid = b.Vertex(new Vector3(0, 0, z), n, new Vector2(0.5f, 0.5f));
            int first = b.VertexCount;
            foreach (var p in outline) b.Vertex(new Vector3(p.X, p.Y, z), n, Uv(p));
            for (int k = 0; k < outline.Count; k++) b.Face(mid, first + k, first + (k + 1) % outline.Count);
        }
        float area = Curves.SignedArea(outline);
        for (int k = 0; k < outline.Count; k++)
        {
            var p0 = outline[k];
            var p1 = outline[(k + 1) % outline.Count];
            var e = p1 - p0;
            var n2 = Vector2.Normalize(area > 0 ? new Vector2(e.Y, -e.X) : new Vector2(-e.Y, e.X));
            var n = new Vector3(n2, 0);
            float u0 = k / (float)outline.Count, u1 = (k + 1) / (float)outline.Count;
            int a = b.Vertex(new Vector3(p0, -h), n, new Vector2(u0, 1));
            int c = b.Vertex(new Vector3(p1, -h), n, new Vector2(u1, 1));
            int d = b.Vertex(new Vector3(p1, h), n, new Vector2(u1, 0));
            int e2 = b.Vertex(new Vector3(p0, h), n, new Vector2(u0, 0));
            b.Quad(a, c, d, e2);
        }
        return b;
    }

    /// <summary>
    /// A tube swept along a closed curve in the x–y plane: at curve point k the cross-section is an
    /// ellipse with radius <paramref name="radial"/>(k) in the plane and <paramref name="depth"/>(k)
    /// along z. Texture u runs along the curve, v around the tube (v = 0.75 is the side facing −z).
    /// </summary>
    public static MeshBuilder Sweep(IReadOnlyList<Vector2> curve, int tubeSegments, Func<int, float> radial, Func<int, float> depth)
        => SweepPart(curve, tubeSegments, radial, depth, _ => (0f, Tau));

    /// <summary>
    /// Like <see cref="Sweep"/> but only the tube angles from..to (radians, per curve point; 0 points
    /// outwards in the plane, π/2 towards +z, 3π/2 towards −z) are covered: an open strip.
    /// </summary>
    public static MeshBuilder SweepPart(IReadOnlyList<Vector2> curve, int tubeSegments, Func<int, float> radial, Func<int, float> depth, Func<int, (float From, float To)> angles)
    {
        int full = curve.Count;
        int fullTube = tubeSegments;
        tubeSegments = Fewer(tubeSegments, 4);
        float widen = Widening(tubeSegments, fullTube, Tau);
        // At a lower detail the line is walked in fewer, longer steps: each point and its sizes lie
        // between the two full-detail points around it.
        int count = Fewer(full, 12);
        var points = new Vector2[count];
        var sizes = new (float Radial, float Depth, float From, float To)[count];
        for (int i = 0; i < count; i++)
        {
            float u = i * (float)full / count;
            int k0 = (int)u % full, k1 = (k0 + 1) % full;
            float f = u - MathF.Floor(u);
            points[i] = Vector2.Lerp(curve[k0], curve[k1], f);
            var (from0, to0) = angles(k0);
            var (from1, to1) = f > 0f ? angles(k1) : (from0, to0);
            sizes[i] = (Lerp(radial(k0), f > 0f ? radial(k1) : 0f, f), Lerp(depth(k0), f > 0f ? depth(k1) : 0f, f), Lerp(from0, from1, f), Lerp(to0, to1, f));
        }
        float orientation = MathF.Sign(Curves.SignedArea(points));
        var b = new MeshBuilder();
        b.Grid(count, tubeSegments, (i, j) =>
        {
            int k = i % count;
            var c = points[k];
            var t = Vector2.Normalize(points[(k + 1) % count] - points[(k + count - 1) % count]);
            var outward = orientation * new Vector2(t.Y, -t.X);
            var (rn, rz, from, to) = sizes[k];
            rn *= widen;
            rz *= widen;
            float a = j == tubeSegments && to - from >= Tau - 1e-6f ? from : from + (to - from) * j / tubeSegments;
            float ca = MathF.Cos(a), sa = MathF.Sin(a);
            var pos = new Vector3(c + outward * (rn * ca), rz * sa);
            var n = new Vector3(outward * (rz * ca), rn * sa);
            return (pos, n, new Vector2(i / (float)count, j / (float)tubeSegments));
        });
        return b;
    }

    private static float Lerp(float a, float b, float f) => f > 0f ? a + (b - a) * f : a;

    /// <summary>A small faceted lump (a jittered icosahedron split once) with flat faces, for crumbs and shards.</summary>
    public static MeshBuilder Lump(float radius, int seed)
    {
        float g = (1f + MathF.Sqrt(5f)) / 2f;
        var v = new List<Vector3>
        {
            new(-1, g, 0), new(1, g, 0), new(-1, -g, 0), new(1, -g, 0),
            new(0, -1, g), new(0, 1, g), new(0, -1, -g), new(0, 1, -g),
            new(g, 0, -1), new(g, 0, 1), new(-g, 0, -1), new(-g, 0, 1),
        };
        int[] f =
        {
            0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11, 1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
            3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9, 4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
        };
        // Split every face in four; midpoints are shared through a cache so the lump stays closed.
        var mids = new Dictionary<(int, int), int>();
        int Mid(int a, int c)
        {
            var key = a < c ? (a, c) : (c, a);
            if (!mids.TryGetValue(key, out int m))
            {
                m = v.Count;
                v.Add((v[a] + v[c]) / 2f);
                mids[key] = m;
            }
            return m;
        }
        var faces = new List<int>();
        for (int t = 0; t < f.Length; t += 3)
        {
            int a = f[t], bb = f[t + 1], c = f[t + 2];
            int ab = Mid(a, bb), bc = Mid(bb, c), ca = Mid(c, a);
            faces.AddRange(new[] { a, ab, ca, bb, bc, ab, c, ca, bc, ab, bc, ca });
        }
        var rng = new RandomSource(seed);
        var pts = v.Select(p => Vector3.Normalize(p) * radius * (0.75f + 0.45f * rng.Value)).ToArray();
        var b = new MeshBuilder();
        for (int t = 0; t < faces.Count; t += 3)
        {
            Vector3 p0 = pts[faces[t]], p1 = pts[faces[t + 1]], p2 = pts[faces[t + 2]];
            var centre = (p0 + p1 + p2) / 3f;
            var n = MeshWinding.OutwardNormal(p0, p1, p2);
            // The lump is star-shaped about its centre: the outward side faces away from it.
            if (Vector3.Dot(n, centre) < 0) n = -n;
            n = Vector3.Normalize(n);
            int i0 = b.Vertex(p0, n, new Vector2(0, 0));
            int i1 = b.Vertex(p1, n, new Vector2(1, 0));
            int i2 = b.Vertex(p2, n, new Vector2(0, 1));
            b.Face(i0, i1, i2);
        }
        return b;
    }
}
