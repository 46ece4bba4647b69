using Frostling.Engine;
using Frostling.Game.Flow;

namespace Frostling.Game.Platform;

/// <summary>
/// Where game code asks whether the device is online. The question goes to <see cref="Provider"/>,
/// a <see cref="DesktopNetworkStatus"/> unless the host (or a test) sets another.
/// </summary>
public static class Network
{
    private static INetworkStatus s_provider = new DesktopNetworkStatus();

    static Network() => StaticState.Track(typeof(Network), static () => s_provider = new DesktopNetworkStatus());

    public static INetworkStatus Provider
    {
        get => s_provider;
        set => s_provider = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static NetworkReachability Reachability => s_provider.Reachability;

    /// <summary>The device reports some way to reach the network (carrier or local area).</summary>
    public static bool IsReachable => s_provider.Reachability != NetworkReachability.NotReachable;
}
