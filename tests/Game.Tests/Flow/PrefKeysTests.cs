/*
 * Keeps the stored preference keys distinct and named in one place, without running the game. One
 * test reads the constants of PrefKeys by reflection, another searches the game's source text line
 * by line with a pattern for keys written in place. As that search passes when nothing matches, a
 * third test feeds the pattern sample calls it has to recognise.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Frostling.Game.Flow;

namespace Frostling.Game.Tests.Flow;

public class PrefKeysTests
{
    /// <summary>A call of the preference store whose key is written out in place instead of taken from <see cref="PrefKeys"/>.</summary>
    private static readonly Regex s_spelledKey = new(
        @"\b(?:GetInt|SetInt|GetFloat|SetFloat|GetString|SetString|HasKey|DeleteKey)\s*\(\s*(?:\$|@|\$@|@\$)?""",
        RegexOptions.CultureInvariant);

    [Fact]
    public void No_two_names_stand_for_the_same_key()
    {
        // Constants count as static fields in reflection, and IsLiteral keeps them while dropping
        // static readonly ones.
        var keys = typeof(PrefKeys).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral)
            .Select(f => (Name: f.Name, Key: (string)f.GetRawConstantValue()!))
            .ToList();
        var clashes = keys.GroupBy(k => k.Key, StringComparer.Ordinal).Where(g => g.Count() > 1)
            .Select(g => string.Join(" = ", g.Select(k => k.Name)));
        Assert.Empty(clashes);
    }

    [Theory]
    [InlineData("Prefs.GetInt(\"Coins\", 100)")]
    [InlineData("Runtime.Preferences.SetInt( \"Level\", 2)")]
    [InlineData("store.GetString($\"deskprice{key}\")")]
    [InlineData("p.DeleteKey(@\"Restart\")")]
    public void The_source_scan_recognises_a_key_written_in_place(string call)
        => Assert.Matches(s_spelledKey, call);

    [Fact]
    public void The_game_names_every_preference_key_through_PrefKeys()
    {
        string game = Path.Combine(Path.GetDirectoryName(GameManagerScene.AssetsFolder)!, "src", "Game");
        var sources = Directory.EnumerateFiles(game, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Split(Path.DirectorySeparatorChar).Any(d => d is "bin" or "obj"))
            .ToList();
        // An empty file list would also give no matches, so a file known to be in the game must be
        // among those found.
        Assert.Contains(sources, f => f.EndsWith("GameManager.cs", StringComparison.Ordinal));

        var spelled = sources
            .SelectMany(f => File.ReadLines(f).Select((line, i) => (File: Path.GetRelativePath(game, f), Line: i + 1, Text: line)))
            .Where(l => s_spelledKey.IsMatch(l.Text))
            .Select(l => $"{l.File}:{l.Line}: {l.Text.Trim()}");
        Assert.Empty(spelled);
    }
}
