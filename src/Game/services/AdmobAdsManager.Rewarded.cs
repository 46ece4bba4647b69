using Frostling.Game.Flow;
using Frostling.Game.Platform;

namespace Frostling.Game.Services;

// The secondary network's rewarded ad: requests walking the three units, showing, reward and close.
public sealed partial class AdmobAdsManager
{
    /// <summary>
    /// A new rewarded ad object for the unit at <see cref="RewardedAdIndex"/> takes the place of the
    /// current one (which is dropped, not destroyed), with its handlers, and loads.
    /// </summary>
    public void RequestRewardedAdmob()
    {
        string unit = rewardedAdsID[RewardedAdIndex];
        var ad = _sdk.CreateRewardedAd(unit);
        rewardedAd = ad;
        loadedRewardedId = unit;
        ad.Loaded += _sdkEvents.Relay(HandleRewardedAdLoaded);
        ad.FailedToLoad += _sdkEvents.Relay<AdError>(HandleRewardedAdFailedToLoad);
        ad.Opening += _sdkEvents.Relay(HandleRewardedAdOpening);
        ad.FailedToShow += _sdkEvents.Relay<AdError?>(HandleRewardedAdFailedToShow);
        ad.UserEarnedReward += _sdkEvents.Relay<AdReward>(HandleUserEarnedReward);
        ad.Closed += _sdkEvents.Relay(HandleRewardedAdClosed);
        ad.Paid += _sdkEvents.Relay<AdValue>(RewardedAd_OnPaidEvent);
        ad.Load();
    }

    /// <summary>
    /// Shows the loaded rewarded ad, whose reward runs <paramref name="callBackFun"/>. With none loaded
    /// a failed show is reported and the callback is dropped: the player gets nothing (a revive gets
    /// its fail panel back, <see cref="RewardedShowFailed"/>).
    /// </summary>
    public void ShowRewardedAdmob(Action callBackFun)
    {
        if (rewardedAd is null || !rewardedAd.IsLoaded())
        {
            AnalyticsReports.AdmobAdEvent(AdAction.FailedShow, AdType.RewardedVideo, NoRewardedPlacement);
            RewardedShowFailed();
            return;
        }
        Runtime.Log.Debug("showingAdmobeRewardedAds");
        _onRewardRecived = callBackFun;
        GameConstants.canShowAppOpen = false;
        rewardedAd.Show();
    }

    public bool Is_RewardedAdmobReady() => rewardedAd is not null && rewardedAd.IsLoaded();

    /// <summary>Loaded: the next request starts from the first unit again, without back-off.</summary>
    public void HandleRewardedAdLoaded()
    {
        GameConstants.isRewardedAdReady = true;
        Runtime.Log.Debug("HandleRewardedAdLoaded event received");
        RewardedAdIndex = 0;
        retryRewardedAttempt = 0;
    }

    /// <summary>The load failed: the next unit is tried after the back-off.</summary>
    public void HandleRewardedAdFailedToLoad(AdError error)
    {
        Runtime.Log.Debug("HandleRewardedAdFailedToLoad event received with message: ");
        retryRewardedAttempt++;
        RewardedAdIndex = (RewardedAdIndex + 1) % rewardedAdsID.Length;
        RetryAfterBackOff(nameof(RequestRewardedAdmob), retryRewardedAttempt);
    }

    public void HandleRewardedAdOpening()
    {
        GameConstants.canShowAppOpen = false;
        Runtime.Log.Debug("HandleRewardedAdOpening event received");
        AnalyticsReports.AdmobRewardedOpening(loadedRewardedId);
    }

    /// <summary>The loaded ad could not be shown: a new one is asked for at once; no callback runs (a revive gets its panel back).</summary>
    public void HandleRewardedAdFailedToShow(AdError? error)
    {
        Runtime.Log.Debug("HandleRewardedAdFailedToShow event received with message: " + error?.Message);
        RequestRewardedAdmob();
        RewardedShowFailed();
    }

    public void HandleUserEarnedReward(AdReward reward)
    {
        _onRewardRecived?.Invoke();
        AnalyticsReports.AdmobAdEvent(AdAction.RewardReceived, AdType.RewardedVideo, loadedRewardedId);
    }

    /// <summary>Closed: the revive check 2 s later, the app-open gate 5 s later, and a new ad at once.</summary>
    public void HandleRewardedAdClosed()
    {
        AnalyticsReports.AdmobAdEvent(AdAction.Show, AdType.RewardedVideo, loadedRewardedId);
        Runtime.Log.Debug("HandleRewardedAdClosed event received");
        CallAfter(nameof(CheckRevive), 2f);
        CallAfter(nameof(CanShowAppOpenAd), 5f);
        RequestRewardedAdmob();
    }

    public void RewardedAd_OnPaidEvent(AdValue adValue)
    {
        Runtime.Log.Debug($"Rewarded ad paid {Micros(adValue.ValueMicros)} {adValue.CurrencyCode}.");
        ReportPaid(loadedRewardedId, adValue, rewardedAd);
    }
}
