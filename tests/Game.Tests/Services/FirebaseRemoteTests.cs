using Frostling.Engine;
using Frostling.Game.Flow;
using Frostling.Game.Platform;
using Frostling.Game.Services;
using Frostling.Game.Tests.Flow;

namespace Frostling.Game.Tests.Services;

/// <summary>The remote configuration loader of the shipped splash scene, fed by a scripted service.</summary>
[Collection(StaticGameStateCollection.Name)]
public class FirebaseRemoteTests : GameStateTest
{
    private const string AppVersion = "2.4.1-beta";

    /// <summary>
    /// The mediation switch at the start-up's 5 s step, by the fetched "Version_Number" against the
    /// app's version (2.4.1-beta: equal means equal in every character, case included) and the two
    /// remote switches. The loader's own copy is 1 or 0 only for the named version; otherwise it keeps
    /// what the preference store gave it (7 here).
    /// </summary>
    [Theory]
    [InlineData("2.4.1-beta", true, false, true, 1)]
    [InlineData("2.4.1-beta", false, true, false, 0)]
    [InlineData("2.4.10", false, true, true, 7)]
    [InlineData("2.4.10", true, false, false, 7)]
    [InlineData("2.4.1-Beta", false, true, true, 7)]
    [InlineData("2.4.1-beta ", false, true, true, 7)]
    [InlineData("", false, true, true, 7)]
    public void The_named_version_follows_its_own_switch_and_every_other_version_the_general_one(string remoteVersion, bool withVersion, bool showMax, bool started, int ownCopy)
    {
        using var rig = BootRig.Start(before: r =>
        {
            r.Host.Runtime.Device.AppVersion = AppVersion;
            r.Host.Runtime.Preferences.SetInt(PrefKeys.ShowMaxAds, 7);
            r.Remote.Held["Version_Number"] = remoteVersion;
            r.Remote.Held["Show_Ads_With_Version"] = withVersion;
            r.Remote.Held["Show_Max_Ads"] = showMax;
        });
        rig.AnswerCheck(RemoteDependencyStatus.Available);
        rig.SucceedAndApply();

        rig.Host.StepUntil(() => rig.Now > 5.1, 10f);

        Assert.Equal(started, GameConstants.ShowMaxAds);
        Assert.Equal(started ? 1 : 0, rig.Max.Count("InitializeSdk"));
        Assert.Equal(ownCopy, FirebaseRemote.Instance!.ShowMaxAds);
        Assert.Equal(remoteVersion, FirebaseRemote.versionNumber);
        Assert.Equal(remoteVersion, rig.Host.Runtime.Preferences.GetString(PrefKeys.VersionNumber));
    }

    public static TheoryData<string, FakeTaskEnd, RemoteFetchStatus, RemoteFetchFailureReason, string[]> Outcomes => new()
    {
        { "success", FakeTaskEnd.Completed, RemoteFetchStatus.Success, RemoteFetchFailureReason.None,
            ["Fetch completed successfully!", "Remote data loaded and ready (last fetch time 2031-05-17 09:30:00Z)."] },
        { "cancelled", FakeTaskEnd.Canceled, RemoteFetchStatus.Failure, RemoteFetchFailureReason.Other, ["Fetch canceled."] },
        { "faulted", FakeTaskEnd.Faulted, RemoteFetchStatus.Failure, RemoteFetchFailureReason.Error,
            ["Fetch encountered an error.", "warning: the remote configuration was not fetched: the service said no", "Fetch failed for unknown reason"] },
        { "throttled", FakeTaskEnd.Faulted, RemoteFetchStatus.Failure, RemoteFetchFailureReason.Throttled,
            ["Fetch encountered an error.", "warning: the remote configuration was not fetched: the service said no", "Fetch throttled until 2031-05-17 10:15:00Z"] },
        { "pending", FakeTaskEnd.Completed, RemoteFetchStatus.Pending, RemoteFetchFailureReason.None,
            ["Fetch completed successfully!", "Latest Fetch call still pending."] },
    };

    /// <summary>
    /// A second fetch, as a loading bar starts one, ends each way the service can end it: one line on
    /// how its task ended, then what the service's account of the latest fetch says. Only a success
    /// activates and applies the new values; every other outcome leaves the first fetch's values in force.
    /// </summary>
    [Theory]
    [MemberData(nameof(Outcomes))]
    public void A_fetch_logs_how_it_ended_and_only_a_success_replaces_the_values(string outcome, FakeTaskEnd end, RemoteFetchStatus status, RemoteFetchFailureReason reason, string[] lines)
    {
        using var rig = BootRig.Start();
        rig.AnswerCheck(RemoteDependencyStatus.Available);
        rig.SucceedAndApply();
        var prefs = rig.Host.Runtime.Preferences;
        Assert.Equal((3, 1, 4000), (GameConstants.levelPerAd, GameConstants.showMrecAds, GameConstants.memorySize));
        rig.Remote.Held["LevelPerAd"] = -1L;
        rig.Remote.Held["Mrec_Ads"] = 0L;
        rig.Remote.Held["AdmobMemoryLimit"] = 2048L;
        var log = new List<string>();
        rig.Host.Runtime.Log.AddSink(e => log.Add((e.Level == LogLevel.Warning ? "warning: " : "") + e.Message));

        FirebaseRemote.Instance!.FetchFirebaseData();
        rig.Remote.Finish(end, status, reason, new DateTime(2031, 5, 17, 10, 15, 0, DateTimeKind.Utc));
        rig.Host.Step(3);

        bool applied = outcome == "success";
        Assert.Equal(["Fetching data...", .. lines], log.Where(IsRemoteLine));
        Assert.Equal(applied ? (-1, 0, 2048) : (3, 1, 4000), (GameConstants.levelPerAd, GameConstants.showMrecAds, GameConstants.memorySize));
        Assert.Equal(applied ? 2048 : 4000, prefs.GetInt(PrefKeys.AdmobMemoryLimit));
        Assert.Equal(applied ? 2 : 1, FirebaseRemote.Instance.AppliedCount);
        Assert.Equal(applied ? 2 : 1, rig.Remote.Activations);
    }

    /// <summary>Two fetches overlap: the first ends while the second is still running, and the second one's values apply.</summary>
    [Fact]
    public void Of_two_overlapping_fetches_the_first_to_end_finds_the_latest_pending_and_the_later_success_applies()
    {
        using var rig = BootRig.Start();
        rig.AnswerCheck(RemoteDependencyStatus.Available);
        FirebaseRemote.Instance!.FetchFirebaseData();
        rig.Remote.Held["LevelPerAd"] = 5L;

        rig.Remote.Finish(FakeTaskEnd.Completed, RemoteFetchStatus.Pending, index: 0);
        rig.Host.Step(3);
        Assert.Contains("Latest Fetch call still pending.", rig.LogLines());
        Assert.Equal(0, GameConstants.levelPerAd);
        rig.Remote.Finish(FakeTaskEnd.Completed, RemoteFetchStatus.Success, index: 1);
        rig.Host.Step(3);

        Assert.Equal(5, GameConstants.levelPerAd);
        Assert.Equal(1, FirebaseRemote.Instance.AppliedCount);
    }

    /// <summary>
    /// "LevelPerAd" as fetched reaches the fail panel: -1 asks for an interstitial when the revive
    /// offer runs out on any level, 0 never does. Its preference copy gets the loader's own field (1).
    /// </summary>
    [Theory]
    [InlineData(-1L, true)]
    [InlineData(0L, false)]
    public void LevelPerAd_from_the_remote_configuration_decides_the_interstitial_after_the_revive_offer(long levelPerAd, bool asks)
    {
        using var rig = BootRig.Gameplay(before: r =>
        {
            r.Remote.Held["LevelPerAd"] = levelPerAd;
            r.Host.Runtime.Preferences.SetInt(PrefKeys.Level, 7);
        });
        Assert.Equal(levelPerAd, GameConstants.levelPerAd);
        Assert.Equal(1, rig.Host.Runtime.Preferences.GetInt(PrefKeys.LevelPerAd));
        GameConstants.isRewardedAdReady = true;

        GameManagerScene.Manager.LevelFail();
        rig.Host.StepSeconds(6f);

        Assert.True(rig.Host.Scenes.FindPath("HUD/LevelFail/GameOver")!.ActiveInHierarchy);
        Assert.Equal(asks, rig.LogLines().Contains("Interstitial ad is not ready yet."));
    }

    /// <summary>
    /// "LevelPerAd" as fetched reaches the win multiplier too: its opening asks for an interstitial
    /// on every n-th level (-1 every level, 0 never, 3 on level 6 but not on 7).
    /// </summary>
    [Theory]
    [InlineData(-1L, 7, true)]
    [InlineData(0L, 7, false)]
    [InlineData(3L, 6, true)]
    [InlineData(3L, 7, false)]
    public void LevelPerAd_from_the_remote_configuration_decides_the_interstitial_when_the_win_multiplier_opens(long levelPerAd, int level, bool asks)
    {
        using var rig = BootRig.Gameplay(before: r =>
        {
            r.Remote.Held["LevelPerAd"] = levelPerAd;
            r.Host.Runtime.Preferences.SetInt(PrefKeys.Level, level);
        });
        Assert.Equal(levelPerAd, GameConstants.levelPerAd);
        var gm = GameManagerScene.Manager;

        gm.ScoreMultiplier();
        rig.Host.Step();

        Assert.True(gm.ui_winMultiplier.ActiveInHierarchy);
        Assert.Equal(asks, rig.LogLines().Contains("calling inter ad win multi"));
        Assert.Equal(asks, rig.LogLines().Contains("Interstitial ad is not ready yet."));
    }

    /// <summary>
    /// The loading bar between two levels starts a fresh fetch; when it succeeds, the next level is
    /// played with its values: here the internet check, which shows the no-internet panel on a
    /// device without a connection, and the interstitial interval.
    /// </summary>
    [Fact]
    public void A_second_successful_fetch_replaces_the_values_between_two_levels()
    {
        using var rig = BootRig.Gameplay(before: r => r.Host.Runtime.Device.Network = NetworkReachability.NotReachable);
        Assert.False(GameManagerScene.Manager.ui_NoInternetPanel.ActiveSelf);
        Assert.Equal((0, 3), (GameConstants.checkInternet, GameConstants.levelPerAd));
        rig.Remote.Held["Internet_Must"] = 1L;
        rig.Remote.Held["LevelPerAd"] = 2L;

        rig.OfficeToNextLevel();
        rig.Host.StepUntil(() => rig.Remote.Fetches.Count == 2, 1f);
        rig.SucceedAndApply();
        Assert.Equal("Loading", rig.ActiveScene);
        rig.Host.StepUntil(() => rig.ActiveScene == "Gameplay" && GameManager.inst.IsLive(), 5f);
        rig.Host.Step();

        Assert.Equal((1, 2), (GameConstants.checkInternet, GameConstants.levelPerAd));
        Assert.True(GameManagerScene.Manager.ui_NoInternetPanel.ActiveSelf);
    }

    /// <summary>
    /// A service holding none of the keys answers 0, false and "", and they are applied as they come:
    /// the switches go off and the memory threshold goes to 0, so a 512 MB device starts the
    /// secondary network at 3 s and the mediation SDK is not started at 5 s.
    /// </summary>
    [Fact]
    public void Keys_the_service_does_not_hold_are_applied_as_it_answers_them()
    {
        using var rig = BootRig.Start(memoryMB: 512, before: r => r.Remote.Held.Clear());
        rig.AnswerCheck(RemoteDependencyStatus.Available);
        rig.SucceedAndApply();

        rig.Host.StepUntil(() => rig.Now > 5.1, 10f);

        Assert.Equal((0, 0, 0, 0, false), (GameConstants.memorySize, GameConstants.levelPerAd, GameConstants.showMrecAds, GameConstants.checkInternet, GameConstants.ShowMaxAds));
        Assert.Equal(0, rig.Host.Runtime.Preferences.GetInt(PrefKeys.AdmobMemoryLimit));
        Assert.Equal("", FirebaseRemote.versionNumber);
        Assert.Equal(1, rig.Admob.Starts);
        Assert.Equal(0, rig.Max.Count("InitializeSdk"));
    }

    /// <summary>
    /// When created the loader reads its fields from the preference store; applying a fetch writes
    /// back its own fields, so only the memory threshold and the version carry fetched values there,
    /// three keys get the fields' first values, and the rest keep what they held.
    /// </summary>
    [Fact]
    public void The_loader_reads_its_fields_from_the_save_and_writes_its_own_fields_back()
    {
        using var rig = BootRig.Start(before: r =>
        {
            var p = r.Host.Runtime.Preferences;
            p.SetInt(PrefKeys.AdmobMemoryLimit, 1500);
            p.SetInt(PrefKeys.InternetMust, 5);
            p.SetString(PrefKeys.NoteTitle, "Title");
            p.SetString(PrefKeys.NoteDesc, "Text");
            p.SetInt(PrefKeys.NotificationTime, 6);
            p.SetString(PrefKeys.VersionNumber, "0.9");
            p.SetInt(PrefKeys.GameSetting, 1);
            p.SetInt(PrefKeys.MoveCamera, 1);
            p.SetInt(PrefKeys.MaxAdmobImpression, 3);
            p.SetInt(PrefKeys.MidLevelAd, 4);
            r.Remote.Held["Version_Number"] = "3.0";
        });
        var remote = FirebaseRemote.Instance!;
        Assert.Equal((1500, 5, "Title", "Text", 6, "0.9", 1, 1, 3, 4),
            (remote.memorySize, remote.checkInternet, remote.Notification_Title, remote.Notification_Description, remote.NotificationTime,
             FirebaseRemote.versionNumber, remote.gameSetting, remote.moveCamera, remote.adMobImpression, remote.midLevelAd));

        rig.AnswerCheck(RemoteDependencyStatus.Available);
        rig.SucceedAndApply();

        var p = rig.Host.Runtime.Preferences;
        var stored = new[] { PrefKeys.AdmobMemoryLimit, PrefKeys.LevelPerAd, PrefKeys.MidLevelAd, PrefKeys.InGameAd, PrefKeys.MrecAds,
            PrefKeys.InternetMust, PrefKeys.GameSetting, PrefKeys.MoveCamera, PrefKeys.MaxAdmobImpression }.Select(k => $"{k}={p.GetInt(k)}");
        Assert.Equal(["AdmobMemoryLimit=4000", "LevelPerAd=1", "MidLevelAd=4", "InGameAd=0", "MrecAds=1",
            "Internet_Must=5", "Game_Setting=1", "Move_Camera=1", "MaxAdmob_Impression=3"], stored);
        Assert.Equal("3.0", p.GetString(PrefKeys.VersionNumber));
        Assert.Equal((4000, 0, 1, 3, 1, 0, 1), (GameConstants.memorySize, GameConstants.checkInternet, GameConstants.adMobImpression,
            GameConstants.levelPerAd, GameConstants.midLevelAd, GameConstants.showGameAds, GameConstants.showMrecAds));
    }

    /// <summary>
    /// The debug listing: every key the service holds, each indented by four spaces, then those of
    /// the test prefix. Installing the in-app defaults adds "Notification_Title", and the
    /// confirmation is logged on the main loop in the next frame, not inside the call.
    /// </summary>
    [Fact]
    public void The_key_listing_and_the_in_app_defaults()
    {
        using var rig = BootRig.Start(before: r =>
        {
            r.Remote.Held.Clear();
            r.Remote.Held["LevelPerAd"] = 3L;
            r.Remote.Held["config_test_s1"] = "a";
            r.Remote.Held["config_test_string"] = "b";
            r.Remote.Held["config_other"] = "c";
        });
        rig.AnswerCheck(RemoteDependencyStatus.Available);
        rig.SucceedAndApply();
        var remote = FirebaseRemote.Instance!;
        var log = new List<string>();
        rig.Host.Runtime.Log.AddSink(e => log.Add(e.Message));

        remote.DisplayAllKeys();
        remote.InitializeFirebase();
        Assert.DoesNotContain("RemoteConfig configured and ready!", log);
        rig.Host.Step();
        remote.DisplayAllKeys();

        Assert.Equal(new Dictionary<string, object> { ["Notification_Title"] = "Donut" }, Assert.Single(rig.Remote.DefaultsSet));
        string[] listing = ["    LevelPerAd", "    config_other", "    config_test_s1", "    config_test_string", "GetKeysByPrefix(\"config_test_s\"):", "    config_test_s1", "    config_test_string"];
        Assert.Equal([.. listing, "RemoteConfig configured and ready!", .. listing.Take(1), "    Notification_Title", .. listing.Skip(1)], log);
    }

    private static bool IsRemoteLine(string line)
        => line.StartsWith("Fetch", StringComparison.Ordinal) || line.StartsWith("Remote data", StringComparison.Ordinal)
        || line.StartsWith("Latest Fetch", StringComparison.Ordinal) || line.StartsWith("warning: the remote configuration", StringComparison.Ordinal);
}
