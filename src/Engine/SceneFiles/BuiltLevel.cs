namespace Frostling.Engine;

/// <summary>
/// A level file as the check of the asset folder builds it, handed to the game's own level rules
/// (<see cref="LevelRules"/>): its root object, a dormant copy that takes no part in any scene (its
/// items are the root's children, in file order), and where each item is written in the file.
/// </summary>
public sealed class BuiltLevel
{
    private readonly SourceFile _file;
    private readonly IReadOnlyList<FileNode> _items;

    internal BuiltLevel(string name, SceneObject root, SourceFile file, IReadOnlyList<FileNode> items)
    {
        Name = name;
        Root = root;
        _file = file;
        _items = items;
    }

    /// <summary>The level's name: its file name without <c>.level.json</c>.</summary>
    public string Name { get; }

    /// <summary>The file as error messages name it ("assets/levels/level03.level.json").</summary>
    public string File => _file.DisplayPath;

    /// <summary>The level's root object; item i is its child i.</summary>
    public SceneObject Root { get; }

    /// <summary>Items written in the file.</summary>
    public int ItemCount => _items.Count;

    /// <summary>An error at item <paramref name="index"/>'s line and column, or about the whole file when there is no such item.</summary>
    public SceneFileError ErrorAt(int index, string message)
        => index >= 0 && index < _items.Count ? _items[index].Error(message) : new SceneFileError(File, 0, 0, message);

    /// <summary>An error about the whole file.</summary>
    public SceneFileError Error(string message) => new(File, 0, 0, message);
}

/// <summary>A game's own rules for what a level must hold, run on each level file that builds without errors.</summary>
public delegate IEnumerable<SceneFileError> LevelRules(BuiltLevel level);
