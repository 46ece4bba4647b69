using Frostling.Game.Flow;

namespace Frostling.Game.Platform;

/// <summary>
/// The ad build settings: the mediation SDK key, the mediation SDK's five ad units and the secondary
/// network's three interstitial and three rewarded units, tried in that order. The ad managers take
/// them from <see cref="Current"/> when they are created; the host fills it from the build settings
/// file before the boot scene loads. The values it starts with are valid ones for tests and for a
/// host that has no settings file.
/// </summary>
/// <remarks>
/// An SDK key is <see cref="SdkKeyLength"/> letters, digits, "-" and "_"; an ad unit identifier is
/// <see cref="AdUnitIdLength"/> lowercase hexadecimal digits (<see cref="IsSdkKey"/>,
/// <see cref="IsAdUnitId"/>). The type itself checks nothing: whoever reads the settings does.
/// </remarks>
public sealed record AdBuildSettings(
    string SdkKey,
    string InterstitialAdUnitId,
    string RewardedAdUnitId,
    string BannerAdUnitId,
    string MRecAdUnitId,
    string AppOpenAdUnitId,
    IReadOnlyList<string> SecondaryInterstitialAdUnitIds,
    IReadOnlyList<string> SecondaryRewardedAdUnitIds)
{
    public const int SdkKeyLength = 86;

    public const int AdUnitIdLength = 16;

    /// <summary>How many ad units of each format the secondary network tries in turn.</summary>
    public const int SecondaryUnitsPerFormat = 3;

    /// <summary>The settings the game starts with until the host sets its own.</summary>
    public static AdBuildSettings Default { get; } = new(
        SdkKey: "Frostling-house-ads_local-desktop-key-0123456789abcdefghijklmnopqrstuvwxyzABCDEFGHIJ_-",
        InterstitialAdUnitId: "a1f0c3e5d7b90001",
        RewardedAdUnitId: "a1f0c3e5d7b90002",
        BannerAdUnitId: "a1f0c3e5d7b90003",
        MRecAdUnitId: "a1f0c3e5d7b90004",
        AppOpenAdUnitId: "a1f0c3e5d7b90005",
        SecondaryInterstitialAdUnitIds: ["b2e1d4f6c8a00011", "b2e1d4f6c8a00012", "b2e1d4f6c8a00013"],
        SecondaryRewardedAdUnitIds: ["b2e1d4f6c8a00021", "b2e1d4f6c8a00022", "b2e1d4f6c8a00023"]);

    private static AdBuildSettings s_current = Default;

    static AdBuildSettings() => StaticState.Track(typeof(AdBuildSettings));

    /// <summary>The settings in force; the host sets them before the boot scene loads.</summary>
    public static AdBuildSettings Current
    {
        get => s_current;
        set => s_current = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>86 characters, each a letter, a digit, "-" or "_".</summary>
    public static bool IsSdkKey(string? key)
    {
        if (key is null || key.Length != SdkKeyLength) return false;
        foreach (char c in key)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_')) return false;
        }
        return true;
    }

    /// <summary>16 characters, each a digit or a lowercase letter from a to f.</summary>
    public static bool IsAdUnitId(string? id)
    {
        if (id is null || id.Length != AdUnitIdLength) return false;
        foreach (char c in id)
        {
            if (!(char.IsAsciiDigit(c) || c is >= 'a' and <= 'f')) return false;
        }
        return true;
    }
}
