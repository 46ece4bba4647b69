using System.Numerics;

namespace Frostling.Engine.Library;

/// <summary>
/// Track and finish objects made of primitives. Sizes are in world units for a track about ten
/// units wide and a donut one unit across; each object stands on y = 0 unless noted.
/// </summary>
internal static class TrackMeshes
{
    private static Matrix4x4 At(float x, float y, float z) => Matrix4x4.CreateTranslation(x, y, z);

    /// <summary>Turns a part built about the y axis so that axis becomes z (the part faces the camera).</summary>
    private static Matrix4x4 FacingZ(float x, float y, float z) => Matrix4x4.CreateRotationX(MathF.PI / 2f) * At(x, y, z);

    /// <summary>A gate frame 3 wide and 2.55 tall: two posts on feet and a beam across the top.</summary>
    public static Mesh GateArch(string name)
    {
        var b = new MeshBuilder();
        foreach (float x in new[] { -1.3f, 1.3f })
        {
            b.Append(Primitives.RoundedBox(new Vector3(0.3f, 2.3f, 0.3f), 0.08f), At(x, 1.15f, 0));
            b.Append(Primitives.RoundedBox(new Vector3(0.4f, 0.12f, 0.36f), 0.04f, 2), At(x, 0.06f, 0));
        }
        b.Append(Primitives.RoundedBox(new Vector3(3f, 0.4f, 0.36f), 0.1f), At(0, 2.35f, 0));
        return b.Build(name);
    }

    /// <summary>
    /// A press 3 wide and 3 tall: posts, a yellow housing on top, a piston and a toothed plate whose
    /// teeth end 1.35 above the track.
    /// </summary>
    public static Mesh Crusher(string name)
    {
        var steel = new Color(0.85f, 0.87f, 0.9f);
        var dark = new Color(0.35f, 0.37f, 0.42f);
        var yellow = new Color(1f, 0.8f, 0.2f);
        var b = new MeshBuilder();
        foreach (float x in new[] { -1.35f, 1.35f })
            b.Append(Primitives.RoundedBox(new Vector3(0.3f, 3f, 0.5f), 0.08f), At(x, 1.5f, 0), dark);
        b.Append(Primitives.RoundedBox(new Vector3(3f, 0.6f, 0.8f), 0.12f), At(0, 2.7f, 0), yellow);
        b.Append(Primitives.Cylinder(0.12f, 0.6f, 20), At(0, 2.1f, 0), steel);
        b.Append(Primitives.RoundedBox(new Vector3(2.3f, 0.3f, 0.7f), 0.05f), At(0, 1.75f, 0), dark);
        for (int i = 0; i < 7; i++)
        {
            float x = -0.9f + 0.3f * i;
            foreach (float z in new[] { -0.18f, 0.18f })
                b.Append(Primitives.ConeBetween(new Vector3(x, 1.6f, z), new Vector3(x, 1.35f, z), 0.1f, 12), Matrix4x4.Identity, steel);
        }
        return b.Build(name);
    }

    /// <summary>A circular saw 1 across, facing the camera (axis z), 18 teeth, with a hub.</summary>
    public static Mesh SawBlade(string name)
    {
        var outline = new List<Vector2>();
        const int teeth = 18;
        for (int i = 0; i < teeth; i++)
        {
            float a0 = MathF.PI * 2f * i / teeth;
            float step = MathF.PI * 2f / teeth;
            outline.Add(new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * 0.42f);
            outline.Add(new Vector2(MathF.Cos(a0 + step * 0.7f), MathF.Sin(a0 + step * 0.7f)) * 0.5f);
        }
        var b = new MeshBuilder();
        b.Append(Primitives.Prism(outline, 0.05f), Matrix4x4.Identity, new Color(0.86f, 0.88f, 0.92f));
        b.Append(Primitives.Cylinder(0.1f, 0.1f, 20), FacingZ(0, 0, 0), new Color(0.8f, 0.2f, 0.2f));
        return b.Build(name);
    }

    /// <summary>A jump ramp 1 wide and 1 long rising towards +z from the track to 0.5 high.</summary>
    public static Mesh Ramp(string name)
    {
        var b = new MeshBuilder();
        var p = new[]
        {
            new Vector3(-0.5f, 0, -0.5f), new Vector3(0.5f, 0, -0.5f), new Vector3(0.5f, 0, 0.5f), new Vector3(-0.5f, 0, 0.5f),
            new Vector3(-0.5f, 0.5f, 0.5f), new Vector3(0.5f, 0.5f, 0.5f),
        };
        void Flat(Vector3 n, params int[] corners)
        {
            int first = b.VertexCount;
            for (int i = 0; i < corners.Length; i++)
            {
                var c = p[corners[i]];
                b.Vertex(c, n, new Vector2(c.X + 0.5f, 0.5f - c.Z));
            }
            for (int i = 1; i + 1 < corners.Length; i++) b.Face(first, first + i, first + i + 1);
        }
        Flat(-Vector3.UnitY, 0, 1, 2, 3);
        Flat(Vector3.UnitZ, 3, 2, 5, 4);
        Flat(Vector3.Normalize(new Vector3(0, 2, -1)), 0, 1, 5, 4);
        Flat(Vector3.UnitX, 1, 2, 5);
        Flat(-Vector3.UnitX, 0, 3, 4);
        return b.Build(name);
    }

    /// <summary>
    /// The ring display of the finish: a gold ring 2.2 across facing the camera (axis z) with
    /// sixteen studs on its front where the donut slots sit. Centred on the origin.
    /// </summary>
    public static Mesh FaceRing(string name)
    {
        var b = new MeshBuilder();
        b.Append(Primitives.Torus(1f, 0.1f, 64, 12), FacingZ(0, 0, 0));
        for (int i = 0; i < 16; i++)
        {
            float a = MathF.PI * 2f * i / 16f;
            b.Append(Primitives.Sphere(0.065f, 12, 6), At(MathF.Cos(a), MathF.Sin(a), -0.09f), new Color(1f, 0.95f, 0.8f));
        }
        return b.Build(name);
    }

    /// <summary>A donut box without its lid: 1.2 square, 0.5 tall, open at the top, walls 0.05 thick.</summary>
    public static Mesh DonutBox(string name)
    {
        var b = new MeshBuilder();
        b.Append(Primitives.Box(new Vector3(1.2f, 0.05f, 1.2f)), At(0, 0.025f, 0));
        foreach (float z in new[] { -0.575f, 0.575f }) b.Append(Primitives.Box(new Vector3(1.2f, 0.5f, 0.05f)), At(0, 0.25f, z));
        foreach (float x in new[] { -0.575f, 0.575f }) b.Append(Primitives.Box(new Vector3(0.05f, 0.5f, 1.1f)), At(x, 0.25f, 0));
        return b.Build(name);
    }

    /// <summary>
    /// The lid of <see cref="DonutBox"/>, pivoted on its hinge: the origin is the back top edge, the
    /// lid reaches 1.24 towards −z with a lip hanging 0.1 at the front. Placed at (0, 0.5, 0.62) on
    /// the box it closes it; a positive rotation about x lifts the front and opens it.
    /// </summary>
    public static Mesh DonutBoxLid(string name)
    {
        var b = new MeshBuilder();
        b.Append(Primitives.Box(new Vector3(1.24f, 0.05f, 1.24f)), At(0, 0.025f, -0.62f));
        b.Append(Primitives.Box(new Vector3(1.24f, 0.1f, 0.04f)), At(0, -0.05f, -1.22f));
        return b.Build(name);
    }

    /// <summary>A bundle of green notes 0.6 × 0.14 × 0.3 with a paper band, lying on y = 0.</summary>
    public static Mesh CashBundle(string name)
    {
        var b = new MeshBuilder();
        b.Append(Primitives.RoundedBox(new Vector3(0.6f, 0.14f, 0.3f), 0.02f, 2), At(0, 0.08f, 0), new Color(0.45f, 0.78f, 0.4f));
        b.Append(Primitives.Box(new Vector3(0.14f, 0.16f, 0.32f)), At(0, 0.08f, 0), new Color(0.97f, 0.93f, 0.8f));
        return b.Build(name);
    }

    /// <summary>A horseshoe magnet 0.7 wide and tall, facing the camera, poles down, centred.</summary>
    public static Mesh Magnet(string name)
    {
        var red = new Color(0.92f, 0.16f, 0.16f);
        var silver = new Color(0.86f, 0.88f, 0.92f);
        var b = new MeshBuilder();
        // Revolve angles π..2π become the upper half once the y axis is turned onto z.
        b.Append(Primitives.Torus(0.25f, 0.1f, 24, 12, MathF.PI, MathF.PI * 2f), FacingZ(0, 0, 0), red);
        foreach (float x in new[] { -0.25f, 0.25f })
        {
            b.Append(Primitives.Cylinder(0.1f, 0.25f, 16), At(x, -0.125f, 0), red);
            b.Append(Primitives.Cylinder(0.1f, 0.1f, 16), At(x, -0.3f, 0), silver);
        }
        return b.Build(name);
    }

    /// <summary>A coin 1 across and 0.08 thick with bevelled rims, facing the camera (axis z).</summary>
    public static Mesh Coin(string name)
    {
        float r = 0.5f, h = 0.04f, bevel = 0.025f;
        var up = Vector2.Normalize(new Vector2(1, 1));
        var down = Vector2.Normalize(new Vector2(1, -1));
        var profile = new[]
        {
            new ProfilePoint(0, -h, new Vector2(0, -1), 0f),
            new ProfilePoint(r - bevel, -h, new Vector2(0, -1), 0.3f),
            new ProfilePoint(r - bevel, -h, down, 0.3f),
            new ProfilePoint(r, -h + bevel, down, 0.4f),
            new ProfilePoint(r, -h + bevel, new Vector2(1, 0), 0.4f),
            new ProfilePoint(r, h - bevel, new Vector2(1, 0), 0.6f),
            new ProfilePoint(r, h - bevel, up, 0.6f),
            new ProfilePoint(r - bevel, h, up, 0.7f),
            new ProfilePoint(r - bevel, h, new Vector2(0, 1), 0.7f),
            new ProfilePoint(0, h, new Vector2(0, 1), 1f),
        };
        return new MeshBuilder().Append(Primitives.Revolve(profile, 40), FacingZ(0, 0, 0)).Build(name);
    }
}
