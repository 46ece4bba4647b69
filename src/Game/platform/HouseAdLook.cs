using System.Numerics;
using Frostling.Engine;

namespace Frostling.Game.Platform;

/// <summary>
/// What the house ads look like: the game's own colours, sizes in canvas units and small helpers
/// that build their screen elements in code.
/// </summary>
/// <remarks>
/// The canvases have the game's reference of 1080 x 1920 (portrait), so the house ads scale with
/// the game's screens. Banner and MREC sizes are given in density-independent points as ad
/// networks give them, at <see cref="Dp"/> canvas units a point: the density of a phone that is
/// 1080 pixels and 411 points wide (2.625). The MREC's 300 x 250 points are then 787.5 x 656.25
/// canvas units, about three quarters of the screen's width, as on such a phone; the banner is a
/// strip 50 points high across the bottom with its 320 x 50 creative in the middle.
/// </remarks>
internal static class HouseAdLook
{
    public const float CanvasWidth = 1080f;
    public const float CanvasHeight = 1920f;

    /// <summary>Canvas units per density-independent point.</summary>
    public const float Dp = 2.625f;

    public static readonly Vector2 BannerSize = new(320f * Dp, 50f * Dp);
    public static readonly Vector2 MRecSize = new(300f * Dp, 250f * Dp);

    // The game's panel colours.
    public static readonly Color Pink = new(0.93f, 0.32f, 0.56f, 1f);
    public static readonly Color Plum = new(0.45f, 0.12f, 0.35f, 1f);
    public static readonly Color Green = new(0.3f, 0.75f, 0.45f, 1f);
    public static readonly Color Card = new(1f, 1f, 1f, 0.97f);
    public static readonly Color Backdrop = new(0.3f, 0.07f, 0.24f, 1f);
    public static readonly Color Gold = new(1f, 0.84f, 0.3f, 1f);
    public static readonly Color Faint = new(1f, 1f, 1f, 0.25f);

    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);
    public static readonly Vector2 BottomRight = new(1f, 0f);

    /// <summary>A screen-space canvas at the scene root with the game's reference size.</summary>
    public static Canvas Canvas(SceneObject obj, int sortOrder)
    {
        var canvas = obj.AddComponent<Canvas>();
        canvas.ReferenceWidth = CanvasWidth;
        canvas.ReferenceHeight = CanvasHeight;
        canvas.MatchWidthOrHeight = 0.5f;
        canvas.SortOrder = sortOrder;
        // Ads keep the size their formats fix, whatever UI scale the player chose for the game.
        canvas.FollowsUiScale = false;
        return canvas;
    }

    /// <summary>An element pinned to one point of its parent (<paramref name="anchor"/>, which is also its pivot), moved by <paramref name="position"/>.</summary>
    public static SceneObject Pinned(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
        => Element(parent, name, anchor, anchor, anchor, position, size);

    /// <summary>An element stretched over its parent, inset by <paramref name="inset"/> on every side.</summary>
    public static SceneObject Stretched(SceneObject parent, string name, float inset = 0f)
        => Element(parent, name, Vector2.Zero, Vector2.One, Centre, Vector2.Zero, new Vector2(-2f * inset));

    public static SceneObject Element(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 sizeDelta)
    {
        var obj = parent.Runtime.CreateObject(name, parent.Transform);
        var rt = obj.AddComponent<RectTransform>();
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.SizeDelta = sizeDelta;
        rt.AnchoredPosition = position;
        return obj;
    }

    public static Image Paint(SceneObject obj, Color color, string? sprite = null, bool pointerTarget = false, bool preserveAspect = true)
    {
        var image = obj.AddComponent<Image>();
        image.Color = color;
        image.PointerTarget = pointerTarget;
        if (sprite is not null)
        {
            image.Sprite = obj.Runtime.Assets.Find<Sprite>(sprite);
            image.PreserveAspect = preserveAspect;
        }
        return image;
    }

    public static Text Write(SceneObject obj, string content, float size, Color color, bool bold = false, UiAlignment alignment = UiAlignment.MiddleCenter)
    {
        var text = obj.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Color = color;
        text.Bold = bold;
        text.Alignment = alignment;
        return text;
    }

    /// <summary>A label that shrinks to fit its rectangle, from <paramref name="size"/> down to half of it.</summary>
    public static Text Fit(SceneObject obj, string content, float size, Color color, bool bold = false, UiAlignment alignment = UiAlignment.MiddleCenter)
    {
        var text = Write(obj, content, size, color, bold, alignment);
        text.AutoSize = true;
        text.MaxFontSize = size;
        text.MinFontSize = size * 0.5f;
        return text;
    }

    /// <summary>A button on <paramref name="obj"/> (tinting its own image while pressed) that runs <paramref name="clicked"/>.</summary>
    public static Button Press(SceneObject obj, Action clicked)
    {
        var button = obj.AddComponent<Button>();
        button.Clicked += clicked;
        return button;
    }
}

/// <summary>
/// One house creative: an item of the game's store (a donut shape or a hand other than the one
/// every player owns), with its store picture, its name and a line about it.
/// </summary>
internal sealed record HouseCreative(bool IsHand, int Code, string Name, string Tagline)
{
    private static readonly HouseCreative[] s_all =
    [
        new(false, 0, "HEART DONUT", "Sweet as can be:\nbake donuts with heart!"),
        new(false, 1, "OVAL DONUT", "Longer donuts,\nbigger boxes!"),
        new(false, 2, "STAR DONUT", "Shine on the track\nwith star donuts!"),
        new(false, 3, "FLOWER DONUT", "Blooming good\nflower donuts!"),
        new(false, 4, "SQUARE DONUT", "It fits every box:\nthe square donut!"),
        new(true, 0, "CARTOON GLOVE", "Steer in style\nwith the cartoon glove!"),
        new(true, 1, "ROBOT HAND", "Beep boop:\nprecision pushing!"),
        new(true, 2, "MONSTER CLAW", "Grab every donut\nwith the monster claw!"),
        new(true, 3, "OVEN MITT", "Hot from the oven:\nthe oven mitt!"),
        new(true, 4, "CAT PAW", "Purr-fect pushing\nwith the cat paw!"),
    ];

    public static IReadOnlyList<HouseCreative> All => s_all;

    /// <summary>The store picture's sprite name (made once: a view asks for it with every fresh ad).</summary>
    public string Picture { get; } = IsHand ? Engine.Library.BuiltinAssets.Sprites.HandPicture(Code) : Engine.Library.BuiltinAssets.Sprites.ShapePicture(Code);

    public static HouseCreative Pick(RandomSource random) => s_all[random.Range(0, s_all.Length)];
}
