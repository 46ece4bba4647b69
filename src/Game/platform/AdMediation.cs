using Frostling.Game.Flow;

namespace Frostling.Game.Platform;

/// <summary>
/// Where the game reaches the ad mediation SDK: <see cref="Provider"/>, a <see cref="SilentAdMediationSdk"/>
/// (no ads at all) unless the host (or a test) sets another before the boot scene loads.
/// Only <c>MaxAdsManager</c> talks to it.
/// </summary>
public static class AdMediation
{
    private static IAdMediationSdk s_provider = new SilentAdMediationSdk();

    static AdMediation() => StaticState.Track(typeof(AdMediation), static () => s_provider = new SilentAdMediationSdk());

    public static IAdMediationSdk Provider
    {
        get => s_provider;
        set => s_provider = value ?? throw new ArgumentNullException(nameof(value));
    }
}
