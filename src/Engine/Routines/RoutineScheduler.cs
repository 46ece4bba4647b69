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
        var routine = new Routine(owner, body, name) { StartedFrame = _runtime.Time.FrameCount };
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            _runtime.Log.Warning($"routine {name ?? "(anonymous)"} was not started: '{owner.Name}' is inactive");
            routine.IsRunning = false;
            return routine;
        }
        Advance(routine);
        if (routine.IsRunning)
        {
            routine.InList = true;
            _routines.Add(routine);
        }
        return routine;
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
        _routines.RemoveAll(static r => !r.IsRunning);
        _dirty = false;
    }

    internal void Clear()
    {
        foreach (var r in _routines) r.IsRunning = false;
        _routines.Clear();
    }
}
