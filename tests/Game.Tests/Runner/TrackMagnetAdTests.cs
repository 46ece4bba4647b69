using Frostling.Game.Flow;
using Frostling.Game.Tests.Services;

namespace Frostling.Game.Tests.Runner;

/// <summary>
/// The rewarded offer of the track's magnet pickup, played on the test track with the two SDKs
/// faked: a piece of the chain touching the pickup asks for a rewarded ad, whose reward is the magnet.
/// </summary>
[Collection(StaticGameStateCollection.Name)]
public class TrackMagnetAdTests : GameStateTest
{
    [Theory]
    [InlineData("max", true)]
    [InlineData("max", false)]
    [InlineData("admob", true)]
    [InlineData("admob", false)]
    public void A_magnet_offer_watched_to_the_end_starts_the_magnet_and_closed_early_gives_nothing(string network, bool watched)
    {
        using var ads = AdsRig.Make(r => AdsRig.Fill(r, network == "max", network == "admob"));
        using var track = TrackTestScene.Load(host: ads.Host);
        track.StartRun();
        var chain = track.StandWithChain(0f, 5f, 2);
        var magnet = track.Item("MagnetPickup");

        // Onto piece 1, one gap ahead of the hand: the piece meets it, not the hand.
        magnet.Transform.Position = chain[1].Transform.Position;
        track.Steps(2);

        Assert.False(magnet.ActiveSelf);
        Assert.False(track.Chain.isMagnetic);
        track.Host.Step();
        if (network == "max")
        {
            Assert.Equal(AdsRig.Units.RewardedAdUnitId, ads.Max.Showing);
            if (watched) ads.Max.EarnReward(AdsRig.Units.RewardedAdUnitId);
            ads.Max.Close();
        }
        else
        {
            var ad = ads.Admob.Showing ?? throw new InvalidOperationException("the secondary network shows no ad");
            Assert.Null(ads.Max.Showing);
            if (watched) ad.EarnReward();
            ad.Close();
        }
        track.Host.StepSeconds(1f);

        Assert.Equal(watched, track.Chain.isMagnetic);
        Assert.Equal(watched, track.Chain.MagnetImg.ActiveSelf);
        Assert.False(GameManager.inst.ui_levelFail.ActiveSelf);
        Assert.Equal(2, track.Chain.BodyParts.Count);
    }
}
