/*
 * Drives the store through a headless run of the gameplay scene and checks three places against
 * each other: the stored preferences, the widgets on the panel and the meshes of the 3D models.
 * Nearly every test starts in Open, which stores the preferences before the scene is built and
 * then taps the store button; small helpers then find objects by path and read one fact from them.
 * Two numberings run through the tests: an entry is a position in a list, 0 to 5, and its code is
 * (entry + 5) % 6, so entry 0 has code 5 and entry 3 has code 2. An owned list is saved as six
 * characters, one for each entry, where '0' at entries 1 to 5 means locked. The game manager is
 * reached through a static property, so a test that builds several scenes has to reset the static
 * state between them.
 */
using Frostling.Engine;
using Frostling.Engine.Testing;
using Frostling.Game.Flow;
using Frostling.Game.Tests.Flow;
using Frostling.Game.Tests.Services;
using StoreComponent = Frostling.Game.Store.Store;

namespace Frostling.Game.Tests.Store;

/// <summary>
/// The store panel of the shipped gameplay scene, opened with its button on level 3 and used by
/// tapping its cards and buttons: the lists, the prices, buying with coins and for an ad, the
/// use-now panel, the selection and what it puts on in play, damaged saves, and the back key.
/// </summary>
[Collection(StaticGameStateCollection.Name)]
public class StoreTests : GameStateTest
{
    /// <summary>
    /// Scene paths from the root object down. They must follow the hierarchy of the scene, because
    /// objects are looked up by these names only.
    /// </summary>
    private const string Panel = "StoreCanvas/Store";
    private const string CashButton = Panel + "/Bottom/CashButton";
    private const string FreeButton = Panel + "/Bottom/FreeButton";
    private const string UseButton = Panel + "/UseNow/Bottom/Use";
    private const string KeepButton = Panel + "/UseNow/Bottom/Keep";
    /// <summary>
    /// The list names serve both as path segments and as test data, so a theory can pass one to
    /// Entry and compare it to tell hands from shapes.
    /// </summary>
    private const string Hands = "HandItems";
    private const string Shapes = "ShapeItems";

    /// <summary>The gameplay scene at level 3 with <paramref name="before"/> stored, the store opened with its button.</summary>
    private static HeadlessHost Open(Action<PreferenceStore>? before = null, int seed = 1)
    {
        // The level is stored first, so a test's own preferences come later and could replace it.
        // Both are written before the scene starts and reads them.
        var host = GameManagerScene.Gameplay(p =>
        {
            p.SetInt(PrefKeys.Level, 3);
            before?.Invoke(p);
        }, seed);
        GameManagerScene.Tap(host, "HUD/StoreButton");
        return host;
    }

    private static StoreComponent StoreOf(HeadlessHost host) => host.Scenes.FindPath(Panel)!.GetComponent<StoreComponent>()!;

    /// <summary>
    /// Inactive objects are found too, which lets tests assert that something is hidden. A wrong
    /// path throws with its name instead of failing later on a null.
    /// </summary>
    private static SceneObject Find(HeadlessHost host, string path) => host.Scenes.FindPath(path) ?? throw new InvalidOperationException($"no '{path}'");

    private static SceneObject Entry(HeadlessHost host, string list, int i) => Find(host, $"{Panel}/Bottom/{list}/Entry{i}");

    /// <summary>
    /// Reads only the button's own flag: a button that is hidden can still count as usable, so
    /// visibility is asserted separately.
    /// </summary>
    private static bool Usable(SceneObject o) => o.GetComponent<Button>()!.Interactable;

    /// <summary>
    /// Relies on the child order inside an entry: child 0 is the selection mark and child 2 the
    /// lock. Reordering the children in the scene breaks this helper and Locked without a lookup
    /// error.
    /// </summary>
    private static bool Marked(SceneObject entry) => entry.Transform.GetChild(0).SceneObject.ActiveSelf;

    private static bool Locked(SceneObject entry) => entry.Transform.GetChild(2).SceneObject.ActiveSelf;

    private static string Price(HeadlessHost host) => Find(host, CashButton + "/Price").GetComponent<Text>()!.Content;

    /// <summary>
    /// Reads the stored amount, not the text on the panel, so it shows what a purchase really took.
    /// </summary>
    private static int Coins(HeadlessHost host) => host.Runtime.Preferences.GetInt(PrefKeys.Coins);

    /// <summary>The children of a 3D preview that show, by index, each with the library name of the mesh it draws ("Hand_2", "Shape_4").</summary>
    private static string Showing(HeadlessHost host, string preview)
    {
        // The result lists every active child, so a preview that shows two models gives a string
        // such as "0:Hand_5 3:Hand_2" and fails a comparison with a single one.
        var t = Find(host, "Main Camera/StorePreview/Models/" + preview).Transform;
        return string.Join(" ", Enumerable.Range(0, t.ChildCount).Where(i => t.GetChild(i).SceneObject.ActiveSelf)
            .Select(i => $"{i}:{ItemMesh(host, t.GetChild(i).SceneObject.GetComponent<MeshRenderer>()!.Mesh!)}"));
    }

    // The item meshes are registered as "Hand_c" and "Shape_c" (the shapes under names of their own).
    private static string ItemMesh(HeadlessHost host, Mesh mesh)
    {
        // Compares by reference with the registered assets, since a shape's mesh name does not
        // tell its code. A mesh that matches none of the twelve falls back to its own name, which
        // then shows up in the failure message.
        foreach (string kind in new[] { "Hand_", "Shape_" })
            for (int c = 0; c < 6; c++)
                if (ReferenceEquals(host.Runtime.Assets.Get<Mesh>(kind + c), mesh)) return kind + c;
        return mesh.Name;
    }

    /// <summary>The hand models of the hand in play that show, each by the mesh it draws.</summary>
    private static string HandInPlay()
    {
        // Goes through the static manager, so it reads the scene opened last. Names of all active
        // models are joined, so a second hand left on makes the comparison fail.
        var models = GameManagerScene.Manager.PlayerController.handPrefab;
        return string.Join(" ", models.Where(m => m.ActiveSelf).Select(m => m.GetComponent<MeshRenderer>()!.Mesh!.Name));
    }

    private static Sprite Picture(HeadlessHost host, string name) => host.Runtime.Assets.Get<Sprite>(name)!;

    // ------------------------------------------------------------ the hand list of a fresh install

    [Theory]
    [InlineData(2499, false)]
    [InlineData(2500, true)]
    public void A_fresh_install_shows_the_own_hand_selected_five_locked_and_the_first_price(int coins, bool canBuy)
    {
        using var host = Open(p => p.SetInt(PrefKeys.Coins, coins));

        // Entry 0 cannot be pressed because it is already selected, the others because they are
        // locked; the mark and the lock tell the two reasons apart.
        var first = Entry(host, Hands, 0);
        Assert.True(Marked(first) && !Locked(first) && !Usable(first), "entry 0 is the selected one");
        for (int i = 1; i < 6; i++)
        {
            var e = Entry(host, Hands, i);
            Assert.True(Locked(e) && !Marked(e) && !Usable(e), $"entry {i} is locked");
        }
        Assert.False(Find(host, Panel + "/Bottom/ShapeItems").ActiveSelf);
        Assert.Equal("2.5k", Price(host));
        // The first price is 2500, so 2499 coins leave the button disabled and exactly 2500 enable
        // it.
        Assert.Equal(canBuy, Usable(Find(host, CashButton)));
        Assert.True(Find(host, FreeButton).ActiveInHierarchy);
        // Entry 0 draws the mesh of code 5, as (0 + 5) % 6 = 5; the picture and the stored hand
        // below must name the same code.
        Assert.Equal("0:Hand_5", Showing(host, "ShowHand3D"));
        Assert.Same(Picture(host, "Hands/Render_05"), Find(host, Panel + "/Selected/Picture").GetComponent<Image>()!.Sprite);
        Assert.Equal(5, host.Runtime.Preferences.GetInt(PrefKeys.Hand));
        Assert.Equal(ScoreShow.Format(coins), Find(host, Panel + "/Top/Coins/Amount").GetComponent<Text>()!.Content);
    }

    // ------------------------------------------------------------ buying with coins

    [Fact]
    public void Buying_with_2600_coins_leaves_100_owns_one_random_hand_raises_the_price_and_offers_it()
    {
        // Collects the entry bought under each of six seeds. One seed could not show that the draw
        // varies.
        var bought = new HashSet<int>();
        for (int seed = 1; seed <= 6; seed++)
        {
            // Six scenes are built in one test, so what the previous one left in static fields is
            // cleared before the next opens.
            StaticState.ResetForTests();
            using var host = Open(p => p.SetInt(PrefKeys.Coins, 2600), seed);
            var prefs = host.Runtime.Preferences;

            GameManagerScene.Tap(host, CashButton);

            Assert.Equal(100, Coins(host));
            string hands = prefs.GetString(PrefKeys.Hands);
            // Single throws unless exactly one of the entries 1 to 5 is owned, so this also proves
            // that one purchase unlocks one hand.
            int e = Enumerable.Range(1, 5).Single(i => hands[i] != '0');
            // An owned entry is saved as its own digit at its own position: for e = 3 the string
            // is "0" + "00" + "3" + "00" = "000300".
            Assert.Equal("0" + new string('0', e - 1) + (char)('0' + e) + new string('0', 5 - e), hands);
            bought.Add(e);
            int code = (e + 5) % 6;
            // The step moves from 1 to 2, whose price is 5000; with 100 coins left the button must
            // go dead.
            Assert.Equal(2, prefs.GetInt(PrefKeys.ShapePrice));
            Assert.Equal("5k", Price(host));
            Assert.False(Usable(Find(host, CashButton)));
            Assert.Equal(1f, prefs.GetFloat(PrefKeys.Render, 0f));
            // This key holds a code, not an entry, so the entries still locked are converted
            // before comparing. The default of -1 is no code, so a missing key fails the check.
            int target = prefs.GetInt(PrefKeys.UnlockHandIndex, -1);
            Assert.Contains(target, Enumerable.Range(1, 5).Where(i => i != e).Select(i => (i + 5) % 6));

            // The use-now panel offers the bought hand; the main preview waits behind it.
            Assert.True(Find(host, Panel + "/UseNow").ActiveSelf);
            Assert.Equal($"{e}:Hand_{code}", Showing(host, "UseHand3D"));
            Assert.False(Find(host, "Main Camera/StorePreview/Models/ShowHand3D").ActiveSelf);
            Assert.Same(Picture(host, $"Hands/Render_{code:00}"), Find(host, Panel + "/UseNow/Picture/Image").GetComponent<Image>()!.Sprite);
            Assert.True(!Locked(Entry(host, Hands, e)) && Usable(Entry(host, Hands, e)));

            // While it waits there, a purchase buys nothing.
            prefs.SetInt(PrefKeys.Coins, 9000);
            StoreOf(host).UnlockWithCash(0);
            Assert.Equal(9000, Coins(host));
            Assert.Equal(hands, prefs.GetString(PrefKeys.Hands));
        }
        Assert.True(bought.Count > 1, "the entry bought is drawn at random");
    }

    [Fact]
    public void Purchase_n_costs_the_price_of_step_n_up_to_the_twelfth_and_35000_after()
    {
        // Twelve rising prices, then 35000 twice more to show that the price stays there. The
        // fourteen purchases add up to 273000, well within the million coins given.
        int[] expected = { 2500, 5000, 7500, 10000, 12000, 15000, 18000, 20000, 23000, 25000, 30000, 35000, 35000, 35000 };
        using var host = Open(p => p.SetInt(PrefKeys.Coins, 1_000_000));
        var gm = GameManagerScene.Manager;
        var prefs = host.Runtime.Preferences;

        var paid = new List<int>();
        for (int n = 1; n <= expected.Length; n++)
        {
            int before = Coins(host);
            GameManagerScene.Tap(host, CashButton);
            // The price is measured as the difference in stored coins, independent of the label on
            // the button.
            paid.Add(before - Coins(host));
            // The use-now panel has to be closed first, because a purchase does nothing while it
            // is open.
            GameManagerScene.Tap(host, KeepButton);
            // Locked again, so that every purchase has a hand to buy.
            prefs.SetString(PrefKeys.Hands, "000000");
            // The list was rewritten directly in the preferences, so the store is closed and
            // opened again before the next purchase to take up the locked entries.
            gm.HideStore();
            gm.ShowStore();
        }

        Assert.Equal(expected, paid);
        // Fourteen purchases leave the step at 12: it stops rising there instead of counting on.
        Assert.Equal(12, prefs.GetInt(PrefKeys.ShapePrice));
        Assert.Equal("35k", Price(host));
    }

    /// <summary>
    /// In "012340" only entry 5 is locked, so the random draw has a single outcome: entry 5, which
    /// draws Hand_4. With no locked entry left, the unlock target becomes 5, the code of entry 0.
    /// </summary>
    [Fact]
    public void Buying_the_last_locked_hand_hides_both_buy_buttons_and_aims_the_unlock_panel_at_code_5()
    {
        using var host = Open(p =>
        {
            p.SetString(PrefKeys.Hands, "012340");
            p.SetInt(PrefKeys.Coins, 3000);
        });

        GameManagerScene.Tap(host, CashButton);

        var prefs = host.Runtime.Preferences;
        Assert.Equal("012345", prefs.GetString(PrefKeys.Hands));
        Assert.Equal(5, prefs.GetInt(PrefKeys.UnlockHandIndex, -1));
        Assert.False(Find(host, CashButton).ActiveSelf);
        Assert.False(Find(host, FreeButton).ActiveSelf);
        Assert.Equal("5:Hand_4", Showing(host, "UseHand3D"));
    }

    // ------------------------------------------------------------ buying for an ad

    [Theory]
    [InlineData("coins", "012045", "012345", 2, "WithCash")]
    [InlineData("ad", "012045", "012345", 2, "WithAd")]
    [InlineData("ad for entry 5", "000000", "000005", 2, "WithAd")]
    [InlineData("ad closed early", "012045", "012045", 1, null)]
    public void An_ad_purchase_raises_the_price_step_too_but_only_with_its_reward(string how, string hands, string handsAfter, int step, string? claimed)
    {
        // Only one of the two ad networks has an ad to give, so the ad shown is sure to be the one
        // the test controls through rig.Max.
        using var rig = AdsRig.Gameplay(level: 3, script: r => AdsRig.Fill(r, max: true, admob: false));
        var host = rig.Host;
        var prefs = host.Runtime.Preferences;
        prefs.SetInt(PrefKeys.Coins, 3000);
        prefs.SetString(PrefKeys.Hands, hands);
        // The ad must be loaded before the store's ad button is tapped. The preferences above are
        // set after the scene was built but before the store opens.
        host.StepUntil(() => GameConstants.isRewardedAdReady, 12f);
        GameManagerScene.Tap(host, "HUD/StoreButton");
        // Marks the log here so that only entries written by the purchase itself are counted at
        // the end.
        int mark = rig.Mark;

        if (how == "coins")
        {
            GameManagerScene.Tap(host, CashButton);
            Assert.Equal(500, Coins(host));
        }
        else
        {
            // The scene's ad button buys a random locked entry; a binding with 3 or 5 buys that very entry.
            if (how == "ad for entry 5") StoreOf(host).WatchVideo(5);
            else GameManagerScene.Tap(host, FreeButton);
            Assert.Equal(AdsRig.Units.RewardedAdUnitId, rig.Max.Showing);
            Assert.Equal(hands, prefs.GetString(PrefKeys.Hands));
            Assert.False(Find(host, Panel + "/UseNow").ActiveSelf, "nothing is bought before the reward");
            // Closing without the reward is the "closed early" case: the list stays "012045", the
            // step stays 1 and no unlock is logged.
            if (claimed is not null) rig.Max.EarnReward(AdsRig.Units.RewardedAdUnitId);
            rig.Max.Close();
            host.Step();
            // An ad purchase takes no coins, even though it raises the price step like a paid one.
            Assert.Equal(3000, Coins(host));
        }

        Assert.Equal(handsAfter, prefs.GetString(PrefKeys.Hands, "000000"));
        Assert.Equal(step, prefs.GetInt(PrefKeys.ShapePrice, 1));
        Assert.Equal(claimed is not null, Find(host, Panel + "/UseNow").ActiveSelf);
        // The whole list is compared, so a purchase logged twice, or with the wrong way of paying,
        // fails too.
        var unlocks = rig.Since(mark).Where(l => l.Contains("Shape_Unlock", StringComparison.Ordinal)).ToList();
        Assert.Equal(claimed is null ? Array.Empty<string>() : new[] { "log Shape_Unlock Claimed=" + claimed }, unlocks);
    }

    // ------------------------------------------------------------ choosing

    [Theory]
    [InlineData(Hands, 0, 5)]
    [InlineData(Hands, 3, 2)]
    [InlineData(Hands, 5, 4)]
    [InlineData(Shapes, 0, 5)]
    [InlineData(Shapes, 3, 2)]
    [InlineData(Shapes, 1, 0)]
    public void Choosing_an_owned_entry_stores_its_code_and_puts_it_on_in_play(string list, int entry, int code)
    {
        using var host = Open(p =>
        {
            p.SetString(PrefKeys.Hands, "012345");
            p.SetString(PrefKeys.Shapes, "012345");
            // Another entry is selected at the start, because the selected entry's button is
            // disabled and a tap on it would change nothing.
            p.SetInt(PrefKeys.SelectedHand, entry == 0 ? 1 : 0);
            p.SetInt(PrefKeys.SelectedShape, entry == 0 ? 1 : 0);
        });
        var prefs = host.Runtime.Preferences;
        if (list == Shapes) GameManagerScene.Tap(host, Panel + "/Top/Tabs/Shapes");

        GameManagerScene.Tap(host, $"{Panel}/Bottom/{list}/Entry{entry}");
        host.Step();

        bool hands = list == Hands;
        // Two values are saved for a choice: the code of the item and the entry it sits at. For
        // entry 3 these are 2 and 3.
        Assert.Equal(code, prefs.GetInt(hands ? PrefKeys.Hand : PrefKeys.Shape));
        Assert.Equal(entry, prefs.GetInt(hands ? PrefKeys.SelectedHand : PrefKeys.SelectedShape));
        Assert.True(Marked(Entry(host, list, entry)));
        // Exactly one mark in the list, so the previous selection must have lost its own.
        Assert.Equal(1, Enumerable.Range(0, 6).Count(i => Marked(Entry(host, list, i))));
        Assert.Equal(hands ? $"{entry}:Hand_{code}" : $"{entry}:Shape_{code}", Showing(host, hands ? "ShowHand3D" : "ShowShape3D"));
        if (hands) Assert.Equal($"Hand_{code}", HandInPlay());
    }

    /// <summary>
    /// No shape list is stored here, so the default ownership is tested. The 50,000 coins make sure
    /// the buy buttons are hidden for want of something to buy, not for want of money.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void The_default_shapes_are_all_owned_with_nothing_to_buy_and_each_but_the_selected_can_be_chosen(int selected)
    {
        using var host = Open(p =>
        {
            p.SetInt(PrefKeys.SelectedShape, selected);
            p.SetInt(PrefKeys.Coins, 50_000);
        });

        GameManagerScene.Tap(host, Panel + "/Top/Tabs/Shapes");

        Assert.True(Find(host, Panel + "/Top/Tabs/Shapes/Mark").ActiveSelf);
        Assert.False(Find(host, Panel + "/Top/Tabs/Hands/Mark").ActiveSelf);
        Assert.True(Find(host, Panel + "/Bottom/ShapeItems").ActiveSelf);
        Assert.False(Find(host, Panel + "/Bottom/HandItems").ActiveSelf);
        for (int i = 1; i < 6; i++)
        {
            var e = Entry(host, Shapes, i);
            Assert.False(Locked(e), $"shape {i} is owned");
            Assert.Equal(i != selected, Usable(e));
        }
        Assert.False(Find(host, CashButton).ActiveSelf);
        Assert.False(Find(host, FreeButton).ActiveSelf);
        var first = Entry(host, Shapes, 0);
        Assert.Equal(selected == 0, Marked(first));
        Assert.Equal(selected != 0, Usable(first));
        Assert.False(Locked(first));
        // With entry 2 selected this expects "2:Shape_1", with entry 0 "0:Shape_5".
        Assert.Equal($"{selected}:Shape_{(selected + 5) % 6}", Showing(host, "ShowShape3D"));

        // Choosing another moves the one mark there, entry 0 included.
        int other = selected == 0 ? 4 : 0;
        GameManagerScene.Tap(host, $"{Panel}/Bottom/{Shapes}/Entry{other}");
        Assert.Equal(new[] { other }, Enumerable.Range(0, 6).Where(i => Marked(Entry(host, Shapes, i))));
        // Starting from 0 the test picks entry 4 and expects code 3; starting from 2 it picks
        // entry 0 and expects code 5.
        Assert.Equal((other + 5) % 6, host.Runtime.Preferences.GetInt(PrefKeys.Shape));
    }

    /// <summary>
    /// All hands are owned at the start, so both buy buttons are hidden first and their return is
    /// due to the tab alone.
    /// </summary>
    [Fact]
    public void The_boxes_tab_clears_both_tab_marks_and_shows_both_buy_buttons()
    {
        using var host = Open(p => p.SetString(PrefKeys.Hands, "012345"));
        Assert.False(Find(host, CashButton).ActiveSelf);

        GameManagerScene.Tap(host, Panel + "/Top/Tabs/Boxes");

        Assert.False(Find(host, Panel + "/Top/Tabs/Hands/Mark").ActiveSelf);
        Assert.False(Find(host, Panel + "/Top/Tabs/Shapes/Mark").ActiveSelf);
        Assert.True(Find(host, CashButton).ActiveSelf && Find(host, FreeButton).ActiveSelf);
        // Nothing is left to buy: a press buys nothing and takes nothing.
        int coins = Coins(host);
        GameManagerScene.Tap(host, CashButton);
        Assert.Equal(coins, Coins(host));
        Assert.False(Find(host, Panel + "/UseNow").ActiveSelf);
    }

    // ------------------------------------------------------------ the use-now panel

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_use_now_panel_equips_the_bought_hand_or_keeps_the_one_chosen_before(bool use)
    {
        using var host = Open(p =>
        {
            p.SetString(PrefKeys.Hands, "010000");
            p.SetInt(PrefKeys.SelectedHand, 1);
            p.SetInt(PrefKeys.Coins, 3000);
        });
        GameManagerScene.Tap(host, CashButton);
        // The bought entry is drawn at random from 2 to 5, so it is read from the store before Use
        // or Keep closes the panel.
        int bought = StoreOf(host).indexCount;

        GameManagerScene.Tap(host, use ? UseButton : KeepButton);
        host.Step();

        // Use expects the bought entry, Keep the earlier entry 1 with code 0. The preview, both
        // saved values and the hand in play must all agree on it.
        int entry = use ? bought : 1;
        var prefs = host.Runtime.Preferences;
        Assert.False(Find(host, Panel + "/UseNow").ActiveSelf);
        Assert.Equal($"{entry}:Hand_{(entry + 5) % 6}", Showing(host, "ShowHand3D"));
        Assert.Equal((entry + 5) % 6, prefs.GetInt(PrefKeys.Hand));
        Assert.Equal(entry, prefs.GetInt(PrefKeys.SelectedHand));
        Assert.Equal($"Hand_{(entry + 5) % 6}", HandInPlay());
        Assert.False(StoreOf(host).m_Pressed);
    }

    // ------------------------------------------------------------ damaged saves

    [Theory]
    [InlineData("", "L L L L L", "010000")]
    [InlineData("0120", "O O L L L", "012000")]
    [InlineData("9x2y45", "L O L O O", "912045")]
    [InlineData("0123456789", "O O O O O", "012345")]
    public void A_saved_hand_list_of_another_form_reads_what_it_can_and_the_next_save_writes_six_digits(string saved, string states, string afterClaim)
    {
        using var host = Open(p => p.SetString(PrefKeys.Hands, saved));

        // Entry 0 is left out, since it is owned whatever the save holds. In "9x2y45" the 'x' and
        // 'y' are no digits and read as locked, while a short list such as "0120" leaves its
        // missing entries locked.
        string shown = string.Join(" ", Enumerable.Range(1, 5).Select(i => Locked(Entry(host, Hands, i)) ? "L" : "O"));
        Assert.Equal(states, shown);
        Assert.True(Marked(Entry(host, Hands, 0)));

        // Claiming entry 1 forces a save. "9x2y45" becomes "912045": the claim puts 1 at position
        // 1, 'y' turns into 0, and the other digits stay, even the leading 9. A longer list is cut
        // to six.
        StoreOf(host).UpdateUnlockedHands(1);

        Assert.Equal(afterClaim, host.Runtime.Preferences.GetString(PrefKeys.Hands));
        // The same save also writes the shape list, with all six owned.
        Assert.Equal("111111", host.Runtime.Preferences.GetString(PrefKeys.Shapes));
    }

    /// <summary>
    /// Too short, not numeric or empty, none of these may lock a shape. Claiming a hand then writes
    /// the full list over the damaged one.
    /// </summary>
    [Theory]
    [InlineData("1")]
    [InlineData("abc")]
    [InlineData("")]
    public void A_saved_shape_list_of_another_form_keeps_the_shapes_every_player_owns(string saved)
    {
        using var host = Open(p => p.SetString(PrefKeys.Shapes, saved));
        GameManagerScene.Tap(host, Panel + "/Top/Tabs/Shapes");

        Assert.All(Enumerable.Range(1, 5), i => Assert.False(Locked(Entry(host, Shapes, i))));
        StoreOf(host).UpdateUnlockedHands(2);
        Assert.Equal("111111", host.Runtime.Preferences.GetString(PrefKeys.Shapes));
    }

    /// <summary>
    /// Steps run from 0 to 13: -3 is taken to 0, which is free, and 99 to 13, which costs 40000.
    /// Buying at 0 moves on to 1, while buying at 12 or 13 ends at 12. The 50,000 coins cover every
    /// case.
    /// </summary>
    [Theory]
    [InlineData(-3, "0", 0, 1)]
    [InlineData(0, "0", 0, 1)]
    [InlineData(12, "35k", 35000, 12)]
    [InlineData(13, "40k", 40000, 12)]
    [InlineData(99, "40k", 40000, 12)]
    public void A_stored_price_step_outside_the_table_is_taken_to_its_nearest_step(int stored, string shown, int paid, int stepAfter)
    {
        using var host = Open(p =>
        {
            p.SetInt(PrefKeys.ShapePrice, stored);
            p.SetInt(PrefKeys.Coins, 50_000);
        });
        Assert.Equal(shown, Price(host));

        GameManagerScene.Tap(host, CashButton);

        Assert.Equal(50_000 - paid, Coins(host));
        Assert.Equal(stepAfter, host.Runtime.Preferences.GetInt(PrefKeys.ShapePrice));
    }

    /// <summary>
    /// One value lies above the range 0 to 5 and one below it. The corrected selection is written
    /// back, together with the code 5 that belongs to entry 0.
    /// </summary>
    [Theory]
    [InlineData(9)]
    [InlineData(-1)]
    public void A_stored_selection_naming_no_entry_selects_entry_0(int stored)
    {
        using var host = Open(p => p.SetInt(PrefKeys.SelectedHand, stored));

        Assert.True(Marked(Entry(host, Hands, 0)));
        Assert.Equal(0, host.Runtime.Preferences.GetInt(PrefKeys.SelectedHand));
        Assert.Equal(5, host.Runtime.Preferences.GetInt(PrefKeys.Hand));
    }

    // ------------------------------------------------------------ the screen's shape

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1440, 1440)]
    [InlineData(2560, 1440)]
    [InlineData(1080, 2400)]
    public void On_any_screen_the_store_covers_it_keeps_its_buttons_above_the_banner_and_its_model_in_the_window(int width, int height)
    {
        // Open is not used here, because the screen has to get its size, and a frame to lay itself
        // out, before the store is opened.
        using var host = GameManagerScene.Gameplay(p => p.SetInt(PrefKeys.Level, 3));
        host.SetScreenSize(width, height);
        host.Step();
        GameManagerScene.Tap(host, "HUD/StoreButton");
        host.Step();
        // Measures afresh at each call, in screen pixels with y growing downwards, so the top edge
        // of the screen is 0 and the bottom edge is height.
        UiRect Rect(string path) => Find(host, path).GetComponent<RectTransform>()!.GetScreenRect();

        var top = Rect(Panel + "/Top");
        var window = Rect(Panel + "/Left");
        var bottom = Rect(Panel + "/Bottom");
        var below = Rect(Panel + "/Below");
        Assert.True(top.XMin <= 0f && top.XMax >= width && top.YMin <= 0f, $"the top {top} covers the screen's top");
        Assert.True(bottom.XMin <= 0f && bottom.XMax >= width && below.YMax >= height, $"the bottom {bottom} and {below} cover the rest");
        // The window must fill the gap between top and bottom, with at most one pixel of gap or
        // overlap at either edge for rounding.
        Assert.InRange(window.YMin, top.YMax - 1f, top.YMax + 1f);
        Assert.InRange(window.YMax, bottom.YMin - 1f, bottom.YMin + 1f);

        // The banner height is given in canvas units, so the canvas scale turns it into pixels
        // before it is compared with a screen rectangle.
        float banner = StoreOf(host).bannerHeight * Find(host, "StoreCanvas").GetComponent<Canvas>()!.ScaleFactor;
        Assert.True(Rect(CashButton).YMax <= height - banner + 0.5f, $"the buy button {Rect(CashButton)} stands above the banner's {banner} pixels");

        var camera = Find(host, "Main Camera").GetComponent<Frostling.Engine.Camera>()!;
        var model = camera.WorldToScreen(Find(host, "Main Camera/StorePreview/Models").Transform.Position);
        // The model's anchor has to land in the middle tenth of the screen's width and, below, in
        // the middle fifth of the window's height, as 40% is kept free on each side.
        Assert.InRange(model.X, 0.45f * width, 0.55f * width);
        Assert.InRange(model.Y, window.YMin + 0.4f * window.Height, window.YMax - 0.4f * window.Height);
    }

    // ------------------------------------------------------------ closing

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_back_key_closes_the_store_and_opens_no_exit_panel(bool offering)
    {
        using var host = Open(p => p.SetInt(PrefKeys.Coins, 3000));
        var gm = GameManagerScene.Manager;
        // 3000 coins buy one hand, which opens the use-now panel. A single back press must then
        // close the whole store, not just that panel.
        if (offering) GameManagerScene.Tap(host, CashButton);

        host.Back();
        host.Step();

        Assert.False(gm.ui_Store.ActiveSelf);
        Assert.True(gm.button_Store.ActiveInHierarchy);
        // The same key press must not reach the exit panel as well; only the second press, with
        // the store closed, may open it.
        Assert.False(gm.ui_exitPanel.ActiveSelf);
        Assert.False(GameConstants.IsPlayerMoving);

        // With the store closed the back key is the exit panel's again.
        host.Back();
        host.Step();
        Assert.True(gm.ui_exitPanel.ActiveSelf);
    }
}
