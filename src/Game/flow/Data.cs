using Frostling.Engine;
using Frostling.Game.Platform;
using Frostling.Game.Services;

namespace Frostling.Game.Flow;

/// <summary>
/// The boot sequencer: one long-lived manager created in the boot scenes. It knows whether the
/// remote services were found available, runs the boot reset when the splash bar asks, and starts
/// the ad SDKs one after the other.
/// </summary>
/// <remarks>
/// Its own start-up (the remote services' check, and the first ad start-up 3 s after it) is not wired
/// in yet, so <see cref="firebaseLoaded"/> stays false: the gated event-log reports and the remote
/// fetch are skipped. The ad start-up runs when the level loop or the loading bar asks for it.
///
/// The secondary network may report its start on a thread of its own; the report waits in a
/// <see cref="MainLoopQueue"/> and is handled in this manager's frame step.
/// </remarks>
public sealed class Data : GenericSingletonClass<Data>
{
    /// <summary>A loading caption; the live sequence does not use it.</summary>
    public Text? m_LoadingText;

    /// <summary>The remote configuration and analytics services reported their dependencies available.</summary>
    public bool firebaseLoaded = false;

    /// <summary>The secondary ad network finished its start.</summary>
    public bool admobInitilized = false;

    private readonly MainLoopQueue _sdkEvents = new();

    /// <summary>
    /// Whether the registered boot sequencer has found the remote services available. False when
    /// there is none: without the boot scenes nothing was started. Unlike <see cref="GenericSingletonClass{T}.Instance"/>,
    /// it never creates one.
    /// </summary>
    internal static bool FirebaseLoadedNow => instance.IsLive() && instance.firebaseLoaded;

    /// <summary>The boot reset of the shared values.</summary>
    public void LoadGameConstants() => GameConstants.InitializeConstants(Runtime.Preferences);

    /// <summary>Starts the ad SDK start-up routine <see cref="InitializeSequence"/> on this manager.</summary>
    public void StartLoadingSDKS() => StartRoutine(nameof(InitializeSequence));

    /// <summary>
    /// The secondary network first (when the device has the memory for it), the mediation SDK 2 s
    /// later (when it is to be used); each only when it is not ready yet.
    /// </summary>
    public IEnumerator<Wait> InitializeSequence()
    {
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
        admobInitilized = true;
        GameConstants.isAdmobInitialized = true;
        AdmobAdsManager.Instance.InitializeAdmobAds();
    }

    /// <summary>Handles the ad start-up reports that came in since the last frame, on the main loop.</summary>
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
