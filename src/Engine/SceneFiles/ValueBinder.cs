/*
 * Converts file nodes to the declared types of the fields they bind to, and resolves references to
 * objects, components, prefabs and methods. Convert switches on the plan's kind: plain values come
 * back at once, while references come back as a Deferred, whose Resolve must wait until the
 * objects it names exist. Lists and data objects recurse through Convert and become Deferred
 * themselves when something inside them is. A value that does not fit is reported against its node
 * and yields Failed, which callers must test for separately because null is a legitimate value.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Frostling.Engine;

/// <summary>Where a value is being bound: the file's document, the object paths start from, and the field's name for messages.</summary>
internal readonly record struct FieldCtx(Doc Doc, SceneObject Base, string Path, string Owner)
{
    /// <summary>
    /// Names the field in messages. Starting from Path "items", Element(2) and then Member("speed")
    /// give "field 'items[2].speed' of" the owner.
    /// </summary>
    public string Label => $"field '{Path}' of {Owner}";

    /// <summary>
    /// Copies the context, so the caller's path is unchanged when it moves on to the next element.
    /// </summary>
    public FieldCtx Element(int i) => this with { Path = $"{Path}[{i}]" };

    public FieldCtx Member(string name) => this with { Path = $"{Path}.{name}" };
}

/// <summary>Converting file values to the declared type of the field they bind to.</summary>
internal sealed partial class LoadSession
{
    private const string ObjectRefForms = "an object path, \"#id\", {\"prefab\": name} or null";

    /// <summary>
    /// Reports and returns Failed in one expression, so a converter can end with it. Use FailWith
    /// when the message is not of the form "expects X, got Y".
    /// </summary>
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
    internal object? Convert(FileNode node, Type type, in FieldCtx ctx) => Convert(node, TypePlan.For(type), ctx);

    internal object? Convert(FileNode node, TypePlan plan, in FieldCtx ctx)
    {
        // Must come before the switch: the number, bool and enum cases reject null, and only this
        // line lets int? and the like accept it.
        if (plan.IsNullable && node.IsNull) return null;
        var type = plan.Type;
        switch (plan.Kind)
        {
            case ValueKind.String:
                return node.IsString ? node.Text : node.IsNull ? null : Fail(node, ctx, "a string");
            case ValueKind.Bool:
                return node.Kind == NodeKind.True ? true : node.Kind == NodeKind.False ? false : Fail(node, ctx, "true or false");
            case ValueKind.Number:
                return ConvertNumber(node, plan, ctx);
            case ValueKind.Enum:
                // The exact name is checked first because Enum.Parse alone would also take numeric
                // text such as "3" and comma-separated names.
                return node.IsString && Array.IndexOf(plan.EnumNames!, node.Text) >= 0
                    ? Enum.Parse(type, node.Text)
                    : Fail(node, ctx, $"one of {string.Join(", ", plan.EnumNames!)}");
            case ValueKind.Vector2:
                return ReadFloats(node, 2, 2) is { } v2 ? new Vector2(v2.X, v2.Y) : Fail(node, ctx, "[x, y]");
            case ValueKind.Vector3:
                return ReadFloats(node, 3, 3) is { } v3 ? new Vector3(v3.X, v3.Y, v3.Z) : Fail(node, ctx, "[x, y, z]");
            case ValueKind.Vector4:
                return ReadFloats(node, 4, 4) is { } v4 ? v4 : Fail(node, ctx, "[x, y, z, w]");
            case ValueKind.Quaternion:
                // Rotations are written as three angles, not as the four components of a
                // quaternion, so a list of four numbers is rejected.
                return ReadFloats(node, 3, 3) is { } e ? Rotation.Euler(e.X, e.Y, e.Z) : Fail(node, ctx, "Euler angles [x, y, z] in degrees");
            case ValueKind.Color:
                return ConvertColor(node, ctx);
            case ValueKind.SceneObject:
                return ObjectRef(node, ctx, asTransform: false);
            case ValueKind.Transform:
                return ObjectRef(node, ctx, asTransform: true);
            case ValueKind.Component:
                return ComponentRef(node, type, ctx);
            case ValueKind.Binding:
                return Binding(node, ctx);
            case ValueKind.List:
                return ConvertList(node, plan, ctx);
            case ValueKind.Plain:
                return Plain(node, ctx);
        }
        // Only kind Other gets this far. Null suits a class but not a struct; a nullable struct
        // has already returned at the top.
        if (node.IsNull) return type.IsValueType ? Fail(node, ctx, $"a {type.Name}") : null;
        // For a class, a string is taken as an asset name even if the type could also be bound as
        // plain data. A struct cannot be an asset, so a string falls through to the failure below.
        if (node.IsString && !type.IsValueType) return Asset(node, type, ctx);
        if (node.IsObject && plan.IsData) return DataObject(node, plan, ctx);
        return Fail(node, ctx, plan.IsData ? $"an object of {type.Name} fields" : $"the name of a {type.Name}");
    }

    // ---------------------------------------------------------------- plain values

    private object ConvertNumber(FileNode node, TypePlan plan, in FieldCtx ctx)
    {
        var type = plan.Type;
        bool whole = plan.IsWhole;
        if (node.Kind != NodeKind.Number) return Fail(node, ctx, whole ? "a whole number" : "a number");
        if (type == typeof(float)) return node.TryFloat(out var f) ? f : Fail(node, ctx, "a number that fits a float");
        if (type == typeof(double))
        {
            // Parsing can succeed with infinity for text such as 1e999, so the result must also be
            // finite.
            return double.TryParse(node.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d)
                ? d : Fail(node, ctx, "a number that fits a double");
        }
        // Whole numbers go through decimal because it holds long and ulong values exactly, where a
        // double would round beyond 2^53. The exponent form is accepted too, so 1e3 reads as 1000.
        if (!decimal.TryParse(node.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var m))
            return Fail(node, ctx, whole ? $"a whole number that fits {RangeOf(type)}" : "a number that fits a decimal");
        if (!whole) return m;
        // 2.0 equals its truncation and passes as 2; 2.5 truncates to 2, differs and is rejected
        // rather than rounded.
        if (m != decimal.Truncate(m)) return Fail(node, ctx, "a whole number");
        try
        {
            // Boxes the number as exactly the declared type, which the unboxing casts in the list
            // makers rely on. 300 for a byte overflows and is reported as outside 0 to 255. System
            // is spelled out because plain Convert means this class's own method.
            return System.Convert.ChangeType(m, type, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            return Fail(node, ctx, $"a whole number from {RangeOf(type)}");
        }
    }

    /// <summary>
    /// Reads the type's MinValue and MaxValue constants by reflection, so one method serves each
    /// whole-number type; for byte it gives "0 to 255".
    /// </summary>
    private static string RangeOf(Type t)
    {
        var min = t.GetField("MinValue", BindingFlags.Public | BindingFlags.Static)?.GetValue(null);
        var max = t.GetField("MaxValue", BindingFlags.Public | BindingFlags.Static)?.GetValue(null);
        return string.Create(CultureInfo.InvariantCulture, $"{min} to {max}");
    }

    /// <summary>
    /// Accepts a list of three or four numbers, or hex text whose length, with the '#', is exactly
    /// 7 or 9. AllowHexSpecifier permits no sign or spaces, so the characters after '#' must all be
    /// hex digits.
    /// </summary>
    private object ConvertColor(FileNode node, in FieldCtx ctx)
    {
        const string what = "a colour ([r, g, b], [r, g, b, a] or \"#rrggbb\" / \"#rrggbbaa\")";
        if (node.IsArray && ReadFloats(node, 3, 4) is { } c) return new Color(c.X, c.Y, c.Z, c.W);
        else if (node.IsString && node.Text.Length is 7 or 9 && node.Text[0] == '#'
                 && uint.TryParse(node.Text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var hex))
        {
            // Six digits carry no alpha, so they are shifted up and made opaque: "#ff8000" parses
            // to 0xFF8000, becomes 0xFF8000FF and splits into bytes 255, 128, 0, 255.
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

    private object? ConvertList(FileNode node, TypePlan plan, in FieldCtx ctx)
    {
        if (node.IsNull) return null;
        if (!node.IsArray) return Fail(node, ctx, "a list [ ... ]");
        int n = node.Items.Count;
        var element = plan.Element;
        var values = new object?[n];
        bool failed = false, deferred = false;
        // Goes on after a failure so that one load reports the problems of all the elements, not
        // just the first.
        for (int i = 0; i < n; i++)
        {
            var v = Convert(node.Items[i], element, ctx.Element(i));
            if (v == Failed) failed = true;
            else if (v is Deferred) deferred = true;
            values[i] = v;
        }
        // Neither Failed nor a Deferred may reach make, whose casts to the element type would
        // throw on them.
        if (failed) return Failed;
        var make = plan.Make!;
        if (!deferred) return make(values);
        // Keeps the half-finished array and fills the gaps in place, preserving order. For ["#a",
        // null, "Door"] as scene objects, entries 0 and 2 wait as Deferred while entry 1 is
        // already null.
        return new Deferred(() =>
        {
            bool bad = false;
            for (int i = 0; i < values.Length; i++)
            {
                if (values[i] is Deferred d)
                {
                    values[i] = d.Resolve();
                    // The loop carries on here as well, so each broken reference in the list gets
                    // its own report.
                    if (values[i] == Failed) bad = true;
                }
            }
            return bad ? Failed : make(values);
        });
    }

    /// <summary>
    /// Creates the instance first, sets the plain members at once and leaves members holding
    /// references for Resolve. Members absent from the file keep whatever the constructor gave
    /// them.
    /// </summary>
    private object? DataObject(FileNode node, TypePlan plan, in FieldCtx ctx)
    {
        var type = plan.Type;
        object instance;
        try
        {
            // Held as object so that a struct stays in a single box, which is passed along and
            // finally returned; a typed local would be copied at each step.
            instance = Activator.CreateInstance(type)!;
        }
        catch (Exception ex) when (ex is TargetInvocationException or MemberAccessException or MissingMethodException)
        {
            return FailWith(node, ctx, $"could not create a {type.Name}: {Inner(ex).Message}");
        }
        var members = plan.Fields;
        // Each entry keeps its own node and context, so a failure during Resolve still points at
        // the member and not at the whole object.
        var deferred = new List<(FieldSlot Slot, Deferred Value, FileNode At, FieldCtx Ctx)>();
        bool ok = true;
        foreach (var p in node.Props)
        {
            // An unknown key fails the object, but the loop continues so that the other members
            // are checked too.
            if (!members.Slots.TryGetValue(p.Key, out var slot))
            {
                ReportKey(p, node, UnknownField($"{ctx.Path}.{p.Key}", ctx.Owner, members, false));
                ok = false;
                continue;
            }
            var inner = ctx.Member(p.Key);
            var v = Convert(p.Value, slot.Plan, inner);
            if (v == Failed) ok = false;
            else if (v is Deferred d) deferred.Add((slot, d, p.Value, inner));
            else SetSafely(instance, slot, v, p.Value, inner);
        }
        if (!ok) return Failed;
        // Computed here because a lambda cannot capture an in parameter.
        var label = ctx.Label;
        if (deferred.Count == 0) return Checked(instance, node, label);
        // The check has to wait for the last reference, since it may look at any member. Unlike a
        // list, this stops at the first member that fails to resolve.
        return new Deferred(() =>
        {
            foreach (var (slot, d, at, inner) in deferred)
            {
                var v = d.Resolve();
                if (v == Failed) return Failed;
                SetSafely(instance, slot, v, at, inner);
            }
            return Checked(instance, node, label);
        });
    }

    /// <summary>
    /// Gives a type that implements ICheckedOnLoad its say once the members are set. Null from
    /// CheckOnLoad means no problem; any text is reported and turns the instance into Failed.
    /// </summary>
    private object Checked(object instance, FileNode node, string label)
    {
        if (instance is not ICheckedOnLoad checkable || checkable.CheckOnLoad() is not { } problem) return instance;
        Report(node, $"{label}: {problem}");
        return Failed;
    }

    // ---------------------------------------------------------------- assets

    private object? Asset(FileNode node, Type type, in FieldCtx ctx)
    {
        // The type is part of the key, so assets of different types may share a name.
        var key = (type.TypeHandle.Value, node.Text);
        // A miss is stored as null too, so a second use of an unknown name skips the search but
        // still gets its own report below.
        if (!_assets.TryGetValue(key, out var found)) _assets[key] = found = Runtime.Assets.Find(type, node.Text);
        if (found is not null) return found;
        var names = Runtime.Assets.NamesOf(type).ToList();
        // Chooses the most useful hint: nothing registered, near matches, or else the known names.
        string hint;
        if (names.Count == 0) hint = $"no {type.Name} assets are registered";
        else
        {
            var close = Suggest.Close(node.Text, names);
            hint = close.Count > 0 ? $"did you mean {string.Join(" or ", close)}?" : $"known: {Listing.Of(names)}";
        }
        Report(node, $"{ctx.Label}: no {type.Name} named '{node.Text}' ({hint})");
        return Failed;
    }

    // ---------------------------------------------------------------- references

    private object? ObjectRef(FileNode node, in FieldCtx ctx, bool asTransform)
    {
        // Null is a valid reference to nothing, and needs no deferral.
        if (node.IsNull) return null;
        if (node.IsObject)
        {
            // The prefab's name is checked now, so a misspelling is reported during conversion;
            // only fetching the template waits for Resolve.
            var prefab = TemplateName(node, ctx);
            if (prefab is null) return Failed;
            return new Deferred(() => GetTemplate(prefab.Text, prefab) is { } t ? (asTransform ? t.Transform : t) : Failed);
        }
        if (!node.IsString) return Fail(node, ctx, ObjectRefForms);
        return new PathRef(this, node, ctx, asTransform ? typeof(Transform) : null);
    }

    /// <summary>A reference by path or id (the common kind, so it gets its own small class).</summary>
    private sealed class PathRef : Deferred
    {
        private readonly LoadSession _session;
        private readonly FileNode _node;
        private readonly FieldCtx _ctx;
        private readonly Type? _want;

        /// <param name="want">null: the object; typeof(Transform): its transform; a component type: that component on it.</param>
        public PathRef(LoadSession session, FileNode node, in FieldCtx ctx, Type? want)
        {
            _session = session;
            _node = node;
            _ctx = ctx;
            _want = want;
        }

        public override object? Resolve()
        {
            // ResolveObject has already reported the reason, so its null only needs turning into
            // Failed.
            var obj = _session.ResolveObject(_node, _ctx);
            if (obj is null) return Failed;
            if (_want is null) return obj;
            if (_want == typeof(Transform)) return obj.Transform;
            // _node.Text is passed so that the message quotes the reference as written in the
            // file.
            return _session.ComponentOn(obj, _want, _node.Text, _node, _ctx);
        }
    }

    /// <summary>The name node of a template value {"prefab": "Name"}, or null (reported).</summary>
    private FileNode? TemplateName(FileNode node, in FieldCtx ctx)
    {
        var prefab = node.Get("prefab");
        // "prefab" must be the only key and hold a non-empty string, so a stray second key is
        // refused rather than ignored.
        if (prefab is null || node.Props.Count != 1 || !prefab.IsString || prefab.Text.Length == 0)
        {
            Fail(node, ctx, ObjectRefForms);
            return null;
        }
        // The report goes to the name's own node, not to the object around it, so it points at the
        // misspelt text.
        if (!_prefabNames.Contains(prefab.Text))
        {
            Report(prefab, $"{ctx.Label}: unknown prefab '{prefab.Text}' ({Hint(prefab.Text, _prefabNames, "prefabs", "there are no prefabs")})");
            return null;
        }
        return prefab;
    }

    /// <summary>
    /// Takes a path, an object with "object" and optionally "component", or a prefab name. The
    /// shape and the component type are checked here; finding the object and its component waits
    /// for Resolve.
    /// </summary>
    private object? ComponentRef(FileNode node, Type type, in FieldCtx ctx)
    {
        if (node.IsNull) return null;
        // A copy for the lambda below, which cannot capture an in parameter.
        var c = ctx;
        if (node.IsString) return new PathRef(this, node, ctx, type);
        if (!node.IsObject) return Fail(node, ctx, $"an object path, \"#id\", {{\"object\": path, \"component\": type}}, {{\"prefab\": name}} or null");
        // Tested before "object" because TemplateName allows no other key: {"prefab": ...,
        // "component": ...} is rejected there.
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
        // Without "component" the declared type is looked up. Naming a derived type narrows the
        // search, which helps when the object holds several components that would fit the field.
        var wanted = type;
        if (node.Get("component") is { } compNode)
        {
            if (!compNode.IsString) return Fail(compNode, ctx, "a component type name");
            var t = FindComponent(compNode.Text, out var problem);
            if (t is null)
            {
                Report(compNode, $"{ctx.Label}: {problem}");
                return Failed;
            }
            // The named type must be the field's type or derive from it, or the component found
            // could not be assigned to the field.
            if (!type.IsAssignableFrom(t))
            {
                Report(compNode, $"{ctx.Label} holds a {type.Name}; a {t.Name} is not one");
                return Failed;
            }
            wanted = t;
        }
        return new PathRef(this, objNode, ctx, wanted);
    }

    /// <summary>
    /// Returns the component or, after a report listing what the object does have, Failed. Callers
    /// can therefore pass the result straight on.
    /// </summary>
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
        var doc = ctx.Doc;
        // The parsed form is kept on the node, so resolving the same reference again skips the
        // parsing.
        var parsed = node.Derived as ParsedPath ?? (ParsedPath)(node.Derived = ParsedPath.Parse(node.Text));
        // Ids are looked up only in the document the field came from, and take no part in the path
        // walk below.
        if (parsed.Id is { } id)
        {
            if (doc.Ids is not null && doc.Ids.TryGetValue(id, out var entry)) return entry.Obj;
            var ids = doc.Ids?.Keys.OrderBy(k => k, StringComparer.Ordinal).ToList() ?? new List<string>();
            string hint = ids.Count == 0 ? $"{doc.Title} gives no ids" : $"ids in {doc.Title}: {Listing.Of(ids)}";
            Report(node, $"{ctx.Label}: no object with id '{id}' ({hint})");
            return null;
        }
        if (parsed.Problem is { } problem) return BrokenPath(node, ctx, problem);
        var segments = parsed.Segments;
        int first = 0;
        Transform? current;
        // Picks the starting transform. In a scene "House/Door" uses up "House" as a root's name
        // and walks on from index 1; in a prefab or level the walk starts at the root with index
        // 0, so "House" is a child of the root and the root's own name is not written.
        if (parsed.Relative)
        {
            current = ctx.Base.Transform;
        }
        else if (doc.Kind != DocKind.Scene)
        {
            current = doc.Root?.Transform;
            if (current is null) return BrokenPath(node, ctx, $"{doc.Title} has no root");
        }
        else
        {
            // Reached by a path of slashes only, such as "/", which leaves no segments. In a
            // prefab or level the same path names the root itself.
            if (segments.Length == 0) return BrokenPath(node, ctx, "a scene path starts with a root object's name");
            var head = segments[0];
            current = null;
            foreach (var r in doc.Roots)
            {
                // When several roots share a name, the first one wins.
                if (r.Name == head) { current = r.Transform; break; }
            }
            if (current is null)
            {
                var roots = doc.Roots.Count == 0 ? "the scene has no root objects" : "roots: " + Listing.Of(doc.Roots.Select(r => r.Name));
                return BrokenPath(node, ctx, $"no root object '{head}' ({roots})");
            }
            first = 1;
        }
        for (int i = first; i < segments.Length; i++)
        {
            var seg = segments[i];
            // The leading "." of "./A" stays in the segments and simply means staying put.
            if (seg == ".") continue;
            if (seg == "..")
            {
                // Keeps a path inside its own file: the root of a prefab or level may itself have
                // a parent, and ".." must not climb to it.
                if (doc.Kind != DocKind.Scene && current.SceneObject == doc.Root)
                    return BrokenPath(node, ctx, $"'..' goes above the root of {doc.Title}");
                if (current.Parent is null)
                    return BrokenPath(node, ctx, $"'..' goes above the root object '{current.SceneObject.Name}'");
                current = current.Parent;
                continue;
            }
            var next = Child(current, seg);
            if (next is null)
                return BrokenPath(node, ctx, $"'{current.SceneObject.Name}' has no child '{seg}' ({DescribeChildren(current.SceneObject)})");
            current = next;
        }
        return current.SceneObject;
    }

    /// <summary>A reference as written, taken apart once (a prefab's references are resolved for every placement).</summary>
    private sealed class ParsedPath
    {
        private ParsedPath(string? id, bool relative, string[] segments, string? problem)
        {
            Id = id;
            Relative = relative;
            Segments = segments;
            Problem = problem;
        }

        public string? Id { get; }
        public bool Relative { get; }
        public string[] Segments { get; }
        /// <summary>
        /// Stored as text instead of being reported while parsing, so that each field using the
        /// path gets a message with its own label.
        /// </summary>
        public string? Problem { get; }

        public static ParsedPath Parse(string path)
        {
            // Must come first: whatever follows '#' is an id, slashes included.
            if (path.StartsWith('#')) return new ParsedPath(path[1..], false, Array.Empty<string>(), null);
            if (path.Length == 0) return new ParsedPath(null, false, Array.Empty<string>(), "an empty path names no object");
            // Only a whole "." or ".." as the first segment makes a path relative, so ".x/A" is
            // looked up from the top of the file.
            bool relative = path == "." || path == ".." || path.StartsWith("./", StringComparison.Ordinal) || path.StartsWith("../", StringComparison.Ordinal);
            // Leading slashes are dropped from a path that starts at the top, so "/A/B" equals
            // "A/B".
            var trimmed = relative ? path : path.TrimStart('/');
            var segments = trimmed.Length == 0 ? Array.Empty<string>() : trimmed.Split('/');
            // "A//B" and "A/" both split into an empty segment and are refused, since it would
            // otherwise be searched for as a child's name.
            string? problem = Array.IndexOf(segments, "") >= 0 ? "empty name between '/'" : null;
            return new ParsedPath(null, relative, segments, problem);
        }
    }

    /// <summary>
    /// Returns null, typed as the object, so ResolveObject can report and leave in one statement.
    /// </summary>
    private SceneObject? BrokenPath(FileNode node, in FieldCtx ctx, string why)
    {
        Report(node, $"{ctx.Label}: no object at '{node.Text}': {why}");
        return null;
    }

    /// <summary>A child by name (the first with that name) or by "[N]" (child N).</summary>
    private static Transform? Child(Transform t, string segment)
    {
        // Text in brackets is only ever an index: "[2]" asks for child 2, while "[-1]" and "[x]"
        // give null because just digits are allowed. There is no fallback to a child whose name
        // has that form. "[]" is too short and is treated as a name.
        if (segment.Length > 2 && segment[0] == '[' && segment[^1] == ']')
        {
            return int.TryParse(segment.AsSpan(1, segment.Length - 2), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? t.TryGetChild(n) : null;
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) if (children[i].SceneObject.Name == segment) return children[i];
        return null;
    }

    private static string DescribeChildren(SceneObject obj)
        => obj.Transform.ChildCount == 0 ? "it has no children" : "children: " + Listing.Of(obj.Transform.Children.Select(c => c.SceneObject.Name));

    // ---------------------------------------------------------------- method bindings

    private static readonly string[] s_bindingKeys = { "target", "component", "method", "arg" };

    /// <summary>
    /// Checks the binding's shape now and leaves finding the object and method to ResolveBinding.
    /// Problems are collected in ok, so one load reports them all.
    /// </summary>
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
        // Fail is called for its report alone. When the key is missing there is no node of its
        // own, so the report goes to the binding.
        if (target is null || !target.IsString) { Fail(target ?? node, ctx.Member("target"), "the path of the object to call"); ok = false; }
        if (method is null || !method.IsString || method.Text.Length == 0) { Fail(method ?? node, ctx.Member("method"), "a method name"); ok = false; }
        Type? compType = null;
        if (node.Get("component") is { } comp)
        {
            if (!comp.IsString) { Fail(comp, ctx.Member("component"), "a component type name"); ok = false; }
            else if ((compType = FindComponent(comp.Text, out var problem)) is null)
            {
                Report(comp, $"{ctx.Member("component").Label}: {problem}");
                ok = false;
            }
        }
        if (!ok) return Failed;
        var c = ctx;
        // target and method cannot be null here, because either being missing has cleared ok.
        return new Deferred(() => ResolveBinding(target!, compType, method!, arg, c));
    }

    /// <summary>
    /// Finds the object, then the component, then the method, and converts the argument last,
    /// because its type is known only from the method's parameter.
    /// </summary>
    private object ResolveBinding(FileNode target, Type? compType, FileNode method, FileNode? arg, in FieldCtx ctx)
    {
        var obj = ResolveObject(target, ctx.Member("target"));
        if (obj is null) return Failed;
        // The presence of "arg" decides which method is sought: one with a single parameter, or
        // one with none.
        int arity = arg is null ? 0 : 1;
        string name = method.Text;
        Component? comp;
        MethodInfo? m;
        if (compType is not null)
        {
            // A missing component comes back as Failed, which is not a Component, so this one test
            // covers it.
            if (ComponentOn(obj, compType, target.Text, target, ctx.Member("target")) is not Component found) return Failed;
            comp = found;
            // Searches the component's actual type, which may derive from the one named in the
            // file.
            m = MethodBinding.Find(comp.GetType(), name, arity);
            if (m is null)
            {
                Report(method, $"{ctx.Label}: {MethodBinding.Describe(comp.GetType(), name, arity == 1)} ({MethodHint(comp.GetType(), name, arity)})");
                return Failed;
            }
        }
        else
        {
            // With no component named, exactly one on the object must have a fitting method. Two
            // components of the same type are ambiguous as well.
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
        // The binding is itself being resolved at this point, so an argument that is a reference
        // is resolved straight away.
        if (value is Deferred d) value = d.Resolve();
        return value == Failed ? Failed : new MethodBinding(comp, name, value);
    }

    private static string MethodHint(Type type, string name, int arity)
    {
        // Sorts the names and merges overloads and overrides found at several levels into one
        // entry.
        var names = new SortedSet<string>(StringComparer.Ordinal);
        // Walks the base types one at a time because reflection on a derived type leaves out
        // private methods of its bases. It stops before Component, so methods common to all
        // components are not suggested.
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Leaves out property and event accessors, generic methods and those with the
                // wrong number of parameters. Names containing '<' belong to lambdas and local
                // functions, which nobody could write in a file.
                if (!m.IsSpecialName && !m.IsGenericMethodDefinition && m.GetParameters().Length == arity && !m.Name.Contains('<')) names.Add(m.Name);
            }
        }
        var close = Suggest.Close(name, names, 1);
        if (close.Count > 0) return $"did you mean '{close[0]}'?";
        return names.Count == 0 ? "it has none that fit" : "methods that fit: " + string.Join(", ", names);
    }
}
