namespace Frostling.Game.Platform;

/// <summary>
/// The remote configuration service, as far as the game uses it: the check of its dependencies, a
/// fetch of the values held for the game, their activation, typed reads of the active values, the
/// in-app defaults, the key lists and the outcome of the last fetch.
/// </summary>
/// <remarks>
/// Operations may be called from any thread (the first fetch is started from the dependency check's
/// answer, which arrives on a worker thread). The tasks may end on any thread: whoever waits for one
/// hands what follows to the main loop (<see cref="MainLoopQueue"/>). The reads are made on the main
/// thread. A key the service does not hold reads as its in-app default, else as 0, false or "".
/// </remarks>
public interface IRemoteConfigService
{
    /// <summary>Checks that what the service needs on the device is there, fixing what it can.</summary>
    Task<RemoteDependencyStatus> CheckAndFixDependenciesAsync();

    /// <summary>Fetches the values held for the game, unless a fetch younger than <paramref name="cacheExpiration"/> is cached.</summary>
    Task FetchAsync(TimeSpan cacheExpiration);

    /// <summary>Makes the last fetched values the active ones; true when that changed them.</summary>
    Task<bool> ActivateAsync();

    /// <summary>Installs the in-app defaults: the values read for keys the active values do not hold.</summary>
    Task SetDefaultsAsync(IReadOnlyDictionary<string, object> defaults);

    /// <summary>The active value of <paramref name="key"/> as a whole number.</summary>
    long GetLong(string key);

    /// <summary>The active value of <paramref name="key"/> as a boolean.</summary>
    bool GetBoolean(string key);

    /// <summary>The active value of <paramref name="key"/> as a string.</summary>
    string GetString(string key);

    /// <summary>Every key the service holds (active values and in-app defaults), in ordinal order.</summary>
    IReadOnlyList<string> GetKeys();

    /// <summary>The keys of <see cref="GetKeys"/> that start with <paramref name="prefix"/>.</summary>
    IReadOnlyList<string> GetKeysByPrefix(string prefix);

    /// <summary>The outcome of the latest fetch asked for.</summary>
    RemoteFetchInfo Info { get; }
}
