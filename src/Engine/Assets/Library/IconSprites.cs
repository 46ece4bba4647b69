/*
 * Paints the interface pictures from distance shapes instead of loading image files. Each picture
 * gets a fresh canvas, combines shapes (union, subtract, intersect, offset, rotate), fills them
 * from back to front and returns the canvas as a texture under the given name. Fill order matters
 * because later fills cover earlier ones: outline first, then body, then highlights. Coordinates
 * are centred on the canvas with y up, and half its height is one unit, so a 2:1 canvas reaches
 * two units to each side. The private helpers return shapes only and draw nothing, which lets an
 * on and an off icon share one glyph.
 */
using System.Numerics;
using static Frostling.Engine.Library.Shapes;

namespace Frostling.Engine.Library;

/// <summary>
/// The user-interface pictures drawn in code. Coloured icons carry their own colours; the white
/// ones (dot, particle, panel, bar, ring, settings glyphs) are meant to be tinted by the image.
/// </summary>
internal static class IconSprites
{
    /// <summary>
    /// The dark outline colour. It is normally filled as a grown copy of a shape before the shape
    /// itself, so only a rim stays visible.
    /// </summary>
    private static readonly Color Ink = new(0.22f, 0.16f, 0.22f);
    /// <summary>
    /// Half-transparent white for highlights; it has to be filled after the colours it brightens.
    /// </summary>
    private static readonly Color Shine = new(1f, 1f, 1f, 0.45f);

    private static Vector2 V(float x, float y) => new(x, y);

    public static Texture Coin(string name)
    {
        var c = new SpriteCanvas(128, 128);
        c.Fill(Circle(0, 0, 0.94f), new Color(0.78f, 0.48f, 0.05f));
        c.Fill(Circle(0, 0, 0.86f), Vertical(new Color(0.98f, 0.62f, 0.08f), new Color(1f, 0.9f, 0.4f), -0.9f, 0.9f));
        // This gradient runs the opposite way to the one around it, so the middle looks pressed
        // into the coin.
        c.Fill(Circle(0, 0, 0.64f), Vertical(new Color(1f, 0.84f, 0.3f), new Color(0.96f, 0.66f, 0.12f), -0.7f, 0.7f));
        // A little donut embossed in the middle.
        c.Fill(Ring(V(0, 0), 0.32f, 0.2f), new Color(0.86f, 0.55f, 0.08f));
        // A narrower, lighter ring shifted up and to the right; the darker ring beneath shows
        // along the lower left as a shadow.
        c.Fill(Ring(V(0.02f, 0.03f), 0.32f, 0.16f), new Color(1f, 0.92f, 0.5f));
        c.Fill(Arc(V(0, 0), 0.75f, 0.08f, 1.9f, 2.9f), Shine);
        return c.ToTexture(name);
    }

    public static Texture Magnet(string name)
    {
        var c = new SpriteCanvas(128, 128);
        float tilt = -0.35f;
        var pivot = Vector2.Zero;
        // Every part is turned about the same pivot, so parts tilted separately still fit
        // together. The gradients are not turned and stay upright on the canvas.
        Sdf Tilt(Sdf s) => Rotate(s, tilt, pivot);
        // The upper half circle of the horseshoe. Its thickness of 0.32 equals the legs' full
        // width (half width 0.16), and the legs' tops at y = 0.05 meet its ends.
        var bow = Arc(V(0, 0.05f), 0.45f, 0.32f, 0f, MathF.PI);
        var legs = Union(Box(-0.45f, -0.25f, 0.16f, 0.3f), Box(0.45f, -0.25f, 0.16f, 0.3f));
        // The tips reach from −0.82 to −0.54 and the legs end at −0.55; that small overlap avoids
        // a seam.
        var tips = Union(Box(-0.45f, -0.68f, 0.16f, 0.14f), Box(0.45f, -0.68f, 0.16f, 0.14f));
        // The outline is grown from the union of the parts. Outlining them one by one would draw
        // dark lines where they join.
        var whole = Tilt(Union(bow, legs, tips));
        c.Fill(Offset(whole, 0.06f), Ink);
        c.Fill(Tilt(Union(bow, legs)), Vertical(new Color(0.8f, 0.08f, 0.1f), new Color(1f, 0.3f, 0.3f), -0.6f, 0.6f));
        c.Fill(Tilt(tips), Vertical(new Color(0.7f, 0.72f, 0.78f), new Color(0.95f, 0.96f, 1f), -0.85f, -0.5f));
        c.Fill(Tilt(Arc(V(0, 0.05f), 0.5f, 0.07f, 1.7f, 2.8f)), Shine);
        return c.ToTexture(name);
    }

    private static Vector2[] ShieldOutline(float scale)
    {
        var pts = new List<Vector2>();
        // Right side: from the top corner down a curve to the point; then the left side mirrored.
        var top = V(0.72f, 0.68f);
        var ctrl = V(0.74f, -0.35f);
        var tip = V(0f, -0.92f);
        var right = new List<Vector2>();
        // Points on a quadratic curve pulled towards ctrl, which is not itself on it: halfway, t =
        // 0.5 gives (0.55, −0.235). Both ends are included, 17 points in all.
        for (int i = 0; i <= 16; i++)
        {
            float t = i / 16f;
            right.Add((1 - t) * (1 - t) * top + 2 * (1 - t) * t * ctrl + t * t * tip);
        }
        pts.AddRange(right);
        // Walks back up from the point before the tip, so the tip is not entered twice and the
        // outline continues round in one direction.
        for (int i = right.Count - 2; i >= 0; i--) pts.Add(new Vector2(-right[i].X, right[i].Y));
        // Top edge: a gentle bump up in the middle.
        for (int i = 1; i < 8; i++)
        {
            float x = -0.72f + 1.44f * i / 8f;
            // A parabola that is 0 at both corners and 0.14 in the middle, so the top peaks at y =
            // 0.82. The corners are already in the list, which is why the loop leaves out 0 and 8.
            pts.Add(new Vector2(x, 0.68f + 0.14f * (1f - (x / 0.72f) * (x / 0.72f))));
        }
        return pts.Select(p => p * scale).ToArray();
    }

    public static Texture Shield(string name)
    {
        var c = new SpriteCanvas(128, 128);
        var shape = Polygon(ShieldOutline(1f));
        c.Fill(Offset(shape, 0.05f), Ink);
        c.Fill(shape, Vertical(new Color(0.12f, 0.38f, 0.9f), new Color(0.4f, 0.72f, 1f), -0.9f, 0.85f));
        var inner = Polygon(ShieldOutline(0.7f));
        c.Fill(Move(inner, V(0, 0.04f)), Vertical(new Color(0.25f, 0.55f, 1f), new Color(0.6f, 0.85f, 1f), -0.6f, 0.6f));
        // Box takes a centre and half sizes, so this one spans x from −0.6 to 0 and lightens just
        // the left half of the inner shield.
        c.Fill(Intersect(Move(inner, V(0, 0.04f)), Box(-0.3f, 0f, 0.3f, 1f)), new Color(1f, 1f, 1f, 0.25f));
        c.Fill(Star(V(0, 0.05f), 0.3f, 0.13f), Color.White);
        return c.ToTexture(name);
    }

    /// <summary>
    /// Alternates outer and inner points every 36 degrees, starting at 90 degrees so that one tip
    /// points straight up.
    /// </summary>
    private static Sdf Star(Vector2 centre, float outer, float inner)
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = MathF.PI / 2f + MathF.PI * 2f * i / 10f;
            pts[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (i % 2 == 0 ? outer : inner);
        }
        return Polygon(pts);
    }

    /// <summary>The letters A and D as round strokes, centred on the origin, about 0.7 tall.</summary>
    private static Sdf LettersAd(float r)
    {
        // The crossbar ends on the centre lines of the A's legs: at y = −0.08 they are at about x
        // = −0.55 and −0.21.
        var a = Union(Polyline(r, V(-0.66f, -0.34f), V(-0.38f, 0.34f), V(-0.1f, -0.34f)), Segment(-0.55f, -0.08f, -0.21f, -0.08f, r));
        var stem = Segment(0.12f, -0.34f, 0.12f, 0.34f, r);
        // Segment takes a stroke's radius but Arc takes its full thickness, hence 2 * r. The arc's
        // radius of 0.34 brings its ends onto the two horizontal strokes.
        var bowl = Union(
            Segment(0.12f, 0.34f, 0.3f, 0.34f, r),
            Segment(0.12f, -0.34f, 0.3f, -0.34f, r),
            Arc(V(0.3f, 0f), 0.34f, 2f * r, -MathF.PI / 2f, MathF.PI / 2f));
        return Union(a, stem, bowl);
    }

    public static Texture AdBadge(string name)
    {
        var c = new SpriteCanvas(128, 128);
        var badge = Box(0, 0, 0.92f, 0.6f, 0.26f);
        c.Fill(Offset(badge, 0.05f), Ink);
        c.Fill(badge, Vertical(new Color(1f, 0.55f, 0.05f), new Color(1f, 0.82f, 0.2f), -0.6f, 0.6f));
        // The same letters grown by 0.05 make a dark edge; both calls need the same stroke radius
        // for the edge to be even.
        c.Fill(Offset(LettersAd(0.075f), 0.05f), new Color(0.75f, 0.35f, 0f));
        c.Fill(LettersAd(0.075f), Color.White);
        return c.ToTexture(name);
    }

    public static Texture AdPlay(string name)
    {
        var c = new SpriteCanvas(128, 128);
        c.Fill(Circle(0, 0, 0.94f), Ink);
        c.Fill(Circle(0, 0, 0.88f), Vertical(new Color(1f, 0.55f, 0.05f), new Color(1f, 0.82f, 0.2f), -0.9f, 0.9f));
        // The corners' x values add up to 0, so the triangle's centre of gravity is on the disc's
        // centre. Growing it by 0.06 also rounds the corners.
        c.Fill(Offset(Polygon(V(-0.22f, 0.38f), V(-0.22f, -0.38f), V(0.44f, 0f)), 0.06f), Color.White);
        return c.ToTexture(name);
    }

    public static Texture Lock(string name)
    {
        var c = new SpriteCanvas(128, 128);
        var shackle = Union(Arc(V(0, 0.22f), 0.36f, 0.17f, 0f, MathF.PI), Box(-0.36f, 0.1f, 0.085f, 0.14f), Box(0.36f, 0.1f, 0.085f, 0.14f));
        var body = Box(0, -0.42f, 0.62f, 0.46f, 0.14f);
        c.Fill(Offset(Union(shackle, body), 0.06f), Ink);
        c.Fill(shackle, Vertical(new Color(0.6f, 0.62f, 0.68f), new Color(0.9f, 0.92f, 0.96f), 0f, 0.6f));
        // Filled after the shackle, whose legs go down to y = −0.04, below the body's top at 0.04,
        // so the body hides their ends.
        c.Fill(body, Vertical(new Color(0.95f, 0.62f, 0.1f), new Color(1f, 0.85f, 0.35f), -0.9f, 0.05f));
        c.Fill(Union(Circle(0, -0.34f, 0.13f), Polygon(V(-0.07f, -0.36f), V(0.07f, -0.36f), V(0.1f, -0.66f), V(-0.1f, -0.66f))), Ink);
        c.Fill(Box(-0.4f, -0.2f, 0.08f, 0.16f, 0.06f), Shine);
        return c.ToTexture(name);
    }

    public static Texture Dot(string name)
    {
        var c = new SpriteCanvas(64, 64);
        c.Fill(Circle(0, 0, 0.95f), Color.White);
        return c.ToTexture(name);
    }

    /// <summary>A soft round glow: white, alpha falling smoothly from the centre to nothing at the edge.</summary>
    public static Texture SoftParticle(string name)
    {
        var c = new SpriteCanvas(64, 64);
        c.Fill(Circle(0, 0, 1f), p =>
        {
            // Held at 1 because the formula below climbs again outside the circle, where samples
            // of edge pixels may fall.
            float r = MathF.Min(p.Length(), 1f);
            // Both the value and the slope reach 0 at the edge, so no rim is seen: the alpha is 1
            // at the centre, 0.5625 at r = 0.5 and 0 at r = 1.
            float a = (1f - r * r) * (1f - r * r);
            return new Color(1f, 1f, 1f, a);
        });
        return c.ToTexture(name);
    }

    /// <summary>A white pointing hand (index finger up) with a dark outline, for the swipe hint.</summary>
    public static Texture SwipeHand(string name)
    {
        var c = new SpriteCanvas(256, 256);
        var index = Segment(-0.08f, -0.05f, -0.08f, 0.72f, 0.14f);
        var palm = Box(0.08f, -0.38f, 0.42f, 0.36f, 0.2f);
        var fingers = Union(Circle(0.14f, -0.06f, 0.14f), Circle(0.36f, -0.1f, 0.13f));
        var thumb = Segment(-0.3f, -0.42f, -0.5f, -0.12f, 0.13f);
        var wrist = Box(0.12f, -0.82f, 0.3f, 0.12f, 0.05f);
        var hand = Union(index, palm, fingers, thumb, wrist);
        // Grown from the whole hand, so the ink follows its silhouette only; the crease between
        // the curled fingers is drawn separately further down.
        c.Fill(Offset(hand, 0.07f), Ink);
        c.Fill(hand, Color.White);
        c.Fill(Segment(0.02f, -0.14f, 0.26f, -0.16f, 0.012f), new Color(0.7f, 0.7f, 0.75f));
        c.Fill(Box(-0.08f, 0.62f, 0.07f, 0.06f, 0.05f), new Color(0.88f, 0.88f, 0.92f));
        return c.ToTexture(name);
    }

    /// <summary>A white double-headed arrow, left and right, for the swipe hint.</summary>
    public static Texture SwipeArrows(string name)
    {
        var c = new SpriteCanvas(256, 128);
        // The shaft stops at ±1.2 while the heads' bases are at ±1.1, so its round ends are buried
        // in the heads.
        var shaft = Segment(-1.2f, 0, 1.2f, 0, 0.12f);
        var left = Polygon(V(-1.9f, 0), V(-1.1f, 0.55f), V(-1.1f, -0.55f));
        var right = Polygon(V(1.9f, 0), V(1.1f, -0.55f), V(1.1f, 0.55f));
        var arrow = Union(shaft, Offset(left, 0.06f), Offset(right, 0.06f));
        c.Fill(Offset(arrow, 0.08f), Ink.WithAlpha(0.8f));
        c.Fill(arrow, Color.White);
        return c.ToTexture(name);
    }

    public static Texture Check(string name)
    {
        var c = new SpriteCanvas(128, 128);
        c.Fill(Circle(0, 0, 0.94f), new Color(0.1f, 0.55f, 0.22f));
        c.Fill(Circle(0, 0, 0.86f), Vertical(new Color(0.16f, 0.7f, 0.3f), new Color(0.35f, 0.88f, 0.45f), -0.9f, 0.9f));
        c.Fill(Polyline(0.1f, V(-0.42f, 0.02f), V(-0.12f, -0.3f), V(0.45f, 0.34f)), Color.White);
        return c.ToTexture(name);
    }

    public static Texture Close(string name)
    {
        var c = new SpriteCanvas(128, 128);
        c.Fill(Circle(0, 0, 0.94f), new Color(0.6f, 0.08f, 0.1f));
        c.Fill(Circle(0, 0, 0.86f), Vertical(new Color(0.85f, 0.15f, 0.15f), new Color(1f, 0.4f, 0.38f), -0.9f, 0.9f));
        c.Fill(Union(Segment(-0.36f, -0.36f, 0.36f, 0.36f, 0.1f), Segment(-0.36f, 0.36f, 0.36f, -0.36f, 0.1f)), Color.White);
        return c.ToTexture(name);
    }

    public static Texture StarIcon(string name)
    {
        var c = new SpriteCanvas(128, 128);
        var star = Offset(Star(V(0, -0.04f), 0.86f, 0.4f), 0.04f);
        c.Fill(Offset(star, 0.05f), Ink);
        c.Fill(star, Vertical(new Color(1f, 0.62f, 0.05f), new Color(1f, 0.9f, 0.3f), -0.8f, 0.8f));
        // The box covers x from −1 to 0, so the highlight lies on the left half of a smaller star.
        c.Fill(Intersect(Star(V(0, -0.04f), 0.55f, 0.26f), Box(-0.5f, 0.2f, 0.5f, 0.6f)), Shine);
        return c.ToTexture(name);
    }

    /// <summary>A white gear with eight teeth and a hole.</summary>
    public static Texture Gear(string name)
    {
        var c = new SpriteCanvas(128, 128);
        // One tooth on the +x side, repeated every 45 degrees. It starts at x = 0.54, inside the
        // body's radius of 0.64, so it is joined to the gear.
        var teeth = Repeat(Box(0.74f, 0f, 0.2f, 0.15f, 0.05f), 8);
        // The hole is cut last, from body and teeth together, and stays transparent so that
        // whatever is behind the icon shows through.
        var gear = Subtract(Union(Circle(0, 0, 0.64f), teeth), Circle(0, 0, 0.27f));
        c.Fill(gear, Color.White);
        return c.ToTexture(name);
    }

    private static Sdf Speaker()
        => Union(Box(-0.5f, 0f, 0.16f, 0.22f, 0.04f), Offset(Polygon(V(-0.4f, 0.22f), V(0.02f, 0.56f), V(0.02f, -0.56f), V(-0.4f, -0.22f)), 0.03f));

    /// <summary>
    /// Both arcs are centred on the speaker's mouth at x = 0.02 and open about 40 degrees to either
    /// side of +x.
    /// </summary>
    private static Sdf Waves()
        => Union(Arc(V(0.02f, 0), 0.36f, 0.11f, -0.7f, 0.7f), Arc(V(0.02f, 0), 0.64f, 0.11f, -0.75f, 0.75f));

    private static Sdf Cross(Vector2 c, float size, float r)
        => Union(Segment(c - new Vector2(size, size), c + new Vector2(size, size), r), Segment(c + new Vector2(-size, size), c + new Vector2(size, -size), r));

    /// <summary>A white glyph with a diagonal bar through it, cut free with a thin gap.</summary>
    private static Sdf Struck(Sdf glyph)
    {
        var bar = Segment(-0.72f, 0.72f, 0.72f, -0.72f, 0.07f);
        // The widened bar is cut out before the real one is added; the other way round, the bar
        // would be erased too. The clear gap keeps the two apart although they share one colour.
        return Union(Subtract(glyph, Offset(bar, 0.08f)), bar);
    }

    public static Texture SoundOn(string name)
    {
        var c = new SpriteCanvas(128, 128);
        // Shifted left to balance the waves. The muted icon uses the same shift, so the speaker
        // does not jump when the two are swapped.
        c.Fill(Move(Union(Speaker(), Waves()), V(-0.05f, 0)), Color.White);
        return c.ToTexture(name);
    }

    public static Texture SoundOff(string name)
    {
        var c = new SpriteCanvas(128, 128);
        c.Fill(Move(Union(Speaker(), Cross(V(0.42f, 0), 0.2f, 0.075f)), V(-0.05f, 0)), Color.White);
        return c.ToTexture(name);
    }

    private static Sdf Notes()
    {
        // Each head is turned about its own centre, so the tilt does not move it. The right note
        // is 0.14 higher than the left in its head, stem and beam alike; keep the three in step.
        var heads = Union(Rotate(Ellipse(V(-0.38f, -0.48f), V(0.2f, 0.14f)), 0.35f, V(-0.38f, -0.48f)),
                          Rotate(Ellipse(V(0.38f, -0.34f), V(0.2f, 0.14f)), 0.35f, V(0.38f, -0.34f)));
        var stems = Union(Box(-0.22f, 0.05f, 0.05f, 0.52f), Box(0.54f, 0.19f, 0.05f, 0.52f));
        // The beam's upper corners match the outer top corners of the stems, (−0.27, 0.57) and
        // (0.59, 0.71).
        var beam = Polygon(V(-0.27f, 0.57f), V(0.59f, 0.71f), V(0.59f, 0.49f), V(-0.27f, 0.35f));
        return Union(heads, stems, beam);
    }

    public static Texture MusicOn(string name)
    {
        var c = new SpriteCanvas(128, 128);
        c.Fill(Notes(), Color.White);
        return c.ToTexture(name);
    }

    public static Texture MusicOff(string name)
    {
        var c = new SpriteCanvas(128, 128);
        c.Fill(Struck(Notes()), Color.White);
        return c.ToTexture(name);
    }

    /// <summary>
    /// Only the case's border is drawn, so the screen is transparent; the dot near the bottom is
    /// the button.
    /// </summary>
    private static Sdf Phone()
        => Union(Outline(Box(0, 0, 0.27f, 0.5f, 0.1f), 0.09f), Circle(0, -0.36f, 0.05f));

    /// <summary>
    /// The same two arcs on the right, around angle 0, and on the left, around π.
    /// </summary>
    private static Sdf Buzz()
        => Union(
            Arc(V(0, 0), 0.46f, 0.08f, -0.45f, 0.45f), Arc(V(0, 0), 0.46f, 0.08f, MathF.PI - 0.45f, MathF.PI + 0.45f),
            Arc(V(0, 0), 0.66f, 0.08f, -0.4f, 0.4f), Arc(V(0, 0), 0.66f, 0.08f, MathF.PI - 0.4f, MathF.PI + 0.4f));

    public static Texture VibrationOn(string name)
    {
        var c = new SpriteCanvas(128, 128);
        c.Fill(Union(Phone(), Buzz()), Color.White);
        return c.ToTexture(name);
    }

    public static Texture VibrationOff(string name)
    {
        var c = new SpriteCanvas(128, 128);
        // The shaking arcs are left out here, so the bar crosses the phone alone.
        c.Fill(Struck(Phone()), Color.White);
        return c.ToTexture(name);
    }

    /// <summary>A white rounded rectangle 96 × 96 with corners of 32 pixels (slice 32 pixels from each side to stretch it).</summary>
    public static Texture Panel(string name)
    {
        var c = new SpriteCanvas(96, 96);
        // A quarter of a pixel short of the canvas edge: one pixel is 2/96 of a unit, which gives
        // about 0.995.
        float edge = 1f - c.UnitsPerPixel * 0.25f;
        c.Fill(Box(0, 0, edge, edge, 32f * c.UnitsPerPixel), Color.White);
        return c.ToTexture(name);
    }

    /// <summary>A white capsule 256 × 32 for progress bars (stretch the middle, keep 16 pixels at each end).</summary>
    public static Texture BarFill(string name)
    {
        var c = new SpriteCanvas(256, 32);
        // Half the width in units. With half the height as 1, a pixel is 1/16 of a unit and this
        // comes to 8.
        float half = 128f * c.UnitsPerPixel;
        float r = 1f - c.UnitsPerPixel * 0.25f;
        // The end centres are one unit (16 pixels) in from the sides, at ±7, so each round cap
        // fits inside the 16 pixels that are kept unstretched.
        c.Fill(Segment(-half + 1f, 0, half - 1f, 0, r), Color.White);
        return c.ToTexture(name);
    }

    /// <summary>A white ring (for a joystick's base or a selection halo).</summary>
    public static Texture RingIcon(string name)
    {
        var c = new SpriteCanvas(128, 128);
        // The middle of the band is at 0.86 and its full width is 0.14, so it covers 0.79 to 0.93
        // and stays inside the canvas.
        c.Fill(Ring(V(0, 0), 0.86f, 0.14f), Color.White);
        return c.ToTexture(name);
    }

    /// <summary>A white triangle pointing down, for the win multiplier's pointer.</summary>
    public static Texture Pointer(string name)
    {
        var c = new SpriteCanvas(64, 64);
        var tri = Offset(Polygon(V(-0.62f, 0.62f), V(0.62f, 0.62f), V(0f, -0.7f)), 0.12f);
        c.Fill(tri, Color.White);
        return c.ToTexture(name);
    }

    /// <summary>An 8 × 8 black and white checkerboard 64 pixels square, for the finish line.</summary>
    public static Texture Checker(string name)
    {
        var c = new SpriteCanvas(64, 64);
        // Whole-number division gives the square's column and row, and an even sum is white: pixel
        // (7, 0) is white, (8, 0) dark and (8, 8) white again. Pixels are set directly, which
        // keeps the edges sharp.
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                c.SetPixel(x, y, ((x / 8) + (y / 8)) % 2 == 0 ? Color.White : new Color(0.1f, 0.1f, 0.12f));
        return c.ToTexture(name);
    }

    /// <summary>A white arrow going round clockwise, for retry controls.</summary>
    public static Texture Retry(string name)
    {
        var c = new SpriteCanvas(128, 128);
        const float r = 0.56f, end = 0.45f;
        // Runs from 0.45 radians round to 0.5 short of a full turn, leaving a gap on the right for
        // the arrowhead.
        var bow = Arc(V(0, 0), r, 0.2f, end, 2f * MathF.PI - 0.5f);
        // The head at the bow's open end, pointing on round the circle (clockwise).
        var at = V(MathF.Cos(end), MathF.Sin(end)) * r;
        // The circle's tangent in the direction of falling angle, which is clockwise with y up.
        var along = V(MathF.Sin(end), -MathF.Cos(end));
        var across = V(MathF.Cos(end), MathF.Sin(end));
        // The base lies 0.06 behind the bow's end so that the two overlap, and its half width of
        // 0.3 is three times the bow's, which makes it read as a head.
        var head = Polygon(at + across * 0.3f - along * 0.06f, at + along * 0.34f, at - across * 0.3f - along * 0.06f);
        c.Fill(Union(bow, Offset(head, 0.03f)), Color.White);
        return c.ToTexture(name);
    }

    /// <summary>A glazed donut broken in two, the halves leaning apart, for the fail panel.</summary>
    public static Texture BrokenDonut(string name)
    {
        var c = new SpriteCanvas(256, 256);
        var centre = V(0, 0.02f);
        var dough = Ring(centre, 0.52f, 0.5f);
        var glaze = Ring(centre, 0.52f, 0.34f);
        // A jagged crack from top to bottom; the part left of it is the left half.
        var left = Polygon(V(-2f, 2f), V(0.04f, 2f), V(0.04f, 0.8f), V(-0.09f, 0.64f), V(0.06f, 0.5f), V(-0.04f, 0.3f),
                           V(-0.04f, -0.3f), V(0.07f, -0.46f), V(-0.07f, -0.62f), V(0.04f, -0.8f), V(0.04f, -2f), V(-2f, -2f));
        // The halves pivot on a point below the donut, so the crack opens wider at the top than at
        // the bottom.
        var hinge = V(0, -0.9f);
        // The cut comes first, while shape and crack still share the same coordinates; then the
        // piece is pushed aside and tilted.
        Sdf Left(Sdf s) => Rotate(Move(Intersect(s, left), V(-0.05f, 0)), 0.12f, hinge);
        // Subtracts the very shape the left half keeps, so the two jagged edges match tooth for
        // tooth. The shift and the tilt are mirrored.
        Sdf Right(Sdf s) => Rotate(Move(Subtract(s, left), V(0.05f, 0)), -0.12f, hinge);
        var doughColour = Vertical(new Color(0.78f, 0.5f, 0.24f), new Color(0.95f, 0.72f, 0.42f), -0.8f, 0.8f);
        var glazeColour = Vertical(new Color(0.9f, 0.36f, 0.58f), new Color(1f, 0.62f, 0.78f), -0.7f, 0.7f);
        var sprinkles = Union(
            Segment(-0.52f, 0.22f, -0.4f, 0.3f, 0.035f), Segment(-0.3f, 0.48f, -0.18f, 0.44f, 0.035f),
            Segment(-0.56f, -0.2f, -0.5f, -0.32f, 0.035f), Segment(-0.22f, -0.52f, -0.1f, -0.5f, 0.035f),
            Segment(0.3f, 0.46f, 0.42f, 0.38f, 0.035f), Segment(0.52f, 0.1f, 0.54f, -0.04f, 0.035f),
            Segment(0.36f, -0.42f, 0.46f, -0.32f, 0.035f), Segment(0.16f, -0.56f, 0.26f, -0.6f, 0.035f));
        // One half is finished before the next begins, so the right half's outline lies over the
        // left half where they come close.
        foreach (var half in new Func<Sdf, Sdf>[] { Left, Right })
        {
            c.Fill(Offset(half(dough), 0.05f), Ink);
            c.Fill(half(dough), doughColour);
            c.Fill(half(glaze), glazeColour);
            // Clipped to the glaze before the split, so a sprinkle cannot hang over the glaze's
            // edge, and it moves along with its half.
            c.Fill(half(Intersect(sprinkles, glaze)), new Color(1f, 0.95f, 0.6f));
            // The arc lies wholly left of the crack, so the right half's pass adds nothing here.
            c.Fill(half(Arc(centre, 0.62f, 0.05f, 1.9f, 2.7f)), Shine);
        }
        return c.ToTexture(name);
    }

    /// <summary>The colour gate's sign: a white glazed donut, shaded in greys so a tint reads as its glaze.</summary>
    public static Texture GateSign(string name)
    {
        var c = new SpriteCanvas(128, 128);
        // Grey dough from radius 0.29 to 0.91. A tint multiplies the colours, so the dough comes
        // out as a darker shade of the glaze's colour.
        c.Fill(Ring(V(0, 0), 0.6f, 0.62f), new Color(0.72f, 0.72f, 0.74f));
        c.Fill(Ring(V(0, 0.02f), 0.6f, 0.5f), Color.White);
        c.Fill(Arc(V(0, 0.02f), 0.68f, 0.08f, 1.8f, 2.8f), new Color(1f, 1f, 1f, 0.9f));
        // A faint grey arc at the lower right of the hole gives the glaze some depth, which
        // remains visible under a tint.
        c.Fill(Arc(V(0, 0.02f), 0.5f, 0.05f, -1.3f, -0.4f), new Color(0.85f, 0.85f, 0.88f));
        return c.ToTexture(name);
    }
}
