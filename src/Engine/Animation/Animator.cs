namespace Frostling.Engine;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: the current state's clip drives the
/// transforms its curves name and fires its events, and transitions switch states when the
/// bool and trigger parameters (and exit times) say so.
/// <code>
/// var animator = hand.AddComponent&lt;Animator&gt;();
/// animator.Controller = handController;
/// animator.SetBool("isHolding", true);   // Idle -> Hold on the next frame
/// </code>
/// Animators are evaluated once a frame, after tweens. A disabled animator (or one on an
/// inactive object) leaves its object alone and its clock stands still.
///
/// Setting up: on its first frame an animator ties its clips to its objects. A curve path that
/// names no child, or an event whose method no component of the animator's object has (with the
/// right argument), is a programming error: the set-up throws naming the clip and the name, the
/// runtime reports it as a failure of this animator, and the animator drives nothing until its
/// controller is assigned again or <see cref="Rebind"/> is called. An event calls its method on
/// every component of the animator's object that has it, enabled or not, among those present at
/// set-up; call <see cref="Rebind"/> after adding receivers later.
/// </summary>
public sealed class Animator : Component
{
    private AnimatorController? _controller;

    // Playback state, rebuilt for copies and whenever the controller changes.
    private AnimatorGraph? _graph;
    private bool[] _values = [];
    private ClipBinding?[]? _bindings;
    private int _state = -1;
    private double _time;
    private bool _fresh;
    private bool _captureBase;
    private bool _broken;

    internal bool Registered;

    /// <summary>Incremented each time a state is entered (so an event can tell that it switched the state).</summary>
    internal long StateEntries { get; private set; }

    /// <summary>The state machine to play. Assigning starts it over in its default state with default parameters.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _graph = null;
            _bindings = null;
            _broken = false;
            _state = -1;
            StateEntries++;
        }
    }

    /// <summary>Multiplies the speed of every state (0 freezes playback; negative values count as 0).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The name of the state playing, or null when there is no controller or it has no states.</summary>
    public string? CurrentStateName => TryGraph() is { } g && _state >= 0 ? g.States[_state].Name : null;

    /// <summary>Seconds the current state has played (scaled by the speeds).</summary>
    public float StateTime => (float)_time;

    /// <summary>Passes of the current clip played so far: 0.5 halfway through the first pass, 2 after two passes.</summary>
    public float NormalizedTime
    {
        get
        {
            var clip = TryGraph() is { } g && _state >= 0 ? g.States[_state].Clip : null;
            return clip is null || clip.Length <= 0f ? 1f : (float)(_time / clip.Length);
        }
    }

    public bool IsInState(string stateName) => CurrentStateName == stateName;

    public bool HasParameter(string name) => TryGraph()?.ParameterIndex.ContainsKey(name) ?? false;

    // The index is found first: finding it may build the parameter values.
    public void SetBool(string name, bool value)
    {
        int i = IndexOf(name, AnimatorParameterKind.Bool);
        _values[i] = value;
    }

    /// <summary>The value of a bool, or whether a trigger is set.</summary>
    public bool GetBool(string name)
    {
        int i = IndexOf(name, null);
        return _values[i];
    }

    /// <summary>Sets a trigger: it stays set until a transition that tests it is taken.</summary>
    public void SetTrigger(string name)
    {
        int i = IndexOf(name, AnimatorParameterKind.Trigger);
        _values[i] = true;
    }

    public void ResetTrigger(string name)
    {
        int i = IndexOf(name, AnimatorParameterKind.Trigger);
        _values[i] = false;
    }

    /// <summary>Switches to the state at once, from its beginning (no transition is needed).</summary>
    public void Play(string stateName)
    {
        var g = Graph();
        if (!g.StateIndex.TryGetValue(stateName, out int i))
            throw new ArgumentException($"Animator on '{Name}': controller '{g.Controller.Name}' has no state '{stateName}' (states: {g.StateList()})", nameof(stateName));
        Enter(i);
    }

    /// <summary>Ties the clips to the objects again on the next frame (after children or event receivers were added).</summary>
    public void Rebind()
    {
        _bindings = null;
        _broken = false;
        _captureBase = true;
    }

    protected internal override void OnEnable() => AnimatorSystem.Register(this);

    protected internal override void OnCloned(Component original)
    {
        // A copy plays on its own objects: it starts over and ties its clips afresh.
        Registered = false;
        StateEntries = 0;
        Controller = _controller;
    }

    // ---------------------------------------------------------------- playing

    /// <summary>One frame of playback. Set-up errors throw (the animator system reports them).</summary>
    internal void Evaluate(float dt)
    {
        if (_broken || _controller is null) return;
        var g = Graph();
        if (_bindings is null) Bind(g);
        if (_state < 0) return;

        TakeTransition(g);

        var state = g.States[_state];
        var binding = _bindings![_state];
        if (_captureBase)
        {
            binding?.CaptureBase();
            _captureBase = false;
        }
        double before = _time;
        double after = before + dt * (double)Math.Max(0f, Speed * state.Speed);
        bool fresh = _fresh;
        _time = after;
        _fresh = false;
        if (binding is null) return;
        binding.Sample(ClipTime(binding.Clip, after));
        binding.FireEvents(this, before, after, fresh);
    }

    internal void MarkBroken() => _broken = true;

    private static float ClipTime(AnimationClip clip, double time)
    {
        double length = clip.Length;
        if (length <= 0) return 0f;
        if (!clip.Loop) return (float)Math.Min(time, length);
        return (float)(time % length);
    }

    private void TakeTransition(AnimatorGraph g)
    {
        foreach (var t in g.FromAnyState)
        {
            if (t.To == _state && !t.Source.CanTransitionToSelf) continue;
            if (TryTake(t)) return;
        }
        foreach (var t in g.FromState[_state])
        {
            if (TryTake(t)) return;
        }
    }

    private bool TryTake(AnimatorGraph.Transition t)
    {
        var src = t.Source;
        if (src.ExitTime is { } share && NormalizedTime < share - 1e-6f) return false;
        if (src.ExitAfterSeconds is { } seconds && _time < seconds - 1e-6) return false;
        for (int i = 0; i < t.Parameters.Length; i++)
        {
            if (_values[t.Parameters[i]] != t.Values[i]) return false;
        }
        // The triggers this transition used are spent.
        var ps = _graph!.Parameters;
        for (int i = 0; i < t.Parameters.Length; i++)
        {
            if (ps[t.Parameters[i]].Kind == AnimatorParameterKind.Trigger) _values[t.Parameters[i]] = false;
        }
        Enter(t.To);
        return true;
    }

    private void Enter(int state)
    {
        _state = state;
        _time = 0;
        _fresh = true;
        _captureBase = true;
        StateEntries++;
    }

    private void Bind(AnimatorGraph g)
    {
        var byClip = new Dictionary<AnimationClip, ClipBinding>(ReferenceEqualityComparer.Instance);
        var bindings = new ClipBinding?[g.States.Length];
        for (int i = 0; i < bindings.Length; i++)
        {
            var clip = g.States[i].Clip;
            if (clip is null) continue;
            if (!byClip.TryGetValue(clip, out var b))
            {
                b = ClipBinding.Build(clip, this);
                byClip.Add(clip, b);
            }
            bindings[i] = b;
        }
        _bindings = bindings;
        _captureBase = true;
    }

    private AnimatorGraph? TryGraph() => _controller is null ? null : Graph();

    private AnimatorGraph Graph()
    {
        if (_graph is not null) return _graph;
        if (_controller is null) throw new InvalidOperationException($"Animator on '{Name}' has no controller");
        var g = AnimatorGraph.Build(_controller);
        _graph = g;
        _values = new bool[g.Parameters.Length];
        for (int i = 0; i < _values.Length; i++) _values[i] = g.Parameters[i].DefaultValue;
        if (g.DefaultState >= 0) Enter(g.DefaultState);
        return g;
    }

    private int IndexOf(string name, AnimatorParameterKind? kind)
    {
        var g = Graph();
        if (!g.ParameterIndex.TryGetValue(name, out int i))
            throw new ArgumentException($"Animator on '{Name}': controller '{g.Controller.Name}' has no parameter '{name}'", nameof(name));
        if (kind is { } k && g.Parameters[i].Kind != k)
            throw new ArgumentException($"Animator on '{Name}': '{name}' is a {g.Parameters[i].Kind.ToString().ToLowerInvariant()}, not a {k.ToString().ToLowerInvariant()}", nameof(name));
        return i;
    }
}
