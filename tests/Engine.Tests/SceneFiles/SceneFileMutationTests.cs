/*
 * Damages asset files at random and checks that the loader answers with its own exception types.
 * Each round clones a folder's files, applies one to three changes through Mutate and hands the
 * result to Exercise, which validates it and then loads its scenes strictly. An error of the
 * strict load must also stand in the validation report, apart from prefab cycles. The damage
 * follows from the seed and the round number alone, so a failing round can be repeated.
 */
using System.Text;
using System.Text.RegularExpressions;

namespace Frostling.Engine.Tests.SceneFiles;

/// <summary>
/// Damaged files of every sort give the loader's own error and nothing else: no crash, no stray
/// exception type, and validation agrees with the strict load.
/// </summary>
public class SceneFileMutationTests
{
    /// <summary>
    /// Strings come first, so digits or true inside quotes stay part of the string. Keys are
    /// strings too, so a number or a list may land where a key belongs.
    /// </summary>
    private static readonly Regex s_value = new(@"""(?:[^""\\]|\\.)*""|-?\d+(?:\.\d+)?(?:[eE][+-]?\d+)?|\btrue\b|\bfalse\b|\bnull\b", RegexOptions.Compiled);
    /// <summary>
    /// A value that is not a string ends at the first comma, closing bracket, closing brace or line
    /// end. Of "pos": [1, 2] only the part up to the comma goes, and 2] is left behind.
    /// </summary>
    private static readonly Regex s_pair = new(@"""[A-Za-z_.]+""\s*:\s*(?:""(?:[^""\\]|\\.)*""|[^,\]}\n]*)\s*,?", RegexOptions.Compiled);
    /// <summary>
    /// The colon is only looked at, not matched, so it stays when the key is replaced.
    /// </summary>
    private static readonly Regex s_key = new(@"""[A-Za-z_.]+""(?=\s*:)", RegexOptions.Compiled);

    /// <summary>
    /// Wrong kinds of value, names that are valid elsewhere, and numbers out of range: 1e999 is
    /// past the largest double, the long row of nines past the largest 64-bit integer.
    /// </summary>
    private static readonly string[] s_values =
    {
        "\"x\"", "7", "-1.5e3", "true", "null", "[]", "{}", "[1, \"a\"]", "{ \"prefab\": \"Donut\" }", "{ \"prefab\": \"Nope\" }",
        "\"#hand\"", "\"../..\"", "\"./\"", "\"#ff00zz\"", "1e999", "99999999999999999999", "\"\"", "[[0, 0]]", "\"World/[9]\"",
        "{ \"target\": \".\", \"method\": \"Ping\" }", "{ \"object\": \".\", \"component\": \"Clicker\" }", "\"Pink\"", "\"Sleepy\"",
    };

    /// <summary>
    /// Real keys, so a rename can put a known word into the wrong object or write a key twice.
    /// </summary>
    private static readonly string[] s_keys =
    {
        "\"prefab\"", "\"level\"", "\"id\"", "\"components\"", "\"children\"", "\"overrides\"", "\"at\"", "\"y\"", "\"items\"", "\"pos\"",
        "\"rot\"", "\"scale\"", "\"Probe\"", "\"Linker\"", "\"Clicker\"", "\"target\"", "\"enabled\"", "\"name\"", "\"objects\"", "\"scenes\"",
        "\"onClick\"", "\"Glaze\"", "\"template\"", "\"file\"",
    };

    /// <summary>
    /// The numbers are seeds and must differ by at least 1: times 1000 plus a round below 250, they
    /// give ranges that do not overlap, such as 11000 to 11249.
    /// </summary>
    public static TheoryData<string, int> Folders => new()
    {
        { "shipped", 11 },
        { "valid", 12 },
        { "valid+broken", 13 },
    };

    [Theory]
    [MemberData(nameof(Folders))]
    public void Damaged_files_give_only_the_loaders_own_errors(string folder, int seed)
    {
        var original = folder switch
        {
            "shipped" => Fixtures.InMemory(Fixtures.ShippedAssets),
            "valid" => Fixtures.InMemory(Fixtures.Valid),
            _ => Fixtures.ValidWithBroken(),
        };
        // Sorted, so that a random index picks the same file in each run; otherwise a seed would
        // not repeat its damage.
        var paths = original.Paths.Where(p => p.EndsWith(".json", StringComparison.Ordinal)).OrderBy(p => p, StringComparer.Ordinal).ToArray();
        // Rounds are independent (each damages a fresh copy and loads it in a runtime of its own) and
        // run side by side; each round's damage comes from a generator of its own, so a failing round
        // is the same whatever ran beside it.
        int failedLoads = 0;
        Parallel.For(0, 250, round =>
        {
            // Round 7 of the valid folder, for instance, uses 12 * 1000 + 7 = 12007.
            var random = new Random(seed * 1000 + round);
            var files = original.Clone();
            var changed = new List<string>();
            int count = 1 + random.Next(3);
            for (int k = 0; k < count; k++)
            {
                var path = paths[random.Next(paths.Length)];
                // Reads from the round's own copy, so a file picked twice carries both changes.
                var (bytes, what) = Mutate(files.Read(path)!, random);
                files.Set(path, bytes);
                changed.Add($"{path}: {what}");
            }
            try
            {
                // Rounds run on several threads, and a plain addition could lose counts.
                Interlocked.Add(ref failedLoads, Exercise(files));
            }
            catch (Exception ex) when (ex is not Xunit.Sdk.XunitException)
            {
                throw new Xunit.Sdk.XunitException($"round {round} ({string.Join("; ", changed)}) threw {ex}");
            }
        });
        Assert.True(failedLoads > 100, $"only {failedLoads} loads failed: the mutations are too gentle to test anything");
    }

    /// <summary>Loads everything strictly and validates; returns how many strict loads failed (at least 1 when validation found a fault).</summary>
    private static int Exercise(MemoryAssetFiles files)
    {
        var runtime = Fixtures.Runtime();
        // The shipped files name the built-in library's meshes and materials.
        Frostling.Engine.Library.BuiltinAssets.Register(runtime.Assets);
        var report = SceneFileSet.ValidateAll(files, runtime);
        var reported = report.Errors.Select(e => e.ToString()).ToHashSet();
        SceneFileSet set;
        try
        {
            set = SceneFileSet.Load(files);
        }
        catch (SceneFileException ex)
        {
            // Without a set there are no scenes to try, so the round ends here as one failure.
            Assert.Contains(ex.Message, reported);
            return 1;
        }
        int failed = 0;
        // Takes the scenes of the build list and the scene files of the folder, listed or not;
        // Distinct drops those that come up in both.
        var scenes = set.Entries.Select(e => ((SceneFileSource)e.Source).File).Concat(files.List("scenes", ".scene.json")).Distinct();
        foreach (var file in scenes)
        {
            try
            {
                set.SourceFor(file).Populate(new Scene(runtime, file, -1));
            }
            catch (SceneLoadException ex)
            {
                Assert.IsType<SceneFileException>(ex.InnerException);
                // A cycle is named once by validation, from wherever it was first met.
                if (!ex.Message.Contains(": prefab cycle: ", StringComparison.Ordinal)) Assert.Contains(ex.Message, reported);
                failed++;
            }
        }
        if (failed == 0 && report.Ok) return 0;
        // Reached when a load failed or validation found something, so a strict failure with a
        // clean report is caught here.
        Assert.False(report.Ok);
        // A damaged prefab or level that no scene places is still caught, by validation.
        return Math.Max(failed, 1);
    }

    /// <summary>
    /// Truncating and setting a byte work on raw bytes and can spoil a UTF-8 character. The other
    /// kinds work on decoded text, where bytes spoiled by an earlier change become the replacement
    /// character.
    /// </summary>
    private static (byte[] Bytes, string What) Mutate(byte[] bytes, Random random)
    {
        var text = Encoding.UTF8.GetString(bytes);
        switch (random.Next(8))
        {
            case 0:
            {
                // The + 1 allows the full length, which leaves the file as it is; 0 empties it.
                int at = random.Next(bytes.Length + 1);
                return (bytes[..at], $"truncated at {at}");
            }
            case 1:
            {
                // A file emptied by an earlier truncation has no byte to index.
                if (bytes.Length == 0) return (bytes, "nothing to flip");
                var copy = (byte[])bytes.Clone();
                int at = random.Next(copy.Length);
                copy[at] = (byte)random.Next(256);
                return (copy, $"byte {at} set to {copy[at]}");
            }
            case 2:
            {
                var lines = text.Split('\n').ToList();
                int at = random.Next(lines.Count);
                lines.RemoveAt(at);
                return (Encoding.UTF8.GetBytes(string.Join('\n', lines)), $"line {at + 1} deleted");
            }
            case 3:
            {
                var lines = text.Split('\n').ToList();
                int at = random.Next(lines.Count);
                lines.Insert(at, lines[at]);
                return (Encoding.UTF8.GetBytes(string.Join('\n', lines)), $"line {at + 1} doubled");
            }
            case 4:
                return Replace(text, s_value, random, s_values, "value");
            case 5:
                return Replace(text, s_pair, random, new[] { "" }, "key and value deleted");
            case 6:
                return Replace(text, s_key, random, s_keys, "key renamed");
            default:
            {
                const string chars = "{}[],:\"#/.\\ \n";
                int at = random.Next(text.Length + 1);
                char c = chars[random.Next(chars.Length)];
                return (Encoding.UTF8.GetBytes(text.Insert(at, c.ToString())), $"'{c}' inserted at {at}");
            }
        }
    }

    private static (byte[], string) Replace(string text, Regex pattern, Random random, string[] replacements, string what)
    {
        var matches = pattern.Matches(text);
        // A damaged file may hold no match, and picking one from an empty collection would throw.
        if (matches.Count == 0) return (Encoding.UTF8.GetBytes(text), $"no {what}");
        var m = matches[random.Next(matches.Count)];
        var r = replacements[random.Next(replacements.Length)];
        // Cuts at the match's position, so equal text elsewhere in the file stays.
        return (Encoding.UTF8.GetBytes(text[..m.Index] + r + text[(m.Index + m.Length)..]), $"{what}: {m.Value} -> {r}");
    }
}
