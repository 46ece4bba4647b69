namespace Frostling.Game.Platform;

/// <summary>
/// The secondary ad network's SDK, as far as the game uses it: its start, ad objects for interstitial
/// and rewarded ad units, and its ad inspector.
/// </summary>
/// <remarks>
/// The start's callback and the ad objects' events may come on any thread: whoever listens hands them
/// to the main loop before acting on them (<see cref="MainLoopQueue"/>). Operations are called on the
/// main thread.
/// </remarks>
public interface ISecondaryAdNetwork
{
    /// <summary>Starts the SDK; <paramref name="initialized"/> runs once it has started.</summary>
    void Initialize(Action initialized);

    /// <summary>A new interstitial ad object for the unit, not yet loading.</summary>
    ISecondaryInterstitialAd CreateInterstitialAd(string adUnitId);

    /// <summary>A new rewarded ad object for the unit, not yet loading.</summary>
    ISecondaryRewardedAd CreateRewardedAd(string adUnitId);

    /// <summary>Opens the SDK's screen for checking the ad set-up; <paramref name="closed"/> runs when it closes.</summary>
    void OpenAdInspector(Action closed);
}

/// <summary>One full-screen ad of the secondary network, for one ad unit: loaded once, shown once.</summary>
public interface ISecondaryFullScreenAd
{
    string AdUnitId { get; }

    event Action? Loaded;
    event Action<AdError>? FailedToLoad;

    /// <summary>The ad is opening over the game.</summary>
    event Action? Opening;

    /// <summary>The ad could not be shown; the error when the network gives one.</summary>
    event Action<AdError?>? FailedToShow;

    event Action? Closed;

    /// <summary>The impression earned money.</summary>
    event Action<AdValue>? Paid;

    /// <summary>Loads the ad with an empty request.</summary>
    void Load();

    bool IsLoaded();

    void Show();

    /// <summary>Releases the ad; it raises no event afterwards.</summary>
    void Destroy();

    /// <summary>The ad source name of the adapter that served the loaded ad; null before a load.</summary>
    string? LoadedAdSourceName { get; }
}

public interface ISecondaryInterstitialAd : ISecondaryFullScreenAd
{
    event Action? ImpressionRecorded;
}

public interface ISecondaryRewardedAd : ISecondaryFullScreenAd
{
    /// <summary>The player watched enough to earn the reward.</summary>
    event Action<AdReward>? UserEarnedReward;
}
