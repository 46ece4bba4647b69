/*
 * Checks when a routine resumes after each kind of wait, and what stops it. Each test starts
 * routines on a Steps component, runs a counted number of frames and compares a log whose entries
 * often carry the frame number. xUnit makes a new instance of the class for every test case, so
 * the runtime, the component and the log are never shared between cases. Steps offers hooks to act
 * from inside OnFrame, and StepRoutine does the same from inside a physics step.
 */
namespace Frostling.Engine.Tests.Core;

/// <summary>Timed routines, driven at the physics step's own rhythm: every frame lasts 0.02 s.</summary>
public class RoutineTests
{
    private const float Dt = 0.02f;

    private readonly EngineRuntime _rt = TestRuntime.Create();
    private readonly Steps _steps;
    private readonly List<string> _log = new();

    public RoutineTests()
    {
        _steps = _rt.CreateObject("Runner").Add<Steps>(s => s.Log = _log);
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) _rt.RunFrame(Dt);
    }

    /// <summary>
    /// FrameCount is 0 until the first frame runs and reads 1 inside it, so "x@1" means during the
    /// first frame.
    /// </summary>
    private string Stamp(string what) => $"{what}@{_rt.Time.FrameCount}";

    /// <summary>
    /// The frame count is the wait divided by 0.02 s, rounded up, and at least one. For example
    /// 0.03 s is not over at 0.02 s but is at 0.04 s, so it takes 2 frames; a wait of 0 s still
    /// takes 1. The long lead-ins, up to 50,000 frames or 1,000 s, would expose a clock that loses
    /// precision as it grows.
    /// </summary>
    [Theory]
    [InlineData(0, 0.02f, 1)]
    [InlineData(0, 0.03f, 2)]
    [InlineData(0, 0.05f, 3)]
    [InlineData(0, 0.1f, 5)]
    [InlineData(0, 1f, 50)]
    [InlineData(3, 0.1f, 5)]
    [InlineData(0, 0f, 1)]
    [InlineData(15_000, 0.1f, 5)] // 300 s in: the clock must still count a tenth of a second as five frames
    [InlineData(15_000, 0.02f, 1)]
    [InlineData(50_000, 0.1f, 5)]
    public void A_seconds_wait_resumes_at_the_first_frame_at_or_after_its_due_time(int framesBefore, float seconds, int framesLater)
    {
        Frames(framesBefore);
        long start = _rt.Time.FrameCount;
        IEnumerator<Wait> Body()
        {
            yield return Wait.Seconds(seconds);
            _log.Add(Stamp("resumed"));
        }
        _steps.StartRoutine(Body());

        // One frame short of the due time nothing may have resumed; the next frame must do it.
        // Together the two checks rule out resuming early as well as late.
        Frames(framesLater - 1);
        Assert.Empty(_log);
        Frames(1);
        Assert.Equal(new[] { $"resumed@{start + framesLater}" }, _log);
    }

    /// <summary>
    /// The routine starts at frame 0 and spends two frames on its first waits, so the 0.1 s run
    /// from frame 2 and end five frames later, at 7. Measured from the start it would resume at 5.
    /// </summary>
    [Fact]
    public void A_seconds_wait_measures_from_the_moment_it_is_yielded_not_from_the_routine_start()
    {
        IEnumerator<Wait> Body()
        {
            yield return Wait.NextFrame;
            yield return Wait.NextFrame;
            _log.Add(Stamp("waiting"));
            yield return Wait.Seconds(0.1f);
            _log.Add(Stamp("resumed"));
        }
        _steps.StartRoutine(Body());

        Frames(10);

        Assert.Equal(new[] { "waiting@2", "resumed@7" }, _log);
    }

    [Fact]
    public void A_next_frame_wait_resumes_once_per_frame_after_OnFrame()
    {
        _steps.LogFrames = true;
        // Starting from inside OnFrame shows that the body runs at once: routine@1 lies between
        // frame@1 and late@1. Later turns come after OnFrame and before OnLateFrame. In frame 4
        // the routine resumes once more, leaves its loop and logs nothing.
        _steps.StartRoutineInNextFrame = () =>
        {
            IEnumerator<Wait> Body()
            {
                for (int i = 0; i < 3; i++)
                {
                    _log.Add(Stamp("routine"));
                    yield return Wait.NextFrame;
                }
            }
            _steps.StartRoutine(Body());
        };

        Frames(4);

        Assert.Equal(
            new[] { "frame@1", "routine@1", "late@1", "frame@2", "routine@2", "late@2", "frame@3", "routine@3", "late@3", "frame@4", "late@4" },
            _log);
    }

    [Fact]
    public void An_end_of_frame_wait_resumes_after_the_late_frame_of_the_same_frame()
    {
        _steps.LogFrames = true;
        _steps.StartRoutineInNextFrame = () =>
        {
            IEnumerator<Wait> Body()
            {
                yield return Wait.EndOfFrame;
                _log.Add(Stamp("end"));
                // Yielded while frame 1's end-of-frame waits are being resumed, this must hold
                // until the end of frame 2, not resume again in the same pass.
                yield return Wait.EndOfFrame;
                _log.Add(Stamp("end"));
            }
            _steps.StartRoutine(Body());
        };

        Frames(3);

        Assert.Equal(new[] { "frame@1", "late@1", "end@1", "frame@2", "late@2", "end@2", "frame@3", "late@3" }, _log);
    }

    [Fact]
    public void An_until_wait_resumes_in_the_first_frame_whose_routine_pass_sees_the_condition_hold()
    {
        bool open = false;
        IEnumerator<Wait> Body()
        {
            yield return Wait.Until(() => open);
            _log.Add(Stamp("resumed"));
        }
        _steps.StartRoutine(Body());
        Frames(3);
        // Sets the flag inside OnFrame, true in frame 5 and false in all others. The routine pass
        // follows OnFrame and so sees it in frame 5; a pass before OnFrame would not see it until
        // frame 6.
        _steps.DuringFrame = () => open = _rt.Time.FrameCount == 5;

        Frames(4);

        Assert.Equal(new[] { "resumed@5" }, _log);
    }

    [Fact]
    public void A_physics_step_wait_yielded_inside_a_step_resumes_after_the_next_step()
    {
        _rt.CreateObject("Stepper").Add<StepRoutine>(s => s.Log = _log);
        // Too short for a step; its 0.01 s is carried into the next frame, making 0.04 s and so
        // two steps.
        _rt.RunFrame(0.01f);

        _rt.RunFrame(0.03f); // physics steps 1 and 2

        // The routine yields during step 1. It must not resume when that same step ends, but after
        // step 2, even though both belong to one frame.
        Assert.Equal(new[] { "yield@step1", "resume@step2" }, _log.Where(l => l.Contains("step")));
    }

    /// <summary>
    /// Inner is started by Outer's body at frame 0, so its 0.1 s end at frame 5. Outer must go on
    /// in that same frame, not one later.
    /// </summary>
    [Fact]
    public void A_routine_waiting_for_another_resumes_in_the_frame_the_other_finishes()
    {
        IEnumerator<Wait> Inner()
        {
            yield return Wait.Seconds(0.1f);
            _log.Add(Stamp("inner done"));
        }
        IEnumerator<Wait> Outer()
        {
            var inner = _steps.StartRoutine(Inner());
            yield return Wait.For(inner);
            _log.Add(Stamp("outer resumed"));
        }
        _steps.StartRoutine(Outer());

        Frames(6);

        Assert.Equal(new[] { "inner done@5", "outer resumed@5" }, _log);
    }

    [Fact]
    public void Stopping_by_name_stops_every_routine_of_that_name_on_that_component_only()
    {
        var other = _rt.CreateObject("Other").Add<Steps>(s => s.Log = _log);
        var a = _steps.StartRoutine(nameof(Steps.Ticker), "a");
        var b = _steps.StartRoutine(nameof(Steps.Ticker), "b");
        var c = _steps.StartRoutine(nameof(Steps.Sleeper), "c");
        var d = other.StartRoutine(nameof(Steps.Ticker), "d");

        // Matches by method name within this component: a and b stop, c runs another method, and d
        // has the same name but belongs to another component.
        _steps.StopRoutine(nameof(Steps.Ticker));
        _log.Clear();
        Frames(1);

        Assert.False(a.IsRunning);
        Assert.False(b.IsRunning);
        Assert.True(c.IsRunning);
        Assert.True(d.IsRunning);
        Assert.Equal(new[] { "tick d" }, _log.Where(l => l.StartsWith("tick")));
    }

    /// <summary>
    /// Both components sit on the same object, which shows that the stop reaches one component and
    /// not the whole object.
    /// </summary>
    [Fact]
    public void Stopping_all_stops_this_components_routines_and_not_those_of_its_neighbour()
    {
        var neighbour = _steps.SceneObject.Add<Steps>(s => s.Log = _log);
        var mine = new[] { _steps.StartRoutine(nameof(Steps.Ticker), "a"), _steps.StartRoutine(nameof(Steps.Sleeper), "b") };
        var theirs = neighbour.StartRoutine(nameof(Steps.Ticker), "n");

        _steps.StopAllRoutines();
        Frames(2);

        Assert.All(mine, r => Assert.False(r.IsRunning));
        Assert.True(theirs.IsRunning);
        Assert.Equal(0, _steps.Ticks);
    }

    [Fact]
    public void Routines_stop_when_their_object_goes_inactive_and_do_not_come_back_with_it()
    {
        var child = _rt.CreateObject("Child", _steps.Transform).Add<Steps>(s => s.Log = _log);
        var own = _steps.StartRoutine(nameof(Steps.Ticker), "own");
        var childs = child.StartRoutine(nameof(Steps.Ticker), "child");
        Frames(1);

        // No frame runs between the two calls, so the stop cannot depend on a frame seeing the
        // object inactive. The child's routine stops too, as its object goes inactive through its
        // parent.
        _steps.SceneObject.SetActive(false);
        _steps.SceneObject.SetActive(true);
        _log.Clear();
        Frames(3);

        Assert.False(own.IsRunning);
        Assert.False(childs.IsRunning);
        Assert.DoesNotContain(_log, l => l.StartsWith("tick"));
        // The engine must also have let go of the stopped routines, not merely skip them.
        Assert.Equal(0, _rt.Routines.Count);
    }

    [Fact]
    public void Routines_keep_running_while_their_component_is_disabled()
    {
        var r = _steps.StartRoutine(nameof(Steps.Ticker), "t");
        _steps.Enabled = false;

        Frames(2);

        Assert.True(r.IsRunning);
        Assert.Equal(2, _steps.Ticks);
    }

    [Fact]
    public void Starting_a_routine_by_a_name_no_method_has_throws_naming_it()
    {
        // Any exception type will do; what counts is that the message names both the missing
        // method and the component type.
        var ex = Assert.ThrowsAny<Exception>(() => _steps.StartRoutine("NoSuchRoutine"));
        Assert.Contains("NoSuchRoutine", ex.Message);
        Assert.Contains(nameof(Steps), ex.Message);
    }

    [Fact]
    public void Stopping_routines_that_are_not_running_is_harmless()
    {
        // The body ends on its first step, so this routine is over before StartRoutine returns.
        var finished = _steps.StartRoutine(Finished());
        var other = _steps.StartRoutine(nameof(Steps.Ticker), "t");

        _steps.StopRoutine("NeverStarted");
        _steps.StopRoutine(finished);
        // The cast picks the overload, as a bare null would fit both the string and the Routine
        // version.
        _steps.StopRoutine((Routine?)null);
        _steps.StopRoutine(nameof(Steps.Sleeper));
        Frames(1);

        Assert.False(finished.IsRunning);
        Assert.True(other.IsRunning);
        Assert.Equal(1, _steps.Ticks);

        static IEnumerator<Wait> Finished()
        {
            yield break;
        }
    }

    [Fact]
    public void A_routine_body_runs_at_once_up_to_its_first_wait()
    {
        IEnumerator<Wait> Body()
        {
            _log.Add("before");
            yield return Wait.NextFrame;
            _log.Add("after");
        }

        _steps.StartRoutine(Body());

        Assert.Equal(new[] { "before" }, _log);
    }

    public sealed class Steps : Component
    {
        public List<string> Log = new();
        public Action? StartRoutineInNextFrame;
        public Action? DuringFrame;
        public int Ticks;
        public bool LogFrames;

        private string Stamp(string what) => $"{what}@{Time.FrameCount}";

        /// <summary>
        /// The "frame" entry is logged before the hooks run, so whatever a hook logs comes after
        /// it.
        /// </summary>
        protected internal override void OnFrame()
        {
            if (LogFrames) Log.Add(Stamp("frame"));
            DuringFrame?.Invoke();
            var start = StartRoutineInNextFrame;
            // Cleared before the call, so the hook runs once; a callback that sets it again asks
            // for the following frame.
            StartRoutineInNextFrame = null;
            start?.Invoke();
        }

        protected internal override void OnLateFrame()
        {
            if (LogFrames) Log.Add(Stamp("late"));
        }

        /// <summary>
        /// Yields before counting, so the start itself ticks nothing and Ticks equals the number of
        /// frames it was resumed in. It never ends by itself; a test must stop it or let it run on.
        /// </summary>
        public IEnumerator<Wait> Ticker(string label)
        {
            while (true)
            {
                yield return Wait.NextFrame;
                Ticks++;
                Log.Add($"tick {label}");
            }
        }

        /// <summary>
        /// Waits 5,000 frames, far beyond what its tests run, so it stands for a routine that is
        /// still waiting.
        /// </summary>
        public IEnumerator<Wait> Sleeper(string label)
        {
            yield return Wait.Seconds(100f);
            Log.Add($"woke {label}");
        }
    }

    public sealed class StepRoutine : Component
    {
        public List<string> Log = new();
        /// <summary>
        /// Without this guard the second step would start another routine and log a further
        /// "yield@step2".
        /// </summary>
        private bool _started;

        protected internal override void OnPhysicsStep()
        {
            if (_started) return;
            _started = true;
            StartRoutine(Body());
        }

        private IEnumerator<Wait> Body()
        {
            Log.Add($"yield@step{Time.PhysicsStepCount}");
            yield return Wait.PhysicsStep;
            Log.Add($"resume@step{Time.PhysicsStepCount}");
        }
    }
}
