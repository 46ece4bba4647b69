using System.Numerics;

namespace Frostling.Desktop.Tests;

public class LetterboxTests
{
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]      // the design's own shape fills the window
    [InlineData(1080, 1920, 0, 0, 1080, 1920)]  // scaled up, still filled
    [InlineData(800, 960, 130, 0, 540, 960)]    // wider: bars left and right
    [InlineData(540, 1200, 0, 120, 540, 960)]   // taller: bars above and below
    [InlineData(1280, 1024, 352, 0, 576, 1024)] // a landscape screen
    [InlineData(301, 300, 66, 0, 169, 300)]     // odd sizes round to whole pixels, centred
    public void The_canvas_is_the_largest_centred_rectangle_of_the_design_shape(int windowW, int windowH, int x, int y, int w, int h)
    {
        Assert.Equal(new Letterbox(x, y, w, h), Letterbox.Fit(windowW, windowH, 540, 960));
    }

    [Theory]
    [InlineData(130, 0, 0, 0, true)]
    [InlineData(669, 959, 539, 959, true)]
    [InlineData(129, 500, -1, 500, false)]   // on the left bar
    [InlineData(670, 500, 540, 500, false)]  // on the right bar
    public void Window_points_become_canvas_pixels(float wx, float wy, float cx, float cy, bool inside)
    {
        var box = Letterbox.Fit(800, 960, 540, 960);
        Assert.Equal(new Vector2(cx, cy), box.ToCanvas(new Vector2(wx, wy)));
        Assert.Equal(inside, box.Contains(new Vector2(wx, wy)));
    }
}
