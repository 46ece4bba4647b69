namespace Frostling.Engine;

/// <summary>What an animation curve drives on its object.</summary>
public enum AnimatedProperty
{
    LocalPositionX,
    LocalPositionY,
    LocalPositionZ,

    /// <summary>Local Euler angle about x, in degrees (Euler angles apply z, then x, then y).</summary>
    LocalRotationX,
    LocalRotationY,
    LocalRotationZ,
    LocalScaleX,
    LocalScaleY,
    LocalScaleZ,

    /// <summary>The object's active flag: values of 0.5 and above mean active.</summary>
    Active,
}

/// <summary>How a curve goes from a key to the next one.</summary>
public enum KeyInterpolation
{
    /// <summary>A straight line to the next key.</summary>
    Linear,

    /// <summary>
    /// A smooth curve through the neighbouring keys that never overshoots them: flat at the first
    /// and last key and at every key that is a peak, a dip or the end of a level stretch, so an
    /// ease in and out between two keys needs nothing more than the two keys.
    /// </summary>
    Smooth,

    /// <summary>Holds this key's value until the next key.</summary>
    Constant,
}

/// <summary>A value at a time (seconds into the clip), and how the curve leaves it.</summary>
public readonly record struct Keyframe(float Time, float Value, KeyInterpolation Interpolation = KeyInterpolation.Linear);

/// <summary>
/// Keys for one property of one object: the animator's own object when <see cref="Path"/> is
/// empty, otherwise the descendant found by that path of names ("Body/Arm"; "[2]" is child 2, for
/// children that share a name). Keys are in time order.
/// Before the first key the curve holds the first value, after the last it holds the last.
/// </summary>
public sealed class AnimationCurve
{
    public AnimationCurve() { }

    public AnimationCurve(string path, AnimatedProperty property, params Keyframe[] keys)
    {
        Path = path;
        Property = property;
        Keys.AddRange(keys);
    }

    public string Path { get; set; } = "";

    public AnimatedProperty Property { get; set; }

    public List<Keyframe> Keys { get; } = new();

    public float Evaluate(float time)
    {
        var keys = Keys;
        int n = keys.Count;
        if (n == 0) return 0f;
        if (time <= keys[0].Time) return keys[0].Value;
        if (time >= keys[n - 1].Time) return keys[n - 1].Value;
        // The last key at or before the time.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid;
            else hi = mid;
        }
        var a = keys[lo];
        var b = keys[lo + 1];
        float span = b.Time - a.Time;
        if (span <= 0f) return b.Value;
        float s = (time - a.Time) / span;
        switch (a.Interpolation)
        {
            case KeyInterpolation.Constant:
                return a.Value;
            case KeyInterpolation.Smooth:
            {
                float m0 = Slope(lo) * span;
                float m1 = Slope(lo + 1) * span;
                float s2 = s * s, s3 = s2 * s;
                return (2f * s3 - 3f * s2 + 1f) * a.Value + (s3 - 2f * s2 + s) * m0 + (-2f * s3 + 3f * s2) * b.Value + (s3 - s2) * m1;
            }
            default:
                return a.Value + (b.Value - a.Value) * s;
        }
    }

    /// <summary>
    /// The slope at key <paramref name="i"/> of a smooth curve: through the neighbours, flat at the
    /// ends and where the curve turns or levels off, and never so steep that the curve overshoots
    /// a neighbouring key (at most three times the slope of either side).
    /// </summary>
    private float Slope(int i)
    {
        if (i <= 0 || i >= Keys.Count - 1) return 0f;
        var prev = Keys[i - 1];
        var key = Keys[i];
        var next = Keys[i + 1];
        float before = key.Time > prev.Time ? (key.Value - prev.Value) / (key.Time - prev.Time) : 0f;
        float after = next.Time > key.Time ? (next.Value - key.Value) / (next.Time - key.Time) : 0f;
        if (before * after <= 0f) return 0f;
        float span = next.Time - prev.Time;
        float slope = (next.Value - prev.Value) / span;
        float limit = 3f * MathF.Min(MathF.Abs(before), MathF.Abs(after));
        return Math.Clamp(slope, -limit, limit);
    }

    /// <summary>Throws when the curve has no keys or its keys are out of time order.</summary>
    internal void Validate(string clipName)
    {
        if (Keys.Count == 0) throw new InvalidOperationException($"clip '{clipName}': the curve for {Property} of '{Path}' has no keys");
        for (int i = 1; i < Keys.Count; i++)
        {
            if (Keys[i].Time < Keys[i - 1].Time)
                throw new InvalidOperationException($"clip '{clipName}': the keys for {Property} of '{Path}' are out of time order at {Keys[i].Time} s");
        }
    }
}

/// <summary>
/// A call made when playback passes <see cref="Time"/>: the method named <see cref="MethodName"/>
/// on the components of the animator's object, with <see cref="Argument"/> (an int, a float, a
/// string, or null for a method without parameters).
/// </summary>
public sealed class AnimationEvent
{
    public AnimationEvent() { }

    public AnimationEvent(float time, string methodName, object? argument = null)
    {
        Time = time;
        MethodName = methodName;
        Argument = argument;
    }

    public float Time { get; set; }

    public string MethodName { get; set; } = "";

    public object? Argument { get; set; }

    public override string ToString() => Argument is null ? $"{MethodName}() at {Time} s" : $"{MethodName}({Argument}) at {Time} s";
}

/// <summary>
/// A small animation: curves of transform values and active flags over <see cref="Length"/>
/// seconds, and events that call methods by name. Built in code or from data:
/// <code>
/// var wave = new AnimationClip("Wave", 1f, loop: true)
///     .AddCurve("Hand", AnimatedProperty.LocalRotationZ, new Keyframe(0, -20), new Keyframe(0.5f, 20), new Keyframe(1, -20))
///     .AddEvent(0.5f, "PlaySound", "whoosh");
/// </code>
/// </summary>
public sealed class AnimationClip
{
    public AnimationClip() { }

    public AnimationClip(string name, float length, bool loop = false)
    {
        Name = name;
        Length = length;
        Loop = loop;
    }

    public string Name { get; set; } = "";

    /// <summary>Seconds of one pass.</summary>
    public float Length { get; set; }

    /// <summary>A looping clip starts over at its end; otherwise it holds its last values.</summary>
    public bool Loop { get; set; }

    public List<AnimationCurve> Curves { get; } = new();

    public List<AnimationEvent> Events { get; } = new();

    public AnimationClip AddCurve(string path, AnimatedProperty property, params Keyframe[] keys)
    {
        Curves.Add(new AnimationCurve(path, property, keys));
        return this;
    }

    public AnimationClip AddEvent(float time, string methodName)
    {
        Events.Add(new AnimationEvent(time, methodName));
        return this;
    }

    public AnimationClip AddEvent(float time, string methodName, int argument)
    {
        Events.Add(new AnimationEvent(time, methodName, argument));
        return this;
    }

    public AnimationClip AddEvent(float time, string methodName, float argument)
    {
        Events.Add(new AnimationEvent(time, methodName, argument));
        return this;
    }

    public AnimationClip AddEvent(float time, string methodName, string argument)
    {
        Events.Add(new AnimationEvent(time, methodName, argument));
        return this;
    }

    public override string ToString() => $"AnimationClip({Name}, {Length} s{(Loop ? ", loop" : "")})";
}
