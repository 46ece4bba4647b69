using System.Numerics;
using System.Reflection;

namespace Frostling.Engine;

internal enum DocKind
{
    Scene,
    Prefab,
    Level,
}

/// <summary>
/// One file's part of a load: paths and ids written in a file resolve inside what that file
/// built. A prefab placed twice is two documents, so its ids stay its own.
/// </summary>
internal sealed class Doc
{
    public Doc(SourceFile file, DocKind kind, string name)
    {
        File = file;
        Kind = kind;
        Name = name;
    }

    public SourceFile File { get; }
    public DocKind Kind { get; }
    public string Name { get; }

    /// <summary>The object the file describes (prefabs and levels).</summary>
    public SceneObject? Root { get; set; }

    /// <summary>The top-level objects (scenes).</summary>
    public List<SceneObject> Roots { get; } = new();

    /// <summary>Ids given in this file (null until the first).</summary>
    public Dictionary<string, (SceneObject Obj, int Offset)>? Ids { get; set; }

    /// <summary>Where this file's waiting values start in the load's pending stack.</summary>
    public int PendingStart { get; init; }

    public string Title => Kind switch
    {
        DocKind.Scene => "the scene",
        DocKind.Prefab => $"prefab '{Name}'",
        _ => $"level '{Name}'",
    };

    /// <summary>The file, named for a message written about another file (an animation played here).</summary>
    public string Where => Kind == DocKind.Scene ? $"scene '{Name}'" : Title;
}

/// <summary>A field value of a file that waits until every object that file builds exists.</summary>
internal readonly record struct PendingValue(Component Target, FieldSlot Slot, Deferred Value, FileNode At, FieldCtx Ctx);

/// <summary>A value whose references can only be looked up once every object of its file exists.</summary>
internal class Deferred
{
    private readonly Func<object?>? _resolve;

    public Deferred(Func<object?> resolve) => _resolve = resolve;

    protected Deferred()
    {
    }

    /// <summary>The value, or <see cref="LoadSession.Failed"/> (reported).</summary>
    public virtual object? Resolve() => _resolve!();
}

/// <summary>
/// One load of a scene (or one check of a file): builds objects from parsed files and binds
/// component fields. References written in a file are resolved as soon as everything that file
/// builds exists (a placed prefab's own references right after its tree is built, before the
/// placing file's changes, which therefore win). In strict mode the first error throws
/// <see cref="SceneFileException"/>; when validating, errors are collected and the load carries on
/// past the bad entry.
/// </summary>
internal sealed partial class LoadSession
{
    /// <summary>Returned by a conversion that failed (its error is already reported).</summary>
    internal static readonly object Failed = new();

    private static readonly string[] s_sceneFileKeys = { "objects" };
    private static readonly string[] s_plainKeys = { "name", "tag", "active", "id", "pos", "at", "y", "rot", "scale", "components", "children" };
    private static readonly string[] s_placementKeys = { "prefab", "name", "tag", "active", "id", "pos", "at", "y", "rot", "scale", "components", "children", "overrides" };
    private static readonly string[] s_overrideKeys = { "name", "tag", "active", "id", "pos", "at", "y", "rot", "scale", "components", "children" };
    private static readonly string[] s_levelKeys = { "name", "tag", "active", "id", "pos", "rot", "scale", "components", "items" };
    private static readonly string[] s_includeKeys = { "level", "name", "active" };

    private readonly SceneFileSet _set;
    private readonly List<SceneFileError>? _errors;
    /// <summary>Objects this load made outside every scene (template roots); a failed load destroys them again.</summary>
    private readonly List<SceneObject> _templates = new();
    private readonly List<PendingValue> _pending = new();
    private readonly Dictionary<string, SceneObject?> _templateByName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (Type? Type, string? Problem, TypeFields? Fields)> _types = new(StringComparer.Ordinal);
    private readonly Dictionary<(nint, string), object?> _assets = new();
    private readonly Dictionary<string, SceneFileSet.ParsedFile> _docs = new(StringComparer.Ordinal);
    private readonly SortedSet<string> _prefabNames;
    private readonly SortedSet<string> _levelNames;
    private readonly List<string> _prefabStack = new();
    private readonly HashSet<string>? _cyclesSeen;
    /// <summary>The animators this load made, with the file that wrote each, for the check of their clips once all is built.</summary>
    private readonly List<(Animator Animator, Doc Doc)> _animators = new();
    /// <summary>The components this load made that have fields which must be set (<see cref="RequiredAttribute"/>), with where each was written.</summary>
    private readonly List<(Component Component, TypeFields Fields, SourceFile File, int KeyOffset)> _needy = new();
    /// <summary>Objects made by placing a prefab, with the placement (where a field the prefab leaves unset must be given).</summary>
    private readonly Dictionary<SceneObject, FileNode> _placedAt = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// In a scene built in parts (<see cref="BeginScene"/>), the levels it includes below another
    /// object, each left to be built on its own by <see cref="BuildNextLevel"/> at the place among
    /// its siblings it would have had; null when everything is built at once.
    /// </summary>
    private List<(FileNode Node, FileNode LevelNode, Transform Parent, Scene? Scene, int Sibling)>? _laterLevels;
    private int _nextLevel;
    /// <summary>The scene file of a scene built in parts, resolved once its levels are built too.</summary>
    private Doc? _unresolvedScene;

    /// <param name="collect">Where errors go when validating; null for a strict load that stops at the first.</param>
    /// <param name="cyclesSeen">Prefab cycles already reported (by their members), so a check of many files names each cycle once.</param>
    public LoadSession(SceneFileSet set, EngineRuntime runtime, List<SceneFileError>? collect, HashSet<string>? cyclesSeen = null)
    {
        _set = set;
        Runtime = runtime;
        _errors = collect;
        _cyclesSeen = cyclesSeen;
        _prefabNames = set.PrefabNames;
        _levelNames = set.LevelNames;
    }

    /// <summary>A component type by the name a file writes, looked up once per load.</summary>
    private Type? FindComponent(string name, out string? problem) => FindComponent(name, out problem, out _);

    private Type? FindComponent(string name, out string? problem, out TypeFields? fields)
    {
        if (!_types.TryGetValue(name, out var known))
        {
            var t = TypeCatalog.FindComponent(name, out var p);
            _types[name] = known = (t, p, t is null ? null : TypeCatalog.FieldsOf(t));
        }
        problem = known.Problem;
        fields = known.Fields;
        return known.Type;
    }

    public EngineRuntime Runtime { get; }

    public void Report(SceneFileError error)
    {
        if (_errors is null) throw new SceneFileException(error);
        _errors.Add(error);
    }

    private void Report(FileNode at, string message) => Report(at.Error(message));

    private void ReportKey(FileProp p, FileNode owner, string message) => Report(owner.File.ErrorAt(p.KeyOffset, message));

    // ---------------------------------------------------------------- files

    /// <summary>The parsed file, or null (reported) when it is missing or malformed.</summary>
    private FileNode? Document(string relativePath, FileNode? referencedAt, string what)
    {
        if (!_docs.TryGetValue(relativePath, out var doc)) _docs[relativePath] = doc = _set.GetDocument(relativePath);
        if (doc.Missing)
        {
            var e = new SceneFileError(_set.Files.DisplayPath(relativePath), 0, 0, $"{what} not found");
            Report(referencedAt is null ? e : referencedAt.Error($"{what} not found: {relativePath}"));
            return null;
        }
        if (doc.Error is not null)
        {
            Report(doc.Error);
            return null;
        }
        return doc.Root;
    }

    /// <summary>Builds the objects of a scene file into <paramref name="scene"/>.</summary>
    public void BuildScene(string relativePath, Scene scene, FileNode? referencedAt)
    {
        var root = Document(relativePath, referencedAt, "scene file");
        if (root is null) return;
        if (!root.IsObject)
        {
            Report(root, $"a scene file holds an object {{ \"objects\": [ ... ] }}, got {root.Describe()}");
            return;
        }
        if (root.Get("base") is { } baseNode)
        {
            BuildVariant(relativePath, root, baseNode, scene);
            return;
        }
        CheckKeys(root, s_sceneFileKeys);
        var doc = NewDoc(root.File, DocKind.Scene, scene.Name);
        var objects = root.Get("objects");
        if (objects is null) return;
        if (!objects.IsArray)
        {
            Report(objects, $"'objects' expects a list of objects, got {objects.Describe()}");
            return;
        }
        foreach (var item in objects.Items)
        {
            var obj = BuildEntry(item, doc, null, scene, null);
            if (obj is not null) doc.Roots.Add(obj);
        }
        ResolveScene(doc);
    }

    /// <summary>Resolves a scene file's waiting values now, or, in a scene built in parts, once its levels are built (they may refer to them).</summary>
    private void ResolveScene(Doc doc)
    {
        if (_laterLevels is null) Resolve(doc);
        else _unresolvedScene = doc;
    }

    /// <summary>
    /// Starts building a scene file into <paramref name="scene"/> in parts: everything but the levels
    /// it includes below another object, which <see cref="BuildNextLevel"/> then builds one at a
    /// time; <see cref="FinishScene"/> ends the build. The scene is the same as <see cref="LoadScene"/>'s.
    /// A variant of another scene is built at once here (its files resolve in an order of their own).
    /// </summary>
    public void BeginScene(string relativePath, Scene scene)
    {
        var root = Document(relativePath, null, "scene file");
        _laterLevels = root is { IsObject: true } && root.Get("base") is null ? new() : null;
        BuildScene(relativePath, scene, null);
    }

    /// <summary>Builds the next level left for later; false when none is left.</summary>
    public bool BuildNextLevel()
    {
        if (_laterLevels is null || _nextLevel >= _laterLevels.Count) return false;
        var (node, levelNode, parent, scene, sibling) = _laterLevels[_nextLevel++];
        BuildInclude(node, levelNode, parent, scene)?.Transform.SetSiblingIndex(sibling);
        return true;
    }

    /// <summary>Builds whatever levels are left, then resolves and checks the scene (see <see cref="LoadScene"/>).</summary>
    public void FinishScene(Scene scene)
    {
        while (BuildNextLevel()) { }
        if (_unresolvedScene is not null) Resolve(_unresolvedScene);
        _unresolvedScene = null;
        _laterLevels = null;
        CheckBuilt(obj => obj.Scene == scene);
    }

    /// <summary>
    /// Builds a scene file into <paramref name="scene"/> and checks what only the whole scene can
    /// tell: <see cref="CheckBuilt"/>. The game's loads and the check of the asset folder both come
    /// this way, so the check rejects what the game would.
    /// </summary>
    public void LoadScene(string relativePath, Scene scene)
    {
        BuildScene(relativePath, scene, null);
        CheckBuilt(obj => obj.Scene == scene);
    }

    /// <summary>Builds a prefab on its own as a template and checks it (for checking a prefab file).</summary>
    public SceneObject? BuildTemplate(string prefabName)
    {
        var template = GetTemplate(prefabName, null);
        // What a prefab's fields must hold is given by whatever places it.
        CheckBuilt(static _ => false);
        return template;
    }

    /// <summary>Builds a level file on its own, outside every scene, and checks it (for checking a level file).</summary>
    public SceneObject? BuildLevelAlone(string levelName)
    {
        var level = BuildLevel(levelName, null, null, null);
        if (level is not null) CheckBuilt(obj => Within(obj, level));
        return level;
    }

    private static bool Within(SceneObject obj, SceneObject root)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject == root) return true;
        }
        return false;
    }

    /// <summary>
    /// The checks made once everything a load builds exists: every animator playing a controller
    /// of the animation files finds the objects and methods of its clips (in scenes, levels and
    /// templates alike), and the components of <paramref name="complete"/> objects hold every
    /// field that must be set. An object is complete when nothing outside the load can set its
    /// fields any more: a scene's objects, a level's; not a template's (the code or the file that
    /// places it does).
    /// </summary>
    private void CheckBuilt(Func<SceneObject, bool> complete)
    {
        if (_set.Animations is { } animations)
        {
            foreach (var (animator, doc) in _animators)
            {
                if (!animator.SceneObject.IsDestroyed) animations.CheckAnimator(animator, doc.Where, Report);
            }
        }
        foreach (var (component, fields, file, keyOffset) in _needy)
        {
            var obj = component.SceneObject;
            if (obj.IsDestroyed || component.IsDestroyedFlag || !complete(obj)) continue;
            var unset = new List<string>();
            foreach (var slot in fields.Required)
            {
                if (slot.Get(component) is null or SceneObject { IsDestroyed: true } or Component { IsDestroyed: true }) unset.Add($"'{slot.Name}'");
            }
            if (unset.Count == 0) continue;
            string fieldsText = unset.Count == 1 ? $"field {unset[0]}" : $"fields {string.Join(", ", unset)}";
            // Left unset inside a placed prefab: the file placing it (the outermost placement) must give it.
            FileNode? placement = null;
            SceneObject? placed = null;
            for (var t = obj.Transform; t is not null; t = t.Parent)
            {
                if (_placedAt.TryGetValue(t.SceneObject, out var at))
                {
                    placement = at;
                    placed = t.SceneObject;
                }
            }
            if (placement is not null && placed is not null)
            {
                string inside = placed == obj ? "" : $" on '{RelativePath(placed, obj)}'";
                string prefab = placement.Get("prefab")?.Text ?? placed.Name;
                Report(placement, $"prefab '{prefab}' placed here leaves {fieldsText} of {component.GetType().Name}{inside} unset: the file placing it must give {(unset.Count == 1 ? "it" : "them")}");
            }
            else
            {
                Report(file.ErrorAt(keyOffset, $"{component.GetType().Name} on '{obj.Name}' needs {fieldsText} set"));
            }
        }
    }

    private static string RelativePath(SceneObject from, SceneObject to)
    {
        var parts = new List<string>();
        for (var t = to.Transform; t is not null && t.SceneObject != from; t = t.Parent) parts.Add(t.SceneObject.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    /// <summary>
    /// A file's part of the load. Its waiting values go on one stack shared by the load: a file
    /// that starts inside another (a placed prefab) is finished and resolved before the outer file
    /// adds more, so each file owns the top of the stack from its start.
    /// </summary>
    private Doc NewDoc(SourceFile file, DocKind kind, string name) => new(file, kind, name) { PendingStart = _pending.Count };

    private void Defer(PendingValue value) => _pending.Add(value);

    /// <summary>Sets the values of a file that waited for references (templates asked for meanwhile are built and resolved then, above them on the stack).</summary>
    private void Resolve(Doc doc)
    {
        int end = _pending.Count;
        for (int i = doc.PendingStart; i < end; i++)
        {
            var p = _pending[i];
            var value = p.Value.Resolve();
            if (value != Failed) SetSafely(p.Target, p.Slot, value, p.At, p.Ctx);
        }
        _pending.RemoveRange(doc.PendingStart, _pending.Count - doc.PendingStart);
    }

    /// <summary>Destroys the templates made by this load (a failed load leaves nothing behind).</summary>
    public void DiscardTemplates()
    {
        foreach (var t in _templates) MarkTreeDestroyed(t);
        _templates.Clear();
    }

    internal static void MarkTreeDestroyed(SceneObject obj)
    {
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) MarkTreeDestroyed(children[i].SceneObject);
        obj.MarkDestroyed();
    }

    // ---------------------------------------------------------------- objects

    private SceneObject NewObject(string name, Transform? parent, Scene? scene)
    {
        if (scene is not null) return scene.CreateObject(name, parent);
        var obj = Runtime.CreateTemplate(name);
        // Kept from the moment it exists, so that a load failing half-way through still discards it.
        if (parent is null) _templates.Add(obj);
        else parent.AddChildRaw(obj.Transform);
        return obj;
    }

    /// <summary>
    /// One entry of an object list: a plain object, a placed prefab, or (in a scene) an included
    /// level. <paramref name="defaultName"/> names a prefab's root when the file gives none.
    /// </summary>
    private SceneObject? BuildEntry(FileNode node, Doc doc, Transform? parent, Scene? scene, string? defaultName)
    {
        if (!node.IsObject)
        {
            Report(node, $"an object entry must be an object {{ \"name\": ... }}, got {node.Describe()}");
            return null;
        }
        if (node.Get("level") is { } levelNode)
        {
            if (doc.Kind != DocKind.Scene)
            {
                Report(levelNode, "only a scene can include a level");
                return null;
            }
            if (_laterLevels is not null && parent is not null)
            {
                int earlier = 0;
                foreach (var later in _laterLevels) if (later.Parent == parent) earlier++;
                _laterLevels.Add((node, levelNode, parent, scene, parent.ChildCount + earlier));
                return null;
            }
            return BuildInclude(node, levelNode, parent, scene);
        }
        if (node.Get("prefab") is { } prefabNode) return BuildPlacement(node, prefabNode, doc, parent, scene, defaultName);

        CheckKeys(node, s_plainKeys);
        var obj = NewObject(ReadName(node, defaultName), parent, scene);
        ApplyCommon(obj, node, doc);
        if (node.Get("components") is { } comps) ApplyComponents(obj, comps, doc, overrideExisting: false);
        if (node.Get("children") is { } children) BuildChildren(obj, children, doc, scene, "children");
        return obj;
    }

    private void BuildChildren(SceneObject obj, FileNode list, Doc doc, Scene? scene, string key)
    {
        if (!list.IsArray)
        {
            Report(list, $"'{key}' expects a list of objects, got {list.Describe()}");
            return;
        }
        foreach (var child in list.Items) BuildEntry(child, doc, obj.Transform, scene, null);
    }

    /// <summary>Places a prefab: builds its tree from its own file, then applies what the placing file changes.</summary>
    private SceneObject? BuildPlacement(FileNode node, FileNode prefabNode, Doc doc, Transform? parent, Scene? scene, string? defaultName)
    {
        CheckKeys(node, s_placementKeys);
        var prefabName = ReadString(prefabNode, "'prefab'");
        if (prefabName is null) return null;
        var root = PrefabRoot(prefabName, prefabNode);
        if (root is null) return null;
        int at = _prefabStack.IndexOf(prefabName);
        if (at >= 0)
        {
            var members = _prefabStack.Skip(at).ToList();
            if (_cyclesSeen is null || _cyclesSeen.Add(string.Join("|", members.OrderBy(m => m, StringComparer.Ordinal))))
                Report(prefabNode, $"prefab cycle: {string.Join(" -> ", members.Append(prefabName))}");
            return null;
        }
        _prefabStack.Add(prefabName);
        var inner = NewDoc(root.File, DocKind.Prefab, prefabName);
        SceneObject? obj;
        try
        {
            obj = BuildEntry(root, inner, parent, scene, prefabName);
        }
        finally
        {
            _prefabStack.RemoveAt(_prefabStack.Count - 1);
        }
        if (obj is null) return null;
        inner.Root = obj;
        _placedAt[obj] = node;
        Resolve(inner);
        if (defaultName is not null && node.Get("name") is null) obj.Name = defaultName;
        ApplyOverride(obj, node, doc, scene);
        if (node.Get("overrides") is { } overrides)
        {
            if (!overrides.IsObject)
            {
                Report(overrides, $"'overrides' expects an object {{ \"Path/To/Child\": {{ ... }} }}, got {overrides.Describe()}");
            }
            else
            {
                foreach (var p in overrides.Props)
                {
                    var target = FindInside(obj, p.Key);
                    if (target is null)
                    {
                        ReportKey(p, overrides, $"no object '{p.Key}' inside prefab '{prefabName}' ({DescribeChildren(obj)})");
                        continue;
                    }
                    if (!p.Value.IsObject)
                    {
                        Report(p.Value, $"the override of '{p.Key}' expects an object, got {p.Value.Describe()}");
                        continue;
                    }
                    CheckKeys(p.Value, s_overrideKeys);
                    ApplyOverride(target, p.Value, doc, scene);
                }
            }
        }
        return obj;
    }

    /// <summary>Changes an existing object: name, tag, active, id, placement, component fields (adding components it lacks) and extra children.</summary>
    private void ApplyOverride(SceneObject obj, FileNode node, Doc doc, Scene? scene)
    {
        if (node.Get("name") is { } name && ReadString(name, "'name'") is { } n) obj.Name = n;
        ApplyCommon(obj, node, doc);
        if (node.Get("components") is { } comps) ApplyComponents(obj, comps, doc, overrideExisting: true);
        if (node.Get("children") is { } children) BuildChildren(obj, children, doc, scene, "children");
    }

    private static SceneObject? FindInside(SceneObject root, string path)
    {
        var t = root.Transform;
        foreach (var seg in path.Split('/'))
        {
            var next = Child(t, seg);
            if (next is null) return null;
            t = next;
        }
        return t.SceneObject;
    }

    private FileNode? PrefabRoot(string prefabName, FileNode at)
    {
        var path = _set.PrefabFile(prefabName);
        if (!_prefabNames.Contains(prefabName))
        {
            Report(at, $"unknown prefab '{prefabName}' ({Hint(prefabName, _prefabNames, "prefabs", "there are no prefabs")})");
            return null;
        }
        var root = Document(path, at, "prefab file");
        if (root is not null && !root.IsObject)
        {
            Report(root, $"a prefab file holds one object {{ \"name\": ... }}, got {root.Describe()}");
            return null;
        }
        return root;
    }

    /// <summary>The shared template of a prefab for this load, built on first use.</summary>
    private SceneObject? GetTemplate(string prefabName, FileNode? at)
    {
        if (_templateByName.TryGetValue(prefabName, out var known)) return known;
        _templateByName[prefabName] = null;
        var root = at is null ? Document(_set.PrefabFile(prefabName), null, "prefab file") : PrefabRoot(prefabName, at);
        if (root is null) return null;
        if (!root.IsObject)
        {
            Report(root, $"a prefab file holds one object {{ \"name\": ... }}, got {root.Describe()}");
            return null;
        }
        // A template is referred to, not nested: it starts a fresh chain for cycle checks.
        var saved = _prefabStack.ToArray();
        _prefabStack.Clear();
        _prefabStack.Add(prefabName);
        var doc = NewDoc(root.File, DocKind.Prefab, prefabName);
        SceneObject? obj;
        try
        {
            obj = BuildEntry(root, doc, null, null, prefabName);
        }
        finally
        {
            _prefabStack.Clear();
            _prefabStack.AddRange(saved);
        }
        if (obj is null) return null;
        doc.Root = obj;
        _templateByName[prefabName] = obj;
        Resolve(doc);
        return obj;
    }

    private SceneObject? BuildInclude(FileNode node, FileNode levelNode, Transform? parent, Scene? scene)
    {
        CheckKeys(node, s_includeKeys);
        var levelName = ReadString(levelNode, "'level'");
        if (levelName is null) return null;
        var obj = BuildLevel(levelName, levelNode, parent, scene);
        if (obj is null) return null;
        if (node.Get("name") is { } name && ReadString(name, "'name'") is { } n) obj.Name = n;
        if (node.Get("active") is { } active && ReadBool(active, "'active'") is { } a) obj.SetActive(a);
        return obj;
    }

    private SceneObject? BuildLevel(string levelName, FileNode? at, Transform? parent, Scene? scene)
    {
        if (!_levelNames.Contains(levelName))
        {
            var e = $"unknown level '{levelName}' ({Hint(levelName, _levelNames, "levels", "there are no level files")})";
            if (at is not null) Report(at, e);
            else Report(new SceneFileError(_set.Files.DisplayPath(SceneFileSet.LevelPath(levelName)), 0, 0, e));
            return null;
        }
        var root = Document(SceneFileSet.LevelPath(levelName), at, "level file");
        if (root is null) return null;
        if (!root.IsObject)
        {
            Report(root, $"a level file holds one object {{ \"name\": ..., \"items\": [ ... ] }}, got {root.Describe()}");
            return null;
        }
        CheckKeys(root, s_levelKeys);
        var doc = NewDoc(root.File, DocKind.Level, levelName);
        var obj = NewObject(ReadName(root, levelName), parent, scene);
        doc.Root = obj;
        ApplyCommon(obj, root, doc);
        if (root.Get("components") is { } comps) ApplyComponents(obj, comps, doc, overrideExisting: false);
        if (root.Get("items") is { } items) BuildChildren(obj, items, doc, scene, "items");
        Resolve(doc);
        return obj;
    }

    // ---------------------------------------------------------------- object keys

    private void CheckKeys(FileNode node, string[] valid)
    {
        foreach (var p in node.Props)
        {
            if (Array.IndexOf(valid, p.Key) >= 0) continue;
            var close = Suggest.Close(p.Key, valid, 1);
            string hint = close.Count > 0 ? $"did you mean '{close[0]}'? " : "";
            ReportKey(p, node, $"unknown key '{p.Key}' ({hint}valid here: {string.Join(", ", valid)})");
        }
    }

    private string ReadName(FileNode node, string? defaultName)
    {
        if (node.Get("name") is { } n) return ReadString(n, "'name'") ?? defaultName ?? "Object";
        if (defaultName is not null) return defaultName;
        Report(node, "an object needs a \"name\" (or a \"prefab\" to place)");
        return "Object";
    }

    private string? ReadString(FileNode node, string label)
    {
        if (node.IsString && node.Text.Length > 0) return node.Text;
        Report(node, $"{label} expects a name, got {node.Describe()}");
        return null;
    }

    private bool? ReadBool(FileNode node, string label)
    {
        if (node.Kind == NodeKind.True) return true;
        if (node.Kind == NodeKind.False) return false;
        Report(node, $"{label} expects true or false, got {node.Describe()}");
        return null;
    }

    /// <summary>Tag, active flag, id and placement.</summary>
    private void ApplyCommon(SceneObject obj, FileNode node, Doc doc)
    {
        if (node.Get("tag") is { } tag && ReadString(tag, "'tag'") is { } t) obj.Tag = t;
        if (node.Get("active") is { } active && ReadBool(active, "'active'") is { } a) obj.SetActive(a);
        if (node.Get("id") is { } id && ReadString(id, "'id'") is { } idText)
        {
            doc.Ids ??= new Dictionary<string, (SceneObject Obj, int Offset)>(StringComparer.Ordinal);
            if (doc.Ids.TryGetValue(idText, out var first))
                Report(id, $"duplicate id '{idText}' (first given at line {doc.File.Position(first.Offset).Line})");
            else
                doc.Ids[idText] = (obj, id.Offset);
        }
        ApplyPlacement(obj, node);
    }

    private void ApplyPlacement(SceneObject obj, FileNode node)
    {
        var tr = obj.Transform;
        var pos = node.Get("pos");
        var at = node.Get("at");
        var y = node.Get("y");
        if (pos is not null && at is not null)
        {
            Report(at, "write either 'pos' or 'at', not both");
        }
        else if (pos is not null)
        {
            if (Floats(pos, 3, "'pos'", "[x, y, z]") is { } p) tr.LocalPosition = new Vector3(p.X, p.Y, p.Z);
        }
        else if (at is not null)
        {
            if (Floats(at, 2, "'at'", "[x, z] (and \"y\" for the height)") is { } p)
            {
                float h = tr.LocalPosition.Y;
                if (y is not null && Floats(y, 1, "'y'", "a number") is { } hv) h = hv.X;
                tr.LocalPosition = new Vector3(p.X, h, p.Y);
            }
        }
        if (y is not null && at is null) Report(y, "'y' goes with 'at' ([x, z]); with 'pos' write [x, y, z]");
        if (node.Get("rot") is { } rot)
        {
            if (rot.Kind == NodeKind.Number)
            {
                if (Floats(rot, 1, "'rot'", "a turn about y in degrees or [x, y, z]") is { } r) tr.LocalRotation = Rotation.Euler(0, r.X, 0);
            }
            else if (Floats(rot, 3, "'rot'", "Euler angles [x, y, z] in degrees (or one number, a turn about y)") is { } r)
            {
                tr.LocalRotation = Rotation.Euler(r.X, r.Y, r.Z);
            }
        }
        if (node.Get("scale") is { } scale)
        {
            if (scale.Kind == NodeKind.Number)
            {
                if (Floats(scale, 1, "'scale'", "a number or [x, y, z]") is { } s) tr.LocalScale = new Vector3(s.X);
            }
            else if (Floats(scale, 3, "'scale'", "[x, y, z] (or one number for all three)") is { } s)
            {
                tr.LocalScale = new Vector3(s.X, s.Y, s.Z);
            }
        }
    }

    /// <summary>A number (count 1) or a list of exactly <paramref name="count"/> numbers, in x, y, z, w; null (reported) otherwise.</summary>
    private Vector4? Floats(FileNode node, int count, string label, string what)
    {
        if (ReadFloats(node, count, count) is { } v) return v;
        Report(node, $"{label} expects {what}, got {node.Describe()}");
        return null;
    }

    /// <summary>A number (when <paramref name="min"/> is 1) or a list of <paramref name="min"/> to <paramref name="max"/> numbers; w is 1 when not written.</summary>
    private static Vector4? ReadFloats(FileNode node, int min, int max)
    {
        if (min == 1 && node.Kind == NodeKind.Number) return node.TryFloat(out var f) ? new Vector4(f, 0, 0, 1) : null;
        if (!node.IsArray || node.Items.Count < min || node.Items.Count > max) return null;
        var v = new Vector4(0, 0, 0, 1);
        var items = node.Items;
        for (int i = 0; i < items.Count; i++)
        {
            if (!items[i].TryFloat(out var f)) return null;
            v[i] = f;
        }
        return v;
    }

    // ---------------------------------------------------------------- components

    private void ApplyComponents(SceneObject obj, FileNode comps, Doc doc, bool overrideExisting)
    {
        if (!comps.IsObject)
        {
            Report(comps, $"'components' expects an object {{ \"TypeName\": {{ fields }} }}, got {comps.Describe()}");
            return;
        }
        foreach (var p in comps.Props)
        {
            var type = FindComponent(p.Key, out var problem, out var members);
            if (type is null)
            {
                ReportKey(p, comps, problem!);
                continue;
            }
            List<Component>? existing = null;
            if (overrideExisting)
            {
                existing = new List<Component>();
                foreach (var c in obj.Components) if (c.GetType() == type && !c.IsDestroyedFlag) existing.Add(c);
            }
            if (p.Value.IsObject)
            {
                BindComponent(obj, type, members!, existing, 0, p, p.Value, doc);
            }
            else if (p.Value.IsArray)
            {
                for (int i = 0; i < p.Value.Items.Count; i++) BindComponent(obj, type, members!, existing, i, p, p.Value.Items[i], doc);
            }
            else
            {
                Report(p.Value, $"'{p.Key}' expects an object of field values (or a list of them, one per component), got {p.Value.Describe()}");
            }
        }
    }

    private void BindComponent(SceneObject obj, Type type, TypeFields members, List<Component>? existing, int index, FileProp p, FileNode fields, Doc doc)
    {
        if (!fields.IsObject)
        {
            Report(fields, $"'{p.Key}' expects an object of field values, got {fields.Describe()}");
            return;
        }
        Component? component = existing is not null && index < existing.Count ? existing[index] : null;
        if (component is null)
        {
            try
            {
                component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
            }
            catch (Exception ex) when (ex is not SceneFileException)
            {
                Report(fields.File.ErrorAt(p.KeyOffset, $"could not create a {type.Name}: {Inner(ex).Message}"));
                return;
            }
            obj.AddComponentRaw(component);
            if (component is Animator animator) _animators.Add((animator, doc));
            if (members.Required.Length > 0) _needy.Add((component, members, fields.File, p.KeyOffset));
        }
        BindComponentFields(component, members, fields, doc, obj);
    }

    /// <summary>Binds the keys of <paramref name="fields"/> to the component's members by their own names.</summary>
    private void BindComponentFields(Component target, TypeFields members, FileNode fields, Doc doc, SceneObject baseObj)
    {
        var type = members.Type;
        foreach (var p in fields.Props)
        {
            if (p.Key == "enabled")
            {
                if (ReadBool(p.Value, $"field 'enabled' of {type.Name}") is { } en) target.SetEnabledRaw(en);
                continue;
            }
            if (!members.Slots.TryGetValue(p.Key, out var slot))
            {
                ReportKey(p, fields, UnknownField(p.Key, type.Name, members, true));
                continue;
            }
            var ctx = new FieldCtx(doc, baseObj, p.Key, type.Name);
            var value = Convert(p.Value, slot.Plan, ctx);
            if (value == Failed) continue;
            if (value is Deferred d) Defer(new PendingValue(target, slot, d, p.Value, ctx));
            else SetSafely(target, slot, value, p.Value, ctx);
        }
    }

    private static string UnknownField(string name, string owner, TypeFields members, bool withEnabled)
    {
        var names = withEnabled ? members.Names.Append("enabled").OrderBy(n => n, StringComparer.OrdinalIgnoreCase).ToArray() : members.Names;
        int dot = name.LastIndexOf('.');
        var close = Suggest.Close(dot < 0 ? name : name[(dot + 1)..], names, 1);
        string hint = close.Count > 0 ? $", did you mean '{close[0]}'?" : "";
        string list = names.Length == 0 ? "it has no fields" : "fields: " + string.Join(", ", names);
        return $"unknown field '{name}' of {owner}{hint} ({list})";
    }

    private void SetSafely(object target, FieldSlot slot, object? value, FileNode at, in FieldCtx ctx)
    {
        try
        {
            slot.Set(target, value);
        }
        catch (Exception ex) when (ex is not SceneFileException)
        {
            // A setter of the component's own refused the value.
            Report(at, $"{ctx.Label} could not be set: {Inner(ex).Message}");
        }
    }

    private static Exception Inner(Exception ex) => ex is TargetInvocationException { InnerException: { } inner } ? inner : ex;

    private static string Hint(string wanted, IReadOnlyCollection<string> known, string what, string none)
    {
        if (known.Count == 0) return none;
        var close = Suggest.Close(wanted, known);
        return close.Count > 0 ? $"did you mean {string.Join(" or ", close)}?" : $"{what}: {Listing.Of(known)}";
    }
}
