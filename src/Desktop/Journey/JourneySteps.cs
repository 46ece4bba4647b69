namespace Frostling.Desktop.Journey;

/// <summary>The screens the journey's player gets through, in the order they are asked (the first on screen acts).</summary>
internal static class JourneySteps
{
    /// <summary>Seconds the player waits for an ad it asked for before it takes the other way.</summary>
    public const float AdPatience = 3f;

    public static IJourneyStep[] All() =>
    [
        new HouseAdStep(),
        new FailPanelStep(),
        new WinMultiplierStep(),
        new UnlockPanelStep(),
        new RunStep(),
        new OfficeStandInStep(),
        new WaitStep(),
    ];
}
