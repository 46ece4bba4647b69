using System.Numerics;

namespace Frostling.Engine.Tests.UI;

/// <summary>The player's UI scale: the canvas grows, and what would then reach past the screen's sides is shrunk to fit.</summary>
public class UiScaleTests
{
    [Theory]
    [InlineData(1f, 300f, 900f)]    // 100 %: nothing changes
    [InlineData(1.25f, 375f, 1080f)] // a 900-wide card would be 1125 pixels: it fits the 1080 screen
    [InlineData(1.5f, 450f, 1080f)]
    public void Texts_and_buttons_grow_and_a_panels_card_never_reaches_past_the_screen(float scale, float buttonWidth, float cardWidth)
    {
        var ui = new UiFixture();
        var canvas = ui.Canvas();
        var corner = ui.Button("Corner", canvas, 40f, 40f, 300f, 100f);
        var panel = ui.Rect("Panel", canvas, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        panel.SceneObject.AddComponent<Image>();
        var card = ui.Rect("Card", panel, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(900f, 400f));
        ui.Ui.UiScale = scale;
        ui.Frame();

        Assert.Equal(buttonWidth, ui.Ui.FindScreenRect(corner.SceneObject)!.Value.Width, 2);
        Assert.Equal(cardWidth, ui.Ui.FindScreenRect(card.SceneObject)!.Value.Width, 2);
        var backdrop = ui.Ui.FindScreenRect(panel.SceneObject)!.Value;
        Assert.Equal(new UiRect(0, 0, 1080, 1920), new UiRect(MathF.Round(backdrop.X), MathF.Round(backdrop.Y), MathF.Round(backdrop.Width), MathF.Round(backdrop.Height)));
        Assert.Same(panel.SceneObject, ui.Ui.HitTest(new Vector2(5f, 5f)));

        // Back to 100 %: the card is its own size again.
        ui.Ui.UiScale = 1f;
        ui.Frame();
        Assert.Equal(900f, ui.Ui.FindScreenRect(card.SceneObject)!.Value.Width, 2);
    }
}
