/*
 * Checks the exact error text the scene file loader gives for broken scenes, prefabs, levels and
 * build lists. One table of fixture names and messages feeds two tests: the first populates each
 * scene and reads the exception, the second validates the whole folder and looks for the same text
 * in the report, so both routes must agree. The remaining tests cover what the table does not: a
 * file with several errors, the counts and summary of a report, a broken build list and a missing
 * folder.
 */
namespace Frostling.Engine.Tests.SceneFiles;

/// <summary>Broken files stop the load with one message naming the file, line, column and field.</summary>
public class SceneFileErrorTests
{
    /// <summary>
    /// Each row pairs a file name under scenes/, without its ending, with the whole message in the
    /// form file:line:column: text. The file in the message is where the fault stands, which need
    /// not be the scene that was loaded: prefab-cycle, relative-above-root and bad-level blame a
    /// prefab or level instead. Both theories compare the full text, so rewording a message or
    /// shifting a fixture by one column breaks its row in both.
    /// </summary>
    public static TheoryData<string, string> BrokenScenes => new()
    {
        { "missing-comma", "scenes/missing-comma.scene.json:4:5: malformed JSON: '{' is invalid after a value. Expected either ',', '}', or ']'" },
        { "truncated", "scenes/truncated.scene.json:4:1: malformed JSON: the file ends before every '{' and '[' is closed" },
        { "unterminated-string", "scenes/unterminated-string.scene.json:3:20: malformed JSON: 't' is invalid after a value. Expected either ',', '}', or ']'" },
        { "bad-literal", "scenes/bad-literal.scene.json:3:31: malformed JSON: 'ture' is not a value (did you mean 'true'?)" },
        { "duplicate-key", "scenes/duplicate-key.scene.json:6:7: malformed JSON: key 'name' written twice in one object (first at line 4)" },
        { "root-not-object", "scenes/root-not-object.scene.json:1:1: a scene file holds an object { \"objects\": [ ... ] }, got a list" },
        { "unknown-key", "scenes/unknown-key.scene.json:3:20: unknown key 'postion' (did you mean 'pos'? valid here: name, tag, active, id, pos, at, y, rot, scale, components, children)" },
        { "unknown-component", "scenes/unknown-component.scene.json:3:36: unknown component type 'Prob' (did you mean Probe?)" },
        { "ambiguous-component", "scenes/ambiguous-component.scene.json:3:36: component type 'Twin' is ambiguous; write one of Frostling.Engine.Tests.SceneFiles.Other.Twin, Frostling.Engine.Tests.SceneFiles.Twin" },
        { "unknown-field", "scenes/unknown-field.scene.json:6:22: unknown field 'degreesPerSecnd' of Spinner, did you mean 'degreesPerSecond'? (fields: degreesPerSecond, enabled, Limit)" },
        { "wrong-type", "scenes/wrong-type.scene.json:3:56: field 'speed' of Probe expects a number, got \"wide\"" },
        { "not-whole", "scenes/not-whole.scene.json:3:56: field 'count' of Probe expects a whole number, got 1.5" },
        { "bad-enum", "scenes/bad-enum.scene.json:3:55: field 'mood' of Probe expects one of Calm, Busy, Sleepy, got \"Grumpy\"" },
        { "bad-colour", "scenes/bad-colour.scene.json:3:55: field 'tint' of Probe expects a colour ([r, g, b], [r, g, b, a] or \"#rrggbb\" / \"#rrggbbaa\"), got \"#ff80\"" },
        { "bad-element", "scenes/bad-element.scene.json:3:64: field 'levels[2]' of Probe expects a whole number, got \"three\"" },
        { "missing-asset", "scenes/missing-asset.scene.json:3:59: field 'material' of Probe: no Material named 'Pnk' (did you mean Pink?)" },
        { "broken-path", "scenes/broken-path.scene.json:4:58: field 'target' of Linker: no object at 'World/Hand/Modle': 'Hand' has no child 'Modle' (children: Model, Trail)" },
        { "relative-above-root", "prefabs/Escape.prefab.json:3:41: field 'target' of Linker: no object at '../Outside': '..' goes above the root of prefab 'Escape'" },
        { "missing-component-on-target", "scenes/missing-component-on-target.scene.json:4:59: field 'partner' of Linker: 'Target' has no Probe (it has Receiver)" },
        { "duplicate-id", "scenes/duplicate-id.scene.json:4:26: duplicate id 'hand' (first given at line 3)" },
        { "unknown-id", "scenes/unknown-id.scene.json:4:58: field 'target' of Linker: no object with id 'hnd' (ids in the scene: hand)" },
        { "unknown-prefab", "scenes/unknown-prefab.scene.json:3:17: unknown prefab 'Donutt' (did you mean Donut?)" },
        { "prefab-cycle", "prefabs/CycleB.prefab.json:4:50: prefab cycle: CycleA -> CycleB -> CycleA" },
        { "missing-method", "scenes/missing-method.scene.json:4:123: field 'onClick[0]' of Clicker: Receiver has no method 'Pong' without arguments (did you mean 'Ping'?)" },
        { "missing-click-method", "scenes/missing-click-method.scene.json:4:71: field 'ClickBindings[0]' of Button: Receiver has no method 'Pong' without arguments to call on click" },
        { "setter-refuses", "scenes/setter-refuses.scene.json:3:58: field 'Limit' of Spinner could not be set: the limit cannot be negative (Parameter 'value')" },
        { "bad-level", "levels/bad-at.level.json:5:13: 'at' expects [x, z] (and \"y\" for the height), got a list" },
        { "unknown-level", "scenes/unknown-level.scene.json:3:49: unknown level 'level1' (did you mean level01 or level02?)" },
    };

    /// <summary>
    /// Returns the message of the failure that populating the named scene must give.
    /// SceneFileSet.Load has to succeed although the folder holds broken scenes; the fault may
    /// surface only when Populate runs.
    /// </summary>
    private static string Load(string name)
    {
        var set = SceneFileSet.Load(Fixtures.ValidWithBroken());
        var runtime = Fixtures.Runtime();
        var source = set.SourceFor($"scenes/{name}.scene.json");
        var ex = Assert.Throws<SceneLoadException>(() => source.Populate(new Scene(runtime, name, -1)));
        var inner = Assert.IsType<SceneFileException>(ex.InnerException);
        // The outer exception adds no words of its own: its message equals the inner one, which
        // equals the error's ToString. Code that sees only the SceneLoadException still gets file,
        // line and column.
        Assert.Equal(inner.Message, ex.Message);
        Assert.Equal(inner.Error.ToString(), ex.Message);
        return ex.Message;
    }

    [Theory]
    [MemberData(nameof(BrokenScenes))]
    public void A_broken_file_stops_the_load_with_one_message_naming_file_line_and_field(string name, string expected)
        => Assert.Equal(expected, Load(name));

    [Theory]
    [MemberData(nameof(BrokenScenes))]
    public void Validation_reports_the_same_error_as_the_strict_load(string name, string expected)
    {
        // The shared table has two columns, so this method must accept the name although it
        // validates the whole folder in one go.
        _ = name;
        var report = SceneFileSet.ValidateAll(Fixtures.ValidWithBroken(), Fixtures.Runtime());
        // Contains and not Equal, because the report also carries the errors of the other broken
        // files.
        Assert.Contains(expected, report.Errors.Select(e => e.ToString()));
    }

    /// <summary>
    /// The message lists the types because none is close to 'Nope'; for 'Prob' in the table above
    /// it suggests Probe instead.
    /// </summary>
    [Fact]
    public void An_unknown_component_with_no_close_name_lists_the_component_types()
    {
        var report = SceneFileSet.ValidateAll(Fixtures.ValidWithBroken(), Fixtures.Runtime());
        // Message is the text without its position, so the search does not depend on where the
        // error stands; ToString puts file, line and column in front.
        var message = Assert.Single(report.Errors, e => e.Message.Contains("unknown component type 'Nope'")).ToString();
        const string head = "scenes/several-errors.scene.json:3:93: unknown component type 'Nope' (known types: ";
        Assert.StartsWith(head, message);
        // Cuts off the fixed head and the closing bracket, which leaves only the names and the
        // commas between them.
        var names = message[head.Length..^1].Split(", ");
        // These six must be among the names, but the list may hold more, so a new component type
        // does not break the test.
        Assert.Subset(names.ToHashSet(), new HashSet<string> { "Clicker", "Linker", "Probe", "Receiver", "Spinner", "Twin" });
        // Only what can be added: no abstract types, no base class.
        Assert.DoesNotContain("Collider", names);
        Assert.DoesNotContain("Component", names);
        // Sorting the names again by ordinal comparison must change nothing, so the message does
        // not hang on the order in which types are found.
        Assert.Equal(names.OrderBy(n => n, StringComparer.Ordinal), names);
    }

    [Fact]
    public void Validation_goes_on_past_a_bad_field_and_reports_every_error_of_a_file_in_line_order()
    {
        var report = SceneFileSet.ValidateAll(Fixtures.ValidWithBroken(), Fixtures.Runtime());
        // Keeps the order of the report; sorting here would hide errors that come in the wrong
        // order.
        var errors = report.Errors.Where(e => e.File == "scenes/several-errors.scene.json").Select(e => e.ToString()).ToList();
        Assert.Equal(5, errors.Count);
        Assert.Equal("scenes/several-errors.scene.json:3:56: field 'count' of Probe expects a whole number, got \"x\"", errors[0]);
        Assert.Equal("scenes/several-errors.scene.json:3:81: field 'mood' of Probe expects one of Calm, Busy, Sleepy, got \"Grumpy\"", errors[1]);
        Assert.StartsWith("scenes/several-errors.scene.json:3:93: unknown component type 'Nope'", errors[2]);
        Assert.Equal("scenes/several-errors.scene.json:4:58: field 'target' of Linker: no object at 'Missing': no root object 'Missing' (roots: A, B, Donut)", errors[3]);
        Assert.Equal("scenes/several-errors.scene.json:5:67: field 'levels[1]' of Probe expects a whole number, got \"2\"", errors[4]);
        // A cycle is one error however many files run into it; a level checked alone and through its scene is one error.
        Assert.Single(report.Errors, e => e.Message.StartsWith("prefab cycle", StringComparison.Ordinal));
        Assert.Single(report.Errors, e => e.File == "levels/bad-at.level.json");
        Assert.False(report.Ok);
        // Built from the report's own counts, so a new broken fixture does not change this line.
        Assert.Equal($"{report.FilesChecked} asset files checked, {report.Errors.Count} errors", report.Summary);
    }

    [Fact]
    public void A_clean_folder_validates_without_errors()
    {
        var report = SceneFileSet.ValidateAll(Fixtures.InMemory(Fixtures.Valid), Fixtures.Runtime());
        Assert.Empty(report.Errors);
        // build.json, 2 scenes, 4 prefabs, 2 levels
        Assert.Equal(9, report.FilesChecked);
        // A clean report has a wording of its own, "no errors" in place of a count of 0.
        Assert.Equal("9 asset files checked, no errors", report.Summary);
    }

    /// <summary>
    /// Each row replaces build.json and gives the whole message. Columns count from 1: the quote
    /// that opens "scens" is the third character, hence 1:3, and the second entry after "Main"
    /// starts at column 22.
    /// </summary>
    [Theory]
    [InlineData("{ \"scenes\": [] }", "build.json:1:13: 'scenes' expects a list of scenes, entry 0 first, got an empty list")]
    [InlineData("{ \"scenes\": [\"Main\", \"Gone\"] }", "build.json:1:22: scene file not found: scenes/Gone.scene.json")]
    [InlineData("{ \"scenes\": [\"Main\", { \"name\": \"Main\", \"file\": \"scenes/Other.scene.json\" }] }", "build.json:1:22: the build list already has a scene named 'Main' (at line 1)")]
    [InlineData("{ \"scenes\": [{ \"nmae\": \"Main\" }] }", "build.json:1:16: unknown key 'nmae' (valid here: name, file)")]
    [InlineData("{ \"scens\": [\"Main\"] }", "build.json:1:3: unknown key 'scens' (valid here: scenes)")]
    [InlineData("", "build.json:1:1: malformed JSON: the file is empty")]
    public void A_broken_build_list_stops_the_start_with_one_message(string text, string expected)
    {
        var files = Fixtures.InMemory(Fixtures.Valid).Set("build.json", text);
        // A bad build list already fails in Load, before a scene is populated, so the
        // SceneFileException comes bare, without the SceneLoadException that Populate puts around
        // it.
        var ex = Assert.Throws<SceneFileException>(() => SceneFileSet.Load(files));
        Assert.Equal(expected, ex.Message);
    }

    /// <summary>
    /// The two faults are reported differently: ValidateAll on a folder that does not exist returns
    /// a report with one error, while Load without a build list throws.
    /// </summary>
    [Fact]
    public void A_missing_asset_folder_or_build_list_is_one_clear_error()
    {
        var report = SceneFileSet.ValidateAll(Path.Combine(Fixtures.Broken, "no-such-folder"));
        Assert.Equal($"{Path.Combine(Fixtures.Broken, "no-such-folder")}: no asset folder here", Assert.Single(report.Errors).ToString());
        var files = Fixtures.InMemory(Fixtures.Valid);
        files.Remove("build.json");
        var ex = Assert.Throws<SceneFileException>(() => SceneFileSet.Load(files));
        Assert.Equal("build.json: no build list (the asset folder must hold build.json)", ex.Message);
    }
}
