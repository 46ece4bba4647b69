/*
 * Runs the gameplay scene twice on one data folder to show that settings changed through the panel
 * outlive the host that changed them. The first host taps the switches and checks label, live
 * effect and stored number for each. Static state is then reset, and a second host reads the
 * folder and must show the same effects with no tap.
 */
using Frostling.Engine;
using Frostling.Game.Flow;
using Frostling.Game.Runner;
using static Frostling.Game.Tests.Flow.GameManagerScene;

namespace Frostling.Game.Tests.Flow;

/// <summary>The settings panel's second page on the shipped gameplay scene: each switch stored and in effect at once, and again after a restart.</summary>
[Collection(StaticGameStateCollection.Name)]
public class AccessibilitySettingsTests : GameStateTest
{
    private const string Page = "HUD/SettingPanel/Access/";

    /// <summary>
    /// Reads the label the player sees, so "UiScale" gives the text at
    /// HUD/SettingPanel/Access/UiScale/Value; a missing row throws here.
    /// </summary>
    private static string Value(Engine.Testing.HeadlessHost host, string row) => host.Scenes.FindPath(Page + row + "/Value")!.GetComponent<Text>()!.Content;

    [Fact]
    public void The_second_page_switches_each_setting_stores_it_applies_it_at_once_and_a_restart_keeps_it()
    {
        // A new, empty folder means no stored settings, which the default labels checked below
        // rely on.
        string data = Directory.CreateTempSubdirectory("frostling-access-").FullName;
        using (var host = HostWithData(data))
        {
            host.LoadScene(GameplayIndex);
            host.Step();
            var fps = host.Scenes.FindPath("HUD/Fps")!;
            Tap(host, "HUD/SettingButton");
            Assert.True(host.Scenes.FindPath("HUD/SettingPanel/Toggles")!.ActiveSelf);
            Tap(host, "HUD/SettingPanel/Page");
            Assert.False(host.Scenes.FindPath("HUD/SettingPanel/Toggles")!.ActiveSelf);
            Assert.Equal(["OFF", "OFF", "100 %", "OFF"], new[] { "ReducedMotion", "ColorBlind", "UiScale", "HideFps" }.Select(r => Value(host, r)));
            var canvas = host.Scenes.FindPath("HUD")!.GetComponent<Engine.Canvas>()!;
            // Taken while the row shows 100 %, as the base for the later checks: a base of 0.8
            // must become 1.0 at 125 %.
            float scale = canvas.ScaleFactor;

            Tap(host, Page + "ReducedMotion");
            Tap(host, Page + "ColorBlind");
            Tap(host, Page + "UiScale");
            Tap(host, Page + "HideFps");

            Assert.True(host.Runtime.Tweens.ReducedMotion);
            Assert.True(GlazePalette.IsSafe(host.Runtime));
            Assert.NotNull(host.Runtime.Assets.Get<Material>("Glaze2").Texture);
            Assert.Equal(scale * 1.25f, canvas.ScaleFactor, 4);
            Assert.False(fps.ActiveSelf);
            Assert.Equal(["ON", "ON", "125 %", "ON"], new[] { "ReducedMotion", "ColorBlind", "UiScale", "HideFps" }.Select(r => Value(host, r)));
            var prefs = host.Runtime.Preferences;
            // The scale is stored as a whole percentage, 125 for a factor of 1.25. The default of
            // -1 tells a key never written from a stored 0.
            Assert.Equal([1, 1, 125, 1], new[] { PrefKeys.ReducedMotion, PrefKeys.ColorBlindGlazes, PrefKeys.UiScale, PrefKeys.HideFps }.Select(k => prefs.GetInt(k, -1)));

            // The scale steps on to 150 % and round to 100 %; the page turns back to the toggles.
            Tap(host, Page + "UiScale");
            Assert.Equal("150 %", Value(host, "UiScale"));
            Tap(host, Page + "UiScale");
            Assert.Equal("100 %", Value(host, "UiScale"));
            Assert.Equal(scale, canvas.ScaleFactor, 4);
            // Leaves the scale at 125 %, since a restart at the default 100 % would prove nothing.
            Tap(host, Page + "UiScale");
            Tap(host, "HUD/SettingPanel/Page");
            Assert.True(host.Scenes.FindPath("HUD/SettingPanel/Toggles")!.ActiveSelf);
            host.Step();
        }
        // Clears statics left by the first host, so what the second one shows has to come from the
        // folder.
        StaticState.ResetForTests();

        using (var again = HostWithData(data))
        {
            again.LoadScene(GameplayIndex);
            again.Step();
            Assert.True(again.Runtime.Tweens.ReducedMotion);
            Assert.True(GlazePalette.IsSafe(again.Runtime));
            Assert.Equal(1.25f, UiSystem.For(again.Runtime).UiScale);
            Assert.False(again.Scenes.FindPath("HUD/Fps")!.ActiveSelf);
        }
        Directory.Delete(data, recursive: true);
    }
}
