using System.Collections.Concurrent;
using System.Reflection;

namespace Frostling.Engine;

/// <summary>
/// A call of a component's method by name, with an optional argument: what a button click or an
/// animation event runs. Scene files write it as
/// <c>{ "target": "Canvas/Panel", "component": "Store", "method": "Buy", "arg": 2 }</c>.
/// Copies of an object tree point their bindings at the copied components.
/// </summary>
public sealed class MethodBinding : ICopyWithRemap
{
    private static readonly ConcurrentDictionary<(Type, string, int), MethodInfo?> s_methods = new();

    /// <summary>A binding that calls <paramref name="method"/> on <paramref name="target"/>; without an argument the method takes none.</summary>
    public MethodBinding(Component target, string method)
        : this(target, method, null, hasArgument: false)
    {
    }

    /// <summary>A binding that calls <paramref name="method"/> on <paramref name="target"/> with <paramref name="argument"/>.</summary>
    public MethodBinding(Component target, string method, object? argument)
        : this(target, method, argument, hasArgument: true)
    {
    }

    private MethodBinding(Component? target, string method, object? argument, bool hasArgument)
    {
        Target = target;
        Method = method;
        Argument = argument;
        HasArgument = hasArgument;
    }

    /// <summary>The component whose method is called; null once a copy lost it.</summary>
    public Component? Target { get; }

    public string Method { get; }

    public object? Argument { get; }

    /// <summary>True when the method is called with <see cref="Argument"/> (which may be null), false for a method without parameters.</summary>
    public bool HasArgument { get; }

    /// <summary>
    /// Calls the method. A destroyed (or lost) target is skipped, as a destroyed object reads as
    /// empty. A method of that name and parameter count that does not exist throws
    /// <see cref="MissingMethodException"/> naming it; whatever the method throws comes out as is.
    /// </summary>
    public void Invoke()
    {
        if (!Target.IsLive()) return;
        var m = Find(Target.GetType(), Method, HasArgument ? 1 : 0)
            ?? throw new MissingMethodException(Describe(Target.GetType(), Method, HasArgument));
        object?[]? args = HasArgument ? new[] { ConvertArgument(Argument, m.GetParameters()[0].ParameterType) } : null;
        m.Invoke(Target, BindingFlags.DoNotWrapExceptions, null, args, null);
    }

    /// <summary>The instance method <paramref name="name"/> with <paramref name="parameters"/> parameters (0 or 1) on the type or a base, or null.</summary>
    public static MethodInfo? Find(Type type, string name, int parameters) => s_methods.GetOrAdd((type, name, parameters), static key =>
    {
        var (t, n, count) = key;
        for (var x = t; x is not null && x != typeof(object); x = x.BaseType)
        {
            foreach (var m in x.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name == n && !m.IsGenericMethodDefinition && m.GetParameters().Length == count) return m;
            }
        }
        return null;
    });

    internal static string Describe(Type type, string name, bool hasArgument)
        => hasArgument
            ? $"{type.Name} has no method '{name}' taking one argument"
            : $"{type.Name} has no method '{name}' without arguments";

    private static object? ConvertArgument(object? value, Type parameterType)
    {
        if (value is null || parameterType.IsInstanceOfType(value)) return value;
        var target = Nullable.GetUnderlyingType(parameterType) ?? parameterType;
        if (target.IsEnum && value is string s) return Enum.Parse(target, s);
        if (value is IConvertible && typeof(IConvertible).IsAssignableFrom(target))
            return Convert.ChangeType(value, target, System.Globalization.CultureInfo.InvariantCulture);
        return value;
    }

    public object CopyWithRemap(Func<object?, object?> remap)
        => new MethodBinding(remap(Target) as Component, Method, Argument is SceneObject or Transform or Component ? remap(Argument) : Argument, HasArgument);

    public override string ToString()
        => $"{Target?.GetType().Name ?? "(none)"}.{Method}({(HasArgument ? Argument?.ToString() ?? "null" : "")})";
}
