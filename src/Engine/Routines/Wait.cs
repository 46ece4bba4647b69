using System.Runtime.CompilerServices;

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

    /// <summary>A routine of the scheduler's own reusable bookkeeping (a timed call), never handed out.</summary>
    internal Routine(TimedCall body)
    {
        Owner = null!;
        Body = body;
        IsReusable = true;
        IsRunning = false;
    }

    public Component Owner { get; private set; }
    public string? Name { get; }
    internal IEnumerator<Wait> Body { get; }
    internal Wait Current;
    internal double ResumeAt;
    internal long StartedFrame;
    internal long StartedStep;
    internal bool InList;

    /// <summary>Set for timed calls: no handle exists, so the scheduler takes the routine back when it ends.</summary>
    internal bool IsReusable { get; }

    public bool IsRunning { get; internal set; } = true;

    /// <summary>A reusable routine back in the free list keeps nothing of its last call alive.</summary>
    internal void Forget() => Owner = null!;

    /// <summary>Readies a reusable routine for a new timed call on <paramref name="owner"/>.</summary>
    internal void Reuse(Component owner)
    {
        Owner = owner;
        Current = default;
        ResumeAt = 0;
        StartedStep = 0;
        InList = false;
        IsRunning = true;
    }
}

/// <summary>
/// The body of a timed call: <c>yield return Wait.Seconds(seconds); action(argument);</c>, written out
/// by hand so that one object serves call after call.
/// </summary>
internal sealed class TimedCall : IEnumerator<Wait>
{
    private float _seconds;
    private Delegate? _action;
    private object? _argument;
    private int _state;

    public Wait Current { get; private set; }

    object System.Collections.IEnumerator.Current => Current;

    public void Set<T>(float seconds, Action<T> action, T argument) where T : class
    {
        _seconds = seconds;
        _action = action;
        _argument = argument;
        _state = 0;
        Current = default;
    }

    public bool MoveNext()
    {
        switch (_state)
        {
            case 0:
                _state = 1;
                Current = Wait.Seconds(_seconds);
                return true;
            case 1:
            {
                _state = 2;
                var (action, argument) = (_action!, _argument!);
                Clear();
                // The action is an Action<T> and the argument a T, both references (see Set): called
                // as an Action<object>, which for reference types is the same call, so that a timed
                // call of a new T makes no invoker of its own the first time either.
                Unsafe.As<Action<object>>(action)(argument);
                return false;
            }
            default:
                return false;
        }
    }

    /// <summary>Lets go of the action and its argument (when the call is made, or stopped unmade).</summary>
    public void Clear()
    {
        _action = null;
        _argument = null;
    }

    public void Reset() => throw new NotSupportedException("a timed call runs once");

    public void Dispose() { }
}
