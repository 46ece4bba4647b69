using System.Numerics;

namespace Frostling.Engine;

public enum FillMethod
{
    /// <summary>The whole picture is drawn.</summary>
    None,

    /// <summary>A part of the width is drawn, from the left (or the right).</summary>
    Horizontal,

    /// <summary>A part of the height is drawn, from the bottom (or the top).</summary>
    Vertical,

    /// <summary>A pie slice is drawn, sweeping round the centre from the origin edge.</summary>
    Radial360,
}

/// <summary>
/// Where a fill starts. A horizontal fill uses <see cref="Left"/> or <see cref="Right"/> (anything else
/// reads as left), a vertical fill <see cref="Bottom"/> or <see cref="Top"/> (anything else reads as
/// bottom), a radial fill the edge whose middle the sweep starts from.
/// </summary>
public enum FillOrigin
{
    Bottom,
    Right,
    Top,
    Left,
}

/// <summary>A picture (or a plain coloured rectangle when it has no sprite) filling its rectangle.</summary>
public sealed class Image : Graphic
{
    /// <summary>The most points <see cref="GetRadialFillPolygon"/> writes.</summary>
    public const int MaxRadialPoints = 7;

    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    /// <summary>Keep the sprite's proportions, centred in the rectangle, instead of stretching it.</summary>
    public bool PreserveAspect { get; set; }

    public FillMethod FillMethod { get; set; } = FillMethod.None;

    public FillOrigin FillOrigin { get; set; } = FillOrigin.Bottom;

    /// <summary>Direction of a radial fill as seen on the screen.</summary>
    public bool Clockwise { get; set; } = true;

    /// <summary>How much is drawn when filling, 0..1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>
    /// The part of <paramref name="rect"/> the picture covers: the rect itself, or with
    /// <see cref="PreserveAspect"/> the largest rectangle of the sprite's proportions centred in it.
    /// </summary>
    public UiRect GetDrawRect(UiRect rect)
    {
        if (!PreserveAspect || Sprite is null || Sprite.Width <= 0 || Sprite.Height <= 0 || rect.Width <= 0 || rect.Height <= 0) return rect;
        float spriteAspect = (float)Sprite.Width / Sprite.Height;
        float rectAspect = rect.Width / rect.Height;
        if (rectAspect > spriteAspect)
        {
            float w = rect.Height * spriteAspect;
            return new UiRect(rect.X + (rect.Width - w) * 0.5f, rect.Y, w, rect.Height);
        }
        float h = rect.Width / spriteAspect;
        return new UiRect(rect.X, rect.Y + (rect.Height - h) * 0.5f, rect.Width, h);
    }

    /// <summary>
    /// For no fill or a horizontal or vertical fill: the drawn part of the picture in unit
    /// coordinates (0..1 across the draw rectangle, y up from the bottom). A radial fill gives the whole.
    /// </summary>
    public UiRect GetLinearFillArea()
    {
        float f = _fillAmount;
        return FillMethod switch
        {
            FillMethod.Horizontal => FillOrigin == FillOrigin.Right ? new UiRect(1f - f, 0f, f, 1f) : new UiRect(0f, 0f, f, 1f),
            FillMethod.Vertical => FillOrigin == FillOrigin.Top ? new UiRect(0f, 1f - f, 1f, f) : new UiRect(0f, 0f, 1f, f),
            _ => new UiRect(0f, 0f, 1f, 1f),
        };
    }

    /// <summary>
    /// For a radial fill: the drawn pie slice as a convex polygon in unit coordinates (0..1 across
    /// the draw rectangle, y up), starting with the centre, so it draws as a triangle fan. Returns
    /// the number of points written (0 when nothing is filled); needs room for <see cref="MaxRadialPoints"/>.
    /// </summary>
    public int GetRadialFillPolygon(Span<Vector2> points)
    {
        if (points.Length < MaxRadialPoints) throw new ArgumentException($"room for {MaxRadialPoints} points is needed", nameof(points));
        float f = _fillAmount;
        if (f <= 0f) return 0;
        float start = FillOrigin switch
        {
            FillOrigin.Right => 0f,
            FillOrigin.Top => 90f,
            FillOrigin.Left => 180f,
            _ => 270f,
        };
        // Angles count anticlockwise with y up, so a clockwise sweep on the screen goes down in angle.
        float dir = Clockwise ? -1f : 1f;
        float sweep = 360f * f;
        int n = 0;
        points[n++] = new Vector2(0.5f, 0.5f);
        points[n++] = EdgePoint(start);
        // The origin is the middle of an edge, so the corners come at 45, 135, 225 and 315 degrees into the sweep.
        for (int k = 0; k < 4; k++)
        {
            float at = 45f + 90f * k;
            if (at >= sweep) break;
            points[n++] = EdgePoint(start + dir * at);
        }
        points[n++] = EdgePoint(start + dir * sweep);
        return n;
    }

    /// <summary>Where the ray from the centre at <paramref name="degrees"/> leaves the unit square.</summary>
    private static Vector2 EdgePoint(float degrees)
    {
        double a = degrees * Math.PI / 180.0;
        double c = Math.Cos(a), s = Math.Sin(a);
        double t = 0.5 / Math.Max(Math.Abs(c), Math.Abs(s));
        return new Vector2((float)Math.Clamp(0.5 + c * t, 0.0, 1.0), (float)Math.Clamp(0.5 + s * t, 0.0, 1.0));
    }
}
