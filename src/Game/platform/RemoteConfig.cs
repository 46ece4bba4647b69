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
/// host that must replay a run the same way every time cannot let an answer in at whatever frame it
/// happens to arrive: <see cref="Unsettled"/> counts the answers asked for whose hand-over to the
/// main loop has not happened yet, so such a host waits for it to reach 0 between two frames, and
/// every answer is then handled in the frame after the one that asked for it.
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

    /// <summary>
    /// Waits, without spinning the main loop, until <see cref="Unsettled"/> is 0 or
    /// <paramref name="timeout"/> has passed; true when it is 0.
    /// </summary>
    public static bool WaitUntilSettled(TimeSpan timeout) => SpinWait.SpinUntil(static () => Unsettled == 0, timeout);

    /// <summary>An answer has been asked for.</summary>
    internal static void Asked() => Interlocked.Increment(ref s_unsettled);

    /// <summary>An answer asked for has been handed to the main loop (or dealt with where it arrived).</summary>
    internal static void Settled() => Interlocked.Decrement(ref s_unsettled);
}
