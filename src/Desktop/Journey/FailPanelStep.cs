namespace Frostling.Desktop.Journey;

/// <summary>The fail panel: the revive offer is taken whenever it is made; the game-over face is retried.</summary>
internal sealed class FailPanelStep : IJourneyStep
{
    public const string RevivePath = "HUD/LevelFail/Revive/Card/Revive";
    public const string RetryPath = "HUD/LevelFail/GameOver/Card/Retry";

    public string Name => "fail panel";

    public string? CoinSource => "fail panel";

    public bool IsOnScreen(JourneyContext c) => c.Manager?.ui_levelFail.ActiveSelf == true;

    public void Enter(JourneyContext c) => c.Finger.Lift();

    public void Act(JourneyContext c)
    {
        if (c.Finger.Tap(RevivePath))
        {
            c.Tally.Revives++;
            return;
        }
        if (c.Finger.Tap(RetryPath)) c.Tally.Retries++;
    }
}
