using System.Globalization;
using Frostling.Game.Flow;
using Frostling.Game.Platform;
using Frostling.Game.Services;

namespace Frostling.Game.Tests.Flow;

/// <summary>The boot sequence of the shipped game on the engine clock, with scripted outside services.</summary>
[Collection(StaticGameStateCollection.Name)]
public class BootSequenceTests : GameStateTest
{
    /// <summary>How late after its due time a step may be seen: the frame it falls in, and the one that shows it.</summary>
    private const double Late = 3.0 / 90;

    /// <summary>
    /// A cold start, noted frame by frame up to 7 s: the dependency check and the progression service
    /// at once, the splash full at 2 s, the secondary network at 3 s when the device has the memory
    /// (4000 MB after the boot reset), the mediation SDK at 5 s, the start-up routine's end at 6 s.
    /// The check answers from a worker thread at a moment drawn at random; the game handles the
    /// answer on a worker of its own, which opens the gate and asks for the first fetch there; the
    /// fetched values are applied on the main loop two frames after the fetch succeeds.
    /// </summary>
    [Theory]
    [InlineData(4096, 1)]
    [InlineData(4096, 11)]
    [InlineData(4096, 10)]
    [InlineData(3000, 3)]
    [InlineData(3000, 2)]
    public void A_cold_start_keeps_its_timeline_whenever_the_dependency_check_answers(int memoryMB, int seed)
    {
        double answerAt = Math.Round(new Random(seed).NextDouble() * 6.5, 2);
        using var rig = BootRig.Start(memoryMB);
        int mainThread = Environment.CurrentManagedThreadId;
        var seen = new Dictionary<string, double>();
        void Note(string what, bool happened)
        {
            if (happened) seen.TryAdd(what, rig.Now);
        }
        bool startUpRan = false;

        while (rig.Now < 7.0)
        {
            if (!seen.ContainsKey("check answered") && rig.Now >= answerAt)
            {
                rig.AnswerCheck(RemoteDependencyStatus.Available);
                Note("check answered", true);
                rig.Remote.Succeed();
            }
            Note("progression service started", rig.Reports.ProgressionStarted);
            Note("gate open", Data.Instance.firebaseLoaded);
            Note("report collection on", rig.Reports.EventLogCollecting && rig.Reports.CrashesCollecting);
            Note("remote values applied", FirebaseRemote.Instance!.AppliedCount > 0);
            Note("splash full, gameplay in", rig.ActiveScene == "Gameplay");
            Note("secondary network asked to start", rig.Admob.Starts > 0);
            Note("mediation SDK asked to start", rig.Max.Count("InitializeSdk") > 0);
            startUpRan |= Data.Instance.StartUpRunning;
            Note("start-up routine ended", startUpRan && !Data.Instance.StartUpRunning);
            rig.Host.Step();
        }
        var fetch = Assert.Single(rig.Remote.Fetches);
        seen["dependency check asked"] = rig.Remote.CheckTimes.Single() - rig.T0;
        seen["first fetch asked"] = fetch.Time - rig.T0;

        double answered = seen["check answered"];
        var expected = new (string What, double? At)[]
        {
            ("dependency check asked", 0),
            ("progression service started", 0),
            ("check answered", answerAt),
            ("gate open", answered),
            ("first fetch asked", answered),
            ("report collection on", answered),
            ("remote values applied", answered + 2.0 / 90),
            ("splash full, gameplay in", 2),
            ("secondary network asked to start", memoryMB >= 4000 ? 3 : null),
            ("mediation SDK asked to start", 5),
            ("start-up routine ended", 6),
        };
        var table = expected.Select(e => (e.What, e.At, Seen: seen.TryGetValue(e.What, out double t) ? t : (double?)null)).ToList();
        string Show() => $"check answered at {answerAt:0.00} s\n" + string.Join("\n", table.Select(r =>
            $"{r.What,-34} due {Time(r.At),6}  seen {Time(r.Seen),6}"));
        Assert.True(table.All(r => r.At is null ? r.Seen is null : r.Seen is { } s && s >= r.At - 1e-3 && s <= r.At + Late), Show());
        Assert.NotEqual(mainThread, fetch.Thread);
        Assert.True(fetch.PoolThread, "the check's answer was not handled on a worker of the task pool");
        Assert.Equal(TimeSpan.Zero, fetch.CacheExpiration);
        Assert.True(Data.Instance.admobInitilized == memoryMB >= 4000);
    }

    /// <summary>
    /// A check that finds the dependencies missing: one error naming the status, the gate shut and
    /// no fetch for the whole run (not even from a later loading bar), the tunables at their start
    /// values, and report collection switched on all the same.
    /// </summary>
    [Fact]
    public void A_failed_dependency_check_leaves_the_gate_shut_and_fetches_nothing_for_the_run()
    {
        using var rig = BootRig.Start();

        rig.AnswerCheck(RemoteDependencyStatus.UpdateRequired);
        rig.Host.StepUntil(() => rig.ActiveScene == "Gameplay", 5f);
        rig.OfficeToNextLevel();
        rig.Host.StepUntil(() => rig.ActiveScene == "Gameplay", 5f);

        Assert.False(Data.Instance.firebaseLoaded);
        Assert.Empty(rig.Remote.Fetches);
        var error = Assert.Single(rig.Host.Runtime.Log.Recent, e => e.Level == Engine.LogLevel.Error);
        Assert.Equal("Could not resolve all remote service dependencies: UpdateRequired", error.Message);
        Assert.True(rig.Reports.EventLogCollecting && rig.Reports.CrashesCollecting);
        Assert.DoesNotContain(rig.Reports.Lines, l => l.StartsWith("log Splash_Screen", StringComparison.Ordinal));
        Assert.Equal((0, 0, 0, 0, true, 4000), (GameConstants.levelPerAd, GameConstants.midLevelAd, GameConstants.showMrecAds, GameConstants.checkInternet, GameConstants.ShowMaxAds, GameConstants.memorySize));
    }

    /// <summary>
    /// Back from the office on a device below the memory threshold, with the mediation SDK started:
    /// the loading bar asks for a fresh fetch as it starts and, full, runs the start-up again, which
    /// skips the secondary network again and the mediation SDK because it is ready.
    /// </summary>
    [Fact]
    public void Back_from_the_office_with_too_little_memory_the_loading_bar_reruns_the_start_up_and_it_starts_nothing()
    {
        using var rig = BootRig.Gameplay(memoryMB: 3000);
        rig.Host.StepUntil(() => rig.Now > 6.1, 10f);
        Assert.Equal((true, false), (GameConstants.isMaxInitialized, GameConstants.isAdmobInitialized));
        Assert.Single(rig.Remote.Fetches);

        rig.OfficeToNextLevel();
        rig.Host.StepUntil(() => Data.Instance.StartUpRunning, 5f);
        rig.Host.StepUntil(() => !Data.Instance.StartUpRunning, 5f);

        Assert.Equal(2, rig.Remote.Fetches.Count);
        Assert.Equal(Environment.CurrentManagedThreadId, rig.Remote.Fetches[1].Thread);
        Assert.Equal("Gameplay", rig.ActiveScene);
        Assert.Equal(0, rig.Admob.Starts);
        Assert.Equal(1, rig.Max.Count("InitializeSdk"));
        Assert.Equal((true, false), (GameConstants.isMaxInitialized, GameConstants.isAdmobInitialized));
    }

    /// <summary>
    /// With a splash bar slower than the ad start-up (an 8 s bar), both SDKs have started when the
    /// bar fills; its boot reset makes them count as not ready, and the next loading bar runs the
    /// start-up again: the secondary network is asked to start a second time, the mediation SDK,
    /// which the manager knows has started, is only marked ready again.
    /// </summary>
    [Fact]
    public void SDKs_started_before_the_splash_bar_fills_count_as_not_ready_after_the_boot_reset_until_the_next_loading_bar()
    {
        using var rig = BootRig.Start();
        rig.Host.Scenes.FindObjectOfType<SmoothLoader>()!.progressAnimationMultiplier = 0.125f;

        rig.Host.StepUntil(() => rig.Now > 5.1, 10f);
        Assert.Equal(("Splash", true, true), (rig.ActiveScene, GameConstants.isMaxInitialized, GameConstants.isAdmobInitialized));
        rig.Host.StepUntil(() => rig.ActiveScene == "Gameplay", 5f);
        Assert.InRange(rig.Now, 8.0, 8.0 + Late);
        Assert.Equal((false, false), (GameConstants.isMaxInitialized, GameConstants.isAdmobInitialized));

        rig.OfficeToNextLevel();
        rig.Host.StepUntil(() => Data.Instance.StartUpRunning, 5f);
        rig.Host.StepUntil(() => !Data.Instance.StartUpRunning, 5f);

        Assert.Equal((true, true), (GameConstants.isMaxInitialized, GameConstants.isAdmobInitialized));
        Assert.Equal(2, rig.Admob.Starts);
        Assert.Equal(1, rig.Max.Count("InitializeSdk"));
    }

    /// <summary>
    /// The splash scene loaded a second time brings a second set of boot managers: each copy removes
    /// itself, so the first ones stay registered with their state, and the copy of the boot
    /// sequencer never runs a start of its own (no second dependency check).
    /// </summary>
    [Fact]
    public void Loading_the_splash_scene_again_brings_copies_of_the_boot_managers_that_remove_themselves()
    {
        using var rig = BootRig.Gameplay();
        var first = (Data.Instance, FirebaseRemote.Instance!, MaxAdsManager.Instance, AdmobAdsManager.Instance, SoundManager.Instance!);
        first.Item2.reviewOnLevel = 42;

        rig.Host.LoadScene(GameManagerScene.SplashIndex);
        rig.Host.Step(2);

        Assert.Equal(first, (Data.Instance, FirebaseRemote.Instance!, MaxAdsManager.Instance, AdmobAdsManager.Instance, SoundManager.Instance!));
        Assert.Same(first.Item2, Assert.Single(rig.Host.Scenes.FindObjectsOfType<FirebaseRemote>(includeInactive: true)));
        Assert.Single(rig.Host.Scenes.FindObjectsOfType<Data>(includeInactive: true));
        Assert.Equal(42, FirebaseRemote.Instance!.reviewOnLevel);
        Assert.Single(rig.Remote.CheckTimes);
    }

    private static string Time(double? t) => t is { } v ? v.ToString("0.000", CultureInfo.InvariantCulture) : "never";
}
