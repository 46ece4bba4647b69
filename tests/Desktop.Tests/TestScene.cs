using System.Numerics;
using Frostling.Engine;

namespace Frostling.Desktop.Tests;

/// <summary>
/// A small scene for the host's tests: a camera looking along +z at a red box on the right (+x) and
/// a blue box on the left, over a grey floor, with a canvas holding a title, a "Play" button that
/// counts its clicks into the preference "Clicks", and a locked button.
/// </summary>
public static class TestScene
{
    public static readonly Color Red = new(0.9f, 0.15f, 0.15f);
    public static readonly Color Blue = new(0.15f, 0.25f, 0.9f);
    public static readonly Color Sky = new(0.55f, 0.78f, 0.95f);

    public static BuildList Content(EngineRuntime runtime, string assetsDirectory)
        => new BuildList().Add("Demo", Build).Add("Empty", s => s.CreateObject("Nothing"));

    public static void Build(Scene s)
    {
        var cam = s.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        var camera = cam.AddComponent<Camera>();
        camera.BackgroundColor = Sky;
        camera.FieldOfView = 50f;
        cam.Transform.Position = new Vector3(0, 3, -8);
        cam.Transform.EulerAngles = new Vector3(15, 0, 0);
        s.CreateObject("Sun").AddComponent<Light>().Transform.EulerAngles = new Vector3(50, -30, 0);

        var box = TestMeshes.Box();
        Place(s, "Floor", box, new Vector3(0, -0.5f, 4), new Vector3(12, 0.2f, 16), new Color(0.6f, 0.6f, 0.6f));
        Place(s, "Right", box, new Vector3(2.5f, 0.6f, 0), Vector3.One, Red);
        Place(s, "Left", box, new Vector3(-2.5f, 0.6f, 0), Vector3.One, Blue);

        var canvasObj = s.CreateObject("Canvas");
        canvasObj.AddComponent<Canvas>();
        var title = UiObject(s, "Title", canvasObj, new Vector2(0.5f, 0.9f), new Vector2(900, 140));
        var text = title.AddComponent<Text>();
        text.Content = "Frostling";
        text.FontSize = 90;
        text.Bold = true;
        AddButton(s, canvasObj, "Play", new Vector2(0.5f, 0.15f), interactable: true).AddComponent<ClickCounter>();
        AddButton(s, canvasObj, "Locked", new Vector2(0.5f, 0.35f), interactable: false);
    }

    private static void Place(Scene s, string name, Mesh mesh, Vector3 position, Vector3 scale, Color color)
    {
        var o = s.CreateObject(name);
        o.Transform.Position = position;
        o.Transform.LocalScale = scale;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = new Material(name, color);
    }

    private static SceneObject UiObject(Scene s, string name, SceneObject parent, Vector2 anchor, Vector2 size)
    {
        var o = s.CreateObject(name, parent.Transform);
        var rt = o.AddComponent<RectTransform>();
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.SizeDelta = size;
        return o;
    }

    private static SceneObject AddButton(Scene s, SceneObject canvas, string name, Vector2 anchor, bool interactable)
    {
        var o = UiObject(s, name, canvas, anchor, new Vector2(600, 160));
        o.AddComponent<Image>().Color = new Color(0.95f, 0.4f, 0.6f);
        o.AddComponent<Button>().Interactable = interactable;
        return o;
    }
}

/// <summary>Counts the clicks of the button on its object into the preference "Clicks".</summary>
public sealed class ClickCounter : Component
{
    protected override void OnStart()
    {
        SceneObject.GetComponent<Button>()!.Clicked += () => Runtime.Preferences.SetInt("Clicks", Runtime.Preferences.GetInt("Clicks") + 1);
    }
}

public static class TestMeshes
{
    /// <summary>A unit cube centred on the origin, each face counter-clockwise seen from outside (left-handed axes).</summary>
    public static Mesh Box()
    {
        var p = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var normal in normals)
        {
            var t1 = MathF.Abs(normal.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var t2 = Vector3.Cross(normal, t1);
            int b = p.Count;
            p.AddRange([(normal - t1 - t2) * 0.5f, (normal + t1 - t2) * 0.5f, (normal + t1 + t2) * 0.5f, (normal - t1 + t2) * 0.5f]);
            for (int i = 0; i < 4; i++) n.Add(normal);
            uv.AddRange([new(0, 1), new(1, 1), new(1, 0), new(0, 0)]);
            // In left-handed axes a triangle is counter-clockwise from outside when (c - a) x (b - a) points out.
            bool flip = Vector3.Dot(Vector3.Cross(p[b + 2] - p[b], p[b + 1] - p[b]), normal) < 0;
            if (flip) idx.AddRange([b, b + 2, b + 1, b, b + 3, b + 2]);
            else idx.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        return new Mesh("TestBox", p.ToArray(), n.ToArray(), uv.ToArray(), idx.ToArray());
    }
}
