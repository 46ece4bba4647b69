using System.Numerics;

namespace Frostling.Engine.Tests.UI;

/// <summary>A runtime with a portrait screen and helpers to build UI and drive the pointer through frames.</summary>
internal sealed class UiFixture
{
    public UiFixture(int screenWidth = 1080, int screenHeight = 1920)
    {
        Runtime = new EngineRuntime { ErrorPolicy = ComponentErrorPolicy.Throw };
        Runtime.Device.ScreenWidth = screenWidth;
        Runtime.Device.ScreenHeight = screenHeight;
    }

    public EngineRuntime Runtime { get; }

    public UiSystem Ui => UiSystem.For(Runtime);

    public InputState Input => Runtime.Input;

    public Canvas Canvas(string name = "Canvas", int sortOrder = 0, float match = 0f)
    {
        var obj = Runtime.CreateObject(name);
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        canvas.MatchWidthOrHeight = match;
        return canvas;
    }

    /// <summary>An element with point anchors at <paramref name="anchor"/>.</summary>
    public RectTransform Rect(string name, Component parent, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
        => Rect(name, parent, anchor, anchor, pivot, position, size);

    public RectTransform Rect(string name, Component parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 sizeDelta)
    {
        var obj = Runtime.CreateObject(name, parent.Transform);
        var rt = obj.AddComponent<RectTransform>();
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.AnchoredPosition = position;
        rt.SizeDelta = sizeDelta;
        return rt;
    }

    /// <summary>A button with an image, its bottom left corner at (x, y) canvas units from the parent's bottom left.</summary>
    public Button Button(string name, Component parent, float x, float y, float width = 200f, float height = 100f)
    {
        var rt = Rect(name, parent, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(width, height));
        rt.SceneObject.AddComponent<Image>();
        return rt.SceneObject.AddComponent<Button>();
    }

    /// <summary>Counts the clicks of a button.</summary>
    public static Func<int> CountClicks(Button button)
    {
        int n = 0;
        button.Clicked += () => n++;
        return () => n;
    }

    public void Frame() => Runtime.RunFrame(0.02f);

    /// <summary>Screen pixels (y down) of a point given in canvas units from the bottom left on a 1:1 canvas.</summary>
    public Vector2 Screen(float canvasX, float canvasY) => new(canvasX, Runtime.Device.ScreenHeight - canvasY);

    public void Press(Vector2 screen)
    {
        Input.PointerPress(screen.X, screen.Y);
        Frame();
    }

    public void Move(Vector2 screen)
    {
        Input.PointerMove(screen.X, screen.Y);
        Frame();
    }

    public void Release()
    {
        Input.PointerRelease();
        Frame();
    }

    public void Tap(Vector2 screen)
    {
        Press(screen);
        Release();
    }
}
