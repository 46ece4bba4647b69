namespace Frostling.Game.Flow;

/// <summary>
/// The loading scene's bar, between the idle office and the next level. It loads the gameplay scene
/// (build index 2); when the bar is full it starts the ad SDKs again if either is not running yet,
/// and lets the gameplay scene in.
/// </summary>
public sealed class SmoothRestart : LoadingBar
{
    /// <summary>Build index of the gameplay scene.</summary>
    public const int GameplaySceneIndex = 2;

    protected override int SceneToLoad() => GameplaySceneIndex;

    protected override void OnFull()
    {
        if (!GameConstants.isMaxInitialized || !GameConstants.isAdmobInitialized) Data.Instance.StartLoadingSDKS();
    }
}
