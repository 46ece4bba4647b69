using Frostling.Engine;
using Frostling.Game.Flow;
using Frostling.Game.Platform;

namespace Frostling.Game.Services;

// The banner and the MREC: views of the SDK on the game screen, which load and refresh themselves.
public sealed partial class MaxAdsManager
{
    /// <summary>The colour behind the banner.</summary>
    public static readonly Color BannerBackgroundColor = new(1f, 0.92156863f, 0.015686275f, 1f);

    /// <summary>Creates the banner, hidden, at the bottom centre, and registers its handlers.</summary>
    private void InitializeBannerAds()
    {
        _sdk.CreateBanner(bannerAdUnitId, AdViewPosition.BottomCenter);
        _sdk.SetBannerBackgroundColor(bannerAdUnitId, BannerBackgroundColor);
        _sdk.BannerAdRevenuePaid += _sdkEvents.Relay<string, AdInfo>(OnBannerAdRevenuePaidEvent);
        _sdk.BannerAdClicked += _sdkEvents.Relay<string, AdInfo>(OnBannerAdClickedEvent);
        _sdk.BannerAdLoadFailed += _sdkEvents.Relay<string, AdError>(OnBannerAdLoadFailedEvent);
    }

    /// <summary>Registers the MREC's handlers and creates it, hidden, centred on the screen, refreshing itself.</summary>
    private void InitializeMRecAds()
    {
        _sdk.MRecAdLoaded += _sdkEvents.Relay<string, AdInfo>(OnMRecAdLoadedEvent);
        _sdk.MRecAdLoadFailed += _sdkEvents.Relay<string, AdError>(OnMRecAdFailedEvent);
        _sdk.MRecAdClicked += _sdkEvents.Relay<string, AdInfo>(OnMRecAdClickedEvent);
        _sdk.MRecAdRevenuePaid += _sdkEvents.Relay<string, AdInfo>(OnMRecAdRevenuePaidEvent);
        _sdk.CreateMRec(MRecAdUnitId, AdViewPosition.Centered);
        _sdk.StartMRecAutoRefresh(MRecAdUnitId);
    }

    // ------------------------------------------------------------ banner

    public void ShowBanner()
    {
        _sdk.ShowBanner(bannerAdUnitId);
        AnalyticsReports.MaxBannerShown(bannerAdUnitId);
    }

    public void HideBanner() => _sdk.HideBanner(bannerAdUnitId);

    public void OnBannerAdRevenuePaidEvent(string adUnitId, AdInfo adInfo) => ReportRevenue(adInfo);

    public void OnBannerAdClickedEvent(string adUnitId, AdInfo adInfo)
        => AnalyticsReports.MaxAdEvent(AdAction.Clicked, AdType.Banner, adUnitId);

    /// <summary>Only reported: the view's own refresh tries again.</summary>
    public void OnBannerAdLoadFailedEvent(string adUnitId, AdError errorInfo)
        => AnalyticsReports.MaxAdEvent(AdAction.FailedShow, AdType.Banner, adUnitId);

    // ------------------------------------------------------------ MREC

    /// <summary>Shows the MREC unless it is showing already; reported when it goes from hidden to shown. It does not wait for a loaded ad.</summary>
    public void ShowMrec()
    {
        if (isMRecShowing) return;
        _sdk.ShowMRec(MRecAdUnitId);
        isMRecShowing = true;
        AnalyticsReports.MaxMrecShown(MRecAdUnitId);
    }

    /// <summary>Hides the MREC when it is showing.</summary>
    public void HideMrec()
    {
        if (!isMRecShowing) return;
        _sdk.HideMRec(MRecAdUnitId);
        isMRecShowing = false;
    }

    public void ToggleMRecVisibility()
    {
        if (isMRecShowing) _sdk.HideMRec(MRecAdUnitId);
        else _sdk.ShowMRec(MRecAdUnitId);
        isMRecShowing = !isMRecShowing;
    }

    public bool Is_MRecReady() => isMRecReady;

    public void OnMRecAdLoadedEvent(string adUnitId, AdInfo adInfo) => isMRecReady = true;

    /// <summary>Reported with the offer-wall ad type; the view's own refresh tries again.</summary>
    public void OnMRecAdFailedEvent(string adUnitId, AdError errorInfo)
    {
        AnalyticsReports.MaxAdEvent(AdAction.FailedShow, AdType.OfferWall, adUnitId);
        isMRecReady = false;
    }

    public void OnMRecAdClickedEvent(string adUnitId, AdInfo adInfo)
        => AnalyticsReports.MaxAdEvent(AdAction.Clicked, AdType.OfferWall, adUnitId);

    public void OnMRecAdRevenuePaidEvent(string adUnitId, AdInfo adInfo) => ReportRevenue(adInfo);
}
