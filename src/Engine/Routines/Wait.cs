namespace Frostling.Engine;

public enum WaitKind : byte
{
    NextFrame,
    Seconds,
    EndOfFrame,
    Until,
    NextPhysicsStep,
    Routine,
}

/// <summary>
/// What a timed routine waits for before its next step. Routines are methods returning
/// <c>IEnumerator&lt;Wait&gt;</c>; <c>yield return Wait.Seconds(0.5f)</c> pauses half a second.
/// A struct, so yielding allocates nothing.
/// </summary>
public readonly struct Wait
{
    public readonly WaitKind Kind;
    public readonly float Duration;
    public readonly Func<bool>? Condition;
    public readonly Routine? Other;

    private Wait(WaitKind kind, float duration, Func<bool>? condition, Routine? other)
    {
        Kind = kind;
        Duration = duration;
        Condition = condition;
        Other = other;
    }

    /// <summary>Resume in the next frame, after its frame updates.</summary>
    public static Wait NextFrame => default;

    /// <summary>Resume after this many seconds of engine time have passed.</summary>
    public static Wait Seconds(float seconds) => new(WaitKind.Seconds, seconds, null, null);

    /// <summary>Resume at the end of this frame, after late updates.</summary>
    public static Wait EndOfFrame => new(WaitKind.EndOfFrame, 0, null, null);

    /// <summary>Resume in the next physics step, after its OnPhysicsStep calls (a wait yielded inside a step skips that step).</summary>
    public static Wait PhysicsStep => new(WaitKind.NextPhysicsStep, 0, null, null);

    /// <summary>Resume in the first frame in which <paramref name="condition"/> holds.</summary>
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, 0, condition, null);

    /// <summary>Resume when another routine has finished.</summary>
    public static Wait For(Routine routine) => new(WaitKind.Routine, 0, null, routine);
}

/// <summary>A running timed routine; keep it to stop it later.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator<Wait> body, string? name)
    {
        Owner = owner;
        Body = body;
        Name = name;
    }

    public Component Owner { get; }
    public string? Name { get; }
    internal IEnumerator<Wait> Body { get; }
    internal Wait Current;
    internal double ResumeAt;
    internal long StartedFrame;
    internal long StartedStep;
    internal bool InList;

    public bool IsRunning { get; internal set; } = true;
}
