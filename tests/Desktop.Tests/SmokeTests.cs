namespace Frostling.Desktop.Tests;

/// <summary>The real desktop build, started as a player would start it, with a short replay.</summary>
public class SmokeTests
{
    private const string Replay = """
        wait 0.5
        screenshot one.png
        tap 0.5 0.85
        wait 0.3
        screenshot shots/two.png
        quit
        """;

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
        var result = RealBuild.Run(["--replay", replay, "--data-dir", data, "--assets", RealBuild.FixtureAssets, .. extra], window: !extra.Contains("--headless"));

        Assert.True(result.ExitCode == 0, $"{how}: exit {result.ExitCode}\n{result.Output}");
        foreach (string shot in new[] { "one.png", "shots/two.png" })
        {
            var picture = Picture.Load(dir.Combine(shot));
            Assert.Equal((540, 960), (picture.Width, picture.Height));
            Assert.True(picture.DistinctColours() >= 8, $"{how}: {shot} has only {picture.DistinctColours()} colours");
            // World +x is on the right of the screen: the red sparks there, the blue ones on the left.
            var red = picture.CentreOf(p => p.R > 200 && p.G < 90 && p.B < 90);
            var blue = picture.CentreOf(p => p.B > 200 && p.R < 90 && p.G < 120);
            Assert.True(red.X > 330 && blue.X < 210, $"{how}: {shot}: red sparks at x {red.X}, blue at x {blue.X}");
        }
        string log = File.ReadAllText(Path.Combine(data, HostLog.FileName));
        var errors = log.Split('\n').Where(l => l.Contains("error", StringComparison.OrdinalIgnoreCase)).ToList();
        Assert.True(errors.Count == 0, $"{how}: error lines in the log:\n{string.Join('\n', errors)}");
        if (expectedWarning is not null) Assert.Contains(expectedWarning, log);
        Assert.DoesNotContain("   at ", result.Output);
    }

    [LinuxFact]
    public void Without_a_display_the_window_is_not_tried_and_the_message_says_how_to_run_headless()
    {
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

    [Fact]
    public void A_bad_replay_line_stops_the_real_build_before_anything_starts()
    {
        using var dir = new TempFolder();
        string replay = dir.File("replay.txt", "wait 0.5\nscreenshot one.png\nswipe left\n");
        var result = RealBuild.Run(["--headless", "--replay", replay, "--data-dir", dir.Combine("data")], window: false);
        Assert.Equal(DesktopHost.ExitReplayFailed, result.ExitCode);
        Assert.Equal($"error: {replay}:3: unknown action 'swipe' (known: wait, drag, down, move, up, tap, click, key, screenshot, powerup, ad, background, quit)", result.Output.Trim());
        Assert.False(Directory.Exists(dir.Combine("data")), "nothing was started");
    }
}
