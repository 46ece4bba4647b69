/*
 * Turns JSON text into an AdSettings value, or into a list of errors placed in the text. Read
 * loads the bytes and hands them to Parse, where text that is not well formed ends the work with a
 * single syntax error. Otherwise a fresh Checker walks the node tree from Root through one helper
 * per kind of value, and goes on after a failure so that one run reports problems from all
 * sections. The helpers share the Checker's error list: a null result means the reason is already
 * listed. Settings are built only when that list is empty.
 */
using System.Text.Json;
using Frostling.Engine;

namespace Frostling.Game.Platform;

/// <summary>
/// Reads and checks the ad settings file (assets/ads.settings.json): the mediation SDK key and its
/// five ad units, the secondary network's three interstitial and three rewarded units, and how the
/// desktop's two house-ad networks behave. Every problem is reported once, with the file, line and
/// column it is at; the game does not start with a broken file.
/// </summary>
public static class AdSettingsFile
{
    public const string FileName = "ads.settings.json";

    /// <summary>The most seconds a simulated load may take.</summary>
    public const float MaxLatency = 60f;

    /// <summary>The longest countdown or refresh interval, in seconds.</summary>
    public const float MaxSeconds = 600f;

    /// <summary>
    /// These lists hold the exact, case-sensitive spellings that KnownKeys accepts at each level. A
    /// key added to the file format needs its entry here as well as the code that reads it, or it
    /// is reported as unknown.
    /// </summary>
    private static readonly string[] s_rootKeys = ["mediation", "secondary", "desktop"];
    private static readonly string[] s_mediationKeys = ["sdkKey", "interstitial", "rewarded", "banner", "mrec", "appOpen"];
    private static readonly string[] s_secondaryKeys = ["interstitial", "rewarded"];
    private static readonly string[] s_desktopKeys = ["mediation", "secondary"];
    /// <summary>
    /// The order matters: Format casts a key's position here straight to HouseAdFailure, so
    /// "timeout" at index 2 becomes (HouseAdFailure)2. Keep the entries in step with that enum's
    /// values.
    /// </summary>
    private static readonly string[] s_failureKeys = ["noFill", "network", "timeout", "internal"];

    /// <summary>
    /// Used twice: the keys name the ad units in the "mediation" section and also the format
    /// objects under "desktop"/"mediation". Each key must therefore be in s_mediationKeys too, and
    /// Root looks the units up by these same strings.
    /// </summary>
    private static readonly (string Key, HouseAdFormat Format)[] s_mediationFormats =
    [
        ("interstitial", HouseAdFormat.Interstitial), ("rewarded", HouseAdFormat.Rewarded), ("banner", HouseAdFormat.Banner),
        ("mrec", HouseAdFormat.MRec), ("appOpen", HouseAdFormat.AppOpen),
    ];

    /// <summary>
    /// Only two formats, so a "banner" object under "desktop"/"secondary" is reported as an unknown
    /// key.
    /// </summary>
    private static readonly (string Key, HouseAdFormat Format)[] s_secondaryFormats =
    [
        ("interstitial", HouseAdFormat.Interstitial), ("rewarded", HouseAdFormat.Rewarded),
    ];

    /// <summary>What reading gave: the settings, or the errors (at least one) that keep them from being used.</summary>
    public sealed record Result(AdSettings? Settings, IReadOnlyList<SceneFileError> Errors)
    {
        public bool Ok => Settings is not null;
    }

    /// <summary>The settings file of an assets folder.</summary>
    public static string PathIn(string assetsDirectory) => Path.Combine(assetsDirectory, FileName);

    /// <summary>Reads the file at <paramref name="path"/>; messages name it as <paramref name="displayPath"/> (the path itself when not given).</summary>
    public static Result Read(string path, string? displayPath = null)
    {
        string shown = displayPath ?? path;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A missing or locked file has no position, so line and column are 0. Only I/O and
            // access failures become a result; other exceptions, such as one for a malformed path,
            // go on to the caller.
            return new Result(null, [new SceneFileError(shown, 0, 0, $"the ad settings cannot be read ({e.Message})")]);
        }
        return Parse(shown, bytes);
    }

    /// <summary>Reads settings from the text of a file named <paramref name="file"/> in messages.</summary>
    public static Result Parse(string file, string text) => Parse(file, System.Text.Encoding.UTF8.GetBytes(text));

    public static Result Parse(string file, byte[] bytes)
    {
        // Without a tree there is nothing to check, so the syntax error is the only one returned.
        // With a tree, the Checker's whole list comes back.
        var root = SettingsNode.Parse(file, bytes, out var syntax);
        if (root is null) return new Result(null, [syntax!]);
        var check = new Checker();
        var settings = check.Root(root);
        return check.Errors.Count == 0 && settings is not null ? new Result(settings, []) : new Result(null, check.Errors);
    }

    /// <summary>Why <paramref name="key"/> is not an SDK key, or null when it is one.</summary>
    public static string? WhyNotSdkKey(string key)
    {
        // The length is tested first, so a key that is too short and also holds a bad character is
        // reported for its length only. The rule must stay the same as AdBuildSettings.IsSdkKey,
        // which gives the yes or no without a reason.
        if (key.Length != AdBuildSettings.SdkKeyLength)
            return $"it has {key.Length} character{(key.Length == 1 ? "" : "s")}; it needs {AdBuildSettings.SdkKeyLength} letters, digits, \"-\" and \"_\"";
        for (int i = 0; i < key.Length; i++)
        {
            char c = key[i];
            // Positions in messages count from 1, so a space at index 0 is reported at character
            // 1.
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_'))
                return $"\"{c}\" at character {i + 1} is not a letter, a digit, \"-\" or \"_\"";
        }
        return null;
    }

    /// <summary>Why <paramref name="id"/> is not an ad unit identifier, or null when it is one.</summary>
    public static string? WhyNotAdUnitId(string id)
    {
        // Here the characters are tested before the length, the other way round from the SDK key:
        // "A1" is reported for its upper-case letter, "a1" for having 2 digits. An empty
        // identifier skips the loop and is reported as having 0 digits.
        for (int i = 0; i < id.Length; i++)
        {
            char c = id[i];
            if (char.IsAsciiDigit(c) || c is >= 'a' and <= 'f') continue;
            if (c is >= 'A' and <= 'F') return $"\"{c}\" at character {i + 1} is upper case; ad units are written in lowercase hexadecimal digits";
            return $"\"{c}\" at character {i + 1} is not a hexadecimal digit (0-9, a-f)";
        }
        if (id.Length != AdBuildSettings.AdUnitIdLength)
            return $"it has {id.Length} digit{(id.Length == 1 ? "" : "s")}; an ad unit has {AdBuildSettings.AdUnitIdLength} lowercase hexadecimal digits";
        return null;
    }

    /// <summary>
    /// Holds the errors of one parse. The list only grows, so each parse needs a new Checker.
    /// </summary>
    private sealed class Checker
    {
        public List<SceneFileError> Errors { get; } = new();

        private void Fail(SettingsNode at, string message) => Errors.Add(at.Error(message));

        public AdSettings? Root(SettingsNode root)
        {
            // If the root is an array or a plain value, no key can be looked up, so this is the
            // only error reported.
            if (!IsObject(root, "the ad settings", "an object with \"mediation\", \"secondary\" and \"desktop\"")) return null;
            KnownKeys(root, s_rootKeys, "the ad settings");
            var mediation = Section(root, "mediation", "the ad settings");
            var secondary = Section(root, "secondary", "the ad settings");
            var desktop = Section(root, "desktop", "the ad settings");

            string? sdkKey = null;
            // Maps a format key to its checked unit, or to null when the unit was missing or
            // invalid. It stays empty when the "mediation" section itself is unusable.
            var units = new Dictionary<string, string?>();
            if (mediation is not null)
            {
                KnownKeys(mediation, s_mediationKeys, "the mediation settings");
                // Both patterns must match: Need finds the node and String gets its text.
                // Whichever fails has already added its error, so there is no else branch.
                if (Need(mediation, "sdkKey", "the mediation settings", "the SDK key") is { } keyNode && String(keyNode, "the mediation SDK key") is { } key)
                {
                    if (WhyNotSdkKey(key) is { } why) Fail(keyNode, $"the mediation SDK key is not valid: {why}");
                    else sdkKey = key;
                }
                foreach (var (name, _) in s_mediationFormats)
                {
                    string what = $"the mediation {Describe(name)} ad unit";
                    units[name] = Need(mediation, name, "the mediation settings", what) is { } unitNode ? Unit(unitNode, what) : null;
                }
            }

            IReadOnlyList<string>? secondaryInterstitials = null, secondaryRewarded = null;
            if (secondary is not null)
            {
                KnownKeys(secondary, s_secondaryKeys, "the secondary network's settings");
                if (Need(secondary, "interstitial", "the secondary network's settings", "its interstitial ad units") is { } i) secondaryInterstitials = UnitList(i, "interstitial");
                if (Need(secondary, "rewarded", "the secondary network's settings", "its rewarded ad units") is { } r) secondaryRewarded = UnitList(r, "rewarded");
            }

            HouseAdNetworkSettings? mediationHouse = null, secondaryHouse = null;
            if (desktop is not null)
            {
                KnownKeys(desktop, s_desktopKeys, "the desktop networks' settings");
                if (Section(desktop, "mediation", "the desktop networks' settings") is { } m)
                    mediationHouse = Network(m, "networkName", "the desktop mediation network", s_mediationFormats);
                if (Section(desktop, "secondary", "the desktop networks' settings") is { } s)
                    secondaryHouse = Network(s, "adSourceName", "the desktop secondary network", s_secondaryFormats);
            }

            // The error count matters beyond the null tests: an unknown extra key leaves every
            // value usable yet still rejects the file, and a bad ad unit shows only as a null
            // inside the dictionary.
            if (Errors.Count > 0 || sdkKey is null || secondaryInterstitials is null || secondaryRewarded is null || mediationHouse is null || secondaryHouse is null)
                return null;
            // The "!" on the unit lookups holds because a null unit always comes with an error,
            // and the test above has returned in that case.
            var build = new AdBuildSettings(
                SdkKey: sdkKey,
                InterstitialAdUnitId: units["interstitial"]!,
                RewardedAdUnitId: units["rewarded"]!,
                BannerAdUnitId: units["banner"]!,
                MRecAdUnitId: units["mrec"]!,
                AppOpenAdUnitId: units["appOpen"]!,
                SecondaryInterstitialAdUnitIds: secondaryInterstitials,
                SecondaryRewardedAdUnitIds: secondaryRewarded);
            return new AdSettings(build, mediationHouse, secondaryHouse);
        }

        private static string Describe(string formatKey) => formatKey switch
        {
            "mrec" => "MREC",
            "appOpen" => "app-open",
            _ => formatKey,
        };

        private bool IsObject(SettingsNode node, string what, string expected)
        {
            if (node.Kind == JsonValueKind.Object) return true;
            Fail(node, $"{what} must be {expected}, got {node.Describe()}");
            return false;
        }

        /// <summary>
        /// Reports each key that is not in the list, at its value's position. A key that differs
        /// only in case gets a suggestion: "SdkKey" leads to "did you mean "sdkKey"?".
        /// </summary>
        private void KnownKeys(SettingsNode node, string[] known, string what)
        {
            foreach (var (key, value) in node.Props)
            {
                if (Array.IndexOf(known, key) >= 0) continue;
                var meant = Array.Find(known, k => string.Equals(k, key, StringComparison.OrdinalIgnoreCase));
                Fail(value, meant is not null
                    ? $"\"{key}\" is not a key of {what}: did you mean \"{meant}\"?"
                    : $"\"{key}\" is not one of {what} (known: {string.Join(", ", known)})");
            }
        }

        /// <summary>
        /// Looks up a required key and reports a missing one at the parent. It stays silent for a
        /// wrongly cased key, so KnownKeys must have run on the same parent first; otherwise the
        /// file would fail with no message for it.
        /// </summary>
        private SettingsNode? Need(SettingsNode parent, string key, string parentWhat, string what)
        {
            if (parent.Get(key) is { } node) return node;
            // A key written in the wrong case has been reported as such already.
            if (parent.Props.Exists(p => string.Equals(p.Key, key, StringComparison.OrdinalIgnoreCase))) return null;
            Fail(parent, $"{parentWhat} have no \"{key}\" ({what})");
            return null;
        }

        private SettingsNode? Section(SettingsNode parent, string key, string parentWhat)
        {
            var node = Need(parent, key, parentWhat, $"the \"{key}\" section");
            if (node is null) return null;
            return IsObject(node, $"\"{key}\"", "an object") ? node : null;
        }

        private string? String(SettingsNode node, string what)
        {
            if (node.Kind == JsonValueKind.String) return node.Text;
            Fail(node, $"{what} must be a string, got {node.Describe()}");
            return null;
        }

        private string? Unit(SettingsNode node, string what)
        {
            if (String(node, what) is not { } id) return null;
            if (WhyNotAdUnitId(id) is { } why)
            {
                Fail(node, $"{what} \"{id}\" is not valid: {why}");
                return null;
            }
            return id;
        }

        private IReadOnlyList<string>? UnitList(SettingsNode node, string format)
        {
            const int n = AdBuildSettings.SecondaryUnitsPerFormat;
            if (node.Kind != JsonValueKind.Array)
            {
                Fail(node, $"the secondary network's {format} ad units must be a list of {n}, got {node.Describe()}");
                return null;
            }
            // The count must match exactly. A list of another length is rejected before its
            // entries are looked at.
            if (node.Items.Count != n)
            {
                Fail(node, $"the secondary network needs {n} {format} ad units, tried in turn; this list has {node.Items.Count}");
                return null;
            }
            var ids = new List<string>(n);
            // The loop goes on after a bad entry so that each one gets its own message. One
            // failure makes the whole result null, so a shortened list is never returned.
            bool ok = true;
            for (int i = 0; i < n; i++)
            {
                if (Unit(node.Items[i], $"the secondary network's {format} ad unit {i + 1}") is { } id) ids.Add(id);
                else ok = false;
            }
            return ok ? ids : null;
        }

        private HouseAdNetworkSettings? Network(SettingsNode node, string nameKey, string what, (string Key, HouseAdFormat Format)[] formats)
        {
            // The allowed keys are the name key plus the formats passed in; for the secondary
            // network that is "adSourceName", "interstitial" and "rewarded".
            var known = formats.Select(f => f.Key).Prepend(nameKey).ToArray();
            KnownKeys(node, known, $"the settings of {what}");
            string? name = null;
            if (Need(node, nameKey, $"the settings of {what}", "the name its ads are reported under") is { } nameNode && String(nameNode, $"\"{nameKey}\"") is { } n)
            {
                // A name of spaces only counts as empty. Any other name is kept as written,
                // including spaces around it.
                if (n.Trim().Length == 0) Fail(nameNode, $"\"{nameKey}\" must not be empty");
                else name = n;
            }
            var map = new Dictionary<HouseAdFormat, HouseAdFormatSettings>();
            bool ok = name is not null;
            foreach (var (key, format) in formats)
            {
                var f = Need(node, key, $"the settings of {what}", $"how its {Describe(key)} ads behave");
                var parsed = f is null ? null : Format(f, $"{what}'s {Describe(key)} ads", format);
                if (parsed is null) ok = false;
                else map[format] = parsed;
            }
            return ok ? new HouseAdNetworkSettings(name!, map) : null;
        }

        private HouseAdFormatSettings? Format(SettingsNode node, string what, HouseAdFormat format)
        {
            if (!IsObject(node, what, "an object")) return null;
            // Full-screen formats take a "countdown" of 1 to 600 seconds; banner and MREC take a
            // "refresh" of 5 to 600. The timing key of the other group is reported as unknown.
            bool fullScreen = format is HouseAdFormat.Interstitial or HouseAdFormat.Rewarded or HouseAdFormat.AppOpen;
            string timing = fullScreen ? "countdown" : "refresh";
            string[] known = ["fill", "latency", "failures", "displayFailure", "ecpm", timing];
            KnownKeys(node, known, $"the settings of {what}");
            // Taken so that errors from earlier formats do not count against this one. Unknown
            // keys reported just above are not counted either; Root still rejects the file for
            // them.
            int before = Errors.Count;

            double fill = Number(node, "fill", what, 0, 1, "a share from 0 to 1");
            double displayFailure = Number(node, "displayFailure", what, 0, 1, "a share from 0 to 1");
            double ecpm = Number(node, "ecpm", what, 0, 1000, "US dollars per 1000 impressions, from 0 to 1000");
            double seconds = Number(node, timing, what, fullScreen ? 1 : 5, MaxSeconds,
                fullScreen ? $"seconds from 1 to {MaxSeconds:0}" : $"seconds from 5 to {MaxSeconds:0}");

            float latencyMin = 0, latencyMax = 0;
            if (Need(node, "latency", $"the settings of {what}", "[least, most] seconds a load takes") is { } lat)
            {
                // Equal bounds are allowed, so [2, 2] passes as a fixed two seconds, while [3, 1]
                // and [0, 61] fail.
                if (lat.Kind == JsonValueKind.Array && lat.Items.Count == 2 && lat.Items[0].TryNumber(out double a) && lat.Items[1].TryNumber(out double b)
                    && a >= 0 && a <= b && b <= MaxLatency)
                {
                    latencyMin = (float)a;
                    latencyMax = (float)b;
                }
                else
                {
                    Fail(lat, $"\"latency\" of {what} must be [least, most] seconds with 0 <= least <= most <= {MaxLatency:0}, got {Show(lat)}");
                }
            }

            var failures = new List<(HouseAdFailure, double)>();
            if (Need(node, "failures", $"the settings of {what}", "the weights of the ways a load fails") is { } fails && IsObject(fails, $"\"failures\" of {what}", "an object of weights"))
            {
                KnownKeys(fails, s_failureKeys, "the failure kinds");
                // Weights need not add up to 1: "noFill" 3 with "network" 1 is accepted, for a
                // total of 4. Kinds left out of the file are simply not in the list.
                double total = 0;
                foreach (var (key, value) in fails.Props)
                {
                    int kind = Array.IndexOf(s_failureKeys, key);
                    // KnownKeys has already reported this key; going on would cast -1 to a failure
                    // kind.
                    if (kind < 0) continue;
                    if (!value.TryNumber(out double w) || w < 0)
                    {
                        Fail(value, $"the weight of \"{key}\" failures of {what} must be a number of at least 0, got {value.Describe()}");
                        continue;
                    }
                    failures.Add(((HouseAdFailure)kind, w));
                    total += w;
                }
                // Catches an empty object or weights that are all 0. It is held back when this
                // format already has an error, so a single weight of -1 gives one message, not
                // two.
                if (total <= 0 && Errors.Count == before) Fail(fails, $"\"failures\" of {what} must give at least one kind a weight above 0");
            }

            // Number returns 0 for a bad value, so this test is what keeps such zeros out of the
            // settings.
            if (Errors.Count > before) return null;
            // The seconds go into one of the last two arguments, and the one that does not apply
            // to the format is 0.
            return new HouseAdFormatSettings(fill, latencyMin, latencyMax, failures, displayFailure, ecpm,
                fullScreen ? (float)seconds : 0f, fullScreen ? 0f : (float)seconds);
        }

        /// <summary>
        /// Both limits are inclusive. The 0 returned on failure can also be a valid value, as for
        /// "fill", so callers must look at the error count and not at the result.
        /// </summary>
        private double Number(SettingsNode parent, string key, string what, double min, double max, string expected)
        {
            var node = Need(parent, key, $"the settings of {what}", expected);
            if (node is null) return 0;
            if (node.TryNumber(out double v) && v >= min && v <= max) return v;
            Fail(node, $"\"{key}\" of {what} must be {expected}, got {node.Describe()}");
            return 0;
        }

        /// <summary>
        /// Lists an array's items one by one so that a rejected "latency" message shows the values
        /// found.
        /// </summary>
        private static string Show(SettingsNode node)
            => node.Kind == JsonValueKind.Array
                ? "[" + string.Join(", ", node.Items.Select(i => i.Describe())) + "]"
                : node.Describe();
    }
}
