using Frostling.Engine;
using Frostling.Game.Flow;

namespace Frostling.Game.Platform;

/// <summary>
/// The desktop stand-in for the ad inspector: there is no ad network to inspect, so opening it writes
/// one debug line and it counts as closed at once.
/// </summary>
public sealed class DesktopAdInspector : IAdInspector
{
    private readonly EngineRuntime? _runtime;

    /// <param name="runtime">Whose log to write to; when null, that of <see cref="GameRuntime.Current"/>.</param>
    public DesktopAdInspector(EngineRuntime? runtime = null) => _runtime = runtime;

    /// <summary>How often the inspector was opened.</summary>
    public int OpenCount { get; private set; }

    public void Open(Action closed)
    {
        ArgumentNullException.ThrowIfNull(closed);
        OpenCount++;
        (_runtime ?? GameRuntime.Current)?.Log.Debug("ad inspector: the desktop has no ad network to inspect");
        closed();
    }
}
