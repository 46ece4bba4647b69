using Frostling.Game.Flow;
using Frostling.Game.Platform;

namespace Frostling.Game.Services;

// The mediation interstitial: loading with back-off, showing, and the hand-over to the secondary network.
public sealed partial class MaxAdsManager
{
    /// <summary>Registers the interstitial's handlers, in this order, and loads the first one.</summary>
    private void InitializeInterstitialAds()
    {
        _sdk.InterstitialLoaded += _sdkEvents.Relay<string, AdInfo>(OnInterstitialLoadedEvent);
        _sdk.InterstitialLoadFailed += _sdkEvents.Relay<string, AdError>(OnInterstitialLoadFailedEvent);
        _sdk.InterstitialDisplayed += _sdkEvents.Relay<string, AdInfo>(OnInterstitialDisplayedEvent);
        _sdk.InterstitialClicked += _sdkEvents.Relay<string, AdInfo>(OnInterstitialClickedEvent);
        _sdk.InterstitialHidden += _sdkEvents.Relay<string, AdInfo>(OnInterstitialHiddenEvent);
        _sdk.InterstitialDisplayFailed += _sdkEvents.Relay<string, AdError, AdInfo>(OnInterstitialAdFailedToDisplayEvent);
        _sdk.InterstitialRevenuePaid += _sdkEvents.Relay<string, AdInfo>(OnInterstitialAdRevenuePaidEvent);
        LoadInterstitial();
    }

    public void LoadInterstitial() => _sdk.LoadInterstitial(InterstitialadUnitId);

    /// <summary>
    /// Shows the mediation interstitial when the SDK has one ready (it is asked, not the
    /// <see cref="GameConstants.isInterstitialAdReady"/> flag); otherwise the secondary network is asked.
    /// </summary>
    public void ShowInterstitial()
    {
        if (_sdk.IsInterstitialReady(InterstitialadUnitId)) _sdk.ShowInterstitial(InterstitialadUnitId);
        else AdmobAdsManager.Instance.ShowInterstitialAdmob();
    }

    /// <summary>False before the SDK has started, else whether it has the interstitial ready.</summary>
    public bool Is_InterstitialReady() => GameConstants.isMaxInitialized && _sdk.IsInterstitialReady(InterstitialadUnitId);

    public void OnInterstitialLoadedEvent(string adUnitId, AdInfo adInfo)
    {
        // Raised here and never cleared; the game reads it nowhere (the SDK's own answer decides a show).
        GameConstants.isInterstitialAdReady = true;
        retryAttemptInterstitial = 0;
    }

    public void OnInterstitialLoadFailedEvent(string adUnitId, AdError errorInfo)
    {
        retryAttemptInterstitial++;
        RetryAfterBackOff(nameof(LoadInterstitial), retryAttemptInterstitial);
    }

    public void OnInterstitialDisplayedEvent(string adUnitId, AdInfo adInfo)
    {
        GameConstants.canShowAppOpen = false;
        AnalyticsReports.MaxInterstitialDisplayed(adUnitId);
    }

    /// <summary>The ready interstitial could not be shown: the secondary network's is shown instead, and a new one loads.</summary>
    public void OnInterstitialAdFailedToDisplayEvent(string adUnitId, AdError errorInfo, AdInfo adInfo)
    {
        AnalyticsReports.MaxAdEvent(AdAction.FailedShow, AdType.Interstitial, adUnitId);
        AdmobAdsManager.Instance.ShowInterstitialAdmob();
        LoadInterstitial();
    }

    public void OnInterstitialClickedEvent(string adUnitId, AdInfo adInfo)
        => AnalyticsReports.MaxAdEvent(AdAction.Clicked, AdType.Interstitial, adUnitId);

    /// <summary>The player closed the interstitial: the next one loads, and the app-open gate opens 3 s later.</summary>
    public void OnInterstitialHiddenEvent(string adUnitId, AdInfo adInfo)
    {
        AnalyticsReports.MaxInterstitialWatched();
        LoadInterstitial();
        CallAfter(nameof(CanShowAppOpenAd), 3f);
    }

    public void OnInterstitialAdRevenuePaidEvent(string adUnitId, AdInfo adInfo) => ReportRevenue(adInfo);
}
