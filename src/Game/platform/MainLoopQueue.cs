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
    // Entries are structs: posting an event makes no object. An event with arguments is noted by
    // its relay (made once, when the handler is registered), which keeps the arguments in a queue
    // of its own; the main queue holds the relay and runs it in turn.
    private readonly ConcurrentQueue<Entry> _pending = new();

    private readonly record struct Entry(Action? Handler, Relayed? Relay);

    /// <summary>Handlers posted and not yet run.</summary>
    public int PendingCount => _pending.Count;

    /// <summary>Notes <paramref name="handler"/> to run at the next <see cref="Drain"/>. Any thread.</summary>
    public void Post(Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _pending.Enqueue(new Entry(handler, null));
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
        while (ran < due && _pending.TryDequeue(out var entry))
        {
            ran++;
            if (entry.Handler is { } handler) handler();
            else entry.Relay!.RunNext();
        }
        return ran;
    }

    // An SDK event handler wrapped so that raising the event only posts the handler (with the
    // event's arguments, kept by the relay: no closure per event).

    public Action Relay(Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        return () => Post(handler);
    }

    public Action<T> Relay<T>(Action<T> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        return new Relayed<T, byte, byte>(this, handler, static (h, a, _, _) => ((Action<T>)h)(a)).Raise1;
    }

    public Action<T1, T2> Relay<T1, T2>(Action<T1, T2> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        return new Relayed<T1, T2, byte>(this, handler, static (h, a, b, _) => ((Action<T1, T2>)h)(a, b)).Raise2;
    }

    public Action<T1, T2, T3> Relay<T1, T2, T3>(Action<T1, T2, T3> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        return new Relayed<T1, T2, T3>(this, handler, static (h, a, b, c) => ((Action<T1, T2, T3>)h)(a, b, c)).Raise3;
    }

    /// <summary>One registered handler with arguments: the arguments of its raised events, in order.</summary>
    private abstract class Relayed
    {
        /// <summary>Runs the handler with the oldest arguments kept.</summary>
        public abstract void RunNext();
    }

    private sealed class Relayed<T1, T2, T3>(MainLoopQueue queue, Delegate handler, Action<Delegate, T1, T2, T3> call) : Relayed
    {
        private readonly ConcurrentQueue<(T1, T2, T3)> _arguments = new();

        public void Raise1(T1 a) => Raise(a, default!, default!);

        public void Raise2(T1 a, T2 b) => Raise(a, b, default!);

        public void Raise3(T1 a, T2 b, T3 c) => Raise(a, b, c);

        private void Raise(T1 a, T2 b, T3 c)
        {
            // The arguments first: the entry that runs them may be taken the moment it is queued.
            _arguments.Enqueue((a, b, c));
            queue._pending.Enqueue(new Entry(null, this));
        }

        public override void RunNext()
        {
            if (_arguments.TryDequeue(out var args)) call(handler, args.Item1, args.Item2, args.Item3);
        }
    }
}
