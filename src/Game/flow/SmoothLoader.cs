using Frostling.Game.Services;

namespace Frostling.Game.Flow;

/// <summary>
/// The splash screen's loading bar. It loads the scene after the splash scene in the build list
/// (the gameplay scene); when the bar is full it reports the splash screen (when the remote
/// services were found), runs the boot reset of the shared values and lets the loaded scene in.
/// </summary>
public sealed class SmoothLoader : LoadingBar
{
    protected override int SceneToLoad() => Runtime.Scenes.ActiveScene.BuildIndex + 1;

    protected override void OnFull()
    {
        if (Data.Instance.firebaseLoaded) AnalyticsReports.SplashScreen();
        Data.Instance.LoadGameConstants();
    }
}
