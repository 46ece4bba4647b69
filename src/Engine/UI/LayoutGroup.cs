using System.Numerics;

namespace Frostling.Engine;

public enum LayoutDirection
{
    /// <summary>Children in a row, the first on the left.</summary>
    Horizontal,

    /// <summary>Children in a column, the first at the top.</summary>
    Vertical,
}

/// <summary>
/// Places the active children of its object in a row or a column inside its rectangle less the
/// <see cref="Padding"/>, <see cref="Spacing"/> apart. The row (or column) as a whole, and each child
/// across it, sit by <see cref="ChildAlignment"/>. With <see cref="ControlChildWidth"/> or
/// <see cref="ControlChildHeight"/> the group also sizes its children on that axis: along the row
/// they share the free length equally, across it they fill it. The children are pinned to the
/// group's top left corner (their anchors) so that their own values no longer place them.
/// </summary>
public sealed class LayoutGroup : Component
{
    public LayoutDirection Direction { get; set; } = LayoutDirection.Horizontal;

    public float Spacing { get; set; }

    public UiPadding Padding { get; set; }

    public UiAlignment ChildAlignment { get; set; } = UiAlignment.TopLeft;

    public bool ControlChildWidth { get; set; }

    public bool ControlChildHeight { get; set; }

    /// <summary>Places the children now (the UI system does it each frame).</summary>
    public void Arrange()
    {
        RectTransform.ResolveObject(SceneObject, out var size, out var pivot, out _);
        Arrange(size, pivot);
    }

    private static bool Takes(Transform child, out RectTransform? rt)
    {
        rt = null;
        var obj = child.SceneObject;
        if (!obj.ActiveInHierarchy) return false;
        var canvas = obj.GetComponent<Canvas>();
        if (canvas is not null && canvas.Enabled) return false;
        rt = obj.GetComponent<RectTransform>();
        return rt is not null;
    }

    internal void Arrange(Vector2 size, Vector2 pivot)
    {
        var children = Transform.Children;
        int n = 0;
        for (int i = 0; i < children.Count; i++)
        {
            if (Takes(children[i], out _)) n++;
        }
        if (n == 0) return;

        var own = RectTransform.LocalRect(size, pivot);
        var pad = Padding;
        float innerLeft = own.XMin + pad.Left, innerBottom = own.YMin + pad.Bottom;
        float innerWidth = own.Width - pad.Left - pad.Right, innerHeight = own.Height - pad.Top - pad.Bottom;
        bool horizontal = Direction == LayoutDirection.Horizontal;
        float share = ((horizontal ? innerWidth : innerHeight) - Spacing * (n - 1)) / n;
        if (share < 0f) share = 0f;

        // First pass: the total length along the row.
        float total = Spacing * (n - 1);
        for (int i = 0; i < children.Count; i++)
        {
            if (!Takes(children[i], out var rt)) continue;
            var s = ChildSize(rt!, size, innerWidth, innerHeight, share);
            total += horizontal ? s.X : s.Y;
        }

        float ax = ChildAlignment.HorizontalFraction();
        float ay = ChildAlignment.VerticalFraction();
        var corner = new Vector2(own.XMin, own.YMax); // the children's anchor: the group's top left
        float cursor = horizontal
            ? innerLeft + (innerWidth - total) * ax
            : innerBottom + innerHeight - (innerHeight - total) * (1f - ay);
        for (int i = 0; i < children.Count; i++)
        {
            if (!Takes(children[i], out var rt)) continue;
            var s = ChildSize(rt!, size, innerWidth, innerHeight, share);
            float left, bottom;
            if (horizontal)
            {
                left = cursor;
                bottom = innerBottom + (innerHeight - s.Y) * ay;
                cursor += s.X + Spacing;
            }
            else
            {
                bottom = cursor - s.Y;
                left = innerLeft + (innerWidth - s.X) * ax;
                cursor -= s.Y + Spacing;
            }
            var p = rt!.Pivot;
            var pivotAt = new Vector2(left + p.X * s.X, bottom + p.Y * s.Y);
            var topLeft = new Vector2(0f, 1f);
            rt.SetDriven(topLeft, topLeft, pivotAt - corner, s);
        }
    }

    private Vector2 ChildSize(RectTransform rt, Vector2 groupSize, float innerWidth, float innerHeight, float share)
    {
        var s = groupSize * (rt.AnchorMax - rt.AnchorMin) + rt.SizeDelta;
        bool horizontal = Direction == LayoutDirection.Horizontal;
        if (ControlChildWidth) s.X = horizontal ? share : innerWidth;
        if (ControlChildHeight) s.Y = horizontal ? innerHeight : share;
        return s;
    }
}
