using Frostling.Game.Flow;

namespace Frostling.Game.Tests.Flow;

public class ScoreShowTests
{
    [Theory]
    [InlineData(0, "0")]
    [InlineData(523, "523")]
    [InlineData(998, "998")]
    [InlineData(999, "0.9k")]
    [InlineData(1000, "1k")]
    [InlineData(1099, "1k")]
    [InlineData(1100, "1.1k")]
    [InlineData(1500, "1.5k")]
    [InlineData(12_345, "12.3k")]
    [InlineData(100_000, "100k")]
    [InlineData(998_999, "998.9k")]
    [InlineData(999_000, "0.9M")]
    [InlineData(999_999, "0.9M")]
    [InlineData(1_000_000, "1M")]
    [InlineData(2_500_000, "2.5M")]
    [InlineData(998_000_000, "998M")]
    [InlineData(999_000_000, "0.9B")]
    [InlineData(1_500_000_000, "1.5B")]
    [InlineData(int.MaxValue, "2.1B")]
    [InlineData(-1, "-1")]
    [InlineData(-40, "-40")]
    [InlineData(-5000, "-5000")]
    [InlineData(int.MinValue, "-2147483648")]
    public void Amounts_show_in_their_short_form(int coins, string shown)
        => Assert.Equal(shown, ScoreShow.Format(coins));
}
