namespace Frostling.Game.Platform;

/// <summary>
/// What the mediation SDK says about the ad an event is about: the network that served it, its ad
/// unit, its format as the SDK names it (for example "INTER", "REWARDED", "BANNER", "MREC", "APPOPEN"),
/// the revenue of the impression in US dollars (0 until it is known) and the placement name it was
/// shown with ("" when none).
/// </summary>
public sealed record AdInfo(string AdUnitIdentifier, string NetworkName, string AdFormat, double Revenue, string Placement);

/// <summary>The reward of a rewarded ad: its label and amount, as set up for the ad unit.</summary>
public readonly record struct AdReward(string Label, int Amount);

/// <summary>Why an ad did not load or could not be shown: the network's code and its description.</summary>
public sealed record AdError(int Code, string Message)
{
    public override string ToString() => $"{Message} (code {Code})";
}

/// <summary>
/// The value of one paid impression of the secondary network: millionths of the currency unit
/// (a 64-bit whole number) and the ISO currency code.
/// </summary>
public sealed record AdValue(long ValueMicros, string CurrencyCode);

/// <summary>Where a banner or MREC view sits on the screen.</summary>
public enum AdViewPosition
{
    /// <summary>Along the bottom edge, centred across.</summary>
    BottomCenter,

    /// <summary>In the middle of the screen.</summary>
    Centered,
}
