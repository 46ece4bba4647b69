namespace Frostling.Desktop.Journey;

/// <summary>The no-internet panel: the player presses "retry" until the connection is back (the journey's device is online, so it seldom shows).</summary>
internal sealed class NoInternetStep : IJourneyStep
{
    public const string RetryPath = "HUD/NoInternet/Card/Retry";

    private float _tried = float.NegativeInfinity;

    public string Name => "no-internet panel";

    public string? CoinSource => "no-internet panel";

    public bool IsOnScreen(JourneyContext c) => c.Manager?.ui_NoInternetPanel.ActiveSelf == true;

    public void Enter(JourneyContext c) => c.Finger.Lift();

    public void Act(JourneyContext c)
    {
        // One try a second, as a player would.
        if (c.Now - _tried >= 1f && c.Finger.Tap(RetryPath)) _tried = c.Now;
    }
}
