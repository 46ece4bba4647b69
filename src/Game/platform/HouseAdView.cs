using System.Numerics;
using Frostling.Engine;
using static Frostling.Game.Platform.HouseAdLook;

namespace Frostling.Game.Platform;

/// <summary>
/// A banner or MREC view of the house mediation network, on the stage's canvas: above the game,
/// below any full-screen ad. The banner is a strip across the bottom of the screen in its
/// background colour with the 320 x 50 point creative in the middle; the MREC is a 300 x 250 point
/// card in the centre (see <see cref="HouseAdLook"/> for the sizes). A view shows only while it is
/// asked to and has an ad; each tap on it is a click.
/// </summary>
internal sealed class HouseAdView
{
    private readonly SceneObject _root;
    private readonly Image? _strip;
    private readonly Action _clicked;
    private SceneObject? _content;
    // The parts of the creative that change from one ad to the next: a fresh ad in a view that has
    // one already only swaps them, the rest of the card stays as it was built.
    private Image? _picture;
    private Text? _name;

    public HouseAdView(HouseAdStage stage, HouseAdFormat format, string adUnitId, Action clicked)
    {
        Format = format;
        _clicked = clicked;
        var parent = stage.SceneObject;
        if (format == HouseAdFormat.Banner)
        {
            _root = Element(parent, $"Banner {adUnitId}", Vector2.Zero, BottomRight, Bottom, Vector2.Zero, new Vector2(0, BannerSize.Y));
            _strip = Paint(_root, Color.White, pointerTarget: true);
        }
        else
        {
            _root = Pinned(parent, $"MREC {adUnitId}", Centre, Vector2.Zero, MRecSize);
        }
        _root.SetActive(false);
    }

    public HouseAdFormat Format { get; }

    /// <summary>The view's scene object (its name holds the ad unit).</summary>
    public SceneObject Root => _root;

    /// <summary>Asked to show (it is on screen when it also has an ad).</summary>
    public bool Wanted { get; private set; }

    public HouseCreative? Creative { get; private set; }

    public bool OnScreen => _root.IsLive() && _root.ActiveSelf;

    public bool IsDestroyed => !_root.IsLive();

    public void SetBackground(Color color)
    {
        if (_strip is not null) _strip.Color = color;
    }

    public void SetWanted(bool wanted)
    {
        Wanted = wanted;
        Update();
    }

    /// <summary>Puts a fresh ad in the view.</summary>
    public void SetCreative(HouseCreative creative)
    {
        Creative = creative;
        if (_content.IsLive() && _picture.IsLive() && _name.IsLive())
        {
            _picture.Sprite = _picture.Runtime.Assets.Find<Sprite>(creative.Picture);
            _name.Content = creative.Name;
            Update();
            return;
        }
        if (_content.IsLive())
        {
            _content.SetActive(false);
            _content.Runtime.Destroy(_content);
        }
        // The card is built once, for the view's first ad; later ads swap its picture and name.
        _root.Runtime.NoteOneOffWork("an ad view's first card");
        _content = Format == HouseAdFormat.Banner ? BuildBanner(creative) : BuildMRec(creative);
        Update();
    }

    public void Destroy()
    {
        if (!_root.IsLive()) return;
        _root.SetActive(false);
        _root.Runtime.Destroy(_root);
    }

    private void Update()
    {
        if (_root.IsLive()) _root.SetActive(Wanted && Creative is not null);
    }

    private SceneObject BuildBanner(HouseCreative creative)
    {
        var card = Pinned(_root, "Creative", Centre, Vector2.Zero, BannerSize);
        Paint(card, Color.White, pointerTarget: true);
        Press(card, _clicked);
        float h = BannerSize.Y;
        _picture = Paint(Pinned(card, "Picture", Left, new Vector2(10, 0), new Vector2(h - 16, h - 16)), Color.White, creative.Picture);
        _name = Fit(Element(card, "Name", TopLeft, TopLeft, TopLeft, new Vector2(h + 4, -10), new Vector2(470, 62)), creative.Name, 50, Pink, bold: true, UiAlignment.MiddleLeft);
        Fit(Element(card, "Line", TopLeft, TopLeft, TopLeft, new Vector2(h + 4, -70), new Vector2(470, 50)), "New in the Frostling store!", 36, Plum, alignment: UiAlignment.MiddleLeft);
        var cta = Pinned(card, "Action", Right, new Vector2(-14, 0), new Vector2(190, 86));
        Paint(cta, Green, pointerTarget: true);
        Press(cta, _clicked);
        Write(Stretched(cta, "Label"), "OPEN", 46, Color.White, bold: true);
        Paint(Pinned(card, "Badge", TopLeft, new Vector2(4, -4), new Vector2(48, 28)), Color.White, Engine.Library.BuiltinAssets.Sprites.AdBadge);
        return card;
    }

    private SceneObject BuildMRec(HouseCreative creative)
    {
        var frame = Stretched(_root, "Creative");
        Paint(frame, Plum, pointerTarget: true);
        var card = Stretched(frame, "Card", 8);
        Paint(card, Color.White, pointerTarget: true);
        Press(card, _clicked);
        Fit(Element(card, "Title", TopLeft, TopRight, Top, new Vector2(0, -24), new Vector2(-120, 80)), "NEW IN THE STORE!", 60, Pink, bold: true);
        _picture = Paint(Pinned(card, "Picture", Top, new Vector2(0, -110), new Vector2(290, 290)), Color.White, creative.Picture);
        _name = Fit(Element(card, "Name", TopLeft, TopRight, Top, new Vector2(0, -405), new Vector2(-60, 76)), creative.Name, 60, Plum, bold: true);
        var cta = Pinned(card, "Action", Bottom, new Vector2(0, 30), new Vector2(460, 110));
        Paint(cta, Green, pointerTarget: true);
        Press(cta, _clicked);
        Write(Stretched(cta, "Label"), "GET IT NOW", 54, Color.White, bold: true);
        Paint(Pinned(card, "Badge", TopLeft, new Vector2(10, -10), new Vector2(76, 45)), Color.White, Engine.Library.BuiltinAssets.Sprites.AdBadge);
        return frame;
    }
}
