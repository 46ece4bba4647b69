/*
 * Checks the library's built-in meshes as geometry: bounds, closed surfaces, winding, normals,
 * texture coordinates and volume, plus what single meshes need, such as a donut's open hole or a
 * hand standing on the ground. Documented holds the expected boxes, while AllMeshes walks the
 * library's own list for the rules that hold for every mesh. Winding is tested twice, by
 * projecting triangles onto a camera's screen and by cross products, with the signed volume as a
 * check on the whole solid. IsWatertight decides whether a surface is closed by matching the
 * directed edges of its triangles.
 */
using System.Numerics;
using Frostling.Engine.Library;

namespace Frostling.Engine.Tests.Assets;

public class BuiltinMeshTests
{
    /// <summary>The documented bounds of every mesh (min and max corner) and whether it is a closed solid.</summary>
    public static TheoryData<string, bool, float[], float[]> Documented => new()
    {
        { "Cube", true, new[] { -0.5f, -0.5f, -0.5f }, new[] { 0.5f, 0.5f, 0.5f } },
        { "Sphere", true, new[] { -0.5f, -0.5f, -0.5f }, new[] { 0.5f, 0.5f, 0.5f } },
        { "Cylinder", true, new[] { -0.5f, -0.5f, -0.5f }, new[] { 0.5f, 0.5f, 0.5f } },
        { "Cone", true, new[] { -0.5f, -0.5f, -0.5f }, new[] { 0.5f, 0.5f, 0.5f } },
        { "Capsule", true, new[] { -0.25f, -0.5f, -0.25f }, new[] { 0.25f, 0.5f, 0.25f } },
        { "Plane", false, new[] { -0.5f, 0f, -0.5f }, new[] { 0.5f, 0f, 0.5f } },
        { "RoundedCube", true, new[] { -0.5f, -0.5f, -0.5f }, new[] { 0.5f, 0.5f, 0.5f } },
        { "RoundedPanel", true, new[] { -0.5f, -0.5f, -0.1f }, new[] { 0.5f, 0.5f, 0.1f } },
        { "Donut", true, new[] { -0.5f, -0.5f, -0.153f }, new[] { 0.5f, 0.5f, 0.153f } },
        { "DonutCrushed", true, new[] { -0.55f, -0.52f, -0.1f }, new[] { 0.55f, 0.54f, 0.1f } },
        { "HandBack", true, new[] { -0.17f, -0.3f, -0.17f }, new[] { 0.17f, 0.06f, 0.17f } },
        { "GateArch", true, new[] { -1.5f, 0f, -0.18f }, new[] { 1.5f, 2.55f, 0.18f } },
        { "Crusher", true, new[] { -1.5f, 0f, -0.4f }, new[] { 1.5f, 3f, 0.4f } },
        { "SawBlade", true, new[] { -0.5f, -0.5f, -0.05f }, new[] { 0.5f, 0.5f, 0.05f } },
        { "Ramp", true, new[] { -0.5f, 0f, -0.5f }, new[] { 0.5f, 0.5f, 0.5f } },
        { "FaceRing", true, new[] { -1.1f, -1.1f, -0.155f }, new[] { 1.1f, 1.1f, 0.1f } },
        { "DonutBox", true, new[] { -0.6f, 0f, -0.6f }, new[] { 0.6f, 0.5f, 0.6f } },
        { "DonutBoxLid", true, new[] { -0.62f, -0.1f, -1.24f }, new[] { 0.62f, 0.05f, 0f } },
        { "CashBundle", true, new[] { -0.3f, 0f, -0.16f }, new[] { 0.3f, 0.16f, 0.16f } },
        { "Magnet", true, new[] { -0.35f, -0.35f, -0.1f }, new[] { 0.35f, 0.35f, 0.1f } },
        { "Coin", true, new[] { -0.5f, -0.5f, -0.04f }, new[] { 0.5f, 0.5f, 0.04f } },
    };

    /// <summary>Every mesh of the library with whether it is closed (every one but the plane and the icing cap).</summary>
    public static TheoryData<string, bool> AllMeshes()
    {
        var data = new TheoryData<string, bool>();
        // Names come from the library's list, so a mesh added there is tested without a change
        // here. It is expected to be closed unless its name is in this pattern.
        foreach (var name in BuiltinAssets.Meshes.All) data.Add(name, name is not ("Plane" or "DonutIcing"));
        return data;
    }

    private static Mesh Get(string name) => LibraryFixture.Registry.Get<Mesh>(name);

    [Theory]
    [MemberData(nameof(Documented))]
    public void Bounds_are_as_documented(string name, bool closed, float[] min, float[] max)
    {
        var mesh = Get(name);
        var lo = new Vector3(min[0], min[1], min[2]);
        var hi = new Vector3(max[0], max[1], max[2]);
        var (centre, size) = mesh.Bounds;
        AssertClose((lo + hi) / 2f, centre, 0.012f, $"{name} centre");
        AssertClose(hi - lo, size, 0.012f, $"{name} size");
        // The comparison works both ways: a solid with a gap fails, and so does a mesh listed as
        // open that turns out closed.
        Assert.Equal(closed, IsWatertight(mesh));
    }

    [Theory]
    [MemberData(nameof(AllMeshes))]
    public void Vertices_are_well_formed(string name, bool closed)
    {
        // The rows of AllMeshes carry two values, so the method has to accept both, though only
        // the name matters here.
        _ = closed;
        var mesh = Get(name);
        Assert.InRange(mesh.TriangleCount, 2, 5200);
        Assert.All(mesh.Indices, i => Assert.InRange(i, 0, mesh.VertexCount - 1));
        // Unit length matters to the winding tests too, which add up the three corner normals and
        // would let a longer one outweigh the others.
        Assert.All(mesh.Normals, n => Assert.InRange(n.Length(), 0.999f, 1.001f));
        Assert.All(mesh.Uvs, uv => Assert.True(uv.X is >= 0f and <= 1f && uv.Y is >= 0f and <= 1f, $"{name}: uv {uv}"));
        Assert.All(mesh.Positions, p => Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z)));
    }

    /// <summary>
    /// The winding contract, checked the way a renderer sees it: an engine camera looking at each
    /// triangle from outside (along the triangle's vertex normals) must see its corners
    /// counter-clockwise on screen.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllMeshes))]
    public void Every_triangle_is_counter_clockwise_seen_from_outside(string name, bool closed)
    {
        _ = closed;
        var mesh = Get(name);
        int wrong = 0;
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            int ia = mesh.Indices[t], ib = mesh.Indices[t + 1], ic = mesh.Indices[t + 2];
            // The sum of the corner normals serves as the outward direction. It is not normalised,
            // which is why the test on the next line scales by its length.
            var outside = mesh.Normals[ia] + mesh.Normals[ib] + mesh.Normals[ic];
            // The camera looks against the outward direction. When that lies within about 26
            // degrees of vertical (cosine 0.9), the up hint changes from Y to Z, because a hint
            // parallel to the view leaves the camera's right axis undefined.
            var camera = Rotation.LookRotation(-outside, MathF.Abs(outside.Y) < 0.9f * outside.Length() ? Vector3.UnitY : Vector3.UnitZ);
            var right = camera.Rotate(Vector3.UnitX);
            var up = camera.Rotate(Vector3.UnitY);
            // A flat projection onto the camera's right and up axes. The camera needs no position,
            // since only differences between corners enter the area.
            Vector2 Screen(Vector3 p) => new(Vector3.Dot(p, right), Vector3.Dot(p, up));
            Vector2 a = Screen(mesh.Positions[ia]), b = Screen(mesh.Positions[ib]), c = Screen(mesh.Positions[ic]);
            // Twice the signed area on screen, positive for counter-clockwise corners: (0,0),
            // (1,0), (0,1) gives 1, and swapping the last two gives -1.
            float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            // Tiny triangles (poles, seams) carry no meaningful orientation.
            if (MathF.Abs(area) < 1e-9f) continue;
            if (area < 0) wrong++;
        }
        Assert.Equal(0, wrong);
    }

    [Theory]
    [MemberData(nameof(AllMeshes))]
    public void Face_normals_by_the_stated_rule_agree_with_the_vertex_normals(string name, bool closed)
    {
        var mesh = Get(name);
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            int ia = mesh.Indices[t], ib = mesh.Indices[t + 1], ic = mesh.Indices[t + 2];
            var pa = mesh.Positions[ia];
            var pb = mesh.Positions[ib];
            var pc = mesh.Positions[ic];
            // Worked example: corners (0,0,0), (1,0,0), (0,1,0) look counter-clockwise to a camera
            // looking along +z, and their cross product is (0,0,1). The normals facing that camera
            // sum to (0,0,-3), so the dot product is -3 and the triangle passes.
            var rightHanded = Vector3.Cross(pb - pa, pc - pa);
            // The cross product's length is twice the area, so this skips triangles whose doubled
            // area is below 1e-9, the same limit as in the screen test. Their direction is mostly
            // rounding noise.
            if (rightHanded.LengthSquared() < 1e-18f) continue;
            var vertexNormals = mesh.Normals[ia] + mesh.Normals[ib] + mesh.Normals[ic];
            // Left-handed axes: cross(b − a, c − a) of a front face points inwards.
            Assert.True(Vector3.Dot(rightHanded, vertexNormals) < 0, $"{name}: triangle {t / 3} faces inwards");
        }
        // The loop only compares winding with normals, so a mesh with both reversed would get
        // through it. Reversing every triangle flips the sign of the volume, which exposes that
        // case. An open mesh encloses no volume, so it is left out.
        if (closed) Assert.True(MeshWinding.SignedVolume(mesh) > 0, $"{name}: signed volume {MeshWinding.SignedVolume(mesh)}");
    }

    /// <summary>Volumes of the shapes whose volume has a formula: catches a wrong scale or a missing or doubled part.</summary>
    [Theory]
    [InlineData("Cube", 1f)]
    [InlineData("Sphere", MathF.PI / 6f)]
    [InlineData("Cylinder", MathF.PI / 4f)]
    [InlineData("Cone", MathF.PI / 12f)]
    [InlineData("Capsule", MathF.PI * 0.0625f * 0.5f + 4f / 3f * MathF.PI * 0.015625f)]
    [InlineData("Donut", 2f * MathF.PI * MathF.PI * 0.32f * 0.18f * 0.153f)]
    [InlineData("Ramp", 0.25f)]
    public void Solid_volume_matches_its_formula(string name, float volume)
        => Assert.InRange(MeshWinding.SignedVolume(Get(name)), volume * 0.96f, volume * 1.005f);

    [Fact]
    public void Plane_faces_up_and_the_donut_shows_its_hole_to_the_camera()
    {
        Assert.All(Get("Plane").Normals, n => AssertClose(Vector3.UnitY, n, 1e-5f, "plane normal"));
        var donut = Get("Donut");
        // Axis along z: a camera looking along +z sees the hole, so the centre is empty ...
        Assert.True(donut.Bounds.Size.Z < 0.35f * donut.Bounds.Size.X);
        // The volume formula for Donut uses a ring radius of 0.32 and a tube half-width of 0.18,
        // which puts the inner edge at 0.14. The limit of 0.13 stays just inside that.
        Assert.DoesNotContain(donut.Positions, p => new Vector2(p.X, p.Y).Length() < 0.13f);
        // ... and the side facing that camera (−z) points its normals back at it.
        var front = donut.Positions.Select((p, i) => (p, n: donut.Normals[i])).Where(v => v.p.Z < -0.15f).ToList();
        // Assert.All passes on an empty list, so the next check would prove nothing if no vertex
        // reached the front.
        Assert.NotEmpty(front);
        Assert.All(front, v => Assert.True(v.n.Z < -0.9f));
    }

    [Fact]
    public void A_crumb_is_a_small_closed_lump()
    {
        var crumb = Get("Crumb");
        // Distances are measured from the origin, so this limits the size and also keeps the lump
        // centred: one moved aside would push vertices out of range.
        Assert.All(crumb.Positions, p => Assert.InRange(p.Length(), 0.03f, 0.061f));
        Assert.True(IsWatertight(crumb));
    }

    [Theory]
    [InlineData(0, "DonutHeart")]
    [InlineData(1, "DonutOval")]
    [InlineData(2, "DonutStar")]
    [InlineData(3, "DonutFlower")]
    [InlineData(4, "DonutSquare")]
    [InlineData(5, "Donut")]
    public void Each_shape_code_names_a_ring_one_wide_lying_in_the_picture_plane(int code, string mesh)
    {
        var shape = Get(BuiltinAssets.Meshes.Shape(code));
        // Same compares references, so the shape code must lead to the very object the registry
        // returns for the mesh name, and the registry must return one instance per name. An equal
        // copy would fail.
        Assert.Same(Get(mesh), shape);
        var (centre, size) = shape.Bounds;
        AssertClose(Vector3.Zero, centre, 0.01f, mesh);
        Assert.InRange(size.X, 0.995f, 1.005f);
        Assert.InRange(size.Y, 0.75f, 1.005f);
        Assert.InRange(size.Z, 0.15f, 0.32f);
        // A ring: no vertex near the middle of the hole.
        Assert.DoesNotContain(shape.Positions, p => new Vector2(p.X, p.Y).Length() < 0.08f);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Hands_stand_on_the_ground_fingers_up_within_their_box(int code)
    {
        var hand = Get(BuiltinAssets.Meshes.Hand(code));
        // Takes the smallest value on each axis separately, so the result is a corner of the
        // bounding box and need not be a vertex.
        var min = hand.Positions.Aggregate(Vector3.Min);
        var max = hand.Positions.Aggregate(Vector3.Max);
        Assert.InRange(min.Y, -0.001f, 0.02f);
        Assert.InRange(max.Y, 0.95f, 1.15f);
        // Each range limits an extent from both sides, so a hand must fill its box as well as stay
        // inside it.
        Assert.InRange(min.X, -0.5f, -0.3f);
        Assert.InRange(max.X, 0.25f, 0.5f);
        Assert.InRange(min.Z, -0.3f, -0.1f);
        Assert.InRange(max.Z, 0.1f, 0.3f);
        // The colour comparison of the six hands reads Colors without a null check and depends on
        // this.
        Assert.NotNull(hand.Colors);
        Assert.True(IsWatertight(hand));
    }

    [Fact]
    public void The_six_hands_differ_at_a_glance()
    {
        // Their main colours (mean vertex colour) are far apart, pair by pair.
        var means = Enumerable.Range(0, 6).Select(c =>
        {
            var colors = Get(BuiltinAssets.Meshes.Hand(c)).Colors!;
            // The mean runs over vertices, not surface area, so finely divided parts of a hand
            // weigh more.
            return new Vector3(colors.Average(k => k.R), colors.Average(k => k.G), colors.Average(k => k.B));
        }).ToArray();
        for (int a = 0; a < 6; a++)
            for (int b = a + 1; b < 6; b++)
                Assert.True(Vector3.Distance(means[a], means[b]) > 0.1f, $"hands {a} and {b} look alike");
    }

    /// <summary>
    /// Compares the straight-line distance, not each axis: errors of 0.01 on both x and y make
    /// 0.014 and fail a tolerance of 0.012. A NaN distance fails as well, because the comparison is
    /// then false.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance, string what)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"{what}: expected {expected}, got {actual}");

    /// <summary>
    /// Closed and consistently wound: with vertices welded by position, every edge a→b of a triangle
    /// is met by exactly as many edges b→a of its neighbours (seams and poles included).
    /// </summary>
    private static bool IsWatertight(Mesh mesh)
    {
        var ids = new Dictionary<(long, long, long), int>();
        int Id(Vector3 p)
        {
            // Rounds to a grid of 0.00001, so 0.5 and 0.500002 both become 50000 and weld. Without
            // welding, a cube whose faces have their own corners would seem open along every edge.
            var key = ((long)MathF.Round(p.X * 1e5f), (long)MathF.Round(p.Y * 1e5f), (long)MathF.Round(p.Z * 1e5f));
            // The count is read before the entry is added, so ids run 0, 1, 2 and so on.
            if (!ids.TryGetValue(key, out int id)) ids[key] = id = ids.Count;
            return id;
        }
        var welded = mesh.Positions.Select(Id).ToArray();
        var edges = new Dictionary<(int, int), int>();
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            for (int e = 0; e < 3; e++)
            {
                int a = welded[mesh.Indices[t + e]], b = welded[mesh.Indices[t + (e + 1) % 3]];
                // At a pole two corners can weld into one. The triangle's other two edges then run
                // a→c and c→a and cancel each other, so dropping the collapsed edge keeps the
                // balance.
                if (a == b) continue;
                // Edges are counted, not just recorded, because several triangles may share one,
                // for instance where two parts touch.
                edges[(a, b)] = edges.GetValueOrDefault((a, b)) + 1;
            }
        }
        // A missing opposite edge reads as 0 and never equals a count of 1 or more. For triangles
        // (0,1,2) and (0,2,3), the shared edge 0–2 balances but 0→1 has no partner, so the result
        // is false.
        return edges.All(kv => edges.GetValueOrDefault((kv.Key.Item2, kv.Key.Item1)) == kv.Value);
    }
}
