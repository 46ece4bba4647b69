/*
 * Runs the prefs command and checks its exit code, its exact output and what a freshly opened
 * PreferenceStore then finds in the folder. Most tests call the command in process through the
 * Prefs helper, while the last ones also bring in DesktopHost and the real build to show that game
 * and command share one store. Tests that store something work in a temporary folder of their own,
 * so no key passes from one to another.
 */
using Frostling.Engine;

namespace Frostling.Desktop.Tests;

/// <summary>
/// <c>Frostling prefs</c> on the game's own store: what it sets the store (and so the game) reads,
/// what the game saved it shows, and it never works on the folder of a running game.
/// </summary>
public class PrefsCommandTests
{
    /// <summary>
    /// Runs the command in process and captures what it prints. The folder option goes ahead of the
    /// given arguments, so that a "--" among them cannot turn it into a plain word.
    /// </summary>
    private static (int Exit, string Output) Prefs(string data, params string[] args)
    {
        var console = new StringWriter();
        int exit = PrefsCommand.Run(["--data-dir", data, .. args], console);
        return (exit, console.ToString());
    }

    /// <summary>
    /// Each row holds the words after "set", the type expected in the store and the text "get"
    /// prints. Without a flag the text decides: a whole number in int range is an int, another
    /// number a float, the rest a string. So 2147483648, one above the largest int, becomes a
    /// float, and 007 needs --string to keep its zeros.
    /// </summary>
    public static TheoryData<string[], PreferenceType, string> Sets => new()
    {
        { ["Coins", "120"], PreferenceType.Int, "120" },
        { ["Low", "-2147483648"], PreferenceType.Int, "-2147483648" },
        { ["Render", "0.35"], PreferenceType.Float, "0.35" },
        { ["Render", "1e-3"], PreferenceType.Float, "0.001" },
        { ["PlayerName", "Frost \"ling\" \u2744"], PreferenceType.String, "Frost \"ling\" \u2744" },
        { ["Huge", "2147483648"], PreferenceType.Float, "2.1474836E+09" },
        { ["Code", "007", "--string"], PreferenceType.String, "007" },
        { ["--float", "Ratio", "3"], PreferenceType.Float, "3" },
        { ["Odd", "NaN", "--float"], PreferenceType.Float, "NaN" },
        { ["Level", "12", "--int"], PreferenceType.Int, "12" },
        { ["--", "--weird", "-5"], PreferenceType.Int, "-5" },
    };

    [Theory]
    [MemberData(nameof(Sets))]
    public void Set_stores_the_value_with_its_type_in_the_games_store_and_get_and_list_show_it(string[] set, PreferenceType type, string shown)
    {
        using var dir = new TempFolder();
        string data = dir.Combine("data");
        // The key is the first word that is not one of the options: Ratio in the row that starts
        // with --float, --weird in the row that starts with "--".
        string key = set.First(a => a != "--" && a != "--float" && a != "--int" && a != "--string");

        var (exit, output) = Prefs(data, ["set", .. set]);
        Assert.True(exit == PrefsCommand.ExitOk, output);

        // A new store reads what the command left on disk.
        var store = PreferenceStore.Open(data, new EngineLog());
        // Exactly one key also shows that no flag or "--" was taken for a key.
        Assert.Equal([key], store.Keys);
        Assert.Equal(type, store.TypeOf(key));
        // Numbers are compared as culture-independent text, which lets NaN be checked like the
        // rest and keeps the dot on a machine that writes decimals with a comma.
        Assert.Equal(shown, type switch
        {
            PreferenceType.Int => store.GetInt(key).ToString(System.Globalization.CultureInfo.InvariantCulture),
            PreferenceType.Float => store.GetFloat(key).ToString(System.Globalization.CultureInfo.InvariantCulture),
            _ => store.GetString(key),
        });
        // The "--" lets a key such as --weird be read as a key and not as an option.
        Assert.Equal((0, shown + "\n"), Prefs(data, "get", "--", key));
        string listed = type == PreferenceType.String ? System.Text.Json.JsonSerializer.Serialize(shown, new System.Text.Json.JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }) : shown;
        Assert.Equal((0, $"{key}\t{PrefsCommand.Name(type)}\t{listed}\n"), Prefs(data, "list"));
    }

    [Fact]
    public void A_key_keeps_its_type_unless_a_flag_asks_for_another_and_delete_removes_it()
    {
        using var dir = new TempFolder();
        string data = dir.Combine("data");
        var store = PreferenceStore.Open(data, new EngineLog());
        store.SetInt("Coins", 5);
        store.SetFloat("Render", 1f);
        store.SetString("Name", "x");
        // The command opens a store of its own, so the values have to be on disk before it runs.
        store.Flush();

        // For a new key 7 would be an int and 12 an int too, but the type already stored wins:
        // Render stays a float and Name a string.
        Assert.Equal((0, "Render = float 7 (was float 1)\n"), Prefs(data, "set", "Render", "7"));
        Assert.Equal((0, "Name = string \"12\" (was string \"x\")\n"), Prefs(data, "set", "Name", "12"));
        // The int key refuses the word, and the "was int 5" of the next set shows that the refusal
        // left the value alone.
        var (exit, output) = Prefs(data, "set", "Coins", "lots");
        Assert.Equal(PrefsCommand.ExitBadUsage, exit);
        Assert.Equal("error: Coins holds an int and 'lots' is not a whole number from -2147483648 to 2147483647 (give --string, --int or --float to store another type)\n", output);
        Assert.Equal((0, "Coins = string \"lots\" (was int 5)\n"), Prefs(data, "set", "Coins", "lots", "--string"));
        // The list comes out sorted by key, though Render was stored before Name.
        Assert.Equal((0, "Coins\tstring\t\"lots\"\nName\tstring\t\"12\"\nRender\tfloat\t7\n"), Prefs(data, "list"));

        Assert.Equal((0, "deleted Name (was string \"12\")\n"), Prefs(data, "delete", "Name"));
        Assert.Equal(["Coins", "Render"], PreferenceStore.Open(data, new EngineLog()).Keys);
    }

    [Theory]
    [InlineData("get")]
    [InlineData("delete")]
    public void A_missing_key_is_one_clear_message_and_exit_2_naming_a_key_that_differs_only_in_case(string verb)
    {
        using var dir = new TempFolder();
        string data = dir.Combine("data");
        Assert.Equal(0, Prefs(data, "set", "Coins", "3").Exit);

        // Only "coins" has a stored key that matches it apart from case, so "Gems" gets the
        // message without the hint.
        Assert.Equal((PrefsCommand.ExitNoSuchKey, $"error: there is no key \"coins\" in {Path.Combine(data, PreferenceStore.FileName)} (keys are case-sensitive: did you mean \"Coins\"?)\n"), Prefs(data, verb, "coins"));
        Assert.Equal((PrefsCommand.ExitNoSuchKey, $"error: there is no key \"Gems\" in {Path.Combine(data, PreferenceStore.FileName)}\n"), Prefs(data, verb, "Gems"));
        // For "delete" this shows that the near match was suggested and not removed.
        Assert.Equal(3, PreferenceStore.Open(data, new EngineLog()).GetInt("Coins"));
    }

    /// <summary>
    /// Each row holds a whole command line and the middle part of its error message. Add only lines
    /// the command refuses: they name no test folder, so an accepted one would work on the default
    /// data folder.
    /// </summary>
    public static TheoryData<string[], string> BadLines => new()
    {
        { [], "say what to do: list, get KEY, set KEY VALUE or delete KEY" },
        { ["show"], "unknown action 'show' (known: list, get, set, delete)" },
        { ["list", "--all"], "unknown option '--all'" },
        { ["list", "Coins"], "list takes no key" },
        { ["get"], "get needs one KEY" },
        { ["delete", "A", "B"], "delete needs one KEY" },
        { ["set", "Coins"], "set needs a KEY and a VALUE" },
        { ["set", "Coins", "1", "--int", "--float"], "give one of --int, --float and --string" },
        { ["get", "Coins", "--int"], "--int goes with set only" },
        { ["set", "", "1"], "a key cannot be empty" },
        { ["list", "--data-dir"], "--data-dir needs a value" },
    };

    [Theory]
    [MemberData(nameof(BadLines))]
    public void A_bad_command_line_is_one_line_and_exit_1(string[] args, string message)
    {
        var console = new StringWriter();
        // Calls the command directly because the Prefs helper would add a --data-dir, which would
        // spoil the row where that option lacks its value.
        Assert.Equal(PrefsCommand.ExitBadUsage, PrefsCommand.Run(args, console));
        Assert.Equal($"error: {message} (Frostling prefs --help shows the usage)\n", console.ToString());
    }

    [Fact]
    public void A_value_that_is_not_of_the_asked_type_is_one_line_and_exit_1_and_changes_nothing()
    {
        using var dir = new TempFolder();
        string data = dir.Combine("data");
        Assert.Equal((1, "error: --int needs a whole number from -2147483648 to 2147483647, not '1.5'\n"), Prefs(data, "set", "Level", "1.5", "--int"));
        Assert.Equal((1, "error: --float needs a number (with a dot for decimals), not '0,5'\n"), Prefs(data, "set", "Render", "0,5", "--float"));
        // An empty store shows that neither refused value was kept, not even as another type.
        Assert.Empty(PreferenceStore.Open(data, new EngineLog()).Keys);
    }

    [Fact]
    public void Help_shows_the_usage()
    {
        var console = new StringWriter();
        Assert.Equal(0, PrefsCommand.Run(["--help"], console));
        Assert.Equal(PrefsCommand.Usage + "\n", console.ToString());
    }

    [Fact]
    public void A_data_folder_that_does_not_exist_is_not_made_by_looking()
    {
        using var dir = new TempFolder();
        // Combine only names the path. A "set" would create the folder, as the other tests rely
        // on, but "list" must not.
        string data = dir.Combine("none");
        Assert.Equal((PrefsCommand.ExitFolderUnusable, $"error: there is no saved progress in {data} (no such folder)\n"), Prefs(data, "list"));
        Assert.False(Directory.Exists(data));
    }

    [Fact]
    public void A_value_set_with_the_command_is_what_the_game_then_reads()
    {
        using var dir = new TempFolder();
        string data = dir.Combine("data");
        Assert.Equal(0, Prefs(data, "set", "Clicks", "41").Exit);

        // The test scene's button adds one to "Clicks" at each click.
        string replay = dir.File("replay.txt", "wait 0.1\nclick Canvas/Play\nquit\n");
        var console = new StringWriter();
        // Runs to its quit line before returning, so the game is done with the folder when "get"
        // looks into it.
        Assert.Equal(DesktopHost.ExitOk, DesktopHost.Run(["--headless", "--data-dir", data, "--replay", replay], console, TestScene.Content));

        // 42 needs both directions to work: the game read the 41 from the command, and the command
        // reads what the game saved after one click.
        Assert.Equal((0, "42\n"), Prefs(data, "get", "Clicks"));
    }

    [Fact]
    public void The_real_build_works_in_the_games_default_data_folder()
    {
        using var dir = new TempFolder();
        // Points the default data folder of the started process into the temporary one, which
        // keeps the test off the saved progress of whoever runs it.
        void Xdg(IDictionary<string, string?> env) => env["XDG_DATA_HOME"] = dir.Path;

        var set = RealBuild.Run(["prefs", "set", "Coins", "7"], window: false, Xdg);
        Assert.True(set.ExitCode == 0, set.Output);
        // Opening the expected path directly shows where the command wrote; a set and get that
        // agreed on a wrong folder would otherwise pass.
        Assert.Equal(7, PreferenceStore.Open(Path.Combine(dir.Path, DataFolder.AppFolderName), new EngineLog()).GetInt("Coins"));
        var get = RealBuild.Run(["prefs", "get", "Coins"], window: false, Xdg);
        Assert.Equal((0, "7\n"), (get.ExitCode, get.Output));
    }

    /// <summary>
    /// A game started as a player would, on a data folder of the test's own: while it runs the command
    /// and a second game are refused that folder, and the running game's log is left alone; once the
    /// game is gone (killed, here) the folder is free again.
    /// </summary>
    [Fact]
    public void While_a_game_runs_with_the_folder_the_command_and_a_second_game_are_refused()
    {
        using var dir = new TempFolder();
        string data = dir.Combine("data");
        // Stored before the game starts, so the last check can tell whether a refused command
        // changed anything.
        Assert.Equal(0, Prefs(data, "set", "Coins", "3").Exit);

        using (var game = RealBuild.Start(["--headless", "--data-dir", data, "--assets", RealBuild.FixtureAssets]))
        {
            // The game claims the folder before it opens its log there.
            string log = Path.Combine(data, HostLog.FileName);
            // Because of that order, the log file appearing means the folder is already claimed.
            // Without the wait the commands could get in first.
            game.WaitFor(() => File.Exists(log), "the game's log file");

            // Reading is refused as well as writing.
            foreach (var args in new[] { new[] { "list" }, ["get", "Coins"], ["set", "Coins", "9"], ["delete", "Coins"] })
            {
                Assert.Equal((PrefsCommand.ExitFolderUnusable, $"error: a game is running with the data folder {data}; close it first, then look into or change its saved progress\n"), Prefs(data, args));
            }

            var console = new StringWriter();
            // The time limit keeps the test from hanging should the second game start after all.
            Assert.Equal(DesktopHost.ExitStartFailed, DesktopHost.Run(["--headless", "--data-dir", data, "--max-seconds", "1"], console, TestScene.Content));
            Assert.Equal($"error: another Frostling is running with the data folder {data}; close it first, or give this one a folder of its own with --data-dir\n", console.ToString());
            // The refusal has to come before the second game touches the log, which it would
            // otherwise rename with .1 at the end.
            Assert.False(File.Exists(log + ".1"), "the second game moved the running game's log aside");
            // Had the first game ended early, the refusals above would not show what a running
            // game does.
            Assert.False(game.HasExited, $"the game stopped: {game.Output}");
            // Disposing the run kills the game.
        }

        // Still 3, so neither the set to 9 nor the delete took effect, and the claim did not
        // outlive the killed process.
        Assert.Equal((0, "Coins\tint\t3\n"), Prefs(data, "list"));
    }
}
