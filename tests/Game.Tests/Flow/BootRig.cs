using Frostling.Engine;
using Frostling.Engine.Testing;
using Frostling.Game.Flow;
using Frostling.Game.Platform;
using Frostling.Game.Services;
using Frostling.Game.Tests.Services;

namespace Frostling.Game.Tests.Flow;

/// <summary>
/// The shipped game started from its entry scene with scripted outside services: the remote
/// configuration service (<see cref="FakeRemoteConfig"/>), both ad SDKs (starting as soon as asked)
/// and a report sink. Times are seconds of engine time since the boot sequencer's first frame.
/// </summary>
internal sealed class BootRig : IDisposable
{
    /// <summary>How long a test waits for a worker thread of the game to finish what it was given.</summary>
    public static readonly TimeSpan WorkerLimit = TimeSpan.FromSeconds(20);

    /// <summary>Values the service holds unless a test says otherwise: every switch on, the memory threshold where the boot reset puts it.</summary>
    public static Dictionary<string, object> Defaults() => new(StringComparer.Ordinal)
    {
        ["AdmobMemoryLimit"] = 4000L,
        ["Internet_Must"] = 0L,
        ["Show_Max_Ads"] = true,
        ["Show_Ads_With_Version"] = true,
        ["Version_Number"] = "",
        ["MaxAdmob_Impression"] = 1L,
        ["LevelPerAd"] = 3L,
        ["MidLevelAd"] = 1L,
        ["InGame_Ads"] = 0L,
        ["Mrec_Ads"] = 1L,
    };

    private BootRig(HeadlessHost host)
    {
        Host = host;
        Remote = new FakeRemoteConfig(host.Runtime);
        Max = new FakeMediationSdk(host.Runtime);
        Admob = new FakeSecondaryNetwork(host.Runtime);
        RemoteConfig.Provider = Remote;
        AdMediation.Provider = Max;
        SecondaryAdNetwork.Provider = Admob;
        Reports = new GameManagerReportSink();
        AnalyticsServices.UseAll(Reports);
        foreach (var (key, value) in Defaults()) Remote.Held[key] = value;
    }

    public HeadlessHost Host { get; }

    public FakeRemoteConfig Remote { get; }

    public FakeMediationSdk Max { get; }

    public FakeSecondaryNetwork Admob { get; }

    public GameManagerReportSink Reports { get; }

    /// <summary>The engine time of the boot sequencer's first frame.</summary>
    public double T0 { get; private set; }

    /// <summary>Seconds since the boot sequencer's first frame.</summary>
    public double Now => Host.Time.TimeAsDouble - T0;

    public string ActiveScene => Host.Scenes.ActiveScene.Name;

    /// <summary>
    /// Sets the device's memory, runs <paramref name="before"/> (prepare the save, script the fakes),
    /// loads the entry scene and steps until the boot sequencer has run its first frame.
    /// </summary>
    public static BootRig Start(int memoryMB = 8192, Action<BootRig>? before = null)
    {
        var rig = new BootRig(GameManagerScene.Host());
        try
        {
            rig.Host.Runtime.Device.SystemMemoryMB = memoryMB;
            before?.Invoke(rig);
            rig.Host.LoadScene(GameManagerScene.EntryIndex);
            rig.Host.StepUntil(() => rig.Remote.CheckTimes.Count > 0, 1f);
            rig.T0 = rig.Host.Time.TimeAsDouble;
            return rig;
        }
        catch
        {
            rig.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The service answers the dependency check from a worker thread; returns once the game's
    /// handling of the answer (on a worker thread of its own) is over.
    /// </summary>
    public void AnswerCheck(RemoteDependencyStatus status)
    {
        Remote.AnswerCheckFromWorker(status);
        var answered = Data.Instance.CheckAnswered ?? throw new InvalidOperationException("the dependency check was never asked");
        if (!answered.Wait(WorkerLimit)) throw new TimeoutException("the dependency check's answer was not handled");
    }

    /// <summary>The latest fetch succeeds with what the service holds; steps until its values are applied.</summary>
    public void SucceedAndApply()
    {
        var remote = FirebaseRemote.Instance ?? throw new InvalidOperationException("no FirebaseRemote is registered");
        int applied = remote.AppliedCount;
        Remote.Succeed();
        Host.StepUntil(() => remote.AppliedCount > applied, 1f);
    }

    /// <summary>
    /// Boots with the services found and the first fetch applied at once, then steps until the
    /// gameplay scene's game manager has set up its level.
    /// </summary>
    public static BootRig Gameplay(int memoryMB = 8192, Action<BootRig>? before = null)
    {
        var rig = Start(memoryMB, before);
        try
        {
            rig.AnswerCheck(RemoteDependencyStatus.Available);
            rig.SucceedAndApply();
            rig.Host.StepUntil(() => rig.ActiveScene == "Gameplay" && GameManager.inst.IsLive(), 5f);
            rig.Host.Step();
            return rig;
        }
        catch
        {
            rig.Dispose();
            throw;
        }
    }

    /// <summary>From the office (loaded first when another scene is showing), its next-level control: on to the loading scene.</summary>
    public void OfficeToNextLevel()
    {
        if (ActiveScene != "Idle") Host.LoadScene("Idle");
        Host.Step();
        GameManagerScene.Tap(Host, "OfficeCanvas/NextLevel");
        Host.StepUntil(() => ActiveScene == "Loading", 1f);
    }

    /// <summary>Lines of the engine log, in order.</summary>
    public List<string> LogLines() => Host.Runtime.Log.Recent.Select(e => e.Message).ToList();

    public void Dispose() => Host.Dispose();
}
