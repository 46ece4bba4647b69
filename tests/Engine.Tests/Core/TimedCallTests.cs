namespace Frostling.Engine.Tests.Core;

/// <summary>
/// Timed calls stand in for the routine <c>yield return Wait.Seconds(s); act(x);</c>: they must resume
/// and stop exactly as it does, although their bookkeeping is reused from call to call.
/// </summary>
public class TimedCallTests
{
    private const float Dt = 0.02f;

    private readonly EngineRuntime _rt = TestRuntime.Create();
    private readonly List<string> _log = new();

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) _rt.RunFrame(Dt);
    }

    private void Log(string what) => _log.Add($"{what}@{_rt.Time.FrameCount}");

    private IEnumerator<Wait> Routine(float seconds, string what)
    {
        yield return Wait.Seconds(seconds);
        Log(what);
    }

    public enum Meddling
    {
        None,
        OwnerDeactivated,
        OwnerDestroyed,
        RoutinesStopped,
        OwnerInactiveAtStart,
    }

    [Theory]
    [InlineData(Meddling.None)]
    [InlineData(Meddling.OwnerDeactivated)]
    [InlineData(Meddling.OwnerDestroyed)]
    [InlineData(Meddling.RoutinesStopped)]
    [InlineData(Meddling.OwnerInactiveAtStart)]
    public void A_timed_call_resumes_and_stops_as_the_routine_it_stands_for(Meddling meddling)
    {
        var obj = _rt.CreateObject("Owner");
        var owner = obj.Add<RoutineTests.Steps>();
        Frames(3);
        if (meddling == Meddling.OwnerInactiveAtStart) obj.SetActive(false);
        long start = _rt.Time.FrameCount;
        owner.StartRoutine(Routine(0.1f, "routine"));
        _rt.Routines.StartTimedCall(owner, 0.1f, Log, "call");

        Frames(2);
        switch (meddling)
        {
            case Meddling.OwnerDeactivated: obj.SetActive(false); break;
            case Meddling.OwnerDestroyed: _rt.Destroy(obj); break;
            case Meddling.RoutinesStopped: owner.StopAllRoutines(); break;
        }
        Frames(1);
        if (obj.IsLive()) obj.SetActive(true);
        Frames(10);

        string[] expected = meddling == Meddling.None ? [$"routine@{start + 5}", $"call@{start + 5}"] : [];
        Assert.Equal(expected, _log);
        Assert.Equal(0, _rt.Routines.Count);
    }

    [Fact]
    public void Reused_calls_keep_to_their_own_owner_and_time_and_a_stopped_call_never_acts()
    {
        var doomed = _rt.CreateObject("Doomed").Add<RoutineTests.Steps>();
        var keeper = _rt.CreateObject("Keeper").Add<RoutineTests.Steps>();
        _rt.Routines.StartTimedCall(doomed, 0.1f, Log, "doomed");
        _rt.Routines.StartTimedCall(keeper, 0.04f, what =>
        {
            Log(what);
            // Started from a call's own act, while the scheduler is resuming routines.
            _rt.Routines.StartTimedCall(keeper, 0.04f, Log, "second");
        }, "first");
        Frames(1);
        _rt.Destroy(doomed.SceneObject);
        Frames(2); // the first call has acted and the doomed one stopped: both are free for reuse

        for (int i = 0; i < 3; i++) _rt.Routines.StartTimedCall(keeper, 0.02f * (i + 1), Log, $"later{i}");
        Frames(10);

        Assert.Equal(["first@2", "second@4", "later0@4", "later1@5", "later2@6"], _log);
        Assert.Equal(0, _rt.Routines.Count);
    }
}
