using System.Numerics;

namespace Frostling.Engine;

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value between <see cref="Min"/> and <see cref="Max"/> picked by dragging along the
/// slider's rectangle. A press on the track jumps there; a press on the handle keeps the grip
/// offset. The slider drives the anchors of <see cref="FillRect"/> (from the start to the value) and
/// <see cref="HandleRect"/> (at the value) within their parents, usually the slider or a child
/// stretched over it; their size deltas and anchored positions stay yours.
/// </summary>
public sealed class Slider : UiControl
{
    private float _min;
    private float _max = 1f;
    private float _value;
    private bool _wholeNumbers;
    [NotCopied] private float _grabOffset;

    public RectTransform? FillRect { get; set; }

    public RectTransform? HandleRect { get; set; }

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    /// <summary>Raised with the new value whenever it changes, by dragging or by setting <see cref="Value"/>.</summary>
    [field: NotCopied]
    public event Action<float>? ValueChanged;

    public float Min
    {
        get => _min;
        set
        {
            _min = value;
            Value = _value;
        }
    }

    public float Max
    {
        get => _max;
        set
        {
            _max = value;
            Value = _value;
        }
    }

    /// <summary>Values are rounded to whole numbers.</summary>
    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Value = _value;
        }
    }

    /// <summary>The value, kept within the range (and whole when asked); setting a new value raises <see cref="ValueChanged"/>.</summary>
    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range, 0..1.</summary>
    public float NormalizedValue
    {
        get => _max == _min ? 0f : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    private void Set(float value, bool notify)
    {
        float lo = Math.Min(_min, _max), hi = Math.Max(_min, _max);
        float v = Math.Clamp(value, lo, hi);
        if (_wholeNumbers) v = Math.Clamp(MathF.Round(v, MidpointRounding.AwayFromZero), MathF.Ceiling(lo), MathF.Floor(hi));
        if (v == _value) return;
        _value = v;
        UpdateVisuals();
        if (!notify || ValueChanged is not { } handler) return;
        Notify(handler, v);
    }

    // Apart from Set: the closure of the guarded call would otherwise be made on every Set, also
    // one that changes nothing or tells no one (a loading bar sets its value every frame).
    private void Notify(Action<float> handler, float v)
    {
        if (IsDestroyed) handler(v); // not on an object yet: nowhere to report to
        else Guard(() => handler(v), "value change");
    }

    /// <summary>Sets the fill's and handle's anchors from the value.</summary>
    internal void UpdateVisuals()
    {
        float n = NormalizedValue;
        if (FillRect.IsLive())
        {
            var (min, max) = Direction switch
            {
                SliderDirection.RightToLeft => (new Vector2(1f - n, 0f), new Vector2(1f, 1f)),
                SliderDirection.BottomToTop => (new Vector2(0f, 0f), new Vector2(1f, n)),
                SliderDirection.TopToBottom => (new Vector2(0f, 1f - n), new Vector2(1f, 1f)),
                _ => (new Vector2(0f, 0f), new Vector2(n, 1f)),
            };
            FillRect.SetDrivenAnchors(min, max);
        }
        if (HandleRect.IsLive())
        {
            var (min, max) = Direction switch
            {
                SliderDirection.RightToLeft => (new Vector2(1f - n, 0f), new Vector2(1f - n, 1f)),
                SliderDirection.BottomToTop => (new Vector2(0f, n), new Vector2(1f, n)),
                SliderDirection.TopToBottom => (new Vector2(0f, 1f - n), new Vector2(1f, 1f - n)),
                _ => (new Vector2(n, 0f), new Vector2(n, 1f)),
            };
            HandleRect.SetDrivenAnchors(min, max);
        }
    }

    /// <summary>The fraction along the slider (in its direction) of a screen point.</summary>
    private float FractionAt(Vector2 screenPosition)
    {
        var rt = SceneObject.GetComponent<RectTransform>();
        if (rt is null || !rt.ScreenToLocalPoint(screenPosition, out var p)) return NormalizedValue;
        var r = rt.Rect;
        bool vertical = Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        float length = vertical ? r.Height : r.Width;
        if (length == 0f) return NormalizedValue;
        float t = vertical ? (p.Y - r.YMin) / length : (p.X - r.XMin) / length;
        return Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom ? 1f - t : t;
    }

    internal override void PointerDown(Vector2 screenPosition)
    {
        _grabOffset = 0f;
        if (HandleRect.IsLive() && HandleRect.SceneObject.ActiveInHierarchy && HandleRect.ContainsScreenPoint(screenPosition))
        {
            var handleCentre = HandleRect.LocalToScreenPoint(HandleRect.Rect.Center);
            _grabOffset = FractionAt(screenPosition) - FractionAt(handleCentre);
        }
        PointerDrag(screenPosition);
    }

    internal override void PointerDrag(Vector2 screenPosition) => NormalizedValue = FractionAt(screenPosition) - _grabOffset;

    internal override void PointerUp(Vector2 screenPosition, bool over) => _grabOffset = 0f;

    internal override void PointerCancel() => _grabOffset = 0f;

    protected internal override void OnEnable() => UpdateVisuals();

    /// <summary>A copy starts without the original's listeners.</summary>
    protected internal override void OnCloned(Component original)
    {
        ValueChanged = null;
        _grabOffset = 0f;
    }
}
