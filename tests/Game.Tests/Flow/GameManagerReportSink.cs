using Frostling.Game.Services;

namespace Frostling.Game.Tests.Flow;

/// <summary>Keeps every report in order as one line of text, for the tests to read.</summary>
internal sealed class GameManagerReportSink : IAnalyticsSink
{
    private readonly Func<string>? _stamp;

    /// <param name="stamp">Text appended to each line, taken when the report is made.</param>
    public GameManagerReportSink(Func<string>? stamp = null) => _stamp = stamp;

    public List<string> Lines { get; } = new();

    public void LogEvent(string name, string parameter, string value) => Add($"log {name} {parameter}={value}");

    public void LogEvent(string name, string parameter, int value) => Add($"log {name} {parameter}={value}");

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) => Add($"log {name} {string.Join(", ", parameters)}");

    public void ProgressionEvent(ProgressionStatus status, string identifier) => Add($"progression {status} {identifier}");

    public void DesignEvent(string identifier) => Add($"design {identifier}");

    public void AdEvent(AdAction action, AdType adType, string sdkName, string placement) => Add($"ad {action} {adType} {sdkName} {placement}");

    public void AdRevenue(AdRevenueRecord record) => Add($"revenue {record}");

    private void Add(string line) => Lines.Add(_stamp is null ? line : line + " " + _stamp());
}
