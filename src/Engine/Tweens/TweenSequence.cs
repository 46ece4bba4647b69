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
/// </summary>
public sealed class TweenSequence : Tween
{
    private readonly List<(double Start, Tween Part)> _parts = new();
    private double _position;

    internal TweenSequence(object? target) : base(target, 0f, Ease.Linear) { }

    /// <summary>Adds <paramref name="tween"/> at the end of the timeline so far (<see cref="Tween.Duration"/>).</summary>
    public TweenSequence Append(Tween tween) => Insert(Duration, tween);

    /// <summary>Adds <paramref name="tween"/> at <paramref name="time"/> seconds into the sequence, alongside whatever plays then.</summary>
    public TweenSequence Insert(float time, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (HasBegun) throw new InvalidOperationException("a sequence cannot grow once it has begun");
        if (tween == this || !tween.IsFresh) throw new ArgumentException($"{tween} has already begun or belongs to a sequence", nameof(tween));
        if (tween.Loops < 0) throw new ArgumentException($"{tween} loops for ever and cannot be part of a sequence", nameof(tween));
        if (time < 0f) throw new ArgumentOutOfRangeException(nameof(time), time, "a part cannot begin before the sequence");
        tween.Parent = this;
        _parts.Add((time, tween));
        Duration = Math.Max(Duration, time + tween.Delay + tween.TotalDuration);
        return this;
    }

    /// <summary>Adds a pause at the end of the timeline.</summary>
    public TweenSequence AppendInterval(float seconds) => Append(new WaitTween(null, Math.Max(0f, seconds)));

    /// <summary>Adds a call at the end of the timeline.</summary>
    public TweenSequence AppendCallback(Action action) => InsertCallback(Duration, action);

    /// <summary>Adds a call at <paramref name="time"/> seconds into the sequence.</summary>
    public TweenSequence InsertCallback(float time, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return Insert(time, new WaitTween(null, 0f).OnComplete(action));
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
