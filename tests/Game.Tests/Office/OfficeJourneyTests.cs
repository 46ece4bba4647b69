/*
 * Drives the office scene from a player's side on a headless host and checks balances, scene names
 * and stored preferences along the way. The first test carries one host through a won level, the
 * office, the loading screen, level 2 and the office again, so each stage depends on the state the
 * previous one left. The other tests start from OfficeRig.Load, which gives them a freshly loaded
 * office. Movement goes through the rig: Steer sets the input axes, WalkTo steers until the spot
 * is reached, and Teleport skips the walk. Nothing moves until the host is stepped.
 */
using System.Globalization;
using System.Numerics;
using Frostling.Engine;
using Frostling.Game.Flow;
using Frostling.Game.Rewards;
using Frostling.Game.Runner;
using Frostling.Game.Store.Office;
using Frostling.Game.Tests.Flow;

namespace Frostling.Game.Tests.Office;

/// <summary>The whole way through the office: from a won level, on foot round the office, out through the exit into the next level.</summary>
[Collection(StaticGameStateCollection.Name)]
public class OfficeJourneyTests : GameStateTest
{
    /// <summary>
    /// The amounts are computed from what level 1 delivered, not fixed in advance. Every later
    /// figure derives from the coins and boxes read before the office opens.
    /// </summary>
    [Fact]
    public void After_level_1_the_character_shows_sells_and_cashes_the_boxes_buys_the_office_and_walks_out_into_level_2_and_the_office_stays()
    {
        using var host = GameManagerScene.Host();
        GameManagerScene.Boot(host);
        var gm = GameManagerScene.Manager;
        var prefs = host.Runtime.Preferences;
        host.Drag(0.5f, 0.6f, 0.52f, 0.6f, 0.1f);
        host.StepUntil(() => gm.ui_winMultiplier.ActiveSelf, 60f);
        host.Step();
        GameManagerScene.Tap(host, "HUD/WinMultiplier/Card/Plain");
        host.StepUntil(() => gm.ui_unlockShape.ActiveSelf, 3f);
        var unlock = gm.ui_unlockShape.GetComponent<UnlockShape>()!;
        host.StepUntil(() => unlock.skipButton.ActiveInHierarchy, 6f);
        host.Step();
        // Both balances are read before Skip is tapped, so the office's own figures can be
        // compared with what the level stored.
        int coins = prefs.GetInt(PrefKeys.Coins);
        int boxes = prefs.GetInt(PrefKeys.DiamondCount);
        // Two is the least that works: one box goes on show and at least one must remain for the
        // online sale.
        Assert.True(boxes >= 2, $"level 1 delivers boxes, got {boxes}");
        GameManagerScene.Tap(host, "HUD/UnlockShape/Skip");

        Assert.Equal("Idle", host.Scenes.ActiveScene.Name);
        host.Step();
        var office = new OfficeRig(host);
        Assert.Equal(boxes, office.Stack.ChildCount);
        Assert.Equal(coins, office.Coins);
        Assert.Equal(Shown(coins), office.CoinsShown);

        // One box on show, the rest sold online, every bundle cashed at the counter.
        var showcase = host.Scenes.FindPath("Room/Showcase1")!.Transform;
        office.WalkTo(OfficeRig.Showcase1);
        Assert.True(showcase.GetChild(0).GetChild(2).SceneObject.ActiveSelf);
        Assert.Equal(boxes - 1, office.Stack.ChildCount);
        office.WalkTo(OfficeRig.SellPoint);
        // The time limit grows with the load, half a second a box and one second over: 4 boxes get
        // 3 s.
        host.StepUntil(() => office.Stack.ChildCount == 0, 0.5f * boxes + 1f);
        office.WalkTo(OfficeRig.Counter);
        host.StepUntil(() => office.BundlesOnCounter == 0, 0.2f * boxes + 2f);
        host.StepSeconds(0.3f);
        // Five coins are expected for each box, the one on show included. With 230 coins and 6
        // boxes the balance becomes 260.
        int cashed = coins + 5 * boxes;
        Assert.Equal(cashed, office.Coins);
        Assert.Equal(Shown(cashed), office.CoinsShown);

        // The reception desk's pad, $250: the office gate opens and the office appears piece by piece.
        var area = host.Scenes.FindPath("Area")!.Transform;
        Assert.True(cashed >= 250, $"level 1 pays for the reception, got {cashed}");
        // The point in the middle aisle has the same z as the pad, so the last leg runs straight
        // along x instead of cutting diagonally from the counter.
        office.WalkTo(OfficeRig.ReceptionPad, new Vector3(0f, 0f, 12.2f));
        int paid = cashed - 250;
        Assert.Equal(paid, office.Coins);
        Assert.Equal(Shown(paid), office.CoinsShown);
        Assert.True(host.Scenes.FindPath("Reception")!.ActiveSelf);
        Assert.Equal(1, prefs.GetInt("office"));
        // The default of -1 tells a price paid down to 0 from a price that was not stored.
        Assert.Equal(0, prefs.GetInt(PrefKeys.DeskPrice("office"), -1));
        // This has to be checked before more time passes: straight after the purchase at least one
        // piece must still be hidden. The wait that follows allows 0.05 s a piece, so 20 pieces
        // get 1.1 s.
        Assert.Contains(Enumerable.Range(0, area.ChildCount), i => !area.GetChild(i).SceneObject.ActiveSelf);
        host.StepSeconds(0.05f * area.ChildCount + 0.1f);
        Assert.All(area.Children, piece => Assert.True(piece.SceneObject.ActiveSelf, piece.SceneObject.Name));

        // Out through the exit: the loading bar, then level 2 with the balance kept.
        office.WalkTo(OfficeRig.Exit, new Vector3(0f, 0f, 12.2f), new Vector3(0f, 0f, 26f));
        Assert.Equal("Loading", host.Scenes.ActiveScene.Name);
        Assert.NotNull(host.Scenes.FindPath("LoadingCanvas/ProgressBar"));
        // The scene's name alone is not enough, as the next lines read the manager, so the wait
        // also asks for a live instance.
        host.StepUntil(() => host.Scenes.ActiveScene.Name == "Gameplay" && GameManager.inst.IsLive(), 5f);
        host.Step();
        Assert.Equal(2, GameManagerScene.Manager.m_currentLevel);
        Assert.Equal(paid, prefs.GetInt(PrefKeys.Coins));

        // The next visit: the reception stands, its pad is gone, the office is there again.
        GameManagerScene.Manager.LevelComplete();
        // Level 2 is completed by a direct call instead of being played, which leads back to the
        // office without a win panel.
        host.Step();
        Assert.Equal("Idle", host.Scenes.ActiveScene.Name);
        host.StepSeconds(1f);
        office = new OfficeRig(host);
        // The scene has been loaded anew, so the transform found on the first visit must not be
        // reused.
        area = host.Scenes.FindPath("Area")!.Transform;
        Assert.True(host.Scenes.FindPath("Reception")!.ActiveSelf);
        Assert.False(host.Scenes.FindPath("ReceptionPad")!.ActiveSelf);
        Assert.True(host.Scenes.FindPath("AtmPad")!.ActiveSelf);
        Assert.False(host.Scenes.FindPath("Atm")!.ActiveSelf);
        Assert.All(area.Children, piece => Assert.True(piece.SceneObject.ActiveSelf, piece.SceneObject.Name));
        Assert.Equal(paid, office.Coins);
        Assert.Equal(Shown(paid), office.CoinsShown);
        // One runtime served the entire journey, so these counts cover the level, both visits and
        // the loading in between.
        Assert.Equal(0, host.Runtime.Log.WarningCount);
        Assert.Equal(0, host.Runtime.Log.ErrorCount);
    }

    [Fact]
    public void Walking_is_playerSpeed_squared_per_physics_step_facing_the_stick_with_the_run_switch_on()
    {
        var office = OfficeRig.Load();
        var walker = office.Player.SceneObject.GetComponent<PlayerMovement>()!;
        var animator = office.Player.SceneObject.GetComponent<Animator>()!;
        var start = office.Player.Position;
        office.Steer(new Vector2(0f, 1f));
        office.Host.StepSeconds(1f);

        office.Steer(Vector2.Zero);
        // The distance is turned back into a number of steps. At 0.14 units a step, 7 units make
        // 50 steps. The next line then requires the distance to be a whole multiple of the step
        // length, to three decimals.
        double stepsWalked = Math.Round((office.Player.Position.Z - start.Z) / (walker.playerSpeed * walker.playerSpeed));
        Assert.Equal(walker.playerSpeed * walker.playerSpeed * stepsWalked, office.Player.Position.Z - start.Z, 3);
        Assert.InRange(stepsWalked, 45, 55); // about 50 steps of 0.02 s in one second: 7 units a second
        // The stick was released above, but no step has run since, so the animator still shows the
        // state of the last walking step.
        Assert.True(animator.GetBool(PlayerMovement.RunParameter));
        Assert.Equal(start.X, office.Player.Position.X, 4);

        office.Steer(new Vector2(1f, 0f));
        office.Host.StepSeconds(0.1f);
        Assert.Equal(90f, office.Player.EulerAngles.Y, 2);
        office.Steer(Vector2.Zero);
        office.Host.StepSeconds(0.1f);
        // The position is taken after 0.1 s without input, then compared exactly half a second
        // later, so any drift fails.
        var stopped = office.Player.Position;
        office.Host.StepSeconds(0.5f);
        Assert.False(animator.GetBool(PlayerMovement.RunParameter));
        Assert.Equal(stopped, office.Player.Position);
    }

    /// <summary>
    /// NaN marks the axis a case does not check; each case pushes the stick towards one wall.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f, -8.55f, float.NaN)] // the left wall
    [InlineData(1f, 0f, 8.55f, float.NaN)]   // the right wall
    [InlineData(0f, -1f, float.NaN, -2.55f)] // the low front wall holds as high as the others
    [InlineData(0f, 1f, float.NaN, 28.55f)]   // the back wall, beside the exit
    public void The_walls_keep_the_character_inside_the_office(float h, float v, float x, float z)
    {
        var office = OfficeRig.Load();
        // The exit lies at x = 0, so a straight walk up the aisle would leave the office before
        // reaching the back wall.
        if (v > 0f) office.Teleport(new Vector3(-2.4f, 0f, 20f)); // beside the exit
        office.Steer(new Vector2(h, v));
        // Five seconds at about 7 units a second is 35 units, more than the 31.1 between the front
        // and back limits.
        office.Host.StepSeconds(5f);

        var p = office.Player.Position;
        if (!float.IsNaN(x)) Assert.Equal(x, p.X, 1);
        if (!float.IsNaN(z)) Assert.Equal(z, p.Z, 1);
        Assert.Equal("Idle", office.Host.Scenes.ActiveScene.Name);
    }

    [Theory]
    [InlineData("the exit")]
    [InlineData("the level button")]
    [InlineData("the back key")]
    public void Every_way_out_of_the_office_leads_through_the_loading_bar_into_the_gameplay_scene(string way)
    {
        // Three boxes are stored beforehand, so each way out is taken with boxes left unsold.
        var office = OfficeRig.Load(p => p.SetInt(PrefKeys.DiamondCount, 3));
        var host = office.Host;
        switch (way)
        {
            case "the exit": office.Teleport(OfficeRig.Exit); break;
            case "the level button": GameManagerScene.Tap(host, "OfficeCanvas/NextLevel"); break;
            default: host.Back(); host.Step(); break;
        }

        Assert.Equal("Loading", host.Scenes.ActiveScene.Name);
        host.StepUntil(() => host.Scenes.ActiveScene.Name == "Gameplay", 5f);
        Assert.Equal(0, host.Runtime.Log.ErrorCount);
    }

    /// <summary>
    /// Gives plain digits without group separators, whatever the machine's culture: 1250 becomes
    /// "1250".
    /// </summary>
    private static string Shown(int coins) => coins.ToString(CultureInfo.InvariantCulture);
}
