/*
 * Checks that an animator controller written as JSON turns into a playable controller, and that a
 * mistake in it is reported at its exact place. One text, Flap, feeds all the tests, and Folder
 * wraps it in an in-memory asset folder with one scene and one prefab. The first test loads and
 * plays it; the theory swaps one piece of it per row of BrokenFiles and compares the single error;
 * the last makes two mistakes and expects loading to throw on the earlier one. Expected errors
 * hold line and column numbers counted inside Flap, so reformatting that text, even its spaces,
 * moves them.
 */
using System.Numerics;
using Frostling.Engine.Tests.Animation;

namespace Frostling.Engine.Tests.SceneFiles;

/// <summary>Animator controllers written as animations/Name.anim.json: what they hold, how scene files name them, and their errors.</summary>
public class AnimationFileTests
{
    /// <summary>A flap on a box: shut, then opening on "open"; any state restarts a wobble on "hit".</summary>
    private const string Flap = """
        {
          "parameters": { "open": false, "hit": "trigger" },
          "default": "Shut",
          "states": {
            "Wobble": { "length": 0.4, "speed": 2, "curves": [ { "path": "Lid", "property": "LocalRotationZ", "keys": [[0, 0], [0.2, 5, "Linear"], [0.4, 0]], "interpolation": "Smooth" } ] },
            "Shut": {},
            "Open": { "length": 0.5, "loop": true,
              "curves": [ { "path": "Lid", "property": "LocalRotationX", "keys": [[0, 0], [0.5, 90]] } ],
              "events": [ { "time": 0.1, "method": "Count", "arg": 3 }, { "time": 0.2, "method": "Weigh", "arg": 1.5 }, { "time": 0.3, "method": "Say", "arg": "hi" }, { "time": 0.5, "method": "Step" } ] },
          },
          "transitions": [
            { "from": "Shut", "to": "Open", "when": { "open": true } },
            { "from": "*", "to": "Wobble", "when": { "hit": true }, "restart": true },
            { "from": "Wobble", "to": "Shut", "exitTime": 1, "afterSeconds": 0.1 },
          ],
        }
        """;

    /// <summary>A scene with a box whose animator plays the controller "Flap" and whose child "Lid" it turns.</summary>
    private static MemoryAssetFiles Folder(string flap) => new MemoryAssetFiles()
        .Set("build.json", """{ "scenes": [ "Main" ] }""")
        .Set("scenes/Main.scene.json", """{ "objects": [ { "prefab": "Box" } ] }""")
        .Set("prefabs/Box.prefab.json", """{ "components": { "Animator": { "Controller": "Flap" }, "EventRecorder": {} }, "children": [ { "name": "Lid" } ] }""")
        .Set("animations/Flap.anim.json", flap);

    /// <summary>
    /// Follows one file the whole way: validation, loading, the parsed controller's fields, then
    /// frames that move the child object. The prefab names the controller only as "Flap", which has
    /// to match the file name without its folder and ending.
    /// </summary>
    [Fact]
    public void A_controller_file_is_registered_under_its_name_and_plays_what_it_says()
    {
        var files = Folder(Flap);
        var runtime = new EngineRuntime { ErrorPolicy = ComponentErrorPolicy.Throw };
        // Validation gets a runtime of its own, so the one that plays the scene starts without
        // anything validation may have put there.
        Assert.True(SceneFileSet.ValidateAll(files, new EngineRuntime()).Ok);
        // The build list has to be in place before LoadSceneNow, which looks up "Main" by name.
        runtime.Scenes.BuildList = SceneFileSet.Load(files).CreateBuildList();
        var box = runtime.Scenes.LoadSceneNow("Main").FindPath("Box")!;
        var animator = box.GetComponent<Animator>()!;
        var c = animator.Controller!;

        // Compares identity, not content: the animator has to hold the very instance that the
        // asset registry returns for the name.
        Assert.Same(runtime.Assets.Find<AnimatorController>("Flap"), c);
        Assert.Equal("Flap", c.Name);
        // The kind follows from the JSON value: false declares a bool together with its starting
        // value, while the string "trigger" declares a trigger. The list keeps the order of the
        // file, and so do the states below, which is why they can be read by index.
        Assert.Equal(new[] { ("open", AnimatorParameterKind.Bool), ("hit", AnimatorParameterKind.Trigger) }, c.Parameters.Select(p => (p.Name, p.Kind)));
        Assert.Equal(new[] { "Wobble", "Shut", "Open" }, c.States.Select(s => s.Name));
        // An empty state object, {}, yields a state without a clip, so code that reads Clip has to
        // allow for null.
        Assert.Null(c.States[1].Clip);
        var wobble = c.States[0];
        // Speed and length stay separate: the clip keeps its 0.4 s although the state plays it at
        // speed 2. A missing "loop" means false, and the clip is named after controller and state.
        Assert.Equal((2f, 0.4f, false, "Flap.Wobble"), (wobble.Speed, wobble.Clip!.Length, wobble.Clip.Loop, wobble.Clip.Name));
        // The curve's "interpolation" is the default for its keys, and a key's third element
        // overrides it for that key alone. So the middle key is Linear between two Smooth ones.
        Assert.Equal(new[] { KeyInterpolation.Smooth, KeyInterpolation.Linear, KeyInterpolation.Smooth }, wobble.Clip.Curves[0].Keys.Select(k => k.Interpolation));
        var open = c.States[2].Clip!;
        Assert.True(open.Loop);
        // The way a number is written picks its type: 3 arrives as an int and 1.5 as a float. An
        // event without "arg" has a null argument.
        Assert.Equal(new object?[] { 3, 1.5f, "hi", null }, open.Events.Select(e => e.Argument));
        var any = c.Transitions[1];
        // The "*" of the file is stored as a null From, and "restart" becomes the permission to
        // enter the state that is already playing.
        Assert.Equal((null, "Wobble", true), (any.From, any.To, any.CanTransitionToSelf));
        Assert.Equal((1f, 0.1f), (c.Transitions[2].ExitTime!.Value, c.Transitions[2].ExitAfterSeconds!.Value));

        // The default state leaves the lid alone; "open" turns it over half a second, calling the events on the way.
        var lid = box.Transform.Find("Lid")!;
        // One frame with no parameter set shows that the animator enters the default state and
        // stays there.
        runtime.RunFrame(0.02f);
        Assert.Equal("Shut", animator.CurrentStateName);
        animator.SetBool("open", true);
        // Twelve frames of 0.02 s make 0.24 s of play, which lies between the events at 0.2 s and
        // 0.3 s.
        for (int i = 0; i < 12; i++) runtime.RunFrame(0.02f);
        Assert.Equal("Open", animator.CurrentStateName);
        // Going from 0 to 90 degrees in 0.5 s is 180 degrees per second, so 0.24 s gives 43.2
        // degrees. A dot product above 0.9999 allows an error of about 1.6 degrees; being one
        // frame early or late would be off by 3.6 and fail.
        Assert.True(Quaternion.Dot(Rotation.Euler(0.24f * 180f, 0, 0), lid.LocalRotation) > 0.9999f);
        // Only the events at 0.1 s and 0.2 s have been passed; "Say" at 0.3 s and "Step" at 0.5 s
        // must not have been called yet.
        Assert.Equal(new[] { "Count 3", "Weigh 1.5" }, box.GetComponent<EventRecorder>()!.Calls);
    }

    // Each case changes one piece of the flap file; the check then finds exactly this error.
    public static TheoryData<string, string, string> BrokenFiles => new()
    {
        { "\"default\"", "\"defualt\"", "3:3: unknown key 'defualt' in an animation file (did you mean 'default'? valid here: parameters, default, states, transitions)" },
        { "\"hit\": \"trigger\"", "\"hit\": \"bool\"", "2:41: parameter 'hit' expects false or true (a bool and its starting value) or \"trigger\", got \"bool\"" },
        { "\"default\": \"Shut\"", "\"default\": \"Shot\"", "3:14: 'default': no state 'Shot' (did you mean Shut?)" },
        { "\"speed\": 2", "\"sped\": 2", "5:32: unknown key 'sped' in state 'Wobble' (did you mean 'speed'? valid here: length, loop, speed, curves, events)" },
        { "\"speed\": 2", "\"speed\": -1", "5:41: 'speed' expects a number of at least 0 (1 plays at normal speed), got -1" },
        { "\"length\": 0.4,", "", "5:15: state 'Wobble' has curves or events but no \"length\" (the clip's length in seconds)" },
        { "\"length\": 0.4", "\"length\": 0", "5:27: 'length' expects the clip's length in seconds (more than 0), got 0" },
        { "\"Shut\": {}", "\"Shut\": 1", "6:13: state 'Shut' expects an object { \"length\": seconds, \"curves\": [ ... ] } ({} for a state that leaves the object alone), got 1" },
        { "\"LocalRotationX\"", "\"LocalRotX\"", "8:48: 'property': unknown property 'LocalRotX' (one of LocalPositionX, LocalPositionY, LocalPositionZ, LocalRotationX, LocalRotationY, LocalRotationZ, LocalScaleX, LocalScaleY, LocalScaleZ, Active)" },
        { "\"LocalRotationX\"", "\"LocalRotatonX\"", "8:48: 'property': unknown property 'LocalRotatonX' (did you mean LocalRotationX or LocalRotationY or LocalRotationZ?)" },
        { "\"Linear\"]", "\"Liner\"]", "5:129: a key's interpolation: unknown interpolation 'Liner' (did you mean Linear?)" },
        { "\"interpolation\": \"Smooth\"", "\"interpolation\": \"Smooth\", \"lerp\": 1", "5:178: unknown key 'lerp' in a curve (valid here: path, property, interpolation, keys)" },
        { "[0.2, 5, \"Linear\"]", "[0.5, 5]", "5:121: a key at 0.5 s lies outside the clip (0 to 0.4 s)" },
        { "[[0, 0], [0.5, 90]]", "[[0.3, 0], [0.2, 90]]", "8:86: a key at 0.2 s comes after the key at 0.3 s: keys go in time order" },
        { "[[0, 0], [0.5, 90]]", "[[0, 0], [0.5]]", "8:83: a key is [time, value] or [time, value, \"Smooth\"], got a list" },
        { "[[0, 0], [0.5, 90]]", "[]", "8:74: 'keys' expects a list of keys, each [time, value] or [time, value, \"Smooth\"], got an empty list" },
        { "\"path\": \"Lid\", \"property\": \"LocalRotationX\"", "\"path\": \"Lid//Hinge\", \"property\": \"LocalRotationX\"", "8:29: 'path': empty name between '/' in \"Lid//Hinge\"" },
        { "] } ],\n      \"events\"", "] }, { \"path\": \"Lid\", \"property\": \"LocalRotationX\", \"keys\": [[0, 1]] } ],\n      \"events\"", "8:126: a second curve for LocalRotationX of 'Lid' (the first is at line 8)" },
        { "\"arg\": 3", "\"arg\": [3]", "9:60: 'arg' expects a whole number (an int), a number with a point (a float) or a string, got a list" },
        { "{ \"time\": 0.5, \"method\": \"Step\" }", "{ \"time\": 0.6, \"method\": \"Step\" }", "9:170: an event at 0.6 s lies outside the clip (0 to 0.5 s)" },
        { "\"method\": \"Step\"", "\"metod\": \"Step\"", "9:175: unknown key 'metod' in an event (did you mean 'method'? valid here: time, method, arg)" },
        { "\"to\": \"Open\"", "\"to\": \"Opne\"", "12:29: 'to': no state 'Opne' (did you mean Open?)" },
        { "\"from\": \"Shut\"", "\"from\": \"Any\"", "12:15: 'from': no state 'Any' (states: Wobble, Shut, Open; \"*\" is any state)" },
        { "{ \"open\": true }", "{ \"opne\": true }", "12:47: 'when': no parameter 'opne' (did you mean open?)" },
        { "{ \"hit\": true }", "{ \"hit\": false }", "13:53: 'hit' is a trigger: a transition tests that it is set, so write true" },
        { "\"exitTime\": 1", "\"exitTime\": \"end\"", "14:51: 'exitTime' expects the share of the clip that must have played (1 = one pass), got \"end\"" },
        { "\"afterSeconds\": 0.1", "\"afterSeconds\": 0.1, \"restart\": true", "14:86: 'restart' is for transitions from any state (\"from\": \"*\")" },
        { "\"Shut\": {}", "\"Shut\": {}, \"*\": {}", "6:17: '*' stands for any state in transitions; give the state another name" },
        { "\"path\": \"Lid\", \"property\": \"LocalRotationX\"", "\"path\": \"Flap\", \"property\": \"LocalRotationX\"", "8:29: 'path': no object 'Flap' below 'Box' in prefab 'Box' (children of 'Box': Lid)" },
        { "\"method\": \"Step\"", "\"method\": \"Jump\"", "7:13: in prefab 'Box': clip 'Flap.Open' on 'Box': the event Jump() at 0.5 s calls 'Jump', but no component of 'Box' has a method 'Jump' without arguments" },
        { "\"open\": true }", "\"open\": true ", "13:5: malformed JSON: '{' is an invalid start of a property name. Expected a '\"'" },
        { "\"property\": \"LocalRotationX\", ", "", "8:19: a curve needs a \"property\" (LocalPositionX, LocalRotationY, LocalScaleZ, Active ...)" },
    };

    /// <summary>
    /// Each row gives the text to find, its replacement and the expected error without the file's
    /// path, which is added in the comparison.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_animation_file_gets_one_error_at_the_place_and_key_that_is_wrong(string find, string replace, string expected)
    {
        // Replace changes all occurrences, so the text has to occur exactly once: with none the
        // file would stay intact, with two the row would break more than it says. Escape is needed
        // because the pieces contain brackets and braces. One row spans a line break written as
        // \n, so it matches only while this source file is stored with LF line ends.
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(Flap, System.Text.RegularExpressions.Regex.Escape(find)));
        var files = Folder(Flap.Replace(find, replace));

        // Validation gathers errors into a report instead of throwing, which lets the test count
        // them.
        var report = SceneFileSet.ValidateAll(files, new EngineRuntime());

        // Single also rules out follow-up errors: a misspelt "default" key, for example, must not
        // bring a second complaint that the default state is missing.
        Assert.Equal("animations/Flap.anim.json:" + expected, Assert.Single(report.Errors).ToString());
    }

    [Fact]
    public void A_strict_load_stops_at_the_first_error_of_an_animation_file()
    {
        var files = Folder(Flap.Replace("\"to\": \"Open\"", "\"to\": \"Opne\"").Replace("\"hit\": true", "\"hitt\": true"));
        // The exception comes from Load itself, before a build list is made or a scene is opened.
        var ex = Assert.Throws<SceneFileException>(() => SceneFileSet.Load(files));
        Assert.Equal("animations/Flap.anim.json:12:29: 'to': no state 'Opne' (did you mean Open?)", ex.Message);
    }
}
