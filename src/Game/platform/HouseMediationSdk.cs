using Frostling.Engine;

namespace Frostling.Game.Platform;

/// <summary>
/// The desktop's mediation SDK: a local "house ad" network that never goes online. Loads are
/// simulated on the engine clock with the latency, fill and failures of the ad settings file (or
/// of <c>--ads</c>); an ad that fills is a card for an item of the game's store, drawn by the game
/// (<see cref="HouseFullScreenAd"/>, <see cref="HouseAdView"/>). Every impression pays the revenue of
/// the settings' eCPM table, in US dollars. Events are raised on the main thread, when they happen:
/// a load's answer when its latency has passed, "displayed" and "revenue paid" when an ad goes up,
/// "clicked" at each tap on it, the reward when a rewarded ad's countdown completes, "hidden" when
/// the player closes it.
/// </summary>
public sealed class HouseMediationSdk : IAdMediationSdk
{
    /// <summary>Seconds of game time the SDK takes to start.</summary>
    public const float StartSeconds = 0.5f;

    /// <summary>What every rewarded ad of the house network gives.</summary>
    public static readonly AdReward Reward = new("Reward", 1);

    private readonly HouseAdNetwork _network;
    private readonly Dictionary<string, Slot> _interstitials = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Slot> _rewarded = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Slot> _appOpen = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ViewSlot> _banners = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ViewSlot> _mrecs = new(StringComparer.Ordinal);
    // An ad's details are the same for every ad of a unit (a full-screen show with a placement has its own).
    private readonly Dictionary<(HouseAdFormat, string), AdInfo> _infos = new();
    private string? _sdkKey;
    private bool _starting;

    /// <param name="runtime">The engine the network runs in (its clock, log and screen).</param>
    /// <param name="settings">The mediation network's part of the ad settings file.</param>
    /// <param name="mode">The <c>--ads</c> choice.</param>
    /// <param name="seed">Seeds the network's own random draws.</param>
    public HouseMediationSdk(EngineRuntime runtime, HouseAdNetworkSettings settings, HouseAdMode mode = HouseAdMode.Settings, int seed = 1)
        => _network = new HouseAdNetwork(runtime, settings, mode, unchecked(seed * 7919 + 101), "mediation");

    public string NetworkName => _network.Name;

    public HouseAdMode Mode => _network.Mode;

    /// <summary>The SDK has reported it started.</summary>
    public bool Started { get; private set; }

    public string? UserId { get; private set; }

    /// <summary>The full-screen ad of this network on screen, if any.</summary>
    internal HouseFullScreenAd? Showing { get; private set; }

    public event Action? SdkInitialized;
    public event Action<string, AdInfo>? InterstitialLoaded;
    public event Action<string, AdError>? InterstitialLoadFailed;
    public event Action<string, AdInfo>? InterstitialDisplayed;
    public event Action<string, AdInfo>? InterstitialClicked;
    public event Action<string, AdInfo>? InterstitialHidden;
    public event Action<string, AdError, AdInfo>? InterstitialDisplayFailed;
    public event Action<string, AdInfo>? InterstitialRevenuePaid;
    public event Action<string, AdInfo>? RewardedAdLoaded;
    public event Action<string, AdError>? RewardedAdLoadFailed;
    public event Action<string, AdInfo>? RewardedAdDisplayed;
    public event Action<string, AdInfo>? RewardedAdClicked;
    public event Action<string, AdInfo>? RewardedAdRevenuePaid;
    public event Action<string, AdInfo>? RewardedAdHidden;
    public event Action<string, AdError, AdInfo>? RewardedAdDisplayFailed;
    public event Action<string, AdReward, AdInfo>? RewardedAdReceivedReward;
    public event Action<string, AdInfo>? BannerAdRevenuePaid;
    public event Action<string, AdInfo>? BannerAdClicked;
    public event Action<string, AdError>? BannerAdLoadFailed;
    public event Action<string, AdInfo>? MRecAdLoaded;
    public event Action<string, AdError>? MRecAdLoadFailed;
    public event Action<string, AdInfo>? MRecAdClicked;
    public event Action<string, AdInfo>? MRecAdRevenuePaid;
    public event Action<string, AdInfo>? AppOpenAdHidden;
    public event Action<string, AdInfo>? AppOpenAdRevenuePaid;
    public event Action<string, AdInfo>? AppOpenAdClicked;

    // ------------------------------------------------------------ start

    public void SetSdkKey(string sdkKey) => _sdkKey = sdkKey;

    public void SetUserId(string userId) => UserId = userId;

    public void InitializeSdk()
    {
        if (Started || _starting) return;
        if (!AdBuildSettings.IsSdkKey(_sdkKey))
        {
            _network.Runtime.Log.Warning($"house ads (mediation): the SDK key {(_sdkKey is null ? "was not set" : $"\"{_sdkKey}\" is not valid")}; the SDK does not start");
            return;
        }
        _starting = true;
        _network.Log($"{NetworkName} starting");
        _network.Stage.After(StartSeconds, () =>
        {
            _starting = false;
            Started = true;
            // Once a process, like the start itself: the line and what the start's listeners set up.
            _network.Runtime.NoteOneOffWork("the mediation SDK's start");
            _network.Log($"{NetworkName} started");
            SdkInitialized?.Invoke();
        });
    }

    // ------------------------------------------------------------ interstitial

    public void LoadInterstitial(string adUnitId)
        => Load(HouseAdFormat.Interstitial, _interstitials, adUnitId, (u, i) => InterstitialLoaded?.Invoke(u, i), (u, e) => InterstitialLoadFailed?.Invoke(u, e));

    public bool IsInterstitialReady(string adUnitId) => IsReady(_interstitials, adUnitId);

    public void ShowInterstitial(string adUnitId, string? placement = null)
        => ShowFullScreen(HouseAdFormat.Interstitial, _interstitials, adUnitId, placement, new Raise
        {
            Displayed = (u, i) => InterstitialDisplayed?.Invoke(u, i),
            DisplayFailed = (u, e, i) => InterstitialDisplayFailed?.Invoke(u, e, i),
            Paid = (u, i) => InterstitialRevenuePaid?.Invoke(u, i),
            Clicked = (u, i) => InterstitialClicked?.Invoke(u, i),
            Hidden = (u, i) => InterstitialHidden?.Invoke(u, i),
        });

    // ------------------------------------------------------------ rewarded

    public void LoadRewardedAd(string adUnitId)
        => Load(HouseAdFormat.Rewarded, _rewarded, adUnitId, (u, i) => RewardedAdLoaded?.Invoke(u, i), (u, e) => RewardedAdLoadFailed?.Invoke(u, e));

    public bool IsRewardedAdReady(string adUnitId) => IsReady(_rewarded, adUnitId);

    public void ShowRewardedAd(string adUnitId, string? placement = null)
        => ShowFullScreen(HouseAdFormat.Rewarded, _rewarded, adUnitId, placement, new Raise
        {
            Displayed = (u, i) => RewardedAdDisplayed?.Invoke(u, i),
            DisplayFailed = (u, e, i) => RewardedAdDisplayFailed?.Invoke(u, e, i),
            Paid = (u, i) => RewardedAdRevenuePaid?.Invoke(u, i),
            Clicked = (u, i) => RewardedAdClicked?.Invoke(u, i),
            Hidden = (u, i) => RewardedAdHidden?.Invoke(u, i),
            Rewarded = (u, i) => RewardedAdReceivedReward?.Invoke(u, Reward, i),
        });

    // ------------------------------------------------------------ app-open

    public void LoadAppOpenAd(string adUnitId)
        => Load(HouseAdFormat.AppOpen, _appOpen, adUnitId, static (_, _) => { }, static (_, _) => { });

    public bool IsAppOpenAdReady(string adUnitId) => IsReady(_appOpen, adUnitId);

    public void ShowAppOpenAd(string adUnitId, string? placement = null)
        => ShowFullScreen(HouseAdFormat.AppOpen, _appOpen, adUnitId, placement, new Raise
        {
            Paid = (u, i) => AppOpenAdRevenuePaid?.Invoke(u, i),
            Clicked = (u, i) => AppOpenAdClicked?.Invoke(u, i),
            Hidden = (u, i) => AppOpenAdHidden?.Invoke(u, i),
        });

    // ------------------------------------------------------------ banner

    public void CreateBanner(string adUnitId, AdViewPosition position)
        => CreateView(HouseAdFormat.Banner, _banners, adUnitId, autoRefresh: true,
            (u, i) => BannerAdClicked?.Invoke(u, i), (u, i) => BannerAdRevenuePaid?.Invoke(u, i), static (_, _) => { }, (u, e) => BannerAdLoadFailed?.Invoke(u, e));

    public void SetBannerBackgroundColor(string adUnitId, Color color)
    {
        if (_banners.TryGetValue(adUnitId, out var slot)) slot.View.SetBackground(color);
    }

    public void ShowBanner(string adUnitId) => SetWanted(_banners, adUnitId, true);

    public void HideBanner(string adUnitId) => SetWanted(_banners, adUnitId, false);

    public void DestroyBanner(string adUnitId) => DestroyView(_banners, adUnitId);

    // ------------------------------------------------------------ MREC

    public void CreateMRec(string adUnitId, AdViewPosition position)
        => CreateView(HouseAdFormat.MRec, _mrecs, adUnitId, autoRefresh: false,
            (u, i) => MRecAdClicked?.Invoke(u, i), (u, i) => MRecAdRevenuePaid?.Invoke(u, i), (u, i) => MRecAdLoaded?.Invoke(u, i), (u, e) => MRecAdLoadFailed?.Invoke(u, e));

    public void StartMRecAutoRefresh(string adUnitId)
    {
        if (!_mrecs.TryGetValue(adUnitId, out var slot) || slot.AutoRefresh) return;
        slot.AutoRefresh = true;
        // A view whose first load has been answered waits one refresh interval for its next.
        if (slot.Loading is null && slot.Answered) ScheduleRefresh(slot);
    }

    public void ShowMRec(string adUnitId) => SetWanted(_mrecs, adUnitId, true);

    public void HideMRec(string adUnitId) => SetWanted(_mrecs, adUnitId, false);

    public void DestroyMRec(string adUnitId) => DestroyView(_mrecs, adUnitId);

    /// <summary>The banner or MREC view of an ad unit, if it was created.</summary>
    internal HouseAdView? ViewOf(HouseAdFormat format, string adUnitId)
        => (format == HouseAdFormat.Banner ? _banners : _mrecs).TryGetValue(adUnitId, out var slot) ? slot.View : null;

    // ------------------------------------------------------------ full-screen ads

    private sealed class Slot
    {
        public HouseAdStage.Timer? Loading;
        public HouseCreative? Ready;
    }

    /// <summary>How a show raises the events of its format (an event the format lacks is left empty).</summary>
    private sealed class Raise
    {
        public Action<string, AdInfo>? Displayed;
        public Action<string, AdError, AdInfo>? DisplayFailed;
        public Action<string, AdInfo>? Paid;
        public Action<string, AdInfo>? Clicked;
        public Action<string, AdInfo>? Hidden;
        public Action<string, AdInfo>? Rewarded;
    }

    private static string FormatName(HouseAdFormat format) => format switch
    {
        HouseAdFormat.Interstitial => "INTER",
        HouseAdFormat.Rewarded => "REWARDED",
        HouseAdFormat.Banner => "BANNER",
        HouseAdFormat.MRec => "MREC",
        _ => "APPOPEN",
    };

    private AdInfo Info(HouseAdFormat format, string adUnitId, string? placement = null)
    {
        if (!string.IsNullOrEmpty(placement)) return new(adUnitId, NetworkName, FormatName(format), _network.Revenue(format), placement);
        if (!_infos.TryGetValue((format, adUnitId), out var info))
            _infos[(format, adUnitId)] = info = new(adUnitId, NetworkName, FormatName(format), _network.Revenue(format), "");
        return info;
    }

    private static bool IsReady(Dictionary<string, Slot> slots, string adUnitId) => slots.TryGetValue(adUnitId, out var s) && s.Ready is not null;

    private void Load(HouseAdFormat format, Dictionary<string, Slot> slots, string adUnitId, Action<string, AdInfo> loaded, Action<string, AdError> failed)
    {
        if (!slots.TryGetValue(adUnitId, out var slot))
        {
            slots[adUnitId] = slot = new Slot();
            // The unit's details, made with its slot: the answer then hands out the kept ones.
            Info(format, adUnitId);
        }
        if (slot.Loading is not null) return;
        if (slot.Ready is not null)
        {
            // An ad is held already: the SDK says so again rather than fetching another.
            _network.Stage.After(0f, () => loaded(adUnitId, Info(format, adUnitId)));
            return;
        }
        if (!Started)
        {
            _network.Stage.After(0f, () => failed(adUnitId, HouseAdNetwork.NotStarted));
            return;
        }
        slot.Loading = _network.Load(format, adUnitId,
            creative =>
            {
                slot.Loading = null;
                slot.Ready = creative;
                loaded(adUnitId, Info(format, adUnitId));
            },
            error =>
            {
                slot.Loading = null;
                failed(adUnitId, error);
            });
    }

    private void ShowFullScreen(HouseAdFormat format, Dictionary<string, Slot> slots, string adUnitId, string? placement, Raise raise)
    {
        var info = Info(format, adUnitId, placement);
        if (!slots.TryGetValue(adUnitId, out var slot) || slot.Ready is not { } creative)
        {
            _network.Log($"{HouseAdNetwork.Describe(format)} {adUnitId}: show asked with no ad loaded");
            if (raise.DisplayFailed is { } notReady) _network.Stage.After(0f, () => notReady(adUnitId, HouseAdNetwork.NotReady, info));
            return;
        }
        if (_network.DisplayFails(format))
        {
            // An ad that fails to display is used up.
            slot.Ready = null;
            _network.Log($"{HouseAdNetwork.Describe(format)} {adUnitId}: the ad failed to display");
            if (raise.DisplayFailed is { } failed) _network.Stage.After(0f, () => failed(adUnitId, HouseAdNetwork.DisplayFailed, info));
            return;
        }
        var kind = format switch
        {
            HouseAdFormat.Rewarded => HouseFullScreenAd.Kind.Rewarded,
            HouseAdFormat.AppOpen => HouseFullScreenAd.Kind.AppOpen,
            _ => HouseFullScreenAd.Kind.Interstitial,
        };
        var request = new HouseFullScreenAd.Request(kind, creative, _network.Countdown(format),
            Clicked: () => raise.Clicked?.Invoke(adUnitId, info),
            Rewarded: raise.Rewarded is { } rewarded ? () => rewarded(adUnitId, info) : null,
            Closed: () =>
            {
                Showing = null;
                _network.Log($"{HouseAdNetwork.Describe(format)} {adUnitId}: closed");
                raise.Hidden?.Invoke(adUnitId, info);
            });
        if (!_network.Stage.TryShow(request, out var ad))
        {
            // The ad stays loaded for a later show.
            _network.Log($"{HouseAdNetwork.Describe(format)} {adUnitId}: another full-screen ad is on screen");
            if (raise.DisplayFailed is { } busy) _network.Stage.After(0f, () => busy(adUnitId, HouseAdNetwork.Busy, info));
            return;
        }
        slot.Ready = null;
        Showing = ad;
        _network.Log($"{HouseAdNetwork.Describe(format)} {adUnitId}: shown ({creative.Name}), {info.Revenue:0.######} USD");
        raise.Displayed?.Invoke(adUnitId, info);
        raise.Paid?.Invoke(adUnitId, info);
    }

    // ------------------------------------------------------------ banner and MREC views

    private sealed class ViewSlot
    {
        public required HouseAdView View;
        public required HouseAdFormat Format;
        public required string AdUnitId;
        public required Action<string, AdInfo> Paid;
        public required Action<string, AdInfo> Loaded;
        public required Action<string, AdError> Failed;
        public HouseAdStage.Timer? Loading;
        public HouseAdStage.Timer? Next;
        public bool AutoRefresh;
        public bool Answered;
        // Made once per view: a view loads again at every refresh, and the same calls serve each load.
        public Action Refresh = null!;
        public HouseAdStage.Timer RefreshTimer = null!;
        public Action<HouseCreative> Filled = null!;
        public Action<AdError> LoadFailed = null!;
        public readonly Dictionary<HouseCreative, string> OnScreenLines = new(ReferenceEqualityComparer.Instance);
    }

    private void CreateView(HouseAdFormat format, Dictionary<string, ViewSlot> views, string adUnitId, bool autoRefresh,
        Action<string, AdInfo> clicked, Action<string, AdInfo> paid, Action<string, AdInfo> loaded, Action<string, AdError> failed)
    {
        if (views.TryGetValue(adUnitId, out var existing) && !existing.View.IsDestroyed) return;
        var view = new HouseAdView(_network.Stage, format, adUnitId, () => clicked(adUnitId, Info(format, adUnitId)));
        var slot = new ViewSlot { View = view, Format = format, AdUnitId = adUnitId, Paid = paid, Loaded = loaded, Failed = failed, AutoRefresh = autoRefresh };
        // Made here, once per view: a method that made them on first use would make its closure's
        // object at every call (a lambda's captured variables are allocated as the method starts).
        slot.Filled = creative => ViewFilled(slot, creative);
        slot.LoadFailed = error => ViewLoadFailed(slot, error);
        slot.Refresh = () => LoadView(slot);
        slot.RefreshTimer = new HouseAdStage.Timer(slot.Refresh);
        // Its line for each ad it can show, so that an impression makes nothing.
        var info = Info(format, adUnitId);
        foreach (var creative in HouseCreative.All) slot.OnScreenLines[creative] = _network.Line(OnScreen(slot, creative, info));
        views[adUnitId] = slot;
        LoadView(slot);
    }

    private void LoadView(ViewSlot slot)
    {
        slot.Next = null;
        if (slot.View.IsDestroyed) return;
        slot.Loading = _network.Load(slot.Format, slot.AdUnitId, slot.Filled, slot.LoadFailed);
    }

    private void ViewFilled(ViewSlot slot, HouseCreative creative)
    {
        slot.Loading = null;
        slot.Answered = true;
        slot.View.SetCreative(creative);
        slot.Loaded(slot.AdUnitId, Info(slot.Format, slot.AdUnitId));
        if (slot.View.OnScreen) Impression(slot);
        if (slot.AutoRefresh) ScheduleRefresh(slot);
    }

    private void ViewLoadFailed(ViewSlot slot, AdError error)
    {
        slot.Loading = null;
        slot.Answered = true;
        slot.Failed(slot.AdUnitId, error);
        if (slot.AutoRefresh) ScheduleRefresh(slot);
    }

    private void ScheduleRefresh(ViewSlot slot)
    {
        slot.Next?.Cancel();
        slot.Next = _network.Stage.Schedule(slot.RefreshTimer, _network.Refresh(slot.Format));
    }

    private void SetWanted(Dictionary<string, ViewSlot> views, string adUnitId, bool wanted)
    {
        if (!views.TryGetValue(adUnitId, out var slot) || slot.View.IsDestroyed) return;
        bool was = slot.View.OnScreen;
        slot.View.SetWanted(wanted);
        if (!was && slot.View.OnScreen) Impression(slot);
    }

    private void Impression(ViewSlot slot)
    {
        var info = Info(slot.Format, slot.AdUnitId);
        var creative = slot.View.Creative;
        _network.WriteLine(creative is null ? _network.Line(OnScreen(slot, null, info)) : slot.OnScreenLines[creative]);
        slot.Paid(slot.AdUnitId, info);
    }

    private static string OnScreen(ViewSlot slot, HouseCreative? creative, AdInfo info)
        => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{HouseAdNetwork.Describe(slot.Format)} {slot.AdUnitId}: on screen ({creative?.Name}), {info.Revenue:0.######} USD");

    private static void DestroyView(Dictionary<string, ViewSlot> views, string adUnitId)
    {
        if (!views.Remove(adUnitId, out var slot)) return;
        slot.Loading?.Cancel();
        slot.Next?.Cancel();
        slot.View.Destroy();
    }
}
