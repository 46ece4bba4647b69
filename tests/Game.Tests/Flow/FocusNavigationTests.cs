using Frostling.Engine;
using Frostling.Engine.Testing;
using Frostling.Game.Flow;

namespace Frostling.Game.Tests.Flow;

/// <summary>The keyboard's and gamepad's way through the panels of the shipped gameplay scene.</summary>
[Collection(StaticGameStateCollection.Name)]
public class FocusNavigationTests : GameStateTest
{
    /// <summary>
    /// The panels of the HUD and of the store's own canvas: the children that cover the whole screen
    /// with a backdrop, or that are marked as panels (the store leaves a window onto its 3D preview).
    /// </summary>
    public static TheoryData<string> Panels() => new(PanelPaths().Concat(StoreOverlays));

    /// <summary>The store's overlays, each covering the store with a backdrop of its own (a dimmer, a catcher): walked on their own.</summary>
    private static readonly string[] StoreOverlays = ["StoreCanvas/Store/UseNow", "StoreCanvas/Store/Tutorial"];

    private static List<string> PanelPaths()
    {
        var data = new List<string>();
        using var host = GameManagerScene.Gameplay();
        foreach (var canvas in new[] { "HUD", "StoreCanvas" })
            foreach (var child in host.Scenes.FindPath(canvas)!.Transform.Children)
            {
                var rt = child.SceneObject.GetComponent<RectTransform>();
                var backdrop = child.SceneObject.GetComponent<Image>();
                bool covers = rt is not null && backdrop is { PointerTarget: true } && rt.AnchorMin == System.Numerics.Vector2.Zero && rt.AnchorMax == System.Numerics.Vector2.One;
                if (covers || child.SceneObject.GetComponent<FocusPanel>() is not null)
                    data.Add(canvas + "/" + child.SceneObject.Name);
            }
        return data;
    }

    [Fact]
    public void The_shipped_HUD_has_the_panels_the_walk_expects()
        => Assert.Equal(
            ["HUD/SettingPanel", "HUD/WinMultiplier", "HUD/UnlockShape", "HUD/ClaimDonut", "HUD/LevelFail", "HUD/ExitPanel", "HUD/NoInternet", "StoreCanvas/Store"],
            PanelPaths());

    [Theory]
    [MemberData(nameof(Panels))]
    public void Every_button_of_a_panel_is_reached_with_the_arrows_and_pressed_with_Enter(string panelPath)
    {
        using var host = GameManagerScene.Gameplay();
        var panel = host.Scenes.FindPath(panelPath)!;
        // Every button the panel holds is shown, its hidden states included (the revive offer, the
        // unlock button), but not those of an overlay walked on its own.
        var overlays = StoreOverlays.Where(o => o != panelPath).Select(o => host.Scenes.FindPath(o)!).ToList();
        var buttons = panel.GetComponentsInChildren<Button>(includeInactive: true)
            .Where(b => !overlays.Any(o => b.Transform.IsChildOf(o.Transform))).ToList();
        // Shown from the root down, so that an overlay is shown after the panel it lies on has opened.
        var chain = new List<SceneObject>();
        for (var t = panel.Transform; t is not null; t = t.Parent) chain.Insert(0, t.SceneObject);
        foreach (var o in chain) o.SetActive(true);
        foreach (var b in buttons)
            for (var t = b.Transform; t is not null && t.SceneObject != panel; t = t.Parent) t.SceneObject.SetActive(true);
        host.Step();
        var ui = KeyPlay.Ui(host);
        // The focus is held by the panel, or by the backdrop its overlay spreads under its buttons.
        Assert.True(ui.FocusPanel == panel || ui.FocusPanel?.Transform.Parent?.SceneObject == panel, $"the focus is held by '{ui.FocusPanel?.Name}'");
        // Those a press could use: a button switched off for the moment (the revive's ad mark outside the offer) is not.
        Assert.All(buttons.Where(b => b.IsInteractable()), b => Assert.Contains(b, ui.FocusScope));
        Assert.NotEmpty(ui.FocusScope);

        KeyPlay.Key(host, "DownArrow");
        Assert.True(ui.FocusVisible, "the first key shows the focus ring");
        var reached = KeyPlay.Reachable(host);
        Assert.All(ui.FocusScope, b => Assert.True(reached.ContainsKey(b), $"'{b.Name}' cannot be reached with the arrows"));

        // Enter presses the focused button: its own click bindings are set aside, so the panel stays as it is.
        foreach (var (button, path) in reached)
        {
            var bindings = button.ClickBindings.ToList();
            button.ClickBindings.Clear();
            int clicks = 0;
            void Count() => clicks++;
            button.Clicked += Count;
            foreach (var key in FocusFrom(host, reached, path)) KeyPlay.Key(host, key);
            Assert.Same(button, ui.FocusedButton);
            KeyPlay.Key(host, "Enter");
            Assert.True(clicks == 1, $"Enter on '{button.Name}' clicked it {clicks} times");
            button.Clicked -= Count;
            button.ClickBindings.AddRange(bindings);
        }
    }

    [Fact]
    public void While_the_settings_panel_is_open_the_arrows_move_the_focus_and_do_not_steer()
    {
        using var host = GameManagerScene.Gameplay();
        var gm = GameManagerScene.Manager;
        GameManagerScene.Tap(host, "HUD/SettingButton");
        Assert.True(gm.ui_SettingPanel.ActiveSelf);
        float x = gm.PlayerController.Transform.Position.X;

        host.HoldKey("RightArrow");
        host.StepSeconds(0.5f);
        host.ReleaseKey("RightArrow");
        host.Step();

        Assert.Equal(x, gm.PlayerController.Transform.Position.X);
        Assert.False(GameConstants.LevelStarted);
        Assert.NotNull(KeyPlay.Ui(host).FocusedButton);

        // The back key's gamepad button closes nothing by itself here: it is the back key, which opens the exit panel.
        host.Back();
        host.Step(2);
        Assert.Same(gm.ui_exitPanel, KeyPlay.Ui(host).FocusPanel);
    }

    /// <summary>The keys from the scope's first button (where Tab round the scope ends) to the target.</summary>
    private static IEnumerable<string> FocusFrom(HeadlessHost host, Dictionary<Button, List<string>> reached, List<string> path)
    {
        var ui = KeyPlay.Ui(host);
        var start = reached.First(kv => kv.Value.Count == 0).Key;
        for (int i = 0; i <= ui.FocusScope.Count && ui.FocusedButton != start; i++) KeyPlay.Key(host, "Tab");
        return path;
    }
}
