using Frostling.Game.Flow;

namespace Frostling.Game.Platform;

/// <summary>
/// Where the game opens the ad inspector. It goes to <see cref="Provider"/>, a
/// <see cref="DesktopAdInspector"/> unless the host (or a test) sets another.
/// </summary>
public static class AdInspector
{
    private static IAdInspector s_provider = new DesktopAdInspector();

    static AdInspector() => StaticState.Track(typeof(AdInspector), static () => s_provider = new DesktopAdInspector());

    public static IAdInspector Provider
    {
        get => s_provider;
        set => s_provider = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static void Open(Action closed) => s_provider.Open(closed);
}
