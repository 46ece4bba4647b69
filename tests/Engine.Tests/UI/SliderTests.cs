/*
 * Drives a UI slider with simulated pointer input and checks its value, its change events and
 * where its fill and handle end up. Build lays out the track and its two children, and each test
 * then sends presses and moves given in canvas units through the fixture's Screen conversion. Each
 * Press, Move and Release also runs one frame, so asserts read the slider after the input was
 * handled. Code that changes the slider directly has to run a frame itself where the next press
 * depends on the layout.
 */
using System.Numerics;

namespace Frostling.Engine.Tests.UI;

public class SliderTests
{
    private sealed record Setup(UiFixture Ui, Slider Slider, RectTransform Fill, RectTransform Handle);

    /// <summary>A slider from 10 to 20 whose track spans canvas (100, 500) to (500, 540), or (100, 500) to (140, 900) when vertical.</summary>
    private static Setup Build(SliderDirection direction = SliderDirection.LeftToRight)
    {
        var ui = new UiFixture();
        bool vertical = direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        var track = ui.Rect("Slider", ui.Canvas(), Vector2.Zero, Vector2.Zero, new(100f, 500f), vertical ? new(40f, 400f) : new(400f, 40f));
        var fill = ui.Rect("Fill", track, Vector2.Zero, Vector2.One, new(.5f, .5f), Vector2.Zero, Vector2.Zero);
        fill.SceneObject.AddComponent<Image>().PointerTarget = false;
        // The handle stretches across the track and has a size of 40 along it. The slider then
        // brings both anchors together at the value's point, so 40 stays its full length there.
        var handle = ui.Rect("Handle", track, Vector2.Zero, Vector2.One, new(.5f, .5f), Vector2.Zero, vertical ? new(0f, 40f) : new(40f, 0f));
        handle.SceneObject.AddComponent<Image>();
        var slider = track.SceneObject.AddComponent<Slider>();
        slider.Direction = direction;
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.Min = 10f;
        slider.Max = 20f;
        return new Setup(ui, slider, fill, handle);
    }

    [Theory]
    [InlineData(SliderDirection.LeftToRight, 12.5f)]
    [InlineData(SliderDirection.RightToLeft, 17.5f)]
    [InlineData(SliderDirection.BottomToTop, 12.5f)]
    [InlineData(SliderDirection.TopToBottom, 17.5f)]
    public void A_press_on_the_track_sets_the_value_from_its_place(SliderDirection direction, float expected)
    {
        var s = Build(direction);
        bool vertical = direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        // A quarter of the way from the left or bottom end: (200 - 100) / 400 = 0.25. That gives
        // 10 + 0.25 * 10 = 12.5, or 17.5 for the directions that count from the other end.
        var quarter = vertical ? s.Ui.Screen(120f, 600f) : s.Ui.Screen(200f, 520f);

        s.Ui.Press(quarter);

        Assert.Equal(expected, s.Slider.Value, 3);
        Assert.True(s.Ui.Input.PointerCapturedByUi);
    }

    [Fact]
    public void Dragging_keeps_the_value_in_range_rounds_whole_numbers_and_moves_the_fill_and_handle()
    {
        var s = Build();
        var changes = new List<float>();
        s.Slider.ValueChanged += changes.Add;

        s.Ui.Press(s.Ui.Screen(200f, 520f));
        // Past the right end and above the track: the drag goes on outside the rectangle, and the
        // value stops at Max.
        s.Ui.Move(s.Ui.Screen(900f, 700f));
        Assert.Equal(20f, s.Slider.Value);
        s.Ui.Move(s.Ui.Screen(-50f, 520f));
        Assert.Equal(10f, s.Slider.Value);
        s.Slider.WholeNumbers = true;
        s.Ui.Move(s.Ui.Screen(233f, 520f)); // a third of the way: 13.33
        Assert.Equal(13f, s.Slider.Value);
        s.Ui.Release();

        // Exactly four events: neither switching WholeNumbers on while the value is 10 nor the
        // release raises one.
        Assert.Equal(new[] { 12.5f, 20f, 10f, 13f }, changes);
        Assert.Equal(new Vector2(0.3f, 1f), s.Fill.AnchorMax);
        // The value 13 is 0.3 of the range, so the fill is 0.3 * 400 = 120 wide and the handle is
        // centred at 220, from 200 to 240.
        Assert.Equal(new UiRect(100f, 500f, 120f, 40f), Round(s.Fill.CanvasRect));
        Assert.Equal(new UiRect(200f, 500f, 40f, 40f), Round(s.Handle.CanvasRect));

        s.Slider.Value = 99f;
        Assert.Equal(20f, s.Slider.Value);
        Assert.Equal(20f, changes[^1]);
    }

    [Fact]
    public void A_press_on_the_handle_keeps_the_grip_instead_of_jumping()
    {
        var s = Build();
        s.Slider.Value = 15f; // handle centred at canvas x 300, spanning 280..320
        s.Ui.Frame();

        // The press is 10 right of the handle's centre, and that distance is kept. At 330 the
        // centre is therefore 320, and 220 / 400 of the range gives 15.5; without the grip it
        // would be 15.75.
        s.Ui.Press(s.Ui.Screen(310f, 520f));
        Assert.Equal(15f, s.Slider.Value, 3);
        s.Ui.Move(s.Ui.Screen(330f, 520f));
        Assert.Equal(15.5f, s.Slider.Value, 3);
        s.Ui.Release();
    }

    [Fact]
    public void A_slider_that_is_not_interactable_ignores_drags()
    {
        var s = Build();
        s.Slider.Interactable = false;

        s.Ui.Press(s.Ui.Screen(200f, 520f));
        s.Ui.Move(s.Ui.Screen(400f, 520f));
        s.Ui.Release();

        Assert.Equal(10f, s.Slider.Value);
    }

    /// <summary>
    /// Rounds to three decimals because the rectangles are compared for exact equality, which float
    /// error in the layout would break.
    /// </summary>
    private static UiRect Round(UiRect r) => new(MathF.Round(r.X, 3), MathF.Round(r.Y, 3), MathF.Round(r.Width, 3), MathF.Round(r.Height, 3));
}
