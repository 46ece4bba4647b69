/*
 * Paints pictures by filling signed distance shapes onto a canvas in layers, each fill landing
 * over the ones before, so the order of the calls decides what stays visible. Shape scales a
 * donut's centre line, has CurveField.Compute measure the canvas against it, and derives body,
 * icing and shine from the resulting distance and place along the curve. Hand takes an ordered
 * list of coloured parts from HandParts, joins them into one silhouette, then paints the parts
 * over it. Both methods return a second texture built from the same silhouette, so picture and
 * border line up. Nothing is cached between calls; the static fields are only colour tables.
 */
using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;
using static Frostling.Engine.Library.Shapes;

namespace Frostling.Engine.Library;

/// <summary>
/// The store's item pictures (256 × 256): one per donut shape and per hand, by code, and for each
/// a border picture (a dim silhouette with a light outline) that shows the whole item while its
/// picture fills up. Donut pictures use the very outlines of the donut meshes.
/// </summary>
internal static class ItemPictures
{
    public const int Size = 256;

    private static readonly Color Ink = new(0.25f, 0.14f, 0.1f);
    private static readonly Color BorderFill = new(0.18f, 0.12f, 0.2f, 0.6f);
    private static readonly Color BorderLine = new(1f, 1f, 1f, 0.95f);

    /// <summary>Icing colour of each shape code.</summary>
    private static readonly Color[] Icing =
    {
        new(0.95f, 0.32f, 0.48f),
        new(0.45f, 0.25f, 0.15f),
        new(1f, 0.86f, 0.32f),
        new(0.55f, 0.9f, 0.74f),
        new(0.48f, 0.72f, 1f),
        new(1f, 0.62f, 0.8f),
    };

    /// <summary>
    /// Chosen by the seeded generator within the array's length, so adding or removing an entry can
    /// recolour sprinkles on existing pictures.
    /// </summary>
    private static readonly Color[] SprinkleColors =
    {
        new(1f, 1f, 1f), new(1f, 0.3f, 0.35f), new(0.3f, 0.7f, 1f), new(1f, 0.85f, 0.2f), new(0.45f, 0.9f, 0.4f), new(0.75f, 0.45f, 1f),
    };

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// Layers go from back to front: shadow, ink rim, dough, icing, sprinkles, shine. The code
    /// indexes both the donut shapes and the icing colours, so a new shape needs an entry in each.
    /// </summary>
    public static (Texture Picture, Texture Border) Shape(int code, string pictureName, string borderName)
    {
        var shape = DonutShapes.ByCode(code);
        const float scale = 1.72f;
        // Points and radii must take the same scale, or the tube would no longer fit its centre
        // line.
        var curve = shape.Curve.Select(p => p * scale).ToArray();
        float tube = shape.Tube * scale;

        var picture = new SpriteCanvas(Size, Size);
        // Pixels beyond the band read as distance = band and along = 0, so their radius is the one
        // at the curve's start. The band must therefore exceed that radius by more than the rim
        // and line widths, or the far background would count as part of the donut.
        var field = CurveField.Compute(picture, curve, tube * 1.3f);
        var d = picture.FromField(field.Distance);
        var along = picture.FromField(field.Along);

        // The tube's radius where a pixel's nearest point on the centre line lies.
        float R(Vector2 p) => shape.RadiusAt(along(p)) * scale;
        // Taking the absolute distance turns the closed curve into a ring: zero lies one radius to
        // either side of the centre line, and the hole counts as outside.
        Sdf body = p => MathF.Abs(d(p)) - R(p);
        // Sampling 0.05 higher than the pixel moves the shadow 0.05 down, since y points up.
        picture.Fill(p => body(p + V(0, 0.05f)), new Color(0.2f, 0.1f, 0.1f, 0.22f), 0.04f);
        // The enlarged ink shape goes down first; the dough then covers its middle and leaves a
        // 0.03 rim.
        picture.Fill(Offset(body, 0.03f), Ink);
        picture.Fill(body, p =>
        {
            // t runs from -1 at the inner edge through 0 on the centre line to 1 at the outer
            // edge. Squaring it darkens both edges alike: halfway out, t * t = 0.25, a quarter of
            // the way to the darker brown.
            float t = d(p) / R(p);
            return Color.Lerp(new Color(0.93f, 0.66f, 0.34f), new Color(0.74f, 0.42f, 0.17f), t * t);
        });

        // Icing edges as fractions of the tube radius. The wave counts 7, 17 and 5 are whole
        // numbers so that the edge meets itself where along wraps from 1 to 0. Only the positive
        // half of the 7-wave counts, and cubing narrows it into separate drips. The outer edge
        // stays below 0.6 + 0.22 + 0.05 = 0.87, inside the dough.
        float Outer(float a) => 0.6f + 0.22f * MathF.Pow(MathF.Max(0f, MathF.Sin(a * MathF.PI * 2f * 7f)), 3f) + 0.05f * MathF.Sin(a * MathF.PI * 2f * 17f);
        float Inner(float a) => -(0.58f + 0.08f * MathF.Sin(a * MathF.PI * 2f * 5f + 1f));
        // The larger of the two edge distances is their intersection: a point is iced only when it
        // lies past the inner edge and short of the outer one.
        Sdf icing = p =>
        {
            float a = along(p);
            float r = R(p);
            float dist = d(p);
            return MathF.Max(Inner(a) * r - dist, dist - Outer(a) * r);
        };
        var glaze = Icing[code];
        // Lightens the glaze from the inner to the outer side. On the centre line the weight is
        // 0.5 * 0.6 = 0.3 of a colour that is itself 35% white, so about 10% white.
        picture.Fill(icing, p => Color.Lerp(glaze, Color.Lerp(glaze, Color.White, 0.35f), Math.Clamp(0.5f + d(p) / R(p) * 0.6f, 0f, 1f) * 0.6f));

        // Sprinkles, placed along the curve from a fixed seed so every build draws the same ones.
        var rng = new RandomSource(1000 + code);
        int n = curve.Length;
        for (int s = 0; s < 26; s++)
        {
            // One slot per sprinkle with a jitter of up to 0.3 of a slot, so neighbours keep their
            // order and do not bunch up.
            float a = (s + 0.3f * rng.Value) / 26f;
            int k = (int)(a * n) % n;
            // The direction at a point is taken from its two neighbours; adding n before the
            // modulo keeps the index valid at k = 0.
            var tangent = Vector2.Normalize(curve[(k + 1) % n] - curve[(k + n - 1) % n]);
            var normal = new Vector2(tangent.Y, -tangent.X);
            // The shift reaches at most 0.5 * 0.85 = 0.425 of the radius to either side. The icing
            // extends at least 0.5 inward and 0.55 outward, so sprinkle centres stay on it.
            var centre = curve[k] + normal * (shape.Radii[k] * scale * (rng.Value - 0.5f) * 0.85f);
            float angle = rng.Value * MathF.PI;
            var half = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 0.045f;
            picture.Fill(Segment(centre - half, centre + half, 0.02f), SprinkleColors[rng.Range(0, SprinkleColors.Length)]);
        }

        // A soft shine along the upper left of the ring.
        var light = Vector2.Normalize(V(-0.6f, 0.8f));
        // A thin strip from 0.15 to 0.35 of the radius outside the centre line; the paint function
        // below fades it out where the ring turns from the light.
        picture.Fill(p => MathF.Abs(d(p) - R(p) * 0.25f) - R(p) * 0.1f, p =>
        {
            // Along can be exactly 1 at the end of the last edge, which gives n; the modulo brings
            // it back to point 0.
            int k = (int)(along(p) * n) % n;
            var tangent = Vector2.Normalize(curve[(k + 1) % n] - curve[(k + n - 1) % n]);
            float facing = Vector2.Dot(new Vector2(tangent.Y, -tangent.X), light);
            // Cubing keeps the shine tight: a facing of 0.5 leaves an opacity of 0.55 * 0.125,
            // about 0.07, and sides turned away get none.
            return new Color(1f, 1f, 1f, 0.55f * MathF.Pow(MathF.Max(facing, 0f), 3f));
        });

        var border = new SpriteCanvas(Size, Size);
        var silhouette = Offset(body, 0.03f);
        border.Fill(silhouette, BorderFill);
        border.Fill(Outline(silhouette, 0.035f), BorderLine);
        return (picture.ToTexture(pictureName), border.ToTexture(borderName));
    }

    /// <summary>One coloured part of a hand picture.</summary>
    private readonly record struct Part(Sdf Shape, Func<Vector2, Color> Paint);

    private static Part P(Sdf shape, Color color) => new(shape, _ => color);

    private static Part P(Sdf shape, Func<Vector2, Color> paint) => new(shape, paint);

    /// <summary>
    /// The gradient spans fixed picture heights, not each part's own height, so overlapping parts
    /// of one colour match where they meet.
    /// </summary>
    private static Func<Vector2, Color> Shade(Color c) => Vertical(Color.Lerp(c, Color.Black, 0.18f), Color.Lerp(c, Color.White, 0.15f), -0.9f, 0.9f);

    public static (Texture Picture, Texture Border) Hand(int code, string pictureName, string borderName)
    {
        var parts = HandParts(code);
        // The union is enlarged as a whole, so the ink rim follows the outside of the hand and
        // does not outline each part separately.
        var silhouette = Offset(Union(parts.Select(p => p.Shape).ToArray()), 0.045f);
        var picture = new SpriteCanvas(Size, Size);
        // Baked once because the shadow, the ink and both border fills reuse it. The border canvas
        // must keep the same size as this one for the two to line up.
        var baked = picture.Bake(silhouette);
        picture.Fill(p => baked(p + V(0, 0.05f)), new Color(0.2f, 0.1f, 0.1f, 0.22f), 0.04f);
        picture.Fill(baked, Ink);
        foreach (var part in parts) picture.Fill(part.Shape, part.Paint);

        var border = new SpriteCanvas(Size, Size);
        border.Fill(baked, BorderFill);
        border.Fill(Outline(baked, 0.035f), BorderLine);
        return (picture.ToTexture(pictureName), border.ToTexture(borderName));
    }

    /// <summary>
    /// Parts are listed from back to front: later ones cover earlier ones, which hides finger roots
    /// under the palm and keeps details on top. Codes run from 0 to 5; others throw.
    /// </summary>
    private static List<Part> HandParts(int code)
    {
        switch (code)
        {
            case 0:
            {
                var white = new Color(0.99f, 0.99f, 1f);
                var line = new Color(0.55f, 0.55f, 0.62f);
                return new List<Part>
                {
                    P(Segment(-0.3f, -0.18f, -0.66f, 0.2f, 0.17f), Shade(white)),
                    P(Segment(-0.3f, 0.1f, -0.32f, 0.66f, 0.17f), Shade(white)),
                    P(Segment(0f, 0.1f, 0f, 0.76f, 0.17f), Shade(white)),
                    P(Segment(0.3f, 0.1f, 0.32f, 0.62f, 0.17f), Shade(white)),
                    P(Box(0, -0.2f, 0.48f, 0.4f, 0.24f), Shade(white)),
                    P(Segment(-0.2f, -0.08f, -0.2f, -0.36f, 0.025f), line),
                    P(Segment(0f, -0.06f, 0f, -0.38f, 0.025f), line),
                    P(Segment(0.2f, -0.08f, 0.2f, -0.36f, 0.025f), line),
                    P(Box(0, -0.74f, 0.42f, 0.16f, 0.14f), Shade(new Color(0.86f, 0.88f, 0.95f))),
                };
            }
            case 1:
            {
                var metal = new Color(0.64f, 0.68f, 0.75f);
                var dark = new Color(0.28f, 0.3f, 0.36f);
                var list = new List<Part> { P(Box(0, -0.78f, 0.22f, 0.16f, 0.04f), Shade(dark)), P(Box(0, -0.28f, 0.5f, 0.38f, 0.08f), Shade(metal)) };
                float[] xs = { -0.36f, -0.12f, 0.12f, 0.36f };
                float[] lengths = { 0.26f, 0.3f, 0.28f, 0.22f };
                for (int i = 0; i < 4; i++)
                {
                    float y = 0.14f;
                    for (int seg = 0; seg < 2; seg++)
                    {
                        // The second segment is 0.04 shorter than the first. For the first finger
                        // the joints sit at y = 0.14 and 0.14 + 0.26 + 0.1 = 0.5, with segments of
                        // 0.26 and 0.22 above them.
                        float len = lengths[i] - seg * 0.04f;
                        list.Add(P(Box(xs[i], y + len / 2f + 0.04f, 0.085f, len / 2f, 0.04f), Shade(metal)));
                        list.Add(P(Circle(xs[i], y, 0.075f), dark));
                        y += len + 0.1f;
                    }
                }
                // The pivot equals the box's own centre, so the thumb tilts in place; move both
                // together.
                list.Add(P(Rotate(Box(-0.66f, -0.08f, 0.09f, 0.2f, 0.04f), 0.6f, V(-0.66f, -0.08f)), Shade(metal)));
                list.Add(P(Circle(-0.52f, -0.28f, 0.08f), dark));
                list.Add(P(Circle(0, -0.28f, 0.17f), new Color(0.18f, 0.55f, 0.75f)));
                list.Add(P(Circle(0, -0.28f, 0.12f), new Color(0.45f, 0.95f, 1f)));
                return list;
            }
            case 2:
            {
                var skin = new Color(0.45f, 0.75f, 0.32f);
                var horn = new Color(0.98f, 0.95f, 0.82f);
                var list = new List<Part>();
                foreach (var (x, top) in new[] { (-0.32f, 0.42f), (0f, 0.5f), (0.32f, 0.4f) })
                {
                    // The small 0.001 gives the middle finger, at x = 0, a sign of 1 instead of 0,
                    // so its tip leans right like its right neighbour's. The finger added next
                    // covers the base of this triangle.
                    list.Add(P(Polygon(V(x - 0.12f, top - 0.02f), V(x + 0.12f, top - 0.02f), V(x + 0.06f * MathF.Sign(x + 0.001f), top + 0.42f)), horn));
                    list.Add(P(Segment(x, 0.05f, x, top, 0.17f), Shade(skin)));
                }
                list.Add(P(Polygon(V(-0.72f, 0.1f), V(-0.56f, 0.2f), V(-0.88f, 0.46f)), horn));
                list.Add(P(Segment(-0.36f, -0.28f, -0.66f, 0.08f, 0.16f), Shade(skin)));
                list.Add(P(Box(0, -0.3f, 0.5f, 0.42f, 0.26f), Shade(skin)));
                list.Add(P(Box(0, -0.82f, 0.3f, 0.14f, 0.1f), Shade(skin)));
                list.Add(P(Circle(-0.2f, -0.14f, 0.09f), new Color(0.3f, 0.56f, 0.24f)));
                list.Add(P(Circle(0.18f, -0.4f, 0.12f), new Color(0.3f, 0.56f, 0.24f)));
                list.Add(P(Circle(0.26f, -0.06f, 0.06f), new Color(0.3f, 0.56f, 0.24f)));
                return list;
            }
            case 3:
            {
                var cloth = new Color(0.9f, 0.2f, 0.22f);
                // Reuses the centre line of donut shape 0, so reshaping that donut also changes
                // this emblem.
                var heart = DonutShapes.ByCode(0).Curve.Select(p => p * 0.42f + V(0.04f, -0.02f)).ToArray();
                return new List<Part>
                {
                    P(Segment(-0.4f, -0.3f, -0.7f, 0.08f, 0.17f), Shade(cloth)),
                    P(Segment(0f, -0.28f, 0f, 0.4f, 0.48f), Shade(cloth)),
                    P(Polygon(heart), new Color(1f, 0.86f, 0.9f)),
                    P(Box(0, -0.78f, 0.56f, 0.17f, 0.12f), Shade(new Color(0.98f, 0.94f, 0.85f))),
                    P(Segment(-0.4f, -0.78f, 0.4f, -0.78f, 0.02f), new Color(0.85f, 0.78f, 0.68f)),
                };
            }
            case 4:
            {
                var fur = new Color(0.97f, 0.64f, 0.3f);
                var bean = new Color(1f, 0.62f, 0.72f);
                var list = new List<Part>
                {
                    P(Box(0, -0.78f, 0.28f, 0.16f, 0.12f), Shade(fur)),
                    P(Ellipse(V(0, -0.2f), V(0.56f, 0.5f)), Shade(fur)),
                };
                var toes = new[] { V(-0.46f, 0.36f), V(-0.16f, 0.56f), V(0.16f, 0.56f), V(0.46f, 0.36f) };
                foreach (var t in toes) list.Add(P(Ellipse(t, V(0.2f, 0.22f)), Shade(fur)));
                // A second pass, so that no toe is painted over a pad; the middle toes overlap,
                // being 0.32 apart with half-widths of 0.2.
                foreach (var t in toes) list.Add(P(Ellipse(t + V(0, -0.02f), V(0.1f, 0.12f)), bean));
                list.Add(P(Ellipse(V(0, -0.28f), V(0.3f, 0.24f)), bean));
                return list;
            }
            case 5:
            {
                var skin = new Color(1f, 0.8f, 0.66f);
                var nail = new Color(1f, 0.92f, 0.9f);
                var list = new List<Part> { P(Segment(-0.36f, -0.32f, -0.7f, 0.06f, 0.14f), Shade(skin)) };
                float[] xs = { -0.34f, -0.11f, 0.12f, 0.35f };
                float[] tips = { 0.66f, 0.8f, 0.72f, 0.52f };
                for (int i = 0; i < 4; i++)
                {
                    // The tips fan out by -0.045, -0.015, 0.015 and 0.045. The nail below repeats
                    // the same shift to stay on its finger.
                    list.Add(P(Segment(xs[i], 0f, xs[i] + (i - 1.5f) * 0.03f, tips[i], 0.12f), Shade(skin)));
                    list.Add(P(Box(xs[i] + (i - 1.5f) * 0.03f, tips[i] - 0.02f, 0.06f, 0.07f, 0.05f), nail));
                }
                list.Add(P(Box(0, -0.28f, 0.48f, 0.42f, 0.2f), Shade(skin)));
                list.Add(P(Box(0, -0.8f, 0.28f, 0.16f, 0.08f), Shade(skin)));
                return list;
            }
            default:
                throw new ArgumentOutOfRangeException(nameof(code));
        }
    }
}

/// <summary>
/// Distance from each pixel to a closed curve (negative inside), and where along the curve (0 to 1)
/// its nearest point lies; only pixels within a band around the curve are measured, the rest read
/// as far outside.
/// </summary>
internal sealed class CurveField
{
    private CurveField(float[] distance, float[] along)
    {
        Distance = distance;
        Along = along;
    }

    /// <summary>
    /// Row by row from the top, index y * width + x. The sign means something only within the band:
    /// deeper interior pixels also read as plus band.
    /// </summary>
    public float[] Distance { get; }
    /// <summary>
    /// Counts edges, not length, so equal steps cover equal numbers of curve points. Pixels outside
    /// the band hold 0.
    /// </summary>
    public float[] Along { get; }

    /// <summary>
    /// Visits, for each edge, only the pixels in its box widened by the band, and keeps the nearest
    /// edge per pixel. The curve must run counter-clockwise or the signs flip, and neighbouring
    /// points must differ, since an edge of no length has no normal.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static CurveField Compute(SpriteCanvas canvas, IReadOnlyList<Vector2> curve, float band)
    {
        int w = canvas.Width, h = canvas.Height, n = curve.Count;
        // While searching keep only the squared distance and the nearest edge and place on it;
        // the side (and so the sign) is worked out once per pixel at the end.
        var best = ArrayPool<float>.Shared.Rent(w * h);
        // Rented arrays can be longer than asked for and hold old values, so the fills and loops
        // stop at w * h. The places need no fill: they are read only where an edge was recorded.
        var edgeOf = ArrayPool<int>.Shared.Rent(w * h);
        var placeOf = ArrayPool<float>.Shared.Rent(w * h);
        // Starting at the squared band means an edge is recorded only when it is closer than the
        // band.
        Array.Fill(best, band * band, 0, w * h);
        Array.Fill(edgeOf, -1, 0, w * h);
        float inv = 1f / canvas.UnitsPerPixel;
        float upp = canvas.UnitsPerPixel;
        for (int i = 0; i < n; i++)
        {
            var a = curve[i];
            var b = curve[(i + 1) % n];
            var min = Vector2.Min(a, b) - new Vector2(band);
            var max = Vector2.Max(a, b) + new Vector2(band);
            int x0 = Math.Max(0, (int)MathF.Floor(min.X * inv + w / 2f));
            int x1 = Math.Min(w - 1, (int)MathF.Ceiling(max.X * inv + w / 2f));
            // Rows count downward while y points up, so the box's highest y gives its first row.
            // Clamping leaves an empty loop for edges wholly off the canvas.
            int y0 = Math.Max(0, (int)MathF.Floor(h / 2f - max.Y * inv));
            int y1 = Math.Min(h - 1, (int)MathF.Ceiling(h / 2f - min.Y * inv));
            float abx = b.X - a.X, aby = b.Y - a.Y;
            // The floor keeps the division finite for an extremely short edge.
            float invLen2 = 1f / MathF.Max(abx * abx + aby * aby, 1e-12f);
            for (int y = y0; y <= y1; y++)
            {
                // Must agree with the canvas's PixelCentre, used below for the sign; otherwise
                // distance and side would belong to different points.
                float py = (h / 2f - y - 0.5f) * upp - a.Y;
                int row = y * w;
                for (int x = x0; x <= x1; x++)
                {
                    float px = (x + 0.5f - w / 2f) * upp - a.X;
                    float t = Math.Clamp((px * abx + py * aby) * invLen2, 0f, 1f);
                    float dx = px - abx * t, dy = py - aby * t;
                    float d2 = dx * dx + dy * dy;
                    int idx = row + x;
                    // On a tie the earlier edge stays. At a shared corner this does not matter, as
                    // both edges lead to the same summed normal below.
                    if (d2 >= best[idx]) continue;
                    best[idx] = d2;
                    edgeOf[idx] = i;
                    placeOf[idx] = t;
                }
            }
        }
        var normals = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            var e = curve[(i + 1) % n] - curve[i];
            // Counter-clockwise curve: its outside lies to the right of each edge.
            normals[i] = Vector2.Normalize(new Vector2(e.Y, -e.X));
        }
        var dist = new float[w * h];
        var along = new float[w * h];
        for (int idx = 0; idx < dist.Length; idx++)
        {
            int i = edgeOf[idx];
            if (i < 0)
            {
                dist[idx] = band;
                continue;
            }
            float t = placeOf[idx];
            var p = canvas.PixelCentre(idx % w, idx / w);
            var q = Vector2.Lerp(curve[i], curve[(i + 1) % n], t);
            // Side: the edge's normal inside the edge, the corner's mean normal at its ends.
            Vector2 normal = t <= 0f ? normals[(i + n - 1) % n] + normals[i]
                : t >= 1f ? normals[i] + normals[(i + 1) % n]
                : normals[i];
            float d = MathF.Sqrt(best[idx]);
            dist[idx] = Vector2.Dot(p - q, normal) >= 0 ? d : -d;
            // With n = 200, the middle of edge 50 gives 50.5 / 200 = 0.2525. The end of the last
            // edge gives 1, the same point as 0.
            along[idx] = (i + t) / n;
        }
        // Returned only after the last read. The two result arrays are allocated, not rented,
        // because the returned object keeps them.
        ArrayPool<float>.Shared.Return(best);
        ArrayPool<int>.Shared.Return(edgeOf);
        ArrayPool<float>.Shared.Return(placeOf);
        return new CurveField(dist, along);
    }
}
