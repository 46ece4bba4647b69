using Frostling.Engine;
using Frostling.Game.Flow;
using Frostling.Game.Platform;

namespace Frostling.Game.Services;

// The mediation rewarded ad: loading with back-off, showing, the reward callback and the revive rule.
public sealed partial class MaxAdsManager
{
    /// <summary>Registers the rewarded ad's handlers, in this order, and loads the first one.</summary>
    private void InitializeRewardedAds()
    {
        _sdk.RewardedAdLoaded += _sdkEvents.Relay<string, AdInfo>(OnRewardedAdLoadedEvent);
        _sdk.RewardedAdLoadFailed += _sdkEvents.Relay<string, AdError>(OnRewardedAdLoadFailedEvent);
        _sdk.RewardedAdDisplayed += _sdkEvents.Relay<string, AdInfo>(OnRewardedAdDisplayedEvent);
        _sdk.RewardedAdClicked += _sdkEvents.Relay<string, AdInfo>(OnRewardedAdClickedEvent);
        _sdk.RewardedAdRevenuePaid += _sdkEvents.Relay<string, AdInfo>(OnRewardedAdRevenuePaidEvent);
        _sdk.RewardedAdHidden += _sdkEvents.Relay<string, AdInfo>(OnRewardedAdHiddenEvent);
        _sdk.RewardedAdDisplayFailed += _sdkEvents.Relay<string, AdError, AdInfo>(OnRewardedAdFailedToDisplayEvent);
        _sdk.RewardedAdReceivedReward += _sdkEvents.Relay<string, AdReward, AdInfo>(OnRewardedAdReceivedRewardEvent);
        LoadRewardedAd();
    }

    public void LoadRewardedAd() => _sdk.LoadRewardedAd(adUnitId);

    /// <summary>
    /// Shows the mediation rewarded ad, whose reward runs <paramref name="m_RewardRecieved"/>. When the
    /// SDK has none ready the request, callback and all, goes to the secondary network instead.
    /// </summary>
    public void ShowRewardedAd(Action m_RewardRecieved)
    {
        if (!_sdk.IsRewardedAdReady(adUnitId))
        {
            AdmobAdsManager.Instance.ShowRewardedAdmob(m_RewardRecieved);
            return;
        }
        OnRewardRecieved = m_RewardRecieved;
        _sdk.ShowRewardedAd(adUnitId);
    }

    /// <summary>False before the SDK has started, else whether it has the rewarded ad ready.</summary>
    public bool Is_RewardedReady() => GameConstants.isMaxInitialized && _sdk.IsRewardedAdReady(adUnitId);

    public void OnRewardedAdLoadedEvent(string adUnitId, AdInfo adInfo)
    {
        GameConstants.isRewardedAdReady = true;
        retryAttempt = 0;
    }

    public void OnRewardedAdLoadFailedEvent(string adUnitId, AdError errorInfo)
    {
        retryAttempt++;
        GameConstants.isRewardedAdReady = false;
        RetryAfterBackOff(nameof(LoadRewardedAd), retryAttempt);
    }

    public void OnRewardedAdDisplayedEvent(string adUnitId, AdInfo adInfo)
    {
        GameConstants.canShowAppOpen = false;
        AnalyticsReports.MaxRewardedDisplayed(adUnitId);
    }

    /// <summary>The ready ad could not be shown: a new one loads. The player's request gets no answer (a revive gets its fail panel back).</summary>
    public void OnRewardedAdFailedToDisplayEvent(string adUnitId, AdError errorInfo, AdInfo adInfo)
    {
        GameConstants.isRewardedAdReady = false;
        LoadRewardedAd();
        AdmobAdsManager.Instance.RewardedShowFailed();
    }

    public void OnRewardedAdClickedEvent(string adUnitId, AdInfo adInfo)
        => AnalyticsReports.MaxAdEvent(AdAction.Clicked, AdType.RewardedVideo, adUnitId);

    /// <summary>The reward is granted: the caller's callback runs (a revive's clears the revive itself).</summary>
    public void OnRewardedAdReceivedRewardEvent(string adUnitId, AdReward reward, AdInfo adInfo)
    {
        AnalyticsReports.MaxAdEvent(AdAction.RewardReceived, AdType.RewardedVideo, adUnitId);
        OnRewardRecieved?.Invoke();
        GameConstants.isRewardedAdReady = false;
        Runtime.Log.Debug("Rewarded user: " + reward.Amount + " " + reward.Label);
    }

    /// <summary>
    /// The player closed the rewarded ad. A revive still pending here means it closed before its
    /// reward: the fail panel comes back at once. The next ad loads.
    /// </summary>
    public void OnRewardedAdHiddenEvent(string adUnitId, AdInfo adInfo)
    {
        AnalyticsReports.MaxRewardedWatched();
        AnalyticsReports.MaxAdEvent(AdAction.Show, AdType.RewardedVideo, adUnitId);
        CallAfter(nameof(CanShowAppOpenAd), 3f);
        ReviveRule.BringBackFailPanel();
        GameConstants.isRewardedAdReady = false;
        LoadRewardedAd();
    }

    public void OnRewardedAdRevenuePaidEvent(string adUnitId, AdInfo adInfo) => ReportRevenue(adInfo);
}
