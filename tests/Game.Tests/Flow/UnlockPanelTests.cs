/*
 * Plays the unlock panel in a headless gameplay scene and reads the outcome from the saved
 * preferences, the panel's fields and the active scene. The saved render value is the share of the
 * item still missing: 1 is 0 %, 0.595 is 40.5 %, and 0 or less is complete. Opening the panel
 * first runs a gain that lowers and saves this value; then a sweep moves an unsaved copy up and
 * down until an ad is asked for. A rewarded ad saves the value the sweep stopped at, and a
 * complete item opens the claim, which ends in a claim or a skip. The second class checks the
 * store's ownership lists, which a claim updates.
 */
using Frostling.Engine;
using Frostling.Engine.Library;
using Frostling.Engine.Testing;
using Frostling.Game.Flow;
using Frostling.Game.Platform;
using Frostling.Game.Rewards;
using Frostling.Game.Runner;
using Frostling.Game.Tests.Services;

namespace Frostling.Game.Tests.Flow;

/// <summary>
/// The unlock panel of the shipped gameplay scene, opened as the win multiplier hands over to it:
/// the level's gain, the bonus sweep, the ad that keeps the bonus, the claim and the way on.
/// </summary>
[Collection(StaticGameStateCollection.Name)]
public class UnlockPanelTests : GameStateTest
{
    private const string Panel = "HUD/UnlockShape";
    private const string SkipButton = Panel + "/Skip";
    private const string UnlockButton = Panel + "/Card/Unlock";
    private const string ClaimButton = "HUD/ClaimDonut/Card/Claim";
    /// <summary>
    /// The claim has a skip of its own beside the panel's; the tests leave a complete item through
    /// this one, which also resets the progress.
    /// </summary>
    private const string ClaimSkipButton = "HUD/ClaimDonut/Skip";

    private static string RewardedUnit => AdsRig.Units.RewardedAdUnitId;

    private static UnlockShape Unlock(HeadlessHost host)
        => host.Scenes.FindPath(Panel)!.GetComponent<UnlockShape>()!;

    /// <summary>
    /// The fallback of 1 makes an install with nothing saved read as 0 %.
    /// </summary>
    private static float Render(HeadlessHost host) => host.Runtime.Preferences.GetFloat(PrefKeys.Render, 1f);

    /// <summary>Opens the panel as the win multiplier does and steps until the gain is over (the skip button shows).</summary>
    private static UnlockShape OpenAndGain(HeadlessHost host)
    {
        var gm = GameManagerScene.Manager;
        // Turned off first so that each call is a fresh opening, even when the panel is still up
        // from the gain before. That lets one test run several gains in a row in the same scene.
        gm.ui_unlockShape.SetActive(false);
        gm.ShowUnlockPanel();
        var panel = Unlock(host);
        host.StepUntil(() => panel.skipButton.ActiveSelf, 5f);
        return panel;
    }

    [Fact]
    public void Without_bonuses_render_goes_1_0595_019_below_0_and_the_third_level_opens_the_claim()
    {
        using var host = GameManagerScene.Gameplay();
        var claim = GameManagerScene.Manager.ui_claimDonut;

        OpenAndGain(host);
        // Each full gain takes 0.405 off: 1 - 0.405 = 0.595, then 0.595 - 0.405 = 0.19.
        Assert.Equal(0.595f, Render(host), 5);
        Assert.False(claim.ActiveSelf);
        OpenAndGain(host);
        Assert.Equal(0.19f, Render(host), 5);
        Assert.False(claim.ActiveSelf);
        var panel = OpenAndGain(host);
        // A full third gain would end at 0.19 - 0.405 = -0.215. The saved -0.005 shows that the
        // gain stops just past 0 instead.
        Assert.Equal(-0.005f, Render(host), 5);
        Assert.True(claim.ActiveSelf, "the third gain completes the item");
        Assert.False(panel.startLine.SceneObject.ActiveSelf);
        Assert.False(panel.endLine.SceneObject.ActiveSelf);
        Assert.True(panel.Hand3D.Transform.GetChild(0).SceneObject.ActiveInHierarchy, "hand 0 turns over the claim");
        Assert.Equal(1, host.Runtime.Preferences.GetInt(PrefKeys.UnlockingHand));
    }

    [Fact]
    public void A_fresh_install_works_towards_hand_0_rising_from_0_to_40_percent_then_sweeping_from_40_5_to_59_5()
    {
        using var host = GameManagerScene.Gameplay();
        var gm = GameManagerScene.Manager;
        gm.ShowUnlockPanel();
        var panel = Unlock(host);

        Assert.Equal(1, panel.unlockingHand);
        Assert.Equal(0, panel.shapeIndex);
        Assert.Same(host.Runtime.Assets.Get<Sprite>("Hands/Render_00"), panel.renderImage.Sprite);
        Assert.Same(host.Runtime.Assets.Get<Sprite>("Hands/Border_00"), panel.shapeImage.Sprite);
        Assert.Equal("0%", panel.shapePercentText.Content);
        Assert.Equal("0%", panel.buttonPercenttext.Content);

        var shown = new List<string>();
        // The condition doubles as a recorder: it is asked as the host steps and notes the label
        // whenever its text has changed, until the skip button ends the gain.
        host.StepUntil(() =>
        {
            if (shown.Count == 0 || shown[^1] != panel.shapePercentText.Content) shown.Add(panel.shapePercentText.Content);
            return panel.skipButton.ActiveSelf;
        }, 5f);
        // The label drops the fraction, so 40.5 % reads as 40%.
        Assert.Equal("40%", shown[^1]);
        Assert.All(shown, s => Assert.InRange(int.Parse(s.TrimEnd('%')), 0, 40));
        Assert.True(panel.unlockButton.ActiveSelf);
        Assert.Equal(0.595f, Render(host), 5);

        // Markers at 40.5 % and 20 % higher, the percentage between them.
        Assert.Equal(40.5f * 6.6f - 330f, panel.startLine.Transform.LocalPosition.Y, 2);
        // The scale is 6.6 units a percent with 0 % at -330, so 100 % lies at 330. The start
        // marker stands at 267.3 - 330 = -62.7, the end marker 20 x 6.6 = 132 above it at 69.3,
        // and the label halfway at 3.3.
        Assert.Equal(40.5f * 6.6f - 330f + 132f, panel.endLine.Transform.LocalPosition.Y, 2);
        Assert.Equal(40.5f * 6.6f - 330f + 66f, panel.shapePercentText.Transform.LocalPosition.Y, 2);

        // Two full swings of the sweep, 0.01 each 0.03 s. The percentages shown run from 40.5 to
        // 59.5 (the up stroke shows the value after its step); in 32-bit floats the down stroke
        // takes one step past 0.405, so the value kept at the turn is 0.395 for one step.
        float low = 1f, high = 0f;
        var percents = new HashSet<string>();
        for (int f = 0; f < 150; f++)
        {
            host.Step();
            low = Math.Min(low, panel.renderValue);
            high = Math.Max(high, panel.renderValue);
            percents.Add(panel.shapePercentText.Content);
            Assert.Equal(panel.shapePercentText.Content, panel.buttonPercenttext.Content);
        }
        Assert.Equal(0.395f, low, 3);
        Assert.Equal(0.595f, high, 3);
        var numbers = percents.Select(t => int.Parse(t.TrimEnd('%'))).ToList();
        Assert.Equal(40, numbers.Min());
        // The 0.395 kept at the turn would read as 60 %, but that step never reaches the label.
        Assert.Equal(59, numbers.Max());
        // Still the value the gain saved: the sweep changes renderValue alone, so leaving without
        // an ad keeps no bonus.
        Assert.Equal(0.595f, Render(host), 5);
    }

    [Fact]
    public void Watching_the_unlock_ad_at_50_percent_keeps_0_5_and_the_next_panel_starts_from_50_percent()
    {
        // Only the Max network is given ads to fill with, so the rewarded ad has to come from
        // there and the test can end it through rig.Max.
        using var rig = AdsRig.Gameplay(level: 1, script: r => AdsRig.Fill(r, max: true, admob: false));
        var host = rig.Host;
        // From 2.5 % (a bonus kept earlier) the gain ends at 43 % and the sweep stands at 50 % on
        // its way down (a sweep from 40.5 % steps from 49.5 % to 50.5 %).
        host.Runtime.Preferences.SetFloat(PrefKeys.Render, 0.975f);
        // The ad is awaited before the panel opens, so that the press finds one ready to show. The
        // render value is set by then as well, since the gain starts from the saved one: 0.975 -
        // 0.405 = 0.57.
        host.StepUntil(() => GameConstants.isRewardedAdReady, 12f);
        var panel = OpenAndGain(host);

        // The press lands in the frame the sweep shows 49 %, its step to 50 % already taken (a tap
        // itself takes frames, so the press is made straight on the button's operation); the sweep
        // then stands at 50 %.
        host.StepUntil(() => Math.Abs(panel.renderValue - 0.51f) < 1e-4f, 3f);
        Assert.True(panel.unlockButton.ActiveInHierarchy);
        panel.WatchVideo();
        Assert.True(panel.m_stop);
        Assert.False(panel.unlockButton.GetComponent<Button>()!.Interactable);
        host.StepSeconds(0.5f);
        // Read once the last step has landed, 0.51 - 0.01 = 0.5, and compared again half a second
        // later to show that the sweep stands still.
        float kept = panel.renderValue;
        Assert.Equal(0.5f, kept, 5);
        Assert.Equal("50%", panel.buttonPercenttext.Content);
        host.StepSeconds(0.5f);
        Assert.Equal(kept, panel.renderValue);
        // While the ad is up the saved value is still the gain's; the bonus is written after the
        // reward.
        Assert.Equal(0.57f, Render(host), 5);

        Assert.Equal(RewardedUnit, rig.Max.Showing);
        rig.Max.EarnReward(RewardedUnit);
        rig.Max.Close();
        host.Step();
        // Compared without a tolerance: the saved value is the very float the sweep stopped at,
        // not one worked out again from the label.
        Assert.Equal(kept, Render(host));
        // The value is saved before the scene changes, so it is checked on both sides of the move
        // to the office.
        Assert.Equal("Gameplay", host.Scenes.ActiveScene.Name);
        host.StepUntil(() => host.Scenes.ActiveScene.Name == "Idle", 2f);
        Assert.Equal(kept, Render(host));
        Assert.Equal(2, host.Runtime.Preferences.GetInt(PrefKeys.Level));
    }

    /// <summary>
    /// The whole way after a level: level 1 from the boot with the desktop's house ad networks, run to
    /// the finish; on the win multiplier the pointer caught in the 5x zone and the house rewarded ad
    /// watched; the unlock panel's gain to 40.5 % and its skip; the office, with every coin of the
    /// level paid exactly once.
    /// </summary>
    [Fact]
    public void Level_1_through_the_win_multiplier_ad_and_the_unlock_panel_skip_reaches_the_office_with_five_times_the_money()
    {
        using var host = GameManagerScene.Host();
        // Plays the level up to the claimed five-fold reward and returns the coins earned in it
        // and the balance from before, from which the expected totals are built.
        var (earned, before) = Rewards.HouseAdLevelOne.PlayToTheFiveTimesClaim(host);
        var gm = GameManagerScene.Manager;
        var prefs = host.Runtime.Preferences;
        host.StepUntil(() => gm.ui_unlockShape.ActiveSelf, 3f);
        var panel = Unlock(host);
        Assert.Equal("Render_00", panel.renderImage.Sprite!.Name);
        Assert.Same(panel.Hand3D, panel.Image3D);
        host.StepUntil(() => panel.skipButton.ActiveInHierarchy, 5f);
        Assert.Equal(0.595f, Render(host), 5);
        // The whole reward is already paid while the panel is up. The same sum is checked again in
        // the office, where a second payment would show.
        Assert.Equal(before + 5 * earned, prefs.GetInt(PrefKeys.Coins));

        host.Step();
        GameManagerScene.Tap(host, SkipButton);

        Assert.Equal("Idle", host.Scenes.ActiveScene.Name);
        host.Step();
        Assert.Equal(before + 5 * earned, prefs.GetInt(PrefKeys.Coins));
        Assert.Equal(2, prefs.GetInt(PrefKeys.Level));
        Assert.Equal(0.595f, Render(host), 5);
        // Skipping equips nothing: the hand is still 5, which is also the fallback for a hand
        // never saved.
        Assert.Equal(5, prefs.GetInt(PrefKeys.Hand, 5));
    }

    [Fact]
    public void An_unlock_ad_closed_without_reward_leaves_the_sweep_frozen_and_the_skip_still_leads_on()
    {
        using var rig = AdsRig.Gameplay(level: 1, script: r => AdsRig.Fill(r, max: true, admob: false));
        var host = rig.Host;
        host.StepUntil(() => GameConstants.isRewardedAdReady, 12f);
        var panel = OpenAndGain(host);
        // Lets the sweep get under way, so that the press has something to stop.
        host.StepSeconds(0.2f);

        GameManagerScene.Tap(host, UnlockButton);
        Assert.Equal(RewardedUnit, rig.Max.Showing);
        rig.Max.Close();
        host.StepSeconds(1.5f);
        // Taken well after the ad has closed; an equal value half a second later shows that the
        // sweep does not start again. The unlock button stays locked too, which leaves the skip as
        // the way on.
        float frozen = panel.renderValue;
        host.StepSeconds(0.5f);
        Assert.Equal(frozen, panel.renderValue);
        Assert.False(panel.unlockButton.GetComponent<Button>()!.Interactable);
        Assert.Equal(0.595f, Render(host), 5);
        Assert.Equal("Gameplay", host.Scenes.ActiveScene.Name);

        GameManagerScene.Tap(host, SkipButton);
        Assert.Equal("Idle", host.Scenes.ActiveScene.Name);
        Assert.Equal(0.595f, Render(host), 5);
    }

    [Fact]
    public void An_unlock_ad_watched_with_the_sweep_at_100_percent_opens_the_claim()
    {
        using var rig = AdsRig.Gameplay(level: 1, script: r => AdsRig.Fill(r, max: true, admob: false));
        var host = rig.Host;
        // From 50 % the gain ends at 90.5 %; the sweep then reaches 100 %.
        host.Runtime.Preferences.SetFloat(PrefKeys.Render, 0.5f);
        host.StepUntil(() => GameConstants.isRewardedAdReady, 12f);
        var panel = OpenAndGain(host);
        // The gain alone must leave the item incomplete, at 0.5 - 0.405 = 0.095, or the claim
        // below would not be the ad's doing.
        Assert.False(GameManagerScene.Manager.ui_claimDonut.ActiveSelf);

        // Pressed as the sweep shows 99.5 %, its step past 100 % already taken: it stands at 100 %.
        host.StepUntil(() => Math.Abs(panel.renderValue - 0.005f) < 1e-4f, 2f);
        panel.WatchVideo();
        host.StepSeconds(0.5f);
        // The sweep's last step gives 0.005 - 0.01 = -0.005, and the image shows this as an empty
        // fill of 0.
        Assert.Equal(0f, panel.renderImage.FillAmount);
        rig.Max.EarnReward(RewardedUnit);
        rig.Max.Close();
        host.Step();

        Assert.True(GameManagerScene.Manager.ui_claimDonut.ActiveSelf);
        Assert.Equal("Render_00", panel.claimImage.Sprite!.Name);
        host.StepSeconds(1.5f);
        // With the claim open the scene stays. An ad kept at 50 % leads on to the office by
        // itself, but here the player still has to claim or skip.
        Assert.Equal("Gameplay", host.Scenes.ActiveScene.Name);
    }

    [Theory]
    [InlineData(-0.005f, "complete on opening")]
    [InlineData(0.19f, "complete after the gain")]
    public void Skipping_a_complete_item_starts_its_progress_again_from_0_percent(float render, string how)
    {
        using var host = GameManagerScene.Gameplay(p => p.SetFloat(PrefKeys.Render, render));
        var gm = GameManagerScene.Manager;
        gm.ShowUnlockPanel();
        var panel = Unlock(host);
        // An item complete on opening runs no gain and never shows the panel's skip button, so
        // waiting for it would use up the whole limit. From 0.19 the gain must first carry the
        // value past 0.
        if (render > 0f) host.StepUntil(() => panel.skipButton.ActiveSelf, 5f);
        Assert.True(gm.ui_claimDonut.ActiveSelf, how);

        GameManagerScene.Tap(host, ClaimSkipButton);

        Assert.Equal("Idle", host.Scenes.ActiveScene.Name);
        // Skipping gives the progress up: the value returns to 1, and the same hand has to be
        // worked for again.
        Assert.Equal(1f, Render(host));
        // The target is still hand 0. An index never saved falls back to 6, and 6 % 6 = 0, so the
        // check accepts an untouched index as well as a saved 0.
        Assert.Equal(0, host.Runtime.Preferences.GetInt(PrefKeys.UnlockHandIndex, 6) % 6);
        Assert.Equal(5, host.Runtime.Preferences.GetInt(PrefKeys.Hand, 5));
    }

    [Fact]
    public void A_complete_item_found_on_opening_shows_the_claim_at_once_without_a_gain()
    {
        using var host = GameManagerScene.Gameplay(p =>
        {
            // An unlockingHand of 0 makes the item a shape, and UnlockIndex says which: sprite
            // Render_02 and child 2 of the 3D shapes.
            p.SetFloat(PrefKeys.Render, -0.005f);
            p.SetInt(PrefKeys.UnlockingHand, 0);
            p.SetInt(PrefKeys.UnlockIndex, 2);
        });
        var gm = GameManagerScene.Manager;
        gm.ShowUnlockPanel();
        var panel = Unlock(host);

        Assert.True(gm.ui_claimDonut.ActiveSelf);
        Assert.Same(panel.Shape3D, panel.Image3D);
        Assert.Equal("Render_02", panel.claimImage.Sprite!.Name);
        // The sprite's name does not tell a shape from a hand, so the asset itself is compared
        // too.
        Assert.Same(host.Runtime.Assets.Get<Sprite>("Shapes/Render_02"), panel.claimImage.Sprite);
        Assert.True(panel.Shape3D.Transform.GetChild(2).SceneObject.ActiveInHierarchy);
        // The turn has already passed to the hands on opening, before the player claims or skips.
        Assert.Equal(1, host.Runtime.Preferences.GetInt(PrefKeys.UnlockingHand));
        host.StepSeconds(2f);
        // The item stays complete in the preferences while the claim is open; claiming or skipping
        // puts the value back to 1.
        Assert.Equal(-0.005f, Render(host));
        Assert.False(panel.skipButton.ActiveSelf, "no gain ran");
    }

    /// <summary>
    /// Codes and list positions differ by one: code 3 is entry 4 and code 1 is entry 2. An owned
    /// hand entry holds its own position as its digit, so claiming hand 3 turns 002000 into 002040.
    /// Claiming shape 1 puts a 2 at position 2 of the shapes list and leaves the hands as they
    /// were.
    /// </summary>
    [Theory]
    [InlineData(1, 3, "002040", "111111")]
    [InlineData(0, 1, "002000", "112111")]
    public void A_claim_owns_the_store_entry_equips_the_code_and_the_next_level_shows_it(int hand, int code, string hands, string shapes)
    {
        using var rig = AdsRig.Gameplay(level: 1, script: r => AdsRig.Fill(r, max: true, admob: false));
        var host = rig.Host;
        var prefs = host.Runtime.Preferences;
        // A hand bought earlier in the store (entry 2, code 1), which the claim must keep: the store
        // panel was never opened in this scene.
        prefs.SetString(PrefKeys.Hands, "002000");
        // Exactly 0 counts as complete, so the claim opens without a gain.
        prefs.SetFloat(PrefKeys.Render, 0f);
        prefs.SetInt(PrefKeys.UnlockingHand, hand);
        prefs.SetInt(PrefKeys.UnlockHandIndex, code);
        prefs.SetInt(PrefKeys.UnlockIndex, code);
        host.StepUntil(() => GameConstants.isRewardedAdReady, 12f);
        var gm = GameManagerScene.Manager;
        gm.ShowUnlockPanel();
        Assert.True(gm.ui_claimDonut.ActiveSelf);

        GameManagerScene.Tap(host, ClaimButton);
        Assert.Equal(RewardedUnit, rig.Max.Showing);
        rig.Max.EarnReward(RewardedUnit);
        rig.Max.Close();
        host.Step();

        // The claim is equipped by its code, not by its list position, under the key of the kind
        // that was claimed.
        Assert.Equal(code, prefs.GetInt(hand == 1 ? PrefKeys.Hand : PrefKeys.Shape, 5));
        Assert.Equal(hands, prefs.GetString(PrefKeys.Hands));
        Assert.Equal(shapes, prefs.GetString(PrefKeys.Shapes, "111111"));
        Assert.Equal(1f, Render(host));
        // The fallback is 1, so reading 0 proves that the claim saved it.
        Assert.Equal(0, prefs.GetInt(PrefKeys.CanShowTutorial, 1));
        Assert.Equal(0, prefs.GetInt(PrefKeys.SelectedHand, 0));
        host.StepUntil(() => host.Scenes.ActiveScene.Name == "Idle", 2f);

        host.Step();
        GameManagerScene.Tap(host, "OfficeCanvas/NextLevel");
        // The static inst can still point at the manager of the scene left behind, so the scene's
        // name is not enough and the manager must be live as well.
        host.StepUntil(() => host.Scenes.ActiveScene.Name == "Gameplay" && GameManager.inst.IsLive(), 10f);
        host.Step();
        var snake = GameManagerScene.Manager.PlayerController;
        // Code 5 is the hand worn when none was claimed. The ring below follows the same rule:
        // shape 5 unless a shape was claimed.
        int shown = hand == 1 ? code : 5;
        for (int i = 0; i < snake.handPrefab.Length; i++)
            Assert.Equal(i == shown, snake.handPrefab[i].ActiveSelf);
        var ring = host.Runtime.Assets.Get<Mesh>(BuiltinAssets.Meshes.Shape(hand == 1 ? 5 : code));
        // Assert.All passes on an empty collection, so the ring check needs at least one donut to
        // mean anything.
        Assert.NotEmpty(snake.donuts);
        Assert.All(snake.donuts, d => Assert.Same(ring, d.Transform.GetChild(0).SceneObject.GetComponent<MeshRenderer>()!.Mesh));
    }
}

/// <summary>The store's ownership lists as the unlock panel's claims write through them.</summary>
[Collection(StaticGameStateCollection.Name)]
public class StoreUnlockListTests : GameStateTest
{
    /// <summary>
    /// Targets are codes, one below the entry they stand for. With 002040 saved, entries 1, 3 and 5
    /// are locked, which gives codes 0, 2 and 4. When entries 1 to 5 are all owned the target is 5.
    /// Claiming entry 0 changes no digit, since its digit is 0 either way.
    /// </summary>
    [Theory]
    [InlineData("002000", 4, "002040", new[] { 0, 2, 4 })]
    [InlineData("012345", 0, "012345", new[] { 5 })]
    [InlineData("012305", 4, "012345", new[] { 5 })]
    [InlineData("000000", 0, "000000", new[] { 0, 1, 2, 3, 4 })]
    public void A_claimed_hand_is_saved_with_the_entries_owned_before_and_the_next_target_is_a_locked_one(string saved, int entry, string after, int[] targets)
    {
        // Several locked entries leave the next target open, so eight seeds, each with a host of
        // its own, give a wrong pick more chances to show.
        for (int seed = 1; seed <= 8; seed++)
        {
            using var host = GameManagerScene.Gameplay(p => p.SetString(PrefKeys.Hands, saved), seed);
            var store = host.Scenes.FindPath("StoreCanvas/Store")!.GetComponent<Frostling.Game.Store.Store>()!;
            // With the panel closed, the update cannot lean on lists loaded by opening the store;
            // it must start from the saved ones or lose the entries owned before.
            Assert.False(host.Scenes.FindPath("StoreCanvas/Store")!.ActiveInHierarchy, "the store panel was never opened");

            store.UpdateUnlockedHands(entry);

            var prefs = host.Runtime.Preferences;
            Assert.Equal(after, prefs.GetString(PrefKeys.Hands));
            Assert.Equal("111111", prefs.GetString(PrefKeys.Shapes));
            // The fallback of -1 is in none of the target lists, so the check fails if no target
            // was saved.
            Assert.Contains(prefs.GetInt(PrefKeys.UnlockHandIndex, -1), targets);
        }
    }
}
