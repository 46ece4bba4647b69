using System.Numerics;
using Frostling.Engine;

namespace Frostling.Engine.Tests.Physics;

/// <summary>One trigger notification as a component heard it.</summary>
public readonly record struct Heard(string Self, string Other, bool Enter, long Step)
{
    public override string ToString() => $"{Step}: {Self} {(Enter ? "enter" : "leave")} {Other}";
}

/// <summary>Writes every trigger notification its object receives into a shared log.</summary>
public sealed class Recorder : Component
{
    public List<Heard> Log = new();

    protected internal override void OnTriggerEnter(Collider other) => Log.Add(new Heard(Name, other.Name, true, Time.PhysicsStepCount));

    protected internal override void OnTriggerExit(Collider other) => Log.Add(new Heard(Name, other.Name, false, Time.PhysicsStepCount));
}

/// <summary>Moves its object by a fixed velocity each physics step, like game code driving a kinematic body.</summary>
public sealed class Mover : Component
{
    public Vector3 Velocity;

    protected internal override void OnPhysicsStep() => Transform.Position += Velocity * Time.DeltaTime;
}

/// <summary>A small world built through the real runtime.</summary>
public sealed class PhysicsScene
{
    public PhysicsScene()
    {
        Runtime = new EngineRuntime { ErrorPolicy = ComponentErrorPolicy.Throw };
    }

    public EngineRuntime Runtime { get; }

    public List<Heard> Log { get; } = new();

    public PhysicsWorld Physics => Runtime.Physics;

    public SceneObject Object(string name, Vector3 position, Transform? parent = null)
    {
        var o = Runtime.CreateObject(name, parent);
        o.Transform.Position = position;
        return o;
    }

    /// <summary>An object with a box collider (and a recorder writing into <see cref="Log"/>).</summary>
    public BoxCollider Box(string name, Vector3 position, Vector3 size, bool trigger, Transform? parent = null)
    {
        var o = Object(name, position, parent);
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        Listen(o);
        return box;
    }

    public Recorder Listen(SceneObject o)
    {
        var r = o.AddComponent<Recorder>();
        r.Log = Log;
        return r;
    }

    public static Rigidbody Kinematic(SceneObject o)
    {
        var rb = o.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
        return rb;
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Runtime.RunFrame(0.02f);
    }

    /// <summary>Runs frames until <paramref name="until"/> holds, at most <paramref name="max"/>; returns the frames run.</summary>
    public int FramesUntil(Func<bool> until, int max = 500)
    {
        for (int i = 1; i <= max; i++)
        {
            Runtime.RunFrame(0.02f);
            if (until()) return i;
        }
        throw new Xunit.Sdk.XunitException($"condition not reached in {max} frames; log:\n{string.Join("\n", Log)}");
    }

    public int Count(string self, string other, bool enter) => Log.Count(h => h.Self == self && h.Other == other && h.Enter == enter);

    public string Dump() => string.Join("\n", Log);
}
