using System.Globalization;
using Frostling.Game.Flow;

namespace Frostling.Game.Tests.Flow;

public class ScoreShowTests
{
    /// <summary>
    /// The number formats of the cultures a player's machine may run under. The build runs with
    /// invariant globalization, where named cultures such as de-DE cannot be made, so the ones that
    /// matter are built by hand: de-DE's comma before the decimals and point between thousands, and
    /// a minus sign that is not the hyphen (as sv-SE writes it).
    /// </summary>
    public static CultureInfo[] Cultures { get; } =
    {
        CultureInfo.InvariantCulture,
        Culture(decimals: ",", groups: "."),
        Culture(decimals: ",", groups: "\u00a0", minus: "\u2212"),
    };

    public static CultureInfo Culture(string decimals, string groups, string minus = "-")
    {
        var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        culture.NumberFormat.NumberDecimalSeparator = decimals;
        culture.NumberFormat.NumberGroupSeparator = groups;
        culture.NumberFormat.NegativeSign = minus;
        return culture;
    }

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
    [InlineData(99_999_999, "99.9M")]
    [InlineData(100_099_999, "100M")]
    [InlineData(998_000_000, "998M")]
    [InlineData(999_000_000, "0.9B")]
    [InlineData(999_999_999, "0.9B")]
    [InlineData(1_500_000_000, "1.5B")]
    [InlineData(int.MaxValue, "2.1B")]
    [InlineData(-1, "-1")]
    [InlineData(-40, "-40")]
    [InlineData(-5000, "-5000")]
    [InlineData(-1_234_567, "-1234567")]
    [InlineData(int.MinValue, "-2147483648")]
    public void Amounts_show_in_their_short_form_with_a_point_in_every_culture(int coins, string shown)
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            foreach (var culture in Cultures)
            {
                CultureInfo.CurrentCulture = culture;
                Assert.Equal(shown, ScoreShow.Format(coins));
            }
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void The_hand_made_cultures_really_write_a_comma_and_their_own_minus()
    {
        // Without this the table above could pass with cultures that all behave alike.
        Assert.Equal("1,5", 1.5f.ToString("0.0", Cultures[1]));
        Assert.Equal("\u22124", (-4).ToString(Cultures[2]));
    }
}
