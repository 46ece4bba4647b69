using System.Numerics;

namespace Frostling.Engine;

/// <summary>
/// Lays out the canvases and routes the pointer to the UI, once per runtime.
///
/// Each frame, before any component runs, it lays out every enabled canvas, then looks at the
/// pointer. A press is hit-tested against the screen-space canvases from the top: higher
/// <see cref="Canvas.SortOrder"/> first (among equals, the one enabled last), and within a canvas
/// later children before earlier ones and children before their parent, as they are drawn on top.
/// The first element that takes the pointer wins: an interactable <see cref="Button"/>,
/// <see cref="Slider"/> or <see cref="Joystick"/>, or a <see cref="Graphic"/> with
/// <see cref="Graphic.PointerTarget"/>. Inactive objects, disabled components and branches under a
/// <see cref="CanvasGroup"/> that does not block the pointer are passed through. A press that hits
/// anything is marked <see cref="InputState.PointerCapturedByUi"/>, so it does not steer the game; the
/// nearest control on or above the element hit (if it can be used) holds the press, follows the
/// drag and hears the release: a button clicks when the release is over it. A control may give a
/// press up once it has become a drag (a <see cref="Button"/> with
/// <see cref="Button.PassDragThrough"/>): the press is cancelled there, no click follows, and the
/// pointer is no longer marked as the UI's, so the rest of the drag steers. A panel's backdrop (a
/// pointer-target graphic over the screen) gives nothing up: it keeps every press that lands on it.
///
/// After the frame's tweens the canvases are laid out again, so a renderer drawing after the frame
/// sees this frame's changes. Nothing here allocates while the pointer is idle.
/// </summary>
public sealed partial class UiSystem : IFrameSystem
{
    private readonly EngineRuntime _runtime;
    private readonly List<Canvas> _canvases = new();
    private readonly LatePass _late;
    private UiControl? _pressed;

    private UiSystem(EngineRuntime runtime)
    {
        _runtime = runtime;
        _late = new LatePass(this);
    }

    /// <summary>The runtime's UI system, created and registered on first use.</summary>
    public static UiSystem For(EngineRuntime runtime)
    {
        var existing = runtime.GetFrameSystem<UiSystem>();
        if (existing is not null) return existing;
        var system = new UiSystem(runtime);
        runtime.AddInputSystem(system);
        runtime.AddFrameSystem(system._late);
        return system;
    }

    /// <summary>Measures texts for fitting their font size; the desktop host sets one backed by its font.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = new ApproximateTextMeasurer();

    /// <summary>
    /// The player's UI scale (1 is 100 %): screen-space canvases that follow it
    /// (<see cref="Canvas.FollowsUiScale"/>) draw their texts and controls this much larger, their
    /// stretched panels still covering the screen. Clamped to 0.5 … 3.
    /// </summary>
    public float UiScale
    {
        get => _uiScale;
        set => _uiScale = Math.Clamp(float.IsFinite(value) ? value : 1f, 0.5f, 3f);
    }

    private float _uiScale = 1f;

    /// <summary>The enabled canvases in drawing order (lowest sort order first), as of the last layout.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>The control holding the current press, if any.</summary>
    public UiControl? PressedControl => _pressed;

    internal void Register(Canvas canvas)
    {
        if (!_canvases.Contains(canvas)) _canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    // ---------------------------------------------------------------- the frame

    void IFrameSystem.Update(EngineRuntime runtime, float deltaTime)
    {
        LayoutAll();
        RoutePointer(runtime.Input);
        RouteFocus(runtime.Input);
    }

    private void RoutePointer(InputState input)
    {
        var pressed = _pressed;
        if (pressed is not null && (pressed.IsDestroyed || !pressed.IsActiveAndEnabled))
        {
            _pressed = null;
            pressed.PointerCancel();
        }
        if (!input.PointerDown && !input.PointerUp && _pressed is null) return;

        var position = input.PointerPosition;
        if (input.PointerDown)
        {
            if (_pressed is { } previous)
            {
                // A new press without the end of the last one: the last one is lost.
                _pressed = null;
                previous.PointerCancel();
            }
            var hit = HitTestLaidOut(position);
            if (hit is not null)
            {
                input.PointerCapturedByUi = true;
                var control = ControlFor(hit);
                if (control is not null)
                {
                    _pressed = control;
                    control.PointerDown(position);
                }
            }
        }
        else if (_pressed is { } held && (input.PointerHeld || input.PointerUp))
        {
            if (held.GivesUpDrag(position))
            {
                // A swipe that began on a control letting swipes through: the rest of it is the game's.
                _pressed = null;
                held.PointerCancel();
                input.PointerCapturedByUi = false;
            }
            else
            {
                held.PointerDrag(position);
            }
        }

        if (input.PointerUp && _pressed is { } released)
        {
            _pressed = null;
            var over = HitTestLaidOut(position);
            released.PointerUp(position, over is not null && ControlFor(over) == released);
        }
    }

    /// <summary>Lays out every enabled canvas now: rectangles, transforms, layout groups, slider parts, button colours.</summary>
    public void LayoutAll()
    {
        SortCanvases();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (!canvas.IsActiveAndEnabled) continue;
            canvas.ApplyPlacement();
            var size = canvas.Size;
            var half = size * 0.5f;
            var identity = Matrix4x4.Identity;
            var children = canvas.Transform.Children;
            bool fit = canvas.FollowsUiScale && canvas.IsScreenSpace;
            for (int c = 0; c < children.Count; c++)
            {
                var child = children[c].SceneObject;
                var parentSize = fit ? Fit(child, size) : size;
                LayoutNode(child, parentSize, new Vector2(0.5f), identity, half, true);
            }
        }
    }

    /// <summary>
    /// With a UI scale above 100 % the canvas is narrower in canvas units than the layout was made
    /// for: an element of the canvas that would then reach past the screen's sides (a card of a
    /// panel, a wide row) is shrunk about its pivot until it fits, so it grows only as far as the
    /// screen allows. A stretched panel is shrunk by what its widest child needs and laid out over
    /// the screen's size at that scale, so it still covers the screen. Returns the size to lay the
    /// element out in.
    /// </summary>
    private Vector2 Fit(SceneObject obj, Vector2 canvasSize)
    {
        var rt = obj.GetComponent<RectTransform>();
        if (rt is null || (!rt.FitCaptured && _uiScale <= 1f)) return canvasSize;
        float k = 1f;
        if (_uiScale > 1f && obj.ActiveSelf)
        {
            float need = rt.NeededParentWidth();
            if (rt.StretchesAcross)
            {
                var children = obj.Transform.Children;
                for (int i = 0; i < children.Count; i++)
                {
                    var child = children[i].SceneObject;
                    if (child.ActiveSelf && child.GetComponent<RectTransform>() is { } crt) need = Math.Max(need, crt.NeededParentWidth());
                }
            }
            if (need > canvasSize.X) k = canvasSize.X / need;
        }
        var t = obj.Transform;
        if (!rt.FitCaptured)
        {
            if (k == 1f) return canvasSize;
            rt.FitCaptured = true;
            rt.FitOwnScale = t.LocalScale;
        }
        rt.FitScale = k;
        var scale = new Vector3(rt.FitOwnScale.X * k, rt.FitOwnScale.Y * k, rt.FitOwnScale.Z);
        if (t.LocalScale != scale) t.LocalScale = scale;
        return rt.StretchesAcross ? canvasSize / k : canvasSize;
    }

    private static void LayoutNode(SceneObject obj, Vector2 parentSize, Vector2 parentPivot, in Matrix4x4 parentRel, Vector2 half, bool groupsAllow)
    {
        if (!obj.ActiveInHierarchy) return;
        RectTransform? rt = null;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            switch (c)
            {
                case Canvas { Enabled: true }:
                    return; // a canvas of its own
                case RectTransform r:
                    rt ??= r;
                    break;
                case CanvasGroup { Enabled: true } g:
                    groupsAllow &= g.Interactable;
                    break;
            }
        }

        Vector2 size = Vector2.Zero, pivot = new(0.5f);
        if (rt is not null)
        {
            rt.ApplyLayout(parentSize, parentPivot);
            size = rt.LaidOutSize;
            pivot = rt.Pivot;
        }
        var rel = RectTransform.LocalMatrix(obj.Transform) * parentRel;
        if (rt is not null) rt.HitBounds = RectTransform.Bounds(RectTransform.LocalRect(size, pivot), rel, half);

        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Slider { Enabled: true } slider:
                    slider.UpdateVisuals();
                    break;
                case LayoutGroup { Enabled: true } group:
                    group.Arrange(size, pivot);
                    break;
                case Button { Enabled: true } button:
                    button.ApplyTint(groupsAllow);
                    break;
            }
        }

        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) LayoutNode(children[i].SceneObject, size, pivot, rel, half, groupsAllow);
    }

    private void SortCanvases()
    {
        // Insertion sort: stable (ties keep the order they were enabled in) and free when already sorted.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > c.SortOrder)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
    }

    // ---------------------------------------------------------------- hit-testing

    /// <summary>The topmost UI element that takes the pointer at a screen point (pixels, y down), or null.</summary>
    public SceneObject? HitTest(Vector2 screenPosition)
    {
        LayoutAll();
        return HitTestLaidOut(screenPosition);
    }

    /// <summary>Whether a press at the screen point (pixels, y down) would land on the UI.</summary>
    public bool IsPointerOverUi(Vector2 screenPosition) => HitTest(screenPosition) is not null;

    private SceneObject? HitTestLaidOut(Vector2 screenPosition)
    {
        var device = _runtime.Device;
        for (int i = _canvases.Count - 1; i >= 0; i--)
        {
            var canvas = _canvases[i];
            if (!canvas.IsScreenSpace || !canvas.IsActiveAndEnabled) continue;
            float s = canvas.ScaleFactor;
            var point = new Vector2(screenPosition.X / s, (device.ScreenHeight - screenPosition.Y) / s);
            var children = canvas.Transform.Children;
            for (int c = children.Count - 1; c >= 0; c--)
            {
                var hit = HitNode(children[c].SceneObject, point, true);
                if (hit is not null) return hit;
            }
        }
        return null;
    }

    private static SceneObject? HitNode(SceneObject obj, Vector2 point, bool groupsAllow)
    {
        if (!obj.ActiveInHierarchy) return null;
        RectTransform? rt = null;
        bool target = false, control = false;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || !c.Enabled) continue;
            switch (c)
            {
                case Canvas:
                    return null;
                case CanvasGroup g:
                    if (!g.BlocksPointer) return null;
                    groupsAllow &= g.Interactable;
                    break;
                case RectTransform r:
                    rt ??= r;
                    break;
                case Graphic graphic:
                    target |= graphic.PointerTarget;
                    break;
                case UiControl ui:
                    control |= ui.Interactable;
                    break;
            }
        }
        var children = obj.Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var hit = HitNode(children[i].SceneObject, point, groupsAllow);
            if (hit is not null) return hit;
        }
        if (rt is not null && (target || (control && groupsAllow)) && rt.HitBounds.Contains(point)) return obj;
        return null;
    }

    /// <summary>The control a press on <paramref name="hit"/> goes to: the nearest enabled control on it or above it, if it can be used.</summary>
    private static UiControl? ControlFor(SceneObject hit)
    {
        for (var t = hit.Transform; t is not null; t = t.Parent)
        {
            var obj = t.SceneObject;
            var comps = obj.Components;
            bool canvas = false;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.IsDestroyed || !c.Enabled) continue;
                if (c is UiControl ui) return ui.IsInteractable() ? ui : null;
                if (c is Canvas) canvas = true;
            }
            if (canvas) return null;
        }
        return null;
    }

    // ---------------------------------------------------------------- for tests, replays and hosts

    /// <summary>Clicks a button as a tap would: only when it is live, active, enabled and interactable. Returns whether it clicked.</summary>
    public bool Click(Button button)
    {
        if (!button.IsLive() || !button.IsInteractable()) return false;
        button.InvokeClick();
        return true;
    }

    /// <summary>The screen rectangle (pixels, y down) of an element of a screen-space canvas; null for anything else.</summary>
    public UiRect? FindScreenRect(SceneObject obj)
    {
        if (!obj.IsLive()) return null;
        var rt = obj.GetComponent<RectTransform>();
        var canvas = RectTransform.FindCanvas(obj);
        if (rt is null || canvas is null || !canvas.IsScreenSpace) return null;
        return rt.GetScreenRect();
    }

    /// <summary>Lays the canvases out again after the frame's components and tweens, for drawing.</summary>
    private sealed class LatePass : IFrameSystem
    {
        private readonly UiSystem _system;

        public LatePass(UiSystem system) => _system = system;

        public void Update(EngineRuntime runtime, float deltaTime) => _system.LayoutAll();
    }
}
