using Frostling.Engine;
using Frostling.Game.Platform;

namespace Frostling.Desktop;

/// <summary>
/// The desktop's ads: reads the ad settings file of the assets folder, hands its build settings to
/// the game and connects the two offline house-ad networks as the game's mediation SDK and
/// secondary network, with the fill of <c>--ads</c>. Nothing here goes online.
/// </summary>
public static class HostAds
{
    /// <summary>
    /// Sets the game's ads up for a run in <paramref name="runtime"/>. A broken settings file stops the
    /// start with its errors (<c>file:line:column: message</c>, one a line); an assets folder without
    /// one (a test's own small game) runs without ads.
    /// </summary>
    public static (HouseMediationSdk Mediation, HouseSecondaryAdNetwork Secondary)? Install(EngineRuntime runtime, string assetsDirectory, Options options)
    {
        string path = AdSettingsFile.PathIn(assetsDirectory);
        if (!File.Exists(path))
        {
            runtime.Log.Info($"No ad settings in {assetsDirectory} ({AdSettingsFile.FileName}); the game runs without ads.");
            return null;
        }
        var result = AdSettingsFile.Read(path);
        if (result.Settings is not { } settings)
            throw new StartupException(string.Join('\n', result.Errors.Select(e => e.ToString())));

        AdBuildSettings.Current = settings.Build;
        var mediation = new HouseMediationSdk(runtime, settings.Mediation, options.Ads, options.Seed);
        var secondary = new HouseSecondaryAdNetwork(runtime, settings.Secondary, options.Ads, options.Seed);
        AdMediation.Provider = mediation;
        SecondaryAdNetwork.Provider = secondary;
        string how = options.Ads switch
        {
            HouseAdMode.Fill => "every load fills",
            HouseAdMode.NoFill => "no load fills",
            HouseAdMode.Fail => "every load fails with an error",
            HouseAdMode.Off => "no ad ever loads",
            _ => $"fill as {AdSettingsFile.FileName} says",
        };
        runtime.Log.Debug($"ads: the offline house networks \"{mediation.NetworkName}\" and \"{secondary.AdSourceName}\" serve the game's ads ({how})");
        return (mediation, secondary);
    }

    /// <summary>
    /// Disconnects the networks <see cref="Install"/> connected, when they are still the game's: the
    /// game is left without ads, as it starts, for whatever else this process runs (tests run many
    /// sessions in one process).
    /// </summary>
    public static void Uninstall(HouseMediationSdk mediation, HouseSecondaryAdNetwork secondary)
    {
        if (ReferenceEquals(AdMediation.Provider, mediation)) AdMediation.Provider = new SilentAdMediationSdk();
        if (ReferenceEquals(SecondaryAdNetwork.Provider, secondary)) SecondaryAdNetwork.Provider = new SilentSecondaryAdNetwork();
        AdBuildSettings.Current = AdBuildSettings.Default;
    }
}
