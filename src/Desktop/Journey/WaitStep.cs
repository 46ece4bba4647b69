namespace Frostling.Desktop.Journey;

/// <summary>The boot, the splash and the loading screens, the finish sequence and the coin flights: nothing to do but wait.</summary>
internal sealed class WaitStep : IJourneyStep
{
    public string Name => "loading";

    public string? CoinSource => "loading";

    public bool IsOnScreen(JourneyContext c) => true;

    public void Enter(JourneyContext c) => c.Finger.Lift();

    public void Act(JourneyContext c)
    {
    }
}
