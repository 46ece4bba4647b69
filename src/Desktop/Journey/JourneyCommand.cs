using System.Globalization;

namespace Frostling.Desktop.Journey;

/// <summary>
/// <c>Frostling journey</c>: the whole game played headlessly from a fresh data folder by a player
/// that uses only the pointer, through every screen, with a coin ledger checked at every level
/// boundary; with <c>--kill-every</c>, in game processes killed at random moments and started again
/// on the same folder (<see cref="KillSupervisor"/>).
/// </summary>
public static class JourneyCommand
{
    public const int ExitOk = 0;
    public const int ExitBadOptions = 1;
    public const int ExitFailed = 2;

    public const string HelpHint = "Frostling journey --help lists the options";

    /// <param name="args">The arguments after "journey".</param>
    /// <param name="console">Where the lines go (the console unless a test captures them).</param>
    public static int Run(IReadOnlyList<string> args, TextWriter? console = null)
    {
        console ??= Console.Out;
        if (CommandLine.TryParse(args, JourneyOptions.Parse, JourneyOptions.Usage, console, ExitBadOptions, out int exit, HelpHint) is not { } options)
        {
            return exit;
        }
        // The scene files name the game's components: its assembly must be loaded before they are looked up.
        System.Reflection.Assembly.Load("Frostling.Game");

        if (options.Resume)
        {
            // One game process of a kill-and-resume journey: on the folder as it is, machine lines for the supervisor.
            var game = new JourneyGame(options, Path.GetFullPath(options.DataDir!), console, console).Play();
            if (game is null) return ExitBadOptions;
            if (game.Problem is not null) console.WriteLine($"error: {game.Problem}");
            console.WriteLine($"@end {(game.Clean ? "clean" : "problems")} {game.LastLevel} {game.EndCoins}");
            return game.Clean ? ExitOk : ExitFailed;
        }

        bool temporary = options.DataDir is null;
        string dataDir;
        if (temporary)
        {
            dataDir = Directory.CreateTempSubdirectory("frostling-journey-").FullName;
        }
        else
        {
            dataDir = Path.GetFullPath(options.DataDir!);
            if (File.Exists(dataDir) || (Directory.Exists(dataDir) && Directory.EnumerateFileSystemEntries(dataDir).Any()))
            {
                console.WriteLine($"error: --data-dir {options.DataDir} must be an empty folder or a new one: the journey starts from a fresh install ({HelpHint})");
                return ExitBadOptions;
            }
            Directory.CreateDirectory(dataDir);
        }
        try
        {
            return options.KillEvery > 0
                ? new KillSupervisor(options, dataDir, console).Run()
                : PlayInProcess(options, dataDir, console);
        }
        finally
        {
            if (temporary)
            {
                try
                {
                    Directory.Delete(dataDir, recursive: true);
                }
                catch (IOException)
                {
                }
                catch (UnauthorizedAccessException)
                {
                }
            }
        }
    }

    private static int PlayInProcess(JourneyOptions options, string dataDir, TextWriter console)
    {
        var run = new JourneyGame(options, dataDir, console, machine: null).Play();
        if (run is null) return ExitBadOptions;
        if (run.Problem is not null) console.WriteLine($"error: {run.Problem}");
        console.WriteLine(Summary(options, run.Completed, run.StartCoins, run.EndCoins, run.BySource, run.Retries, run.Revives,
            run.RewardedAds, run.Interstitials, run.Boosts, run.StoreItems, run.Bundles, run.LedgerExact, run.Warnings, run.Errors, run.GameSeconds));
        foreach (var line in run.Milestones) console.WriteLine(line);
        console.WriteLine(Timing(run.GameSeconds, run.WallSeconds, run.HeapBytes));
        if (options.DataDir is not null) console.WriteLine($"data folder kept: {dataDir}");
        return run.Clean && run.Completed == options.Levels ? ExitOk : ExitFailed;
    }

    /// <summary>The summary line: the same for the same seed, policy and ad mode (no wall-clock figures).</summary>
    internal static string Summary(JourneyOptions o, int completed, long startCoins, long endCoins, IReadOnlyDictionary<string, long> bySource,
        int retries, int revives, int rewarded, int interstitials, int boosts, int storeItems, int bundles, bool exact, int warnings, int errors, double gameSeconds)
    {
        string sources = bySource.Count == 0 ? "no changes" : string.Join(", ", bySource.Select(kv => string.Create(CultureInfo.InvariantCulture, $"{kv.Key} {kv.Value:+0;-0;0}")));
        return string.Create(CultureInfo.InvariantCulture,
            $"summary: {completed} of {o.Levels} levels completed ({o.Policy.ToString().ToLowerInvariant()}, ads {o.Ads.ToString().ToLowerInvariant()}, seed {o.Seed}), " +
            $"{retries} retr{(retries == 1 ? "y" : "ies")}, {revives} revive{(revives == 1 ? "" : "s")}, coins {startCoins} -> {endCoins} ({sources}), " +
            $"{rewarded} rewarded and {interstitials} other ads watched, {boosts} boost{(boosts == 1 ? "" : "s")} and {storeItems} store item{(storeItems == 1 ? "" : "s")} bought, {bundles} office bundle{(bundles == 1 ? "" : "s")} collected, " +
            $"ledger {(exact ? "exact" : "DIFFERS")}, {warnings} warning{(warnings == 1 ? "" : "s")} and {errors} error{(errors == 1 ? "" : "s")} in the log, {gameSeconds:0.0} s of game time");
    }

    internal static string Timing(double gameSeconds, double wallSeconds, long heapBytes)
        => string.Create(CultureInfo.InvariantCulture,
            $"timing: {gameSeconds:0.0} s of game time in {wallSeconds:0.00} s ({(wallSeconds > 0 ? gameSeconds / wallSeconds : 0):0}x real time), managed heap {heapBytes / (1024.0 * 1024.0):0.00} MB after a full collection");
}
