using Frostling.Game.Flow;
using Frostling.Game.Platform;
using Frostling.Game.Services;
using Frostling.Game.Tests.Flow;
using Frostling.Game.Tests.Platform;

namespace Frostling.Game.Tests.Services;

/// <summary>
/// Level 1 of the shipped gameplay scene played to the win panel, then an ad paying, with the
/// desktop's own services writing the reports file, as a boot whose dependency check found the
/// remote services, or did not, leaves them.
/// </summary>
[Collection(StaticGameStateCollection.Name)]
public class LevelReportsFileTests : GameStateTest
{
    /// <summary>Passes every event on, noting the saved level when "Level_End" goes by.</summary>
    private sealed class SavedLevelAtLevelEnd(IEventLog inner, Func<int> savedLevel) : IEventLog
    {
        public List<int> Seen { get; } = new();

        public void SetCollectionEnabled(bool enabled) => inner.SetCollectionEnabled(enabled);

        public void LogEvent(string name, string parameter, string value) => inner.LogEvent(name, parameter, value);

        public void LogEvent(string name, string parameter, int value)
        {
            if (name == "Level_End") Seen.Add(savedLevel());
            inner.LogEvent(name, parameter, value);
        }

        public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) => inner.LogEvent(name, parameters);
    }

    private static List<string> Written(ReportFolder folder)
    {
        var read = folder.Read(out var warnings);
        Assert.Empty(warnings);
        return read.Select(r => r.ToString()).ToList();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_level_writes_its_start_and_end_in_order_at_its_boundaries_and_without_the_remote_services_only_the_ungated_reports(bool servicesFound)
    {
        const string unit = "0123456789abcdef";
        using var folder = new ReportFolder();
        using var rig = AdsRig.Gameplay(level: 1, firebaseLoaded: servicesFound);
        var prefs = rig.Host.Runtime.Preferences;
        var file = new ReportFile(folder.Dir, keepThisRun: true);
        var local = new LocalReports(file, () => new DateTime(2026, 5, 1, 0, 0, 0, DateTimeKind.Utc));
        var watch = new SavedLevelAtLevelEnd(local, () => prefs.GetInt(PrefKeys.Level));
        AnalyticsServices.EventLog = watch;
        AnalyticsServices.Progression = local;
        AnalyticsServices.Attribution = local;
        // The dependency check has answered, whatever its answer.
        AnalyticsReports.EnableCollection();
        var gm = GameManagerScene.Manager;

        // Level 1 has no obstacles: a run straight down the middle reaches the finish.
        rig.Host.Drag(0.5f, 0.6f, 0.52f, 0.6f, 0.1f);
        rig.Host.StepUntil(() => GameConstants.LevelStarted, 5f);
        file.WaitForWrites();
        var atStart = Written(folder);
        Assert.Equal(file.ThisRun.Select(r => r.ToString()), atStart);
        Assert.Equal("progression start \"Level_1\"", atStart[^1]);

        rig.Host.StepUntil(() => gm.ui_winMultiplier.ActiveSelf, 60f);
        rig.Max.Revenue = 0.5;
        rig.Max.Raise("InterstitialRevenuePaid", unit, "INTER");
        rig.Step();
        file.WaitForWrites();
        var beforeExit = Written(folder);
        local.Dispose();
        var all = Written(folder);

        Assert.Equal(2, prefs.GetInt(PrefKeys.Level));
        Assert.Equal("progression complete \"Level_1\"", beforeExit[^1]);
        string[] revenue =
        [
            $"eventLog ad_impression ad_platform=\"AppLovin\" ad_source=\"{FakeMediationSdk.Network}\" ad_unit_name=\"{unit}\" ad_format=\"INTER\" value=0.5 currency=\"USD\"",
            $"eventLog paid_ad_impression ad_platform=\"AppLovin\" ad_source=\"{FakeMediationSdk.Network}\" ad_unit_name=\"{unit}\" ad_format=\"INTER\" value=0.5 currency=\"USD\"",
            $"attribution adRevenue source=\"applovin_max_sdk\" revenue=0.5 currency=\"USD\" network=\"{FakeMediationSdk.Network}\" unit=\"INTER_{unit}\" placement=\"\"",
        ];
        // The revenue came after the last level boundary: only the end of the run wrote it.
        Assert.Equal(beforeExit, all.Take(beforeExit.Count));
        Assert.Equal(revenue, all.TakeLast(3));
        var level = all.Where(l => l.Contains("Level_", StringComparison.Ordinal)).ToList();
        if (servicesFound)
        {
            Assert.Equal(["eventLog Level_Start Level=1", "progression start \"Level_1\"", "eventLog Level_End Level=1", "progression complete \"Level_1\""], level);
            Assert.Equal(all.IndexOf(level[0]) + 1, all.IndexOf(level[1]));
            Assert.Equal(all.IndexOf(level[2]) + 1, all.IndexOf(level[3]));
            // "Level_End" was made while the saved level was still the one played.
            Assert.Equal([1], watch.Seen);
        }
        else
        {
            Assert.Equal(["progression start \"Level_1\"", "progression complete \"Level_1\""], level);
            Assert.Equal(revenue[..2], all.Where(l => l.StartsWith("eventLog ", StringComparison.Ordinal)));
            Assert.Empty(watch.Seen);
        }
    }
}
