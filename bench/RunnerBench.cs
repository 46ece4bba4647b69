using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Frostling.Engine;
using Frostling.Engine.Library;
using Frostling.Game.Flow;
using Frostling.Game.Runner;

namespace Frostling.Bench;

/// <summary>
/// The shipped gameplay scene (level 1) during a run, with a chain of 100 donuts following the hand.
/// <list type="bullet">
/// <item><c>Frame</c>: frames at 90 a second (five physics steps in nine frames), against the 11.1 ms frame budget.</item>
/// <item><c>StepAndFrame</c>: frames of 0.02 s, one physics step each; minus <c>FrameWithoutStep</c>
/// (the same frame with no step in it) it is the cost of one physics step, against the 20 ms step budget.</item>
/// </list>
/// Bytes are per frame; the goal in steady running is none.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(InProcessConfig))]
public class RunnerBench
{
    private const int FramesPerOp = 90;
    private const int StepsPerOp = 50;

    private EngineRuntime _runtime = null!;

    [Params(100)]
    public int Pieces { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new EngineRuntime(seed: 3) { ErrorPolicy = ComponentErrorPolicy.Throw };
        GameRuntime.Current = _runtime;
        BuiltinAssets.Register(_runtime.Assets);
        UiSystem.For(_runtime);
        _runtime.Scenes.BuildList = SceneFileSet.Load(AssetsFolder()).CreateBuildList();
        _runtime.Scenes.LoadSceneNow("Gameplay");
        _runtime.RunFrame(1f / 90f);

        var chain = GameManager.inst.PlayerController;
        chain.StartMovement();
        for (int i = 0; i < Pieces; i++)
        {
            var donut = _runtime.Instantiate(chain.changePrefab);
            donut.Transform.Position = chain.Transform.Position + new System.Numerics.Vector3(0f, 0.45f, 3f + i);
            chain.GrowSnake(donut);
            donut.Tag = SceneObject.DefaultTag;
        }
        // Settle: the punch wave (0.05 s a piece), the popups and the follow reach their steady state.
        for (int i = 0; i < 10 * FramesPerOp; i++) _runtime.RunFrame(1f / 90f);
        if (chain.BodyParts.Count != Pieces || !GameConstants.IsPlayerMoving)
            throw new InvalidOperationException($"the run should go on with {Pieces} pieces, has {chain.BodyParts.Count}");
    }

    /// <summary>
    /// The game's registrations are static: the next setup (in this same process) must find the
    /// game manager and the pool of this one gone, so everything here is destroyed.
    /// </summary>
    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var scene in new[] { _runtime.Scenes.ActiveScene, _runtime.Scenes.Survivors })
        {
            foreach (var root in scene.RootObjects.ToArray()) _runtime.DestroyImmediate(root);
        }
    }

    /// <summary>One second of play at 90 frames a second; time and bytes are per frame.</summary>
    [Benchmark(OperationsPerInvoke = FramesPerOp)]
    public void Frame()
    {
        for (int i = 0; i < FramesPerOp; i++) _runtime.RunFrame(1f / 90f);
    }

    /// <summary>One second of play in frames of one physics step each; time and bytes are per step (with its frame).</summary>
    [Benchmark(OperationsPerInvoke = StepsPerOp)]
    public void StepAndFrame()
    {
        for (int i = 0; i < StepsPerOp; i++) _runtime.RunFrame(0.02f);
    }

    /// <summary>Frames of no time at all: everything a frame does except the physics step.</summary>
    [Benchmark(OperationsPerInvoke = StepsPerOp)]
    public void FrameWithoutStep()
    {
        for (int i = 0; i < StepsPerOp; i++) _runtime.RunFrame(0f);
    }

    private static string AssetsFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var assets = Path.Combine(dir.FullName, "assets");
            if (File.Exists(Path.Combine(dir.FullName, "Frostling.slnx")) && Directory.Exists(assets)) return assets;
        }
        throw new InvalidOperationException("the repository's assets folder was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>Runs the job inside this process (the project file is not named after the assembly).</summary>
    public sealed class InProcessConfig : ManualConfig
    {
        public InProcessConfig() => AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance).AsMutator());
    }
}
