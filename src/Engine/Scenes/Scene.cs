namespace Frostling.Engine;

/// <summary>A loaded scene: its name, build index and root objects.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(EngineRuntime runtime, string name, int buildIndex)
    {
        Runtime = runtime;
        Name = name;
        BuildIndex = buildIndex;
    }

    public EngineRuntime Runtime { get; }

    public string Name { get; }

    /// <summary>Index in the build list; -1 for scenes made in code and the survivors' scene.</summary>
    public int BuildIndex { get; }

    /// <summary>True once the scene is active in the runtime (its objects are awake).</summary>
    public bool IsLoaded { get; internal set; }

    public IReadOnlyList<SceneObject> RootObjects => _roots;

    /// <summary>
    /// Makes room for <paramref name="more"/> root objects beyond those there now, so that objects
    /// let loose from their parents during play (pieces dropped, crumbs) do not grow the list then.
    /// </summary>
    public void EnsureRootCapacity(int more) => _roots.EnsureCapacity(_roots.Count + more);

    internal void AddRoot(SceneObject obj)
    {
        if (!_roots.Contains(obj)) _roots.Add(obj);
        obj.MoveToScene(this);
    }

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    internal int RootIndexOf(SceneObject obj) => _roots.IndexOf(obj);

    /// <summary>
    /// Creates an object in this scene. While the scene is being loaded the object stays dormant
    /// until the whole scene wakes; in a loaded scene it wakes at once.
    /// </summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var obj = new SceneObject(Runtime, name, dormant: !IsLoaded);
        if (parent is not null)
        {
            parent.AddChildRaw(obj.Transform);
            obj.MoveToScene(this);
        }
        else
        {
            AddRoot(obj);
        }
        if (IsLoaded) obj.HierarchyActivityMayHaveChanged(false);
        return obj;
    }

    /// <summary>
    /// Places a copy of <paramref name="template"/> as a root object of this scene. While the scene
    /// is being loaded the copy sleeps with the rest of it; in a loaded scene it wakes at once.
    /// </summary>
    public SceneObject Instantiate(SceneObject template) => Runtime.InstantiateInto(this, template);

    /// <summary>Visits every object of the scene, depth first, in child order.</summary>
    public void Visit(Action<SceneObject> visit)
    {
        for (int i = 0; i < _roots.Count; i++) Visit(_roots[i], visit);
    }

    private static void Visit(SceneObject obj, Action<SceneObject> visit)
    {
        visit(obj);
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i].SceneObject, visit);
    }

    /// <summary>Finds an object by its path from a root ("Canvas/Panel/Button"), or null.</summary>
    public SceneObject? FindPath(string path)
    {
        int slash = path.IndexOf('/');
        var head = slash < 0 ? path.AsSpan() : path.AsSpan(0, slash);
        for (int i = 0; i < _roots.Count; i++)
        {
            var r = _roots[i];
            if (!head.SequenceEqual(r.Name)) continue;
            if (slash < 0) return r;
            var t = r.Transform.Find(path, slash + 1);
            if (t is not null) return t.SceneObject;
        }
        return null;
    }

    public override string ToString() => $"Scene {BuildIndex} '{Name}'";
}
