/*
 * Drives the ads manager against a fake SDK that records calls, handler registrations and load
 * times, and that plays back scripted load results. SDK events are handled on the main loop, so a
 * test raises or completes something on the fake and then steps the rig before checking the
 * outcome. Readiness flags and the ads counter are static in GameConstants, which is why the class
 * belongs to the static state collection, whose tests do not run in parallel with one another. The
 * expected call strings are built from the same unit ids the rig supplies.
 */
using Frostling.Game.Flow;
using Frostling.Game.Services;

namespace Frostling.Game.Tests.Services;

/// <summary>The mediation manager against the scripted fake SDK: its start, its back-off and its revenue reports.</summary>
[Collection(StaticGameStateCollection.Name)]
public class MaxAdsManagerTests : GameStateTest
{
    private static readonly string Key = AdsRig.Units.SdkKey;
    private static readonly string Inter = AdsRig.Units.InterstitialAdUnitId;
    private static readonly string Rewarded = AdsRig.Units.RewardedAdUnitId;
    private static readonly string Banner = AdsRig.Units.BannerAdUnitId;
    private static readonly string MRec = AdsRig.Units.MRecAdUnitId;
    private static readonly string AppOpen = AdsRig.Units.AppOpenAdUnitId;

    [Fact]
    public void The_SDK_is_asked_to_start_once_and_then_prepares_the_formats_with_their_handlers_in_order()
    {
        // With StartsAtOnce off, the fake holds back its confirmation until CompleteStart, which
        // lets the test look at the state between asking and being ready.
        using var rig = AdsRig.Make(r => r.Max.StartsAtOnce = false, startMax: false, startAdmob: false);
        // The seed differs from the expected 1, so the later check shows the counter being
        // overwritten; adding to it would have left more than 5.
        GameConstants.AdsCounter = 5;

        rig.MaxManager.InitializeMaxAds();
        rig.MaxManager.InitializeMaxAds();
        rig.Step(3);

        Assert.Equal(1, GameConstants.AdsCounter);
        // Two requests and three frames still give one set of start calls, and the key and user id
        // are passed before InitializeSdk.
        Assert.Equal(new[] { "SetSdkKey " + Key, "SetUserId USER_ID", "InitializeSdk" }, rig.Max.Calls);
        Assert.Equal(new[] { "SdkInitialized" }, rig.Max.Registrations);
        Assert.False(GameConstants.isMaxInitialized);

        rig.Max.CompleteStart();
        Assert.False(GameConstants.isMaxInitialized); // handled on the main loop, not in the SDK's call
        rig.Step();

        Assert.True(GameConstants.isMaxInitialized);
        // The list is compared whole and in order, so adding, dropping or moving a registration in
        // the manager means changing it here too. SdkInitialized comes first because it was
        // registered before the start was confirmed.
        Assert.Equal(
            new[]
            {
                "SdkInitialized",
                "InterstitialLoaded", "InterstitialLoadFailed", "InterstitialDisplayed", "InterstitialClicked",
                "InterstitialHidden", "InterstitialDisplayFailed", "InterstitialRevenuePaid",
                "BannerAdRevenuePaid", "BannerAdClicked", "BannerAdLoadFailed",
                "RewardedAdLoaded", "RewardedAdLoadFailed", "RewardedAdDisplayed", "RewardedAdClicked",
                "RewardedAdRevenuePaid", "RewardedAdHidden", "RewardedAdDisplayFailed", "RewardedAdReceivedReward",
                "MRecAdLoaded", "MRecAdLoadFailed", "MRecAdClicked", "MRecAdRevenuePaid",
                "AppOpenAdHidden", "AppOpenAdRevenuePaid", "AppOpenAdClicked",
            },
            rig.Max.Registrations);
        // Skipping the three start calls leaves the preparation calls, which follow the same
        // format order as the registrations: interstitial, banner, rewarded, MRec, app open.
        Assert.Equal(
            new[]
            {
                "LoadInterstitial " + Inter,
                "CreateBanner " + Banner + " BottomCenter",
                "SetBannerBackgroundColor " + Banner + " (1, 0.922, 0.016, 1)",
                "LoadRewardedAd " + Rewarded,
                "CreateMRec " + MRec + " Centered",
                "StartMRecAutoRefresh " + MRec,
                "LoadAppOpenAd " + AppOpen,
            },
            rig.Max.Calls.Skip(3));
    }

    /// <summary>
    /// The boot reset forgets a start that was already confirmed; asked again, the manager counts the
    /// SDK as ready without asking it to start a second time or registering anything twice.
    /// </summary>
    [Fact]
    public void A_start_forgotten_by_the_boot_reset_counts_as_ready_again_without_a_second_start()
    {
        using var rig = AdsRig.Make(startAdmob: false);
        Assert.True(GameConstants.isMaxInitialized);
        // Both counts are taken before the reset, so any extra SDK call or handler registration
        // made by the second request would show up as a difference.
        int calls = rig.Max.Calls.Count, registrations = rig.Max.Registrations.Count;

        // This clears the flag in GameConstants while the fake SDK stays started, so the two
        // disagree until the manager is asked again.
        GameConstants.InitializeConstants(rig.Host.Runtime.Preferences);
        Assert.False(GameConstants.isMaxInitialized);
        rig.MaxManager.InitializeMaxAds();
        rig.Step();

        Assert.True(GameConstants.isMaxInitialized);
        Assert.Equal(calls, rig.Max.Calls.Count);
        Assert.Equal(registrations, rig.Max.Registrations.Count);
    }

    /// <summary>
    /// Eight failed loads in a row wait 2, 4, 8, 16, 32, 64, 64 and 64 s (each wait starts when the
    /// failure is handled, in the frame after the load); the ninth load fills and resets the count, so
    /// after the ad is shown and closed the next failure waits 2 s again.
    /// </summary>
    [Theory]
    [InlineData("Interstitial")]
    [InlineData("RewardedAd")]
    public void Failed_loads_wait_2_4_8_16_32_64_then_64_s_and_a_fill_starts_the_series_again(string format)
    {
        bool interstitial = format == "Interstitial";
        using var rig = AdsRig.Make(r =>
        {
            var script = interstitial ? r.Max.InterstitialLoads : r.Max.RewardedLoads;
            // One scripted result is used per load: loads 1 to 8 fail, load 9 fills and load 10,
            // made after the ad closes, fails. The script is filled in the setup callback because
            // the first load is requested as the rig starts.
            for (int i = 0; i < 8; i++) script.Enqueue(FakeLoad.Fail);
            script.Enqueue(FakeLoad.Fill);
            script.Enqueue(FakeLoad.Fail);
        }, startAdmob: false);
        string load = "Load" + format;

        // The waits add up to 254 s, so the 300 s limit leaves room for the frames spent handling
        // each failure.
        rig.Host.StepUntil(() => rig.Max.Count(load) == 9, 300f);
        // The ninth load has only been requested when the wait above ends; this frame lets its
        // fill be handled, which resets the retry count.
        rig.Step();
        // Nine load times have eight gaps between them, one for each expected wait.
        AdsRig.AssertWaits(new[] { 2, 4, 8, 16, 32, 64, 64, 64 }, rig.Max.TimesOf(load));
        Assert.Equal(0, interstitial ? rig.MaxManager.retryAttemptInterstitial : rig.MaxManager.retryAttempt);
        if (!interstitial) Assert.True(GameConstants.isRewardedAdReady);

        if (interstitial) rig.MaxManager.ShowInterstitial();
        else rig.MaxManager.ShowRewardedAd(static () => { });
        rig.Step();
        rig.Max.Close();
        // Closing the ad brings load 10, which fails, and load 11 follows about 2 s later, well
        // inside the 5 s limit. Had the count not been reset, the wait would have been 64 s and
        // this would time out.
        rig.Host.StepUntil(() => rig.Max.Count(load) == 11, 5f);

        // Skipping nine times leaves those of loads 10 and 11, whose single gap is the restarted 2
        // s wait.
        AdsRig.AssertWaits(new[] { 2 }, rig.Max.TimesOf(load).Skip(9).ToList());
        if (!interstitial) Assert.False(GameConstants.isRewardedAdReady);
    }

    /// <summary>Every revenue-paid handler of the five formats sends the two impression events, then the attribution record.</summary>
    [Theory]
    [InlineData("InterstitialRevenuePaid", "INTER")]
    [InlineData("RewardedAdRevenuePaid", "REWARDED")]
    [InlineData("BannerAdRevenuePaid", "BANNER")]
    [InlineData("MRecAdRevenuePaid", "MREC")]
    [InlineData("AppOpenAdRevenuePaid", "APPOPEN")]
    public void Each_format_s_revenue_goes_to_the_event_log_and_then_to_attribution(string paidEvent, string format)
    {
        using var rig = AdsRig.Make(startAdmob: false);
        rig.Max.Revenue = 0.5;
        const string unit = "0123456789abcdef";
        // The mark separates what the rig logged while starting from what the revenue event adds,
        // so the count of three covers this event alone.
        int mark = rig.Mark;

        rig.Max.Raise(paidEvent, unit, format);
        rig.Step();

        string parameters = $"ad_platform=AppLovin, ad_source={FakeMediationSdk.Network}, ad_unit_name={unit}, ad_format={format}, value=0.5, currency=USD";
        var lines = rig.Since(mark);
        Assert.Equal(3, lines.Count);
        Assert.Equal("log ad_impression " + parameters, lines[0]);
        Assert.Equal("log paid_ad_impression " + parameters, lines[1]);
        // Attribution joins format and unit, as in INTER_0123456789abcdef, where the event log
        // keeps them as separate parameters. The prefix ends with a comma, so the unit must match
        // in full while the fields after it are left unchecked.
        Assert.StartsWith("revenue AdRevenueRecord { Source = applovin_max_sdk, Revenue = 0.5, Currency = USD, Network = " + FakeMediationSdk.Network
            + ", Unit = " + format + "_" + unit + ",", lines[2]);
    }
}
