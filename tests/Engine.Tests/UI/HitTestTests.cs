/*
 * Tests which element receives a press when several overlap, and which elements block a press or
 * let it through. Each test builds overlapping buttons or panels, taps canvas points converted by
 * Screen, and compares click counters. Canvas sort order decides first, then hierarchy order, with
 * later siblings and children on top. Blocking and clicking are separate: an element can stop a
 * press, and capture the pointer, without being clicked.
 */
using System.Numerics;

namespace Frostling.Engine.Tests.UI;

public class HitTestTests
{
    [Fact]
    public void Higher_sort_order_canvas_takes_the_press_even_when_created_first()
    {
        var ui = new UiFixture();
        var top = ui.Canvas("Top", sortOrder: 5);
        var bottom = ui.Canvas("Bottom", sortOrder: 0);
        // Both buttons sit at the same place, so the sort order alone decides which one is hit.
        var topButton = ui.Button("TopButton", top, 100f, 100f);
        var bottomButton = ui.Button("BottomButton", bottom, 100f, 100f);
        // CountClicks returns a function that reads the running count, so the counter must be
        // attached before the taps it is to count.
        var topClicks = UiFixture.CountClicks(topButton);
        var bottomClicks = UiFixture.CountClicks(bottomButton);

        ui.Tap(ui.Screen(150f, 150f));
        Assert.Equal((1, 0), (topClicks(), bottomClicks()));

        // Now below the other canvas, whose order is 0. The next tap must follow the change, so
        // the order may not be fixed when the canvas is created.
        top.SortOrder = -1;
        ui.Tap(ui.Screen(150f, 150f));
        Assert.Equal((1, 1), (topClicks(), bottomClicks()));
    }

    [Fact]
    public void Later_siblings_and_children_are_on_top()
    {
        var ui = new UiFixture();
        var canvas = ui.Canvas();
        var first = ui.Button("First", canvas, 100f, 100f);
        var second = ui.Button("Second", canvas, 150f, 100f);
        var left = ui.Button("Left", first, 0f, 0f, 40f, 40f); // inside First, clear of Second
        var right = ui.Button("Right", first, 20f, 0f, 40f, 40f); // overlaps Left at canvas x 120..140
        // Left covers canvas (100, 100) to (140, 140) and Right starts 20 units further right, so
        // points above y = 140 miss both children.
        var clicks = (First: UiFixture.CountClicks(first), Second: UiFixture.CountClicks(second),
            Left: UiFixture.CountClicks(left), Right: UiFixture.CountClicks(right));

        ui.Tap(ui.Screen(110f, 120f)); // First and Left: the child wins
        ui.Tap(ui.Screen(130f, 120f)); // Left and Right overlap: the later child wins
        ui.Tap(ui.Screen(170f, 150f)); // First and Second overlap: the later sibling wins
        ui.Tap(ui.Screen(120f, 180f)); // First alone
        Assert.Equal((1, 1, 1, 1), (clicks.First(), clicks.Second(), clicks.Left(), clicks.Right()));

        // Second drops below First and Left rises above Right. Repeating two of the taps then adds
        // one click each to First and Left, where Second and Right won before.
        second.Transform.SetAsFirstSibling();
        left.Transform.SetAsLastSibling();
        ui.Tap(ui.Screen(170f, 150f));
        ui.Tap(ui.Screen(130f, 120f));
        Assert.Equal((2, 1, 2, 1), (clicks.First(), clicks.Second(), clicks.Left(), clicks.Right()));
    }

    /// <summary>
    /// These labels select the branches of the switch in the test below. A label with no case of
    /// its own falls into the default branch, so a new one needs its own case.
    /// </summary>
    public static TheoryData<string> WaysToTakeAButtonOutOfPlay => new() { "inactive", "not interactable", "component disabled", "image disabled and button not interactable" };

    [Theory]
    [MemberData(nameof(WaysToTakeAButtonOutOfPlay))]
    public void A_button_out_of_play_lets_the_press_through_to_the_one_below(string how)
    {
        var ui = new UiFixture();
        var canvas = ui.Canvas();
        var below = ui.Button("Below", canvas, 100f, 100f);
        var above = ui.Button("Above", canvas, 100f, 100f);
        var image = above.GetComponent<Image>()!;
        switch (how)
        {
            case "inactive": above.SceneObject.SetActive(false); break;
            // Interactable = false alone is not enough: the button's image is still a pointer
            // target and would stop the press, so that is turned off too. The same holds for the
            // disabled component in the next case.
            case "not interactable": above.Interactable = false; image.PointerTarget = false; break;
            case "component disabled": above.Enabled = false; image.PointerTarget = false; break;
            // A disabled image is no longer hit, so PointerTarget can stay as it is.
            default: image.Enabled = false; above.Interactable = false; break;
        }
        var belowClicks = UiFixture.CountClicks(below);
        var aboveClicks = UiFixture.CountClicks(above);

        ui.Tap(ui.Screen(150f, 150f));

        Assert.Equal((1, 0), (belowClicks(), aboveClicks()));
    }

    [Fact]
    public void A_non_interactable_button_with_a_pointer_target_image_blocks_without_clicking()
    {
        var ui = new UiFixture();
        var canvas = ui.Canvas();
        var below = ui.Button("Below", canvas, 100f, 100f);
        var above = ui.Button("Above", canvas, 100f, 100f);
        above.Interactable = false;
        var clicks = (Below: UiFixture.CountClicks(below), Above: UiFixture.CountClicks(above));

        // Press and Release are separate here because the capture has to be checked while the
        // pointer is down.
        ui.Press(ui.Screen(150f, 150f));
        Assert.True(ui.Input.PointerCapturedByUi);
        ui.Release();

        Assert.Equal((0, 0), (clicks.Below(), clicks.Above()));
        Assert.Equal(above.DisabledColor, above.GetComponent<Image>()!.StateTint);
    }

    [Fact]
    public void Canvas_group_that_does_not_block_passes_the_press_through_and_one_that_is_not_interactable_blocks_it()
    {
        var ui = new UiFixture();
        var canvas = ui.Canvas();
        var below = ui.Button("Below", canvas, 100f, 100f);
        var panel = ui.Rect("Panel", canvas, Vector2.Zero, Vector2.One, new(.5f, .5f), Vector2.Zero, Vector2.Zero);
        // The group sits on the panel, not on the button, so its settings have to reach the
        // descendants.
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        var above = ui.Button("Above", panel, 100f, 100f);
        var clicks = (Below: UiFixture.CountClicks(below), Above: UiFixture.CountClicks(above));

        // Without blocking, elements under the group are skipped by the hit test and Below is
        // clicked.
        group.BlocksPointer = false;
        ui.Tap(ui.Screen(150f, 150f));
        Assert.Equal((1, 0), (clicks.Below(), clicks.Above()));

        group.BlocksPointer = true;
        // Blocking but not interactable: the press stops at Above and nobody is clicked, so the
        // counts stay at (1, 0). Click from code is refused as well and returns false.
        group.Interactable = false;
        ui.Tap(ui.Screen(150f, 150f));
        Assert.Equal((1, 0), (clicks.Below(), clicks.Above()));
        Assert.False(ui.Ui.Click(above));

        group.Interactable = true;
        ui.Tap(ui.Screen(150f, 150f));
        Assert.Equal((1, 1), (clicks.Below(), clicks.Above()));
    }

    [Fact]
    public void A_plain_panel_image_blocks_steering_and_a_label_passes_the_press_to_its_button()
    {
        var ui = new UiFixture();
        var canvas = ui.Canvas();
        var button = ui.Button("Button", canvas, 100f, 100f);
        var label = ui.Rect("Label", button, Vector2.Zero, Vector2.One, new(.5f, .5f), Vector2.Zero, Vector2.Zero);
        // The text covers the whole button and lies above it, yet the tap must still count for the
        // button, its parent.
        label.SceneObject.AddComponent<Text>().Content = "Play";
        var panel = ui.Rect("Panel", canvas, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(500f, 500f), new(300f, 300f));
        panel.SceneObject.AddComponent<Image>();
        var clicks = UiFixture.CountClicks(button);

        ui.Tap(ui.Screen(150f, 150f));
        Assert.Equal(1, clicks());

        ui.Press(ui.Screen(600f, 600f));
        Assert.True(ui.Input.PointerCapturedByUi);
        // The panel captures the pointer but has no control to press, so capture alone does not
        // mean that a control is held.
        Assert.Null(ui.Ui.PressedControl);
        ui.Release();

        // Both queries take a screen point and work with no press in progress. The panel spans
        // canvas (500, 500) to (800, 800), so (900, 1500) lies over empty canvas, which does not
        // count as UI.
        Assert.True(ui.Ui.IsPointerOverUi(ui.Screen(600f, 600f)));
        Assert.Equal(panel.SceneObject, ui.Ui.HitTest(ui.Screen(600f, 600f)));
        Assert.False(ui.Ui.IsPointerOverUi(ui.Screen(900f, 1500f)));
    }
}
