using System.Diagnostics;
using Frostling.Engine;
using Frostling.Engine.Library;
using Frostling.Engine.Testing;
using Frostling.Game.Flow;
using Frostling.Game.Runner;

namespace Frostling.Desktop.Autoplay;

/// <summary>How one level went.</summary>
public sealed record LevelResult(
    int Level,
    bool Completed,
    string Outcome,
    int Money,
    int Delivered,
    int Collected,
    long PhysicsSteps,
    double SimulatedSeconds,
    double WallSeconds,
    int LogWarnings,
    int LogErrors,
    OfficeVisit? Office = null)
{
    /// <summary>Simulated seconds per second of wall time.</summary>
    public double TimesRealTime => WallSeconds > 0 ? SimulatedSeconds / WallSeconds : double.PositiveInfinity;
}

/// <summary>
/// Plays levels of the shipped game headlessly with the <see cref="SteeringPolicy"/>, as the game
/// itself would: each play has an engine runtime and a data folder of its own, whose save holds
/// only the level's number under "Level"; the gameplay scene is loaded, which picks the level and
/// waits for the first drag, and the bot drags. So every play of a level goes the same way,
/// whichever levels were played before it. A level is completed when the finish stores the next
/// level number (the win panel opens), and failed when the fail panel opens or the hand stops
/// short of the finish.
///
/// With the office walked (<see cref="WalkOffice"/>), every play keeps one save, so coins and office
/// purchases carry from play to play as in the game; a completed level goes on as the player does,
/// through the win panel's plain payout and the unlock panel into the office, which the
/// <see cref="OfficeWalker"/> walks to the exit and on into the next level's scene. A play whose
/// coins at the start differ from what the last office left fails.
/// </summary>
public sealed class LevelPlayer
{
    /// <summary>The longest a level may take, in seconds of game time.</summary>
    public const float TimeLimit = 240f;

    /// <summary>Seconds the hand may stand still during a run before the level counts as stuck.</summary>
    private const float StuckSeconds = 5f;

    private readonly SceneFileSet _assets;
    private readonly int _seed;
    private readonly Action<LogEntry>? _log;
    private readonly string? _save;
    private int? _coinsLeft;

    /// <param name="assets">The game's asset folder.</param>
    /// <param name="seed">Seed of the game's random choices in every play.</param>
    /// <param name="log">Where each play's engine log goes, besides being counted.</param>
    /// <param name="saveFolder">With the office walked: the one data folder every play keeps its save in.</param>
    public LevelPlayer(SceneFileSet assets, int seed, Action<LogEntry>? log = null, string? saveFolder = null)
    {
        _assets = assets;
        _seed = seed;
        _log = log;
        _save = saveFolder;
    }

    /// <summary>Whether completed levels go on through the office (and the save is kept from play to play).</summary>
    public bool WalkOffice => _save is not null;

    /// <summary>The designed levels: the children of the gameplay scene's "Levels".</summary>
    public int CountLevels()
    {
        using var host = NewHost(out int gameplay);
        try
        {
            var levels = host.LoadScene(gameplay).FindPath("Levels") ?? throw new InvalidOperationException("the gameplay scene has no \"Levels\"");
            return levels.Transform.ChildCount;
        }
        finally
        {
            TakeDown(host);
        }
    }

    private HeadlessHost NewHost(out int gameplayIndex)
    {
        var host = new HeadlessHost(_seed, ComponentErrorPolicy.Log);
        var runtime = host.Runtime;
        if (_log is not null) runtime.Log.AddSink(_log);
        GameRuntime.Current = runtime;
        BuiltinAssets.Register(runtime.Assets);
        runtime.Preferences = PreferenceStore.Open(_save ?? host.DataDirectory, runtime.Log, () => DateTime.UtcNow);
        host.BuildList = _assets.CreateBuildList();
        gameplayIndex = host.BuildList.Find("Gameplay")?.Index
            ?? throw new InvalidOperationException("the build list has no scene named \"Gameplay\"");
        return host;
    }

    /// <summary>
    /// Takes the loaded scene and the objects kept across loads down before the host goes, so that
    /// the game's single instances (the registered game manager, the popup pool, which survives
    /// scene loads) are empty again for whatever runs next in this process.
    /// </summary>
    private static void TakeDown(HeadlessHost host)
    {
        var runtime = host.Runtime;
        foreach (var root in runtime.Scenes.ActiveScene.RootObjects.ToList()) runtime.DestroyImmediate(root);
        foreach (var root in runtime.Scenes.Survivors.RootObjects.ToList()) runtime.DestroyImmediate(root);
        runtime.Preferences.Flush();
        if (GameRuntime.Current == runtime) GameRuntime.Current = null;
    }

    /// <summary>Plays level number <paramref name="level"/> (1 is the first) from the first drag to its end.</summary>
    public LevelResult Play(int level)
    {
        var wall = Stopwatch.StartNew();
        using var host = NewHost(out int gameplay);
        try
        {
            var result = Play(host, gameplay, level, wall);
            return WalkOffice ? ThroughTheOffice(host, result) : result;
        }
        finally
        {
            TakeDown(host);
        }
    }

    private LevelResult ThroughTheOffice(HeadlessHost host, LevelResult result)
    {
        var prefs = host.Runtime.Preferences;
        int start = _coinsAtStart;
        if (_coinsLeft is { } left && start != left)
            return result with { Completed = false, Outcome = $"the level started with {start} coins, the last office left {left}" };
        if (!result.Completed) return result;

        var wall = Stopwatch.StartNew();
        var gm = GameManager.inst;
        try
        {
            host.Step();
            TapButton(host, "HUD/WinMultiplier/Card/Plain");
            host.StepUntil(() => gm.ui_unlockShape.ActiveSelf, 5f);
            gm.LevelComplete();
            host.Step();
            if (host.Scenes.ActiveScene.Name != "Idle")
                return result with { Completed = false, Outcome = $"the level led to '{host.Scenes.ActiveScene.Name}', not the office" };
        }
        catch (TimeoutException)
        {
            return result with { Completed = false, Outcome = "the win panel did not lead on to the unlock panel" };
        }
        var visit = new OfficeWalker(host).Walk();
        _coinsLeft = prefs.GetInt(PrefKeys.Coins, 0);
        var runtime = host.Runtime;
        return result with
        {
            Completed = visit.Completed,
            Outcome = visit.Completed ? result.Outcome : "office: " + visit.Outcome,
            Office = visit,
            PhysicsSteps = runtime.Time.PhysicsStepCount,
            SimulatedSeconds = runtime.Time.TimeAsDouble,
            WallSeconds = result.WallSeconds + wall.Elapsed.TotalSeconds,
            LogWarnings = runtime.Log.WarningCount,
            LogErrors = runtime.Log.ErrorCount,
        };
    }

    private int _coinsAtStart;

    /// <summary>Taps the middle of the on-screen element at <paramref name="path"/>.</summary>
    private static void TapButton(HeadlessHost host, string path)
    {
        var element = host.Scenes.FindPath(path) ?? throw new InvalidOperationException($"the gameplay scene has no '{path}'");
        var centre = element.GetComponent<RectTransform>()!.GetScreenRect().Center;
        host.Tap(centre.X / host.ScreenWidth, centre.Y / host.ScreenHeight);
    }

    private LevelResult Play(HeadlessHost host, int gameplay, int level, Stopwatch wall)
    {
        var runtime = host.Runtime;
        var prefs = runtime.Preferences;
        _coinsAtStart = prefs.GetInt(PrefKeys.Coins, 100);
        prefs.SetInt(PrefKeys.Level, level);
        GameConstants.InitializeConstants(prefs);

        host.LoadScene(gameplay);
        host.Step();

        var manager = GameManager.inst;
        if (!manager.IsLive() || manager.Runtime != runtime || ObjectPool.SharedInstance?.Runtime != runtime)
            throw new InvalidOperationException("the gameplay scene's game manager or popup pool did not register: another runtime's gameplay scene is still loaded in this process");
        var view = TrackView.Capture(runtime);
        var policy = new SteeringPolicy();
        var driver = new PointerDriver(host);

        string outcome = "stopped";
        bool completed = false;
        int money = 0;
        float stillSince = runtime.Time.TimeSinceStart;
        float lastZ = view.HandPosition.Z;
        bool started = false;
        while (true)
        {
            float now = runtime.Time.TimeSinceStart;
            if (prefs.GetInt(PrefKeys.Level, 0) == level + 1)
            {
                completed = true;
                outcome = "completed";
                money = SnakeController.m_cash;
                break;
            }
            if (manager.ui_levelFail.ActiveSelf)
            {
                outcome = $"failed at z {view.HandPosition.Z:0.#}";
                money = SnakeController.m_cash;
                break;
            }
            if (now > TimeLimit)
            {
                outcome = $"out of time at z {view.HandPosition.Z:0.#}";
                break;
            }

            view.Refresh(now);
            var hand = view.HandPosition;
            if (MathF.Abs(hand.Z - lastZ) > 1e-3f)
            {
                lastZ = hand.Z;
                stillSince = now;
                started = true;
            }
            else if (started && !view.Finishing && now - stillSince > StuckSeconds)
            {
                outcome = $"stuck at z {hand.Z:0.#}";
                break;
            }

            if (hand.Z < view.FinishZ)
            {
                float target = policy.Decide(view);
                // The run starts with the first drag: when the best place is where the hand stands, a small swipe.
                if (!started && MathF.Abs(target - hand.X) < 0.1f) target = hand.X + 0.2f;
                driver.Drive(hand.X, target);
            }
            else
            {
                driver.Release();
            }
            host.Step();
        }
        driver.Release();
        wall.Stop();

        int delivered = Delivered(runtime);
        int collected = view.Items.Count(i => i.Kind == ItemKind.Pickup && i.Taken);
        return new LevelResult(level, completed, outcome, money, delivered, collected,
            runtime.Time.PhysicsStepCount, runtime.Time.TimeAsDouble, wall.Elapsed.TotalSeconds,
            runtime.Log.WarningCount, runtime.Log.ErrorCount);
    }

    /// <summary>Donuts handed in at the finish: the used boxes and the filled ring slots.</summary>
    private static int Delivered(EngineRuntime runtime)
    {
        int n = 0;
        var face = runtime.Scenes.FindWithTag("Face");
        if (face is not null && face.Transform.ChildCount > 0)
        {
            var t = face.Transform.GetChild(0);
            if (t.ChildCount > 0 && t.GetChild(0).ChildCount > 0)
            {
                var ring = t.GetChild(0).GetChild(0);
                for (int i = 1; i < ring.ChildCount; i++)
                {
                    if (ring.GetChild(i).SceneObject.ActiveSelf) n++;
                }
            }
        }
        if (GameManager.inst.IsLive()) n += GameManager.inst.PlayerController.xCount - 1;
        return n;
    }
}
