/*
 * Checks the life of a tween from delay to end: when its start value is read, how loops finish,
 * what killing and completing do, and how destroyed targets, callbacks and sequences behave. Tests
 * start tweens through the runner or a transform, advance the engine by whole frames, then compare
 * the tweened value, the handle's state and the runner's count. Durations are multiples of the
 * 0.02 s frame, so a check can sit exactly on the frame where something begins or ends.
 */
using System.Numerics;

namespace Frostling.Engine.Tests.Tweens;

/// <summary>Delays, loops, killing, destroyed targets, callbacks, delayed calls and sequences.</summary>
public sealed class TweenPlaybackTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test and each theory row, so the runtime,
    /// its clock and the holder start afresh every time.
    /// </summary>
    private readonly TweenFixture _f = new();

    /// <summary>
    /// Linear easing makes the value easy to predict: from 0 to 1 over 1 s, it reads 0.3 after 0.3
    /// s. No target is passed, so killing by target leaves this tween alone.
    /// </summary>
    private Tween Fill(float end, float duration)
        => _f.Tweens.FloatTo(() => _f.Holder.Fill, v => _f.Holder.Fill = v, end, duration).SetEase(Ease.Linear);

    [Fact]
    public void A_delay_holds_the_start_value_and_the_start_is_read_when_the_delay_ends()
    {
        var t = _f.Transform;
        var tween = t.LocalMoveTo(new Vector3(5f, 0f, 0f), 0.5f).SetEase(Ease.Linear).SetDelay(0.3f);
        var start = t.LocalPosition;

        _f.RunSeconds(0.2f);
        Assert.Equal(start, t.LocalPosition);
        Assert.False(tween.HasBegun);
        // Elapsed leaves out the delay: it is still 0 after 0.2 s of waiting.
        Assert.Equal(0f, tween.Elapsed);

        // Something else moves the object during the delay: the tween starts from there.
        var moved = new Vector3(1f, 1f, 1f);
        t.LocalPosition = moved;
        _f.RunSeconds(0.1f);
        Assert.Equal(moved, t.LocalPosition);

        _f.RunSeconds(0.3f);
        // Of the 0.5 s move 0.3 s has passed, hence 0.6 of the way from the moved position: x = 1
        // + 4 * 0.6 = 3.4, and y and z are 0.4.
        Approx.Equal(Vector3.Lerp(moved, new Vector3(5f, 0f, 0f), 0.6f), t.LocalPosition);
        _f.RunSeconds(0.2f);
        Assert.True(tween.IsComplete);
        Assert.Equal(new Vector3(5f, 0f, 0f), t.LocalPosition);
    }

    [Fact]
    public void Scaling_from_shows_the_from_scale_through_its_delay()
    {
        var t = _f.Transform;
        // Read before ScaleFrom, which overwrites the scale at once, without waiting for a frame.
        var original = t.LocalScale;
        t.ScaleFrom(0.1f, 0.2f).SetDelay(0.4f);
        Assert.Equal(new Vector3(0.1f), t.LocalScale);
        // 19 frames, one short of the 0.4 s delay. The next 11 frames bring the total to 0.6 s,
        // the delay plus the 0.2 s tween.
        _f.RunSeconds(0.38f);
        Assert.Equal(new Vector3(0.1f), t.LocalScale);
        _f.RunSeconds(0.22f);
        Assert.Equal(original, t.LocalScale);
    }

    [Theory]
    // loops, mode, seconds played, value expected, still playing
    [InlineData(2, LoopMode.Restart, 0.6f, 0.2f, true)]
    [InlineData(2, LoopMode.Restart, 1.0f, 1.0f, false)]
    [InlineData(2, LoopMode.Yoyo, 0.6f, 0.8f, true)]
    [InlineData(2, LoopMode.Yoyo, 1.0f, 0.0f, false)]
    [InlineData(3, LoopMode.Yoyo, 1.2f, 0.4f, true)]
    [InlineData(3, LoopMode.Yoyo, 1.5f, 1.0f, false)]
    [InlineData(-1, LoopMode.Restart, 10.1f, 0.2f, true)]
    [InlineData(-1, LoopMode.Yoyo, 10.1f, 0.2f, true)]
    [InlineData(-1, LoopMode.Yoyo, 10.6f, 0.8f, true)]
    public void Loops_restart_or_go_back_and_forth_and_end_on_the_last_pass(int loops, LoopMode mode, float seconds, float expected, bool playing)
    {
        // A pass lasts 0.5 s. At 0.6 s the second pass is 0.1 s in, a fifth of the way: 0.2 on
        // restart, 1 - 0.2 = 0.8 going back. A yoyo ends at 0 after two passes and at 1 after
        // three. With -1 it never ends: 10.1 s is 20 whole passes, so it runs forward again at
        // 0.2, while 10.6 s is 21, so it runs back at 0.8.
        var tween = Fill(1f, 0.5f).SetLoops(loops, mode);
        _f.RunSeconds(seconds);
        Assert.Equal(expected, _f.Holder.Fill, 4);
        Assert.Equal(playing, tween.IsPlaying);
        Assert.Equal(!playing, tween.IsComplete);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Killing_stops_the_tween_and_completing_jumps_to_the_end_with_the_callback(bool complete)
    {
        int completions = 0;
        var tween = Fill(1f, 1f).OnComplete(() => completions++);
        _f.RunSeconds(0.3f);
        Assert.Equal(0.3f, _f.Holder.Fill, 4);

        tween.Kill(complete);
        // Taken right after the kill, so the later exact comparison shows that neither more frames
        // nor a second kill move the value.
        float expected = complete ? 1f : _f.Holder.Fill;
        Assert.Equal(complete ? 1f : 0.3f, _f.Holder.Fill, 4);
        Assert.Equal(complete ? 1 : 0, completions);
        Assert.Equal(complete, tween.IsComplete);
        Assert.True(tween.IsFinished);
        // The count drops within the call to Kill, with no frame run in between.
        Assert.Equal(0, _f.Tweens.Count);

        _f.RunSeconds(1f);
        // Asks for completion even in the row that was killed without it, so a finished tween must
        // not be completed late.
        tween.Kill(complete: true); // a second kill does nothing
        Assert.Equal(expected, _f.Holder.Fill);
        Assert.Equal(complete ? 1 : 0, completions);
    }

    [Fact]
    public void Completing_a_tween_still_in_its_delay_reads_its_start_and_sets_its_end()
    {
        var t = _f.Transform;
        // Relative, so the end depends on a start that has not been read yet when the kill comes.
        // Completing must read it first: y goes from 0.25 to 4.25, while x and z stay.
        var tween = t.LocalMoveTo(new Vector3(0f, 4f, 0f), 1f).SetRelative().SetDelay(5f);
        var start = t.LocalPosition;
        tween.Kill(complete: true);
        Assert.Equal(start + new Vector3(0f, 4f, 0f), t.LocalPosition);
    }

    [Fact]
    public void Killing_by_target_takes_the_tweens_of_a_transform_and_its_object_and_no_others()
    {
        var t = _f.Transform;
        var other = _f.Runtime.CreateObject("Other").Transform;
        var onTransform = t.MoveTo(Vector3.One, 1f);
        // Targets the scene object, not its transform, yet killing by the transform must reach it
        // too.
        var onObject = _f.Tweens.FloatTo(() => _f.Holder.Fill, v => _f.Holder.Fill = v, 1f, 1f, target: _f.Object);
        var onOther = other.ScaleTo(3f, 1f);
        var free = Fill(2f, 1f);
        Assert.True(t.IsTweening());

        _f.Tweens.Kill(t);

        Assert.True(onTransform.IsFinished);
        Assert.True(onObject.IsFinished);
        Assert.False(onOther.IsFinished);
        Assert.False(free.IsFinished);
        Assert.False(t.IsTweening());
        Assert.Equal(2, _f.Tweens.Count);

        // Also ends the tween without a target, which no kill by target can reach.
        _f.Tweens.KillAll();
        Assert.Equal(0, _f.Tweens.Count);
    }

    [Fact]
    public void A_tween_on_a_destroyed_object_stops_silently_and_killing_it_later_is_harmless()
    {
        int completions = 0, updates = 0;
        var tween = _f.Transform.MoveTo(new Vector3(9f), 1f).OnComplete(() => completions++).OnUpdate(() => updates++);
        var punch = _f.Transform.PunchScale(Vector3.One, 1f);
        _f.RunSeconds(0.2f);
        _f.Runtime.Destroy(_f.Parent); // the tweened object goes with its parent at the end of the frame
        _f.Run(1);
        // Read after the frame in which the destruction takes effect, since the tween may still
        // update during that frame. From here on the number must not grow.
        int updatesAtDestroy = updates;

        _f.RunSeconds(1.5f);
        Assert.True(tween.IsFinished);
        Assert.False(tween.IsComplete);
        Assert.True(punch.IsFinished);
        Assert.Equal(0, _f.Tweens.Count);
        Assert.Equal(updatesAtDestroy, updates);

        // Completing through an old handle or a destroyed target must neither throw nor run the
        // completion callback.
        tween.Kill(complete: true);
        _f.Tweens.Kill(_f.Transform, complete: true);
        _f.Tweens.Kill(_f.Object);
        Assert.Equal(0, completions);
    }

    [Fact]
    public void A_new_tween_on_a_destroyed_object_never_touches_it()
    {
        var t = _f.Transform;
        _f.Runtime.DestroyImmediate(_f.Object);
        var before = t.LocalPosition;
        // Starting a tween on a destroyed object does not throw; the tween ends as finished but
        // not complete, and the position stays as it was.
        var tween = t.LocalMoveTo(new Vector3(3f), 0.1f);
        _f.RunSeconds(0.2f);
        Assert.Equal(before, t.LocalPosition);
        Assert.True(tween.IsFinished);
        Assert.False(tween.IsComplete);
    }

    [Fact]
    public void Callbacks_may_kill_tweens_and_start_new_ones_on_the_same_target()
    {
        var t = _f.Transform;
        var log = new List<string>();
        t.LocalMoveTo(new Vector3(1f, 0f, 0f), 0.2f).OnComplete(() =>
        {
            log.Add("first done");
            _f.Tweens.Kill(t); // kills the victim, not the tween started next
            // Started after the kill above, because a kill by target would otherwise end this
            // tween as well.
            t.LocalMoveTo(new Vector3(2f, 0f, 0f), 0.2f).OnComplete(() => log.Add("second done"));
        });
        var victim = t.ScaleTo(5f, 1f).OnComplete(() => log.Add("victim done"));
        var selfKiller = Fill(1f, 1f);
        // Ends the tween from inside its own update, while the runner is still working on it.
        selfKiller.OnUpdate(() => selfKiller.Kill());

        _f.RunSeconds(0.2f);
        Assert.Equal(["first done"], log);
        Assert.True(victim.IsFinished);
        Assert.True(selfKiller.IsFinished);
        // Only the move started by the callback is left: the first has completed, and the other
        // two were killed.
        Assert.Equal(1, _f.Tweens.Count);

        _f.RunSeconds(0.2f);
        Assert.Equal(["first done", "second done"], log);
        Assert.Equal(new Vector3(2f, 0f, 0f), t.LocalPosition);
    }

    [Fact]
    public void Killing_all_with_complete_leaves_tweens_started_by_the_callbacks_playing()
    {
        Tween? next = null;
        // The callback runs inside KillAll and adds a tween while the others are being ended. That
        // new tween must not be swept up with them.
        Fill(1f, 1f).OnComplete(() => next = Fill(0f, 1f));
        _f.Tweens.KillAll(complete: true);
        Assert.NotNull(next);
        Assert.True(next!.Value.IsPlaying);
        Assert.Equal(1, _f.Tweens.Count);
    }

    [Fact]
    public void A_delayed_call_runs_once_on_the_engine_clock_and_can_be_cancelled_or_hurried()
    {
        int a = 0, b = 0, c = 0;
        _f.Tweens.DelayedCall(1f, () => a++);
        var cancelled = _f.Tweens.DelayedCall(1f, () => b++);
        var hurried = _f.Tweens.DelayedCall(1f, () => c++);

        // 49 frames, one short of the call's 1 s; the single frame run further down makes it due.
        _f.RunSeconds(0.98f);
        Assert.Equal(0, a);
        cancelled.Kill();
        // Completing a delayed call runs its action at once, before any further frame, and uses it
        // up.
        hurried.Kill(complete: true);
        Assert.Equal(1, c);

        _f.Run(1);
        Assert.Equal(1, a);
        _f.RunSeconds(2f);
        Assert.Equal((1, 0, 1), (a, b, c));
    }

    [Fact]
    public void A_sequence_plays_its_parts_in_turn_each_from_where_the_last_left_off()
    {
        var t = _f.Transform;
        t.LocalPosition = Vector3.Zero;
        float calledAt = -1f;
        var seq = _f.Tweens.Sequence()
            .Append(t.LocalMoveXTo(1f, 0.5f).SetEase(Ease.Linear))
            .AppendInterval(0.2f)
            .AppendCallback(() => calledAt = _f.Runtime.Time.TimeSinceStart)
            .Append(t.LocalMoveXTo(3f, 0.5f).SetEase(Ease.Linear))
            .Insert(0.1f, t.ScaleTo(2f, 0.2f).SetDelay(0.1f));
        // 0.5 + 0.2 + 0.5 s. The callback takes no time, and the inserted scaling runs from 0.2 s,
        // after its own delay, to 0.4 s, so it adds nothing to the length.
        Assert.Equal(1.2f, seq.Duration, 5);

        _f.RunSeconds(0.1f);
        Assert.NotEqual(new Vector3(2f), t.LocalScale);
        // Now at 0.6 s, inside the interval from 0.5 to 0.7 s: the first move and the scaling are
        // over, and the callback is not due yet.
        _f.RunSeconds(0.5f);
        Assert.Equal(1f, t.LocalPosition.X);
        Assert.Equal(new Vector3(2f), t.LocalScale);
        Assert.Equal(-1f, calledAt);

        _f.RunSeconds(0.3f); // 0.9 s: 0.2 s into the second move, which starts at x = 1
        Assert.Equal(0.7f, calledAt, 4);
        // 0.2 s of 0.5 s is 0.4 of the way from 1 to 3, so x = 1 + 2 * 0.4.
        Assert.Equal(1.8f, t.LocalPosition.X, 4);
        // The sequence counts as one tween although its second move is playing.
        Assert.Equal(1, _f.Tweens.Count);

        _f.RunSeconds(0.3f);
        Assert.True(seq.IsComplete);
        Assert.Equal(3f, t.LocalPosition.X);
        Assert.Equal(0, _f.Tweens.Count);
    }

    [Fact]
    public void Killing_a_sequence_kills_its_parts_and_completing_it_plays_them_to_their_ends()
    {
        var t = _f.Transform;
        int calls = 0;
        var first = _f.Tweens.Sequence().Append(t.LocalMoveXTo(5f, 1f)).AppendCallback(() => calls++);
        _f.RunSeconds(0.5f);
        first.Kill();
        var x = t.LocalPosition.X;
        _f.RunSeconds(1f);
        Assert.Equal(x, t.LocalPosition.X);
        Assert.Equal(0, calls);
        Assert.False(t.IsTweening());

        var second = _f.Tweens.Sequence().Append(t.LocalMoveYTo(7f, 1f)).AppendCallback(() => calls++).Append(t.ScaleTo(0.5f, 1f));
        _f.Run(1);
        // After one frame the first move has barely begun and the scaling not at all, yet each
        // part must reach its end and the callback between them must run once.
        second.Kill(complete: true);
        Assert.Equal(7f, t.LocalPosition.Y);
        Assert.Equal(new Vector3(0.5f), t.LocalScale);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_failing_callback_stops_its_tween_only_and_is_logged()
    {
        // The fixture sets the policy to Throw, under which the callback's exception would not
        // simply be logged while the other tween plays on.
        _f.Runtime.ErrorPolicy = ComponentErrorPolicy.Log;
        Fill(1f, 0.1f).OnComplete(() => throw new InvalidOperationException("boom"));
        var healthy = _f.Transform.ScaleTo(3f, 0.4f);
        _f.RunSeconds(0.4f);
        Assert.Equal(1, _f.Runtime.Log.ErrorCount);
        Assert.Contains(_f.Runtime.Log.Recent, e => e.Message.Contains("boom"));
        Assert.True(healthy.IsComplete);
    }

    [Fact]
    public void Tweens_refuse_settings_that_cannot_work()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => _f.Transform.MoveTo(Vector3.One, -1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => Fill(1f, 1f).SetLoops(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => _f.Transform.JumpTo(Vector3.One, 1f, 0, 1f));
        Assert.Throws<NotSupportedException>(() => _f.Tweens.Sequence().SetLoops(2));
        // Looping forever is allowed for a tween on its own; it is appending it to a sequence that
        // is refused.
        var forever = Fill(1f, 1f).SetLoops(-1);
        Assert.Throws<ArgumentException>(() => _f.Tweens.Sequence().Append(forever));
        var running = Fill(1f, 1f);
        // One frame is enough to make the tween a running one, which a sequence no longer accepts
        // as a part.
        _f.Run(1);
        Assert.Throws<ArgumentException>(() => _f.Tweens.Sequence().Append(running));
    }
}
