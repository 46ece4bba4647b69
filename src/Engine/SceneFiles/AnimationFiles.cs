/*
 * Turns the animation files of an asset folder into animator controllers, passing problems to a
 * callback so that one load can show many of them. Read gives a file that parsed its own Reader,
 * which fills one controller in a fixed order: parameters, states with their clips, the default
 * state, then transitions. The later parts look names up in what the earlier ones added, so that
 * order must stay. While reading, the place in the text where a clip and its curve paths stand is
 * kept beside the controller. RegisterIn then hands the controllers to a registry, and
 * CheckAnimator uses the kept places to report clips that do not fit the objects that play them.
 */
using System.Globalization;

namespace Frostling.Engine;

/// <summary>
/// The animator controllers of an asset folder: each <c>animations/Name.anim.json</c> is one
/// <see cref="AnimatorController"/> named Name, with its parameters, its states (each playing a
/// clip written inline) and its transitions. They are read once with the folder; every load
/// registers them in its runtime's asset registry before it binds anything, so a scene, prefab or
/// level file names them like any other asset: <c>"Animator": { "Controller": "BoxLid" }</c>.
/// </summary>
internal sealed class AnimationFiles
{
    /// <summary>
    /// Read lists the files directly in this folder only; a file in a folder below it is not picked
    /// up.
    /// </summary>
    public const string Folder = "animations";
    public const string Suffix = ".anim.json";

    /// <summary>What a transition's "from" says for "from any state".</summary>
    public const string AnyState = "*";

    /// <summary>
    /// These key lists serve both as the test in CheckKeys and as the "valid here" text of its
    /// messages. A new key has to be added here as well as read below, or files that use it are
    /// reported.
    /// </summary>
    private static readonly string[] s_fileKeys = { "parameters", "default", "states", "transitions" };
    private static readonly string[] s_stateKeys = { "length", "loop", "speed", "curves", "events" };
    private static readonly string[] s_curveKeys = { "path", "property", "interpolation", "keys" };
    private static readonly string[] s_eventKeys = { "time", "method", "arg" };
    private static readonly string[] s_transitionKeys = { "from", "to", "when", "exitTime", "afterSeconds", "restart" };
    /// <summary>
    /// Taken from the enums themselves, so a new member is accepted in files, and shown in
    /// messages, without a change here. It also means that renaming a member changes what files
    /// must write.
    /// </summary>
    private static readonly string[] s_properties = Enum.GetNames<AnimatedProperty>();
    private static readonly string[] s_interpolations = Enum.GetNames<KeyInterpolation>();

    /// <summary>Where a state's clip and its curves' paths were written, to point at them when the objects that play it lack a child or a method.</summary>
    private sealed record ClipSource(AnimationClip Clip, FileNode State, List<(AnimationCurve Curve, FileNode? Path)> Curves);

    private readonly List<AnimatorController> _controllers = new();
    /// <summary>
    /// Keyed by identity, not by name: a controller made elsewhere under the same name finds no
    /// entry, so CheckAnimator passes over it. A controller for a file that failed to parse has no
    /// entry either.
    /// </summary>
    private readonly Dictionary<AnimatorController, List<ClipSource>> _sources = new(ReferenceEqualityComparer.Instance);

    private AnimationFiles()
    {
    }

    /// <summary>
    /// Counts the files listed, including those that failed to parse or gave no controller, so it
    /// can be higher than the number of controllers.
    /// </summary>
    public int FileCount { get; private set; }

    public IReadOnlyList<AnimatorController> Controllers => _controllers;

    /// <summary>Reads every animation file of the folder, reporting each problem (a strict load's report throws at the first).</summary>
    public static AnimationFiles Read(SceneFileSet set, Action<SceneFileError> report)
    {
        var result = new AnimationFiles();
        foreach (var path in set.Files.List(Folder, Suffix))
        {
            result.FileCount++;
            var parsed = set.GetDocument(path);
            // Cuts the folder and the suffix off. For "animations/BoxLid.anim.json" the last '/'
            // is at 10, so the name runs from 11 to ten characters before the end: "BoxLid". A
            // path without '/' gives -1 + 1 = 0 and starts at the beginning.
            var name = path[(path.LastIndexOf('/') + 1)..^Suffix.Length];
            if (parsed.Error is not null)
            {
                report(parsed.Error);
                // An empty stand-in keeps a check from also failing every file that names it.
                result._controllers.Add(new AnimatorController(name));
                continue;
            }
            if (parsed.Root is null) continue;
            // A Reader holds the controller and the clip places of a single file, so it cannot be
            // used again for the next one.
            var reader = new Reader(name, report);
            var controller = reader.ReadController(parsed.Root);
            // Null comes back only for a root that is not an object, which has been reported by
            // then.
            if (controller is null) continue;
            // A controller is kept even when parts of it were reported: the faulty curves, events
            // and transitions were left out while reading, and the rest can still be named and
            // checked.
            result._controllers.Add(controller);
            result._sources[controller] = reader.Clips;
        }
        return result;
    }

    /// <summary>Puts every controller into <paramref name="assets"/> under its file's name (replacing one of that name).</summary>
    public void RegisterIn(AssetRegistry assets)
    {
        foreach (var c in _controllers) assets.Add(c.Name, c);
    }

    /// <summary>
    /// Checks an animator that plays a controller of these files (others are left alone): every
    /// curve's path must name an object below it and every event a method of the animator's
    /// object, as the animator binds them when it first plays. Problems are reported at the
    /// curve's path, or at the state; <paramref name="where"/> names the file that made the animator.
    /// </summary>
    public void CheckAnimator(Animator animator, string where, Action<SceneFileError> report)
    {
        // The lookup also passes over the empty controller of a file that failed to parse, whose
        // error was reported when the folder was read.
        if (animator.Controller is not { } controller || !_sources.TryGetValue(controller, out var clips)) return;
        foreach (var clip in clips)
        {
            // Starts anew for each clip, so a bad path in one clip does not stop the binding check
            // of the next.
            bool pathsFound = true;
            foreach (var (curve, at) in clip.Curves)
            {
                if (ClipBinding.Find(animator.Transform, curve.Path) is not null) continue;
                pathsFound = false;
                // A curve written without "path" has no node to point at, so the error falls back
                // to the state. The loop goes on afterwards, so a clip with two bad paths gets two
                // reports.
                report((at ?? clip.State).Error($"'path': no object '{curve.Path}' below '{animator.SceneObject.Name}' in {where} ({Children(animator.Transform, curve.Path)})"));
            }
            // The binding is tried only when the paths of the whole clip were found; otherwise the
            // clip gets its path reports alone and no second report about the same cause.
            if (!pathsFound) continue;
            try
            {
                // Called only to see whether it throws; the result is dropped. One call can throw
                // once, so a clip gets at most one report from here, and a second problem shows up
                // after the first is mended.
                ClipBinding.Build(clip.Clip, animator);
            }
            catch (Exception ex) when (ex is InvalidOperationException or MissingMethodException)
            {
                report(clip.State.Error($"in {where}: {ex.Message}"));
            }
        }
    }

    /// <summary>The children of the deepest object of <paramref name="path"/> that exists, for a message.</summary>
    private static string Children(Transform root, string path)
    {
        var t = root;
        int slash;
        // Walks down one name at a time and stops at the first that is not found. With
        // "Lid/Hinge/Pin", where Lid exists but Hinge does not, the first turn moves to Lid and
        // leaves "Hinge/Pin"; the second finds nothing, so the children of Lid are listed. The
        // last name has no '/' after it and is not looked up, since the caller has already failed
        // to find the full path.
        while ((slash = path.IndexOf('/')) >= 0 && ClipBinding.Find(t, path[..slash]) is { } next)
        {
            t = next;
            path = path[(slash + 1)..];
        }
        return t.ChildCount == 0 ? $"'{t.SceneObject.Name}' has no children" : $"children of '{t.SceneObject.Name}': {Listing.Of(t.Children.Select(c => c.SceneObject.Name))}";
    }

    // ---------------------------------------------------------------- reading one file

    private sealed class Reader
    {
        private readonly string _name;
        private readonly Action<SceneFileError> _report;
        /// <summary>
        /// Filled step by step while reading. It is also where the names known so far are looked
        /// up, so there is no second table to keep in step with it.
        /// </summary>
        private readonly AnimatorController _controller;

        public Reader(string name, Action<SceneFileError> report)
        {
            _name = name;
            _report = report;
            _controller = new AnimatorController(name);
        }

        /// <summary>
        /// Filled by ReadClip, so it is complete only once ReadController has returned. States
        /// without a clip have no entry.
        /// </summary>
        public List<ClipSource> Clips { get; } = new();

        /// <summary>
        /// In a load that is not strict this returns, so the caller must itself skip or replace the
        /// faulty part after calling it.
        /// </summary>
        private void Error(FileNode at, string message) => _report(at.Error(message));

        /// <summary>
        /// Points at the key instead of its value, for cases where the name itself is the problem.
        /// </summary>
        private void KeyError(FileNode owner, FileProp p, string message) => _report(owner.File.ErrorAt(p.KeyOffset, message));

        /// <summary>
        /// Reports every key not in <paramref name="valid"/>; true when there was none. A needed key
        /// that is missing is not reported when there was one (it is most likely the needed key misspelt).
        /// </summary>
        private bool CheckKeys(FileNode node, string[] valid, string where)
        {
            bool ok = true;
            foreach (var p in node.Props)
            {
                if (Array.IndexOf(valid, p.Key) >= 0) continue;
                ok = false;
                var close = Suggest.Close(p.Key, valid, 1);
                string hint = close.Count > 0 ? $"did you mean '{close[0]}'? " : "";
                KeyError(node, p, $"unknown key '{p.Key}' {where} ({hint}valid here: {string.Join(", ", valid)})");
            }
            return ok;
        }

        /// <summary>"did you mean ...?" when a known name is close, else the whole list.</summary>
        private static string Hint(string wanted, IReadOnlyCollection<string> known, string what)
        {
            if (known.Count == 0) return $"there are no {what}";
            var close = Suggest.Close(wanted, known);
            return close.Count > 0 ? $"did you mean {string.Join(" or ", close)}?" : $"{what}: {Listing.Of(known)}";
        }

        /// <summary>
        /// Returns null only when the root is not an object. Other problems are reported and cost
        /// just the part they concern, so a caller that needs a faultless controller must watch the
        /// reports, not the result.
        /// </summary>
        public AnimatorController? ReadController(FileNode root)
        {
            if (!root.IsObject)
            {
                Error(root, $"an animation file holds one object {{ \"parameters\": ..., \"states\": ..., \"transitions\": ... }}, got {root.Describe()}");
                return null;
            }
            CheckKeys(root, s_fileKeys, "in an animation file");
            if (root.Get("parameters") is { } parameters) ReadParameters(parameters);
            var states = root.Get("states");
            if (states is null) Error(root, "an animation file needs \"states\": { \"Name\": { ... } }");
            else ReadStates(states);
            // A missing or unusable "default" leaves DefaultState as the controller set it. The
            // name is tested here, after the states were read, because StateNames would be empty
            // before that.
            if (root.Get("default") is { } d && ReadName(d, "'default'") is { } first)
            {
                if (StateNames().Contains(first)) _controller.DefaultState = first;
                else Error(d, $"'default': no state '{first}' ({Hint(first, StateNames(), "states")})");
            }
            if (root.Get("transitions") is { } transitions) ReadTransitions(transitions);
            return _controller;
        }

        /// <summary>
        /// Built anew from the controller on each call, so it shows the states added up to that
        /// moment; ReadTransitions therefore fetches it once, before its loop.
        /// </summary>
        private List<string> StateNames() => _controller.States.Select(s => s.Name).ToList();

        private List<string> ParameterNames() => _controller.Parameters.Select(p => p.Name).ToList();

        /// <summary>
        /// Null means the problem has been reported, so callers only need to skip. An empty string
        /// is refused like a value of the wrong kind.
        /// </summary>
        private string? ReadName(FileNode node, string label)
        {
            if (node.IsString && node.Text.Length > 0) return node.Text;
            Error(node, $"{label} expects a name, got {node.Describe()}");
            return null;
        }

        /// <summary>
        /// Null stands for "reported". Since false is a proper value, callers must test the result
        /// for null and not for truth.
        /// </summary>
        private bool? ReadBool(FileNode node, string label)
        {
            if (node.Kind == NodeKind.True) return true;
            if (node.Kind == NodeKind.False) return false;
            Error(node, $"{label} expects true or false, got {node.Describe()}");
            return null;
        }

        /// <summary>A number of at least 0 (above 0 when <paramref name="positive"/>); null (reported) otherwise.</summary>
        private float? ReadNumber(FileNode node, string label, string what, bool positive = false)
        {
            // Both comparisons are false for NaN, so NaN would be reported and not returned.
            if (node.TryFloat(out float f) && (positive ? f > 0f : f >= 0f)) return f;
            Error(node, $"{label} expects {what}, got {node.Describe()}");
            return null;
        }

        // ------------------------------------------------------------ parameters

        private void ReadParameters(FileNode node)
        {
            if (!node.IsObject)
            {
                Error(node, $"'parameters' expects an object {{ \"open\": false, \"hit\": \"trigger\" }}, got {node.Describe()}");
                return;
            }
            foreach (var p in node.Props)
            {
                if (p.Key.Length == 0)
                {
                    KeyError(node, p, "a parameter needs a name");
                    continue;
                }
                var v = p.Value;
                // The value gives both the kind and the start: "open": false declares a bool that
                // starts false. The word "trigger" must match exactly, so "Trigger" is reported.
                if (v.Kind is NodeKind.True or NodeKind.False) _controller.AddBool(p.Key, v.Kind == NodeKind.True);
                else if (v.IsString && v.Text == "trigger") _controller.AddTrigger(p.Key);
                else
                {
                    Error(v, $"parameter '{p.Key}' expects false or true (a bool and its starting value) or \"trigger\", got {v.Describe()}");
                    // Still declared, so conditions on it are not reported as well.
                    _controller.AddBool(p.Key);
                }
            }
        }

        // ------------------------------------------------------------ states and their clips

        private void ReadStates(FileNode node)
        {
            // An object without states is refused like a value of the wrong kind, since there
            // would be nothing to play or to move between.
            if (!node.IsObject || node.Props.Count == 0)
            {
                Error(node, $"'states' expects an object {{ \"Name\": {{ ... }} }} with at least one state, got {node.Describe()}");
                return;
            }
            foreach (var p in node.Props)
            {
                // The name "*" is reserved because ReadTransitions turns it into "from any state";
                // a state of that name could not be told apart from it.
                if (p.Key.Length == 0 || p.Key == AnyState)
                {
                    KeyError(node, p, p.Key.Length == 0 ? "a state needs a name" : $"'{AnyState}' stands for any state in transitions; give the state another name");
                    continue;
                }
                if (!p.Value.IsObject)
                {
                    Error(p.Value, $"state '{p.Key}' expects an object {{ \"length\": seconds, \"curves\": [ ... ] }} ({{}} for a state that leaves the object alone), got {p.Value.Describe()}");
                    // Still declared, so transitions to it are not reported as well.
                    _controller.AddState(p.Key, null);
                    continue;
                }
                // The arguments are evaluated from left to right, so unknown keys and clip
                // problems are reported before a bad speed. The state is added even when ReadClip
                // returns null, and "speed" may be given without a clip.
                _controller.AddState(p.Key, ReadClip(p.Key, p.Value), ReadSpeed(p.Value));
            }
        }

        /// <summary>
        /// Gives 1 both when "speed" is absent and when it was reported as bad. 0 is accepted and
        /// passed on.
        /// </summary>
        private float ReadSpeed(FileNode state)
            => state.Get("speed") is { } s && ReadNumber(s, "'speed'", "a number of at least 0 (1 plays at normal speed)") is { } v ? v : 1f;

        /// <summary>The state's clip; null for a state written without "length", curves or events.</summary>
        private AnimationClip? ReadClip(string stateName, FileNode state)
        {
            bool keysOk = CheckKeys(state, s_stateKeys, $"in state '{stateName}'");
            var lengthNode = state.Get("length");
            var curves = state.Get("curves");
            var events = state.Get("events");
            // The length is null in two cases: the key is absent, or its value was bad and has
            // been reported. The code below tells them apart by the node, not by the number.
            float? length = lengthNode is null ? null : ReadNumber(lengthNode, "'length'", "the clip's length in seconds (more than 0)", positive: true);
            if (lengthNode is null)
            {
                // A misspelt "length" was reported already.
                if (!keysOk) return null;
                // At most one report per state: curves or events without a length come first, and
                // a lone "loop" is looked at only when there are neither. A state with none of
                // these, such as {}, is valid and simply has no clip.
                if (curves is not null || events is not null)
                    Error(state, $"state '{stateName}' has curves or events but no \"length\" (the clip's length in seconds)");
                else if (state.Get("loop") is { } loopAlone)
                    Error(loopAlone, $"'loop' belongs to a clip: state '{stateName}' has no \"length\"");
                return null;
            }
            // The clip is named after file and state, such as "BoxLid.Open". A length reported as
            // bad becomes 0 here, and the curves and events are still read so that their own
            // problems show up in the same load.
            var clip = new AnimationClip($"{_name}.{stateName}", length ?? 0f);
            if (state.Get("loop") is { } loop && ReadBool(loop, "'loop'") is { } l) clip.Loop = l;
            // Shares the clip object with the state, so what ReadCurves adds to the clip is what
            // CheckAnimator later binds.
            var source = new ClipSource(clip, state, new List<(AnimationCurve, FileNode?)>());
            if (curves is not null) ReadCurves(curves, clip, length, source);
            if (events is not null) ReadEvents(events, clip, length);
            Clips.Add(source);
            return clip;
        }

        /// <summary>
        /// A faulty curve is reported and left out, and reading goes on with the next. The null
        /// length of a bad "length" is handed on to ReadKeys, which then leaves out the test
        /// against the clip's end.
        /// </summary>
        private void ReadCurves(FileNode node, AnimationClip clip, float? length, ClipSource source)
        {
            if (!node.IsArray)
            {
                Error(node, $"'curves' expects a list of curves {{ \"path\": ..., \"property\": ..., \"keys\": [ ... ] }}, got {node.Describe()}");
                return;
            }
            // Remembers where the curve that first took a path and property pair stands, both to
            // find duplicates and to name that place in the message.
            var first = new Dictionary<(string, AnimatedProperty), int>();
            foreach (var item in node.Items)
            {
                if (!item.IsObject)
                {
                    Error(item, $"a curve is an object {{ \"path\": ..., \"property\": ..., \"keys\": [ ... ] }}, got {item.Describe()}");
                    continue;
                }
                bool keysOk = CheckKeys(item, s_curveKeys, "in a curve");
                var pathNode = item.Get("path");
                // A curve without "path" moves the animator's own object, the same as one that
                // writes "".
                string path = "";
                if (pathNode is not null)
                {
                    if (!pathNode.IsString) { Error(pathNode, $"'path' expects child names separated by '/' (\"\" for the animator's own object), got {pathNode.Describe()}"); continue; }
                    path = pathNode.Text;
                    // Splitting shows an empty piece for "/Lid", "Lid/" and "Lid//Pin" alike. The
                    // length test must come first, because splitting "" also gives one empty
                    // piece, and "" is a valid path.
                    if (path.Length > 0 && path.Split('/').Any(s => s.Length == 0)) { Error(pathNode, $"'path': empty name between '/' in \"{path}\""); continue; }
                }
                var propertyNode = item.Get("property");
                if (propertyNode is null)
                {
                    if (keysOk) Error(item, "a curve needs a \"property\" (LocalPositionX, LocalRotationY, LocalScaleZ, Active ...)");
                    continue;
                }
                if (ReadEnum<AnimatedProperty>(propertyNode, "'property'", "property", s_properties) is not { } property) continue;
                // Applies to the keys that do not name an interpolation of their own. A bad name
                // below drops the curve instead of falling back to this.
                var interpolation = KeyInterpolation.Linear;
                if (item.Get("interpolation") is { } interpNode)
                {
                    if (ReadEnum<KeyInterpolation>(interpNode, "'interpolation'", "interpolation", s_interpolations) is not { } i) continue;
                    interpolation = i;
                }
                var keysNode = item.Get("keys");
                if (keysNode is null)
                {
                    if (keysOk) Error(item, "a curve needs \"keys\": [[time, value], ...]");
                    continue;
                }
                var keys = ReadKeys(keysNode, interpolation, length);
                if (keys is null) continue;
                // Tested after the keys were read, so only an accepted curve claims its pair. If
                // the first curve for a property was dropped for bad keys, a good second one is
                // taken and not called a duplicate.
                if (first.TryGetValue((path, property), out int firstAt))
                {
                    Error(propertyNode, $"a second curve for {property} of '{path}' (the first is at line {item.File.Position(firstAt).Line})");
                    continue;
                }
                first[(path, property)] = item.Offset;
                var curve = new AnimationCurve(path, property, keys);
                clip.Curves.Add(curve);
                // The same curve object goes into both lists; this one adds the node of its path,
                // which is null when none was written.
                source.Curves.Add((curve, pathNode));
            }
        }

        private T? ReadEnum<T>(FileNode node, string label, string what, string[] names) where T : struct, Enum
        {
            // The exact name test must come before Enum.Parse, which would also accept a number
            // written as text, such as "1", or several names joined by commas. It also makes the
            // case of letters count.
            if (node.IsString && Array.IndexOf(names, node.Text) >= 0) return Enum.Parse<T>(node.Text);
            if (!node.IsString)
            {
                Error(node, $"{label} expects one of {string.Join(", ", names)}, got {node.Describe()}");
                return null;
            }
            var close = Suggest.Close(node.Text, names);
            string hint = close.Count > 0 ? $"did you mean {string.Join(" or ", close)}?" : $"one of {string.Join(", ", names)}";
            Error(node, $"{label}: unknown {what} '{node.Text}' ({hint})");
            return null;
        }

        /// <summary>
        /// Gives either the full list or null: one bad key drops the curve, since leaving out a key
        /// would change the motion unnoticed. The remaining keys are still checked, so their
        /// problems are reported too.
        /// </summary>
        private Keyframe[]? ReadKeys(FileNode node, KeyInterpolation interpolation, float? length)
        {
            const string shape = "[time, value] or [time, value, \"Smooth\"]";
            if (!node.IsArray || node.Items.Count == 0)
            {
                Error(node, $"'keys' expects a list of keys, each {shape}, got {node.Describe()}");
                return null;
            }
            var keys = new Keyframe[node.Items.Count];
            bool ok = true;
            for (int i = 0; i < keys.Length; i++)
            {
                var k = node.Items[i];
                // The count is tested before the first two items are read; the order keeps a key
                // such as [1] from being indexed past its end.
                if (!k.IsArray || k.Items.Count is < 2 or > 3 || !k.Items[0].TryFloat(out float time) || !k.Items[1].TryFloat(out float value))
                {
                    Error(k, $"a key is {shape}, got {k.Describe()}");
                    ok = false;
                    continue;
                }
                var how = interpolation;
                if (k.Items.Count == 3)
                {
                    if (ReadEnum<KeyInterpolation>(k.Items[2], "a key's interpolation", "interpolation", s_interpolations) is not { } h) { ok = false; continue; }
                    how = h;
                }
                // Both ends are allowed: in a clip of 2 seconds, keys at 0 and 2 pass and one at
                // 2.5 does not. With an unknown length only negative times are refused.
                if (time < 0f || (length is { } len && time > len))
                {
                    Error(k.Items[0], $"a key at {Seconds(time)} lies outside the clip (0 to {Seconds(length ?? 0f)})");
                    ok = false;
                    continue;
                }
                // The test on ok matters: after a rejected key the entry before this one may not
                // have been filled, so the order is no longer compared for the rest of the list.
                // Two keys may share a time, because only an earlier one is refused.
                if (i > 0 && ok && time < keys[i - 1].Time)
                {
                    Error(k.Items[0], $"a key at {Seconds(time)} comes after the key at {Seconds(keys[i - 1].Time)}: keys go in time order");
                    ok = false;
                    continue;
                }
                keys[i] = new Keyframe(time, value, how);
            }
            return ok ? keys : null;
        }

        /// <summary>
        /// The invariant culture keeps the decimal point the same on any machine, as the file
        /// writes it: 1.25 gives "1.25 s" and 2 gives "2 s". At most three decimals are shown.
        /// </summary>
        private static string Seconds(float s) => s.ToString("0.###", CultureInfo.InvariantCulture) + " s";

        private void ReadEvents(FileNode node, AnimationClip clip, float? length)
        {
            if (!node.IsArray)
            {
                Error(node, $"'events' expects a list of events {{ \"time\": seconds, \"method\": name }}, got {node.Describe()}");
                return;
            }
            foreach (var item in node.Items)
            {
                if (!item.IsObject)
                {
                    Error(item, $"an event is an object {{ \"time\": seconds, \"method\": name, \"arg\": value }}, got {item.Describe()}");
                    continue;
                }
                bool keysOk = CheckKeys(item, s_eventKeys, "in an event");
                var timeNode = item.Get("time");
                var methodNode = item.Get("method");
                if (timeNode is null || methodNode is null)
                {
                    if (keysOk) Error(item, $"an event needs {(timeNode is null ? "a \"time\"" : "a \"method\"")}");
                    continue;
                }
                if (ReadNumber(timeNode, "'time'", "seconds into the clip", positive: false) is not { } time) continue;
                // An event exactly at the clip's end is accepted. When the length was bad it is
                // null, and this test is left out.
                if (length is { } len && time > len)
                {
                    Error(timeNode, $"an event at {Seconds(time)} lies outside the clip (0 to {Seconds(len)})");
                    continue;
                }
                // Only the form of the name can be tested here. Whether the method exists depends
                // on the object that plays the clip, so that waits for CheckAnimator.
                if (ReadName(methodNode, "'method'") is not { } method) continue;
                object? arg = null;
                if (item.Get("arg") is { } argNode)
                {
                    // The way the value is written decides its type: "3" in quotes stays a string,
                    // 3 becomes an int, and 3.0 or 3e0 goes to the float branch because of its '.'
                    // or 'e'. A whole number too large for an int fails int.TryParse and is tried
                    // as a float as well. Without "arg" the value stays null.
                    if (argNode.IsString) arg = argNode.Text;
                    else if (argNode.Kind == NodeKind.Number && argNode.Text.IndexOfAny(['.', 'e', 'E']) < 0
                             && int.TryParse(argNode.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int whole)) arg = whole;
                    else if (argNode.TryFloat(out float f)) arg = f;
                    else
                    {
                        Error(argNode, $"'arg' expects a whole number (an int), a number with a point (a float) or a string, got {argNode.Describe()}");
                        continue;
                    }
                }
                clip.Events.Add(new AnimationEvent(time, method, arg));
            }
        }

        // ------------------------------------------------------------ transitions

        private void ReadTransitions(FileNode node)
        {
            if (!node.IsArray)
            {
                Error(node, $"'transitions' expects a list of transitions {{ \"from\": state, \"to\": state, \"when\": {{ ... }} }}, got {node.Describe()}");
                return;
            }
            // Taken once, since neither states nor parameters change any more while transitions
            // are read.
            var states = StateNames();
            var parameters = ParameterNames();
            foreach (var item in node.Items)
            {
                if (!item.IsObject)
                {
                    Error(item, $"a transition is an object {{ \"from\": state, \"to\": state, \"when\": {{ ... }} }}, got {item.Describe()}");
                    continue;
                }
                bool keysOk = CheckKeys(item, s_transitionKeys, "in a transition");
                var fromNode = item.Get("from");
                var toNode = item.Get("to");
                if (fromNode is null || toNode is null)
                {
                    if (keysOk) Error(item, $"a transition needs {(fromNode is null ? "\"from\" (a state, or \"*\" for any state)" : "\"to\"")}");
                    continue;
                }
                var from = ReadName(fromNode, "'from'");
                var to = ReadName(toNode, "'to'");
                // Tested only after both names were read, so that two bad ones are both reported.
                if (from is null || to is null) continue;
                // Gathers the outcome while the remaining keys are still read, so one load reports
                // all that is wrong with a transition.
                bool ok = true;
                if (from != AnyState && !states.Contains(from))
                {
                    Error(fromNode, $"'from': no state '{from}' ({Hint(from, states, "states")}; \"*\" is any state)");
                    ok = false;
                }
                if (!states.Contains(to))
                {
                    Error(toNode, $"'to': no state '{to}' ({Hint(to, states, "states")})");
                    ok = false;
                }
                // "*" is passed on as a null source state. The object may be built with an unknown
                // name here, but then ok is already false and it is thrown away at the end.
                var t = new AnimatorTransition(from == AnyState ? null : from, to);
                // The &= operator runs ReadConditions even when ok is already false; writing it
                // with && would hide problems in "when" behind a bad state name.
                if (item.Get("when") is { } when) ok &= ReadConditions(when, t, parameters);
                if (item.Get("exitTime") is { } exit)
                {
                    if (ReadNumber(exit, "'exitTime'", "the share of the clip that must have played (1 = one pass)") is { } e) t.ExitTime = e;
                    else ok = false;
                }
                if (item.Get("afterSeconds") is { } after)
                {
                    if (ReadNumber(after, "'afterSeconds'", "the seconds the state must have played") is { } a) t.ExitAfterSeconds = a;
                    else ok = false;
                }
                if (item.Get("restart") is { } restart)
                {
                    // The key itself is refused on a transition from a named state, so even
                    // "restart": false is reported there.
                    if (from != AnyState)
                    {
                        Error(restart, $"'restart' is for transitions from any state (\"from\": \"{AnyState}\")");
                        ok = false;
                    }
                    else if (ReadBool(restart, "'restart'") is { } r) t.CanTransitionToSelf = r;
                    else ok = false;
                }
                // Accepted transitions keep the order of the file.
                if (ok) _controller.Transitions.Add(t);
            }
        }

        /// <summary>
        /// Conditions are added to the transition as they are read, so after a false result it may
        /// hold some of them and the caller must not use it. An empty object is valid and adds
        /// none. The list of names serves only for the hint in messages; the lookup goes to the
        /// controller, because the kind of the parameter is needed too.
        /// </summary>
        private bool ReadConditions(FileNode node, AnimatorTransition t, List<string> parameters)
        {
            if (!node.IsObject)
            {
                Error(node, $"'when' expects an object of parameters and the values they must have {{ \"open\": true }}, got {node.Describe()}");
                return false;
            }
            bool ok = true;
            foreach (var p in node.Props)
            {
                var parameter = _controller.Parameters.FirstOrDefault(x => x.Name == p.Key);
                if (parameter is null)
                {
                    KeyError(node, p, $"'when': no parameter '{p.Key}' ({Hint(p.Key, parameters, "parameters")})");
                    ok = false;
                    continue;
                }
                if (ReadBool(p.Value, $"the condition on '{p.Key}'") is not { } value)
                {
                    ok = false;
                    continue;
                }
                // A bool may be tested for either value, so "open": false passes, while "hit":
                // false on a trigger is refused.
                if (parameter.Kind == AnimatorParameterKind.Trigger && !value)
                {
                    Error(p.Value, $"'{p.Key}' is a trigger: a transition tests that it is set, so write true");
                    ok = false;
                    continue;
                }
                t.When(p.Key, value);
            }
            return ok;
        }
    }
}
