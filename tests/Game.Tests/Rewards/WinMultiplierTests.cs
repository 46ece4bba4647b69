using Frostling.Engine;
using Frostling.Engine.Testing;
using Frostling.Game.Flow;
using Frostling.Game.Platform;
using Frostling.Game.Rewards;
using Frostling.Game.Runner;
using Frostling.Game.Tests.Flow;
using Frostling.Game.Services;
using Frostling.Game.Tests.Services;

namespace Frostling.Game.Tests.Rewards;

/// <summary>
/// The win multiplier of the shipped gameplay scene, opened as the finish opens it, its controls
/// pressed as the player presses them: the pointer sweeping the bar, the multiplied payout for a
/// rewarded ad, the plain payout, the coin flights and the hand-over to the unlock panel.
/// </summary>
[Collection(StaticGameStateCollection.Name)]
public class WinMultiplierTests : GameStateTest
{
    private const string Claim = "HUD/WinMultiplier/Card/Claim";
    private const string Plain = "HUD/WinMultiplier/Card/Plain";
    private const string Pointer = "HUD/WinMultiplier/Card/Track/Pointer";

    private static string RewardedUnit => AdsRig.Units.RewardedAdUnitId;

    /// <summary>Level 2's ready screen with a mediation rewarded ad ready; the level ends with <paramref name="cash"/> and the panel opens.</summary>
    private static (AdsRig Rig, WinMultiplier Panel) Opened(int cash = 150)
    {
        var rig = AdsRig.Gameplay(2, r => AdsRig.Fill(r, max: true, admob: false));
        SnakeController.m_cash = cash;
        GameManagerScene.Manager.ScoreMultiplier();
        rig.Step();
        return (rig, GameManagerScene.Manager.ui_winMultiplier.GetComponent<WinMultiplier>()!);
    }

    private static int Coins(AdsRig rig) => rig.Host.Runtime.Preferences.GetInt(PrefKeys.Coins, 100);

    /// <summary>Steps until the pointer is well inside the 5x zone (its anchored x between -70 and 60).</summary>
    private static void ToCentre(AdsRig rig, WinMultiplier panel)
    {
        rig.Host.StepUntil(() => panel._imgPos.AnchoredPosition.X is > -50f and < 40f && panel.multiplyVal == 5, 5f);
        rig.Step();
    }

    private static int Flying(AdsRig rig) => rig.Host.Scenes.FindPath("HUD/WinMultiplier/Card")!.Transform.Children
        .Concat(rig.Host.Scenes.FindPath("HUD/WinMultiplier/Card/Multiplied")!.Transform.Children)
        .Count(c => c.SceneObject.Name.StartsWith("cashimg", StringComparison.Ordinal));

    [Fact]
    public void Frozen_in_the_centre_zone_the_ad_path_shows_and_pays_750_for_150_with_five_coins_landing_before_the_unlock_panel()
    {
        var (rig, panel) = Opened();
        using var _ = rig;
        ToCentre(rig, panel);
        var amount = rig.Host.Scenes.FindPath("HUD/WinMultiplier/Card/Multiplied/Value")!.GetComponent<Text>()!;
        Assert.Equal(("750", WinPointerCurved.ZoneColour(5)), (amount.Content, amount.Color));
        int before = Coins(rig);

        GameManagerScene.Tap(rig.Host, Claim);
        rig.Step(2);
        Assert.Equal(RewardedUnit, rig.Max.Showing);
        rig.Host.StepSeconds(1f);
        Assert.Equal("750", amount.Content); // frozen while the ad plays
        int mark = rig.Mark;
        rig.Max.EarnReward(RewardedUnit);
        rig.Max.Close();
        rig.Step();
        Assert.Contains(rig.Since(mark), l => l.Contains("Score: Win_Score: Doubled", StringComparison.Ordinal));

        rig.Host.StepUntil(() => panel.once, 1f);
        double rewarded = rig.Now;
        rig.Host.StepSeconds(0.95f);
        Assert.Equal(5, Flying(rig)); // one coin per step of the 5x zone, on their way
        Assert.Equal(before, Coins(rig)); // credited when they land
        rig.Host.StepUntil(() => Coins(rig) != before, 2f);
        Assert.InRange(rig.Now - rewarded, 1.9 - 1e-3, 1.9 + 2 * rig.Host.FrameSeconds);
        Assert.Equal(before + 750, Coins(rig));
        Assert.Equal(0, Flying(rig));
        Assert.True(GameManagerScene.Manager.ui_winMultiplier.ActiveSelf);
        rig.Host.StepUntil(() => !GameManagerScene.Manager.ui_winMultiplier.ActiveSelf, 1f);
        Assert.InRange(rig.Now - rewarded, 2.0 - 1e-3, 2.0 + 2 * rig.Host.FrameSeconds);
        Assert.True(GameManagerScene.Manager.ui_unlockShape.ActiveSelf);
        Assert.Equal(before + 750, Coins(rig));
    }

    [Fact]
    public void Frozen_in_the_centre_zone_the_plain_path_pays_150_once_however_often_it_is_pressed()
    {
        var (rig, panel) = Opened();
        using var _ = rig;
        ToCentre(rig, panel);
        int before = Coins(rig);

        GameManagerScene.Tap(rig.Host, Plain);
        double chosen = rig.Now;
        GameManagerScene.Tap(rig.Host, Plain);
        rig.Host.StepSeconds(0.75f);
        Assert.Equal(3, Flying(rig));
        rig.Host.StepUntil(() => Coins(rig) != before, 2f);
        Assert.InRange(rig.Now - chosen, 1.7 - 1e-3, 1.7 + 2 * rig.Host.FrameSeconds);
        Assert.Equal(before + 150, Coins(rig));
        // The rewarded ad asked for now would pay nothing either.
        panel.m_stop = false;
        panel.WatchVideo(true);
        rig.Step(2);
        rig.Max.EarnReward(RewardedUnit);
        rig.Max.Close();
        rig.Host.StepSeconds(2.2f);
        Assert.True(GameManagerScene.Manager.ui_unlockShape.ActiveSelf);
        Assert.Equal(before + 150, Coins(rig));
    }

    [Fact]
    public void A_reward_asked_for_by_another_button_pays_nothing_and_the_plain_payout_still_works()
    {
        var (rig, panel) = Opened();
        using var _ = rig;
        int before = Coins(rig);

        panel.WatchVideo(false);
        rig.Step(2);
        rig.Max.EarnReward(RewardedUnit);
        rig.Max.Close();
        rig.Host.StepSeconds(2.5f);

        Assert.Equal((before, false, true), (Coins(rig), panel.once, GameManagerScene.Manager.ui_winMultiplier.ActiveSelf));
        GameManagerScene.Tap(rig.Host, Plain);
        rig.Host.StepSeconds(2.1f);
        Assert.Equal(before + 150, Coins(rig));
        Assert.True(GameManagerScene.Manager.ui_unlockShape.ActiveSelf);
    }

    [Fact]
    public void StopPointer_pays_the_shown_amount_at_once_and_pressed_while_an_ad_is_awaited_blocks_every_payout()
    {
        var (rig, panel) = Opened();
        using var _ = rig;
        ToCentre(rig, panel);
        int before = Coins(rig);
        panel.StopPointer();
        Assert.Equal(before + 750, Coins(rig));
        rig.Host.StepSeconds(2.1f);
        Assert.True(GameManagerScene.Manager.ui_unlockShape.ActiveSelf);

        // Reopened: the ad is asked for, then the pointer is let go while it plays.
        GameManagerScene.Manager.ui_unlockShape.SetActive(false);
        GameManagerScene.Manager.ScoreMultiplier();
        rig.Step();
        Assert.False(panel.m_stop || panel.once);
        GameManagerScene.Tap(rig.Host, Claim);
        panel.StopPointer();
        Assert.Equal((false, true), (panel.m_stop, panel.once));
        rig.Step(2);
        rig.Max.EarnReward(RewardedUnit);
        rig.Max.Close();
        panel.GetCoins();
        panel.StopPointer();
        rig.Host.StepSeconds(3f);
        Assert.Equal(before + 750, Coins(rig));
        Assert.True(GameManagerScene.Manager.ui_winMultiplier.ActiveSelf);
    }

    /// <summary>Three openings of the panel at <paramref name="level"/>: each counts in <see cref="GameConstants.AdsCounter"/>, and each asks for an interstitial or none.</summary>
    [Theory]
    [InlineData(1, 2, true)]
    [InlineData(1, 7, true)]
    [InlineData(0, 2, false)]
    [InlineData(0, 0, true)]
    [InlineData(3, 7, false)]
    public void Every_opening_counts_and_asks_for_an_interstitial_on_every_levelPerAd_th_level(int levelPerAd, int level, bool asks)
    {
        var (rig, _) = Opened();
        using var __ = rig;
        var gm = GameManagerScene.Manager;
        gm.ui_winMultiplier.SetActive(false);
        gm.m_currentLevel = level;
        GameConstants.levelPerAd = levelPerAd;
        int counter = GameConstants.AdsCounter;
        int asked = rig.Host.Runtime.Log.Recent.Count(e => e.Message == "calling inter ad win multi");

        for (int i = 1; i <= 3; i++)
        {
            gm.ScoreMultiplier();
            rig.Step();
            gm.ui_winMultiplier.SetActive(false);
            Assert.Equal(counter + i, GameConstants.AdsCounter);
        }

        Assert.Equal(asks ? 3 : 0, rig.Host.Runtime.Log.Recent.Count(e => e.Message == "calling inter ad win multi") - asked);
    }

    [Theory]
    [InlineData(450f, 2)]
    [InlineData(320.5f, 2)]
    [InlineData(320f, 3)]
    [InlineData(190f, 4)]
    [InlineData(60f, 5)]
    [InlineData(-69.9f, 5)]
    [InlineData(-70f, 4)]
    [InlineData(-200f, 3)]
    [InlineData(-330f, 2)]
    [InlineData(-459.9f, 2)]
    [InlineData(-460f, 2)]
    [InlineData(579.9f, 2)]
    [InlineData(580f, 3)]
    [InlineData(840f, 5)]
    [InlineData(float.PositiveInfinity, 2)]
    [InlineData(float.NaN, 2)]
    public void The_zone_under_the_pointer_follows_its_anchored_x(float x, int multiplier)
    {
        var (rig, panel) = Opened();
        using var _ = rig;
        panel.m_stop = true;
        rig.Step();
        panel._imgPos.AnchoredPosition = new System.Numerics.Vector2(x, 0f);
        Assert.Equal(multiplier, panel.CalculateMultiplier());
    }

    /// <summary>
    /// The pointer's animation as shipped: at every zone call the pointer stands in the zone the call
    /// names, and from one call to the next it stays there, so the amount shown (from the calls) and
    /// the coins flown (from the position) always describe the same zone.
    /// </summary>
    [Fact]
    public void The_pointers_zone_calls_match_the_zone_under_it_all_round_the_sweep()
    {
        var (rig, panel) = Opened();
        using var _ = rig;
        panel.m_stop = true;
        rig.Step();
        var animator = rig.Host.Scenes.FindPath(Pointer)!.GetComponent<Animator>()!;
        var clip = Assert.Single(animator.Controller!.States).Clip!;
        var x = clip.Curves.Single(c => c.Path == "" && c.Property == AnimatedProperty.LocalPositionX);
        var calls = clip.Events.OrderBy(e => e.Time).ToList();
        Assert.All(calls, e => Assert.Equal(nameof(WinPointerCurved.Muptiplier), e.MethodName));
        Assert.Equal(new[] { 2, 3, 4, 5, 4, 3, 2, 3, 4, 5, 4, 3, 2 }, calls.Select(e => (int)e.Argument!));
        Assert.Equal(0f, calls[0].Time);

        int Zone(float t)
        {
            panel._imgPos.AnchoredPosition = new System.Numerics.Vector2(x.Evaluate(t), 0f);
            return panel.CalculateMultiplier();
        }

        for (int i = 0; i < calls.Count; i++)
        {
            float from = calls[i].Time, to = i + 1 < calls.Count ? calls[i + 1].Time : clip.Length;
            int named = (int)calls[i].Argument!;
            Assert.True(Zone(from) == named, $"call {i} ({named}x at {from} s): the pointer is over {Zone(from)}x");
            for (int s = 1; s < 20; s++)
            {
                float t = from + (to - from) * s / 20f;
                Assert.True(Zone(t) == named, $"at {t} s, after the call of {named}x, the pointer is over {Zone(t)}x");
            }
        }
    }

    [Fact]
    public void The_multiplied_amount_follows_the_pointer_in_its_zones_colour_while_it_sweeps()
    {
        var (rig, panel) = Opened();
        using var _ = rig;
        var amount = rig.Host.Scenes.FindPath("HUD/WinMultiplier/Card/Multiplied/Value")!.GetComponent<Text>()!;
        var seen = new HashSet<string>();
        for (int f = 0; f < 150; f++)
        {
            rig.Step();
            Assert.Equal(panel.CalculateMultiplier() * 150, panel.watchAdsCoins);
            Assert.Equal(ScoreShow.Format(panel.watchAdsCoins), amount.Content);
            Assert.Equal(WinPointerCurved.ZoneColour(panel.multiplyVal), amount.Color);
            seen.Add(amount.Content);
        }
        Assert.Equal(new[] { "300", "450", "600", "750" }, seen.Order());
    }
    /// <summary>
    /// The exit panel's quit with the panel open, ended as the desktop host ends it (the frame loop
    /// stops and the runtime quits), then the program started again on the same data: the level's
    /// money is there, once, whatever the panel was doing.
    /// </summary>
    [Theory]
    [InlineData("sweeping", 150)]
    [InlineData("waiting for the ad", 150)]
    [InlineData("ad coins flying", 750)]
    [InlineData("plain coins flying", 150)]
    [InlineData("plain coins landed", 150)]
    [InlineData("ad coins landed", 750)]
    public void Quitting_with_the_panel_open_keeps_the_levels_money(string state, int paid)
    {
        string data = Directory.CreateTempSubdirectory("frostling-winquit-").FullName;
        try
        {
            int before;
            var rig = AdsRig.Gameplay(2, r =>
            {
                r.Host.Runtime.Preferences = PreferenceStore.Open(data, r.Host.Runtime.Log);
                AdsRig.Fill(r, max: true, admob: false);
            });
            using (rig)
            {
                SnakeController.m_cash = 150;
                var gm = GameManagerScene.Manager;
                gm.ScoreMultiplier();
                rig.Step();
                var panel = gm.ui_winMultiplier.GetComponent<WinMultiplier>()!;
                ToCentre(rig, panel);
                before = Coins(rig);
                switch (state)
                {
                    case "waiting for the ad":
                        GameManagerScene.Tap(rig.Host, Claim);
                        rig.Step(2);
                        break;
                    case "ad coins flying" or "ad coins landed":
                        GameManagerScene.Tap(rig.Host, Claim);
                        rig.Step(2);
                        rig.Max.EarnReward(RewardedUnit);
                        rig.Max.Close();
                        rig.Host.StepSeconds(state == "ad coins flying" ? 1f : 1.95f);
                        break;
                    case "plain coins flying" or "plain coins landed":
                        GameManagerScene.Tap(rig.Host, Plain);
                        rig.Host.StepSeconds(state == "plain coins flying" ? 1f : 1.8f);
                        break;
                }
                Assert.True(gm.ui_winMultiplier.ActiveSelf);
                Assert.Equal(state.EndsWith("landed", StringComparison.Ordinal) ? before + paid : before, Coins(rig));

                rig.Host.Back();
                rig.Step();
                GameManagerScene.Tap(rig.Host, "HUD/ExitPanel/Card/Yes");
                Assert.True(rig.Host.Runtime.Device.QuitRequested);
                rig.Host.Runtime.Quit();
            }

            var again = PreferenceStore.Open(data, new EngineLog());
            Assert.Equal(before + paid, again.GetInt(PrefKeys.Coins, 100));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
    /// <summary>
    /// Level 1 played from the boot with the desktop's house ad networks: the run to the finish, the
    /// pointer caught in the 5x zone, the house rewarded ad watched to its reward and closed; the
    /// coins fly and the balance grows by five times the level's money, then the unlock panel opens.
    /// </summary>
    [Fact]
    public void Level_1_through_the_win_multiplier_on_the_house_rewarded_ad_pays_five_times_the_levels_money()
    {
        using var host = GameManagerScene.Host();
        var (earned, before) = HouseAdLevelOne.PlayToTheFiveTimesClaim(host);
        var gm = GameManagerScene.Manager;
        var prefs = host.Runtime.Preferences;
        host.StepUntil(() => gm.ui_unlockShape.ActiveSelf, 3f);

        Assert.Equal(before + 5 * earned, prefs.GetInt(PrefKeys.Coins));
        Assert.Equal(ScoreShow.Format(before + 5 * earned), gm.ui_coin.Transform.GetChild(1).SceneObject.GetComponent<Text>()!.Content);
        Assert.False(gm.ui_winMultiplier.ActiveSelf);
    }
}
