namespace Frostling.Engine;

/// <summary>
/// Tweens, pauses and calls laid out on one timeline and played as a single tween:
/// <code>
/// runtime.Tweens.Sequence()
///     .Append(popup.ScaleFrom(0f, 0.25f))
///     .AppendInterval(1f)
///     .Append(popup.MoveYTo(3f, 0.5f))
///     .Insert(1f, runtime.Tweens.FloatTo(() => alpha, a => alpha = a, 0f, 0.5f))
///     .AppendCallback(() => Destroy(popup.SceneObject));
/// </code>
/// Each part's own delay counts as part of its span. Parts must be fresh (not yet begun, not in
/// another sequence) and finite; they read their start values when their turn comes, so a part
/// continues from where the one before left off. A sequence plays once: it does not loop.
/// Killing a sequence with <c>complete: true</c> plays every part to its end, in order.
///
/// Like <see cref="Tween"/>, a handle: it turns into a <see cref="Tween"/> wherever one is asked for
/// (to be a part of another sequence, say), and the tween members below read and set the same tween.
/// Once the sequence has ended, it and its parts are reused together.
/// </summary>
public readonly struct TweenSequence : IEquatable<TweenSequence>
{
    private readonly Tween _tween;

    internal TweenSequence(SequenceTween core) => _tween = core.Handle;

    private SequenceTween? Core => (SequenceTween?)_tween.Core;

    public static implicit operator Tween(TweenSequence sequence) => sequence._tween;

    /// <summary>Adds <paramref name="tween"/> at the end of the timeline so far (<see cref="Duration"/>).</summary>
    public TweenSequence Append(Tween tween) => Insert(Duration, tween);

    /// <summary>Adds <paramref name="tween"/> at <paramref name="time"/> seconds into the sequence, alongside whatever plays then.</summary>
    public TweenSequence Insert(float time, Tween tween)
    {
        var core = Core ?? throw new InvalidOperationException("a sequence cannot grow once it has begun");
        core.Insert(time, tween);
        return this;
    }

    /// <summary>Adds a pause at the end of the timeline.</summary>
    public TweenSequence AppendInterval(float seconds)
    {
        var core = Core ?? throw new InvalidOperationException("a sequence cannot grow once it has begun");
        core.AppendInterval(seconds);
        return this;
    }

    /// <summary>Adds a call at the end of the timeline.</summary>
    public TweenSequence AppendCallback(Action action) => InsertCallback(Duration, action);

    /// <summary>Adds a call at <paramref name="time"/> seconds into the sequence.</summary>
    public TweenSequence InsertCallback(float time, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var core = Core ?? throw new InvalidOperationException("a sequence cannot grow once it has begun");
        core.InsertCallback(time, action);
        return this;
    }

    // ---------------------------------------------------------------- the tween members

    public object? Target => _tween.Target;

    /// <summary>Seconds of the whole timeline so far.</summary>
    public float Duration => _tween.Duration;

    public float Delay => _tween.Delay;

    public Ease Ease => _tween.Ease;

    public int Loops => _tween.Loops;

    public LoopMode LoopMode => _tween.LoopMode;

    public bool IsRelative => _tween.IsRelative;

    public bool IsPlaying => _tween.IsPlaying;

    public bool IsPaused => _tween.IsPaused;

    public bool IsComplete => _tween.IsComplete;

    public bool IsFinished => _tween.IsFinished;

    public bool HasBegun => _tween.HasBegun;

    public float Elapsed => _tween.Elapsed;

    public float TotalDuration => _tween.TotalDuration;

    public Tween SetDelay(float seconds) => _tween.SetDelay(seconds);

    public Tween SetEase(Ease ease) => _tween.SetEase(ease);

    /// <summary>A sequence plays once: any count but 1 throws.</summary>
    public Tween SetLoops(int count, LoopMode mode = LoopMode.Restart) => _tween.SetLoops(count, mode);

    public Tween SetRelative(bool relative = true) => _tween.SetRelative(relative);

    public Tween OnStart(Action action) => _tween.OnStart(action);

    public Tween OnUpdate(Action action) => _tween.OnUpdate(action);

    public Tween OnComplete(Action action) => _tween.OnComplete(action);

    public Tween Pause() => _tween.Pause();

    public Tween Resume() => _tween.Resume();

    public void Kill(bool complete = false) => _tween.Kill(complete);

    public bool Equals(TweenSequence other) => _tween.Equals(other._tween);

    public override bool Equals(object? obj) => obj is TweenSequence other && Equals(other);

    public override int GetHashCode() => _tween.GetHashCode();

    public static bool operator ==(TweenSequence a, TweenSequence b) => a.Equals(b);

    public static bool operator !=(TweenSequence a, TweenSequence b) => !a.Equals(b);

    public override string ToString() => _tween.ToString();
}

/// <summary>The playing state of a sequence: its parts with their start times, stepped along its own timeline.</summary>
internal sealed class SequenceTween : TweenCore
{
    private readonly List<(double Start, TweenCore Part)> _parts = new();
    private TweenRunner _runner = null!;
    private double _position;

    public SequenceTween Set(TweenRunner runner, object? target)
    {
        Init(target, 0f, Ease.Linear);
        _runner = runner;
        _parts.Clear();
        _position = 0;
        return this;
    }

    public void Insert(float time, Tween tween)
    {
        if (HasBegun) throw new InvalidOperationException("a sequence cannot grow once it has begun");
        var part = tween.Core;
        if (part is null || part == this || !part.IsFresh) throw new ArgumentException($"{tween} has already begun, ended or belongs to a sequence", nameof(tween));
        if (part.Loops < 0) throw new ArgumentException($"{tween} loops for ever and cannot be part of a sequence", nameof(tween));
        if (time < 0f) throw new ArgumentOutOfRangeException(nameof(time), time, "a part cannot begin before the sequence");
        part.Parent = this;
        _parts.Add((time, part));
        Duration = Math.Max(Duration, time + part.Delay + part.TotalDuration);
    }

    public void AppendInterval(float seconds) => Insert(Duration, _runner.Pause(Math.Max(0f, seconds)));

    public void InsertCallback(float time, Action action) => Insert(time, _runner.Pause(0f).OnComplete(action));

    /// <summary>The parts go back to their free lists with the sequence: they end with it, and never earlier.</summary>
    internal override void ReturnToPool()
    {
        foreach (var (_, part) in _parts) part.ReturnToPool();
        base.ReturnToPool();
    }

    private protected override void ReleaseReferences()
    {
        _parts.Clear();
        _runner = null!;
    }

    private protected override bool CanLoop => false;

    protected override void Begin() { }

    protected override void Apply(float t)
    {
        double now = t >= 1f ? Duration : t * (double)Duration;
        if (now < _position) return; // the timeline only runs forwards
        double before = _position;
        _position = now;
        for (int i = 0; i < _parts.Count; i++)
        {
            var (start, part) = _parts[i];
            if (part.IsFinished || now < start) continue;
            part.Step((float)(now - Math.Max(before, start)));
            if (IsFinished) return; // a part's callback killed the sequence
        }
    }
}
