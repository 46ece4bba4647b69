namespace Frostling.Engine;

/// <summary>
/// The engine clock. The host decides how much time passes each frame; physics always advances
/// in fixed steps of <see cref="FixedDeltaTime"/>.
/// </summary>
public sealed class EngineTime
{
    /// <summary>Seconds of the current frame (or, during a physics step, of that step).</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Seconds of the current frame, whatever phase is running.</summary>
    public float FrameDeltaTime { get; internal set; }

    /// <summary>Length of one physics step.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>
    /// Seconds since the runtime started: the frame's time, or during a physics step that step's
    /// time (<see cref="FixedTime"/>). Kept in double precision inside, so that waits of a few
    /// frames still count right after hours of play.
    /// </summary>
    public float TimeSinceStart
    {
        get => (float)_now;
        internal set => _now = value;
    }

    /// <summary><see cref="TimeSinceStart"/> at full precision; timers compare against this.</summary>
    public double TimeAsDouble => _now;

    /// <summary>The frame clock: time at the end of the current frame's span, the same in every phase of the frame.</summary>
    public double FrameTime { get; internal set; }

    /// <summary>Time of the physics clock (advances by one fixed step per step).</summary>
    public double FixedTime { get; internal set; }

    public long FrameCount { get; internal set; }

    public long PhysicsStepCount { get; internal set; }

    /// <summary>The longest frame the clock accepts; a stall beyond it is dropped, not caught up.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Most physics steps one frame may run, so a slow frame cannot snowball.</summary>
    public int MaxPhysicsStepsPerFrame { get; set; } = 8;

    /// <summary>Frames per second the game asks for; the windowed host paces itself by it (0 = unlimited).</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>True while physics steps are being run.</summary>
    public bool InPhysicsStep { get; internal set; }

    /// <summary>Steps run in the last frame.</summary>
    public int StepsLastFrame { get; internal set; }

    /// <summary>
    /// How far the frame clock has run past the latest physics step, in steps (0..1): the time left
    /// in the accumulator over <see cref="FixedDeltaTime"/>. The renderer draws transforms moved in
    /// that step this far between their last two placements (<see cref="Transform.GetInterpolatedWorldMatrix"/>).
    /// </summary>
    public float InterpolationAlpha { get; internal set; } = 1f;

    internal double Accumulator;
    internal double _now;
}
