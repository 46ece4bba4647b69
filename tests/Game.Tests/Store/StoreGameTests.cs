using Frostling.Engine;
using Frostling.Engine.Testing;
using Frostling.Game.Flow;
using Frostling.Game.Tests.Flow;
using StoreComponent = Frostling.Game.Store.Store;

namespace Frostling.Game.Tests.Store;

/// <summary>
/// The store in the whole game: a hand bought and put on before a run is the hand that runs, and
/// still the one after the program starts again; the store tutorial, armed by a completed level,
/// shows on the next level that has the store and leads from buying to closing.
/// </summary>
[Collection(StaticGameStateCollection.Name)]
public class StoreGameTests : GameStateTest
{
    private const string Panel = "StoreCanvas/Store";
    private const string Tutorial = Panel + "/Tutorial";

    private static SceneObject Find(HeadlessHost host, string path) => host.Scenes.FindPath(path) ?? throw new InvalidOperationException($"no '{path}'");

    private static StoreComponent StoreOf(HeadlessHost host) => Find(host, Panel).GetComponent<StoreComponent>()!;

    /// <summary>The meshes of the hand models of the hand in play that show.</summary>
    private static string HandInPlay()
    {
        var models = GameManagerScene.Manager.PlayerController.handPrefab;
        return string.Join(" ", models.Where(m => m.ActiveSelf).Select(m => m.GetComponent<MeshRenderer>()!.Mesh!.Name));
    }

    [Fact]
    public void A_hand_bought_with_coins_on_level_3_runs_the_level_and_is_still_on_after_a_restart()
    {
        string data = Directory.CreateTempSubdirectory("frostling-store-").FullName;
        try
        {
            int entry, code;
            using (var first = GameManagerScene.HostWithData(data))
            {
                first.Runtime.Preferences.SetInt(PrefKeys.Level, 3);
                first.Runtime.Preferences.SetInt(PrefKeys.Coins, 6000);
                GameManagerScene.Boot(first);
                var gm = GameManagerScene.Manager;
                Assert.Equal("LEVEL 3", gm.levelText.Content);
                Assert.Equal("Hand_5", HandInPlay());

                GameManagerScene.Tap(first, "HUD/StoreButton");
                GameManagerScene.Tap(first, Panel + "/Bottom/CashButton");
                entry = StoreOf(first).indexCount;
                code = (entry + 5) % 6;
                Assert.InRange(entry, 1, 5);
                GameManagerScene.Tap(first, Panel + "/UseNow/Bottom/Use");
                GameManagerScene.Tap(first, Panel + "/Close");
                Assert.False(gm.ui_Store.ActiveSelf);
                Assert.Equal(3500, first.Runtime.Preferences.GetInt(PrefKeys.Coins));
                Assert.Equal($"Hand_{code}", HandInPlay());

                // The run: the bought hand pushes the donuts down the track.
                var hand = gm.PlayerController.Transform;
                first.Drag(0.5f, 0.6f, 0.52f, 0.6f, 0.1f);
                first.StepSeconds(2f);
                Assert.True(GameConstants.LevelStarted && hand.Position.Z > 10f, $"the run is under way (hand at z {hand.Position.Z})");
                Assert.Equal($"Hand_{code}", HandInPlay());
            }

            // A new run of the program on the same data.
            StaticState.ResetForTests();
            using var second = GameManagerScene.HostWithData(data);
            GameManagerScene.Boot(second);
            Assert.Equal(code, second.Runtime.Preferences.GetInt(PrefKeys.Hand));
            Assert.Equal($"Hand_{code}", HandInPlay());

            GameManagerScene.Tap(second, "HUD/StoreButton");
            var card = Find(second, $"{Panel}/Bottom/HandItems/Entry{entry}").Transform;
            Assert.True(card.GetChild(0).SceneObject.ActiveSelf, "the bought hand is the selected entry");
            Assert.False(card.GetChild(2).SceneObject.ActiveSelf, "and owned");
            Assert.True(Find(second, $"Main Camera/StorePreview/Models/ShowHand3D/Hand_{code}").ActiveSelf);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Theory]
    [InlineData(2, 1, false)]
    [InlineData(3, 1, true)]
    [InlineData(3, 0, false)]
    [InlineData(8, 1, true)]
    public void The_armed_store_tutorial_is_due_on_a_level_that_shows_the_store_button(int level, int armed, bool due)
    {
        using var host = GameManagerScene.Gameplay(p =>
        {
            p.SetInt(PrefKeys.Level, level);
            p.SetInt(PrefKeys.StoreTutorial, armed);
        });
        var gm = GameManagerScene.Manager;

        Assert.Equal(due, gm.showTutorial);
        Assert.Equal(due, gm.ui_tutorialSwipe.ActiveSelf);

        if (!due) return;
        // The hint leaves with the store button when the run starts.
        gm.OnLevelStarted();
        Assert.False(gm.ui_tutorialSwipe.ActiveSelf);
    }

    [Theory]
    [InlineData("111111", "HandItems")]
    [InlineData("101111", "ShapeItems")]
    public void The_store_tutorial_armed_by_level_2_leads_through_a_purchase_on_level_3_to_the_close_button(string shapes, string list)
    {
        using var host = GameManagerScene.Gameplay(p =>
        {
            p.SetInt(PrefKeys.Level, 2);
            p.SetInt(PrefKeys.Coins, 3000);
            p.SetString(PrefKeys.Shapes, shapes);
        });
        var prefs = host.Runtime.Preferences;

        // Level 2 completed with more coins than the first price: through the office to level 3.
        GameManagerScene.Manager.LevelComplete();
        host.Step();
        Assert.Equal(1, prefs.GetInt(PrefKeys.StoreTutorial));
        host.Step();
        GameManagerScene.Tap(host, "OfficeCanvas/NextLevel");
        host.StepUntil(() => host.Scenes.ActiveScene.Name == "Gameplay" && GameManager.inst.IsLive(), 10f);
        host.Step();
        var gm = GameManagerScene.Manager;
        Assert.Equal(3, gm.m_currentLevel);
        Assert.True(gm.showTutorial && gm.ui_tutorialSwipe.ActiveSelf, "level 3 shows the store hint");

        // The store opens on the tutorial: only its buy button works, and the hand points at it. A
        // list with nothing to buy would leave nothing to point at: the tutorial opens on the shapes
        // when one is left to buy, else on the hands.
        GameManagerScene.Tap(host, "HUD/StoreButton");
        var store = StoreOf(host);
        Assert.True(Find(host, Tutorial).ActiveSelf);
        Assert.True(Find(host, $"{Panel}/Bottom/{list}").ActiveSelf);
        Assert.False(store.TutorialCloseButton.Interactable);
        Assert.True(store.TutorialCashButton.Interactable);
        Assert.False(store.HandAnimator.GetBool("HandOut"));
        GameManagerScene.Tap(host, Panel + "/Close");
        Assert.True(gm.ui_Store.ActiveSelf, "the tutorial covers the store's own close button");

        GameManagerScene.Tap(host, Tutorial + "/Buy");
        Assert.Equal(500, prefs.GetInt(PrefKeys.Coins));
        Assert.True(Find(host, Panel + "/UseNow").ActiveSelf);
        Assert.False(Find(host, Tutorial).ActiveSelf);
        Assert.False(gm.ui_tutorialSwipe.ActiveSelf);
        Assert.Equal(0, prefs.GetInt(PrefKeys.StoreTutorial));

        // Put on, the tutorial's last step points at its close button, the one that works now.
        GameManagerScene.Tap(host, Panel + "/UseNow/Bottom/Use");
        host.StepSeconds(0.2f);
        Assert.True(Find(host, Tutorial).ActiveSelf);
        Assert.True(store.TutorialCloseButton.Interactable);
        Assert.False(store.TutorialCashButton.Interactable);
        Assert.True(store.HandAnimator.GetBool("HandOut"));
        Assert.Equal("AtClose", store.HandAnimator.CurrentStateName);
        Assert.True(Find(host, Tutorial + "/Pointer/CloseCaption").ActiveSelf);

        GameManagerScene.Tap(host, Tutorial + "/Close");
        Assert.False(gm.ui_Store.ActiveSelf);
        Assert.False(gm.showTutorial);
        Assert.Equal(0, prefs.GetInt(PrefKeys.CanShowTutorial));

        // Opened again, the store is the plain store.
        GameManagerScene.Tap(host, "HUD/StoreButton");
        Assert.False(Find(host, Tutorial).ActiveSelf);
    }
}
