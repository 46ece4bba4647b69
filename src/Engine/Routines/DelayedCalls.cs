/*
 * Holds named component calls in a list and fires those that are due each time Run is called, in
 * the order they were listed. Schedule resolves the method at once and stores an absolute due
 * time; Run compares that with the engine clock. Entries are structs, so each change is made on a
 * copy and written back. Cancelling only marks an entry, and Run sweeps marked ones out at its
 * end, so indexes stay valid while calls schedule or cancel others.
 */
using System.Reflection;

namespace Frostling.Engine;

/// <summary>
/// Calls of a component's method by name after a delay (optionally repeating), with cancel.
/// A missing method is a programming error and throws at scheduling time, naming the method.
/// </summary>
public sealed class DelayedCalls
{
    private struct Entry
    {
        public Component Target;
        public MethodInfo Method;
        public Action<Component> Call;
        public double Due;
        public float Repeat;
        public bool Cancelled;
    }

    private readonly EngineRuntime _runtime;
    private readonly List<Entry> _entries = new();
    /// <summary>
    /// Calls scheduled while Run is looping wait here, so a zero-delay call that schedules itself
    /// again cannot keep the loop going forever.
    /// </summary>
    private readonly List<Entry> _added = new();
    private bool _running;

    internal DelayedCalls(EngineRuntime runtime) => _runtime = runtime;

    public int PendingCount
    {
        get
        {
            int n = 0;
            foreach (var e in _entries) if (!e.Cancelled) n++;
            return n + _added.Count;
        }
    }

    internal void Schedule(Component target, string methodName, float seconds, float repeat)
    {
        var info = ComponentTypeInfo.Get(target.GetType());
        var method = info.RequireParameterless(methodName);
        var entry = new Entry { Target = target, Method = method, Call = info.CallOf(method), Due = _runtime.Time.TimeAsDouble + Math.Max(0f, seconds), Repeat = repeat };
        if (_running) _added.Add(entry);
        else _entries.Add(entry);
    }

    /// <summary>
    /// A null method name cancels every call of the target.
    /// </summary>
    internal void Cancel(Component target, string? methodName)
    {
        Cancel(_entries, target, methodName);
        Cancel(_added, target, methodName);
    }

    private static void Cancel(List<Entry> list, Component target, string? methodName)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (e.Target == target && (methodName is null || e.Method.Name == methodName))
            {
                e.Cancelled = true;
                list[i] = e;
            }
        }
    }

    internal bool IsPending(Component target, string methodName)
    {
        foreach (var e in _entries) if (!e.Cancelled && e.Target == target && e.Method.Name == methodName) return true;
        foreach (var e in _added) if (!e.Cancelled && e.Target == target && e.Method.Name == methodName) return true;
        return false;
    }

    internal void Run()
    {
        _running = true;
        double now = _runtime.Time.TimeAsDouble;
        bool removeAny = false;
        try
        {
            for (int i = 0; i < _entries.Count; i++)
            {
                var e = _entries[i];
                if (e.Cancelled) { removeAny = true; continue; }
                if (e.Target.IsDestroyed) { e.Cancelled = true; _entries[i] = e; removeAny = true; continue; }
                // The small tolerance lets a call fire when rounding leaves the clock just short
                // of its due time.
                if (now < e.Due - 1e-6) continue;
                // Steps from the old due time, not from now, so late frames cause no drift: due
                // 1.0, repeat 0.5, run at 1.2 gives 1.5. An entry fires at most once per pass, so
                // missed repeats catch up one per pass.
                if (e.Repeat > 0) e.Due += e.Repeat;
                else e.Cancelled = true;
                // Must be stored before the call: a method that cancels itself marks the list's
                // entry, and a later write of this copy would undo that.
                _entries[i] = e;
                removeAny |= e.Cancelled;
                try
                {
                    e.Call(e.Target);
                }
                catch (Exception ex)
                {
                    _runtime.ReportComponentError(e.Target, $"delayed call {e.Method.Name}", ex is TargetInvocationException { InnerException: { } inner } ? inner : ex);
                }
            }
        }
        finally
        {
            // Even when a call failed the frame, calls made meanwhile join the list for the next frame.
            _running = false;
            if (removeAny) _entries.RemoveAll(static e => e.Cancelled);
            if (_added.Count > 0)
            {
                foreach (var e in _added) if (!e.Cancelled) _entries.Add(e);
                _added.Clear();
            }
        }
    }

    internal void Clear()
    {
        _entries.Clear();
        _added.Clear();
    }
}
