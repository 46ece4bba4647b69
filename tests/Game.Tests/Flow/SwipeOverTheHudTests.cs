using System.Numerics;
using Frostling.Engine;
using Frostling.Engine.Testing;
using Frostling.Game.Flow;

namespace Frostling.Game.Tests.Flow;

/// <summary>
/// Swipes that begin on the screen of level 4's ready state (the boosts, the magnet and the store
/// button are showing): an open panel keeps every swipe off the track, while the offer buttons
/// over the track let a swipe through to the steering and still click on a tap.
/// </summary>
[Collection(StaticGameStateCollection.Name)]
public class SwipeOverTheHudTests : GameStateTest
{
    /// <summary>A spot of the backdrop clear of every card and control: under the level bar, in the middle.</summary>
    private const string Backdrop = "backdrop";

    /// <summary>The gap between the vibration and the sound toggle of the settings panel.</summary>
    private const string ToggleGap = "toggle gap";

    private static HeadlessHost Level4() => GameManagerScene.Gameplay(p => p.SetInt(PrefKeys.Level, 4));

    private static Vector2 Centre(HeadlessHost host, string path)
        => (host.Scenes.FindPath(path) ?? throw new InvalidOperationException($"no object at '{path}'"))
            .GetComponent<RectTransform>()!.GetScreenRect().Center;

    /// <summary>Where a swipe starts, as fractions of the screen.</summary>
    private static Vector2 Start(HeadlessHost host, string where)
    {
        Vector2 px = where switch
        {
            Backdrop => new Vector2(0.5f * host.ScreenWidth, 0.2f * host.ScreenHeight),
            ToggleGap => Vector2.Lerp(
                Bottom(host.Scenes.FindPath("HUD/SettingPanel/Toggles/Haptic")!),
                Top(host.Scenes.FindPath("HUD/SettingPanel/Toggles/Sound")!), 0.5f),
            _ => Centre(host, where),
        };
        return new Vector2(px.X / host.ScreenWidth, px.Y / host.ScreenHeight);

        static Vector2 Bottom(SceneObject o) { var r = o.GetComponent<RectTransform>()!.GetScreenRect(); return new Vector2(r.Center.X, r.YMax); }
        static Vector2 Top(SceneObject o) { var r = o.GetComponent<RectTransform>()!.GetScreenRect(); return new Vector2(r.Center.X, r.YMin); }
    }

    /// <summary>A sideways swipe of a fifth of the screen from <paramref name="from"/>, towards the middle, over 0.2 s.</summary>
    private static float Swipe(HeadlessHost host, Vector2 from)
    {
        float dx = from.X < 0.5f ? 0.2f : -0.2f;
        host.Drag(from.X, from.Y, from.X + dx, from.Y, 0.2f);
        return dx;
    }

    private static void Open(GameManager gm, string panel)
    {
        switch (panel)
        {
            case "settings": gm.ShowSettings(); break;
            case "exit": gm.ShowExitPanel(); break;
            case "no internet": gm.ShowNoInternetPanel(); break;
            case "store": gm.ShowStore(); break;
            case "fail": gm.LevelFail(); break;
            case "win": gm.ScoreMultiplier(); break;
            case "unlock": gm.ShowUnlockPanel(); break;
            case "claim": gm.ShowClaim(); break;
            default: throw new ArgumentOutOfRangeException(nameof(panel), panel, "no such panel");
        }
    }

    [Theory]
    [InlineData("settings", ToggleGap)]
    [InlineData("settings", Backdrop)]
    [InlineData("settings", "HUD/Boosts/IncreaseSpeed")]
    [InlineData("settings", "HUD/MagnetButton")]
    [InlineData("exit", Backdrop)]
    [InlineData("exit", "HUD/Boosts/IncreaseScore")]
    [InlineData("no internet", Backdrop)]
    [InlineData("no internet", "HUD/StoreButton")]
    [InlineData("store", Backdrop)]
    [InlineData("store", "HUD/Boosts/Shield")]
    [InlineData("fail", Backdrop)]
    [InlineData("fail", "HUD/Boosts/IncreaseSpeed")]
    [InlineData("win", Backdrop)]
    [InlineData("unlock", Backdrop)]
    [InlineData("claim", Backdrop)]
    public void A_swipe_on_an_open_panel_neither_steers_nor_starts_the_run(string panel, string where)
    {
        using var host = Level4();
        var gm = GameManagerScene.Manager;
        var hand = gm.Snake.Transform;
        // Where the control stands on the ready screen: the store hides the HUD under it.
        var from = Start(host, where);
        Open(gm, panel);
        host.Step();
        var before = hand.Position;

        Swipe(host, from);

        Assert.False(GameConstants.LevelStarted, $"a swipe on the {panel} panel started the run");
        Assert.False(GameConstants.IsPlayerMoving);
        Assert.Equal(before, hand.Position);
    }

    [Theory]
    [InlineData("HUD/Boosts/IncreaseSpeed")]
    [InlineData("HUD/Boosts/IncreaseScore")]
    [InlineData("HUD/Boosts/Shield")]
    [InlineData("HUD/MagnetButton")]
    [InlineData("HUD/StoreButton")]
    public void A_swipe_that_begins_on_an_offer_button_starts_the_run_and_steers_the_whole_way(string path)
    {
        using var host = Level4();
        var gm = GameManagerScene.Manager;
        var button = host.Scenes.FindPath(path)!.GetComponent<Button>()!;
        int clicks = 0;
        button.Clicked += () => clicks++;

        float dx = Swipe(host, Start(host, path));

        Assert.True(GameConstants.LevelStarted, "the swipe started the run");
        Assert.True(GameConstants.IsPlayerMoving);
        Assert.InRange(gm.Snake.Transform.Position.X, dx * 12f - 1e-3f, dx * 12f + 1e-3f);
        Assert.Equal(0, clicks);
        Assert.False(gm.ui_Store.ActiveSelf);
    }

    /// <summary>A tap, and a press that wanders a little before its release, are clicks of the button and leave the run waiting.</summary>
    [Theory]
    [InlineData("HUD/Boosts/IncreaseSpeed", 0f)]
    [InlineData("HUD/Boosts/IncreaseSpeed", 12f)]
    [InlineData("HUD/MagnetButton", 12f)]
    [InlineData("HUD/StoreButton", 0f)]
    public void A_tap_on_an_offer_button_is_a_click_and_does_not_start_the_run(string path, float wander)
    {
        using var host = Level4();
        var gm = GameManagerScene.Manager;
        var button = host.Scenes.FindPath(path)!.GetComponent<Button>()!;
        int clicks = 0;
        button.Clicked += () => clicks++;
        var at = Start(host, path);

        host.PointerDown(at.X, at.Y);
        host.Step();
        host.PointerMove(at.X + wander / host.ScreenWidth, at.Y);
        host.Step();
        host.PointerUp();
        host.Step();

        Assert.Equal(1, clicks);
        Assert.False(GameConstants.LevelStarted);
        Assert.False(GameConstants.IsPlayerMoving);
        Assert.Equal(0f, gm.Snake.Transform.Position.X);
    }
}
