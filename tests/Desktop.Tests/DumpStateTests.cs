/*
 * Puts the game host through its different endings and reads back the JSON that the dump option
 * leaves. The headless theory takes its cases from Endings, stores an earlier report, calls
 * DesktopHost.Run with a callback that sets known preferences, reports and a warning, then
 * compares the dump with the preferences and reports reopened from the same data folder. The
 * window theory starts the real build on a virtual screen, over preferences flushed beforehand.
 * The last test gives a path that cannot be written. Each test works in its own temporary folder.
 */
using System.Text.Json;
using Frostling.Engine;
using Frostling.Game.Platform;
using Frostling.Game.Services;

namespace Frostling.Desktop.Tests;

/// <summary>
/// <c>--dump-state FILE</c>: however a run ends, FILE holds one JSON object with every preference (type
/// and value, as the store made them durable), the log's warnings and errors, and the run's reports.
/// </summary>
public class DumpStateTests
{
    /// <summary>
    /// Quotes, a line break, a non-ASCII character and a backslash: the value comes back equal only
    /// if writing and reading treat every escape alike.
    /// </summary>
    private const string Name = "Frost \"ling\"\n\u2744 \\ end";

    /// <summary>A frame system that fails on frame 30, for the run that ends on a fault.</summary>
    private sealed class FailingSystem : IFrameSystem
    {
        public void Update(EngineRuntime runtime, float deltaTime)
        {
            // Frame 30 has to fall after the replay's two clicks and before its closing wait of 2
            // runs out, because that case expects both a Clicks value of 2 and the crash exit.
            if (runtime.Time.FrameCount == 30) throw new InvalidOperationException("the frame system broke");
        }
    }

    /// <summary>
    /// Columns: a label for failure messages, the replay's text (null runs without a replay), extra
    /// arguments, the exit code, and text that some logged error must contain (null demands no
    /// errors at all).
    /// </summary>
    public static TheoryData<string, string?, string[], int, string?> Endings => new()
    {
        { "the replay quits", "wait 0.1\nclick Canvas/Play\nclick Canvas/Play\nquit\n", [], DesktopHost.ExitOk, null },
        { "the replay file ends", "wait 0.1\nclick Canvas/Play\nclick Canvas/Play\nwait 0.2\n", [], DesktopHost.ExitOk, null },
        { "--max-seconds runs out", null, ["--max-seconds", "0.5"], DesktopHost.ExitOk, null },
        { "a replay click fails", "wait 0.1\nclick Canvas/Play\nclick Canvas/Play\nclick Canvas/Start\n", [], DesktopHost.ExitReplayFailed, "click: there is no object at 'Canvas/Start'" },
        { "a fault stops the game", "wait 0.1\nclick Canvas/Play\nclick Canvas/Play\nwait 2\n", ["fail"], DesktopHost.ExitCrashed, "The game stopped unexpectedly: InvalidOperationException: the frame system broke" },
        { "the start fails", null, ["--scene", "Office"], DesktopHost.ExitStartFailed, "there is no scene 'Office' in the build list" },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void However_a_headless_run_ends_the_dump_holds_every_preference_and_the_logged_problems(string how, string? replay, string[] extra, int exitCode, string? error)
    {
        using var dir = new TempFolder();
        string data = dir.Combine("data");
        string dumpFile = dir.Combine("out", "state.json");
        var args = new List<string> { "--headless", "--data-dir", data, "--seed", "7", "--dump-state", dumpFile };
        if (replay is not null) args.AddRange(["--replay", dir.File("replay.txt", replay)]);
        // "fail" is a marker for this test, not an option of the host: it is dropped here and read
        // again in the callback, which then adds FailingSystem.
        args.AddRange(extra.Where(a => a != "fail"));
        var console = new StringWriter();
        // A report of an earlier run, kept in the folder.
        var earlier = new ReportFile(data);
        earlier.Add(new Report(new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc), Report.ProgressionService, "design", "earlier", []));
        // Closed before the run starts, so that this report is already in the folder and comes
        // ahead of the run's own.
        earlier.Dispose();

        // The case with the unknown scene expects these preferences and reports too, so the
        // callback has to run before the host looks the scene up.
        int exit = DesktopHost.Run(args, console, (runtime, assets) =>
        {
            if (extra.Contains("fail")) runtime.AddFrameSystem(new FailingSystem());
            AnalyticsReports.EnableCollection();
            AnalyticsReports.MaxRevenuePaid("Net", "u1", "INTER", 0.25, "end");
            AnalyticsReports.MaxInterstitialWatched();
            runtime.Preferences.SetFloat("Volume", 0.25f);
            runtime.Preferences.SetFloat("Broken", float.NaN);
            runtime.Preferences.SetString("Name", Name);
            runtime.Log.Warning("a warning for the dump");
            return TestScene.Content(runtime, assets);
        });

        Assert.True(exit == exitCode, $"{how}: exit {exit}\n{console}");
        // Parse accepts exactly one JSON value, so a truncated dump or one written twice throws
        // here. The elements read below are valid only until this document is disposed.
        using var json = JsonDocument.Parse(File.ReadAllBytes(dumpFile));
        var root = json.RootElement;
        Assert.Equal(7, root.GetProperty("seed").GetInt32());
        Assert.Equal(data, root.GetProperty("dataFolder").GetString());

        var prefs = root.GetProperty("preferences");
        var expected = new Dictionary<string, (string Type, string Value)>
        {
            // JSON has no number for NaN, so the dump holds it as a string while its type stays
            // float. GetRawText keeps the quotes, hence the quotes in the expected text; 0.25 is a
            // plain number and has none.
            ["Broken"] = ("float", "\"NaN\""),
            ["Name"] = ("string", ""),
            ["Volume"] = ("float", "0.25"),
        };
        // Each replay clicks Canvas/Play twice before its ending, so Clicks is 2; without a replay
        // the key must be absent, not 0.
        bool clicked = replay is not null && exitCode != DesktopHost.ExitStartFailed;
        if (clicked) expected["Clicks"] = ("int", "2");
        // EnumerateObject follows the order in the file, so this checks the ordinal order of the
        // keys as well as their names: Broken, Clicks, Name, Volume.
        Assert.Equal(expected.Keys.Order(StringComparer.Ordinal), prefs.EnumerateObject().Select(p => p.Name));
        foreach (var (key, (type, value)) in expected)
        {
            Assert.Equal(type, prefs.GetProperty(key).GetProperty("type").GetString());
            if (type != "string") Assert.Equal(value, prefs.GetProperty(key).GetProperty("value").GetRawText());
        }
        Assert.Equal(Name, prefs.GetProperty("Name").GetProperty("value").GetString());

        if (exitCode != DesktopHost.ExitStartFailed)
        {
            // A run that started made what the dump shows durable.
            var saved = PreferenceStore.Open(data, new EngineLog());
            // Broken is among the expected keys, so the NaN preference has to survive the save as
            // well.
            Assert.Equal(expected.Keys.Order(StringComparer.Ordinal), saved.Keys);
            Assert.Equal(0.25f, saved.GetFloat("Volume"));
            Assert.Equal(Name, saved.GetString("Name"));
            if (clicked) Assert.Equal(2, saved.GetInt("Clicks"));
        }

        // Single also fails if the run adds a warning of its own, for example about the NaN
        // preference.
        var warning = Assert.Single(root.GetProperty("warnings").EnumerateArray());
        Assert.Equal("a warning for the dump", warning.GetProperty("message").GetString());
        // Frame 0, because the callback logs it before the first frame has run.
        Assert.Equal(0, warning.GetProperty("frame").GetInt64());
        var errors = root.GetProperty("errors").EnumerateArray().Select(e => e.GetProperty("message").GetString()!).ToList();
        // With an expected error, other errors may stand beside it; the match is on part of the
        // message.
        if (error is null) Assert.Empty(errors);
        else Assert.Contains(errors, e => e.Contains(error, StringComparison.Ordinal));
        Assert.Equal(0, root.GetProperty("problemsOmitted").GetInt32());

        // This run's reports, in order, as the reports file holds them after the earlier run's.
        var dumped = root.GetProperty("reports").EnumerateArray().Select(r => ReportJson.Parse(System.Text.Encoding.UTF8.GetBytes(r.GetRawText()))).ToList();
        Assert.Equal(["eventLog ad_impression", "eventLog paid_ad_impression", "attribution adRevenue", "progression design"], dumped.Select(r => $"{r.Service} {r.Name}"));
        var warnings = new List<string>();
        var kept = ReportReader.Read(data, warnings);
        Assert.Empty(warnings);
        // The earlier report takes index 0, so dumped report i matches kept report i + 1: four
        // dumped make five kept.
        Assert.Equal(1 + dumped.Count, kept.Count);
        Assert.Equal("earlier", kept[0].Identifier);
        for (int i = 0; i < dumped.Count; i++) Assert.True(dumped[i].Same(kept[i + 1]), $"{how}: dumped {dumped[i]}, kept {kept[i + 1]}");
    }

    /// <summary>
    /// The real build in a window on a display of the test's own, ended by closing the window (as a
    /// window manager's close button does), by <c>--max-seconds</c>, or by the replay's quit.
    /// </summary>
    [VirtualScreenTheory]
    [InlineData("the window is closed")]
    [InlineData("--max-seconds runs out")]
    [InlineData("the replay quits")]
    public void However_a_window_run_ends_the_dump_holds_the_saved_preferences(string how)
    {
        using var dir = new TempFolder();
        string data = dir.Combine("data");
        var before = PreferenceStore.Open(data, new EngineLog());
        before.SetInt("Clicks", 5);
        before.SetString("Name", Name);
        // Flushed so that the game, which opens the folder for itself, finds both values.
        before.Flush();
        string dumpFile = dir.Combine("state.json");
        var args = new List<string> { "--data-dir", data, "--assets", RealBuild.FixtureAssets, "--no-msaa", "--dump-state", dumpFile };
        if (how == "--max-seconds runs out") args.AddRange(["--max-seconds", "0.5"]);
        if (how == "the replay quits") args.AddRange(["--replay", dir.File("replay.txt", "wait 0.3\nquit\n")]);

        // Declared before the game, so it is disposed after it and the display outlives the
        // window.
        using var screen = new VirtualScreen();
        using var game = RealBuild.Start(args, screen.Use);
        // Tried again until a window with that title exists to be closed, as the game needs time
        // to open it.
        if (how == "the window is closed") game.WaitFor(() => screen.CloseWindow(WindowRunner.Title), "the game's window, to close it");
        // Null means that the game was still running at the limit; the assertion below reports
        // that case in words.
        int? exit = game.WaitForExit(RealBuild.HangLimit);

        Assert.True(exit == DesktopHost.ExitOk, $"{how}: exit {exit?.ToString() ?? "none, the game did not end"}\n{game.Output}");
        using var json = JsonDocument.Parse(File.ReadAllBytes(dumpFile));
        var prefs = json.RootElement.GetProperty("preferences");
        // The exact list also shows that the run added no preference of its own.
        Assert.Equal(["Clicks", "Name"], prefs.EnumerateObject().Select(p => p.Name));
        Assert.Equal(5, prefs.GetProperty("Clicks").GetProperty("value").GetInt32());
        Assert.Equal(Name, prefs.GetProperty("Name").GetProperty("value").GetString());
        Assert.Empty(json.RootElement.GetProperty("errors").EnumerateArray());
    }

    [Fact]
    public void A_dump_that_cannot_be_written_is_one_warning_and_the_run_still_ends_well()
    {
        using var dir = new TempFolder();
        // A file cannot be made under a file.
        string dumpFile = Path.Combine(dir.File("not-a-folder", "x"), "state.json");
        var console = new StringWriter();

        int exit = DesktopHost.Run(["--headless", "--data-dir", dir.Combine("data"), "--max-seconds", "0.1", "--dump-state", dumpFile], console, TestScene.Content);

        Assert.Equal(DesktopHost.ExitOk, exit);
        var line = Assert.Single(console.ToString().Split('\n'), l => l.StartsWith("warning:", StringComparison.Ordinal));
        // The expected text stops at the bracket, since the reason after it comes from the system
        // and may differ.
        Assert.StartsWith($"warning: the state dump {dumpFile} cannot be written (", line);
    }
}
