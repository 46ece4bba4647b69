using System.Numerics;
using Frostling.Engine;

namespace Frostling.Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>Unit boxes "Near" at z = 5, "Far" at z = 10, "Side" at x = -4, and a trigger "Zone" (size 2) at z = 3.</summary>
    private static PhysicsScene Row()
    {
        var s = new PhysicsScene();
        s.Box("Far", new Vector3(0, 0, 10), Vector3.One, trigger: false);
        s.Box("Near", new Vector3(0, 0, 5), Vector3.One, trigger: false);
        s.Box("Side", new Vector3(-4, 0, 0), Vector3.One, trigger: false);
        s.Box("Zone", new Vector3(0, 0, 3), new Vector3(2, 2, 2), trigger: true);
        return s;
    }

    [Theory]
    // origin, direction, max distance, include triggers → expected collider (null: no hit), distance, normal
    [InlineData(0f, 0f, 0f, 0f, 0f, 1f, 100f, false, "Near", 4.5f, 0f, 0f, -1f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 2f, 100f, false, "Near", 4.5f, 0f, 0f, -1f)]    // direction need not be unit length
    [InlineData(0f, 0f, 0f, 0f, 0f, 1f, 100f, true, "Zone", 2f, 0f, 0f, -1f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 1f, 4f, false, null, 0f, 0f, 0f, 0f)]           // too short
    [InlineData(0f, 0f, 7f, 0f, 0f, -1f, 100f, false, "Near", 1.5f, 0f, 0f, 1f)]    // from behind, hits the back face
    [InlineData(0f, 0f, 5f, 0f, 0f, 1f, 100f, false, "Far", 4.5f, 0f, 0f, -1f)]     // starts inside Near: Near is not hit
    [InlineData(0f, 0f, 0f, -1f, 0f, 0f, 100f, false, "Side", 3.5f, 1f, 0f, 0f)]
    [InlineData(0f, 5f, 5f, 0f, -1f, 0f, 100f, false, "Near", 4.5f, 0f, 1f, 0f)]    // straight down onto the top
    [InlineData(0f, 2f, 0f, 0f, 0f, 1f, 100f, true, null, 0f, 0f, 0f, 0f)]          // passes above everything
    public void Raycast_reports_the_nearest_box(float ox, float oy, float oz, float dx, float dy, float dz, float max, bool triggers,
        string? expected, float distance, float nx, float ny, float nz)
    {
        var s = Row();
        var origin = new Vector3(ox, oy, oz);
        var dir = new Vector3(dx, dy, dz);

        bool hit = s.Physics.Raycast(origin, dir, max, out var h, triggers);

        Assert.Equal(expected is not null, hit);
        if (expected is null) return;
        Assert.Equal(expected, h.Collider.Name);
        Assert.Equal(distance, h.Distance, 4);
        Assert.Equal(new Vector3(nx, ny, nz), h.Normal);
        var p = origin + Vector3.Normalize(dir) * distance;
        Assert.True(Vector3.Distance(p, h.Point) < 1e-4f, $"point {h.Point}, expected {p}");
    }

    [Fact]
    public void Queries_see_moved_disabled_and_new_colliders_without_waiting_for_a_step()
    {
        var s = Row();
        var near = s.Runtime.Scenes.Find("Near")!.GetComponent<BoxCollider>()!;

        near.Transform.Position = new Vector3(0, 0, 8);
        Assert.True(s.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, out var h));
        Assert.Equal(7.5f, h.Distance, 4);

        near.Enabled = false;
        Assert.True(s.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, out h));
        Assert.Equal("Far", h.Collider.Name);

        s.Box("New", new Vector3(0, 0, 1), Vector3.One, trigger: false);
        Assert.True(s.Physics.Raycast(Vector3.Zero - Vector3.UnitZ, Vector3.UnitZ, 100f, out h));
        Assert.Equal("New", h.Collider.Name);
    }

    [Theory]
    [InlineData(0f, 0f, 5f, 0.2f, true, new[] { "Near" })]
    [InlineData(0f, 0f, 4f, 1.0f, true, new[] { "Near", "Zone" })]
    [InlineData(0f, 0f, 4f, 1.0f, false, new[] { "Near" })]
    [InlineData(0f, 0f, 7.5f, 2.1f, true, new[] { "Far", "Near" })]
    [InlineData(0f, 0f, 7.5f, 2.0f, true, new string[0])]             // fills the gap between Near (≤ 5.5) and Far (≥ 9.5), touching both
    public void OverlapBox_lists_the_colliders_inside(float cx, float cy, float cz, float half, bool triggers, string[] expected)
    {
        var s = Row();
        var results = new List<Collider> { null! }; // stale content is cleared

        int n = s.Physics.OverlapBox(new Vector3(cx, cy, cz), new Vector3(half), results, triggers);

        Assert.Equal(expected.Length, n);
        Assert.Equal(expected.OrderBy(x => x), results.Select(c => c.Name).OrderBy(x => x));
    }

    [Theory]
    // rotation (degrees about y, then x), scale, centre, size → world centre and size
    [InlineData(0f, 0f, 1f, 0f, 0f, 0f, 2f, 1f, 4f, 2f, 1f, 4f)]
    [InlineData(90f, 0f, 1f, 0f, 0f, 0f, 2f, 1f, 4f, 4f, 1f, 2f)]       // a quarter turn swaps x and z
    [InlineData(45f, 0f, 1f, 0f, 0f, 0f, 2f, 1f, 2f, 2.8284f, 1f, 2.8284f)]
    [InlineData(0f, 90f, 2f, 0f, 0f, 0f, 1f, 1f, 3f, 2f, 6f, 2f)]       // pitched up, scaled by 2
    [InlineData(90f, 0f, 1f, 1f, 0f, 0f, 1f, 1f, 1f, 1f, 1f, 1f)]       // the centre turns with the object
    public void WorldBounds_covers_the_rotated_scaled_box(float yaw, float pitch, float scale, float cx, float cy, float cz,
        float sx, float sy, float sz, float ex, float ey, float ez)
    {
        var s = new PhysicsScene();
        var box = s.Box("B", new Vector3(10, 0, 0), new Vector3(sx, sy, sz), trigger: false);
        box.Center = new Vector3(cx, cy, cz);
        box.Transform.Rotation = Rotation.Euler(pitch, yaw, 0);
        box.Transform.LocalScale = new Vector3(scale);

        var b = box.WorldBounds;

        var centre = new Vector3(10, 0, 0) + Vector3.Transform(new Vector3(cx, cy, cz) * scale, Rotation.Euler(pitch, yaw, 0));
        Assert.True(Vector3.Distance(centre, b.Center) < 1e-4f, $"centre {b.Center}, expected {centre}");
        Assert.True(Vector3.Distance(new Vector3(ex, ey, ez), b.Size) < 1e-3f, $"size {b.Size}");
        var (c, sz2) = b;
        Assert.Equal(b.Max.Z, c.Z + sz2.Z / 2, 5);
    }
}
