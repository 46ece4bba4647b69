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
    /// 999 000 "0.9M". Below 999 (negative amounts included) the amount shows whole. A whole
    /// result shows no decimal ("1k", not "1.0k").
    /// </summary>
    public static string Format(int p_coins)
    {
        if (p_coins < 999) return p_coins.ToString(CultureInfo.InvariantCulture);
        float v = p_coins;
        int i = 0;
        do
        {
            v = MathF.Floor(v / 100f) / 10f;
            i++;
        }
        while (v >= 999f && i < s_suffixes.Length - 1);
        string number = v == MathF.Floor(v)
            ? v.ToString("0", CultureInfo.InvariantCulture)
            : v.ToString("0.0", CultureInfo.InvariantCulture);
        return number + s_suffixes[i];
    }
}
