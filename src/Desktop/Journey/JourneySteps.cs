namespace Frostling.Desktop.Journey;

/// <summary>The screens the journey's player gets through, in the order they are asked (the first on screen acts).</summary>
internal static class JourneySteps
{
    /// <summary>Seconds the player waits for an ad it asked for before it takes the other way.</summary>
    public const float AdPatience = 3f;

    /// <summary>
    /// Every step, overlays first. The store panel's step goes before <see cref="RunStep"/> (the
    /// panel opens over a level that waits for its run; the run step stands aside while it is up),
    /// with "store" as its coin source; the office walk takes the place of <see cref="OfficeStandInStep"/>.
    /// </summary>
    public static IJourneyStep[] All() =>
    [
        new HouseAdStep(),
        new NoInternetStep(),
        new FailPanelStep(),
        new WinMultiplierStep(),
        new UnlockPanelStep(),
        new RunStep(),
        new OfficeStandInStep(),
        new WaitStep(),
    ];
}
