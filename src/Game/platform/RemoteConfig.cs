using Frostling.Game.Flow;

namespace Frostling.Game.Platform;

/// <summary>
/// Where the game reaches the remote configuration service: <see cref="Provider"/>, a
/// <see cref="SilentRemoteConfigService"/> (whose dependency check never answers) unless the host
/// (or a test) sets another before the boot scene loads. The boot sequencer (<c>Data</c>) and the
/// remote configuration loader (<c>FirebaseRemote</c>) talk to it.
/// </summary>
/// <remarks>
/// The service answers on threads of its own, and the game hands each answer to the main loop. A
/// host that must replay a run the same way every time cannot let an answer in at whatever moment it
/// happens to arrive: <see cref="Unsettled"/> counts the answers asked for whose hand-over to the
/// main loop has not happened yet. The game counts a request before it makes it and uncounts it once
/// the answer is handed over, so such a host can hold the service's answers back, let them all out
/// between two frames and wait until the count is down to what it still holds: every answer is then
/// handled in the frame after it was let out.
/// </remarks>
public static class RemoteConfig
{
    private static IRemoteConfigService s_provider = new SilentRemoteConfigService();
    private static int s_unsettled;

    static RemoteConfig() => StaticState.Track(typeof(RemoteConfig), static () => s_provider = new SilentRemoteConfigService());

    public static IRemoteConfigService Provider
    {
        get => s_provider;
        set => s_provider = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Answers of the service asked for and not yet handed to the main loop. Any thread.</summary>
    public static int Unsettled => Math.Max(0, Volatile.Read(ref s_unsettled));

    /// <summary>An answer is about to be asked for (counted before the request, so the count never runs behind).</summary>
    internal static void Asked() => Interlocked.Increment(ref s_unsettled);

    /// <summary>An answer asked for has been handed to the main loop (or dealt with where it arrived).</summary>
    internal static void Settled() => Interlocked.Decrement(ref s_unsettled);
}
