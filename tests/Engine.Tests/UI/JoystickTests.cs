/*
 * Tests an on-screen joystick driven by presses, drags and key axes. Build lays out a touch area
 * with a background and a handle, and each test then sets options, moves the pointer in canvas
 * units and reads the deflection, the handle offset and the held or touched state. Deflection is
 * the pointer's offset from the background centre divided by half the background size, here 150
 * units, and limited to length 1.
 */
using System.Numerics;

namespace Frostling.Engine.Tests.UI;

public class JoystickTests
{
    /// <summary>
    /// Keeps the parts a test reads next to the fixture that drives them.
    /// </summary>
    private sealed record Setup(UiFixture Ui, Joystick Stick, RectTransform Background, RectTransform Handle);

    /// <summary>A joystick over the bottom 800 units of the screen with a 300-unit background centred at canvas (540, 400).</summary>
    private static Setup Build()
    {
        var ui = new UiFixture();
        var area = ui.Rect("Joystick", ui.Canvas(), Vector2.Zero, Vector2.Zero, Vector2.Zero, new(1080f, 800f));
        var background = ui.Rect("Background", area, new(.5f, .5f), new(.5f, .5f), Vector2.Zero, new(300f, 300f));
        background.SceneObject.AddComponent<Image>();
        var handle = ui.Rect("Handle", background, new(.5f, .5f), new(.5f, .5f), Vector2.Zero, new(100f, 100f));
        handle.SceneObject.AddComponent<Image>();
        // The stick sits on the area, so a press anywhere in the area takes it, not just one on
        // the background. Background and Handle must be assigned before it is used.
        var stick = area.SceneObject.AddComponent<Joystick>();
        stick.Background = background;
        stick.Handle = handle;
        return new Setup(ui, stick, background, handle);
    }

    [Fact]
    public void Dragging_deflects_within_the_unit_circle_and_release_returns_to_zero()
    {
        var s = Build();
        s.Stick.HandleRange = 0.5f;
        // Starts as NaN so that the check below fails if the physics step never runs, which a
        // start value of 0 would not show as clearly.
        float seenInPhysicsStep = float.NaN;
        s.Ui.Runtime.CreateObject("Walker").AddComponent<FrameProbe>().OnPhysicsStepCall = () => seenInPhysicsStep = s.Stick.Horizontal;

        s.Ui.Press(s.Ui.Screen(540f, 400f));
        Assert.True(s.Stick.IsHeld);
        Assert.True(s.Stick.IsTouched);
        // A press at the exact centre takes the stick but gives no deflection, so IsHeld and
        // Direction have to be read separately.
        Assert.Equal(Vector2.Zero, s.Stick.Direction);
        Assert.True(s.Ui.Input.PointerCapturedByUi);

        s.Ui.Move(s.Ui.Screen(615f, 400f));
        Assert.Equal(0.5f, s.Stick.Horizontal, 4);
        Assert.Equal(0f, s.Stick.Vertical, 4);
        Assert.Equal(0.5f, seenInPhysicsStep, 4); // the walker sees the stick in the same frame
        // The handle moves by deflection * HandleRange * 150, which is 0.5 * 0.5 * 150 = 37.5.
        Assert.Equal(new Vector2(37.5f, 0f), s.Handle.AnchoredPosition);

        // This point is outside the area, but a press that began inside keeps hold of the stick.
        s.Ui.Move(s.Ui.Screen(540f, 1000f)); // far above: full deflection up
        Assert.Equal(0f, s.Stick.Horizontal, 4);
        Assert.Equal(1f, s.Stick.Vertical, 4);

        // The offset is (300, -300), about 424 long, and is scaled down to length 1, or 0.7071 on
        // each axis. Clamping each axis separately would give (1, -1).
        s.Ui.Move(s.Ui.Screen(840f, 100f)); // far down right: clamped to the unit circle
        Assert.Equal(1f, s.Stick.Direction.Length(), 4);
        Assert.Equal(MathF.Sqrt(0.5f), s.Stick.Horizontal, 4);
        Assert.Equal(-MathF.Sqrt(0.5f), s.Stick.Vertical, 4);

        s.Ui.Release();
        Assert.False(s.Stick.IsHeld);
        Assert.Equal(Vector2.Zero, s.Stick.Direction);
        Assert.Equal(Vector2.Zero, s.Handle.AnchoredPosition);
    }

    [Theory]
    [InlineData(15f, 0f)]
    [InlineData(45f, 0.3f)]
    public void Deflections_inside_the_dead_zone_read_as_none(float offset, float expected)
    {
        var s = Build();
        s.Stick.DeadZone = 0.2f;

        s.Ui.Press(s.Ui.Screen(540f, 400f));
        s.Ui.Move(s.Ui.Screen(540f + offset, 400f));

        // 15 / 150 = 0.1 is below the dead zone of 0.2 and reads as 0. 45 / 150 = 0.3 is above it
        // and is reported unchanged, not rescaled to (0.3 - 0.2) / 0.8 = 0.125.
        Assert.Equal(expected, s.Stick.Horizontal, 4);
    }

    [Fact]
    public void A_floating_stick_recentres_where_the_press_began_and_goes_back_on_release()
    {
        var s = Build();
        s.Stick.Floating = true;

        s.Ui.Press(s.Ui.Screen(300f, 200f));
        // The background moves under the pointer, so the press starts at zero deflection, and
        // later offsets count from (300, 200).
        Assert.Equal(new Vector2(300f, 200f), s.Background.CanvasRect.Center);
        Assert.Equal(Vector2.Zero, s.Stick.Direction);

        s.Ui.Move(s.Ui.Screen(375f, 200f));
        Assert.Equal(0.5f, s.Stick.Horizontal, 4);

        s.Ui.Release();
        Assert.Equal(new Vector2(540f, 400f), s.Background.CanvasRect.Center);
    }

    [Fact]
    public void A_press_outside_the_area_does_not_take_the_stick()
    {
        var s = Build();

        s.Ui.Press(s.Ui.Screen(540f, 1200f));
        // Only the start of a press counts: dragging into the area afterwards takes neither the
        // stick nor the pointer capture.
        s.Ui.Move(s.Ui.Screen(540f, 500f));

        Assert.False(s.Stick.IsHeld);
        Assert.Equal(Vector2.Zero, s.Stick.Direction);
        Assert.False(s.Ui.Input.PointerCapturedByUi);
    }

    [Fact]
    public void A_stick_hidden_when_released_shows_where_the_press_begins_and_hides_again()
    {
        var s = Build();
        s.Stick.Floating = true;
        s.Stick.HideWhenReleased = true;
        s.Ui.Frame();
        // Hiding works through the alpha of a CanvasGroup on the background, so the object stays
        // active. Build does not add that group itself, and it is read only after a frame has run.
        float Alpha() => s.Background.SceneObject.GetComponent<CanvasGroup>()!.Alpha;
        Assert.Equal(0f, Alpha());

        s.Ui.Press(s.Ui.Screen(300f, 200f));
        Assert.Equal(1f, Alpha());
        Assert.Equal(new Vector2(300f, 200f), s.Background.CanvasRect.Center);
        s.Ui.Move(s.Ui.Screen(300f, 275f));
        Assert.Equal(0.5f, s.Stick.Vertical, 4);
        // HandleRange keeps its default here, and half deflection moves the handle by half the 150
        // unit radius.
        Assert.Equal(new Vector2(0f, 75f), s.Handle.AnchoredPosition);

        s.Ui.Release();
        Assert.Equal(0f, Alpha());
        Assert.False(s.Stick.IsTouched);
    }

    [Theory]
    [InlineData(1f, 0f, true, 1f, 0f)]
    [InlineData(-1f, 1f, true, -0.70710677f, 0.70710677f)] // a diagonal stays on the unit circle
    [InlineData(0f, 0f, false, 0f, 0f)]
    public void The_keys_axes_drive_the_stick_when_no_press_holds_it(float h, float v, bool touched, float x, float y)
    {
        var s = Build();
        s.Stick.ReadsKeys = true;
        s.Ui.Input.SetAxis("Horizontal", h);
        s.Ui.Input.SetAxis("Vertical", v);
        s.Ui.Frame();

        // Keys count as touching the stick but not as holding it, as IsHeld is for presses.
        Assert.Equal(touched, s.Stick.IsTouched);
        Assert.False(s.Stick.IsHeld);
        Assert.Equal(x, s.Stick.Horizontal, 4);
        Assert.Equal(y, s.Stick.Vertical, 4);
    }

    [Fact]
    public void A_press_wins_over_the_keys_and_a_stick_not_reading_keys_ignores_them()
    {
        var s = Build();
        s.Ui.Input.SetAxis("Horizontal", 1f);
        // ReadsKeys has not been set yet, so the axis value has no effect.
        s.Ui.Frame();
        Assert.False(s.Stick.IsTouched);
        Assert.Equal(0f, s.Stick.Horizontal);

        s.Stick.ReadsKeys = true;
        // The horizontal axis is still at 1. The press replaces the keys completely, as adding the
        // two would leave a horizontal part.
        s.Ui.Press(s.Ui.Screen(540f, 400f));
        s.Ui.Move(s.Ui.Screen(540f, 475f));
        Assert.Equal(0f, s.Stick.Horizontal, 4);
        Assert.Equal(0.5f, s.Stick.Vertical, 4);
    }
}
