using System.Numerics;
using Frostling.Engine;
using Raylib_cs;

namespace Frostling.Desktop.Tests;

public class InputMapperTests
{
    /// <summary>What the window reports in one frame: where the pointer is and what the button did.</summary>
    public sealed record Frame(float X, float Y, bool Pressed = false, bool Down = false, bool Released = false, KeyboardKey[]? Held = null, KeyboardKey[]? Went = null);

    private sealed class FakeDevice : IDeviceInput
    {
        public Frame Now = new(0, 0);

        public Vector2 PointerPosition => new(Now.X, Now.Y);
        public bool PointerPressed => Now.Pressed;
        public bool PointerReleased => Now.Released;
        public bool PointerDown => Now.Down;
        public bool IsKeyPressed(KeyboardKey key) => Now.Went?.Contains(key) == true;
        public bool IsKeyReleased(KeyboardKey key) => false;
        public bool IsKeyDown(KeyboardKey key) => Now.Held?.Contains(key) == true || IsKeyPressed(key);
    }

    // A 740 x 960 window: the 540 x 960 canvas starts 100 pixels from the left.
    private static readonly Letterbox Box = Letterbox.Fit(740, 960, 540, 960);

    private static InputState Play(params Frame[] frames)
    {
        var runtime = new EngineRuntime();
        var device = new FakeDevice();
        var mapper = new InputMapper();
        foreach (var f in frames)
        {
            device.Now = f;
            mapper.Feed(device, Box, runtime.Input);
            runtime.RunFrame(1f / 90f);
        }
        return runtime.Input;
    }

    public static TheoryData<string, Frame[], bool, bool, bool, Vector2, Vector2> PointerCases => new()
    {
        { "a press on the canvas is a press in canvas pixels",
            [new(200, 300), new(200, 300, Pressed: true, Down: true)], true, true, false, new(100, 300), Vector2.Zero },
        { "a press on the letterbox is no press",
            [new(50, 300), new(50, 300, Pressed: true, Down: true)], false, false, false, new(0, 0), Vector2.Zero },
        { "the first frame's pointer is only remembered",
            [new(200, 300, Pressed: true, Down: true)], false, false, false, new(0, 0), Vector2.Zero },
        { "a drag is followed off the canvas",
            [new(200, 300), new(200, 300, Pressed: true, Down: true), new(20, 310, Down: true)], false, true, false, new(-80, 310), new(-180, 10) },
        { "a click inside one frame is a press and a release",
            [new(300, 400), new(300, 400, Pressed: true, Released: true)], true, false, true, new(200, 400), Vector2.Zero },
        { "a release ends the press",
            [new(300, 400), new(300, 400, Pressed: true, Down: true), new(300, 400, Released: true)], false, false, true, new(200, 400), Vector2.Zero },
        { "a button that is up ends a press whose release was missed",
            [new(300, 400), new(300, 400, Pressed: true, Down: true), new(320, 400)], false, false, true, new(220, 400), new(20, 0) },
    };

    [Theory]
    [MemberData(nameof(PointerCases))]
    public void Mouse_and_touch_become_engine_pointer_events(string what, Frame[] frames, bool down, bool held, bool up, Vector2 position, Vector2 delta)
    {
        var input = Play(frames);
        Assert.True(down == input.PointerDown, what + ": down");
        Assert.True(held == input.PointerHeld, what + ": held");
        Assert.True(up == input.PointerUp, what + ": up");
        Assert.True(position == input.PointerPosition, $"{what}: position {input.PointerPosition}");
        Assert.True(delta == input.PointerDelta, $"{what}: delta {input.PointerDelta}");
    }

    [Theory]
    [InlineData(new[] { KeyboardKey.Left }, -1f, 0f)]
    [InlineData(new[] { KeyboardKey.A }, -1f, 0f)]
    [InlineData(new[] { KeyboardKey.D }, 1f, 0f)]
    [InlineData(new[] { KeyboardKey.Left, KeyboardKey.Right }, 0f, 0f)]
    [InlineData(new[] { KeyboardKey.W, KeyboardKey.Right }, 1f, 1f)]
    [InlineData(new[] { KeyboardKey.Down }, 0f, -1f)]
    public void Arrows_and_WASD_drive_the_two_axes(KeyboardKey[] held, float horizontal, float vertical)
    {
        var input = Play(new Frame(0, 0), new Frame(0, 0, Held: held));
        Assert.Equal(horizontal, input.GetAxis("Horizontal"));
        Assert.Equal(vertical, input.GetAxis("Vertical"));
    }

    [Theory]
    [InlineData(KeyboardKey.Escape, "Escape")]
    [InlineData(KeyboardKey.Space, "Space")]
    [InlineData(KeyboardKey.I, "I")]
    [InlineData(KeyboardKey.One, "1")]
    [InlineData(KeyboardKey.Kp3, "Keypad3")]
    public void Keys_reach_the_engine_by_name(KeyboardKey key, string name)
    {
        var input = Play(new Frame(0, 0), new Frame(0, 0, Went: [key]));
        Assert.True(input.GetKeyDown(name));
        Assert.True(input.GetKey(name));
        Assert.Equal(key == KeyboardKey.Escape, input.BackPressed);
    }
}
