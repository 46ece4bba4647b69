using Frostling.Engine;
using Frostling.Engine.Testing;
using Frostling.Game.Flow;
using Frostling.Game.Runner;
using Frostling.Game.Tests.Services;

namespace Frostling.Game.Tests.Flow;

/// <summary>
/// The offers of level 4's ready screen in the shipped gameplay scene, pressed as a player presses
/// them: the speed, score and shield boosts for coins or an ad, and the magnet, free once.
/// </summary>
[Collection(StaticGameStateCollection.Name)]
public class BoostTests : GameStateTest
{
    private const string Speed = "HUD/Boosts/IncreaseSpeed";
    private const string Score = "HUD/Boosts/IncreaseScore";
    private const string Shield = "HUD/Boosts/Shield";
    private const string Magnet = "HUD/MagnetButton";
    private const string MagnetAdMark = "HUD/MagnetButton/Ad";

    private static string RewardedUnit => AdsRig.Units.RewardedAdUnitId;

    private static SceneObject At(HeadlessHost host, string path)
        => host.Scenes.FindPath(path) ?? throw new InvalidOperationException($"no object at '{path}'");

    private static bool Shows(HeadlessHost host, string path) => At(host, path).ActiveInHierarchy;

    private static string PriceKey(string boost) => boost switch
    {
        Speed => PrefKeys.SpeedPrice,
        Score => PrefKeys.ScorePrice,
        _ => PrefKeys.ShieldPrice,
    };

    /// <summary>The level-4 ready screen with both SDKs faked and a mediation rewarded ad ready; <paramref name="prefs"/> prepares the save first.</summary>
    private static AdsRig Level4(Action<PreferenceStore>? prefs = null, int level = 4)
        => AdsRig.Gameplay(level, r =>
        {
            AdsRig.Fill(r, max: true, admob: false);
            prefs?.Invoke(r.Host.Runtime.Preferences);
        });

    /// <summary>The mediation rewarded ad showing now, watched to its reward or closed early.</summary>
    private static void Watch(AdsRig rig, bool toTheEnd)
    {
        rig.Step(2);
        Assert.Equal(RewardedUnit, rig.Max.Showing);
        if (toTheEnd) rig.Max.EarnReward(RewardedUnit);
        rig.Max.Close();
        rig.Step();
    }

    /// <summary>Whether the card shows its coin price <paramref name="price"/> (else its ad mark, and no price).</summary>
    private static void AssertPaysWithCoins(HeadlessHost host, string boost, bool coins, string price = "")
    {
        Assert.Equal(coins, Shows(host, boost + "/Price"));
        Assert.Equal(!coins, Shows(host, boost + "/Ad"));
        if (coins) Assert.Equal(price, At(host, boost + "/Price/Amount").GetComponent<Text>()!.Content);
    }

    [Theory]
    [InlineData(40, 40, true, "40")]
    [InlineData(39, 40, false, "")]
    [InlineData(100, 80, false, "")]
    [InlineData(1000, 60, false, "")]
    [InlineData(100, 59, true, "59")]
    public void Each_boost_shows_its_coin_price_while_the_balance_covers_it_below_60_else_its_ad_mark(int balance, int price, bool coins, string shown)
    {
        using var rig = Level4(p =>
        {
            p.SetInt(PrefKeys.Coins, balance);
            foreach (var boost in new[] { Speed, Score, Shield }) p.SetInt(PriceKey(boost), price);
        });
        var gm = GameManagerScene.Manager;

        foreach (var boost in new[] { Speed, Score, Shield })
        {
            Assert.True(Shows(rig.Host, boost + "/Title") && Shows(rig.Host, boost + "/Effect"), $"{boost} shows its name and effect");
            AssertPaysWithCoins(rig.Host, boost, coins, shown);
        }
        Assert.Equal((coins, coins, coins), (gm.UpdateSpeedWithCash, gm.UpdateScoreWithCash, gm.UpdateShieldWithCash));
        Assert.Equal((price, price, price), (gm.speedPrice, gm.scorePrice, gm.shieldPrice));
    }

    /// <summary>A balance of 40 pays a boost of 40: the balance is 0, the price 80, the card shows the ad mark, and the boost works.</summary>
    [Theory]
    [InlineData(Speed, "Speed")]
    [InlineData(Score, "Score")]
    [InlineData(Shield, "Shield")]
    public void A_boost_paid_with_coins_doubles_its_price_and_works(string boost, string name)
    {
        using var rig = Level4(p => p.SetInt(PrefKeys.Coins, 40));
        var host = rig.Host;
        var gm = GameManagerScene.Manager;
        var sparkle = (boost switch { Speed => gm.speedParticle, Score => gm.scoreParticle, _ => gm.shieldParticle })!;
        int mark = rig.Mark;

        GameManagerScene.Tap(host, boost);

        var prefs = host.Runtime.Preferences;
        Assert.Equal(0, prefs.GetInt(PrefKeys.Coins));
        Assert.Equal("0", gm.ui_coin.Transform.GetChild(1).SceneObject.GetComponent<Text>()!.Content);
        Assert.Equal(80, prefs.GetInt(PriceKey(boost)));
        AssertPaysWithCoins(host, boost, coins: false);
        Assert.True(sparkle.IsPlaying);
        Assert.Null(rig.Max.Showing);
        Assert.Contains($"design Unlock_{name}: {name}: Unlocked", rig.Since(mark));
        Assert.Equal(boost == Speed ? 13.75f : 13f, gm.PlayerMovementt.playerSpeed);
        Assert.Equal(gm.PlayerMovementt.playerSpeed, gm.PlayerMovementt.bodySpeed);
        Assert.Equal(boost == Score ? 1 : 0, GameConstants.scoreToAdd);
        Assert.Equal(boost == Shield ? 13f : 10f, GameConstants.shieldTime);
        Assert.Equal(boost == Shield, GameConstants.shieldRecieved);
        Assert.Equal(boost == Shield, gm.PlayerController.ShieldImg.ActiveSelf);
        Assert.False(GameConstants.LevelStarted);
    }

    /// <summary>Price 80 with a balance of 100: the press asks for a rewarded ad; its reward gives the boost and leaves coins and price alone, closing it early gives nothing.</summary>
    [Theory]
    [InlineData(Speed, true)]
    [InlineData(Score, true)]
    [InlineData(Shield, true)]
    [InlineData(Shield, false)]
    public void A_boost_past_its_coin_price_costs_a_rewarded_ad(string boost, bool watched)
    {
        using var rig = Level4(p =>
        {
            p.SetInt(PrefKeys.Coins, 100);
            p.SetInt(PriceKey(boost), 80);
        });
        var host = rig.Host;
        var gm = GameManagerScene.Manager;

        GameManagerScene.Tap(host, boost);
        Watch(rig, watched);

        var prefs = host.Runtime.Preferences;
        Assert.Equal(100, prefs.GetInt(PrefKeys.Coins));
        Assert.Equal(80, prefs.GetInt(PriceKey(boost)));
        AssertPaysWithCoins(host, boost, coins: false);
        bool got = watched;
        Assert.Equal(got && boost == Speed ? 13.75f : 13f, gm.PlayerMovementt.playerSpeed);
        Assert.Equal(got && boost == Score ? 1 : 0, GameConstants.scoreToAdd);
        Assert.Equal(got && boost == Shield ? 13f : 10f, GameConstants.shieldTime);
        Assert.Equal(got && boost == Shield, GameConstants.shieldRecieved);
        Assert.False(gm.ui_levelFail.ActiveSelf);
    }

    [Fact]
    public void Speed_bought_at_25_becomes_25_75_and_bought_again_only_sparkles()
    {
        using var rig = Level4();
        var gm = GameManagerScene.Manager;
        var motion = gm.PlayerMovementt;
        gm.SetPlayerSpeed(25f);

        gm.IncreaseSpeed();
        Assert.Equal((25.75f, 25.75f), (motion.playerSpeed, motion.bodySpeed));
        gm.speedParticle!.Stop();
        gm.speedParticle.Clear();

        gm.IncreaseSpeed();
        Assert.Equal((25.75f, 25.75f), (motion.playerSpeed, motion.bodySpeed));
        Assert.True(gm.speedParticle.IsPlaying);
    }

    /// <summary>The shield bought twice (coins, then an ad) makes shields last 16 s; the run starts with one, which breaks the spikes.</summary>
    [Fact]
    public void The_shield_bought_twice_gives_a_16_second_shield_at_the_run_start()
    {
        using var rig = Level4(p => p.SetInt(PrefKeys.Coins, 100));
        var host = rig.Host;
        var gm = GameManagerScene.Manager;
        var chain = gm.PlayerController;

        GameManagerScene.Tap(host, Shield);
        GameManagerScene.Tap(host, Shield);
        Watch(rig, toTheEnd: true);
        Assert.Equal(16f, GameConstants.shieldTime);
        Assert.Equal(60, host.Runtime.Preferences.GetInt(PrefKeys.Coins));
        Assert.True(chain.ShieldImg.ActiveSelf);

        host.Drag(0.5f, 0.6f, 0.52f, 0.6f, 0.1f);
        Assert.True(chain.isShieldActive);
        host.StepSeconds(15.8f);
        Assert.True(chain.isShieldActive);
        Assert.False(gm.ui_levelFail.ActiveSelf, "the shield broke the spikes across the middle");
        host.StepSeconds(0.8f);
        Assert.False(chain.isShieldActive);
    }

    /// <summary>The first magnet is free and starts with the run; the next level offers it for an ad, on the whole control and on its ad mark alike.</summary>
    [Theory]
    [InlineData(Magnet)]
    [InlineData(MagnetAdMark)]
    public void The_first_magnet_is_free_and_the_next_level_offers_it_for_an_ad(string secondPress)
    {
        using var rig = Level4();
        var host = rig.Host;
        var gm = GameManagerScene.Manager;
        var prefs = host.Runtime.Preferences;
        Assert.True(Shows(host, Magnet + "/Free"));
        Assert.False(Shows(host, MagnetAdMark));
        int mark = rig.Mark;

        GameManagerScene.Tap(host, Magnet);

        Assert.Equal(0, prefs.GetInt(PrefKeys.FirstMagnet));
        Assert.True(GameConstants.magnetRecieved);
        Assert.False(gm.ui_magnetButton.ActiveSelf);
        Assert.True(gm.PlayerController.MagnetImg.ActiveSelf);
        Assert.Null(rig.Max.Showing);
        Assert.Contains("design Unlock_Magnet: Magnet: Unlocked", rig.Since(mark));
        host.Drag(0.5f, 0.6f, 0.52f, 0.6f, 0.1f);
        Assert.True(gm.PlayerController.isMagnetic);

        prefs.SetInt(PrefKeys.Level, 5);
        host.LoadScene(GameManagerScene.GameplayIndex);
        host.Step();
        gm = GameManagerScene.Manager;
        Assert.False(GameConstants.magnetRecieved);
        Assert.True(Shows(host, MagnetAdMark));
        Assert.False(Shows(host, Magnet + "/Free"));

        // A revive left pending would bring the fail panel up when this ad closes: the control clears it.
        if (secondPress == Magnet) GameConstants.revive = true;
        GameManagerScene.Tap(host, secondPress);
        Assert.False(GameConstants.magnetRecieved, "no magnet before the ad's reward");
        Watch(rig, toTheEnd: true);

        Assert.True(GameConstants.magnetRecieved);
        Assert.False(gm.ui_magnetButton.ActiveSelf);
        Assert.Equal(0, prefs.GetInt(PrefKeys.FirstMagnet));
        Assert.False(GameConstants.revive);
        Assert.False(gm.ui_levelFail.ActiveSelf);
    }

    /// <summary>The free first magnet is also held to the "Coin" key (not the balance "Coins") being above 60; nothing writes it, so its default of 100 passes.</summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(61, true)]
    [InlineData(60, false)]
    public void The_first_magnet_is_free_only_while_the_Coin_key_is_above_60(int? coin, bool free)
    {
        using var rig = Level4(p =>
        {
            if (coin is int c) p.SetInt(PrefKeys.Coin, c);
        });
        var host = rig.Host;

        GameManagerScene.Tap(host, Magnet);

        Assert.Equal(free, GameConstants.magnetRecieved);
        Assert.Equal(free ? 0 : 1, host.Runtime.Preferences.GetInt(PrefKeys.FirstMagnet, 1));
        Assert.Equal(free ? null : RewardedUnit, rig.Max.Showing);
        if (!free) Watch(rig, toTheEnd: true);
        Assert.True(GameConstants.magnetRecieved);
    }
}
