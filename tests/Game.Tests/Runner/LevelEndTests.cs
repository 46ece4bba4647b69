using Frostling.Engine;
using Frostling.Game.Flow;
using Frostling.Game.Runner;

namespace Frostling.Game.Tests.Runner;

[Collection(StaticGameStateCollection.Name)]
public class LevelEndTests : RunnerTest
{
    /// <summary>Pieces priced 2, 2, 5 go into ring slots 1, 2, 3 from the front end back: 5 × 1 + 2 × 2 + 2 × 3 = 15.</summary>
    [Fact]
    public void The_level_complete_sequence_runs_once_and_pays_each_piece_times_its_ring_slot()
    {
        var rig = StartRig();
        var chain = rig.Chain;
        var (ring, blocks) = BuildFinish(rig);
        int[] prices = { 2, 2, 5 };
        for (int i = 0; i < prices.Length; i++) rig.Pickups[i].GetComponent<SnakeBody>()!.m_price = prices[i];
        rig.StartRun();
        for (int i = 0; i < prices.Length; i++) rig.Grow(i);
        rig.Steps(30);
        int before = SnakeController.m_cash;
        rig.Steering.Enabled = false;

        chain.CompleteLevel();
        chain.CompleteLevel();

        Assert.True(chain.finishlineCrossed);
        Assert.False(GameConstants.IsPlayerMoving);
        rig.Host.StepSeconds(3f);

        Assert.Equal(before + 15, SnakeController.m_cash);
        Assert.Equal(new[] { "1x", "2x", "3x" }, blocks.Children.Select(b => b.GetChild(0).SceneObject.GetComponent<Text>()!.Content));
        Assert.Equal(3, chain.BodyParts.Count);
        Assert.All(chain.BodyParts, p => Assert.False(p.ActiveSelf));
        Assert.Equal(new[] { false, true, true, true }, ring.Children.Select(s => s.SceneObject.ActiveSelf));
        Assert.True(rig.Steering.Enabled);
        float turned = Rotation.ToEuler(ring.LocalRotation).Z;
        Assert.Equal(360f - 75f, turned < 0f ? turned + 360f : turned, 2); // 25 degrees back per donut
    }

    /// <summary>The ring display ("Face": its ring is child 0 of child 0 of child 0, slot 0 unused) and the block holder ("CubeBlock" and its child 0).</summary>
    private static (Transform Ring, Transform Blocks) BuildFinish(RunnerRig rig)
    {
        var runtime = rig.Runtime;
        var face = runtime.CreateObject("Face");
        face.Tag = "Face";
        var ring = runtime.CreateObject("Ring", runtime.CreateObject("Lid", runtime.CreateObject("Body", face.Transform).Transform).Transform).Transform;
        for (int i = 0; i < 4; i++)
        {
            var slot = runtime.CreateObject($"Slot{i}", ring);
            slot.AddComponent<MeshRenderer>();
            slot.SetActive(false);
        }
        var cube = runtime.CreateObject("CubeBlock");
        cube.Tag = "CubeBlock";
        var blocks = runtime.CreateObject("Blocks", cube.Transform).Transform;

        var block = runtime.CreateTemplate("Block");
        block.AddComponent<MeshRenderer>();
        runtime.CreateObject("Label", block.Transform).AddComponent<Text>();

        rig.Chain.m_BraceletMain = face;
        rig.Chain.Cubeblock = cube;
        rig.Chain.multiplyPref = block;
        return (ring, blocks);
    }
}
