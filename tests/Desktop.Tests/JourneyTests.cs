/*
 * Plays whole journeys and judges them by their exit code and printed lines, which two regular
 * expressions take apart. Most tests call JourneyCommand inside the test process through the
 * Journey helper; killing the game or cutting it off from the network needs the built program in a
 * process of its own. The rules behind those runs are also tested alone, by feeding hand-written
 * lines to KillSupervisor and coin changes to CoinLedger. The attribute at the end decides, before
 * its test runs, whether the machine can make a network namespace.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Frostling.Desktop.Journey;
using Frostling.Engine;

namespace Frostling.Desktop.Tests;

/// <summary>
/// The journey: the shipped game played from a fresh data folder through every screen by the
/// pointer alone, with the coin ledger checked at every level boundary; its summary the same for the
/// same seed and policy; kill-and-resume in real processes; and its options.
/// </summary>
public partial class JourneyTests
{
    /// <summary>
    /// The groups are the level, the money, the payout's kind, and the coins before and after. The
    /// pattern is anchored at the start, so it relies on Journey having trimmed the line; the
    /// payout group is lazy and stops at the first "coins" that fits.
    /// </summary>
    [GeneratedRegex(@"^level +(\d+) +money +(-?\d+) +payout (.+?) +coins +(-?\d+) -> +(-?\d+) ")]
    private static partial Regex LevelLine();

    /// <summary>
    /// The groups are the store purchases, the boxes, the bundles and the pads paid. Two spaces set
    /// the sections apart, so a purchase may contain single spaces. The pads run to the end of the
    /// line.
    /// </summary>
    [GeneratedRegex(@"  store (.+?)  office boxes (\d+) bundles (\d+) pads (.+)$")]
    private static partial Regex StoreAndOffice();

    private static (int Exit, string[] Lines) Journey(params string[] args)
    {
        var output = new StringWriter();
        int exit = JourneyCommand.Run(args, output);
        // Trimming each line removes its indent and any carriage return, which the anchored
        // patterns above need.
        return (exit, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    [Theory]
    [InlineData("fill", "greedy")]
    [InlineData("off", "careful")]
    public void Thirty_levels_from_a_fresh_install_complete_with_the_ledger_exact_and_the_save_matching_it(string ads, string policy)
    {
        using var folder = new TempFolder();
        string data = folder.Combine("data");
        var (exit, lines) = Journey("--levels", "30", "--ads", ads, "--policy", policy, "--seed", "3", "--data-dir", data);

        string all = string.Join("\n", lines);
        Assert.True(exit == JourneyCommand.ExitOk, all);
        var levels = lines.Select(l => LevelLine().Match(l)).Where(m => m.Success).ToList();
        // Comparing with the whole range demands every level from 1 to 30 once and in order, so a
        // skipped or repeated level line fails here.
        Assert.Equal(Enumerable.Range(1, 30), levels.Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)));
        // Each level starts with the balance the one before ended with; the first with the fresh install's.
        long coins = CoinLedger.FreshInstallCoins;
        // After the loop, coins holds the balance at the end of level 30, which the summary and
        // the saved preferences are checked against below.
        foreach (var m in levels)
        {
            Assert.True(long.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture) == coins, m.Value);
            coins = long.Parse(m.Groups[5].Value, CultureInfo.InvariantCulture);
        }
        var payouts = levels.Select(m => m.Groups[3].Value).ToList();
        // With ads off no payout can be raised by one, so all must be plain. With ads filled it is
        // enough that one was.
        if (ads == "off") Assert.All(payouts, p => Assert.Equal("plain", p));
        else Assert.Contains(payouts, p => p.StartsWith("ad ", StringComparison.Ordinal));

        // The office was walked every level: every box brought became a bundle collected; the pads
        // paid by the policy (the careful player pays only what it can finish, never part of a price;
        // the greedy one spends what it has on the cheapest pad, part of a price included).
        var visits = lines.Where(l => LevelLine().IsMatch(l)).Select(l => StoreAndOffice().Match(l)).ToList();
        // A level line that the second pattern does not match stays in the list as a failed match,
        // so this check fails instead of passing over it.
        Assert.All(visits, v => Assert.True(v.Success && v.Groups[2].Value == v.Groups[3].Value && int.Parse(v.Groups[2].Value, CultureInfo.InvariantCulture) > 0, v.Value));
        // "-" stands for a level in which no pad was paid and is dropped before the lists are
        // split at their commas. An entry with a "/" is a payment of part of a price.
        var pads = visits.Where(v => v.Groups[4].Value != "-").SelectMany(v => v.Groups[4].Value.Split(',')).ToList();
        Assert.NotEmpty(pads);
        if (policy == "careful") Assert.All(pads, p => Assert.DoesNotContain("/", p, StringComparison.Ordinal));
        else Assert.Contains(pads, p => p.Contains('/', StringComparison.Ordinal));
        // The store sold something with coins, and the first item at the first price.
        var sold = visits.Where(v => v.Groups[1].Value != "-").SelectMany(v => v.Groups[1].Value.Split(',')).ToList();
        // Items taken for an ad cost no coins and are skipped. If nothing was bought with coins,
        // the text in brackets takes the place of null, so the failure says so.
        Assert.StartsWith("hand 2500 (", sold.FirstOrDefault(x => !x.Contains("for an ad", StringComparison.Ordinal)) ?? "(nothing bought with coins)", StringComparison.Ordinal);

        string summary = Assert.Single(lines, l => l.StartsWith("summary: ", StringComparison.Ordinal));
        Assert.Contains("30 of 30 levels completed", summary, StringComparison.Ordinal);
        Assert.Matches(@"office bundles \+\d+, office pads -\d+, store -\d+", summary);
        // The summary counts from 0, before the fresh install's coins are given, while the first
        // level's line starts from FreshInstallCoins.
        Assert.Contains($"coins 0 -> {coins} (", summary, StringComparison.Ordinal);
        Assert.Contains("ledger exact, 0 warnings and 0 errors in the log", summary, StringComparison.Ordinal);
        Assert.DoesNotContain(lines, l => l.StartsWith("error: ", StringComparison.Ordinal) || l.StartsWith("warning: ", StringComparison.Ordinal));

        // The kept folder holds what the ledger says, as the next start of the game reads it.
        var prefs = PreferenceStore.Open(data, new EngineLog());
        Assert.Equal(coins, prefs.GetInt("Coins"));
        // The saved number is the next level to play, so 30 completed levels leave 31.
        Assert.Equal(31, prefs.GetInt("Level"));
    }

    [Fact]
    public void The_same_seed_and_policy_give_the_same_lines_and_summary_twice()
    {
        // Timing lines depend on the speed of the machine, so they are dropped before the two runs
        // are compared.
        static string[] Deterministic(string[] lines) => lines.Where(l => !l.StartsWith("timing: ", StringComparison.Ordinal)).ToArray();
        var first = Journey("--levels", "6", "--policy", "careful", "--seed", "11");
        var second = Journey("--levels", "6", "--policy", "careful", "--seed", "11");

        Assert.Equal(JourneyCommand.ExitOk, first.Exit);
        Assert.Equal(Deterministic(first.Lines), Deterministic(second.Lines));
        // No --ads is passed, so this also fixes the default: the summary must say "ads fill".
        Assert.Contains(first.Lines, l => l.StartsWith("summary: 6 of 6 levels completed (careful, ads fill, seed 11)", StringComparison.Ordinal));
    }

    [Fact]
    public void Killed_at_random_moments_and_started_again_the_journey_completes_with_Level_never_back_and_the_ledger_exact()
    {
        // With seed 5 the first kill comes 1.1 s after the first game process has started: well before
        // three levels (some 300 s of game time) can be over, however fast the machine.
        var result = RealBuild.Run(["journey", "--levels", "3", "--kill-every", "2", "--seed", "5"], window: false);

        Assert.True(result.ExitCode == JourneyCommand.ExitOk, result.Output);
        var summary = Regex.Match(result.Output, @"summary: 3 of 3 levels completed through (\d+) kills?,");
        Assert.True(summary.Success, result.Output);
        // A run that was never killed would meet the other checks without testing a resume, so at
        // least one kill is required.
        Assert.True(int.Parse(summary.Groups[1].Value, CultureInfo.InvariantCulture) >= 1, result.Output);
        Assert.Contains("\"Level\" never went back: yes, ledger exact, 0 warning or error lines", result.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void An_office_without_its_exit_stops_the_journey_with_the_walk_s_fault_and_exit_2()
    {
        using var folder = new TempFolder();
        string assets = folder.Combine("assets");
        // The scene is changed below, so the test works on a copy and the assets shared with the
        // other tests stay as they are.
        CopyFolder(GameContent.FindAssets(null), assets);
        string idle = Path.Combine(assets, "scenes", "Idle.scene.json");
        string text = File.ReadAllText(idle);
        const string exitZone = "\"name\": \"Zone\", \"tag\": \"Exit\",";
        // Replace leaves the text alone when it finds nothing. Without this check, a change in the
        // scene's formatting would let the journey run with its exit still in place.
        Assert.Contains(exitZone, text, StringComparison.Ordinal);
        // Only the tag goes; the object named "Zone" stays in the scene, so the fault is an exit
        // that cannot be found by its tag.
        File.WriteAllText(idle, text.Replace(exitZone, "\"name\": \"Zone\",", StringComparison.Ordinal));

        var (exit, lines) = Journey("--levels", "2", "--assets", assets);

        Assert.Equal(JourneyCommand.ExitFailed, exit);
        Assert.Contains("error: office: the office has nothing tagged \"Exit\"", lines);
        Assert.Contains(lines, l => l.StartsWith("summary: 0 of 2 levels completed", StringComparison.Ordinal));
    }

    /// <summary>
    /// Copies the files of one folder, then calls itself for each folder inside it. File.Copy does
    /// not overwrite, so a file already present in the target makes it throw.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) CopyFolder(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    [NetworkNamespaceFact]
    public void On_a_machine_without_a_network_the_journey_plays_the_same_as_on_one_with_it()
    {
        var psi = new System.Diagnostics.ProcessStartInfo("unshare") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // unshare -n starts the command after it in a new network namespace, with none of the
        // machine's network connections. Adding the arguments one by one avoids quoting the
        // program's path.
        foreach (var a in new[] { "-n", "dotnet", RealBuild.ProgramPath, "journey", "--levels", "2", "--seed", "9" }) psi.ArgumentList.Add(a);
        using var offline = System.Diagnostics.Process.Start(psi)!;
        string output = offline.StandardOutput.ReadToEnd() + offline.StandardError.ReadToEnd();
        Assert.True(offline.WaitForExit(RealBuild.HangLimit), "the offline journey did not end");

        var online = Journey("--levels", "2", "--seed", "9");

        Assert.True(offline.ExitCode == JourneyCommand.ExitOk, output);
        string summary = Assert.Single(online.Lines, l => l.StartsWith("summary: ", StringComparison.Ordinal));
        // The run with a network takes place in the test process. Its summary line must appear
        // word for word in the other run's output, which is trimmed here because Journey trims its
        // own lines.
        Assert.Contains(summary, output.Split('\n').Select(l => l.Trim()));
    }

    /// <summary>What game processes say, and what the supervisor must make of the next start after a kill.</summary>
    public static TheoryData<string, string[], string?> Restarts => new()
    {
        { "the payout saved", ["@start 1 -1", "@coins fresh_install 100 100", "@boundary 1 100", "@level 2", "@coins level_payout 500 600", "@start 2 600"], null },
        { "the payout and the level number undone together", ["@start 1 -1", "@coins fresh_install 100 100", "@boundary 1 100", "@level 2", "@coins level_payout 500 600", "@start 1 100"], null },
        { "the fresh install's balance undone", ["@start 1 -1", "@coins fresh_install 100 100", "@start 1 -1"], null },
        { "half a payout", ["@start 1 -1", "@coins fresh_install 100 100", "@boundary 1 100", "@level 2", "@coins level_payout 500 600", "@start 2 350"], "a balance the ledger never held" },
        { "Level back behind a boundary", ["@start 1 -1", "@coins fresh_install 100 100", "@boundary 2 100", "@start 1 100"], "\"Level\" went back" },
        { "two payouts undone", ["@start 3 100", "@level 4", "@coins level_payout 500 600", "@coins level_payout 700 1300", "@start 4 100"], "more than one level's payout" },
        { "a boost bought and undone", ["@start 4 100", "@coins boosts -40 60", "@start 4 100"], null },
        { "the office bundle of the kill's frame undone", ["@start 4 100", "@level 5", "@coins level_payout 500 600", "@coins office_bundles 5 605", "@coins office_bundles 5 610", "@start 5 605"], null },
        { "an office pad's payment undone", ["@start 4 100", "@level 5", "@coins level_payout 500 600", "@coins office_bundles 5 605", "@coins office_pads -300 305", "@start 5 605"], null },
        { "two office bundles undone", ["@start 4 100", "@level 5", "@coins level_payout 500 600", "@coins office_bundles 5 605", "@coins office_bundles 5 610", "@start 5 600"], "more than one level's payout" },
    };

    [Theory]
    [MemberData(nameof(Restarts))]
    public void After_a_kill_the_saved_coins_must_be_a_balance_the_ledger_held_and_Level_must_not_go_back(string what, string[] lines, string? problem)
    {
        _ = what;
        var supervisor = new KillSupervisor(JourneyOptions.Parse(["--kill-every", "1"]), "unused", TextWriter.Null);
        foreach (var line in lines)
        {
            if (line.StartsWith("@start", StringComparison.Ordinal)) supervisor.Kills++;
            supervisor.Handle(line);
        }

        // A null problem means the restart is allowed. Otherwise the text in brackets replaces a
        // missing problem, so the failed check explains itself.
        if (problem is null) Assert.Null(supervisor.Problem);
        else Assert.Contains(problem, supervisor.Problem ?? "(no problem found)", StringComparison.Ordinal);
    }

    [Fact]
    public void The_ledger_attributes_expected_changes_and_stops_at_an_unexpected_one_or_a_payout_never_made()
    {
        var prefs = PreferenceStore.InMemory();
        string screen = "level payout";
        // The lambda reads the variable at each call, so assigning screen later changes the screen
        // the ledger puts a change down to.
        var ledger = new CoinLedger(prefs, () => screen);

        prefs.SetInt("Coins", 100);
        // The expectation is registered before the coins change, since the ledger judges a change
        // when it is made. From 100, the expected 500 gives 600, which is also the durable balance
        // passed to Reconcile.
        ledger.Expect("level payout", "the level's payout", 500, 100);
        prefs.SetInt("Coins", 600);
        Assert.True(ledger.Reconcile("level 2", durable: 600), ledger.Difference);

        screen = "boosts";
        ledger.Expect("boosts", "the speed boost", -40);
        // The durable balance still agrees at 600, but the -40 expected on the boosts screen was
        // never taken. An open expectation alone is enough to fail.
        Assert.False(ledger.Reconcile("level 3", durable: 600));
        Assert.Contains("lost coins: the speed boost (-40 on boosts) was never paid", ledger.Difference, StringComparison.Ordinal);

        var other = new CoinLedger(prefs, () => "office");
        // The second ledger was made when the balance was 600 and expects nothing, so a single
        // coin more is already a difference.
        prefs.SetInt("Coins", 601);
        Assert.Contains("\"Coins\" went from 600 to 601 (+1) on office with no such payout or purchase expected", other.Difference, StringComparison.Ordinal);
        // The first ledger's totals hold the 100 and the 500 but not the stray coin, although both
        // ledgers share one preference store. The first 100 counts as the fresh install without an
        // Expect call.
        Assert.Equal(new Dictionary<string, long> { ["fresh install"] = 100, ["level payout"] = 500 }, ledger.BySource.Where(kv => kv.Key != "boosts").ToDictionary());
        ledger.Detach();
        other.Detach();
    }

    [Theory]
    [InlineData("--levels", "0")]
    [InlineData("--levels", "many")]
    [InlineData("--seed", "1.5")]
    [InlineData("--ads", "always")]
    [InlineData("--policy", "lazy")]
    [InlineData("--kill-every", "0.1")]
    [InlineData("--kill-every")]
    [InlineData("--resume")]
    [InlineData("--fast")]
    public void A_bad_option_is_one_line_and_exit_1(params string[] args)
    {
        var (exit, lines) = Journey(args);

        Assert.Equal(JourneyCommand.ExitBadOptions, exit);
        // Exactly one line is allowed, so a bad option must print neither the usage text nor any
        // part of a journey.
        var line = Assert.Single(lines);
        Assert.StartsWith("error: ", line, StringComparison.Ordinal);
        Assert.EndsWith($"({JourneyCommand.HelpHint})", line, StringComparison.Ordinal);
    }

    [Fact]
    public void A_data_folder_that_is_not_empty_is_refused_in_one_line_and_left_alone()
    {
        using var folder = new TempFolder();
        // One file is enough to make the folder count as not empty. Its content is read again at
        // the end to show that the refusal came before anything was written over it.
        string kept = folder.File("prefs.dat", "someone's progress");

        var (exit, lines) = Journey("--levels", "1", "--data-dir", folder.Path);

        Assert.Equal(JourneyCommand.ExitBadOptions, exit);
        Assert.Contains("must be an empty folder", Assert.Single(lines), StringComparison.Ordinal);
        Assert.Equal("someone's progress", File.ReadAllText(kept));
    }

    [Fact]
    public void Help_lists_every_option()
    {
        var (exit, lines) = Journey("--help");

        Assert.Equal(JourneyCommand.ExitOk, exit);
        string usage = string.Join("\n", lines);
        // This list is kept by hand, so a new option is checked only once its name is added here.
        foreach (var option in new[] { "--levels", "--seed", "--ads", "--policy", "--data-dir", "--kill-every" })
            Assert.Contains(option, usage, StringComparison.Ordinal);
    }
}

/// <summary>A test that runs the game in a network namespace of its own (no network at all): skipped where <c>unshare -n</c> is not allowed.</summary>
public sealed class NetworkNamespaceFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit reads Skip from the attribute: while it stays null the test runs, and any text skips
    /// it with that reason. The constructor therefore has to find out by itself whether the test
    /// can run.
    /// </summary>
    public NetworkNamespaceFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || RealBuild.FindOnPath("unshare") is null)
        {
            Skip = "no unshare on this machine";
            return;
        }
        try
        {
            // A trial run of the harmless command "true" in a new namespace. It exits with 0 only
            // if this user may create one, which finding unshare on the path does not prove.
            using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("unshare", "-n true") { RedirectStandardError = true, UseShellExecute = false })!;
            // The redirected stream is read to its end before the wait, because a child that fills
            // the pipe would block and never exit.
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) Skip = "unshare -n is not allowed here (it needs the right to make a network namespace)";
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            // Process.Start throws this when the program cannot be started. Catching it turns the
            // failure into a skipped test instead of an exception out of the attribute.
            Skip = $"unshare cannot be run: {e.Message}";
        }
    }
}
