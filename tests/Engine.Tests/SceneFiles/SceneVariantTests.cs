/*
 * Builds scenes that take another scene as their base and change it, and checks both the result
 * and the errors. Files puts a base scene, a variant and possibly a second variant into memory;
 * Load makes a build list of them, loads one scene through a runtime and runs a frame. The first
 * tests look at the merged objects, fields and references, the later ones compare the strict load
 * of a broken variant with validation. Paths and messages in the tests depend on the names, ids
 * and child order in BaseScene.
 */
namespace Frostling.Engine.Tests.SceneFiles;

/// <summary>A scene file made from another scene's objects: its base, overrides by path, extra objects.</summary>
public class SceneVariantTests
{
    /// <summary>
    /// The tests reach these objects by path and by position, and the error texts list their names,
    /// so a new name or order here means changing those too.
    /// </summary>
    private const string BaseScene = """
        {
          "objects": [
            {
              "name": "World",
              "children": [
                { "name": "Hand", "id": "hand", "components": { "Probe": { "count": 1, "speed": 2 } } },
                { "name": "Trail" },
              ],
            },
            { "name": "Levels", "children": [ { "name": "L1" }, { "name": "L2", "active": false }, { "name": "L3", "active": false } ] },
            { "name": "Keeper", "components": { "Linker": { "target": "#hand", "items": ["Levels"] } } },
          ],
        }
        """;

    /// <summary>
    /// The build list names only Base and Variant. A second variant is just a file in the scenes
    /// folder, so Load has to append it to the build list before it can be loaded by name.
    /// </summary>
    private static MemoryAssetFiles Files(string variant, string? second = null)
    {
        var files = new MemoryAssetFiles()
            .Set("build.json", """{ "scenes": ["Base", "Variant"] }""")
            .Set("scenes/Base.scene.json", BaseScene)
            .Set("scenes/Variant.scene.json", variant);
        if (second is not null) files.Set("scenes/Second.scene.json", second);
        return files;
    }

    private static Scene Load(MemoryAssetFiles files, string scene = "Variant")
    {
        var runtime = Fixtures.Runtime();
        var set = SceneFileSet.Load(files);
        var list = set.CreateBuildList();
        if (scene == "Second") list.Add("Second", set.SourceFor("scenes/Second.scene.json"));
        runtime.Scenes.BuildList = list;
        var loaded = runtime.Scenes.LoadSceneNow(scene);
        // Runs one frame before the tests look, so that the started count of a Probe tells whether
        // it woke.
        runtime.RunFrame(0.02f);
        return loaded;
    }

    private static List<string> ChildNames(SceneObject obj) => obj.Transform.Children.Select(c => c.SceneObject.Name).ToList();

    /// <summary>
    /// The override paths name objects of the base. World/[1] picks a child by position, counted
    /// from 0, so it is Trail, which becomes Tail and inactive. Hand has no children in the base
    /// and gains Glove, while replaceChildren puts Test level in place of L1, L2 and L3.
    /// </summary>
    [Fact]
    public void A_variant_builds_its_base_changes_objects_by_path_replaces_children_and_adds_its_own_objects()
    {
        var scene = Load(Files("""
            {
              "base": "Base",
              "overrides": {
                "Levels": { "replaceChildren": [ { "name": "Test level" } ] },
                "World/Hand": { "components": { "Probe": { "count": 5 } }, "children": [ { "name": "Glove" } ] },
                "World/[1]": { "name": "Tail", "active": false },
              },
              "objects": [
                { "name": "Extra", "components": { "Linker": { "target": "World/Hand", "anchor": "Levels/Test level" } } },
              ],
            }
            """));

        // The base's roots keep their order and the variant's own objects follow them.
        Assert.Equal(new[] { "World", "Levels", "Keeper", "Extra" }, scene.RootObjects.Select(r => r.Name));
        var levels = scene.FindPath("Levels")!;
        Assert.Equal(new[] { "Test level" }, ChildNames(levels));
        var hand = scene.FindPath("World/Hand")!;
        var probe = hand.GetComponent<Probe>()!;
        Assert.Equal(5, probe.count);   // the variant wins
        Assert.Equal(2f, probe.speed);  // what it does not write stays the base's
        // The override is merged into the Probe the base already gave; a second one beside it
        // would pass the checks above if GetComponent happened to return it.
        Assert.Single(hand.Components.OfType<Probe>());
        Assert.Equal(new[] { "Glove" }, ChildNames(hand));
        Assert.False(scene.FindPath("World/Tail")!.ActiveSelf);
        // The base's own references still hold; the variant's reach the base's objects and its own.
        var keeper = scene.FindPath("Keeper")!.GetComponent<Linker>()!;
        Assert.Same(hand, keeper.target);
        Assert.Same(levels, Assert.Single(keeper.items));
        var extra = scene.FindPath("Extra")!.GetComponent<Linker>()!;
        Assert.Same(hand, extra.target);
        // This path names an object that exists only after the replacement, so the variant's
        // references must be resolved against the changed tree.
        Assert.Same(levels.Transform.GetChild(0), extra.anchor);
        Assert.Equal(1, probe.started);
    }

    [Fact]
    public void An_empty_replacement_removes_every_child_and_nothing_of_the_removed_ones_wakes()
    {
        // Set before Load, because the probes are made while the scene is built.
        Probe.Recorder = new List<Probe>();
        try
        {
            // L1 has no Probe in the base, so one is written in; through it the recorder can
            // follow a child that is later removed.
            var base2 = BaseScene.Replace("""{ "name": "L1" }""", """{ "name": "L1", "components": { "Probe": {} } }""");
            var files = Files("""{ "base": "Base", "overrides": { "Levels": { "replaceChildren": [] } } }""").Set("scenes/Base.scene.json", base2);
            var scene = Load(files);

            Assert.Empty(scene.FindPath("Levels")!.Transform.Children);
            // A record exists, so the base's child is built and then destroyed, not skipped. The
            // checks below make sure it did not start in between.
            var removed = Assert.Single(Probe.Recorder, p => p.SceneObject.Name == "L1");
            Assert.True(removed.SceneObject.IsDestroyed);
            Assert.Equal(0, removed.started);
        }
        finally
        {
            // Static, so it is cleared even when an assertion fails, or later tests would record
            // into this list.
            Probe.Recorder = null;
        }
    }

    /// <summary>
    /// Extra exists only in Variant, so Second can tag it only if Variant's own objects are in
    /// place before Second's overrides are applied.
    /// </summary>
    [Fact]
    public void A_variant_of_a_variant_applies_both_in_order()
    {
        var scene = Load(Files(
            """{ "base": "Base", "overrides": { "World/Hand": { "components": { "Probe": { "count": 5 } } } }, "objects": [ { "name": "Extra" } ] }""",
            """{ "base": "Variant", "overrides": { "Extra": { "tag": "Marked" }, "World/Hand": { "components": { "Probe": { "speed": 9 } } } } }"""), "Second");

        Assert.Equal(new[] { "World", "Levels", "Keeper", "Extra" }, scene.RootObjects.Select(r => r.Name));
        Assert.Equal("Marked", scene.FindPath("Extra")!.Tag);
        var probe = scene.FindPath("World/Hand")!.GetComponent<Probe>()!;
        // Base gives (1, 2), Variant sets count to 5 and Second sets speed to 9. Each leaves the
        // other field alone, which makes (5, 9).
        Assert.Equal((5, 9f), (probe.count, probe.speed));
    }

    /// <summary>
    /// Each row is a variant file written on one line and its full error. An unknown path is
    /// reported at its key, which in these rows starts at column 34. The last row shows that ids do
    /// not carry over: #hand is given in Base, but a variant has to reach that object by path, as
    /// World/Hand.
    /// </summary>
    public static TheoryData<string, string> BrokenVariants => new()
    {
        { """{ "base": "Bsae" }""", "scenes/Variant.scene.json:1:11: unknown base scene 'Bsae' (did you mean Base?)" },
        { """{ "base": "Variant" }""", "scenes/Variant.scene.json:1:11: scene base cycle: Variant -> Variant" },
        { """{ "base": "Base", "overrides": { "Levles": {} } }""", "scenes/Variant.scene.json:1:34: no object 'Levles' in base scene 'Base': roots: World, Levels, Keeper" },
        { """{ "base": "Base", "overrides": { "World/Hnad": {} } }""", "scenes/Variant.scene.json:1:34: no object 'World/Hnad' in base scene 'Base': 'World' has no child 'Hnad' (children: Hand, Trail)" },
        { """{ "base": "Base", "overrides": { "Levels/[3]": {} } }""", "scenes/Variant.scene.json:1:34: no object 'Levels/[3]' in base scene 'Base': 'Levels' has no child '[3]' (children: L1, L2, L3)" },
        { """{ "base": "Base", "overrides": { "Levels": { "replaceChildren": [], "children": [] } } }""", "scenes/Variant.scene.json:1:65: write either 'children' (added after the object's own) or 'replaceChildren' (in place of them), not both" },
        { """{ "base": "Base", "overrides": { "Levels": { "replaceChildern": [] } } }""", "scenes/Variant.scene.json:1:46: unknown key 'replaceChildern' (did you mean 'replaceChildren'? valid here: name, tag, active, id, pos, at, y, rot, scale, components, children, replaceChildren)" },
        { """{ "base": "Base", "object": [] }""", "scenes/Variant.scene.json:1:19: unknown key 'object' (did you mean 'objects'? valid here: base, overrides, objects)" },
        { """{ "base": "Base", "objects": [ { "name": "X", "components": { "Linker": { "target": "#hand" } } } ] }""", "scenes/Variant.scene.json:1:85: field 'target' of Linker: no object with id 'hand' (the scene gives no ids)" },
    };

    [Theory]
    [MemberData(nameof(BrokenVariants))]
    public void A_broken_variant_stops_the_load_with_file_line_and_column_and_validation_finds_the_same(string variant, string expected)
    {
        var files = Files(variant);
        // Load must accept the broken variant, even one that is its own base; the error comes only
        // from Populate.
        var set = SceneFileSet.Load(files);
        var ex = Assert.Throws<SceneLoadException>(() => set.SourceFor("scenes/Variant.scene.json").Populate(new Scene(Fixtures.Runtime(), "Variant", -1)));
        Assert.Equal(expected, ex.Message);

        var report = SceneFileSet.ValidateAll(files, Fixtures.Runtime());
        // Single also shows that the fault is reported once and that Base and the build list add
        // no errors.
        Assert.Equal(expected, Assert.Single(report.Errors).ToString());
    }

    [Fact]
    public void Two_variants_based_on_each_other_are_one_cycle_error()
    {
        var files = Files("""{ "base": "Second" }""", """{ "base": "Variant" }""");

        var report = SceneFileSet.ValidateAll(files, Fixtures.Runtime());

        var error = Assert.Single(report.Errors);
        Assert.Contains("scene base cycle: ", error.Message);
        // The cycle may be entered from either file, so both spellings are accepted; the last name
        // repeats the one the chain began with.
        Assert.True(error.Message.EndsWith("Second -> Variant -> Second", StringComparison.Ordinal) || error.Message.EndsWith("Variant -> Second -> Variant", StringComparison.Ordinal), error.Message);
    }
}
