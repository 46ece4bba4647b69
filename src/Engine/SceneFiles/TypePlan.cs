/*
 * Classifies a declared field type once and caches the result, so binding can switch on a
 * ValueKind instead of repeating reflection. Callers get a plan from TypePlan.For, which looks in
 * a shared concurrent dictionary and runs the private constructor on a miss. The constructor
 * unwraps a nullable, picks the kind, then prepares what that kind needs: enum names, a list maker
 * or the plain-data flag. Plans for elements and members are fetched on first use, so a type that
 * contains itself can be planned without endless recursion.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Frostling.Engine;

internal enum ValueKind
{
    String,
    Bool,
    Number,
    Enum,
    Vector2,
    Vector3,
    Vector4,
    Quaternion,
    Color,
    SceneObject,
    Transform,
    Component,
    Binding,
    List,
    Plain,
    /// <summary>
    /// No kind above matched: the value is an asset named by a string or, when IsData holds, an
    /// object bound member by member.
    /// </summary>
    Other,
}

/// <summary>
/// How values of one declared type are read from a file, worked out once per type so that
/// binding a field costs no reflection beyond the final set.
/// </summary>
internal sealed class TypePlan
{
    private static readonly ConcurrentDictionary<Type, TypePlan> s_plans = new();
    private static readonly MethodInfo s_makeArray = typeof(TypePlan).GetMethod(nameof(MakeArray), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo s_makeList = typeof(TypePlan).GetMethod(nameof(MakeList), BindingFlags.NonPublic | BindingFlags.Static)!;
    /// <summary>
    /// Filled on first use without a lock. Two threads may both look it up, but For hands them the
    /// same cached plan.
    /// </summary>
    private TypePlan? _element;
    private TypeFields? _fields;

    private TypePlan(Type declared)
    {
        var underlying = Nullable.GetUnderlyingType(declared);
        IsNullable = underlying is not null;
        var t = underlying ?? declared;
        Type = t;
        // Classifies the unwrapped type, so int? gets kind Number with IsNullable set, and
        // converters need no nullable cases of their own.
        Kind = KindOf(t, out var element);
        ElementType = element;
        IsWhole = Kind == ValueKind.Number && t != typeof(float) && t != typeof(double) && t != typeof(decimal);
        if (Kind == ValueKind.Enum) EnumNames = Enum.GetNames(t);
        if (Kind == ValueKind.List)
        {
            // Closing the generic method over the element type is the costly step. Doing it here
            // leaves a plain delegate call for each list bound later.
            var maker = (t.IsArray ? s_makeArray : s_makeList).MakeGenericMethod(element!);
            Make = maker.CreateDelegate<Func<object?[], object>>();
        }
        IsData = Kind == ValueKind.Other && IsDataType(t);
    }

    /// <summary>The type values become (the underlying type of a nullable).</summary>
    public Type Type { get; }

    public bool IsNullable { get; }

    public ValueKind Kind { get; }

    public bool IsWhole { get; }

    public string[]? EnumNames { get; }

    public Type? ElementType { get; }

    /// <summary>Makes the array or list from converted elements.</summary>
    public Func<object?[], object>? Make { get; }

    /// <summary>Plain data bound member by member from an object: a class or struct with a parameterless constructor.</summary>
    public bool IsData { get; }

    /// <summary>
    /// Valid only for kind List, since ElementType is null for the other kinds.
    /// </summary>
    public TypePlan Element => _element ??= For(ElementType!);

    public TypeFields Fields => _fields ??= TypeCatalog.FieldsOf(Type);

    /// <summary>
    /// Racing threads may each build a plan, but GetOrAdd returns the stored one to both.
    /// </summary>
    public static TypePlan For(Type type) => s_plans.GetOrAdd(type, static t => new TypePlan(t));

    private static ValueKind KindOf(Type t, out Type? element)
    {
        element = null;
        if (t == typeof(string)) return ValueKind.String;
        if (t == typeof(bool)) return ValueKind.Bool;
        if (t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(long) || t == typeof(short) || t == typeof(byte)
            || t == typeof(sbyte) || t == typeof(uint) || t == typeof(ushort) || t == typeof(ulong) || t == typeof(decimal)) return ValueKind.Number;
        if (t.IsEnum) return ValueKind.Enum;
        if (t == typeof(Vector2)) return ValueKind.Vector2;
        if (t == typeof(Vector3)) return ValueKind.Vector3;
        if (t == typeof(Vector4)) return ValueKind.Vector4;
        if (t == typeof(Quaternion)) return ValueKind.Quaternion;
        if (t == typeof(Color)) return ValueKind.Color;
        if (t == typeof(SceneObject)) return ValueKind.SceneObject;
        if (t == typeof(Transform)) return ValueKind.Transform;
        if (typeof(Component).IsAssignableFrom(t)) return ValueKind.Component;
        if (t == typeof(MethodBinding)) return ValueKind.Binding;
        // Only one-dimensional arrays count as lists. int[][] is a list of int[], while int[,]
        // falls through to Other.
        if (t.IsArray && t.GetArrayRank() == 1)
        {
            element = t.GetElementType();
            return ValueKind.List;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            element = t.GetGenericArguments()[0];
            return ValueKind.List;
        }
        if (t == typeof(object)) return ValueKind.Plain;
        return ValueKind.Other;
    }

    private static bool IsDataType(Type t)
    {
        if (t.IsAbstract || t.IsInterface || t.IsPrimitive || t.IsPointer || typeof(Delegate).IsAssignableFrom(t) || t.ContainsGenericParameters) return false;
        // A struct passes without a declared constructor because its default value can be created
        // anyway.
        return t.IsValueType || t.GetConstructor(Type.EmptyTypes) is not null;
    }

    private static object MakeArray<T>(object?[] values)
    {
        var array = new T[values.Length];
        // Unboxing demands the exact type: a boxed double cast to T = float throws, so converters
        // must return precisely the element type. Null is fine for reference and nullable elements
        // only.
        for (int i = 0; i < values.Length; i++) array[i] = (T)values[i]!;
        return array;
    }

    private static object MakeList<T>(object?[] values)
    {
        var list = new List<T>(values.Length);
        for (int i = 0; i < values.Length; i++) list.Add((T)values[i]!);
        return list;
    }
}
