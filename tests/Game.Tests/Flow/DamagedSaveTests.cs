using Frostling.Engine;
using Frostling.Game.Flow;

namespace Frostling.Game.Tests.Flow;

/// <summary>
/// Saves edited by hand or damaged: the game starts from the entry scene on such a save, shows a
/// level that can be played and a hand, and says once in the log which stored value it could not use.
/// </summary>
[Collection(StaticGameStateCollection.Name)]
public class DamagedSaveTests : GameStateTest
{
    private static readonly string[] s_checkedKeys = { PrefKeys.Level, PrefKeys.BonuslvlPlayed, PrefKeys.Hand, PrefKeys.Shape };

    /// <summary>Stored values (null: not stored), then the level shown, its child of the 25, the hand shown and the keys warned about.</summary>
    [Theory]
    [InlineData(null, null, null, null, 1, 0, 5, "")]
    [InlineData(0, null, null, null, 1, 0, 5, "Level")]
    [InlineData(-7, null, null, null, 1, 0, 5, "Level")]
    [InlineData(int.MinValue, null, null, null, 1, 0, 5, "Level")]
    [InlineData(3, 1, null, null, 3, 1, 5, "")]
    [InlineData(3, 5, null, null, 3, 0, 5, "BonuslvlPlayed")]
    [InlineData(25, -1, null, null, 25, 24, 5, "BonuslvlPlayed")]
    [InlineData(1, int.MinValue, null, null, 1, 24, 5, "BonuslvlPlayed")]
    [InlineData(2, int.MaxValue, null, null, 2, 0, 5, "BonuslvlPlayed")]
    [InlineData(0, 3, null, null, 1, 0, 5, "Level BonuslvlPlayed")]
    [InlineData(null, null, 2, 0, 1, 0, 2, "")]
    [InlineData(null, null, 6, null, 1, 0, 5, "Hand")]
    [InlineData(null, null, -1, null, 1, 0, 5, "Hand")]
    [InlineData(null, null, int.MaxValue, null, 1, 0, 5, "Hand")]
    [InlineData(null, null, null, 9, 1, 0, 5, "Shape")]
    [InlineData(4, null, 7, -3, 4, 3, 5, "Hand Shape")]
    public void A_save_out_of_range_starts_a_playable_level_with_a_hand_and_one_warning_per_value(
        int? level, int? bonus, int? hand, int? shape, int shownLevel, int child, int shownHand, string warned)
    {
        using var host = GameManagerScene.Host();
        var prefs = host.Runtime.Preferences;
        if (level is { } l) prefs.SetInt(PrefKeys.Level, l);
        if (bonus is { } b) prefs.SetInt(PrefKeys.BonuslvlPlayed, b);
        if (hand is { } h) prefs.SetInt(PrefKeys.Hand, h);
        if (shape is { } s) prefs.SetInt(PrefKeys.Shape, s);
        var warnings = new List<string>();
        host.Runtime.Log.AddSink(e =>
        {
            if (e.Level == LogLevel.Warning) warnings.Add(e.Message);
        });

        GameManagerScene.Boot(host);
        host.Step(3);

        var gm = GameManagerScene.Manager;
        Assert.Equal(shownLevel, gm.m_currentLevel);
        Assert.Equal("LEVEL " + shownLevel, gm.levelText.Content);
        var levels = gm.Levels.Transform;
        Assert.Equal(new[] { child }, Enumerable.Range(0, levels.ChildCount).Where(i => levels.GetChild(i).SceneObject.ActiveSelf));
        Assert.Equal(child, gm.m_levelActive);
        var hands = gm.PlayerController.handPrefab;
        Assert.Equal(new[] { shownHand }, Enumerable.Range(0, hands.Length).Where(i => hands[i].ActiveSelf));
        var expected = warned.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(expected, s_checkedKeys.Where(k => warnings.Any(w => w.Contains($"\"{k}\"", StringComparison.Ordinal))));
        Assert.Equal(expected.Length, warnings.Count);

        // The level plays: the first drag starts the run and the hand goes down the track.
        float startZ = gm.PlayerController.Transform.Position.Z;
        host.Drag(0.5f, 0.6f, 0.52f, 0.6f, 0.1f);
        host.StepSeconds(0.5f);
        Assert.True(GameConstants.IsPlayerMoving);
        Assert.InRange(gm.PlayerController.Transform.Position.Z - startZ, 5f, 12f);
        Assert.Equal(expected.Length, warnings.Count);
    }
}
