namespace Frostling.Game.Platform;

/// <summary>
/// A secondary network that never starts and has no ad: what the game talks to when the host
/// connects no ad network. Its start never completes, its ads never load, its inspector closes at once.
/// </summary>
public sealed class SilentSecondaryAdNetwork : ISecondaryAdNetwork
{
    public void Initialize(Action initialized) { }

    public ISecondaryInterstitialAd CreateInterstitialAd(string adUnitId) => new NoAd(adUnitId);

    public ISecondaryRewardedAd CreateRewardedAd(string adUnitId) => new NoAd(adUnitId);

    public void OpenAdInspector(Action closed)
    {
        ArgumentNullException.ThrowIfNull(closed);
        closed();
    }

    private sealed class NoAd(string adUnitId) : ISecondaryInterstitialAd, ISecondaryRewardedAd
    {
        public string AdUnitId { get; } = adUnitId;

#pragma warning disable CS0067 // the events are part of the interface; this ad has nothing to raise
        public event Action? Loaded;
        public event Action<AdError>? FailedToLoad;
        public event Action? Opening;
        public event Action<AdError?>? FailedToShow;
        public event Action? Closed;
        public event Action<AdValue>? Paid;
        public event Action? ImpressionRecorded;
        public event Action<AdReward>? UserEarnedReward;
#pragma warning restore CS0067

        public string? LoadedAdSourceName => null;

        public void Load() { }

        public bool IsLoaded() => false;

        public void Show() { }

        public void Destroy() { }
    }
}
