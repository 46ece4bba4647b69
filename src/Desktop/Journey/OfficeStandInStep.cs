namespace Frostling.Desktop.Journey;

/// <summary>
/// Stand-in for the office walk: today's "Idle" scene is a card with a "NEXT LEVEL" button, which
/// the player presses. The office helper's walk (showcase, sell point, counter, the pads it can
/// afford, the exit) replaces this step, with the office bundles and pads as its coin sources.
/// </summary>
internal sealed class OfficeStandInStep : IJourneyStep
{
    public const string NextLevelPath = "OfficeCanvas/Card/NextLevel";

    private bool _pressed;

    public string Name => "office";

    public string? CoinSource => "office";

    public bool IsOnScreen(JourneyContext c) => c.SceneName == "Idle";

    public void Enter(JourneyContext c)
    {
        c.Finger.Lift();
        _pressed = false;
    }

    public void Act(JourneyContext c)
    {
        if (!_pressed && c.Finger.Tap(NextLevelPath)) _pressed = true;
    }
}
