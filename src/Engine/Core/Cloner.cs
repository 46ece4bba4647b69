using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Frostling.Engine;

/// <summary>
/// Engine data that holds references to objects and must be copied (not shared) when its owner
/// is copied, e.g. a button's click binding. The copy maps references inside the copied tree.
/// </summary>
public interface ICopyWithRemap
{
    object CopyWithRemap(Func<object?, object?> remap);
}

/// <summary>
/// Copies an object tree (a template or a live object): names, tags, active flags, transforms,
/// and every component with its fields. References to objects, transforms and components inside
/// the copied tree point at their copies; references outside (assets, other scene objects) are
/// shared. Lists and arrays are copied.
/// </summary>
internal static class Cloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();

    public static SceneObject CloneTree(EngineRuntime runtime, SceneObject source, Scene? scene)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Source, Component Copy)>();
        var root = CopyObject(runtime, source, map, pairs);
        Func<object?, object?> remap = o => o is not null && map.TryGetValue(o, out var m) ? m : o;
        foreach (var (src, copy) in pairs)
        {
            foreach (var f in FieldsOf(copy.GetType()))
            {
                var value = f.GetValue(src);
                f.SetValue(copy, CopyValue(value, remap));
            }
        }
        foreach (var (src, copy) in pairs) copy.OnCloned(src);
        _ = scene;
        return root;
    }

    private static SceneObject CopyObject(EngineRuntime runtime, SceneObject source, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var copy = new SceneObject(runtime, source.Name, dormant: true) { Tag = source.Tag };
        if (!source.ActiveSelf) copy.SetActive(false);
        copy.Transform.CopyLocalFrom(source.Transform);
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        foreach (var c in source.Components)
        {
            if (c.IsDestroyedFlag) continue;
            // A fresh instance: the engine's own state starts clean and fields a copy must not take
            // over keep their initial values; every other field is copied below.
            var cc = (Component)(Activator.CreateInstance(c.GetType(), nonPublic: true)
                ?? throw new InvalidOperationException($"could not create a '{c.GetType().Name}'"));
            // The switch is the one piece of the base class's state a copy takes over: a renderer or a
            // script switched off in the template is off in the copy too, as the template was made.
            cc.SetEnabledRaw(c.Enabled);
            map[c] = cc;
            copy.AddComponentRaw(cc);
            pairs.Add((c, cc));
        }
        var children = source.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var childCopy = CopyObject(runtime, child.SceneObject, map, pairs);
            copy.Transform.AddChildRaw(childCopy.Transform);
        }
        return copy;
    }

    /// <summary>Fields declared by subclasses of Component (the base class's own state is fresh in the copy, not copied).</summary>
    private static FieldInfo[] FieldsOf(Type type) => s_fields.GetOrAdd(type, t =>
    {
        var list = new List<FieldInfo>();
        for (var x = t; x is not null && x != typeof(Component); x = x.BaseType)
        {
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.GetCustomAttribute<NotCopiedAttribute>() is not null) continue;
                list.Add(f);
            }
        }
        return list.ToArray();
    });

    private static object? CopyValue(object? value, Func<object?, object?> remap)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case SceneObject or Transform or Component:
                return remap(value);
            case ICopyWithRemap c:
                return c.CopyWithRemap(remap);
            case Array array:
            {
                var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (int i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), remap), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list) copy.Add(CopyValue(item, remap));
                return copy;
            }
            default:
                return value;
        }
    }
}

/// <summary>Marks a component field that a copy must not take over: the copy keeps the value a new instance starts with.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute
{
}
