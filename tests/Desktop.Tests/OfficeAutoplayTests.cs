using Frostling.Desktop.Autoplay;

namespace Frostling.Desktop.Tests;

/// <summary>
/// Runs on its own, never beside another test: the office's loading scene asks the remote
/// configuration for a fresh fetch, and the game keeps its count of unanswered requests in a static
/// of the process, which another in-process run waiting for its own answers would then wait on.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class OfficeAutoplayCollection
{
    public const string Name = "Office autoplay";
}

/// <summary>The steering bot on the shipped game with the office walked between levels.</summary>
[Collection(OfficeAutoplayCollection.Name)]
public class OfficeAutoplayTests
{
    /// <summary>
    /// Levels 1 to 3 twice over, each completed level walked through the office on one kept save:
    /// six level-office rounds. Every visit sells every box it brings and cashes every bundle, its
    /// coins add up to the coin, the next level starts with what the office left, and the log stays clean.
    /// </summary>
    [Fact]
    public void With_the_office_every_level_goes_on_through_the_office_into_the_next_and_no_coin_is_lost()
    {
        var output = new StringWriter();
        var results = new List<LevelResult>();
        int exit = AutoplayCommand.Run(new[] { "--levels", "1-3", "--rounds", "2", "--office" }, output, results);

        Assert.True(exit == AutoplayCommand.ExitOk, output.ToString());
        Assert.Equal(6, results.Count);
        int? left = null;
        foreach (var r in results)
        {
            var o = r.Office ?? throw new Xunit.Sdk.XunitException($"level {r.Level} has no office visit");
            Assert.True(r.Completed && o.Completed && o.NextLevelLoaded, $"level {r.Level}: {r.Outcome}");
            Assert.True(o.Boxes > 0, $"level {r.Level} brought no boxes");
            Assert.Equal(o.Boxes, o.Bundles);
            Assert.Equal(o.CoinsOnArrival + 5 * o.Bundles - o.Spent, o.CoinsOnLeaving);
            // The win panel's plain payout is the level's money, paid between two visits.
            if (left is not null) Assert.Equal(left + r.Money, o.CoinsOnArrival);
            left = o.CoinsOnLeaving;
            Assert.Equal((0, 0), (r.LogWarnings, r.LogErrors));
        }
        Assert.Contains("summary: 6 of 6 level plays completed", output.ToString(), StringComparison.Ordinal);
    }
}
