/*
 * Checks which calls on LocalReports end up in the reports file, in which form and at what moment.
 * One test drives a single instance through its life: collection off, collection on, a level start
 * that flushes, further reports that stay in memory, and disposal that writes them. Writes happen
 * in the background, so each look at the file follows WaitForWrites or Dispose.
 */
using Frostling.Engine;
using Frostling.Game.Platform;

namespace Frostling.Game.Tests.Platform;

/// <summary>The desktop's event-log, progression and attribution services, writing the reports file.</summary>
public sealed class LocalReportsTests : IDisposable
{
    private readonly ReportFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Reads the whole file afresh as display text and fails on any reader warning, so every
    /// comparison also checks that the file is well formed.
    /// </summary>
    private List<string> Written()
    {
        var read = _folder.Read(out var warnings);
        Assert.Empty(warnings);
        return read.Select(r => r.ToString()).ToList();
    }

    [Fact]
    public void The_event_log_drops_events_until_collection_is_switched_on_the_others_keep_all_and_a_level_boundary_sends_them_to_the_file()
    {
        // A millisecond has 10,000 ticks, so 12,345 ticks are 1.2345 ms. The file keeps whole
        // milliseconds, which is why the times read back at the end are 1 ms past noon.
        var clock = new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc).AddTicks(12_345);
        var local = new LocalReports(new ReportFile(_folder.Dir), () => clock);
        AdRevenueRecord revenue = new("applovin_max_sdk", 0.25, "USD", "Net", "INTER_u1", "end");
        AnalyticsParameter[] impression = [AnalyticsParameter.Of("ad_platform", "AppLovin"), AnalyticsParameter.Of("value", 0.5)];

        // Collection is still off, so these two events are lost for good. The revenue record goes
        // to the attribution service, which has no such switch, and so becomes the first line of
        // the file.
        local.LogEvent("Level_Start", "Level", 1);
        local.LogEvent("ad_impression", impression);
        local.TrackAdRevenue(revenue);
        // The dependency check answers on a worker thread.
        var answer = new Thread(() => local.SetCollectionEnabled(true));
        answer.Start();
        // Joining makes sure the switch is on before the next event; without it that event might
        // be dropped.
        answer.Join();
        local.LogEvent("Level_Start", "Level", 2);
        // Starting a level is the boundary that flushes, taking along the reports noted before it.
        local.ProgressionEvent(ProgressionStatus.Start, "Level_2");
        local.File.WaitForWrites();

        string[] atStart =
        [
            "attribution adRevenue source=\"applovin_max_sdk\" revenue=0.25 currency=\"USD\" network=\"Net\" unit=\"INTER_u1\" placement=\"end\"",
            "eventLog Level_Start Level=2",
            "progression start \"Level_2\"",
        ];
        Assert.Equal(atStart, Written());

        // None of these five is a level boundary, so the file must still hold just the first three
        // lines after the wait.
        local.LogEvent("ad_impression", impression);
        local.LogEvent("Shape_Unlock", "Claimed", "WithAd");
        local.DesignEvent("Unlock_Magnet: Magnet: Unlocked");
        local.AdEvent(AdAction.FailedShow, AdType.OfferWall, "MaxAd", "u2");
        // The null unit and placement are left out of the written line altogether, not written as
        // empty values.
        local.TrackAdRevenue(revenue with { Source = "admob_sdk", Unit = null, Placement = null });
        local.File.WaitForWrites();
        Assert.Equal(atStart, Written());

        local.Dispose();
        Assert.Equal(
            [
                .. atStart,
                "eventLog ad_impression ad_platform=\"AppLovin\" value=0.5",
                "eventLog Shape_Unlock Claimed=\"WithAd\"",
                "progression design \"Unlock_Magnet: Magnet: Unlocked\"",
                "progression ad action=\"failed show\" adType=\"offer wall\" sdk=\"MaxAd\" placement=\"u2\"",
                "attribution adRevenue source=\"admob_sdk\" revenue=0.25 currency=\"USD\" network=\"Net\"",
            ],
            Written());
        var read = _folder.Read(out _);
        Assert.All(read, r => Assert.Equal(new DateTime(2026, 5, 1, 12, 0, 0, 1, DateTimeKind.Utc), r.Time));
        // The display text does not name a value's type, so the kinds are checked apart: Level
        // stays an integer, revenue and value stay doubles.
        Assert.Equal(RecordValueKind.Integer, read[1].Parameter("Level")!.Value.Kind);
        Assert.Equal(RecordValueKind.Double, read[0].Parameter("revenue")!.Value.Kind);
        Assert.Equal(RecordValueKind.Double, read[3].Parameter("value")!.Value.Kind);
    }
}
