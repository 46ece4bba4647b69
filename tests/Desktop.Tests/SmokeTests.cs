/*
 * Starts the built desktop program as a separate process and judges it from outside, by exit code,
 * output, log and screenshots. Each test prepares what its run needs, such as a replay, a data
 * folder, assets or environment variables, and hands it to RealBuild.Run. The replay tests cover a
 * window and a headless run, and the font test compares the pictures of both. The remaining tests
 * cover starts that must be refused, with one line of explanation and, where a data folder is
 * checked, before that folder exists.
 */
namespace Frostling.Desktop.Tests;

/// <summary>The real desktop build, started as a player would start it, with a short replay.</summary>
public class SmokeTests
{
    /// <summary>
    /// The screenshot paths are relative and are looked for beside the replay file. The second
    /// names a subfolder that the test does not create, so the program has to.
    /// </summary>
    private const string Replay = """
        wait 0.5
        screenshot one.png
        tap 0.5 0.85
        wait 0.3
        screenshot shots/two.png
        quit
        """;

    /// <summary>
    /// Each row holds a label for failure messages, extra arguments, and a warning the log must
    /// contain, or null when none is required. The unusable font must still give a clean run.
    /// </summary>
    public static TheoryData<string, string[], string?> Runs => new()
    {
        { "window", [], null },
        { "window, unusable font", ["--font", "/nonexistent/font.ttf"], "No usable UI font (/nonexistent/font.ttf does not exist); the built-in font is used instead." },
        { "headless", ["--headless"], null },
    };

    [WindowTheory]
    [MemberData(nameof(Runs))]
    public void A_replay_runs_cleanly_and_its_screenshots_show_the_scene(string how, string[] extra, string? expectedWarning)
    {
        using var dir = new TempFolder();
        string replay = dir.File("replay.txt", Replay);
        string data = dir.Combine("data");
        // The window flag follows the arguments, so a headless row is also started without asking
        // for a window.
        var result = RealBuild.Run(["--replay", replay, "--data-dir", data, "--assets", RealBuild.FixtureAssets, .. extra], window: !extra.Contains("--headless"));

        Assert.True(result.ExitCode == 0, $"{how}: exit {result.ExitCode}\n{result.Output}");
        foreach (string shot in new[] { "one.png", "shots/two.png" })
        {
            var picture = Picture.Load(dir.Combine(shot));
            Assert.Equal((540, 960), (picture.Width, picture.Height));
            // A blank or nearly uniform picture would pass the size check; eight colours show that
            // a scene was drawn.
            Assert.True(picture.DistinctColours() >= 8, $"{how}: {shot} has only {picture.DistinctColours()} colours");
            // World +x is on the right of the screen: the red sparks there, the blue ones on the left.
            var red = picture.CentreOf(p => p.R > 200 && p.G < 90 && p.B < 90);
            var blue = picture.CentreOf(p => p.B > 200 && p.R < 90 && p.G < 120);
            // The middle of the screen is at x 270, so each group of sparks must be centred more
            // than 60 px to its own side. A mirrored picture fails here.
            Assert.True(red.X > 330 && blue.X < 210, $"{how}: {shot}: red sparks at x {red.X}, blue at x {blue.X}");
        }
        string log = File.ReadAllText(Path.Combine(data, HostLog.FileName));
        // Any line containing "error", in whatever case, fails the run, so even a harmless log
        // message with that word would break this test.
        var errors = log.Split('\n').Where(l => l.Contains("error", StringComparison.OrdinalIgnoreCase)).ToList();
        Assert.True(errors.Count == 0, $"{how}: error lines in the log:\n{string.Join('\n', errors)}");
        if (expectedWarning is not null) Assert.Contains(expectedWarning, log);
        // Lines of a .NET stack trace begin this way, so an exception that was caught and printed
        // is noticed even with exit code 0.
        Assert.DoesNotContain("   at ", result.Output);
    }

    /// <summary>A black screen with white texts of three sizes, one of them bold; the canvas is the 540 x 960 screen.</summary>
    private static string TextScene(string big, string small) => $$"""
        {
          "objects": [
            { "name": "Main Camera", "tag": "MainCamera", "components": { "Camera": { "BackgroundColor": [0, 0, 0] } } },
            {
              "name": "Canvas", "components": { "Canvas": { "ReferenceWidth": 540, "ReferenceHeight": 960 } },
              "children": [
                {{Label("Big", 0.75, big, 110, false)}},
                {{Label("Bold", 0.5, big, 70, true)}},
                {{Label("Small", 0.25, small, 22, false)}},
              ],
            },
          ],
        }
        """;

    /// <summary>
    /// The text goes into the JSON unescaped, so it must not contain quotes or backslashes. The
    /// trailing commas rely on a scene reader that accepts them.
    /// </summary>
    private static string Label(string name, double y, string text, int size, bool bold) => $$"""
        {
          "name": "{{name}}",
          "components": {
            "RectTransform": { "AnchorMin": [0.5, {{y}}], "AnchorMax": [0.5, {{y}}], "SizeDelta": [520, 200] },
            "Text": { "Content": "{{text}}", "FontSize": {{size}}, "Bold": {{(bold ? "true" : "false")}}, "Color": "#ffffff" },
          },
        }
        """;

    public static TheoryData<string> Fonts
    {
        // The system font is a case of its own where one is found; on a machine without one the
        // theory runs with the test font alone.
        get
        {
            var fonts = new TheoryData<string> { "the test font" };
            if (FontLocator.Find(bold: false) is not null) fonts.Add("the system's sans-serif");
            return fonts;
        }
    }

    [WindowTheory]
    [MemberData(nameof(Fonts))]
    public void A_headless_screenshot_shows_text_where_and_as_the_window_does(string font)
    {
        using var dir = new TempFolder();
        bool testFont = font == "the test font";
        string assets = dir.Combine("assets");
        Directory.CreateDirectory(Path.Combine(assets, "scenes"));
        File.WriteAllText(Path.Combine(assets, "build.json"), """{ "scenes": [ { "name": "Text", "file": "scenes/Text.scene.json" } ] }""");
        File.WriteAllText(Path.Combine(assets, "scenes", "Text.scene.json"),
            testFont ? TextScene("HOW I W?", "WHO IH? OW") : TextScene("Frostling 42", "Level 7: swipe to start!"));
        // With no font option the program has to find the system font by itself, in both modes.
        string[] fontOption = testFont ? ["--font", TestFont.Write(dir)] : [];
        var shots = new Dictionary<string, Picture>();
        // The same scene is run twice, each time with its own data folder, so nothing kept by the
        // first run can affect the second.
        foreach (bool window in new[] { true, false })
        {
            string how = window ? "window" : "headless";
            string replay = dir.File($"{how}.txt", $"wait 0.2\nscreenshot {how}.png\nquit\n");
            var result = RealBuild.Run(["--replay", replay, "--data-dir", dir.Combine(how), "--assets", assets, .. fontOption, .. window ? Array.Empty<string>() : ["--headless"]], window);
            Assert.True(result.ExitCode == 0, $"{how}: exit {result.ExitCode}\n{result.Output}");
            // With a refused font the runs would compare fallback shapes and say nothing about the
            // real letters.
            Assert.DoesNotContain("No usable UI font", result.Output);
            shots[how] = Picture.Load(dir.Combine($"{how}.png"));
        }

        // Each text (a band of the screen) has its letters in the same places: the ink's edges agree
        // within a pixel and the ink itself almost everywhere.
        foreach (var (name, top, bottom) in new[] { ("big", 140, 340), ("bold", 380, 580), ("small", 620, 820) })
        {
            // The text is white on black, so a red value of 128 or more means a pixel at least
            // about half covered.
            var inWindow = shots["window"].Bounds(p => p.R >= 128, fromY: top, toY: bottom);
            var inPicture = shots["headless"].Bounds(p => p.R >= 128, fromY: top, toY: bottom);
            Assert.True(inWindow is not null && inPicture is not null, $"{font}, {name} text: no ink in the window ({inWindow}) or the picture ({inPicture})");
            var (w, h) = (inWindow!.Value, inPicture!.Value);
            Assert.True(Math.Abs(w.MinX - h.MinX) <= 1 && Math.Abs(w.MaxX - h.MaxX) <= 1 && Math.Abs(w.MinY - h.MinY) <= 1 && Math.Abs(w.MaxY - h.MaxY) <= 1,
                $"{font}, {name} text: ink at {w} in the window, at {h} in the headless picture");
            // The overlap is the ink common to both pictures divided by the ink in either. The
            // divisor cannot be zero, as both were just shown to have ink in this band.
            int both = 0, either = 0;
            for (int y = top; y < bottom; y++)
            {
                for (int x = 0; x < 540; x++)
                {
                    bool a = shots["window"].At(x, y).R >= 128, b = shots["headless"].At(x, y).R >= 128;
                    if (a && b) both++;
                    if (a || b) either++;
                }
            }
            double overlap = (double)both / either;
            // Small letters are mostly edge, so a few differing edge pixels weigh more there and
            // the limit is lower.
            Assert.True(overlap > (name == "small" ? 0.85 : 0.92), $"{font}, {name} text: the inks overlap {overlap:P0}");
        }
    }

    [LinuxFact]
    public void Without_a_display_the_window_is_not_tried_and_the_message_says_how_to_run_headless()
    {
        // Both variables are removed, since either one would count as a display and lead to a
        // different message.
        var result = RealBuild.Run(["--data-dir", Path.GetTempPath()], window: false, env =>
        {
            env.Remove("DISPLAY");
            env.Remove("WAYLAND_DISPLAY");
        });
        Assert.Equal(DesktopHost.ExitNoDisplay, result.ExitCode);
        Assert.Equal(
            "error: no display found (neither DISPLAY nor WAYLAND_DISPLAY is set); run with --headless to play without a window, or under xvfb-run",
            result.Output.Trim());
    }

    /// <summary>
    /// A display set in the environment that the window still cannot open on: one line and exit 2, as
    /// without any display, never a crash; nothing is started.
    /// </summary>
    [X11Theory]
    [InlineData("DISPLAY names a display no X server answers on")]
    [InlineData("only WAYLAND_DISPLAY is set")]
    public void A_display_the_window_cannot_open_on_is_one_line_and_not_a_crash(string how)
    {
        using var dir = new TempFolder();
        // A display named by the path of its socket, in the test's own folder: no server listens there.
        string display = dir.Combine("no-server") + ":0";
        bool wayland = how == "only WAYLAND_DISPLAY is set";
        string data = dir.Combine("data");
        // The time limit ends the run after a second, should a window open after all. The test
        // then fails on the exit code instead of waiting.
        var result = RealBuild.Run(["--data-dir", data, "--max-seconds", "1"], window: false, env =>
        {
            if (wayland)
            {
                env.Remove("DISPLAY");
                env["WAYLAND_DISPLAY"] = "wayland-frostling-test";
            }
            else
            {
                env["DISPLAY"] = display;
                env.Remove("WAYLAND_DISPLAY");
            }
        });

        // The reason differs by case: with Wayland alone the missing DISPLAY is named, otherwise
        // the display that did not answer. The advice after it is the same.
        string why = wayland
            ? "the window needs an X display and DISPLAY is not set (a Wayland desktop gives one through XWayland)"
            : $"the X display {display} cannot be opened (no X server answers there, or it refused this program)";
        Assert.True(result.ExitCode == DesktopHost.ExitNoDisplay, $"{how}: exit {result.ExitCode}\n{result.Output}");
        Assert.Equal($"error: {why}; run with --headless to play without a window, or under xvfb-run", result.Output.Trim());
        // The refusal has to come before the data folder is made, so a failed start leaves nothing
        // behind there.
        Assert.False(Directory.Exists(data), "nothing was started");
    }

    [Fact]
    public void A_bad_replay_line_stops_the_real_build_before_anything_starts()
    {
        using var dir = new TempFolder();
        // The first two lines are valid and the third is not. The whole script is parsed before
        // playing, so the error comes without the wait, and the missing data folder confirms that
        // the run never began.
        string replay = dir.File("replay.txt", "wait 0.5\nscreenshot one.png\nswipe left\n");
        var result = RealBuild.Run(["--headless", "--replay", replay, "--data-dir", dir.Combine("data")], window: false);
        Assert.Equal(DesktopHost.ExitReplayFailed, result.ExitCode);
        Assert.Equal($"error: {replay}:3: unknown action 'swipe' (known: wait, drag, down, move, up, tap, click, key, screenshot, powerup, ad, background, quit)", result.Output.Trim());
        Assert.False(Directory.Exists(dir.Combine("data")), "nothing was started");
    }
}
