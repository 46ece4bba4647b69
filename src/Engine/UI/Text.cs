using System.Numerics;

namespace Frostling.Engine;

/// <summary>
/// A text drawn in its rectangle. Lines break only at '\n'. With <see cref="AutoSize"/> the font
/// size is the largest whole size from <see cref="MinFontSize"/> to <see cref="MaxFontSize"/> at which
/// the text fits the rectangle, as measured by the UI system's <see cref="UiSystem.TextMeasurer"/>.
/// Texts do not take the pointer unless <see cref="Graphic.PointerTarget"/> is set.
/// </summary>
public sealed class Text : Graphic
{
    // Memo of the last size fitting, so drawing every frame does not measure again.
    private string? _fitContent;
    private Vector2 _fitRect;
    private float _fitMin, _fitMax, _fitResult = -1f;
    private bool _fitBold;
    private ITextMeasurer? _fitMeasurer;

    public Text() => PointerTarget = false;

    public string Content { get; set; } = "";

    /// <summary>Font size in canvas units (the height of a line's letters, not the line spacing).</summary>
    public float FontSize { get; set; } = 40f;

    public UiAlignment Alignment { get; set; } = UiAlignment.MiddleCenter;

    public bool Bold { get; set; }

    /// <summary>Colour of an outline round the letters, or null for none.</summary>
    public Color? OutlineColor { get; set; }

    /// <summary>Thickness of the outline in canvas units.</summary>
    public float OutlineWidth { get; set; } = 2f;

    /// <summary>Colour of a drop shadow, or null for none.</summary>
    public Color? ShadowColor { get; set; }

    /// <summary>Offset of the shadow in canvas units (y up, so a shadow below has a negative y).</summary>
    public Vector2 ShadowOffset { get; set; } = new(2f, -2f);

    /// <summary>Fit the font size to the rectangle between <see cref="MinFontSize"/> and <see cref="MaxFontSize"/>.</summary>
    public bool AutoSize { get; set; }

    public float MinFontSize { get; set; } = 10f;

    public float MaxFontSize { get; set; } = 40f;

    /// <summary>The size to draw with: <see cref="FontSize"/>, or the fitted size with <see cref="AutoSize"/>.</summary>
    public float GetResolvedFontSize()
    {
        if (!AutoSize) return FontSize;
        var measurer = UiSystem.For(Runtime).TextMeasurer;
        var rt = SceneObject.GetComponent<RectTransform>();
        var rect = rt?.Size ?? Vector2.Zero;
        string content = Content ?? "";
        if (_fitResult >= 0f && ReferenceEquals(content, _fitContent) && rect == _fitRect && _fitMin == MinFontSize
            && _fitMax == MaxFontSize && _fitBold == Bold && ReferenceEquals(measurer, _fitMeasurer))
        {
            return _fitResult;
        }
        _fitContent = content;
        _fitRect = rect;
        _fitMin = MinFontSize;
        _fitMax = MaxFontSize;
        _fitBold = Bold;
        _fitMeasurer = measurer;
        _fitResult = Fit(measurer, content, rect, MinFontSize, MaxFontSize, Bold);
        return _fitResult;
    }

    private static float Fit(ITextMeasurer measurer, string content, Vector2 rect, float min, float max, bool bold)
    {
        int lo = (int)MathF.Ceiling(min), hi = (int)MathF.Floor(max);
        if (hi < lo) return min;
        if (!Fits(measurer, content, rect, lo, bold)) return lo;
        // Fitting shrinks as the size grows: find the largest size that still fits.
        while (lo < hi)
        {
            int mid = lo + (hi - lo + 1) / 2;
            if (Fits(measurer, content, rect, mid, bold)) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }

    private static bool Fits(ITextMeasurer measurer, string content, Vector2 rect, float size, bool bold)
    {
        var m = measurer.Measure(content, size, bold);
        return m.X <= rect.X && m.Y <= rect.Y;
    }
}
