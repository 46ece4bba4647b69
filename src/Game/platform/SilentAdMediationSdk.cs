/*
 * Satisfies the mediation interface with empty methods and keeps no state beyond the event
 * subscriptions. Calls return at once in whatever order they come, and the readiness queries
 * answer false. Code driving it therefore has to carry on without waiting for a callback.
 */
using Frostling.Engine;

namespace Frostling.Game.Platform;

/// <summary>
/// A mediation SDK that never starts and has no ad: what the game talks to when the host connects
/// no ad network. No event is ever raised, nothing is ever ready.
/// </summary>
public sealed class SilentAdMediationSdk : IAdMediationSdk
{
#pragma warning disable CS0067 // the events are part of the interface; this SDK has nothing to raise
    /// <summary>
    /// Handlers can be added and removed as usual, and stay referenced by this object until
    /// removed, but none is called. Work placed in this handler, such as a first ad load, does not
    /// run.
    /// </summary>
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
    /// <summary>
    /// A reward granted only from this handler is not granted with this SDK.
    /// </summary>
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
#pragma warning restore CS0067

    public void SetSdkKey(string sdkKey) { }

    public void SetUserId(string userId) { }

    /// <summary>
    /// Returns without raising SdkInitialized, so a caller cannot take the return as a sign that
    /// the SDK has started.
    /// </summary>
    public void InitializeSdk() { }

    /// <summary>
    /// Reports neither success nor failure, so a retry driven by InterstitialLoadFailed is not set
    /// off.
    /// </summary>
    public void LoadInterstitial(string adUnitId) { }

    /// <summary>
    /// A caller that asks this before showing takes its path for having no ad.
    /// </summary>
    public bool IsInterstitialReady(string adUnitId) => false;

    public void ShowInterstitial(string adUnitId, string? placement = null) { }

    public void LoadRewardedAd(string adUnitId) { }

    public bool IsRewardedAdReady(string adUnitId) => false;

    /// <summary>
    /// Raises no displayed, hidden or failed event. A caller that pauses the game or locks a button
    /// until one arrives would stay that way, so ask IsRewardedAdReady first.
    /// </summary>
    public void ShowRewardedAd(string adUnitId, string? placement = null) { }

    /// <summary>
    /// No view is created, so the later show, hide and destroy calls for the same unit have nothing
    /// to act on and may come in any order.
    /// </summary>
    public void CreateBanner(string adUnitId, AdViewPosition position) { }

    public void SetBannerBackgroundColor(string adUnitId, Color color) { }

    public void ShowBanner(string adUnitId) { }

    public void HideBanner(string adUnitId) { }

    public void DestroyBanner(string adUnitId) { }

    public void CreateMRec(string adUnitId, AdViewPosition position) { }

    public void StartMRecAutoRefresh(string adUnitId) { }

    public void ShowMRec(string adUnitId) { }

    public void HideMRec(string adUnitId) { }

    public void DestroyMRec(string adUnitId) { }

    public void LoadAppOpenAd(string adUnitId) { }

    public bool IsAppOpenAdReady(string adUnitId) => false;

    public void ShowAppOpenAd(string adUnitId, string? placement = null) { }
}
