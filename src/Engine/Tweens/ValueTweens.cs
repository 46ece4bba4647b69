using System.Numerics;

namespace Frostling.Engine;

/// <summary>
/// A value reached through a getter and a setter. The value kind supplies how two values add (for
/// relative tweens) and how they blend; the blend must not clamp, so an overshooting ease can take
/// the value briefly past its end.
/// </summary>
internal sealed class ValueTween<T> : TweenCore where T : struct
{
    private Func<T> _getter = null!;
    private Action<T> _setter = null!;
    private Func<T, T, T> _add = null!;
    private Func<T, T, float, T> _blend = null!;
    private T _end;
    private T _from;
    private T _to;

    public ValueTween<T> Set(object? target, Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, T> add, Func<T, T, float, T> blend)
    {
        Init(target, duration);
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _add = add;
        _blend = blend;
        _end = end;
        return this;
    }

    private protected override void ReleaseReferences()
    {
        _getter = null!;
        _setter = null!;
    }

    protected override void Begin()
    {
        _from = _getter();
        _to = IsRelative ? _add(_from, _end) : _end;
    }

    protected override void Apply(float t) => _setter(_blend(_from, _to, t));
}

/// <summary>The value kinds the runner offers, each with its add and blend.</summary>
internal static class ValueKinds
{
    public static readonly Func<float, float, float> AddFloat = static (a, b) => a + b;
    public static readonly Func<float, float, float, float> BlendFloat = static (a, b, t) => TweenCore.Blend(a, b, t);
    public static readonly Func<Vector3, Vector3, Vector3> AddVector = static (a, b) => a + b;
    public static readonly Func<Vector3, Vector3, float, Vector3> BlendVector = static (a, b, t) => TweenCore.Blend(a, b, t);
    public static readonly Func<Color, Color, Color> AddColor = static (a, b) => new Color(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);

    // Not Color.Lerp: that clamps, and each channel (alpha too) moves on its own.
    public static readonly Func<Color, Color, float, Color> BlendColor = static (a, b, t)
        => new Color(TweenCore.Blend(a.R, b.R, t), TweenCore.Blend(a.G, b.G, t), TweenCore.Blend(a.B, b.B, t), TweenCore.Blend(a.A, b.A, t));
}

/// <summary>Waits its duration and changes nothing: delayed calls, and pauses inside sequences.</summary>
internal sealed class WaitTween : TweenCore
{
    public WaitTween Set(object? target, float duration)
    {
        Init(target, duration, Ease.Linear);
        return this;
    }

    private protected override void ReleaseReferences() { }

    protected override void Begin() { }

    protected override void Apply(float t) { }
}
