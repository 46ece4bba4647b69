using Frostling.Engine;
using Frostling.Engine.Testing;
using Frostling.Game.Flow;

namespace Frostling.Game.Tests.Flow;

/// <summary>The keyboard's and gamepad's way through the panels of the shipped gameplay scene.</summary>
[Collection(StaticGameStateCollection.Name)]
public class FocusNavigationTests : GameStateTest
{
    /// <summary>
    /// The HUD's panels and the store's: the children of their canvases that cover the whole screen
    /// with a backdrop, and the panels such a panel holds over itself (the store's use-now panel and
    /// tutorial), each walked on its own.
    /// </summary>
    public static TheoryData<string> Panels() => new(PanelPaths().Concat(NestedPanelPaths()));

    /// <summary>A backdrop that takes the pointer over the whole screen: stretched over its parent, or larger than any screen.</summary>
    private static bool IsBackdrop(SceneObject o)
    {
        var rt = o.GetComponent<RectTransform>();
        if (rt is null || o.GetComponent<Image>() is not { PointerTarget: true }) return false;
        return (rt.AnchorMin == System.Numerics.Vector2.Zero && rt.AnchorMax == System.Numerics.Vector2.One)
            || (rt.SizeDelta.X >= 1080f * 2 && rt.SizeDelta.Y >= 1920f * 2);
    }

    /// <summary>A bare backdrop laid under a panel's contents (the store's catcher, its tutorial's dim): the panel is its parent.</summary>
    private static bool IsBareBackdrop(SceneObject o) => IsBackdrop(o) && o.Transform.ChildCount == 0 && o.Transform.Parent is not null;

    /// <summary>A panel: a backdrop of its own, or a bare backdrop as its first child.</summary>
    private static bool IsPanel(SceneObject o)
        => (IsBackdrop(o) && !IsBareBackdrop(o)) || (o.Transform.ChildCount > 0 && IsBareBackdrop(o.Transform.GetChild(0).SceneObject));

    /// <summary>The object the focus names as the open panel: the panel's backdrop.</summary>
    private static SceneObject BackdropOf(SceneObject panel)
        => IsBackdrop(panel) && !IsBareBackdrop(panel) ? panel : panel.Transform.GetChild(0).SceneObject;

    private static List<string> PanelPaths()
    {
        var data = new List<string>();
        using var host = GameManagerScene.Gameplay();
        // The HUD's canvas, and the store's own canvas over it.
        foreach (string canvas in new[] { "HUD", "StoreCanvas" })
        {
            foreach (var child in host.Scenes.FindPath(canvas)!.Transform.Children)
            {
                if (IsPanel(child.SceneObject)) data.Add(canvas + "/" + child.SceneObject.Name);
            }
        }
        return data;
    }

    private static List<string> NestedPanelPaths()
    {
        var data = new List<string>();
        using var host = GameManagerScene.Gameplay();
        foreach (string path in PanelPaths())
        {
            var panel = host.Scenes.FindPath(path)!;
            foreach (var t in panel.GetComponentsInChildren<RectTransform>(includeInactive: true))
            {
                if (t.SceneObject != panel && IsPanel(t.SceneObject)) data.Add(t.SceneObject.Path);
            }
        }
        return data;
    }

    /// <summary>Whether <paramref name="b"/> lies on a panel held over <paramref name="panel"/> (walked on its own).</summary>
    private static bool OnNestedPanel(Button b, SceneObject panel)
    {
        for (var t = b.Transform; t is not null && t.SceneObject != panel; t = t.Parent)
        {
            if (IsPanel(t.SceneObject)) return true;
        }
        return false;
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
        // Every button the panel holds is shown, its hidden states included (the revive offer, the unlock button).
        var buttons = panel.GetComponentsInChildren<Button>(includeInactive: true).Where(b => !OnNestedPanel(b, panel)).ToList();
        // A panel held over another one opens after it (the store, opening, puts its use-now panel and tutorial away).
        var chain = new List<SceneObject>();
        for (var t = panel.Transform; t is not null; t = t.Parent) chain.Insert(0, t.SceneObject);
        foreach (var o in chain) o.SetActive(true);
        foreach (var b in buttons)
            for (var t = b.Transform; t is not null && t.SceneObject != panel; t = t.Parent) t.SceneObject.SetActive(true);
        host.Step();
        var ui = KeyPlay.Ui(host);
        Assert.Same(BackdropOf(panel), ui.FocusPanel);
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
