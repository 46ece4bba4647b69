namespace Frostling.Engine;

/// <summary>
/// Read access to the game's asset folder (build list, scenes, prefabs, levels). Paths are
/// relative to the folder and use '/' ("scenes/Gameplay.scene.json").
/// </summary>
public interface IAssetFiles
{
    /// <summary>The file's bytes, or null when there is no such file.</summary>
    /// <exception cref="IOException">The file cannot be read, or is refused (<see cref="FileRefusedException"/>).</exception>
    byte[]? Read(string relativePath);

    /// <summary>Relative paths of the files directly in <paramref name="folder"/> whose names end with <paramref name="suffix"/>, in ordinal order.</summary>
    IReadOnlyList<string> List(string folder, string suffix);

    /// <summary>Like <see cref="List"/>, but also the files in the folders below <paramref name="folder"/>.</summary>
    IReadOnlyList<string> ListAll(string folder, string suffix) => List(folder, suffix);

    /// <summary>How a file is named in error messages ("assets/levels/level03.level.json").</summary>
    string DisplayPath(string relativePath);
}

/// <summary>
/// The asset folder on disk. This is the one place where the scene loader touches the file
/// system, and it only reads: regular files of at most <see cref="MaxFileBytes"/> (a named pipe or a
/// device under an asset's name is refused, since reading it would hang or never end; a far bigger
/// file would cost the machine's memory), so the game's loads and <c>validate</c> meet the same refusal.
/// </summary>
public sealed class DirectoryAssetFiles : IAssetFiles
{
    /// <summary>
    /// The most bytes one asset file may have: 4 MB. The biggest shipped file is under 50 KB; a file
    /// far bigger is damaged or not an asset file, and reading it would cost the memory of the
    /// machine (a parsed file takes some thirty times its size, and its objects more).
    /// </summary>
    public const long MaxFileBytes = 4L * 1024 * 1024;

    private readonly string _root;
    private readonly string _display;

    /// <param name="root">The folder as the user gave it; error messages name files under it in the same form.</param>
    public DirectoryAssetFiles(string root)
    {
        _root = root;
        _display = root.Replace('\\', '/').TrimEnd('/');
    }

    public string Root => _root;

    public bool Exists => Directory.Exists(_root);

    /// <summary>The file's bytes, or null when there is none. Throws <see cref="FileRefusedException"/> for a folder, a file that is not a regular one, or one over <see cref="MaxFileBytes"/>.</summary>
    public byte[]? Read(string relativePath)
    {
        var full = Path.Combine(_root, relativePath);
        if (Directory.Exists(full)) throw new FileRefusedException("it is a folder, not a regular file");
        return File.Exists(full) ? RegularFile.ReadAllBytes(full, MaxFileBytes, "an asset file") : null;
    }

    public IReadOnlyList<string> List(string folder, string suffix) => Files(folder, suffix, SearchOption.TopDirectoryOnly);

    public IReadOnlyList<string> ListAll(string folder, string suffix) => Files(folder, suffix, SearchOption.AllDirectories);

    private List<string> Files(string folder, string suffix, SearchOption depth)
    {
        var dir = Path.Combine(_root, folder);
        if (!Directory.Exists(dir)) return new List<string>();
        var names = new List<string>();
        foreach (var f in Directory.EnumerateFiles(dir, "*", depth))
        {
            if (!f.EndsWith(suffix, StringComparison.Ordinal)) continue;
            var name = Path.GetRelativePath(dir, f).Replace('\\', '/');
            names.Add(folder.Length == 0 ? name : folder.TrimEnd('/') + "/" + name);
        }
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    public string DisplayPath(string relativePath) => _display.Length == 0 ? relativePath : _display + "/" + relativePath;
}

/// <summary>An asset folder held in memory: for tests, benchmarks and generated content.</summary>
public sealed class MemoryAssetFiles : IAssetFiles
{
    private readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);
    private readonly string _display;

    /// <param name="displayRoot">Prefix for file names in messages; empty names files by their relative path.</param>
    public MemoryAssetFiles(string displayRoot = "") => _display = displayRoot.TrimEnd('/');

    public IEnumerable<string> Paths => _files.Keys;

    public MemoryAssetFiles Set(string relativePath, string text) => Set(relativePath, System.Text.Encoding.UTF8.GetBytes(text));

    public MemoryAssetFiles Set(string relativePath, byte[] bytes)
    {
        _files[relativePath] = bytes;
        return this;
    }

    public bool Remove(string relativePath) => _files.Remove(relativePath);

    /// <summary>A copy whose files can be changed without touching this one.</summary>
    public MemoryAssetFiles Clone()
    {
        var copy = new MemoryAssetFiles(_display);
        foreach (var (k, v) in _files) copy._files[k] = v;
        return copy;
    }

    public byte[]? Read(string relativePath) => _files.TryGetValue(relativePath, out var b) ? b : null;

    public IReadOnlyList<string> List(string folder, string suffix) => Files(folder, suffix, deep: false);

    public IReadOnlyList<string> ListAll(string folder, string suffix) => Files(folder, suffix, deep: true);

    private List<string> Files(string folder, string suffix, bool deep)
    {
        string prefix = folder.Length == 0 ? "" : folder.TrimEnd('/') + "/";
        var names = new List<string>();
        foreach (var k in _files.Keys)
        {
            if (k.StartsWith(prefix, StringComparison.Ordinal) && (deep || k.IndexOf('/', prefix.Length) < 0) && k.EndsWith(suffix, StringComparison.Ordinal)) names.Add(k);
        }
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    public string DisplayPath(string relativePath) => _display.Length == 0 ? relativePath : _display + "/" + relativePath;
}
