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
    int LogErrors)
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

    /// <param name="assets">The game's asset folder.</param>
    /// <param name="seed">Seed of the game's random choices in every play.</param>
    /// <param name="log">Where each play's engine log goes, besides being counted.</param>
    public LevelPlayer(SceneFileSet assets, int seed, Action<LogEntry>? log = null)
    {
        _assets = assets;
        _seed = seed;
        _log = log;
    }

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
        runtime.Preferences = PreferenceStore.Open(host.DataDirectory, runtime.Log, () => DateTime.UtcNow);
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
        if (GameRuntime.Current == runtime) GameRuntime.Current = null;
    }

    /// <summary>Plays level number <paramref name="level"/> (1 is the first) from the first drag to its end.</summary>
    public LevelResult Play(int level)
    {
        var wall = Stopwatch.StartNew();
        using var host = NewHost(out int gameplay);
        try
        {
            return Play(host, gameplay, level, wall);
        }
        finally
        {
            TakeDown(host);
        }
    }

    private static LevelResult Play(HeadlessHost host, int gameplay, int level, Stopwatch wall)
    {
        var runtime = host.Runtime;
        var prefs = runtime.Preferences;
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
