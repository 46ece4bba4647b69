namespace Frostling.Game.Platform;

/// <summary>
/// The four analytics services delivering nothing: what the report catalogue talks to when the host
/// connects none (the desktop host connects the local store of reports, <see cref="LocalReports"/>).
/// </summary>
public sealed class SilentAnalytics : IEventLog, IProgressionAnalytics, IAttribution, ICrashReporter
{
    public void SetCollectionEnabled(bool enabled) { }

    public void LogEvent(string name, string parameter, string value) { }

    public void LogEvent(string name, string parameter, int value) { }

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) { }

    public void Initialize() { }

    public void SubscribeToImpressionRevenue() { }

    public void ProgressionEvent(ProgressionStatus status, string identifier) { }

    public void DesignEvent(string identifier) { }

    public void AdEvent(AdAction action, AdType adType, string sdkName, string placement) { }

    public void TrackAdRevenue(AdRevenueRecord record) { }
}
