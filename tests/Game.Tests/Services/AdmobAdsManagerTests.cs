using Frostling.Game.Flow;

namespace Frostling.Game.Tests.Services;

/// <summary>The secondary network's manager against the scripted fake network: its three units, back-off, handlers and revenue.</summary>
[Collection(StaticGameStateCollection.Name)]
public class AdmobAdsManagerTests : GameStateTest
{
    /// <summary>
    /// Four failed loads in a row ask for units 1, 2, 0 and 1 after 2, 4, 8 and 16 s; the fifth (of
    /// unit 1) fills and resets both the unit and the back-off, so after the ad is shown and closed the
    /// next request is for unit 0 at once, and its failure asks for unit 1 after 2 s.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Failed_loads_walk_the_three_units_1_2_0_1_with_the_back_off_and_a_fill_starts_again_at_unit_0(bool rewarded)
    {
        using var rig = AdsRig.Make(r =>
        {
            var script = rewarded ? r.Admob.RewardedLoads : r.Admob.InterstitialLoads;
            foreach (var load in new[] { FakeLoad.Fail, FakeLoad.Fail, FakeLoad.Fail, FakeLoad.Fail, FakeLoad.Fill, FakeLoad.Fail }) script.Enqueue(load);
        }, startMax: false);
        var units = rewarded ? AdsRig.Units.SecondaryRewardedAdUnitIds : AdsRig.Units.SecondaryInterstitialAdUnitIds;
        List<FakeSecondaryNetwork.Ad> Made() => (rewarded ? rig.Admob.RewardedAds : rig.Admob.Interstitials).ToList();

        rig.Host.StepUntil(() => Made().Count == 5, 40f);
        rig.Step();
        var ads = Made();
        Assert.Equal(new[] { units[0], units[1], units[2], units[0], units[1] }, ads.Select(a => a.AdUnitId));
        AdsRig.AssertWaits(new[] { 2, 4, 8, 16 }, ads.Select(a => a.MadeAt).ToList());
        var manager = rig.AdmobManager;
        Assert.Equal(0, rewarded ? manager.RewardedAdIndex : manager.InterstitialAdIndex);
        Assert.Equal(0, rewarded ? manager.retryRewardedAttempt : manager.retryInterstitialAttempt);
        Assert.Equal(units[1], rewarded ? manager.loadedRewardedId : manager.loadedInterstitialId);

        if (rewarded) manager.ShowRewardedAdmob(static () => { });
        else manager.ShowInterstitialAdmob();
        rig.Step();
        ads[4].Close();
        rig.Host.StepUntil(() => Made().Count == 7, 5f);

        ads = Made();
        Assert.Equal(new[] { units[0], units[1] }, ads.Skip(5).Select(a => a.AdUnitId));
        AdsRig.AssertWaits(new[] { 2 }, ads.Skip(5).Select(a => a.MadeAt).ToList());
        // The closed interstitial is destroyed before the next is made; a rewarded ad is dropped.
        Assert.Equal(!rewarded, ads[4].Destroyed);
    }

    [Fact]
    public void The_start_asks_for_a_rewarded_ad_and_an_interstitial_with_their_handlers_in_order()
    {
        using var rig = AdsRig.Make(startMax: false, startAdmob: false);
        GameConstants.AdsCounter = 4;

        rig.AdmobManager.InitializeAdmobAds();

        Assert.Equal(1, GameConstants.AdsCounter);
        var rewarded = Assert.Single(rig.Admob.RewardedAds);
        var interstitial = Assert.Single(rig.Admob.Interstitials);
        Assert.Same(rewarded, rig.Admob.Ads[0]);
        Assert.Equal(new[] { "Loaded", "FailedToLoad", "Opening", "FailedToShow", "UserEarnedReward", "Closed", "Paid" }, rewarded.Registrations);
        Assert.Equal(new[] { "Loaded", "FailedToLoad", "Opening", "Closed", "ImpressionRecorded", "FailedToShow", "Paid" }, interstitial.Registrations);
        Assert.Equal(1, rewarded.Loads);
        Assert.Equal(1, interstitial.Loads);
    }

    /// <summary>Asked for before the network has started, the interstitial is not there: a line and a failed show with no unit.</summary>
    [Fact]
    public void An_interstitial_asked_for_before_the_network_started_reports_a_failed_show_with_an_empty_placement()
    {
        using var rig = AdsRig.Make(startMax: false, startAdmob: false);
        int mark = rig.Mark;

        rig.AdmobManager.ShowInterstitialAdmob();

        Assert.Equal(new[] { "ad FailedShow Interstitial admob " }, rig.Since(mark));
        Assert.Contains(rig.Host.Runtime.Log.Recent, e => e.Message == "Interstitial ad is not ready yet.");
    }

    /// <summary>A paid impression: "ad_impression", the attribution record with the adapter's source, then the gated "admodAd_impression".</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_paid_impression_reports_its_value_in_the_currency_of_the_event(bool rewarded)
    {
        using var rig = AdsRig.Make(r => AdsRig.Fill(r, max: false, admob: true), startMax: false);
        var ad = rewarded ? rig.Admob.RewardedAds.Single() : rig.Admob.Interstitials.Single();
        int mark = rig.Mark;

        ad.Pay(1_500_000, "EUR");
        rig.Step();

        string unit = ad.AdUnitId;
        Assert.Equal(
            new[]
            {
                $"log ad_impression ad_platform=Admob, ad_source=Simple Admob, ad_unit_name={unit}, ad_format=Admob_Interstitial, value=1.5, currency=EUR",
                $"revenue AdRevenueRecord {{ Source = admob_sdk, Revenue = 1.5, Currency = EUR, Network = {FakeSecondaryNetwork.SourceName}, Unit = , Placement =  }}",
                "log admodAd_impression admod_evnet=AdValue { ValueMicros = 1500000, CurrencyCode = EUR }",
            },
            rig.Since(mark));
        Assert.Equal(rewarded, rig.Host.Runtime.Log.Recent.Any(e => e.Message == "Rewarded ad paid 1500000 EUR."));
    }
}
