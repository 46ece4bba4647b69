using System.Numerics;

namespace Frostling.Engine;

/// <summary>
/// The rectangle of a UI element, laid out from its parent's rectangle by anchors and a pivot,
/// all in canvas units with y up:
/// <list type="bullet">
/// <item><see cref="AnchorMin"/> and <see cref="AnchorMax"/> are fractions of the parent's rectangle (0, 0 bottom
/// left; 1, 1 top right). Equal anchors pin the element to one point of the parent; different anchors
/// stretch it with the parent, <see cref="SizeDelta"/> then being added to the anchored span.</item>
/// <item><see cref="Pivot"/> is the fraction of the element's own rectangle that sits at the reference point,
/// which is the point of the anchor span at the pivot fraction, moved by <see cref="AnchoredPosition"/>.
/// Scale and rotation of the object turn about the pivot.</item>
/// </list>
/// The parent rectangle is the canvas's when the parent object holds the <see cref="Canvas"/>, the parent's
/// <see cref="RectTransform"/> otherwise, and a rectangle of size zero at the parent's origin for a parent
/// with neither.
///
/// The object's <see cref="Transform"/> stays in step: its local position is the pivot's position
/// relative to the parent's pivot (x and y; z is left alone). Moving the transform directly (a
/// tween, a copy placed at a world position, a re-parenting that keeps the world placement) is taken
/// over as a new anchored position at the next layout, so transform moves and anchors never fight.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchored;
    private Vector2 _sizeDelta = new(100f, 100f);

    // Layout state: the x, y last written to (or taken from) the transform, the reference point
    // and size of the last layout. A fresh transform sits at the origin, so the written position
    // starts there too: an object placed elsewhere before its first layout keeps its place.
    private Vector2 _written;
    private Vector2 _anchorRef;
    private Vector2 _size;
    private bool _laidOut;

    // Bounds in canvas units from the UI system's last layout, for hit-testing.
    [NotCopied] internal UiRect HitBounds;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => _anchorMin = value;
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => _anchorMax = value;
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set => _pivot = value;
    }

    /// <summary>The pivot's offset from its reference point in the anchor span, in the parent's canvas units.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            if (TransformMoved()) ResolveLayout();
            return _anchored;
        }
        set
        {
            if (TransformMoved()) ResolveLayout();
            _anchored = value;
            if (_laidOut) WriteTransform(_anchorRef + value);
            else _written = LocalXY; // the anchored value wins at the first layout
        }
    }

    /// <summary>The size minus the anchor span (the plain size when both anchors are one point).</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => _sizeDelta = value;
    }

    /// <summary>The rectangle's size in canvas units, before the object's scale.</summary>
    public Vector2 Size
    {
        get
        {
            ResolveObject(SceneObject, out var size, out _, out _);
            return size;
        }
    }

    /// <summary>The rectangle in the element's own units, relative to its pivot (y up).</summary>
    public UiRect Rect
    {
        get
        {
            ResolveObject(SceneObject, out var size, out var pivot, out _);
            return LocalRect(size, pivot);
        }
    }

    /// <summary>
    /// The rectangle in canvas units, origin at the bottom left of the canvas, y up; with the
    /// objects' scales and rotations applied (the bounding box when rotated). Empty outside a canvas.
    /// </summary>
    public UiRect CanvasRect
    {
        get
        {
            var canvas = ResolveObject(SceneObject, out var size, out var pivot, out var rel);
            if (canvas is null) return default;
            return Bounds(LocalRect(size, pivot), rel, canvas.Size * 0.5f);
        }
    }

    /// <summary>The canvas this element is drawn on (the nearest enabled canvas above it), or null.</summary>
    public Canvas? Canvas => FindCanvas(SceneObject);

    /// <summary>
    /// The rectangle on the screen in pixels, origin at the top left, y down (the bounding box when
    /// rotated). Only for elements of screen-space canvases.
    /// </summary>
    public UiRect GetScreenRect()
    {
        Span<Vector2> c = stackalloc Vector2[4];
        GetScreenCorners(c);
        var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
        var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
        return UiRect.FromMinMax(min, max);
    }

    /// <summary>
    /// The four corners in world space: bottom left, top left, top right, bottom right. For a
    /// screen-space canvas the world is the screen in pixels with y up; for a world-space canvas
    /// it is the 3D world.
    /// </summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("room for four corners is needed", nameof(corners));
        var canvas = ResolveObject(SceneObject, out var size, out var pivot, out var rel)
            ?? throw new InvalidOperationException($"'{SceneObject.Path}' is not on a canvas");
        var m = rel * canvas.CanvasToWorld;
        var r = LocalRect(size, pivot);
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
    }

    /// <summary>The four corners in screen pixels (y down), in the order of <see cref="GetWorldCorners"/>.</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("room for four corners is needed", nameof(corners));
        RequireScreenSpace();
        Span<Vector3> w = stackalloc Vector3[4];
        GetWorldCorners(w);
        float h = Runtime.Device.ScreenHeight;
        for (int i = 0; i < 4; i++) corners[i] = new Vector2(w[i].X, h - w[i].Y);
    }

    /// <summary>Whether a screen point (pixels, y down) falls in the rectangle (exact for rotated elements).</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
        => ScreenToLocalPoint(screenPoint, out var local) && Rect.Contains(local);

    /// <summary>A screen point (pixels, y down) in the element's own units relative to its pivot, y up.</summary>
    public bool ScreenToLocalPoint(Vector2 screenPoint, out Vector2 local)
    {
        var canvas = RequireScreenSpace();
        ResolveObject(SceneObject, out _, out _, out var rel);
        var toWorld = rel * canvas.CanvasToWorld;
        local = default;
        if (!Matrix4x4.Invert(toWorld, out var inv)) return false;
        var world = new Vector3(screenPoint.X, Runtime.Device.ScreenHeight - screenPoint.Y, 0f);
        var p = Vector3.Transform(world, inv);
        local = new Vector2(p.X, p.Y);
        return true;
    }

    /// <summary>A point in the element's own units (relative to its pivot, y up) on the screen (pixels, y down).</summary>
    public Vector2 LocalToScreenPoint(Vector2 local)
    {
        var canvas = RequireScreenSpace();
        ResolveObject(SceneObject, out _, out _, out var rel);
        var w = Vector3.Transform(new Vector3(local, 0f), rel * canvas.CanvasToWorld);
        return new Vector2(w.X, Runtime.Device.ScreenHeight - w.Y);
    }

    /// <summary>Sets <see cref="SizeDelta"/> so that the rectangle gets <paramref name="size"/> with the current anchors and parent.</summary>
    public void SetSize(Vector2 size)
    {
        var parent = SceneObject.Transform.Parent;
        Vector2 parentSize = Vector2.Zero;
        if (parent is not null) ResolveObject(parent.SceneObject, out parentSize, out _, out _);
        _sizeDelta = size - parentSize * (_anchorMax - _anchorMin);
    }

    /// <summary>Lays out this element and the ones above it now (the UI system does it for all each frame).</summary>
    public void ResolveLayout() => ResolveObject(SceneObject, out _, out _, out _);

    // ---------------------------------------------------------------- layout

    private Vector2 LocalXY
    {
        get
        {
            var p = Transform.LocalPosition;
            return new Vector2(p.X, p.Y);
        }
    }

    private bool TransformMoved() => LocalXY != _written;

    internal Vector2 LaidOutSize => _size;

    internal static UiRect LocalRect(Vector2 size, Vector2 pivot) => new(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);

    /// <summary>Computes size and reference point from the parent's rectangle and puts the transform at the pivot's place.</summary>
    internal void ApplyLayout(Vector2 parentSize, Vector2 parentPivot)
    {
        var parentMin = -parentPivot * parentSize;
        var spanMin = parentMin + _anchorMin * parentSize;
        var spanMax = parentMin + _anchorMax * parentSize;
        var anchorRef = spanMin + (spanMax - spanMin) * _pivot;
        if (TransformMoved()) _anchored = LocalXY - anchorRef;
        _anchorRef = anchorRef;
        _size = spanMax - spanMin + _sizeDelta;
        _laidOut = true;
        WriteTransform(anchorRef + _anchored);
    }

    /// <summary>A layout group or control placing this element: its values win over any transform move.</summary>
    internal void SetDriven(Vector2 anchorMin, Vector2 anchorMax, Vector2 anchored, Vector2 sizeDelta)
    {
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _anchored = anchored;
        _sizeDelta = sizeDelta;
        _written = LocalXY;
    }

    internal void SetDrivenAnchors(Vector2 anchorMin, Vector2 anchorMax)
    {
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
    }

    private void WriteTransform(Vector2 xy)
    {
        var t = Transform;
        var p = t.LocalPosition;
        if (p.X != xy.X || p.Y != xy.Y) t.LocalPosition = new Vector3(xy.X, xy.Y, p.Z);
        _written = xy;
    }

    // The UI scale's fit (see UiSystem.UiScale): this element's own scale and the factor it is shrunk by to fit the screen.
    [NotCopied] internal bool FitCaptured;
    [NotCopied] internal Vector3 FitOwnScale = Vector3.One;
    [NotCopied] internal float FitScale = 1f;

    internal bool StretchesAcross => _anchorMin.X != _anchorMax.X;

    /// <summary>How wide the parent must be (canvas units) for this element, at its anchors and size, to lie inside it; 0 when it stretches with it.</summary>
    internal float NeededParentWidth()
    {
        if (StretchesAcross) return 0f;
        float ax = _anchorMin.X, dx = _anchored.X, px = _pivot.X, w = _sizeDelta.X;
        float need = 0f;
        if (ax > 0f) need = Math.Max(need, (px * w - dx) / ax);
        if (ax < 1f) need = Math.Max(need, (dx + (1f - px) * w) / (1f - ax));
        return need;
    }

    internal static Matrix4x4 LocalMatrix(Transform t)
        => Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);

    /// <summary>The bounding box of a local rectangle in canvas units from the canvas's bottom left.</summary>
    internal static UiRect Bounds(UiRect local, in Matrix4x4 rel, Vector2 canvasHalfSize)
    {
        var a = Vector2.Transform(new Vector2(local.XMin, local.YMin), rel);
        var b = Vector2.Transform(new Vector2(local.XMin, local.YMax), rel);
        var c = Vector2.Transform(new Vector2(local.XMax, local.YMax), rel);
        var d = Vector2.Transform(new Vector2(local.XMax, local.YMin), rel);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)) + canvasHalfSize;
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)) + canvasHalfSize;
        return UiRect.FromMinMax(min, max);
    }

    /// <summary>
    /// Lays out <paramref name="obj"/> and its ancestors up to their canvas, giving the object's
    /// rectangle size and pivot and its matrix to canvas-centred units. Returns the canvas, or null.
    /// </summary>
    internal static Canvas? ResolveObject(SceneObject obj, out Vector2 size, out Vector2 pivot, out Matrix4x4 rel)
    {
        var canvas = obj.GetComponent<Canvas>();
        if (canvas is not null && canvas.Enabled)
        {
            canvas.ApplyPlacement();
            size = canvas.Size;
            pivot = new Vector2(0.5f);
            rel = Matrix4x4.Identity;
            return canvas;
        }
        var parent = obj.Transform.Parent;
        Canvas? found = null;
        Vector2 parentSize = Vector2.Zero, parentPivot = new(0.5f);
        Matrix4x4 parentRel = Matrix4x4.Identity;
        if (parent is not null) found = ResolveObject(parent.SceneObject, out parentSize, out parentPivot, out parentRel);
        var rt = obj.GetComponent<RectTransform>();
        if (rt is not null)
        {
            // A panel the UI scale shrank to fit is laid out over the screen at that scale (see UiSystem.UiScale).
            if (rt.FitCaptured && rt.StretchesAcross && rt.FitScale > 0f) parentSize /= rt.FitScale;
            rt.ApplyLayout(parentSize, parentPivot);
            size = rt._size;
            pivot = rt._pivot;
        }
        else
        {
            size = Vector2.Zero;
            pivot = new Vector2(0.5f);
        }
        rel = LocalMatrix(obj.Transform) * parentRel;
        return found;
    }

    internal static Canvas? FindCanvas(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<Canvas>();
            if (c is not null && c.Enabled) return c;
        }
        return null;
    }

    /// <summary>Placed at once, so the transform is right for components starting before the first frame.</summary>
    protected internal override void OnEnable() => ResolveLayout();

    protected internal override void OnCloned(Component original) => HitBounds = default;

    private Canvas RequireScreenSpace()
    {
        var canvas = FindCanvas(SceneObject) ?? throw new InvalidOperationException($"'{SceneObject.Path}' is not on a canvas");
        if (!canvas.IsScreenSpace)
            throw new InvalidOperationException($"'{SceneObject.Path}' is on the world-space canvas '{canvas.Name}'; use GetWorldCorners and a camera");
        return canvas;
    }
}
