/*
 * Checks how the ad settings are read, using the shipped file as the one valid sample. Faulty
 * inputs are made in memory by replacing a piece of its text once, and are then passed to
 * AdSettingsFile.Parse under a display name. The expected line number is counted in the changed
 * text, not written down, so it follows edits to the shipped file. The replaced fragments,
 * however, must match that file character for character. AdSettingsFile.Read is tried on the real
 * path and on a path that does not exist.
 */
using Frostling.Game.Platform;
using Frostling.Game.Tests.Flow;

namespace Frostling.Game.Tests.Platform;

/// <summary>The ad settings file: the shipped one, and one clear error (file, line) for each kind of fault.</summary>
public class AdSettingsFileTests
{
    private static readonly string ShippedPath = AdSettingsFile.PathIn(GameManagerScene.AssetsFolder);
    /// <summary>
    /// Static fields are initialised in the order they are written, so this must stay below
    /// ShippedPath.
    /// </summary>
    private static readonly string Shipped = File.ReadAllText(ShippedPath);
    /// <summary>
    /// The name the errors must carry. It is handed in separately from the text or the path, so the
    /// expected messages do not depend on where the tests run.
    /// </summary>
    private const string Shown = "assets/ads.settings.json";

    [Fact]
    public void The_shipped_file_holds_a_valid_key_the_five_units_three_plus_three_secondary_units_and_both_networks()
    {
        var result = AdSettingsFile.Read(ShippedPath);

        Assert.Empty(result.Errors);
        var s = result.Settings!;
        Assert.True(AdBuildSettings.IsSdkKey(s.Build.SdkKey));
        // Five single units and two lists of three give the 11 expected below.
        string[] units = [s.Build.InterstitialAdUnitId, s.Build.RewardedAdUnitId, s.Build.BannerAdUnitId, s.Build.MRecAdUnitId, s.Build.AppOpenAdUnitId,
            .. s.Build.SecondaryInterstitialAdUnitIds, .. s.Build.SecondaryRewardedAdUnitIds];
        Assert.Equal(11, units.Length);
        Assert.All(units, u => Assert.True(AdBuildSettings.IsAdUnitId(u), u));
        // A unit pasted into two places would pass the format check; only the distinct count
        // catches it.
        Assert.Equal(11, units.Distinct().Count());
        Assert.Equal("45303b3f66dfa40c", s.Build.InterstitialAdUnitId);
        Assert.Equal(["a4f646e0f9baebf8", "324b94880f85e634", "5f85401c51c769fb"], s.Build.SecondaryRewardedAdUnitIds);
        // The mediation network needs settings for every format, while the secondary one has just
        // two. Sorting the keys makes the comparison independent of their order in the file.
        Assert.Equal(Enum.GetValues<HouseAdFormat>(), s.Mediation.Formats.Keys.Order());
        Assert.Equal([HouseAdFormat.Interstitial, HouseAdFormat.Rewarded], s.Secondary.Formats.Keys.Order());
        // Revenue is per single impression: 0.0148 corresponds to an eCPM of 14.8 per thousand.
        Assert.Equal(0.0148, s.Mediation[HouseAdFormat.Rewarded].RevenuePerImpression, 9);
    }

    /// <summary>A change to the shipped text, the text on the line the error must name, and what the message must say.</summary>
    public static TheoryData<string, string, string, string, string> Faults => new()
    {
        {
            "an 85-character key", "\"sdkKey\": \"l7m", "\"sdkKey\": \"7m", "\"sdkKey\"",
            "the mediation SDK key is not valid: it has 85 characters; it needs 86 letters, digits, \"-\" and \"_\"" },
        {
            "a key with a '+'", "\"sdkKey\": \"l7m", "\"sdkKey\": \"+7m", "\"sdkKey\"",
            "the mediation SDK key is not valid: \"+\" at character 1 is not a letter, a digit, \"-\" or \"_\"" },
        {
            "an upper-case unit", "\"banner\": \"1a5fe40f1ca436d3\"", "\"banner\": \"1a5FE40f1ca436d3\"", "\"banner\"",
            "the mediation banner ad unit \"1a5FE40f1ca436d3\" is not valid: \"F\" at character 4 is upper case; ad units are written in lowercase hexadecimal digits" },
        {
            "a unit one digit short", "\"appOpen\": \"734f30c2770d1c2b\"", "\"appOpen\": \"734f30c2770d1c2\"", "\"appOpen\"",
            "the mediation app-open ad unit \"734f30c2770d1c2\" is not valid: it has 15 digits; an ad unit has 16 lowercase hexadecimal digits" },
        {
            "a secondary unit that is not hexadecimal", "\"147faffb65548320\"", "\"147faffb6554832g\"", "\"interstitial\": [\"2929",
            "the secondary network's interstitial ad unit 2 \"147faffb6554832g\" is not valid: \"g\" at character 16 is not a hexadecimal digit (0-9, a-f)" },
        {
            "a missing unit", "    \"mrec\": \"46cd9bb0f768f7b7\",\n", "", "\"mediation\": {",
            "the mediation settings have no \"mrec\" (the mediation MREC ad unit)" },
        {
            "two secondary rewarded units", "\"a4f646e0f9baebf8\", ", "", "\"rewarded\": [\"324b",
            "the secondary network needs 3 rewarded ad units, tried in turn; this list has 2" },
        {
            "a fill above 1", "\"rewarded\": { \"fill\": 0.9,", "\"rewarded\": { \"fill\": 1.5,", "\"rewarded\": { \"fill\": 1.5,",
            "\"fill\" of the desktop mediation network's rewarded ads must be a share from 0 to 1, got 1.5" },
        {
            "a latency backwards", "\"latency\": [1.0, 3.0]", "\"latency\": [3.0, 1.0]", "\"latency\": [3.0, 1.0]",
            "\"latency\" of the desktop mediation network's rewarded ads must be [least, most] seconds with 0 <= least <= most <= 60, got [3.0, 1.0]" },
        {
            "an unknown failure kind", "\"failures\": { \"noFill\": 8, \"network\": 1, \"timeout\": 1 }, \"displayFailure\": 0, \"ecpm\": 0.45",
            "\"failures\": { \"noFill\": 8, \"offline\": 1, \"timeout\": 1 }, \"displayFailure\": 0, \"ecpm\": 0.45", "\"offline\"",
            "\"offline\" is not one of the failure kinds (known: noFill, network, timeout, internal)" },
        {
            "a misspelt key", "\"networkName\":", "\"networkname\":", "\"networkname\":",
            "\"networkname\" is not a key of the settings of the desktop mediation network: did you mean \"networkName\"?" },
        {
            "malformed JSON", "\"rewarded\": \"9868b0af76add95b\",", "\"rewarded\": \"9868b0af76add95b\"", "\"banner\"",
            "malformed JSON: '\"' is invalid after a value. Expected either ',', '}', or ']'" },
    };

    /// <summary>
    /// Each case makes one change and expects exactly one error. Dropping a letter of the key
    /// leaves 85 of 86 characters. The line named is where the fault shows, which may not be where
    /// the edit was made: with the comma after "rewarded" removed, the parser stumbles on the next
    /// line, at "banner". A missing unit is reported on the line that opens its section.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_gives_one_error_naming_the_file_and_its_line(string fault, string find, string replace, string lineText, string message)
    {
        // Fails with the name of the case when the shipped file no longer contains the fragment;
        // otherwise ReplaceOnce would throw an unhelpful range error.
        Assert.True(Shipped.Contains(find, StringComparison.Ordinal), $"{fault}: the shipped file has no {find}");
        string text = ReplaceOnce(Shipped, find, replace);
        // Counted after the replacement, since a removed line moves those below it and some
        // markers exist only in the changed text.
        int line = LineOf(text, lineText);

        var result = AdSettingsFile.Parse(Shown, text);

        // A single fault is enough to withhold the settings altogether.
        Assert.Null(result.Settings);
        var error = Assert.Single(result.Errors);
        Assert.Equal((Shown, line, message), (error.File, error.Line, error.Message));
        Assert.StartsWith($"{Shown}:{line}:", error.ToString());
    }

    [Fact]
    public void Faults_in_several_places_are_each_reported_once()
    {
        // Both replacements keep the number of lines. The unit gets seven upper-case letters but
        // must still give one error, not seven.
        string text = ReplaceOnce(ReplaceOnce(Shipped, "\"sdkKey\": \"l7m", "\"sdkKey\": \"7m"), "\"mrec\": \"46cd9bb0f768f7b7\"", "\"mrec\": \"46CD9BB0F768F7B7\"");

        var result = AdSettingsFile.Parse(Shown, text);

        // Compares sequences, so the key's error has to come before the unit's.
        Assert.Equal([LineOf(text, "\"sdkKey\""), LineOf(text, "\"mrec\": \"46CD")], result.Errors.Select(e => e.Line));
    }

    [Fact]
    public void A_file_that_cannot_be_read_says_so()
    {
        // The new GUID makes sure the folder does not exist. The second argument supplies the name
        // for the error, so the temporary path stays out of it.
        var result = AdSettingsFile.Read(Path.Combine(Path.GetTempPath(), "no-such-folder-" + Guid.NewGuid(), AdSettingsFile.FileName), Shown);

        var error = Assert.Single(result.Errors);
        Assert.Equal(Shown, error.File);
        Assert.StartsWith("the ad settings cannot be read", error.Message);
    }

    /// <summary>
    /// Changes the first occurrence and leaves later ones: replacing "b" by "x" in "abcabc" gives
    /// "axcabc". The fragment must be present, because an index of -1 makes the slice throw.
    /// </summary>
    private static string ReplaceOnce(string text, string find, string replace)
    {
        int at = text.IndexOf(find, StringComparison.Ordinal);
        return text[..at] + replace + text[(at + find.Length)..];
    }

    /// <summary>The 1-based line of the first occurrence of <paramref name="part"/>.</summary>
    private static int LineOf(string text, string part)
    {
        int at = text.IndexOf(part, StringComparison.Ordinal);
        Assert.True(at >= 0, $"no {part} in the text");
        return text[..at].Count(c => c == '\n') + 1;
    }
}
