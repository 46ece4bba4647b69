/*
 * Checks the lines AnalyticsReports sends, which a GameManagerReportSink installed through
 * AnalyticsServices.UseAll records in order. A line's first word names its channel, and "log"
 * marks the event log. The named game reports withhold their log lines until
 * Data.Instance.firebaseLoaded is true, while the revenue test expects its log lines without
 * setting that flag. The sink must be installed before anything is reported.
 */
using Frostling.Game.Flow;
using Frostling.Game.Platform;
using Frostling.Game.Services;
using Frostling.Game.Tests.Flow;

namespace Frostling.Game.Tests.Services;

/// <summary>
/// The services, GameConstants and Data.Instance are static, so these tests share one xUnit
/// collection, whose tests do not run in parallel.
/// </summary>
[Collection(StaticGameStateCollection.Name)]
public class AnalyticsReportsTests : GameStateTest
{
    /// <summary>
    /// Each row holds a label for the failure message, the call, and the lines expected once the
    /// event log is open. Order counts: the interstitial row has its ad line before its log line.
    /// </summary>
    public static TheoryData<string, Action, string[]> Reports => new()
    {
        { "level start", () => AnalyticsReports.LevelStart(7), new[] { "log Level_Start Level=7", "progression Start Level_7" } },
        { "level end", () => AnalyticsReports.LevelEnd(7), new[] { "log Level_End Level=7", "progression Complete Level_7" } },
        { "level fail", () => AnalyticsReports.LevelFail(3), new[] { "log Level_Fail Level=3", "progression Fail Level_3" } },
        { "revive", () => AnalyticsReports.LevelRevive(5), new[] { "log Level_Revive Level=5", "design Level_Revive: Level: 5" } },
        { "star player", () => AnalyticsReports.StarPlayer(4), new[] { "log Star_Player Level=4", "design Star_Player: Level: 4" } },
        { "magnet", AnalyticsReports.UnlockMagnet, new[] { "log Unlock_Magnet Magnet=Unlocked", "design Unlock_Magnet: Magnet: Unlocked" } },
        { "speed", AnalyticsReports.UnlockSpeed, new[] { "log Unlock_Speed Speed=Unlocked", "design Unlock_Speed: Speed: Unlocked" } },
        { "exit", () => AnalyticsReports.GameExit(true), new[] { "log Game_Exit Exit=Exited", "design Game_Exit: Exit: Exited" } },
        { "stay", () => AnalyticsReports.GameExit(false), new[] { "log Game_Exit Exit=Not Exited", "design Game_Exit: Exit: Not Exited" } },
        { "doubled", AnalyticsReports.WinScoreDoubled, new[] { "log Score Win_Score=Doubled", "design Score: Win_Score: Doubled" } },
        { "splash", AnalyticsReports.SplashScreen, new[] { "log Splash_Screen Splash_View=Viewed" } },
        { "interstitial shown", () => AnalyticsReports.MaxInterstitialDisplayed("abc"), new[] { "ad Show Interstitial MaxAd abc", "log Max_ads Interstitial_Ad_Id=abc" } },
    };

    [Theory]
    [MemberData(nameof(Reports))]
    public void Each_report_sends_its_names_in_order_and_holds_the_event_log_back_until_the_services_are_found(string what, Action report, string[] expected)
    {
        var sink = new GameManagerReportSink();
        AnalyticsServices.UseAll(sink);
        var data = Data.Instance;

        report();
        // Copied before the clear, which empties the same list.
        var closed = sink.Lines.ToArray();
        sink.Lines.Clear();
        data.firebaseLoaded = true;
        // The same call again with the flag open must give exactly the expected lines, so those
        // withheld the first time are not replayed here.
        report();

        Assert.True(expected.SequenceEqual(sink.Lines), $"{what}: {string.Join(" | ", sink.Lines)}");
        // The closed run keeps what is left without the log lines: "level start" leaves only
        // "progression Start Level_7", and "splash" leaves nothing.
        Assert.Equal(expected.Where(l => !l.StartsWith("log ", StringComparison.Ordinal)), closed);
    }

    [Theory]
    [InlineData("AppLovin Exchange", true, 2)]
    [InlineData("AdMob", true, 2)]
    [InlineData("AdMob", false, 0)]
    public void Mediation_revenue_always_makes_its_attribution_record_but_may_leave_out_the_impression_events(string network, bool admobImpressions, int impressionEvents)
    {
        var sink = new GameManagerReportSink();
        AnalyticsServices.UseAll(sink);
        GameConstants.MaxAdmobImpression = admobImpressions;

        AnalyticsReports.MaxRevenuePaid(network, "unit1", "INTER", 0.25, "end");

        Assert.Equal(impressionEvents, sink.Lines.Count(l => l.StartsWith("log ", StringComparison.Ordinal)));
        if (impressionEvents > 0)
        {
            Assert.Equal($"log ad_impression ad_platform=AppLovin, ad_source={network}, ad_unit_name=unit1, ad_format=INTER, value=0.25, currency=USD", sink.Lines[0]);
            Assert.StartsWith("log paid_ad_impression ", sink.Lines[1], StringComparison.Ordinal);
        }
        // The revenue record comes last: index 2 after two impression events, index 0 when there
        // are none.
        Assert.StartsWith("revenue AdRevenueRecord { Source = applovin_max_sdk, Revenue = 0.25, Currency = USD, Network = " + network + ", Unit = INTER_unit1, Placement = end }", sink.Lines[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void The_boot_starts_the_progression_service_and_the_dependency_check_s_answer_switches_both_collections_on_from_its_thread()
    {
        var sink = new GameManagerReportSink();
        AnalyticsServices.UseAll(sink);

        AnalyticsReports.StartProgression();
        var answer = new Thread(AnalyticsReports.EnableCollection);
        answer.Start();
        // No frame is stepped after the join, so the switches must take effect on the worker
        // thread itself.
        answer.Join();

        Assert.True(sink.ProgressionStarted && sink.SubscribedToImpressions);
        Assert.True(sink.EventLogCollecting && sink.CrashesCollecting);
        Assert.Empty(sink.Lines);
    }
}
