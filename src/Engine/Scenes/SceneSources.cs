namespace Frostling.Engine;

/// <summary>
/// Something that fills a scene being loaded with its objects (a scene file, or code in tests).
/// It creates objects through <see cref="Scene.CreateObject"/>; they stay dormant until the
/// scene wakes. Throwing aborts the load and leaves the running scene as it was.
/// </summary>
public interface ISceneSource
{
    void Populate(Scene scene);
}

/// <summary>
/// A source that can also build its scene a part at a time, so that a background load spreads the
/// build over several frames instead of holding one frame up for all of it.
/// </summary>
public interface IPartedSceneSource : ISceneSource
{
    /// <summary>Builds the scene's first part and returns the build of the rest. Throwing aborts the load.</summary>
    ISceneBuild BeginPopulate(Scene scene);
}

/// <summary>A scene being built a part at a time (see <see cref="IPartedSceneSource"/>).</summary>
public interface ISceneBuild
{
    /// <summary>Builds the next part; false once the scene is complete. Throwing aborts the load.</summary>
    bool BuildNext();
}

/// <summary>A scene built by a delegate; handy in tests.</summary>
public sealed class DelegateSceneSource : ISceneSource
{
    private readonly Action<Scene> _build;

    public DelegateSceneSource(Action<Scene> build) => _build = build;

    public void Populate(Scene scene) => _build(scene);
}

/// <summary>One entry of the build list.</summary>
public sealed record BuildEntry(int Index, string Name, ISceneSource Source);

/// <summary>The ordered list of scenes the game can load, by index and by name.</summary>
public sealed class BuildList
{
    private readonly List<BuildEntry> _entries = new();

    public IReadOnlyList<BuildEntry> Entries => _entries;

    public int Count => _entries.Count;

    public BuildList Add(string name, ISceneSource source)
    {
        if (Find(name) is not null) throw new ArgumentException($"the build list already has a scene named '{name}'");
        _entries.Add(new BuildEntry(_entries.Count, name, source));
        return this;
    }

    public BuildList Add(string name, Action<Scene> build) => Add(name, new DelegateSceneSource(build));

    public BuildEntry? Find(string name)
    {
        foreach (var e in _entries) if (e.Name == name) return e;
        return null;
    }

    public BuildEntry? Find(int index) => (uint)index < (uint)_entries.Count ? _entries[index] : null;
}

/// <summary>Thrown when a scene cannot be loaded; the message says which scene and why.</summary>
public sealed class SceneLoadException : Exception
{
    public SceneLoadException(string message, Exception? inner = null) : base(message, inner) { }
}
