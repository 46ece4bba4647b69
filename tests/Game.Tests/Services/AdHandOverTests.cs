using Frostling.Game.Flow;

namespace Frostling.Game.Tests.Services;

/// <summary>
/// Who serves an interstitial or rewarded request of the gameplay scene's game manager, by what each
/// network has ready: the mediation SDK first, the secondary network when the mediation SDK has none
/// ready (and, for an interstitial, when it fails to display one). What the player gets, and the
/// reports in their order.
/// </summary>
[Collection(StaticGameStateCollection.Name)]
public class AdHandOverTests : GameStateTest
{
    private static AdsRig Rig(string max, bool admob)
        => AdsRig.Gameplay(level: 2, script: r =>
        {
            AdsRig.Fill(r, max != "none", admob);
            r.Max.DisplayFails = max == "display fails";
        });

    private static string Who(AdsRig rig) => rig.Max.Showing is not null ? "max" : rig.Admob.Showing is not null ? "admob" : "nobody";

    private static string[] Expected(string reports)
        => reports.Length == 0 ? [] : reports
            .Replace("{MI}", AdsRig.Units.InterstitialAdUnitId).Replace("{MR}", AdsRig.Units.RewardedAdUnitId)
            .Replace("{AI}", AdsRig.Units.SecondaryInterstitialAdUnitIds[0]).Replace("{AR}", AdsRig.Units.SecondaryRewardedAdUnitIds[0])
            .Split(" | ");

    [Theory]
    [InlineData("ready", true, "max", "ad Show Interstitial MaxAd {MI} | log Max_ads Interstitial_Ad_Id={MI}")]
    [InlineData("ready", false, "max", "ad Show Interstitial MaxAd {MI} | log Max_ads Interstitial_Ad_Id={MI}")]
    [InlineData("none", true, "admob", "ad Show Interstitial admob {AI} | log Admob_ads Interstitial_Ad_Id={AI}")]
    [InlineData("none", false, "nobody", "ad FailedShow Interstitial admob {AI}")]
    [InlineData("display fails", true, "admob", "ad FailedShow Interstitial MaxAd {MI} | ad Show Interstitial admob {AI} | log Admob_ads Interstitial_Ad_Id={AI}")]
    [InlineData("display fails", false, "nobody", "ad FailedShow Interstitial MaxAd {MI} | ad FailedShow Interstitial admob {AI}")]
    public void An_interstitial_comes_from_the_mediation_SDK_else_from_the_secondary_network(string max, bool admob, string shown, string reports)
    {
        using var rig = Rig(max, admob);
        int mark = rig.Mark;

        GameManager.inst.ShowInterstitialAd();
        rig.Step(2);

        Assert.Equal(shown, Who(rig));
        Assert.Equal(Expected(reports), rig.Since(mark));
        // A display failure loads the next mediation interstitial.
        Assert.Equal(max == "display fails" ? 2 : 1, rig.Max.Count("LoadInterstitial"));
    }

    /// <summary>
    /// The rewarded request, watched to its end wherever it was shown. A mediation ad that fails to
    /// display only reloads: the secondary network is not asked and the player gets nothing.
    /// </summary>
    [Theory]
    [InlineData("ready", true, "max", 1, "log Max_ads Rewarded_Ad_Id={MR} | ad RewardReceived RewardedVideo MaxAd {MR} | design MyAdEvent: AdWatched: Rewarded | ad Show RewardedVideo MaxAd {MR}")]
    [InlineData("ready", false, "max", 1, "log Max_ads Rewarded_Ad_Id={MR} | ad RewardReceived RewardedVideo MaxAd {MR} | design MyAdEvent: AdWatched: Rewarded | ad Show RewardedVideo MaxAd {MR}")]
    [InlineData("none", true, "admob", 1, "log Admob_ads Rewarded_Ad_Id={AR} | ad RewardReceived RewardedVideo admob {AR} | ad Show RewardedVideo admob {AR}")]
    [InlineData("none", false, "nobody", 0, "ad FailedShow RewardedVideo admob Rewarded Admob")]
    [InlineData("display fails", true, "nobody", 0, "")]
    [InlineData("display fails", false, "nobody", 0, "")]
    public void A_rewarded_ad_comes_from_the_mediation_SDK_else_from_the_secondary_network_and_its_reward_reaches_the_caller(
        string max, bool admob, string shown, int rewards, string reports)
    {
        using var rig = Rig(max, admob);
        int granted = 0;
        int mark = rig.Mark;

        GameManager.inst.ShowRewardedAds(() => granted++);
        rig.Step(2);
        string who = Who(rig);
        if (who == "max")
        {
            rig.Max.EarnReward(AdsRig.Units.RewardedAdUnitId);
            rig.Max.Close();
        }
        else if (who == "admob")
        {
            var ad = rig.Admob.Showing!;
            ad.EarnReward();
            ad.Close();
        }
        rig.Step(2);

        Assert.Equal(shown, who);
        Assert.Equal(rewards, granted);
        Assert.Equal(Expected(reports), rig.Since(mark));
        Assert.Equal(max == "display fails" ? 2 : who == "max" ? 2 : 1, rig.Max.Count("LoadRewardedAd"));
    }
}
