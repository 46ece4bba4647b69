using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Frostling.Engine;
using Frostling.Engine.Library;
using Frostling.Engine.Testing;
using Frostling.Game.Flow;

namespace Frostling.Bench;

/// <summary>
/// A whole run of level 1 in the shipped gameplay scene, headless, in frames of 1/90 s: from the
/// first drag until the run reaches the finish (the first donut at the end line, or the hand at a box
/// or the end line: the chain runs ahead of the hand, so the hand itself is still short of it), steering a little left and right the way
/// a player does (hold, sweep one way, sweep back, let go for a moment, again). Each iteration loads
/// the scene afresh outside the measured part, so the time and bytes reported are the run alone.
/// The run is deterministic; its frame count and simulated seconds are printed at the end, so the
/// multiple of real time is the simulated seconds over the mean, and the bytes per frame are the
/// allocated bytes over the frame count (the goal is none).
/// </summary>
[MemoryDiagnoser]
[Config(typeof(LevelRunConfig))]
public class LevelRunBench
{
    private const float FrameSeconds = 1f / 90f;
    private const int GameplayIndex = 2;
    /// <summary>No run of level 1 takes this long; a run that does has stopped somewhere.</summary>
    private const int FrameLimit = 120 * 90;
    private const int WarmRuns = 8;

    // One steering cycle: press, sweep right, sweep back past the start, sweep to the start, let go.
    private const int SweepFrames = 40;
    private const int ReleasedFrames = 20;
    private const int CycleFrames = 3 * SweepFrames + 2 + ReleasedFrames;
    private const float StartX = 0.5f;
    private const float PointerY = 0.6f;
    private const float Reach = 0.08f;

    private static readonly SceneFileSet s_assets = SceneFileSet.Load(BenchAssets.Folder());

    private HeadlessHost _host = null!;
    private Transform _hand = null!;
    private float _endZ;
    private int _frames;

    /// <summary>A few whole runs first, so the measured ones see the game's code fully compiled.</summary>
    [GlobalSetup]
    public void Warm()
    {
        for (int i = 0; i < WarmRuns; i++)
        {
            LoadLevel();
            Level1Run();
        }
    }

    [IterationSetup]
    public void LoadLevel()
    {
        _host?.Dispose();
        StaticState.ResetForTests();
        _host = new HeadlessHost(seed: 1);
        BuiltinAssets.Register(_host.Runtime.Assets);
        _host.BuildList = s_assets.CreateBuildList();
        GameRuntime.Current = _host.Runtime;
        _host.LoadScene(GameplayIndex);
        _host.Step();
        _hand = GameManager.inst.Snake.Transform;
        _endZ = (_host.Scenes.FindWithTag("EndLine") ?? throw new InvalidOperationException("level 1 has no end line")).Transform.Position.Z;
        if (GameConstants.IsPlayerMoving) throw new InvalidOperationException("the hand should wait for the first drag");
        // The garbage of the previous run and of this load is collected here, not during the run.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// level 1 run: {_frames} frames, {_frames * FrameSeconds:0.00} simulated seconds, end line at z {_endZ:0.##}");
        _host?.Dispose();
        StaticState.ResetForTests();
    }

    /// <summary>The run from the first press to the frame the finish starts.</summary>
    [Benchmark]
    public int Level1Run()
    {
        var host = _host;
        var chain = GameManager.inst.PlayerController;
        int frame = 0;
        while (!chain.finishlineCrossed)
        {
            if (frame == FrameLimit) throw new InvalidOperationException($"the hand stopped at z {_hand.Position.Z} short of the end line at {_endZ}");
            Steer(host, frame % CycleFrames);
            host.Step();
            frame++;
        }
        if (chain.BodyParts.Count == 0) throw new InvalidOperationException("the chain should reach the finish with donuts in it");
        _frames = frame;
        return frame;
    }

    /// <summary>The pointer for frame <paramref name="f"/> of a steering cycle (fractions of the screen, no allocation).</summary>
    private static void Steer(HeadlessHost host, int f)
    {
        if (f == 0)
        {
            host.PointerDown(StartX, PointerY);
            return;
        }
        f--;
        if (f < 3 * SweepFrames)
        {
            float t = (f + 1) / (float)SweepFrames;
            float x = t <= 1f ? StartX + Reach * t
                : t <= 2f ? StartX + Reach * (1f - 2f * (t - 1f))
                : StartX - Reach * (1f - (t - 2f));
            host.PointerMove(x, PointerY);
            return;
        }
        if (f == 3 * SweepFrames) host.PointerUp();
        // otherwise the pointer stays up until the next cycle's press
    }

    /// <summary>In this process, one run per iteration (the iteration setup loads the level each time).</summary>
    public sealed class LevelRunConfig : ManualConfig
    {
        public LevelRunConfig() => AddJob(Job.Default
            .WithToolchain(InProcessEmitToolchain.Instance)
            .WithStrategy(RunStrategy.Monitoring)
            .AsMutator());
    }
}

/// <summary>The repository's asset folder, found above the running program.</summary>
internal static class BenchAssets
{
    public static string Folder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var assets = Path.Combine(dir.FullName, "assets");
            if (File.Exists(Path.Combine(dir.FullName, "Frostling.slnx")) && Directory.Exists(assets)) return assets;
        }
        throw new InvalidOperationException("the repository's assets folder was not found above " + AppContext.BaseDirectory);
    }
}
