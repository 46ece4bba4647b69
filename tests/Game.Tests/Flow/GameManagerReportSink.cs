using Frostling.Game.Platform;

namespace Frostling.Game.Tests.Flow;

/// <summary>
/// Stands in for all four analytics services and keeps every report in order as one line of text,
/// for the tests to read; the services' start-up and collection switches are kept apart from the lines.
/// </summary>
internal sealed class GameManagerReportSink : IEventLog, IProgressionAnalytics, IAttribution, ICrashReporter
{
    private readonly Func<string>? _stamp;
    private volatile bool _eventLogCollecting;
    private volatile bool _crashesCollecting;

    /// <param name="stamp">Text appended to each line, taken when the report is made.</param>
    public GameManagerReportSink(Func<string>? stamp = null) => _stamp = stamp;

    public List<string> Lines { get; } = new();

    /// <summary>The event log's collection was switched on (from any thread).</summary>
    public bool EventLogCollecting => _eventLogCollecting;

    /// <summary>The crash reporter's collection was switched on (from any thread).</summary>
    public bool CrashesCollecting => _crashesCollecting;

    public bool ProgressionStarted { get; private set; }

    public bool SubscribedToImpressions { get; private set; }

    void IEventLog.SetCollectionEnabled(bool enabled) => _eventLogCollecting = enabled;

    void ICrashReporter.SetCollectionEnabled(bool enabled) => _crashesCollecting = enabled;

    public void LogEvent(string name, string parameter, string value) => Add($"log {name} {parameter}={value}");

    public void LogEvent(string name, string parameter, int value) => Add($"log {name} {parameter}={value}");

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) => Add($"log {name} {string.Join(", ", parameters)}");

    public void Initialize() => ProgressionStarted = true;

    public void SubscribeToImpressionRevenue() => SubscribedToImpressions = true;

    public void ProgressionEvent(ProgressionStatus status, string identifier) => Add($"progression {status} {identifier}");

    public void DesignEvent(string identifier) => Add($"design {identifier}");

    public void AdEvent(AdAction action, AdType adType, string sdkName, string placement) => Add($"ad {action} {adType} {sdkName} {placement}");

    public void TrackAdRevenue(AdRevenueRecord record) => Add($"revenue {record}");

    private void Add(string line) => Lines.Add(_stamp is null ? line : line + " " + _stamp());
}
