using System.Numerics;

namespace Frostling.Engine;

/// <summary>
/// Plays every tween of a runtime, once a frame on the engine clock (after delayed calls, before
/// animators). Reached as <c>runtime.Tweens</c>; it also makes the tweens that are not about a
/// transform: values through a getter and a setter, delayed calls and sequences.
/// <code>
/// runtime.Tweens.FloatTo(() => bar.Fill, v => bar.Fill = v, 1f, 0.5f, target: bar);
/// runtime.Tweens.DelayedCall(2f, ShowResults);
/// runtime.Tweens.Kill(hand.Transform);
/// </code>
/// Tweens created while the runner is playing (from a callback) begin with the next frame;
/// killing from a callback is safe. Playing allocates nothing: tweens sit in one list that is
/// compacted in place, and an ended tween's storage goes to a free list of its kind, from which the
/// next tween of that kind is made (see <see cref="Tween"/> for what this means to kept handles).
/// </summary>
public sealed class TweenRunner
{
    private readonly EngineRuntime _runtime;
    private readonly List<TweenCore> _tweens = new();
    private readonly List<TweenCore> _added = new();
    private bool _updating;

    internal readonly TweenPool<MoveTween> Moves = new();
    internal readonly TweenPool<AxisMoveTween> AxisMoves = new();
    internal readonly TweenPool<RotateToTween> RotationsTo = new();
    internal readonly TweenPool<RotateByTween> RotationsBy = new();
    internal readonly TweenPool<ScaleTween> Scales = new();
    internal readonly TweenPool<PunchTween> Punches = new();
    internal readonly TweenPool<JumpTween> Jumps = new();
    private readonly TweenPool<ValueTween<float>> _floats = new();
    private readonly TweenPool<ValueTween<Vector3>> _vectors = new();
    private readonly TweenPool<ValueTween<Color>> _colors = new();
    private readonly TweenPool<WaitTween> _waits = new();
    private readonly TweenPool<SequenceTween> _sequences = new();

    internal TweenRunner(EngineRuntime runtime) => _runtime = runtime;

    /// <summary>
    /// The player asked for less motion: punches (of scale, rotation and position) are not played,
    /// each answered by an empty tween of no length on the same transform, so callers that keep,
    /// chain or kill the handle work as before. Components with motion of their own (a camera
    /// shake) read it too.
    /// </summary>
    public bool ReducedMotion { get; set; }

    /// <summary>Punches played since the runtime started (those <see cref="ReducedMotion"/> held back are not counted).</summary>
    public long PunchesStarted { get; private set; }

    internal Tween AddPunch(PunchTween punch)
    {
        PunchesStarted++;
        return Add(punch);
    }

    /// <summary>
    /// Makes the storage of <paramref name="count"/> tweens of each kind about a transform up front
    /// (counting what was made already), and room to list that many of every kind at once: a scene
    /// whose play starts many tweens together (a pickup's punches and popup) then allocates nothing
    /// when it first does so.
    /// </summary>
    public void ReserveTransformTweens(int count)
    {
        Moves.Reserve(count);
        AxisMoves.Reserve(count);
        RotationsTo.Reserve(count);
        RotationsBy.Reserve(count);
        Scales.Reserve(count);
        Punches.Reserve(count);
        Jumps.Reserve(count);
        _waits.Reserve(count);
        const int Kinds = 8;
        _tweens.EnsureCapacity(Kinds * count);
        _added.EnsureCapacity(Kinds * count);
    }

    /// <summary>What stands for a punch while motion is reduced: a tween of no length on its target.</summary>
    internal Tween Still(Transform target) => Add(_waits.Rent().Set(target, 0f));

    /// <summary>Tweens still to play or playing (delayed ones included, tweens inside sequences not counted).</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var t in _tweens) if (t.Parent is null && !IsOver(t)) n++;
            foreach (var t in _added) if (t.Parent is null && !IsOver(t)) n++;
            return n;
        }
    }

    /// <summary>True when some unfinished tween has <paramref name="target"/> as its target (see <see cref="Kill"/> for what matches).</summary>
    public bool IsTweening(object target)
    {
        foreach (var t in _tweens) if (!IsOver(t) && Matches(t, target)) return true;
        foreach (var t in _added) if (!IsOver(t) && Matches(t, target)) return true;
        return false;
    }

    /// <summary>
    /// Kills every tween on <paramref name="target"/>. For a transform or a scene object this means
    /// the tweens on the object and on its transform alike. With <paramref name="complete"/> each
    /// tween first jumps to its end and runs its complete callback. Tweens that those callbacks
    /// start are left playing. Harmless on destroyed targets.
    /// </summary>
    public void Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        KillMatching(_tweens, target, complete);
        KillMatching(_added, target, complete);
    }

    /// <summary>Kills every tween (with <paramref name="complete"/>, each first jumps to its end).</summary>
    public void KillAll(bool complete = false)
    {
        KillMatching(_tweens, null, complete);
        KillMatching(_added, null, complete);
    }

    private static void KillMatching(List<TweenCore> list, object? target, bool complete)
    {
        // Only the tweens present now: callbacks of completed ones may add more.
        int count = list.Count;
        for (int i = 0; i < count && i < list.Count; i++)
        {
            var t = list[i];
            if (IsOver(t)) continue;
            // Killing everything: parts of sequences end with their sequence, in timeline order.
            if (target is null ? t.Parent is not null : !Matches(t, target)) continue;
            t.Kill(complete);
        }
    }

    /// <summary>Finished, or part of a sequence that has finished (and so will never play it).</summary>
    private static bool IsOver(TweenCore t)
    {
        for (var x = t; x is not null; x = x.Parent)
        {
            if (x.IsFinished) return true;
        }
        return false;
    }

    private static bool Matches(TweenCore tween, object target)
    {
        if (ReferenceEquals(tween.Target, target)) return true;
        var obj = target switch
        {
            SceneObject o => o,
            Transform tr => tr.SceneObject,
            _ => null,
        };
        return obj is not null && tween.OwnerObject == obj;
    }

    // ---------------------------------------------------------------- tweens not about a transform

    /// <summary>
    /// Tweens a float read by <paramref name="getter"/> and written by <paramref name="setter"/> to
    /// <paramref name="end"/> (a UI fill, a volume, a counter shown as text). Give a
    /// <paramref name="target"/> so the tween can be killed with it and stops when it is destroyed.
    /// </summary>
    public Tween FloatTo(Func<float> getter, Action<float> setter, float end, float duration, object? target = null)
        => Add(_floats.Rent().Set(target, getter, setter, end, duration, ValueKinds.AddFloat, ValueKinds.BlendFloat));

    public Tween Vector3To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration, object? target = null)
        => Add(_vectors.Rent().Set(target, getter, setter, end, duration, ValueKinds.AddVector, ValueKinds.BlendVector));

    public Tween ColorTo(Func<Color> getter, Action<Color> setter, Color end, float duration, object? target = null)
        => Add(_colors.Rent().Set(target, getter, setter, end, duration, ValueKinds.AddColor, ValueKinds.BlendColor));

    /// <summary>
    /// Calls <paramref name="action"/> after <paramref name="seconds"/> of engine time. Killing with
    /// <c>complete: true</c> calls it at once; with loops it is called once, after the last pass.
    /// </summary>
    public Tween DelayedCall(float seconds, Action action, object? target = null)
    {
        ArgumentNullException.ThrowIfNull(action);
        return Add(_waits.Rent().Set(target, Math.Max(0f, seconds))).OnComplete(action);
    }

    /// <summary>An empty sequence to append tweens, pauses and calls to; it plays from the next frame.</summary>
    public TweenSequence Sequence(object? target = null)
    {
        var sequence = _sequences.Rent().Set(this, target);
        Add(sequence);
        return new TweenSequence(sequence);
    }

    /// <summary>A wait of its own for a sequence's timeline (played by the sequence, not listed here).</summary>
    internal Tween Pause(float seconds) => _waits.Rent().Set(null, seconds).Handle;

    // ---------------------------------------------------------------- playing

    internal Tween Add(TweenCore tween)
    {
        if (_updating) _added.Add(tween);
        else _tweens.Add(tween);
        return tween.Handle;
    }

    internal void Update(float dt)
    {
        _updating = true;
        try
        {
            int count = _tweens.Count;
            for (int i = 0; i < count; i++)
            {
                var tween = _tweens[i];
                if (tween.IsFinished || tween.Parent is not null) continue;
                try
                {
                    tween.Step(dt);
                }
                catch (Exception ex)
                {
                    tween.Abandon();
                    _runtime.Log.Error($"tween {tween} failed and was stopped: {EngineLog.Describe(ex)}", ex);
                    if (_runtime.ErrorPolicy == ComponentErrorPolicy.Throw) throw;
                }
            }
        }
        finally
        {
            _updating = false;
            Compact();
        }
    }

    private void Compact()
    {
        int write = 0;
        for (int read = 0; read < _tweens.Count; read++)
        {
            var t = _tweens[read];
            // Tweens inside a sequence stay listed while they play, so that killing their target finds them.
            if (t.IsPooled || IsOver(t))
            {
                PutAway(t);
                continue;
            }
            _tweens[write++] = t;
        }
        _tweens.RemoveRange(write, _tweens.Count - write);
        if (_added.Count > 0)
        {
            foreach (var t in _added)
            {
                if (t.IsPooled || IsOver(t)) PutAway(t);
                else _tweens.Add(t);
            }
            _added.Clear();
        }
    }

    /// <summary>
    /// A tween leaving the list for good. Its storage is reused unless it is part of a sequence: parts go
    /// back with their sequence, since a sequence still playing may step a part again after a loop.
    /// </summary>
    private static void PutAway(TweenCore t)
    {
        t.Abandon();
        if (t.Parent is null) t.ReturnToPool();
    }
}
