using Frostling.Engine;
using Frostling.Game.Flow;
using Frostling.Game.Platform;

namespace Frostling.Game.Services;

/// <summary>
/// The game's one owner of the ad mediation SDK: it starts the SDK once, keeps an interstitial and a
/// rewarded ad loaded (retrying failed loads with the capped back-off of <see cref="AdRetry"/>),
/// creates the banner and the MREC view, keeps an app-open ad loaded, hands a rewarded ad's reward to
/// whoever asked for it, and reports every impression's revenue. An interstitial or rewarded request
/// that finds nothing ready here goes on to <see cref="AdmobAdsManager"/>. Banner, MREC and app-open
/// ads come from here only.
/// </summary>
/// <remarks>
/// Gameplay never calls this manager directly: it goes through the game manager's ad gates, which
/// apply the removed-ads and started flags first. One long-lived manager of the boot scene, reached
/// through <see cref="GenericSingletonClass{T}.Instance"/>.
///
/// The SDK may raise its events on a thread of its own. Every handler below is registered through
/// a <see cref="MainLoopQueue"/>, so it runs on the main loop, in this manager's frame step, never in
/// the thread that raised the event. The SDK is the <see cref="AdMediation.Provider"/> in force when
/// the manager is made; the ad units are the <see cref="AdBuildSettings.Current"/> ones.
///
/// This file holds the fields, the start and the revenue reports; the formats are in
/// MaxAdsManager.Interstitial.cs, MaxAdsManager.Rewarded.cs, MaxAdsManager.Views.cs (banner and MREC)
/// and MaxAdsManager.AppOpen.cs.
/// </remarks>
public sealed partial class MaxAdsManager : GenericSingletonClass<MaxAdsManager>
{
    /// <summary>The SDK's user identifier, as the game sets it.</summary>
    public const string UserId = "USER_ID";

    // ------------------------------------------------------------ fields, in declaration order

    /// <summary>The reward callback of the rewarded ad being shown; kept after it runs.</summary>
    public Action? OnRewardRecieved;

    /// <summary>Set by <see cref="SetAdmobInstance"/>; nothing reads it.</summary>
    public new AdmobAdsManager? instance;

    /// <summary>The interstitial ad unit.</summary>
    public string InterstitialadUnitId = AdBuildSettings.Current.InterstitialAdUnitId;

    /// <summary>Interstitial loads that failed in a row.</summary>
    public int retryAttemptInterstitial = 0;

    /// <summary>The banner ad unit.</summary>
    public string bannerAdUnitId = AdBuildSettings.Current.BannerAdUnitId;

    /// <summary>The rewarded ad unit.</summary>
    public string adUnitId = AdBuildSettings.Current.RewardedAdUnitId;

    /// <summary>Rewarded loads that failed in a row.</summary>
    public int retryAttempt = 0;

    /// <summary>The MREC ad unit, fixed for the build.</summary>
    public readonly string MRecAdUnitId = AdBuildSettings.Current.MRecAdUnitId;

    /// <summary>The MREC view is shown now.</summary>
    public bool isMRecShowing = false;

    /// <summary>The MREC view has an ad loaded.</summary>
    public bool isMRecReady = false;

    /// <summary>The app-open ad unit.</summary>
    public static string AppOpenAdUnitId = AdBuildSettings.Current.AppOpenAdUnitId;

    // ------------------------------------------------------------ the SDK

    private readonly IAdMediationSdk _sdk = AdMediation.Provider;
    private readonly MainLoopQueue _sdkEvents = new();

    /// <summary>The SDK has been asked to start (once per run).</summary>
    private bool _startRequested;

    /// <summary>The SDK has said it started, and the formats are prepared.</summary>
    private bool _sdkStarted;

    static MaxAdsManager() => StaticState.Track(typeof(MaxAdsManager));

    public MaxAdsManager()
    {
        // A build setting like the rest; it is static because the game shares it (the settings are the
        // process's, so every manager made writes the same value).
        AppOpenAdUnitId = AdBuildSettings.Current.AppOpenAdUnitId;
    }

    /// <summary>The SDK this manager talks to.</summary>
    internal IAdMediationSdk Sdk => _sdk;

    /// <summary>SDK events wait here for the main loop.</summary>
    internal MainLoopQueue SdkEvents => _sdkEvents;

    /// <summary>Handles the SDK events that came in since the last frame, on the main loop.</summary>
    protected override void OnFrame() => _sdkEvents.Drain();

    // ------------------------------------------------------------ start

    /// <summary>
    /// Starts the SDK, at most once per run: registers the start handler, sets the SDK key and the
    /// user identifier and asks the SDK to start. Nothing more while a start is under way or done.
    /// </summary>
    public void InitializeMaxAds()
    {
        GameConstants.AdsCounter = 1;
        if (GameConstants.isMaxInitialized) return;
        if (_sdkStarted)
        {
            // The SDK started before the boot reset forgot it: it is not asked again and its formats
            // are prepared already, it only counts as ready again.
            GameConstants.isMaxInitialized = true;
            return;
        }
        if (_startRequested) return;
        _startRequested = true;
        Runtime.NoteOneOffWork("the mediation SDK's start");
        _sdk.SdkInitialized += _sdkEvents.Relay(OnSdkInitialized);
        _sdk.SetSdkKey(AdBuildSettings.Current.SdkKey);
        _sdk.SetUserId(UserId);
        _sdk.InitializeSdk();
    }

    /// <summary>The SDK has started: the formats are prepared, interstitial first.</summary>
    private void OnSdkInitialized()
    {
        if (_sdkStarted) return;
        _sdkStarted = true;
        Runtime.NoteOneOffWork("the mediation SDK's start");
        GameConstants.isMaxInitialized = true;
        InitializeInterstitialAds();
        InitializeBannerAds();
        InitializeRewardedAds();
        InitializeMRecAds();
        InitializeAppOpenAds();
    }

    /// <summary>Keeps <paramref name="inst"/>; nothing reads it.</summary>
    public void SetAdmobInstance(AdmobAdsManager inst) => instance = inst;

    // ------------------------------------------------------------ revenue

    /// <summary>The event-log impression events of an ad's revenue (never held back).</summary>
    public void FirebaseMaxRevenue(AdInfo adInfo)
        => AnalyticsReports.MaxImpressionRevenue(adInfo.NetworkName, adInfo.AdUnitIdentifier, adInfo.AdFormat, adInfo.Revenue);

    /// <summary>The attribution record of an ad's revenue.</summary>
    public void AdjustMaxRevenue(AdInfo adInfo)
        => AnalyticsReports.MaxAttributionRevenue(adInfo.NetworkName, adInfo.AdUnitIdentifier, adInfo.AdFormat, adInfo.Revenue, adInfo.Placement);

    /// <summary>What every revenue-paid handler of the five formats does.</summary>
    private void ReportRevenue(AdInfo adInfo)
    {
        FirebaseMaxRevenue(adInfo);
        AdjustMaxRevenue(adInfo);
    }

    /// <summary>Calls <paramref name="load"/> (a method of this manager) after the back-off for <paramref name="failures"/> failures in a row.</summary>
    private void RetryAfterBackOff(string load, int failures) => CallAfter(load, AdRetry.DelaySeconds(failures));
}
