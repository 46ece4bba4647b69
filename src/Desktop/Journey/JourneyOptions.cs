using Frostling.Game.Platform;

namespace Frostling.Desktop.Journey;

/// <summary>How the journey's player decides what a player decides: ads, the unlock bonus, boosts.</summary>
public enum JourneyPolicy
{
    /// <summary>Takes every multiplied payout it can, waiting for the 5x zone; watches every unlock bonus; buys every boost and store item it can pay for; pays the cheapest office pad whenever it has coins.</summary>
    Greedy,

    /// <summary>Takes the multiplied payout about half of the time, where the pointer happens to be; watches the unlock bonus about half of the time; buys a boost or a store item only when a reserve is left afterwards; pays only an office pad its coins pay off.</summary>
    Careful,
}

/// <summary>The options of <c>Frostling journey</c>.</summary>
public sealed class JourneyOptions
{
    public int Levels { get; private set; } = 10;

    public int Seed { get; private set; } = 1;

    public HouseAdMode Ads { get; private set; } = HouseAdMode.Fill;

    public JourneyPolicy Policy { get; private set; } = JourneyPolicy.Greedy;

    /// <summary>The data folder to play in (must be empty; kept afterwards); null for a new temporary one, removed afterwards.</summary>
    public string? DataDir { get; private set; }

    /// <summary>Seconds of wall time between kills, on average; 0 for none.</summary>
    public float KillEvery { get; private set; }

    public string? AssetsDir { get; private set; }

    /// <summary>
    /// Set by the journey itself for the game processes of <c>--kill-every</c>: go on with the data
    /// folder as it is (not empty) and speak to the supervising process in machine lines.
    /// </summary>
    public bool Resume { get; private set; }

    /// <summary>Most levels <c>--levels</c> takes.</summary>
    public const int MaxLevels = 100_000;

    public const float MinKillEvery = 0.5f, MaxKillEvery = 3600f;

    public const string ResumeOption = "--resume";

    public static readonly string Usage = string.Join('\n',
        "usage: Frostling journey [--levels N] [--seed N] [--ads fill|nofill|fail|off] [--policy greedy|careful]",
        "                         [--data-dir DIR] [--kill-every S] [--assets DIR]",
        "  plays the whole game headlessly from a fresh data folder, as a player would: the boot, every level",
        "  with the steering bot, the store, the win multiplier, the unlock panel, the office walked to its",
        "  exit, the loading screen, with boosts, revives and the house ads; one line per level, a summary, the",
        "  economy's milestones, and a coin ledger that must match the saved \"Coins\" at every level boundary",
        "  --levels N       levels to complete, 1 to 100000 (default 10)",
        "  --seed N         seed of the game's random choices and of the player's, any 32-bit whole number (default 1)",
        "  --ads MODE       how the house ads fill: fill, nofill, fail or off (default fill)",
        "  --policy P       greedy (every ad, boost and store item, any pad) or careful (some ads, purchases that",
        "                   leave a reserve, only pads it pays off) (default greedy)",
        "  --data-dir DIR   play in DIR, which must be empty or missing, and keep it (default: a new temporary folder, removed)",
        "  --kill-every S   end the game process with SIGKILL at random moments, on average every S seconds of wall time",
        "                   (0.5 to 3600), and start it again on the same data folder",
        "  --assets DIR     the assets folder (default: found next to the program)",
        "exit codes: 0 every level completed with the ledger exact and the log clean, 1 bad options or the game",
        "            could not start, 2 a warning or error in the log, a stuck panel, a ledger difference or a lost coin");

    /// <summary>Parses the arguments after "journey"; throws <see cref="ArgumentException"/> with a readable message on a bad one.</summary>
    public static JourneyOptions Parse(IReadOnlyList<string> args)
    {
        var o = new JourneyOptions();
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
                case "--levels": o.Levels = CommandLine.WholeNumber(a, Next(), 1, MaxLevels); break;
                case "--seed": o.Seed = CommandLine.WholeNumber(a, Next(), int.MinValue, int.MaxValue); break;
                case "--ads":
                    o.Ads = Next() switch
                    {
                        "fill" => HouseAdMode.Fill,
                        "nofill" => HouseAdMode.NoFill,
                        "fail" => HouseAdMode.Fail,
                        "off" => HouseAdMode.Off,
                        var v => throw new ArgumentException($"--ads expects fill, nofill, fail or off, got '{v}'"),
                    };
                    break;
                case "--policy":
                    o.Policy = Next() switch
                    {
                        "greedy" => JourneyPolicy.Greedy,
                        "careful" => JourneyPolicy.Careful,
                        var v => throw new ArgumentException($"--policy expects greedy or careful, got '{v}'"),
                    };
                    break;
                case "--data-dir":
                    o.DataDir = Next();
                    if (o.DataDir.Length == 0) throw new ArgumentException("--data-dir needs a folder");
                    break;
                case "--kill-every": o.KillEvery = CommandLine.Seconds(a, Next(), MinKillEvery, MaxKillEvery, zeroAllowed: false); break;
                case "--assets": o.AssetsDir = Next(); break;
                case ResumeOption: o.Resume = true; break;
                case "-h":
                case "--help":
                    throw new HelpRequested();
                default:
                    throw new ArgumentException($"unknown option '{a}'");
            }
        }
        if (o.Resume && o.DataDir is null) throw new ArgumentException($"{ResumeOption} needs --data-dir");
        if (o.Resume && o.KillEvery > 0) throw new ArgumentException($"{ResumeOption} and --kill-every do not go together");
        return o;
    }

    /// <summary>The arguments that start one game process of a kill-and-resume journey.</summary>
    public IReadOnlyList<string> ResumeArguments(string dataDir)
    {
        var args = new List<string>
        {
            "journey", ResumeOption, "--data-dir", dataDir,
            "--levels", Levels.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--seed", Seed.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--ads", Ads switch { HouseAdMode.NoFill => "nofill", HouseAdMode.Fail => "fail", HouseAdMode.Off => "off", _ => "fill" },
            "--policy", Policy == JourneyPolicy.Careful ? "careful" : "greedy",
        };
        if (AssetsDir is not null) args.AddRange(["--assets", AssetsDir]);
        return args;
    }
}
