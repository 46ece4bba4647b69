/*
 * Drives buttons with simulated pointer input and checks when a click is raised, who owns a press
 * and what cancels it. Tests place a button on a canvas, count its clicks, then press, move and
 * release at screen points through UiFixture, where Screen turns canvas positions into pixels.
 * Some add a FrameProbe to see the pointer capture as a component sees it during its frame step.
 * The click counter runs on through a whole test, so later checks include earlier clicks.
 */
using System.Numerics;

namespace Frostling.Engine.Tests.UI;

public class ButtonTests
{
    [Fact]
    public void Click_fires_once_on_release_over_the_button_and_the_pressed_colour_shows_while_held()
    {
        var ui = new UiFixture();
        var button = ui.Button("Play", ui.Canvas(), 100f, 100f);
        var image = button.GetComponent<Image>()!;
        var clicks = UiFixture.CountClicks(button);

        ui.Press(ui.Screen(150f, 150f));
        Assert.True(button.IsPressed);
        Assert.Equal(button.PressedColor, image.StateTint);
        Assert.Equal(0, clicks());
        ui.Move(ui.Screen(160f, 160f));
        Assert.Equal(0, clicks());

        ui.Release();
        Assert.Equal(1, clicks());
        Assert.False(button.IsPressed);
        Assert.Equal(button.NormalColor, image.StateTint);

        // Further frames after the release must not raise the same click again.
        ui.Frame();
        ui.Frame();
        Assert.Equal(1, clicks());
    }

    [Fact]
    public void A_press_released_elsewhere_does_not_click_and_a_press_that_began_elsewhere_does_not_either()
    {
        var ui = new UiFixture();
        var button = ui.Button("Play", ui.Canvas(), 100f, 100f);
        var clicks = UiFixture.CountClicks(button);

        // The button covers canvas x 100 to 300 and y 100 to 200, so 150, 150 is on it and 600,
        // 600 is well outside.
        ui.Press(ui.Screen(150f, 150f));
        ui.Move(ui.Screen(600f, 600f));
        ui.Release();
        Assert.Equal(0, clicks());

        ui.Press(ui.Screen(600f, 600f));
        ui.Move(ui.Screen(150f, 150f));
        ui.Release();
        Assert.Equal(0, clicks());

        // Dragged off and back on before the release still clicks.
        ui.Press(ui.Screen(150f, 150f));
        ui.Move(ui.Screen(600f, 600f));
        ui.Move(ui.Screen(150f, 150f));
        ui.Release();
        Assert.Equal(1, clicks());
    }

    [Fact]
    public void A_press_and_release_within_one_frame_clicks()
    {
        var ui = new UiFixture();
        var button = ui.Button("Play", ui.Canvas(), 100f, 100f);
        var clicks = UiFixture.CountClicks(button);

        var p = ui.Screen(150f, 150f);
        // Press and release are both queued before the one frame that handles them, so the UI
        // meets a press that is already over and must still count it as a click.
        ui.Input.PointerPress(p.X, p.Y);
        ui.Input.PointerRelease();
        ui.Frame();

        Assert.Equal(1, clicks());
    }

    [Fact]
    public void A_press_on_a_button_is_captured_by_the_ui_until_release_and_a_press_on_empty_screen_is_not()
    {
        var ui = new UiFixture();
        ui.Button("Play", ui.Canvas(), 100f, 100f);
        // Null until the probe has run, so the checks also fail if the component's frame step
        // never took place.
        bool? seenByComponent = null;
        var probe = ui.Runtime.CreateObject("Steering").AddComponent<FrameProbe>();
        probe.OnFrameCall = () => seenByComponent = ui.Input.PointerCapturedByUi;

        ui.Press(ui.Screen(150f, 150f));
        Assert.True(seenByComponent);
        // Leaving the button does not hand the press back: the capture lasts until the release.
        ui.Move(ui.Screen(700f, 700f));
        Assert.True(seenByComponent);
        ui.Release();
        Assert.False(ui.Input.PointerCapturedByUi);

        ui.Press(ui.Screen(700f, 700f));
        Assert.False(seenByComponent);
        // Ownership is settled where the press begins, so dragging onto the button later does not
        // capture it.
        ui.Move(ui.Screen(150f, 150f));
        Assert.False(seenByComponent);
        ui.Release();
    }

    /// <summary>
    /// A button that lets drags through keeps a press that moves up to its threshold (30 canvas
    /// units, so 30 pixels on the reference screen and 15 on one half its size) and clicks on its
    /// release; a press that moves further is given up: no longer the UI's, and no click even when
    /// it comes back over the button. A plain button keeps every press.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, true, 29f, false)]
    [InlineData(1080, 1920, true, 31f, true)]
    [InlineData(540, 960, true, 14f, false)]
    [InlineData(540, 960, true, 16f, true)]
    [InlineData(1080, 1920, false, 150f, false)]
    public void A_button_letting_drags_through_gives_up_a_press_that_moves_past_its_threshold(int width, int height, bool passes, float movePixels, bool givenUp)
    {
        var ui = new UiFixture(width, height);
        var canvas = ui.Canvas();
        canvas.ReferenceWidth = 1080f;
        canvas.ReferenceHeight = 1920f;
        // Wide enough that the longest move, 150 pixels from a start 10 pixels inside the left
        // edge, stays over the button. A press is therefore given up because of the distance, not
        // because it left the button.
        var button = ui.Button("Boost", canvas, 100f, 100f, 400f, 200f);
        button.PassDragThrough = passes;
        var clicks = UiFixture.CountClicks(button);
        var rect = ui.Ui.FindScreenRect(button.SceneObject)!.Value;
        var start = new Vector2(rect.XMin + 10f, rect.Center.Y);
        bool? capturedSeen = null;
        var probe = ui.Runtime.CreateObject("Steering").AddComponent<FrameProbe>();
        probe.OnFrameCall = () => capturedSeen = ui.Input.PointerCapturedByUi;

        ui.Press(start);
        // Half the distance is below the threshold in each row that lets drags through, so the
        // press is still held here. For 31 pixels both steps are 15.5, under the limit of 30, so
        // the press is given up only if the distance is measured from where it began.
        ui.Move(start + new Vector2(movePixels * 0.5f, 0f));
        Assert.True(capturedSeen);
        ui.Move(start + new Vector2(movePixels, 0f));

        Assert.Equal(!givenUp, capturedSeen);
        Assert.Equal(!givenUp, button.IsPressed);
        Assert.Equal(givenUp ? null : button, ui.Ui.PressedControl);
        // Back at the starting point, over the button and at no distance at all, a press once
        // given up must stay given up.
        ui.Move(start);
        ui.Release();
        Assert.Equal(givenUp ? 0 : 1, clicks());
    }

    [Fact]
    public void Deactivating_a_held_button_cancels_the_press()
    {
        var ui = new UiFixture();
        var button = ui.Button("Play", ui.Canvas(), 100f, 100f);
        var clicks = UiFixture.CountClicks(button);

        ui.Press(ui.Screen(150f, 150f));
        button.SceneObject.SetActive(false);
        // Lets the UI notice the inactive button and drop the press before the button is switched
        // on again.
        ui.Frame();
        Assert.Null(ui.Ui.PressedControl);
        button.SceneObject.SetActive(true);
        // Released over a button that is active again, so no click here shows that the press
        // itself was cancelled, not merely blocked by the inactive state.
        ui.Release();

        Assert.Equal(0, clicks());
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void Programmatic_click_respects_interactable_and_active_state()
    {
        var ui = new UiFixture();
        var button = ui.Button("Play", ui.Canvas(), 100f, 100f);
        var clicks = UiFixture.CountClicks(button);

        Assert.True(ui.Ui.Click(button));
        button.Interactable = false;
        Assert.False(ui.Ui.Click(button));
        // Each setting is restored before the next one is changed, so every refusal has a single
        // cause.
        button.Interactable = true;
        button.SceneObject.SetActive(false);
        Assert.False(ui.Ui.Click(button));
        button.SceneObject.SetActive(true);
        button.Enabled = false;
        Assert.False(ui.Ui.Click(button));

        Assert.Equal(1, clicks());
    }

    [Fact]
    public void Find_screen_rect_gives_a_point_a_replay_can_tap()
    {
        var ui = new UiFixture(540, 960);
        var button = ui.Button("Play", ui.Canvas(), 100f, 100f);
        var clicks = UiFixture.CountClicks(button);

        var rect = ui.Ui.FindScreenRect(button.SceneObject);
        // In screen pixels on a screen half the reference size: the button's 200 by 100 canvas
        // units become 100 by 50. Its canvas y runs down from the top, its screen y up from the
        // bottom, so the lower edge at canvas 200 lies at 960 - 100 = 860.
        Assert.Equal(new UiRect(50f, 960f - 100f, 100f, 50f), rect);
        ui.Tap(rect!.Value.Center);

        Assert.Equal(1, clicks());
        // An object without UI parts has no rectangle, and the result is null rather than an empty
        // one.
        Assert.Null(ui.Ui.FindScreenRect(ui.Runtime.CreateObject("Plain")));
    }
}

/// <summary>Runs a callback in its frame step, to see what components see.</summary>
internal sealed class FrameProbe : Component
{
    /// <summary>
    /// Looked up anew on each frame step, so a test can set it after adding the component; while it
    /// is null the step does nothing.
    /// </summary>
    public Action? OnFrameCall { get; set; }

    public Action? OnPhysicsStepCall { get; set; }

    protected internal override void OnFrame() => OnFrameCall?.Invoke();

    protected internal override void OnPhysicsStep() => OnPhysicsStepCall?.Invoke();
}
