/*
 * Tests a layout group that places its children in a row or column. The group's rect, less its
 * padding, is the space to fill, and active children follow one another in hierarchy order with
 * spacing between them. Layout is applied when a frame runs, so each test changes the group or its
 * children, calls Frame, then reads the children's canvas rects.
 */
using System.Numerics;

namespace Frostling.Engine.Tests.UI;

public class LayoutGroupTests
{
    // The group spans canvas (100, 100) to (700, 400); padding left 10, right 20, top 30, bottom 40 leaves
    // (110, 140) to (680, 370); spacing 5. Children of 100 x 50, 150 x 60 (pivot at its bottom right) and
    // 50 x 40; a fourth child is inactive. Expected rects: x, y, width, height of each child, in canvas units.
    [Theory]
    [InlineData(LayoutDirection.Horizontal, UiAlignment.TopLeft, false,
        new[] { 110f, 320f, 100f, 50f, 215f, 310f, 150f, 60f, 370f, 330f, 50f, 40f })]
    [InlineData(LayoutDirection.Horizontal, UiAlignment.MiddleCenter, false,
        new[] { 240f, 230f, 100f, 50f, 345f, 225f, 150f, 60f, 500f, 235f, 50f, 40f })]
    [InlineData(LayoutDirection.Horizontal, UiAlignment.BottomRight, false,
        new[] { 370f, 140f, 100f, 50f, 475f, 140f, 150f, 60f, 630f, 140f, 50f, 40f })]
    [InlineData(LayoutDirection.Vertical, UiAlignment.TopLeft, false,
        new[] { 110f, 320f, 100f, 50f, 110f, 255f, 150f, 60f, 110f, 210f, 50f, 40f })]
    [InlineData(LayoutDirection.Vertical, UiAlignment.BottomRight, false,
        new[] { 580f, 250f, 100f, 50f, 530f, 185f, 150f, 60f, 630f, 140f, 50f, 40f })]
    [InlineData(LayoutDirection.Horizontal, UiAlignment.TopLeft, true,
        new[] { 110f, 140f, 186.667f, 230f, 301.667f, 140f, 186.667f, 230f, 493.333f, 140f, 186.667f, 230f })]
    [InlineData(LayoutDirection.Vertical, UiAlignment.TopLeft, true,
        new[] { 110f, 296.667f, 570f, 73.333f, 110f, 218.333f, 570f, 73.333f, 110f, 140f, 570f, 73.333f })]
    public void Children_are_placed_in_a_row_or_column_by_padding_spacing_alignment_and_size_control(
        LayoutDirection direction, UiAlignment alignment, bool controlSize, float[] expected)
    {
        var ui = new UiFixture();
        var groupRect = ui.Rect("Row", ui.Canvas(), Vector2.Zero, Vector2.Zero, new(100f, 100f), new(600f, 300f));
        var group = groupRect.SceneObject.AddComponent<LayoutGroup>();
        group.Direction = direction;
        group.ChildAlignment = alignment;
        // The order is left, right, top, bottom.
        group.Padding = new UiPadding(10f, 20f, 30f, 40f);
        group.Spacing = 5f;
        // With both flags on, children share the space along the direction and fill it across. In
        // a row, (570 - 2 * 5) / 3 = 186.667 wide and 230 high. With both off, children keep their
        // own sizes.
        group.ControlChildWidth = controlSize;
        group.ControlChildHeight = controlSize;
        // Anchors, pivots and positions differ on purpose of the test: the group has to override
        // them, even the position (999, 999), and honour the pivot only when turning a rect into a
        // position.
        var children = new[]
        {
            ui.Rect("A", groupRect, new(.5f, .5f), new(.5f, .5f), new(999f, 999f), new(100f, 50f)),
            ui.Rect("B", groupRect, Vector2.One, new(1f, 0f), Vector2.Zero, new(150f, 60f)),
            ui.Rect("Off", groupRect, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(500f, 500f)),
            ui.Rect("C", groupRect, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(50f, 40f)),
        };
        // An inactive child takes no room and no spacing. Were it counted, its 500 units would
        // push C far to the right.
        children[2].SceneObject.SetActive(false);
        ui.Frame();

        // Leaves out index 2, the inactive child, so that the indices match the groups of four in
        // the expected array.
        var placed = new[] { children[0], children[1], children[3] };
        for (int i = 0; i < 3; i++)
        {
            // For the centred row, the children and gaps take 100 + 150 + 50 + 2 * 5 = 310 of the
            // 570 units, so A starts at 110 + 130 = 240. Its y is the middle of the space, 255,
            // less half its height, 230.
            var r = placed[i].CanvasRect;
            var want = new UiRect(expected[i * 4], expected[i * 4 + 1], expected[i * 4 + 2], expected[i * 4 + 3]);
            // The tolerance covers thirds such as 186.667, which the rows give to three decimals.
            Assert.True(
                Math.Abs(r.X - want.X) < 1e-2f && Math.Abs(r.Y - want.Y) < 1e-2f && Math.Abs(r.Width - want.Width) < 1e-2f && Math.Abs(r.Height - want.Height) < 1e-2f,
                $"child {placed[i].Name}: expected {want}, got {r}");
        }
    }

    [Fact]
    public void A_child_switched_on_takes_its_place_in_the_next_frame()
    {
        var ui = new UiFixture();
        var groupRect = ui.Rect("Row", ui.Canvas(), Vector2.Zero, Vector2.Zero, Vector2.Zero, new(600f, 100f));
        groupRect.SceneObject.AddComponent<LayoutGroup>().Spacing = 10f;
        var a = ui.Rect("A", groupRect, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(100f, 100f));
        var b = ui.Rect("B", groupRect, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(100f, 100f));
        var c = ui.Rect("C", groupRect, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(100f, 100f));
        b.SceneObject.SetActive(false);
        ui.Frame();
        // With B off, C follows A directly: 100 + 10 = 110.
        Assert.Equal(110f, c.CanvasRect.X);

        b.SceneObject.SetActive(true);
        ui.Frame();

        // B returns to its place between A and C, not to the end, and pushes C to 2 * (100 + 10) =
        // 220.
        Assert.Equal((0f, 110f, 220f), (a.CanvasRect.X, b.CanvasRect.X, c.CanvasRect.X));
    }
}
