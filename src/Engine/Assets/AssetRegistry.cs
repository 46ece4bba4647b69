namespace Frostling.Engine;

/// <summary>
/// Named assets: meshes, materials, sprites, audio clips, animation clips and templates. Scene
/// files refer to assets by name; a missing name is an error that lists what exists.
/// <para>
/// An asset can also be registered to be made on its first use (<see cref="AddLazy{T}"/>): its
/// name is known at once (<see cref="Contains{T}"/>, <see cref="NamesOf"/>), and the first
/// <see cref="Find{T}"/> or <see cref="Get{T}"/> makes it, once, however many threads ask at the
/// same moment; every later lookup returns that same object.
/// </para>
/// </summary>
public sealed class AssetRegistry
{
    private readonly Dictionary<(Type, string), object> _assets = new();

    public void Add<T>(string name, T asset) where T : class => _assets[(typeof(T), name)] = asset;

    /// <summary>Registers an asset that <paramref name="make"/> makes on its first lookup (on the thread that looks it up first).</summary>
    public void AddLazy<T>(string name, Func<T> make) where T : class
    {
        ArgumentNullException.ThrowIfNull(make);
        _assets[(typeof(T), name)] = new Pending(() => make() ?? throw new InvalidOperationException($"the {typeof(T).Name} '{name}' was made as null"));
    }

    public bool Contains<T>(string name) where T : class => _assets.ContainsKey((typeof(T), name));

    public T? Find<T>(string name) where T : class => (T?)Find(typeof(T), name);

    public object? Find(Type type, string name)
        => !_assets.TryGetValue((type, name), out var a) ? null : a is Pending pending ? pending.Asset : a;

    public T Get<T>(string name) where T : class
        => Find<T>(name) ?? throw new KeyNotFoundException($"no {typeof(T).Name} named '{name}' (known: {string.Join(", ", NamesOf(typeof(T)))})");

    public IEnumerable<string> NamesOf(Type type) => _assets.Keys.Where(k => k.Item1 == type).Select(k => k.Item2).OrderBy(n => n, StringComparer.Ordinal);

    /// <summary>An asset not made yet. The entry stays in place once made, so lookups from other threads never see the table change.</summary>
    private sealed class Pending(Func<object> make)
    {
        private readonly Lazy<object> _asset = new(make, LazyThreadSafetyMode.ExecutionAndPublication);

        public object Asset => _asset.Value;
    }
}
