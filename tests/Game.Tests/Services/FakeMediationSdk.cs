using System.Globalization;
using Frostling.Engine;
using Frostling.Game.Flow;
using Frostling.Game.Platform;

namespace Frostling.Game.Tests.Services;

/// <summary>What a scripted load of the fake SDKs does.</summary>
public enum FakeLoad
{
    /// <summary>Nothing yet: the test answers later (or never).</summary>
    Pending,
    Fill,
    Fail,
}

/// <summary>
/// A mediation SDK for tests. It notes every operation (with the engine time it came at) and every
/// event registration in order; loads answer as scripted, shows display or fail as told, and the test
/// raises the rest (a close, a reward, a payment) when it likes, from any thread. Its clock is the
/// engine's: a delayed retry shows up in <see cref="Calls"/> at the engine time it ran.
/// </summary>
public sealed class FakeMediationSdk : IAdMediationSdk
{
    public const string Network = "HouseNetwork";

    private readonly EngineRuntime? _runtime;
    private readonly Dictionary<string, Delegate?> _handlers = new();
    private readonly HashSet<string> _ready = new();
    private readonly HashSet<string> _shownViews = new();
    private (string Hidden, string Format) _showingKind;

    /// <param name="runtime">Whose clock stamps the calls; when null, that of <see cref="GameRuntime.Current"/> at each call.</param>
    public FakeMediationSdk(EngineRuntime? runtime = null) => _runtime = runtime;

    private double Now => Math.Round((_runtime ?? GameRuntime.Current)?.Time.TimeAsDouble ?? 0.0, 3);

    /// <summary>Operations in order, as "Operation argument".</summary>
    public List<string> Calls { get; } = new();

    /// <summary>The engine time of each entry of <see cref="Calls"/>.</summary>
    public List<double> CallTimes { get; } = new();

    /// <summary>Events in the order their handlers were registered.</summary>
    public List<string> Registrations { get; } = new();

    /// <summary><see cref="InitializeSdk"/> raises <see cref="SdkInitialized"/> at once (else call <see cref="CompleteStart"/>).</summary>
    public bool StartsAtOnce { get; set; } = true;

    /// <summary>Scripted answers to the loads of each format, in turn; when a script runs out, <see cref="LoadsAfterScript"/>.</summary>
    public Queue<FakeLoad> InterstitialLoads { get; } = new();

    public Queue<FakeLoad> RewardedLoads { get; } = new();

    public FakeLoad LoadsAfterScript { get; set; } = FakeLoad.Pending;

    /// <summary>A show of a ready full-screen ad fails to display instead of displaying.</summary>
    public bool DisplayFails { get; set; }

    /// <summary>Revenue each impression pays, in dollars.</summary>
    public double Revenue { get; set; } = 0.0125;

    /// <summary>The ad unit that is showing full-screen now, or null.</summary>
    public string? Showing { get; private set; }

    public string? ShowingPlacement { get; private set; }

    /// <summary>The banner or MREC view of the unit is shown.</summary>
    public bool IsViewShown(string adUnitId) => _shownViews.Contains(adUnitId);

    public int Count(string call) => Calls.Count(c => c == call || c.StartsWith(call + " ", StringComparison.Ordinal));

    /// <summary>The engine times of the calls of <paramref name="call"/>.</summary>
    public List<double> TimesOf(string call)
        => Calls.Select((c, i) => (c, i)).Where(x => x.c == call || x.c.StartsWith(call + " ", StringComparison.Ordinal)).Select(x => CallTimes[x.i]).ToList();

    public AdInfo Info(string adUnitId, string format) => new(adUnitId, Network, format, Revenue, ShowingPlacement ?? "");

    // ------------------------------------------------------------ events

    public event Action? SdkInitialized { add => Add(nameof(SdkInitialized), value); remove => Remove(nameof(SdkInitialized), value); }
    public event Action<string, AdInfo>? InterstitialLoaded { add => Add(nameof(InterstitialLoaded), value); remove => Remove(nameof(InterstitialLoaded), value); }
    public event Action<string, AdError>? InterstitialLoadFailed { add => Add(nameof(InterstitialLoadFailed), value); remove => Remove(nameof(InterstitialLoadFailed), value); }
    public event Action<string, AdInfo>? InterstitialDisplayed { add => Add(nameof(InterstitialDisplayed), value); remove => Remove(nameof(InterstitialDisplayed), value); }
    public event Action<string, AdInfo>? InterstitialClicked { add => Add(nameof(InterstitialClicked), value); remove => Remove(nameof(InterstitialClicked), value); }
    public event Action<string, AdInfo>? InterstitialHidden { add => Add(nameof(InterstitialHidden), value); remove => Remove(nameof(InterstitialHidden), value); }
    public event Action<string, AdError, AdInfo>? InterstitialDisplayFailed { add => Add(nameof(InterstitialDisplayFailed), value); remove => Remove(nameof(InterstitialDisplayFailed), value); }
    public event Action<string, AdInfo>? InterstitialRevenuePaid { add => Add(nameof(InterstitialRevenuePaid), value); remove => Remove(nameof(InterstitialRevenuePaid), value); }
    public event Action<string, AdInfo>? RewardedAdLoaded { add => Add(nameof(RewardedAdLoaded), value); remove => Remove(nameof(RewardedAdLoaded), value); }
    public event Action<string, AdError>? RewardedAdLoadFailed { add => Add(nameof(RewardedAdLoadFailed), value); remove => Remove(nameof(RewardedAdLoadFailed), value); }
    public event Action<string, AdInfo>? RewardedAdDisplayed { add => Add(nameof(RewardedAdDisplayed), value); remove => Remove(nameof(RewardedAdDisplayed), value); }
    public event Action<string, AdInfo>? RewardedAdClicked { add => Add(nameof(RewardedAdClicked), value); remove => Remove(nameof(RewardedAdClicked), value); }
    public event Action<string, AdInfo>? RewardedAdRevenuePaid { add => Add(nameof(RewardedAdRevenuePaid), value); remove => Remove(nameof(RewardedAdRevenuePaid), value); }
    public event Action<string, AdInfo>? RewardedAdHidden { add => Add(nameof(RewardedAdHidden), value); remove => Remove(nameof(RewardedAdHidden), value); }
    public event Action<string, AdError, AdInfo>? RewardedAdDisplayFailed { add => Add(nameof(RewardedAdDisplayFailed), value); remove => Remove(nameof(RewardedAdDisplayFailed), value); }
    public event Action<string, AdReward, AdInfo>? RewardedAdReceivedReward { add => Add(nameof(RewardedAdReceivedReward), value); remove => Remove(nameof(RewardedAdReceivedReward), value); }
    public event Action<string, AdInfo>? BannerAdRevenuePaid { add => Add(nameof(BannerAdRevenuePaid), value); remove => Remove(nameof(BannerAdRevenuePaid), value); }
    public event Action<string, AdInfo>? BannerAdClicked { add => Add(nameof(BannerAdClicked), value); remove => Remove(nameof(BannerAdClicked), value); }
    public event Action<string, AdError>? BannerAdLoadFailed { add => Add(nameof(BannerAdLoadFailed), value); remove => Remove(nameof(BannerAdLoadFailed), value); }
    public event Action<string, AdInfo>? MRecAdLoaded { add => Add(nameof(MRecAdLoaded), value); remove => Remove(nameof(MRecAdLoaded), value); }
    public event Action<string, AdError>? MRecAdLoadFailed { add => Add(nameof(MRecAdLoadFailed), value); remove => Remove(nameof(MRecAdLoadFailed), value); }
    public event Action<string, AdInfo>? MRecAdClicked { add => Add(nameof(MRecAdClicked), value); remove => Remove(nameof(MRecAdClicked), value); }
    public event Action<string, AdInfo>? MRecAdRevenuePaid { add => Add(nameof(MRecAdRevenuePaid), value); remove => Remove(nameof(MRecAdRevenuePaid), value); }
    public event Action<string, AdInfo>? AppOpenAdHidden { add => Add(nameof(AppOpenAdHidden), value); remove => Remove(nameof(AppOpenAdHidden), value); }
    public event Action<string, AdInfo>? AppOpenAdRevenuePaid { add => Add(nameof(AppOpenAdRevenuePaid), value); remove => Remove(nameof(AppOpenAdRevenuePaid), value); }
    public event Action<string, AdInfo>? AppOpenAdClicked { add => Add(nameof(AppOpenAdClicked), value); remove => Remove(nameof(AppOpenAdClicked), value); }

    private void Add(string name, Delegate? handler)
    {
        lock (_handlers)
        {
            Registrations.Add(name);
            _handlers[name] = Delegate.Combine(_handlers.GetValueOrDefault(name), handler);
        }
    }

    private void Remove(string name, Delegate? handler)
    {
        lock (_handlers) _handlers[name] = Delegate.Remove(_handlers.GetValueOrDefault(name), handler);
    }

    private T? Handler<T>(string name) where T : Delegate
    {
        lock (_handlers) return _handlers.GetValueOrDefault(name) as T;
    }

    // ------------------------------------------------------------ operations

    public void SetSdkKey(string sdkKey) => Note("SetSdkKey", sdkKey);

    public void SetUserId(string userId) => Note("SetUserId", userId);

    public void InitializeSdk()
    {
        Note("InitializeSdk");
        if (StartsAtOnce) CompleteStart();
    }

    public void LoadInterstitial(string adUnitId)
    {
        Note("LoadInterstitial", adUnitId);
        Answer(InterstitialLoads, adUnitId, nameof(InterstitialLoaded), nameof(InterstitialLoadFailed), "INTER");
    }

    public bool IsInterstitialReady(string adUnitId) => IsReady(adUnitId);

    public void ShowInterstitial(string adUnitId, string? placement = null)
        => Show(adUnitId, placement, "ShowInterstitial", nameof(InterstitialDisplayed), nameof(InterstitialDisplayFailed), "INTER");

    public void LoadRewardedAd(string adUnitId)
    {
        Note("LoadRewardedAd", adUnitId);
        Answer(RewardedLoads, adUnitId, nameof(RewardedAdLoaded), nameof(RewardedAdLoadFailed), "REWARDED");
    }

    public bool IsRewardedAdReady(string adUnitId) => IsReady(adUnitId);

    public void ShowRewardedAd(string adUnitId, string? placement = null)
        => Show(adUnitId, placement, "ShowRewardedAd", nameof(RewardedAdDisplayed), nameof(RewardedAdDisplayFailed), "REWARDED");

    public void CreateBanner(string adUnitId, AdViewPosition position) => Note("CreateBanner", adUnitId + " " + position);

    public void SetBannerBackgroundColor(string adUnitId, Color color) => Note("SetBannerBackgroundColor", adUnitId + " " + color);

    public void ShowBanner(string adUnitId) => View("ShowBanner", adUnitId, true);

    public void HideBanner(string adUnitId) => View("HideBanner", adUnitId, false);

    public void DestroyBanner(string adUnitId) => View("DestroyBanner", adUnitId, false);

    public void CreateMRec(string adUnitId, AdViewPosition position) => Note("CreateMRec", adUnitId + " " + position);

    public void StartMRecAutoRefresh(string adUnitId) => Note("StartMRecAutoRefresh", adUnitId);

    public void ShowMRec(string adUnitId) => View("ShowMRec", adUnitId, true);

    public void HideMRec(string adUnitId) => View("HideMRec", adUnitId, false);

    public void DestroyMRec(string adUnitId) => View("DestroyMRec", adUnitId, false);

    public void LoadAppOpenAd(string adUnitId) => Note("LoadAppOpenAd", adUnitId);

    public bool IsAppOpenAdReady(string adUnitId) => IsReady(adUnitId);

    public void ShowAppOpenAd(string adUnitId, string? placement = null)
    {
        Note("ShowAppOpenAd", adUnitId);
        lock (_ready) _ready.Remove(adUnitId);
        Showing = adUnitId;
        _showingKind = (nameof(AppOpenAdHidden), "APPOPEN");
    }

    // ------------------------------------------------------------ what the test makes happen (any thread)

    public void CompleteStart() => Handler<Action>(nameof(SdkInitialized))?.Invoke();

    /// <summary>The unit has an ad ready, and says so as a load of <paramref name="format"/> would.</summary>
    public void Fill(string adUnitId, string format)
    {
        lock (_ready) _ready.Add(adUnitId);
        string loaded = format switch
        {
            "INTER" => nameof(InterstitialLoaded),
            "REWARDED" => nameof(RewardedAdLoaded),
            "MREC" => nameof(MRecAdLoaded),
            _ => "",
        };
        Handler<Action<string, AdInfo>>(loaded)?.Invoke(adUnitId, Info(adUnitId, format));
    }

    /// <summary>The app-open unit has an ad ready (it raises no event).</summary>
    public void FillAppOpen(string adUnitId)
    {
        lock (_ready) _ready.Add(adUnitId);
    }

    public void FailLoad(string failedEvent, string adUnitId)
        => Handler<Action<string, AdError>>(failedEvent)?.Invoke(adUnitId, new AdError(204, "no fill"));

    /// <summary>The full-screen ad showing now pays its revenue, is clicked or earns its reward, by event name.</summary>
    public void Raise(string adEvent, string adUnitId, string format)
        => Handler<Action<string, AdInfo>>(adEvent)?.Invoke(adUnitId, Info(adUnitId, format));

    /// <summary>The rewarded ad showing now grants its reward.</summary>
    public void EarnReward(string adUnitId)
        => Handler<Action<string, AdReward, AdInfo>>(nameof(RewardedAdReceivedReward))?.Invoke(adUnitId, new AdReward("coins", 1), Info(adUnitId, "REWARDED"));

    /// <summary>The player closes the full-screen ad showing now.</summary>
    public void Close()
    {
        string unit = Showing ?? throw new InvalidOperationException("no ad is showing");
        var (hidden, format) = _showingKind;
        Showing = null;
        Handler<Action<string, AdInfo>>(hidden)?.Invoke(unit, Info(unit, format));
        ShowingPlacement = null;
    }

    // ------------------------------------------------------------ helpers

    private bool IsReady(string adUnitId)
    {
        lock (_ready) return _ready.Contains(adUnitId);
    }

    private void Answer(Queue<FakeLoad> script, string adUnitId, string loaded, string failed, string format)
    {
        var answer = script.Count > 0 ? script.Dequeue() : LoadsAfterScript;
        if (answer == FakeLoad.Fill) Fill(adUnitId, format);
        else if (answer == FakeLoad.Fail) FailLoad(failed, adUnitId);
    }

    private void Show(string adUnitId, string? placement, string call, string displayed, string displayFailed, string format)
    {
        Note(call, adUnitId);
        if (!IsReady(adUnitId)) return;
        lock (_ready) _ready.Remove(adUnitId);
        if (DisplayFails)
        {
            Handler<Action<string, AdError, AdInfo>>(displayFailed)?.Invoke(adUnitId, new AdError(-23, "display failed"), Info(adUnitId, format));
            return;
        }
        Showing = adUnitId;
        ShowingPlacement = placement;
        _showingKind = (format == "INTER" ? nameof(InterstitialHidden) : nameof(RewardedAdHidden), format);
        Handler<Action<string, AdInfo>>(displayed)?.Invoke(adUnitId, Info(adUnitId, format));
    }

    private void View(string call, string adUnitId, bool shown)
    {
        Note(call, adUnitId);
        if (shown) _shownViews.Add(adUnitId);
        else _shownViews.Remove(adUnitId);
    }

    private void Note(string call, string? argument = null)
    {
        Calls.Add(argument is null ? call : call + " " + argument);
        CallTimes.Add(Now);
    }

    public override string ToString() => string.Join("; ", Calls.Select((c, i) => c + " @" + CallTimes[i].ToString(CultureInfo.InvariantCulture)));
}
