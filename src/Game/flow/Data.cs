using Frostling.Engine;

namespace Frostling.Game.Flow;

/// <summary>
/// The boot sequencer: one long-lived manager created in the boot scenes. It knows whether the
/// remote services were found available, runs the boot reset when the splash bar asks, and starts
/// the ad SDKs one after the other.
/// </summary>
/// <remarks>
/// Its start-up (the remote services' check and the first start of the ad SDKs) is not wired in
/// yet, so <see cref="firebaseLoaded"/> stays false: the gated event-log reports and the remote
/// fetch are skipped, and the ad start-up finds no SDK to start.
/// </remarks>
public sealed class Data : GenericSingletonClass<Data>
{
    /// <summary>A loading caption; the live sequence does not use it.</summary>
    public Text? m_LoadingText;

    /// <summary>The remote configuration and analytics services reported their dependencies available.</summary>
    public bool firebaseLoaded = false;

    /// <summary>The secondary ad network finished its start.</summary>
    public bool admobInitilized = false;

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
            Runtime.Log.Debug("ad start-up: no secondary ad network in this build");
        }
        yield return Wait.Seconds(2f);
        if (GameConstants.ShowMaxAds && !GameConstants.isMaxInitialized)
        {
            Runtime.Log.Debug("ad start-up: no ad mediation SDK in this build");
        }
        yield return Wait.Seconds(1f);
    }
}
