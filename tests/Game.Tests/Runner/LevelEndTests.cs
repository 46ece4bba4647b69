using System.Numerics;
using Frostling.Engine;
using Frostling.Game.Camera;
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
        var rig = Start();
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
        Assert.Same(ring, Follow(rig).targets[0]); // the end view frames the ring, wherever the hand stopped
        rig.Host.StepSeconds(3f);

        Assert.Equal(before + 15, SnakeController.m_cash);
        Assert.Equal(new[] { "1x", "2x", "3x" }, blocks.Children.Select(b => b.GetChild(0).SceneObject.GetComponent<Text>()!.Content));
        // Colour (i + 1) mod (6 − 1) of the hand's six block colours for pieces 2, 1, 0.
        Assert.Equal(new[] { "Block_3", "Block_2", "Block_1" }, blocks.Children.Select(b => b.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial!.Name));
        Assert.Equal(3, chain.BodyParts.Count);
        Assert.All(chain.BodyParts, p => Assert.False(p.ActiveSelf));
        Assert.Equal(new[] { false, true, true, true }, ring.Children.Select(s => s.SceneObject.ActiveSelf));
        Assert.True(rig.Steering.Enabled);
        float turned = Rotation.ToEuler(ring.LocalRotation).Z;
        Assert.Equal(360f - 75f, turned < 0f ? turned + 360f : turned, 2); // 25 degrees back per donut
    }

    /// <summary>
    /// More pieces than ring slots, or no ring display at all: every piece still pays its price
    /// times its multiplier and gets its block, and the game manager takes over. The block column
    /// shows only the newest blocks, newest on top.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(0)]
    public void A_chain_longer_than_the_ring_s_slots_pays_every_piece_and_completes(int slots)
    {
        var rig = Start();
        var chain = rig.Chain;
        var (ring, blocks) = BuildFinish(rig, slots);
        if (slots == 0) chain.m_BraceletMain = null; // a level without a ring display
        var stack = blocks.SceneObject.AddComponent<BlockStack>();
        stack.maxShown = 3;
        rig.StartRun();
        for (int i = 0; i < 5; i++) rig.Grow(i).GetComponent<SnakeBody>()!.m_price = i + 1;
        rig.Steps(20);
        int before = SnakeController.m_cash;

        chain.CompleteLevel();
        rig.Host.StepUntil(() => rig.Manager.ui_winMultiplier.ActiveSelf, 5f);

        // Pieces 4 … 0 (prices 5 … 1) get multipliers 1 … 5.
        Assert.Equal(before + 5 * 1 + 4 * 2 + 3 * 3 + 2 * 4 + 1 * 5, SnakeController.m_cash);
        Assert.All(chain.BodyParts, p => Assert.False(p.ActiveSelf));
        Assert.Equal(new[] { false, true, true, true }.Take(slots + 1), ring.Children.Select(s => s.SceneObject.ActiveSelf));
        Assert.Equal(new[] { "1x", "2x", "3x", "4x", "5x" }, blocks.Children.Select(Label));
        rig.Host.StepSeconds(1f); // the column settles
        var shown = blocks.Children.Where(b => b.SceneObject.ActiveSelf).ToList();
        Assert.Equal(new[] { "3x", "4x", "5x" }, shown.Select(Label));
        Assert.True(shown[0].LocalPosition.Y < shown[1].LocalPosition.Y && shown[1].LocalPosition.Y < shown[2].LocalPosition.Y, "newest on top");
        Near(0.5f, shown[0].LocalPosition.Y, 0.01f); // the oldest shown stands on the foot
    }

    /// <summary>
    /// The hand reaches a free box with no piece left ahead of it: it hands over the starting donut
    /// it holds (or, holding none, only flashes the box, opens the end view and speeds up) and
    /// completes the level; the next box is left as it was.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_more_boxes_than_pieces_the_hand_hands_over_what_it_holds_and_completes(bool holdsStartingDonut)
    {
        var rig = Start();
        var chain = rig.Chain;
        var follow = Follow(rig);
        var first = Box(rig, 5f);
        var second = Box(rig, 8.5f);
        var donut = rig.Hand.Transform.GetChild(0).SceneObject;
        Assert.Contains(SnakeController.StartingDonutMark, donut.Name);
        if (!holdsStartingDonut) rig.Runtime.DestroyImmediate(donut);
        rig.StartRun();
        int cash = SnakeController.m_cash;

        rig.Host.StepUntil(() => chain.finishlineCrossed, 2f);
        var target = first.Transform.GetChild(1);
        Assert.True(follow.endView);
        Assert.Same(target, follow.targets[0]);
        Assert.Equal(25f, rig.Motion.playerSpeed);
        Assert.Equal(SceneObject.DefaultTag, first.Tag);
        var flash = first.Transform.GetChild(2).SceneObject;
        bool flashed = false;
        rig.Host.StepUntil(() =>
        {
            flashed |= flash.ActiveSelf;
            return rig.Manager.ui_winMultiplier.ActiveSelf;
        }, 2f);

        Assert.True(flashed, "the box flashes");
        Assert.Equal("Finish", second.Tag);
        Assert.Empty(chain.BodyParts);
        if (holdsStartingDonut)
        {
            Assert.Equal(cash + donut.GetComponent<SnakeBody>()!.m_price, SnakeController.m_cash);
            rig.Host.StepSeconds(0.3f); // its flight into the box takes 1 s
            Near(target.Position, donut.Transform.Position, 0.01f);
        }
        else
        {
            Assert.Equal(cash, SnakeController.m_cash);
        }
    }

    /// <summary>The hand and the chain's pieces reach the end line in the same physics step: one sequence, each piece paid once.</summary>
    [Fact]
    public void The_hand_and_a_piece_reaching_the_end_line_in_one_step_start_one_sequence()
    {
        var rig = Start();
        var chain = rig.Chain;
        var (_, blocks) = BuildFinish(rig, slots: 6);
        rig.StartRun();
        rig.Grow(0);
        rig.Grow(1);
        rig.Steps(20);
        int before = SnakeController.m_cash;
        var hand = rig.Hand.Transform.Position;
        var line = rig.Runtime.CreateObject("End line");
        line.Tag = "EndLine";
        var box = line.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(12f, 4f, 2f * (chain.BodyParts[^1].Transform.Position.Z - hand.Z) + 4f);
        line.Transform.Position = hand; // over the hand and every piece at once

        rig.Steps(1);
        Assert.True(chain.finishlineCrossed);
        // The hand met the line too: its starting donut joined the chain as piece 0.
        Assert.Contains(SnakeController.StartingDonutMark, chain.BodyParts[0].Name);
        rig.Host.StepUntil(() => rig.Manager.ui_winMultiplier.ActiveSelf, 5f);

        Assert.Equal(3, blocks.ChildCount);
        Assert.Equal(before + 1 * 1 + 1 * 2 + 1 * 3, SnakeController.m_cash);
    }

    /// <summary>A thief can take a donut that has already left the chain (here handed into a box): no error, and its price is charged.</summary>
    [Fact]
    public void A_thief_taking_a_donut_no_longer_in_the_chain_charges_its_price()
    {
        var rig = Start();
        var chain = rig.Chain;
        rig.StartRun();
        var taken = rig.Grow(0);
        rig.Grow(1);
        chain.PassDonut(0, Box(rig, 100f).Transform.GetChild(1));
        Assert.DoesNotContain(taken, chain.BodyParts);
        int cash = SnakeController.m_cash;
        var thief = rig.Runtime.CreateObject("Thief");
        var thiefHand = rig.Runtime.CreateObject("Hand", thief.Transform);
        thiefHand.Tag = "ThiefHand";
        thiefHand.Transform.Position = new Vector3(3f, 1f, 40f);

        chain.GrabDonut(taken, thief);

        Assert.Equal(cash - taken.GetComponent<SnakeBody>()!.m_price, SnakeController.m_cash);
        Assert.Same(thiefHand.Transform, taken.Transform.Parent);
        Assert.Equal(thiefHand.Transform.Position, taken.Transform.Position);
        Assert.Single(chain.BodyParts);
    }

    [Fact]
    public void FadePopUp_shows_the_price_popup_and_puts_it_away_itself_a_second_later()
    {
        var rig = Start();
        rig.Chain.StartRoutine(rig.Chain.FadePopUp(7));
        var popup = Assert.Single(rig.ShownPopups());
        Assert.Equal("+$7", popup.Content);

        rig.Host.StepSeconds(1.05f);

        Assert.Empty(rig.ShownPopups());
    }

    /// <summary>The test scene with the win multiplier panel closed, as a level starts.</summary>
    private RunnerRig Start()
    {
        var rig = StartRig();
        rig.Manager.ui_winMultiplier.SetActive(false);
        return rig;
    }

    private static string Label(Transform block) => block.GetChild(0).SceneObject.GetComponent<Text>()!.Content;

    private static dg_advancedCamFollow Follow(RunnerRig rig) => rig.Find("Main Camera").GetComponent<dg_advancedCamFollow>()!;

    /// <summary>A donut box across the track at <paramref name="z"/>: 0 the box, 1 the drop point, 2 the flash (off), 3 the lid with its animator.</summary>
    private static SceneObject Box(RunnerRig rig, float z)
    {
        var runtime = rig.Runtime;
        var box = runtime.CreateObject("Box");
        box.Tag = "Finish";
        box.Transform.Position = new Vector3(0f, 0f, z);
        var trigger = box.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Center = new Vector3(0f, 0.75f, 0f);
        trigger.Size = new Vector3(10f, 1.5f, 1.2f);
        runtime.CreateObject("Body", box.Transform);
        runtime.CreateObject("Target", box.Transform).Transform.LocalPosition = new Vector3(0f, 0.45f, 0f);
        runtime.CreateObject("Flash", box.Transform).SetActive(false);
        runtime.CreateObject("Lid", box.Transform).AddComponent<Animator>();
        return box;
    }

    /// <summary>
    /// The ring display ("Face": its ring is child 0 of child 0 of child 0, slot 0 unused, then
    /// <paramref name="slots"/> slots) and the block holder ("CubeBlock" and its child 0).
    /// </summary>
    private static (Transform Ring, Transform Blocks) BuildFinish(RunnerRig rig, int slots = 3)
    {
        var runtime = rig.Runtime;
        var face = runtime.CreateObject("Face");
        face.Tag = "Face";
        face.Transform.Position = new Vector3(0f, 0f, 150f);
        var ring = runtime.CreateObject("Ring", runtime.CreateObject("Lid", runtime.CreateObject("Body", face.Transform).Transform).Transform).Transform;
        for (int i = 0; i <= slots; i++)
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
