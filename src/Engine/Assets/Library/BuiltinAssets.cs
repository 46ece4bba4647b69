using System.Numerics;

namespace Frostling.Engine.Library;

/// <summary>
/// The built-in asset library: every mesh, material, sprite and sound the game needs, generated in
/// code so that no binary asset file exists. <see cref="Register"/> adds them to a registry by the
/// names listed in <see cref="Meshes"/>, <see cref="Materials"/>, <see cref="Sprites"/> and
/// <see cref="Clips"/>.
/// <para>
/// Meshes, textures and clips are generated once per process, each on its first use (see
/// <see cref="GeneratedLibrary"/>), and shared by every registry; materials are made fresh for each
/// registry because they can be changed at run time. Everything is deterministic: the same samples,
/// pixels and vertices on every run. Registering only names the assets (in microseconds), so a
/// host's first frame waits only for the few it uses; <see cref="GenerateInBackground"/> makes the
/// rest on the thread pool meanwhile (a few hundred milliseconds of work in all).
/// </para>
/// <para>
/// Mesh conventions (see <see cref="MeshWinding"/>): +x right, +y up, +z forward; triangles are
/// counter-clockwise seen from outside by an engine camera (so the outward face normal is
/// cross(c − a, b − a)); vertex normals are unit and outward; uv (0, 0) is the first texel of the
/// texture's top row. Where a mesh has vertex colours they multiply the material's colour.
/// Primitives are unit sized and centred. Every donut lies in the x–y plane with its hole facing
/// the camera (axis of symmetry along z), 1 wide, as a donut rolling sideways across the track
/// shows itself; hands stand on y = 0, fingers up, palm towards +z.
/// </para>
/// </summary>
public static class BuiltinAssets
{
    /// <summary>Mesh names.</summary>
    public static class Meshes
    {
        /// <summary>Unit cube centred on the origin.</summary>
        public const string Cube = "Cube";
        /// <summary>Sphere of diameter 1 centred on the origin.</summary>
        public const string Sphere = "Sphere";
        /// <summary>Cylinder of diameter 1 and height 1 on the y axis, centred.</summary>
        public const string Cylinder = "Cylinder";
        /// <summary>Cone of base diameter 1 and height 1 on the y axis: base at y = −0.5, apex at +0.5.</summary>
        public const string Cone = "Cone";
        /// <summary>Capsule 1 tall and 0.5 across on the y axis, centred.</summary>
        public const string Capsule = "Capsule";
        /// <summary>Square 1 × 1 in the x–z plane at y = 0, facing +y.</summary>
        public const string Plane = "Plane";
        /// <summary>Unit cube with edges rounded by 0.12, centred (multiplier blocks, crates).</summary>
        public const string RoundedCube = "RoundedCube";
        /// <summary>Slab 1 × 1 × 0.2 (thin along z, facing the camera) with edges rounded by 0.08, centred (3D text blocks, signs).</summary>
        public const string RoundedPanel = "RoundedPanel";

        /// <summary>
        /// The classic plump ring: 1 across, 0.31 deep, hole 0.28 across. Its axis of symmetry is z, so
        /// it lies in the x–y plane and shows its hole to a camera looking along +z, as a donut rolling
        /// sideways (along x) would. Turn it 90° about y to have it roll along the track (+z).
        /// </summary>
        public const string Donut = "Donut";
        public const string DonutHeart = "DonutHeart";
        public const string DonutOval = "DonutOval";
        public const string DonutStar = "DonutStar";
        public const string DonutFlower = "DonutFlower";
        public const string DonutSquare = "DonutSquare";
        /// <summary>An open icing cap that fits over the camera-facing (−z) side of <see cref="Donut"/>.</summary>
        public const string DonutIcing = "DonutIcing";
        /// <summary>A squashed, lumpy donut about 1.1 across and 0.2 deep: the crushed look.</summary>
        public const string DonutCrushed = "DonutCrushed";

        /// <summary>The sleeve behind every hand (takes the per-hand back material): 0.34 across, y from −0.3 to 0.06.</summary>
        public const string HandBack = "HandBack";

        /// <summary>Gate frame 3 wide, 2.55 tall, 0.36 deep, standing on y = 0.</summary>
        public const string GateArch = "GateArch";
        /// <summary>A toothed press 3 wide, 3 tall, 0.8 deep; its teeth end 1.35 above the track.</summary>
        public const string Crusher = "Crusher";
        /// <summary>Circular saw 1 across and 0.1 deep (hub), facing the camera, centred.</summary>
        public const string SawBlade = "SawBlade";
        /// <summary>Jump ramp 1 × 1, rising towards +z from y = 0 to 0.5.</summary>
        public const string Ramp = "Ramp";
        /// <summary>The finish's ring display ("Face"): a ring 2.2 across facing the camera with sixteen studs, centred.</summary>
        public const string FaceRing = "FaceRing";
        /// <summary>Open-topped donut box 1.2 × 0.5 × 1.2 standing on y = 0.</summary>
        public const string DonutBox = "DonutBox";
        /// <summary>The box's lid, origin on its hinge: put it at (0, 0.5, 0.62) on the box; a positive x rotation opens it.</summary>
        public const string DonutBoxLid = "DonutBoxLid";
        /// <summary>A banded bundle of notes 0.6 × 0.16 × 0.32 lying on y = 0.</summary>
        public const string CashBundle = "CashBundle";
        /// <summary>A horseshoe magnet 0.7 × 0.7 × 0.2 facing the camera, poles down, centred.</summary>
        public const string Magnet = "Magnet";
        /// <summary>A coin 1 across and 0.08 thick facing the camera, centred.</summary>
        public const string Coin = "Coin";
        /// <summary>A faceted crumb about 0.1 across, centred.</summary>
        public const string Crumb = "Crumb";

        /// <summary>Hand model by hand code 0 to 5 (5 is the hand every player owns).</summary>
        public static string Hand(int code) => $"Hand_{code}";

        /// <summary>Donut ring by shape code 0 to 5 (the same mesh as its named entry; 5 is the classic donut).</summary>
        public static string Shape(int code) => $"Shape_{code}";

        public static IReadOnlyList<string> All { get; } = BuiltinAssets.MeshFactories().Select(f => f.Name)
            .Concat(Enumerable.Range(0, 6).Select(Shape)).ToArray();
    }

    /// <summary>Material names.</summary>
    public static class Materials
    {
        public const string Default = "Default";
        /// <summary>The raw look.</summary>
        public const string DonutDough = "DonutDough";
        /// <summary>The finished (baked) look.</summary>
        public const string DonutBaked = "DonutBaked";
        public const string Crumb = "Crumb";
        /// <summary>A dark, very glossy chocolate dip.</summary>
        public const string GlossGlaze = "GlossGlaze";
        public const string Floor = "Floor";
        public const string FloorEdge = "FloorEdge";
        public const string Gate = "Gate";
        /// <summary>See-through tint for a gate's pane.</summary>
        public const string GateGlass = "GateGlass";
        public const string GlossyDoor = "GlossyDoor";
        /// <summary>Steel for saws, crushers and cube obstacles.</summary>
        public const string Obstacle = "Obstacle";
        /// <summary>Warning red for obstacle stripes.</summary>
        public const string Danger = "Danger";
        /// <summary>For <see cref="Meshes.CashBundle"/> (its colours are vertex colours).</summary>
        public const string Cash = "Cash";
        public const string Coin = "Coin";
        public const string DonutBox = "DonutBox";
        /// <summary>Gold for the finish ring.</summary>
        public const string Ring = "Ring";
        /// <summary>For <see cref="Meshes.Magnet"/> (its colours are vertex colours).</summary>
        public const string Magnet = "Magnet";
        public const string Ramp = "Ramp";
        /// <summary>The finish line: white with the checkerboard texture.</summary>
        public const string EndLine = "EndLine";
        /// <summary>See-through glowing blue for a shield bubble.</summary>
        public const string Shield = "Shield";

        /// <summary>Glaze by glaze index 1 to 3: 1 cyan, 2 red, 3 green, as the colour gates' signs.</summary>
        public static string Glaze(int index) => $"Glaze{index}";

        /// <summary>White body material of hand code 0 to 5 (the hands carry vertex colours; this sets the gloss).</summary>
        public static string Hand(int code) => $"Hand_{code}";

        /// <summary>Back (sleeve) material of hand code 0 to 5.</summary>
        public static string HandBack(int code) => $"HandBack_{code}";

        /// <summary>Trail material of hand code 0 to 5 (see-through).</summary>
        public static string HandTrail(int code) => $"HandTrail_{code}";

        /// <summary>Multiplier block colour 0 to 5, in list order.</summary>
        public static string Block(int index) => $"Block_{index}";

        public static IReadOnlyList<string> All { get; } = BuiltinMaterials.Create().Select(m => m.Name).ToArray();
    }

    /// <summary>
    /// Sprite names. The store's item pictures are registered as "Shapes/Render_00" … and
    /// "Hands/Render_00" …; the sprite itself is named without the folder ("Render_00" to
    /// "Render_04" for codes 0 to 4, "Render_05" for code 5), which is the name the unlock panel reads.
    /// </summary>
    public static class Sprites
    {
        public const string Coin = "Coin";
        public const string Magnet = "Magnet";
        public const string Shield = "Shield";
        /// <summary>An orange "AD" badge.</summary>
        public const string AdBadge = "AdBadge";
        /// <summary>An orange round play button.</summary>
        public const string AdPlay = "AdPlay";
        public const string Lock = "Lock";
        /// <summary>White round dot.</summary>
        public const string Dot = "Dot";
        /// <summary>White glow fading to nothing at the edge.</summary>
        public const string SoftParticle = "SoftParticle";
        /// <summary>White pointing hand for the swipe hint.</summary>
        public const string SwipeHand = "SwipeHand";
        /// <summary>White left-right arrow for the swipe hint (256 × 128).</summary>
        public const string SwipeArrows = "SwipeArrows";
        /// <summary>Green round badge with a white tick.</summary>
        public const string Check = "Check";
        /// <summary>Red round badge with a white cross.</summary>
        public const string Close = "Close";
        public const string Star = "Star";
        /// <summary>White settings gear.</summary>
        public const string Gear = "Gear";
        public const string SoundOn = "SoundOn";
        public const string SoundOff = "SoundOff";
        public const string MusicOn = "MusicOn";
        public const string MusicOff = "MusicOff";
        public const string VibrationOn = "VibrationOn";
        public const string VibrationOff = "VibrationOff";
        /// <summary>White rounded rectangle 96 × 96, corner radius 32 pixels (a 32-pixel nine-slice border).</summary>
        public const string Panel = "Panel";
        /// <summary>White capsule 256 × 32 for bar fills (16-pixel ends).</summary>
        public const string BarFill = "BarFill";
        /// <summary>White ring.</summary>
        public const string Ring = "Ring";
        /// <summary>White downward triangle 64 × 64.</summary>
        public const string Pointer = "Pointer";
        /// <summary>Black and white 8 × 8 checkerboard, 64 × 64.</summary>
        public const string Checker = "Checker";
        /// <summary>White donut for the colour gates' sign (tinted by glaze).</summary>
        public const string GateSign = "GateSign";
        /// <summary>White clockwise arrow, for retry controls.</summary>
        public const string Retry = "Retry";
        /// <summary>A glazed donut broken in two.</summary>
        public const string BrokenDonut = "BrokenDonut";

        /// <summary>The name the unlock panel reads from an item picture of code 0 to 5.</summary>
        public static string RenderName(int code) => $"Render_{code:00}";

        /// <summary>Registry name of the picture of donut shape code 0 to 5.</summary>
        public static string ShapePicture(int code) => $"Shapes/{RenderName(code)}";

        /// <summary>Registry name of the border picture of donut shape code 0 to 5.</summary>
        public static string ShapeBorder(int code) => $"Shapes/Border_{code:00}";

        /// <summary>Registry name of the picture of hand code 0 to 5.</summary>
        public static string HandPicture(int code) => $"Hands/{RenderName(code)}";

        /// <summary>Registry name of the border picture of hand code 0 to 5.</summary>
        public static string HandBorder(int code) => $"Hands/Border_{code:00}";

        public static IReadOnlyList<string> All { get; } = IconFactories().Select(f => f.Name)
            .Concat(Enumerable.Range(0, 6).SelectMany(c => new[] { ShapePicture(c), ShapeBorder(c), HandPicture(c), HandBorder(c) })).ToArray();
    }

    /// <summary>Sound clip names: the game manager's clip fields, one clip each.</summary>
    public static class Clips
    {
        public const string ButtonClick = "s_buttonClick";
        public const string KnifeCut = "s_knifeCut";
        public const string StackAdd = "s_stackAdd";
        public const string LevelComplete = "s_levelComplete";
        public const string LevelFail = "s_levelFail";
        public const string CoinAdd = "s_coinAdd";
        public const string CameraShutter = "s_cameraShutter";
        /// <summary>The music: a seamless loop about 17 s long.</summary>
        public const string Music = "s_music";
        public const string ChewingSound = "s_chewingSound";
        public const string CrowdSound = "s_crowdSound";
        public const string Achievement = "s_achievement";
        public const string Pass = "s_pass";
        public const string Fry = "s_fry";
        public const string Thief = "s_thief";
        public const string Crusher = "s_cruhser";
        public const string JewelBonus = "s_jewelBonus";

        public static IReadOnlyList<string> All { get; } = ClipFactories().Select(f => f.Name).ToArray();
    }

    /// <summary>The sample rate of every clip.</summary>
    public const int SampleRate = ClipSynth.Rate;

    /// <summary>The generated data of this process, shared by every registry.</summary>
    private static readonly GeneratedLibrary Generated = CreateLibrary();

    /// <summary>
    /// Adds every built-in asset to the registry under its library name, each to be made on its
    /// first lookup (so this returns at once, and a host's first frame waits only for what it uses).
    /// Safe to call again: a name already present (from an earlier call or registered by the host on
    /// purpose) is left as it is.
    /// </summary>
    public static void Register(AssetRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        Generated.Register(registry);
    }

    /// <summary>
    /// Warms the library up: makes, on the thread pool, every mesh, sprite and clip not made yet, so
    /// that a host's level load normally finds them ready. Nothing waits for it; an asset asked for
    /// before it is made is made (or waited for) by the thread that asks. It takes at most half the
    /// machine's cores, leaving the rest to the host's own start-up (its window, its fonts, its
    /// first scene), which on a machine of two or four cores would otherwise wait behind it.
    /// It runs once a process: a later call returns the warm-up already started.
    /// </summary>
    public static Task GenerateInBackground()
    {
        lock (WarmUpLock) return s_warmUp ??= Task.Run(() => Generated.MakeAll(WarmUpWorkers));
    }

    /// <summary>
    /// The warm-up <see cref="GenerateInBackground"/> started, or null when none was started in this
    /// process. A host hands it to its scene manager (<see cref="SceneManager.AsyncLoadsWaitFor"/>)
    /// so that a background scene load builds its scene once everything is made.
    /// </summary>
    public static Task? WarmUp
    {
        get { lock (WarmUpLock) return s_warmUp; }
    }

    private static readonly object WarmUpLock = new();
    private static Task? s_warmUp;

    private static int WarmUpWorkers => Math.Max(1, Environment.ProcessorCount / 2);

    /// <summary>A library of its own, nothing made yet, with the real generators.</summary>
    internal static GeneratedLibrary CreateLibrary() => new(
        MeshFactories().Select(f => (f.Name, (Func<Mesh>)(() => MeshLevels.WithLevels(f.Make)))),
        SpriteFactories(),
        ClipFactories().Select(f => (f.Name, (Func<AudioClip>)(() => new AudioClip(f.Name, ClipSynth.Rate, f.Make())))));

    /// <summary>Generates every mesh, sprite and clip afresh (no caching), in registration order.</summary>
    internal static (Mesh[] Meshes, Sprite[] Sprites, AudioClip[] Clips) GenerateUncached() => CreateLibrary().All();

    internal static IEnumerable<(string Name, Func<Mesh> Make)> MeshFactories()
    {
        yield return (Meshes.Cube, () => Primitives.Box(Vector3.One).Build(Meshes.Cube));
        yield return (Meshes.Sphere, () => Primitives.Sphere(0.5f, 32, 16).Build(Meshes.Sphere));
        yield return (Meshes.Cylinder, () => Primitives.Cylinder(0.5f, 1f, 32).Build(Meshes.Cylinder));
        yield return (Meshes.Cone, () => Primitives.Cone(0.5f, 1f, 32).Build(Meshes.Cone));
        yield return (Meshes.Capsule, () => Primitives.Capsule(0.25f, 1f, 24, 8).Build(Meshes.Capsule));
        yield return (Meshes.Plane, () => Primitives.Plane(1f).Build(Meshes.Plane));
        yield return (Meshes.RoundedCube, () => Primitives.RoundedBox(Vector3.One, 0.12f).Build(Meshes.RoundedCube));
        yield return (Meshes.RoundedPanel, () => Primitives.RoundedBox(new Vector3(1f, 1f, 0.2f), 0.08f).Build(Meshes.RoundedPanel));
        foreach (int code in new[] { 5, 0, 1, 2, 3, 4 })
        {
            string name = DonutShapes.MeshName(code);
            yield return (name, () => DonutMeshes.Ring(DonutShapes.ByCode(code), name, code == 5 ? 24 : 20));
        }
        yield return (Meshes.DonutIcing, () => DonutMeshes.Icing(Meshes.DonutIcing));
        yield return (Meshes.DonutCrushed, () => DonutMeshes.Crushed(Meshes.DonutCrushed));
        for (int code = 0; code < 6; code++)
        {
            int c = code;
            yield return (Meshes.Hand(c), () => HandMeshes.Build(c, Meshes.Hand(c)));
        }
        yield return (Meshes.HandBack, () => HandMeshes.Back(Meshes.HandBack));
        yield return (Meshes.GateArch, () => TrackMeshes.GateArch(Meshes.GateArch));
        yield return (Meshes.Crusher, () => TrackMeshes.Crusher(Meshes.Crusher));
        yield return (Meshes.SawBlade, () => TrackMeshes.SawBlade(Meshes.SawBlade));
        yield return (Meshes.Ramp, () => TrackMeshes.Ramp(Meshes.Ramp));
        yield return (Meshes.FaceRing, () => TrackMeshes.FaceRing(Meshes.FaceRing));
        yield return (Meshes.DonutBox, () => TrackMeshes.DonutBox(Meshes.DonutBox));
        yield return (Meshes.DonutBoxLid, () => TrackMeshes.DonutBoxLid(Meshes.DonutBoxLid));
        yield return (Meshes.CashBundle, () => TrackMeshes.CashBundle(Meshes.CashBundle));
        yield return (Meshes.Magnet, () => TrackMeshes.Magnet(Meshes.Magnet));
        yield return (Meshes.Coin, () => TrackMeshes.Coin(Meshes.Coin));
        yield return (Meshes.Crumb, () => Primitives.Lump(0.05f, 7).Build(Meshes.Crumb));
    }

    internal static IEnumerable<(string Name, Func<string, Texture> Draw)> IconFactories()
    {
        yield return (Sprites.Coin, IconSprites.Coin);
        yield return (Sprites.Magnet, IconSprites.Magnet);
        yield return (Sprites.Shield, IconSprites.Shield);
        yield return (Sprites.AdBadge, IconSprites.AdBadge);
        yield return (Sprites.AdPlay, IconSprites.AdPlay);
        yield return (Sprites.Lock, IconSprites.Lock);
        yield return (Sprites.Dot, IconSprites.Dot);
        yield return (Sprites.SoftParticle, IconSprites.SoftParticle);
        yield return (Sprites.SwipeHand, IconSprites.SwipeHand);
        yield return (Sprites.SwipeArrows, IconSprites.SwipeArrows);
        yield return (Sprites.Check, IconSprites.Check);
        yield return (Sprites.Close, IconSprites.Close);
        yield return (Sprites.Star, IconSprites.StarIcon);
        yield return (Sprites.Gear, IconSprites.Gear);
        yield return (Sprites.SoundOn, IconSprites.SoundOn);
        yield return (Sprites.SoundOff, IconSprites.SoundOff);
        yield return (Sprites.MusicOn, IconSprites.MusicOn);
        yield return (Sprites.MusicOff, IconSprites.MusicOff);
        yield return (Sprites.VibrationOn, IconSprites.VibrationOn);
        yield return (Sprites.VibrationOff, IconSprites.VibrationOff);
        yield return (Sprites.Panel, IconSprites.Panel);
        yield return (Sprites.BarFill, IconSprites.BarFill);
        yield return (Sprites.Ring, IconSprites.RingIcon);
        yield return (Sprites.Pointer, IconSprites.Pointer);
        yield return (Sprites.Checker, IconSprites.Checker);
        yield return (Sprites.GateSign, IconSprites.GateSign);
        yield return (Sprites.Retry, IconSprites.Retry);
        yield return (Sprites.BrokenDonut, IconSprites.BrokenDonut);
    }

    /// <summary>The sprite generators in the order of <see cref="Sprites.All"/>, each with the registry names of what it makes.</summary>
    private static IEnumerable<(string[] Names, Func<Sprite[]> Make)> SpriteFactories()
    {
        foreach (var (name, draw) in IconFactories()) yield return ([name], () => [new Sprite(name, draw(name))]);
        for (int code = 0; code < 6; code++)
        {
            int c = code;
            string render = Sprites.RenderName(c), border = $"Border_{c:00}";
            yield return ([Sprites.ShapePicture(c), Sprites.ShapeBorder(c)], () =>
            {
                var (picture, outline) = ItemPictures.Shape(c, render, border);
                return [new Sprite(render, picture), new Sprite(border, outline)];
            });
            yield return ([Sprites.HandPicture(c), Sprites.HandBorder(c)], () =>
            {
                var (picture, outline) = ItemPictures.Hand(c, render, border);
                return [new Sprite(render, picture), new Sprite(border, outline)];
            });
        }
    }

    internal static IEnumerable<(string Name, Func<float[]> Make)> ClipFactories()
    {
        yield return (Clips.ButtonClick, SoundEffects.ButtonClick);
        yield return (Clips.KnifeCut, SoundEffects.KnifeCut);
        yield return (Clips.StackAdd, SoundEffects.StackAdd);
        yield return (Clips.LevelComplete, SoundEffects.LevelComplete);
        yield return (Clips.LevelFail, SoundEffects.LevelFail);
        yield return (Clips.CoinAdd, SoundEffects.CoinAdd);
        yield return (Clips.CameraShutter, SoundEffects.CameraShutter);
        yield return (Clips.Music, MusicLoop.Create);
        yield return (Clips.ChewingSound, SoundEffects.ChewingSound);
        yield return (Clips.CrowdSound, SoundEffects.CrowdSound);
        yield return (Clips.Achievement, SoundEffects.Achievement);
        yield return (Clips.Pass, SoundEffects.Pass);
        yield return (Clips.Fry, SoundEffects.Fry);
        yield return (Clips.Thief, SoundEffects.Thief);
        yield return (Clips.Crusher, SoundEffects.Crusher);
        yield return (Clips.JewelBonus, SoundEffects.JewelBonus);
    }
}
