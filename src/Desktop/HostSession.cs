using System.Net.NetworkInformation;
using System.Reflection;
using System.Security.Cryptography;
using Frostling.Engine;
using Frostling.Game.Platform;

namespace Frostling.Desktop;

/// <summary>
/// What every run of the host sets up, with or without a window: the seeded runtime, the claim on
/// the data folder (<see cref="DataFolderLock"/>), the log on the console and in the data folder,
/// the preference store there (in memory when the folder cannot be written), the local analytics
/// services (the reports file and the crash reporter, in the same folder), the device facts, the
/// remote configuration, the build list, and the first scene.
/// </summary>
public sealed class HostSession : IDisposable
{
    private const float NetworkCheckSeconds = 5f;
    private Timer? _networkTimer;
    private volatile int _networkUp;

    private readonly string? _dumpPath;
    private bool _disposed;
    private DataFolderLock? _folderLock;
    private LocalReports? _reports;
    private LocalCrashReporter? _crashes;

    private HostSession(EngineRuntime runtime, HostLog log, string dataDirectory, int seed, string? dumpPath)
    {
        Runtime = runtime;
        Log = log;
        DataDirectory = dataDirectory;
        Seed = seed;
        _dumpPath = dumpPath;
    }

    public EngineRuntime Runtime { get; }

    public HostLog Log { get; }

    public string DataDirectory { get; }

    /// <summary>The seed of the game's random choices: <c>--seed</c>, else a new one from the system.</summary>
    public int Seed { get; }
    /// <summary>The house-ad networks serving the game's ads, or null when the assets have no ad settings.</summary>
    public (Game.Platform.HouseMediationSdk Mediation, Game.Platform.HouseSecondaryAdNetwork Secondary)? Ads { get; private set; }

    /// <summary>Sets everything up and loads the first scene; throws <see cref="StartupException"/> with a message for the player.</summary>
    public static HostSession Start(Options options, TextWriter console, ContentLoader content, int screenWidth, int screenHeight, Action<EngineRuntime>? beforeFirstScene = null)
    {
        // Without --seed every launch makes other random choices (the levels past the designed ones among them).
        int seed = options.SeedGiven ? options.Seed : RandomNumberGenerator.GetInt32(1, int.MaxValue);
        var runtime = new EngineRuntime(seed);
        // The game's static entry points work in this runtime.
        Game.Flow.GameRuntime.Current = runtime;
        var log = new HostLog(console);
        log.Attach(runtime.Log);
        string dataDirectory = DataFolder.Resolve(options.DataDir);
        var session = new HostSession(runtime, log, dataDirectory, seed, options.DumpState);
        try
        {
            // The folder is this run's alone: a second game on it would write over the first one's
            // progress (each rewrites the whole file from what it holds) and its log.
            var claim = DataFolderLock.TryTake(dataDirectory, out session._folderLock);
            if (claim == DataFolderLock.Outcome.Held)
                throw new StartupException($"another Frostling is running with the data folder {dataDirectory}; close it first, or give this one a folder of its own with --data-dir");
            string? why = log.OpenFile(dataDirectory);
            runtime.Log.Debug(options.SeedGiven
                ? $"seed {seed}"
                : $"seed {seed}, from the system (--seed {seed} makes the same random choices again)");
            // The save is opened whatever became of the log, so a readable save is always played on.
            // When the log file could not even be made, the folder cannot take the save's files either:
            // one line says both, and the store adds no warning of its own about failing saves.
            bool unwritable = why is not null && !HostLog.NameTaken(dataDirectory);
            var store = PreferenceStore.Open(dataDirectory, runtime.Log, () => DateTime.UtcNow, unwritableAnnounced: unwritable);
            runtime.Preferences = store;
            if (unwritable)
            {
                string progress = store.Keys.Count > 0 ? "the progress saved there is loaded, but new progress" : "progress";
                runtime.Log.Warning($"The data folder {dataDirectory} cannot be written ({why}); {progress} is kept in memory for this run, and the log goes to the console only.");
            }
            else if (why is not null)
            {
                runtime.Log.Warning($"The log file {Path.Combine(dataDirectory, HostLog.FileName)} cannot be opened ({why}); the log goes to the console only for this run.");
            }
            if (claim == DataFolderLock.Outcome.Unavailable && !unwritable)
            {
                // The folder takes the save, but not the lock: say so, since nothing else would stop a second game.
                string lockPath = Path.Combine(dataDirectory, DataFolderLock.FileName);
                string problem = Directory.Exists(lockPath) ? " (it is a folder, not a file)" : "";
                runtime.Log.Warning($"The lock file {lockPath} cannot be opened{problem}; a second game started on this data folder would not be stopped, and the two would write over each other's progress.");
            }
            session.ConnectAnalytics(why is null ? dataDirectory : null, options.DumpState is not null);

            var device = runtime.Device;
            device.ScreenWidth = screenWidth;
            device.ScreenHeight = screenHeight;
            device.AppVersion = AppVersion();
            if (SystemMemory.Megabytes() is { } memory) device.SystemMemoryMB = memory;
            runtime.Log.Debug($"Frostling {device.AppVersion}, {device.SystemMemoryMB} MB of system memory");
            session._networkUp = IsNetworkUp() ? 1 : 0;
            session.UpdateNetwork();

            // Scene files name the built-in meshes, materials, sprites and clips.
            Engine.Library.BuiltinAssets.Register(runtime.Assets);
            beforeFirstScene?.Invoke(runtime);

            string assets = GameContent.FindAssets(options.AssetsDir);
            // The ad settings are checked before any scene: the boot managers read them as they wake.
            session.Ads = HostAds.Install(runtime, assets, options);
            HostRemoteConfig.Connect(runtime, dataDirectory, assets, settleEachFrame: options.Headless || options.Replay is not null);
            try
            {
                runtime.Scenes.BuildList = content(runtime, assets);
            }
            catch (Exception e) when (e is not StartupException)
            {
                throw new StartupException($"the game's scenes cannot be loaded: {e.Message}", e);
            }
            var list = runtime.Scenes.BuildList;
            if (list.Count == 0) throw new StartupException($"the build list in {assets} has no scenes");
            string start = options.Scene ?? list.Find(0)!.Name;
            if (list.Find(start) is null)
                throw new StartupException($"there is no scene '{start}' in the build list (known: {string.Join(", ", list.Entries.Select(e => e.Name))})");
            try
            {
                runtime.Scenes.LoadSceneNow(start);
            }
            catch (SceneLoadException e)
            {
                throw new StartupException(e.Message, e);
            }
            return session;
        }
        catch (StartupException e)
        {
            runtime.Log.Error(e.Message);
            session.Dispose();
            throw;
        }
        catch
        {
            session.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The game's reports go to the reports file in the data folder (none when it cannot be written),
    /// sent on to its writer at every level boundary, every scene load and the end of the run; faults
    /// that stop the game go to the crash reporter. Nothing leaves the machine.
    /// </summary>
    private void ConnectAnalytics(string? folder, bool keepForDump)
    {
        var reports = new LocalReports(new ReportFile(folder, Runtime.Log, keepThisRun: keepForDump), () => DateTime.UtcNow);
        _reports = reports;
        _crashes = new LocalCrashReporter(folder, () => DateTime.UtcNow);
        AnalyticsServices.EventLog = reports;
        AnalyticsServices.Progression = reports;
        AnalyticsServices.Attribution = reports;
        AnalyticsServices.CrashReporter = _crashes;
        Runtime.Scenes.SceneLoaded += _ => reports.Flush();
    }

    /// <summary>
    /// A fault stops the game: its crash report goes to the "crashes" folder when crash reports are
    /// collected (the log file says where, or why not). Never throws: the run is already ending on a fault.
    /// </summary>
    public void ReportCrash(Exception fault)
    {
        try
        {
            if (_crashes is null) return;
            string? file = _crashes.TryWrite(fault, Runtime.Device.AppVersion, Runtime.Log, out string? why);
            Runtime.Log.Debug(file is null ? $"no crash report: {why}" : $"crash report {file}");
        }
        catch (Exception)
        {
            // The log itself failed; the one line for the player is already out.
        }
    }

    /// <summary>
    /// Keeps the device's network fact current while the game is played: a timer thread asks the
    /// system every few seconds (asking allocates, so it stays off the game's thread) and each frame
    /// takes over its answer. Replays and headless runs keep the answer from the start, so they stay
    /// the same from run to run.
    /// </summary>
    public void WatchNetwork()
    {
        _networkTimer ??= new Timer(_ => _networkUp = IsNetworkUp() ? 1 : 0, null, TimeSpan.FromSeconds(NetworkCheckSeconds), TimeSpan.FromSeconds(NetworkCheckSeconds));
    }

    /// <summary>Takes over the timer thread's latest answer (allocation-free; called once a frame).</summary>
    public void UpdateNetwork()
    {
        var reach = _networkUp == 1 ? NetworkReachability.ReachableViaLocalArea : NetworkReachability.NotReachable;
        if (Runtime.Device.Network != reach) Runtime.Device.Network = reach;
    }

    private static bool IsNetworkUp()
    {
        try
        {
            return NetworkInterface.GetIsNetworkAvailable();
        }
        catch (NetworkInformationException)
        {
            return false;
        }
    }

    /// <summary>A normal end: components hear it and the preference store is made durable.</summary>
    public void Quit() => Runtime.Quit();

    /// <summary>
    /// Ends the session: writes the state dump when one was asked for, then closes the log. Every way
    /// out of a run that got as far as starting (a quit, the window closed, the end of the replay or of
    /// <c>--max-seconds</c>, a failed replay, a fault, a start that failed) disposes the session, so
    /// each of them leaves a dump; the normal ones have made the preferences durable first.
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _networkTimer?.Dispose();
        // Every report of the run is on the disk before the folder is let go.
        _reports?.Dispose();
        DisconnectAnalytics();
        if (_dumpPath is not null)
        {
            var dump = StateDump.Encode(Seed, DataDirectory, Runtime.Preferences, Log.Problems, Log.ProblemsOmitted, _reports?.File.ThisRun ?? []);
            if (StateDump.TryWrite(_dumpPath, dump) is { } why) Runtime.Log.Warning($"the state dump {_dumpPath} cannot be written ({why})");
        }
        if (Ads is { } ads) HostAds.Uninstall(ads.Mediation, ads.Secondary);
        Log.Dispose();
        // Last, once everything this run writes in the folder is written.
        _folderLock?.Dispose();
    }

    /// <summary>Reports made after the end (none should be) go nowhere rather than to a closed file.</summary>
    private void DisconnectAnalytics()
    {
        var silent = new SilentAnalytics();
        if (ReferenceEquals(AnalyticsServices.EventLog, _reports)) AnalyticsServices.EventLog = silent;
        if (ReferenceEquals(AnalyticsServices.Progression, _reports)) AnalyticsServices.Progression = silent;
        if (ReferenceEquals(AnalyticsServices.Attribution, _reports)) AnalyticsServices.Attribution = silent;
        if (ReferenceEquals(AnalyticsServices.CrashReporter, _crashes)) AnalyticsServices.CrashReporter = silent;
    }

    private static string AppVersion()
    {
        var asm = typeof(HostSession).Assembly;
        string? v = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(v)) return asm.GetName().Version?.ToString(2) ?? "1.0";
        int plus = v.IndexOf('+');
        return plus >= 0 ? v[..plus] : v;
    }
}
