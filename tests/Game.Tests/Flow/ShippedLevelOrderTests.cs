using Frostling.Engine;
using Frostling.Game.Flow;

namespace Frostling.Game.Tests.Flow;

/// <summary>The 25 designed levels of the shipped gameplay scene: their order and the background each one gets.</summary>
[Collection(StaticGameStateCollection.Name)]
public class ShippedLevelOrderTests : GameStateTest
{
    private const int DesignedLevels = 25;

    [Fact]
    public void The_levels_container_holds_every_level_file_once_in_play_order()
    {
        using var host = GameManagerScene.Gameplay();
        var levels = GameManagerScene.Manager.Levels.Transform;

        // Each level file names itself "Level N"; the container lists the files, so its children
        // read "Level 1" ... "Level 25" exactly when every file is listed once, in order.
        var children = Enumerable.Range(0, levels.ChildCount).Select(i => levels.GetChild(i).SceneObject.Name);
        Assert.Equal(Enumerable.Range(1, DesignedLevels).Select(n => $"Level {n}"), children);
        // The test track (tracktest) is a level file of its own scene, not a designed level.
        var files = Directory.GetFiles(Path.Combine(GameManagerScene.AssetsFolder, "levels"), "level*.level.json")
            .Select(Path.GetFileName).Order(StringComparer.Ordinal);
        Assert.Equal(Enumerable.Range(1, DesignedLevels).Select(n => $"level{n:00}.level.json"), files);
    }

    [Theory]
    [InlineData(1, "pink")]
    [InlineData(2, "pink")]
    [InlineData(3, "green")]
    [InlineData(4, "pink")]
    [InlineData(5, "green")]
    [InlineData(6, "blue")]
    [InlineData(7, "green")]
    [InlineData(8, "brown")]
    [InlineData(9, "green")]
    [InlineData(10, "pink")]
    [InlineData(11, "pink")]
    [InlineData(12, "blue")]
    [InlineData(13, "pink")]
    [InlineData(14, "brown")]
    [InlineData(15, "pink")]
    [InlineData(16, "pink")]
    [InlineData(17, "pink")]
    [InlineData(18, "brown")]
    [InlineData(19, "blue")]
    [InlineData(20, "pink")]
    [InlineData(21, "pink")]
    [InlineData(22, "brown")]
    [InlineData(23, "blue")]
    [InlineData(24, "pink")]
    [InlineData(25, "pink")]
    public void A_level_plays_its_own_file_on_the_background_of_its_child_index(int level, string colour)
    {
        using var host = GameManagerScene.Gameplay(p => p.SetInt(PrefKeys.Level, level));
        var gm = GameManagerScene.Manager;

        var shown = Assert.Single(Enumerable.Range(0, gm.Levels.Transform.ChildCount)
            .Select(i => gm.Levels.Transform.GetChild(i).SceneObject), o => o.ActiveSelf);
        Assert.Equal($"Level {level}", shown.Name);
        var expected = colour switch
        {
            "green" => gm.greenBGColor,
            "brown" => gm.brownBGColor,
            "blue" => gm.blueBGColor,
            _ => gm.defaultPinkColor,
        };
        Assert.Equal(expected, gm.mainCam.BackgroundColor);
        // The four colours are set apart in the scene, so a wrong one cannot pass for the right one.
        Assert.Equal(4, new[] { gm.greenBGColor, gm.brownBGColor, gm.blueBGColor, gm.defaultPinkColor }.Distinct().Count());
    }
}
