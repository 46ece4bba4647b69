namespace Frostling.Game.Flow;

/// <summary>
/// Whole-number arithmetic that stops at the 32-bit limits instead of wrapping round. Money, prices,
/// multipliers and the level number are 32-bit values (as the preference store keeps them); a sum
/// past <see cref="int.MaxValue"/> stays there rather than turning into a large debt, and the
/// other way round.
/// </summary>
public static class Saturating
{
    public static int Add(int a, int b) => Clamp((long)a + b);

    public static int Subtract(int a, int b) => Clamp((long)a - b);

    public static int Multiply(int a, int b) => Clamp((long)a * b);

    /// <summary>-<paramref name="a"/>; the negation of <see cref="int.MinValue"/> is <see cref="int.MaxValue"/>.</summary>
    public static int Negate(int a) => Clamp(-(long)a);

    /// <summary>|<paramref name="a"/>|; that of <see cref="int.MinValue"/> is <see cref="int.MaxValue"/> (where <see cref="Math.Abs(int)"/> throws).</summary>
    public static int Abs(int a) => Clamp(Math.Abs((long)a));

    private static int Clamp(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);
}
