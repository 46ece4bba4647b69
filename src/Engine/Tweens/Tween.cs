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
///
/// A <see cref="Tween"/> is a handle, a small value to keep in a field: the runner keeps the tween
/// itself and, once it has ended, reuses its storage for a later tween of the same kind, so playing
/// tweens allocates nothing. A handle stays tied to its own tween: after the storage has been
/// reused, an old handle reads as an ended tween that never played (finished, not complete, no
/// target, no time) and its calls do nothing, so a kept handle can never stop, speed up or change
/// someone else's tween. Until then (at least until the runner's next update after the tween ended)
/// it reads exactly how its tween ended. The default handle is no tween at all and reads the same way.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    private readonly TweenCore? _core;
    private readonly int _version;

    internal Tween(TweenCore core)
    {
        _core = core;
        _version = core.Version;
    }

    /// <summary>The tween this handle was made for, or null once its storage belongs to another tween.</summary>
    internal TweenCore? Core => _core is not null && _core.Version == _version ? _core : null;

    /// <summary>
    /// What the tween changes (a transform, a component, any object), or null for free-standing tweens;
    /// null too once the tween has ended and the runner has put it away, so an ended tween keeps nothing alive.
    /// </summary>
    public object? Target => Core?.Target;

    /// <summary>Seconds of one pass, without the delay.</summary>
    public float Duration => Core?.Duration ?? 0f;

    /// <summary>Seconds the tween waits before it begins.</summary>
    public float Delay => Core?.Delay ?? 0f;

    public Ease Ease => Core?.Ease ?? Ease.Linear;

    /// <summary>Number of passes (1 by default); -1 plays for ever.</summary>
    public int Loops => Core?.Loops ?? 1;

    public LoopMode LoopMode => Core?.LoopMode ?? LoopMode.Restart;

    /// <summary>When set, the end value is an offset from the start value rather than an absolute value.</summary>
    public bool IsRelative => Core?.IsRelative ?? false;

    /// <summary>True from creation (delay included) until the tween completes or is killed, unless paused.</summary>
    public bool IsPlaying => Core?.IsPlaying ?? false;

    public bool IsPaused => Core?.IsPaused ?? false;

    /// <summary>True once the tween has reached its end (or was killed with <c>complete: true</c>).</summary>
    public bool IsComplete => Core?.IsComplete ?? false;

    /// <summary>True once the tween has completed or been killed (or its target destroyed): it will do nothing more.</summary>
    public bool IsFinished => Core?.IsFinished ?? true;

    /// <summary>True once the delay is over and the start values have been read.</summary>
    public bool HasBegun => Core?.HasBegun ?? false;

    /// <summary>Seconds played after the delay, over all passes.</summary>
    public float Elapsed => Core?.Elapsed ?? 0f;

    /// <summary>Seconds of all passes together (infinity for endless loops).</summary>
    public float TotalDuration => Core?.TotalDuration ?? 0f;

    // ---------------------------------------------------------------- settings

    public Tween SetDelay(float seconds)
    {
        Core?.SetDelay(seconds);
        return this;
    }

    public Tween SetEase(Ease ease)
    {
        Core?.SetEase(ease);
        return this;
    }

    /// <summary>Plays <paramref name="count"/> passes (-1: for ever) in the given mode.</summary>
    public Tween SetLoops(int count, LoopMode mode = LoopMode.Restart)
    {
        TweenCore.CheckLoops(count);
        Core?.SetLoops(count, mode);
        return this;
    }

    /// <summary>Treats the end value as an offset from the start value.</summary>
    public Tween SetRelative(bool relative = true)
    {
        Core?.SetRelative(relative);
        return this;
    }

    /// <summary>Adds a call made when the delay is over and the tween begins.</summary>
    public Tween OnStart(Action action)
    {
        Core?.AddOnStart(action);
        return this;
    }

    /// <summary>Adds a call made every frame after the value has been set.</summary>
    public Tween OnUpdate(Action action)
    {
        Core?.AddOnUpdate(action);
        return this;
    }

    /// <summary>Adds a call made once when the tween reaches its end (not when it is killed without completing).</summary>
    public Tween OnComplete(Action action)
    {
        Core?.AddOnComplete(action);
        return this;
    }

    public Tween Pause()
    {
        Core?.SetPaused(true);
        return this;
    }

    public Tween Resume()
    {
        Core?.SetPaused(false);
        return this;
    }

    /// <summary>
    /// Stops the tween. With <paramref name="complete"/> the end value is set and the complete
    /// callback runs first. Killing a finished tween, or one whose target is destroyed, does nothing.
    /// </summary>
    public void Kill(bool complete = false) => Core?.Kill(complete);

    public bool Equals(Tween other) => ReferenceEquals(_core, other._core) && _version == other._version;

    public override bool Equals(object? obj) => obj is Tween other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(_core, _version);

    public static bool operator ==(Tween a, Tween b) => a.Equals(b);

    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);

    public override string ToString() => Core?.ToString() ?? "Tween(ended)";
}

/// <summary>
/// The playing state of one tween, kept by the <see cref="TweenRunner"/> and reused for a later tween of
/// the same kind once this one has ended (see <see cref="Tween"/> for what that means to handles). Each
/// kind sets its own values in a <c>Set</c> method that starts with <see cref="Init"/>, which puts every
/// shared setting back to that of a new tween.
/// </summary>
internal abstract class TweenCore
{
    // Frames of 0.02 s summed in floating point fall a hair short of round durations;
    // times this close to a boundary count as having reached it.
    private const double TimeEpsilon = 1e-6;

    private SceneObject? _ownerObject;
    private Component? _ownerComponent;
    private Action? _onStart;
    private Action? _onUpdate;
    private Action? _onComplete;
    private double _elapsed;
    private float _delayLeft;
    private bool _ended;

    /// <summary>Counts the tweens this storage has held; a handle matches only the one it was made for.</summary>
    internal int Version;

    /// <summary>The free list this storage goes back to when its tween has ended.</summary>
    internal TweenPool? Pool;

    /// <summary>True while the storage waits in its free list.</summary>
    internal bool IsPooled;

    internal Tween Handle => new(this);

    public object? Target { get; private set; }

    public float Duration { get; private protected set; }

    public float Delay { get; private set; }

    public Ease Ease { get; private set; }

    public int Loops { get; private set; }

    public LoopMode LoopMode { get; private set; }

    public bool IsRelative { get; private set; }

    public bool IsPlaying => !_ended && !IsPaused;

    public bool IsPaused { get; private set; }

    public bool IsComplete { get; private set; }

    public bool IsFinished => _ended;

    public bool HasBegun { get; private set; }

    public float Elapsed => (float)_elapsed;

    public float TotalDuration => Loops < 0 ? float.PositiveInfinity : Duration * Loops;

    internal TweenCore? Parent { get; set; }

    internal bool TargetIsGone => _ownerComponent is not null ? _ownerComponent.IsDestroyed : _ownerObject is not null && _ownerObject.IsDestroyed;

    /// <summary>The scene object the target belongs to (for a transform or an object target), used to kill an object's tweens.</summary>
    internal SceneObject? OwnerObject => _ownerObject;

    /// <summary>Starts a new tween in this storage: every shared setting as for a tween just made.</summary>
    protected void Init(object? target, float duration, Ease ease = Ease.OutQuad)
    {
        if (float.IsNaN(duration) || duration < 0f) throw new ArgumentOutOfRangeException(nameof(duration), duration, "a tween's duration cannot be negative");
        Target = target;
        Duration = duration;
        Ease = ease;
        _ownerObject = null;
        _ownerComponent = null;
        switch (target)
        {
            case SceneObject o: _ownerObject = o; break;
            case Transform t: _ownerObject = t.SceneObject; break;
            case Component c: _ownerComponent = c; break;
        }
        _onStart = null;
        _onUpdate = null;
        _onComplete = null;
        _elapsed = 0;
        _delayLeft = 0f;
        _ended = false;
        Delay = 0f;
        Loops = 1;
        LoopMode = LoopMode.Restart;
        IsRelative = false;
        IsPaused = false;
        IsComplete = false;
        HasBegun = false;
        Parent = null;
    }

    /// <summary>
    /// Lets go of everything the ended tween refers to (target, callbacks, a kind's own objects), so the
    /// free list keeps nothing alive; the plain values stay for handles to read until the storage is reused.
    /// </summary>
    internal void Release()
    {
        _ended = true;
        Target = null;
        _ownerObject = null;
        _ownerComponent = null;
        _onStart = null;
        _onUpdate = null;
        _onComplete = null;
        Parent = null;
        ReleaseReferences();
    }

    /// <summary>Puts the ended tween's storage back in its free list, to be reused for a later tween of its kind.</summary>
    internal virtual void ReturnToPool() => Pool?.Return(this);

    /// <summary>Drops the kind's own references (its transform, getter, setter, parts).</summary>
    private protected abstract void ReleaseReferences();

    // ---------------------------------------------------------------- settings

    public void SetDelay(float seconds)
    {
        if (HasBegun) return;
        Delay = Math.Max(0f, seconds);
        _delayLeft = Delay;
    }

    public void SetEase(Ease ease) => Ease = ease;

    internal static void CheckLoops(int count)
    {
        if (count == 0 || count < -1) throw new ArgumentOutOfRangeException(nameof(count), count, "loops must be -1 (for ever) or at least 1");
    }

    public void SetLoops(int count, LoopMode mode)
    {
        CheckLoops(count);
        if (count != 1 && !CanLoop) throw new NotSupportedException($"{GetType().Name} cannot loop");
        Loops = count;
        LoopMode = mode;
    }

    public void SetRelative(bool relative)
    {
        if (!HasBegun) IsRelative = relative;
    }

    public void AddOnStart(Action action) => _onStart += action;

    public void AddOnUpdate(Action action) => _onUpdate += action;

    public void AddOnComplete(Action action) => _onComplete += action;

    public void SetPaused(bool paused) => IsPaused = paused;

    /// <summary>
    /// Stops the tween. With <paramref name="complete"/> the end value is set and the complete
    /// callback runs first. Killing a finished tween, or one whose target is destroyed, does nothing.
    /// </summary>
    public void Kill(bool complete)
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

/// <summary>
/// The free list of one kind of tween storage. Storage is reused oldest-ended first, so a handle kept
/// after its tween has ended reads that ending for as long as possible before the storage is reused.
/// </summary>
internal abstract class TweenPool
{
    /// <summary>More free storage than this of one kind is left to the collector (after a burst of tweens).</summary>
    internal const int MaxFree = 1024;

    internal abstract void Return(TweenCore core);
}

internal sealed class TweenPool<T> : TweenPool where T : TweenCore, new()
{
    private readonly Queue<T> _free = new();
    private int _made;

    internal int FreeCount => _free.Count;

    /// <summary>Makes storage up front until <paramref name="count"/> tweens of this kind have been made in all, with room to take them all back.</summary>
    internal void Reserve(int count)
    {
        count = Math.Min(count, MaxFree);
        _free.EnsureCapacity(count);
        while (_made < count)
        {
            _made++;
            _free.Enqueue(new T { Pool = this, IsPooled = true });
        }
    }

    /// <summary>Storage for a new tween: an ended one's, or new. The caller starts it with the kind's <c>Set</c>.</summary>
    internal T Rent()
    {
        T core;
        if (_free.Count > 0)
        {
            core = _free.Dequeue();
        }
        else
        {
            core = new T { Pool = this };
            _made++;
        }
        core.IsPooled = false;
        unchecked { core.Version++; }
        return core;
    }

    internal override void Return(TweenCore core)
    {
        if (core.IsPooled) return;
        core.Release();
        core.IsPooled = true;
        if (_free.Count < MaxFree) _free.Enqueue((T)core);
    }
}
