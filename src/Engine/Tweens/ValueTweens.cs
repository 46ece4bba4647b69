using System.Numerics;

namespace Frostling.Engine;

/// <summary>A float through a getter and a setter.</summary>
internal sealed class FloatTween : Tween
{
    private readonly Func<float> _getter;
    private readonly Action<float> _setter;
    private readonly float _end;
    private float _from;
    private float _to;

    public FloatTween(object? target, Func<float> getter, Action<float> setter, float end, float duration)
        : base(target, duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _end = end;
    }

    protected override void Begin()
    {
        _from = _getter();
        _to = IsRelative ? _from + _end : _end;
    }

    protected override void Apply(float t) => _setter(Lerp(_from, _to, t));
}

/// <summary>A vector through a getter and a setter.</summary>
internal sealed class Vector3Tween : Tween
{
    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private readonly Vector3 _end;
    private Vector3 _from;
    private Vector3 _to;

    public Vector3Tween(object? target, Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration)
        : base(target, duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _end = end;
    }

    protected override void Begin()
    {
        _from = _getter();
        _to = IsRelative ? _from + _end : _end;
    }

    protected override void Apply(float t) => _setter(Lerp(_from, _to, t));
}

/// <summary>A colour through a getter and a setter, each channel (alpha too) moving on its own.</summary>
internal sealed class ColorTween : Tween
{
    private readonly Func<Color> _getter;
    private readonly Action<Color> _setter;
    private readonly Color _end;
    private Color _from;
    private Color _to;

    public ColorTween(object? target, Func<Color> getter, Action<Color> setter, Color end, float duration)
        : base(target, duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _end = end;
    }

    protected override void Begin()
    {
        _from = _getter();
        _to = IsRelative ? new Color(_from.R + _end.R, _from.G + _end.G, _from.B + _end.B, _from.A + _end.A) : _end;
    }

    // Not Color.Lerp: an overshooting ease may take a channel briefly past its end.
    protected override void Apply(float t)
        => _setter(new Color(Lerp(_from.R, _to.R, t), Lerp(_from.G, _to.G, t), Lerp(_from.B, _to.B, t), Lerp(_from.A, _to.A, t)));
}

/// <summary>Waits its duration and changes nothing: delayed calls, and pauses inside sequences.</summary>
internal sealed class WaitTween : Tween
{
    public WaitTween(object? target, float duration) : base(target, duration, Ease.Linear) { }

    protected override void Begin() { }

    protected override void Apply(float t) { }
}
