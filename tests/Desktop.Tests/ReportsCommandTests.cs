/*
 * Checks the command that prints the kept reports, from its options to its exact output lines and
 * exit codes. Play writes a fixed run of eleven reports with a clock that advances a second per
 * report, and Played holds the lines they must come out as. Most tests write that run to a fresh
 * folder, call the command in process through Reports or Shows, and compare with Played or a slice
 * of it. The last test asks the built program the same question. Changing Play means changing
 * Played and both summaries with it.
 */
using Frostling.Engine;
using Frostling.Game.Platform;

namespace Frostling.Desktop.Tests;

/// <summary><c>Frostling reports</c> on the reports file the game writes: every report in order, the last ones, or a summary.</summary>
public class ReportsCommandTests
{
    /// <summary>
    /// Fixed and in UTC, so the printed times match Played in whatever time zone the tests run.
    /// </summary>
    private static readonly DateTime T0 = new(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Runs the command against an in-memory console. Empty lines are dropped, so the comparisons
    /// do not notice blank lines in the output.
    /// </summary>
    private static (int Exit, string[] Lines) Reports(params string[] args)
    {
        var console = new StringWriter();
        int exit = ReportsCommand.Run(args, console);
        return (exit, console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    private static void Shows(string[] expected, params string[] args)
    {
        var (exit, lines) = Reports(args);
        // Checked before the lines, so that a failing command shows its own output as the reason.
        Assert.True(exit == ReportsCommand.ExitOk, string.Join('\n', lines));
        Assert.Equal(expected, lines);
    }

    /// <summary>
    /// A run's worth of reports through the desktop's own services, in a file capped small enough that
    /// they fill rotated files too: a level started and completed, a design event, two ad revenues (an
    /// impression event and an attribution record each) in dollars and one in euros.
    /// </summary>
    private static void Play(string data)
    {
        int tick = 0;
        // The clock is read once per report: the first gets T0, the eleventh T0 plus 10 s. A
        // report added or moved here shifts the times after it.
        var local = new LocalReports(new ReportFile(data, capBytes: 600), () => T0.AddSeconds(tick++));
        // Collection is switched on before the first report. The switch takes no tick, as the
        // first report still carries T0.
        local.SetCollectionEnabled(true);
        local.LogEvent("Level_Start", "Level", 3);
        local.ProgressionEvent(ProgressionStatus.Start, "Level_3");
        // Each round makes two reports, so the three rounds take ticks 2 to 7.
        foreach (var (value, currency) in new[] { (0.1, "USD"), (0.2, "USD"), (0.05, "EUR") })
        {
            local.LogEvent("ad_impression", [AnalyticsParameter.Of("ad_unit_name", "u1"), AnalyticsParameter.Of("value", value), AnalyticsParameter.Of("currency", currency)]);
            local.TrackAdRevenue(new AdRevenueRecord("admob_sdk", value, currency, "Net", null, null));
        }
        local.DesignEvent("Unlock_Magnet: Magnet: Unlocked");
        local.LogEvent("Level_End", "Level", 3);
        local.ProgressionEvent(ProgressionStatus.Complete, "Level_3");
        // Disposed before anything reads the files back, be it the command in this process or the
        // started build.
        local.Dispose();
    }

    /// <summary>
    /// One line per report: time, service, name and values, parted by tabs. Texts are quoted and
    /// numbers are not, and the two null fields of an ad revenue record leave no trace in its line.
    /// </summary>
    private static readonly string[] Played =
    [
        "2026-05-01T12:00:00.000Z\teventLog\tLevel_Start\tLevel=3",
        "2026-05-01T12:00:01.000Z\tprogression\tstart\t\"Level_3\"",
        "2026-05-01T12:00:02.000Z\teventLog\tad_impression\tad_unit_name=\"u1\" value=0.1 currency=\"USD\"",
        "2026-05-01T12:00:03.000Z\tattribution\tadRevenue\tsource=\"admob_sdk\" revenue=0.1 currency=\"USD\" network=\"Net\"",
        "2026-05-01T12:00:04.000Z\teventLog\tad_impression\tad_unit_name=\"u1\" value=0.2 currency=\"USD\"",
        "2026-05-01T12:00:05.000Z\tattribution\tadRevenue\tsource=\"admob_sdk\" revenue=0.2 currency=\"USD\" network=\"Net\"",
        "2026-05-01T12:00:06.000Z\teventLog\tad_impression\tad_unit_name=\"u1\" value=0.05 currency=\"EUR\"",
        "2026-05-01T12:00:07.000Z\tattribution\tadRevenue\tsource=\"admob_sdk\" revenue=0.05 currency=\"EUR\" network=\"Net\"",
        "2026-05-01T12:00:08.000Z\tprogression\tdesign\t\"Unlock_Magnet: Magnet: Unlocked\"",
        "2026-05-01T12:00:09.000Z\teventLog\tLevel_End\tLevel=3",
        "2026-05-01T12:00:10.000Z\tprogression\tcomplete\t\"Level_3\"",
    ];

    [Fact]
    public void The_reports_come_out_in_the_order_they_were_made_across_the_rotated_files_and_last_takes_the_newest()
    {
        using var dir = new TempFolder();
        string data = dir.Combine("data");
        Play(data);
        // Guards the test itself: had the reports fitted in one file, the order across files would
        // not be tried at all.
        Assert.True(File.Exists(Path.Combine(data, ReportFile.RotatedName(2))), "the reports filled rotated files");

        Shows(Played, "--data-dir", data);
        // The newest three are ticks 8 to 10, still printed oldest first. The options are given in
        // both orders, here and below.
        Shows(Played[^3..], "--last", "3", "--data-dir", data);
        // Asking for 50 of eleven reports gives the eleven and is no error.
        Shows(Played, "--data-dir", data, "--last", "50");
    }

    [Fact]
    public void The_summary_counts_each_service_and_name_and_totals_the_revenue_per_currency()
    {
        using var dir = new TempFolder();
        string data = dir.Combine("data");
        Play(data);

        // Rows are sorted by service and then name, with capitals before small letters, so
        // Level_Start precedes ad_impression. Currencies are sorted too and never added together.
        // The dollar total must print as 0.3, though 0.1 + 0.2 in doubles gives
        // 0.30000000000000004.
        Shows(
            [
                "attribution\tadRevenue\t3\t0.05 EUR, 0.3 USD",
                "eventLog\tLevel_End\t1",
                "eventLog\tLevel_Start\t1",
                "eventLog\tad_impression\t3\t0.05 EUR, 0.3 USD",
                "progression\tcomplete\t1",
                "progression\tdesign\t1",
                "progression\tstart\t1",
            ],
            "--summary", "--data-dir", data);
        // The last four reports are ticks 7 to 10, taken before counting: the euro attribution
        // record is in, while its ad_impression at tick 6 is out.
        Shows(
            [
                "attribution\tadRevenue\t1\t0.05 EUR",
                "eventLog\tLevel_End\t1",
                "progression\tcomplete\t1",
                "progression\tdesign\t1",
            ],
            "--data-dir", data, "--summary", "--last", "4");
    }

    [Fact]
    public void A_torn_last_line_is_one_warning_and_the_whole_reports_are_shown()
    {
        using var dir = new TempFolder();
        string data = dir.Combine("data");
        Play(data);
        string main = Path.Combine(data, ReportFile.FileName);
        // Cut off inside a key and without a line end, as an interrupted write would leave it. It
        // goes to the main file because that one holds the newest reports.
        File.AppendAllText(main, "{\"time\":\"2026-05-01T12:00:11.000Z\",\"serv");

        var (exit, lines) = Reports("--data-dir", data);

        Assert.Equal(ReportsCommand.ExitOk, exit);
        // The torn piece counts as a line for ReadAllLines, so the file's line count is also the
        // number the warning must name. The warning comes ahead of the reports, and the exit code
        // stays that of success.
        Assert.Equal([$"warning: {main}:{File.ReadAllLines(main).Length}: the last line is incomplete (a write was interrupted); it is skipped", .. Played], lines);
    }

    [Fact]
    public void A_folder_without_reports_says_so()
    {
        using var dir = new TempFolder();
        // The folder is never created. Shows also demands the success code, so having no reports
        // is an answer and not a failure.
        Shows([$"no reports are kept in {dir.Combine("none")}"], "--data-dir", dir.Combine("none"));
    }

    [Theory]
    [InlineData(new[] { "--last", "0" }, "--last expects a whole number from 1, got '0'")]
    [InlineData(new[] { "--last", "-2" }, "--last expects a whole number from 1, got '-2'")]
    [InlineData(new[] { "--summary", "--last" }, "--last needs a value")]
    [InlineData(new[] { "--data-dir" }, "--data-dir needs a value")]
    [InlineData(new[] { "--all" }, "unknown option '--all'")]
    [InlineData(new[] { "list" }, "unexpected 'list' (reports takes options only)")]
    public void A_bad_command_line_is_one_line_and_exit_1(string[] args, string message)
    {
        var (exit, lines) = Reports(args);

        Assert.Equal(ReportsCommand.ExitBadUsage, exit);
        // The whole output is compared, so neither a report nor the full usage text may follow the
        // error.
        Assert.Equal([$"error: {message} (Frostling reports --help shows the usage)"], lines);
    }

    [Fact]
    public void Help_shows_the_usage()
    {
        var (exit, lines) = Reports("--help");

        Assert.Equal(ReportsCommand.ExitOk, exit);
        Assert.StartsWith("usage: Frostling reports [--data-dir DIR] [--last N] [--summary]", lines[0]);
        Assert.Contains(lines, l => l.Contains("nothing is ever sent anywhere", StringComparison.Ordinal));
    }

    [Fact]
    public void The_real_build_answers_the_verb()
    {
        using var dir = new TempFolder();
        string data = dir.Combine("data");
        Play(data);

        // Goes through the built program's own command line, which the in-process tests bypass by
        // calling the command directly.
        var run = RealBuild.Run(["reports", "--data-dir", data, "--last", "1"], window: false);

        Assert.Equal((ReportsCommand.ExitOk, Played[^1]), (run.ExitCode, run.Output.Trim()));
    }
}
