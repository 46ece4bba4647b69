using System.Globalization;
using System.Text.RegularExpressions;

namespace Frostling.Desktop.Tests;

/// <summary>
/// The desktop's house ads in the real build: the ad settings file checked at start, the fill that
/// <c>--ads</c> chooses as the log shows it, and the ads on screen in the window.
/// </summary>
public class HouseAdTests
{
    private static string ShippedAssets => Path.Combine(AppContext.BaseDirectory, "assets");

    private static string ShippedSettings => File.ReadAllText(Path.Combine(ShippedAssets, "ads.settings.json"));

    public static TheoryData<string, string, string, int, string> BrokenSettings => new()
    {
        { "an 85-character key", "\"sdkKey\": \"l7m", "\"sdkKey\": \"7m", 10, "the mediation SDK key is not valid: it has 85 characters" },
        { "an upper-case unit", "\"rewarded\": \"9868b0af76add95b\"", "\"rewarded\": \"9868B0af76add95b\"", 12, "the mediation rewarded ad unit \"9868B0af76add95b\" is not valid: \"B\" at character 5 is upper case" },
        { "a missing unit", "    \"banner\": \"1a5fe40f1ca436d3\",\n", "", 9, "the mediation settings have no \"banner\"" },
    };

    [Theory]
    [MemberData(nameof(BrokenSettings))]
    public void A_broken_ad_settings_file_stops_the_start_with_one_error_naming_its_file_and_line(string fault, string find, string replace, int line, string message)
    {
        using var dir = new TempFolder();
        string text = ShippedSettings;
        Assert.True(text.Contains(find, StringComparison.Ordinal), fault);
        string file = dir.File("ads.settings.json", text.Replace(find, replace, StringComparison.Ordinal));
        var console = new StringWriter();

        int exit = DesktopHost.Run(["--headless", "--data-dir", dir.Combine("data"), "--assets", dir.Path], console, TestScene.Content);

        Assert.Equal(DesktopHost.ExitStartFailed, exit);
        var errors = console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.StartsWith("error:", StringComparison.Ordinal)).ToList();
        var error = Assert.Single(errors);
        Assert.StartsWith($"error: {file}:{line}:", error);
        Assert.Contains(message, error);
    }

    /// <summary>The load requests and answers of one ad unit in a headless run's log, with the times the requests were made.</summary>
    private static (List<string> Lines, string Log) RunHeadless(string ads, float seconds)
    {
        using var dir = new TempFolder();
        string replay = dir.File("replay.txt", $"wait 6\nad start\nwait {seconds.ToString(CultureInfo.InvariantCulture)}\nquit\n");
        string data = dir.Combine("data");
        var result = RealBuild.Run(["--headless", "--replay", replay, "--data-dir", data, "--ads", ads], window: false);
        Assert.True(result.ExitCode == 0, result.Output);
        string log = File.ReadAllText(Path.Combine(data, HostLog.FileName));
        return (log.Split('\n').Where(l => l.Contains("house ads (", StringComparison.Ordinal)).ToList(), log);
    }

    [Fact]
    public void With_ads_failing_the_log_shows_the_capped_back_off_and_the_secondary_network_trying_its_three_units_in_turn()
    {
        var (lines, _) = RunHeadless("fail", 80f);

        // Each new request for the mediation rewarded unit comes 2, 4, 8, 16 s after the failure before it.
        var waits = lines.Select(l => Regex.Match(l, @"rewarded 9868b0af76add95b: load asked at [\d.]+ s, ([\d.]+) s after its failure (\d+) in a row"))
            .Where(m => m.Success)
            .Select(m => (Failures: int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), Seconds: double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)))
            .ToList();
        Assert.True(waits.Count >= 4, string.Join('\n', lines));
        Assert.Equal([(1, 2.0), (2, 4.0), (3, 8.0), (4, 16.0)], waits.Take(4));
        Assert.DoesNotContain(lines, l => l.Contains(": loaded (", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("No fill", StringComparison.Ordinal));

        // The secondary network's rewarded requests walk through its units 0, 1, 2, 0 ...
        var units = lines.Select(l => Regex.Match(l, @"house ads \(secondary\): .* rewarded ([0-9a-f]{16}): load asked"))
            .Where(m => m.Success).Select(m => m.Groups[1].Value).Take(4).ToList();
        Assert.Equal(["a4f646e0f9baebf8", "324b94880f85e634", "5f85401c51c769fb", "a4f646e0f9baebf8"], units);
    }

    public static TheoryData<string, string, string> QuietOrFull => new()
    {
        { "off", "it is never answered", ": load failed" },
        { "fill", ": loaded (", ": load failed" },
        { "nofill", "No fill (code 204)", ": loaded (" },
    };

    [Theory]
    [MemberData(nameof(QuietOrFull))]
    public void The_ads_choice_decides_every_load(string ads, string every, string never)
    {
        var (lines, _) = RunHeadless(ads, 12f);

        var answers = lines.Where(l => l.Contains(": load", StringComparison.Ordinal) && !l.Contains("load asked", StringComparison.Ordinal) || l.Contains("never answered", StringComparison.Ordinal)).ToList();
        Assert.True(answers.Count >= 5, string.Join('\n', lines));
        Assert.All(answers, l => Assert.Contains(every, l));
        Assert.DoesNotContain(lines, l => l.Contains(never, StringComparison.Ordinal));
    }

    /// <summary>The replay that puts each kind of ad on the screen of the window, with a screenshot of each.</summary>
    private const string Screens = """
        wait 4
        ad start
        wait 5.5
        ad rewarded
        wait 2.5
        screenshot rewarded.png
        click House Ad/Close
        wait 0.3
        ad banner
        wait 0.5
        screenshot banner.png
        ad mrec
        wait 0.5
        screenshot mrec.png
        ad nomrec
        ad interstitial
        wait 1.2
        screenshot interstitial.png
        quit
        """;

    [WindowTheory]
    [InlineData("--ads", "fill")]
    public void In_the_window_each_kind_of_ad_is_drawn_over_the_game(string option, string value)
    {
        using var dir = new TempFolder();
        string replay = dir.File("replay.txt", Screens);
        string data = dir.Combine("data");

        // Software OpenGL on a busy machine may draw well below the game's 90 frames a second: time enough is given.
        var result = RealBuild.Run(["--replay", replay, "--data-dir", data, "--no-msaa", option, value], window: true, timeoutSeconds: 300);

        Assert.True(result.ExitCode == 0, result.Output);
        static bool Near((byte R, byte G, byte B) p, int r, int g, int b) => Math.Abs(p.R - r) < 24 && Math.Abs(p.G - g) < 24 && Math.Abs(p.B - b) < 24;
        // The full-screen ad's backdrop: a deep plum, a little lighter where the glow behind the card reaches.
        static bool Plum((byte R, byte G, byte B) p) => p.R is >= 65 and <= 115 && p.G < 50 && p.B is >= 50 and <= 95;

        var interstitial = Picture.Load(dir.Combine("interstitial.png"));
        Assert.True(Plum(interstitial.At(20, 480)), $"backdrop {interstitial.At(20, 480)}");
        Assert.True(Near(interstitial.At(60, 300), 250, 248, 249), $"card {interstitial.At(60, 300)}");
        // The countdown ring at the top right, white on the backdrop.
        Assert.True(CountIn(interstitial, 455, 20, 520, 85, p => p.R > 230 && p.G > 230 && p.B > 230) > 150, "no countdown ring");

        var rewarded = Picture.Load(dir.Combine("rewarded.png"));
        // A quarter of the way through the countdown the bar along the bottom is filled on its left only.
        static bool Gold((byte R, byte G, byte B) p) => Math.Abs(p.R - 255) < 24 && Math.Abs(p.G - 214) < 24 && Math.Abs(p.B - 76) < 24;
        Assert.True(CountIn(rewarded, 40, 868, 120, 890, Gold) > 400, "the reward bar has no fill on its left");
        Assert.Equal(0, CountIn(rewarded, 300, 868, 480, 890, Gold));

        var banner = Picture.Load(dir.Combine("banner.png"));
        Assert.True(Near(banner.At(8, 955), 255, 235, 4), $"banner strip {banner.At(8, 955)}");
        Assert.True(Near(banner.At(370, 900), 255, 255, 255), $"banner creative {banner.At(370, 900)}");

        var mrec = Picture.Load(dir.Combine("mrec.png"));
        Assert.True(Near(mrec.At(75, 480), 115, 31, 89), $"MREC frame {mrec.At(75, 480)}");
        Assert.True(Near(mrec.At(120, 480), 255, 255, 255), $"MREC card {mrec.At(120, 480)}");
        Assert.True(Near(mrec.At(8, 955), 255, 235, 4), "the banner stays under the MREC");
    }

    private static int CountIn(Picture p, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B), bool> match)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                if (match(p.At(x, y))) n++;
            }
        }
        return n;
    }
}
