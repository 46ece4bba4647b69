namespace Frostling.Desktop.Journey;

/// <summary>The screens the journey's player gets through, in the order they are asked (the first on screen acts).</summary>
internal static class JourneySteps
{
    /// <summary>Seconds the player waits for an ad it asked for before it takes the other way.</summary>
    public const float AdPatience = 3f;

    /// <summary>
    /// Every step, overlays first. The store goes before <see cref="RunStep"/>: the panel opens over a
    /// level that waits for its run, and the run step stands aside while it is up.
    /// </summary>
    public static IJourneyStep[] All() =>
    [
        new HouseAdStep(),
        new NoInternetStep(),
        new FailPanelStep(),
        new WinMultiplierStep(),
        new UnlockPanelStep(),
        new StoreStep(),
        new RunStep(),
        new OfficeStep(),
        new WaitStep(),
    ];
}
