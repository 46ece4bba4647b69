using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Frostling.Engine;

/// <summary>Where a value is being bound: the file's document, the object paths start from, and the field's name for messages.</summary>
internal readonly record struct FieldCtx(Doc Doc, SceneObject Base, string Path, string Owner)
{
    public string Label => $"field '{Path}' of {Owner}";

    public FieldCtx Element(int i) => this with { Path = $"{Path}[{i}]" };

    public FieldCtx Member(string name) => this with { Path = $"{Path}.{name}" };
}

/// <summary>Converting file values to the declared type of the field they bind to.</summary>
internal sealed partial class LoadSession
{
    private const string ObjectRefForms = "an object path, \"#id\", {\"prefab\": name} or null";

    private object Fail(FileNode node, in FieldCtx ctx, string what)
    {
        Report(node, $"{ctx.Label} expects {what}, got {node.Describe()}");
        return Failed;
    }

    private object FailWith(FileNode node, in FieldCtx ctx, string detail)
    {
        Report(node, $"{ctx.Label}: {detail}");
        return Failed;
    }

    /// <summary>
    /// The value of <paramref name="node"/> as a <paramref name="type"/>; a <see cref="Deferred"/>
    /// when it holds references; <see cref="Failed"/> (reported) when it does not fit.
    /// </summary>
    internal object? Convert(FileNode node, Type type, in FieldCtx ctx)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
        {
            if (node.IsNull) return null;
            type = underlying;
        }
        if (type == typeof(string))
            return node.IsString ? node.Text : node.IsNull ? null : Fail(node, ctx, "a string");
        if (type == typeof(bool))
            return node.Kind == NodeKind.True ? true : node.Kind == NodeKind.False ? false : Fail(node, ctx, "true or false");
        if (IsNumber(type)) return ConvertNumber(node, type, ctx);
        if (type.IsEnum) return ConvertEnum(node, type, ctx);
        if (type == typeof(Vector2)) return Vector(node, 2, ctx, "[x, y]") is { } v2 ? new Vector2(v2[0], v2[1]) : Failed;
        if (type == typeof(Vector3)) return Vector(node, 3, ctx, "[x, y, z]") is { } v3 ? new Vector3(v3[0], v3[1], v3[2]) : Failed;
        if (type == typeof(Vector4)) return Vector(node, 4, ctx, "[x, y, z, w]") is { } v4 ? new Vector4(v4[0], v4[1], v4[2], v4[3]) : Failed;
        if (type == typeof(Quaternion))
            return Vector(node, 3, ctx, "Euler angles [x, y, z] in degrees") is { } e ? Rotation.Euler(e[0], e[1], e[2]) : Failed;
        if (type == typeof(Color)) return ConvertColor(node, ctx);
        if (type == typeof(SceneObject)) return ObjectRef(node, ctx, static o => o);
        if (type == typeof(Transform)) return ObjectRef(node, ctx, static o => o.Transform);
        if (typeof(Component).IsAssignableFrom(type)) return ComponentRef(node, type, ctx);
        if (type == typeof(MethodBinding)) return Binding(node, ctx);
        if (type.IsArray && type.GetArrayRank() == 1) return ConvertList(node, type, type.GetElementType()!, ctx);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return ConvertList(node, type, type.GetGenericArguments()[0], ctx);
        if (type == typeof(object)) return Plain(node, ctx);
        if (node.IsNull)
            return type.IsValueType ? Fail(node, ctx, $"a {type.Name}") : null;
        if (node.IsString && !type.IsValueType) return Asset(node, type, ctx);
        if (node.IsObject && IsDataType(type)) return DataObject(node, type, ctx);
        return Fail(node, ctx, IsDataType(type) ? $"an object of {type.Name} fields" : $"the name of a {type.Name}");
    }

    // ---------------------------------------------------------------- plain values

    private static bool IsNumber(Type t)
        => t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(long) || t == typeof(short) || t == typeof(byte)
            || t == typeof(sbyte) || t == typeof(uint) || t == typeof(ushort) || t == typeof(ulong) || t == typeof(decimal);

    private static bool TryFloat(string text, out float value)
    {
        value = 0;
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || !double.IsFinite(d) || Math.Abs(d) > float.MaxValue) return false;
        value = (float)d;
        return true;
    }

    private object ConvertNumber(FileNode node, Type type, in FieldCtx ctx)
    {
        bool whole = type != typeof(float) && type != typeof(double) && type != typeof(decimal);
        if (node.Kind != NodeKind.Number) return Fail(node, ctx, whole ? "a whole number" : "a number");
        if (type == typeof(float)) return TryFloat(node.Text, out var f) ? f : Fail(node, ctx, "a number that fits a float");
        if (type == typeof(double))
        {
            return double.TryParse(node.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d)
                ? d : Fail(node, ctx, "a number that fits a double");
        }
        if (!decimal.TryParse(node.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var m))
            return Fail(node, ctx, whole ? $"a whole number that fits {RangeOf(type)}" : "a number that fits a decimal");
        if (!whole) return m;
        if (m != decimal.Truncate(m)) return Fail(node, ctx, "a whole number");
        try
        {
            return System.Convert.ChangeType(m, type, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            return Fail(node, ctx, $"a whole number from {RangeOf(type)}");
        }
    }

    private static string RangeOf(Type t)
    {
        var min = t.GetField("MinValue", BindingFlags.Public | BindingFlags.Static)?.GetValue(null);
        var max = t.GetField("MaxValue", BindingFlags.Public | BindingFlags.Static)?.GetValue(null);
        return string.Create(CultureInfo.InvariantCulture, $"{min} to {max}");
    }

    private object ConvertEnum(FileNode node, Type type, in FieldCtx ctx)
    {
        var names = Enum.GetNames(type);
        if (node.IsString && Array.IndexOf(names, node.Text) >= 0) return Enum.Parse(type, node.Text);
        return Fail(node, ctx, $"one of {string.Join(", ", names)}");
    }

    private float[]? Vector(FileNode node, int count, in FieldCtx ctx, string what)
    {
        if (node.IsArray && node.Items.Count == count)
        {
            var v = new float[count];
            bool ok = true;
            for (int i = 0; i < count && ok; i++) ok = node.Items[i].Kind == NodeKind.Number && TryFloat(node.Items[i].Text, out v[i]);
            if (ok) return v;
        }
        Fail(node, ctx, what);
        return null;
    }

    private object ConvertColor(FileNode node, in FieldCtx ctx)
    {
        const string what = "a colour ([r, g, b], [r, g, b, a] or \"#rrggbb\" / \"#rrggbbaa\")";
        if (node.IsArray && node.Items.Count is 3 or 4)
        {
            var c = new float[4];
            c[3] = 1f;
            bool ok = true;
            for (int i = 0; i < node.Items.Count && ok; i++) ok = node.Items[i].Kind == NodeKind.Number && TryFloat(node.Items[i].Text, out c[i]);
            if (ok) return new Color(c[0], c[1], c[2], c[3]);
        }
        else if (node.IsString && node.Text.Length is 7 or 9 && node.Text[0] == '#'
                 && uint.TryParse(node.Text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var hex))
        {
            if (node.Text.Length == 7) hex = (hex << 8) | 0xFF;
            return Color.FromBytes((byte)(hex >> 24), (byte)(hex >> 16), (byte)(hex >> 8), (byte)hex);
        }
        return Fail(node, ctx, what);
    }

    /// <summary>A value for a field of type object: the JSON value as it is (number as double).</summary>
    private object? Plain(FileNode node, in FieldCtx ctx) => node.Kind switch
    {
        NodeKind.String => node.Text,
        NodeKind.True => true,
        NodeKind.False => false,
        NodeKind.Null => null,
        NodeKind.Number => double.TryParse(node.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) ? d : Fail(node, ctx, "a number that fits a double"),
        _ => Fail(node, ctx, "a number, a string, true, false or null"),
    };

    // ---------------------------------------------------------------- lists and data objects

    private object? ConvertList(FileNode node, Type listType, Type elementType, in FieldCtx ctx)
    {
        if (node.IsNull) return null;
        if (!node.IsArray) return Fail(node, ctx, "a list [ ... ]");
        int n = node.Items.Count;
        var values = new object?[n];
        bool failed = false, deferred = false;
        for (int i = 0; i < n; i++)
        {
            var v = Convert(node.Items[i], elementType, ctx.Element(i));
            if (v == Failed) failed = true;
            else if (v is Deferred) deferred = true;
            values[i] = v;
        }
        if (failed) return Failed;
        bool isArray = listType.IsArray;
        if (!deferred) return MakeList(listType, elementType, isArray, values);
        return new Deferred(() =>
        {
            bool bad = false;
            for (int i = 0; i < values.Length; i++)
            {
                if (values[i] is Deferred d)
                {
                    values[i] = d.Resolve();
                    if (values[i] == Failed) bad = true;
                }
            }
            return bad ? Failed : MakeList(listType, elementType, isArray, values);
        });
    }

    private static object MakeList(Type listType, Type elementType, bool isArray, object?[] values)
    {
        if (isArray)
        {
            var array = Array.CreateInstance(elementType, values.Length);
            for (int i = 0; i < values.Length; i++) array.SetValue(values[i], i);
            return array;
        }
        var list = (IList)Activator.CreateInstance(listType, values.Length)!;
        foreach (var v in values) list.Add(v);
        return list;
    }

    /// <summary>Plain data a field can hold by value: a class or struct with a parameterless constructor and settable members.</summary>
    private static bool IsDataType(Type t)
    {
        if (t.IsAbstract || t.IsInterface || t.IsPrimitive || t.IsPointer || typeof(Delegate).IsAssignableFrom(t) || t.ContainsGenericParameters) return false;
        if (typeof(SceneObject).IsAssignableFrom(t) || typeof(Transform).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t)) return false;
        return t.IsValueType || t.GetConstructor(Type.EmptyTypes) is not null;
    }

    private object? DataObject(FileNode node, Type type, in FieldCtx ctx)
    {
        object instance;
        try
        {
            instance = Activator.CreateInstance(type)!;
        }
        catch (Exception ex) when (ex is TargetInvocationException or MemberAccessException or MissingMethodException)
        {
            return FailWith(node, ctx, $"could not create a {type.Name}: {Inner(ex).Message}");
        }
        var members = TypeCatalog.FieldsOf(type);
        var deferred = new List<(FieldSlot Slot, Deferred Value, FileNode At, string Label)>();
        bool ok = true;
        foreach (var p in node.Props)
        {
            if (!members.Slots.TryGetValue(p.Key, out var slot))
            {
                ReportKey(p, node, UnknownField($"{ctx.Path}.{p.Key}", ctx.Owner, members, false));
                ok = false;
                continue;
            }
            var inner = ctx.Member(p.Key);
            var v = Convert(p.Value, slot.Type, inner);
            if (v == Failed) ok = false;
            else if (v is Deferred d) deferred.Add((slot, d, p.Value, inner.Label));
            else SetSafely(instance, slot, v, p.Value, inner.Label);
        }
        if (!ok) return Failed;
        if (deferred.Count == 0) return instance;
        return new Deferred(() =>
        {
            foreach (var (slot, d, at, label) in deferred)
            {
                var v = d.Resolve();
                if (v == Failed) return Failed;
                SetSafely(instance, slot, v, at, label);
            }
            return instance;
        });
    }

    // ---------------------------------------------------------------- assets

    private object? Asset(FileNode node, Type type, in FieldCtx ctx)
    {
        var found = Runtime.Assets.Find(type, node.Text);
        if (found is not null) return found;
        var names = Runtime.Assets.NamesOf(type).ToList();
        string hint;
        if (names.Count == 0) hint = $"no {type.Name} assets are registered";
        else
        {
            var close = Suggest.Close(node.Text, names);
            hint = close.Count > 0 ? $"did you mean {string.Join(" or ", close)}?" : $"known: {string.Join(", ", names)}";
        }
        Report(node, $"{ctx.Label}: no {type.Name} named '{node.Text}' ({hint})");
        return Failed;
    }

    // ---------------------------------------------------------------- references

    private object? ObjectRef(FileNode node, in FieldCtx ctx, Func<SceneObject, object> map)
    {
        if (node.IsNull) return null;
        if (node.IsObject)
        {
            var prefab = TemplateName(node, ctx);
            if (prefab is null) return Failed;
            return new Deferred(() => GetTemplate(prefab.Text, prefab) is { } t ? map(t) : Failed);
        }
        if (!node.IsString) return Fail(node, ctx, ObjectRefForms);
        var c = ctx;
        return new Deferred(() => ResolveObject(node, c) is { } o ? map(o) : Failed);
    }

    /// <summary>The name node of a template value {"prefab": "Name"}, or null (reported).</summary>
    private FileNode? TemplateName(FileNode node, in FieldCtx ctx)
    {
        var prefab = node.Get("prefab");
        if (prefab is null || node.Props.Count != 1 || !prefab.IsString || prefab.Text.Length == 0)
        {
            Fail(node, ctx, ObjectRefForms);
            return null;
        }
        if (!_set.PrefabNames.Contains(prefab.Text))
        {
            Report(prefab, $"{ctx.Label}: unknown prefab '{prefab.Text}' ({Hint(prefab.Text, _set.PrefabNames, "prefabs", "there are no prefabs")})");
            return null;
        }
        return prefab;
    }

    private object? ComponentRef(FileNode node, Type type, in FieldCtx ctx)
    {
        if (node.IsNull) return null;
        var c = ctx;
        if (node.IsString)
            return new Deferred(() => ResolveObject(node, c) is { } o ? ComponentOn(o, type, node.Text, node, c) : Failed);
        if (!node.IsObject) return Fail(node, ctx, $"an object path, \"#id\", {{\"object\": path, \"component\": type}}, {{\"prefab\": name}} or null");
        if (node.Get("prefab") is not null)
        {
            var prefab = TemplateName(node, ctx);
            if (prefab is null) return Failed;
            return new Deferred(() => GetTemplate(prefab.Text, prefab) is { } t ? ComponentOn(t, type, $"prefab '{prefab.Text}'", prefab, c) : Failed);
        }
        var objNode = node.Get("object");
        if (objNode is null || !objNode.IsString) return Fail(node, ctx, "{\"object\": path, \"component\": type}");
        foreach (var p in node.Props)
        {
            if (p.Key is not ("object" or "component"))
            {
                ReportKey(p, node, $"unknown key '{p.Key}' (valid here: object, component)");
                return Failed;
            }
        }
        var wanted = type;
        if (node.Get("component") is { } compNode)
        {
            if (!compNode.IsString) return Fail(compNode, ctx, "a component type name");
            var t = TypeCatalog.FindComponent(compNode.Text, out var problem);
            if (t is null)
            {
                Report(compNode, $"{ctx.Label}: {problem}");
                return Failed;
            }
            if (!type.IsAssignableFrom(t))
            {
                Report(compNode, $"{ctx.Label} holds a {type.Name}; a {t.Name} is not one");
                return Failed;
            }
            wanted = t;
        }
        return new Deferred(() => ResolveObject(objNode, c) is { } o ? ComponentOn(o, wanted, objNode.Text, objNode, c) : Failed);
    }

    private object ComponentOn(SceneObject obj, Type type, string written, FileNode at, in FieldCtx ctx)
    {
        var found = obj.GetComponent(type);
        if (found is not null) return found;
        var has = obj.Components.Select(x => x.GetType().Name).Distinct().ToList();
        string list = has.Count == 0 ? "it has no components" : "it has " + string.Join(", ", has);
        Report(at, $"{ctx.Label}: '{written}' has no {type.Name} ({list})");
        return Failed;
    }

    /// <summary>
    /// The object a reference names: "#id" (an id given in the same file), "." (the object the
    /// field belongs to), "./A/B" and "../A" (relative to it), or "A/B" (from the file's top:
    /// a scene's root objects, or a prefab's or level's root). "[N]" names child N.
    /// </summary>
    private SceneObject? ResolveObject(FileNode node, in FieldCtx ctx)
    {
        string path = node.Text;
        var doc = ctx.Doc;
        if (path.StartsWith('#'))
        {
            var id = path[1..];
            if (doc.Ids.TryGetValue(id, out var entry)) return entry.Obj;
            var ids = doc.Ids.Keys.OrderBy(k => k, StringComparer.Ordinal).ToList();
            string hint = ids.Count == 0 ? $"{doc.Title} gives no ids" : $"ids in {doc.Title}: {string.Join(", ", ids)}";
            Report(node, $"{ctx.Label}: no object with id '{id}' ({hint})");
            return null;
        }
        if (path.Length == 0) return BrokenPath(node, ctx, "an empty path names no object");
        bool relative = path == "." || path == ".." || path.StartsWith("./", StringComparison.Ordinal) || path.StartsWith("../", StringComparison.Ordinal);
        string[] segments;
        Transform? current;
        if (relative)
        {
            current = ctx.Base.Transform;
            segments = path.Split('/');
        }
        else
        {
            var trimmed = path.TrimStart('/');
            if (doc.Kind != DocKind.Scene)
            {
                current = doc.Root?.Transform;
                if (current is null) return BrokenPath(node, ctx, $"{doc.Title} has no root");
                if (trimmed.Length == 0) return current.SceneObject;
                segments = trimmed.Split('/');
            }
            else
            {
                segments = trimmed.Split('/');
                var head = segments[0];
                current = null;
                foreach (var r in doc.Roots)
                {
                    if (r.Name == head) { current = r.Transform; break; }
                }
                if (current is null)
                {
                    var roots = doc.Roots.Count == 0 ? "the scene has no root objects" : "roots: " + string.Join(", ", doc.Roots.Select(r => r.Name));
                    return BrokenPath(node, ctx, $"no root object '{head}' ({roots})");
                }
                segments = segments[1..];
            }
        }
        foreach (var seg in segments)
        {
            if (seg == ".") continue;
            if (seg == "..")
            {
                if (doc.Kind != DocKind.Scene && current.SceneObject == doc.Root)
                    return BrokenPath(node, ctx, $"'..' goes above the root of {doc.Title}");
                if (current.Parent is null)
                    return BrokenPath(node, ctx, $"'..' goes above the root object '{current.SceneObject.Name}'");
                current = current.Parent;
                continue;
            }
            if (seg.Length == 0) return BrokenPath(node, ctx, "empty name between '/'");
            var next = Child(current, seg);
            if (next is null)
                return BrokenPath(node, ctx, $"'{current.SceneObject.Name}' has no child '{seg}' ({DescribeChildren(current.SceneObject)})");
            current = next;
        }
        return current.SceneObject;
    }

    private SceneObject? BrokenPath(FileNode node, in FieldCtx ctx, string why)
    {
        Report(node, $"{ctx.Label}: no object at '{node.Text}': {why}");
        return null;
    }

    /// <summary>A child by name (the first with that name) or by "[N]" (child N).</summary>
    private static Transform? Child(Transform t, string segment)
    {
        if (segment.Length > 2 && segment[0] == '[' && segment[^1] == ']')
        {
            return int.TryParse(segment.AsSpan(1, segment.Length - 2), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? t.TryGetChild(n) : null;
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) if (children[i].SceneObject.Name == segment) return children[i];
        return null;
    }

    private static string DescribeChildren(SceneObject obj)
        => obj.Transform.ChildCount == 0 ? "it has no children" : "children: " + string.Join(", ", obj.Transform.Children.Select(c => c.SceneObject.Name));

    // ---------------------------------------------------------------- method bindings

    private static readonly string[] s_bindingKeys = { "target", "component", "method", "arg" };

    private object? Binding(FileNode node, in FieldCtx ctx)
    {
        const string what = "a binding { \"target\": path, \"method\": name } (with \"component\" and \"arg\" if needed)";
        if (node.IsNull) return null;
        if (!node.IsObject) return Fail(node, ctx, what);
        bool ok = true;
        foreach (var p in node.Props)
        {
            if (Array.IndexOf(s_bindingKeys, p.Key) >= 0) continue;
            ReportKey(p, node, $"{ctx.Label}: unknown key '{p.Key}' in a binding (valid here: {string.Join(", ", s_bindingKeys)})");
            ok = false;
        }
        var target = node.Get("target");
        var method = node.Get("method");
        var arg = node.Get("arg");
        if (target is null || !target.IsString) { Fail(target ?? node, ctx.Member("target"), "the path of the object to call"); ok = false; }
        if (method is null || !method.IsString || method.Text.Length == 0) { Fail(method ?? node, ctx.Member("method"), "a method name"); ok = false; }
        Type? compType = null;
        if (node.Get("component") is { } comp)
        {
            if (!comp.IsString) { Fail(comp, ctx.Member("component"), "a component type name"); ok = false; }
            else if ((compType = TypeCatalog.FindComponent(comp.Text, out var problem)) is null)
            {
                Report(comp, $"{ctx.Member("component").Label}: {problem}");
                ok = false;
            }
        }
        if (!ok) return Failed;
        var c = ctx;
        return new Deferred(() => ResolveBinding(target!, compType, method!, arg, c));
    }

    private object ResolveBinding(FileNode target, Type? compType, FileNode method, FileNode? arg, in FieldCtx ctx)
    {
        var obj = ResolveObject(target, ctx.Member("target"));
        if (obj is null) return Failed;
        int arity = arg is null ? 0 : 1;
        string name = method.Text;
        Component? comp;
        MethodInfo? m;
        if (compType is not null)
        {
            if (ComponentOn(obj, compType, target.Text, target, ctx.Member("target")) is not Component found) return Failed;
            comp = found;
            m = MethodBinding.Find(comp.GetType(), name, arity);
            if (m is null)
            {
                Report(method, $"{ctx.Label}: {MethodBinding.Describe(comp.GetType(), name, arity == 1)} ({MethodHint(comp.GetType(), name, arity)})");
                return Failed;
            }
        }
        else
        {
            var candidates = obj.Components.Where(x => MethodBinding.Find(x.GetType(), name, arity) is not null).ToList();
            if (candidates.Count != 1)
            {
                string why = candidates.Count == 0
                    ? $"no component on '{obj.Name}' has a method '{name}' {(arity == 1 ? "taking one argument" : "without arguments")}"
                    : $"{string.Join(" and ", candidates.Select(x => x.GetType().Name))} on '{obj.Name}' all have a method '{name}'; say which with \"component\"";
                Report(method, $"{ctx.Label}: {why}");
                return Failed;
            }
            comp = candidates[0];
            m = MethodBinding.Find(comp.GetType(), name, arity)!;
        }
        if (arg is null) return new MethodBinding(comp, name);
        var value = Convert(arg, m.GetParameters()[0].ParameterType, ctx.Member("arg"));
        if (value is Deferred d) value = d.Resolve();
        return value == Failed ? Failed : new MethodBinding(comp, name, value);
    }

    private static string MethodHint(Type type, string name, int arity)
    {
        var names = new SortedSet<string>(StringComparer.Ordinal);
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!m.IsSpecialName && !m.IsGenericMethodDefinition && m.GetParameters().Length == arity && !m.Name.Contains('<')) names.Add(m.Name);
            }
        }
        var close = Suggest.Close(name, names, 1);
        if (close.Count > 0) return $"did you mean '{close[0]}'?";
        return names.Count == 0 ? "it has none that fit" : "methods that fit: " + string.Join(", ", names);
    }
}
