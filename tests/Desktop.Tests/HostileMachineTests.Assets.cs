/*
 * Damages copies of the shipped assets and checks that the game and its validate verb report the
 * damage briefly and in the same words. Tests of whole runs copy the assets to a temporary folder,
 * change a file there and start the built program through RealBuild, once as the game and, where
 * both must agree, once as validate. The memory test keeps the files in a MemoryAssetFiles and
 * validates inside the test process, where allocations can be counted. One further test drives
 * HostLog directly with many different faults. The shipped folder itself is only read, so the
 * tests do not affect one another.
 */
using System.Text.RegularExpressions;
using Frostling.Engine;

namespace Frostling.Desktop.Tests;

/// <summary>Bad asset files: a scene whose component fails every frame, files the game refuses at load, files far too big.</summary>
public partial class HostileMachineTests
{
    /// <summary>The asset folder the build ships with, copied into <paramref name="dir"/> to be damaged there.</summary>
    private static string CopyShippedAssets(TempFolder dir)
    {
        // The assets are looked for beside the built program, so the tests damage what that build
        // would load.
        string shipped = Path.Combine(Path.GetDirectoryName(RealBuild.ProgramPath)!, "assets");
        string copy = dir.Combine("assets");
        foreach (var file in Directory.EnumerateFiles(shipped, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(copy, Path.GetRelativePath(shipped, file));
            // File.Copy does not create folders, so the target's folder is made first; making one
            // that exists already does nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        return copy;
    }

    /// <summary>
    /// The hand with everything it is given in the game's scene except the game manager it reports
    /// to: its chain throws "there is no game manager" in every physics step.
    /// </summary>
    private const string HandWithoutManager = """
        {
          "objects": [
            { "name": "Main Camera", "tag": "MainCamera", "pos": [0, 3, -8], "components": { "Camera": {} } },
            {
              "prefab": "Hand",
              "components": { "SnakeController": { "fpsMeter": "Canvas/Fps", "m_BodyParts": "BodyParts", "passedDonuts": "PassedDonuts", "MagnetObject": "MagnetObject" } },
            },
            { "name": "BodyParts" },
            { "name": "PassedDonuts" },
            { "name": "MagnetObject", "components": { "BoxCollider": { "IsTrigger": true } } },
            { "name": "Canvas", "components": { "Canvas": {} }, "children": [ { "name": "Fps", "components": { "Text": {} } } ] },
          ],
        }
        """;

    [Fact]
    public void A_component_failing_every_frame_shows_one_line_on_the_console_and_its_stack_a_few_times_in_the_log()
    {
        using var dir = new TempFolder();
        string assets = CopyShippedAssets(dir);
        File.WriteAllText(Path.Combine(assets, "scenes", "Broken.scene.json"), HandWithoutManager);
        // The build list is replaced by one that names only the broken scene, so the run reaches
        // it without a --scene argument.
        File.WriteAllText(Path.Combine(assets, "build.json"), """{ "scenes": [ "Broken" ] }""");
        string data = dir.Combine("data");

        var result = RealBuild.Run(["--headless", "--assets", assets, "--data-dir", data, "--max-seconds", "3", "--seed", "5"], window: false);

        Assert.True(result.ExitCode == 0, result.Output);
        const string fault = "OnPhysicsStep of SnakeController on 'Hand' failed: InvalidOperationException: there is no game manager";
        var lines = result.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // The fault once as it happens, once more at the end with the count of its repeats.
        Assert.Equal(["error: " + fault], lines.Where(l => l.EndsWith(fault, StringComparison.Ordinal) && !l.Contains("repeated")));
        var summary = Assert.Single(lines, l => l.Contains("repeated", StringComparison.Ordinal));
        // A summary of another form, or one that names another fault, becomes -1 here, so the
        // check on the next line fails and shows the summary.
        var repeats = int.Parse(Regex.Match(summary, @"^error: repeated (\d+) more times: (.*)$") is { Success: true } m && m.Groups[2].Value == fault ? m.Groups[1].Value : "-1");
        Assert.True(repeats >= 100, summary); // 3 s of physics steps, less the first
        Assert.True(lines.Length <= 5, result.Output);
        Assert.DoesNotContain("   at ", result.Output);

        var log = File.ReadAllLines(Path.Combine(data, HostLog.FileName));
        // The file writes the fault out, stack included, FileTimesPerLine times before it only
        // counts. The console writes it once, so the total is repeats + 1 and the file's own count
        // is that total less FileTimesPerLine. With 150 failures, for example, the console would
        // report 149 repeats and the file 150 - FileTimesPerLine.
        Assert.Equal(HostLog.FileTimesPerLine, log.Count(l => l.EndsWith("error: " + fault, StringComparison.Ordinal)));
        Assert.Equal(HostLog.FileTimesPerLine, log.Count(l => l == "System.InvalidOperationException: there is no game manager"));
        Assert.Contains(log, l => l.EndsWith($"error: repeated {repeats + 1 - HostLog.FileTimesPerLine} more times: {fault}", StringComparison.Ordinal));
        // The limit leaves 20 lines for each fault written out with its stack and 20 for
        // everything else, so a log that grew with the number of physics steps would go over it.
        Assert.True(log.Length < 20 * HostLog.FileTimesPerLine + 20, $"{log.Length} lines in the log");
    }

    [Fact]
    public void A_run_of_many_different_faults_shows_a_bounded_number_of_lines_and_stacks()
    {
        using var dir = new TempFolder();
        var console = new StringWriter();
        using (var log = new HostLog(console))
        {
            // OpenFile has to return null here; the file it opens in this folder is read back at
            // the end of the test.
            Assert.Null(log.OpenFile(dir.Path));
            var engine = new EngineLog();
            log.Attach(engine);
            for (int i = 0; i < 300; i++)
            {
                // The number makes each message different, so the limit on repeats of one line
                // does not apply and only the limits on different lines and on stacks are tested.
                var fault = Thrown(new InvalidOperationException($"fault {i}"));
                engine.Error($"OnFrame of Faulty failed: {EngineLog.Describe(fault)}", fault);
            }
            // An info line logged after the limit was reached must still appear: only warnings and
            // errors are held back.
            engine.Info("still going");
        }

        var lines = console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(HostLog.ConsoleDistinctLines, lines.Count(l => l.StartsWith("error: OnFrame of Faulty failed", StringComparison.Ordinal)));
        Assert.Single(lines, l => l.StartsWith($"warning: more than {HostLog.ConsoleDistinctLines} different warnings and errors", StringComparison.Ordinal));
        Assert.Contains("still going", lines);
        // This line has to be the last one on the console, since the number held back is known
        // only when the log is disposed.
        Assert.Equal($"warning: {300 - HostLog.ConsoleDistinctLines} more warning and error lines were held back: the run logged more than {HostLog.ConsoleDistinctLines} different ones", lines[^1].TrimEnd());
        Assert.DoesNotContain("   at ", console.ToString());
        string file = File.ReadAllText(Path.Combine(dir.Path, HostLog.FileName));
        // The file keeps all 300 error lines and limits only the stacks. The first pattern counts
        // the entries by their level prefix, the second counts the lines that open an exception's
        // details.
        Assert.Equal(300, Regex.Count(file, @"\] error: OnFrame of Faulty failed"));
        Assert.Equal(HostLog.FileStacksPerRun, Regex.Count(file, @"^System\.InvalidOperationException: fault \d+$", RegexOptions.Multiline));
    }

    /// <summary>An animator whose clip calls a method at half a second.</summary>
    private const string BlinkAnimation = """{ "states": { "Blink": { "length": 1, "loop": true, "events": [ { "time": 0.5, "method": "Blink" } ] } } }""";

    // Each case damages one shipped file (and may add one): the game refuses to load the scene, and
    // validate finds the same fault with the same message. The last is a fault both found before.
    public static TheoryData<string, string, string, string, string, string?, string?, string> RefusedAtLoad => new()
    {
        {
            "an animation clip whose path names a missing child", "Gameplay",
            "levels/level01.level.json", "\"items\": [", "\"items\": [ { \"name\": \"Saw\", \"at\": [0, 30], \"components\": { \"Animator\": { \"Controller\": \"SawSpin\" } } },",
            null, null,
            "'path': no object 'Blade' below 'Saw' in level 'level01' ('Saw' has no children)"
        },
        {
            "an animation event naming a method the object lacks", "Loading",
            "scenes/Loading.scene.json", "\"objects\": [", "\"objects\": [ { \"name\": \"Blinker\", \"components\": { \"Animator\": { \"Controller\": \"Blink\" } } },",
            "animations/Blink.anim.json", BlinkAnimation,
            "no component of 'Blinker' has a method 'Blink' without arguments"
        },
        {
            "the hand placed in the loading scene without what the scene must give it", "Loading",
            "scenes/Loading.scene.json", "\"objects\": [", "\"objects\": [ { \"prefab\": \"Hand\" },",
            null, null,
            "prefab 'Hand' placed here leaves fields 'fpsMeter', 'MagnetObject', 'm_BodyParts', 'passedDonuts' of SnakeController unset: the file placing it must give them"
        },
        {
            "a reference to a missing object", "Loading",
            "scenes/Loading.scene.json", "\"progressBar\": \"LoadingCanvas/ProgressBar\"", "\"progressBar\": \"LoadingCanvas/ProgresBar\"",
            null, null,
            "field 'progressBar' of SmoothRestart: no object at 'LoadingCanvas/ProgresBar': 'LoadingCanvas' has no child 'ProgresBar'"
        },
    };

    [Theory]
    [MemberData(nameof(RefusedAtLoad))]
    public void What_the_game_refuses_at_load_validate_refuses_with_the_same_message(string what, string scene, string file, string find, string replace, string? newFile, string? newText, string expected)
    {
        using var dir = new TempFolder();
        string assets = CopyShippedAssets(dir);
        string path = Path.Combine(assets, file);
        string text = File.ReadAllText(path);
        // Replacing text that is not there would change nothing, and the test would then run on
        // undamaged files; this stops it with a message that names the missing text.
        Assert.True(text.Contains(find, StringComparison.Ordinal), $"{what}: '{find}' is not in {file}");
        File.WriteAllText(path, text.Replace(find, replace));
        if (newFile is not null) File.WriteAllText(Path.Combine(assets, newFile), newText);

        // The scene is named so that the game loads the damaged file; validate needs no scene
        // because it is given the whole folder.
        var game = RealBuild.Run(["--headless", "--assets", assets, "--scene", scene, "--data-dir", dir.Combine("data"), "--max-seconds", "1"], window: false);
        var validate = RealBuild.Run(["validate", assets], window: false);

        Assert.True(game.ExitCode == DesktopHost.ExitStartFailed, $"{what}: the game ran (exit {game.ExitCode}):\n{game.Output}");
        // The game must print exactly one error line. Without its prefix, that line is the message
        // validate has to print.
        var refused = Assert.Single(game.Output.Split('\n'), l => l.StartsWith("error: ", StringComparison.Ordinal));
        string message = refused["error: ".Length..].TrimEnd();
        Assert.Contains(expected, message);
        Assert.True(validate.ExitCode == 1, $"{what}: validate passed:\n{validate.Output}");
        // This compares whole lines, so validate's message must equal the game's, path included;
        // the check against the expected text above accepts a part of the line.
        Assert.Contains(message, validate.Output.Split('\n').Select(l => l.TrimEnd()));
    }

    /// <summary>
    /// This is the control for the tests above: undamaged assets pass, so a refusal there comes
    /// from the damage.
    /// </summary>
    [Fact]
    public void The_shipped_asset_folder_validates_clean()
    {
        var result = RealBuild.Run(["validate", Path.Combine(Path.GetDirectoryName(RealBuild.ProgramPath)!, "assets")], window: false);

        Assert.True(result.ExitCode == 0, result.Output);
        Assert.EndsWith("asset files checked, no errors", result.Output.TrimEnd());
    }

    // ---------------------------------------------------------------- memory of validate

    public static TheoryData<string> LongNames => new()
    {
        "a level named with a million letters",
        "a component type named with a million letters",
        "a prefab of 5000 children, each naming a child its parent lacks",
    };

    private const int Million = 1_000_000;

    /// <summary>Damages the shipped folder as <paramref name="what"/> says.</summary>
    private static void Damage(MemoryAssetFiles files, string what)
    {
        string Text(string path) => System.Text.Encoding.UTF8.GetString(files.Read(path)!);
        switch (what)
        {
            case "a level named with a million letters":
                files.Set("levels/level01.level.json", Text("levels/level01.level.json").Replace("\"name\": \"Level 1\"", $"\"name\": \"{new string('L', Million)}\""));
                break;
            case "a component type named with a million letters":
                // The long name is put in as an additional component before the camera, which
                // stays as it was, so the unknown type is the only fault in the scene.
                files.Set("scenes/Loading.scene.json", Text("scenes/Loading.scene.json").Replace("\"Camera\": {", $"\"{new string('C', Million)}\": {{}}, \"Camera\": {{"));
                break;
            default:
                // Each child looks for 'Nope' under its parent 'Big', which has no such child, so
                // 5000 children give 5000 errors. Every message would like to list the same 5000
                // siblings, which is where memory could grow with the square of their number.
                var children = Enumerable.Range(0, 5000).Select(i => $$"""{ "name": "Child{{i:D5}}", "components": { "CameraFollower": { "player": "../Nope" } } }""");
                files.Set("prefabs/Big.prefab.json", $$"""{ "name": "Big", "children": [ {{string.Join(",\n", children)}} ] }""");
                break;
        }
    }

    private static MemoryAssetFiles ShippedInMemory()
    {
        string shipped = Path.Combine(Path.GetDirectoryName(RealBuild.ProgramPath)!, "assets");
        var files = new MemoryAssetFiles("assets");
        // Only the JSON files are taken, and their paths get forward slashes on every platform,
        // because Damage looks them up by names such as "levels/level01.level.json".
        foreach (var file in Directory.EnumerateFiles(shipped, "*.json", SearchOption.AllDirectories))
            files.Set(Path.GetRelativePath(shipped, file).Replace('\\', '/'), File.ReadAllBytes(file));
        return files;
    }

    /// <summary>Validates as the verb does (the built-in library, the level rules) and counts the bytes this thread allocated meanwhile.</summary>
    private static (ValidationReport Report, long Bytes) Validate(MemoryAssetFiles files)
    {
        // Loading the game's assembly, creating the runtime and registering the built-in assets
        // come before the first reading, so the count covers validation alone.
        System.Reflection.Assembly.Load("Frostling.Game");
        var runtime = new EngineRuntime();
        Frostling.Engine.Library.BuiltinAssets.Register(runtime.Assets);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var report = SceneFileSet.ValidateAll(files, runtime, Game.Flow.LevelChecker.Check);
        return (report, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Theory]
    [MemberData(nameof(LongNames))]
    public void Validate_needs_little_more_memory_for_a_long_name_or_many_children_than_for_the_shipped_files(string what)
    {
        // The undamaged files give the baseline, and they must pass, or the errors counted later
        // could not be put down to the damage.
        var (clean, baseline) = Validate(ShippedInMemory());
        Assert.True(clean.Ok, string.Join('\n', clean.Errors));
        var files = ShippedInMemory();
        Damage(files, what);

        var (report, bytes) = Validate(files);

        // The damage itself is a few megabytes of text; every copy of it per object or per message
        // would be gigabytes.
        long extra = bytes - baseline;
        // A name of a million letters takes about 2 MB as a string, so 64 MB leaves room for some
        // thirty copies, but not for one per object or message.
        Assert.True(extra < 64L * 1024 * 1024, $"{what}: validate allocated {extra / (1024 * 1024)} MB more than for the shipped files");
        Assert.All(report.Errors, e => Assert.True(e.Message.Length <= SceneFileError.MaxMessageLength, $"a message of {e.Message.Length} characters"));
        switch (what)
        {
            case "a level named with a million letters":
                // A long level name is no error, only a strain on memory. If errors do appear,
                // each is cut to 300 characters to keep the failure text readable.
                Assert.True(report.Ok, string.Join('\n', report.Errors.Select(e => e.ToString()[..Math.Min(300, e.ToString().Length)])));
                break;
            case "a component type named with a million letters":
                var error = Assert.Single(report.Errors);
                Assert.StartsWith("unknown component type 'CCCC", error.Message);
                // The message keeps the start of the name and says that characters were left out,
                // so it stays within MaxMessageLength and the type can still be recognised.
                Assert.Contains(" characters left out ...] ", error.Message);
                break;
            default:
                Assert.Equal(5000, report.Errors.Count);
                // Twelve children are named, Child00000 to Child00011, and the other 5000 - 12 =
                // 4988 are only counted.
                Assert.All(report.Errors, e => Assert.EndsWith("'Big' has no child 'Nope' (children: Child00000, Child00001, Child00002, Child00003, Child00004, Child00005, Child00006, Child00007, Child00008, Child00009, Child00010, Child00011, ... and 4988 more)", e.Message));
                break;
        }
    }

    [Fact]
    public void An_asset_file_over_the_size_limit_is_refused_by_name_by_the_game_and_by_validate()
    {
        using var dir = new TempFolder();
        string assets = CopyShippedAssets(dir);
        // The loading scene, padded with spaces (still good JSON) to a byte over the limit.
        string scene = Path.Combine(assets, "scenes", "Loading.scene.json");
        string text = File.ReadAllText(scene);
        // The limit is in bytes, so the text's UTF-8 length is subtracted and not its number of
        // characters. A space is one byte in UTF-8, which makes the file exactly MaxFileBytes + 1
        // bytes long.
        File.WriteAllText(scene, text + new string(' ', (int)DirectoryAssetFiles.MaxFileBytes + 1 - System.Text.Encoding.UTF8.GetByteCount(text)));
        // A prefab of 200,000 children, some 11 MB.
        var children = Enumerable.Range(0, 200_000).Select(i => $$"""{ "name": "Child{{i:D6}}", "pos": [{{i % 10}}, 0, 1] }""");
        string prefab = Path.Combine(assets, "prefabs", "Big.prefab.json");
        File.WriteAllText(prefab, $$"""{ "name": "Big", "children": [ {{string.Join(",\n", children)}} ] }""");

        var game = RealBuild.Run(["--headless", "--assets", assets, "--scene", "Loading", "--data-dir", dir.Combine("data"), "--max-seconds", "1"], window: false);
        var validate = RealBuild.Run(["validate", assets], window: false);

        const string tooLarge = "could not be read: it is larger than 4 MB, the most an asset file may hold";
        string sceneError = $"{scene}: {tooLarge}";
        Assert.True(game.ExitCode == DesktopHost.ExitStartFailed, game.Output);
        Assert.Contains("error: " + sceneError, game.Output.Split('\n').Select(l => l.TrimEnd()));
        Assert.True(validate.ExitCode == 1, validate.Output);
        var lines = validate.Output.Split('\n').Select(l => l.TrimEnd()).ToList();
        Assert.Contains(sceneError, lines);
        // Validate has to name both files, so its first refusal must not end the check; the game
        // is held only to the scene it was asked to load.
        Assert.Contains($"{prefab}: {tooLarge}", lines);
    }

    /// <summary>
    /// An exception gets its stack trace only when it is thrown, so this throws and catches it to
    /// give the log a real stack to write. The object returned is the one passed in.
    /// </summary>
    private static Exception Thrown(Exception e)
    {
        try
        {
            throw e;
        }
        catch (Exception caught)
        {
            return caught;
        }
    }
}
