using System.Globalization;
using Frostling.Game.Flow;
using Frostling.Game.Platform;

namespace Frostling.Game.Services;

/// <summary>
/// The one catalogue of every report the game makes. Each operation sends exactly its event names,
/// parameters and values (dashboards are built on them), in the fixed order: for play events the
/// event-log event first, then the progression or design event; for an ad shown the progression ad
/// event first, then the event-log event; for revenue the impression events, then the attribution
/// record.
/// </summary>
/// <remarks>
/// Most event-log events go out only once the boot sequence has found the remote services
/// available (<see cref="Data.firebaseLoaded"/>); before that they are dropped, not queued. The
/// impression events, the progression, design and ad events and the attribution records are never
/// held back. Reports are fire-and-forget: nothing is read back and nothing is retried.
/// Everything goes to the services of <see cref="AnalyticsServices"/>, which deliver nothing unless
/// the host sets them. Reports are made on the main thread; only the collection switch
/// (<see cref="EnableCollection"/>) comes from another.
/// </remarks>
public static class AnalyticsReports
{
    /// <summary>Name the mediation SDK's ad events carry.</summary>
    public const string MaxSdkName = "MaxAd";

    /// <summary>Name the secondary network's ad events carry.</summary>
    public const string AdmobSdkName = "admob";

    /// <summary>Whether the held-back event-log events go out now.</summary>
    public static bool EventLogOpen => Data.FirebaseLoadedNow;

    // ------------------------------------------------------------ start-up

    /// <summary>
    /// The boot sequence starts the progression service and subscribes it to the mediation SDK's
    /// impression-level revenue (right after starting the dependency check).
    /// </summary>
    public static void StartProgression()
    {
        var progression = AnalyticsServices.Progression;
        progression.Initialize();
        progression.SubscribeToImpressionRevenue();
    }

    /// <summary>
    /// The dependency check has answered, whatever its answer: the event log and the crash reporter
    /// collect from now on. Safe from any thread: the answer arrives on a worker thread.
    /// </summary>
    public static void EnableCollection()
    {
        AnalyticsServices.EventLog.SetCollectionEnabled(true);
        AnalyticsServices.CrashReporter.SetCollectionEnabled(true);
    }

    // ------------------------------------------------------------ boot

    /// <summary>The splash bar is full and the gameplay scene is about to be let in.</summary>
    public static void SplashScreen() => Gated("Splash_Screen", "Splash_View", "Viewed");

    // ------------------------------------------------------------ levels

    /// <summary>The run of level <paramref name="level"/> starts.</summary>
    public static void LevelStart(int level)
    {
        Gated("Level_Start", "Level", level);
        AnalyticsServices.Progression.ProgressionEvent(ProgressionStatus.Start, LevelId(level));
    }

    /// <summary>Level <paramref name="level"/> is completed and the win multiplier opens.</summary>
    public static void LevelEnd(int level)
    {
        Gated("Level_End", "Level", level);
        AnalyticsServices.Progression.ProgressionEvent(ProgressionStatus.Complete, LevelId(level));
    }

    /// <summary>The fail panel opens without a revive offer; <paramref name="storedLevel"/> is the saved level number.</summary>
    public static void LevelFail(int storedLevel)
    {
        Gated("Level_Fail", "Level", storedLevel);
        AnalyticsServices.Progression.ProgressionEvent(ProgressionStatus.Fail, LevelId(storedLevel));
    }

    /// <summary>The revive reward was granted on level <paramref name="level"/>.</summary>
    public static void LevelRevive(int level)
    {
        Gated("Level_Revive", "Level", level);
        AnalyticsServices.Progression.DesignEvent("Level_Revive: Level: " + Number(level));
    }

    /// <summary>Level 4 was completed.</summary>
    public static void StarPlayer(int level)
    {
        Gated("Star_Player", "Level", level);
        AnalyticsServices.Progression.DesignEvent("Star_Player: Level: " + Number(level));
    }

    // ------------------------------------------------------------ power-ups and boosts

    public static void UnlockMagnet() => Unlocked("Unlock_Magnet", "Magnet");

    public static void UnlockShield() => Unlocked("Unlock_Shield", "Shield");

    public static void UnlockSpeed() => Unlocked("Unlock_Speed", "Speed");

    public static void UnlockScore() => Unlocked("Unlock_Score", "Score");

    // ------------------------------------------------------------ menus and rewards

    /// <summary>The exit panel closes: <paramref name="exited"/> when the player confirmed leaving, false when they stayed.</summary>
    public static void GameExit(bool exited)
    {
        string value = exited ? "Exited" : "Not Exited";
        Gated("Game_Exit", "Exit", value);
        AnalyticsServices.Progression.DesignEvent("Game_Exit: Exit: " + value);
    }

    /// <summary>A shape or hand was unlocked: <paramref name="claimed"/> is "WithAd", "WithCash", "Percent" or "Shape".</summary>
    public static void ShapeUnlock(string claimed) => Gated("Shape_Unlock", "Claimed", claimed);

    /// <summary>The doubled win reward was granted.</summary>
    public static void WinScoreDoubled()
    {
        Gated("Score", "Win_Score", "Doubled");
        AnalyticsServices.Progression.DesignEvent("Score: Win_Score: Doubled");
    }

    // ------------------------------------------------------------ mediation ads

    /// <summary>A mediation interstitial was displayed.</summary>
    public static void MaxInterstitialDisplayed(string adUnit)
    {
        AnalyticsServices.Progression.AdEvent(AdAction.Show, AdType.Interstitial, MaxSdkName, adUnit);
        Gated("Max_ads", "Interstitial_Ad_Id", adUnit);
    }

    /// <summary>A mediation rewarded ad was displayed (its show action is reported when it closes).</summary>
    public static void MaxRewardedDisplayed(string adUnit) => Gated("Max_ads", "Rewarded_Ad_Id", adUnit);

    /// <summary>The banner was asked to show.</summary>
    public static void MaxBannerShown(string adUnit) => Gated("Max_ads", "Banner_Ad_Id", adUnit);

    /// <summary>The MREC went from hidden to shown.</summary>
    public static void MaxMrecShown(string adUnit) => Gated("Max_ads", "Mrec_Ad_Id", adUnit);

    /// <summary>An ad event of the mediation SDK (clicks, failed shows, rewards, a rewarded ad closed).</summary>
    public static void MaxAdEvent(AdAction action, AdType adType, string adUnit) => AnalyticsServices.Progression.AdEvent(action, adType, MaxSdkName, adUnit);

    /// <summary>A mediation interstitial was hidden.</summary>
    public static void MaxInterstitialWatched() => AnalyticsServices.Progression.DesignEvent("AdWatched: AdWatched: Interstitial");

    /// <summary>A mediation rewarded ad was hidden.</summary>
    public static void MaxRewardedWatched() => AnalyticsServices.Progression.DesignEvent("MyAdEvent: AdWatched: Rewarded");

    /// <summary>
    /// Revenue paid for a mediation impression: <see cref="MaxImpressionRevenue"/>, then
    /// <see cref="MaxAttributionRevenue"/>.
    /// </summary>
    public static void MaxRevenuePaid(string networkName, string adUnit, string adFormat, double revenue, string placement)
    {
        MaxImpressionRevenue(networkName, adUnit, adFormat, revenue);
        MaxAttributionRevenue(networkName, adUnit, adFormat, revenue, placement);
    }

    /// <summary>
    /// The event-log side of a mediation impression's revenue: "ad_impression" and "paid_ad_impression"
    /// with one parameter list, never held back; left out for a network named like "AdMob" while
    /// <see cref="GameConstants.MaxAdmobImpression"/> is false.
    /// </summary>
    public static void MaxImpressionRevenue(string networkName, string adUnit, string adFormat, double revenue)
    {
        bool admobServed = networkName.Contains("AdMob", StringComparison.Ordinal);
        if (admobServed && !GameConstants.MaxAdmobImpression) return;
        var parameters = new[]
        {
            AnalyticsParameter.Of("ad_platform", "AppLovin"),
            AnalyticsParameter.Of("ad_source", networkName),
            AnalyticsParameter.Of("ad_unit_name", adUnit),
            AnalyticsParameter.Of("ad_format", adFormat),
            AnalyticsParameter.Of("value", revenue),
            AnalyticsParameter.Of("currency", "USD"),
        };
        AnalyticsServices.EventLog.LogEvent("ad_impression", parameters);
        AnalyticsServices.EventLog.LogEvent("paid_ad_impression", parameters);
    }

    /// <summary>The attribution record of a mediation impression's revenue; never left out.</summary>
    public static void MaxAttributionRevenue(string networkName, string adUnit, string adFormat, double revenue, string placement)
        => AnalyticsServices.Attribution.TrackAdRevenue(new AdRevenueRecord("applovin_max_sdk", revenue, "USD", networkName, adFormat + "_" + adUnit, placement));

    // ------------------------------------------------------------ secondary network ads

    /// <summary>A secondary-network interstitial is opening.</summary>
    public static void AdmobInterstitialOpening(string loadedInterstitialId)
    {
        AnalyticsServices.Progression.AdEvent(AdAction.Show, AdType.Interstitial, AdmobSdkName, loadedInterstitialId);
        Gated("Admob_ads", "Interstitial_Ad_Id", loadedInterstitialId);
    }

    /// <summary>A secondary-network rewarded ad is opening.</summary>
    public static void AdmobRewardedOpening(string loadedRewardedId) => Gated("Admob_ads", "Rewarded_Ad_Id", loadedRewardedId);

    /// <summary>An ad event of the secondary network.</summary>
    public static void AdmobAdEvent(AdAction action, AdType adType, string placement) => AnalyticsServices.Progression.AdEvent(action, adType, AdmobSdkName, placement);

    /// <summary>
    /// A paid event of a secondary-network interstitial or rewarded ad: "ad_impression", the
    /// attribution record, then "admodAd_impression" with the event's own text.
    /// </summary>
    /// <param name="adUnit">the loaded interstitial's or rewarded ad's id.</param>
    /// <param name="valueMicros">the paid value in millionths of the currency unit.</param>
    public static void AdmobRevenuePaid(string adUnit, long valueMicros, string currencyCode, string adapterSourceName, string paidEventText)
    {
        // The value is worked out in single precision, as the network reports it.
        double value = valueMicros / 1000000f;
        var parameters = new[]
        {
            AnalyticsParameter.Of("ad_platform", "Admob"),
            AnalyticsParameter.Of("ad_source", "Simple Admob"),
            AnalyticsParameter.Of("ad_unit_name", adUnit),
            AnalyticsParameter.Of("ad_format", "Admob_Interstitial"),
            AnalyticsParameter.Of("value", value),
            AnalyticsParameter.Of("currency", currencyCode),
        };
        AnalyticsServices.EventLog.LogEvent("ad_impression", parameters);
        AnalyticsServices.Attribution.TrackAdRevenue(new AdRevenueRecord("admob_sdk", value, currencyCode, adapterSourceName, null, null));
        Gated("admodAd_impression", "admod_evnet", paidEventText);
    }

    // ------------------------------------------------------------ helpers

    private static void Unlocked(string eventName, string parameter)
    {
        Gated(eventName, parameter, "Unlocked");
        AnalyticsServices.Progression.DesignEvent(eventName + ": " + parameter + ": Unlocked");
    }

    private static void Gated(string name, string parameter, string value)
    {
        if (EventLogOpen) AnalyticsServices.EventLog.LogEvent(name, parameter, value);
    }

    private static void Gated(string name, string parameter, int value)
    {
        if (EventLogOpen) AnalyticsServices.EventLog.LogEvent(name, parameter, value);
    }

    private static string LevelId(int level) => "Level_" + Number(level);

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
