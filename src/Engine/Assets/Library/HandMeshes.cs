/*
 * Builds six vertex-coloured hand meshes, and one uncoloured sleeve, out of simple solids. A hand
 * code selects a private builder, which appends solids to its own MeshBuilder, each with a placing
 * matrix and a colour, and then turns the lot into one mesh under the given name. The solids are
 * sunk into one another rather than stitched together, so after moving one, check that it still
 * overlaps its neighbours. Nothing is kept between calls; the mitt also borrows the heart curve of
 * the donut shapes.
 */
using System.Numerics;

namespace Frostling.Engine.Library;

/// <summary>
/// The six hands, by hand code (the value stored under "Hand"): 0 cartoon glove, 1 robot hand,
/// 2 monster claw, 3 oven mitt, 4 cat paw, 5 the plain hand every player owns.
/// <para>
/// Every hand stands with its wrist at y = 0, fingers up (+y), palm facing +z (pushing the donuts
/// ahead) and its back facing −z, towards the following camera; the thumb is on the −x side. Each is
/// about 1.1 tall and 0.8 wide. The colours are vertex colours: draw a hand with a white material
/// (the library's "Hand_N" materials, which only set the gloss).
/// </para>
/// </summary>
internal static class HandMeshes
{
    /// <summary>
    /// A code outside 0 to 5 throws instead of falling back to the plain hand, so a bad value stops
    /// here and not later when the hand is drawn.
    /// </summary>
    public static Mesh Build(int code, string name) => code switch
    {
        0 => Glove(name),
        1 => Robot(name),
        2 => Claw(name),
        3 => Mitt(name),
        4 => Paw(name),
        5 => Plain(name),
        _ => throw new ArgumentOutOfRangeException(nameof(code)),
    };

    private static Matrix4x4 At(Vector3 p) => Matrix4x4.CreateTranslation(p);

    /// <summary>
    /// Scaling comes first, while the part is still centred on the origin. In the other order the
    /// offset would be scaled too and the part would land in the wrong place.
    /// </summary>
    private static Matrix4x4 At(Vector3 p, Vector3 scale) => Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(p);

    /// <summary>
    /// The quarter turn about x carries +y to +z, so a cylinder built upright ends up facing the
    /// front and back of the hand.
    /// </summary>
    private static Matrix4x4 AlongZ(Vector3 p) => Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(p);

    /// <summary>A finger: a capsule from its root up to a rounded tip at the given height.</summary>
    private static MeshBuilder Finger(float x, float root, float tip, float radius, float lean = 0f)
        => Primitives.CapsuleBetween(new Vector3(x, root, 0), new Vector3(x + lean, tip - radius, 0), radius);

    private static Mesh Plain(string name)
    {
        var skin = new Color(1f, 0.80f, 0.66f);
        var nail = new Color(1f, 0.91f, 0.89f);
        var b = new MeshBuilder();
        // The lower end's centre is one radius up (0.14), so the rounded wrist just touches y = 0.
        b.Append(Primitives.CapsuleBetween(new Vector3(0, 0.14f, 0), new Vector3(0, 0.3f, 0), 0.14f), Matrix4x4.Identity, skin);
        b.Append(Primitives.RoundedBox(new Vector3(0.56f, 0.5f, 0.22f), 0.1f), At(new Vector3(0, 0.42f, 0)), skin);
        float[] xs = { -0.19f, -0.065f, 0.065f, 0.19f };
        float[] tips = { 1.0f, 1.07f, 1.03f, 0.93f };
        float[] leans = { -0.03f, -0.01f, 0.01f, 0.035f };
        // The three arrays run in parallel, one entry per finger from the thumb side outwards; a
        // finger added to one must be added to the others and to the loop's limit.
        for (int i = 0; i < 4; i++)
        {
            b.Append(Finger(xs[i], 0.6f, tips[i], 0.066f, leans[i]), Matrix4x4.Identity, skin);
            // The nail follows its finger's lean and sits on the back (−z). For the first finger
            // that is x = −0.19 − 0.03 = −0.22 and y = 1.0 − 0.075 = 0.925.
            b.Append(Primitives.Sphere(1f, 12, 6), At(new Vector3(xs[i] + leans[i], tips[i] - 0.075f, -0.05f), new Vector3(0.048f, 0.055f, 0.022f)), nail);
        }
        b.Append(Primitives.CapsuleBetween(new Vector3(-0.22f, 0.32f, -0.01f), new Vector3(-0.4f, 0.56f, -0.02f), 0.075f), Matrix4x4.Identity, skin);
        return b.Build(name);
    }

    private static Mesh Glove(string name)
    {
        var white = new Color(0.98f, 0.98f, 0.98f);
        var cuff = new Color(0.9f, 0.91f, 0.95f);
        var stitch = new Color(0.25f, 0.25f, 0.32f);
        var b = new MeshBuilder();
        // A cylinder is centred on its own middle, so raising it by half its height (0.12 of 0.24)
        // puts its foot at y = 0.
        b.Append(Primitives.Cylinder(0.15f, 0.24f, 24), At(new Vector3(0, 0.12f, 0)), cuff);
        b.Append(Primitives.Torus(0.17f, 0.075f, 28, 12), At(new Vector3(0, 0.14f, 0)), cuff);
        b.Append(Primitives.RoundedBox(new Vector3(0.52f, 0.46f, 0.24f), 0.12f), At(new Vector3(0, 0.44f, 0)), white);
        float[] xs = { -0.155f, 0f, 0.155f };
        float[] tips = { 1.0f, 1.06f, 0.98f };
        // The lean grows with the distance from the middle, so the fingers fan out: ∓0.031 at x =
        // ∓0.155 and none at the centre.
        for (int i = 0; i < 3; i++) b.Append(Finger(xs[i], 0.62f, tips[i], 0.085f, xs[i] * 0.2f), Matrix4x4.Identity, white);
        b.Append(Primitives.CapsuleBetween(new Vector3(-0.2f, 0.36f, 0), new Vector3(-0.4f, 0.58f, -0.01f), 0.09f), Matrix4x4.Identity, white);
        // Three stitched lines on the back, as on a cartoon glove.
        foreach (float x in new[] { -0.11f, 0f, 0.11f })
            b.Append(Primitives.CapsuleBetween(new Vector3(x, 0.38f, -0.116f), new Vector3(x, 0.56f, -0.116f), 0.014f, 8, 3), Matrix4x4.Identity, stitch);
        return b.Build(name);
    }

    private static Mesh Robot(string name)
    {
        var metal = new Color(0.62f, 0.66f, 0.72f);
        var dark = new Color(0.26f, 0.28f, 0.33f);
        var glow = new Color(0.3f, 0.9f, 1f);
        var b = new MeshBuilder();
        b.Append(Primitives.Cylinder(0.13f, 0.26f, 24), At(new Vector3(0, 0.13f, 0)), dark);
        b.Append(Primitives.Torus(0.135f, 0.025f, 24, 8), At(new Vector3(0, 0.08f, 0)), metal);
        b.Append(Primitives.RoundedBox(new Vector3(0.54f, 0.44f, 0.2f), 0.04f), At(new Vector3(0, 0.46f, 0)), metal);
        // The glowing disc is centred on the palm's back face (0.2 deep, so z = −0.1): half of its
        // 0.03 thickness is buried and half stands out.
        b.Append(Primitives.Cylinder(0.1f, 0.03f, 24), AlongZ(new Vector3(0, 0.46f, -0.1f)), glow);
        float[] xs = { -0.19f, -0.063f, 0.063f, 0.19f };
        float[] lengths = { 0.15f, 0.17f, 0.16f, 0.13f };
        for (int i = 0; i < 4; i++)
        {
            // Height of the next joint. Each finger stacks joint and bone twice, starting just
            // above the palm's top edge at 0.68.
            float y = 0.7f;
            for (int seg = 0; seg < 2; seg++)
            {
                b.Append(Primitives.Sphere(0.05f, 12, 6), At(new Vector3(xs[i], y, 0)), dark);
                // The outer bone is 0.02 shorter than the inner one.
                float len = lengths[i] - seg * 0.02f;
                b.Append(Primitives.RoundedBox(new Vector3(0.095f, len, 0.1f), 0.025f, 1), At(new Vector3(xs[i], y + 0.03f + len / 2f, 0)), metal);
                // Steps over the bone and a 0.03 gap at both ends, which the joint balls fill.
                // With a length of 0.15 the first bone spans 0.73 to 0.88 and the second joint
                // sits at 0.91.
                y += len + 0.06f;
            }
        }
        var thumbDir = Vector3.Normalize(new Vector3(-0.6f, 0.8f, 0));
        // A positive turn about z swings +y towards −x, whereas Atan2(x, y) is negative for a
        // direction on that side; hence the sign change. Here it gives about 0.64 radians, taking
        // (0, 1) to (−0.6, 0.8).
        var thumbRot = Matrix4x4.CreateRotationZ(MathF.Atan2(thumbDir.X, thumbDir.Y) * -1f);
        var knuckle = new Vector3(-0.28f, 0.4f, 0);
        b.Append(Primitives.Sphere(0.055f, 12, 6), At(knuckle), dark);
        // Turned about its own centre first, then moved out along the thumb. The box is 0.2 long
        // and centred 0.14 out, so it starts 0.04 from the knuckle's centre, inside the ball.
        b.Append(Primitives.RoundedBox(new Vector3(0.1f, 0.2f, 0.1f), 0.025f, 2), thumbRot * At(knuckle + thumbDir * 0.14f), metal);
        return b.Build(name);
    }

    private static Mesh Claw(string name)
    {
        var skin = new Color(0.45f, 0.74f, 0.32f);
        var spot = new Color(0.3f, 0.55f, 0.24f);
        var horn = new Color(0.98f, 0.95f, 0.83f);
        var b = new MeshBuilder();
        b.Append(Primitives.CapsuleBetween(new Vector3(0, 0.15f, 0), new Vector3(0, 0.3f, 0), 0.15f), Matrix4x4.Identity, skin);
        b.Append(Primitives.RoundedBox(new Vector3(0.56f, 0.5f, 0.28f), 0.13f), At(new Vector3(0, 0.44f, 0)), skin);
        float[] xs = { -0.17f, 0f, 0.17f };
        float[] tops = { 0.8f, 0.84f, 0.79f };
        for (int i = 0; i < 3; i++)
        {
            b.Append(Finger(xs[i], 0.6f, tops[i] + 0.09f, 0.095f, xs[i] * 0.15f), Matrix4x4.Identity, skin);
            // The factor 1.15 matches the finger's lean of 0.15 times x, so the horn starts on the
            // finger's axis. It begins 0.07 below the fingertip, which hides its base.
            var root = new Vector3(xs[i] * 1.15f, tops[i] + 0.02f, 0);
            b.Append(Primitives.ConeBetween(root, root + new Vector3(xs[i] * 0.2f, 0.22f, 0.09f), 0.07f), Matrix4x4.Identity, horn);
        }
        b.Append(Primitives.CapsuleBetween(new Vector3(-0.22f, 0.34f, 0), new Vector3(-0.38f, 0.52f, 0), 0.09f), Matrix4x4.Identity, skin);
        var thumbTip = new Vector3(-0.42f, 0.58f, 0);
        b.Append(Primitives.ConeBetween(thumbTip, thumbTip + new Vector3(-0.05f, 0.17f, 0.06f), 0.065f), Matrix4x4.Identity, horn);
        // Each spot is x, y and radius. The palm's back lies at z = −0.14, so these flattened
        // balls, centred at −0.135, show only as shallow bumps.
        foreach (var (x, y, r) in new[] { (-0.12f, 0.5f, 0.05f), (0.1f, 0.38f, 0.065f), (0.14f, 0.56f, 0.035f) })
            b.Append(Primitives.Sphere(1f, 12, 6), At(new Vector3(x, y, -0.135f), new Vector3(r, r, 0.02f)), spot);
        return b.Build(name);
    }

    private static Mesh Mitt(string name)
    {
        var cloth = new Color(0.87f, 0.2f, 0.22f);
        var cuff = new Color(0.98f, 0.94f, 0.86f);
        var patch = new Color(1f, 0.86f, 0.89f);
        var b = new MeshBuilder();
        b.Append(Primitives.Capsule(0.29f, 0.82f, 28, 10), At(new Vector3(0, 0.6f, 0), new Vector3(1f, 1f, 0.45f)), cloth);
        // The turn leans the thumb's top towards −x by about 43 degrees. The scale after it only
        // thins z, which a turn about z leaves alone, so the thumb is not skewed.
        b.Append(Primitives.Capsule(0.1f, 0.42f, 16, 6), Matrix4x4.CreateRotationZ(0.75f) * At(new Vector3(-0.32f, 0.5f, 0), new Vector3(1f, 1f, 0.7f)), cloth);
        b.Append(Primitives.RoundedBox(new Vector3(0.64f, 0.2f, 0.32f), 0.08f), At(new Vector3(0, 0.1f, 0)), cuff);
        // A little heart patch on the back.
        var heart = DonutShapes.ByCode(0).Curve.Select(p => p * 0.22f).ToArray();
        // The cloth capsule's half depth is 0.29 × 0.45, about 0.13, so the patch lies at the
        // surface of the back.
        b.Append(Primitives.Prism(heart, 0.02f), At(new Vector3(0.02f, 0.62f, -0.13f)), patch);
        return b.Build(name);
    }

    private static Mesh Paw(string name)
    {
        var fur = new Color(0.96f, 0.63f, 0.3f);
        var bean = new Color(1f, 0.62f, 0.7f);
        var b = new MeshBuilder();
        b.Append(Primitives.CapsuleBetween(new Vector3(0, 0.15f, 0), new Vector3(0, 0.3f, 0), 0.15f), Matrix4x4.Identity, fur);
        b.Append(Primitives.Sphere(1f, 28, 14), At(new Vector3(0, 0.48f, 0), new Vector3(0.32f, 0.3f, 0.17f)), fur);
        var toes = new[] { new Vector3(-0.23f, 0.78f, 0), new Vector3(-0.08f, 0.87f, 0), new Vector3(0.08f, 0.87f, 0), new Vector3(0.23f, 0.78f, 0) };
        foreach (var t in toes)
        {
            b.Append(Primitives.Sphere(1f, 20, 10), At(t, new Vector3(0.105f, 0.115f, 0.085f)), fur);
            // The beans are shifted towards +z, the palm side, so the following camera sees plain
            // fur on the back.
            b.Append(Primitives.Sphere(1f, 12, 6), At(t + new Vector3(0, 0.0f, 0.07f), new Vector3(0.055f, 0.06f, 0.025f)), bean);
        }
        b.Append(Primitives.Sphere(1f, 16, 8), At(new Vector3(0, 0.44f, 0.15f), new Vector3(0.17f, 0.13f, 0.04f)), bean);
        return b.Build(name);
    }

    /// <summary>The sleeve behind the wrist that every hand shares; it takes the per-hand back colour.</summary>
    public static Mesh Back(string name)
    {
        float r = 0.17f, bevel = 0.05f;
        // The outline is listed from the axis at the bottom, out and up the side, and back to the
        // axis at the top, which closes both ends once it is revolved. The last value of each
        // point climbs from 0 to 1 along the way and must keep rising.
        var profile = new List<ProfilePoint> { new(0, -0.3f, new Vector2(0, -1), 0f) };
        // Lower bevel, a quarter circle: the normal turns from straight down to straight out while
        // the point goes from (0.12, −0.3) to (0.17, −0.25).
        for (int k = 0; k <= 4; k++)
        {
            float a = MathF.PI / 2f * k / 4f;
            var n = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            profile.Add(new ProfilePoint(r - bevel + bevel * n.X, -0.3f + bevel + bevel * n.Y, n, 0.1f + 0.05f * k / 4f));
        }
        // Upper bevel, from (0.17, 0.01) to (0.12, 0.06). Both bevels meet the wall with a
        // sideways normal, so the straight side between them shades evenly.
        for (int k = 0; k <= 4; k++)
        {
            float a = MathF.PI / 2f * k / 4f;
            var n = new Vector2(MathF.Cos(a), MathF.Sin(a));
            profile.Add(new ProfilePoint(r - bevel + bevel * n.X, 0.06f - bevel + bevel * n.Y, n, 0.85f + 0.05f * k / 4f));
        }
        // The top lies 0.06 above the hands' wrist line at y = 0, so the sleeve overlaps the wrist
        // and leaves no gap.
        profile.Add(new ProfilePoint(0, 0.06f, new Vector2(0, 1), 1f));
        return Primitives.Revolve(profile, 28).Build(name);
    }
}
