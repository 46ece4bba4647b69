/*
 * Plays one continuous session of the shipped level 1 through a headless host, so the stages
 * depend on their order. The first checks need the untouched ready state; a simulated drag then
 * starts the run, the back key stops it, and closing the exit panel resumes it. Run state is read
 * from the static GameConstants flags, and movement from the hand's transform.
 */
using System.Numerics;
using Frostling.Engine;
using Frostling.Game.Flow;
using Frostling.Game.Runner;
using Frostling.Game.Tests.Flow;

namespace Frostling.Game.Tests.Runner;

/// <summary>The hand in the shipped gameplay scene, level 1, from the ready screen to a paused run.</summary>
[Collection(StaticGameStateCollection.Name)]
public class ShippedSceneTests : GameStateTest
{
    [Fact]
    public void Level_1_is_ready_with_1_dollar_and_the_donut_on_the_hand_and_the_first_drag_runs_it_until_the_back_key()
    {
        using var host = GameManagerScene.Gameplay();
        var gm = GameManagerScene.Manager;
        var chain = gm.PlayerController;
        var hand = gm.Snake.Transform;

        Assert.Equal("$1", chain.m_cashText.Content);
        Assert.Contains(SnakeController.StartingDonutMark, hand.GetChild(0).SceneObject.Name);
        Assert.Equal(hand.Position + new Vector3(0f, 0.45f, 0f), hand.GetChild(0).Position);
        // Level 1's floor runs on past the end line just far enough for the level bar to fill there.
        var endLine = host.Scenes.FindWithTag("EndLine")!;
        Assert.Equal(endLine.Transform.Position.Z, chain.maxFloorLength - 60f, 2);
        Assert.True(chain.handPrefab[5].ActiveSelf);
        Assert.Equal(20, ObjectPool.SharedInstance!.pooledObjects.Count);
        Assert.False(GameConstants.IsPlayerMoving);

        host.Drag(0.5f, 0.6f, 0.6f, 0.6f, 0.2f);
        Assert.True(GameConstants.LevelStarted);
        Assert.True(GameConstants.IsPlayerMoving);
        // A tenth of the screen width at 12 units per full width gives 0.1 * 12 = 1.2.
        Near(1.2f, hand.Position.X);
        // The run began during the drag, so distance is measured from here, not from zero. The 0.3
        // tolerance below allows for about one physics step of 0.26.
        float z = hand.Position.Z;
        host.StepSeconds(1f);
        Near(z + 13f, hand.Position.Z, 0.3f);
        Near(hand.Position.Z / endLine.Transform.Position.Z, gm.levelMenuBar.FillAmount, 1e-3f);

        host.Back();
        host.Step();
        Assert.False(GameConstants.IsPlayerMoving);
        Assert.True(gm.ui_exitPanel.ActiveSelf);
        // Taken after the step that handles the back key; an exact match half a second later shows
        // that no movement is left over.
        var stopped = hand.Position;
        host.StepSeconds(0.5f);
        Assert.Equal(stopped, hand.Position);

        gm.HideExitPanel();
        host.StepSeconds(0.5f);
        Assert.True(hand.Position.Z > stopped.Z, "closing the panel resumes the run");
    }

    private static void Near(float expected, float actual, float tolerance = 1e-3f)
        => Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected} ± {tolerance}, got {actual}");
}
