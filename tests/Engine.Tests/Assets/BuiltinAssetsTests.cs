/*
 * Checks the built-in asset library: which names it registers, when each asset is generated, and
 * what is shared between registries. Several tests read LibraryFixture.Registry, while those that
 * count generator runs or change entries build their own library or registry. Meshes, sprites and
 * clips are generated once and shared, while each registry has its own materials. Identity is
 * therefore compared with Assert.Same, and content only where a second generation is made on
 * purpose.
 */
using System.Security.Cryptography;
using Frostling.Engine.Library;

namespace Frostling.Engine.Tests.Assets;

public class BuiltinAssetsTests
{
    /// <summary>Looks its assets up by name when the scene starts, as scene-loaded components do.</summary>
    private sealed class LooksUpAssets : Component
    {
        /// <summary>
        /// Null until OnStart has run, so the test must run a frame before reading these.
        /// </summary>
        public Mesh? Donut;
        public Material? Glaze;
        public Sprite? Coin;
        public AudioClip? Music;

        protected internal override void OnStart()
        {
            // Get throws on an unknown name, and under the throwing policy that fails the frame.
            Donut = Runtime.Assets.Get<Mesh>(BuiltinAssets.Meshes.Donut);
            Glaze = Runtime.Assets.Get<Material>(BuiltinAssets.Materials.Glaze(2));
            Coin = Runtime.Assets.Get<Sprite>(BuiltinAssets.Sprites.Coin);
            Music = Runtime.Assets.Get<AudioClip>(BuiltinAssets.Clips.Music);
        }
    }

    [Fact]
    public void A_runtime_with_the_library_registered_serves_its_assets_to_components()
    {
        var runtime = new EngineRuntime { ErrorPolicy = ComponentErrorPolicy.Throw };
        BuiltinAssets.Register(runtime.Assets);
        // The assets are registered before this component starts, as its lookups happen in the
        // first frame.
        var user = runtime.CreateObject("Piece").AddComponent<LooksUpAssets>();
        runtime.RunFrame(0.02f);
        Assert.Equal("Donut", user.Donut?.Name);
        Assert.Equal("Glaze2", user.Glaze?.Name);
        Assert.Equal("Coin", user.Coin?.Name);
        Assert.Equal("s_music", user.Music?.Name);
    }

    [Fact]
    public void Registers_exactly_the_documented_names_of_each_kind()
    {
        var registry = LibraryFixture.Registry;
        // The expected names are sorted ordinally because NamesOf has to list them in that order;
        // the comparison goes item by item.
        Assert.Equal(BuiltinAssets.Meshes.All.OrderBy(n => n, StringComparer.Ordinal), registry.NamesOf(typeof(Mesh)));
        Assert.Equal(BuiltinAssets.Materials.All.OrderBy(n => n, StringComparer.Ordinal), registry.NamesOf(typeof(Material)));
        Assert.Equal(BuiltinAssets.Sprites.All.OrderBy(n => n, StringComparer.Ordinal), registry.NamesOf(typeof(Sprite)));
        Assert.Equal(BuiltinAssets.Clips.All.OrderBy(n => n, StringComparer.Ordinal), registry.NamesOf(typeof(AudioClip)));
        foreach (var name in BuiltinAssets.Materials.All) Assert.Equal(name, registry.Get<Material>(name).Name);
        foreach (var name in BuiltinAssets.Clips.All) Assert.Equal(name, registry.Get<AudioClip>(name).Name);
        // Shape codes are left out because they are second names for meshes: the one for shape 5
        // gives the donut mesh, whose own name is "Donut".
        foreach (var name in BuiltinAssets.Meshes.All.Where(n => !n.StartsWith("Shape_", StringComparison.Ordinal)))
            Assert.Equal(name, registry.Get<Mesh>(name).Name);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Every_hand_code_has_its_model_body_back_and_trail(int code)
    {
        var registry = LibraryFixture.Registry;
        // The same name serves a mesh and a material; the registry keeps the kinds apart.
        Assert.NotNull(registry.Find<Mesh>($"Hand_{code}"));
        Assert.NotNull(registry.Find<Material>($"Hand_{code}"));
        Assert.NotNull(registry.Find<Material>($"HandBack_{code}"));
        var trail = registry.Get<Material>($"HandTrail_{code}");
        // A trail needs both: the material marked transparent and a colour that lets something
        // through.
        Assert.True(trail.Transparent && trail.Color.A < 1f);
    }

    [Fact]
    public void Registering_names_every_asset_but_makes_each_only_on_its_first_lookup()
    {
        // A library of its own, so that Made starts at 0 whatever other tests have generated.
        var library = BuiltinAssets.CreateLibrary();
        var registry = new AssetRegistry();
        library.Register(registry);
        // Contains and NamesOf answer from the names alone; the count of 0 below would show if
        // they made anything.
        Assert.All(BuiltinAssets.Meshes.All, n => Assert.True(registry.Contains<Mesh>(n), n));
        Assert.All(BuiltinAssets.Sprites.All, n => Assert.True(registry.Contains<Sprite>(n), n));
        Assert.All(BuiltinAssets.Clips.All, n => Assert.True(registry.Contains<AudioClip>(n), n));
        Assert.All(BuiltinAssets.Materials.All, n => Assert.True(registry.Contains<Material>(n), n));
        Assert.Equal(BuiltinAssets.Meshes.All.Count, registry.NamesOf(typeof(Mesh)).Count());
        Assert.Equal(0, library.Made);

        // A shape code names the same mesh as the donut's own name: one generator run for both.
        var ring = registry.Get<Mesh>(BuiltinAssets.Meshes.Shape(5));
        Assert.Same(ring, registry.Get<Mesh>(BuiltinAssets.Meshes.Donut));
        Assert.True(ring.Levels.Count > 1);
        Assert.Equal(1, library.Made);
        // An item picture and its border are drawn together; the finish line's material brings the checkerboard.
        Assert.NotNull(registry.Get<Sprite>(BuiltinAssets.Sprites.ShapePicture(2)));
        Assert.NotNull(registry.Get<Sprite>(BuiltinAssets.Sprites.ShapeBorder(2)));
        Assert.NotNull(registry.Get<Material>(BuiltinAssets.Materials.EndLine).Texture);
        // Three runs so far: the ring, the picture with its border, and the checkerboard.
        // Materials add nothing to the count themselves.
        Assert.Equal(3, library.Made);

        // The warm-up makes the rest once; a second registry shares what is made.
        library.MakeAll();
        // The three made above must not be made again, so the total equals the number of
        // generators.
        int all = library.Made;
        // One generator a mesh, an icon and a clip; one for each item's picture and border (six shapes, six hands).
        Assert.Equal(BuiltinAssets.MeshFactories().Count() + BuiltinAssets.IconFactories().Count() + 12 + BuiltinAssets.Clips.All.Count, all);
        var second = new AssetRegistry();
        library.Register(second);
        Assert.Same(ring, second.Get<Mesh>(BuiltinAssets.Meshes.Donut));
        // Neither the second registry's lookup nor another warm-up may add to the total.
        library.MakeAll();
        Assert.Equal(all, library.Made);
    }

    [Fact]
    public void Register_again_changes_nothing_and_keeps_what_the_host_put_there()
    {
        var registry = new AssetRegistry();
        var mine = new Material("Floor", Color.Black);
        // Put in before the library registers, which must leave a name that is already taken
        // alone.
        registry.Add("Floor", mine);
        BuiltinAssets.Register(registry);
        var before = Snapshot(registry);
        BuiltinAssets.Register(registry);
        var after = Snapshot(registry);
        Assert.Equal(before.Count, after.Count);
        // Compared by reference: an equal asset made anew by the second registration would fail.
        foreach (var (key, asset) in before) Assert.Same(asset, after[key]);
        Assert.Same(mine, registry.Get<Material>("Floor"));
    }

    /// <summary>
    /// Keyed by kind and name, since one name can stand for several kinds, as "Hand_0" does for a
    /// mesh and a material. Find makes the lazy entries, so the snapshot holds the assets
    /// themselves.
    /// </summary>
    private static Dictionary<(Type, string), object> Snapshot(AssetRegistry registry)
    {
        var all = new Dictionary<(Type, string), object>();
        foreach (var type in new[] { typeof(Mesh), typeof(Material), typeof(Sprite), typeof(AudioClip) })
            foreach (var name in registry.NamesOf(type)) all[(type, name)] = registry.Find(type, name)!;
        return all;
    }

    [Fact]
    public void Generated_data_is_shared_between_registries_but_materials_are_not()
    {
        var a = new AssetRegistry();
        var b = new AssetRegistry();
        BuiltinAssets.Register(a);
        BuiltinAssets.Register(b);
        Assert.Same(a.Get<Mesh>("Donut"), b.Get<Mesh>("Donut"));
        Assert.Same(a.Get<Sprite>("Coin"), b.Get<Sprite>("Coin"));
        Assert.Same(a.Get<AudioClip>("s_music"), b.Get<AudioClip>("s_music"));
        // A material changed in one runtime must not change another's.
        a.Get<Material>("DonutDough").Color = Color.Red;
        // Looked up after the change to the other registry's material, so a shared material would
        // come back red.
        Assert.NotEqual(Color.Red, b.Get<Material>("DonutDough").Color);
    }

    [Fact]
    public async Task Registrations_racing_a_background_start_share_one_generation()
    {
        // Not awaited yet, so the registrations below can overlap with the generation.
        var background = BuiltinAssets.GenerateInBackground();
        // One warm-up a process, which hosts hand to their scene managers.
        Assert.Same(background, BuiltinAssets.WarmUp);
        Assert.Same(background, BuiltinAssets.GenerateInBackground());
        var registries = Enumerable.Range(0, 4).Select(_ => new AssetRegistry()).ToArray();
        // The four registrations run on pool threads beside the background task; the lookups start
        // when all five are done.
        await Task.WhenAll(registries.Select(r => Task.Run(() => BuiltinAssets.Register(r))).Append(background));
        foreach (var r in registries)
        {
            Assert.Same(registries[0].Get<Mesh>("Hand_5"), r.Get<Mesh>("Hand_5"));
            Assert.Same(registries[0].Get<Sprite>("Shapes/Render_00"), r.Get<Sprite>("Shapes/Render_00"));
            Assert.Same(registries[0].Get<AudioClip>("s_stackAdd"), r.Get<AudioClip>("s_stackAdd"));
        }
    }

    [Fact]
    public void Generation_is_deterministic()
    {
        var registry = LibraryFixture.Registry;
        // Generates everything anew, past the shared cache.
        var (meshes, sprites, clips) = BuiltinAssets.GenerateUncached();
        foreach (var mesh in meshes)
        {
            var known = registry.Get<Mesh>(mesh.Name);
            // Proves that this is a second generation; comparing a mesh with itself would pass
            // whatever the generator did.
            Assert.NotSame(known, mesh);
            Assert.Equal(known.Positions, mesh.Positions);
            Assert.Equal(known.Normals, mesh.Normals);
            Assert.Equal(known.Indices, mesh.Indices);
        }
        // Sprites are matched by position, so GenerateUncached must return them in the order of
        // Sprites.All. Comparing hashes keeps a failure message short where the pixels would flood
        // it.
        for (int i = 0; i < sprites.Length; i++)
            Assert.Equal(SHA256.HashData(registry.Get<Sprite>(BuiltinAssets.Sprites.All[i]).Texture.Rgba), SHA256.HashData(sprites[i].Texture.Rgba));
        foreach (var clip in clips) Assert.Equal(registry.Get<AudioClip>(clip.Name).Samples, clip.Samples);
    }

    /// <summary>
    /// The last three values mark the strong channels with 1 and the weak ones with 0. A row needs
    /// at least one of each, because Min and Max throw on an empty sequence.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 1, 1)]
    [InlineData(2, 1, 0, 0)]
    [InlineData(3, 0, 1, 0)]
    public void Glazes_take_the_colour_of_their_gate_sign(int index, float r, float g, float b)
    {
        // The gates tint their sign (0, 1, 1), (1, 0, 0) and (0, 1, 0) for glazes 1 to 3: the glaze's
        // strong channels are the sign's.
        var c = LibraryFixture.Registry.Get<Material>(BuiltinAssets.Materials.Glaze(index)).Color;
        var channels = new[] { (c.R, r), (c.G, g), (c.B, b) };
        // The weakest strong channel must beat the strongest weak one by more than 0.3. For glaze
        // 1 that is the smaller of green and blue against red; for glaze 2 it is red against the
        // larger of green and blue.
        float weakest = channels.Where(x => x.Item2 > 0).Min(x => x.Item1);
        float strongest = channels.Where(x => x.Item2 == 0).Max(x => x.Item1);
        Assert.True(weakest > strongest + 0.3f, $"glaze {index} is {c}");
    }

    /// <summary>
    /// The material must hold the very texture object of the "Checker" sprite, not an equal copy.
    /// </summary>
    [Fact]
    public void The_finish_line_material_shows_the_checkerboard()
        => Assert.Same(LibraryFixture.Registry.Get<Sprite>("Checker").Texture, LibraryFixture.Registry.Get<Material>("EndLine").Texture);
}
