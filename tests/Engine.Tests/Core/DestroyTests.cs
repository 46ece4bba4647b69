/*
 * Checks when destroyed objects and components disappear and which engine calls they get on the
 * way. CallRecorder components write their calls, in order, to the shared _calls list, and Watcher
 * destroys an object from inside a frame and looks at it again later in that frame. The rule
 * behind most of these tests is that Destroy only marks its target: the target keeps running until
 * the end of the frame, then gets OnDisable and OnDestroy and reads as not live.
 */
namespace Frostling.Engine.Tests.Core;

public class DestroyTests
{
    private readonly EngineRuntime _rt = TestRuntime.Create();
    private readonly List<string> _calls = new();

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) _rt.RunFrame(0.02f);
    }

    [Fact]
    public void A_destroyed_object_stays_until_the_end_of_the_frame_then_reads_as_empty_everywhere()
    {
        var victim = _rt.CreateObject("Victim");
        victim.Tag = "Coin";
        var child = _rt.CreateObject("Child", victim.Transform);
        var probe = CallRecorder.AddTo(victim, "v", _calls);
        var childProbe = CallRecorder.AddTo(child, "c", _calls);
        var killer = _rt.CreateObject("Killer").Add<Watcher>(w => w.Victim = victim);
        // One frame gets the creation and start calls out of the way, so that after the Clear the
        // list holds just the frame of the destruction.
        Frames(1);
        _calls.Clear();

        killer.KillNow = true;
        Frames(1);

        // seen from the victim's late frame, after the destroy was asked for in the killer's frame
        Assert.Equal(new[] { "pending", "not destroyed", "found by name", "found by tag" }, killer.SeenInLateFrame);
        Assert.Contains("v.OnLateFrame", _calls);
        // Skipping to the first OnDisable drops the ordinary frame calls; what remains must be
        // exactly these four. The whole tree is disabled, parent first, before any of it gets
        // OnDestroy.
        Assert.Equal(new[] { "v.OnDisable", "c.OnDisable", "v.OnDestroy", "c.OnDestroy" }, _calls.SkipWhile(c => !c.EndsWith("OnDisable")));

        Assert.True(victim.IsDestroyed);
        Assert.False(victim.IsLive());
        Assert.False(child.IsLive());
        Assert.False(probe.IsLive());
        Assert.False(childProbe.IsLive());
        Assert.Null(probe.OrNull());
        Assert.Null(victim.GetComponent<CallRecorder>());
        Assert.Null(child.GetComponent<CallRecorder>());
        Assert.Null(_rt.Scenes.Find("Victim"));
        Assert.Null(_rt.Scenes.FindWithTag("Coin"));
        Assert.Null(_rt.Scenes.FindObjectOfType<CallRecorder>(includeInactive: true));
        Assert.DoesNotContain(victim, _rt.Scenes.ActiveScene.RootObjects);
        Assert.False(victim.ActiveInHierarchy);
    }

    /// <summary>
    /// 0.1 s is five frames of 0.02 s. The object is still live after four, and the fifth runs in
    /// full before it goes, hence five OnFrame calls.
    /// </summary>
    [Fact]
    public void A_delayed_destroy_waits_its_time_and_the_object_runs_meanwhile()
    {
        var obj = _rt.CreateObject("Later");
        var probe = CallRecorder.AddTo(obj, "p", _calls);
        _rt.Destroy(obj, 0.1f);

        Frames(4);
        Assert.True(obj.IsLive());
        Frames(1);

        Assert.False(obj.IsLive());
        Assert.Equal(5, _calls.Count(c => c == "p.OnFrame"));
        Assert.Single(_calls, "p.OnDestroy");
        Assert.False(probe.IsLive());
    }

    [Fact]
    public void Destroying_twice_or_destroying_nothing_is_harmless_and_OnDestroy_comes_once()
    {
        var obj = _rt.CreateObject("Twice");
        var probe = CallRecorder.AddTo(obj, "p", _calls);

        _rt.Destroy(obj);
        _rt.Destroy(obj);
        // A delayed request on top of the immediate ones; the 40 frames below last 0.8 s, so its
        // time passes long after the object has gone.
        _rt.Destroy(obj, 0.5f);
        _rt.Destroy(probe);
        // The casts pick the overload, as a bare null would fit both.
        _rt.Destroy((SceneObject?)null);
        _rt.Destroy((Component?)null);
        _rt.DestroyImmediate(null);
        Frames(1);
        // The same requests again, now on things already destroyed.
        _rt.Destroy(obj);
        _rt.Destroy(probe);
        _rt.DestroyImmediate(obj);
        Frames(40);

        Assert.Single(_calls, "p.OnDestroy");
        Assert.Single(_calls, "p.OnDisable");
    }

    [Fact]
    public void Destroying_a_component_leaves_its_object_and_its_neighbours()
    {
        var obj = _rt.CreateObject("Host");
        var gone = CallRecorder.AddTo(obj, "gone", _calls);
        var kept = obj.Add<Watcher>();

        _rt.Destroy(gone);
        // Still found on the object, because the destruction waits for the end of the frame.
        Assert.Same(gone, obj.GetComponent<CallRecorder>());
        Frames(1);

        Assert.True(obj.IsLive());
        Assert.Null(obj.GetComponent<CallRecorder>());
        Assert.Same(kept, obj.GetComponent<Watcher>());
        Assert.False(gone.IsLive());
        // "OnD" matches both OnDisable and OnDestroy, and the Watcher beside it records nothing,
        // so these two calls are the complete teardown.
        Assert.Equal(new[] { "gone.OnDisable", "gone.OnDestroy" }, _calls.Where(c => c.Contains("OnD")));
    }

    /// <summary>
    /// OnCreate and OnEnable run as soon as the component is added, while OnStart waits for a
    /// frame. Destroying the component, its object or its parent before that frame skips OnStart
    /// and OnFrame, but the two calls already made are still paired with OnDisable and OnDestroy.
    /// </summary>
    [Theory]
    [InlineData("object")]
    [InlineData("parent")]
    [InlineData("component")]
    public void A_component_destroyed_before_its_first_frame_never_starts(string destroyed)
    {
        var parent = _rt.CreateObject("Parent");
        var obj = _rt.CreateObject("ShortLived", parent.Transform);
        var probe = CallRecorder.AddTo(obj, "p", _calls);
        if (destroyed == "object") _rt.Destroy(obj);
        else if (destroyed == "parent") _rt.Destroy(parent);
        else _rt.Destroy(probe);

        Frames(2);

        Assert.Equal(new[] { "p.OnCreate", "p.OnEnable", "p.OnDisable", "p.OnDestroy" }, _calls);
    }

    /// <summary>
    /// With the parent off before the child is made, the component never gets OnCreate, so it gets
    /// no OnDisable or OnDestroy either. It still ends up not live.
    /// </summary>
    [Fact]
    public void An_inactive_object_that_never_woke_is_destroyed_without_calls()
    {
        var parent = _rt.CreateObject("Off");
        parent.SetActive(false);
        var probe = CallRecorder.AddTo(_rt.CreateObject("Child", parent.Transform), "p", _calls);

        _rt.Destroy(parent);
        Frames(1);

        Assert.Empty(_calls);
        Assert.False(probe.IsLive());
    }

    [Fact]
    public void A_routine_of_a_destroyed_object_stops_and_a_wait_on_it_ends()
    {
        var obj = _rt.CreateObject("Worker");
        var worker = obj.Add<Watcher>();
        var waiter = _rt.CreateObject("Waiter").Add<Watcher>();
        // This routine never ends by itself, so only the destruction of its object can stop it.
        // The waiter sits on another object that survives, and its wait must end when the work is
        // stopped, not just when it finishes.
        var work = worker.StartRoutine(Forever());
        bool waited = false;
        waiter.StartRoutine(WaitFor());

        _rt.Destroy(obj);
        Frames(2);

        Assert.False(work.IsRunning);
        Assert.True(waited);

        static IEnumerator<Wait> Forever()
        {
            while (true) yield return Wait.NextFrame;
        }

        IEnumerator<Wait> WaitFor()
        {
            yield return Wait.For(work);
            waited = true;
        }
    }

    /// <summary>Destroys its victim during its own frame and looks at it again from its late frame.</summary>
    public sealed class Watcher : Component
    {
        public SceneObject? Victim;
        /// <summary>
        /// Set by a test to ask for one kill; OnFrame clears it, so the next frame does not repeat
        /// it.
        /// </summary>
        public bool KillNow;
        public readonly List<string> SeenInLateFrame = new();
        /// <summary>
        /// Carries the kill from OnFrame to OnLateFrame of the same frame, so the victim is
        /// inspected once, between the request and the removal.
        /// </summary>
        private bool _killed;

        protected internal override void OnFrame()
        {
            if (!KillNow) return;
            KillNow = false;
            _killed = true;
            Destroy(Victim);
        }

        protected internal override void OnLateFrame()
        {
            if (!_killed) return;
            _killed = false;
            var victim = Victim!;
            // Each observation adds its own text, so a missing one shows up by name when the test
            // compares the list. The order here must match the expected array.
            if (victim.DestroyPending) SeenInLateFrame.Add("pending");
            if (!victim.IsDestroyed) SeenInLateFrame.Add("not destroyed");
            if (Runtime.Scenes.Find(victim.Name) == victim) SeenInLateFrame.Add("found by name");
            if (Runtime.Scenes.FindWithTag(victim.Tag) == victim) SeenInLateFrame.Add("found by tag");
        }
    }
}
