using System.Numerics;
using BenchmarkDotNet.Attributes;
using Frostling.Engine;

namespace Frostling.Bench;

/// <summary>
/// One physics step of a runner level: 200 kinematic trigger bodies move along +z through 1,000
/// fixed triggers laid along a track (x within ±5, z over 600 units), every object carrying a
/// component that listens for trigger enter and leave. The step budget is 20 ms.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    private const int TrackTriggers = 1000;
    private const int Bodies = 200;
    private const float TrackLength = 600f;
    private const float Speed = 13f;
    private const float Dt = 0.02f;

    private EngineRuntime _runtime = null!;
    private Transform[] _bodies = null!;

    /// <summary>Counts contacts, the least a listening game component does.</summary>
    private sealed class ContactCounter : Component
    {
        public int Contacts;

        protected internal override void OnTriggerEnter(Collider other) => Contacts++;

        protected internal override void OnTriggerExit(Collider other) => Contacts--;
    }

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new EngineRuntime();
        var dice = new Random(7);
        var level = _runtime.CreateObject("Level");
        for (int i = 0; i < TrackTriggers; i++)
        {
            var o = _runtime.CreateObject($"Track{i}", level.Transform);
            o.Transform.Position = new Vector3(dice.NextSingle() * 10f - 5f, 0.5f, i * TrackLength / TrackTriggers);
            var box = o.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(1f + dice.NextSingle() * 2f, 1f, 0.5f + dice.NextSingle() * 1.5f);
            o.AddComponent<ContactCounter>();
        }
        var floor = _runtime.CreateObject("Floor", level.Transform);
        floor.Transform.Position = new Vector3(0, -0.5f, TrackLength / 2);
        floor.AddComponent<BoxCollider>().Size = new Vector3(12f, 1f, TrackLength + 20f);

        _bodies = new Transform[Bodies];
        for (int i = 0; i < Bodies; i++)
        {
            var o = _runtime.CreateObject($"Piece{i}");
            o.Transform.Position = new Vector3(dice.NextSingle() * 10f - 5f, 0.5f, dice.NextSingle() * TrackLength);
            var rb = o.AddComponent<Rigidbody>();
            rb.IsKinematic = true;
            rb.UseGravity = false;
            var box = o.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(0.75f);
            o.AddComponent<ContactCounter>();
            _bodies[i] = o.Transform;
        }
        // let the sweep list, pair sets and event list grow to the scene's size
        for (int i = 0; i < 500; i++) Step();
    }

    [Benchmark(Description = "Physics step: 200 bodies through 1,000 track triggers")]
    public void Step()
    {
        var bodies = _bodies;
        for (int i = 0; i < bodies.Length; i++)
        {
            var p = bodies[i].Position;
            p.Z += Speed * Dt;
            if (p.Z > TrackLength) p.Z -= TrackLength;
            bodies[i].Position = p;
        }
        _runtime.Physics.Step(Dt);
    }
}
