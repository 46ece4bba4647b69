using System.Diagnostics;
using System.Globalization;
using Frostling.Engine;

namespace Frostling.Desktop.Autoplay;

/// <summary>The options of <c>Frostling autoplay</c>.</summary>
public sealed class AutoplayOptions
{
    /// <summary>Level numbers to play, in order; null for every designed level.</summary>
    public IReadOnlyList<int>? Levels { get; private set; }

    public int Seed { get; private set; } = 1;

    /// <summary>How many times the whole set is played; null when not asked for (once, without heap figures).</summary>
    public int? Rounds { get; private set; }

    public string? AssetsDir { get; private set; }

    /// <summary>Completed levels go on through the office, walked to its exit, with one save kept from play to play.</summary>
    public bool Office { get; private set; }

    /// <summary>Highest level number <c>--levels</c> takes (the gameplay scene then says whether it has that level).</summary>
    public const int MaxLevel = 999;

    /// <summary>Most rounds <c>--rounds</c> takes.</summary>
    public const int MaxRounds = 10000;

    public static readonly string Usage = string.Join('\n',
        "usage: Frostling autoplay [--levels 1-25] [--seed N] [--rounds R] [--office] [--assets DIR]",
        "  plays levels headlessly with the steering bot, one line per level",
        "  --levels LIST   level numbers from 1 to 999: 3, 1-25, 1,4,7-9 (default: every designed level)",
        "  --seed N        seed of the game's random choices, any 32-bit whole number (default 1)",
        "  --rounds R      play the levels R times over (1 to 10000), printing the managed heap after each round",
        "  --office        after each completed level take the plain payout, skip the unlock panel and walk the",
        "                  office (showcase, sell point, cash counter, exit) into the next level; one save is kept",
        "                  from play to play, and a visit whose coins do not add up fails",
        "  --assets DIR    the assets folder (default: found next to the program)",
        "exit codes: 0 every level completed and the engine log clean, 1 bad options or the game could not start,",
        "            2 a level failed or the engine log has warnings or errors");

    /// <summary>Parses the arguments after "autoplay"; throws <see cref="ArgumentException"/> with a readable message on a bad one.</summary>
    public static AutoplayOptions Parse(IReadOnlyList<string> args)
    {
        var o = new AutoplayOptions();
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
                case "--levels": o.Levels = ParseLevels(Next()); break;
                case "--seed": o.Seed = CommandLine.WholeNumber(a, Next(), int.MinValue, int.MaxValue); break;
                case "--rounds": o.Rounds = CommandLine.WholeNumber(a, Next(), 1, MaxRounds); break;
                case "--assets": o.AssetsDir = Next(); break;
                case "--office": o.Office = true; break;
                case "-h":
                case "--help":
                    throw new HelpRequested();
                default:
                    throw new ArgumentException($"unknown option '{a}'");
            }
        }
        return o;
    }

    /// <summary>"3", "1-25", "1,4,7-9": level numbers from 1, in the order written.</summary>
    public static IReadOnlyList<int> ParseLevels(string text)
    {
        var levels = new List<int>();
        foreach (var part in text.Split(',', StringSplitOptions.TrimEntries))
        {
            int dash = part.IndexOf('-', 1);
            int first = ParseLevel(dash < 0 ? part : part[..dash], text);
            int last = dash < 0 ? first : ParseLevel(part[(dash + 1)..], text);
            if (last < first) throw new ArgumentException($"--levels: {part} runs backwards");
            for (int n = first; n <= last; n++) levels.Add(n);
        }
        return levels;
    }

    private static int ParseLevel(string s, string whole)
        => int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 1 && n <= MaxLevel
            ? n
            : throw new ArgumentException($"--levels expects level numbers from 1 to {MaxLevel} such as 3, 1-25 or 1,4,7-9, got '{whole}'");
}

/// <summary>
/// <c>Frostling autoplay</c>: plays levels headlessly with the steering bot and prints one line
/// per level (completed or failed, the level's money at the finish, donuts delivered, physics
/// steps, simulated time, wall time and the multiple of real time), the managed heap after each
/// round when rounds are asked for, and a summary.
/// </summary>
public static class AutoplayCommand
{
    public const int ExitOk = 0;
    public const int ExitBadOptions = 1;
    public const int ExitFailed = 2;

    /// <param name="args">The arguments after "autoplay".</param>
    /// <param name="console">Where the lines go (the console unless a test captures them).</param>
    /// <param name="results">When given, receives every level play's result, in order.</param>
    public static int Run(IReadOnlyList<string> args, TextWriter? console = null, List<LevelResult>? results = null)
    {
        console ??= Console.Out;
        if (CommandLine.TryParse(args, AutoplayOptions.Parse, AutoplayOptions.Usage, console, ExitBadOptions, out int exit) is not { } options)
        {
            return exit;
        }

        // The scene files name the game's components: its assembly must be loaded before they are looked up.
        System.Reflection.Assembly.Load("Frostling.Game");
        // Every level uses most of the asset library: it is made on the thread pool meanwhile, rather
        // than piece by piece as the first level loads.
        _ = Engine.Library.BuiltinAssets.GenerateInBackground();
        string assetsDir = GameContent.FindAssets(options.AssetsDir);
        SceneFileSet assets;
        try
        {
            assets = SceneFileSet.Load(assetsDir);
        }
        catch (SceneFileException e)
        {
            console.WriteLine($"error: {e.Message}");
            return ExitBadOptions;
        }

        // Each play's warnings and errors go to the console as they happen.
        string? save = options.Office ? Directory.CreateTempSubdirectory("frostling-autoplay-").FullName : null;
        try
        {
            return Run(options, assets, save, console, results);
        }
        finally
        {
            if (save is not null) Directory.Delete(save, recursive: true);
        }
    }

    private static int Run(AutoplayOptions options, SceneFileSet assets, string? save, TextWriter console, List<LevelResult>? results)
    {
        var player = new LevelPlayer(assets, options.Seed, entry =>
        {
            if (entry.Level >= LogLevel.Warning) console.WriteLine(HostLog.Prefix(entry.Level) + entry.Message);
        }, save);

        int designed;
        try
        {
            designed = player.CountLevels();
        }
        catch (Exception e) when (e is SceneLoadException or InvalidOperationException)
        {
            console.WriteLine($"error: the gameplay scene cannot be loaded: {e.Message}");
            return ExitBadOptions;
        }
        var levels = options.Levels ?? Enumerable.Range(1, designed).ToList();
        if (levels.FirstOrDefault(n => n > designed) is var beyond and > 0)
        {
            console.WriteLine($"error: there is no level {beyond}: the gameplay scene has {designed} designed level{(designed == 1 ? "" : "s")}");
            return ExitBadOptions;
        }

        int rounds = options.Rounds ?? 1;
        var all = results ?? new List<LevelResult>();
        var wall = Stopwatch.StartNew();
        for (int round = 1; round <= rounds; round++)
        {
            foreach (int level in levels)
            {
                var r = player.Play(level);
                all.Add(r);
                console.WriteLine(Line(r, rounds > 1 ? round : 0));
            }
            if (options.Rounds is not null)
            {
                long heap = ManagedHeapAfterFullCollection();
                console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"round {round}: managed heap {heap / (1024.0 * 1024.0):0.00} MB after a full collection"));
            }
        }
        wall.Stop();

        int failed = all.Count(r => !r.Completed);
        int warnings = all.Sum(r => r.LogWarnings), errors = all.Sum(r => r.LogErrors);
        double sim = all.Sum(r => r.SimulatedSeconds);
        double play = all.Sum(r => r.WallSeconds);
        console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"summary: {all.Count - failed} of {all.Count} level plays completed, money {all.Sum(r => (long)r.Money)}, donuts delivered {all.Sum(r => r.Delivered)}, " +
            $"{all.Sum(r => r.PhysicsSteps)} physics steps, {sim:0.0} s simulated in {play:0.00} s ({(play > 0 ? sim / play : 0):0}x real time), " +
            $"{warnings} warning{(warnings == 1 ? "" : "s")} and {errors} error{(errors == 1 ? "" : "s")} in the log, {wall.Elapsed.TotalSeconds:0.00} s in all"));
        return failed == 0 && warnings == 0 && errors == 0 ? ExitOk : ExitFailed;
    }

    /// <summary>One level's line: "level  3 completed  money 412  delivered 37 ...".</summary>
    public static string Line(LevelResult r, int round)
    {
        var c = CultureInfo.InvariantCulture;
        string head = round > 0 ? string.Create(c, $"round {round} ") : "";
        string status = r.Completed ? "completed" : "FAILED   ";
        string figures = string.Create(c, $"money {r.Money,6}  donuts delivered {r.Delivered,3} (taken {r.Collected,3})");
        string time = string.Create(c, $"{r.PhysicsSteps,5} steps  {r.SimulatedSeconds,6:0.00} s simulated  {r.WallSeconds * 1000,7:0.0} ms wall  {r.TimesRealTime,5:0}x real time");
        string level = string.Create(c, $"level {r.Level,2}");
        string office = r.Office is { } o
            ? string.Create(c, $"  office: boxes {o.Boxes,3}, bundles {o.Bundles,3}, spent {o.Spent,4}, coins {o.CoinsOnArrival} -> {o.CoinsOnLeaving}")
            : "";
        return $"{head}{level} {status}  {figures}  {time}{office}" + (r.Completed ? "" : $"  ({r.Outcome})");
    }

    /// <summary>The live managed heap: after a full, compacting collection (the large object heap too), once finalizers have run.</summary>
    private static long ManagedHeapAfterFullCollection()
    {
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(forceFullCollection: false);
    }
}
