using System.Numerics;
using Frostling.Engine.Library;

namespace Frostling.Engine.Tests.Assets;

/// <summary>The coarser levels of detail of the library's meshes: the same shape with fewer triangles.</summary>
public class MeshLevelTests
{
    /// <summary>The donut shapes, hands and track meshes: each must have at least two coarser levels.</summary>
    public static TheoryData<string> Detailed()
    {
        var data = new TheoryData<string>();
        foreach (var name in BuiltinAssets.Meshes.All)
        {
            if (Get(name).TriangleCount >= 1000) data.Add(name);
        }
        return data;
    }

    public static TheoryData<string> WithLevels()
    {
        var data = new TheoryData<string>();
        foreach (var name in BuiltinAssets.Meshes.All)
        {
            if (Get(name).Levels.Count > 1) data.Add(name);
        }
        return data;
    }

    private static Mesh Get(string name) => LibraryFixture.Registry.Get<Mesh>(name);

    [Fact]
    public void Every_donut_shape_hand_and_track_mesh_of_many_triangles_is_among_them()
    {
        var names = BuiltinAssets.Meshes.All.Where(n => Get(n).TriangleCount >= 1000).ToHashSet();
        foreach (var expected in new[] { "Donut", "DonutHeart", "DonutOval", "DonutStar", "DonutFlower", "DonutSquare", "DonutIcing", "DonutCrushed",
                     "Hand_0", "Hand_1", "Hand_2", "Hand_3", "Hand_4", "Hand_5", "GateArch", "Crusher", "FaceRing" })
            Assert.Contains(expected, names);
    }

    [Theory]
    [MemberData(nameof(Detailed))]
    public void Has_at_least_two_coarser_levels_the_first_about_half(string name)
    {
        var levels = Get(name).Levels;
        Assert.True(levels.Count >= 3, $"{name} has {levels.Count - 1} coarser levels");
        Assert.InRange(levels[1].TriangleCount / (float)levels[0].TriangleCount, 0.25f, 0.6f);
        Assert.True(levels[2].TriangleCount <= 0.4f * levels[0].TriangleCount, $"{name}: level 2 has {levels[2].TriangleCount} of {levels[0].TriangleCount} triangles");
    }

    [Theory]
    [InlineData("Donut")]
    [InlineData("DonutHeart")]
    [InlineData("DonutStar")]
    [InlineData("DonutSquare")]
    [InlineData("DonutCrushed")]
    public void A_donut_halves_its_triangles_at_each_level(string name)
    {
        var levels = Get(name).Levels;
        Assert.Equal(MeshLevels.Shares.Length + 1, levels.Count);
        for (int k = 1; k < levels.Count; k++)
            Assert.InRange(levels[k].TriangleCount / (float)levels[0].TriangleCount, MeshLevels.Shares[k - 1] * 0.85f, MeshLevels.Shares[k - 1] * 1.15f);
    }

    /// <summary>
    /// Each level keeps the full mesh's outline: its extent in every direction (the silhouette's
    /// outer edge from any side) is within 3 % of the mesh's size of the full one's, and the volume it
    /// encloses (which the hole of a donut takes from) within 8 % (10 % at the sixteenth).
    /// </summary>
    [Theory]
    [MemberData(nameof(WithLevels))]
    public void Every_level_keeps_the_silhouette_and_fewer_triangles(string name)
    {
        var levels = Get(name).Levels;
        var full = levels[0];
        float size = full.Bounds.Size.Length();
        float fullVolume = MeshWinding.SignedVolume(full);
        bool closed = name != "DonutIcing";
        for (int k = 1; k < levels.Count; k++)
        {
            var level = levels[k];
            Assert.True(level.TriangleCount <= 0.8f * levels[k - 1].TriangleCount, $"{name} level {k}: {level.TriangleCount} triangles after {levels[k - 1].TriangleCount}");
            foreach (var d in Directions)
            {
                float gap = MathF.Abs(Extent(full, d) - Extent(level, d));
                Assert.True(gap <= 0.03f * size, $"{name} level {k} along {d}: {gap:0.0000} off (size {size:0.000})");
            }
            if (closed)
            {
                float volume = MeshWinding.SignedVolume(level);
                // the sixteenth, drawn under 16 pixels across, may lose a little more at sharp tips
                float tolerance = k < 4 ? 0.08f : 0.1f;
                Assert.True(MathF.Abs(volume - fullVolume) <= tolerance * fullVolume, $"{name} level {k}: volume {volume:0.0000} against {fullVolume:0.0000}");
            }
        }
    }

    [Fact]
    public void A_coarser_level_of_a_donut_still_shows_its_hole_and_its_tube_round()
    {
        var levels = Get("Donut").Levels;
        var coarsest = levels[^1];
        // No vertex near the centre (the hole), and the tube's cross-section is still a polygon of at least eight sides.
        Assert.All(coarsest.Positions, p => Assert.True(new Vector2(p.X, p.Y).Length() > 0.12f, $"vertex {p} in the hole"));
        int onCut = coarsest.Positions.Count(p => MathF.Abs(p.Y) < 1e-4f && p.X > 0f);
        Assert.True(onCut >= 8, $"{onCut} vertices around the tube");
    }

    [Fact]
    public void Levels_are_made_by_the_same_generator_so_a_mesh_without_them_is_its_own_only_level()
    {
        var cube = Get("Cube");
        Assert.Single(cube.Levels);
        Assert.Same(cube, cube.Levels[0]);
        var donut = Get("Donut");
        Assert.Same(donut, donut.Levels[0]);
        Assert.All(donut.Levels, level => Assert.Equal(donut.Name, level.Name));
    }

    private static readonly Vector3[] Directions = MakeDirections();

    private static Vector3[] MakeDirections()
    {
        var list = new List<Vector3>();
        for (int x = -1; x <= 1; x++)
            for (int y = -1; y <= 1; y++)
                for (int z = -1; z <= 1; z++)
                    if (x != 0 || y != 0 || z != 0) list.Add(Vector3.Normalize(new Vector3(x, y, z)));
        for (int i = 0; i < 48; i++)
        {
            float a = MathF.PI * 2f * i / 48f;
            list.Add(new Vector3(MathF.Cos(a), MathF.Sin(a), 0f));
            list.Add(new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)));
        }
        return list.ToArray();
    }

    private static float Extent(Mesh mesh, Vector3 direction)
    {
        float best = float.MinValue;
        foreach (var p in mesh.Positions) best = MathF.Max(best, Vector3.Dot(p, direction));
        return best;
    }
}
