using System.Reflection;

namespace Frostling.Game.Flow;

/// <summary>
/// Book-keeping of the game's process-wide static values (the shared flags of
/// <see cref="GameConstants"/>, registered single instances, the current runtime, the haptics
/// provider), so that tests can put them all back to their start values.
/// </summary>
/// <remarks>
/// In a real run nothing here is ever used: static values live as long as the process.
///
/// A class that keeps static state calls <see cref="Track"/> from its static constructor. That runs on
/// the class's first use, before any other code can touch its fields, so the values read at that moment
/// are the start values; <see cref="ResetForTests"/> writes them back. This covers plain fields, the
/// backing fields of static auto-properties and static events alike, and a field added later is covered
/// without further work.
///
/// Writing a start value back restores a reference, not the object behind it: a class whose static
/// field holds an object with state of its own (a recorder, a list) also passes a reset action that
/// puts a fresh object in place. Read-only static fields cannot be written back at all; keep mutable
/// state out of them.
/// </remarks>
internal static class StaticState
{
    private static readonly object s_gate = new();
    private static readonly List<(FieldInfo Field, object? Start)> s_startValues = new();
    private static readonly List<Action> s_resets = new();
    private static readonly HashSet<Type> s_tracked = new();

    /// <summary>
    /// Records the current values of <paramref name="type"/>'s writable static fields as its start
    /// values. Call it from the type's static constructor. <paramref name="reset"/>, when given, runs
    /// after the fields are written back, to replace objects that hold state of their own.
    /// </summary>
    internal static void Track(Type type, Action? reset = null)
    {
        lock (s_gate)
        {
            if (!s_tracked.Add(type)) return;
            foreach (var field in WritableStaticFields(type)) s_startValues.Add((field, field.GetValue(null)));
            if (reset is not null) s_resets.Add(reset);
        }
    }

    /// <summary>Whether <paramref name="type"/> (or, for a generic type, any construction of it) is tracked.</summary>
    internal static bool IsTracked(Type type)
    {
        lock (s_gate)
        {
            if (s_tracked.Contains(type)) return true;
            if (!type.IsGenericTypeDefinition) return false;
            foreach (var t in s_tracked)
            {
                if (t.IsGenericType && t.GetGenericTypeDefinition() == type) return true;
            }
            return false;
        }
    }

    /// <summary>Puts every tracked static value back to its start value. Tests only.</summary>
    internal static void ResetForTests()
    {
        lock (s_gate)
        {
            foreach (var (field, start) in s_startValues) field.SetValue(null, start);
            foreach (var reset in s_resets) reset();
        }
    }

    /// <summary>The static fields of <paramref name="type"/> itself that code can change.</summary>
    internal static IEnumerable<FieldInfo> WritableStaticFields(Type type)
    {
        const BindingFlags flags = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var field in type.GetFields(flags))
        {
            if (field.IsLiteral || field.IsInitOnly) continue;
            yield return field;
        }
    }
}
