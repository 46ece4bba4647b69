using Frostling.Engine;

namespace Frostling.Game.Flow;

/// <summary>The entry scene's only behaviour: hand over to the splash scene (build index 1) at once.</summary>
public sealed class StartGame : Component
{
    /// <summary>Build index of the splash scene.</summary>
    public const int SplashSceneIndex = 1;

    protected override void OnStart() => Runtime.Scenes.LoadScene(SplashSceneIndex);
}
