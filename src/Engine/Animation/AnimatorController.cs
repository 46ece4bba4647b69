namespace Frostling.Engine;

public enum AnimatorParameterKind
{
    /// <summary>Stays as set until set again.</summary>
    Bool,

    /// <summary>Set by <see cref="Animator.SetTrigger"/>, cleared when a transition it allowed is taken.</summary>
    Trigger,
}

/// <summary>A named switch the game sets and transitions test.</summary>
public sealed class AnimatorParameter
{
    public AnimatorParameter() { }

    public AnimatorParameter(string name, AnimatorParameterKind kind = AnimatorParameterKind.Bool, bool defaultValue = false)
    {
        Name = name;
        Kind = kind;
        DefaultValue = defaultValue;
    }

    public string Name { get; set; } = "";

    public AnimatorParameterKind Kind { get; set; }

    public bool DefaultValue { get; set; }
}

/// <summary>A state of the machine: the clip it plays (none: the object is left alone) and how fast.</summary>
public sealed class AnimatorState
{
    public AnimatorState() { }

    public AnimatorState(string name, AnimationClip? clip, float speed = 1f)
    {
        Name = name;
        Clip = clip;
        Speed = speed;
    }

    public string Name { get; set; } = "";

    public AnimationClip? Clip { get; set; }

    public float Speed { get; set; } = 1f;
}

/// <summary>A test a transition makes: the parameter has this value (a trigger: is set).</summary>
public readonly record struct AnimatorCondition(string Parameter, bool Value = true);

/// <summary>
/// A move from one state (or from any state, when <see cref="From"/> is null) to another. It is
/// taken when all its conditions hold and, if given, the current state has played long enough:
/// <see cref="ExitTime"/> as a share of its clip (1 = one full pass) and / or
/// <see cref="ExitAfterSeconds"/> in seconds of state time. States switch cleanly, without blending.
/// </summary>
public sealed class AnimatorTransition
{
    public AnimatorTransition() { }

    public AnimatorTransition(string? from, string to)
    {
        From = from;
        To = to;
    }

    /// <summary>The state the transition leaves, or null for any state.</summary>
    public string? From { get; set; }

    public string To { get; set; } = "";

    public List<AnimatorCondition> Conditions { get; } = new();

    /// <summary>The share of the current clip that must have played, e.g. 0.9 or 1 (at least; looping clips count every pass).</summary>
    public float? ExitTime { get; set; }

    /// <summary>The seconds of state time that must have passed.</summary>
    public float? ExitAfterSeconds { get; set; }

    /// <summary>For any-state transitions: whether the transition may restart the state it leads to while it is playing.</summary>
    public bool CanTransitionToSelf { get; set; }

    public AnimatorTransition When(string parameter, bool value = true)
    {
        Conditions.Add(new AnimatorCondition(parameter, value));
        return this;
    }

    public AnimatorTransition AfterExitTime(float share)
    {
        ExitTime = share;
        return this;
    }

    public AnimatorTransition AfterSeconds(float seconds)
    {
        ExitAfterSeconds = seconds;
        return this;
    }

    public override string ToString() => $"{From ?? "(any state)"} -> {To}";
}

/// <summary>
/// The state machine an <see cref="Animator"/> runs: bool and trigger parameters, states playing
/// clips, a default state (the first state when none is named) and transitions. Built in code or
/// from data:
/// <code>
/// var controller = new AnimatorController("Hand");
/// controller.AddBool("isHolding");
/// controller.AddState("Idle", idleClip);
/// controller.AddState("Hold", holdClip);
/// controller.AddTransition("Idle", "Hold").When("isHolding");
/// controller.AddTransition("Hold", "Idle").When("isHolding", false);
/// </code>
/// Animators read the controller when they first need it; after changing a controller that is
/// already playing, assign it again to its animators.
/// </summary>
public sealed class AnimatorController
{
    public AnimatorController() { }

    public AnimatorController(string name) => Name = name;

    public string Name { get; set; } = "";

    public List<AnimatorParameter> Parameters { get; } = new();

    public List<AnimatorState> States { get; } = new();

    /// <summary>The state an animator starts in; null means the first state.</summary>
    public string? DefaultState { get; set; }

    public List<AnimatorTransition> Transitions { get; } = new();

    public AnimatorController AddBool(string name, bool defaultValue = false)
    {
        Parameters.Add(new AnimatorParameter(name, AnimatorParameterKind.Bool, defaultValue));
        return this;
    }

    public AnimatorController AddTrigger(string name)
    {
        Parameters.Add(new AnimatorParameter(name, AnimatorParameterKind.Trigger));
        return this;
    }

    public AnimatorState AddState(string name, AnimationClip? clip, float speed = 1f)
    {
        var state = new AnimatorState(name, clip, speed);
        States.Add(state);
        return state;
    }

    public AnimatorTransition AddTransition(string from, string to)
    {
        var t = new AnimatorTransition(from, to);
        Transitions.Add(t);
        return t;
    }

    public AnimatorTransition AddAnyStateTransition(string to)
    {
        var t = new AnimatorTransition(null, to);
        Transitions.Add(t);
        return t;
    }

    public override string ToString() => $"AnimatorController({Name})";
}
