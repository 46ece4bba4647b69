using Frostling.Engine;
using Frostling.Game.Flow;

namespace Frostling.Game.Platform;

/// <summary>
/// The desktop stand-in for the device's network state: the engine's device fact, which the desktop
/// host keeps current from the system (and tests set as they like).
/// </summary>
public sealed class DesktopNetworkStatus : INetworkStatus
{
    private readonly EngineRuntime? _runtime;

    /// <param name="runtime">Whose device to ask; when null, that of <see cref="GameRuntime.Current"/> at each question.</param>
    public DesktopNetworkStatus(EngineRuntime? runtime = null) => _runtime = runtime;

    public NetworkReachability Reachability => (_runtime ?? GameRuntime.Require()).Device.Network;
}
