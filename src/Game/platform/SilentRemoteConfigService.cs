namespace Frostling.Game.Platform;

/// <summary>
/// A remote configuration service that is not there: what the game talks to when the host connects
/// none. Its dependency check never answers, so the boot sequence never fetches; every key reads as
/// 0, false or "".
/// </summary>
public sealed class SilentRemoteConfigService : IRemoteConfigService
{
    private static readonly Task<RemoteDependencyStatus> s_never = new TaskCompletionSource<RemoteDependencyStatus>().Task;

    public Task<RemoteDependencyStatus> CheckAndFixDependenciesAsync() => s_never;

    public Task FetchAsync(TimeSpan cacheExpiration) => s_never;

    public Task<bool> ActivateAsync() => Task.FromResult(false);

    public Task SetDefaultsAsync(IReadOnlyDictionary<string, object> defaults) => Task.CompletedTask;

    public long GetLong(string key) => 0;

    public bool GetBoolean(string key) => false;

    public string GetString(string key) => "";

    public IReadOnlyList<string> GetKeys() => [];

    public IReadOnlyList<string> GetKeysByPrefix(string prefix) => [];

    public RemoteFetchInfo Info => new(RemoteFetchStatus.Pending, RemoteFetchFailureReason.None, default, default);
}
