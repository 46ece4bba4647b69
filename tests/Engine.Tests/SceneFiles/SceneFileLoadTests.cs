/*
 * Loads whole scenes through runtime.Scenes, at once, inside a frame or in the background, and
 * checks what the runtime holds afterwards. Each test reads a SceneFileSet, turns it into a build
 * list, gives that to a runtime and drives it with RunFrame. A failed load must leave the running
 * scene as it was, and a good one must give the same objects whichever way it is built.
 * Probe.Recorder is static, so the test that sets it also clears it.
 */
namespace Frostling.Engine.Tests.SceneFiles;

public class SceneFileLoadTests
{
    [Fact]
    public void Every_shipped_file_loads_without_error()
    {
        // The shipped files name the game's components and the built-in assets.
        System.Reflection.Assembly.Load("Frostling.Game");
        var runtime = new EngineRuntime { ErrorPolicy = ComponentErrorPolicy.Throw };
        // The shipped files name the built-in meshes and materials.
        Library.BuiltinAssets.Register(runtime.Assets);
        var report = SceneFileSet.ValidateAll(Fixtures.ShippedAssets, runtime);
        // Joins the errors into the failure text, so a failing run shows each of them.
        Assert.True(report.Ok, string.Join("\n", report.Errors));

        var set = SceneFileSet.Load(Fixtures.ShippedAssets);
        // The order counts, since the loop below loads by position. A scene added to the shipped
        // build list has to be added here and to the 6 below.
        Assert.Equal(new[] { "Entry", "Splash", "Gameplay", "Idle", "Loading", "TrackTest" }, set.Entries.Select(e => e.Name));
        Assert.Equal(Enumerable.Range(0, 6), set.Entries.Select(e => e.Index));
        runtime.Scenes.BuildList = set.CreateBuildList();
        for (int i = 0; i < set.Entries.Count; i++)
        {
            var scene = runtime.Scenes.LoadSceneNow(i);
            // Both checks come before RunFrame, because after it the active scene may already be
            // another one.
            Assert.Same(scene, runtime.Scenes.ActiveScene);
            Assert.NotNull(runtime.Scenes.FindWithTag("MainCamera"));
            // A scene may hand over to the next at the end of its first frame (the entry scene does).
            runtime.RunFrame(0.02f);
        }
        var levels = runtime.Scenes.LoadSceneNow("Gameplay").FindPath("Levels");
        Assert.NotNull(levels);
        int animations = Directory.GetFiles(Path.Combine(Fixtures.ShippedAssets, "animations"), "*.anim.json").Length;
        // FilesChecked must be the sum of the build list, scenes, prefabs, levels and animations,
        // so taking the others away leaves the levels. For the small valid fixture that is 9 - 1 -
        // 2 - 4 - 0 = 2. The sum breaks if validation checks a file outside these groups, such as
        // a scene the build list does not name.
        Assert.Equal(set.Levels.Count, report.FilesChecked - 1 - set.Entries.Count - set.Prefabs.Count - animations);
    }

    /// <summary>
    /// Each row gives a scene that fails only after some objects are built, the full error, and the
    /// name of a template that must exist by then. In the second row the fault lies in a prefab
    /// file, not in the scene itself.
    /// </summary>
    [Theory]
    [InlineData("fails-late", "scenes/fails-late.scene.json:7:61: field 'target' of Linker: no object at 'Nowhere': no root object 'Nowhere' (roots: Keeper, D1, B1, Last)", "Popup")]
    [InlineData("fails-in-template", "prefabs/BadTemplate.prefab.json:4:70: field 'count' of Probe expects a whole number, got \"many\"", "BadTemplate")]
    public void A_scene_that_fails_half_way_leaves_the_running_scene_untouched_and_nothing_behind(string name, string expected, string template)
    {
        var runtime = Fixtures.Runtime();
        var set = SceneFileSet.Load(Fixtures.ValidWithBroken());
        var list = set.CreateBuildList();
        list.Add("Failing", set.SourceFor($"scenes/{name}.scene.json"));
        runtime.Scenes.BuildList = list;
        var running = runtime.Scenes.LoadSceneNow("Other");
        runtime.RunFrame(0.02f);
        // The running scene's objects in visiting order, to be compared with a second list taken
        // after the failure.
        var before = new List<SceneObject>();
        running.Visit(before.Add);
        var keeper = running.FindPath("Keeper")!.GetComponent<Probe>()!;

        string? failure = null;
        // The failure arrives through this event; an exception out of LoadScene or RunFrame would
        // end the test before its checks.
        runtime.Scenes.SceneLoadFailed += (_, ex) => failure = ex.Message;
        var built = new List<Probe>();
        // Set only once the running scene is up, so the list holds the probes of the failing load
        // alone.
        Probe.Recorder = built;
        try
        {
            runtime.Scenes.LoadScene("Failing");
            runtime.RunFrame(0.02f);
        }
        finally
        {
            // Static state: left set, it would go on collecting probes that later tests build.
            Probe.Recorder = null;
        }
        // One more frame gives anything left behind by the failed load a chance to wake or to
        // change the active scene before the checks.
        runtime.RunFrame(0.02f);

        Assert.Equal(expected, failure);
        Assert.Same(running, runtime.Scenes.ActiveScene);
        var after = new List<SceneObject>();
        running.Visit(after.Add);
        Assert.Equal(before, after);
        Assert.All(after, o => Assert.True(o.ActiveInHierarchy));
        Assert.Equal(3, runtime.Scenes.FindObjectsOfType<Probe>().Count); // Keeper, the donut and its glaze
        Assert.Contains(keeper, runtime.Scenes.FindObjectsOfType<Probe>());

        // The failed load did build objects, a prefab inside a prefab and a template; none of them lives or ever woke.
        Assert.True(built.Count >= 4, $"only {built.Count} probes were built before the failure");
        // A template is built outside any scene, so its Scene is null and a search of the running
        // scene would not show it.
        Assert.Contains(built, p => p.SceneObject.Scene is null && p.SceneObject.Name == template);
        Assert.All(built, p =>
        {
            Assert.True(p.SceneObject.IsDestroyed);
            Assert.False(p.Created);
            Assert.Equal(0, p.started);
        });
    }

    [Fact]
    public void A_load_in_the_background_that_fails_reports_and_changes_nothing()
    {
        var runtime = Fixtures.Runtime();
        var set = SceneFileSet.Load(Fixtures.ValidWithBroken());
        var list = set.CreateBuildList();
        list.Add("Broken", set.SourceFor("scenes/broken-path.scene.json"));
        runtime.Scenes.BuildList = list;
        var running = runtime.Scenes.LoadSceneNow("Other");
        var op = runtime.Scenes.LoadSceneAsync("Broken");
        // At most 10 frames, so a load that never finishes fails at the next assertion instead of
        // hanging the run.
        for (int i = 0; i < 10 && !op.IsDone; i++) runtime.RunFrame(0.02f);
        Assert.True(op.IsDone);
        // A background load keeps its failure on the operation, wrapped in the same way as in a
        // strict load, and RunFrame does not throw it.
        Assert.IsType<SceneFileException>(op.Error!.InnerException);
        Assert.StartsWith("scenes/broken-path.scene.json:4:58: ", op.Error.Message);
        Assert.Same(running, runtime.Scenes.ActiveScene);
    }

    /// <summary>The valid fixture with plain objects between the included levels, so a level built later must find its place among them.</summary>
    private static MemoryAssetFiles LevelsAmongObjects()
    {
        var files = Fixtures.InMemory(Fixtures.Valid);
        string main = File.ReadAllText(Path.Combine(Fixtures.Valid, "scenes", "Main.scene.json"));
        string levels = """{ "level": "level01" },""";
        // Replace does nothing when it finds no match, so this stops the test if the fixture's
        // wording or spacing changes and the extra objects would be missing.
        Assert.Contains(levels, main);
        files.Set("scenes/Main.scene.json", System.Text.Encoding.UTF8.GetBytes(main.Replace(levels, """{ "name": "Before" }, { "level": "level01" }, { "name": "Between", "active": false },""")));
        return files;
    }

    /// <summary>Every object of the scene in order, with its activity, its components and what each of their references points at.</summary>
    private static List<string> Describe(Scene scene)
    {
        // Walks up the parents and joins the names, as in World/Hand. Paths take the place of
        // references because the two scenes compared hold different objects.
        static string PathOf(SceneObject o) => o.Transform.Parent is { } p ? PathOf(p.SceneObject) + "/" + o.Name : o.Name;
        // Lists pass each item through Target again. A string is enumerable too, so it is kept out
        // of that arm, or it would be printed as a list of characters.
        static string Target(object? v) => v switch
        {
            null => "null",
            SceneObject o => PathOf(o),
            Component c => PathOf(c.SceneObject) + ":" + c.GetType().Name,
            System.Collections.IEnumerable list and not string => "[" + string.Join(", ", list.Cast<object?>().Select(Target)) + "]",
            _ => v.ToString() ?? "",
        };
        var lines = new List<string>();
        scene.Visit(o =>
        {
            lines.Add($"{PathOf(o)} active={o.ActiveSelf}");
            foreach (var c in o.Components)
            {
                // Reads public instance fields, inherited ones included; what a component holds in
                // properties or private fields is not compared.
                foreach (var f in c.GetType().GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
                    lines.Add($"  {c.GetType().Name}.{f.Name} = {Target(f.GetValue(c))}");
            }
        });
        return lines;
    }

    /// <summary>
    /// Two runtimes load the same files: one at once, whose description is the expected value, and
    /// one in parts. The descriptions are compared in order, so a level appended at the end, and
    /// not put back between Before and Between, fails.
    /// </summary>
    [Fact]
    public void A_load_in_the_background_builds_the_levels_a_frame_each_into_the_same_scene_as_a_load_at_once()
    {
        var files = LevelsAmongObjects();
        var atOnce = Fixtures.Runtime();
        atOnce.Scenes.BuildList = SceneFileSet.Load(files).CreateBuildList();
        var expected = Describe(atOnce.Scenes.LoadSceneNow("Main"));

        var runtime = Fixtures.Runtime();
        runtime.Scenes.AsyncBuildInParts = true;
        runtime.Scenes.BuildList = SceneFileSet.Load(files).CreateBuildList();
        runtime.Scenes.LoadSceneNow("Other");
        var op = runtime.Scenes.LoadSceneAsync("Main");
        // Holds the finished scene back, so the loop counts the frames of preparing and building
        // without the activation, which gets a frame of its own below. The limit of 30 ends the
        // loop if progress stalls.
        op.AllowActivation = false;
        int frames = 0;
        while (op.Progress < 0.9f && frames < 30)
        {
            runtime.RunFrame(0.02f);
            frames++;
        }
        op.AllowActivation = true;
        runtime.RunFrame(0.02f);

        Assert.Equal("Main", runtime.Scenes.ActiveScene.Name);
        Assert.Equal(expected, Describe(runtime.Scenes.ActiveScene));
        // Guards the fixture: without a second level the comparison and the frame count would
        // cover less.
        Assert.Contains(expected, l => l.StartsWith("Levels/Second "));
        // The last prepare frame builds the scene without its levels; then a frame for each of the two, and one for the checks.
        Assert.Equal(runtime.Scenes.AsyncPrepareFrames + 3, frames);
    }

    [Fact]
    public void Each_load_of_a_scene_builds_fresh_objects_and_fresh_templates()
    {
        var runtime = Fixtures.Runtime();
        runtime.Scenes.BuildList = SceneFileSet.Load(Fixtures.Valid).CreateBuildList();
        var first = runtime.Scenes.LoadSceneNow("Main");
        var firstManager = first.FindPath("Manager")!;
        // Kept from the first load, since a template shared between loads would turn up again as
        // the same object in the second.
        var firstTemplate = firstManager.GetComponent<Linker>()!.template!;
        runtime.RunFrame(0.02f);
        var second = runtime.Scenes.LoadSceneNow("Main");
        runtime.RunFrame(0.02f);
        var manager = second.FindPath("Manager")!;
        Assert.True(firstManager.IsDestroyed);
        Assert.NotSame(firstTemplate, manager.GetComponent<Linker>()!.template);
        Assert.Equal(42, manager.GetComponent<Probe>()!.count);
        // The reference must lead to the Hand of the second scene, not to that of the first, whose
        // objects are destroyed.
        Assert.Same(second.FindPath("World/Hand"), manager.GetComponent<Linker>()!.target);
    }
}
