using System.Globalization;
using Frostling.Game.Platform;

namespace Frostling.Desktop;

/// <summary>Command-line options. None is needed to play; they serve automation and testing.</summary>
public sealed class Options
{
    public string? DataDir { get; private set; }
    /// <summary>The <c>--seed</c> value; without one (<see cref="SeedGiven"/> false) the host seeds the game from the system.</summary>
    public int Seed { get; private set; }
    public bool SeedGiven { get; private set; }
    public string? Scene { get; private set; }
    public bool Headless { get; private set; }
    public string? Replay { get; private set; }
    public float ScreenshotEvery { get; private set; }
    public string ScreenshotDir { get; private set; } = ".";
    public bool Stats { get; private set; }
    public int Width { get; private set; } = 540;
    public int Height { get; private set; } = 960;

    /// <summary>Whether <c>--size</c> was given: then the window opens at that size, not where the last run left it.</summary>
    public bool SizeGiven { get; private set; }
    public string? AssetsDir { get; private set; }
    public string? FontFile { get; private set; }
    /// <summary>The <c>--msaa</c> choice: <see cref="Rendering.MsaaSetting.Auto"/> draws with 4x multisampling on a GPU, without on a software renderer.</summary>
    public Rendering.MsaaSetting Msaa { get; private set; } = Rendering.MsaaSetting.Auto;

    /// <summary>The <c>--lod</c> choice: draw meshes small on screen at a lower level of detail (the default), or always in full.</summary>
    public bool LevelOfDetail { get; private set; } = true;

    /// <summary>Where to write the state the run ends with (<c>--dump-state</c>), or null.</summary>
    public string? DumpState { get; private set; }
    /// <summary>The <c>--ads</c> choice for the house-ad networks; <see cref="HouseAdMode.Settings"/> keeps the settings file's fill.</summary>
    public HouseAdMode Ads { get; private set; } = HouseAdMode.Settings;

    /// <summary>Longest run in seconds of game time (0 = no limit); a safety net for automated runs.</summary>
    public float MaxSeconds { get; private set; }

    public static readonly string Usage = string.Join('\n',
        "usage: Frostling [options]",
        "       Frostling validate [ASSETS_DIR]",
        "       Frostling autoplay [--levels 1-25] [--seed N] [--rounds R] [--assets DIR]   (see autoplay --help)",
        "       Frostling prefs [--data-dir DIR] list | get KEY | set KEY VALUE [--int|--float|--string] | delete KEY   (see prefs --help)",
        "options:",
        "  --data-dir DIR          where the saved progress and the log live",
        "  --seed N                seed of the game's random choices, any 32-bit whole number (default: a new one from the system each launch)",
        "  --scene NAME            start at this scene of the build list instead of the first",
        "  --headless              no window: run the game loop as fast as possible (1/90 s frames)",
        "  --replay FILE           play timed input from FILE, a regular file of at most 16 MB (see docs in the README)",
        "  --screenshot-every S    save a screenshot every S seconds of game time (0.01 to 604800; 0 none)",
        "  --screenshot-dir DIR    where automatic screenshots go (default .)",
        "  --stats                 print frame statistics at the end",
        "  --size WxH              window size in pixels, each side 100 to 8192 (default 540x960, or as the last run left the window)",
        "  --max-seconds S         stop after S seconds of game time (up to 604800, a week; 0 no limit)",
        "  --assets DIR            the assets folder (default: found next to the program)",
        "  --font FILE             draw the UI with this TrueType / OpenType font",
        "  --msaa on|off           4x anti-aliasing on or off (default: on, but off on a software OpenGL renderer)",
        "  --no-msaa               the same as --msaa off",
        "  --lod on|off            draw objects small on screen with fewer triangles (default on)",
        "  --dump-state FILE       when the run ends, write the preferences and the log's warnings and errors to FILE as JSON",
        "  --ads fill|nofill|fail|off",
        "                          the desktop's house ads: every load fills, no load fills, loads fail with",
        "                          errors, or no ad ever loads (default: as assets/ads.settings.json says)",
        "exit codes: 0 done, 1 bad options or the game could not start, 2 no display, 3 replay failed, 4 an unexpected fault (see the log)");

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a readable message on a bad one.</summary>
    public static Options Parse(IReadOnlyList<string> args)
    {
        var o = new Options();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Next()
            {
                if (i + 1 >= args.Count) throw new ArgumentException($"{a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--data-dir": o.DataDir = Next(); break;
                case "--seed": o.Seed = CommandLine.WholeNumber(a, Next(), int.MinValue, int.MaxValue); o.SeedGiven = true; break;
                case "--scene": o.Scene = Next(); break;
                case "--headless": o.Headless = true; break;
                case "--replay": o.Replay = Next(); break;
                case "--screenshot-every": o.ScreenshotEvery = CommandLine.Seconds(a, Next(), MinScreenshotEvery, LongestSeconds, zeroAllowed: true); break;
                case "--screenshot-dir": o.ScreenshotDir = Next(); break;
                case "--stats": o.Stats = true; break;
                case "--max-seconds": o.MaxSeconds = CommandLine.Seconds(a, Next(), 0, LongestSeconds, zeroAllowed: true); break;
                case "--assets": o.AssetsDir = Next(); break;
                case "--font": o.FontFile = Next(); break;
                case "--msaa": o.Msaa = OnOff(a, Next()) ? Rendering.MsaaSetting.On : Rendering.MsaaSetting.Off; break;
                case "--no-msaa": o.Msaa = Rendering.MsaaSetting.Off; break;
                case "--lod": o.LevelOfDetail = OnOff(a, Next()); break;
                case "--dump-state": o.DumpState = Next(); break;
                case "--ads": o.Ads = ParseAds(Next()); break;
                case "--size":
                {
                    string v = Next();
                    var parts = v.Split('x', 'X');
                    if (parts.Length != 2 || !IsSide(parts[0], out int w) || !IsSide(parts[1], out int h))
                        throw new ArgumentException($"--size expects WxH, each side a whole number of pixels from {MinSide} to {MaxSide}, got '{v}'");
                    o.Width = w;
                    o.Height = h;
                    o.SizeGiven = true;
                    break;
                }
                case "-h":
                case "--help":
                    throw new HelpRequested();
                default:
                    throw new ArgumentException($"unknown option '{a}'");
            }
        }
        return o;
    }

    private static bool OnOff(string option, string value) => value switch
    {
        "on" => true,
        "off" => false,
        _ => throw new ArgumentException($"{option} expects on or off, got '{value}'"),
    };

    private static HouseAdMode ParseAds(string value) => value switch
    {
        "fill" => HouseAdMode.Fill,
        "nofill" => HouseAdMode.NoFill,
        "fail" => HouseAdMode.Fail,
        "off" => HouseAdMode.Off,
        _ => throw new ArgumentException($"--ads expects fill, nofill, fail or off, got '{value}'"),
    };

    /// <summary>Smallest and largest side of <c>--size</c> in pixels: the window's pictures (and the headless ones in memory) stay within what a GPU and the heap take.</summary>
    public const int MinSide = 100, MaxSide = 8192;

    /// <summary>Shortest <c>--screenshot-every</c> other than 0: about a frame; a shorter one would ask for pictures between frames.</summary>
    public const float MinScreenshotEvery = 0.01f;

    /// <summary>Longest <c>--max-seconds</c> and <c>--screenshot-every</c>: a week of game time.</summary>
    public const float LongestSeconds = 7 * 24 * 3600;

    private static bool IsSide(string text, out int side)
        => int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out side) && side >= MinSide && side <= MaxSide;
}

public sealed class HelpRequested : Exception
{
}

/// <summary>Reads a command's options and answers a bad command line the same way for every command.</summary>
internal static class CommandLine
{
    /// <summary>
    /// The options <paramref name="parse"/> reads from <paramref name="args"/>, or null with the exit
    /// code in <paramref name="exit"/>: 0 after printing the usage for "--help", <paramref name="badOptionsExit"/>
    /// after printing the problem and the usage, or with <paramref name="helpHint"/> the problem and the
    /// hint on one line.
    /// </summary>
    public static T? TryParse<T>(IReadOnlyList<string> args, Func<IReadOnlyList<string>, T> parse, string usage, TextWriter console, int badOptionsExit, out int exit, string? helpHint = null)
        where T : class
    {
        exit = 0;
        try
        {
            return parse(args);
        }
        catch (HelpRequested)
        {
            console.WriteLine(usage);
            return null;
        }
        catch (ArgumentException e)
        {
            if (helpHint is null)
            {
                console.WriteLine($"error: {e.Message}");
                console.WriteLine(usage);
            }
            else
            {
                console.WriteLine($"error: {e.Message} ({helpHint})");
            }
            exit = badOptionsExit;
            return null;
        }
    }

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>; else an <see cref="ArgumentException"/> naming the option and the range.</summary>
    public static int WholeNumber(string option, string value, int min, int max)
        => long.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long n) && n >= min && n <= max
            ? (int)n
            : throw new ArgumentException(string.Create(CultureInfo.InvariantCulture, $"{option} expects a whole number from {min} to {max}, got '{value}'"));

    /// <summary>
    /// Seconds from <paramref name="min"/> to <paramref name="max"/> (or 0 when <paramref name="zeroAllowed"/>);
    /// else an <see cref="ArgumentException"/> naming the option and the range.
    /// </summary>
    public static float Seconds(string option, string value, float min, float max, bool zeroAllowed)
    {
        // Read at double precision, so that a tiny value is refused instead of rounding to 0.
        if (double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && double.IsFinite(s)
            && ((s >= min && s <= max) || (zeroAllowed && s == 0)))
            return (float)s;
        var c = CultureInfo.InvariantCulture;
        string range = zeroAllowed && min > 0 ? string.Create(c, $"0 (none) or seconds from {min} to {max}") : string.Create(c, $"seconds from {min} to {max}");
        throw new ArgumentException($"{option} expects {range}, got '{value}'");
    }
}
