using Frostling.Engine;
using Frostling.Game.Platform;
using Frostling.Game.Services;

namespace Frostling.Game.Flow;

/// <summary>
/// The boot sequencer: one long-lived manager created in the boot scenes. Before its first frame it
/// starts the remote services' dependency check and the progression service, and 3 s later the ad
/// SDK start-up; it runs the boot reset when the splash bar asks, and shows the app-open ad when the
/// app comes back to the foreground.
/// </summary>
/// <remarks>
/// The dependency check answers on a worker thread, and its answer is handled there, not on the
/// main loop: it sets <see cref="firebaseLoaded"/> (a volatile word the main loop reads), starts the
/// first remote fetch (whose own continuations go to the main loop) and switches report collection
/// on. What it logs is handed to the main loop.
///
/// The secondary network may report its start on a thread of its own; the report waits in a
/// <see cref="MainLoopQueue"/> and is handled in this manager's frame step.
/// </remarks>
public sealed class Data : GenericSingletonClass<Data>
{
    /// <summary>A loading caption; the live sequence does not use it.</summary>
    public Text? m_LoadingText;

    /// <summary>
    /// The remote configuration and analytics services reported their dependencies available. Written
    /// by the dependency check's answer on a worker thread, read on the main loop.
    /// </summary>
    public volatile bool firebaseLoaded = false;

    /// <summary>The secondary ad network finished its start.</summary>
    public bool admobInitilized = false;

    /// <summary>Seconds from the first frame to the ad SDK start-up.</summary>
    public const float SdkStartDelay = 3f;

    private readonly MainLoopQueue _sdkEvents = new();

    /// <summary>The dependency check's answer, handled; null before the check is asked.</summary>
    private Task? _checkAnswered;

    /// <summary>The ad SDK start-up routine last started.</summary>
    private Routine? _startUp;

    /// <summary>
    /// Whether the registered boot sequencer has found the remote services available. False when
    /// there is none: without the boot scenes nothing was started. Unlike <see cref="GenericSingletonClass{T}.Instance"/>,
    /// it never creates one.
    /// </summary>
    internal static bool FirebaseLoadedNow => instance.IsLive() && instance.firebaseLoaded;

    /// <summary>The handling of the dependency check's answer (on its worker thread); null before the check.</summary>
    internal Task? CheckAnswered => _checkAnswered;

    /// <summary>
    /// Before the first frame: the gate shut, the dependency check asked, the progression service
    /// started, and the ad SDK start-up due in 3 s.
    /// </summary>
    protected override void OnStart()
    {
        firebaseLoaded = false;
        FirebaseCheck();
        AnalyticsReports.StartProgression();
        CallAfter(nameof(StartLoadingSDKS), SdkStartDelay);
    }

    /// <summary>
    /// Asks the remote configuration service to check (and where it can, fix) its dependencies. The
    /// answer is handled on a worker thread of the task pool, whichever thread the service answers on.
    /// </summary>
    public void FirebaseCheck()
    {
        var service = RemoteConfig.Provider;
        RemoteConfig.Asked();
        Task<RemoteDependencyStatus> check;
        try
        {
            check = service.CheckAndFixDependenciesAsync();
        }
        catch (Exception e)
        {
            check = Task.FromException<RemoteDependencyStatus>(e);
        }
        _checkAnswered = check.ContinueWith(
            t =>
            {
                try
                {
                    DependenciesChecked(t);
                }
                finally
                {
                    RemoteConfig.Settled();
                }
            },
            CancellationToken.None,
            TaskContinuationOptions.None,
            TaskScheduler.Default);
    }

    /// <summary>
    /// The dependency check's answer, on a worker thread: available, the gate opens and the first
    /// fetch starts; otherwise the status is logged and the gate stays shut for the run. Either way
    /// report collection is switched on.
    /// </summary>
    private void DependenciesChecked(Task<RemoteDependencyStatus> check)
    {
        if (check.IsCompletedSuccessfully && check.Result == RemoteDependencyStatus.Available)
        {
            firebaseLoaded = true;
            var remote = FirebaseRemote.Instance;
            if (remote.IsLive()) remote.FetchDataAsync();
            else _sdkEvents.Post(() => Runtime.Log.Warning("the remote services are available, but there is no FirebaseRemote to fetch with"));
        }
        else
        {
            string status = check.IsCompletedSuccessfully ? check.Result.ToString()
                : check.IsCanceled ? "the check was cancelled"
                : "the check failed: " + check.Exception!.GetBaseException().Message;
            _sdkEvents.Post(() => Runtime.Log.Error($"Could not resolve all remote service dependencies: {status}"));
        }
        AnalyticsReports.EnableCollection();
    }

    /// <summary>The boot reset of the shared values.</summary>
    public void LoadGameConstants() => GameConstants.InitializeConstants(Runtime.Preferences);

    /// <summary>Starts the ad SDK start-up routine <see cref="InitializeSequence"/> on this manager.</summary>
    public void StartLoadingSDKS()
    {
        Runtime.NoteOneOffWork("the ad SDKs' start-up");
        _startUp = StartRoutine(nameof(InitializeSequence));
    }

    /// <summary>The ad SDK start-up routine last started is still running.</summary>
    internal bool StartUpRunning => _startUp is { IsRunning: true };

    /// <summary>
    /// The secondary network first (when the device has the memory for it), the mediation SDK 2 s
    /// later (when it is to be used); each only when it is not ready yet.
    /// </summary>
    public IEnumerator<Wait> InitializeSequence()
    {
        // The device's system memory in megabytes, as the host read it from the system.
        if (Runtime.Device.SystemMemoryMB >= GameConstants.memorySize && !GameConstants.isAdmobInitialized)
        {
            SecondaryAdNetwork.Provider.Initialize(_sdkEvents.Relay(AdmobStarted));
        }
        yield return Wait.Seconds(2f);
        if (GameConstants.ShowMaxAds && !GameConstants.isMaxInitialized)
        {
            MaxAdsManager.Instance.InitializeMaxAds();
        }
        yield return Wait.Seconds(1f);
    }

    /// <summary>The secondary network has started: it is marked ready and its manager asks for its first ads.</summary>
    private void AdmobStarted()
    {
        Runtime.NoteOneOffWork("the secondary ad network's start");
        admobInitilized = true;
        GameConstants.isAdmobInitialized = true;
        AdmobAdsManager.Instance.InitializeAdmobAds();
    }

    /// <summary>Handles the ad start-up reports (and the check's log line) that came in since the last frame, on the main loop.</summary>
    protected override void OnFrame() => _sdkEvents.Drain();

    /// <summary>
    /// Back in the foreground (not paused) with the app-open gate open and ads not removed: the
    /// app-open ad, if one is loaded. Going to the background does nothing.
    /// </summary>
    protected override void OnAppPause(bool paused)
    {
        if (paused) return;
        if (GameConstants.canShowAppOpen && !GameConstants.AdsRemoved) MaxAdsManager.Instance.ShowAdIfReady();
    }
}
