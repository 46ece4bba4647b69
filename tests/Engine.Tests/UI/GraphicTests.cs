/*
 * Tests how graphics work out what to draw: the filled part of an image, the rect of an
 * aspect-preserving sprite, the automatic font size of a text, the final colour, and the order in
 * which a canvas lists its graphics. The fill and aspect tests use a bare Image with no scene, as
 * their results depend on its properties alone. The text, colour and ordering tests need the
 * fixture, because they draw on the element's rect, the text measurer, canvas groups or the
 * hierarchy.
 */
using System.Numerics;

namespace Frostling.Engine.Tests.UI;

public class GraphicTests
{
    // Radial fills: the pie slice as a polygon in unit coordinates (y up), starting with the centre.
    [Theory]
    [InlineData(FillOrigin.Bottom, true, 0.25f, new[] { .5f, .5f, .5f, 0f, 0f, 0f, 0f, .5f })]
    [InlineData(FillOrigin.Bottom, false, 0.25f, new[] { .5f, .5f, .5f, 0f, 1f, 0f, 1f, .5f })]
    [InlineData(FillOrigin.Top, true, 0.5f, new[] { .5f, .5f, .5f, 1f, 1f, 1f, 1f, 0f, .5f, 0f })]
    [InlineData(FillOrigin.Left, true, 0.125f, new[] { .5f, .5f, 0f, .5f, 0f, 1f })]
    [InlineData(FillOrigin.Right, false, 1f, new[] { .5f, .5f, 1f, .5f, 1f, 1f, 0f, 1f, 0f, 0f, 1f, 0f, 1f, .5f })]
    [InlineData(FillOrigin.Bottom, true, 0f, new float[0])]
    public void Radial_fill_gives_the_filled_slice(FillOrigin origin, bool clockwise, float amount, float[] expected)
    {
        // The slice starts at the middle of the origin's edge and gains a point at each corner it
        // passes. Left, clockwise, 0.125 is 45 degrees: centre, (0, 0.5), then the corner (0, 1).
        // A full turn lists the start point again at the end, giving 7 points, and an amount of 0
        // gives no points, not even the centre.
        var image = new Image { FillMethod = FillMethod.Radial360, FillOrigin = origin, Clockwise = clockwise, FillAmount = amount };
        // The caller supplies the buffer, sized for the largest polygon. The returned count says
        // how many entries are valid.
        Span<Vector2> points = stackalloc Vector2[Image.MaxRadialPoints];

        int n = image.GetRadialFillPolygon(points);

        Assert.Equal(expected.Length / 2, n);
        for (int i = 0; i < n; i++)
        {
            Assert.True(Vector2.Distance(new Vector2(expected[2 * i], expected[2 * i + 1]), points[i]) < 1e-5f, $"point {i}: {points[i]}");
        }
    }

    [Theory]
    [InlineData(FillMethod.None, FillOrigin.Bottom, 0f, 0f, 1f, 1f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Bottom, 0f, 0f, 0.3f, 1f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, 0.7f, 0f, 0.3f, 1f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Bottom, 0f, 0f, 1f, 0.3f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Top, 0f, 0.7f, 1f, 0.3f)]
    public void Linear_fill_gives_the_drawn_part(FillMethod method, FillOrigin origin, float x, float y, float w, float h)
    {
        // The amount is 0.3 in each row. Filling from the right or top moves the start to 1 - 0.3
        // = 0.7, and FillMethod.None ignores the amount and draws the whole unit square.
        var image = new Image { FillMethod = method, FillOrigin = origin, FillAmount = 0.3f };

        var area = image.GetLinearFillArea();

        // Rounded because 1 - 0.3f is not exactly 0.7f, while UiRect equality is exact.
        Assert.Equal(new UiRect(x, y, w, h), area with { X = MathF.Round(area.X, 5), Width = MathF.Round(area.Width, 5), Y = MathF.Round(area.Y, 5), Height = MathF.Round(area.Height, 5) });
    }

    [Fact]
    public void Preserved_aspect_fits_the_sprite_centred_in_the_rect()
    {
        // The sprite is twice as wide as high. In a 100 x 100 rect the width limits it to 100 x
        // 50, leaving 25 below and above. In 200 x 25 the height limits it to 50 x 25, leaving 75
        // on each side.
        var sprite = new Sprite("coin", new Texture("coin", 200, 100, new byte[200 * 100 * 4]));
        var image = new Image { Sprite = sprite, PreserveAspect = true };

        Assert.Equal(new UiRect(0f, 25f, 100f, 50f), image.GetDrawRect(new UiRect(0f, 0f, 100f, 100f)));
        Assert.Equal(new UiRect(75f, 0f, 50f, 25f), image.GetDrawRect(new UiRect(0f, 0f, 200f, 25f)));
        image.PreserveAspect = false;
        Assert.Equal(new UiRect(0f, 0f, 100f, 100f), image.GetDrawRect(new UiRect(0f, 0f, 100f, 100f)));
    }

    // With the headless measurer a character is 0.55 of the size wide and a line 1.2 of it high.
    [Theory]
    [InlineData("12345", 300f, 100f, 83f)]
    [InlineData("12345", 100f, 100f, 36f)]
    [InlineData("Level\n12", 300f, 100f, 41f)]
    [InlineData("a caption far too long", 10f, 10f, 12f)]
    public void Auto_sized_text_takes_the_largest_whole_size_that_fits(string content, float width, float height, float expected)
    {
        var ui = new UiFixture();
        var rt = ui.Rect("Caption", ui.Canvas(), new(.5f, .5f), new(.5f, .5f), Vector2.Zero, new(width, height));
        var text = rt.SceneObject.AddComponent<Text>();
        text.Content = content;
        text.FontSize = 40f;
        // With AutoSize off, FontSize is returned as set.
        Assert.Equal(40f, text.GetResolvedFontSize());

        text.AutoSize = true;
        text.MinFontSize = 12f;
        text.MaxFontSize = 100f;

        // The size is the smaller of the width and height limits, rounded down. "12345" in 300 x
        // 100 allows 300 / 2.75 = 109 by width but 100 / 1.2 = 83.3 by height, so 83. For two
        // lines the longest line counts for the width and the height is shared: 100 / 2.4 = 41.6,
        // so 41. Text that does not fit even at the minimum keeps MinFontSize, here 12.
        Assert.Equal(expected, text.GetResolvedFontSize());
    }

    [Fact]
    public void Auto_size_follows_changes_of_content_rect_and_measurer()
    {
        var ui = new UiFixture();
        var rt = ui.Rect("Coins", ui.Canvas(), new(.5f, .5f), new(.5f, .5f), Vector2.Zero, new(330f, 200f));
        var text = rt.SceneObject.AddComponent<Text>();
        text.AutoSize = true;
        // Raised above the sizes expected below, so that the cap never decides the result.
        text.MaxFontSize = 200f;
        text.Content = "12";
        Assert.Equal(166f, text.GetResolvedFontSize()); // 200 / 1.2

        text.Content = "1.5k";
        Assert.Equal(150f, text.GetResolvedFontSize()); // 330 / (4 * 0.55)
        // No frame runs between a change and the next read, so a cached size must be dropped as
        // soon as the content, rect or measurer changes. Here 110 / (4 * 0.55) = 50.
        rt.SizeDelta = new Vector2(110f, 200f);
        Assert.Equal(50f, text.GetResolvedFontSize());
        ui.Ui.TextMeasurer = new ApproximateTextMeasurer { CharacterWidth = 1f, LineHeight = 1f };
        Assert.Equal(27f, text.GetResolvedFontSize()); // 110 / 4
    }

    [Fact]
    public void Draw_colour_multiplies_the_colour_state_tint_and_canvas_group_alphas()
    {
        var ui = new UiFixture();
        var canvas = ui.Canvas();
        var outer = ui.Rect("Outer", canvas, Vector2.Zero, Vector2.One, new(.5f, .5f), Vector2.Zero, Vector2.Zero);
        outer.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var button = ui.Button("Button", outer, 100f, 100f);
        button.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var image = button.GetComponent<Image>()!;
        image.Color = new Color(1f, 0.5f, 0f, 0.8f);
        // Switches the button to its disabled tint, which scales the colour channels by 0.78 and
        // the alpha by 0.5.
        button.Interactable = false;
        ui.Frame();

        var c = image.GetDrawColor();

        Assert.Equal(0.78f, c.R, 4);
        Assert.Equal(0.39f, c.G, 4);
        Assert.Equal(0f, c.B, 4);
        // Image alpha 0.8, tint alpha 0.5, and 0.25 from the two nested groups at 0.5 each. Group
        // alphas multiply down the hierarchy and leave the colour channels alone.
        Assert.Equal(0.8f * 0.5f * 0.25f, c.A, 4);
    }

    [Fact]
    public void Canvas_collects_visible_graphics_in_drawing_order()
    {
        var ui = new UiFixture();
        var canvas = ui.Canvas();
        var back = ui.Rect("Back", canvas, Vector2.Zero, Vector2.One, new(.5f, .5f), Vector2.Zero, Vector2.Zero).SceneObject.AddComponent<Image>();
        var button = ui.Button("Button", back, 100f, 100f);
        var label = ui.Rect("Label", button, Vector2.Zero, Vector2.One, new(.5f, .5f), Vector2.Zero, Vector2.Zero).SceneObject.AddComponent<Text>();
        var hidden = ui.Rect("Hidden", canvas, Vector2.Zero, Vector2.One, new(.5f, .5f), Vector2.Zero, Vector2.Zero);
        hidden.SceneObject.AddComponent<Image>();
        hidden.SceneObject.SetActive(false);
        var front = ui.Rect("Front", canvas, Vector2.Zero, Vector2.One, new(.5f, .5f), Vector2.Zero, Vector2.Zero).SceneObject.AddComponent<Image>();
        var list = new List<Graphic>();

        canvas.CollectGraphics(list);

        // Parents come before their children and siblings keep their order, so the button and its
        // label, both under Back, precede Front. The inactive element is left out.
        Assert.Equal(new Graphic[] { back, button.GetComponent<Image>()!, label, front }, list);
    }
}
