/*
 * Checks that bad option values, replay files and scene files end in a clear error line and an
 * exit code. Option values are tried in two ways: in this process, by calling the entry points
 * with a StringWriter as console, and in the real build, as a process of its own. Replay and scene
 * files that are pipes, devices, folders or too large go only to the real build, because a read
 * that blocks has to be cut off from outside. MakeFifo and CopyOfSmokeAssets prepare those files,
 * and HangSeconds limits the runs.
 */
using Frostling.Desktop.Autoplay;

namespace Frostling.Desktop.Tests;

/// <summary>Extreme values for every numeric option, and replay and asset files that are no regular files.</summary>
public partial class HostileMachineTests
{
    /// <summary>
    /// Each row holds the verb that picks the entry point, the arguments and the message expected
    /// after "error: ". Some values miss their range by one (2147483648, 8193, 99, 1000, 0 rounds).
    /// Others catch careless number handling: 4294967296 is 2 to the 32nd, which cut to 32 bits
    /// would be the valid seed 0, and 1e39 is beyond the largest float, about 3.4e38.
    /// </summary>
    public static TheoryData<string, string[], string> OutOfRangeOptions => new()
    {
        { "game", ["--seed", "2147483648"], "--seed expects a whole number from -2147483648 to 2147483647, got '2147483648'" },
        { "game", ["--seed", "-99999999999"], "--seed expects a whole number from -2147483648 to 2147483647, got '-99999999999'" },
        { "game", ["--size", "20000x30000"], "--size expects WxH, each side a whole number of pixels from 100 to 8192, got '20000x30000'" },
        { "game", ["--size", "2147483647x2147483647"], "--size expects WxH, each side a whole number of pixels from 100 to 8192, got '2147483647x2147483647'" },
        { "game", ["--size", "540x8193"], "--size expects WxH, each side a whole number of pixels from 100 to 8192, got '540x8193'" },
        { "game", ["--size", "99x960"], "--size expects WxH, each side a whole number of pixels from 100 to 8192, got '99x960'" },
        { "game", ["--size", "540x-960"], "--size expects WxH, each side a whole number of pixels from 100 to 8192, got '540x-960'" },
        { "game", ["--screenshot-every", "1e-30"], "--screenshot-every expects 0 (none) or seconds from 0.01 to 604800, got '1e-30'" },
        { "game", ["--screenshot-every", "1e39"], "--screenshot-every expects 0 (none) or seconds from 0.01 to 604800, got '1e39'" },
        { "game", ["--screenshot-every", "NaN"], "--screenshot-every expects 0 (none) or seconds from 0.01 to 604800, got 'NaN'" },
        { "game", ["--max-seconds", "-1"], "--max-seconds expects seconds from 0 to 604800, got '-1'" },
        { "game", ["--max-seconds", "1e9"], "--max-seconds expects seconds from 0 to 604800, got '1e9'" },
        { "game", ["--max-seconds", "Infinity"], "--max-seconds expects seconds from 0 to 604800, got 'Infinity'" },
        { "autoplay", ["--levels", "2147483647"], "--levels expects level numbers from 1 to 999 such as 3, 1-25 or 1,4,7-9, got '2147483647'" },
        { "autoplay", ["--levels", "1-2147483647"], "--levels expects level numbers from 1 to 999 such as 3, 1-25 or 1,4,7-9, got '1-2147483647'" },
        { "autoplay", ["--levels", "1000"], "--levels expects level numbers from 1 to 999 such as 3, 1-25 or 1,4,7-9, got '1000'" },
        { "autoplay", ["--rounds", "2147483647"], "--rounds expects a whole number from 1 to 10000, got '2147483647'" },
        { "autoplay", ["--rounds", "0"], "--rounds expects a whole number from 1 to 10000, got '0'" },
        { "autoplay", ["--seed", "4294967296"], "--seed expects a whole number from -2147483648 to 2147483647, got '4294967296'" },
    };

    [Theory]
    [MemberData(nameof(OutOfRangeOptions))]
    public void An_option_value_out_of_its_range_ends_with_exit_1_and_a_line_naming_the_option_and_the_range(string verb, string[] args, string message)
    {
        var console = new StringWriter();
        // The verb is not among the arguments here; each entry point gets only what follows it.
        int exit = verb == "autoplay" ? AutoplayCommand.Run(args, console) : DesktopHost.Run(args, console, TestScene.Content);
        Assert.Equal(1, exit);
        Assert.Equal($"error: {message}", console.ToString().Split('\n')[0]);
    }

    [Fact]
    public void The_ends_of_each_range_are_accepted()
    {
        // Width takes the lowest side and height the highest; the second parse swaps them, so both
        // ends are tried on both sides.
        var o = Options.Parse(["--size", "100x8192", "--seed", "-2147483648", "--screenshot-every", "0.01", "--max-seconds", "604800"]);
        // The exact comparison holds for 0.01 as long as the text is parsed to the nearest float,
        // which is what the literal 0.01f is.
        Assert.Equal((100, 8192, -2147483648, 0.01f, 604800f), (o.Width, o.Height, o.Seed, o.ScreenshotEvery, o.MaxSeconds));
        o = Options.Parse(["--size", "8192x100", "--screenshot-every", "604800", "--max-seconds", "0", "--seed", "2147483647"]);
        Assert.Equal((8192, 100, 2147483647, 604800f, 0f), (o.Width, o.Height, o.Seed, o.ScreenshotEvery, o.MaxSeconds));
        // Zero lies below the minimum of 0.01 but is accepted as the value for no screenshots.
        Assert.Equal(0f, Options.Parse(["--screenshot-every", "0"]).ScreenshotEvery);
        var a = AutoplayOptions.Parse(["--levels", "998-999", "--rounds", "10000", "--seed", "-2147483648"]);
        Assert.Equal((10000, -2147483648), (a.Rounds, a.Seed));
        Assert.Equal([998, 999], a.Levels!);
    }

    /// <summary>The command lines that hung or crashed the real build: each now ends at once, with exit 1 and its line.</summary>
    public static TheoryData<string, string[], bool, string> CommandLinesThatHungOrCrashed => new()
    {
        { "autoplay counting levels past the largest number", ["autoplay", "--levels", "2147483647"], false, "--levels expects level numbers from 1 to 999" },
        { "a screenshot every 1e-30 s", ["--headless", "--screenshot-every", "1e-30", "--max-seconds", "1"], false, "--screenshot-every expects 0 (none) or seconds from 0.01 to 604800" },
        { "a headless picture too big to hold", ["--headless", "--size", "20000x30000", "--max-seconds", "0.1"], false, "--size expects WxH, each side a whole number of pixels from 100 to 8192" },
        { "a window too big for any screen", ["--size", "2147483647x2147483647", "--max-seconds", "1"], true, "--size expects WxH, each side a whole number of pixels from 100 to 8192" },
    };

    [WindowTheory]
    [MemberData(nameof(CommandLinesThatHungOrCrashed))]
    public void A_command_line_that_hung_or_crashed_the_real_build_ends_with_exit_1_and_its_line(string what, string[] args, bool window, string message)
    {
        using var dir = new TempFolder();
        // The game gets a data folder of its own and the fixture assets, while autoplay gets its
        // arguments alone. The first argument tells the two apart, so a row must put the verb
        // first.
        var result = RealBuild.Run([.. args, .. args[0] == "autoplay" ? Array.Empty<string>() : ["--data-dir", dir.Combine("data"), "--assets", RealBuild.FixtureAssets]], window, timeoutSeconds: HangSeconds);
        Assert.True(result.ExitCode == 1, $"{what}: exit {result.ExitCode}\n{result.Output}");
        // Rows hold the message only up to the range; the rejected value that follows is left
        // open.
        Assert.StartsWith($"error: {message}", result.Output);
        // .NET starts the frames of a stack trace with "   at ", so this catches an exception
        // printed after the error line.
        Assert.DoesNotContain("   at ", result.Output);
    }

    public static TheoryData<string, string> HostileReplayFiles => new()
    {
        { "/dev/zero", "it is a character device, not a regular file" },
        { "a named pipe", "it is a named pipe (FIFO), not a regular file" },
        { "a folder", "it is a folder, not a regular file" },
        { "a file over 16 MB", "it is larger than 16 MB, the most a replay file may hold" },
    };

    [LinuxTheory]
    [MemberData(nameof(HostileReplayFiles))]
    public void A_replay_that_is_not_a_regular_file_of_sane_size_is_refused_before_anything_starts(string what, string reason)
    {
        using var dir = new TempFolder();
        // The pipe and the folder are made here, but the last arm only gives a path; that file is
        // written below.
        string replay = what switch
        {
            "/dev/zero" => "/dev/zero",
            "a named pipe" => MakeFifo(dir.Combine("replay.txt")),
            "a folder" => Directory.CreateDirectory(dir.Combine("replay.txt")).FullName,
            _ => dir.Combine("replay.txt"),
        };
        // The wait line is 9 bytes long and the '#' characters alone fill the limit, so the file
        // is just 9 bytes too large.
        if (what == "a file over 16 MB") File.WriteAllText(replay, "wait 0.1\n" + new string('#', (int)ReplayScript.MaxFileBytes));

        var result = RealBuild.Run(["--headless", "--replay", replay, "--data-dir", dir.Combine("data")], window: false, timeoutSeconds: HangSeconds);

        Assert.True(result.ExitCode == DesktopHost.ExitReplayFailed, $"{what}: exit {result.ExitCode}\n{result.Output}");
        Assert.Equal($"error: {replay}: cannot read the replay file: {reason}", result.Output.Trim());
        // The run was given this folder, so its absence shows that the replay was refused before
        // the data folder was set up.
        Assert.False(Directory.Exists(dir.Combine("data")), "nothing was started");
    }

    /// <summary>
    /// Through the link, the reason names the kind of device it points to, while the message keeps
    /// the path of the link.
    /// </summary>
    public static TheoryData<string, string, string> HostileAssetFiles => new()
    {
        { "the game", "a named pipe", "it is a named pipe (FIFO), not a regular file" },
        { "the game", "a link to /dev/zero", "it is a character device, not a regular file" },
        { "validate", "a named pipe", "it is a named pipe (FIFO), not a regular file" },
        { "validate", "a link to /dev/zero", "it is a character device, not a regular file" },
    };

    [LinuxTheory]
    [MemberData(nameof(HostileAssetFiles))]
    public void A_scene_file_that_is_not_a_regular_file_stops_the_real_build_with_exit_1_and_one_line(string who, string what, string reason)
    {
        using var dir = new TempFolder();
        // The case destroys a scene file, so it works on a copy and leaves the shared fixture
        // alone.
        string assets = CopyOfSmokeAssets(dir);
        string scene = Path.Combine(assets, "scenes", "Smoke.scene.json");
        // The path must be free first, as neither a pipe nor a link can be created over an
        // existing file.
        File.Delete(scene);
        if (what == "a named pipe") MakeFifo(scene);
        else File.CreateSymbolicLink(scene, "/dev/zero");

        string[] args = who == "validate" ? ["validate", assets] : ["--headless", "--max-seconds", "1", "--assets", assets, "--data-dir", dir.Combine("data")];
        var result = RealBuild.Run(args, window: false, timeoutSeconds: HangSeconds);

        Assert.True(result.ExitCode == 1, $"{who}, {what}: exit {result.ExitCode}\n{result.Output}");
        string line = $"{scene}: could not be read: {reason}";
        // validate prints the problem without the "error: " prefix and adds a summary. Its count
        // of 3 depends on the copied assets, so adding an asset to the fixture can change this
        // line.
        Assert.Equal(who == "validate" ? $"{line}\n3 asset files checked, 1 error" : $"error: {line}", result.Output.Trim());
    }
}
