using System.Numerics;

namespace Frostling.Engine.Tests.Tweens;

/// <summary>
/// A runtime with one object to tween, placed under a moved, turned and scaled parent so that
/// world and local values differ, and a plain holder for the getter / setter tweens.
/// </summary>
public sealed class TweenFixture
{
    public const float Frame = 0.02f;

    public TweenFixture()
    {
        Runtime = new EngineRuntime { ErrorPolicy = ComponentErrorPolicy.Throw };
        Parent = Runtime.CreateObject("Rig");
        Parent.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
        Parent.Transform.LocalRotation = Rotation.Euler(0f, 90f, 0f);
        Parent.Transform.LocalScale = new Vector3(2f);
        Object = Runtime.CreateObject("Donut", Parent.Transform);
        Object.Transform.LocalPosition = new Vector3(0.5f, 0.25f, -1f);
        Object.Transform.LocalRotation = Rotation.Euler(10f, 20f, 30f);
        Object.Transform.LocalScale = new Vector3(1f, 1.5f, 0.5f);
    }

    public EngineRuntime Runtime { get; }

    public SceneObject Parent { get; }

    public SceneObject Object { get; }

    public Transform Transform => Object.Transform;

    public ValueHolder Holder { get; } = new();

    public TweenRunner Tweens => Runtime.Tweens;

    /// <summary>Runs frames of <see cref="Frame"/> seconds.</summary>
    public void Run(int frames)
    {
        for (int i = 0; i < frames; i++) Runtime.RunFrame(Frame);
    }

    /// <summary>Runs frames covering <paramref name="seconds"/> of engine time (a whole number of frames).</summary>
    public void RunSeconds(float seconds) => Run(FramesFor(seconds));

    public static int FramesFor(float seconds)
    {
        float frames = seconds / Frame;
        int whole = (int)MathF.Round(frames);
        if (MathF.Abs(frames - whole) > 1e-3f) throw new ArgumentException($"{seconds} s is not a whole number of {Frame} s frames");
        return whole;
    }

    public sealed class ValueHolder
    {
        public float Fill;
        public Vector3 Offset;
        public Color Tint = Color.White;
        public int Calls;
    }
}

internal static class Approx
{
    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void SameRotation(Quaternion expected, Quaternion actual, float degrees = 0.01f)
        => Assert.True(Rotation.Angle(expected, actual) <= degrees, $"expected {Rotation.ToEuler(expected)}, got {Rotation.ToEuler(actual)} ({Rotation.Angle(expected, actual)} degrees apart)");
}
