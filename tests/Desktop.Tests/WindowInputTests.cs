using Frostling.Desktop.Rendering;

namespace Frostling.Desktop.Tests;

/// <summary>
/// The real game in a window on a virtual screen, played with instant clicks and key taps (xdotool
/// sends the press and the release back to back, so both arrive between two frames of the game).
/// What the game does is read off the screen.
/// </summary>
public class WindowInputTests
{
    // Places on the gameplay HUD, in the units of its 1080 x 1920 reference canvas (assets/scenes/Gameplay.scene.json).
    private static readonly (int X, int Y) Gear = (111, 115);                        // HUD/SettingButton
    private static readonly (int X, int Y, int Size) FirstToggle = (47, 221, 128);  // the pink disc of HUD/SettingPanel/Haptic/On
    private static readonly (int X, int Y, int W, int H) ExitCardCorner = (115, 655, 50, 50); // a corner of HUD/ExitPanel/Card, clear of its text
    private static readonly (int X, int Y) Quit = (340, 1140);                      // HUD/ExitPanel/Card/Yes
    private static readonly (int X, int Y, int W, int H) FrameMeter = (824, 184, 220, 50); // HUD/Fps
    private static readonly (byte R, byte G, byte B) TogglePink = (237, 82, 143);   // the toggles' "on" colour (0.93, 0.32, 0.56)

    private enum Settings { Closed, Open, Unclear }

    [VirtualScreenFact]
    public void Instant_clicks_open_and_close_the_settings_every_time_and_an_instant_Escape_opens_the_exit_panel()
    {
        using var screen = new VirtualScreen();
        using var dir = new TempFolder();
        string data = dir.Combine("data");
        using var game = RealBuild.Start(["--data-dir", data], screen.Use);
        string log = Path.Combine(data, HostLog.FileName);
        string? window = null;
        // Everything the game wrote in its log, and on a time-out what its window showed, saved beside the tests.
        string Failure()
        {
            string shot = "";
            if (window is not null && !game.HasExited)
            {
                var picture = Look();
                shot = Path.Combine(AppContext.BaseDirectory, "window-input-failure.png");
                PngWriter.Write(shot, picture.Width, picture.Height, picture.Rgba);
                shot = $"\nthe window is in {shot}";
            }
            return $"{shot}\nlog:\n{ReadShared(log)}";
        }
        void WaitFor(Func<bool> condition, string what) => game.WaitFor(condition, what, Failure);

        WaitFor(() => (window = screen.FindWindow(WindowRunner.Title)) is not null, "the game's window");
        // Read where the window is with each look: it is centred on the screen only after it appears.
        Picture Look() => screen.GrabWindow(window!);

        Settings SettingsShown()
        {
            var picture = Look();
            int ww = picture.Width, wh = picture.Height;
            int n = FirstToggle.Size * ww / 1080, x0 = FirstToggle.X * ww / 1080, y0 = FirstToggle.Y * wh / 1920, pink = 0;
            for (int y = y0; y < y0 + n; y++)
            {
                for (int x = x0; x < x0 + n; x++)
                {
                    var c = picture.At(x, y);
                    if (Math.Abs(c.R - TogglePink.R) < 30 && Math.Abs(c.G - TogglePink.G) < 30 && Math.Abs(c.B - TogglePink.B) < 30) pink++;
                }
            }
            double share = pink / (double)(n * n);
            return share > 0.3 ? Settings.Open : share < 0.02 ? Settings.Closed : Settings.Unclear;
        }

        bool ExitPanelShown()
        {
            var picture = Look();
            int ww = picture.Width, wh = picture.Height;
            int x0 = ExitCardCorner.X * ww / 1080, y0 = ExitCardCorner.Y * wh / 1920, w = ExitCardCorner.W * ww / 1080, h = ExitCardCorner.H * wh / 1920, white = 0;
            for (int y = y0; y < y0 + h; y++)
            {
                for (int x = x0; x < x0 + w; x++)
                {
                    var c = picture.At(x, y);
                    if (c.R > 240 && c.G > 240 && c.B > 240) white++;
                }
            }
            return white > 0.9 * w * h;
        }

        // The level writes its frame rate from its first frame on, after its set-up (which closes every panel).
        bool FrameMeterShown()
        {
            var picture = Look();
            int ww = picture.Width, wh = picture.Height;
            int x0 = FrameMeter.X * ww / 1080, y0 = FrameMeter.Y * wh / 1920, w = FrameMeter.W * ww / 1080, h = FrameMeter.H * wh / 1920, ink = 0;
            for (int y = y0; y < y0 + h; y++)
            {
                for (int x = x0; x < x0 + w; x++)
                {
                    if (picture.At(x, y).G < 170) ink++; // the text's plum over the pink sky
                }
            }
            return ink > 20;
        }

        // Where a place on the canvas is in the window, as xdotool moves the mouse relative to the window.
        void Click((int X, int Y) p)
        {
            var (_, _, ww, wh) = screen.Geometry(window!);
            int x = p.X * ww / 1080, y = p.Y * wh / 1920;
            screen.XdoTool("mousemove", "--window", window!, x.ToString(), y.ToString(), "click", "1");
        }

        WaitFor(() => ReadShared(log).Contains("'Gameplay' loaded") && FrameMeterShown() && SettingsShown() == Settings.Closed, "the level running, with the settings closed");

        for (int i = 1; i <= 10; i++)
        {
            Click(Gear);
            var expected = i % 2 == 1 ? Settings.Open : Settings.Closed;
            WaitFor(() => SettingsShown() == expected, $"the settings {expected.ToString().ToLowerInvariant()} after instant click {i} on the gear");
        }

        screen.XdoTool("key", "Escape");
        WaitFor(ExitPanelShown, "the exit panel after an instant Escape");

        // The panel's QUIT, clicked instantly too, ends the game as it should end.
        Click(Quit);
        var result = game.WaitForExit();
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Output}");
        Assert.Contains("input: every click and key the system delivers is heard", ReadShared(log));
        var errors = ReadShared(log).Split('\n').Where(l => l.Contains("error", StringComparison.OrdinalIgnoreCase)).ToList();
        Assert.True(errors.Count == 0, "error lines in the log:\n" + string.Join('\n', errors));
    }

    private static string ReadShared(string path)
    {
        if (!File.Exists(path)) return "";
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }
}
