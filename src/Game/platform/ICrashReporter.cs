namespace Frostling.Game.Platform;

/// <summary>
/// The crash reporter, as far as the game calls it: its collection switch. Faults themselves reach
/// it from the host, which catches them. Like the event log's, the switch is set from the dependency
/// check's answer on a worker thread: implementations take it from any thread.
/// </summary>
public interface ICrashReporter
{
    void SetCollectionEnabled(bool enabled);
}
