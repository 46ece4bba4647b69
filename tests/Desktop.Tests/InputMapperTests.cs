/*
 * Checks how window events, sampled device states and gamepad states become the pointer, key and
 * axis values of a real EngineRuntime. Play turns a text script into calls on InputMapper, and
 * Sample lets a DeviceSampler derive those calls from what a fake device reports once a frame; the
 * gamepad tests call SetGamepad themselves. Whichever way is taken, the mapper gets its input
 * first, Feed then passes it to runtime.Input, and RunFrame follows before anything is read. The
 * mapper holds back events that would blur together in one frame, so the tests often run more
 * frames than their input seems to need.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Frostling.Engine;
using Raylib_cs;

namespace Frostling.Desktop.Tests;

public class InputMapperTests
{
    // A 740 x 960 window: the 540 x 960 canvas starts 100 pixels from the left.
    private static readonly Letterbox Box = Letterbox.Fit(740, 960, 540, 960);

    /// <summary>
    /// Plays a script of window events: "press X,Y", "move X,Y", "release X,Y" (window pixels),
    /// "down KEY", "up KEY" (Raylib key names), and "|", which runs one engine frame. Returns what the
    /// engine saw in each frame (see <see cref="Seen"/>).
    /// </summary>
    private static List<string> Play(string script, EngineRuntime? runtime = null)
    {
        // A caller passes its own runtime when it has loaded a scene or wants to read state
        // afterwards. Otherwise each script gets a fresh one, so no case sees input left by
        // another.
        runtime ??= new EngineRuntime();
        // One mapper serves the whole script, because events it could not deliver in one frame
        // must still be waiting at the next "|".
        var mapper = new InputMapper();
        var seen = new List<string>();
        var tokens = script.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // Steps that take an argument advance i themselves with ++i, so the loop's own i++ then
        // lands on the next step, not on the argument.
        for (int i = 0; i < tokens.Length; i++)
        {
            switch (tokens[i])
            {
                case "|":
                    // Feed comes before RunFrame, and the state is read after both. Events written
                    // after the last "|" therefore never reach the engine.
                    mapper.Feed(Box, runtime.Input);
                    runtime.RunFrame(1f / 90f);
                    seen.Add(Seen(runtime.Input));
                    break;
                case "press": mapper.PointerPressed(Point(tokens[++i])); break;
                case "move": mapper.PointerMoved(Point(tokens[++i])); break;
                case "release": mapper.PointerReleased(Point(tokens[++i])); break;
                // The name must match a KeyboardKey member in its exact case, or Enum.Parse throws
                // and the test fails at once.
                case "down": mapper.KeyPressed(Enum.Parse<KeyboardKey>(tokens[++i])); break;
                case "up": mapper.KeyReleased(Enum.Parse<KeyboardKey>(tokens[++i])); break;
                default: throw new ArgumentException($"unknown step '{tokens[i]}'");
            }
        }
        return seen;
    }

    private static Vector2 Point(string xy)
    {
        // The script is split on spaces, so a point must be written without one: "300,400". The
        // invariant culture keeps "." as the decimal sign on any machine.
        var parts = xy.Split(',');
        return new Vector2(float.Parse(parts[0], CultureInfo.InvariantCulture), float.Parse(parts[1], CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// One frame as the engine saw it: "down", "held", "up" for the pointer, then "@x,y" its position
    /// and "d=x,y" its movement (when not zero); each key by name with "+" pressed this frame, "-"
    /// released this frame, "=" held; "H=" and "V=" the axes when not zero.
    /// </summary>
    private static string Seen(InputState input)
    {
        // The parts are added in a fixed order, so equal states give equal text. A frame in which
        // nothing happened gives the empty string.
        var parts = new List<string>();
        if (input.PointerDown) parts.Add("down");
        if (input.PointerHeld) parts.Add("held");
        if (input.PointerUp) parts.Add("up");
        // Only the three pointer words can be in the list by now, so a count above zero means the
        // pointer did something. With the button up and idle the position is left out, though a
        // movement still shows as "d=".
        if (parts.Count > 0) parts.Add(FormattableString.Invariant($"@{input.PointerPosition.X},{input.PointerPosition.Y}"));
        if (input.PointerDelta != Vector2.Zero) parts.Add(FormattableString.Invariant($"d={input.PointerDelta.X},{input.PointerDelta.Y}"));
        // Keys come out in the order of KeyMap.Keys, not in the order the script pressed them.
        foreach (var (_, name) in KeyMap.Keys)
        {
            // A tap within one frame reads "+-" with no "=", since the key is no longer held when
            // the frame is read. A key pressed and kept down reads "+=".
            var key = new StringBuilder();
            if (input.GetKeyDown(name)) key.Append('+');
            if (input.GetKeyUp(name)) key.Append('-');
            if (input.GetKey(name)) key.Append('=');
            if (key.Length > 0) parts.Add(name + key);
        }
        foreach (var axis in new[] { KeyMap.Horizontal, KeyMap.Vertical })
        {
            float v = input.GetAxis(axis);
            if (v != 0f) parts.Add(FormattableString.Invariant($"{axis[0]}={v}"));
        }
        return string.Join(' ', parts);
    }

    /// <summary>
    /// Each row holds a name, a script and one expected string for each "|". Canvas x is window x
    /// minus 100. In the drag inside one frame, the press at 300 gives 200,400 in the first frame;
    /// the moves to 320 and then 360 are summed in the second, to 260,420 with d=60,20; the release
    /// has the third to itself.
    /// </summary>
    public static TheoryData<string, string, string[]> EventCases => new()
    {
        { "a click inside one frame is a click in the next frame",
            "press 300,400 release 300,400 |", ["down up @200,400"] },
        { "two clicks inside one frame are clicks in two frames",
            "press 300,400 release 300,400 press 500,600 release 500,600 | |", ["down up @200,400", "down up @400,600"] },
        { "a press held across frames",
            "press 300,400 | | release 300,400 |", ["down held @200,400", "held @200,400", "up @200,400"] },
        { "a drag: the press, each frame's moves while held, then the release",
            "press 300,400 | move 320,400 move 340,410 | move 360,420 | release 360,420 |",
            ["down held @200,400", "held @240,410 d=40,10", "held @260,420 d=20,10", "up @260,420"] },
        { "a whole drag inside one frame is the press, the moves held, and the release",
            "press 300,400 move 320,400 move 360,420 release 360,420 | | |", ["down held @200,400", "held @260,420 d=60,20", "up @260,420"] },
        { "a release away from where the pointer was moves it there first",
            "press 300,400 | release 350,400 | |", ["down held @200,400", "held @250,400 d=50,0", "up @250,400"] },
        { "a press waits for the frame after a release",
            "press 300,400 | release 300,400 press 320,400 release 320,400 | |", ["down held @200,400", "up @200,400", "down up @220,400"] },
        { "a press on the letterbox is no press, nor is its release",
            "press 50,400 move 300,400 release 300,400 |", [""] },
        { "a drag is followed off the canvas",
            "press 300,400 | move 20,410 |", ["down held @200,400", "held @-80,410 d=-280,10"] },
        { "moves while the pointer is up do not hold back a click",
            "move 320,400 move 330,400 press 300,400 release 300,400 |", ["down up @200,400"] },
        { "a key tap inside one frame",
            "down Escape up Escape |", ["Escape+-"] },
        { "two taps of a key inside one frame are taps in two frames",
            "down Escape up Escape down Escape up Escape | |", ["Escape+-", "Escape+-"] },
        { "a key held across frames drives its axis",
            "down A | | up A |", ["A+= H=-1", "A= H=-1", "A-"] },
        { "a key let go and pressed again inside one frame",
            "down A | up A down A | |", ["A+= H=-1", "A-", "A+= H=-1"] },
        { "taps of different keys share a frame",
            "down A down W up A up W |", ["A+- W+-"] },
        { "a held key's repeated press is no new press",
            "down Space | down Space |", ["Space+=", "Space="] },
        { "the order holds across the pointer and the keys",
            "press 300,400 release 300,400 press 300,400 release 300,400 down Escape up Escape | |",
            ["down up @200,400", "down up @200,400 Escape+-"] },
        { "keys without a name, and the release of a key pressed before the window heard it, are nothing",
            "down Menu up Menu up Escape |", [""] },
    };

    [Theory]
    [MemberData(nameof(EventCases))]
    public void Every_event_reaches_the_engine_in_order_one_distinguishable_frame_at_a_time(string what, string script, string[] frames)
    {
        var seen = Play(script);
        // SequenceEqual compares the lengths too, so a missing or extra frame fails. Both lists go
        // into the message, as the row's name alone would not show which frame differs.
        Assert.True(frames.SequenceEqual(seen), $"{what}:\n expected [{string.Join(" | ", frames)}]\n      saw [{string.Join(" | ", seen)}]");
    }

    [Fact]
    public void Ten_clicks_inside_one_frame_click_a_button_ten_times_in_ten_frames()
    {
        var runtime = new EngineRuntime { ErrorPolicy = ComponentErrorPolicy.Throw };
        // The engine's screen is the size of the letterboxed canvas, not of the 740-pixel window,
        // so the button's rectangle below comes out in canvas pixels.
        runtime.Device.ScreenWidth = Box.Width;
        runtime.Device.ScreenHeight = Box.Height;
        runtime.Scenes.BuildList = TestScene.Content(runtime, "");
        runtime.Scenes.LoadSceneNow("Demo");
        runtime.RunFrame(1f / 90f);
        // The scene has to be loaded before the path can be looked up. A button without a screen
        // rectangle makes .Value throw here, before any click is played.
        var play = UiSystem.For(runtime).FindScreenRect(runtime.Scenes.FindPath("Canvas/Play")!)!.Value.Center;
        // Adding the letterbox offset turns the canvas point into window pixels, which Feed turns
        // back. A centre at canvas x 200 would be pressed at window x 300.
        string at = FormattableString.Invariant($"{play.X + Box.X},{play.Y + Box.Y}");
        // The space at the end of the pattern keeps one click's last token apart from the next
        // click's first.
        string clicks = string.Concat(Enumerable.Repeat($"press {at} release {at} ", 10));

        // Ten clicks at one a frame need ten frames. The two more show that nothing is left in the
        // queue: they must come out empty.
        var seen = Play(clicks + string.Concat(Enumerable.Repeat("| ", 12)), runtime);

        Assert.Equal(10, runtime.Preferences.GetInt("Clicks"));
        Assert.All(seen.Take(10), s => Assert.StartsWith("down up", s));
        Assert.All(seen.Skip(10), s => Assert.Equal("", s));
    }

    // ---------------------------------------------------------------- the window's states, once a frame

    /// <summary>What the window reports in one frame: where the pointer is and what the button did.</summary>
    public sealed record Frame(float X, float Y, bool Pressed = false, bool Down = false, bool Released = false, KeyboardKey[]? Held = null, KeyboardKey[]? Went = null);

    /// <summary>
    /// Answers for one frame at a time, from whatever Now holds. Went is what was pressed since the
    /// last frame and Held is what is down at the moment of sampling, so a key in Went alone is a
    /// tap that is already over.
    /// </summary>
    private sealed class FakeDevice : IDeviceInput
    {
        public Frame Now = new(0, 0);

        public Vector2 PointerPosition => new(Now.X, Now.Y);
        public bool PointerPressed => Now.Pressed;
        public bool PointerReleased => Now.Released;
        public bool PointerDown => Now.Down;
        /// <summary>
        /// A frame made without key arrays has null here, and comparing with true turns that null
        /// into "not pressed".
        /// </summary>
        public bool IsKeyPressed(KeyboardKey key) => Now.Went?.Contains(key) == true;
        public bool IsKeyDown(KeyboardKey key) => Now.Held?.Contains(key) == true;
    }

    /// <summary>
    /// Returns the input as it stands after the last frame, so flags raised in earlier frames are
    /// gone. A test must put the event it asks about where its result falls in the last frame.
    /// </summary>
    private static InputState Sample(params Frame[] frames)
    {
        var runtime = new EngineRuntime();
        // The device, sampler and mapper are kept across the frames, because a press, a drag or a
        // missed release shows only against the frames before it.
        var device = new FakeDevice();
        var sampler = new DeviceSampler();
        var mapper = new InputMapper();
        foreach (var f in frames)
        {
            device.Now = f;
            sampler.Sample(device, mapper);
            mapper.Feed(Box, runtime.Input);
            runtime.RunFrame(1f / 90f);
        }
        return runtime.Input;
    }

    /// <summary>
    /// After the frames, each row lists down, held, up, position and delta for the last frame. The
    /// drag goes from window 200,300 to 20,310, which is canvas 100,300 to -80,310, a delta of
    /// -180,10. The missed release needs a fourth frame: the third delivers the move to 320 with
    /// the press still held, and only the fourth delivers the release, with no movement.
    /// </summary>
    public static TheoryData<string, Frame[], bool, bool, bool, Vector2, Vector2> SampledPointerCases => new()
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
        { "a button that is up ends a press whose release was missed, after the move it made",
            [new(300, 400), new(300, 400, Pressed: true, Down: true), new(320, 400), new(320, 400)], false, false, true, new(220, 400), Vector2.Zero },
    };

    [Theory]
    [MemberData(nameof(SampledPointerCases))]
    public void Sampled_mouse_and_touch_become_engine_pointer_events(string what, Frame[] frames, bool down, bool held, bool up, Vector2 position, Vector2 delta)
    {
        var input = Sample(frames);
        Assert.True(down == input.PointerDown, what + ": down");
        Assert.True(held == input.PointerHeld, what + ": held");
        Assert.True(up == input.PointerUp, what + ": up");
        Assert.True(position == input.PointerPosition, $"{what}: position {input.PointerPosition}");
        Assert.True(delta == input.PointerDelta, $"{what}: delta {input.PointerDelta}");
    }

    /// <summary>
    /// Held is given without Went, so the axis has to follow from the key being down, not from its
    /// press. Left and Right together cancel to 0, while W with Right gives a full 1 on both axes,
    /// not shortened for the diagonal.
    /// </summary>
    [Theory]
    [InlineData(new[] { KeyboardKey.Left }, -1f, 0f)]
    [InlineData(new[] { KeyboardKey.A }, -1f, 0f)]
    [InlineData(new[] { KeyboardKey.D }, 1f, 0f)]
    [InlineData(new[] { KeyboardKey.Left, KeyboardKey.Right }, 0f, 0f)]
    [InlineData(new[] { KeyboardKey.W, KeyboardKey.Right }, 1f, 1f)]
    [InlineData(new[] { KeyboardKey.Down }, 0f, -1f)]
    public void Arrows_and_WASD_drive_the_two_axes(KeyboardKey[] held, float horizontal, float vertical)
    {
        var input = Sample(new Frame(0, 0), new Frame(0, 0, Held: held));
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
        // The empty first frame gives the sampler something to compare with. The key is then both
        // newly pressed and still down, so GetKeyDown and GetKey must both be true.
        var input = Sample(new Frame(0, 0), new Frame(0, 0, Held: [key], Went: [key]));
        Assert.True(input.GetKeyDown(name));
        Assert.True(input.GetKey(name));
        // Of the keys in these rows only Escape may count as the back key.
        Assert.Equal(key == KeyboardKey.Escape, input.BackPressed);
    }

    [Fact]
    public void A_sampled_key_that_went_down_and_up_between_two_frames_is_a_tap()
    {
        // With Went set and Held empty, the press and the release must both arrive in the one
        // frame, leaving the key not held.
        var input = Sample(new Frame(0, 0), new Frame(0, 0, Went: [KeyboardKey.Escape]));
        Assert.True(input.BackPressed);
        Assert.True(input.GetKeyUp("Escape"));
        Assert.False(input.GetKey("Escape"));
    }

    [Theory]
    [InlineData(0.1f, 0.1f, 0f, 0f)]      // resting in the dead zone
    [InlineData(0.8f, 0f, 0.8f, 0f)]      // pushed right
    [InlineData(-0.5f, 0.6f, -0.5f, 0.6f)] // up and left (the caller has turned the stick's y upwards)
    public void A_gamepads_left_stick_drives_the_two_axes_beyond_its_dead_zone(float x, float y, float horizontal, float vertical)
    {
        var runtime = new EngineRuntime();
        var mapper = new InputMapper();
        mapper.SetGamepad(new Vector2(x, y), GamepadButtons.None);
        mapper.Feed(Box, runtime.Input);
        runtime.RunFrame(1f / 90f);
        // Compared to four decimals. The row with 0.8 shows that a value beyond the dead zone
        // passes through as it is, not rescaled from the zone's edge.
        Assert.Equal(horizontal, runtime.Input.GetAxis("Horizontal"), 4);
        Assert.Equal(vertical, runtime.Input.GetAxis("Vertical"), 4);
    }

    [Fact]
    public void The_gamepads_D_pad_and_A_are_keys_of_their_own_and_B_is_the_back_key()
    {
        var runtime = new EngineRuntime();
        var mapper = new InputMapper();
        var input = runtime.Input;
        // Each call states the full set of buttons held, so a button that was in the last call and
        // is not in this one has been released.
        void Frame(GamepadButtons held)
        {
            mapper.SetGamepad(Vector2.Zero, held);
            mapper.Feed(Box, input);
            runtime.RunFrame(1f / 90f);
        }

        Frame(GamepadButtons.DpadRight | GamepadButtons.A);
        Assert.True(input.GetKeyDown("DpadRight") && input.GetKeyDown("GamepadA"));
        Assert.Equal(1f, input.GetAxis("Horizontal"));
        Frame(GamepadButtons.DpadRight);
        Assert.False(input.GetKeyDown("DpadRight"));
        Assert.True(input.GetKeyUp("GamepadA"));
        // B replaces DpadRight in the held set, so the same call that presses the back key also
        // lets the D-pad go and brings the axis back to 0.
        Frame(GamepadButtons.B);
        Assert.True(input.BackPressed);
        Assert.Equal(0f, input.GetAxis("Horizontal"));
    }
}
