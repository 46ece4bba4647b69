using System.Numerics;

namespace Frostling.Engine;

/// <summary>
/// Tweens of a transform's placement, started straight from the transform:
/// <code>
/// donut.Transform.JumpTo(stackTop, jumpPower: 1.5f, jumps: 1, duration: 0.4f);
/// hand.Transform.PunchScale(new Vector3(0.2f), 0.3f);
/// coin.Transform.SpinTurns(Vector3.UnitY, 2, 1f).SetEase(Ease.Linear);
/// </code>
/// Every tween here has the transform as its target, so <c>transform.KillTweens()</c> (or
/// <c>runtime.Tweens.Kill(transform)</c>) stops them, and destroying the object ends them.
/// Rotations are in degrees.
/// </summary>
public static class TransformTweens
{
    // ---------------------------------------------------------------- moving

    /// <summary>Moves to a world position.</summary>
    public static Tween MoveTo(this Transform transform, Vector3 position, float duration)
        => Start(transform, Tweens(transform).Moves.Rent().Set(transform, position, duration, local: false));

    /// <summary>Moves to a position in the parent's space.</summary>
    public static Tween LocalMoveTo(this Transform transform, Vector3 localPosition, float duration)
        => Start(transform, Tweens(transform).Moves.Rent().Set(transform, localPosition, duration, local: true));

    /// <summary>Moves the world x coordinate only.</summary>
    public static Tween MoveXTo(this Transform transform, float x, float duration) => Start(transform, Tweens(transform).AxisMoves.Rent().Set(transform, 0, x, duration, local: false));

    /// <summary>Moves the world y coordinate only.</summary>
    public static Tween MoveYTo(this Transform transform, float y, float duration) => Start(transform, Tweens(transform).AxisMoves.Rent().Set(transform, 1, y, duration, local: false));

    /// <summary>Moves the world z coordinate only.</summary>
    public static Tween MoveZTo(this Transform transform, float z, float duration) => Start(transform, Tweens(transform).AxisMoves.Rent().Set(transform, 2, z, duration, local: false));

    /// <summary>Moves the local x coordinate only.</summary>
    public static Tween LocalMoveXTo(this Transform transform, float x, float duration) => Start(transform, Tweens(transform).AxisMoves.Rent().Set(transform, 0, x, duration, local: true));

    /// <summary>Moves the local y coordinate only.</summary>
    public static Tween LocalMoveYTo(this Transform transform, float y, float duration) => Start(transform, Tweens(transform).AxisMoves.Rent().Set(transform, 1, y, duration, local: true));

    /// <summary>Moves the local z coordinate only.</summary>
    public static Tween LocalMoveZTo(this Transform transform, float z, float duration) => Start(transform, Tweens(transform).AxisMoves.Rent().Set(transform, 2, z, duration, local: true));

    /// <summary>
    /// Hops to a world position in <paramref name="jumps"/> arcs, each rising
    /// <paramref name="jumpPower"/> above the straight line, landing exactly on the target.
    /// </summary>
    public static Tween JumpTo(this Transform transform, Vector3 position, float jumpPower, int jumps, float duration)
        => Start(transform, Tweens(transform).Jumps.Rent().Set(transform, position, jumpPower, jumps, duration));

    // ---------------------------------------------------------------- turning

    /// <summary>Turns to a world rotation given as Euler angles, the short way round.</summary>
    public static Tween RotateTo(this Transform transform, Vector3 eulerDegrees, float duration)
        => Start(transform, Tweens(transform).RotationsTo.Rent().Set(transform, eulerDegrees, duration, local: false));

    /// <summary>Turns to a local rotation given as Euler angles, the short way round.</summary>
    public static Tween LocalRotateTo(this Transform transform, Vector3 eulerDegrees, float duration)
        => Start(transform, Tweens(transform).RotationsTo.Rent().Set(transform, eulerDegrees, duration, local: true));

    /// <summary>Turns by Euler angles about the transform's own axes; full turns are played out, not skipped.</summary>
    public static Tween RotateBy(this Transform transform, Vector3 eulerDegrees, float duration)
        => Start(transform, Tweens(transform).RotationsBy.Rent().Set(transform, eulerDegrees, duration));

    /// <summary>Turns by <paramref name="degrees"/> about an axis in world space; full turns are played out, not skipped.</summary>
    public static Tween SpinAbout(this Transform transform, Vector3 worldAxis, float degrees, float duration)
        => Start(transform, Tweens(transform).RotationsBy.Rent().Set(transform, worldAxis, degrees, duration));

    /// <summary>Makes <paramref name="turns"/> whole turns about an axis in world space, ending exactly as it began.</summary>
    public static Tween SpinTurns(this Transform transform, Vector3 worldAxis, int turns, float duration)
        => transform.SpinAbout(worldAxis, 360f * turns, duration);

    // ---------------------------------------------------------------- scaling

    public static Tween ScaleTo(this Transform transform, Vector3 scale, float duration)
        => Start(transform, Tweens(transform).Scales.Rent().Set(transform, scale, duration, fromMode: false));

    public static Tween ScaleTo(this Transform transform, float uniformScale, float duration)
        => transform.ScaleTo(new Vector3(uniformScale), duration);

    /// <summary>Sets the scale to <paramref name="scale"/> at once and grows (or shrinks) back to the current scale.</summary>
    public static Tween ScaleFrom(this Transform transform, Vector3 scale, float duration)
        => Start(transform, Tweens(transform).Scales.Rent().Set(transform, scale, duration, fromMode: true));

    public static Tween ScaleFrom(this Transform transform, float uniformScale, float duration)
        => transform.ScaleFrom(new Vector3(uniformScale), duration);

    // ---------------------------------------------------------------- punches

    /// <summary>
    /// Shakes the local scale about its current value in the direction of <paramref name="punch"/>,
    /// <paramref name="vibrato"/> times, swinging back past the start by <paramref name="elasticity"/>
    /// (0 to 1), and returns exactly to the start.
    /// </summary>
    public static Tween PunchScale(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => Punch(transform, PunchChannel.Scale, punch, duration, vibrato, elasticity);

    /// <summary>Shakes the local rotation by up to <paramref name="punchDegrees"/> (Euler angles) and returns exactly to the start.</summary>
    public static Tween PunchRotation(this Transform transform, Vector3 punchDegrees, float duration, int vibrato = 10, float elasticity = 1f)
        => Punch(transform, PunchChannel.Rotation, punchDegrees, duration, vibrato, elasticity);

    /// <summary>Shakes the local position by up to <paramref name="punch"/> and returns exactly to the start.</summary>
    public static Tween PunchPosition(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
        => Punch(transform, PunchChannel.Position, punch, duration, vibrato, elasticity);

    // ---------------------------------------------------------------- stopping

    /// <summary>Kills every tween on this transform and its object (see <see cref="TweenRunner.Kill"/>).</summary>
    public static void KillTweens(this Transform transform, bool complete = false) => transform.SceneObject.Runtime.Tweens.Kill(transform, complete);

    /// <summary>True while some tween on this transform or its object is unfinished.</summary>
    public static bool IsTweening(this Transform transform) => transform.SceneObject.Runtime.Tweens.IsTweening(transform);

    private static TweenRunner Tweens(Transform transform) => transform.SceneObject.Runtime.Tweens;

    private static Tween Punch(Transform transform, PunchChannel channel, Vector3 punch, float duration, int vibrato, float elasticity)
    {
        var tweens = Tweens(transform);
        return tweens.ReducedMotion ? tweens.Still(transform) : tweens.AddPunch(tweens.Punches.Rent().Set(transform, channel, punch, duration, vibrato, elasticity));
    }

    private static Tween Start(Transform transform, TweenCore tween) => Tweens(transform).Add(tween);
}
