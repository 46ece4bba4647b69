using System.Net.NetworkInformation;
using System.Reflection;
using Frostling.Engine;

namespace Frostling.Desktop;

/// <summary>
/// What every run of the host sets up, with or without a window: the seeded runtime, the log on the
/// console and in the data folder, the preference store there (in memory when the folder cannot be
/// written), the device facts, the build list, and the first scene.
/// </summary>
public sealed class HostSession : IDisposable
{
    private const float NetworkCheckSeconds = 5f;
    private Timer? _networkTimer;
    private volatile int _networkUp;

    private HostSession(EngineRuntime runtime, HostLog log, string dataDirectory)
    {
        Runtime = runtime;
        Log = log;
        DataDirectory = dataDirectory;
    }

    public EngineRuntime Runtime { get; }

    public HostLog Log { get; }

    public string DataDirectory { get; }

    /// <summary>The house-ad networks serving the game's ads, or null when the assets have no ad settings.</summary>
    public (Game.Platform.HouseMediationSdk Mediation, Game.Platform.HouseSecondaryAdNetwork Secondary)? Ads { get; private set; }

    /// <summary>Sets everything up and loads the first scene; throws <see cref="StartupException"/> with a message for the player.</summary>
    public static HostSession Start(Options options, TextWriter console, ContentLoader content, int screenWidth, int screenHeight, Action<EngineRuntime>? beforeFirstScene = null)
    {
        var runtime = new EngineRuntime(options.Seed);
        // The game's static entry points work in this runtime.
        Game.Flow.GameRuntime.Current = runtime;
        var log = new HostLog(console);
        log.Attach(runtime.Log);
        string dataDirectory = DataFolder.Resolve(options.DataDir);
        var session = new HostSession(runtime, log, dataDirectory);
        try
        {
            string? why = log.OpenFile(dataDirectory);
            if (why is null)
            {
                runtime.Preferences = PreferenceStore.Open(dataDirectory, runtime.Log, () => DateTime.UtcNow);
            }
            else
            {
                runtime.Log.Warning($"The data folder {dataDirectory} cannot be written ({why}); progress is kept in memory for this run and the log goes to the console only.");
            }

            var device = runtime.Device;
            device.ScreenWidth = screenWidth;
            device.ScreenHeight = screenHeight;
            device.AppVersion = AppVersion();
            long memory = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
            if (memory > 0) device.SystemMemoryMB = (int)Math.Min(int.MaxValue, memory / (1024 * 1024));
            session._networkUp = IsNetworkUp() ? 1 : 0;
            session.UpdateNetwork();

            // Scene files name the built-in meshes, materials, sprites and clips.
            Engine.Library.BuiltinAssets.Register(runtime.Assets);
            beforeFirstScene?.Invoke(runtime);

            string assets = GameContent.FindAssets(options.AssetsDir);
            // The ad settings are checked before any scene: the boot managers read them as they wake.
            session.Ads = HostAds.Install(runtime, assets, options);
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

    public void Dispose()
    {
        _networkTimer?.Dispose();
        if (Ads is { } ads) HostAds.Uninstall(ads.Mediation, ads.Secondary);
        Log.Dispose();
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
