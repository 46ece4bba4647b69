using System.Collections.Concurrent;
using System.Globalization;
using Frostling.Game.Platform;

namespace Frostling.Desktop;

/// <summary>
/// The remote configuration service of the desktop: nothing leaves the machine. A fetch reads
/// <c>remote-config.json</c> (<see cref="RemoteConfigFile"/>) from the data folder when the player
/// has put one there, else the shipped defaults in the assets folder, on a worker thread of the task
/// pool; its task ends there, and the game hands what follows to its main loop.
/// </summary>
/// <remarks>
/// A file that does not read is a failed fetch (reason: error) whose task fails with the file's
/// message; the values fetched and active before stay as they were. The service never throttles, and
/// its dependencies are always there. The latest fetch asked for is the one <see cref="Info"/> tells
/// of: it reads pending until that fetch has ended.
///
/// Values are swapped whole (each set is built once and never changed afterwards), so the worker
/// and the main thread share them without a lock.
///
/// A stepped service (for runs that must go the same way every time) holds the dependency check and
/// the fetches back until <see cref="ReleaseHeld"/> lets them run, on workers of the task pool, while
/// the host waits between two frames; a free-running one runs them at once.
/// </remarks>
public sealed class DesktopRemoteConfig : IRemoteConfigService
{
    private static readonly IReadOnlyDictionary<string, object> s_none = new Dictionary<string, object>(StringComparer.Ordinal);

    private readonly string _dataFolder;
    private readonly string _assetsFolder;
    private readonly Func<DateTime> _clock;

    private IReadOnlyDictionary<string, object> _fetched = s_none;
    private IReadOnlyDictionary<string, object> _active = s_none;
    private IReadOnlyDictionary<string, object> _defaults = s_none;
    // A boxed RemoteFetchInfo: the four fields change together, so the box is swapped whole.
    private volatile object _info = new RemoteFetchInfo(RemoteFetchStatus.Pending, RemoteFetchFailureReason.None, default, default);
    private int _latestFetch;
    private readonly ConcurrentQueue<Action> _held = new();
    private volatile bool _stepped;

    /// <param name="dataFolder">The player's data folder, looked into first.</param>
    /// <param name="assetsFolder">The game's assets folder, with the shipped defaults.</param>
    /// <param name="clock">The time a successful fetch is stamped with (UTC).</param>
    /// <param name="stepped">Hold the check and the fetches back until <see cref="ReleaseHeld"/>.</param>
    public DesktopRemoteConfig(string dataFolder, string assetsFolder, Func<DateTime> clock, bool stepped = false)
    {
        _dataFolder = dataFolder;
        _assetsFolder = assetsFolder;
        _clock = clock;
        _stepped = stepped;
    }

    /// <summary>Requests held back, not yet let out.</summary>
    public int HeldCount => _held.Count;

    /// <summary>Lets every request held back run, each on a worker of the task pool.</summary>
    public void ReleaseHeld()
    {
        while (_held.TryDequeue(out var work)) Task.Run(work);
    }

    /// <summary>From now on requests run at once; those held back are let out.</summary>
    public void StopStepping()
    {
        _stepped = false;
        ReleaseHeld();
    }

    /// <summary><paramref name="work"/> on a worker of the task pool: at once, or once let out when stepped.</summary>
    private Task<T> Run<T>(Func<T> work)
    {
        if (!_stepped) return Task.Run(work);
        var answer = new TaskCompletionSource<T>();
        _held.Enqueue(() =>
        {
            try
            {
                answer.SetResult(work());
            }
            catch (Exception e)
            {
                answer.SetException(e);
            }
        });
        // Stepping may have stopped while this was queued: nothing is left behind.
        if (!_stepped) ReleaseHeld();
        return answer.Task;
    }

    /// <summary>The file a fetch reads now: the player's, when there is one, else the shipped defaults.</summary>
    public string SourceFile
    {
        get
        {
            string mine = Path.Combine(_dataFolder, RemoteConfigFile.FileName);
            return File.Exists(mine) ? mine : Path.Combine(_assetsFolder, RemoteConfigFile.FileName);
        }
    }

    public Task<RemoteDependencyStatus> CheckAndFixDependenciesAsync() => Run(static () => RemoteDependencyStatus.Available);

    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        int serial = Interlocked.Increment(ref _latestFetch);
        _info = Info with { LastFetchStatus = RemoteFetchStatus.Pending, LastFetchFailureReason = RemoteFetchFailureReason.None };
        return Run(() => Fetch(serial));
    }

    private bool Fetch(int serial)
    {
        string path = SourceFile;
        try
        {
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new RemoteConfigFileException($"{path}: cannot be read ({e.Message.TrimEnd('.')})");
            }
            var values = RemoteConfigFile.Parse(path, bytes);
            Volatile.Write(ref _fetched, values);
            Settle(serial, RemoteFetchStatus.Success, RemoteFetchFailureReason.None, _clock());
            return true;
        }
        catch (RemoteConfigFileException)
        {
            Settle(serial, RemoteFetchStatus.Failure, RemoteFetchFailureReason.Error, null);
            throw;
        }
    }

    /// <summary>The account of the latest fetch, when <paramref name="serial"/> is still the latest one asked for.</summary>
    private void Settle(int serial, RemoteFetchStatus status, RemoteFetchFailureReason reason, DateTime? fetchTime)
    {
        if (Volatile.Read(ref _latestFetch) != serial) return;
        _info = new RemoteFetchInfo(status, reason, default, fetchTime ?? Info.FetchTime);
    }

    public Task<bool> ActivateAsync()
    {
        var fetched = Volatile.Read(ref _fetched);
        bool changed = !ReferenceEquals(fetched, Volatile.Read(ref _active));
        Volatile.Write(ref _active, fetched);
        return Task.FromResult(changed);
    }

    public Task SetDefaultsAsync(IReadOnlyDictionary<string, object> defaults)
    {
        ArgumentNullException.ThrowIfNull(defaults);
        Volatile.Write(ref _defaults, new Dictionary<string, object>(defaults, StringComparer.Ordinal));
        return Task.CompletedTask;
    }

    public long GetLong(string key) => Value(key) switch
    {
        long n => n,
        int n => n,
        double d => double.IsNaN(d) ? 0 : (long)Math.Clamp(Math.Truncate(d), long.MinValue, long.MaxValue),
        bool b => b ? 1 : 0,
        string s when long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out long n) => n,
        string s when double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && double.IsFinite(d) => (long)Math.Clamp(Math.Truncate(d), long.MinValue, long.MaxValue),
        _ => 0,
    };

    public bool GetBoolean(string key) => Value(key) switch
    {
        bool b => b,
        long n => n != 0,
        int n => n != 0,
        double d => d != 0,
        string s => s.Equals("true", StringComparison.OrdinalIgnoreCase) || s == "1",
        _ => false,
    };

    public string GetString(string key) => Value(key) switch
    {
        null => "",
        string s => s,
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        var v => v.ToString() ?? "",
    };

    public IReadOnlyList<string> GetKeys()
        => Volatile.Read(ref _active).Keys.Union(Volatile.Read(ref _defaults).Keys, StringComparer.Ordinal).Order(StringComparer.Ordinal).ToList();

    public IReadOnlyList<string> GetKeysByPrefix(string prefix)
        => GetKeys().Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    public RemoteFetchInfo Info => (RemoteFetchInfo)_info;

    private object? Value(string key)
        => Volatile.Read(ref _active).TryGetValue(key, out var v) ? v : Volatile.Read(ref _defaults).GetValueOrDefault(key);
}
