namespace Frostling.Game.Platform;

/// <summary>
/// The attribution service, as far as the game uses it: ad revenue records (source, revenue and
/// currency, and network, unit and placement where the source knows them), each tracked once.
/// Called on the main thread.
/// </summary>
public interface IAttribution
{
    void TrackAdRevenue(AdRevenueRecord record);
}
