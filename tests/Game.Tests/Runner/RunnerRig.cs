using System.Numerics;
using System.Reflection;
using Frostling.Engine;
using Frostling.Engine.Library;
using Frostling.Engine.Testing;
using Frostling.Game.Flow;
using Frostling.Game.Runner;

namespace Frostling.Game.Tests.Runner;

/// <summary>
/// A short gameplay scene around the real hand and donut prefabs, run by the headless host: the
/// camera, a 200-unit floor, the chain and passed-donut holders, the magnet object, a HUD with the
/// fps text, the level bar and one button, the popup pool, six pickups along the track, and the game
/// manager. The game manager's object stays switched off, so its own start-up never runs; the rig
/// registers it and sets the level up the way its level load does (the chain's set-up).
/// </summary>
internal sealed class RunnerRig : IDisposable
{
    /// <summary>Where the pickups of the test track lie (x, z).</summary>
    public static readonly (float X, float Z)[] PickupPlaces = { (0, 10), (-3, 20), (3, 30), (0, 40), (2, 50), (-2, 60) };

    private static readonly Lazy<MemoryAssetFiles> s_prefabs = new(LoadPrefabs);

    private RunnerRig(HeadlessHost host)
    {
        Host = host;
        Scene = host.Runtime.Scenes.ActiveScene;
        Manager = Runtime.Scenes.FindObjectOfType<GameManager>(includeInactive: true) ?? throw new InvalidOperationException("no game manager in the test scene");
        Hand = Find("Hand");
        Chain = Hand.GetComponent<SnakeController>()!;
        Motion = Hand.GetComponent<PlayerMovementt>()!;
        Steering = Hand.GetComponent<DragSteering>()!;
        Pool = Find("Pool").GetComponent<ObjectPool>()!;
        Pickups = Find("Track").Transform.Children.Select(c => c.SceneObject).ToArray();
    }

    public HeadlessHost Host { get; }

    public EngineRuntime Runtime => Host.Runtime;

    public Scene Scene { get; }

    public GameManager Manager { get; }

    public SceneObject Hand { get; }

    public SnakeController Chain { get; }

    public PlayerMovementt Motion { get; }

    public DragSteering Steering { get; }

    public ObjectPool Pool { get; }

    /// <summary>The track's pickups as loaded (in the order of <see cref="PickupPlaces"/>).</summary>
    public SceneObject[] Pickups { get; }

    public Button Button => Find("HUD/Button").GetComponent<Button>()!;

    public Text Fps => Find("HUD/Fps").GetComponent<Text>()!;

    public Image LevelBar => Find("HUD/LevelBar").GetComponent<Image>()!;

    public SceneObject BodyHolder => Find("BodyParts");

    /// <summary>The loaded scene with the level set up (money 1, speed 13, the starting donut on the hand) and one frame run.</summary>
    public static RunnerRig Start(int seed = 1, int popups = 6)
    {
        var host = new HeadlessHost(seed);
        try
        {
            GameRuntime.Current = host.Runtime;
            BuiltinAssets.Register(host.Runtime.Assets);
            UiSystem.For(host.Runtime);
            var files = s_prefabs.Value.Clone()
                .Set("build.json", """{ "scenes": ["Runner"] }""")
                .Set("scenes/Runner.scene.json", SceneText(popups));
            host.BuildList = SceneFileSet.Load(files).CreateBuildList();
            host.LoadScene("Runner");
            var rig = new RunnerRig(host);
            rig.StandInForTheRestOfTheScene();
            GameManager.inst = rig.Manager;
            rig.Chain.InitializeLevel();
            host.Step();
            return rig;
        }
        catch
        {
            host.Dispose();
            throw;
        }
    }

    public SceneObject Find(string path) => Runtime.Scenes.Find(path) ?? throw new InvalidOperationException($"no '{path}' in the test scene");

    /// <summary>
    /// Starts the run the way the hand's first move does. The starting donut on the hand is untagged
    /// first, so that piece 0, riding on the hand, does not take it into the chain: these tests build
    /// their chains from the track's pickups alone.
    /// </summary>
    public void StartRun()
    {
        for (int i = 0; i < Hand.Transform.ChildCount; i++)
        {
            var child = Hand.Transform.GetChild(i).SceneObject;
            if (child.Name.Contains(SnakeController.StartingDonutMark, StringComparison.Ordinal)) child.Tag = SceneObject.DefaultTag;
        }
        Chain.StartMovement();
        Assert.True(GameConstants.IsPlayerMoving);
    }

    /// <summary>Pickup <paramref name="i"/> joins the chain.</summary>
    public SceneObject Grow(int i)
    {
        var pickup = Pickups[i];
        Chain.GrowSnake(pickup);
        pickup.Tag = SceneObject.DefaultTag;
        return pickup;
    }

    /// <summary>The texts of the popups now shown, oldest first.</summary>
    public List<Text> ShownPopups()
        => Pool.pooledObjects.Where(p => p.IsLive() && p.ActiveInHierarchy)
            .Select(p => p.Transform.GetChild(0).SceneObject.GetComponent<Text>()!).ToList();

    /// <summary>Runs until every popup shown so far has gone back to the pool.</summary>
    public void StepPastPopups() => Host.StepSeconds(1.05f);

    public bool IsTweening(SceneObject obj) => Runtime.Tweens.IsTweening(obj.Transform);

    /// <summary>Runs frames until <paramref name="steps"/> more physics steps have run.</summary>
    public void Steps(int steps)
    {
        long until = Runtime.Time.PhysicsStepCount + steps;
        while (Runtime.Time.PhysicsStepCount < until) Host.Step();
    }

    /// <summary>
    /// Fills the game manager's references the test scene leaves empty (panels, texts, clips) with
    /// bare objects of the right kind, so its operations have something to switch on and off, and
    /// gives it the scene's camera. The runner itself never looks at them.
    /// </summary>
    private void StandInForTheRestOfTheScene()
    {
        var holder = Runtime.CreateObject("Manager's panels");
        foreach (var field in typeof(GameManager).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (field.GetValue(Manager) is not null) continue;
            var type = field.FieldType;
            object? value = null;
            if (type == typeof(Engine.Camera)) value = Find("Main Camera").GetComponent<Engine.Camera>();
            else if (type == typeof(SceneObject)) value = Runtime.CreateObject(field.Name, holder.Transform);
            else if (type == typeof(Transform)) value = Runtime.CreateObject(field.Name, holder.Transform).Transform;
            else if (type == typeof(AudioClip)) value = new AudioClip(field.Name, 1000, new float[10]);
            else if (typeof(Component).IsAssignableFrom(type) && !type.IsAbstract && type.GetConstructor(Type.EmptyTypes) is not null)
            {
                var obj = Runtime.CreateObject(field.Name, holder.Transform);
                if (typeof(Graphic).IsAssignableFrom(type)) obj.AddComponent<RectTransform>();
                value = obj.AddComponent(type);
            }
            if (value is not null) field.SetValue(Manager, value);
        }
    }

    private static string SceneText(int popups)
    {
        var track = string.Join(",\n", PickupPlaces.Select(p => $$"""        { "prefab": "Donut", "at": [{{p.X}}, {{p.Z}}] }"""));
        return $$"""
        {
          "objects": [
            { "name": "Main Camera", "tag": "MainCamera", "pos": [0, 12, -12], "components": { "Camera": {}, "dg_advancedCamFollow": {} } },
            { "name": "Floor", "pos": [0, -0.5, 100], "components": { "BoxCollider": { "Size": [12, 1, 200] } } },
            { "name": "BodyParts" },
            { "name": "PassedDonuts" },
            { "name": "MagnetObject", "components": { "BoxCollider": { "IsTrigger": true, "Size": [8, 2, 10] }, "MagnetScript": { "Snake": "#hand" } } },
            {
              "name": "HUD",
              "components": { "Canvas": {} },
              "children": [
                { "name": "Fps", "components": { "RectTransform": { "AnchoredPosition": [0, 900] }, "Text": {} } },
                { "name": "LevelBar", "components": { "RectTransform": { "AnchoredPosition": [0, 800] }, "Image": { "FillMethod": "Horizontal" } } },
                { "name": "Button", "components": { "RectTransform": { "AnchoredPosition": [0, -700], "SizeDelta": [400, 200] }, "Image": {}, "Button": {} } },
              ],
            },
            {
              "prefab": "Hand", "id": "hand",
              "components": { "SnakeController": { "fpsMeter": "HUD/Fps", "m_BodyParts": "BodyParts", "passedDonuts": "PassedDonuts", "MagnetObject": "MagnetObject" } },
            },
            { "name": "Pool", "components": { "ObjectPool": { "objectToPool": { "prefab": "PricePopup" }, "amountToPool": {{popups}} } } },
            {
              "name": "GameManager", "active": false,
              "components": {
                "GameManager": { "PlayerController": "#hand", "PlayerMovementt": "#hand", "Snake": "#hand", "donutTop": { "prefab": "Donut" }, "levelMenuBar": "HUD/LevelBar" },
              },
            },
            { "name": "Track", "children": [
        {{track}}
            ] },
          ],
        }
        """;
    }

    private static MemoryAssetFiles LoadPrefabs()
    {
        var files = new MemoryAssetFiles();
        foreach (var f in Directory.EnumerateFiles(Path.Combine(Tests.Flow.GameManagerScene.AssetsFolder, "prefabs"), "*.prefab.json"))
            files.Set("prefabs/" + Path.GetFileName(f), File.ReadAllBytes(f));
        return files;
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Base of the runner tests: each test gets its own rig (call <see cref="Rig"/>).</summary>
public abstract class RunnerTest : GameStateTest, IDisposable
{
    private RunnerRig? _rig;

    internal RunnerRig Rig => _rig ?? throw new InvalidOperationException("call StartRig first");

    internal RunnerRig StartRig(int seed = 1, int popups = 6)
    {
        _rig?.Dispose();
        _rig = RunnerRig.Start(seed, popups);
        return _rig;
    }

    protected static void Near(float expected, float actual, float tolerance = 1e-3f)
        => Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected} ± {tolerance}, got {actual}");

    protected static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected} ± {tolerance}, got {actual}");

    public new void Dispose()
    {
        _rig?.Dispose();
        base.Dispose();
    }
}
