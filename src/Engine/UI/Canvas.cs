using System.Numerics;

namespace Frostling.Engine;

public enum CanvasRenderMode
{
    /// <summary>Drawn over the 3D view, scaled from the reference resolution to the screen.</summary>
    ScreenSpace,

    /// <summary>A flat panel placed in the 3D world by its object's transform (text floating above the hand).</summary>
    WorldSpace,
}

/// <summary>
/// The root of a tree of UI elements. Its children carry <see cref="RectTransform"/>s laid out in
/// canvas units (x right, y up).
///
/// A screen-space canvas covers the screen: one canvas unit is <see cref="ScaleFactor"/> pixels,
/// where the factor blends the width and height ratios of the screen to the reference resolution
/// (<see cref="MatchWidthOrHeight"/> 0 follows the width, 1 the height, in between a geometric
/// blend). The UI system places the canvas object so that world coordinates of its descendants
/// are screen pixels with y up and (0, 0) at the bottom left; keep such canvases at the scene root.
///
/// A world-space canvas is a <see cref="WorldSize"/> rectangle centred on its object, facing along
/// its forward axis; its object's local scale is the world size of one canvas unit
/// (<see cref="UnitsPerPixel"/>).
///
/// A canvas inside another canvas's tree is a canvas of its own: the outer one stops there.
/// </summary>
public sealed class Canvas : Component
{
    private UiSystem? _system;
    private CanvasRenderMode _renderMode = CanvasRenderMode.ScreenSpace;

    // The object's own placement from before the screen took it over, given back on a switch to world space.
    private bool _screenPlaced;
    private Vector3 _ownPosition;
    private Quaternion _ownRotation = Quaternion.Identity;
    private Vector3 _ownScale = Vector3.One;

    public CanvasRenderMode RenderMode
    {
        get => _renderMode;
        set
        {
            if (_renderMode == value) return;
            _renderMode = value;
            if (value == CanvasRenderMode.WorldSpace && _screenPlaced)
            {
                _screenPlaced = false;
                var t = Transform;
                t.LocalPosition = _ownPosition;
                t.LocalRotation = _ownRotation;
                t.LocalScale = _ownScale;
            }
        }
    }

    public float ReferenceWidth { get; set; } = 1080f;

    public float ReferenceHeight { get; set; } = 1920f;

    /// <summary>0: scale with the width ratio; 1: with the height ratio; clamped to 0..1.</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>Screen-space canvases with a higher order draw over (and take the pointer before) lower ones.</summary>
    public int SortOrder { get; set; }

    /// <summary>Size of a world-space canvas in canvas units.</summary>
    public Vector2 WorldSize { get; set; } = new(100f, 100f);

    /// <summary>World units per canvas unit of a world-space canvas: its object's local scale.</summary>
    public float UnitsPerPixel
    {
        get => _screenPlaced ? _ownScale.X : Transform.LocalScale.X;
        set
        {
            // While the screen places the object, the value waits for the switch to world space.
            if (_screenPlaced) _ownScale = new Vector3(value);
            else Transform.LocalScale = new Vector3(value);
        }
    }

    public bool IsScreenSpace => RenderMode == CanvasRenderMode.ScreenSpace;

    /// <summary>Whether the player's UI scale (<see cref="UiSystem.UiScale"/>) enlarges this screen-space canvas.</summary>
    public bool FollowsUiScale { get; set; } = true;

    /// <summary>Screen pixels per canvas unit (1 for world-space canvases), the player's UI scale included.</summary>
    public float ScaleFactor
    {
        get
        {
            if (!IsScreenSpace) return 1f;
            var d = Runtime.Device;
            float s = ComputeScaleFactor(d.ScreenWidth, d.ScreenHeight, ReferenceWidth, ReferenceHeight, MatchWidthOrHeight);
            return FollowsUiScale ? s * (_system ??= UiSystem.For(Runtime)).UiScale : s;
        }
    }

    /// <summary>The canvas rectangle's size in canvas units (the screen divided by the scale factor, or <see cref="WorldSize"/>).</summary>
    public Vector2 Size
    {
        get
        {
            if (!IsScreenSpace) return WorldSize;
            var d = Runtime.Device;
            float s = ScaleFactor;
            return new Vector2(d.ScreenWidth / s, d.ScreenHeight / s);
        }
    }

    /// <summary>Pixels per canvas unit for a screen of the given size.</summary>
    public static float ComputeScaleFactor(float screenWidth, float screenHeight, float referenceWidth, float referenceHeight, float match)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || referenceWidth <= 0 || referenceHeight <= 0) return 1f;
        float m = Math.Clamp(match, 0f, 1f);
        double logW = Math.Log(screenWidth / referenceWidth);
        double logH = Math.Log(screenHeight / referenceHeight);
        return (float)Math.Exp(logW + (logH - logW) * m);
    }

    /// <summary>
    /// The matrix from canvas-centred units (origin at the canvas centre, y up) to world space:
    /// screen pixels with y up for a screen-space canvas, the 3D world for a world-space one.
    /// </summary>
    public Matrix4x4 CanvasToWorld
    {
        get
        {
            if (!IsScreenSpace) return Transform.WorldMatrix;
            var d = Runtime.Device;
            float s = ScaleFactor;
            return Matrix4x4.CreateScale(s, s, 1f) * Matrix4x4.CreateTranslation(d.ScreenWidth * 0.5f, d.ScreenHeight * 0.5f, 0f);
        }
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) with the canvas's visible graphics in drawing order, back to front.</summary>
    public void CollectGraphics(List<Graphic> into)
    {
        into.Clear();
        if (!IsActiveAndEnabled) return;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i].SceneObject, into);
    }

    private static void Collect(SceneObject obj, List<Graphic> into)
    {
        if (!obj.ActiveInHierarchy) return;
        var nested = obj.GetComponent<Canvas>();
        if (nested is not null && nested.Enabled) return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic g && g.Enabled && !g.IsDestroyed) into.Add(g);
        }
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i].SceneObject, into);
    }

    /// <summary>Puts a screen-space canvas's object where its descendants' world positions are screen pixels (y up).</summary>
    internal void ApplyPlacement()
    {
        if (!IsScreenSpace) return;
        var d = Runtime.Device;
        float s = ScaleFactor;
        var t = Transform;
        if (!_screenPlaced)
        {
            _screenPlaced = true;
            _ownPosition = t.LocalPosition;
            _ownRotation = t.LocalRotation;
            _ownScale = t.LocalScale;
        }
        var position = new Vector3(d.ScreenWidth * 0.5f, d.ScreenHeight * 0.5f, 0f);
        var scale = new Vector3(s, s, 1f);
        if (t.Parent is null)
        {
            if (t.LocalPosition != position) t.LocalPosition = position;
            if (t.LocalRotation != Quaternion.Identity) t.LocalRotation = Quaternion.Identity;
        }
        else
        {
            if (t.Position != position) t.Position = position;
            if (t.Rotation != Quaternion.Identity) t.Rotation = Quaternion.Identity;
        }
        if (t.LocalScale != scale) t.LocalScale = scale;
    }

    protected internal override void OnEnable()
    {
        _system ??= UiSystem.For(Runtime);
        _system.Register(this);
        ApplyPlacement();
    }

    protected internal override void OnDisable() => _system?.Unregister(this);

    protected internal override void OnCloned(Component original) => _system = null;
}
