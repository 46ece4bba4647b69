/*
 * Schedules calls on a Callee component by method name, runs a known number of frames and compares
 * the frame numbers that the Callee recorded. The test framework builds a new instance for each
 * case, so the runtime, its frame count and the Callee start fresh. Frame numbers begin at 1,
 * which makes a delay of 0.1 s land in frame 5.
 */
namespace Frostling.Engine.Tests.Core;

/// <summary>Delayed calls of a method by name, at 0.02 s frames.</summary>
public class DelayedCallTests
{
    private readonly EngineRuntime _rt = TestRuntime.Create();
    private readonly Callee _callee;

    public DelayedCallTests()
    {
        _callee = _rt.CreateObject("Callee").Add<Callee>();
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) _rt.RunFrame(0.02f);
    }

    /// <summary>
    /// A time between two frames waits for the later one: 0.05 s fires in frame 3, at 0.06 s. A
    /// delay of 0 waits for the first frame instead of firing inside CallAfter. Repeats count on
    /// from the first call, so 0.04 s means every second frame after frame 5.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f, new long[] { 5 })]
    [InlineData(0.05f, 0f, new long[] { 3 })]
    [InlineData(0f, 0f, new long[] { 1 })]
    [InlineData(0.1f, 0.04f, new long[] { 5, 7, 9, 11 })]
    [InlineData(0.02f, 0.02f, new long[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12 })]
    public void A_call_fires_in_the_first_frame_at_or_after_its_time_and_repeats_if_asked(float seconds, float repeat, long[] frames)
    {
        if (repeat > 0) _callee.CallRepeating(nameof(Callee.Ping), seconds, repeat);
        else _callee.CallAfter(nameof(Callee.Ping), seconds);

        Frames(12);

        Assert.Equal(frames, _callee.Pings);
    }

    [Fact]
    public void A_call_made_from_a_delayed_call_is_timed_from_that_moment()
    {
        // Ping schedules itself again 0.06 s, or three frames, after each run: 2, 5, 8. The next
        // would be frame 11, after the ten that are run.
        _callee.Again = 0.06f;
        _callee.CallAfter(nameof(Callee.Ping), 0.04f);

        Frames(10);

        Assert.Equal(new long[] { 2, 5, 8 }, _callee.Pings.Take(3));
    }

    [Fact]
    public void Cancelling_by_name_leaves_the_other_calls_and_a_pending_call_reads_as_pending_until_it_fires()
    {
        _callee.CallAfter(nameof(Callee.Ping), 0.1f);
        _callee.CallRepeating(Callee.PongName, 0.1f, 0.1f);
        Assert.True(_callee.IsCallPending(nameof(Callee.Ping)));

        _callee.CancelCalls(nameof(Callee.Ping));
        Frames(10);

        Assert.False(_callee.IsCallPending(nameof(Callee.Ping)));
        Assert.True(_callee.IsCallPending(Callee.PongName));
        Assert.Empty(_callee.Pings);
        Assert.Equal(new long[] { 5, 10 }, _callee.Pongs);
    }

    /// <summary>
    /// The other component has a call of the same name, which must survive because cancelling is
    /// per component.
    /// </summary>
    [Fact]
    public void Cancelling_all_stops_this_components_calls_only()
    {
        var other = _rt.CreateObject("Other").Add<Callee>();
        _callee.CallAfter(nameof(Callee.Ping), 0.02f);
        _callee.CallRepeating(Callee.PongName, 0.02f, 0.02f);
        other.CallAfter(nameof(Callee.Ping), 0.02f);

        _callee.CancelCalls();
        Frames(3);

        Assert.Empty(_callee.Pings);
        Assert.Empty(_callee.Pongs);
        Assert.Equal(new long[] { 1 }, other.Pings);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Calls_die_with_their_component_or_its_object(bool destroyObject)
    {
        _callee.CallRepeating(nameof(Callee.Ping), 0.02f, 0.02f);
        Frames(2);

        if (destroyObject) _rt.Destroy(_callee.SceneObject);
        else _rt.Destroy(_callee);
        Frames(5);

        Assert.Equal(new long[] { 1, 2, 3 }, _callee.Pings); // frame 3 still runs; the end of it takes the component
        Assert.False(_callee.IsCallPending(nameof(Callee.Ping)));
        // The repeating entry is removed from the runtime's queue, not just skipped when due.
        Assert.Equal(0, _rt.DelayedCalls.PendingCount);
    }

    /// <summary>
    /// Deactivating the object neither pauses the countdown nor blocks the call, which still
    /// arrives in frame 5.
    /// </summary>
    [Fact]
    public void Calls_keep_their_time_while_the_object_is_inactive()
    {
        _callee.CallAfter(nameof(Callee.Ping), 0.1f);
        _callee.SceneObject.SetActive(false);

        Frames(5);

        Assert.Equal(new long[] { 5 }, _callee.Pings);
    }

    /// <summary>
    /// The name is checked when the call is scheduled, not when it is due, and a refused call
    /// leaves nothing in the queue. A method that exists but takes a parameter is refused too.
    /// </summary>
    [Theory]
    [InlineData("NoSuchMethod")]
    [InlineData(nameof(Callee.TakesArgument))]
    public void Scheduling_a_method_that_cannot_be_called_throws_naming_it(string name)
    {
        var ex = Assert.ThrowsAny<Exception>(() => _callee.CallAfter(name, 1f));

        Assert.Contains(name, ex.Message);
        Assert.Equal(0, _rt.DelayedCalls.PendingCount);
    }

    public sealed class Callee : Component
    {
        public readonly List<long> Pings = new();
        public readonly List<long> Pongs = new();
        public float Again;

        public void Ping()
        {
            Pings.Add(Time.FrameCount);
            // Above 0, makes each Ping schedule the next one.
            if (Again > 0) CallAfter(nameof(Ping), Again);
        }

        /// <summary>
        /// Reached only by name, through PongName, since nameof(Callee.Pong) would not compile
        /// outside this class.
        /// </summary>
        private void Pong() => Pongs.Add(Time.FrameCount);

        public void TakesArgument(int value) => Pings.Add(value);

        // the name Pong is private on purpose: calls by name reach private methods too
        public static string PongName => nameof(Pong);
    }
}
