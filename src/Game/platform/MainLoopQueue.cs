using System.Collections.Concurrent;

namespace Frostling.Game.Platform;

/// <summary>
/// Hands work from any thread to the main loop: outside SDKs raise their events on threads of their
/// own, and every handler of the game changes shared state, so an event is only noted where it is
/// raised and its handler runs later, from <see cref="Drain"/> on the main loop (the owner calls it
/// once a frame). Handlers run in the order their events were posted.
/// </summary>
/// <remarks>
/// An event raised on the main thread itself waits for the next <see cref="Drain"/> too, so a handler
/// never runs inside the SDK call that raised its event. No lock is taken: the queue is a
/// concurrent one, posting never blocks.
/// </remarks>
public sealed class MainLoopQueue
{
    private readonly ConcurrentQueue<Action> _pending = new();

    /// <summary>Handlers posted and not yet run.</summary>
    public int PendingCount => _pending.Count;

    /// <summary>Notes <paramref name="handler"/> to run at the next <see cref="Drain"/>. Any thread.</summary>
    public void Post(Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _pending.Enqueue(handler);
    }

    /// <summary>
    /// Runs the handlers posted so far, oldest first; main loop only. Handlers posted while it runs
    /// (a handler that calls the SDK, which raises its next event at once) wait for the next drain,
    /// so one drain always ends. A handler that throws stops the drain there; the rest stay queued.
    /// Returns how many ran.
    /// </summary>
    public int Drain()
    {
        int due = _pending.Count;
        int ran = 0;
        while (ran < due && _pending.TryDequeue(out var handler))
        {
            ran++;
            handler();
        }
        return ran;
    }

    // An SDK event handler wrapped so that raising the event only posts the handler.

    public Action Relay(Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        return () => Post(handler);
    }

    public Action<T> Relay<T>(Action<T> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        return a => Post(() => handler(a));
    }

    public Action<T1, T2> Relay<T1, T2>(Action<T1, T2> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        return (a, b) => Post(() => handler(a, b));
    }

    public Action<T1, T2, T3> Relay<T1, T2, T3>(Action<T1, T2, T3> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        return (a, b, c) => Post(() => handler(a, b, c));
    }
}
