namespace Frostling.Engine;

/// <summary>
/// Loads scenes from the build list. A load asked for during a frame happens at the end of that
/// frame: the new scene is prepared first, and only if that succeeds does it replace the current
/// one (objects marked to survive stay). Finding by tag, name or component type looks through the
/// active scene and the survivors.
/// </summary>
public sealed class SceneManager
{
    private readonly EngineRuntime _runtime;
    private readonly List<AsyncSceneLoad> _loads = new();
    private BuildEntry? _pendingSingle;
    private Scene _active;

    internal SceneManager(EngineRuntime runtime)
    {
        _runtime = runtime;
        Survivors = new Scene(runtime, "Survivors", -1) { IsLoaded = true };
        _active = new Scene(runtime, "Untitled", -1) { IsLoaded = true };
    }

    public BuildList BuildList { get; set; } = new();

    /// <summary>The scene that new objects go into and that the next load replaces.</summary>
    public Scene ActiveScene => _active;

    /// <summary>Objects marked to survive scene loads live here.</summary>
    public Scene Survivors { get; }

    /// <summary>Frames an asynchronous load spends getting to 0.9.</summary>
    public int AsyncPrepareFrames { get; set; } = 6;

    /// <summary>
    /// Work an asynchronous load lets finish before it builds its scene, or null for none: a host
    /// that warms the asset library up in the background sets its warm-up here, so that the scene's
    /// build finds every asset made instead of making the rest on the main thread in one long frame.
    /// The load spends its <see cref="AsyncPrepareFrames"/> as always, then holds just below 0.9
    /// until the work is done, but never longer than <see cref="AsyncWaitLimit"/> after it started.
    /// Set it before the load starts; a load takes the value in force when it starts.
    /// </summary>
    public Task? AsyncLoadsWaitFor { get; set; }

    /// <summary>
    /// Seconds of frame time after its start at which an asynchronous load builds its scene even
    /// though <see cref="AsyncLoadsWaitFor"/> is not done. The default, 1 s, leaves the build (a part
    /// a frame) time to end before a loading bar filling at half a length a second could reach the
    /// held progress, so a wait never holds such a bar up.
    /// </summary>
    public float AsyncWaitLimit { get; set; } = 1f;

    /// <summary>
    /// Whether an asynchronous load builds a scene whose source can build in parts
    /// (<see cref="IPartedSceneSource"/>) a part a frame, rather than all in one frame. A host whose
    /// frames are watched as they come (a window) turns it on; off, the build takes one frame, as a
    /// host stepping game time (and a test counting a frame's work) expects.
    /// </summary>
    public bool AsyncBuildInParts { get; set; }

    public event Action<Scene>? SceneLoaded;

    public event Action<Scene, SceneLoadException>? SceneLoadFailed;

    public bool LoadPending => _pendingSingle is not null || _loads.Count > 0;

    // ---------------------------------------------------------------- loading

    public void LoadScene(int buildIndex) => _pendingSingle = Require(_runtime, BuildList.Find(buildIndex), $"index {buildIndex}");

    public void LoadScene(string name) => _pendingSingle = Require(_runtime, BuildList.Find(name), $"'{name}'");

    public AsyncSceneLoad LoadSceneAsync(int buildIndex) => StartAsync(Require(_runtime, BuildList.Find(buildIndex), $"index {buildIndex}"));

    public AsyncSceneLoad LoadSceneAsync(string name) => StartAsync(Require(_runtime, BuildList.Find(name), $"'{name}'"));

    private AsyncSceneLoad StartAsync(BuildEntry entry)
    {
        var op = new AsyncSceneLoad(entry)
        {
            WaitFor = AsyncLoadsWaitFor is { IsCompleted: false } work ? work : null,
            StartedAt = _runtime.Time.TimeAsDouble,
        };
        _loads.Add(op);
        return op;
    }

    private static BuildEntry Require(EngineRuntime runtime, BuildEntry? entry, string what)
        => entry ?? throw new ArgumentException($"no scene {what} in the build list ({runtime.Scenes.DescribeBuildList()})");

    private string DescribeBuildList()
        => BuildList.Count == 0 ? "the list is empty" : string.Join(", ", BuildList.Entries.Select(e => $"{e.Index} '{e.Name}'"));

    /// <summary>Loads a scene right now, outside the frame loop (used by hosts to start and by tests).</summary>
    public Scene LoadSceneNow(string name)
    {
        var entry = Require(_runtime, BuildList.Find(name), $"'{name}'");
        var scene = Prepare(entry);
        Activate(scene);
        return scene;
    }

    public Scene LoadSceneNow(int index)
    {
        var entry = Require(_runtime, BuildList.Find(index), $"index {index}");
        var scene = Prepare(entry);
        Activate(scene);
        return scene;
    }

    /// <summary>Builds the scene's objects dormant. Throws <see cref="SceneLoadException"/> and leaves nothing behind on failure.</summary>
    private Scene Prepare(BuildEntry entry)
    {
        var scene = new Scene(_runtime, entry.Name, entry.Index);
        BuildStep(entry, scene, () => entry.Source.Populate(scene));
        return scene;
    }

    /// <summary>Runs a step of building the scene; on failure the scene is discarded and the failure thrown as a <see cref="SceneLoadException"/>.</summary>
    private static void BuildStep(BuildEntry entry, Scene scene, Action step)
    {
        try
        {
            step();
        }
        catch (SceneLoadException)
        {
            Discard(scene);
            throw;
        }
        catch (Exception ex)
        {
            Discard(scene);
            throw new SceneLoadException($"scene '{entry.Name}' could not be built: {ex.Message}", ex);
        }
    }

    /// <summary>
    /// One frame's part of an asynchronous load's build: with <see cref="AsyncBuildInParts"/>, a source
    /// that builds in parts builds one part a frame (the gameplay scene's levels, each some
    /// milliseconds, would otherwise all go into one long frame); any other is built at once. True
    /// once the scene is built.
    /// </summary>
    private bool BuildPart(AsyncSceneLoad op)
    {
        if (op.Building is { } building)
        {
            bool more = false;
            BuildStep(op.Entry, building.Scene, () => more = building.Build.BuildNext());
            if (more) return false;
            op.Prepared = building.Scene;
            op.Building = null;
            return true;
        }
        if (AsyncBuildInParts && op.Entry.Source is IPartedSceneSource parted)
        {
            var scene = new Scene(_runtime, op.Entry.Name, op.Entry.Index);
            ISceneBuild? build = null;
            BuildStep(op.Entry, scene, () => build = parted.BeginPopulate(scene));
            op.Building = (scene, build!);
            return false;
        }
        op.Prepared = Prepare(op.Entry);
        return true;
    }

    private static void Discard(Scene scene)
    {
        var all = new List<SceneObject>();
        scene.Visit(all.Add);
        foreach (var o in all) o.MarkDestroyed();
    }

    private void Activate(Scene scene)
    {
        var old = _active;
        // Take down the old scene, root by root; objects its OnDestroy calls make go with it too.
        for (int round = 0; old.RootObjects.Count > 0; round++)
        {
            if (round == 64)
            {
                _runtime.Log.Error($"scene '{old.Name}' keeps making objects while it is taken down; {old.RootObjects.Count} left behind");
                break;
            }
            var roots = old.RootObjects.ToList();
            foreach (var r in roots) _runtime.Lifecycle.DestroyObjectNow(r);
        }
        old.IsLoaded = false;
        _runtime.Physics.SceneUnloaded();
        _active = scene;
        scene.IsLoaded = true;
        scene.Visit(static o => o.Wake());
        var newRoots = scene.RootObjects.ToList();
        foreach (var r in newRoots)
        {
            if (!r.IsDestroyed) _runtime.Lifecycle.ActivateSubtree(r);
        }
        // A copy that removed itself while waking (a second single instance) is gone before anything can find it.
        _runtime.ProcessDestroys();
        _runtime.Log.Debug($"scene {scene.BuildIndex} '{scene.Name}' loaded");
        SceneLoaded?.Invoke(scene);
    }

    /// <summary>End of frame: advance asynchronous loads and carry out a pending single load.</summary>
    internal void ProcessEndOfFrame()
    {
        for (int i = 0; i < _loads.Count; i++)
        {
            var op = _loads[i];
            if (op.Prepared is null && op.Error is null)
            {
                op.FramesSpent++;
                if (op.FramesSpent < AsyncPrepareFrames)
                {
                    op.Progress = 0.9f * op.FramesSpent / AsyncPrepareFrames;
                    continue;
                }
                if (op.Building is null && op.WaitFor is { IsCompleted: false } && _runtime.Time.TimeAsDouble - op.StartedAt < AsyncWaitLimit)
                {
                    // Held at the last step's progress, a frame at a time, until the work is done.
                    continue;
                }
                try
                {
                    // Held at the last step's progress until the scene is built.
                    if (!BuildPart(op)) continue;
                    op.Progress = 0.9f;
                }
                catch (SceneLoadException ex)
                {
                    op.Building = null;
                    op.Error = ex;
                    op.IsDone = true;
                    _runtime.Log.Error(ex.Message);
                    SceneLoadFailed?.Invoke(_active, ex);
                    _loads.RemoveAt(i--);
                    continue;
                }
            }
            if (op.Prepared is not null && op.AllowActivation && _pendingSingle is null)
            {
                _loads.RemoveAt(i--);
                Activate(op.Prepared);
                op.Progress = 1f;
                op.IsDone = true;
            }
        }
        if (_pendingSingle is not null)
        {
            var entry = _pendingSingle;
            _pendingSingle = null;
            try
            {
                Activate(Prepare(entry));
            }
            catch (SceneLoadException ex)
            {
                _runtime.Log.Error(ex.Message);
                SceneLoadFailed?.Invoke(_active, ex);
            }
        }
    }

    // ---------------------------------------------------------------- survivors

    /// <summary>Marks an object (its root, in fact) to survive scene loads.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        var root = obj;
        while (root.Transform.Parent is not null) root = root.Transform.Parent.SceneObject;
        if (root.Scene == Survivors || root.IsDestroyed) return;
        root.Scene?.RemoveRoot(root);
        Survivors.AddRoot(root);
    }

    // ---------------------------------------------------------------- finding
    //
    // Written as plain loops over the two loaded scenes (the active one first, then the
    // survivors) so that game code may look things up every frame without allocating.

    private const int LoadedSceneCount = 2;

    private Scene LoadedScene(int i) => i == 0 ? _active : Survivors;

    /// <summary>The first active object with the tag, or null.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        for (int s = 0; s < LoadedSceneCount; s++)
        {
            var roots = LoadedScene(s).RootObjects;
            for (int i = 0; i < roots.Count; i++)
            {
                var found = FindActive(roots[i], tag, byTag: true);
                if (found is not null) return found;
            }
        }
        return null;
    }

    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        for (int s = 0; s < LoadedSceneCount; s++)
        {
            var roots = LoadedScene(s).RootObjects;
            for (int i = 0; i < roots.Count; i++) CollectWithTag(roots[i], tag, list);
        }
        return list;
    }

    /// <summary>The first active object with the name (or path "A/B/C"), or null.</summary>
    public SceneObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            for (int s = 0; s < LoadedSceneCount; s++)
            {
                var p = LoadedScene(s).FindPath(nameOrPath.TrimStart('/'));
                if (p is not null && p.ActiveInHierarchy) return p;
            }
            return null;
        }
        for (int s = 0; s < LoadedSceneCount; s++)
        {
            var roots = LoadedScene(s).RootObjects;
            for (int i = 0; i < roots.Count; i++)
            {
                var found = FindActive(roots[i], nameOrPath, byTag: false);
                if (found is not null) return found;
            }
        }
        return null;
    }

    /// <summary>Finds by path, active or not.</summary>
    public SceneObject? FindPath(string path)
    {
        for (int s = 0; s < LoadedSceneCount; s++)
        {
            var p = LoadedScene(s).FindPath(path.TrimStart('/'));
            if (p is not null) return p;
        }
        return null;
    }

    /// <summary>The first component of type T in the loaded scenes (on active objects unless asked).</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        for (int s = 0; s < LoadedSceneCount; s++)
        {
            var roots = LoadedScene(s).RootObjects;
            for (int i = 0; i < roots.Count; i++)
            {
                var c = roots[i].GetComponentInChildren<T>(includeInactive);
                if (c is not null) return c;
            }
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (int s = 0; s < LoadedSceneCount; s++)
        {
            var roots = LoadedScene(s).RootObjects;
            for (int i = 0; i < roots.Count; i++) roots[i].GetComponentsInChildren(list, includeInactive);
        }
        return list;
    }

    /// <summary>Depth first through active objects only: below an inactive object everything is inactive.</summary>
    private static SceneObject? FindActive(SceneObject o, string key, bool byTag)
    {
        if (!o.ActiveInHierarchy) return null;
        if ((byTag ? o.Tag : o.Name) == key) return o;
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var f = FindActive(children[i].SceneObject, key, byTag);
            if (f is not null) return f;
        }
        return null;
    }

    private static void CollectWithTag(SceneObject o, string tag, List<SceneObject> list)
    {
        if (!o.ActiveInHierarchy) return;
        if (o.Tag == tag) list.Add(o);
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) CollectWithTag(children[i].SceneObject, tag, list);
    }
}
