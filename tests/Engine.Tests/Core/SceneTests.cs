/*
 * Checks how scenes are loaded, replaced and searched, and which objects outlive a change of
 * scene. The constructor fills a build list with small scenes, whose builders run when a test
 * loads them; an index is the position in that list. LoadSceneNow acts at once, while LoadScene
 * and LoadSceneAsync need frames to pass, so most tests request a load, run frames and then look.
 * Counter, SceneWatcher and the recorder's probes keep what they saw in plain fields or in _calls,
 * so it can be read after their objects are gone. Registered has static state shared by all
 * runtimes and must be reset at the start of each test that uses it.
 */
namespace Frostling.Engine.Tests.Core;

public class SceneTests
{
    private readonly EngineRuntime _rt = TestRuntime.Create();
    private readonly List<string> _calls = new();

    public SceneTests()
    {
        _rt.Scenes.BuildList = new BuildList()
            .Add("Boot", scene =>
            {
                var keeper = scene.CreateObject("Keeper");
                // Survive is set after the component is added, yet OnCreate reads it. This works
                // because OnCreate waits until the builder has finished.
                keeper.AddComponent<Counter>().Survive = true;
                // Survive stays false here; this object lasts through loads because it is a child
                // of Keeper.
                scene.CreateObject("KeeperChild", keeper.Transform).AddComponent<Counter>();
                CallRecorder.AddTo(scene.CreateObject("BootOnly"), "boot", _calls);
            })
            .Add("Level", scene => CallRecorder.AddTo(scene.CreateObject("LevelThing"), "level", _calls))
            .Add("Broken", scene =>
            {
                // An object is made before the throw so that tests can see whether anything of a
                // half-built scene is left behind.
                CallRecorder.AddTo(scene.CreateObject("HalfBuilt"), "half", _calls);
                throw new InvalidOperationException("the level file has no track");
            })
            .Add("Other", _ => { })
            .Add("Counted", scene =>
            {
                // Counts runs of the builder, which lets tests tell the moment a scene is built
                // from the moment its load is done.
                _builds++;
                scene.CreateObject("CountedThing");
            });
    }

    private int _builds;

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) _rt.RunFrame(0.02f);
    }

    [Fact]
    public void Survivors_keep_their_state_across_two_loads_while_everything_else_goes()
    {
        _rt.Scenes.LoadSceneNow("Boot");
        var keeper = _rt.Scenes.Find("Keeper")!;
        var counter = keeper.GetComponent<Counter>()!;
        var bootOnly = _rt.Scenes.Find("BootOnly")!;
        Frames(3);

        // This only asks for the load; the frame that follows carries it out, after which BootOnly
        // is no longer live.
        _rt.Scenes.LoadScene("Level");
        Frames(1);
        var levelThing = _rt.Scenes.Find("LevelThing")!;
        Assert.False(bootOnly.IsLive());
        Frames(2);
        _rt.Scenes.LoadScene("Other");
        Frames(2);

        Assert.Equal("Other", _rt.Scenes.ActiveScene.Name);
        Assert.True(keeper.IsLive());
        Assert.True(keeper.Transform.GetChild(0).SceneObject.IsLive());
        Assert.False(levelThing.IsLive());
        // The keeper lives through 3 + 1 + 2 + 2 = 8 frames. Its routine and its repeating call
        // are set up in OnStart in frame 1 and first run in frame 2, which leaves 7 of each. A
        // restart at either load would give smaller counts or a second start.
        Assert.Equal(8, counter.Frames);
        Assert.Equal(7, counter.RoutineTicks); // its routine and its delayed call went on through both loads
        Assert.Equal(7, counter.Calls);
        Assert.Equal(1, counter.Starts);
        Assert.Equal(0, counter.Destroys);
        // Keeping an object moves it out of the scene that built it into the Survivors scene,
        // which is why unloading Boot does not reach it.
        Assert.Same(_rt.Scenes.Survivors, keeper.Scene);
        Assert.Equal(new[] { "boot.OnDestroy", "level.OnDestroy" }, _calls.Where(c => c.EndsWith("OnDestroy")));
    }

    /// <summary>
    /// Each row gives the way to search, what to look for and the expected object's name, with null
    /// for nothing found. Together they show that tag, name and plain type searches pass over
    /// inactive objects, while paths and includeInactive reach them.
    /// </summary>
    public static TheoryData<string, string, string?> Finds => new()
    {
        { "tag", "Player", "Player" },
        { "tag", "GameController", "Manager" },     // a survivor
        { "tag", "Finish", null },                  // only on an inactive object
        { "name", "Audio", "Audio" },               // a survivor's child
        { "name", "Button", "Button" },
        { "name", "Hidden", null },
        { "name", "Nobody", null },
        { "path", "Canvas/Panel/Button", "Button" },
        { "path", "Manager/Audio", "Audio" },
        { "path", "Canvas/Nope", null },
        { "path", "Canvas/Panel/Hidden", "Hidden" }, // paths reach inactive objects
        { "type", nameof(Counter), "Audio" },
        { "type", nameof(Marker), "Player" },
        { "type", nameof(CallRecorder), null },            // only on an inactive object
        { "type, inactive too", nameof(CallRecorder), "Hidden" },
    };

    [Theory]
    [MemberData(nameof(Finds))]
    public void Finding_looks_through_the_active_scene_and_the_survivors(string by, string what, string? expected)
    {
        var manager = _rt.CreateObject("Manager");
        manager.Tag = "GameController";
        _rt.CreateObject("Audio", manager.Transform).AddComponent<Counter>();
        // Keeping the manager carries its child Audio along, so the rows that expect Audio show
        // that survivors' children are searched too.
        _rt.KeepAcrossLoads(manager);
        var panel = _rt.CreateObject("Panel", _rt.CreateObject("Canvas").Transform);
        _rt.CreateObject("Button", panel.Transform);
        var hidden = _rt.CreateObject("Hidden", panel.Transform);
        hidden.Tag = "Finish";
        CallRecorder.AddTo(hidden, "hidden", _calls);
        hidden.SetActive(false);
        var player = _rt.CreateObject("Player");
        player.Tag = "Player";
        player.AddComponent<Marker>();

        // Type arguments cannot come from a string, so each searchable type needs an arm of its
        // own. A row that no arm covers throws, instead of looking like a search that found
        // nothing.
        SceneObject? found = (by, what) switch
        {
            ("tag", _) => _rt.Scenes.FindWithTag(what),
            ("name", _) => _rt.Scenes.Find(what),
            ("path", _) => _rt.Scenes.FindPath(what),
            ("type", nameof(Counter)) => _rt.Scenes.FindObjectOfType<Counter>()?.SceneObject,
            ("type", nameof(Marker)) => _rt.Scenes.FindObjectOfType<Marker>()?.SceneObject,
            ("type", nameof(CallRecorder)) => _rt.Scenes.FindObjectOfType<CallRecorder>()?.SceneObject,
            ("type, inactive too", nameof(CallRecorder)) => _rt.Scenes.FindObjectOfType<CallRecorder>(includeInactive: true)?.SceneObject,
            _ => throw new ArgumentException(by),
        };

        Assert.Equal(expected, found?.Name);
    }

    [Fact]
    public void A_second_copy_of_a_single_instance_removes_itself_and_the_first_keeps_its_state()
    {
        // The registration is static and outlives the runtime of an earlier test, so it has to be
        // cleared first.
        Registered.Reset();
        _rt.Scenes.BuildList.Add("WithManager", scene => scene.CreateObject("Registered").AddComponent<Registered>());
        _rt.Scenes.LoadSceneNow("WithManager");
        var first = Registered.Get(_rt);
        first.Coins = 5;
        Frames(2);

        _rt.Scenes.LoadScene("Level");
        Frames(1);
        // The copy's OnCreate finds a live instance other than itself and destroys its own object.
        // That happens within the loading frame, so the check after one frame sees the first
        // instance alone.
        _rt.Scenes.LoadScene("WithManager"); // brings a second copy along
        Frames(1);
        Assert.Same(first, _rt.Scenes.FindObjectOfType<Registered>()); // the copy is gone before the next frame
        Frames(2);

        Assert.Same(first, Registered.Get(_rt));
        Assert.Equal(5, first.Coins);
        var all = _rt.Scenes.FindObjectsOfType<Registered>(includeInactive: true);
        // Inactive objects are included, so a copy that was switched off rather than removed would
        // fail here.
        Assert.Equal(new[] { first }, all);
        // One start but two creations: the copy was created, then destroyed before a frame could
        // start it.
        Assert.Equal(1, Registered.Starts);
        Assert.Equal(2, Registered.Creations);
    }

    /// <summary>
    /// Level holds no Registered, so Get creates one, and its OnCreate registers and keeps it. The
    /// second Get returns the same one, and it is still there after the load of Other.
    /// </summary>
    [Fact]
    public void Asking_for_a_single_instance_no_scene_holds_creates_one_named_after_its_type_that_survives()
    {
        Registered.Reset();
        _rt.Scenes.LoadSceneNow("Level");

        var made = Registered.Get(_rt);
        Assert.Same(made, Registered.Get(_rt));
        _rt.Scenes.LoadScene("Other");
        Frames(2);

        Assert.Equal(nameof(Registered), made.SceneObject.Name);
        Assert.True(made.IsLive());
        Assert.Same(made, Registered.Get(_rt));
        Assert.Equal(1, Registered.Creations);
    }

    [Fact]
    public void A_registered_instance_whose_object_was_destroyed_reads_as_empty_and_is_replaced()
    {
        Registered.Reset();
        _rt.Scenes.LoadSceneNow("Other");
        var first = Registered.Get(_rt);
        _rt.Destroy(first.SceneObject);
        // The static field still refers to the destroyed component after this frame. Get has to
        // judge it by IsLive and not by null, or it would hand out a dead instance.
        Frames(1);

        var second = Registered.Get(_rt);

        Assert.NotSame(first, second);
        Assert.True(second.IsLive());
    }

    [Fact]
    public void An_async_load_holds_at_nine_tenths_until_allowed_then_activates_at_the_end_of_a_frame()
    {
        _rt.Scenes.LoadSceneNow("Boot");
        var op = _rt.Scenes.LoadSceneAsync("Level");
        op.AllowActivation = false;
        var progress = new List<float>();
        for (int i = 0; i < 10; i++)
        {
            Frames(1);
            progress.Add(op.Progress);
        }

        // Progress grows by 0.15 a frame, reaches 0.9 in the sixth and stays there while
        // activation is held back. The values are floats, so they are compared within a tolerance.
        Assert.Equal(new[] { 0.15f, 0.3f, 0.45f, 0.6f, 0.75f, 0.9f, 0.9f, 0.9f, 0.9f, 0.9f }, progress, new ToleranceComparer(1e-5f));
        Assert.False(op.IsDone);
        Assert.Equal("Boot", _rt.Scenes.ActiveScene.Name);
        Assert.DoesNotContain(_calls, c => c.StartsWith("level."));

        op.AllowActivation = true;
        // Added to an object of the old scene to record which scene is active during OnFrame of
        // the activating frame. It reads "Boot" although "Level" is active once the frame is over,
        // so the switch comes after OnFrame. Its field can still be read once its object has gone
        // with Boot.
        var watcher = _rt.Scenes.Find("BootOnly")!.AddComponent<SceneWatcher>();
        Frames(1);

        Assert.Equal("Boot", watcher.SceneDuringFrame);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("Level", _rt.Scenes.ActiveScene.Name);
        // The new scene's objects are created and enabled in the activating frame, but their
        // OnStart waits for the next one.
        Assert.Equal(new[] { "level.OnCreate", "level.OnEnable" }, _calls.Where(c => c.StartsWith("level.")));
        Frames(1);
        Assert.Contains("level.OnStart", _calls);
    }

    [Fact]
    public void An_async_load_builds_its_scene_only_once_the_work_it_waits_for_is_done()
    {
        var warmUp = new TaskCompletionSource();
        _rt.Scenes.AsyncLoadsWaitFor = warmUp.Task;
        _rt.Scenes.LoadSceneNow("Boot");
        var op = _rt.Scenes.LoadSceneAsync("Counted");

        Frames(40);

        Assert.Equal(0, _builds);
        // While the task is unfinished, progress stops at 0.75, one step of 0.15 below the 0.9 of
        // a load held back by AllowActivation. The 40 frames make 0.8 s, which must stay below the
        // wait limit in force, or the scene would be built anyway.
        Assert.Equal(0.75f, op.Progress, 1e-5f);
        Assert.False(op.IsDone);

        // One frame after the work is done is enough to build the scene and to activate it.
        warmUp.SetResult();
        Frames(1);

        Assert.Equal(1, _builds);
        Assert.True(op.IsDone);
        Assert.Equal("Counted", _rt.Scenes.ActiveScene.Name);
    }

    [Theory]
    [InlineData(false)] // nothing to wait for: built when the prepare frames are spent, as always
    [InlineData(true)]  // work that is already done holds nothing up
    public void An_async_load_with_nothing_left_to_wait_for_builds_after_its_prepare_frames(bool finishedWork)
    {
        // Read from the engine instead of written as a number, so the test follows a change of the
        // setting. The scene must be built in exactly that frame: not one before, as the first
        // check shows, and not one after.
        int frame = _rt.Scenes.AsyncPrepareFrames;
        if (finishedWork) _rt.Scenes.AsyncLoadsWaitFor = Task.CompletedTask;
        _rt.Scenes.LoadSceneNow("Boot");
        _rt.Scenes.LoadSceneAsync("Counted");

        Frames(frame - 1);
        Assert.Equal(0, _builds);
        Frames(1);
        Assert.Equal(1, _builds);
    }

    [Fact]
    public void An_async_load_stops_waiting_at_its_limit_and_builds_its_scene_anyway()
    {
        // Nothing ever completes this task, so the limit alone can end the wait.
        _rt.Scenes.AsyncLoadsWaitFor = new TaskCompletionSource().Task;
        _rt.Scenes.AsyncWaitLimit = 1f;
        _rt.Scenes.LoadSceneNow("Boot");
        var op = _rt.Scenes.LoadSceneAsync("Counted");

        // The limit of 1 s lies between the two checks, at 45 and 55 frames, so rounding of the
        // summed frame times cannot tip either result.
        Frames(45); // 0.9 s
        Assert.Equal(0, _builds);
        Frames(10); // 1.1 s
        Assert.Equal(1, _builds);
        Assert.True(op.IsDone);
    }

    [Fact]
    public void A_failing_scene_leaves_the_running_scene_as_it_was_and_reports_the_error()
    {
        _rt.Scenes.LoadSceneNow("Boot");
        Frames(1);
        SceneLoadException? reported = null;
        _rt.Scenes.SceneLoadFailed += (_, ex) => reported = ex;
        _calls.Clear();

        _rt.Scenes.LoadScene("Broken");
        // The first frame tries the load and fails; the second shows that Boot still runs
        // normally. Its probe must therefore count two OnFrame calls.
        Frames(2);

        Assert.Equal("Boot", _rt.Scenes.ActiveScene.Name);
        Assert.True(_rt.Scenes.Find("BootOnly").IsLive());
        Assert.Equal(2, _calls.Count(c => c == "boot.OnFrame"));
        Assert.DoesNotContain(_calls, c => c.StartsWith("half.") || c.EndsWith("OnDestroy"));
        // Searched by path, which also finds inactive objects, so null means the half-built object
        // is gone and not merely switched off.
        Assert.Null(_rt.Scenes.FindPath("HalfBuilt"));
        Assert.NotNull(reported);
        // The message must carry both the scene's name and the builder's own error text, so the
        // cause can be read from the report alone.
        Assert.Contains("Broken", reported!.Message);
        Assert.Contains("no track", reported.Message);
        Assert.Contains(_rt.Log.Recent, l => l.Level == LogLevel.Error && l.Message.Contains("Broken"));
    }

    [Fact]
    public void A_failing_async_load_ends_with_its_error_and_changes_nothing()
    {
        _rt.Scenes.LoadSceneNow("Boot");
        var op = _rt.Scenes.LoadSceneAsync("Broken");

        Frames(8);

        // A failed load counts as done as well, so code waiting for IsDone must look at Error
        // before it relies on the new scene. LoadPending must be false again too.
        Assert.True(op.IsDone);
        Assert.NotNull(op.Error);
        Assert.Contains("no track", op.Error!.Message);
        Assert.Equal("Boot", _rt.Scenes.ActiveScene.Name);
        Assert.False(_rt.Scenes.LoadPending);
    }

    /// <summary>
    /// Here the caller gets the exception directly, whereas LoadScene fails in a later frame and
    /// reports through SceneLoadFailed and the log.
    /// </summary>
    [Fact]
    public void Loading_a_failing_scene_at_once_throws_naming_it_and_keeps_the_running_scene()
    {
        _rt.Scenes.LoadSceneNow("Boot");

        var ex = Assert.Throws<SceneLoadException>(() => _rt.Scenes.LoadSceneNow("Broken"));

        Assert.Contains("Broken", ex.Message);
        Assert.Equal("Boot", _rt.Scenes.ActiveScene.Name);
        Assert.True(_rt.Scenes.Find("BootOnly").IsLive());
    }

    /// <summary>
    /// Null stands for a request by index, since both overloads share the same checks. Index 9 lies
    /// past the end of the five scenes. The exception comes from the call itself, before any frame
    /// runs.
    /// </summary>
    [Theory]
    [InlineData("Missing")]
    [InlineData(null)]
    public void Asking_for_a_scene_the_build_list_lacks_throws_listing_the_list(string? name)
    {
        var ex = Assert.Throws<ArgumentException>(() =>
        {
            if (name is null) _rt.Scenes.LoadScene(9);
            else _rt.Scenes.LoadScene(name);
        });

        Assert.Contains(name ?? "index 9", ex.Message);
        Assert.Contains("0 'Boot'", ex.Message);
    }

    [Fact]
    public void Objects_made_while_the_old_scene_is_taken_down_go_with_it()
    {
        _rt.Scenes.BuildList.Add("Spawning", scene => scene.CreateObject("Spawner").AddComponent<SpawnsOnDestroy>());
        _rt.Scenes.LoadSceneNow("Spawning");
        var spawner = _rt.Scenes.FindObjectOfType<SpawnsOnDestroy>()!;

        _rt.Scenes.LoadScene("Level");
        Frames(2);

        // Not null proves that OnDestroy ran and made the object; the next line then shows that it
        // did not outlive the unloading.
        Assert.NotNull(spawner.Spawned);
        Assert.False(spawner.Spawned.IsLive());
        // Level has no Counter of its own, so finding one would mean that the leftover had slipped
        // into the new scene.
        Assert.Null(_rt.Scenes.FindObjectOfType<Counter>(includeInactive: true));
    }

    [Fact]
    public void Scenes_load_by_index_in_build_list_order()
    {
        _rt.Scenes.LoadSceneNow(1);
        Assert.Equal("Level", _rt.Scenes.ActiveScene.Name);
        Assert.Equal(1, _rt.Scenes.ActiveScene.BuildIndex);

        // Position 3 is "Other", counted from zero in the order of the Add calls, and the failing
        // scene before it keeps its place.
        _rt.Scenes.LoadScene(3);
        Frames(1);

        Assert.Equal("Other", _rt.Scenes.ActiveScene.Name);
    }

    public sealed class Counter : Component
    {
        public bool Survive;
        public int Frames;
        public int Starts;
        public int Destroys;

        /// <summary>
        /// Keeps the whole object, so children go along without setting Survive themselves.
        /// </summary>
        protected internal override void OnCreate()
        {
            if (Survive) Runtime.KeepAcrossLoads(SceneObject);
        }

        public int RoutineTicks;
        public int Calls;

        /// <summary>
        /// Every Counter counts its starts, but only a surviving one gets the routine and the
        /// repeating call. The call has a delay and an interval of one 0.02 s frame, so both
        /// counters should rise together, starting one frame after OnStart.
        /// </summary>
        protected internal override void OnStart()
        {
            Starts++;
            if (!Survive) return;
            StartRoutine(Tick());
            CallRepeating(nameof(Call), 0.02f, 0.02f);
        }

        protected internal override void OnFrame() => Frames++;
        protected internal override void OnDestroy() => Destroys++;

        private void Call() => Calls++;

        /// <summary>
        /// Waits before counting, so the frame that starts the routine adds no tick.
        /// </summary>
        private IEnumerator<Wait> Tick()
        {
            while (true)
            {
                yield return Wait.NextFrame;
                RoutineTicks++;
            }
        }
    }

    public sealed class SpawnsOnDestroy : Component
    {
        public SceneObject? Spawned;

        /// <summary>
        /// Runs while the old scene is being taken down, which is the moment when a new object
        /// could end up in the wrong scene.
        /// </summary>
        protected internal override void OnDestroy()
        {
            Spawned = Runtime.CreateObject("Leftover");
            Spawned.AddComponent<Counter>();
        }
    }

    public sealed class Marker : Component
    {
    }

    public sealed class SceneWatcher : Component
    {
        public string? SceneDuringFrame;

        protected internal override void OnFrame() => SceneDuringFrame = Runtime.Scenes.ActiveScene.Name;
    }

    /// <summary>The single-instance pattern as the game's managers use it.</summary>
    public abstract class SingleInstance<T> : Component where T : SingleInstance<T>, new()
    {
        /// <summary>
        /// A static field in a generic class exists once for each T, so every manager type has its
        /// own registration. It is shared by all runtimes in the process.
        /// </summary>
        private static T? s_instance;

        public static void ResetRegistration() => s_instance = null;

        /// <summary>The registered T, found in the loaded scenes or made on the spot.</summary>
        public static T Get(EngineRuntime runtime)
        {
            // A registered instance that is missing or dead is first looked for in the loaded
            // scenes, so one placed there is used before a new one is made.
            if (!s_instance.IsLive()) s_instance = runtime.Scenes.FindObjectOfType<T>();
            // Adding the component runs OnCreate, which already registers and keeps it; the
            // assignment here stores the same instance again.
            if (!s_instance.IsLive()) s_instance = runtime.CreateObject(typeof(T).Name).AddComponent<T>();
            return s_instance;
        }

        protected internal override void OnCreate()
        {
            // The second condition lets an instance that Get has already registered pass, or it
            // would destroy itself. A real copy returns early, so it neither takes over the
            // registration nor gets kept across loads.
            if (s_instance.IsLive() && s_instance != this)
            {
                Destroy(SceneObject);
                return;
            }
            s_instance = (T)this;
            Runtime.KeepAcrossLoads(SceneObject);
        }
    }

    public sealed class Registered : SingleInstance<Registered>
    {
        /// <summary>
        /// Static, so that the counts include copies that have since been destroyed.
        /// </summary>
        public static int Starts;
        public static int Creations;
        public int Coins;

        public static void Reset()
        {
            ResetRegistration();
            Starts = 0;
            Creations = 0;
        }

        protected internal override void OnCreate()
        {
            // Counted before the base call, so that a copy about to remove itself is included.
            Creations++;
            base.OnCreate();
        }

        protected internal override void OnStart() => Starts++;
    }

    private sealed class ToleranceComparer(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => Math.Abs(x - y) <= tolerance;
        /// <summary>
        /// Values within the tolerance count as equal, and equal values must have equal hash codes.
        /// Any two floats can be linked by a chain of such near pairs, so one constant for all is
        /// what keeps that rule.
        /// </summary>
        public int GetHashCode(float obj) => 0;
    }
}
