using Frostling.Engine;

namespace Frostling.Game.Platform;

/// <summary>What the device says about its network connection.</summary>
public interface INetworkStatus
{
    /// <summary>How the device reaches the network now; <see cref="NetworkReachability.NotReachable"/> when it does not.</summary>
    NetworkReachability Reachability { get; }
}
