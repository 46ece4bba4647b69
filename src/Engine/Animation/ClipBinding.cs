using System.Numerics;
using System.Reflection;

namespace Frostling.Engine;

/// <summary>
/// A clip tied to one animator's objects: each curve to the transform its path names, each event
/// to the component methods it calls. Built when the animator is set up; any wrong path, key
/// order or method name throws then, naming the clip and the name.
/// </summary>
internal sealed class ClipBinding
{
    private const int ChannelCount = 10;

    /// <summary>The curves driving one object.</summary>
    private sealed class Target
    {
        public required Transform Transform;
        public readonly AnimationCurve?[] Channels = new AnimationCurve?[ChannelCount];
        public bool Position;
        public bool Rotation;
        public bool Scale;
        public bool Active;

        /// <summary>Euler angles of the rotation when the state began, for the axes the clip leaves alone.</summary>
        public Vector3 BaseEuler;
    }

    private sealed class Event
    {
        public required AnimationEvent Source;
        public required (Component Receiver, MethodInfo Method)[] Calls;
        public required object?[]? Arguments;
    }

    private readonly Target[] _targets;
    private readonly Event[] _events;

    private ClipBinding(AnimationClip clip, Target[] targets, Event[] events)
    {
        Clip = clip;
        _targets = targets;
        _events = events;
    }

    public AnimationClip Clip { get; }

    public static ClipBinding Build(AnimationClip clip, Animator animator)
    {
        var root = animator.Transform;
        if (!(clip.Length >= 0f)) throw new InvalidOperationException($"{Who(clip, animator)} has a negative length");

        var byPath = new Dictionary<string, Target>(StringComparer.Ordinal);
        var targets = new List<Target>();
        foreach (var curve in clip.Curves)
        {
            curve.Validate(clip.Name);
            if (!byPath.TryGetValue(curve.Path, out var target))
            {
                var transform = Find(root, curve.Path)
                    ?? throw new InvalidOperationException($"{Who(clip, animator)}: no child at the path '{curve.Path}'");
                target = new Target { Transform = transform };
                byPath.Add(curve.Path, target);
                targets.Add(target);
            }
            int channel = (int)curve.Property;
            if ((uint)channel >= ChannelCount) throw new InvalidOperationException($"{Who(clip, animator)}: unknown property {curve.Property}");
            if (target.Channels[channel] is not null)
                throw new InvalidOperationException($"{Who(clip, animator)} has two curves for {curve.Property} of '{curve.Path}'");
            target.Channels[channel] = curve;
            switch (curve.Property)
            {
                case AnimatedProperty.LocalPositionX or AnimatedProperty.LocalPositionY or AnimatedProperty.LocalPositionZ: target.Position = true; break;
                case AnimatedProperty.LocalRotationX or AnimatedProperty.LocalRotationY or AnimatedProperty.LocalRotationZ: target.Rotation = true; break;
                case AnimatedProperty.LocalScaleX or AnimatedProperty.LocalScaleY or AnimatedProperty.LocalScaleZ: target.Scale = true; break;
                default: target.Active = true; break;
            }
        }

        var events = new List<Event>();
        foreach (var ev in clip.Events.OrderBy(e => e.Time))
        {
            if (ev.Time < 0f || ev.Time > clip.Length)
                throw new InvalidOperationException($"{Who(clip, animator)}: the event {ev} lies outside the clip's {clip.Length} s");
            events.Add(BindEvent(ev, animator, clip));
        }
        return new ClipBinding(clip, targets.ToArray(), events.ToArray());
    }

    /// <summary>
    /// The object a curve's path names below <paramref name="root"/>: itself for "", else child
    /// names separated by '/', where "[N]" is child N (for children that share a name).
    /// </summary>
    internal static Transform? Find(Transform root, string path)
    {
        if (path.Length == 0) return root;
        var current = root;
        foreach (var segment in path.Split('/'))
        {
            Transform? next = null;
            if (segment.Length > 2 && segment[0] == '[' && segment[^1] == ']')
            {
                if (int.TryParse(segment.AsSpan(1, segment.Length - 2), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n))
                    next = current.TryGetChild(n);
            }
            else
            {
                var children = current.Children;
                for (int i = 0; i < children.Count; i++)
                {
                    if (children[i].SceneObject.Name == segment) { next = children[i]; break; }
                }
            }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>The clip and the animator's object, for a message (the path is put together only when one is thrown).</summary>
    private static string Who(AnimationClip clip, Animator animator) => $"clip '{clip.Name}' on '{animator.SceneObject.Path}'";

    private static Event BindEvent(AnimationEvent ev, Animator animator, AnimationClip clip)
    {
        var arg = ev.Argument;
        Type? argType = arg switch
        {
            null => null,
            int => typeof(int),
            float => typeof(float),
            string => typeof(string),
            _ => throw new InvalidOperationException($"{Who(clip, animator)}: the event {ev} has an argument of type {arg.GetType().Name}; use an int, a float, a string or none"),
        };
        var calls = new List<(Component, MethodInfo)>();
        foreach (var c in animator.SceneObject.Components)
        {
            if (c.IsDestroyed) continue;
            var m = ComponentTypeInfo.Get(c.GetType()).FindMethod(ev.MethodName);
            if (m is null) continue;
            var ps = m.GetParameters();
            bool fits = argType is null ? ps.Length == 0 : ps.Length == 1 && ps[0].ParameterType == argType;
            if (!fits)
            {
                string wanted = argType is null ? "no arguments" : $"one {argType.Name} argument";
                throw new MissingMethodException($"{Who(clip, animator)}: the event {ev} calls {c.GetType().Name}.{ev.MethodName}, which does not take {wanted}");
            }
            calls.Add((c, m));
        }
        if (calls.Count == 0)
        {
            string taking = argType is null ? "without arguments" : $"taking one {argType.Name}";
            throw new MissingMethodException($"{Who(clip, animator)}: the event {ev} calls '{ev.MethodName}', but no component of '{animator.SceneObject.Name}' has a method '{ev.MethodName}' {taking}");
        }
        return new Event { Source = ev, Calls = calls.ToArray(), Arguments = arg is null ? null : new[] { arg } };
    }

    /// <summary>Remembers the rotations the clip starts from, when a state begins.</summary>
    public void CaptureBase()
    {
        foreach (var t in _targets)
        {
            if (t.Rotation) t.BaseEuler = t.Transform.LocalEulerAngles;
        }
    }

    /// <summary>Sets every driven value for <paramref name="time"/> seconds into the clip.</summary>
    public void Sample(float time)
    {
        foreach (var t in _targets)
        {
            var ch = t.Channels;
            var tr = t.Transform;
            if (tr.SceneObject.IsDestroyed) continue;
            if (t.Position) tr.LocalPosition = Blend(tr.LocalPosition, ch, 0, time);
            if (t.Rotation) tr.LocalRotation = Engine.Rotation.Euler(Blend(t.BaseEuler, ch, 3, time));
            if (t.Scale) tr.LocalScale = Blend(tr.LocalScale, ch, 6, time);
            if (t.Active) tr.SceneObject.SetActive(ch[9]!.Evaluate(time) >= 0.5f);
        }
    }

    /// <summary>The components of <paramref name="current"/> that have curves replaced by the curves' values.</summary>
    private static Vector3 Blend(Vector3 current, AnimationCurve?[] ch, int first, float time)
    {
        if (ch[first] is { } x) current.X = x.Evaluate(time);
        if (ch[first + 1] is { } y) current.Y = y.Evaluate(time);
        if (ch[first + 2] is { } z) current.Z = z.Evaluate(time);
        return current;
    }

    /// <summary>
    /// Fires the events passed while state time went from <paramref name="before"/> to
    /// <paramref name="after"/> (a looping clip passes each event once a pass), in time order.
    /// An event exactly at <paramref name="before"/> fires only when the state has just begun.
    /// Stops early when an event switched the animator to another state (or restarted it).
    /// </summary>
    public void FireEvents(Animator animator, double before, double after, bool fresh)
    {
        if (_events.Length == 0) return;
        double length = Clip.Length;
        long entry = animator.StateEntries;
        if (!Clip.Loop || length <= 0)
        {
            foreach (var e in _events)
            {
                if (!InWindow(e.Source.Time, before, after, fresh)) continue;
                if (!Fire(e, animator, entry)) return;
            }
            return;
        }
        long firstPass = (long)Math.Floor(before / length);
        long lastPass = (long)Math.Floor(after / length);
        for (long pass = firstPass; pass <= lastPass; pass++)
        {
            foreach (var e in _events)
            {
                if (!InWindow(pass * length + e.Source.Time, before, after, fresh)) continue;
                if (!Fire(e, animator, entry)) return;
            }
        }
    }

    private static bool InWindow(double at, double before, double after, bool fresh)
        => (at > before || (fresh && at >= before)) && at <= after;

    /// <summary>Calls the event's methods; false when the animator changed state on the way.</summary>
    private static bool Fire(Event e, Animator animator, long entry)
    {
        foreach (var (receiver, method) in e.Calls)
        {
            if (receiver.IsDestroyed) continue;
            try
            {
                method.Invoke(receiver, e.Arguments);
            }
            catch (TargetInvocationException ex)
            {
                animator.Runtime.ReportComponentError(receiver, $"animation event {e.Source.MethodName}", ex.InnerException ?? ex);
            }
            if (animator.StateEntries != entry) return false;
        }
        return true;
    }
}
