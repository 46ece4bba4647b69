using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Frostling.Engine;

public enum ClickArgumentKind
{
    None,
    Int,
    Float,
    String,
    Bool,
}

/// <summary>
/// A click wired to a method by name, as scene files store it: a target (a component, or an object
/// and the name of one of its component types, or the object itself when no type is named), the
/// method's name and an optional argument. The method is found by reflection when the click
/// happens; a missing target or method throws with the names involved. Copies of a template
/// point at the copied target.
/// </summary>
public sealed class ClickBinding : ICopyWithRemap, ICheckedOnLoad
{
    private static readonly ConcurrentDictionary<(Type, string, ClickArgumentKind), MethodInfo?> s_methods = new();

    /// <summary>The component whose method is called; when null, <see cref="TargetObject"/> and <see cref="ComponentType"/> say where.</summary>
    public Component? Target { get; set; }

    public SceneObject? TargetObject { get; set; }

    /// <summary>The name (plain or full) of the component type on <see cref="TargetObject"/>; empty for a method of the object itself.</summary>
    public string? ComponentType { get; set; }

    public string Method { get; set; } = "";

    public ClickArgumentKind ArgumentKind { get; set; }

    public int IntArgument { get; set; }

    public float FloatArgument { get; set; }

    public string? StringArgument { get; set; }

    public bool BoolArgument { get; set; }

    public static ClickBinding To(Component target, string method) => new() { Target = target, Method = method };

    public static ClickBinding To(Component target, string method, int argument)
        => new() { Target = target, Method = method, ArgumentKind = ClickArgumentKind.Int, IntArgument = argument };

    public static ClickBinding To(Component target, string method, float argument)
        => new() { Target = target, Method = method, ArgumentKind = ClickArgumentKind.Float, FloatArgument = argument };

    public static ClickBinding To(Component target, string method, string argument)
        => new() { Target = target, Method = method, ArgumentKind = ClickArgumentKind.String, StringArgument = argument };

    public static ClickBinding To(Component target, string method, bool argument)
        => new() { Target = target, Method = method, ArgumentKind = ClickArgumentKind.Bool, BoolArgument = argument };

    /// <summary>A binding to a component found by its type name on <paramref name="targetObject"/> when clicked.</summary>
    public static ClickBinding To(SceneObject targetObject, string componentType, string method)
        => new() { TargetObject = targetObject, ComponentType = componentType, Method = method };

    /// <summary>The argument as passed to the method, or null for none.</summary>
    public object? Argument => ArgumentKind switch
    {
        ClickArgumentKind.Int => IntArgument,
        ClickArgumentKind.Float => FloatArgument,
        ClickArgumentKind.String => StringArgument,
        ClickArgumentKind.Bool => BoolArgument,
        _ => null,
    };

    /// <summary>The object whose method is called: a component, or the target object itself.</summary>
    public object ResolveTarget()
    {
        if (Target is not null)
        {
            if (Target.IsDestroyed) throw new InvalidOperationException($"the click target {Target.GetType().Name} for '{Method}' has been destroyed");
            return Target;
        }
        if (TargetObject is null) throw new InvalidOperationException($"the click binding to '{Method}' has no target");
        if (TargetObject.IsDestroyed) throw new InvalidOperationException($"the click target '{TargetObject.Name}' for '{Method}' has been destroyed");
        if (string.IsNullOrEmpty(ComponentType)) return TargetObject;
        var comps = TargetObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            for (var t = c.GetType(); t is not null && t != typeof(Component); t = t.BaseType)
            {
                if (t.Name == ComponentType || t.FullName == ComponentType) return c;
            }
        }
        throw new InvalidOperationException($"'{TargetObject.Path}' has no component '{ComponentType}' for the click binding to '{Method}'");
    }

    /// <summary>Calls the bound method now.</summary>
    public void Invoke()
    {
        var target = ResolveTarget();
        var type = target.GetType();
        var method = s_methods.GetOrAdd((type, Method, ArgumentKind), static key => Find(key.Item1, key.Item2, key.Item3))
            ?? throw new MissingMethodException($"{type.Name} has no method '{Method}' {Describe(ArgumentKind)} to call on click");
        object?[]? args = ArgumentKind == ClickArgumentKind.None ? null : new[] { Argument };
        try
        {
            method.Invoke(target, args);
        }
        catch (TargetInvocationException tie) when (tie.InnerException is not null)
        {
            ExceptionDispatchInfo.Capture(tie.InnerException).Throw();
        }
    }

    private static MethodInfo? Find(Type type, string name, ClickArgumentKind kind)
    {
        var wanted = kind switch
        {
            ClickArgumentKind.Int => typeof(int),
            ClickArgumentKind.Float => typeof(float),
            ClickArgumentKind.String => typeof(string),
            ClickArgumentKind.Bool => typeof(bool),
            _ => null,
        };
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (wanted is null ? ps.Length == 0 : ps.Length == 1 && ps[0].ParameterType == wanted) return m;
            }
        }
        return null;
    }

    /// <summary>Whether a click would find its target and method; the scene loader reports the answer.</summary>
    public string? CheckOnLoad()
    {
        object target;
        try
        {
            target = ResolveTarget();
        }
        catch (InvalidOperationException ex)
        {
            return ex.Message;
        }
        var type = target.GetType();
        if (Find(type, Method, ArgumentKind) is not null) return null;
        return $"{type.Name} has no method '{Method}' {Describe(ArgumentKind)} to call on click";
    }

    private static string Describe(ClickArgumentKind kind) => kind switch
    {
        ClickArgumentKind.Int => "taking an int",
        ClickArgumentKind.Float => "taking a float",
        ClickArgumentKind.String => "taking a string",
        ClickArgumentKind.Bool => "taking a bool",
        _ => "without arguments",
    };

    public object CopyWithRemap(Func<object?, object?> remap) => new ClickBinding
    {
        Target = (Component?)remap(Target),
        TargetObject = (SceneObject?)remap(TargetObject),
        ComponentType = ComponentType,
        Method = Method,
        ArgumentKind = ArgumentKind,
        IntArgument = IntArgument,
        FloatArgument = FloatArgument,
        StringArgument = StringArgument,
        BoolArgument = BoolArgument,
    };

    public override string ToString()
    {
        string where = Target is not null ? Target.GetType().Name : string.IsNullOrEmpty(ComponentType) ? TargetObject?.Name ?? "?" : ComponentType;
        return ArgumentKind == ClickArgumentKind.None ? $"{where}.{Method}()" : $"{where}.{Method}({Argument})";
    }
}
