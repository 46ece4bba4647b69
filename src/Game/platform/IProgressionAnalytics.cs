namespace Frostling.Game.Platform;

/// <summary>
/// The progression analytics service, as far as the game uses it: its start, its subscription to the
/// mediation SDK's impression-level revenue, and progression, design and ad events. Called on the
/// main thread.
/// </summary>
public interface IProgressionAnalytics
{
    void Initialize();

    /// <summary>Lets the service hear the mediation SDK's impression-level revenue data by itself.</summary>
    void SubscribeToImpressionRevenue();

    void ProgressionEvent(ProgressionStatus status, string identifier);

    /// <summary>A design event; its identifier's parts are joined by ": ".</summary>
    void DesignEvent(string identifier);

    void AdEvent(AdAction action, AdType adType, string sdkName, string placement);
}
