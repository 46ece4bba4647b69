using System.Numerics;

namespace Frostling.Engine;

/// <summary>One recorded point of a trail: where the object was, and when (engine seconds).</summary>
public readonly record struct TrailPoint(Vector3 Position, float Time);

/// <summary>
/// Leaves a ribbon behind its moving object. Each late frame, while <see cref="Emitting"/>, it
/// records the object's world position; points older than <see cref="Time"/> seconds are dropped.
///
/// Points are kept oldest first in a ring buffer of <see cref="MaxPoints"/> entries, so recording
/// allocates nothing. A new point is kept once the object is at least
/// <see cref="MinVertexDistance"/> from the last kept point; until then the newest point (the head)
/// follows the object, so the ribbon always reaches it. When the buffer is full the oldest point
/// gives way. A trail starts empty each time its object becomes active, so a pooled object does
/// not draw a streak from where it was last used.
///
/// For drawing: point i of <see cref="PointCount"/> is <see cref="GetPoint"/>(i);
/// <see cref="GetAgeFraction"/>(i) is 0 at the head and 1 at the end of its life, and width and
/// colour blend from the start values (at the head) to the end values by it.
/// </summary>
public sealed class TrailRenderer : Component
{
    private const int DefaultMaxPoints = 128;

    [NotCopied] private TrailPoint[] _points = new TrailPoint[DefaultMaxPoints];
    [NotCopied] private int _first;
    [NotCopied] private int _count;
    [NotCopied] private bool _headFollows;

    /// <summary>Seconds a point lives.</summary>
    public new float Time { get; set; } = 1f;

    public float StartWidth { get; set; } = 1f;

    public float EndWidth { get; set; } = 0f;

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);

    /// <summary>Whether new points are recorded; existing ones still age and go.</summary>
    public bool Emitting { get; set; } = true;

    /// <summary>Least distance between two kept points, in world units.</summary>
    public float MinVertexDistance { get; set; } = 0.1f;

    public Material? Material { get; set; }

    /// <summary>Room for points. Changing it clears the trail.</summary>
    public int MaxPoints
    {
        get => _points.Length;
        set
        {
            int n = Math.Max(2, value);
            if (n == _points.Length) return;
            _points = new TrailPoint[n];
            Clear();
        }
    }

    public int PointCount => _count;

    /// <summary>Point <paramref name="index"/>, 0 being the oldest.</summary>
    public TrailPoint GetPoint(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), $"the trail has {_count} points");
        return _points[(_first + index) % _points.Length];
    }

    /// <summary>How far through its life point <paramref name="index"/> is: 0 just recorded, 1 about to go.</summary>
    public float GetAgeFraction(int index)
    {
        float age = Runtime.Time.TimeSinceStart - GetPoint(index).Time;
        return Time > 0f ? Math.Clamp(age / Time, 0f, 1f) : 1f;
    }

    public float WidthAt(float ageFraction) => StartWidth + (EndWidth - StartWidth) * Math.Clamp(ageFraction, 0f, 1f);

    public Color ColorAt(float ageFraction) => Color.Lerp(StartColor, EndColor, ageFraction);

    /// <summary>Forgets every point.</summary>
    public void Clear()
    {
        _first = 0;
        _count = 0;
        _headFollows = false;
    }

    protected internal override void OnEnable()
    {
        Clear();
        RenderRegistry.For(Runtime).Add(this);
    }

    protected internal override void OnDisable() => RenderRegistry.For(Runtime).Remove(this);

    protected internal override void OnLateFrame()
    {
        float now = Runtime.Time.TimeSinceStart;
        DropOlderThan(now - Time);
        if (Emitting) Record(Transform.Position, now);
    }

    protected internal override void OnCloned(Component original)
    {
        _points = new TrailPoint[((TrailRenderer)original)._points.Length];
        Clear();
    }

    private void DropOlderThan(float oldestTime)
    {
        while (_count > 0 && _points[_first].Time < oldestTime)
        {
            _first = (_first + 1) % _points.Length;
            _count--;
        }
        if (_count < 2) _headFollows = false;
    }

    private void Record(Vector3 position, float now)
    {
        if (_count == 0)
        {
            Push(new TrailPoint(position, now));
            _headFollows = false;
            return;
        }
        float min = Math.Max(0f, MinVertexDistance);
        if (_headFollows)
        {
            // The head follows the object until it is far enough from the point before it to be kept.
            SetNewest(new TrailPoint(position, now));
            if (Vector3.Distance(position, At(_count - 2).Position) >= min) _headFollows = false;
            return;
        }
        var last = At(_count - 1);
        if (position == last.Position) return;
        Push(new TrailPoint(position, now));
        _headFollows = _count >= 2 && Vector3.Distance(position, last.Position) < min;
    }

    private TrailPoint At(int index) => _points[(_first + index) % _points.Length];

    private void SetNewest(TrailPoint p) => _points[(_first + _count - 1) % _points.Length] = p;

    private void Push(TrailPoint p)
    {
        if (_count == _points.Length)
        {
            // Full: the oldest point gives way.
            _first = (_first + 1) % _points.Length;
            _count--;
        }
        _points[(_first + _count) % _points.Length] = p;
        _count++;
    }
}
