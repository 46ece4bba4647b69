/*
 * Checks that the render registry lists exactly the components that are live: enabled, on an
 * active object and not destroyed. Kinds pairs each component type with the registry list it
 * belongs in, and Cases crosses those kinds with each way of removal, so one theory covers them
 * all. The other tests cover components that start out hidden, the separation between runtimes,
 * and the choice of render settings and main light. Lookups go through RenderRegistry.For, which
 * ties a registry to its runtime.
 */
namespace Frostling.Engine.Tests.Rendering;

public class RenderRegistryTests
{
    /// <summary>A kind of registered component: how to add it, and the registry list it belongs in.</summary>
    public sealed record Kind(string Name, Func<SceneObject, Component> Add, Func<RenderRegistry, Component[]> Members)
    {
        /// <summary>
        /// Gives a test case a short name; the text generated for a record would list the delegates
        /// too.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Skinned meshes are expected in the same list as plain ones. Members takes a fresh array on
    /// each call, so a test always looks at the current state. A new kind of registered component
    /// needs an entry here to be covered.
    /// </summary>
    private static readonly Kind[] Kinds =
    [
        new("mesh", o => o.AddComponent<MeshRenderer>(), r => r.MeshRenderers.ToArray()),
        new("skinned mesh", o => o.AddComponent<SkinnedMeshRenderer>(), r => r.MeshRenderers.ToArray()),
        new("sprite", o => o.AddComponent<SpriteRenderer>(), r => r.SpriteRenderers.ToArray()),
        new("trail", o => o.AddComponent<TrailRenderer>(), r => r.Trails.ToArray()),
        new("particles", o => o.AddComponent<ParticleSystem>(), r => r.ParticleSystems.ToArray()),
        new("camera", o => o.AddComponent<Camera>(), r => r.Cameras.ToArray()),
        new("light", o => o.AddComponent<Light>(), r => r.Lights.ToArray()),
    ];

    /// <summary>
    /// The first three can be undone and the component must then return; the last three are final.
    /// </summary>
    public enum Removal
    {
        DisableComponent,
        DeactivateObject,
        DeactivateParent,
        DestroyObject,
        DestroyParent,
        DestroyComponent,
    }

    /// <summary>
    /// 7 kinds times 6 removals make 42 cases.
    /// </summary>
    public static TheoryData<Kind, Removal> Cases()
    {
        var data = new TheoryData<Kind, Removal>();
        foreach (var k in Kinds)
        {
            foreach (var r in Enum.GetValues<Removal>()) data.Add(k, r);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Membership_follows_enable_activity_and_destruction(Kind kind, Removal removal)
    {
        var rt = new EngineRuntime(3) { ErrorPolicy = ComponentErrorPolicy.Throw };
        var parent = rt.CreateObject("parent");
        // The object sits under a parent so that deactivating or destroying the parent can be
        // tested to reach the component indirectly.
        var obj = rt.CreateObject("thing", parent.Transform);
        var component = kind.Add(obj);
        var registry = RenderRegistry.For(rt);
        rt.RunFrame(0.02f);
        Assert.Contains(component, kind.Members(registry));

        switch (removal)
        {
            case Removal.DisableComponent: component.Enabled = false; break;
            case Removal.DeactivateObject: obj.SetActive(false); break;
            case Removal.DeactivateParent: parent.SetActive(false); break;
            case Removal.DestroyObject: rt.Destroy(obj); break;
            case Removal.DestroyParent: rt.Destroy(parent); break;
            case Removal.DestroyComponent: rt.Destroy(component); break;
        }
        // A frame passes before the check, so the test accepts removal that takes effect at once
        // as well as removal that waits for the frame.
        rt.RunFrame(0.02f);
        Assert.DoesNotContain(component, kind.Members(registry));

        switch (removal)
        {
            case Removal.DisableComponent: component.Enabled = true; break;
            case Removal.DeactivateObject: obj.SetActive(true); break;
            case Removal.DeactivateParent: parent.SetActive(true); break;
            default: return; // destroyed things stay out
        }
        rt.RunFrame(0.02f);
        // Exactly one entry must match: a component listed twice after coming back would fail
        // here.
        Assert.Single(kind.Members(registry), component);
    }

    [Fact]
    public void A_component_that_starts_disabled_or_on_an_inactive_object_is_not_listed_until_it_is_live()
    {
        var rt = new EngineRuntime(3) { ErrorPolicy = ComponentErrorPolicy.Throw };
        var hidden = rt.CreateObject("hidden");
        hidden.SetActive(false);
        var onHidden = hidden.AddComponent<MeshRenderer>();
        // The template's own renderer must never be listed, whereas an instance made from it is
        // live straight away.
        var template = rt.CreateTemplate("template");
        template.AddComponent<MeshRenderer>();
        var registry = RenderRegistry.For(rt);
        rt.RunFrame(0.02f);
        Assert.Empty(registry.MeshRenderers.ToArray());

        hidden.SetActive(true);
        var copy = rt.Instantiate(template).GetComponent<MeshRenderer>();
        // No frame runs after the activation and the copy, so both must be listed at once, in the
        // order in which they became live.
        Assert.Equal(new[] { onHidden, copy }, registry.MeshRenderers.ToArray());
    }

    [Fact]
    public void Each_runtime_has_one_registry_found_as_its_frame_system()
    {
        var a = new EngineRuntime(1);
        var b = new EngineRuntime(1);
        // The first call creates the registry or finds it, and later calls must return that same
        // instance. Two registries in one runtime would split its components between them.
        var registry = RenderRegistry.For(a);

        Assert.Same(registry, RenderRegistry.For(a));
        Assert.Same(registry, a.GetFrameSystem<RenderRegistry>());
        Assert.NotSame(registry, RenderRegistry.For(b));

        a.CreateObject("cam").AddComponent<Camera>();
        Assert.Empty(RenderRegistry.For(b).Cameras.ToArray());
    }

    [Fact]
    public void Render_settings_and_light_are_the_first_enabled_ones_or_defaults()
    {
        var rt = new EngineRuntime(1) { ErrorPolicy = ComponentErrorPolicy.Throw };
        var registry = RenderRegistry.For(rt);
        // Kept so that the end of the test can check that the fallback is this same object, not a
        // new set of defaults.
        var defaults = registry.Settings;
        Assert.Null(registry.MainLight);

        var first = rt.CreateObject("settings").AddComponent<RenderSettings>();
        first.AmbientColor = Color.Red;
        var second = rt.CreateObject("more settings").AddComponent<RenderSettings>();
        var sun = rt.CreateObject("sun").AddComponent<Light>();
        sun.Transform.EulerAngles = new System.Numerics.Vector3(90, 0, 0);

        Assert.Same(first, registry.Settings);
        Assert.Same(sun, registry.MainLight);
        Assert.True(System.Numerics.Vector3.Distance(new(0, -1, 0), sun.Direction) < 1e-5f, "pitched down 90°, the light shines straight down");

        // With the first settings disabled the next enabled ones take over, and with both out of
        // play the defaults return. No frame runs in between, so each lookup must reflect the
        // current state.
        first.Enabled = false;
        Assert.Same(second, registry.Settings);
        second.SceneObject.SetActive(false);
        Assert.Same(defaults, registry.Settings);
    }
}
