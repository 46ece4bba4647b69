using System.Collections.Concurrent;

namespace Frostling.Engine.Library;

/// <summary>
/// The library's generated meshes, sprites and clips, each made by its own generator on its first
/// use and then shared by every registry it fills. <see cref="Register"/> only names them in a
/// registry (in microseconds): a host's first frame waits for nothing it does not draw or play, and
/// <see cref="MakeAll"/> (the warm-up a host starts in the background) makes the rest on the thread
/// pool, so a level load normally finds them ready. Whichever thread asks first for an asset makes
/// it; one that asks while another is making it waits for that one.
/// <para>
/// Each generator draws from its own seeded generator, so what it makes does not depend on the
/// order or the threads the entries are made on.
/// </para>
/// </summary>
internal sealed class GeneratedLibrary
{
    private readonly (string Name, Lazy<Mesh> Mesh)[] _meshes;
    private readonly (string[] Names, Lazy<Sprite[]> Sprites)[] _sprites;
    private readonly (string Name, Lazy<AudioClip> Clip)[] _clips;
    private int _made;

    /// <param name="meshes">Mesh generators by name (each makes the mesh with its levels of detail).</param>
    /// <param name="sprites">Sprite generators, each making the sprites registered under its names (an item picture and its border come together).</param>
    /// <param name="clips">Clip generators by name.</param>
    public GeneratedLibrary(
        IEnumerable<(string Name, Func<Mesh> Make)> meshes,
        IEnumerable<(string[] Names, Func<Sprite[]> Make)> sprites,
        IEnumerable<(string Name, Func<AudioClip> Make)> clips)
    {
        _meshes = meshes.Select(m => (m.Name, Counted(m.Make))).ToArray();
        _sprites = sprites.Select(s => (s.Names, Counted(s.Make))).ToArray();
        _clips = clips.Select(c => (c.Name, Counted(c.Make))).ToArray();
    }

    /// <summary>How many generators have run so far.</summary>
    public int Made => Volatile.Read(ref _made);

    private Lazy<T> Counted<T>(Func<T> make) => new(() =>
    {
        Interlocked.Increment(ref _made);
        return make();
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>
    /// Names every asset of the library in the registry, each to be made on its first lookup: the
    /// generated ones shared, the materials fresh for this registry (they can be changed at run
    /// time). A name already present (from an earlier call or registered by the host on purpose) is
    /// left as it is.
    /// </summary>
    public void Register(AssetRegistry registry)
    {
        foreach (var (name, mesh) in _meshes) AddIfMissing(registry, name, mesh);
        // The shape codes name the same meshes as the donuts' own names.
        for (int code = 0; code < 6; code++)
        {
            string meshName = DonutShapes.MeshName(code);
            AddIfMissing(registry, BuiltinAssets.Meshes.Shape(code), _meshes.First(m => m.Name == meshName).Mesh);
        }
        foreach (var (names, sprites) in _sprites)
        {
            for (int i = 0; i < names.Length; i++)
            {
                int index = i;
                if (!registry.Contains<Sprite>(names[i])) registry.AddLazy(names[i], () => sprites.Value[index]);
            }
        }
        foreach (var (name, clip) in _clips) AddIfMissing(registry, name, clip);

        // Materials are cheap: the first one asked for makes the whole set for this registry.
        var materials = new Lazy<Dictionary<string, Material>>(() => BuiltinMaterials.Create().ToDictionary(m => m.Name), LazyThreadSafetyMode.ExecutionAndPublication);
        foreach (string name in BuiltinAssets.Materials.All)
        {
            if (registry.Contains<Material>(name)) continue;
            registry.AddLazy<Material>(name, name == BuiltinAssets.Materials.EndLine
                ? () => WithChecker(materials.Value[name], registry)
                : () => materials.Value[name]);
        }
    }

    /// <summary>The finish line shows the registry's checkerboard (the library's, unless the host put its own there).</summary>
    private static Material WithChecker(Material endLine, AssetRegistry registry)
    {
        endLine.Texture = registry.Get<Sprite>(BuiltinAssets.Sprites.Checker).Texture;
        return endLine;
    }

    private static void AddIfMissing<T>(AssetRegistry registry, string name, Lazy<T> asset) where T : class
    {
        if (!registry.Contains<T>(name)) registry.AddLazy(name, () => asset.Value);
    }

    /// <summary>
    /// Makes everything not made yet, on the thread pool with at most <paramref name="workers"/>
    /// threads at a time (all the machine's cores unless given); returns when all of it is made.
    /// </summary>
    public void MakeAll(int workers = 0)
    {
        var jobs = _clips.Select(c => (Action)(() => _ = c.Clip.Value))
            .Concat(_meshes.Select(m => (Action)(() => _ = m.Mesh.Value)))
            .Concat(_sprites.Select(s => (Action)(() => _ = s.Sprites.Value)))
            .ToArray();
        var options = new ParallelOptions { MaxDegreeOfParallelism = workers > 0 ? workers : Environment.ProcessorCount };
        // One job at a time to each worker: the jobs differ a lot in size (the music is the biggest, so it goes first).
        Parallel.ForEach(Partitioner.Create(jobs, EnumerablePartitionerOptions.NoBuffering), options, job => job());
    }

    /// <summary>Every mesh, sprite and clip (made now where not made yet), in registration order.</summary>
    public (Mesh[] Meshes, Sprite[] Sprites, AudioClip[] Clips) All()
    {
        MakeAll();
        return (_meshes.Select(m => m.Mesh.Value).ToArray(),
            _sprites.SelectMany(s => s.Sprites.Value).ToArray(),
            _clips.Select(c => c.Clip.Value).ToArray());
    }
}
