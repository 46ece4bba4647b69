/*
 * These tests pin down the order in which the engine calls a component's lifecycle methods as
 * scenes load, frames run, and objects are switched, moved or destroyed. Probes made by
 * CallRecorder.AddTo append "label.Method" strings to a shared list, which each test compares with
 * the calls it expects. The main theory walks one table of stages over a World, so every stage
 * depends on the state left by those before it. The other tests build a small runtime of their own
 * for cases such as components added in the middle of a pass. The last one measures allocation
 * instead of order.
 */
namespace Frostling.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// The scene: A (probes a1, and a2 which starts disabled) with child B (probe b1), and C, which
    /// starts inactive (probe c1). Each stage does something and lists exactly the calls it causes.
    /// The first frame is 0.01 s (no physics step); every later frame is 0.02 s and so runs one step.
    /// </summary>
    private static readonly (string Stage, Action<World> Act, string[] Calls)[] s_stages =
    {
        ("load", w => w.Runtime.Scenes.LoadSceneNow("Main"),
            new[] { "a1.OnCreate", "a1.OnEnable", "a2.OnCreate", "b1.OnCreate", "b1.OnEnable" }),
        ("first frame, no physics step", w => w.Runtime.RunFrame(0.01f),
            new[] { "a1.OnStart", "b1.OnStart", "a1.OnFrame", "b1.OnFrame", "a1.OnLateFrame", "b1.OnLateFrame" }),
        ("frame with one physics step", w => w.Frame(),
            new[] { "a1.OnPhysicsStep", "b1.OnPhysicsStep", "a1.OnFrame", "b1.OnFrame", "a1.OnLateFrame", "b1.OnLateFrame" }),
        ("A deactivated", w => w.A.SetActive(false),
            new[] { "a1.OnDisable", "b1.OnDisable" }),
        ("frame while A is inactive", w => w.Frame(),
            Array.Empty<string>()),
        ("A reactivated: enabled again, not started again", w => w.A.SetActive(true),
            new[] { "a1.OnEnable", "b1.OnEnable" }),
        ("a1 disabled, then a frame", w => { w.Find("a1").Enabled = false; w.Frame(); },
            new[] { "a1.OnDisable", "b1.OnPhysicsStep", "b1.OnFrame", "b1.OnLateFrame" }),
        ("a2 enabled for the first time, then a frame", w => { w.Find("a2").Enabled = true; w.Frame(); },
            new[] { "a2.OnEnable", "a2.OnStart", "a2.OnPhysicsStep", "b1.OnPhysicsStep", "a2.OnFrame", "b1.OnFrame", "a2.OnLateFrame", "b1.OnLateFrame" }),
        ("b1 adds n1 during its OnFrame: n1 is created at once but joins the next pass", w =>
            {
                // The callback is stored first and runs inside the frame on the next line. The
                // expected list puts n1.OnCreate and n1.OnEnable right after b1.OnFrame, and n1
                // gets no OnLateFrame until the frame after.
                w.Find("b1").DuringNextFrame = p => CallRecorder.AddTo(p.SceneObject, "n1", w.Calls);
                w.Frame();
            },
            new[] { "a2.OnPhysicsStep", "b1.OnPhysicsStep", "a2.OnFrame", "b1.OnFrame", "n1.OnCreate", "n1.OnEnable", "a2.OnLateFrame", "b1.OnLateFrame" }),
        ("the frame after: n1 starts before the physics step", w => w.Frame(),
            new[] { "n1.OnStart", "a2.OnPhysicsStep", "b1.OnPhysicsStep", "n1.OnPhysicsStep", "a2.OnFrame", "b1.OnFrame", "n1.OnFrame", "a2.OnLateFrame", "b1.OnLateFrame", "n1.OnLateFrame" }),
        ("n1 destroyed: it runs out the frame, then is disabled and destroyed", w => { w.Runtime.Destroy(w.Find("n1")); w.Frame(); },
            new[] { "a2.OnPhysicsStep", "b1.OnPhysicsStep", "n1.OnPhysicsStep", "a2.OnFrame", "b1.OnFrame", "n1.OnFrame", "a2.OnLateFrame", "b1.OnLateFrame", "n1.OnLateFrame", "n1.OnDisable", "n1.OnDestroy" }),
        ("scene unloaded: disabled top-down, then destroyed top-down; c1 was never created", w => { w.Runtime.Scenes.LoadScene("Empty"); w.Frame(); },
            new[] { "a2.OnPhysicsStep", "b1.OnPhysicsStep", "a2.OnFrame", "b1.OnFrame", "a2.OnLateFrame", "b1.OnLateFrame", "a2.OnDisable", "b1.OnDisable", "a1.OnDestroy", "a2.OnDestroy", "b1.OnDestroy" }),
    };

    /// <summary>
    /// Hands xUnit just the stage names; the delegates and expected calls are looked up again by
    /// name in the test. Names must therefore stay unique, because the test stops at the first
    /// match.
    /// </summary>
    public static TheoryData<string> Stages()
    {
        var data = new TheoryData<string>();
        foreach (var s in s_stages) data.Add(s.Stage);
        return data;
    }

    /// <summary>
    /// Replays the table from the top on a fresh World and checks only the named stage. Inserting
    /// or reordering a stage changes the starting state of all the later ones, so their expected
    /// lists may need to change too.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stages))]
    public void Each_stage_makes_exactly_its_calls_in_order(string stage)
    {
        var world = new World();
        foreach (var s in s_stages)
        {
            // Cleared before every stage, so that the list holds the calls of this stage alone
            // when it is compared.
            world.Calls.Clear();
            s.Act(world);
            if (s.Stage == stage)
            {
                Assert.Equal(s.Calls, world.Calls);
                return;
            }
        }
        // Reached only when no stage has the given name; without it such a case would pass without
        // checking anything.
        Assert.Fail($"no stage '{stage}'");
    }

    [Fact]
    public void A_component_added_during_OnStart_starts_in_the_same_pass_after_the_others()
    {
        var rt = TestRuntime.Create();
        var calls = new List<string>();
        var obj = rt.CreateObject("O");
        obj.Add<StartsAnother>(s => s.Calls = calls);
        CallRecorder.AddTo(obj, "p", calls);
        // Drops the calls p made while being added, leaving those of the frame.
        calls.Clear();

        rt.RunFrame(0.01f);

        // StartsAnother logs nothing but its OnStart, so it is missing from the later passes. Its
        // OnStart creates and enables "late" on the spot, before p starts, yet late.OnStart waits
        // its turn behind p. A frame of 0.01 s has no physics step, hence no OnPhysicsStep
        // entries.
        Assert.Equal(new[] { "spawner.OnStart", "late.OnCreate", "late.OnEnable", "p.OnStart", "late.OnStart", "p.OnFrame", "late.OnFrame", "p.OnLateFrame", "late.OnLateFrame" }, calls);
    }

    [Fact]
    public void A_component_added_during_a_physics_step_starts_before_the_next_step_and_gets_that_frame()
    {
        var rt = TestRuntime.Create();
        var calls = new List<string>();
        var obj = rt.CreateObject("O");
        obj.Add<AddsOnStep>(s => s.Calls = calls);
        rt.RunFrame(0.01f);
        calls.Clear();

        // The 0.01 s left from the frame before is carried over: 0.01 + 0.03 = 0.04 s, which is
        // two steps of 0.02 s. The first step adds the probe; the second is the one it takes part
        // in, so OnPhysicsStep is expected once.
        rt.RunFrame(0.03f); // two steps in this frame

        Assert.Equal(new[] { "step.OnCreate", "step.OnEnable", "step.OnStart", "step.OnPhysicsStep", "step.OnFrame", "step.OnLateFrame" }, calls);
    }

    [Fact]
    public void A_component_disabled_before_its_first_frame_starts_only_when_enabled()
    {
        var rt = TestRuntime.Create();
        var calls = new List<string>();
        var probe = CallRecorder.AddTo(rt.CreateObject("O"), "p", calls);
        // The probe has been created and enabled by now, but no frame has run, so its OnStart is
        // still outstanding.
        probe.Enabled = false;
        rt.RunFrame(0.02f);
        Assert.DoesNotContain("p.OnStart", calls);

        calls.Clear();
        probe.Enabled = true;
        rt.RunFrame(0.02f);
        // Switching off and on again between frames must bring a second OnEnable but no second
        // OnStart.
        probe.Enabled = false;
        probe.Enabled = true;
        rt.RunFrame(0.02f);

        // Counts the entries equal to "p.OnStart" and ignores the others; a second start would
        // fail here.
        Assert.Single(calls, "p.OnStart");
        Assert.Equal("p.OnEnable", calls[0]);
        Assert.Equal("p.OnStart", calls[1]);
    }

    [Fact]
    public void An_object_created_inactive_is_created_only_when_activated()
    {
        var rt = TestRuntime.Create();
        var calls = new List<string>();
        var parent = rt.CreateObject("P");
        parent.SetActive(false);
        var child = rt.CreateObject("C", parent.Transform);
        // The child is not switched off itself; it is inactive through its parent, and that alone
        // holds back OnCreate.
        CallRecorder.AddTo(child, "c", calls);
        rt.RunFrame(0.02f);
        Assert.Empty(calls);

        // Both calls are made inside SetActive, as no frame runs before the check. OnStart is
        // absent for the same reason.
        parent.SetActive(true);

        Assert.Equal(new[] { "c.OnCreate", "c.OnEnable" }, calls);
        Assert.True(child.ActiveInHierarchy);
    }

    [Fact]
    public void Moving_an_object_under_an_inactive_parent_disables_it_and_back_enables_it()
    {
        var rt = TestRuntime.Create();
        var calls = new List<string>();
        var off = rt.CreateObject("Off");
        off.SetActive(false);
        var obj = rt.CreateObject("O");
        CallRecorder.AddTo(obj, "o", calls);
        calls.Clear();

        // Only the parent changes, never the object's own active state, and the resulting calls
        // arrive without a frame being run.
        obj.Transform.SetParent(off.Transform);
        Assert.False(obj.ActiveInHierarchy);
        obj.Transform.SetParent(null);

        Assert.True(obj.ActiveInHierarchy);
        Assert.Equal(new[] { "o.OnDisable", "o.OnEnable" }, calls);
    }

    /// <summary>The scene of the stage table, with the call list every probe writes to.</summary>
    private sealed class World
    {
        public readonly EngineRuntime Runtime = TestRuntime.Create();
        public readonly List<string> Calls = new();

        /// <summary>
        /// Registers the two scenes without building either; the "load" stage runs the Main
        /// builder.
        /// </summary>
        public World()
        {
            Runtime.Scenes.BuildList = new BuildList()
                .Add("Main", scene =>
                {
                    var a = scene.CreateObject("A");
                    CallRecorder.AddTo(a, "a1", Calls);
                    // Switched off after being added, yet the load stage expects a2.OnCreate with
                    // no a2.OnEnable or a2.OnDisable. That holds because a scene's lifecycle calls
                    // wait until its builder is done.
                    CallRecorder.AddTo(a, "a2", Calls).Enabled = false;
                    CallRecorder.AddTo(scene.CreateObject("B", a.Transform), "b1", Calls);
                    var c = scene.CreateObject("C");
                    // C is inactive before the load makes its calls and no stage activates it, so
                    // c1 appears in no expected list.
                    c.SetActive(false);
                    CallRecorder.AddTo(c, "c1", Calls);
                })
                .Add("Empty", _ => { });
        }

        /// <summary>
        /// Looked up afresh on each use. A path reaches inactive objects too, which the
        /// reactivation stage relies on; once Main is unloaded there is no A to find.
        /// </summary>
        public SceneObject A => Runtime.Scenes.FindPath("A")!;

        /// <summary>
        /// Returns the first probe with the label, so labels must be unique within the World. A
        /// label that matches nothing throws at once instead of handing null to a stage.
        /// </summary>
        public CallRecorder Find(string label)
        {
            foreach (var p in Runtime.Scenes.FindObjectsOfType<CallRecorder>(includeInactive: true))
            {
                if (p.Label == label) return p;
            }
            throw new InvalidOperationException($"no probe {label}");
        }

        public void Frame() => Runtime.RunFrame(0.02f);
    }

    private sealed class StartsAnother : Component
    {
        public List<string> Calls = new();

        protected internal override void OnStart()
        {
            // Logged before the add, so that the list shows late's creation happening inside this
            // call.
            Calls.Add("spawner.OnStart");
            CallRecorder.AddTo(SceneObject, "late", Calls);
        }
    }

    private sealed class AddsOnStep : Component
    {
        public List<string> Calls = new();
        /// <summary>
        /// Keeps the second step of the frame from adding another "step" probe, which would put
        /// extra calls in the list.
        /// </summary>
        private bool _added;

        protected internal override void OnPhysicsStep()
        {
            if (_added) return;
            _added = true;
            CallRecorder.AddTo(SceneObject, "step", Calls);
        }
    }

    /// <summary>
    /// A component on an object that stays inactive from its load (a panel shown only when a run
    /// fails) wakes in play without allocating: what the engine knows about its type was looked up
    /// when it was added. Before, the first wake of a type did its reflection then, 5.5 KB in a frame
    /// of play.
    /// </summary>
    [Fact]
    public void A_component_first_woken_in_play_wakes_without_allocating()
    {
        var runtime = new EngineRuntime { ErrorPolicy = ComponentErrorPolicy.Throw };
        // Another object woken and started first, so the lifecycle's lists have their room.
        runtime.CreateObject("Shown").AddComponent<ShownAtLoad>();
        // Made inactive before the component is added, so the component's first OnEnable is left
        // for the measured SetActive.
        var panel = runtime.CreateObject("Panel");
        panel.SetActive(false);
        var late = panel.AddComponent<ShownInPlay>();
        for (int i = 0; i < 3; i++) runtime.RunFrame(0.02f);

        // The counter covers the current thread alone, so tests running on other threads do not
        // disturb it. Nothing but SetActive may stand between the two readings.
        long before = GC.GetAllocatedBytesForCurrentThread();
        panel.SetActive(true);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        // Proves that the wake took place between the readings; zero bytes would mean nothing if
        // OnEnable had not run.
        Assert.Equal(1, late.Enables);
        Assert.Equal(0, bytes);
    }

    private sealed class ShownAtLoad : Component
    {
        protected internal override void OnEnable() { }
    }

    // A type of its own: no other test wakes one, so its first wake is the one measured.
    private sealed class ShownInPlay : Component
    {
        /// <summary>
        /// A plain counter, because raising an int allocates nothing, while logging strings could
        /// add bytes to the measurement.
        /// </summary>
        public int Enables;

        protected internal override void OnEnable() => Enables++;
    }
}
