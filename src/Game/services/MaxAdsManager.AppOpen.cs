using Frostling.Game.Flow;
using Frostling.Game.Platform;

namespace Frostling.Game.Services;

// The app-open ad and its gate, GameConstants.canShowAppOpen: open 3 s after a level load and after a
// mediation full-screen ad is hidden (5 s after a secondary one closes), shut while any full-screen ad
// of either network opens, so that coming back from an ad does not bring an app-open ad.
public sealed partial class MaxAdsManager
{
    /// <summary>Registers the app-open handlers (the click needs nothing) and loads the first ad.</summary>
    private void InitializeAppOpenAds()
    {
        _sdk.AppOpenAdHidden += _sdkEvents.Relay<string, AdInfo>(OnAppOpenDismissedEvent);
        _sdk.AppOpenAdRevenuePaid += _sdkEvents.Relay<string, AdInfo>(OnAppOpenRevenuePaidEvent);
        _sdk.AppOpenAdClicked += _sdkEvents.Relay<string, AdInfo>(OnAppOpenClickedEvent);
        _sdk.LoadAppOpenAd(AppOpenAdUnitId);
    }

    /// <summary>A level has loaded: the gate opens 3 s from now.</summary>
    public void StartShowingAppOpen() => CallAfter(nameof(CanShowAppOpenAd), 3f);

    public void CanShowAppOpenAd() => GameConstants.canShowAppOpen = true;

    /// <summary>
    /// The app came back with the gate open: the loaded app-open ad shows, or, with none loaded, one
    /// is asked for (shown at a later return). Showing it leaves the gate as it is.
    /// </summary>
    public void ShowAdIfReady()
    {
        if (_sdk.IsAppOpenAdReady(AppOpenAdUnitId)) _sdk.ShowAppOpenAd(AppOpenAdUnitId);
        else _sdk.LoadAppOpenAd(AppOpenAdUnitId);
    }

    public void OnAppOpenDismissedEvent(string adUnitId, AdInfo adInfo) => _sdk.LoadAppOpenAd(AppOpenAdUnitId);

    public void OnAppOpenRevenuePaidEvent(string adUnitId, AdInfo adInfo) => ReportRevenue(adInfo);

    public void OnAppOpenClickedEvent(string adUnitId, AdInfo adInfo)
    {
    }
}
