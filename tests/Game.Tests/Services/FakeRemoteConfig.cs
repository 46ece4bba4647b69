using System.Globalization;
using Frostling.Engine;
using Frostling.Game.Flow;
using Frostling.Game.Platform;

namespace Frostling.Game.Tests.Services;

/// <summary>How a fetch task of the <see cref="FakeRemoteConfig"/> ends.</summary>
public enum FakeTaskEnd
{
    Completed,
    Faulted,
    Canceled,
}

/// <summary>
/// A remote configuration service for tests. It notes every call (with the engine time and the
/// thread it came on), answers the dependency check and each fetch only when the test says so, and
/// hands out the values of <see cref="Held"/> as they were when a fetch succeeded, once activated.
/// It may be called from any thread: the dependency check's answer starts the first fetch from a
/// worker thread.
/// </summary>
public sealed class FakeRemoteConfig : IRemoteConfigService
{
    /// <summary>The time the fake's successful fetches report.</summary>
    public static readonly DateTime FetchedAt = new(2031, 5, 17, 9, 30, 0, DateTimeKind.Utc);

    private readonly object _gate = new();
    private readonly EngineRuntime? _runtime;
    private readonly TaskCompletionSource<RemoteDependencyStatus> _check = new();
    private readonly List<Fetch> _fetches = new();
    private Dictionary<string, object> _fetched = new();
    private Dictionary<string, object> _active = new();
    private Dictionary<string, object> _defaults = new();
    private RemoteFetchInfo _info = new(RemoteFetchStatus.Success, RemoteFetchFailureReason.None, default, default);

    /// <param name="runtime">Whose clock stamps the calls; when null, that of <see cref="GameRuntime.Current"/>.</param>
    public FakeRemoteConfig(EngineRuntime? runtime = null) => _runtime = runtime;

    /// <summary>What the service holds for the game: the next successful fetch takes a copy.</summary>
    public Dictionary<string, object> Held { get; } = new(StringComparer.Ordinal);

    /// <summary>The engine time of each dependency check asked for.</summary>
    public List<double> CheckTimes { get; } = new();

    /// <summary>Activations asked for.</summary>
    public int Activations { get; private set; }

    /// <summary>In-app defaults installed, in order.</summary>
    public List<IReadOnlyDictionary<string, object>> DefaultsSet { get; } = new();

    /// <summary>The fetches asked for, oldest first.</summary>
    public IReadOnlyList<Fetch> Fetches
    {
        get
        {
            lock (_gate) return _fetches.ToList();
        }
    }

    private double Now => Math.Round((_runtime ?? GameRuntime.Current)?.Time.TimeAsDouble ?? 0.0, 3);

    // ------------------------------------------------------------ scripting

    /// <summary>Answers the dependency check from a worker thread of the test's own, and waits for that thread.</summary>
    public void AnswerCheckFromWorker(RemoteDependencyStatus status)
    {
        var worker = new Thread(() => _check.SetResult(status)) { IsBackground = true };
        worker.Start();
        worker.Join();
    }

    /// <summary>The latest fetch succeeds: the values held now become the fetched ones.</summary>
    public void Succeed() => Finish(FakeTaskEnd.Completed, RemoteFetchStatus.Success);

    /// <summary>
    /// Ends fetch <paramref name="index"/> (the latest when -1) as told: the service's account of the
    /// latest fetch becomes <paramref name="status"/> and <paramref name="reason"/>, then its task ends.
    /// A success takes a copy of <see cref="Held"/>.
    /// </summary>
    public void Finish(FakeTaskEnd end, RemoteFetchStatus status, RemoteFetchFailureReason reason = RemoteFetchFailureReason.None, DateTime throttledUntil = default, int index = -1)
    {
        Fetch fetch;
        lock (_gate)
        {
            fetch = _fetches[index < 0 ? _fetches.Count - 1 : index];
            if (status == RemoteFetchStatus.Success) _fetched = new Dictionary<string, object>(Held, StringComparer.Ordinal);
            _info = new RemoteFetchInfo(status, reason, throttledUntil, status == RemoteFetchStatus.Success ? FetchedAt : _info.FetchTime);
        }
        switch (end)
        {
            case FakeTaskEnd.Completed:
                fetch.Task.SetResult();
                break;
            case FakeTaskEnd.Faulted:
                fetch.Task.SetException(new InvalidOperationException("the service said no"));
                break;
            default:
                fetch.Task.SetCanceled();
                break;
        }
    }

    // ------------------------------------------------------------ the service

    public Task<RemoteDependencyStatus> CheckAndFixDependenciesAsync()
    {
        lock (_gate) CheckTimes.Add(Now);
        return _check.Task;
    }

    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        var fetch = new Fetch(Now, Environment.CurrentManagedThreadId, Thread.CurrentThread.IsThreadPoolThread, cacheExpiration);
        lock (_gate)
        {
            _fetches.Add(fetch);
            _info = _info with { LastFetchStatus = RemoteFetchStatus.Pending };
        }
        return fetch.Task.Task;
    }

    public Task<bool> ActivateAsync()
    {
        lock (_gate)
        {
            Activations++;
            bool changed = !ReferenceEquals(_active, _fetched);
            _active = _fetched;
            return Task.FromResult(changed);
        }
    }

    public Task SetDefaultsAsync(IReadOnlyDictionary<string, object> defaults)
    {
        lock (_gate)
        {
            DefaultsSet.Add(defaults);
            _defaults = new Dictionary<string, object>(defaults, StringComparer.Ordinal);
        }
        return Task.CompletedTask;
    }

    public long GetLong(string key) => Value(key) switch
    {
        null => 0,
        bool b => b ? 1 : 0,
        string s => long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out long n) ? n : 0,
        var v => Convert.ToInt64(v, CultureInfo.InvariantCulture),
    };

    public bool GetBoolean(string key) => Value(key) switch
    {
        null => false,
        bool b => b,
        string s => string.Equals(s, "true", StringComparison.OrdinalIgnoreCase),
        var v => Convert.ToInt64(v, CultureInfo.InvariantCulture) != 0,
    };

    public string GetString(string key) => Value(key) switch
    {
        null => "",
        bool b => b ? "true" : "false",
        var v => Convert.ToString(v, CultureInfo.InvariantCulture) ?? "",
    };

    public IReadOnlyList<string> GetKeys()
    {
        lock (_gate) return _active.Keys.Union(_defaults.Keys).Order(StringComparer.Ordinal).ToList();
    }

    public IReadOnlyList<string> GetKeysByPrefix(string prefix) => GetKeys().Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    public RemoteFetchInfo Info
    {
        get
        {
            lock (_gate) return _info;
        }
    }

    private object? Value(string key)
    {
        lock (_gate) return _active.TryGetValue(key, out var v) ? v : _defaults.GetValueOrDefault(key);
    }

    /// <summary>One fetch asked for: when, on which thread (a worker of the task pool or not), with which cache lifetime; the test ends its task.</summary>
    public sealed class Fetch(double time, int thread, bool poolThread, TimeSpan cacheExpiration)
    {
        public double Time { get; } = time;

        public int Thread { get; } = thread;

        public bool PoolThread { get; } = poolThread;

        public TimeSpan CacheExpiration { get; } = cacheExpiration;

        public TaskCompletionSource Task { get; } = new();
    }
}
