/*
 * Loads the valid fixture folder and checks the live objects that come out of it: field values,
 * references, prefab copies, included levels, templates and method bindings. Most tests start with
 * LoadMain, which builds a fresh runtime, loads "Main" and runs one frame, and then pick objects
 * by path with At. The expected numbers and names mirror the fixture files and the assets
 * registered by Fixtures.Runtime, so a change there has to be matched here. References are
 * compared by identity, since an equal-looking object in another copy would be the wrong one.
 */
using System.Numerics;

namespace Frostling.Engine.Tests.SceneFiles;

public class SceneFileBindingTests
{
    /// <summary>
    /// Each call makes its own runtime and scene, so a test may click, spin or instantiate without
    /// disturbing another.
    /// </summary>
    private static (EngineRuntime Runtime, Scene Scene) LoadMain()
    {
        var runtime = Fixtures.Runtime();
        runtime.Scenes.BuildList = SceneFileSet.Load(Fixtures.Valid).CreateBuildList();
        var scene = runtime.Scenes.LoadSceneNow("Main");
        // Start counts are read later, so one frame has to run first. Tests that count frames must
        // include this one.
        runtime.RunFrame(0.02f);
        return (runtime, scene);
    }

    /// <summary>
    /// Fails with the path in the message, where a bare null would only show up later as a null
    /// reference.
    /// </summary>
    private static SceneObject At(Scene scene, string path) => scene.FindPath(path) ?? throw new Xunit.Sdk.XunitException($"no object at {path}");

    [Fact]
    public void Plain_values_bind_by_the_fields_own_names_and_types()
    {
        var (runtime, scene) = LoadMain();
        var p = At(scene, "Manager").GetComponent<Probe>()!;

        Assert.Equal(42, p.count);
        Assert.Equal(2.5f, p.speed);
        Assert.Equal(1000.0, p.weight);
        // Nine billion is beyond the int limit of 2,147,483,647, so this passes only if the number
        // is read as a long.
        Assert.Equal(9_000_000_000L, p.big);
        Assert.True(p.flag);
        Assert.Equal("hello", p.label);
        Assert.Equal(Mood.Busy, p.mood);
        Assert.Equal(new Vector2(1, 2), p.size2);
        Assert.Equal(new Vector3(1, 2, 3), p.offset);
        // Angles are compared to three decimals because they come back from a quaternion, which
        // does not return them exactly.
        Assert.Equal(90f, Rotation.ToEuler(p.turn).Y, 3);
        // Channels are compared exactly: 128 / 255 is about 0.502 and not the 0.5 that the second
        // palette colour below expects.
        Assert.Equal(new Color(1, 128 / 255f, 0, 1), p.tint);
        Assert.Equal(new[] { 1, 2, 3 }, p.levels);
        Assert.Equal(new List<float> { 0.5f, 1.5f }, p.gaps);
        Assert.Equal(new List<Color> { new(1, 0, 0, 1), new(0, 0, 1, 0.5f), new(0, 1, 0, 128 / 255f) }, p.palette);
        // The field has to refer to the registered asset itself, not to an equal one made during
        // loading.
        Assert.Same(runtime.Assets.Get<Material>("Pink"), p.material);
        Assert.Same(runtime.Assets.Get<AudioClip>("beep"), p.clip);
        Assert.Equal(new Stats { hits = 3, ratio = 0.25f, where = new Vector3(0, 0, 7) }, p.stats);
        Assert.Null(p.maybe);
        Assert.Equal(11, p.Secret);
        Assert.Equal(1.5f, p.Scale);
        // "enabled": false keeps the component from starting.
        Assert.False(p.Enabled);
        // This zero means something only because LoadMain has run a frame; the next check, on an
        // enabled Probe in the same scene, shows that the frame did start components.
        Assert.Equal(0, p.started);
        Assert.Equal(1, At(scene, "World/Hand").GetComponent<Probe>()!.started);
    }

    [Fact]
    public void Objects_get_names_tags_activity_and_placement()
    {
        var (_, scene) = LoadMain();
        var hand = At(scene, "World/Hand");
        Assert.Equal("Player", hand.Tag);
        Assert.Equal(new Vector3(0, 0.5f, 0), hand.Transform.LocalPosition);
        Assert.Equal(90f, hand.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(new Vector3(2), hand.Transform.LocalScale);
        var model = At(scene, "World/Hand/Model");
        // Switching off the child must leave its parent active in the hierarchy, which the next
        // line checks.
        Assert.False(model.ActiveSelf);
        Assert.True(hand.ActiveInHierarchy);
        Assert.Equal(SceneObject.DefaultTag, At(scene, "Manager").Tag);
        Assert.Equal(new[] { "Manager", "World", "Button", "Levels" }, scene.RootObjects.Select(o => o.Name));
    }

    [Fact]
    public void References_resolve_by_path_relative_path_id_and_component()
    {
        var (_, scene) = LoadMain();
        var manager = At(scene, "Manager");
        var hand = At(scene, "World/Hand");
        var l = manager.GetComponent<Linker>()!;

        Assert.Same(hand, l.target);
        Assert.Same(At(scene, "World/Hand/Model").Transform, l.anchor);
        Assert.Same(hand.GetComponent<Probe>(), l.partner);
        Assert.Same(hand.GetComponent<Linker>(), l.anyComponent);
        // The list keeps its order and its repeats: the first two entries lead to the same object
        // and both stay.
        Assert.Equal(new[] { hand, hand, At(scene, "Levels/Second"), At(scene, "Manager/Child") }, l.items);
        Assert.Equal(new[] { hand.Transform, At(scene, "World/Donut A").Transform }, l.targets);

        // The same fields on another object, this time leading to that object itself, its child
        // and a neighbour.
        var own = hand.GetComponent<Linker>()!;
        Assert.Same(hand, own.target);
        Assert.Same(At(scene, "World/Hand/Model").Transform, own.anchor);
        Assert.Same(At(scene, "World/Donut A").GetComponent<Probe>(), own.partner);
    }

    [Fact]
    public void A_prefab_placed_twice_keeps_its_inner_references_per_copy_and_takes_each_placements_overrides()
    {
        var (_, scene) = LoadMain();
        var a = At(scene, "World/Donut A");
        var b = At(scene, "World/Donut B");

        // The prefab's own values, with each placement's changes on top.
        Assert.Equal(10, a.GetComponent<Probe>()!.count);
        Assert.Equal(1, b.GetComponent<Probe>()!.count);
        Assert.Equal(new Color(1, 0.8f, 1, 1), b.GetComponent<Probe>()!.tint);
        Assert.Equal("Coin", a.Tag);
        Assert.Equal(new Vector3(1, 0, 5), a.Transform.LocalPosition);
        // "at" sets x and z and keeps the prefab's own height.
        Assert.Equal(new Vector3(-1, 0.45f, 9), b.Transform.LocalPosition);

        // References written in the prefab point inside each copy.
        Assert.Same(At(scene, "World/Donut A/Glaze"), a.GetComponent<Linker>()!.target);
        Assert.Same(At(scene, "World/Donut A/Glaze").GetComponent<Probe>(), a.GetComponent<Linker>()!.partner);
        // The inner object's references run the other way, to itself and up to the root of its
        // copy; they must end in Donut A and not in Donut B.
        var glazeA = At(scene, "World/Donut A/Glaze").GetComponent<Linker>()!;
        Assert.Same(glazeA.SceneObject, glazeA.target);
        Assert.Same(a.Transform, glazeA.anchor);

        // The placement's override of a prefab field with a reference into the scene.
        Assert.Same(At(scene, "Manager"), b.GetComponent<Linker>()!.target);
        // Overriding target leaves partner alone, so it still leads to the Glaze inside this copy.
        Assert.Same(At(scene, "World/Donut B/Glaze").GetComponent<Probe>(), b.GetComponent<Linker>()!.partner);
        // A component the prefab lacks is added; a descendant is changed by path; a child is added.
        Assert.Equal(90, b.GetComponent<Spinner>()!.degreesPerSecond);
        // Donut A is the control: what one placement adds or changes must not reach the prefab or
        // its other copy. The label and Sprinkles checks below do the same.
        Assert.Null(a.GetComponent<Spinner>());
        Assert.False(At(scene, "World/Donut B/Glaze").ActiveSelf);
        Assert.Equal("no glaze", At(scene, "World/Donut B/Glaze").GetComponent<Probe>()!.label);
        Assert.Equal("glaze", At(scene, "World/Donut A/Glaze").GetComponent<Probe>()!.label);
        Assert.NotNull(scene.FindPath("World/Donut B/Sprinkles"));
        Assert.Null(scene.FindPath("World/Donut A/Sprinkles"));
    }

    [Fact]
    public void Nested_prefabs_and_variants_build_with_their_own_references()
    {
        var (_, scene) = LoadMain();
        var box = At(scene, "World/Box");
        var inside = At(scene, "World/Box/Inside");
        Assert.Equal(3, inside.GetComponent<Probe>()!.count);
        Assert.Equal(new Vector3(0, 0.2f, 0), inside.Transform.LocalPosition);
        Assert.Null(box.GetComponent<Linker>()!.partner);
        // The outer prefab's reference reaches into the nested one, and the nested prefab's own
        // reference on the next line has to arrive at the same Glaze.
        Assert.Same(At(scene, "World/Box/Inside/Glaze"), box.GetComponent<Linker>()!.target);
        Assert.Same(At(scene, "World/Box/Inside/Glaze"), inside.GetComponent<Linker>()!.target);

        var big = At(scene, "World/BigDonut");
        Assert.Equal(5, big.GetComponent<Probe>()!.count);
        Assert.Equal(new Vector3(2), big.Transform.LocalScale);
        Assert.Equal(new Vector3(0, 1, 30), big.Transform.LocalPosition);
        // The count and scale above belong to this placement, yet the reference has to lead to
        // BigDonut's own Glaze and not to that of another donut.
        Assert.Same(At(scene, "World/BigDonut/Glaze"), big.GetComponent<Linker>()!.target);
    }

    [Fact]
    public void Levels_are_included_as_children_in_order_with_their_items()
    {
        var (_, scene) = LoadMain();
        var levels = At(scene, "Levels").Transform;
        Assert.Equal(new[] { "Level 1", "Second" }, levels.Children.Select(c => c.SceneObject.Name));
        Assert.False(levels.GetChild(1).SceneObject.ActiveSelf);
        var level1 = levels.GetChild(0);
        Assert.Equal(new[] { "Donut", "Right", "Box", "End" }, level1.Children.Select(c => c.SceneObject.Name));
        Assert.Equal(new Vector3(2, 0.45f, 10), level1.GetChild(1).LocalPosition);
        Assert.Equal(180f, level1.GetChild(2).LocalEulerAngles.Y, 3);
        var end = level1.GetChild(3).SceneObject;
        Assert.Equal("Finish", end.Tag);
        // The target is the sibling at index 1, "Right", so a reference in an included level finds
        // objects of that same level.
        Assert.Same(level1.GetChild(1).SceneObject, end.GetComponent<Linker>()!.target);
        Assert.Equal(new Vector3(1, 2, 1), levels.GetChild(1).GetChild(1).LocalScale);
    }

    [Fact]
    public void A_template_is_made_once_per_load_and_its_copies_point_inside_themselves()
    {
        var (runtime, scene) = LoadMain();
        var l = At(scene, "Manager").GetComponent<Linker>()!;
        var template = l.template!;
        // A template is built but kept out of play: it is dormant and belongs to no scene, so it
        // has to be instantiated before it can be seen or started.
        Assert.True(template.Dormant);
        Assert.Null(template.Scene);
        // Two fields that name the same template have to share one instance; building it anew for
        // each reference would fail here.
        Assert.Same(template.GetComponent<Probe>(), l.templateProbe);
        Assert.Same(template, l.handPrefab[1]);
        Assert.Equal("Donut", l.handPrefab[0].Name);
        Assert.True(l.handPrefab[0].Dormant);
        // A null entry keeps its place in the list instead of being dropped, so indexes match the
        // file.
        Assert.Null(l.handPrefab[2]);

        var copy = runtime.Instantiate(template, At(scene, "World").Transform);
        // The copy needs a frame of its own before its components count as started.
        runtime.RunFrame(0.02f);

        var label = copy.Transform.Find("Label")!.SceneObject;
        var linker = copy.GetComponent<Linker>()!;
        Assert.Same(label, linker.target);
        Assert.Same(label.GetComponent<Probe>(), linker.partner);
        Assert.Same(copy.Transform, linker.anchor);
        // Guards against a copied reference that still leads into the template.
        Assert.NotSame(template.Transform.Find("Label")!.SceneObject, linker.target);
        Assert.Equal(1, copy.GetComponent<Probe>()!.started);
        // Two frames have run by now, one in LoadMain and one above, and the template still has
        // not started.
        Assert.Equal(0, template.GetComponent<Probe>()!.started);
        // The copy is found under the plain name "Popup", so instantiating adds nothing to the
        // name.
        Assert.Same(copy, scene.FindPath("World/Popup"));
    }

    [Fact]
    public void Method_bindings_call_the_named_methods_with_their_arguments()
    {
        var (runtime, scene) = LoadMain();
        var clicker = At(scene, "Button").GetComponent<Clicker>()!;
        var receiver = At(scene, "Manager").GetComponent<Receiver>()!;

        // The clicks start on Button while the counts are read on Manager, so the bindings have to
        // cross objects. The totals below are the sum of two clicks and one direct call.
        clicker.Click();
        clicker.Click();
        clicker.single!.Invoke();

        Assert.Equal(110, receiver.total);
        Assert.Equal(2, receiver.pings);
        Assert.Equal(Mood.Sleepy, receiver.lastMood);

        // A copy of the button calls the copy of its target when the target is inside the copy.
        var holder = runtime.CreateObject("Holder");
        // Receiver and Clicker sit on the same object, so the binding's target lies inside what
        // Instantiate copies.
        var r = holder.AddComponent<Receiver>();
        var c = holder.AddComponent<Clicker>();
        c.onClick.Add(new MethodBinding(r, "Ping"));
        var copy = runtime.Instantiate(holder);
        copy.GetComponent<Clicker>()!.Click();
        // Zero here shows that the copy's click did not go back to the receiver it was copied
        // from.
        Assert.Equal(0, r.pings);
        Assert.Equal(1, copy.GetComponent<Receiver>()!.pings);
    }

    [Fact]
    public void A_binding_to_a_missing_method_throws_naming_it_and_a_destroyed_target_is_skipped()
    {
        var runtime = Fixtures.Runtime();
        var obj = runtime.CreateObject("Target");
        var r = obj.AddComponent<Receiver>();
        // Building and invoking the binding share one lambda, so the test does not fix which of
        // the two throws.
        var ex = Assert.Throws<MissingMethodException>(() => new MethodBinding(r, "Vanish").Invoke());
        Assert.Equal("Receiver has no method 'Vanish' without arguments", ex.Message);
        // Ping exists, but only without arguments: the lookup goes by name and argument count
        // together, and the message says which form was sought.
        var withArg = Assert.Throws<MissingMethodException>(() => new MethodBinding(r, "Ping", 3).Invoke());
        Assert.Equal("Receiver has no method 'Ping' taking one argument", withArg.Message);

        var add = new MethodBinding(r, "Add", 2L);
        add.Invoke();
        Assert.Equal(2, r.total);
        runtime.DestroyImmediate(obj);
        // The same binding worked a moment ago, which leaves the destroyed target as the
        // difference. The total stays at 2 instead of reaching 4, and nothing is thrown.
        add.Invoke();
        Assert.Equal(2, r.total);
    }

    [Fact]
    public void Simple_names_shared_by_two_types_bind_when_written_in_full()
    {
        var (_, scene) = LoadMain();
        var button = At(scene, "Button");
        // Each type has a field the other lacks, a here and b in the Other namespace, so a mix-up
        // between the two would show.
        Assert.Equal(1, button.GetComponent<Twin>()!.a);
        Assert.Equal(2, button.GetComponent<Other.Twin>()!.b);
    }

    [Fact]
    public void A_loaded_scene_runs_in_the_frame_loop()
    {
        var (runtime, scene) = LoadMain();
        var b = At(scene, "World/Donut B");
        for (int i = 0; i < 50; i++) runtime.RunFrame(0.02f);
        // LoadMain's frame counts too, so 51 frames of 0.02 s make 1.02 s, and at 90 degrees per
        // second that is 91.8 degrees. One decimal of precision leaves room for rounding summed
        // over the frames.
        Assert.Equal(51 * 0.02f * 90f, b.Transform.LocalEulerAngles.Y, 1);
        Assert.Equal(scene, runtime.Scenes.ActiveScene);
        Assert.Same(At(scene, "World/Hand"), runtime.Scenes.FindWithTag("Player"));
    }
}
