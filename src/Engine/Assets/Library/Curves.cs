using System.Numerics;

namespace Frostling.Engine.Library;

/// <summary>
/// Closed curves in the x–y plane (+y up) that give the donut shapes their outline. The same
/// curves make the 3D rings and the item pictures, so a picture always matches its mesh. Every
/// curve is counter-clockwise in the usual x-right, y-up sense, has no repeated end point and
/// has its points evenly spaced along its length.
/// </summary>
internal static class Curves
{
    private const float Tau = MathF.PI * 2f;

    /// <summary>The signed area of a closed polyline: positive when it runs counter-clockwise (x right, y up).</summary>
    public static float SignedArea(IReadOnlyList<Vector2> pts)
    {
        double a = 0;
        for (int i = 0; i < pts.Count; i++)
        {
            var p = pts[i];
            var q = pts[(i + 1) % pts.Count];
            a += (double)p.X * q.Y - (double)q.X * p.Y;
        }
        return (float)(a / 2);
    }

    public static (Vector2 Min, Vector2 Max) Bounds(IReadOnlyList<Vector2> pts)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in pts)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return (min, max);
    }

    /// <summary>Points sampled from a parametric closed curve, t from 0 to 1.</summary>
    public static Vector2[] Sample(Func<float, Vector2> curve, int count)
    {
        var pts = new Vector2[count];
        for (int i = 0; i < count; i++) pts[i] = curve(i / (float)count);
        return pts;
    }

    /// <summary>Resamples a closed polyline to <paramref name="count"/> points evenly spaced along its length.</summary>
    public static Vector2[] Resample(IReadOnlyList<Vector2> pts, int count)
    {
        int n = pts.Count;
        var cumulative = new double[n + 1];
        for (int i = 0; i < n; i++) cumulative[i + 1] = cumulative[i] + Vector2.Distance(pts[i], pts[(i + 1) % n]);
        double total = cumulative[n];
        var result = new Vector2[count];
        int seg = 0;
        for (int k = 0; k < count; k++)
        {
            double target = total * k / count;
            while (seg < n - 1 && cumulative[seg + 1] < target) seg++;
            double len = cumulative[seg + 1] - cumulative[seg];
            float f = len > 0 ? (float)((target - cumulative[seg]) / len) : 0f;
            result[k] = Vector2.Lerp(pts[seg], pts[(seg + 1) % n], f);
        }
        return result;
    }

    /// <summary>Rounds sharp corners: repeated neighbour averaging on the closed polyline.</summary>
    public static Vector2[] Smooth(IReadOnlyList<Vector2> pts, int passes, float amount = 0.5f)
    {
        var a = pts.ToArray();
        var b = new Vector2[a.Length];
        int n = a.Length;
        for (int pass = 0; pass < passes; pass++)
        {
            for (int i = 0; i < n; i++)
            {
                var avg = (a[(i + n - 1) % n] + a[(i + 1) % n]) / 2f;
                b[i] = a[i] + (avg - a[i]) * amount;
            }
            (a, b) = (b, a);
        }
        return a;
    }

    /// <summary>
    /// Makes the curve counter-clockwise, centres its bounds on the origin and scales it so that a
    /// tube of <paramref name="tube"/> radius around it is <paramref name="outerWidth"/> wide.
    /// </summary>
    public static Vector2[] Fit(IReadOnlyList<Vector2> pts, float tube, float outerWidth, int count)
    {
        var list = pts.ToList();
        if (SignedArea(list) < 0) list.Reverse();
        var even = Resample(list, count);
        var (min, max) = Bounds(even);
        var centre = (min + max) / 2f;
        float scale = (outerWidth - 2f * tube) / (max.X - min.X);
        for (int i = 0; i < even.Length; i++) even[i] = (even[i] - centre) * scale;
        return even;
    }

    public static Vector2[] Circle(float radius, int count)
        => Sample(t => new Vector2(MathF.Cos(Tau * t), MathF.Sin(Tau * t)) * radius, count);

    public static Vector2[] Ellipse(float a, float b, int count)
        => Resample(Sample(t => new Vector2(a * MathF.Cos(Tau * t), b * MathF.Sin(Tau * t)), count * 8), count);

    /// <summary>A heart, point down, with its top dip and bottom point rounded so a tube can follow it.</summary>
    public static Vector2[] Heart(int count)
    {
        var raw = Sample(t =>
        {
            float a = Tau * t;
            float s = MathF.Sin(a);
            return new Vector2(16f * s * s * s, 13f * MathF.Cos(a) - 5f * MathF.Cos(2 * a) - 2f * MathF.Cos(3 * a) - MathF.Cos(4 * a));
        }, 2048);
        var even = Resample(raw, 512);
        return Resample(Smooth(even, 200), count);
    }

    /// <summary>A plump five-pointed star with rounded points and rounded inner corners, one point up.</summary>
    public static Vector2[] Star(int count)
    {
        var corners = new List<Vector2>();
        for (int i = 0; i < 10; i++)
        {
            float a = MathF.PI / 2f + Tau * i / 10f;
            float r = i % 2 == 0 ? 1f : 0.45f;
            corners.Add(new Vector2(MathF.Cos(a), MathF.Sin(a)) * r);
        }
        var dense = Resample(corners, 600);
        return Resample(Smooth(dense, 300), count);
    }

    /// <summary>A flower with eight round petals.</summary>
    public static Vector2[] Flower(int count)
        => Resample(Sample(t =>
        {
            float a = Tau * t;
            float r = 1f + 0.11f * MathF.Cos(8f * a);
            return new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }, count * 8), count);

    /// <summary>A rounded square (a superellipse of power 4).</summary>
    public static Vector2[] RoundedSquare(int count)
        => Resample(Sample(t =>
        {
            float a = Tau * t;
            float c = MathF.Cos(a), s = MathF.Sin(a);
            return new Vector2(MathF.Sign(c) * MathF.Sqrt(MathF.Abs(c)), MathF.Sign(s) * MathF.Sqrt(MathF.Abs(s)));
        }, count * 8), count);
}
