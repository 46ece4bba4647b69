using System.Numerics;

namespace Frostling.Engine;

/// <summary>
/// The keyboard's and the gamepad's way through the buttons: one button has the focus, the arrow
/// keys and the D-pad move it, Enter, Space and the gamepad's A button press it.
/// <para>
/// The buttons that can have the focus (the scope) are the ones a press could reach: from the top
/// of the drawing order down to the first panel, a pointer-target graphic that covers its whole
/// canvas (a panel's backdrop), every interactable button on the way and inside that panel. With
/// a panel open (<see cref="PanelFocused"/>) the arrows and the D-pad move the focus; with none
/// they belong to the game (they steer), and only Tab and Shift+Tab move the focus through the
/// screen's buttons. The focus goes to the nearest button in the direction pressed; where there is
/// none, to the next (right, down) or previous (left, up) button in reading order, round the end.
/// </para>
/// <para>
/// The focus shows (<see cref="FocusVisible"/>, the ring the host draws) from the first navigation
/// or press key on, and hides again when the pointer goes down; the first key only shows it. When
/// the scope changes (a panel opens or closes) the focus goes to its first button in reading order.
/// Keys the focus uses are taken for it (<see cref="InputState.TakeKeyDown"/>), so no component
/// also sees them pressed. The scope is found at most once a frame, and only when asked.
/// </para>
/// </summary>
public sealed partial class UiSystem
{
    /// <summary>Keys that press the focused button.</summary>
    public static readonly string[] PressKeys = ["Enter", "KeypadEnter", "Space", InputState.GamepadA];

    private static readonly (string Key, Vector2 Direction)[] s_moves =
    [
        ("LeftArrow", new(-1, 0)), ("RightArrow", new(1, 0)), ("UpArrow", new(0, -1)), ("DownArrow", new(0, 1)),
        (InputState.DpadLeft, new(-1, 0)), (InputState.DpadRight, new(1, 0)), (InputState.DpadUp, new(0, -1)), (InputState.DpadDown, new(0, 1)),
    ];

    private readonly List<Button> _scope = new();
    private readonly List<(Button Button, Vector2 Centre)> _placed = new();
    private SceneObject? _panel;
    private long _scopeFrame = -1;
    private Button? _focused;
    private bool _focusShown;

    /// <summary>Whether a panel is open: its buttons take the arrows and the D-pad, which then do not steer.</summary>
    public bool PanelFocused
    {
        get
        {
            EnsureScope();
            return _panel is not null;
        }
    }

    /// <summary>The open panel whose buttons have the focus (its backdrop's object), or null.</summary>
    public SceneObject? FocusPanel
    {
        get
        {
            EnsureScope();
            return _panel;
        }
    }

    /// <summary>The buttons the focus can go to now, in reading order (top to bottom, left to right).</summary>
    public IReadOnlyList<Button> FocusScope
    {
        get
        {
            EnsureScope();
            return _scope;
        }
    }

    /// <summary>The button with the focus, or null when the scope is empty.</summary>
    public Button? FocusedButton
    {
        get
        {
            EnsureScope();
            return _focused;
        }
    }

    /// <summary>Whether the focus ring shows: the focus has been moved or pressed by a key since the pointer last went down.</summary>
    public bool FocusVisible => _focusShown && FocusedButton is not null;

    private void RouteFocus(InputState input)
    {
        if (input.PointerDown) _focusShown = false;
        bool tab = input.GetKeyDown("Tab");
        bool press = false, move = false;
        foreach (var k in PressKeys) press |= input.GetKeyDown(k);
        foreach (var (k, _) in s_moves) move |= input.GetKeyDown(k);
        if (!tab && !press && !move) return;

        EnsureScope();
        if (_focused is null) return;
        bool panel = _panel is not null;
        // Without a panel only Tab moves the focus, and the press keys work only once it shows.
        if (!panel && !tab && !_focusShown) return;

        if (tab) input.TakeKeyDown("Tab");
        if (press) foreach (var k in PressKeys) input.TakeKeyDown(k);
        if (panel) foreach (var (k, _) in s_moves) input.TakeKeyDown(k);

        if (!_focusShown)
        {
            _focusShown = true;
            return;
        }
        if (tab)
        {
            bool back = input.GetKey("LeftShift") || input.GetKey("RightShift");
            _focused = Neighbour(_focused, back ? -1 : 1);
        }
        else if (move && panel)
        {
            foreach (var (k, d) in s_moves)
            {
                if (!input.GetKey(k)) continue;
                _focused = Towards(_focused, d);
                break;
            }
        }
        else if (press)
        {
            Click(_focused);
            _scopeFrame = -1; // the click may have opened or closed a panel
        }
    }

    /// <summary>Finds the scope for this frame, and keeps the focus inside it.</summary>
    private void EnsureScope()
    {
        long frame = _runtime.Time.FrameCount;
        if (_scopeFrame == frame) return;
        _scopeFrame = frame;
        var before = _panel;
        _scope.Clear();
        _panel = null;
        for (int i = _canvases.Count - 1; i >= 0 && _panel is null; i--)
        {
            var canvas = _canvases[i];
            if (!canvas.IsScreenSpace || !canvas.IsActiveAndEnabled) continue;
            var size = canvas.Size;
            var children = canvas.Transform.Children;
            for (int c = children.Count - 1; c >= 0; c--)
            {
                if (CollectScope(children[c].SceneObject, size)) break;
            }
        }
        // Reading order: by the centre's row (y down), then along it.
        _placed.Clear();
        foreach (var b in _scope) _placed.Add((b, Centre(b)));
        _placed.Sort(static (a, b) => Math.Abs(a.Centre.Y - b.Centre.Y) > 1f ? a.Centre.Y.CompareTo(b.Centre.Y) : a.Centre.X.CompareTo(b.Centre.X));
        _scope.Clear();
        foreach (var (b, _) in _placed) _scope.Add(b);
        if (_scope.Count == 0) _focused = null;
        else if (_focused is null || !ReferenceEquals(before, _panel) || !_scope.Contains(_focused)) _focused = _scope[0];
    }

    /// <summary>Adds the buttons of <paramref name="obj"/>'s branch, topmost first; true when the branch holds a panel, which ends the scope.</summary>
    private bool CollectScope(SceneObject obj, Vector2 canvasSize)
    {
        if (!obj.ActiveInHierarchy) return false;
        Button? button = null;
        bool backdrop = false, marked = false;
        RectTransform? rt = null;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || !c.Enabled) continue;
            switch (c)
            {
                case Canvas:
                    return false; // a canvas of its own
                case CanvasGroup g when !g.BlocksPointer:
                    return false;
                case RectTransform r:
                    rt ??= r;
                    break;
                case Graphic { PointerTarget: true }:
                    backdrop = true;
                    break;
                case global::Frostling.Engine.FocusPanel:
                    marked = true;
                    break;
                case Button b:
                    button = b;
                    break;
            }
        }
        // Children are drawn over their parent: theirs come first.
        var children = obj.Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            if (CollectScope(children[i].SceneObject, canvasSize)) return true;
        }
        if (button is not null && button.IsInteractable() && rt is not null && rt.HitBounds.Width > 0f && rt.HitBounds.Height > 0f) _scope.Add(button);
        if (marked || (backdrop && rt is not null && Covers(rt.HitBounds, canvasSize)))
        {
            _panel = obj;
            return true;
        }
        return false;
    }

    private static bool Covers(UiRect r, Vector2 size) => r.XMin <= 1f && r.YMin <= 1f && r.XMax >= size.X - 1f && r.YMax >= size.Y - 1f;

    private static Vector2 Centre(Button b) => b.SceneObject.GetComponent<RectTransform>()!.GetScreenRect().Center;

    private Button Neighbour(Button from, int step)
    {
        int i = _scope.IndexOf(from);
        int n = _scope.Count;
        return _scope[((i + step) % n + n) % n];
    }

    /// <summary>The nearest button in direction <paramref name="d"/> (screen, y down), favouring those straight ahead; else the next or previous in reading order.</summary>
    private Button Towards(Button from, Vector2 d)
    {
        var origin = Centre(from);
        Button? best = null;
        float bestScore = float.MaxValue;
        foreach (var (b, centre) in _placed)
        {
            if (ReferenceEquals(b, from)) continue;
            var delta = centre - origin;
            float along = Vector2.Dot(delta, d);
            if (along <= 1f) continue;
            float across = MathF.Abs(delta.X * d.Y - delta.Y * d.X);
            float score = along + 2f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = b;
            }
        }
        return best ?? Neighbour(from, d.X + d.Y > 0 ? 1 : -1);
    }
}
