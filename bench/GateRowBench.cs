using System.Numerics;
using BenchmarkDotNet.Attributes;
using Frostling.Engine;
using Frostling.Engine.Library;
using Frostling.Engine.Testing;
using Frostling.Game.Flow;
using Frostling.Game.Runner;

namespace Frostling.Bench;

/// <summary>
/// The test track (the TrackTest scene) with a chain of 100 donuts running down the middle through
/// its row of gates: the hand at z 50, the chain spread ahead of it over the bake gates, the colour
/// gates, the glossy door, the crusher, the moulds, the ring and double-price gates (z 150 to 280).
/// Every iteration loads the scene afresh and lays the chain out outside the measured part (without
/// the growth wave, which would punch the 100 pieces one by one for 5 s); the measured part is 3 s
/// of the run (150 physics steps), during which about 15 pieces go through each gate.
/// <list type="bullet">
/// <item><c>StepAndFrame</c>: frames of 0.02 s, one physics step each; time and bytes per step with its frame.</item>
/// <item><c>FrameWithoutStep</c>: frames of no time, everything a frame does but the step; the
/// difference of the two is the cost of one physics step, against the 20 ms step budget.</item>
/// </list>
/// The trigger enters and leaves that the chain and the hand take part in are counted and printed
/// per step at the end, those with the floor apart (a piece punched bigger by a gate reaches down
/// into the floor's box), and so are the bytes allocated per step on the game's own thread (the
/// Allocated column counts every thread of the process). The goal for bytes in steady running is none.
///
/// <c>FirstLevel</c> says where each iteration runs. True: in a new runtime, like the first level
/// of a session, whose pools (tweens, timed calls) and bounded buffers (the log's recent lines) are
/// still filling, so some of their one-time growth falls inside the measured part. False: the scene
/// is loaded again in the runtime of the iteration before, as the game loads every later level
/// (same seed for the random draws each time); this is steady running.
/// </summary>
[MemoryDiagnoser]
[MinColumn, MedianColumn]
[Config(typeof(LevelRunBench.LevelRunConfig))]
public class GateRowBench
{
    private const int TrackTestIndex = 5;
    private const int Pieces = 100;
    private const float HandZ = 50f;
    private const int StepsPerOp = 150;
    /// <summary>Running before the measured part: the gates' first contacts and the growth popups are over.</summary>
    private const int SettleSteps = 55;
    private const int WarmRuns = 40;
    private const int Seed = 1;

    /// <summary>Piece spacing of a chain running at 13: the gap of 3.2 less the follow lag.</summary>
    private const float RunningSpacing = 2.46f;

    private static readonly SceneFileSet s_assets = SceneFileSet.Load(BenchAssets.Folder());

    private HeadlessHost? _host;
    private long _events;
    private long _floorEvents;
    private long _steps;
    private long _threadBytes;

    /// <summary>Each iteration in a new runtime (true) or in the runtime of the one before (false).</summary>
    [Params(true, false)]
    public bool FirstLevel { get; set; }

    /// <summary>Counts the trigger enters and leaves of the object it is on, those with the floor apart.</summary>
    private sealed class TriggerTally : Component
    {
        public static long Count;
        public static long WithFloor;

        protected internal override void OnTriggerEnter(Collider other) => Tally(other);

        protected internal override void OnTriggerExit(Collider other) => Tally(other);

        private static void Tally(Collider other)
        {
            Count++;
            if (other.SceneObject.Name == "Floor") WithFloor++;
        }
    }

    [GlobalSetup]
    public void Warm()
    {
        for (int i = 0; i < WarmRuns; i++)
        {
            Load();
            Run(0.02f);
        }
        _events = 0;
        _floorEvents = 0;
        _steps = 0;
        _threadBytes = 0;
    }

    [IterationSetup]
    public void Load()
    {
        if (FirstLevel || _host is null)
        {
            _host?.Dispose();
            StaticState.ResetForTests();
            _host = new HeadlessHost(seed: Seed);
            BuiltinAssets.Register(_host.Runtime.Assets);
            _host.BuildList = s_assets.CreateBuildList();
            GameRuntime.Current = _host.Runtime;
        }
        else
        {
            _host.Runtime.Random.Reseed(Seed);
        }
        _host.LoadScene(TrackTestIndex);
        _host.Step();

        var chain = GameManager.inst.PlayerController;
        var hand = chain.Transform;
        hand.Position = new Vector3(0f, 0f, HandZ);
        chain.StartMovement();
        hand.SceneObject.AddComponent<TriggerTally>();
        chain.tweenCompleted = false; // no growth wave
        for (int i = 0; i < Pieces; i++)
        {
            var donut = _host.Runtime.Instantiate(chain.changePrefab);
            donut.Transform.Position = hand.Position + new Vector3(0f, SnakeController.PieceOnHand.Y, i * RunningSpacing);
            chain.GrowSnake(donut);
            donut.Tag = SceneObject.DefaultTag;
            donut.AddComponent<TriggerTally>();
        }
        chain.tweenCompleted = true;
        var runtime = _host.Runtime;
        for (int i = 0; i < SettleSteps; i++) runtime.RunFrame(0.02f);
        // The swinging donut may have joined on the way; nothing may have been lost.
        if (chain.BodyParts.Count < Pieces || !GameConstants.IsPlayerMoving || chain.finishlineCrossed)
            throw new InvalidOperationException($"the run should go on with {Pieces} pieces, has {chain.BodyParts.Count}");
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_steps > 0)
        {
            Console.WriteLine($"// gate row: {(double)_events / _steps:0.00} trigger enters and leaves of the chain and the hand per step, {(double)_floorEvents / _steps:0.00} of them with the floor ({_events} in {_steps} steps)");
            Console.WriteLine($"// gate row: {(double)_threadBytes / _steps:0.0} B allocated per step on the game's own thread (the Allocated column counts every thread)");
        }
        _host?.Dispose();
        StaticState.ResetForTests();
    }

    /// <summary>3 s of the run in frames of one physics step each; time and bytes are per step (with its frame).</summary>
    [Benchmark(OperationsPerInvoke = StepsPerOp)]
    public void StepAndFrame()
    {
        long before = TriggerTally.Count, floorBefore = TriggerTally.WithFloor;
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        Run(0.02f);
        _threadBytes += GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        _events += TriggerTally.Count - before;
        _floorEvents += TriggerTally.WithFloor - floorBefore;
        _steps += StepsPerOp;
    }

    /// <summary>As many frames of no time: everything a frame does except the physics step.</summary>
    [Benchmark(OperationsPerInvoke = StepsPerOp)]
    public void FrameWithoutStep() => Run(0f);

    private void Run(float frameSeconds)
    {
        var runtime = _host!.Runtime;
        for (int i = 0; i < StepsPerOp; i++) runtime.RunFrame(frameSeconds);
    }
}
