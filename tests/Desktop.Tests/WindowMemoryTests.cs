namespace Frostling.Desktop.Tests;

/// <summary>The real game's window keeps its place, size and full screen from one run to the next (under Xvfb).</summary>
public class WindowMemoryTests
{
    [VirtualScreenFact]
    public void The_window_opens_where_the_last_run_left_it_and_F11_full_screen_is_kept_across_a_restart()
    {
        using var screen = new VirtualScreen(1280, 1024);
        using var dir = new TempFolder();
        string data = dir.Combine("data");
        Directory.CreateDirectory(data);
        string file = WindowMemory.PathIn(data);
        Assert.Null(new WindowMemory(200, 40, 360, 640, false).TryWrite(data));

        // The first run opens at the remembered place; F11 makes it full screen, and the close keeps that.
        using (var game = RealBuild.Start(["--data-dir", data], screen.Use))
        {
            string? window = null;
            game.WaitFor(() => (window = screen.FindWindow(WindowRunner.Title)) is not null && screen.Geometry(window) == (200, 40, 360, 640),
                "the window at 200, 40, 360 x 640", () => window is null ? "" : $"\nthe window is at {screen.Geometry(window)}");
            PressUntil(screen, game, window!, () => screen.Geometry(window!) is (0, 0, 1280, 1024), "full screen");
            Assert.True(screen.CloseWindow(WindowRunner.Title));
            Assert.Equal(0, game.WaitForExit().ExitCode);
        }
        var kept = WindowMemory.Read(data, out string? why);
        Assert.True(kept is not null, why);
        Assert.Equal(new WindowMemory(200, 40, 360, 640, true), kept);

        // The restart opens full screen; F11 gives back the window where it was.
        using (var game = RealBuild.Start(["--data-dir", data], screen.Use))
        {
            string? window = null;
            game.WaitFor(() => (window = screen.FindWindow(WindowRunner.Title)) is not null && screen.Geometry(window) is (0, 0, 1280, 1024),
                "the window full screen again", () => window is null ? "" : $"\nthe window is at {screen.Geometry(window)}");
            PressUntil(screen, game, window!, () => screen.Geometry(window!) == (200, 40, 360, 640), "the window back at its place");
            Assert.True(screen.CloseWindow(WindowRunner.Title));
            Assert.Equal(0, game.WaitForExit().ExitCode);
        }
        Assert.Equal(new WindowMemory(200, 40, 360, 640, false), WindowMemory.Read(data, out _));
    }

    /// <summary>
    /// Presses F11 until <paramref name="done"/> holds: the game hears keys once its frames run, a
    /// moment after its window shows, so a press is repeated only after 5 s without an effect.
    /// </summary>
    private static void PressUntil(VirtualScreen screen, RealBuild.Running game, string window, Func<bool> done, string what)
    {
        var since = System.Diagnostics.Stopwatch.StartNew();
        screen.XdoTool("key", "--window", window, "F11");
        game.WaitFor(() =>
        {
            if (done()) return true;
            if (since.Elapsed < TimeSpan.FromSeconds(5)) return false;
            screen.XdoTool("key", "--window", window, "F11");
            since.Restart();
            return false;
        }, what, () => $"\nthe window is at {screen.Geometry(window)}");
    }
}
