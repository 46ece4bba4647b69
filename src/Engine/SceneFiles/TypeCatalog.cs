using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Frostling.Engine;

/// <summary>
/// Marks a non-public field or property that scene files may set. Public fields and public
/// properties with a public setter are settable without it.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class FieldAttribute : Attribute
{
}

/// <summary>
/// Marks a reference a component cannot work without. Once a scene (or a level) is built, such a
/// field must hold an object: the load fails otherwise, naming the place to give it. A prefab may
/// leave it to the file that places it, where the message then points; a prefab used as a
/// template for copies made by code is not held to it.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class RequiredAttribute : Attribute
{
}

/// <summary>A member a file can set: its own name, its declared type and how to set it.</summary>
internal sealed class FieldSlot
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;
    private TypePlan? _plan;
    private Action<object, object?>? _set;

    public FieldSlot(FieldInfo field)
    {
        _field = field;
        Name = field.Name;
        Type = field.FieldType;
    }

    public FieldSlot(PropertyInfo property)
    {
        _property = property;
        Name = property.Name;
        Type = property.PropertyType;
    }

    public string Name { get; }
    public Type Type { get; }

    public TypePlan Plan => _plan ??= TypePlan.For(Type);

    /// <summary>Whether the member is marked <see cref="RequiredAttribute"/>.</summary>
    public bool Required => (_field as MemberInfo ?? _property)!.IsDefined(typeof(RequiredAttribute), inherit: true);

    /// <summary>The member's value (by reflection: read only when a load checks the fields that must be set).</summary>
    public object? Get(object target) => _field is not null ? _field.GetValue(target) : _property!.GetValue(target);

    /// <summary>Sets the member; what a property setter throws comes out as is.</summary>
    public void Set(object target, object? value) => (_set ??= CompileSetter())(target, value);

    /// <summary>A compiled setter (reflection's own is several times slower for the thousands of fields of a level).</summary>
    private Action<object, object?> CompileSetter()
    {
        var declaring = (_field?.DeclaringType ?? _property!.DeclaringType)!;
        if (declaring.IsValueType)
        {
            // A struct is set in its box, which only reflection does.
            if (_field is not null) return _field.SetValue;
            return (t, v) => _property!.SetValue(t, v);
        }
        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(object), "value");
        var owner = Expression.Convert(target, declaring);
        Expression member = _field is not null ? Expression.Field(owner, _field) : Expression.Property(owner, _property!);
        var body = Expression.Assign(member, Expression.Convert(value, Type));
        return Expression.Lambda<Action<object, object?>>(body, target, value).Compile();
    }
}

/// <summary>The settable members of one type, by name.</summary>
internal sealed class TypeFields
{
    public TypeFields(Type type, Dictionary<string, FieldSlot> slots)
    {
        Type = type;
        Slots = slots;
        Names = slots.Keys.OrderBy(n => n, StringComparer.OrdinalIgnoreCase).ThenBy(n => n, StringComparer.Ordinal).ToArray();
        Required = Names.Select(n => slots[n]).Where(s => s.Required).ToArray();
    }

    public Type Type { get; }
    public Dictionary<string, FieldSlot> Slots { get; }
    public string[] Names { get; }

    /// <summary>The members that must be set once a scene is built, in name order.</summary>
    public FieldSlot[] Required { get; }
}

/// <summary>
/// Component types found by reflection (every non-abstract, non-generic subclass of
/// <see cref="Component"/> in the assemblies that use the engine), by simple name or, when
/// two share a simple name, by full name; and the settable members of any type.
/// </summary>
internal static class TypeCatalog
{
    private static readonly object s_lock = new();
    private static readonly ConcurrentDictionary<Type, TypeFields> s_fields = new();
    private static Dictionary<string, List<Type>>? s_bySimple;
    private static Dictionary<string, Type>? s_byFull;
    private static string[] s_names = Array.Empty<string>();

    static TypeCatalog()
    {
        AppDomain.CurrentDomain.AssemblyLoad += (_, _) =>
        {
            lock (s_lock) s_bySimple = null;
        };
    }

    /// <summary>The component type written as <paramref name="name"/>; null with a reason when there is none or it is ambiguous.</summary>
    public static Type? FindComponent(string name, out string? problem)
    {
        lock (s_lock)
        {
            EnsureComponents();
            problem = null;
            if (s_byFull!.TryGetValue(name, out var full)) return full;
            if (s_bySimple!.TryGetValue(name, out var list))
            {
                if (list.Count == 1) return list[0];
                problem = $"component type '{name}' is ambiguous; write one of {string.Join(", ", list.Select(FullName).OrderBy(n => n, StringComparer.Ordinal))}";
                return null;
            }
            var close = Suggest.Close(name, s_names);
            problem = close.Count > 0
                ? $"unknown component type '{name}' (did you mean {string.Join(" or ", close)}?)"
                : s_names.Length == 0
                    ? $"unknown component type '{name}' (there are no component types)"
                    : $"unknown component type '{name}' (known types: {string.Join(", ", s_names)})";
            return null;
        }
    }

    private static string FullName(Type t) => (t.FullName ?? t.Name).Replace('+', '.');

    private static void EnsureComponents()
    {
        if (s_bySimple is not null) return;
        var bySimple = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        var byFull = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var asm in EngineAssemblies())
        {
            Type[] types;
            try
            {
                types = asm.GetTypes();
            }
            catch (ReflectionTypeLoadException ex)
            {
                types = ex.Types.Where(t => t is not null).ToArray()!;
            }
            foreach (var t in types)
            {
                if (t.IsAbstract || t.IsGenericTypeDefinition || t.ContainsGenericParameters || !typeof(Component).IsAssignableFrom(t)) continue;
                if (!byFull.TryAdd(FullName(t), t)) continue;
                if (!bySimple.TryGetValue(t.Name, out var list)) bySimple[t.Name] = list = new List<Type>();
                list.Add(t);
            }
        }
        s_byFull = byFull;
        s_bySimple = bySimple;
        s_names = bySimple.Keys.OrderBy(n => n, StringComparer.Ordinal).ToArray();
    }

    /// <summary>
    /// The engine and every loaded assembly that references it, together with the assemblies those
    /// reference (so the game's components are found even before any of its code has run).
    /// </summary>
    private static List<Assembly> EngineAssemblies()
    {
        var engine = typeof(Component).Assembly;
        string engineName = engine.GetName().Name!;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var result = new List<Assembly>();
        var queue = new Queue<Assembly>(AppDomain.CurrentDomain.GetAssemblies());
        while (queue.Count > 0)
        {
            var asm = queue.Dequeue();
            if (asm.IsDynamic || !seen.Add(asm.FullName ?? asm.GetName().Name!)) continue;
            var refs = asm.GetReferencedAssemblies();
            bool usesEngine = asm == engine || refs.Any(r => r.Name == engineName);
            if (!usesEngine) continue;
            result.Add(asm);
            foreach (var r in refs)
            {
                if (seen.Contains(r.FullName)) continue;
                try
                {
                    queue.Enqueue(Assembly.Load(r));
                }
                catch (Exception ex) when (ex is FileNotFoundException or FileLoadException or BadImageFormatException)
                {
                    // An optional reference that is not deployed holds no components we could load anyway.
                }
            }
        }
        return result;
    }

    /// <summary>
    /// Members of <paramref name="type"/> a file can set: public instance fields that are not
    /// read-only, public properties with a public setter, and non-public ones marked
    /// <see cref="FieldAttribute"/>. For components, the members of <see cref="Component"/> itself
    /// are left out (its switch is written "enabled").
    /// </summary>
    public static TypeFields FieldsOf(Type type) => s_fields.GetOrAdd(type, static t =>
    {
        var slots = new Dictionary<string, FieldSlot>(StringComparer.Ordinal);
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var x = t; x is not null && x != typeof(Component) && x != typeof(object) && x != typeof(ValueType); x = x.BaseType)
        {
            foreach (var f in x.GetFields(flags))
            {
                if (f.IsInitOnly || f.IsLiteral || f.Name.Contains('<')) continue;
                bool marked = f.GetCustomAttribute<FieldAttribute>() is not null;
                if (!f.IsPublic && !marked) continue;
                slots.TryAdd(f.Name, new FieldSlot(f));
            }
            foreach (var p in x.GetProperties(flags))
            {
                if (p.GetIndexParameters().Length > 0 || p.SetMethod is null) continue;
                bool marked = p.GetCustomAttribute<FieldAttribute>() is not null;
                if (!p.SetMethod.IsPublic && !marked) continue;
                slots.TryAdd(p.Name, new FieldSlot(p));
            }
        }
        return new TypeFields(t, slots);
    });
}

/// <summary>Close spellings, for "did you mean" hints.</summary>
internal static class Suggest
{
    public static List<string> Close(string wanted, IEnumerable<string> known, int max = 3)
    {
        // Near misses (a typo or two) come first; names that merely contain the word are offered
        // only when nothing is that close, so a big catalogue does not drown the likely answer.
        var near = new List<(int Score, string Name)>();
        var containing = new List<(int Score, string Name)>();
        string w = wanted.ToLowerInvariant();
        foreach (var k in known)
        {
            string kl = k.ToLowerInvariant();
            int limit = Math.Max(1, Math.Min(w.Length, kl.Length) / 3);
            // Names whose lengths differ by more than the limit are further apart than it: their
            // distance is not worked out (a table of both lengths, far too big for a very long name).
            int apart = Math.Abs(w.Length - kl.Length);
            int d = apart <= limit ? Distance(w, kl) : int.MaxValue;
            if (d <= limit) near.Add((d, k));
            // One name inside the other is exactly as far from it as their lengths differ.
            else if (w.Length >= 3 && (kl.Contains(w) || w.Contains(kl))) containing.Add((apart, k));
        }
        var scored = near.Count > 0 ? near : containing;
        return scored.OrderBy(s => s.Score).ThenBy(s => s.Name, StringComparer.Ordinal).Take(max).Select(s => s.Name).ToList();
    }

    /// <summary>Edit distance counting a swap of two neighbours as one edit.</summary>
    private static int Distance(string a, string b)
    {
        var d = new int[a.Length + 1, b.Length + 1];
        for (int i = 0; i <= a.Length; i++) d[i, 0] = i;
        for (int j = 0; j <= b.Length; j++) d[0, j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = a[i - 1] == b[j - 1] ? 0 : 1;
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + cost);
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1]) d[i, j] = Math.Min(d[i, j], d[i - 2, j - 2] + 1);
            }
        }
        return d[a.Length, b.Length];
    }
}
