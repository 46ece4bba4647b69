/*
 * Runs a table of named tween cases through a single theory. For each name the test records the
 * object's placement, starts the tween, and runs one frame fewer than the duration needs, then the
 * last one. It then lets the case check the end state against the recorded placement. Ten extra
 * frames show that a finished tween leaves the object alone.
 */
using System.Numerics;

namespace Frostling.Engine.Tests.Tweens;

/// <summary>
/// Every kind of tween, played through the frame loop: it completes on the frame its duration is
/// reached (not one later), the runner lets go of it, and the end value is set.
/// </summary>
public sealed class TweenEndStateTests
{
    private const float Duration = 0.5f;

    /// <summary>
    /// Start creates the tween on a fresh fixture, and Check receives that same fixture with the
    /// placement recorded before Start ran.
    /// </summary>
    private sealed record Case(Func<TweenFixture, Tween> Start, Action<TweenFixture, Snapshot> Check);

    /// <summary>The object's placement before the tween.</summary>
    private sealed record Snapshot(Vector3 LocalPosition, Vector3 Position, Quaternion LocalRotation, Vector3 LocalScale);

    private static readonly Vector3 s_world = new(4f, -1f, 7f);

    /// <summary>
    /// The table is static and shared by all cases, so its lambdas work only on the fixture passed
    /// in. Local positions, scales and setter values are compared exactly, while world positions
    /// and all rotations go through Approx. The punch, spin and scale-from cases expect the
    /// starting value back: three turns are 1080 degrees, which is the starting rotation again. A
    /// new entry is picked up by the theory without further changes.
    /// </summary>
    private static readonly Dictionary<string, Case> s_cases = new()
    {
        ["move to a world position"] = new(f => f.Transform.MoveTo(s_world, Duration).SetEase(Ease.OutBack),
            (f, _) => Approx.Equal(s_world, f.Transform.Position)),
        ["move by an offset (relative)"] = new(f => f.Transform.MoveTo(new Vector3(1f, 2f, 3f), Duration).SetRelative(),
            (f, s) => Approx.Equal(s.Position + new Vector3(1f, 2f, 3f), f.Transform.Position)),
        ["move to a local position"] = new(f => f.Transform.LocalMoveTo(new Vector3(3f, 0f, -2f), Duration).SetEase(Ease.OutElastic),
            (f, _) => Assert.Equal(new Vector3(3f, 0f, -2f), f.Transform.LocalPosition)),
        ["move along world y"] = new(f => f.Transform.MoveYTo(9f, Duration),
            (f, s) => Approx.Equal(s.Position with { Y = 9f }, f.Transform.Position)),
        ["move along local z"] = new(f => f.Transform.LocalMoveZTo(6f, Duration),
            (f, s) => Assert.Equal(s.LocalPosition with { Z = 6f }, f.Transform.LocalPosition)),
        ["rotate to world Euler angles"] = new(f => f.Transform.RotateTo(new Vector3(0f, 45f, 0f), Duration),
            (f, _) => Approx.SameRotation(Rotation.Euler(0f, 45f, 0f), f.Transform.Rotation)),
        ["rotate to local Euler angles"] = new(f => f.Transform.LocalRotateTo(new Vector3(-30f, 200f, 5f), Duration).SetEase(Ease.InOutBack),
            (f, _) => Approx.SameRotation(Rotation.Euler(-30f, 200f, 5f), f.Transform.LocalRotation)),
        ["rotate by Euler angles"] = new(f => f.Transform.RotateBy(new Vector3(0f, 90f, 0f), Duration),
            (f, s) => Approx.SameRotation(s.LocalRotation * Rotation.Euler(0f, 90f, 0f), f.Transform.LocalRotation)),
        ["spin three turns about world up"] = new(f => f.Transform.SpinTurns(Vector3.UnitY, 3, Duration),
            (f, s) => Approx.SameRotation(s.LocalRotation, f.Transform.LocalRotation, 1e-3f)),
        ["scale to"] = new(f => f.Transform.ScaleTo(new Vector3(2f, 3f, 4f), Duration).SetEase(Ease.OutBounce),
            (f, _) => Assert.Equal(new Vector3(2f, 3f, 4f), f.Transform.LocalScale)),
        ["scale from zero back to the current scale"] = new(f => f.Transform.ScaleFrom(0f, Duration).SetEase(Ease.OutBack),
            (f, s) => Assert.Equal(s.LocalScale, f.Transform.LocalScale)),
        ["punch scale"] = new(f => f.Transform.PunchScale(new Vector3(0.3f), Duration, vibrato: 7, elasticity: 0.6f),
            (f, s) => Assert.Equal(s.LocalScale, f.Transform.LocalScale)),
        ["punch position"] = new(f => f.Transform.PunchPosition(new Vector3(0f, 1f, 0.5f), Duration, vibrato: 3),
            (f, s) => Assert.Equal(s.LocalPosition, f.Transform.LocalPosition)),
        ["punch rotation"] = new(f => f.Transform.PunchRotation(new Vector3(0f, 0f, 25f), Duration, vibrato: 5),
            (f, s) => Approx.SameRotation(s.LocalRotation, f.Transform.LocalRotation, 1e-3f)),
        ["jump to a world position"] = new(f => f.Transform.JumpTo(s_world, jumpPower: 2f, jumps: 2, Duration),
            (f, _) => Approx.Equal(s_world, f.Transform.Position)),
        ["float through a setter"] = new(f => f.Tweens.FloatTo(() => f.Holder.Fill, v => f.Holder.Fill = v, 0.75f, Duration).SetEase(Ease.InOutSine),
            (f, _) => Assert.Equal(0.75f, f.Holder.Fill)),
        ["vector through a setter"] = new(f => f.Tweens.Vector3To(() => f.Holder.Offset, v => f.Holder.Offset = v, new Vector3(-1f, 0.1f, 3f), Duration).SetEase(Ease.OutElastic),
            (f, _) => Assert.Equal(new Vector3(-1f, 0.1f, 3f), f.Holder.Offset)),
        ["colour through a setter"] = new(f => f.Tweens.ColorTo(() => f.Holder.Tint, c => f.Holder.Tint = c, new Color(0.2f, 0.4f, 0.6f, 0f), Duration).SetEase(Ease.InBack),
            (f, _) => Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0f), f.Holder.Tint)),
        ["delayed call"] = new(f => f.Tweens.DelayedCall(Duration, () => f.Holder.Calls++),
            (f, _) => Assert.Equal(1, f.Holder.Calls)),
    };

    /// <summary>
    /// Passes only the names; the test looks the case up again, so each one shows under a readable
    /// name.
    /// </summary>
    public static IEnumerable<object[]> CaseNames => s_cases.Keys.Select(k => new object[] { k });

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Tween_completes_on_time_at_its_exact_end_value(string name)
    {
        var f = new TweenFixture();
        var t = f.Transform;
        // Taken before Start, so that nothing a tween changes on creation can slip into the values
        // the relative and return-to-start checks rely on.
        var before = new Snapshot(t.LocalPosition, t.Position, t.LocalRotation, t.LocalScale);
        var tween = s_cases[name].Start(f);
        int completions = 0;
        // Attached before the first frame runs, so no completion can be missed.
        tween.OnComplete(() => completions++);

        int frames = TweenFixture.FramesFor(Duration);
        // Stopping one frame short pins the timing from both sides: if the duration takes 30
        // frames, the tween must still play after 29 and be done after 30.
        f.Run(frames - 1);
        Assert.False(tween.IsComplete);
        Assert.True(tween.IsPlaying);

        f.Run(1);
        Assert.True(tween.IsComplete);
        Assert.False(tween.IsPlaying);
        // Exact equality means that time left over from the last frame must not be added to the
        // elapsed time.
        Assert.Equal(Duration, tween.Elapsed);
        Assert.Equal(1, completions);
        // The case's tween is the only one this test starts, so the runner must hold none once it
        // has completed.
        Assert.Equal(0, f.Tweens.Count);
        s_cases[name].Check(f, before);

        // Nothing moves afterwards and the complete callback stays single.
        var after = new Snapshot(t.LocalPosition, t.Position, t.LocalRotation, t.LocalScale);
        f.Run(10);
        // Records compare by value, so this covers position, rotation and scale at once, with no
        // tolerance for drift.
        Assert.Equal(after, new Snapshot(t.LocalPosition, t.Position, t.LocalRotation, t.LocalScale));
        Assert.Equal(1, completions);
    }
}
