using System.Globalization;

namespace Frostling.Game.Flow;

/// <summary>
/// The one short form of coin amounts shown anywhere in the game: 523, 0.9k, 12.3k, 2.5M.
/// </summary>
public static class ScoreShow
{
    private static readonly string[] s_suffixes = { "", "k", "M", "B", "T" };

    /// <summary>
    /// From 999 on, the amount is divided by 1000 keeping one decimal, rounded down, until it is
    /// below 999, and the suffix names how often: 999 is "0.9k", 1000 "1k", 12 345 "12.3k",
    /// 999 000 "0.9M", 99 999 999 "99.9M". Below 999 (negative amounts included) the amount shows
    /// whole. A whole result shows no decimal ("1k", not "1.0k").
    /// </summary>
    /// <remarks>
    /// The arithmetic is done on whole tenths: a float holds only 24 bits, so from about 10^7 on the
    /// amount itself would be rounded (99 999 999 becomes 10^8) before any rounding down happened.
    /// </remarks>
    public static string Format(int p_coins)
    {
        if (p_coins < 999) return p_coins.ToString(CultureInfo.InvariantCulture);
        // tenths = the shown value times ten; one pass keeps floor(value / 100) of it, which is the
        // value divided by 1000 with one decimal, rounded down.
        long tenths = p_coins * 10L;
        int i = 0;
        do
        {
            tenths /= 1000;
            i++;
        }
        while (tenths >= 9990 && i < s_suffixes.Length - 1);
        long whole = tenths / 10, decimals = tenths % 10;
        string number = decimals == 0
            ? whole.ToString(CultureInfo.InvariantCulture)
            : whole.ToString(CultureInfo.InvariantCulture) + "." + decimals.ToString(CultureInfo.InvariantCulture);
        return number + s_suffixes[i];
    }
}
