using System.Numerics;

namespace Frostling.Engine;

// Each kind's storage is reused from tween to tween: its Set method gives it every value a tween
// of the kind needs.

/// <summary>A tween that moves, turns or scales one transform; it lets go of it once it has ended.</summary>
internal abstract class TransformTween : TweenCore
{
    private protected Transform _transform = null!;

    private protected void Init(Transform transform, float duration, Ease ease = Ease.OutQuad)
    {
        Init((object)transform, duration, ease);
        _transform = transform;
    }

    private protected sealed override void ReleaseReferences() => _transform = null!;
}

/// <summary>Moves to a position, in world space or in the parent's space.</summary>
internal sealed class MoveTween : TransformTween
{
    private Vector3 _end;
    private bool _local;
    private Vector3 _from;
    private Vector3 _to;

    public MoveTween Set(Transform transform, Vector3 end, float duration, bool local)
    {
        Init(transform, duration);
        _end = end;
        _local = local;
        return this;
    }

    protected override void Begin()
    {
        _from = _local ? _transform.LocalPosition : _transform.Position;
        _to = IsRelative ? _from + _end : _end;
    }

    protected override void Apply(float t)
    {
        var p = Lerp(_from, _to, t);
        if (_local) _transform.LocalPosition = p;
        else _transform.Position = p;
    }
}

/// <summary>
/// Moves one coordinate only; the other two are read fresh every frame, so other motion on
/// those axes (a drag, another tween) carries on undisturbed.
/// </summary>
internal sealed class AxisMoveTween : TransformTween
{
    private int _axis;
    private float _end;
    private bool _local;
    private float _from;
    private float _to;

    public AxisMoveTween Set(Transform transform, int axis, float end, float duration, bool local)
    {
        Init(transform, duration);
        _axis = axis;
        _end = end;
        _local = local;
        return this;
    }

    protected override void Begin()
    {
        _from = Component(_local ? _transform.LocalPosition : _transform.Position);
        _to = IsRelative ? _from + _end : _end;
    }

    protected override void Apply(float t)
    {
        float v = Lerp(_from, _to, t);
        var p = _local ? _transform.LocalPosition : _transform.Position;
        switch (_axis)
        {
            case 0: p.X = v; break;
            case 1: p.Y = v; break;
            default: p.Z = v; break;
        }
        if (_local) _transform.LocalPosition = p;
        else _transform.Position = p;
    }

    private float Component(Vector3 v) => _axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };
}

/// <summary>Turns to a rotation given as Euler angles, the short way round.</summary>
internal sealed class RotateToTween : TransformTween
{
    private Vector3 _eulerDegrees;
    private bool _local;
    private Quaternion _from;
    private Quaternion _to;

    public RotateToTween Set(Transform transform, Vector3 eulerDegrees, float duration, bool local)
    {
        Init(transform, duration);
        _eulerDegrees = eulerDegrees;
        _local = local;
        return this;
    }

    protected override void Begin()
    {
        _from = _local ? _transform.LocalRotation : _transform.Rotation;
        var turn = Rotation.Euler(_eulerDegrees);
        _to = IsRelative ? Quaternion.Normalize(_from * turn) : turn;
    }

    protected override void Apply(float t)
    {
        var q = t == 0f ? _from : t == 1f ? _to : Quaternion.Slerp(_from, _to, t);
        if (_local) _transform.LocalRotation = q;
        else _transform.Rotation = q;
    }
}

/// <summary>
/// Turns by an amount, however large: the angle itself is interpolated, so 720 degrees are two
/// full spins rather than no motion at all. Either Euler angles about the transform's own axes,
/// or an angle about an axis given in world space.
/// </summary>
internal sealed class RotateByTween : TransformTween
{
    private Vector3 _eulerDegrees;
    private Vector3? _worldAxis;
    private float _degrees;
    private Quaternion _from;
    private Vector3 _parentAxis;

    /// <summary>By Euler angles about the transform's own axes.</summary>
    public RotateByTween Set(Transform transform, Vector3 eulerDegrees, float duration)
    {
        Init(transform, duration);
        _eulerDegrees = eulerDegrees;
        _worldAxis = null;
        _degrees = 0f;
        return this;
    }

    /// <summary>By an angle about an axis in world space.</summary>
    public RotateByTween Set(Transform transform, Vector3 worldAxis, float degrees, float duration)
    {
        Init(transform, duration);
        if (worldAxis.LengthSquared() < 1e-12f) throw new ArgumentException("the axis to turn about has no length", nameof(worldAxis));
        _eulerDegrees = Vector3.Zero;
        _worldAxis = Vector3.Normalize(worldAxis);
        _degrees = degrees;
        return this;
    }

    protected override void Begin()
    {
        _from = _transform.LocalRotation;
        if (_worldAxis is { } axis)
        {
            // Work in the parent's space, so the end value is set on the local rotation without a round trip.
            var parent = _transform.Parent;
            _parentAxis = parent is null ? axis : Vector3.Normalize(Vector3.Transform(axis, Quaternion.Inverse(parent.Rotation)));
        }
    }

    protected override void Apply(float t)
    {
        // At the end, whole turns are dropped from the angle so that a full spin lands exactly where it began.
        static float Reduce(float degrees, float t) => t == 1f ? degrees % 360f : degrees * t;
        if (_worldAxis is not null)
        {
            float a = Reduce(_degrees, t);
            _transform.LocalRotation = a == 0f ? _from : Quaternion.CreateFromAxisAngle(_parentAxis, a * Rotation.Deg2Rad) * _from;
        }
        else
        {
            var e = new Vector3(Reduce(_eulerDegrees.X, t), Reduce(_eulerDegrees.Y, t), Reduce(_eulerDegrees.Z, t));
            _transform.LocalRotation = e == Vector3.Zero ? _from : _from * Rotation.Euler(e);
        }
    }
}

/// <summary>Scales to a local scale, or (from mode) jumps to a given scale and grows back to the current one.</summary>
internal sealed class ScaleTween : TransformTween
{
    private Vector3 _end;
    private bool _fromMode;
    private Vector3 _from;
    private Vector3 _to;

    public ScaleTween Set(Transform transform, Vector3 value, float duration, bool fromMode)
    {
        Init(transform, duration);
        _fromMode = fromMode;
        if (fromMode)
        {
            // The start scale shows at once, through any delay, so an object can pop in from nothing.
            _end = transform.LocalScale;
            transform.LocalScale = value;
        }
        else
        {
            _end = value;
        }
        return this;
    }

    protected override void Begin()
    {
        _from = _transform.LocalScale;
        _to = IsRelative && !_fromMode ? _from + _end : _end;
    }

    protected override void Apply(float t) => _transform.LocalScale = Lerp(_from, _to, t);
}

internal enum PunchChannel
{
    Position,
    Rotation,
    Scale,
}

/// <summary>
/// A shake about the start value in the direction of a punch vector: it swings out, back past
/// the start (by <c>elasticity</c>), and dies away, ending exactly on the start value.
/// </summary>
internal sealed class PunchTween : TransformTween
{
    private PunchChannel _channel;
    private Vector3 _punch;
    private float _vibrato;
    private float _elasticity;
    private Vector3 _startVector;
    private Quaternion _startRotation;

    public PunchTween Set(Transform transform, PunchChannel channel, Vector3 punch, float duration, int vibrato, float elasticity)
    {
        Init(transform, duration, Ease.Linear);
        if (vibrato < 1) throw new ArgumentOutOfRangeException(nameof(vibrato), vibrato, "a punch swings at least once");
        _channel = channel;
        _punch = punch;
        _vibrato = vibrato;
        _elasticity = Math.Clamp(elasticity, 0f, 1f);
        return this;
    }

    protected override void Begin()
    {
        switch (_channel)
        {
            case PunchChannel.Position: _startVector = _transform.LocalPosition; break;
            case PunchChannel.Scale: _startVector = _transform.LocalScale; break;
            default: _startRotation = _transform.LocalRotation; break;
        }
    }

    protected override void Apply(float t)
    {
        float w = t <= 0f || t >= 1f ? 0f : Wave(t);
        var offset = _punch * w;
        switch (_channel)
        {
            case PunchChannel.Position: _transform.LocalPosition = w == 0f ? _startVector : _startVector + offset; break;
            case PunchChannel.Scale: _transform.LocalScale = w == 0f ? _startVector : _startVector + offset; break;
            default: _transform.LocalRotation = w == 0f ? _startRotation : _startRotation * Rotation.Euler(offset); break;
        }
    }

    /// <summary><c>vibrato</c> full swings under a straight fade; swings against the punch are scaled by the elasticity.</summary>
    private float Wave(float t)
    {
        float s = MathF.Sin(2f * MathF.PI * _vibrato * t);
        if (s < 0f) s *= _elasticity;
        return s * (1f - t);
    }
}

/// <summary>
/// Hops to a world position in a number of arcs, each rising <c>power</c> above the straight
/// line to the target, and lands exactly on it.
/// </summary>
internal sealed class JumpTween : TransformTween
{
    private Vector3 _end;
    private float _power;
    private int _jumps;
    private Vector3 _from;
    private Vector3 _to;

    public JumpTween Set(Transform transform, Vector3 end, float power, int jumps, float duration)
    {
        Init(transform, duration, Ease.Linear);
        if (jumps < 1) throw new ArgumentOutOfRangeException(nameof(jumps), jumps, "a jump makes at least one hop");
        _end = end;
        _power = power;
        _jumps = jumps;
        return this;
    }

    protected override void Begin()
    {
        _from = _transform.Position;
        _to = IsRelative ? _from + _end : _end;
    }

    protected override void Apply(float t)
    {
        if (t == 1f || t == 0f)
        {
            _transform.Position = t == 1f ? _to : _from;
            return;
        }
        var p = Lerp(_from, _to, t);
        float hop = t * _jumps;
        hop -= MathF.Floor(hop);
        p.Y += _power * 4f * hop * (1f - hop);
        _transform.Position = p;
    }
}
