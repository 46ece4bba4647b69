namespace Frostling.Engine;

/// <summary>
/// Named assets: meshes, materials, sprites, audio clips, animation clips and templates. Scene
/// files refer to assets by name; a missing name is an error that lists what exists.
/// </summary>
public sealed class AssetRegistry
{
    private readonly Dictionary<(Type, string), object> _assets = new();

    public void Add<T>(string name, T asset) where T : class => _assets[(typeof(T), name)] = asset;

    public bool Contains<T>(string name) where T : class => _assets.ContainsKey((typeof(T), name));

    public T? Find<T>(string name) where T : class => _assets.TryGetValue((typeof(T), name), out var a) ? (T)a : null;

    public object? Find(Type type, string name) => _assets.TryGetValue((type, name), out var a) ? a : null;

    public T Get<T>(string name) where T : class
        => Find<T>(name) ?? throw new KeyNotFoundException($"no {typeof(T).Name} named '{name}' (known: {string.Join(", ", NamesOf(typeof(T)))})");

    public IEnumerable<string> NamesOf(Type type) => _assets.Keys.Where(k => k.Item1 == type).Select(k => k.Item2).OrderBy(n => n, StringComparer.Ordinal);
}
