using System.Numerics;
using Frostling.Engine;
using Raylib_cs;

namespace Frostling.Desktop;

/// <summary>
/// What the window draws over the game itself: the ring round the button that has the keyboard's
/// or gamepad's focus (<see cref="UiSystem.FocusedButton"/>), and the "paused" overlay while the
/// window has lost the focus. The overlay is a canvas of the engine's own (drawn with the game's
/// font), made on first use and kept across scene loads, inactive while the game runs.
/// </summary>
internal sealed class WindowOverlays
{
    public const string PausedObjectName = "Paused Overlay";

    /// <summary>Above the game's canvases and the house ads.</summary>
    public const int PausedSortOrder = 32500;

    private static readonly Raylib_cs.Color s_ring = new(255, 236, 92, 255);
    private static readonly Raylib_cs.Color s_ringShadow = new(60, 10, 45, 200);

    private readonly EngineRuntime _runtime;
    private SceneObject? _paused;

    public WindowOverlays(EngineRuntime runtime) => _runtime = runtime;

    /// <summary>Shows or hides the "paused" overlay (laid out at once, since no engine frame runs while paused).</summary>
    public void ShowPaused(bool show)
    {
        if (!show)
        {
            if (_paused.IsLive() && _paused!.ActiveSelf) _paused.SetActive(false);
            return;
        }
        if (!_paused.IsLive()) _paused = BuildPaused();
        if (!_paused!.ActiveSelf) _paused.SetActive(true);
        UiSystem.For(_runtime).LayoutAll();
    }

    /// <summary>Draws the focus ring round the focused button while it shows (window pixels).</summary>
    public void DrawFocusRing(Letterbox box)
    {
        var ui = UiSystem.For(_runtime);
        if (!ui.FocusVisible || ui.FocusedButton is not { } button || ui.FindScreenRect(button.SceneObject) is not { } r) return;
        float grow = Math.Max(4f, box.Height / 160f);
        float thick = Math.Max(3f, box.Height / 200f);
        var rect = new Rectangle(box.X + r.X - grow, box.Y + r.Y - grow, r.Width + 2 * grow, r.Height + 2 * grow);
        var shadow = new Rectangle(rect.X - thick * 0.5f, rect.Y - thick * 0.5f, rect.Width + thick, rect.Height + thick);
        Raylib.DrawRectangleRoundedLinesEx(shadow, 0.3f, 12, thick * 2f, s_ringShadow);
        Raylib.DrawRectangleRoundedLinesEx(rect, 0.3f, 12, thick, s_ring);
    }

    private SceneObject BuildPaused()
    {
        var root = _runtime.CreateObject(PausedObjectName);
        var canvas = root.AddComponent<Engine.Canvas>();
        canvas.SortOrder = PausedSortOrder;
        _runtime.KeepAcrossLoads(root);

        var shade = Element(root, "Shade", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        shade.AddComponent<Engine.Image>().Color = new Engine.Color(0.15f, 0.03f, 0.11f, 0.55f);

        var card = Element(root, "Card", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(620, 260));
        card.AddComponent<Engine.Image>().Color = new Engine.Color(1f, 1f, 1f, 0.96f);
        var title = Element(card, "Title", new Vector2(0, 0.5f), new Vector2(1, 1), new Vector2(0, -10), new Vector2(0, -20));
        var text = title.AddComponent<Text>();
        text.Content = "PAUSED";
        text.FontSize = 96;
        text.Bold = true;
        text.Color = new Engine.Color(0.45f, 0.12f, 0.35f, 1f);
        var hint = Element(card, "Hint", new Vector2(0, 0), new Vector2(1, 0.5f), new Vector2(0, 10), new Vector2(-40, -20));
        var hintText = hint.AddComponent<Text>();
        hintText.Content = "back to the window to play on";
        hintText.FontSize = 40;
        hintText.Color = new Engine.Color(0.45f, 0.12f, 0.35f, 0.85f);
        root.SetActive(false);
        return root;
    }

    private SceneObject Element(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 sizeDelta)
    {
        var obj = _runtime.CreateObject(name, parent.Transform);
        var rt = obj.AddComponent<RectTransform>();
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.AnchoredPosition = position;
        rt.SizeDelta = sizeDelta;
        return obj;
    }
}
