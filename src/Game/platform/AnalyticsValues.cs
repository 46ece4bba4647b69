namespace Frostling.Game.Platform;

/// <summary>Status of a progression report.</summary>
public enum ProgressionStatus
{
    Start,
    Complete,
    Fail,
}

/// <summary>What happened to an ad, in an ad report.</summary>
public enum AdAction
{
    Clicked,
    Show,
    FailedShow,
    RewardReceived,
}

/// <summary>The kind of ad an ad report is about.</summary>
public enum AdType
{
    Interstitial,
    RewardedVideo,
    Banner,
    OfferWall,
}

/// <summary>One named parameter of an impression event: a text or a number.</summary>
public readonly record struct AnalyticsParameter(string Name, string? Text, double? Number)
{
    public static AnalyticsParameter Of(string name, string text) => new(name, text, null);

    public static AnalyticsParameter Of(string name, double number) => new(name, null, number);

    public override string ToString() => Number is { } n ? $"{Name}={n}" : $"{Name}={Text}";
}

/// <summary>An ad revenue record for the attribution service. Unit and placement are not set for every source.</summary>
public sealed record AdRevenueRecord(string Source, double Revenue, string Currency, string Network, string? Unit, string? Placement);
