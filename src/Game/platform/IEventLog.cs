namespace Frostling.Game.Platform;

/// <summary>
/// The event-log analytics service, as far as the game uses it: its collection switch and events
/// with a name and named parameters. What is sent, when and in which order is the report
/// catalogue's business (<c>AnalyticsReports</c>); the service only delivers.
/// </summary>
public interface IEventLog
{
    /// <summary>
    /// Switches collection on (the game only ever passes true). Called from the answer of the remote
    /// services' dependency check, which arrives on a worker thread: implementations take it from any thread.
    /// </summary>
    void SetCollectionEnabled(bool enabled);

    /// <summary>An event with one text parameter.</summary>
    void LogEvent(string name, string parameter, string value);

    /// <summary>An event with one whole-number parameter.</summary>
    void LogEvent(string name, string parameter, int value);

    /// <summary>An event with a list of parameters, each a text or a number.</summary>
    void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters);
}
