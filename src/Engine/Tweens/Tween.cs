namespace Frostling.Engine;

/// <summary>How a tween that plays more than once starts each new pass.</summary>
public enum LoopMode
{
    /// <summary>Every pass plays from the start value to the end value.</summary>
    Restart,

    /// <summary>Passes alternate: start to end, then end back to start, and so on.</summary>
    Yoyo,
}

/// <summary>
/// A value changing over time on the engine clock: a transform moving, a colour fading, a call
/// waiting. Tweens are made by the <see cref="Transform"/> extension methods in
/// <see cref="TransformTweens"/> or by the <see cref="TweenRunner"/> (<c>runtime.Tweens</c>) and play
/// at once; the setters below return the tween so they chain:
/// <code>transform.MoveTo(target, 0.4f).SetEase(Ease.OutBack).SetDelay(0.1f).OnComplete(Land);</code>
///
/// Start values are read when the tween begins to play, after its delay, so a tween queued behind
/// another starts from wherever the first one left the value. Settings are meant to be made right
/// after creation: the ease and loops may still change later (from the next frame on), the delay and
/// the relative mode count only until the tween begins. When the tween ends its end value is set
/// exactly. A tween whose target object
/// (a <see cref="SceneObject"/>, a <see cref="Transform"/> or a <see cref="Component"/>) is destroyed
/// stops silently, without its complete callback.
///
/// The default ease is <see cref="Ease.OutQuad"/>, except for punches, jumps and delayed calls,
/// which play linearly (their shape comes from their own motion).
/// </summary>
public abstract class Tween
{
    // Frames of 0.02 s summed in floating point fall a hair short of round durations;
    // times this close to a boundary count as having reached it.
    private const double TimeEpsilon = 1e-6;

    private readonly SceneObject? _ownerObject;
    private readonly Component? _ownerComponent;
    private Action? _onStart;
    private Action? _onUpdate;
    private Action? _onComplete;
    private double _elapsed;
    private float _delayLeft;
    private bool _ended;

    protected Tween(object? target, float duration, Ease ease = Ease.OutQuad)
    {
        if (float.IsNaN(duration) || duration < 0f) throw new ArgumentOutOfRangeException(nameof(duration), duration, "a tween's duration cannot be negative");
        Target = target;
        Duration = duration;
        Ease = ease;
        switch (target)
        {
            case SceneObject o: _ownerObject = o; break;
            case Transform t: _ownerObject = t.SceneObject; break;
            case Component c: _ownerComponent = c; break;
        }
    }

    /// <summary>What the tween changes (a transform, a component, any object), or null for free-standing tweens.</summary>
    public object? Target { get; }

    /// <summary>Seconds of one pass, without the delay.</summary>
    public float Duration { get; private protected set; }

    /// <summary>Seconds the tween waits before it begins.</summary>
    public float Delay { get; private set; }

    public Ease Ease { get; private set; }

    /// <summary>Number of passes (1 by default); -1 plays for ever.</summary>
    public int Loops { get; private set; } = 1;

    public LoopMode LoopMode { get; private set; }

    /// <summary>When set, the end value is an offset from the start value rather than an absolute value.</summary>
    public bool IsRelative { get; private set; }

    /// <summary>True from creation (delay included) until the tween completes or is killed, unless paused.</summary>
    public bool IsPlaying => !_ended && !IsPaused;

    public bool IsPaused { get; private set; }

    /// <summary>True once the tween has reached its end (or was killed with <c>complete: true</c>).</summary>
    public bool IsComplete { get; private set; }

    /// <summary>True once the tween has completed or been killed (or its target destroyed): it will do nothing more.</summary>
    public bool IsFinished => _ended;

    /// <summary>True once the delay is over and the start values have been read.</summary>
    public bool HasBegun { get; private set; }

    /// <summary>Seconds played after the delay, over all passes.</summary>
    public float Elapsed => (float)_elapsed;

    /// <summary>Seconds of all passes together (infinity for endless loops).</summary>
    public float TotalDuration => Loops < 0 ? float.PositiveInfinity : Duration * Loops;

    internal Tween? Parent { get; set; }

    internal bool TargetIsGone => _ownerComponent is not null ? _ownerComponent.IsDestroyed : _ownerObject is not null && _ownerObject.IsDestroyed;

    /// <summary>The scene object the target belongs to (for a transform or an object target), used to kill an object's tweens.</summary>
    internal SceneObject? OwnerObject => _ownerObject;

    // ---------------------------------------------------------------- settings

    public Tween SetDelay(float seconds)
    {
        if (HasBegun) return this;
        Delay = Math.Max(0f, seconds);
        _delayLeft = Delay;
        return this;
    }

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Plays <paramref name="count"/> passes (-1: for ever) in the given mode.</summary>
    public Tween SetLoops(int count, LoopMode mode = LoopMode.Restart)
    {
        if (count == 0 || count < -1) throw new ArgumentOutOfRangeException(nameof(count), count, "loops must be -1 (for ever) or at least 1");
        if (count != 1 && !CanLoop) throw new NotSupportedException($"{GetType().Name} cannot loop");
        Loops = count;
        LoopMode = mode;
        return this;
    }

    /// <summary>Treats the end value as an offset from the start value.</summary>
    public Tween SetRelative(bool relative = true)
    {
        if (!HasBegun) IsRelative = relative;
        return this;
    }

    /// <summary>Adds a call made when the delay is over and the tween begins.</summary>
    public Tween OnStart(Action action)
    {
        _onStart += action;
        return this;
    }

    /// <summary>Adds a call made every frame after the value has been set.</summary>
    public Tween OnUpdate(Action action)
    {
        _onUpdate += action;
        return this;
    }

    /// <summary>Adds a call made once when the tween reaches its end (not when it is killed without completing).</summary>
    public Tween OnComplete(Action action)
    {
        _onComplete += action;
        return this;
    }

    public Tween Pause()
    {
        IsPaused = true;
        return this;
    }

    public Tween Resume()
    {
        IsPaused = false;
        return this;
    }

    /// <summary>
    /// Stops the tween. With <paramref name="complete"/> the end value is set and the complete
    /// callback runs first. Killing a finished tween, or one whose target is destroyed, does nothing.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (_ended) return;
        if (complete && !TargetIsGone)
        {
            if (!HasBegun)
            {
                _delayLeft = 0f;
                BeginNow();
                if (_ended) return;
            }
            Finish();
        }
        else
        {
            _ended = true;
        }
    }

    // ---------------------------------------------------------------- for the kinds of tween

    /// <summary>Reads start values (and resolves a relative end) when the tween begins.</summary>
    protected abstract void Begin();

    /// <summary>Sets the value for eased progress <paramref name="t"/>: exactly the start value at 0 and the end value at 1.</summary>
    protected abstract void Apply(float t);

    private protected virtual bool CanLoop => true;

    /// <summary><paramref name="a"/> to <paramref name="b"/>, returning each end exactly at 0 and 1.</summary>
    protected static float Lerp(float a, float b, float t) => Blend(a, b, t);

    protected static System.Numerics.Vector3 Lerp(System.Numerics.Vector3 a, System.Numerics.Vector3 b, float t) => Blend(a, b, t);

    /// <summary>The unclamped blend every tween uses, exact at both ends.</summary>
    internal static float Blend(float a, float b, float t) => t == 0f ? a : t == 1f ? b : a + (b - a) * t;

    internal static System.Numerics.Vector3 Blend(System.Numerics.Vector3 a, System.Numerics.Vector3 b, float t)
        => t == 0f ? a : t == 1f ? b : a + (b - a) * t;

    // ---------------------------------------------------------------- playing

    /// <summary>True when a sequence may take this tween: fresh and not in another sequence.</summary>
    internal bool IsFresh => !HasBegun && !_ended && Parent is null;

    internal void Step(float dt)
    {
        if (_ended || IsPaused) return;
        if (TargetIsGone)
        {
            _ended = true;
            return;
        }
        if (_delayLeft > 0f)
        {
            _delayLeft -= dt;
            if (_delayLeft > TimeEpsilon) return;
            dt = -_delayLeft;
            _delayLeft = 0f;
        }
        if (!HasBegun)
        {
            BeginNow();
            if (_ended) return;
        }
        _elapsed += dt;
        if (Loops > 0 && _elapsed >= (double)Duration * Loops - TimeEpsilon)
        {
            Finish();
            return;
        }
        float t = 1f;
        bool backward = false;
        if (Duration > 0f)
        {
            double position = _elapsed / Duration;
            double pass = Math.Floor(position + TimeEpsilon);
            t = (float)Math.Max(0.0, position - pass);
            backward = LoopMode == LoopMode.Yoyo && ((long)pass & 1) == 1;
        }
        Apply(Easing.Evaluate(Ease, backward ? 1f - t : t));
        if (_ended) return;
        _onUpdate?.Invoke();
    }

    private void BeginNow()
    {
        HasBegun = true;
        Begin();
        _onStart?.Invoke();
    }

    private void Finish()
    {
        bool endsBackward = LoopMode == LoopMode.Yoyo && Loops > 0 && ((Loops - 1) & 1) == 1;
        if (Loops > 0) _elapsed = (double)Duration * Loops;
        Apply(endsBackward ? 0f : 1f);
        if (_ended) return;
        _onUpdate?.Invoke();
        // Marked finished before the callback, so the callback may start new tweens on the
        // same target (or kill this one) without being undone.
        _ended = true;
        IsComplete = true;
        _onComplete?.Invoke();
    }

    /// <summary>Ends the tween at once (used when its target turns out to be gone, or a callback failed).</summary>
    internal void Abandon() => _ended = true;

    public override string ToString()
        => $"{GetType().Name}({Target?.ToString() ?? "no target"}, {Duration:0.###} s{(IsComplete ? ", complete" : _ended ? ", killed" : "")})";
}
