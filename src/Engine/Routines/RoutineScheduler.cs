namespace Frostling.Engine;

/// <summary>
/// Runs timed routines on the main loop. A routine's body runs at once up to its first wait when
/// started, then resumes in the phase its wait names: after the physics step, after the frame
/// updates (next frame, seconds, until), or at the end of the frame.
/// </summary>
public sealed class RoutineScheduler
{
    private readonly EngineRuntime _runtime;
    private readonly List<Routine> _routines = new();
    private readonly Stack<Routine> _freeTimedCalls = new();
    private int _timedCallsMade;
    private bool _dirty;

    internal RoutineScheduler(EngineRuntime runtime) => _runtime = runtime;

    public int Count
    {
        get
        {
            int n = 0;
            foreach (var r in _routines) if (r.IsRunning) n++;
            return n;
        }
    }

    internal Routine Start(Component owner, IEnumerator<Wait> body, string? name)
    {
        var routine = new Routine(owner, body, name);
        Launch(routine);
        return routine;
    }

    /// <summary>
    /// Starts on <paramref name="owner"/> the routine <c>yield return Wait.Seconds(seconds); action(argument);</c>:
    /// it resumes, and stops with its owner (destroyed or inactive, or <c>StopAllRoutines</c>), exactly
    /// as that routine started with <c>StartRoutine</c> would. No handle is given out, so the scheduler
    /// reuses the call's bookkeeping once it has ended and starting one allocates nothing: for the
    /// small timed acts of play, such as taking a popup away a second after it showed. Give a static
    /// lambda or a cached delegate, so that the call site allocates nothing either.
    /// </summary>
    public void StartTimedCall<T>(Component owner, float seconds, Action<T> action, T argument) where T : class
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(action);
        ArgumentNullException.ThrowIfNull(argument);
        var routine = _freeTimedCalls.Count > 0 ? _freeTimedCalls.Pop() : MakeTimedCall();
        ((TimedCall)routine.Body).Set(seconds, action, argument);
        routine.Reuse(owner);
        Launch(routine);
    }

    /// <summary>
    /// Makes the bookkeeping of <paramref name="count"/> timed calls running at once up front (counting
    /// those made already), and room to list them: a scene whose play starts many of them together
    /// (popups, a punch wave, pieces destroyed later) then allocates nothing when it first does so.
    /// </summary>
    public void ReserveTimedCalls(int count)
    {
        _routines.EnsureCapacity(_routines.Count + count);
        while (_timedCallsMade < count) _freeTimedCalls.Push(MakeTimedCall());
    }

    private Routine MakeTimedCall()
    {
        _timedCallsMade++;
        return new Routine(new TimedCall());
    }

    /// <summary>Runs a new routine's body to its first wait and lists it if it goes on.</summary>
    private void Launch(Routine routine)
    {
        var owner = routine.Owner;
        routine.StartedFrame = _runtime.Time.FrameCount;
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            _runtime.Log.Warning($"routine {routine.Name ?? "(anonymous)"} was not started: '{owner.Name}' is inactive");
            routine.IsRunning = false;
            TakeBack(routine);
            return;
        }
        Advance(routine);
        if (routine.IsRunning)
        {
            routine.InList = true;
            _routines.Add(routine);
        }
        else
        {
            TakeBack(routine);
        }
    }

    /// <summary>A reusable routine that has ended goes back to the free list (others are simply dropped).</summary>
    private void TakeBack(Routine routine)
    {
        if (!routine.IsReusable) return;
        ((TimedCall)routine.Body).Clear();
        routine.Forget();
        routine.InList = false;
        _freeTimedCalls.Push(routine);
    }

    internal void Stop(Routine routine)
    {
        if (!routine.IsRunning) return;
        routine.IsRunning = false;
        _dirty = true;
    }

    internal void StopByName(Component owner, string name)
    {
        foreach (var r in _routines)
        {
            if (r.IsRunning && r.Owner == owner && r.Name == name) Stop(r);
        }
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in _routines)
        {
            if (r.IsRunning && r.Owner == owner) Stop(r);
        }
    }

    /// <summary>Stops the routines of every component of <paramref name="obj"/>.</summary>
    internal void StopAllOn(SceneObject obj)
    {
        foreach (var r in _routines)
        {
            if (r.IsRunning && r.Owner.SceneObject == obj) Stop(r);
        }
    }

    /// <summary>Runs the body to its next wait; marks it finished at the end or on an exception.</summary>
    private void Advance(Routine routine)
    {
        bool more;
        try
        {
            more = routine.Body.MoveNext();
        }
        catch (Exception ex)
        {
            routine.IsRunning = false;
            _dirty = true;
            _runtime.ReportComponentError(routine.Owner, $"routine {routine.Name ?? "(anonymous)"}", ex);
            return;
        }
        if (!more || !routine.IsRunning)
        {
            routine.IsRunning = false;
            _dirty = true;
            return;
        }
        routine.Current = routine.Body.Current;
        if (routine.Current.Kind == WaitKind.Seconds)
            routine.ResumeAt = _runtime.Time.TimeAsDouble + routine.Current.Duration;
        routine.StartedFrame = _runtime.Time.FrameCount;
        routine.StartedStep = _runtime.Time.PhysicsStepCount;
    }

    private bool Ready(Routine r, WaitKind phase)
    {
        var w = r.Current;
        switch (phase)
        {
            case WaitKind.NextPhysicsStep:
                // a wait yielded inside a step ends after the next one
                return w.Kind == WaitKind.NextPhysicsStep && r.StartedStep < _runtime.Time.PhysicsStepCount;
            case WaitKind.EndOfFrame:
                return w.Kind == WaitKind.EndOfFrame;
            default:
                switch (w.Kind)
                {
                    case WaitKind.NextFrame:
                        return r.StartedFrame < _runtime.Time.FrameCount;
                    case WaitKind.Seconds:
                        return _runtime.Time.TimeAsDouble >= r.ResumeAt - 1e-6;
                    case WaitKind.Until:
                        return w.Condition!();
                    case WaitKind.Routine:
                        return w.Other is null || !w.Other.IsRunning;
                    default:
                        return false;
                }
        }
    }

    internal void Resume(WaitKind phase)
    {
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning) continue;
            if (r.Owner.IsDestroyed || !r.Owner.SceneObject.ActiveInHierarchy)
            {
                Stop(r);
                continue;
            }
            bool ready;
            try
            {
                ready = Ready(r, phase);
            }
            catch (Exception ex)
            {
                Stop(r);
                _runtime.ReportComponentError(r.Owner, $"wait condition of routine {r.Name ?? "(anonymous)"}", ex);
                continue;
            }
            if (ready) Advance(r);
        }
        if (_dirty) Compact();
    }

    private void Compact()
    {
        int write = 0;
        for (int read = 0; read < _routines.Count; read++)
        {
            var r = _routines[read];
            if (r.IsRunning) _routines[write++] = r;
            else TakeBack(r);
        }
        _routines.RemoveRange(write, _routines.Count - write);
        _dirty = false;
    }

    internal void Clear()
    {
        foreach (var r in _routines)
        {
            r.IsRunning = false;
            TakeBack(r);
        }
        _routines.Clear();
    }
}
