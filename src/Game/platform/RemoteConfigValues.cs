namespace Frostling.Game.Platform;

/// <summary>What the remote configuration service's dependency check found.</summary>
public enum RemoteDependencyStatus
{
    Available,
    Missing,
    Disabled,
    Invalid,
    PermissionDenied,
    Updating,
    UpdateRequired,
    Other,
}

/// <summary>How the latest fetch ended, or that it is still running.</summary>
public enum RemoteFetchStatus
{
    Success,
    Failure,
    Pending,
}

/// <summary>Why the latest fetch failed; <see cref="None"/> when it did not.</summary>
public enum RemoteFetchFailureReason
{
    None,

    /// <summary>Too many fetches: the service takes no new one before <see cref="RemoteFetchInfo.ThrottledEndTime"/>.</summary>
    Throttled,

    /// <summary>The values could not be had (no connection, a broken answer).</summary>
    Error,

    Other,
}

/// <summary>
/// The outcome of the latest fetch: its status, why it failed, until when the service throttles
/// fetches, and when the values last fetched were fetched (UTC).
/// </summary>
public readonly record struct RemoteFetchInfo(
    RemoteFetchStatus LastFetchStatus,
    RemoteFetchFailureReason LastFetchFailureReason,
    DateTime ThrottledEndTime,
    DateTime FetchTime);

/// <summary>How the game reads a remote key.</summary>
public enum RemoteValueKind
{
    /// <summary>A 64-bit whole number (the game keeps its low 32 bits).</summary>
    WholeNumber,

    Boolean,

    Text,
}
