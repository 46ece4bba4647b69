/*
 * Checks how a canvas derives its scale factor from the screen size and a match value. Each row
 * builds a UI for one screen, runs a frame, then compares the scale, the canvas size in its own
 * units, and the pixel rect of a fully stretched child.
 */
using System.Numerics;

namespace Frostling.Engine.Tests.UI;

public class CanvasScaleTests
{
    [Theory]
    [InlineData(1080, 1920, 0f, 1f)]
    [InlineData(1080, 1920, 1f, 1f)]
    [InlineData(540, 960, 0f, 0.5f)]
    [InlineData(540, 960, 0.5f, 0.5f)]
    [InlineData(540, 960, 1f, 0.5f)]
    [InlineData(1080, 1080, 0f, 1f)]
    [InlineData(1080, 1080, 0.5f, 0.75f)]
    [InlineData(1080, 1080, 1f, 0.5625f)]
    [InlineData(2160, 1920, 0f, 2f)]
    [InlineData(2160, 1920, 0.5f, 1.4142135f)]
    [InlineData(2160, 1920, 1f, 1f)]
    public void Scale_factor_blends_width_and_height_ratios(int width, int height, float match, float expected)
    {
        // The width and height ratios, against 1080 x 1920, blend geometrically: 2160 x 1920 at
        // match 0.5 gives sqrt(2 * 1) = 1.4142, not the average 1.5.
        var ui = new UiFixture(width, height);
        var canvas = ui.Canvas(match: match);
        var full = ui.Rect("Full", canvas, Vector2.Zero, Vector2.One, new(.5f, .5f), Vector2.Zero, Vector2.Zero);
        ui.Frame();

        Assert.Equal(expected, canvas.ScaleFactor, 4);
        Assert.Equal(width / expected, canvas.Size.X, 2);
        Assert.Equal(height / expected, canvas.Size.Y, 2);
        var screen = full.GetScreenRect();
        Assert.Equal(new UiRect(0f, 0f, width, height), screen with
        {
            X = MathF.Round(screen.X, 3), Y = MathF.Round(screen.Y, 3), Width = MathF.Round(screen.Width, 2), Height = MathF.Round(screen.Height, 2),
        });
    }
}
