using System.Diagnostics.CodeAnalysis;

namespace Frostling.Engine;

/// <summary>
/// An object in a scene: a name, a tag, an active flag, a transform with children, and the
/// components that give it behaviour. Objects are created through the runtime
/// (<see cref="EngineRuntime.CreateObject"/>), by copying a template
/// (<see cref="EngineRuntime.Instantiate(SceneObject, Transform?)"/>) or by loading a scene file.
/// </summary>
public sealed class SceneObject
{
    public const string DefaultTag = "Untagged";

    private static int s_nextId;
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy;

    internal SceneObject(EngineRuntime runtime, string name, bool dormant)
    {
        Runtime = runtime;
        Name = name;
        Id = Interlocked.Increment(ref s_nextId);
        Transform = new Transform(this);
        Dormant = dormant;
    }

    public EngineRuntime Runtime { get; }

    /// <summary>A process-wide unique number, handy for ids in logs and pair keys.</summary>
    public int Id { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = DefaultTag;

    public Transform Transform { get; }

    /// <summary>The scene the object belongs to; null for templates (prefab assets) and destroyed objects.</summary>
    public Scene? Scene { get; private set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>
    /// A dormant object exists but its components have not been woken: templates are dormant for
    /// ever, objects of a scene being loaded until the scene is activated.
    /// </summary>
    public bool Dormant { get; private set; }

    /// <summary>True while the object is being taken down: it can no longer become active.</summary>
    internal bool Dying { get; set; }

    /// <summary>Set when a destroy has been asked for; the object goes at the end of the frame.</summary>
    public bool DestroyPending { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and all its parents are active (and it is not dormant).</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => Tag == tag;

    // ---------------------------------------------------------------- activity

    public void SetActive(bool value)
    {
        if (IsDestroyed || _activeSelf == value) return;
        bool was = _activeInHierarchy;
        _activeSelf = value;
        HierarchyActivityMayHaveChanged(was);
    }

    private bool ComputeActiveInHierarchy()
    {
        if (!_activeSelf || Dormant || IsDestroyed || Dying) return false;
        var parent = Transform.Parent;
        return parent is null || parent.SceneObject._activeInHierarchy;
    }

    /// <summary>Recomputes activity of this subtree and sends enable / disable calls where it changed.</summary>
    internal void HierarchyActivityMayHaveChanged(bool wasActive)
    {
        bool now = ComputeActiveInHierarchy();
        if (now == wasActive && now == _activeInHierarchy)
        {
            return;
        }
        if (now) Runtime.Lifecycle.ActivateSubtree(this);
        else Runtime.Lifecycle.DeactivateSubtree(this);
    }

    internal void SetActiveInHierarchyFlag(bool value) => _activeInHierarchy = value;

    internal bool ComputeActive() => ComputeActiveInHierarchy();

    internal void Wake()
    {
        Dormant = false;
    }

    // ---------------------------------------------------------------- components

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T), new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.FullName}' is not a component type that can be added", nameof(type));
        var component = (Component)(Activator.CreateInstance(type, nonPublic: true)
            ?? throw new InvalidOperationException($"could not create a '{type.Name}'"));
        return AddComponent(type, component);
    }

    private Component AddComponent(Type type, Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"cannot add a {type.Name} to the destroyed object '{Name}'");
        component.Attach(this);
        _components.Add(component);
        if (!Dormant) Runtime.Lifecycle.ComponentAdded(component);
        return component;
    }

    /// <summary>Adds an already built component without waking it (used by loaders and the cloner).</summary>
    internal void AddComponentRaw(Component component)
    {
        component.Attach(this);
        _components.Add(component);
    }

    internal void RemoveComponentRaw(Component component) => _components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed) return t;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        }
        return null;
    }

    public bool TryGetComponent<T>([NotNullWhen(true)] out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed) results.Add(t);
        }
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>The first T on this object or a descendant (depth first). Inactive objects are skipped unless asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && !Dormant) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && !Dormant) return;
        GetComponents(results);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    /// <summary>The first T on this object or one of its parents.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    // ---------------------------------------------------------------- scenes and destruction

    internal void MoveToScene(Scene? scene)
    {
        if (Scene == scene) return;
        Scene = scene;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].SceneObject.MoveToScene(scene);
    }

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        _activeInHierarchy = false;
        Scene = null;
    }

    public override string ToString() => IsDestroyed ? $"{Name} (destroyed)" : Name;

    /// <summary>The object's path from its scene root, e.g. "Canvas/Panel/Button".</summary>
    public string Path
    {
        get
        {
            var parts = new Stack<string>();
            for (var t = Transform; t is not null; t = t.Parent) parts.Push(t.SceneObject.Name);
            return string.Join('/', parts);
        }
    }
}

/// <summary>
/// Tests the game makes on references that may point at destroyed objects: a destroyed object
/// or component reads as empty.
/// </summary>
public static class Live
{
    public static bool IsLive([NotNullWhen(true)] this SceneObject? obj) => obj is not null && !obj.IsDestroyed;

    public static bool IsLive([NotNullWhen(true)] this Component? component) => component is not null && !component.IsDestroyed;

    /// <summary>The component when it is live, null otherwise.</summary>
    public static T? OrNull<T>(this T? component) where T : Component => component is not null && !component.IsDestroyed ? component : null;
}
