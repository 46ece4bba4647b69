using System.Globalization;
using Frostling.Engine;
using Frostling.Game.Flow;
using Frostling.Game.Platform;

namespace Frostling.Game.Services;

/// <summary>
/// The remote configuration loader: it fetches the game's tunable values from the remote
/// configuration service, activates them and copies them into <see cref="GameConstants"/> and the
/// preference store. The values a level sees are those of the last successful fetch, or the start
/// values of <see cref="GameConstants"/> until the first one.
/// </summary>
/// <remarks>
/// One long-lived component of the boot scene, reached through <see cref="Instance"/>; a second one
/// removes its own scene object. The boot sequencer starts the first fetch once the service's
/// dependencies are found, from the worker thread that answer arrives on; each loading bar starts
/// another. Every fetch's continuation, the activation's and the defaults' are handed to the main
/// loop (<see cref="MainLoopQueue"/>, drained in this component's frame step), so every write to
/// the shared values and to the preference store happens on the main thread. Two fetches may
/// overlap; each completes on its own and the later successful one wins.
///
/// The service is the <see cref="RemoteConfig.Provider"/> in force when the component is made.
/// </remarks>
public sealed class FirebaseRemote : Component
{
    /// <summary>The remote keys the game reads.</summary>
    public static class Keys
    {
        public const string AdmobMemoryLimit = "AdmobMemoryLimit";
        public const string InternetMust = "Internet_Must";
        public const string ShowMaxAds = "Show_Max_Ads";
        public const string ShowAdsWithVersion = "Show_Ads_With_Version";
        public const string VersionNumber = "Version_Number";
        public const string MaxAdmobImpression = "MaxAdmob_Impression";
        public const string LevelPerAd = "LevelPerAd";
        public const string MidLevelAd = "MidLevelAd";
        public const string InGameAds = "InGame_Ads";
        public const string MrecAds = "Mrec_Ads";

        /// <summary>The one key of the in-app defaults.</summary>
        public const string NotificationTitle = "Notification_Title";
    }

    /// <summary>The keys the game asks the service for, in the order it reads them, each with how it is read.</summary>
    public static readonly IReadOnlyList<(string Key, RemoteValueKind Kind)> RemoteKeys =
    [
        (Keys.AdmobMemoryLimit, RemoteValueKind.WholeNumber),
        (Keys.InternetMust, RemoteValueKind.WholeNumber),
        (Keys.ShowMaxAds, RemoteValueKind.Boolean),
        (Keys.ShowAdsWithVersion, RemoteValueKind.Boolean),
        (Keys.VersionNumber, RemoteValueKind.Text),
        (Keys.MaxAdmobImpression, RemoteValueKind.WholeNumber),
        (Keys.LevelPerAd, RemoteValueKind.WholeNumber),
        (Keys.MidLevelAd, RemoteValueKind.WholeNumber),
        (Keys.InGameAds, RemoteValueKind.WholeNumber),
        (Keys.MrecAds, RemoteValueKind.WholeNumber),
    ];

    /// <summary>The prefix whose keys <see cref="DisplayAllKeys"/> lists a second time.</summary>
    public const string TestKeyPrefix = "config_test_s";

    // ------------------------------------------------------------ fields, in declaration order

    /// <summary>The one live loader, or empty.</summary>
    public static FirebaseRemote? Instance;

    /// <summary>Device-memory threshold in megabytes for the secondary ad network, as last read or fetched.</summary>
    public int memorySize = 1024;

    /// <summary>Last stored internet-required switch (1 = required).</summary>
    public int checkInternet = 1;

    /// <summary>Title for a reminder notification (held only).</summary>
    public string Notification_Title = "";

    /// <summary>Text for a reminder notification (held only).</summary>
    public string Notification_Description = "";

    /// <summary>The app version the per-version mediation switch applies to.</summary>
    public static string versionNumber = "";

    /// <summary>Reminder delay in hours (held only).</summary>
    public int NotificationTime = 12;

    /// <summary>Local copy of the mediation switch (1 = start the mediation SDK).</summary>
    public int ShowMaxAds = 0;

    /// <summary>Fetched "Show_Max_Ads": the mediation switch for every app version but <see cref="versionNumber"/>.</summary>
    public bool canShowMax = true;

    /// <summary>Fetched "Show_Ads_With_Version": the mediation switch for the app version <see cref="versionNumber"/>.</summary>
    public bool canShowAdsWithVersion = true;

    /// <summary>Camera variant, written back to the preference store only.</summary>
    public int gameSetting = 0;

    /// <summary>Sideways camera switch, written back to the preference store only.</summary>
    public int moveCamera = 0;

    /// <summary>Last stored value of "MaxAdmob_Impression".</summary>
    public int adMobImpression = 1;

    /// <summary>Level interval for interstitials (local copy).</summary>
    public int levelPerAd = 1;

    /// <summary>Read by nothing.</summary>
    public int reviewOnLevel = 3;

    /// <summary>Mid-level interstitial switch (local copy).</summary>
    public int midLevelAd = 1;

    /// <summary>In-game ads switch (local copy).</summary>
    public int showGameAds = 0;

    /// <summary>MREC switch (local copy).</summary>
    public int showMrecAds = 1;

    /// <summary>Read by nothing.</summary>
    public int showAppOpen = 1;

    // ------------------------------------------------------------ the service

    private readonly IRemoteConfigService _service = RemoteConfig.Provider;
    private readonly MainLoopQueue _mainLoop = new();
    private int _mainThread = -1;

    static FirebaseRemote() => StaticState.Track(typeof(FirebaseRemote));

    /// <summary>The service this loader talks to.</summary>
    internal IRemoteConfigService Service => _service;

    /// <summary>Continuations wait here for the main loop.</summary>
    internal MainLoopQueue MainLoop => _mainLoop;

    /// <summary>How many fetched configurations this loader has applied in this run.</summary>
    public int AppliedCount { get; private set; }

    /// <summary>
    /// The creation step: the first loader registers and survives scene loads, a second one takes its
    /// scene object away; either then reads its fields from the preference store.
    /// </summary>
    protected override void OnCreate()
    {
        GameRuntime.Adopt(Runtime);
        _mainThread = Environment.CurrentManagedThreadId;
        if (!Instance.IsLive())
        {
            Instance = this;
            Runtime.KeepAcrossLoads(SceneObject);
        }
        else if (!ReferenceEquals(Instance, this))
        {
            // Switched off first so that nothing on the duplicate runs before the end-of-frame destroy.
            Runtime.Log.Debug($"a second FirebaseRemote on '{SceneObject.Name}' removes itself; the one on '{Instance.SceneObject.Name}' stays");
            SceneObject.SetActive(false);
            Destroy(SceneObject);
        }
        var prefs = Runtime.Preferences;
        memorySize = prefs.GetInt(PrefKeys.AdmobMemoryLimit, 1024);
        checkInternet = prefs.GetInt(PrefKeys.InternetMust, 1);
        Notification_Title = prefs.GetString(PrefKeys.NoteTitle, "Frostling");
        Notification_Description = prefs.GetString(PrefKeys.NoteDesc, "Time to decorate your donuts");
        ShowMaxAds = prefs.GetInt(PrefKeys.ShowMaxAds, 0);
        NotificationTime = prefs.GetInt(PrefKeys.NotificationTime, 24);
        versionNumber = prefs.GetString(PrefKeys.VersionNumber, "");
        gameSetting = prefs.GetInt(PrefKeys.GameSetting, 0);
        moveCamera = prefs.GetInt(PrefKeys.MoveCamera, 0);
        adMobImpression = prefs.GetInt(PrefKeys.MaxAdmobImpression, 1);
        midLevelAd = prefs.GetInt(PrefKeys.MidLevelAd, 1);
    }

    /// <summary>Handles the continuations that came in since the last frame, on the main loop.</summary>
    protected override void OnFrame() => _mainLoop.Drain();

    // ------------------------------------------------------------ fetch

    /// <summary>
    /// Starts a fetch (always fetching, never from a cache) and returns a task that ends once
    /// <see cref="FetchComplete"/> has run on the main thread. Any thread.
    /// </summary>
    public Task FetchDataAsync()
    {
        Say("Fetching data...");
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        RemoteConfig.Asked();
        Task fetch;
        try
        {
            fetch = _service.FetchAsync(TimeSpan.Zero);
        }
        catch (Exception e)
        {
            // A service that throws instead of failing its task has failed the fetch all the same.
            fetch = Task.FromException(e);
        }
        OnMainLoop(fetch, t =>
        {
            FetchComplete(t);
            done.TrySetResult();
        });
        return done.Task;
    }

    /// <summary>A fresh fetch, whose task nobody waits for (the loading bars start one).</summary>
    public void FetchFirebaseData() => _ = FetchDataAsync();

    /// <summary>
    /// The fetch has ended (main thread): one line on how its task ended, then the service's own
    /// account of the latest fetch decides. Success activates the fetched values and applies them;
    /// a throttled, failed or still pending fetch changes nothing.
    /// </summary>
    public void FetchComplete(Task fetchTask)
    {
        ArgumentNullException.ThrowIfNull(fetchTask);
        Runtime.NoteOneOffWork("the remote configuration's answer");
        var log = Runtime.Log;
        if (fetchTask.IsCanceled)
        {
            log.Debug("Fetch canceled.");
        }
        else if (fetchTask.IsFaulted)
        {
            log.Debug("Fetch encountered an error.");
            var fault = fetchTask.Exception!.InnerExceptions.Count == 1 ? fetchTask.Exception.InnerException! : fetchTask.Exception;
            log.Warning($"the remote configuration was not fetched: {fault.Message}");
        }
        else if (fetchTask.IsCompleted)
        {
            log.Debug("Fetch completed successfully!");
        }

        var info = _service.Info;
        switch (info.LastFetchStatus)
        {
            case RemoteFetchStatus.Success:
                RemoteConfig.Asked();
                Task activation;
                try
                {
                    activation = _service.ActivateAsync();
                }
                catch (Exception e)
                {
                    activation = Task.FromException(e);
                }
                // Whatever the activation answers, the active values are applied.
                OnMainLoop(activation, _ =>
                {
                    Runtime.Log.Debug($"Remote data loaded and ready (last fetch time {Stamp(_service.Info.FetchTime)}).");
                    SetRecievedData();
                });
                break;
            case RemoteFetchStatus.Failure:
                if (info.LastFetchFailureReason == RemoteFetchFailureReason.Throttled)
                    log.Debug("Fetch throttled until " + Stamp(info.ThrottledEndTime));
                else if (info.LastFetchFailureReason == RemoteFetchFailureReason.Error)
                    log.Debug("Fetch failed for unknown reason");
                break;
            case RemoteFetchStatus.Pending:
                log.Debug("Latest Fetch call still pending.");
                break;
        }
    }

    // ------------------------------------------------------------ apply

    /// <summary>
    /// Applies the active values: the ten keys in order into their places, then the write-back to the
    /// preference store, then the mediation switch. The write-back stores this component's own
    /// fields: of them only <see cref="memorySize"/> and <see cref="versionNumber"/> hold fetched values.
    /// </summary>
    public void SetRecievedData()
    {
        Runtime.NoteOneOffWork("the remote configuration's answer");
        // A whole number is read as 64 bits and keeps its low 32.
        memorySize = unchecked((int)_service.GetLong(Keys.AdmobMemoryLimit));
        GameConstants.checkInternet = unchecked((int)_service.GetLong(Keys.InternetMust));
        canShowMax = _service.GetBoolean(Keys.ShowMaxAds);
        canShowAdsWithVersion = _service.GetBoolean(Keys.ShowAdsWithVersion);
        versionNumber = _service.GetString(Keys.VersionNumber) ?? "";
        GameConstants.adMobImpression = unchecked((int)_service.GetLong(Keys.MaxAdmobImpression));
        GameConstants.levelPerAd = unchecked((int)_service.GetLong(Keys.LevelPerAd));
        GameConstants.midLevelAd = unchecked((int)_service.GetLong(Keys.MidLevelAd));
        GameConstants.showGameAds = unchecked((int)_service.GetLong(Keys.InGameAds));
        GameConstants.showMrecAds = unchecked((int)_service.GetLong(Keys.MrecAds));

        var prefs = Runtime.Preferences;
        prefs.SetInt(PrefKeys.AdmobMemoryLimit, memorySize);
        GameConstants.memorySize = memorySize;
        prefs.SetInt(PrefKeys.LevelPerAd, levelPerAd);
        prefs.SetInt(PrefKeys.MidLevelAd, midLevelAd);
        prefs.SetInt(PrefKeys.InGameAd, showGameAds);
        prefs.SetInt(PrefKeys.MrecAds, showMrecAds);
        prefs.SetInt(PrefKeys.InternetMust, checkInternet);
        prefs.SetString(PrefKeys.VersionNumber, versionNumber);
        prefs.SetInt(PrefKeys.GameSetting, gameSetting);
        prefs.SetInt(PrefKeys.MoveCamera, moveCamera);
        prefs.SetInt(PrefKeys.MaxAdmobImpression, adMobImpression);

        DecideMediation();
        AppliedCount++;
    }

    /// <summary>
    /// The mediation switch: the app version named by <see cref="versionNumber"/> (exactly, case and
    /// all) follows <see cref="canShowAdsWithVersion"/>; every other version follows <see cref="canShowMax"/>.
    /// </summary>
    private void DecideMediation()
    {
        if (!string.Equals(Runtime.Device.AppVersion, versionNumber, StringComparison.Ordinal))
        {
            GameConstants.ShowMaxAds = canShowMax;
        }
        else if (canShowAdsWithVersion)
        {
            ShowMaxAds = 1;
            GameConstants.ShowMaxAds = true;
        }
        else
        {
            GameConstants.ShowMaxAds = false;
            ShowMaxAds = 0;
        }
    }

    // ------------------------------------------------------------ debug aids

    /// <summary>Installs the in-app defaults ("Notification_Title" = "Donut") and says so once the service confirms.</summary>
    public void InitializeFirebase()
    {
        var defaults = new Dictionary<string, object> { [Keys.NotificationTitle] = "Donut" };
        RemoteConfig.Asked();
        Task set;
        try
        {
            set = _service.SetDefaultsAsync(defaults);
        }
        catch (Exception e)
        {
            set = Task.FromException(e);
        }
        OnMainLoop(set, t =>
        {
            if (t.IsCompletedSuccessfully) Runtime.Log.Debug("RemoteConfig configured and ready!");
        });
    }

    /// <summary>Lists every key the service holds, then those starting with <see cref="TestKeyPrefix"/>, one a line.</summary>
    public void DisplayAllKeys()
    {
        var log = Runtime.Log;
        foreach (string key in _service.GetKeys()) log.Info("    " + key);
        log.Info($"GetKeysByPrefix(\"{TestKeyPrefix}\"):");
        foreach (string key in _service.GetKeysByPrefix(TestKeyPrefix)) log.Info("    " + key);
    }

    // ------------------------------------------------------------ helpers

    /// <summary>
    /// Runs <paramref name="then"/> with <paramref name="task"/> on the main loop once the task has
    /// ended, on whatever thread it ends. The request was counted (<see cref="RemoteConfig.Asked"/>)
    /// before it was made; handing the answer over uncounts it.
    /// </summary>
    private void OnMainLoop<T>(T task, Action<T> then) where T : Task
    {
        task.ContinueWith(
            t =>
            {
                _mainLoop.Post(() => then((T)t));
                RemoteConfig.Settled();
            },
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    /// <summary>A debug line, written at once on the main thread and handed to it from any other.</summary>
    private void Say(string line)
    {
        if (Environment.CurrentManagedThreadId == _mainThread) Runtime.Log.Debug(line);
        else _mainLoop.Post(() => Runtime.Log.Debug(line));
    }

    /// <summary>A time of the service as the log shows it.</summary>
    internal static string Stamp(DateTime time) => time.ToString("yyyy-MM-dd HH:mm:ss'Z'", CultureInfo.InvariantCulture);
}
