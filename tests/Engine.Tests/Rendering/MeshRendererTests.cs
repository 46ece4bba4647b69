/*
 * Checks who owns a renderer's material and how its world bounds are computed. Reading Material
 * gives the renderer a copy of its own to change, while SharedMaterial refers to the asset that
 * several renderers may use; DrawMaterial tells which of the two is drawn. The material tests
 * change one side and then look at the asset and the other renderers for leaks.
 */
using System.Numerics;

namespace Frostling.Engine.Tests.Rendering;

public class MeshRendererTests
{
    private static readonly Color Pink = new(1f, 0.5f, 0.7f, 1f);
    private static readonly Color Blue = new(0.1f, 0.2f, 0.9f, 1f);

    private static EngineRuntime NewRuntime() => new(7) { ErrorPolicy = ComponentErrorPolicy.Throw };

    private static MeshRenderer Donut(EngineRuntime rt, string name, Material material)
    {
        var r = rt.CreateObject(name).AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    [Fact]
    public void Changing_one_renderers_material_leaves_the_asset_and_the_other_renderers_alone()
    {
        var rt = NewRuntime();
        var glaze = new Material("Glaze", Pink, gloss: 0.8f);
        var a = Donut(rt, "a", glaze);
        var b = Donut(rt, "b", glaze);

        // This read makes the copy, and the colour is written to that copy. Later reads must
        // return the same instance, or earlier changes would be lost.
        a.Material.Color = Blue;
        rt.RunFrame(0.02f);

        Assert.Equal(Blue, a.DrawMaterial!.Color);
        Assert.Same(a.Material, a.Material);
        Assert.Equal(0.8f, a.Material.Gloss);
        Assert.Equal(Pink, glaze.Color);
        Assert.Same(glaze, b.DrawMaterial);
        // Reading DrawMaterial on b just before must not have made a copy; that is left to
        // Material.
        Assert.False(b.HasOwnMaterial);
    }

    [Fact]
    public void Setting_the_shared_material_drops_the_own_copy_and_the_next_read_copies_the_new_asset()
    {
        var rt = NewRuntime();
        var first = new Material("First", Pink);
        var second = new Material("Second", Blue);
        var r = Donut(rt, "a", first);
        r.Material.Color = Color.Green;

        // The green copy must go here, otherwise the renderer would go on drawing it in place of
        // the new asset.
        r.SharedMaterial = second;
        Assert.Same(second, r.DrawMaterial);

        r.Material.Color = Color.Red;
        Assert.Equal(Blue, second.Color);
        Assert.Equal(Color.Red, r.DrawMaterial!.Color);

        // Assigning through Material never hands the asset out for changes.
        r.Material = first;
        r.Material.Color = Color.Yellow;
        Assert.Equal(Pink, first.Color);
    }

    [Fact]
    public void A_copied_object_looks_like_its_original_but_changes_its_own_material()
    {
        var rt = NewRuntime();
        var glaze = new Material("Glaze", Pink);
        var original = Donut(rt, "donut", glaze);
        original.Material.Color = Blue;

        // The copy starts from the original's changed blue, not the asset's pink. The next change
        // then shows that the two renderers do not share one material instance.
        var copy = rt.Instantiate(original.SceneObject).GetComponent<MeshRenderer>()!;
        Assert.Equal(Blue, copy.DrawMaterial!.Color);

        copy.Material.Color = Color.Green;
        Assert.Equal(Blue, original.DrawMaterial!.Color);
        Assert.Equal(Pink, glaze.Color);
    }

    [Fact]
    public void Bounds_are_the_world_box_of_the_mesh_as_placed()
    {
        var rt = NewRuntime();
        // Two opposite corners and no triangles are enough, since the box comes from the vertices.
        // The mesh is off centre so that a mistake in moving the centre shows up.
        var box = new Mesh("box",
            [new(-1, -0.5f, 0), new(3, 0.5f, 2)],
            [Vector3.UnitY, Vector3.UnitY],
            [Vector2.Zero, Vector2.Zero],
            []);
        var r = rt.CreateObject("box").AddComponent<MeshRenderer>();
        r.Mesh = box;
        r.Transform.Position = new Vector3(10, 0, 0);
        r.Transform.LocalScale = new Vector3(2, 1, 1);
        r.Transform.EulerAngles = new Vector3(0, 90, 0);

        var (center, size) = r.Bounds;

        // Local centre (1, 0, 1), scaled to (2, 0, 1), turned a quarter about y: +x goes to -z, +z to +x.
        AssertClose(new Vector3(11, 0, -2), center);
        // The local size (4, 1, 2) is scaled to (8, 1, 2), and the quarter turn swaps x and z.
        AssertClose(new Vector3(2, 1, 8), size);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
