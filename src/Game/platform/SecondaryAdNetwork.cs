using Frostling.Game.Flow;

namespace Frostling.Game.Platform;

/// <summary>
/// Where the game reaches the secondary ad network's SDK: <see cref="Provider"/>, a
/// <see cref="SilentSecondaryAdNetwork"/> (no ads at all) unless the host (or a test) sets another
/// before the boot scene loads. <c>AdmobAdsManager</c>, the boot sequence (its start) and the game
/// manager (its ad inspector) talk to it.
/// </summary>
public static class SecondaryAdNetwork
{
    private static ISecondaryAdNetwork s_provider = new SilentSecondaryAdNetwork();

    static SecondaryAdNetwork() => StaticState.Track(typeof(SecondaryAdNetwork), static () => s_provider = new SilentSecondaryAdNetwork());

    public static ISecondaryAdNetwork Provider
    {
        get => s_provider;
        set => s_provider = value ?? throw new ArgumentNullException(nameof(value));
    }
}
