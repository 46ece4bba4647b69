using System.Numerics;

namespace Frostling.Engine.Tests.Tweens;

/// <summary>
/// The runner reuses an ended tween's storage for the next tween of the same kind: a kept handle must
/// never reach the new tween, the new tween must start as if made fresh, and a sequence's parts must
/// not be reused while their sequence still plays.
/// </summary>
public sealed class TweenReuseTests
{
    private readonly TweenFixture _f = new();

    [Fact]
    public void A_handle_kept_after_its_tween_ended_cannot_touch_the_tween_that_reuses_its_storage()
    {
        var first = _f.Transform.PunchScale(new Vector3(0.5f), 0.2f);
        _f.RunSeconds(0.2f);
        Assert.True(first.IsComplete);
        Assert.Equal(1, _f.Tweens.Punches.FreeCount);

        var other = _f.Runtime.CreateObject("Other").Transform;
        int calls = 0;
        var second = other.PunchScale(new Vector3(1f), 1f, vibrato: 1);
        Assert.Equal(0, _f.Tweens.Punches.FreeCount); // the first one's storage
        _f.RunSeconds(0.1f);
        var midPunch = other.LocalScale;
        Assert.NotEqual(Vector3.One, midPunch);

        // What the game does with a punch it kept from a wave long over, and more.
        first.Kill(complete: true);
        first.SetDelay(3f).SetLoops(4).SetEase(Ease.InBack).OnComplete(() => calls++).Pause();
        first.Kill();

        Assert.True(first.IsFinished);
        Assert.False(first.IsPlaying);
        Assert.Null(first.Target);
        Assert.True(second.IsPlaying);
        Assert.Equal(midPunch, other.LocalScale);
        Assert.Equal((1, Ease.Linear, 0f), (second.Loops, second.Ease, second.Delay));

        _f.RunSeconds(0.9f);
        Assert.True(second.IsComplete);
        Assert.Equal(Vector3.One, other.LocalScale);
        Assert.Equal(0, calls);
        Assert.NotEqual(first, second);
    }

    [Fact]
    public void A_tween_made_in_reused_storage_starts_like_a_new_one()
    {
        var t = _f.Transform;
        int firstCalls = 0;
        t.LocalPosition = Vector3.Zero;
        var first = t.LocalMoveTo(new Vector3(1f, 0f, 0f), 0.1f)
            .SetRelative().SetDelay(0.2f).SetLoops(3, LoopMode.Yoyo).SetEase(Ease.InExpo)
            .OnStart(() => firstCalls++).OnUpdate(() => firstCalls++).OnComplete(() => firstCalls++);
        _f.RunSeconds(0.26f);
        int callsAtKill = firstCalls;
        first.Kill();
        _f.Run(1);
        Assert.Equal(1, _f.Tweens.Moves.FreeCount);

        var start = t.LocalPosition;
        var second = t.LocalMoveTo(new Vector3(0f, 4f, 0f), 0.5f);
        Assert.Equal(0, _f.Tweens.Moves.FreeCount);
        Assert.Equal((0f, 1, LoopMode.Restart, Ease.OutQuad, false), (second.Delay, second.Loops, second.LoopMode, second.Ease, second.IsRelative));
        Assert.False(second.HasBegun);
        Assert.Equal(0f, second.Elapsed);

        _f.RunSeconds(0.2f);
        Approx.Equal(Vector3.Lerp(start, new Vector3(0f, 4f, 0f), Easing.Evaluate(Ease.OutQuad, 0.4f)), t.LocalPosition);
        _f.RunSeconds(0.28f);
        Assert.True(second.IsPlaying);
        _f.Run(1);
        Assert.True(second.IsComplete);
        Assert.Equal(new Vector3(0f, 4f, 0f), t.LocalPosition); // absolute, not an offset
        Assert.Equal(callsAtKill, firstCalls);
    }

    [Fact]
    public void The_parts_of_a_playing_sequence_are_not_reused_before_the_sequence_ends()
    {
        var t = _f.Transform;
        t.LocalPosition = Vector3.Zero;
        var sequence = _f.Tweens.Sequence()
            .Append(t.LocalMoveXTo(1f, 0.2f))
            .Append(t.LocalMoveZTo(2f, 1f).SetEase(Ease.Linear));
        _f.RunSeconds(0.4f); // the first part has ended and left the runner's list

        var other = _f.Runtime.CreateObject("Other").Transform;
        var alone = other.LocalMoveXTo(10f, 1f).SetEase(Ease.Linear);
        _f.RunSeconds(0.5f);
        Assert.Equal(5f, other.LocalPosition.X, 4); // played once a frame, not also by the sequence

        sequence.Kill(complete: true);
        Assert.Equal(new Vector3(1f, 0f, 2f), t.LocalPosition);
        Assert.True(alone.IsPlaying);
        Assert.Equal(5f, other.LocalPosition.X, 4);

        _f.RunSeconds(0.5f);
        Assert.True(alone.IsComplete);
        Assert.Equal(10f, other.LocalPosition.X);
    }
}
