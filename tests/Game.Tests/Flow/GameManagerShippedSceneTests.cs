/*
 * Loads the shipped asset folder into a fresh runtime with the built-in assets and joins the
 * reported errors into one message, so a single run shows them together.
 */
using Frostling.Engine;
using Frostling.Engine.Library;

namespace Frostling.Game.Tests.Flow;

[Collection(StaticGameStateCollection.Name)]
public class GameManagerShippedSceneTests : GameStateTest
{
    [Fact]
    public void Every_shipped_scene_prefab_and_level_file_loads_with_the_game_and_its_assets()
    {
        var runtime = new EngineRuntime();
        BuiltinAssets.Register(runtime.Assets);
        var report = SceneFileSet.ValidateAll(GameManagerScene.AssetsFolder, runtime);
        Assert.True(report.Ok, string.Join("\n", report.Errors));
    }
}
