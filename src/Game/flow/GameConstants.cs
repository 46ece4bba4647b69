using Frostling.Engine;

namespace Frostling.Game.Flow;

/// <summary>
/// The values every scene and component must agree on, kept in static fields for the life of the
/// process: the state of the running level, ad readiness, remote tunables, boosts bought and the
/// player's settings. Scene loads never touch them; what must outlast the process lives in the
/// preference store instead (<see cref="PrefKeys"/>).
/// </summary>
/// <remarks>
/// The start values below hold from the class's first use until some step changes them.
/// <see cref="InitializeConstants()"/> is the boot reset, run once the splash loading bar is full.
/// Everything is read and written on the main thread.
/// </remarks>
public sealed class GameConstants
{
    private static GameConstants? s_instance;

    static GameConstants() => StaticState.Track(typeof(GameConstants));

    // ------------------------------------------------------------ the running level

    /// <summary>The run is in progress: the hand moves forward and the pieces follow. Set by the level
    /// start and the chain's revive; cleared by level load and completion, the back key, the chain's
    /// set-up and end-of-level routine, and the hand's obstacle, box and end-line contacts.</summary>
    public static bool IsPlayerMoving = false;

    /// <summary>A run has been started in this process. Set by <c>OnLevelStarted</c>; never cleared.
    /// While false, the hand's first move away from the start point starts the run.</summary>
    public static bool LevelStarted = false;

    /// <summary>A revive ad is under way: when a rewarded ad closes while this is still true, it is
    /// cleared and the fail panel returns.</summary>
    public static bool revive = false;

    /// <summary>A magnet was bought for this level and waits for the run to start.</summary>
    public static bool magnetRecieved = false;

    /// <summary>A shield was bought and waits for the run to start.</summary>
    public static bool shieldRecieved = false;

    /// <summary>Seconds a shield lasts; each shield boost adds 3 until the next boot reset.</summary>
    public static float shieldTime = 10f;

    /// <summary>Extra money per price step of a piece (each step pays this + 2); each score boost adds 1
    /// until the next boot reset.</summary>
    public static int scoreToAdd = 0;

    // ------------------------------------------------------------ advertising

    /// <summary>The ad mediation SDK is ready (set by its initialised callback).</summary>
    public static bool isMaxInitialized = false;

    /// <summary>The secondary ad network is ready (set by its initialisation-complete callback).</summary>
    public static bool isAdmobInitialized = false;

    /// <summary>A rewarded ad can be shown (loaded in either network).</summary>
    public static bool isRewardedAdReady = false;

    /// <summary>Second readiness flag the fail panel tests beside <see cref="isRewardedAdReady"/>; nothing sets it.</summary>
    public static bool isAdmobRewardedAdReady = false;

    /// <summary>An app-open ad may be shown when the app returns to the foreground. Opened a few seconds
    /// after a level loads and after a full-screen ad closes; shut when one opens.</summary>
    public static bool canShowAppOpen = false;

    /// <summary>Revenue reporting for impressions of the secondary network served through the mediation SDK.</summary>
    public static bool MaxAdmobImpression = true;

    /// <summary>Advertising is switched off (no interstitial, MREC, banner or app-open ad): the
    /// preference <see cref="PrefKeys.RemoveAds"/> is not 0.</summary>
    public static bool AdsRemoved = false;

    /// <summary>The device's system memory, in megabytes, must be at least this for the secondary ad
    /// network to be started. The boot reset takes it from <see cref="PrefKeys.AdmobMemoryLimit"/>
    /// (4000 when never stored); an applied remote configuration sets it too.</summary>
    public static int memorySize = 1000;

    // ------------------------------------------------------------ remote tunables

    /// <summary>An interstitial is asked for after a level whose number is a multiple of this.</summary>
    public static int levelPerAd = 0;

    /// <summary>1: one interstitial per level when the first piece reaches a box.</summary>
    public static int midLevelAd = 0;

    /// <summary>1: the medium-rectangle ad may be shown.</summary>
    public static int showMrecAds = 0;

    /// <summary>1: check the network connection when a level scene loads.</summary>
    public static int checkInternet = 0;

    /// <summary>The mediation SDK is to be started.</summary>
    public static bool ShowMaxAds = true;

    // ------------------------------------------------------------ the player's settings

    /// <summary>The player's vibration setting, handed to the haptics switch. False until the first
    /// game manager reads the preference <see cref="PrefKeys.Haptic"/>.</summary>
    public static bool Haptic = false;

    /// <summary>Sound effects on (<see cref="SoundManager.Play"/>). False until the first game manager
    /// reads the preference <see cref="PrefKeys.Sound"/>, so the boot scenes are silent.</summary>
    public static bool Sound = false;

    /// <summary>Music on (<see cref="SoundManager.PlayMusic"/>). False until the first game manager
    /// reads the preference <see cref="PrefKeys.Music"/>.</summary>
    public static bool Music = false;

    // ------------------------------------------------------------ kept for parity; nothing reads them

    public static bool LevelLoaded = false;

    public static int CurrentCash = 0;

    public static int TotalCash = 0;

    /// <summary>1 again whenever an ad network starts; +1 each time the win multiplier's interstitial step runs.</summary>
    public static int AdsCounter = 1;

    /// <summary>1 on <c>Restart</c>, 0 on <c>OnLevelCompleted</c>.</summary>
    public static int RestartAdsCounter = 0;

    /// <summary>Set by <c>ShowFailAd</c>.</summary>
    public static bool LevelFailed = false;

    public static bool canShowAd = true;

    /// <summary>Set when a mediation interstitial has loaded.</summary>
    public static bool isInterstitialAdReady = false;

    public static int showGameAds = 0;

    public static int adMobImpression = 0;

    // ------------------------------------------------------------ operations

    /// <summary>
    /// A holder object, made on first read and the same afterwards; writing replaces it. It has no
    /// state of its own.
    /// </summary>
    public static GameConstants Instance
    {
        get => s_instance ??= new GameConstants();
        set => s_instance = value;
    }

    /// <summary>
    /// The boot reset, run when the splash loading bar is full. It reads the preference store of the
    /// game's runtime (<see cref="GameRuntime.Current"/>); use
    /// <see cref="InitializeConstants(PreferenceStore)"/> to name the store.
    /// </summary>
    public static void InitializeConstants() => InitializeConstants(GameRuntime.Require().Preferences);

    /// <summary>
    /// The boot reset with the given preference store. It leaves <see cref="IsPlayerMoving"/>,
    /// <see cref="LevelStarted"/>, <see cref="canShowAppOpen"/>, the remote tunables and the player's
    /// settings alone.
    /// </summary>
    public static void InitializeConstants(PreferenceStore preferences)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        shieldTime = 10f;
        scoreToAdd = 0;
        LevelFailed = false;
        revive = false;
        magnetRecieved = false;
        shieldRecieved = false;
        canShowAd = true;
        AdsCounter = 1;
        RestartAdsCounter = 0;
        isMaxInitialized = false;
        isAdmobInitialized = false;
        isRewardedAdReady = false;
        isAdmobRewardedAdReady = false;
        memorySize = preferences.GetInt(PrefKeys.AdmobMemoryLimit, 4000);
        AdsRemoved = preferences.GetInt(PrefKeys.RemoveAds, 0) != 0;
    }
}
