using System.Numerics;

namespace Frostling.Engine.Tests.Animation;

/// <summary>Receives animation events and writes down each call.</summary>
public sealed class EventRecorder : Component
{
    public List<string> Calls { get; } = new();

    public void Step() => Calls.Add("Step");

    public void Count(int n) => Calls.Add($"Count {n}");

    public void Weigh(float w) => Calls.Add($"Weigh {w}");

    public void Say(string text) => Calls.Add($"Say {text}");
}

/// <summary>
/// A runtime (faults throw) with a "Hand" object holding an event recorder, and an "Arm" child at
/// (1, 2, 3) for the clips to drive.
/// </summary>
public sealed class AnimatorFixture
{
    public const float Frame = 0.02f;

    public AnimatorFixture()
    {
        Runtime = new EngineRuntime { ErrorPolicy = ComponentErrorPolicy.Throw };
        Hand = Runtime.CreateObject("Hand");
        Arm = Runtime.CreateObject("Arm", Hand.Transform).Transform;
        Arm.LocalPosition = new Vector3(1f, 2f, 3f);
        Recorder = Hand.AddComponent<EventRecorder>();
    }

    public EngineRuntime Runtime { get; }

    public SceneObject Hand { get; }

    public Transform Arm { get; }

    public EventRecorder Recorder { get; }

    /// <summary>A clip moving the arm's local x from 0 to 10 over one second.</summary>
    public static AnimationClip Slide(string name = "Slide", bool loop = false)
        => new AnimationClip(name, 1f, loop).AddCurve("Arm", AnimatedProperty.LocalPositionX, new Keyframe(0f, 0f), new Keyframe(1f, 10f));

    /// <summary>A controller with the single state "Play" playing <paramref name="clip"/>.</summary>
    public static AnimatorController OneState(AnimationClip clip)
    {
        var c = new AnimatorController("Single");
        c.AddState("Play", clip);
        return c;
    }

    public Animator AddAnimator(AnimatorController controller)
    {
        var a = Hand.AddComponent<Animator>();
        a.Controller = controller;
        return a;
    }

    public void Run(int frames)
    {
        for (int i = 0; i < frames; i++) Runtime.RunFrame(Frame);
    }
}
