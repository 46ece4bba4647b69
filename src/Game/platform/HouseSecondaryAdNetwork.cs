using Frostling.Engine;

namespace Frostling.Game.Platform;

/// <summary>
/// The desktop's secondary ad network: a local "house ad" network like <see cref="HouseMediationSdk"/>,
/// with the secondary network's way of working: one ad object per load, which loads once and shows
/// once. Its paid events carry the value in micros of US dollars ("USD"), from the settings' eCPM
/// table, and a loaded ad names its adapter's source (the settings' "adSourceName"). Events are
/// raised on the main thread when they happen. The ad inspector has nothing to inspect: it writes
/// one debug line and counts as closed at once.
/// </summary>
public sealed class HouseSecondaryAdNetwork : ISecondaryAdNetwork
{
    /// <summary>Seconds of game time the SDK takes to start.</summary>
    public const float StartSeconds = 0.3f;

    public const string Currency = "USD";

    /// <summary>What every rewarded ad of the house network gives.</summary>
    public static readonly AdReward Reward = new("Reward", 1);

    private readonly HouseAdNetwork _network;
    private readonly List<Action> _waiting = new();
    private bool _starting;

    /// <param name="runtime">The engine the network runs in (its clock, log and screen).</param>
    /// <param name="settings">The secondary network's part of the ad settings file.</param>
    /// <param name="mode">The <c>--ads</c> choice.</param>
    /// <param name="seed">Seeds the network's own random draws.</param>
    public HouseSecondaryAdNetwork(EngineRuntime runtime, HouseAdNetworkSettings settings, HouseAdMode mode = HouseAdMode.Settings, int seed = 1)
        => _network = new HouseAdNetwork(runtime, settings, mode, unchecked(seed * 7919 + 202), "secondary");

    public string AdSourceName => _network.Name;

    public HouseAdMode Mode => _network.Mode;

    public bool Started { get; private set; }

    /// <summary>How often the ad inspector was opened.</summary>
    public int InspectorOpened { get; private set; }

    public void Initialize(Action initialized)
    {
        ArgumentNullException.ThrowIfNull(initialized);
        if (Started)
        {
            _network.Stage.After(0f, initialized);
            return;
        }
        _waiting.Add(initialized);
        if (_starting) return;
        _starting = true;
        _network.Log($"{AdSourceName} starting");
        _network.Stage.After(StartSeconds, () =>
        {
            _starting = false;
            Started = true;
            // Once a process, like the start itself: the line and what the start's listeners set up.
            _network.Runtime.NoteOneOffWork("the secondary ad network's start");
            _network.Log($"{AdSourceName} started");
            var callbacks = _waiting.ToArray();
            _waiting.Clear();
            foreach (var callback in callbacks) callback();
        });
    }

    public ISecondaryInterstitialAd CreateInterstitialAd(string adUnitId) => new Ad(this, HouseAdFormat.Interstitial, adUnitId);

    public ISecondaryRewardedAd CreateRewardedAd(string adUnitId) => new Ad(this, HouseAdFormat.Rewarded, adUnitId);

    public void OpenAdInspector(Action closed)
    {
        ArgumentNullException.ThrowIfNull(closed);
        InspectorOpened++;
        _network.Log("ad inspector: the house network has nothing to inspect");
        closed();
    }

    /// <summary>The value of one impression of <paramref name="format"/>: its eCPM in micros per impression.</summary>
    internal AdValue ValueOf(HouseAdFormat format) => new((long)Math.Round(_network.Revenue(format) * 1_000_000.0), Currency);

    /// <summary>One ad object of the house network, for one ad unit.</summary>
    private sealed class Ad : ISecondaryInterstitialAd, ISecondaryRewardedAd
    {
        private readonly HouseSecondaryAdNetwork _owner;
        private readonly HouseAdFormat _format;
        private HouseAdStage.Timer? _loading;
        private HouseCreative? _creative;
        private bool _loadAsked, _shown, _destroyed;
        private HouseFullScreenAd? _onScreen;

        public Ad(HouseSecondaryAdNetwork owner, HouseAdFormat format, string adUnitId)
        {
            _owner = owner;
            _format = format;
            AdUnitId = adUnitId;
        }

        public string AdUnitId { get; }

        public string? LoadedAdSourceName { get; private set; }

        public event Action? Loaded;
        public event Action<AdError>? FailedToLoad;
        public event Action? Opening;
        public event Action<AdError?>? FailedToShow;
        public event Action? Closed;
        public event Action<AdValue>? Paid;
        public event Action? ImpressionRecorded;
        public event Action<AdReward>? UserEarnedReward;

        private HouseAdNetwork Network => _owner._network;

        private string What => $"{HouseAdNetwork.Describe(_format)} {AdUnitId}";

        public void Load()
        {
            // An ad object loads once.
            if (_destroyed || _loadAsked) return;
            _loadAsked = true;
            if (!_owner.Started)
            {
                _loading = Network.Stage.After(0f, () =>
                {
                    if (!_destroyed) FailedToLoad?.Invoke(HouseAdNetwork.NotStarted);
                });
                return;
            }
            _loading = Network.Load(_format, AdUnitId,
                creative =>
                {
                    _loading = null;
                    if (_destroyed) return;
                    _creative = creative;
                    LoadedAdSourceName = _owner.AdSourceName;
                    Loaded?.Invoke();
                },
                error =>
                {
                    _loading = null;
                    if (!_destroyed) FailedToLoad?.Invoke(error);
                });
        }

        public bool IsLoaded() => !_destroyed && _creative is not null && !_shown;

        public void Show()
        {
            if (!IsLoaded())
            {
                Network.Log($"{What}: show asked with no ad loaded");
                Network.Stage.After(0f, () =>
                {
                    if (!_destroyed) FailedToShow?.Invoke(HouseAdNetwork.NotReady);
                });
                return;
            }
            _shown = true;
            if (Network.DisplayFails(_format))
            {
                Network.Log($"{What}: the ad failed to display");
                Network.Stage.After(0f, () =>
                {
                    if (!_destroyed) FailedToShow?.Invoke(HouseAdNetwork.DisplayFailed);
                });
                return;
            }
            var kind = _format == HouseAdFormat.Rewarded ? HouseFullScreenAd.Kind.Rewarded : HouseFullScreenAd.Kind.Interstitial;
            var request = new HouseFullScreenAd.Request(kind, _creative!, Network.Countdown(_format),
                Clicked: () => Network.Log($"{What}: clicked"),
                Rewarded: kind == HouseFullScreenAd.Kind.Rewarded ? () =>
                {
                    if (!_destroyed) UserEarnedReward?.Invoke(Reward);
                } : null,
                Closed: () =>
                {
                    _onScreen = null;
                    Network.Log($"{What}: closed");
                    if (!_destroyed) Closed?.Invoke();
                });
            if (!Network.Stage.TryShow(request, out _onScreen))
            {
                _shown = false;
                Network.Log($"{What}: another full-screen ad is on screen");
                Network.Stage.After(0f, () =>
                {
                    if (!_destroyed) FailedToShow?.Invoke(HouseAdNetwork.Busy);
                });
                return;
            }
            var value = _owner.ValueOf(_format);
            Network.Log($"{What}: shown ({_creative!.Name}), {value.ValueMicros} micros {value.CurrencyCode}");
            Opening?.Invoke();
            if (_format == HouseAdFormat.Interstitial) ImpressionRecorded?.Invoke();
            Paid?.Invoke(value);
        }

        public void Destroy()
        {
            if (_destroyed) return;
            _destroyed = true;
            _loading?.Cancel();
            _loading = null;
            // An ad released while on screen goes away without a word.
            if (_onScreen.IsLive() && !_onScreen.IsClosed) _onScreen.Close();
        }
    }
}
