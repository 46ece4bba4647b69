/*
 * Exercises the headless host that drives a runtime without a window: its defaults, its data
 * folder, its ways of stepping time, and its simulated pointer and keys. A recorder component
 * placed in the host's runtime before any frame runs turns each frame's input into a line of text,
 * and the input tests compare those lines. Some host calls run frames themselves while others only
 * queue input for the next frame, so the number at the start of each line matters as much as the
 * flags. Each test gets a new host, which xUnit disposes afterwards.
 */
using Frostling.Engine.Testing;

namespace Frostling.Engine.Tests.Core;

public sealed class HeadlessHostTests : IDisposable
{
    private readonly HeadlessHost _host = new(seed: 42);
    private readonly InputRecorder _input;

    public HeadlessHostTests()
    {
        _input = _host.Runtime.CreateObject("Input").AddComponent<InputRecorder>();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_host_starts_seeded_strict_portrait_at_ninety_frames_with_a_data_folder_of_its_own()
    {
        // A second host alive at the same time shows that the two do not share a folder.
        using var other = new HeadlessHost();

        Assert.Equal(42, _host.Runtime.Random.Seed);
        Assert.Equal(ComponentErrorPolicy.Throw, _host.Runtime.ErrorPolicy);
        Assert.Equal((1080, 1920), (_host.ScreenWidth, _host.ScreenHeight));
        Assert.Equal((1080, 1920), (_host.Runtime.Device.ScreenWidth, _host.Runtime.Device.ScreenHeight));
        Assert.Equal(1f / 90f, _host.FrameSeconds);
        Assert.True(Directory.Exists(_host.DataDirectory));
        Assert.StartsWith(Path.GetFullPath(Path.GetTempPath()), _host.DataDirectory);
        Assert.NotEqual(other.DataDirectory, _host.DataDirectory);
    }

    [Fact]
    public void Disposing_deletes_the_data_folder_with_what_was_saved_in_it()
    {
        var host = new HeadlessHost();
        var dir = host.DataDirectory;
        Directory.CreateDirectory(Path.Combine(dir, "sub"));
        // A file in a subfolder means the delete has to be recursive to succeed.
        File.WriteAllText(Path.Combine(dir, "sub", "prefs.db"), "saved");

        host.Dispose();
        // The second call must do nothing, even though the folder is already gone.
        host.Dispose();

        Assert.False(Directory.Exists(dir));
        Assert.Throws<ObjectDisposedException>(() => host.Step());
    }

    /// <summary>
    /// The count rounds up to whole frames: 0.11 s at 0.02 needs 6, since 5 reach only 0.10. Float
    /// error must not add one, so 1 s at 1/90 is exactly 90, and zero seconds run no frame.
    /// </summary>
    [Theory]
    [InlineData(1f / 90f, 1f, 90)]
    [InlineData(0.02f, 0.1f, 5)]
    [InlineData(0.02f, 0.11f, 6)]
    [InlineData(1f / 60f, 0.5f, 30)]
    [InlineData(0.02f, 0f, 0)]
    public void StepSeconds_runs_the_frames_it_takes_for_that_much_time_to_pass(float frame, float seconds, int frames)
    {
        _host.FrameSeconds = frame;

        _host.StepSeconds(seconds);

        Assert.Equal(frames, _host.Frame);
        Assert.InRange(_host.Time.TimeAsDouble, seconds - 1e-5, seconds + frame);
    }

    [Fact]
    public void Step_runs_frames_of_the_set_length()
    {
        _host.FrameSeconds = 0.05f;

        // Four frames of 0.05 s make 0.2 s, which is 10 physics steps of 0.02.
        _host.Step(4);

        Assert.Equal(4, _host.Frame);
        Assert.Equal(0.2, _host.Time.TimeAsDouble, 1e-6);
        Assert.Equal(10, _host.Time.PhysicsStepCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => _host.FrameSeconds = 0f);
    }

    [Fact]
    public void StepUntil_stops_at_the_first_frame_after_which_the_condition_holds()
    {
        // The condition is tested before the first frame, so one that already holds returns 0 and
        // runs nothing.
        Assert.Equal(0, _host.StepUntil(() => true, 1f));

        // At 1/90 s a frame, 0.5 s is reached after 45 frames. The return value counts the frames
        // of this call.
        int frames = _host.StepUntil(() => _host.Time.TimeSinceStart >= 0.5f, 2f);

        Assert.Equal(45, frames);
        Assert.Equal(45, _host.Frame);
    }

    [Fact]
    public void StepUntil_gives_up_after_its_timeout_naming_it_and_the_frame()
    {
        var ex = Assert.Throws<TimeoutException>(() => _host.StepUntil(() => false, 0.5f));

        Assert.Equal(45, _host.Frame);
        Assert.Contains("0.5 s", ex.Message);
        Assert.Contains("frame 45", ex.Message);
    }

    [Fact]
    public void Pointer_primitives_reach_the_next_frame_in_screen_pixels()
    {
        // Positions are fractions of the 1080 by 1920 screen: 0.5 and 0.25 give 540,480. Each call
        // waits for the next Step to be seen, and the last Step, without input, shows the movement
        // falling back to zero.
        _host.PointerDown(0.5f, 0.25f);
        _host.Step();
        _host.PointerMove(0.75f, 0.25f);
        _host.Step();
        _host.PointerUp(1f, 0.5f);
        _host.Step();
        _host.Step();

        Assert.Equal(
            new[]
            {
                "1 down held at 540,480 moved 0,0",
                "2 held at 810,480 moved 270,0",
                "3 up at 1080,960 moved 270,480",
                "4 at 1080,960 moved 0,0",
            },
            _input.Frames);
    }

    [Fact]
    public void A_tap_is_a_press_for_one_frame_and_a_release_in_the_next()
    {
        // Tap runs both of its frames itself, so no Step follows.
        _host.Tap(0.1f, 0.9f);

        Assert.Equal(new[] { "1 down held at 108,1728 moved 0,0", "2 up at 108,1728 moved 0,0" }, _input.Frames);
    }

    [Fact]
    public void A_drag_holds_the_pointer_for_its_time_moving_it_a_little_each_frame()
    {
        _host.FrameSeconds = 0.1f;

        // 0.4 s at 0.1 s a frame is four moves, each a quarter of the 0.4 screen widths, or 108
        // pixels. The press and the release take a frame each, which makes six.
        _host.Drag(0.2f, 0.5f, 0.6f, 0.5f, 0.4f);

        Assert.Equal(
            new[]
            {
                "1 down held at 216,960 moved 0,0",
                "2 held at 324,960 moved 108,0",
                "3 held at 432,960 moved 108,0",
                "4 held at 540,960 moved 108,0",
                "5 held at 648,960 moved 108,0",
                "6 up at 648,960 moved 0,0",
            },
            _input.Frames);
    }

    [Fact]
    public void A_pressed_key_is_down_for_one_frame_and_up_in_the_next()
    {
        // Unlike Tap, PressKey runs no frame of its own: the press shows in the first of the three
        // steps and the release in the second.
        _host.PressKey("Space");
        _host.Step(3);

        Assert.Equal(new[] { "1 Space down held", "2 Space up", "3" }, _input.Keys);
    }

    [Fact]
    public void Back_presses_the_escape_key_for_one_frame()
    {
        _host.Back();
        _host.Step(2);

        Assert.Equal(new[] { true, false }, _input.Back);
        Assert.Equal("1 Escape down held", _input.Keys[0]);
    }

    /// <summary>
    /// The edges themselves are allowed, as the release at 1 in the pointer test shows. NaN is
    /// refused as well.
    /// </summary>
    [Theory]
    [InlineData(-0.1f, 0.5f)]
    [InlineData(0.5f, 1.1f)]
    [InlineData(float.NaN, 0.5f)]
    public void Positions_off_the_screen_are_refused(float x, float y)
    {
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => _host.PointerDown(x, y));

        Assert.Contains("fractions", ex.Message);
    }

    [Fact]
    public void The_screen_size_scales_pointer_positions()
    {
        _host.SetScreenSize(540, 960);

        _host.Tap(0.5f, 0.5f);

        Assert.Equal("1 down held at 270,480 moved 0,0", _input.Frames[0]);
        Assert.Equal(540, _host.Runtime.Device.ScreenWidth);
    }

    [Fact]
    public void The_build_list_loads_through_the_host()
    {
        // Position in the list is the scene's index, so index 1 is Splash. Only its objects may be
        // left after the step.
        _host.BuildList = new BuildList().Add("Entry", s => s.CreateObject("Boot")).Add("Splash", s => s.CreateObject("Bar"));

        _host.LoadScene("Entry");
        _host.Runtime.Scenes.LoadScene(1);
        _host.Step();

        Assert.Equal("Splash", _host.Scenes.ActiveScene.Name);
        Assert.NotNull(_host.Scenes.Find("Bar"));
        Assert.Null(_host.Scenes.Find("Boot"));
    }

    public sealed class InputRecorder : Component
    {
        public readonly List<string> Frames = new();
        public readonly List<string> Keys = new();
        public readonly List<bool> Back = new();

        protected internal override void OnFrame()
        {
            var i = Runtime.Input;
            long f = Time.FrameCount;
            // True when the previous frame left a line. It keeps the frame after a release in the
            // record, and as idle lines count too, recording goes on once the first pointer event
            // has come.
            bool justRecorded = Frames.Count > 0 && Frames[^1].StartsWith($"{f - 1} ");
            if (i.PointerDown || i.PointerHeld || i.PointerUp || justRecorded)
            {
                var flags = string.Concat(i.PointerDown ? " down" : "", i.PointerHeld ? " held" : "", i.PointerUp ? " up" : "");
                Frames.Add($"{f}{flags} at {i.PointerPosition.X:0},{i.PointerPosition.Y:0} moved {i.PointerDelta.X:0},{i.PointerDelta.Y:0}");
            }
            // Keys gets a line in every frame, with the bare frame number when neither key did
            // anything.
            var keys = $"{f}";
            foreach (var key in new[] { "Space", InputState.BackKey })
            {
                if (i.GetKeyDown(key) || i.GetKey(key) || i.GetKeyUp(key))
                    keys += $" {key}{(i.GetKeyDown(key) ? " down" : "")}{(i.GetKey(key) ? " held" : "")}{(i.GetKeyUp(key) ? " up" : "")}";
            }
            Keys.Add(keys);
            Back.Add(i.BackPressed);
        }
    }
}
