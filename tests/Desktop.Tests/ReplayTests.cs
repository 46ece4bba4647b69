/*
 * Checks the replay language of the desktop program: how a script is parsed, how its actions are
 * spread over frames, and how a failing line is reported. Bad lines are tested on the parser
 * alone. The other tests go through Trace, which parses the script, gives it to a ReplayPlayer and
 * steps an engine by 0.1 s a frame, noting what input that frame saw. Times in the scripts are
 * therefore multiples of 0.1, and the expected lists can be counted by hand. The power-up test
 * writes static game state and has to put it back.
 */
using System.Globalization;
using Frostling.Engine;

namespace Frostling.Desktop.Tests;

public class ReplayTests
{
    [Theory]
    [InlineData("wait 1\njump 3\n", "replay.txt:2: unknown action 'jump'")]
    [InlineData("drag 0.1 0.2 0.3 0.5\n", "replay.txt:1: 'drag' expects X1 Y1 X2 Y2 SECONDS")]
    [InlineData("\n# comment\ntap 1.5 0.5\n", "replay.txt:3: 1.5 is out of range")]
    [InlineData("wait soon\n", "replay.txt:1: 'soon' is not a number")]
    [InlineData("key Esc\n", "replay.txt:1: unknown key 'Esc'")]
    [InlineData("screenshot shot.jpg\n", "replay.txt:1: screenshot file must end in .png")]
    [InlineData("quit now\n", "replay.txt:1: 'quit' takes nothing")]
    [InlineData("powerup wings\n", "replay.txt:1: unknown power-up 'wings' (known: shield, magnet)")]
    [InlineData("powerup\n", "replay.txt:1: 'powerup' expects shield or magnet")]
    public void A_bad_line_is_named_by_file_and_line(string text, string expected)
    {
        var e = Assert.Throws<ReplayException>(() => ReplayScript.Parse(text, "replay.txt"));
        Assert.StartsWith(expected, e.Message);
    }

    /// <summary>Plays a replay on a 540 x 960 screen and writes down, frame by frame, what the engine saw.</summary>
    private static List<string> Trace(string script, EngineRuntime? runtime = null)
    {
        // A caller passes its own runtime when it needs a loaded scene, or wants to look at the
        // engine after the run.
        runtime ??= new EngineRuntime();
        // Scripts give positions as fractions of the screen, so this size fixes the traced pixels:
        // a tap at 0.1 0.1 lands at 54,96.
        runtime.Device.ScreenWidth = 540;
        runtime.Device.ScreenHeight = 960;
        var player = new ReplayPlayer(ReplayScript.Parse(script, "replay.txt"), "replay.txt", "/shots");
        var trace = new List<string>();
        // The cap of 999 frames keeps a player that never asks to quit from hanging the test.
        for (int frame = 1; frame < 1000; frame++)
        {
            // The player goes first, so that the input it sets is what the engine sees in this
            // same frame; the trace reads it once the frame has run.
            player.BeforeFrame(runtime, 0.1f);
            runtime.RunFrame(0.1f);
            var i = runtime.Input;
            string s = string.Create(CultureInfo.InvariantCulture, $"{frame}:")
                + (i.PointerDown ? " down" : "") + (i.PointerHeld ? " held" : "") + (i.PointerUp ? " up" : "")
                + (i.PointerDown || i.PointerHeld || i.PointerUp ? string.Create(CultureInfo.InvariantCulture, $" @{i.PointerPosition.X:0},{i.PointerPosition.Y:0}") : "")
                + (i.GetKeyDown("Escape") ? " Escape" : "")
                + string.Concat(player.Screenshots.Select(p => " shot " + Path.GetFileName(p)));
            trace.Add(s);
            // Tested after the line is added, so the frame that ends the run is still in the
            // trace.
            if (player.QuitAfterFrame) break;
        }
        return trace;
    }

    [Fact]
    public void Actions_take_their_frames_in_order()
    {
        var trace = Trace("""
            drag 0.5 0.5 1 0.25 0.3
            wait 0.2
            key Escape
            tap 0.1 0.1
            screenshot a.png
            quit
            """);
        // The drag covers 270 px across and 240 px in y in 0.3 s, which is three frames of 90 and
        // 80 px: 270,480 becomes 360,400, then 450,320, then 540,240. The release takes a frame of
        // its own at the end point.
        Assert.Equal(
        [
            "1: down held @270,480",          // the drag presses at its start,
            "2: held @360,400",               // moves a third of the way each frame for 0.3 s,
            "3: held @450,320",
            "4: held @540,240",
            "5: up @540,240",                 // and lets go on the frame after.
            "6:", "7:",                       // wait 0.2
            "8: Escape", "9:",                // a key is pressed for one frame
            "10: down held @54,96", "11: up @54,96",
            "12: shot a.png",                 // a screenshot frame gets no input, and the quit after it ends the run
        ], trace);
    }

    [Fact]
    public void The_end_of_the_file_ends_the_run()
    {
        Assert.Equal(["1:", "2:"], Trace("wait 0.2\n"));
    }

    [Theory]
    [InlineData("shield")]
    [InlineData("magnet")]
    public void A_powerup_line_hands_the_run_that_power_up_and_takes_no_frame(string name)
    {
        // The two flags are static and would leak into other tests, so they are cleared even when
        // an assertion fails.
        try
        {
            // The two waits of 0.1 s account for both frames, which shows that the line between
            // them used none.
            Assert.Equal(["1:", "2:"], Trace($"wait 0.1\npowerup {name}\nwait 0.1\n"));
            Assert.Equal(name == "shield", Game.Flow.GameConstants.shieldRecieved);
            Assert.Equal(name == "magnet", Game.Flow.GameConstants.magnetRecieved);
        }
        finally
        {
            Game.Flow.GameConstants.shieldRecieved = false;
            Game.Flow.GameConstants.magnetRecieved = false;
        }
    }

    [Theory]
    [InlineData("click Canvas/Play", null)]
    [InlineData("click Canvas/Nowhere", "replay.txt:2: click: there is no object at 'Canvas/Nowhere'")]
    [InlineData("click Canvas/Title", "replay.txt:2: click: 'Canvas/Title' has no button")]
    [InlineData("click Canvas/Locked", "replay.txt:2: click: the button 'Canvas/Locked' cannot be pressed now")]
    public void A_click_presses_the_named_button_through_the_UI_or_fails_the_replay(string line, string? error)
    {
        var runtime = new EngineRuntime { ErrorPolicy = ComponentErrorPolicy.Throw };
        runtime.Scenes.BuildList = TestScene.Content(runtime, "");
        // The build list has to be set before this call, which looks the scene up by name.
        runtime.Scenes.LoadSceneNow("Demo");
        // The leading wait puts the tested line second, hence the "replay.txt:2" in the expected
        // errors.
        string script = "wait 0.1\n" + line + "\nwait 0.1\n";
        if (error is null)
        {
            Trace(script, runtime);
            Assert.Equal(1, runtime.Preferences.GetInt("Clicks"));
        }
        else
        {
            var e = Assert.Throws<ReplayException>(() => Trace(script, runtime));
            Assert.StartsWith(error, e.Message);
            // A refused click must leave the counter untouched, not press the button and then
            // complain.
            Assert.Equal(0, runtime.Preferences.GetInt("Clicks"));
        }
    }
}
