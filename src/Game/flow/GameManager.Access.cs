using Frostling.Engine;
using Frostling.Game.Runner;

namespace Frostling.Game.Flow;

// The settings panel's second page, for players who need the game to move less, show glazes by
// more than colour, draw its texts and buttons larger, or hide the frame rate. Each switch is
// stored at once and applied at once. The page is the settings panel's child "Access" (a row
// button per setting, each with a "Value" text); the panel's "Page" button turns between it and
// the three toggles of the first page, which stay where they are.
public partial class GameManager
{
    /// <summary>The UI scales the player can choose, in percent, in the order the button steps through them.</summary>
    public static readonly int[] UiScales = [100, 125, 150];

    /// <summary>How long a price popup shows: 1 s, or half that with reduced motion.</summary>
    public static float PopupSeconds(EngineRuntime runtime) => runtime.Tweens.ReducedMotion ? 0.5f : 1f;

    /// <summary>Reduced motion: no camera shake, no punches, shorter popups.</summary>
    public bool reducedMotion { get; private set; }

    /// <summary>The colour-blind-safe glaze palette, with a pattern per glaze.</summary>
    public bool colorBlindGlazes { get; private set; }

    /// <summary>The UI scale in percent: one of <see cref="UiScales"/>.</summary>
    public int uiScale { get; private set; } = 100;

    /// <summary>The frame-rate readout is hidden.</summary>
    public bool hideFps { get; private set; }

    /// <summary>The settings page showing: 0 the three toggles, 1 the accessibility settings.</summary>
    public int settingsPage { get; private set; }

    private SceneObject? AccessPage => ui_SettingPanel.Transform.Find("Access")?.SceneObject;

    /// <summary>Reads the four settings from the preference store and applies them (the creation step).</summary>
    private void LoadAccessSettings()
    {
        reducedMotion = Prefs.GetInt(PrefKeys.ReducedMotion, 0) != 0;
        colorBlindGlazes = Prefs.GetInt(PrefKeys.ColorBlindGlazes, 0) != 0;
        int scale = Prefs.GetInt(PrefKeys.UiScale, 100);
        uiScale = Array.IndexOf(UiScales, scale) >= 0 ? scale : 100;
        hideFps = Prefs.GetInt(PrefKeys.HideFps, 0) != 0;
        ApplyAccessSettings();
        ShowSettingsPage(0);
    }

    /// <summary>The settings panel's page button: from the toggles to the accessibility page and back.</summary>
    public void NextSettingsPage() => ShowSettingsPage(settingsPage == 0 ? 1 : 0);

    public void ShowSettingsPage(int page)
    {
        settingsPage = page == 1 ? 1 : 0;
        hapticImage.Transform.Parent?.SceneObject.SetActive(settingsPage == 0);
        AccessPage?.SetActive(settingsPage == 1);
        if (ui_SettingPanel.Transform.Find("Page/Label")?.SceneObject.GetComponent<Text>() is { } label)
            label.Content = settingsPage == 0 ? "MORE" : "BACK";
    }

    public void ToggleReducedMotion()
    {
        reducedMotion = !reducedMotion;
        Prefs.SetInt(PrefKeys.ReducedMotion, reducedMotion ? 1 : 0);
        ApplyAccessSettings();
    }

    public void ToggleColorBlindGlazes()
    {
        colorBlindGlazes = !colorBlindGlazes;
        Prefs.SetInt(PrefKeys.ColorBlindGlazes, colorBlindGlazes ? 1 : 0);
        ApplyAccessSettings();
    }

    /// <summary>The UI scale's next step: 100, 125, 150, then 100 again.</summary>
    public void NextUiScale()
    {
        uiScale = UiScales[(Array.IndexOf(UiScales, uiScale) + 1) % UiScales.Length];
        Prefs.SetInt(PrefKeys.UiScale, uiScale);
        ApplyAccessSettings();
    }

    public void ToggleHideFps()
    {
        hideFps = !hideFps;
        Prefs.SetInt(PrefKeys.HideFps, hideFps ? 1 : 0);
        ApplyAccessSettings();
    }

    /// <summary>Puts the four settings into effect and shows their values on the page.</summary>
    private void ApplyAccessSettings()
    {
        Runtime.Tweens.ReducedMotion = reducedMotion;
        if (reducedMotion && mainCam.GetComponent<Camera.dg_cameraShake>() is { } shake) shake.shakeMagnitude = 0f;
        GlazePalette.Apply(Runtime, colorBlindGlazes);
        foreach (var gate in Runtime.Scenes.FindObjectsOfType<ColorChanger>()) gate.ShowSign();
        UiSystem.For(Runtime).UiScale = uiScale / 100f;
        if (PlayerController.IsLive() && PlayerController.fpsMeter.IsLive()) PlayerController.fpsMeter.SceneObject.SetActive(!hideFps);

        ShowValue("ReducedMotion", reducedMotion ? "ON" : "OFF");
        ShowValue("ColorBlind", colorBlindGlazes ? "ON" : "OFF");
        ShowValue("UiScale", uiScale + " %");
        ShowValue("HideFps", hideFps ? "ON" : "OFF");
    }

    private void ShowValue(string row, string value)
    {
        if (AccessPage?.Transform.Find(row + "/Value")?.SceneObject.GetComponent<Text>() is { } text) text.Content = value;
    }
}
