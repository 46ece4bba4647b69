using Frostling.Engine;

namespace Frostling.Desktop.Journey;

/// <summary>
/// A full-screen house ad over the game, read as a player reads it: a rewarded ad (the one with a
/// progress bar) is watched until its countdown ring goes ("REWARD EARNED!"), any other until its
/// close control shows; then the close control is tapped.
/// </summary>
internal sealed class HouseAdStep : IJourneyStep
{
    public const string AdPath = "House Ad";
    public const string ClosePath = AdPath + "/Close";
    public const string TimerPath = AdPath + "/Timer";
    public const string ProgressPath = AdPath + "/Progress";

    private SceneObject? _ad;
    private bool _rewarded;

    public string Name => "house ad";

    public string? CoinSource => null;

    public bool IsOnScreen(JourneyContext c) => c.Runtime.Scenes.FindPath(AdPath) is { IsDestroyed: false, ActiveInHierarchy: true };

    public void Enter(JourneyContext c)
    {
        c.Finger.Lift();
        var ad = c.Runtime.Scenes.FindPath(AdPath)!;
        if (ReferenceEquals(ad, _ad)) return;
        _ad = ad;
        _rewarded = c.Runtime.Scenes.FindPath(ProgressPath) is not null;
        if (_rewarded) c.Tally.RewardedAds++;
        else c.Tally.Interstitials++;
    }

    public void Act(JourneyContext c)
    {
        if (_rewarded && c.Runtime.Scenes.FindPath(TimerPath) is { ActiveInHierarchy: true }) return;
        c.Finger.Tap(ClosePath);
    }
}
