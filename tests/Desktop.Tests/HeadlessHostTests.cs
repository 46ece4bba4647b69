/*
 * Starts the desktop host through DesktopHost.Run and judges it by its exit code, its console text
 * and what it leaves in the data folder. Some tests go through the Run helper, which supplies the
 * plain test scene; the fault and seed tests call the host directly, because they need a content
 * callback of their own to add a failing frame system or to read the runtime's random source. A
 * run ends by its replay script, by --max-seconds or by an error. The tests share no state: each
 * works in its own TempFolder and reads saved values back only after the host has returned.
 */
using Frostling.Engine;

namespace Frostling.Desktop.Tests;

/// <summary>The host without a window, run in this process with the test scene in place of the game's.</summary>
public class HeadlessHostTests
{
    /// <summary>
    /// The writer stands in for the console, so the returned text is what the host wrote to it;
    /// tests pass that text on as the assertion message to show why a run failed.
    /// </summary>
    private static (int Exit, string Output) Run(params string[] args)
    {
        var console = new StringWriter();
        int exit = DesktopHost.Run(args, console, TestScene.Content);
        return (exit, console.ToString());
    }

    [Fact]
    public void A_headless_replay_draws_its_screenshots_in_software_and_saves_at_the_end()
    {
        using var dir = new TempFolder();
        // The tap lands on the same button as the click, so the two steps bring the saved count to
        // 2. Both shots are expected in the folder of the replay file, the second in a subfolder
        // that the test does not create.
        string replay = dir.File("replay.txt", "wait 0.3\nscreenshot one.png\nclick Canvas/Play\ntap 0.5 0.85\nscreenshot shots/two.png\nquit\n");
        string data = dir.Combine("data");

        var (exit, output) = Run("--headless", "--replay", replay, "--data-dir", data, "--seed", "7");

        Assert.True(exit == 0, output);
        foreach (string shot in new[] { "one.png", "shots/two.png" })
        {
            var picture = Picture.Load(dir.Combine(shot));
            Assert.Equal((540, 960), (picture.Width, picture.Height));
            // Counting colours catches a picture that has the right size but is blank or barely
            // drawn.
            Assert.True(picture.DistinctColours() >= 6, $"{shot} has {picture.DistinctColours()} colours");
        }
        // The click and the tap on the button were both counted, and the count was saved at quit.
        var store = PreferenceStore.Open(data, new EngineLog());
        Assert.Equal(2, store.GetInt("Clicks"));
        string log = File.ReadAllText(Path.Combine(data, HostLog.FileName));
        Assert.DoesNotContain("error:", log);
        Assert.Contains("screenshot", log);
    }

    /// <summary>
    /// The columns are a label for failure messages, the replay text, further arguments, the
    /// expected exit code and a piece of the expected output. A null replay means that no replay
    /// file is written, which lets the missing-file case pass a --replay of its own. Faults met in
    /// a replay give ExitReplayFailed; faults in the options or the scene name give
    /// ExitStartFailed.
    /// </summary>
    public static TheoryData<string, string?, string[], int, string> BadInputs => new()
    {
        { "a bad replay line", "wait 1\ndrag 0.1 0.1\n", [], DesktopHost.ExitReplayFailed, "replay.txt:2: 'drag' expects X1 Y1 X2 Y2 SECONDS" },
        { "a missing replay file", null, ["--replay", "/nonexistent/replay.txt"], DesktopHost.ExitReplayFailed, "/nonexistent/replay.txt: cannot read the replay file" },
        { "a click on a missing button", "wait 0.1\nclick Canvas/Start\n", [], DesktopHost.ExitReplayFailed, "replay.txt:2: click: there is no object at 'Canvas/Start'" },
        { "an unknown scene", "quit\n", ["--scene", "Office"], DesktopHost.ExitStartFailed, "there is no scene 'Office' in the build list (known: Demo, Empty)" },
        { "an unknown option", null, ["--fast"], DesktopHost.ExitStartFailed, "error: unknown option '--fast'" },
        { "a bad number", null, ["--seed", "lots"], DesktopHost.ExitStartFailed, "error: --seed expects a whole number from -2147483648 to 2147483647, got 'lots'" },
        { "an unknown ads choice", null, ["--ads", "loud"], DesktopHost.ExitStartFailed, "error: --ads expects fill, nofill, fail or off, got 'loud'" },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Bad_input_stops_with_one_clear_message_and_an_exit_code(string what, string? replay, string[] extra, int exitCode, string message)
    {
        using var dir = new TempFolder();
        var args = new List<string> { "--headless", "--data-dir", dir.Combine("data") };
        if (replay is not null) args.AddRange(["--replay", dir.File("replay.txt", replay)]);
        args.AddRange(extra);

        var (exit, output) = Run([.. args]);

        Assert.True(exitCode == exit, $"{what}: exit {exit}\n{output}");
        Assert.Contains(message, output.Replace(dir.Path + "/", ""));
        Assert.DoesNotContain("   at ", output); // no stack trace
    }

    [Fact]
    public void A_data_folder_that_cannot_be_written_leaves_the_game_running_in_memory()
    {
        using var dir = new TempFolder();
        // A folder cannot be made under a file.
        string blocked = Path.Combine(dir.File("not-a-folder", "x"), "data");
        string replay = dir.File("replay.txt", "click Canvas/Play\nwait 0.5\n");

        var (exit, output) = Run("--headless", "--replay", replay, "--data-dir", blocked);

        Assert.True(exit == 0, output);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Assert.Single fails on a second match too, so the blocked folder may be reported only
        // once in the whole run.
        var warning = Assert.Single(lines, l => l.StartsWith("warning:"));
        Assert.Contains($"The data folder {blocked} cannot be written", warning);
        Assert.Contains("progress is kept in memory", warning);
    }

    private sealed class FailingSystem : IFrameSystem
    {
        public void Update(EngineRuntime runtime, float deltaTime)
        {
            // At the 90 frames a second that the stats test expects, frame 30 comes after about
            // 0.33 s: later than the click at 0.1 s and well inside the last wait of 2 s. The
            // click is therefore counted before the fault, and the save on the way out has
            // something to show.
            if (runtime.Time.FrameCount == 30) throw new InvalidOperationException("the frame system broke");
        }
    }

    [Fact]
    public void An_unexpected_fault_ends_the_run_with_one_line_saves_and_keeps_the_details_in_the_log()
    {
        using var dir = new TempFolder();
        string data = dir.Combine("data");
        var console = new StringWriter();
        string replay = dir.File("replay.txt", "wait 0.1\nclick Canvas/Play\nwait 2\n");
        int exit = DesktopHost.Run(["--headless", "--data-dir", data, "--replay", replay], console, (runtime, assets) =>
        {
            runtime.AddFrameSystem(new FailingSystem());
            return TestScene.Content(runtime, assets);
        });

        string output = console.ToString();
        Assert.Equal(DesktopHost.ExitCrashed, exit);
        Assert.Contains("error: The game stopped unexpectedly: InvalidOperationException: the frame system broke (details in ", output);
        Assert.DoesNotContain("   at ", output);
        Assert.Contains("   at ", File.ReadAllText(Path.Combine(data, HostLog.FileName)));
        Assert.Equal(1, PreferenceStore.Open(data, new EngineLog()).GetInt("Clicks"));
    }

    /// <summary>The seed of each run's runtime and the first number it draws, for <paramref name="runs"/> short runs.</summary>
    private static List<(int Seed, int Draw)> SeedsOf(int runs, params string[] extra)
    {
        var seen = new List<(int, int)>();
        for (int i = 0; i < runs; i++)
        {
            using var dir = new TempFolder();
            int exit = DesktopHost.Run(["--headless", "--data-dir", dir.Combine("data"), "--max-seconds", "0.05", .. extra], new StringWriter(), (runtime, assets) =>
            {
                // The number is drawn before the test scene is built, so that nothing in the scene
                // can have used up earlier ones.
                seen.Add((runtime.Random.Seed, runtime.Random.Range(0, int.MaxValue)));
                return TestScene.Content(runtime, assets);
            });
            Assert.Equal(DesktopHost.ExitOk, exit);
        }
        return seen;
    }

    [Fact]
    public void Without_a_seed_each_launch_draws_other_random_numbers_and_a_seed_repeats_them()
    {
        // Three launches from the system's randomness sharing one seed would be a one in 2^62 chance.
        var unseeded = SeedsOf(3);
        Assert.True(unseeded.Select(s => s.Draw).Distinct().Count() > 1, $"every launch drew {unseeded[0].Draw} (seed {unseeded[0].Seed})");

        var seeded = SeedsOf(2, "--seed", "7");
        // Distinct folds two equal runs into one pair, so a single pair shows that both launches
        // matched. Comparing it with a new RandomSource(7) also shows that the host drew no number
        // before the content callback.
        Assert.Equal([(7, new RandomSource(7).Range(0, int.MaxValue))], seeded.Distinct());
    }

    [Fact]
    public void Stats_report_frames_steps_times_and_allocations()
    {
        using var dir = new TempFolder();
        // The frame and step counts must match exactly because they follow from the simulated
        // time, while the durations depend on the machine and are matched only by their form.
        var (exit, output) = Run("--headless", "--data-dir", dir.Combine("data"), "--max-seconds", "3", "--stats");
        Assert.True(exit == 0, output);
        // 3 s at 90 frames a second, 50 physics steps a second.
        Assert.Matches(@"stats: 270 frames, 150 physics steps in [\d.]+ s .*update [\d.]+ ms, draw submission [\d.]+ ms, GPU wait \(finish \+ swap\) [\d.]+ ms per frame .*; \d+ triangles and \d+ mesh calls per drawn frame; [\d.]+ managed bytes allocated per frame in steady play", output);
    }
}
