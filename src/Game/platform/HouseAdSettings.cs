namespace Frostling.Game.Platform;

/// <summary>The kinds of ad the desktop's house-ad networks serve.</summary>
public enum HouseAdFormat
{
    Interstitial,
    Rewarded,
    Banner,
    MRec,
    AppOpen,
}

/// <summary>How a house-ad load that brings no ad says so.</summary>
public enum HouseAdFailure
{
    /// <summary>The network had no ad for the request.</summary>
    NoFill,

    /// <summary>The request did not get through.</summary>
    Network,

    /// <summary>The request took too long.</summary>
    Timeout,

    /// <summary>Something went wrong inside the network.</summary>
    Internal,
}

/// <summary>
/// How one house-ad network behaves for one ad format: the share of loads that bring an ad, how
/// long a load takes (a uniform draw from <see cref="LatencyMin"/> to <see cref="LatencyMax"/>
/// seconds of game time), how a load that brings nothing fails (weights by kind), the share of
/// shows that fail to display, and the revenue as eCPM: US dollars per 1000 impressions.
/// Full-screen formats have a <see cref="Countdown"/> (interstitial and app-open: seconds until
/// the ad can be closed; rewarded: seconds to watch for the reward); banner and MREC views fetch a
/// fresh ad every <see cref="Refresh"/> seconds.
/// </summary>
public sealed record HouseAdFormatSettings(
    double Fill,
    float LatencyMin,
    float LatencyMax,
    IReadOnlyList<(HouseAdFailure Kind, double Weight)> Failures,
    double DisplayFailure,
    double Ecpm,
    float Countdown,
    float Refresh)
{
    /// <summary>The revenue of one impression in US dollars.</summary>
    public double RevenuePerImpression => Ecpm / 1000.0;

    /// <summary>The failure kind that a draw <paramref name="u"/> in [0, 1) picks by weight (no fill when no weight is set).</summary>
    public HouseAdFailure FailureFor(double u, bool excludeNoFill = false)
    {
        // By index: a load draws its failure kind each time, and a foreach over the list would make its enumerator.
        var failures = Failures;
        double total = 0;
        for (int i = 0; i < failures.Count; i++)
        {
            var (kind, weight) = failures[i];
            if (!(excludeNoFill && kind == HouseAdFailure.NoFill)) total += weight;
        }
        if (total <= 0) return excludeNoFill ? HouseAdFailure.Network : HouseAdFailure.NoFill;
        double at = u * total;
        HouseAdFailure last = HouseAdFailure.NoFill;
        for (int i = 0; i < failures.Count; i++)
        {
            var (kind, weight) = failures[i];
            if (excludeNoFill && kind == HouseAdFailure.NoFill) continue;
            if (weight <= 0) continue;
            last = kind;
            if (at < weight) return kind;
            at -= weight;
        }
        return last;
    }
}

/// <summary>
/// One house-ad network's settings: the name it reports its ads under (the mediation SDK's network
/// name, the secondary network's adapter source name) and its behaviour per ad format.
/// </summary>
public sealed record HouseAdNetworkSettings(string Name, IReadOnlyDictionary<HouseAdFormat, HouseAdFormatSettings> Formats)
{
    public HouseAdFormatSettings this[HouseAdFormat format]
        => Formats.TryGetValue(format, out var f) ? f : throw new ArgumentException($"the network {Name} has no {format} settings", nameof(format));
}

/// <summary>Everything the ad settings file holds: the build settings of the two SDKs and how the two house-ad networks behave.</summary>
public sealed record AdSettings(AdBuildSettings Build, HouseAdNetworkSettings Mediation, HouseAdNetworkSettings Secondary);

/// <summary>
/// The desktop's <c>--ads</c> choice, which overrides the fill of both house-ad networks:
/// <see cref="Settings"/> keeps the file's values.
/// </summary>
public enum HouseAdMode
{
    /// <summary>Fill, latency and failures as the settings file has them.</summary>
    Settings,

    /// <summary>Every load fills and every show displays.</summary>
    Fill,

    /// <summary>No load fills: every load fails with "no fill".</summary>
    NoFill,

    /// <summary>Every load fails with an error other than "no fill" (network, time-out, internal).</summary>
    Fail,

    /// <summary>As on a device where no ad ever loads: the SDKs start, but no load is ever answered.</summary>
    Off,
}
