using Frostling.Engine;

namespace Frostling.Desktop.Tests;

/// <summary>
/// The host on a machine that treats it badly: a disk that fills up, a data folder that cannot be
/// written, a second copy of the game on the same folder, a game killed outright. The game never stops
/// on any of it, says each thing once, plays on the save it finds and never writes over another
/// game's progress.
/// </summary>
public partial class HostileMachineTests
{
    /// <summary>Two clicks on the test scene's button, each counted into the preference "Clicks": one about frame 45, one about frame 135.</summary>
    private const string TwoClicks = "wait 0.5\nclick Canvas/Play\nwait 1\nclick Canvas/Play\nwait 0.2\nquit\n";

    private static void SaveClicks(string data, int clicks)
    {
        var store = PreferenceStore.Open(data, new EngineLog());
        store.SetInt("Clicks", clicks);
        store.Flush();
        Assert.True(store.SavesToDisk);
    }

    /// <summary>The save on the disk, read by a fresh store that must find nothing wrong with it.</summary>
    private static int ClicksOnDisk(string data)
    {
        var log = new EngineLog();
        int clicks = PreferenceStore.Open(data, log).GetInt("Clicks", -1);
        Assert.Equal(0, log.WarningCount);
        return clicks;
    }

    private static string[] Lines(string output) => output.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    private static string[] Warnings(string output) => Lines(output).Where(l => l.StartsWith("warning:", StringComparison.Ordinal)).ToArray();

    /// <summary>Runs the host headless on the test scene with <paramref name="replay"/>; <paramref name="systems"/> join the engine's frame systems.</summary>
    private static (int Exit, string Output, EngineRuntime Runtime) Run(string replay, string data, params IFrameSystem[] systems)
    {
        var console = new StringWriter();
        EngineRuntime? seen = null;
        int exit = DesktopHost.Run(["--headless", "--data-dir", data, "--replay", replay, "--seed", "7"], console, (runtime, assets) =>
        {
            seen = runtime;
            foreach (var system in systems) runtime.AddFrameSystem(system);
            return TestScene.Content(runtime, assets);
        });
        return (exit, console.ToString(), seen!);
    }

    // ------------------------------------------------------------------ a log file that cannot be written

    [DevFullFact]
    public void A_log_file_that_cannot_be_written_is_closed_with_one_warning_and_the_console_goes_on()
    {
        var console = new StringWriter();
        var engine = new EngineLog();
        var log = new HostLog(console);
        log.Attach(engine);
        // Every write to /dev/full fails as on a full disk.
        log.UseFile(new FileStream("/dev/full", FileMode.Open, FileAccess.Write), "/dev/full");

        engine.Debug("seed 7");
        engine.Info("level 1");
        engine.Warning("something odd");
        log.Crash(engine, new InvalidOperationException("the frame system broke"));
        engine.Info("level 2");
        log.Dispose();

        Assert.Equal(
            [
                "warning: The log file /dev/full cannot be written (No space left on device); the log goes to the console only from here on.",
                "level 1",
                "warning: something odd",
                "error: The game stopped unexpectedly: InvalidOperationException: the frame system broke",
                "level 2",
            ],
            Lines(console.ToString().Replace("\r", "")));
        Assert.False(log.WritesFile);
        Assert.Equal(2, engine.WarningCount);
    }

    /// <summary>Fills the disk, gives its room back, or breaks, each at a frame of its own (-1: never).</summary>
    private sealed class DiskTrouble(Tmpfs disk, int fillAt, int freeAt, int faultAt) : IFrameSystem
    {
        /// <summary>Whether a failed save had left its temporary file behind when the room was given back.</summary>
        public bool? TemporaryFileLeft { get; private set; }

        public void Update(EngineRuntime runtime, float deltaTime)
        {
            long frame = runtime.Time.FrameCount;
            if (frame == fillAt)
            {
                disk.Fill();
                // Longer than a page of the disk: it cannot fit in the room the log file already has.
                runtime.Log.Debug("the disk is full from here on " + new string('.', 8192));
            }
            if (frame == freeAt)
            {
                TemporaryFileLeft = File.Exists(disk.Combine("data", PreferenceStore.FileName + ".tmp"));
                disk.Free();
            }
            if (frame == faultAt) throw new InvalidOperationException("the frame system broke");
        }
    }

    /// <summary>
    /// When the disk fills up (0: before the game starts), when its room comes back and when the game
    /// breaks (-1: never); the exit code, the clicks on the disk and in memory at the end (3 were saved
    /// before), and whether a save succeeded again after failing.
    /// </summary>
    public static TheoryData<string, int, int, int, int, int, int, bool> FullDisks => new()
    {
        { "full at start-up", 0, -1, -1, DesktopHost.ExitOk, 3, 5, false },
        { "full mid-game, then room again", 30, 100, -1, DesktopHost.ExitOk, 5, 5, true },
        { "full mid-game, then a fault", 30, -1, 60, DesktopHost.ExitCrashed, 3, 4, false },
    };

    [TmpfsTheory]
    [MemberData(nameof(FullDisks))]
    public void A_full_disk_never_stops_the_game_and_the_save_on_the_disk_stays_whole(string when, int fillAt, int freeAt, int faultAt, int exitCode, int onDisk, int inMemory, bool savedAgain)
    {
        using var dir = new TempFolder();
        using var disk = new Tmpfs("64k");
        string data = disk.Combine("data");
        SaveClicks(data, 3);
        if (fillAt == 0) disk.Fill();
        var trouble = new DiskTrouble(disk, fillAt, freeAt, faultAt);

        var (exit, output, runtime) = Run(dir.File("replay.txt", TwoClicks), data, trouble);

        Assert.True(exitCode == exit, $"{when}: exit {exit}\n{output}");
        Assert.DoesNotContain("   at ", output);
        var warnings = Warnings(output);
        Assert.True(warnings.Length == 2, $"{when}: {string.Join('\n', warnings)}");
        Assert.Equal($"warning: The log file {data}/{HostLog.FileName} cannot be written (No space left on device); the log goes to the console only from here on.", warnings[0]);
        Assert.StartsWith($"warning: Preferences cannot be saved to {data}/{PreferenceStore.FileName} (No space left on device", warnings[1]);
        Assert.Equal(savedAgain, output.Contains($"Preferences are saved to {data}/{PreferenceStore.FileName} again."));
        if (faultAt > 0)
            Assert.Contains("error: The game stopped unexpectedly: InvalidOperationException: the frame system broke\n", output.Replace("\r", ""));
        if (freeAt > 0) Assert.False(trouble.TemporaryFileLeft, "the failed save left its half-written temporary file on the full disk");
        Assert.Equal(inMemory, runtime.Preferences.GetInt("Clicks"));
        if (freeAt < 0) disk.Free();
        Assert.Equal(onDisk, ClicksOnDisk(data));
    }

    // ------------------------------------------------------------------ a data folder that cannot be written

    [Fact]
    public void A_folder_named_like_the_log_file_leaves_the_log_on_the_console_and_the_save_in_use()
    {
        using var dir = new TempFolder();
        string data = dir.Combine("data");
        SaveClicks(data, 3);
        Directory.CreateDirectory(Path.Combine(data, HostLog.FileName));

        var (exit, output, runtime) = Run(dir.File("replay.txt", TwoClicks), data);

        Assert.True(exit == DesktopHost.ExitOk, output);
        Assert.Equal($"warning: The log file {data}/{HostLog.FileName} cannot be opened (it is a folder, not a file); the log goes to the console only for this run.", Assert.Single(Warnings(output)));
        Assert.Equal(5, runtime.Preferences.GetInt("Clicks"));
        Assert.Equal(5, ClicksOnDisk(data));
    }

    [TmpfsFact]
    public void A_read_only_data_folder_is_played_on_its_save_with_progress_in_memory_and_one_line()
    {
        using var dir = new TempFolder();
        using var disk = new Tmpfs("256k");
        string data = disk.Combine("data");
        string replay = dir.File("replay.txt", TwoClicks);
        // An earlier run left its log and its lock file there, as every run does.
        Assert.Equal(DesktopHost.ExitOk, Run(replay, data).Exit);
        SaveClicks(data, 3);
        disk.RemountReadOnly();

        var (exit, output, runtime) = Run(replay, data);

        Assert.True(exit == DesktopHost.ExitOk, output);
        Assert.Equal(
            $"warning: The data folder {data} cannot be written (Read-only file system); the progress saved there is loaded, but new progress is kept in memory for this run, and the log goes to the console only.",
            Assert.Single(Warnings(output)));
        Assert.Equal(5, runtime.Preferences.GetInt("Clicks"));
        Assert.Equal(3, ClicksOnDisk(data));
    }

    // ------------------------------------------------------------------ two games on one folder, a game killed

    [Fact]
    public void A_folder_named_like_the_lock_file_is_named_in_one_warning_and_the_game_plays_on()
    {
        using var dir = new TempFolder();
        string data = dir.Combine("data");
        SaveClicks(data, 3);
        string lockPath = Path.Combine(data, DataFolderLock.FileName);
        Directory.CreateDirectory(lockPath);

        var (exit, output, _) = Run(dir.File("replay.txt", TwoClicks), data);

        Assert.True(exit == DesktopHost.ExitOk, output);
        Assert.Equal($"warning: The lock file {lockPath} cannot be opened (it is a folder, not a file); a second game started on this data folder would not be stopped, and the two would write over each other's progress.", Assert.Single(Warnings(output)));
        Assert.Equal(5, ClicksOnDisk(data));
    }

    [Fact]
    public void A_second_game_on_a_held_folder_stops_with_one_line_and_a_game_killed_outright_leaves_no_lock_behind()
    {
        using var dir = new TempFolder();
        string data = dir.Combine("data");
        string log = Path.Combine(data, HostLog.FileName);
        string[] game = ["--headless", "--data-dir", data, "--assets", RealBuild.FixtureAssets];

        // Without --max-seconds or a replay, a headless game runs until it is stopped.
        using var first = RealBuild.Start(game);
        first.WaitFor(() => File.Exists(log) && File.ReadAllText(log).Contains("seed "), "the first game getting going");

        var second = RealBuild.Run([.. game, "--max-seconds", "0.5"], window: false);

        Assert.Equal(DesktopHost.ExitStartFailed, second.ExitCode);
        Assert.Equal($"error: another Frostling is running with the data folder {data}; close it first, or give this one a folder of its own with --data-dir", second.Output.Trim());
        Assert.False(File.Exists(log + ".1"), "the second game touched the first one's log");
        Assert.False(first.HasExited);

        // SIGKILL: the game gets no chance to let go of anything; the system does it.
        first.Process.Kill();
        Assert.NotNull(first.WaitForExit(RealBuild.HangLimit));
        Assert.True(File.Exists(Path.Combine(data, DataFolderLock.FileName)), "the lock file stays behind, as it should");

        var third = RealBuild.Run([.. game, "--max-seconds", "0.5"], window: false);

        Assert.True(third.ExitCode == DesktopHost.ExitOk, third.Output);
        Assert.DoesNotContain("another Frostling", third.Output);
    }
}

/// <summary>A test that writes to /dev/full, the device every write to fails on as on a full disk.</summary>
public sealed class DevFullFactAttribute : FactAttribute
{
    public DevFullFactAttribute()
    {
        if (!File.Exists("/dev/full")) Skip = "there is no /dev/full here";
    }
}
