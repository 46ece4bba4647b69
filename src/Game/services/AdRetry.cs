namespace Frostling.Game.Services;

/// <summary>The capped back-off of ad loads: 2, 4, 8, 16, 32, 64 s, then 64 s for every further failure.</summary>
public static class AdRetry
{
    /// <summary>The longest wait comes after this many failures in a row (2 to the 6th: 64 s).</summary>
    public const int MaxExponent = 6;

    /// <summary>Seconds to wait before the next load, after <paramref name="consecutiveFailures"/> (1 or more) failures in a row.</summary>
    public static float DelaySeconds(int consecutiveFailures) => 1 << Math.Clamp(consecutiveFailures, 0, MaxExponent);
}
