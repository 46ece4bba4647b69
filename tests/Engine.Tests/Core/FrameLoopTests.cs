/*
 * Pins how the runtime turns frame times into fixed physics steps and what the clock reads while
 * it does so. Small components count their callbacks or write down the clock from inside them, and
 * the tests compare that with the runtime's own counters. Time left over from one frame carries
 * into the next, so the expected numbers depend on the order of the RunFrame calls. The test class
 * is built anew for each case, so every clock starts at zero.
 */
namespace Frostling.Engine.Tests.Core;

public class FrameLoopTests
{
    private readonly EngineRuntime _rt = TestRuntime.Create();

    /// <summary>
    /// A step is due for each whole 0.02 s gathered. With frames of 0.05 the first runs 2 steps and
    /// keeps 0.01, the second has 0.06 and runs 3, then the pattern repeats.
    /// </summary>
    [Theory]
    [InlineData(1f / 90f, "0,1,0,1,0,1,0,1,1")] // 90 frames a second: no step or one
    [InlineData(0.1f, "5,5,5")]
    [InlineData(0.02f, "1,1,1,1")]
    [InlineData(0.05f, "2,3,2,3")]
    [InlineData(0.01f, "0,1,0,1")]
    [InlineData(1f / 30f, "1,2,2,1,2,2")]
    [InlineData(0f, "0,0")]
    public void Each_frame_runs_as_many_physics_steps_as_the_clock_owes(float dt, string expected)
    {
        var counts = expected.Split(',').Select(int.Parse).ToArray();
        var steps = new List<int>();
        var counter = _rt.CreateObject("Counter").AddComponent<StepCounter>();

        foreach (var _ in counts)
        {
            int before = counter.Steps;
            _rt.RunFrame(dt);
            steps.Add(counter.Steps - before);
            Assert.Equal(steps[^1], _rt.Time.StepsLastFrame);
        }

        Assert.Equal(counts, steps);
    }

    [Fact]
    public void Ninety_frames_of_a_ninetieth_make_fifty_steps_and_one_second()
    {
        var counter = _rt.CreateObject("Counter").AddComponent<StepCounter>();

        for (int i = 0; i < 90; i++) _rt.RunFrame(1f / 90f);

        Assert.Equal(50, counter.Steps);
        Assert.Equal(50, _rt.Time.PhysicsStepCount);
        Assert.Equal(90, _rt.Time.FrameCount);
        Assert.Equal(1.0, _rt.Time.TimeAsDouble, 1e-5);
    }

    [Fact]
    public void After_a_stall_the_steps_are_capped_and_the_backlog_is_dropped_not_caught_up()
    {
        var counter = _rt.CreateObject("Counter").AddComponent<StepCounter>();
        _rt.RunFrame(0.02f);

        _rt.RunFrame(0.3f); // 15 steps owed
        Assert.Equal(_rt.Time.MaxPhysicsStepsPerFrame, _rt.Time.StepsLastFrame);
        _rt.RunFrame(0.02f);
        // Of the 15 steps owed, 8 ran; one step here shows that the other 7 are gone.
        Assert.Equal(1, _rt.Time.StepsLastFrame);
        _rt.RunFrame(5f); // longer than the clock accepts in one frame
        Assert.Equal(_rt.Time.MaximumDeltaTime, _rt.Time.DeltaTime);
        _rt.RunFrame(0.02f);

        Assert.Equal(1, _rt.Time.StepsLastFrame);
        // One term for each frame above, in order: 19 steps in all, with 8 as the cap for both
        // long frames.
        Assert.Equal(1 + 8 + 1 + 8 + 1, counter.Steps);
        // the physics clock never lags the frame clock by a whole step
        Assert.InRange(_rt.Time.TimeAsDouble - _rt.Time.FixedTime, -1e-6, _rt.Time.FixedDeltaTime);
    }

    [Fact]
    public void The_clock_reads_each_steps_own_time_inside_steps_and_the_frames_time_outside()
    {
        // OnStart runs before the steps yet reads the frame's time, 0.05. The second frame gets
        // three steps because 0.01 s was left from the first.
        var clock = _rt.CreateObject("Clock").AddComponent<ClockReader>();

        _rt.RunFrame(0.05f);
        _rt.RunFrame(0.05f);

        Assert.Equal(
            new[]
            {
                "start t=0.05 dt=0.05 step=False",
                "step t=0.02 dt=0.02 step=True fixed=0.02 frame dt=0.05",
                "step t=0.04 dt=0.02 step=True fixed=0.04 frame dt=0.05",
                "frame t=0.05 dt=0.05 step=False",
                "late t=0.05 dt=0.05 step=False",
                "step t=0.06 dt=0.02 step=True fixed=0.06 frame dt=0.05",
                "step t=0.08 dt=0.02 step=True fixed=0.08 frame dt=0.05",
                "step t=0.10 dt=0.02 step=True fixed=0.10 frame dt=0.05",
                "frame t=0.10 dt=0.05 step=False",
                "late t=0.10 dt=0.05 step=False",
            },
            clock.Readings);
    }

    /// <summary>
    /// Both values count as a frame of zero length: OnFrame still runs once, but no step does.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-1f)]
    public void A_frame_of_no_or_negative_time_runs_without_moving_the_clock(float dt)
    {
        var counter = _rt.CreateObject("Counter").AddComponent<StepCounter>();

        _rt.RunFrame(dt);

        Assert.Equal(1, counter.Frames);
        Assert.Equal(0, counter.Steps);
        Assert.Equal(0.0, _rt.Time.TimeAsDouble);
        Assert.Equal(0f, _rt.Time.DeltaTime);
    }

    public sealed class StepCounter : Component
    {
        public int Steps;
        public int Frames;

        protected internal override void OnPhysicsStep() => Steps++;
        protected internal override void OnFrame() => Frames++;
    }

    public sealed class ClockReader : Component
    {
        public readonly List<string> Readings = new();

        /// <summary>
        /// Two decimals hide float rounding, so the readings can be compared as exact text.
        /// </summary>
        private string Read(string phase)
            => $"{phase} t={Time.TimeSinceStart:0.00} dt={Time.DeltaTime:0.00} step={Time.InPhysicsStep}";

        protected internal override void OnStart() => Readings.Add(Read("start"));

        /// <summary>
        /// DeltaTime is the step's length in here, so the frame's length has to be read from
        /// FrameDeltaTime.
        /// </summary>
        protected internal override void OnPhysicsStep()
            => Readings.Add($"{Read("step")} fixed={Time.FixedTime:0.00} frame dt={Time.FrameDeltaTime:0.00}");

        protected internal override void OnFrame() => Readings.Add(Read("frame"));

        protected internal override void OnLateFrame() => Readings.Add(Read("late"));
    }
}
