using System.Collections.Concurrent;
using System.Reflection;

namespace Frostling.Engine;

/// <summary>
/// What the engine knows about a component type: which lifecycle methods it overrides (so only
/// those are called) and its methods looked up by name for routines, delayed calls and bindings.
/// </summary>
internal sealed class ComponentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> s_cache = new();
    private readonly ConcurrentDictionary<string, MethodInfo?> _methods = new();
    private readonly ConcurrentDictionary<MethodInfo, Action<Component>> _calls = new();

    private ComponentTypeInfo(Type type)
    {
        Type = type;
        HasCreate = Overrides(type, nameof(Component.OnCreate));
        HasEnable = Overrides(type, nameof(Component.OnEnable));
        HasStart = Overrides(type, nameof(Component.OnStart));
        HasPhysicsStep = Overrides(type, nameof(Component.OnPhysicsStep));
        HasFrame = Overrides(type, nameof(Component.OnFrame));
        HasLateFrame = Overrides(type, nameof(Component.OnLateFrame));
        HasTriggerEnter = Overrides(type, nameof(Component.OnTriggerEnter));
        HasTriggerExit = Overrides(type, nameof(Component.OnTriggerExit));
        HasDisable = Overrides(type, nameof(Component.OnDisable));
        HasDestroy = Overrides(type, nameof(Component.OnDestroy));
        HasAppPause = Overrides(type, nameof(Component.OnAppPause));
        HasAppQuit = Overrides(type, nameof(Component.OnAppQuit));
    }

    public Type Type { get; }
    public bool HasCreate { get; }
    public bool HasEnable { get; }
    public bool HasStart { get; }
    public bool HasPhysicsStep { get; }
    public bool HasFrame { get; }
    public bool HasLateFrame { get; }
    public bool HasTriggerEnter { get; }
    public bool HasTriggerExit { get; }
    public bool HasDisable { get; }
    public bool HasDestroy { get; }
    public bool HasAppPause { get; }
    public bool HasAppQuit { get; }

    public static ComponentTypeInfo Get(Type type) => s_cache.GetOrAdd(type, t => new ComponentTypeInfo(t));

    private static bool Overrides(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
        }
        return false;
    }

    /// <summary>An instance method of the type (or a base) with the given name, or null.</summary>
    public MethodInfo? FindMethod(string name)
        => _methods.TryGetValue(name, out var known) ? known : _methods.GetOrAdd(name, static (n, type) => LookUp(type, n), Type);

    private static MethodInfo? LookUp(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name == name && !m.IsGenericMethodDefinition && m.GetParameters().Length <= 1) return m;
            }
        }
        return null;
    }

    /// <summary>A parameterless method, for delayed calls. Throws with the name when there is none.</summary>
    public MethodInfo RequireParameterless(string name)
    {
        var m = FindMethod(name);
        if (m is null || m.GetParameters().Length != 0)
            throw new MissingMethodException($"{Type.Name} has no method '{name}' without arguments to call");
        return m;
    }

    /// <summary>
    /// A direct call of <paramref name="method"/> (found by <see cref="RequireParameterless"/>), made once
    /// per method: a delayed call runs through it rather than through reflection, whose first calls
    /// of a method allocate (a timed ad retry, a call after a level's start).
    /// </summary>
    public Action<Component> CallOf(MethodInfo method)
        => _calls.TryGetValue(method, out var known) ? known : _calls.GetOrAdd(method, static m => MakeCall(m));

    private static Action<Component> MakeCall(MethodInfo method)
    {
        if (method.ReturnType != typeof(void) || method.DeclaringType is not { IsValueType: false } declaring)
            return c => method.Invoke(c, null);
        return (Action<Component>)s_makeCallOf.MakeGenericMethod(declaring).Invoke(null, [method])!;
    }

    private static readonly MethodInfo s_makeCallOf = typeof(ComponentTypeInfo).GetMethod(nameof(MakeCallOf), BindingFlags.NonPublic | BindingFlags.Static)!;

    private static Action<Component> MakeCallOf<T>(MethodInfo method) where T : class
    {
        var call = method.CreateDelegate<Action<T>>();
        return c => call((T)(object)c);
    }

    public IEnumerator<Wait> CreateRoutine(Component owner, string name, object? argument)
    {
        var m = FindMethod(name);
        if (m is null || !typeof(IEnumerator<Wait>).IsAssignableFrom(m.ReturnType))
            throw new MissingMethodException($"{Type.Name} has no routine method '{name}' (a method returning IEnumerator<Wait>)");
        var ps = m.GetParameters();
        object?[]? args = ps.Length == 0 ? null : new[] { argument };
        return (IEnumerator<Wait>)m.Invoke(owner, args)!;
    }
}
