using System.Globalization;
using Frostling.Engine;
using Frostling.Game.Flow;
using Frostling.Game.Platform;

namespace Frostling.Game.Services;

/// <summary>
/// Drives the secondary ad network: keeps one interstitial and one rewarded ad of it loaded, walking
/// through three ad units per format while loads fail (with the capped back-off of
/// <see cref="AdRetry"/>), and shows them when <see cref="MaxAdsManager"/> has nothing ready. It
/// reports impressions and revenue, and takes part in the revive and app-open rules through the
/// shared flags of <see cref="GameConstants"/>.
/// </summary>
/// <remarks>
/// One long-lived manager of the boot scene, reached through <see cref="GenericSingletonClass{T}.Instance"/>.
/// Nothing is asked for until the boot sequence has started the network (<see cref="InitializeAdmobAds"/>);
/// until then, and for good on a device below the memory threshold, every hand-over ends in a
/// failed-show report.
///
/// The network may raise its ad events on a thread of its own: every handler is registered through a
/// <see cref="MainLoopQueue"/> and runs on the main loop, in this manager's frame step. The network is
/// the <see cref="SecondaryAdNetwork.Provider"/> in force when the manager is made; the ad units are
/// the <see cref="AdBuildSettings.Current"/> ones.
///
/// This file holds the fields, the start, the shared gates and the revenue; the formats are in
/// AdmobAdsManager.Rewarded.cs and AdmobAdsManager.Interstitial.cs.
/// </remarks>
public sealed partial class AdmobAdsManager : GenericSingletonClass<AdmobAdsManager>
{
    /// <summary>The placement of the failed-show report of a rewarded request with nothing loaded.</summary>
    public const string NoRewardedPlacement = "Rewarded Admob";

    // ------------------------------------------------------------ fields, in declaration order

    /// <summary>The interstitial ad units, tried in order.</summary>
    public string[] interstitialAdsID = [.. AdBuildSettings.Current.SecondaryInterstitialAdUnitIds];

    /// <summary>The rewarded ad units, tried in order.</summary>
    public string[] rewardedAdsID = [.. AdBuildSettings.Current.SecondaryRewardedAdUnitIds];

    /// <summary>The current interstitial.</summary>
    public ISecondaryInterstitialAd? interstitial;

    /// <summary>The current rewarded ad.</summary>
    public ISecondaryRewardedAd? rewardedAd;

    /// <summary>Index into <see cref="rewardedAdsID"/> of the unit to request.</summary>
    public int RewardedAdIndex = 0;

    /// <summary>Index into <see cref="interstitialAdsID"/> of the unit to request.</summary>
    public int InterstitialAdIndex = 0;

    /// <summary>Interstitial loads that failed in a row.</summary>
    public int retryInterstitialAttempt = 0;

    /// <summary>Rewarded loads that failed in a row.</summary>
    public int retryRewardedAttempt = 0;

    /// <summary>The unit of the current rewarded ad, for the reports.</summary>
    public string loadedRewardedId = "";

    /// <summary>The unit of the current interstitial, for the reports.</summary>
    public string loadedInterstitialId = "";

    /// <summary>The reward callback of the rewarded ad being shown; kept until the next show.</summary>
    private Action? _onRewardRecived;

    // ------------------------------------------------------------ the network

    private readonly ISecondaryAdNetwork _sdk = SecondaryAdNetwork.Provider;
    private readonly MainLoopQueue _sdkEvents = new();

    static AdmobAdsManager() => StaticState.Track(typeof(AdmobAdsManager));

    /// <summary>The network this manager talks to.</summary>
    internal ISecondaryAdNetwork Sdk => _sdk;

    /// <summary>Ad events wait here for the main loop.</summary>
    internal MainLoopQueue SdkEvents => _sdkEvents;

    /// <summary>Handles the ad events that came in since the last frame, on the main loop.</summary>
    protected override void OnFrame() => _sdkEvents.Drain();

    /// <summary>The network has started (the boot sequence says so): the first rewarded ad and interstitial are asked for.</summary>
    public void InitializeAdmobAds()
    {
        GameConstants.AdsCounter = 1;
        RequestRewardedAdmob();
        RequestAndLoadInterstitialAd();
    }

    public void AdmobInitilizedComplete()
    {
    }

    // ------------------------------------------------------------ the shared gates

    /// <summary>2 s after a rewarded ad closed: a revive still pending means it closed before its reward, and the fail panel comes back.</summary>
    public void CheckRevive() => ReviveRule.BringBackFailPanel();

    /// <summary>
    /// A rewarded ad could not be shown: neither network had one, or the one there failed to open. A
    /// revive waiting on it would leave the player with the fail panel gone and no way on, so a
    /// moment later <see cref="CheckRevive"/> brings the panel back. Any other request simply gets nothing.
    /// </summary>
    internal void RewardedShowFailed()
    {
        if (GameConstants.revive) CallAfter(nameof(CheckRevive), ReviveRule.AfterFailedShowSeconds);
    }

    public void CanShowAppOpenAd() => GameConstants.canShowAppOpen = true;

    public void StartShowingAppOpen() => CallAfter(nameof(CanShowAppOpenAd), 5f);

    // ------------------------------------------------------------ revenue

    /// <summary>
    /// The reports of a paid impression of <paramref name="ad"/>: "ad_impression", the attribution
    /// record with the ad source that served it, then "admodAd_impression" with the event's own text.
    /// </summary>
    private static void ReportPaid(string loadedId, AdValue adValue, ISecondaryFullScreenAd? ad)
        => AnalyticsReports.AdmobRevenuePaid(loadedId, adValue.ValueMicros, adValue.CurrencyCode, ad?.LoadedAdSourceName ?? "", adValue.ToString());

    private static string Micros(long micros) => micros.ToString(CultureInfo.InvariantCulture);

    /// <summary>Calls <paramref name="request"/> (a method of this manager) after the back-off for <paramref name="failures"/> failures in a row.</summary>
    private void RetryAfterBackOff(string request, int failures) => CallAfter(request, AdRetry.DelaySeconds(failures));
}
