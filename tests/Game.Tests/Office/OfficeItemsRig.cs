using System.Numerics;
using System.Text;
using Frostling.Engine;
using Frostling.Engine.Library;
using Frostling.Engine.Testing;
using Frostling.Game.Flow;
using Frostling.Game.Store.Office;

namespace Frostling.Game.Tests.Office;

/// <summary>
/// A small office scene around the shipped office prefabs, run by the headless host: a coin display,
/// the character's manager, an office <c>Area</c> of four hidden pieces, a paying walker (tagged
/// "Jew") and a stranger (untagged), both kept far off until a test walks them onto a pad, a desk on
/// its pad with no gate, and one item per gate on its pad ("office" is a reception desk revealing the
/// area), each wired as a scene wires them: the pad's child 1 and the item's Gate name the gate, and
/// the item, when shown, calls its pad's <c>chagePurchasestatus</c> and then its gate's <c>UpdateGate</c>.
/// A "Gates" object lists every item as its gate's prop and every pad as its way in.
/// </summary>
internal sealed class OfficeItemsRig : IDisposable
{
    /// <summary>The items that open gates, in the order of the eight gate names: (gate, item object, prefab).</summary>
    public static readonly (string Gate, string Item, string Prefab)[] GateItems =
    {
        ("office", "Reception", "Desk"),
        ("fence", "Fence", "Fence"),
        ("bus1", "Bus1", "Bus"),
        ("bus2", "Bus2", "Bus"),
        ("bench1", "Bench1", "Bench"),
        ("bench2", "Bench2", "Bench"),
        ("vendingmachine", "Vending", "VendingMachine"),
        ("atmmachine", "Atm", "CashMachine"),
    };

    /// <summary>Full price of every gate item's pad.</summary>
    public const int GatePrice = 500;

    /// <summary>Full price of the plain desk's pad.</summary>
    public const int DeskPrice = 1000;

    private static readonly Lazy<MemoryAssetFiles> s_shipped = new(LoadShipped);

    private OfficeItemsRig(HeadlessHost host)
    {
        Host = host;
        Walker = Find("Walker");
        Stranger = Find("Stranger");
        Area = Find("Area");
        Gates = Find("Gates").GetComponent<SelfStatus>()!;
    }

    public HeadlessHost Host { get; }

    public EngineRuntime Runtime => Host.Runtime;

    public PreferenceStore Prefs => Runtime.Preferences;

    public SceneObject Walker { get; }

    public SceneObject Stranger { get; }

    public SceneObject Area { get; }

    public SelfStatus Gates { get; }

    public Text CoinText => Find("HUD/Coins").GetComponent<Text>()!;

    /// <summary>The scene loaded and one frame run; <paramref name="before"/> prepares the preference store first.</summary>
    public static OfficeItemsRig Start(Action<PreferenceStore>? before = null)
    {
        var host = new HeadlessHost();
        try
        {
            GameRuntime.Current = host.Runtime;
            BuiltinAssets.Register(host.Runtime.Assets);
            before?.Invoke(host.Runtime.Preferences);
            var files = s_shipped.Value.Clone()
                .Set("build.json", """{ "scenes": ["Office"] }""")
                .Set("scenes/Office.scene.json", SceneText());
            host.BuildList = SceneFileSet.Load(files).CreateBuildList();
            host.LoadScene("Office");
            host.Step();
            return new OfficeItemsRig(host);
        }
        catch
        {
            host.Dispose();
            throw;
        }
    }

    public SceneObject Find(string path) => Runtime.Scenes.FindPath(path) ?? throw new InvalidOperationException($"no '{path}' in the test scene");

    /// <summary>The pad group (the pad's parent) of the pad named <paramref name="padGroup"/>.</summary>
    public Pad PadOf(string padGroup) => new(Find(padGroup));

    /// <summary>Walks <paramref name="who"/> onto the pad's trigger and lets the physics step see it.</summary>
    public void StepOnto(SceneObject who, Pad pad)
    {
        who.Transform.Position = pad.Group.Transform.Position + new Vector3(0, 1, 0);
        Host.StepSeconds(0.1f);
    }

    /// <summary>Walks <paramref name="who"/> far from every pad.</summary>
    public void StepOff(SceneObject who)
    {
        who.Transform.Position = new Vector3(0, 1, -40);
        Host.StepSeconds(0.1f);
    }

    /// <summary>The log lines written so far.</summary>
    public IEnumerable<string> LogLines => Runtime.Log.Recent.Select(e => e.Message);

    private static string SceneText()
    {
        var props = string.Join(", ", GateItems.Select(g => $"\"{g.Item}\""));
        var ways = string.Join(", ", GateItems.Select(g => $"\"{g.Item}Pad\""));
        var items = new StringBuilder();
        for (int i = 0; i < GateItems.Length; i++)
        {
            var (gate, item, prefab) = GateItems[i];
            float x = 10f * (i + 1);
            string gateExtra = gate == SelfStatus.OfficeGate ? """, "UnlockIt": "Area", "_playerManager": "Player" """ : "";
            items.Append($$"""
                {
                  "prefab": "ItemPad", "name": "{{item}}Pad", "pos": [{{x}}, 0, 0],
                  "overrides": {
                    "Pad": { "components": { "GenerateItem": { "key": "{{item}}", "deskPrice": {{GatePrice}}, "objectToUnlock": "{{item}}" } } },
                    "Price": { "components": { "Activate": { "key": "{{gate}}" } } },
                  },
                },
                {
                  "prefab": "{{prefab}}", "name": "{{item}}", "active": false, "pos": [{{x}}, 0, 4],
                  "components": { "ShowBindings": { "onShown": [
                    { "target": "{{item}}Pad/Pad", "method": "chagePurchasestatus" },
                    { "target": "{{item}}/Gate", "method": "UpdateGate" },
                  ] } },
                  "overrides": { "Gate": { "components": { "Activate": { "key": "{{gate}}" }, "SelfStatus": { "key": "{{gate}}"{{gateExtra}} } } } },
                },

            """);
        }
        return $$"""
        {
          "objects": [
            { "name": "Main Camera", "tag": "MainCamera", "pos": [0, 16, -16], "rot": [45, 0, 0] },
            {
              "name": "HUD", "components": { "Canvas": {} },
              "children": [ { "name": "Coins", "components": { "RectTransform": { "SizeDelta": [300, 100] }, "Text": { "Content": "" } } } ],
            },
            { "name": "Player", "components": { "PlayerManager": { "_cashtext": "HUD/Coins", "Area": "Area" }, "Once": {} } },
            {
              "name": "Area", "active": false,
              "children": [
                { "name": "Piece0", "active": false }, { "name": "Piece1", "active": false },
                { "name": "Piece2", "active": false }, { "name": "Piece3", "active": false },
              ],
            },
            {
              "name": "Walker", "tag": "{{GenerateItem.PayingTag}}", "pos": [0, 1, -40],
              "components": { "CharacterController": { "Radius": 0.4, "Height": 1.8 }, "BoxCollider": { "Size": [0.8, 1.8, 0.8] } },
            },
            {
              "name": "Stranger", "pos": [0, 1, -40],
              "components": { "CharacterController": { "Radius": 0.4, "Height": 1.8 }, "BoxCollider": { "Size": [0.8, 1.8, 0.8] } },
            },
            {
              "prefab": "ItemPad", "name": "DeskPad", "pos": [-10, 0, 0],
              "overrides": { "Pad": { "components": { "GenerateItem": { "key": "desk1", "deskPrice": {{DeskPrice}}, "objectToUnlock": "Desk" } } } },
            },
            { "prefab": "Desk", "name": "Desk", "active": false, "pos": [-10, 0, 4] },
        {{items}}
            { "name": "Gates", "components": { "SelfStatus": { "GameProps": [{{props}}], "triggers": [{{ways}}] } } },
          ],
        }
        """;
    }

    // Every shipped prefab and animation, so the office prefabs are placed exactly as the game reads them.
    private static MemoryAssetFiles LoadShipped()
    {
        var root = Tests.Flow.GameManagerScene.AssetsFolder;
        var files = new MemoryAssetFiles();
        foreach (var folder in new[] { SceneFileSet.PrefabFolder, "animations" })
        {
            foreach (var f in Directory.EnumerateFiles(Path.Combine(root, folder), "*.json", SearchOption.AllDirectories))
                files.Set(Path.GetRelativePath(root, f).Replace('\\', '/'), File.ReadAllBytes(f));
        }
        return files;
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>One placed pad: its group (the pad's parent) and the parts a test reads.</summary>
internal sealed class Pad
{
    public Pad(SceneObject group)
    {
        Group = group;
        PadObject = group.Transform.GetChild(0).SceneObject;
        Item = PadObject.GetComponent<GenerateItem>()!;
    }

    public SceneObject Group { get; }

    public SceneObject PadObject { get; }

    public GenerateItem Item { get; }

    public string PriceText => Item.dollarAmount.Content;

    public float Bar => Item.progressBar.FillAmount;

    public bool ItemShown => Item.objectToUnlock.ActiveSelf;

    /// <summary>The pad reacts no more and its four parts are hidden.</summary>
    public bool Closed => !PadObject.GetComponent<BoxCollider>()!.Enabled
        && Enumerable.Range(0, GenerateItem.PadParts).All(i => !Group.Transform.GetChild(i).SceneObject.ActiveSelf);

    /// <summary>All four parts show and the pad reacts.</summary>
    public bool Open => PadObject.GetComponent<BoxCollider>()!.Enabled
        && Enumerable.Range(0, GenerateItem.PadParts).All(i => Group.Transform.GetChild(i).SceneObject.ActiveSelf);
}
