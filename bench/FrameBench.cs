using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Frostling.Engine;

namespace Frostling.Bench;

/// <summary>
/// One engine frame at 90 frames a second with 1,000 active objects: every object moves a little
/// each frame and each physics step, a quarter run a routine that waits seconds and then a frame,
/// a tenth have a repeating delayed call. The figure to watch is the mean against the 11.1 ms frame
/// budget, and the bytes allocated per frame (the goal is none).
/// </summary>
[MemoryDiagnoser]
[Config(typeof(InProcessConfig))]
public class FrameBench
{
    private const float FrameSeconds = 1f / 90f;
    private const int FramesPerOp = 90;

    private EngineRuntime _runtime = null!;

    [Params(1000)]
    public int Objects { get; set; }

    /// <summary>When set, a tenth of the objects also look up a component below them and one in a hundred finds an object by tag, each frame.</summary>
    [Params(false, true)]
    public bool Lookups { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new EngineRuntime(seed: 5) { ErrorPolicy = ComponentErrorPolicy.Throw };
        // groups of ten: a root with nine children, so world placement goes through a parent
        Transform? group = null;
        for (int i = 0; i < Objects; i++)
        {
            var obj = i % 10 == 0 ? _runtime.CreateObject($"Group{i / 10}") : _runtime.CreateObject($"Item{i}", group);
            if (i % 10 == 0) group = obj.Transform;
            obj.Transform.LocalPosition = new Vector3(i % 7, 0, i);
            var mover = obj.AddComponent<Mover>();
            mover.Speed = 1f + (i % 5);
            mover.LookDown = Lookups && i % 10 == 0;
            mover.LookAround = Lookups && i % 100 == 50;
            if (i == Objects - 1) obj.Tag = "Player";
            if (i % 4 == 1) obj.AddComponent<Pulser>();
            if (i % 10 == 3) obj.AddComponent<Ticker>();
        }
        // settle: starts, first routine waits, list growth
        for (int i = 0; i < 3 * FramesPerOp; i++) _runtime.RunFrame(FrameSeconds);
    }

    /// <summary>One second of play; the reported time and bytes are per frame.</summary>
    [Benchmark(OperationsPerInvoke = FramesPerOp)]
    public void EngineFrame()
    {
        for (int i = 0; i < FramesPerOp; i++) _runtime.RunFrame(FrameSeconds);
    }

    /// <summary>
    /// Runs whatever job is asked for (e.g. <c>--job short</c>) inside this process: the project
    /// file is not named after the assembly, so a separately built runner cannot find it.
    /// </summary>
    public sealed class InProcessConfig : ManualConfig
    {
        public InProcessConfig() => AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance).AsMutator());
    }

    public sealed class Mover : Component
    {
        public float Speed;
        public bool LookDown;
        public bool LookAround;
        private float _velocity;
        private float _travelled;
        private int _found;

        protected internal override void OnPhysicsStep()
        {
            _velocity = MathF.Min(_velocity + Speed * Time.DeltaTime, 10f);
            Transform.LocalPosition += new Vector3(0, 0, _velocity * Time.DeltaTime);
        }

        protected internal override void OnFrame()
        {
            _travelled += Transform.Position.Z * 1e-6f;
            if (Transform.Position.Z > 5000f) Transform.LocalPosition = Vector3.Zero;
            if (LookDown && GetComponentInChildren<Ticker>() is not null) _found++;
            if (LookAround && Runtime.Scenes.FindWithTag("Player") is not null) _found++;
        }
    }

    public sealed class Pulser : Component
    {
        private int _pulses;

        protected internal override void OnStart() => StartRoutine(Pulse());

        private IEnumerator<Wait> Pulse()
        {
            while (true)
            {
                yield return Wait.Seconds(0.25f);
                _pulses++;
                Transform.LocalScale = _pulses % 2 == 0 ? Vector3.One : new Vector3(1.1f);
                yield return Wait.NextFrame;
                Transform.LocalScale = Vector3.One;
            }
        }
    }

    public sealed class Ticker : Component
    {
        private int _ticks;

        protected internal override void OnStart() => CallRepeating(nameof(Tick), 0.1f, 0.1f);

        private void Tick() => _ticks++;
    }
}
