/*
 * Tests how elements are laid out from anchors, pivot, position and size, and how the result maps
 * to screen pixels and world positions. Canvas rects use canvas units with y up from the bottom
 * left, while screen rects use pixels with y down, so many checks convert by the scale factor and
 * flip y. Further tests cover resizing, moves made through the transform, copies that must be in
 * place before the next frame, and canvases placed in the world. StartProbe reports the moment a
 * component starts, and the Anchor extension pins both anchors to one point.
 */
using System.Numerics;

namespace Frostling.Engine.Tests.UI;

public class RectTransformLayoutTests
{
    /// <summary>
    /// Compares the four values separately with a tolerance, since scaling and anchor fractions
    /// leave small float errors, and names both rects on failure.
    /// </summary>
    private static void AssertRect(UiRect expected, UiRect actual, float tolerance = 1e-3f)
    {
        Assert.True(
            Math.Abs(expected.X - actual.X) <= tolerance && Math.Abs(expected.Y - actual.Y) <= tolerance
            && Math.Abs(expected.Width - actual.Width) <= tolerance && Math.Abs(expected.Height - actual.Height) <= tolerance,
            $"expected {expected}, got {actual}");
    }

    // On a 1080 x 1920 canvas at scale 1; expected rects in canvas units from the bottom left, y up.
    [Theory]
    //          case                 anchorMin    anchorMax    pivot        position       sizeDelta       expected x, y, w, h
    [InlineData("bottom left",       0f, 0f,      0f, 0f,      0f, 0f,      10f, 20f,      100f, 50f,      10f, 20f, 100f, 50f)]
    [InlineData("top right",         1f, 1f,      1f, 1f,      1f, 1f,      -10f, -20f,    100f, 50f,      970f, 1850f, 100f, 50f)]
    [InlineData("centred",           .5f, .5f,    .5f, .5f,    .5f, .5f,    0f, 0f,        200f, 100f,     440f, 910f, 200f, 100f)]
    [InlineData("centre, top-left pivot", .5f, .5f, .5f, .5f,  0f, 1f,      30f, -40f,     200f, 100f,     570f, 820f, 200f, 100f)]
    [InlineData("stretched, inset",  0f, 0f,      1f, 1f,      .5f, .5f,    0f, 0f,        -40f, -60f,     20f, 30f, 1040f, 1860f)]
    [InlineData("stretched, moved",  0f, 0f,      1f, 1f,      .5f, .5f,    10f, -10f,     0f, 0f,         10f, -10f, 1080f, 1920f)]
    [InlineData("bottom bar",        0f, 0f,      1f, 0f,      .5f, 0f,     0f, 50f,       -100f, 80f,     50f, 50f, 980f, 80f)]
    [InlineData("right column",      1f, 0f,      1f, 1f,      1f, .5f,     0f, 0f,        120f, -200f,    960f, 100f, 120f, 1720f)]
    public void Element_is_laid_out_from_anchors_pivot_position_and_size(
        string name, float minX, float minY, float maxX, float maxY, float pivotX, float pivotY,
        float posX, float posY, float sizeX, float sizeY, float x, float y, float w, float h)
    {
        var ui = new UiFixture();
        var canvas = ui.Canvas();
        // Size is the anchor span times the parent size plus the size delta: the bottom bar is
        // 1080 - 100 = 980 wide. The pivot is placed at its point between the anchors plus the
        // position, and the rect extends from there. For the top right case, x = 1080 - 10 - 100 =
        // 970 and y = 1920 - 20 - 50 = 1850.
        var rt = ui.Rect(name, canvas, new(minX, minY), new(maxX, maxY), new(pivotX, pivotY), new(posX, posY), new(sizeX, sizeY));
        ui.Frame();

        AssertRect(new UiRect(x, y, w, h), rt.CanvasRect);
        // The screen rect starts at the top edge, so y becomes the screen height less the canvas y
        // and the height.
        AssertRect(new UiRect(x, 1920f - y - h, w, h), rt.GetScreenRect());
        Assert.Equal(new Vector2(w, h), rt.Size);
    }

    [Fact]
    public void Nested_elements_lay_out_in_their_parents_rect_and_pivot()
    {
        var ui = new UiFixture();
        var canvas = ui.Canvas();
        var panel = ui.Rect("Panel", canvas, new(.5f, .5f), new(.25f, .75f), new(100f, 200f), new(400f, 300f));
        var corner = ui.Rect("Corner", panel, new(1f, 1f), new(1f, 1f), new(-10f, -10f), new(50f, 50f));
        var inner = ui.Rect("Inner", corner, Vector2.Zero, Vector2.One, new(.5f, .5f), Vector2.Zero, new(-10f, -10f));
        ui.Frame();

        // The panel's pivot lies at (540 + 100, 960 + 200) = (640, 1160). Taking off a quarter of
        // its width and three quarters of its height gives (540, 935).
        AssertRect(new UiRect(540f, 935f, 400f, 300f), panel.CanvasRect);
        // Measured from the panel's top right corner: 940 - 10 - 50 = 880 and 1235 - 10 - 50 =
        // 1175.
        AssertRect(new UiRect(880f, 1175f, 50f, 50f), corner.CanvasRect);
        AssertRect(new UiRect(885f, 1180f, 40f, 40f), inner.CanvasRect);

        // Sizing a stretched element keeps its anchors and changes its size delta.
        inner.SetSize(new Vector2(20f, 30f));
        // The parent is 50 x 50, so the delta is 20 - 50 = -30 and 30 - 50 = -20. The centre pivot
        // stays at (905, 1200), and the new rect can be read without a frame.
        Assert.Equal(new Vector2(-30f, -20f), inner.SizeDelta);
        AssertRect(new UiRect(895f, 1185f, 20f, 30f), inner.CanvasRect);
    }

    [Fact]
    public void Screen_rect_is_in_pixels_with_y_down_at_the_canvas_scale()
    {
        var ui = new UiFixture(540, 960);
        var canvas = ui.Canvas();
        var rt = ui.Rect("Box", canvas, Vector2.Zero, Vector2.Zero, new(10f, 20f), new(100f, 50f));

        Assert.Equal(0.5f, canvas.ScaleFactor);
        AssertRect(new UiRect(10f, 20f, 100f, 50f), rt.CanvasRect);
        // The top edge is at canvas y 20 + 50 = 70, or 35 pixels from the bottom, so y = 960 - 35
        // = 925. The bottom edge is at 950, which the two points below, 949 and 951, lie on either
        // side of.
        AssertRect(new UiRect(5f, 925f, 50f, 25f), rt.GetScreenRect());
        Assert.True(rt.ContainsScreenPoint(new Vector2(6f, 949f)));
        Assert.False(rt.ContainsScreenPoint(new Vector2(6f, 951f)));
    }

    [Fact]
    public void A_taller_screen_keeps_corner_offsets_and_stretches_stretched_elements()
    {
        var ui = new UiFixture();
        var canvas = ui.Canvas();
        var corner = ui.Rect("Corner", canvas, new(1f, 1f), new(1f, 1f), new(-10f, -20f), new(100f, 50f));
        var panel = ui.Rect("Panel", canvas, Vector2.Zero, Vector2.One, new(.5f, .5f), Vector2.Zero, Vector2.Zero);
        ui.Frame();

        // The width stays at 1080 and the scale at 1, so the extra height becomes canvas height.
        // The corner element keeps its offset from the top: 2400 - 20 - 50 = 2330.
        ui.Runtime.Device.ScreenHeight = 2400;
        ui.Frame();

        AssertRect(new UiRect(970f, 2330f, 100f, 50f), corner.CanvasRect);
        AssertRect(new UiRect(0f, 0f, 1080f, 2400f), panel.GetScreenRect());
        Assert.Equal(new Vector2(-10f, -20f), corner.AnchoredPosition);
    }

    [Fact]
    public void World_positions_of_screen_elements_are_pixels_with_y_up_and_transform_moves_are_kept()
    {
        var ui = new UiFixture(540, 960);
        var canvas = ui.Canvas();
        var box = ui.Rect("Box", canvas, new(.5f, .5f), new(.5f, .5f), Vector2.Zero, new(100f, 100f));
        ui.Frame();
        // The world position is that of the pivot in pixels, here the middle of a 540 x 960
        // screen.
        Assert.Equal(new Vector3(270f, 480f, 0f), box.Transform.Position);

        // What a tween does: moves the transform; the element follows and its anchored position takes it over.
        box.Transform.Position = new Vector3(100f, 200f, 0f);
        ui.Frame();
        AssertRect(new UiRect(75f, 960f - 225f, 50f, 50f), box.GetScreenRect());
        // The move in pixels is converted back to canvas units from the anchor: (100 - 270) / 0.5
        // = -340 and (200 - 480) / 0.5 = -560. Without this, the next layout would put the element
        // back at its old place.
        Assert.Equal(new Vector2(-340f, -560f), box.AnchoredPosition);

        // A copy placed at a world position stays there.
        var copy = ui.Runtime.Instantiate(box.SceneObject, new Vector3(400f, 600f, 0f), Quaternion.Identity, canvas.Transform);
        ui.Frame();
        var copyRect = copy.GetComponent<RectTransform>()!.GetScreenRect();
        // World y points up and screen y down, so 600 becomes 360.
        Assert.Equal(new Vector2(400f, 960f - 600f), copyRect.Center);

        // Scale turns about the pivot.
        box.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        // The pivot is the centre and stays at (100, 200), while the drawn size doubles from 50 to
        // 100 pixels. The rect follows the scale without another frame.
        AssertRect(new UiRect(50f, 960f - 250f, 100f, 100f), box.GetScreenRect());
    }

    [Fact]
    public void A_copy_made_in_a_frame_is_in_place_for_its_start_before_any_layout()
    {
        var ui = new UiFixture(540, 960);
        var canvas = ui.Canvas();
        var icon = ui.Rect("Coin", canvas, new(1f, 1f), new(1f, 1f), new(-50f, -50f), new(100f, 100f));
        ui.Frame();
        // Stays null if OnStart never runs, so the comparison below also proves that the probe was
        // started.
        Vector3? seenAtStart = null;
        var template = ui.Runtime.CreateTemplate("Popup");
        var rt = template.AddComponent<RectTransform>();
        rt.Anchor(new Vector2(.5f, 0f));
        rt.AnchoredPosition = new Vector2(0f, 100f);
        // The handler is set on the template and carried to the copy. It reads the position from
        // the component passed in, so it reports the instance that starts.
        template.AddComponent<StartProbe>().OnStartCall = p => seenAtStart = p.Transform.Position;

        var copy = ui.Runtime.Instantiate(template, canvas.Transform);
        // Read before any frame, so Instantiate or the position getter has to place the copy:
        // (540, 100) in canvas units at scale 0.5 is (270, 50).
        Assert.Equal(new Vector3(270f, 50f, 0f), copy.Transform.Position);
        ui.Frame();

        Assert.Equal(new Vector3(270f, 50f, 0f), seenAtStart);
        // The other element keeps its place: its pivot is 50 units, or 25 pixels, in from the
        // right and top edges.
        Assert.Equal(new Vector3(540f - 50f * 0.5f, 960f - 50f * 0.5f, 0f), icon.Transform.Position);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void World_space_canvas_places_its_rect_by_its_transform_and_units_per_pixel(bool scaleBeforeMode)
    {
        var ui = new UiFixture();
        var holder = ui.Runtime.CreateObject("Hand");
        holder.Transform.Position = new Vector3(0f, 5f, 0f);
        var canvasObj = ui.Runtime.CreateObject("MoneyCanvas", holder.Transform);
        var canvas = canvasObj.AddComponent<Canvas>();
        ui.Frame(); // created as a screen-space canvas: the screen places it until it is switched
        // The scale is set before or after the change of mode, depending on the row. Both orders
        // must give the same result, so switching modes may not discard a value already set.
        if (scaleBeforeMode) canvas.UnitsPerPixel = 0.01f;
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.WorldSize = new Vector2(200f, 100f);
        if (!scaleBeforeMode) canvas.UnitsPerPixel = 0.01f;
        var label = ui.Rect("Money", canvas, new(.5f, .5f), new(.5f, .5f), new(50f, 0f), new(100f, 50f));
        label.SceneObject.AddComponent<Text>().Content = "12.3k";
        ui.Frame();

        Span<Vector3> corners = stackalloc Vector3[4];
        label.GetWorldCorners(corners);
        // Corners run bottom left, top left, top right, bottom right. The label spans x 0 to 100
        // and y -25 to 25 around the canvas centre, which at 0.01 units per pixel and a holder at
        // y = 5 gives x 0 to 1 and y 4.75 to 5.25.
        AssertClose(new Vector3(0f, 4.75f, 0f), corners[0]);
        AssertClose(new Vector3(0f, 5.25f, 0f), corners[1]);
        AssertClose(new Vector3(1f, 5.25f, 0f), corners[2]);
        AssertClose(new Vector3(1f, 4.75f, 0f), corners[3]);

        // Turning the hand turns the panel with it.
        holder.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
        label.GetWorldCorners(corners);
        // A quarter turn about y takes the local x axis to -z, so the corner one unit to the right
        // ends up at z = -1. The new corners are read without running a frame.
        AssertClose(new Vector3(0f, 5.25f, -1f), corners[2]);

        // An element on a world-space canvas has no screen rect: asking it directly throws, while
        // the lookup through the UI returns null. Such a canvas does not take part in pointer hits
        // here either.
        Assert.Throws<InvalidOperationException>(() => label.GetScreenRect());
        Assert.Null(ui.Ui.FindScreenRect(label.SceneObject));
        Assert.False(ui.Ui.IsPointerOverUi(new Vector2(540f, 960f)));
    }

    /// <summary>
    /// Compares by distance, because rotations leave small errors that exact vector equality would
    /// reject.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

}

/// <summary>
/// Passes itself to a callback when it starts, so a test can inspect the state of the object at
/// that moment. With no callback set it does nothing.
/// </summary>
internal sealed class StartProbe : Component
{
    public Action<StartProbe>? OnStartCall { get; set; }

    protected internal override void OnStart() => OnStartCall?.Invoke(this);
}

internal static class RectTransformTestExtensions
{
    /// <summary>
    /// Equal anchors make the anchor span zero, so the element's size is its SizeDelta and does not
    /// change with the parent. Position and size delta are left untouched.
    /// </summary>
    public static void Anchor(this RectTransform rt, Vector2 at)
    {
        rt.AnchorMin = at;
        rt.AnchorMax = at;
    }
}
