using Frostling.Engine;

namespace Frostling.Game.Platform;

/// <summary>
/// The desktop stand-ins of the event-log, progression and attribution services: every report they
/// get is kept on the player's own disk, in the reports file (<see cref="ReportFile"/>), so the
/// player can see exactly what the game records about them; nothing ever leaves the machine.
/// </summary>
/// <remarks>
/// The event log collects nothing until its collection is switched on (the boot sequence does it
/// when the remote services' dependency check answers, from a worker thread): events before that are
/// dropped, as by a service whose collection is off. The progression and attribution services have
/// no switch and keep everything.
///
/// Each report is stamped with the clock (UTC, to the millisecond, as the file keeps it). A
/// progression event marks a level boundary (a level started, completed or failed), so it sends the
/// reports noted so far on to the file's writer.
///
/// What each service's reports are called:
/// <list type="bullet">
/// <item>event log: the event's own name and parameters;</item>
/// <item>progression: "start", "complete" or "fail" with the level's identifier; "design" with its
/// identifier; "ad" with the parameters "action" ("clicked", "show", "failed show", "reward
/// received"), "adType" ("interstitial", "rewarded video", "banner", "offer wall"), "sdk" and "placement";</item>
/// <item>attribution: "adRevenue" with "source", "revenue" (a double), "currency", "network", and
/// "unit" and "placement" where the source sets them.</item>
/// </list>
/// </remarks>
public sealed class LocalReports : IEventLog, IProgressionAnalytics, IAttribution, IDisposable
{
    private static readonly RecordParameter[] None = [];

    private readonly Func<DateTime> _clock;
    private volatile bool _collecting;

    /// <param name="file">Where the reports go.</param>
    /// <param name="clock">The wall clock (UTC).</param>
    public LocalReports(ReportFile file, Func<DateTime> clock)
    {
        File = file ?? throw new ArgumentNullException(nameof(file));
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
    }

    public ReportFile File { get; }

    /// <summary>Whether the event log collects (switched on from any thread).</summary>
    public bool Collecting => _collecting;

    /// <summary>The progression service was started.</summary>
    public bool Initialized { get; private set; }

    /// <summary>The progression service hears the mediation SDK's impression revenue (the desktop's mediation SDK pays none).</summary>
    public bool SubscribedToImpressionRevenue { get; private set; }

    // ------------------------------------------------------------ event log

    public void SetCollectionEnabled(bool enabled) => _collecting = enabled;

    public void LogEvent(string name, string parameter, string value) => Logged(name, [new RecordParameter(parameter, value)]);

    public void LogEvent(string name, string parameter, int value) => Logged(name, [new RecordParameter(parameter, value)]);

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        if (!_collecting) return;
        var list = new RecordParameter[parameters.Count];
        for (int i = 0; i < list.Length; i++)
        {
            var p = parameters[i];
            list[i] = new RecordParameter(p.Name, p.Number is { } n ? RecordValue.Of(n) : RecordValue.Of(p.Text ?? ""));
        }
        Add(Report.EventLogService, name, null, list);
    }

    private void Logged(string name, RecordParameter[] parameters)
    {
        if (_collecting) Add(Report.EventLogService, name, null, parameters);
    }

    // ------------------------------------------------------------ progression

    public void Initialize() => Initialized = true;

    public void SubscribeToImpressionRevenue() => SubscribedToImpressionRevenue = true;

    public void ProgressionEvent(ProgressionStatus status, string identifier)
    {
        Add(Report.ProgressionService, Word(status), identifier, None);
        File.Flush();
    }

    public void DesignEvent(string identifier) => Add(Report.ProgressionService, "design", identifier, None);

    public void AdEvent(AdAction action, AdType adType, string sdkName, string placement)
        => Add(Report.ProgressionService, "ad", null,
        [
            new RecordParameter("action", Word(action)),
            new RecordParameter("adType", Word(adType)),
            new RecordParameter("sdk", sdkName),
            new RecordParameter("placement", placement),
        ]);

    // ------------------------------------------------------------ attribution

    public void TrackAdRevenue(AdRevenueRecord record)
    {
        var list = new List<RecordParameter>(6)
        {
            new("source", record.Source),
            new("revenue", record.Revenue),
            new("currency", record.Currency),
            new("network", record.Network),
        };
        if (record.Unit is not null) list.Add(new RecordParameter("unit", record.Unit));
        if (record.Placement is not null) list.Add(new RecordParameter("placement", record.Placement));
        Add(Report.AttributionService, "adRevenue", null, list);
    }

    // ------------------------------------------------------------ helpers

    /// <summary>Sends what was noted on to the file's writer (at scene loads; progression events do it themselves).</summary>
    public void Flush() => File.Flush();

    /// <summary>The end of the run: every report noted is written before this returns.</summary>
    public void Dispose() => File.Dispose();

    private void Add(string service, string name, string? identifier, IReadOnlyList<RecordParameter> parameters)
    {
        var now = _clock().ToUniversalTime();
        // The file keeps milliseconds: a report read back is the report made.
        var time = new DateTime(now.Ticks - now.Ticks % TimeSpan.TicksPerMillisecond, DateTimeKind.Utc);
        File.Add(new Report(time, service, name, identifier, parameters));
    }

    private static string Word(ProgressionStatus status) => status switch
    {
        ProgressionStatus.Start => "start",
        ProgressionStatus.Complete => "complete",
        _ => "fail",
    };

    private static string Word(AdAction action) => action switch
    {
        AdAction.Clicked => "clicked",
        AdAction.Show => "show",
        AdAction.FailedShow => "failed show",
        _ => "reward received",
    };

    private static string Word(AdType type) => type switch
    {
        AdType.Interstitial => "interstitial",
        AdType.RewardedVideo => "rewarded video",
        AdType.Banner => "banner",
        _ => "offer wall",
    };
}
