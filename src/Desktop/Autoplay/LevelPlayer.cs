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
    double WallSeconds)
{
    /// <summary>Simulated seconds per second of wall time.</summary>
    public double TimesRealTime => WallSeconds > 0 ? SimulatedSeconds / WallSeconds : double.PositiveInfinity;
}

/// <summary>
/// Plays levels of the shipped game headlessly with the <see cref="SteeringPolicy"/>, one after
/// another in one engine runtime, as the game itself would: each level starts from a clean save
/// that holds only the level's number under "Level", and the gameplay scene is loaded, which
/// picks the level, waits for the first drag and runs it. A level is completed when the finish
/// stores the next level number (the win panel opens), and failed when the fail panel opens or
/// the hand stops short of the finish.
/// </summary>
public sealed class LevelPlayer : IDisposable
{
    /// <summary>The longest a level may take, in seconds of game time.</summary>
    public const float TimeLimit = 240f;

    /// <summary>Seconds the hand may stand still during a run before the level counts as stuck.</summary>
    private const float StuckSeconds = 5f;

    private readonly HeadlessHost _host;
    private readonly int _gameplayIndex;

    public LevelPlayer(SceneFileSet assets, int seed)
    {
        _host = new HeadlessHost(seed, ComponentErrorPolicy.Log);
        var runtime = _host.Runtime;
        GameRuntime.Current = runtime;
        BuiltinAssets.Register(runtime.Assets);
        runtime.Preferences = PreferenceStore.Open(_host.DataDirectory, runtime.Log, () => DateTime.UtcNow);
        _host.BuildList = assets.CreateBuildList();
        _gameplayIndex = _host.BuildList.Find("Gameplay")?.Index
            ?? throw new InvalidOperationException("the build list has no scene named \"Gameplay\"");
    }

    public EngineRuntime Runtime => _host.Runtime;

    public HeadlessHost Host => _host;

    /// <summary>The designed levels: the children of the gameplay scene's "Levels".</summary>
    public int CountLevels()
    {
        var scene = _host.LoadScene(_gameplayIndex);
        var levels = scene.FindPath("Levels") ?? throw new InvalidOperationException("the gameplay scene has no \"Levels\"");
        return levels.Transform.ChildCount;
    }

    /// <summary>Plays level number <paramref name="level"/> (1 is the first) from the first drag to its end.</summary>
    public LevelResult Play(int level)
    {
        var runtime = _host.Runtime;
        var prefs = runtime.Preferences;
        prefs.DeleteAll();
        prefs.SetInt(PrefKeys.Level, level);
        GameConstants.InitializeConstants(prefs);

        var wall = Stopwatch.StartNew();
        long steps0 = runtime.Time.PhysicsStepCount;
        double time0 = runtime.Time.TimeAsDouble;
        _host.LoadScene(_gameplayIndex);
        _host.Step();

        var manager = GameManager.inst;
        var view = TrackView.Capture(runtime);
        var policy = new SteeringPolicy();
        var driver = new PointerDriver(_host);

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
            if (now - time0 > TimeLimit)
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
            _host.Step();
        }
        driver.Release();
        wall.Stop();

        int delivered = Delivered(runtime);
        int collected = view.Items.Count(i => i.Kind == ItemKind.Pickup && i.Taken);
        return new LevelResult(level, completed, outcome, money, delivered, collected,
            runtime.Time.PhysicsStepCount - steps0, runtime.Time.TimeAsDouble - time0, wall.Elapsed.TotalSeconds);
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

    public void Dispose() => _host.Dispose();
}
