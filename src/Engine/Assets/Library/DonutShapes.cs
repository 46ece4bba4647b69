using System.Numerics;

namespace Frostling.Engine.Library;

/// <summary>
/// One donut shape: its shape code (as stored under "Shape"), its mesh name, the centre line of its
/// ring and the tube's radius at each point of that line.
/// </summary>
internal sealed record DonutShape(int Code, string MeshName, Vector2[] Curve, float[] Radii)
{
    /// <summary>The tube's largest radius.</summary>
    public float Tube => Radii.Max();

    /// <summary>The tube's radius at a place along the curve (0 to 1, wrapping).</summary>
    public float RadiusAt(float along)
    {
        int n = Radii.Length;
        float k = (along - MathF.Floor(along)) * n;
        int i = (int)k % n;
        return Radii[i] + (Radii[(i + 1) % n] - Radii[i]) * (k - MathF.Floor(k));
    }

    /// <summary>The tube's half thickness along z at curve point k: donuts are a little flatter than round.</summary>
    public float DepthAt(int k) => Radii[k] * DonutShapes.DepthRatio;
}

/// <summary>
/// The six donut shapes of the store, by shape code: 0 heart, 1 oval, 2 star, 3 flower, 4 square,
/// 5 the classic ring every player starts with. Each ring is 1 wide (x from −0.5 to 0.5) and centred
/// on the origin. Its centre line is rounded just enough, and its tube made slimmer where the line
/// bends sharply (a heart's dip and point, a star's tips), so the tube never folds through itself.
/// </summary>
internal static class DonutShapes
{
    public const float DepthRatio = 0.85f;
    public const float ClassicTube = 0.18f;

    /// <summary>The tube may be at most this share of the bend radius where it bends.</summary>
    private const float BendShare = 0.8f;

    private static readonly Lazy<DonutShape[]> LazyAll = new(Create);

    public static IReadOnlyList<DonutShape> All => LazyAll.Value;

    public static DonutShape ByCode(int code) => LazyAll.Value[code];

    /// <summary>The mesh name of shape code 0 to 5, known without fitting the shapes (which takes a while).</summary>
    public static string MeshName(int code) => MeshNames[code];

    private static readonly string[] MeshNames = { "DonutHeart", "DonutOval", "DonutStar", "DonutFlower", "DonutSquare", "Donut" };

    private static DonutShape[] Create() => new[]
    {
        Make(0, MeshNames[0], Curves.Heart(128), 0.14f, 0.6f, 112),
        Make(1, MeshNames[1], Curves.Ellipse(1f, 0.68f, 96), 0.15f, 1f, 96),
        Make(2, MeshNames[2], Curves.Star(160), 0.13f, 0.45f, 128),
        Make(3, MeshNames[3], Curves.Flower(128), 0.15f, 1f, 128),
        Make(4, MeshNames[4], Curves.RoundedSquare(96), 0.15f, 1f, 96),
        Make(5, MeshNames[5], Curves.Circle(1f, 96), ClassicTube, 1f, 96),
    };

    /// <summary>
    /// Builds a shape: fits the outline, rounds it until its tightest bend is at least
    /// <paramref name="minBend"/> tube radii, gives each point a tube radius no larger than
    /// <paramref name="tube"/> nor than <see cref="BendShare"/> of its bend, smooths those radii
    /// along the line, and scales the whole so the ring is 1 wide.
    /// </summary>
    private static DonutShape Make(int code, string name, Vector2[] outline, float tube, float minBend, int count)
    {
        var curve = Curves.Fit(outline, tube, 1f, count);
        for (int round = 0; round < 200 && MinBendRadius(curve) < minBend * tube; round++)
        {
            var dense = Curves.Resample(curve, count * 4);
            curve = Curves.Fit(Curves.Smooth(dense, 40), tube, 1f, count);
        }
        var bends = BendRadii(curve);
        var radii = new float[count];
        for (int k = 0; k < count; k++) radii[k] = MathF.Min(tube, BendShare * bends[k]);
        for (int pass = 0; pass < 3; pass++)
        {
            radii = SmoothRadii(radii, 12);
            for (int k = 0; k < count; k++) radii[k] = MathF.Min(radii[k], BendShare * bends[k]);
        }

        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int k = 0; k < count; k++)
        {
            // The ring's edge in the plane lies a radius out along the line's normal, both ways.
            var t = Vector2.Normalize(curve[(k + 1) % count] - curve[(k + count - 1) % count]);
            var n = new Vector2(t.Y, -t.X) * radii[k];
            min = Vector2.Min(min, Vector2.Min(curve[k] + n, curve[k] - n));
            max = Vector2.Max(max, Vector2.Max(curve[k] + n, curve[k] - n));
        }
        var centre = (min + max) / 2f;
        float scale = 1f / (max.X - min.X);
        for (int k = 0; k < count; k++)
        {
            curve[k] = (curve[k] - centre) * scale;
            radii[k] *= scale;
        }
        return new DonutShape(code, name, curve, radii);
    }

    private static float[] SmoothRadii(float[] r, int passes)
    {
        var a = (float[])r.Clone();
        var b = new float[a.Length];
        int n = a.Length;
        for (int pass = 0; pass < passes; pass++)
        {
            for (int i = 0; i < n; i++) b[i] = 0.25f * a[(i + n - 1) % n] + 0.5f * a[i] + 0.25f * a[(i + 1) % n];
            (a, b) = (b, a);
        }
        return a;
    }

    /// <summary>The radius of curvature at each point of a closed polyline (from its two neighbours; straight reads as very large).</summary>
    public static float[] BendRadii(IReadOnlyList<Vector2> pts)
    {
        int n = pts.Count;
        var result = new float[n];
        for (int i = 0; i < n; i++)
        {
            Vector2 a = pts[(i + n - 1) % n], b = pts[i], c = pts[(i + 1) % n];
            var ab = b - a;
            var bc = c - b;
            float cross = ab.X * bc.Y - ab.Y * bc.X;
            float denom = ab.Length() * bc.Length() * (c - a).Length();
            float k = denom > 0 ? 2f * MathF.Abs(cross) / denom : 0f;
            result[i] = k > 1e-6f ? 1f / k : 1e6f;
        }
        return result;
    }

    /// <summary>The smallest radius of curvature along a closed polyline.</summary>
    public static float MinBendRadius(IReadOnlyList<Vector2> pts) => BendRadii(pts).Min();
}

/// <summary>The donut meshes: the shapes, the icing cap, the crushed look.</summary>
internal static class DonutMeshes
{
    public static Mesh Ring(DonutShape shape, string name, int tubeSegments)
        => Primitives.Sweep(shape.Curve, tubeSegments, k => shape.Radii[k], shape.DepthAt).Build(name);

    /// <summary>
    /// The icing of the classic donut: an open cap a little proud of the dough on the side facing
    /// the camera (−z), with a wavy, dripping edge.
    /// </summary>
    public static Mesh Icing(string name)
    {
        var shape = DonutShapes.ByCode(5);
        int n = shape.Curve.Length;
        return Primitives.SweepPart(shape.Curve, 16, k => shape.Radii[k] * 1.06f, k => shape.DepthAt(k) * 1.1f, k =>
        {
            float t = MathF.PI * 2f * k / n;
            float half = MathF.PI * (0.47f + 0.07f * MathF.Sin(7f * t) + 0.035f * MathF.Sin(13f * t + 1f));
            float centre = MathF.PI * 1.5f;
            return (centre - half, centre + half);
        }).Build(name);
    }

    /// <summary>A squashed, lumpy donut: wider and flatter than the classic ring.</summary>
    public static Mesh Crushed(string name)
    {
        var curve = Curves.Circle(0.34f, 96);
        return Primitives.Sweep(curve, 18,
            k => 0.19f * (1f + 0.12f * MathF.Sin(5f * MathF.PI * 2f * k / 96) + 0.05f * MathF.Sin(11f * MathF.PI * 2f * k / 96)),
            k => 0.085f * (1f + 0.15f * MathF.Cos(3f * MathF.PI * 2f * k / 96))).Build(name);
    }
}
