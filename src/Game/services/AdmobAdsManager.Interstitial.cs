using Frostling.Game.Flow;
using Frostling.Game.Platform;

namespace Frostling.Game.Services;

// The secondary network's interstitial: requests walking the three units, showing and close.
public sealed partial class AdmobAdsManager
{
    /// <summary>Destroys the current interstitial and asks for a new one for the unit at <see cref="InterstitialAdIndex"/>.</summary>
    public void RequestAndLoadInterstitialAd()
    {
        Runtime.Log.Debug("Requesting Interstitial ad.");
        interstitial?.Destroy();
        string unit = interstitialAdsID[InterstitialAdIndex];
        var ad = _sdk.CreateInterstitialAd(unit);
        interstitial = ad;
        loadedInterstitialId = unit;
        ad.Loaded += _sdkEvents.Relay(HandleInterstitialAdLoaded);
        ad.FailedToLoad += _sdkEvents.Relay<AdError>(HandleInterstitialAdFailedToLoad);
        ad.Opening += _sdkEvents.Relay(HandleInterstitialAdOpening);
        ad.Closed += _sdkEvents.Relay(HandleInterstitialAdClosed);
        ad.ImpressionRecorded += _sdkEvents.Relay(HandleAdDidRecordImpression);
        ad.FailedToShow += _sdkEvents.Relay<AdError?>(HandleIntertitialAdFailedToShow);
        ad.Paid += _sdkEvents.Relay<AdValue>(HandleIntertitialAdPaidEvent1);
        ad.Load();
    }

    /// <summary>Shows the loaded interstitial; with none loaded, a failed show is reported.</summary>
    public void ShowInterstitialAdmob()
    {
        if (interstitial is not null && interstitial.IsLoaded())
        {
            interstitial.Show();
            return;
        }
        Runtime.Log.Debug("Interstitial ad is not ready yet.");
        AnalyticsReports.AdmobAdEvent(AdAction.FailedShow, AdType.Interstitial, loadedInterstitialId);
    }

    public bool Is_InterstitialAdmobReady() => interstitial is not null && interstitial.IsLoaded();

    /// <summary>Destroys the current interstitial, if there is one, and asks for the next.</summary>
    public void DestroyInterstitialAd()
    {
        if (interstitial is null) return;
        interstitial.Destroy();
        // Gone: the request below must not destroy it a second time.
        interstitial = null;
        RequestAndLoadInterstitialAd();
    }

    /// <summary>Loaded: the next request starts from the first unit again, without back-off.</summary>
    public void HandleInterstitialAdLoaded()
    {
        InterstitialAdIndex = 0;
        retryInterstitialAttempt = 0;
    }

    /// <summary>The load failed: the next unit is tried after the back-off.</summary>
    public void HandleInterstitialAdFailedToLoad(AdError error)
    {
        retryInterstitialAttempt++;
        InterstitialAdIndex = (InterstitialAdIndex + 1) % interstitialAdsID.Length;
        RetryAfterBackOff(nameof(RequestAndLoadInterstitialAd), retryInterstitialAttempt);
        Runtime.Log.Debug("Interstitial ad failed to load with error: ");
    }

    public void HandleInterstitialAdOpening()
    {
        GameConstants.canShowAppOpen = false;
        AnalyticsReports.AdmobInterstitialOpening(loadedInterstitialId);
        Runtime.Log.Debug("Interstitial ad opening.");
    }

    /// <summary>Closed: a new interstitial is asked for, and the app-open gate opens 5 s later.</summary>
    public void HandleInterstitialAdClosed()
    {
        DestroyInterstitialAd();
        CallAfter(nameof(CanShowAppOpenAd), 5f);
        Runtime.Log.Debug("Interstitial ad closed.");
    }

    public void HandleAdDidRecordImpression() => Runtime.Log.Debug("Interstitial ad recorded an impression.");

    /// <summary>Only noted: the ad that failed stays until the next close or request.</summary>
    public void HandleIntertitialAdFailedToShow(AdError? error) => Runtime.Log.Debug("Interstitial ad failed to show.");

    public void HandleIntertitialAdPaidEvent1(AdValue adValue) => ReportPaid(loadedInterstitialId, adValue, interstitial);

    /// <summary>Not registered: the paid event goes to <see cref="HandleIntertitialAdPaidEvent1"/>.</summary>
    public void HandleIntertitialAdPaidEvent(AdValue adValue) => Runtime.Log.Debug("Interstitial ad received a paid event.");
}
