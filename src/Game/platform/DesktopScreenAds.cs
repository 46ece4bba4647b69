using Frostling.Engine;
using Frostling.Game.Flow;

namespace Frostling.Game.Platform;

/// <summary>
/// The desktop stand-in for the on-screen ads: there is no ad network on the desktop, so nothing is
/// shown. Each request is written to the engine log at debug level, and the slots remember whether
/// they were last asked to show.
/// </summary>
public sealed class DesktopScreenAds : IScreenAds
{
    private readonly EngineRuntime? _runtime;

    /// <param name="runtime">Whose log to write to; when null, that of <see cref="GameRuntime.Current"/> at each request.</param>
    public DesktopScreenAds(EngineRuntime? runtime = null) => _runtime = runtime;

    /// <summary>The MREC was last asked to show (it is not drawn).</summary>
    public bool MrecRequested { get; private set; }

    /// <summary>The banner was last asked to show (it is not drawn).</summary>
    public bool BannerRequested { get; private set; }

    public void ShowMrec() => MrecRequested = Note(true, "MREC");

    public void HideMrec() => MrecRequested = Note(false, "MREC");

    public void ShowBanner() => BannerRequested = Note(true, "banner");

    public void HideBanner() => BannerRequested = Note(false, "banner");

    private bool Note(bool show, string slot)
    {
        (_runtime ?? GameRuntime.Current)?.Log.Debug(show ? $"{slot} asked for: the desktop has no ad network, nothing is shown" : $"{slot} hidden");
        return show;
    }
}
