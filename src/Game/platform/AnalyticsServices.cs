using Frostling.Game.Flow;

namespace Frostling.Game.Platform;

/// <summary>
/// Where the report catalogue (<c>AnalyticsReports</c>) reaches the four outside services it reports
/// to. Each is a <see cref="SilentAnalytics"/> (nothing is delivered) unless the host (or a test) sets
/// another; the desktop host sets <see cref="LocalReports"/> and a <see cref="LocalCrashReporter"/>.
/// </summary>
/// <remarks>
/// The collection switches are thrown from a worker thread, so the references are volatile: a thread
/// that throws one sees the services the host put in place.
/// </remarks>
public static class AnalyticsServices
{
    private static volatile IEventLog s_eventLog = new SilentAnalytics();
    private static volatile IProgressionAnalytics s_progression = new SilentAnalytics();
    private static volatile IAttribution s_attribution = new SilentAnalytics();
    private static volatile ICrashReporter s_crashReporter = new SilentAnalytics();

    static AnalyticsServices() => StaticState.Track(typeof(AnalyticsServices), static () => UseAll(new SilentAnalytics()));

    public static IEventLog EventLog
    {
        get => s_eventLog;
        set => s_eventLog = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static IProgressionAnalytics Progression
    {
        get => s_progression;
        set => s_progression = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static IAttribution Attribution
    {
        get => s_attribution;
        set => s_attribution = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static ICrashReporter CrashReporter
    {
        get => s_crashReporter;
        set => s_crashReporter = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>One object as all four services: a recorder that keeps every report in one order.</summary>
    public static void UseAll<T>(T services) where T : IEventLog, IProgressionAnalytics, IAttribution, ICrashReporter
    {
        EventLog = services;
        Progression = services;
        Attribution = services;
        CrashReporter = services;
    }
}
