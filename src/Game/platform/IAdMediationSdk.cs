using Frostling.Engine;

namespace Frostling.Game.Platform;

/// <summary>
/// The ad mediation SDK, as far as the game uses it: one SDK start, and per format the loading,
/// showing and readiness of an ad unit. Every ad unit is named by its identifier; interstitial,
/// rewarded and app-open ads are full-screen, banner and MREC are views that sit on the game screen.
/// </summary>
/// <remarks>
/// Events may be raised on any thread, including threads of the SDK's own: whoever listens hands
/// them to the main loop before acting on them (<see cref="MainLoopQueue"/>). Each event carries the
/// ad unit identifier it is about and the SDK's <see cref="AdInfo"/>; load failures carry the error
/// instead, display failures both. Operations are called on the main thread.
/// </remarks>
public interface IAdMediationSdk
{
    // ------------------------------------------------------------ start

    /// <summary>The SDK has started (after <see cref="InitializeSdk"/>); ads can be loaded from then on.</summary>
    event Action? SdkInitialized;

    /// <summary>The key the SDK identifies the game with.</summary>
    void SetSdkKey(string sdkKey);

    /// <summary>The identifier of the player the SDK reports with.</summary>
    void SetUserId(string userId);

    /// <summary>Starts the SDK; <see cref="SdkInitialized"/> follows when it is ready.</summary>
    void InitializeSdk();

    // ------------------------------------------------------------ interstitial

    event Action<string, AdInfo>? InterstitialLoaded;
    event Action<string, AdError>? InterstitialLoadFailed;
    event Action<string, AdInfo>? InterstitialDisplayed;
    event Action<string, AdInfo>? InterstitialClicked;
    event Action<string, AdInfo>? InterstitialHidden;
    event Action<string, AdError, AdInfo>? InterstitialDisplayFailed;
    event Action<string, AdInfo>? InterstitialRevenuePaid;

    void LoadInterstitial(string adUnitId);

    bool IsInterstitialReady(string adUnitId);

    /// <summary>Shows the loaded interstitial; <paramref name="placement"/> names where in the game (null: none).</summary>
    void ShowInterstitial(string adUnitId, string? placement = null);

    // ------------------------------------------------------------ rewarded

    event Action<string, AdInfo>? RewardedAdLoaded;
    event Action<string, AdError>? RewardedAdLoadFailed;
    event Action<string, AdInfo>? RewardedAdDisplayed;
    event Action<string, AdInfo>? RewardedAdClicked;
    event Action<string, AdInfo>? RewardedAdRevenuePaid;
    event Action<string, AdInfo>? RewardedAdHidden;
    event Action<string, AdError, AdInfo>? RewardedAdDisplayFailed;

    /// <summary>The player earned the reward of the rewarded ad being shown (before or after it is hidden).</summary>
    event Action<string, AdReward, AdInfo>? RewardedAdReceivedReward;

    void LoadRewardedAd(string adUnitId);

    bool IsRewardedAdReady(string adUnitId);

    void ShowRewardedAd(string adUnitId, string? placement = null);

    // ------------------------------------------------------------ banner

    event Action<string, AdInfo>? BannerAdRevenuePaid;
    event Action<string, AdInfo>? BannerAdClicked;
    event Action<string, AdError>? BannerAdLoadFailed;

    /// <summary>Creates the banner view of the unit, hidden, at <paramref name="position"/>; it loads and refreshes itself.</summary>
    void CreateBanner(string adUnitId, AdViewPosition position);

    /// <summary>The colour behind the banner's creative.</summary>
    void SetBannerBackgroundColor(string adUnitId, Color color);

    void ShowBanner(string adUnitId);

    void HideBanner(string adUnitId);

    void DestroyBanner(string adUnitId);

    // ------------------------------------------------------------ MREC (medium rectangle, 300 x 250)

    event Action<string, AdInfo>? MRecAdLoaded;
    event Action<string, AdError>? MRecAdLoadFailed;
    event Action<string, AdInfo>? MRecAdClicked;
    event Action<string, AdInfo>? MRecAdRevenuePaid;

    /// <summary>Creates the MREC view of the unit, hidden, at <paramref name="position"/>; it loads at once.</summary>
    void CreateMRec(string adUnitId, AdViewPosition position);

    /// <summary>Lets the view fetch a fresh ad now and then by itself.</summary>
    void StartMRecAutoRefresh(string adUnitId);

    void ShowMRec(string adUnitId);

    void HideMRec(string adUnitId);

    void DestroyMRec(string adUnitId);

    // ------------------------------------------------------------ app-open

    event Action<string, AdInfo>? AppOpenAdHidden;
    event Action<string, AdInfo>? AppOpenAdRevenuePaid;
    event Action<string, AdInfo>? AppOpenAdClicked;

    void LoadAppOpenAd(string adUnitId);

    bool IsAppOpenAdReady(string adUnitId);

    void ShowAppOpenAd(string adUnitId, string? placement = null);
}
