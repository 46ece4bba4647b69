using System.Numerics;

namespace Frostling.Engine;

/// <summary>
/// An axis-aligned box in world space, given by its centre and full size. Deconstructs like a
/// mesh's bounds: <c>var (center, size) = collider.WorldBounds;</c>.
/// </summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Size)
{
    /// <summary>Half the size.</summary>
    public Vector3 Extents => Size * 0.5f;

    public Vector3 Min => Center - Extents;

    public Vector3 Max => Center + Extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    /// <summary>True when the point lies inside or on the box.</summary>
    public bool Contains(Vector3 point)
    {
        Vector3 min = Min, max = Max;
        return point.X >= min.X && point.X <= max.X
            && point.Y >= min.Y && point.Y <= max.Y
            && point.Z >= min.Z && point.Z <= max.Z;
    }

    /// <summary>True when the two boxes share some volume or touch.</summary>
    public bool Intersects(Bounds other)
    {
        Vector3 a0 = Min, a1 = Max, b0 = other.Min, b1 = other.Max;
        return a0.X <= b1.X && b0.X <= a1.X
            && a0.Y <= b1.Y && b0.Y <= a1.Y
            && a0.Z <= b1.Z && b0.Z <= a1.Z;
    }

    /// <summary>The point of the box nearest to <paramref name="point"/>.</summary>
    public Vector3 ClosestPoint(Vector3 point) => Vector3.Clamp(point, Min, Max);
}

/// <summary>Min / max form of a box, the shape the physics world works with internally.</summary>
internal struct Aabb
{
    public Vector3 Min;
    public Vector3 Max;

    public Aabb(Vector3 min, Vector3 max)
    {
        Min = min;
        Max = max;
    }

    public readonly Vector3 Center => (Min + Max) * 0.5f;

    /// <summary>Overlap with positive volume on every axis (boxes that only touch do not overlap).</summary>
    public readonly bool Overlaps(in Aabb o)
        => Min.X < o.Max.X && o.Min.X < Max.X
        && Min.Y < o.Max.Y && o.Min.Y < Max.Y
        && Min.Z < o.Max.Z && o.Min.Z < Max.Z;

    public readonly Aabb Offset(Vector3 d) => new(Min + d, Max + d);

    public static float Get(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    /// <summary>The world box around a box of <paramref name="halfSize"/> at <paramref name="localCenter"/>, placed by <paramref name="m"/>.</summary>
    public static Aabb Transformed(in Matrix4x4 m, Vector3 localCenter, Vector3 halfSize)
    {
        var c = Vector3.Transform(localCenter, m);
        float hx = MathF.Abs(halfSize.X), hy = MathF.Abs(halfSize.Y), hz = MathF.Abs(halfSize.Z);
        // Rows of m are the images of the local axes (row-vector convention).
        var e = new Vector3(
            MathF.Abs(m.M11) * hx + MathF.Abs(m.M21) * hy + MathF.Abs(m.M31) * hz,
            MathF.Abs(m.M12) * hx + MathF.Abs(m.M22) * hy + MathF.Abs(m.M32) * hz,
            MathF.Abs(m.M13) * hx + MathF.Abs(m.M23) * hy + MathF.Abs(m.M33) * hz);
        return new Aabb(c - e, c + e);
    }
}
