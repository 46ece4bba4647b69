using Frostling.Game.Flow;

namespace Frostling.Game.Platform;

/// <summary>
/// Where the game manager's ad gates send their MREC and banner requests. They go to
/// <see cref="Provider"/>, a <see cref="DesktopScreenAds"/> unless the host (or a test) sets another.
/// </summary>
public static class ScreenAds
{
    private static IScreenAds s_provider = new DesktopScreenAds();

    static ScreenAds() => StaticState.Track(typeof(ScreenAds), static () => s_provider = new DesktopScreenAds());

    public static IScreenAds Provider
    {
        get => s_provider;
        set => s_provider = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static void ShowMrec() => s_provider.ShowMrec();

    public static void HideMrec() => s_provider.HideMrec();

    public static void ShowBanner() => s_provider.ShowBanner();

    public static void HideBanner() => s_provider.HideBanner();
}
