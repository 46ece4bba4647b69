using System.Globalization;
using System.Text.RegularExpressions;

namespace Frostling.Desktop.Tests;

/// <summary>
/// The steering bot on the shipped game with the office walked between levels, run as the real
/// program: the office's loading bar starts the game's boot manager, whose remote configuration
/// check stays open in a process without a remote configuration, and an open request of the game's
/// is counted in a static of the process that in-process runs beside it would wait on.
/// </summary>
public partial class OfficeAutoplayTests
{
    [GeneratedRegex(@"^round (\d) level +(\d+) completed +money +(\d+) .*office: boxes +(\d+), bundles +(\d+), spent +(\d+), coins (\d+) -> (\d+)$")]
    private static partial Regex OfficeLine();

    /// <summary>
    /// Levels 1 to 3 twice over, each completed level walked through the office on one kept save:
    /// six level-office rounds. Every visit sells every box it brings and cashes every bundle, its
    /// coins add up to the coin, the next level starts with what the office left plus the level's
    /// payout, and the log stays clean.
    /// </summary>
    [Fact]
    public void With_the_office_every_level_goes_on_through_the_office_into_the_next_and_no_coin_is_lost()
    {
        var (exit, output) = RealBuild.Run(new[] { "autoplay", "--levels", "1-3", "--rounds", "2", "--office" }, window: false);

        Assert.True(exit == 0, output);
        var visits = output.Split('\n').Select(l => OfficeLine().Match(l.Trim())).Where(m => m.Success)
            .Select(m => m.Groups.Values.Skip(1).Select(g => int.Parse(g.Value, CultureInfo.InvariantCulture)).ToArray()).ToList();
        Assert.Equal(6, visits.Count);
        int? left = null;
        foreach (var v in visits)
        {
            int money = v[2], boxes = v[3], bundles = v[4], spent = v[5], arrived = v[6], leaving = v[7];
            Assert.True(boxes > 0, $"level {v[1]} brought no boxes");
            Assert.Equal(boxes, bundles);
            Assert.Equal(arrived + 5 * bundles - spent, leaving);
            // The win panel's plain payout, the level's money, is all that comes between two visits.
            if (left is not null) Assert.Equal(left + money, arrived);
            left = leaving;
        }
        Assert.True(visits.Sum(v => v[5]) > 0, "the bot paid for office items");
        Assert.Contains("summary: 6 of 6 level plays completed", output, StringComparison.Ordinal);
        Assert.Contains("0 warnings and 0 errors in the log", output, StringComparison.Ordinal);
    }
}
