using System.Numerics;
using Frostling.Engine;
using Frostling.Game.Flow;
using Frostling.Game.Platform;
using Frostling.Game.Runner;
using Frostling.Game.Services;
using Frostling.Game.Tests.Flow;

namespace Frostling.Game.Tests.Runner;

/// <summary>The real track objects of the test track met by the real hand and chain, driven through the headless host.</summary>
[Collection(StaticGameStateCollection.Name)]
public class TrackTestTests : GameStateTest
{
    private static void Near(float expected, float actual, float tolerance = 1e-3f) => TrackTestScene.Near(expected, actual, tolerance);

    [Theory]
    [InlineData(1, -1)]
    [InlineData(2, -1)] // past the one level: the random draw starts at child 2
    [InlineData(7, 2)]  // a replay index kept from the gameplay scene, which has three levels
    public void The_test_track_is_its_scene_s_only_level_whatever_level_number_is_saved(int level, int replay)
    {
        using var track = TrackTestScene.Load(p =>
        {
            p.SetInt(PrefKeys.Level, level);
            if (replay >= 0) p.SetInt(PrefKeys.Restart, replay);
        });

        Assert.Equal(1, track.Manager.Levels.Transform.ChildCount);
        Assert.Equal(TrackTestScene.LevelName, track.Level.Name);
        Assert.Equal(0, track.Manager.m_levelActive);
        Assert.True(track.Level.ActiveSelf);
        Assert.Equal($"LEVEL {level}", track.Manager.levelText.Content);
    }

    [Fact]
    public void Driven_straight_down_the_middle_the_hand_takes_the_magnet_and_the_chain_keeps_every_donut_up_to_the_finish()
    {
        using var track = TrackTestScene.Load();
        var donuts = track.LooseDonuts();
        var beforeTheOven = donuts.Where(d => d.Transform.Position.Z < 150f).ToList();
        var magnet = track.Item("MagnetPickup");
        track.StartRun();

        track.Host.StepUntil(() => !magnet.ActiveSelf, 2f);
        Assert.True(track.Chain.isMagnetic);
        // The hand took it, not a piece (which would only have offered an ad): the chain was empty.
        Assert.Empty(track.Chain.BodyParts);

        track.Host.StepUntil(() => track.Chain.finishlineCrossed, 40f);
        Assert.True(track.Chain.xCount > 1, "the first box took a donut");
        var holder = track.Chain.m_BodyParts.Transform;
        Assert.All(donuts, d =>
        {
            Assert.True(d.IsLive(), d.Name + " was taken away");
            Assert.Same(holder, d.Transform.Parent);
        });
        Assert.All(beforeTheOven, d => Assert.True(d.GetComponent<SnakeBody>()!.JustTemp, d.Name + " was not baked"));
    }

    [Fact]
    public void The_magnet_pickup_starts_the_field_which_pulls_in_the_donuts_either_side_of_the_middle()
    {
        using var track = TrackTestScene.Load();
        var magnet = track.Item("MagnetPickup");
        var side = track.LooseDonuts().Where(d => MathF.Abs(d.Transform.Position.X) > 3f).ToList();
        Assert.Equal(6, side.Count);
        track.StartRun();

        track.Host.StepUntil(() => !magnet.ActiveSelf, 2f);
        Assert.True(track.Chain.magnetCollider.Enabled);
        Assert.True(track.Chain.MagnetImg.ActiveSelf);

        foreach (var donut in side)
        {
            track.Host.StepUntil(() => track.Chain.BodyParts.Contains(donut), 5f);
            // Taken where it lay, 3.5 off the middle (at most one step of following since), far out
            // of the reach of the hand, which runs down the middle.
            Assert.True(MathF.Abs(donut.Transform.Position.X) > 2f, $"{donut.Name} joined at x {donut.Transform.Position.X}");
        }
        // A dozen donuts came in within a fraction of a second, each starting a punch wave down the
        // chain while the punches of the one before still ran; once they have died down, every piece
        // is at the piece's own scale again.
        track.Host.StepSeconds(1f);
        Assert.All(track.Chain.BodyParts, p => Assert.Equal(new Vector3(SnakeBody.PieceScale), p.Transform.LocalScale));
    }

    /// <summary>
    /// The hand and piece 0, which rides on it, meet the magnet pickup in one physics step: the first
    /// to be told takes it (the hand starts the magnet, a piece asks for a rewarded ad that would), and
    /// the other finds it used up.
    /// </summary>
    [Fact]
    public void A_magnet_pickup_met_by_the_hand_and_a_piece_in_one_step_is_used_once()
    {
        using var track = TrackTestScene.Load();
        track.StartRun();
        var magnet = track.Item("MagnetPickup");
        track.StandWithChain(0f, 5f, 1);
        // No network has a rewarded ad: each request ends in the secondary network's failed-show report.
        var reports = new GameManagerReportSink();
        AnalyticsServices.UseAll(reports);
        int AdRequests() => reports.Lines.Count(l => l == "ad FailedShow RewardedVideo admob Rewarded Admob");
        int adsBefore = AdRequests();
        Assert.False(track.Chain.isMagnetic);

        magnet.Transform.Position = track.Hand.Transform.Position + new Vector3(0f, 1f, 0f);
        track.Steps(2);

        int uses = (track.Chain.isMagnetic ? 1 : 0) + AdRequests() - adsBefore;
        Assert.Equal(1, uses);
        Assert.False(magnet.ActiveSelf);
        // Used up, as every used track object is.
        Assert.Equal(SceneObject.DefaultTag, magnet.Tag);
    }

    [Fact]
    public void An_obstacle_knocks_off_the_piece_it_touches_for_its_price_and_the_chain_closes_up_behind_it()
    {
        using var track = TrackTestScene.Load();
        track.StartRun();
        var chain = track.StandWithChain(0f, 70f, 4);
        var wall = track.Item("BlockWall");
        var cut = chain[2];
        Vector3 cutAt = cut.Transform.Position;
        int cash = SnakeController.m_cash;
        track.Shake.shakeMagnitude = 0f;

        // The wall is moved onto piece 2 alone (the pieces stand one gap apart), then away again.
        Vector3 wallHome = wall.Transform.Position;
        wall.Transform.Position = new Vector3(cutAt.X, 0f, cutAt.Z);
        track.Steps(1);
        wall.Transform.Position = wallHome;

        Assert.Equal(new[] { chain[0], chain[1], chain[3] }, track.Chain.BodyParts);
        Assert.Equal(cash - cut.GetComponent<SnakeBody>()!.m_price, SnakeController.m_cash);
        var popup = Assert.Single(track.ShownPopups(), t => t.Content.StartsWith('-'));
        Assert.Equal("-$1", popup.Content);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), popup.Color);
        Assert.InRange(track.Shake.shakeMagnitude, 0.2f, 0.3f); // the little shake, not the hand's big one
        Assert.Equal("Obstacle", wall.Tag);
        Assert.Null(cut.Transform.Parent);
        var body = cut.GetComponent<Rigidbody>()!;
        Assert.False(body.IsKinematic);
        Assert.False(cut.GetComponent<Collider>()!.Enabled);

        track.Host.StepSeconds(0.3f);
        Assert.True(cut.Transform.Position.Y > cutAt.Y + 1f, "the piece is thrown up");
        // The piece that was ahead of it now follows piece 1, one gap on.
        track.Host.StepSeconds(1f);
        Near(3.2f, chain[3].Transform.Position.Z - chain[1].Transform.Position.Z, 0.01f);
        Assert.True(GameConstants.IsPlayerMoving);
        track.Host.StepSeconds(0.8f);
        Assert.True(cut.IsDestroyed);
    }

    [Fact]
    public void The_glossy_door_slows_the_run_to_11_while_a_piece_dips_and_it_comes_out_glazed_at_13()
    {
        using var track = TrackTestScene.Load();
        track.StartRun();
        var chain = track.StandWithChain(0f, 203f, 2);
        var door = track.Item("GlossyDoor").GetComponent<BoxCollider>()!;
        var piece = chain[1];
        var body = piece.GetComponent<SnakeBody>()!;
        var glaze = body._DiamondMaterials[2];
        track.Drive();

        track.Host.StepUntil(() => track.Motion.playerSpeed == SnakeController.SlowRunSpeed, 2f);
        Assert.Equal(SnakeController.SlowRunSpeed, track.Motion.bodySpeed);
        // Piece 1, ahead of the hand, is the one in the door.
        Assert.InRange(piece.Transform.Position.Z, door.WorldBounds.Min.Z - 0.5f, door.WorldBounds.Max.Z + 0.5f);
        float lowest = piece.Transform.Position.Y;
        track.Host.StepUntil(() =>
        {
            lowest = MathF.Min(lowest, piece.Transform.Position.Y);
            return piece.Transform.GetChild(0).SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial == glaze;
        }, 2f);

        // It has left the door: glazed all through, and the run is back at 13 before piece 0 goes in.
        Assert.True(lowest < 0f, $"the piece dips into the door (lowest {lowest})");
        Assert.Equal(SnakeController.NormalRunSpeed, track.Motion.playerSpeed);
        Assert.Equal(SnakeController.NormalRunSpeed, track.Motion.bodySpeed);
        Assert.All(piece.GetComponentsInChildren<MeshRenderer>(includeInactive: true), r => Assert.Same(glaze, r.SharedMaterial));
        Assert.NotSame(glaze, chain[0].Transform.GetChild(0).SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial);
        track.Host.StepSeconds(0.3f);
        Near(SnakeBody.RideHeight, piece.Transform.Position.Y, 0.01f);
    }

    [Fact]
    public void The_donut_held_on_the_hand_stays_on_the_palm_through_the_glossy_door_and_after_it()
    {
        using var track = TrackTestScene.Load();
        track.StartRun();
        var held = track.Hand.Transform.GetChild(0);
        Assert.Contains(SnakeController.StartingDonutMark, held.SceneObject.Name);
        var door = track.Item("GlossyDoor").GetComponent<BoxCollider>()!;
        track.StandWithChain(0f, 205f, 1);
        track.Drive();

        // The hand and the donut on it go through the door; half a second on, both are well out.
        track.DriveTo(door.WorldBounds.Max.Z + 0.5f);
        track.Host.StepSeconds(0.5f);

        Assert.Same(track.Hand.Transform, held.Parent);
        Near(0f, Vector3.Distance(track.Hand.Transform.Position + SnakeController.PieceOnHand, held.Position), 1e-3f);
        // And it stays there for the rest of the run.
        track.Host.StepSeconds(2f);
        Near(0f, Vector3.Distance(track.Hand.Transform.Position + SnakeController.PieceOnHand, held.Position), 1e-3f);
        Assert.True(GameConstants.IsPlayerMoving);
    }

    [Fact]
    public void A_baked_piece_passes_the_second_bake_gate_neither_baked_nor_paid_again()
    {
        using var track = TrackTestScene.Load();
        track.StartRun();
        var chain = track.StandWithChain(0f, 132f, 4);
        int cash = SnakeController.m_cash;
        track.Drive();

        // Past the first gate (at 150) with the whole chain; its front is still short of the second (at 165).
        track.DriveTo(150.6f);
        Assert.True(chain[3].Transform.Position.Z < 164f);
        Assert.All(chain, p =>
        {
            var body = p.GetComponent<SnakeBody>()!;
            Assert.True(body.JustTemp);
            Assert.Equal(2, body.m_price);
            Assert.False(p.Transform.GetChild(0).SceneObject.GetComponent<MeshRenderer>()!.Enabled);
            Assert.True(p.Transform.GetChild(1).SceneObject.GetComponent<MeshRenderer>()!.Enabled);
        });
        Assert.Equal(cash + 4 * 2, SnakeController.m_cash);

        track.DriveTo(166f);
        Assert.All(chain, p => Assert.Equal(2, p.GetComponent<SnakeBody>()!.m_price));
        Assert.Equal(cash + 4 * 2, SnakeController.m_cash);
        Assert.Equal(SnakeController.NormalRunSpeed, track.Motion.playerSpeed);
        Assert.All(chain.Skip(1), p => Near(SnakeBody.RideHeight, p.Transform.Position.Y, 0.01f));
        // Every piece punched the first gate, one while the punch of the one before still ran: once
        // they are through, the gate is back at its own size.
        track.Host.StepSeconds(0.6f);
        Assert.Equal(Vector3.One, track.Item("BakeGate").Transform.LocalScale);
    }

    /// <summary>
    /// With the shield on (bought before the run), the chain and then the hand drive straight
    /// through a real obstacle on the left of the track: no piece is cut or dropped, no money is
    /// lost, the run goes on; what becomes of the obstacle depends on its kind.
    /// </summary>
    [Theory]
    [InlineData("BlockWall", "falls apart")]
    [InlineData("SpikeRow", "falls apart")]
    [InlineData("SawBlade", "falls apart")]
    [InlineData("CubeObstacle", "smashed")]
    [InlineData("JumpZone", "jumped")]
    public void With_the_shield_the_chain_drives_through_an_obstacle_unharmed(string item, string outcome)
    {
        using var track = TrackTestScene.Load();
        GameConstants.shieldRecieved = true;
        track.StartRun();
        Assert.True(track.Chain.isShieldActive);
        var obstacle = track.Item(item);
        // A cube obstacle's root carries the rail across the track; the cube itself is child 1.
        var target = outcome == "smashed" ? obstacle.Transform.GetChild(1).SceneObject : obstacle;
        Vector3 at = target.Transform.Position;
        var chain = track.StandWithChain(at.X, at.Z - 10f, 3);
        int cash = SnakeController.m_cash;
        var parts = target.Transform.Children.Select(c => c.SceneObject.GetComponent<Rigidbody>()).OfType<Rigidbody>().ToList();
        track.Drive();
        bool jumped = false;

        track.Host.StepUntil(() =>
        {
            jumped |= track.Motion.jump;
            return track.HandZ > at.Z + 3f;
        }, 3f);

        Assert.Equal(chain, track.Chain.BodyParts);
        Assert.Equal(cash, SnakeController.m_cash);
        Assert.True(GameConstants.IsPlayerMoving);
        Assert.True(track.Chain.isShieldActive);
        switch (outcome)
        {
            case "falls apart":
                Assert.Equal(SceneObject.DefaultTag, obstacle.Tag);
                Assert.NotEmpty(parts);
                Assert.All(parts, p => Assert.False(p.IsKinematic)); // gravity has them now
                track.Host.StepSeconds(2f);
                Assert.True(obstacle.IsDestroyed);
                break;
            case "smashed":
                Assert.False(obstacle.GetComponent<Animator>()!.Enabled);
                Assert.True(target.IsDestroyed);
                // The stripes (child 2) went with the cube; the rail stays.
                Assert.Equal("Rail", Assert.Single(obstacle.Transform.Children).SceneObject.Name);
                break;
            case "jumped":
                Assert.True(jumped);
                Assert.Equal("Drop", obstacle.Tag);
                Assert.All(chain, p => Assert.False(p.GetComponent<SnakeBody>()!.once_gate));
                break;
        }
    }

    /// <summary>
    /// Two thieves one after the other on the right of the track (the test track's own and a copy of
    /// it 8 units on): the chain driving past them on the right loses its front piece to each, and
    /// each thief holds the piece it took in its own hand.
    /// </summary>
    [Fact]
    public void Two_thieves_in_a_row_each_hold_the_piece_they_took_in_their_own_hand()
    {
        using var track = TrackTestScene.Load();
        track.StartRun();
        var first = track.Item("Thief");
        var second = track.Host.Runtime.Instantiate(first, track.Level.Transform);
        second.Transform.Position = first.Transform.Position + new Vector3(0f, 0f, 8f);
        var chain = track.StandWithChain(3.5f, 305f, 3);
        int cash = SnakeController.m_cash;
        track.Drive();

        track.DriveTo(second.Transform.Position.Z + 1f);

        // The front piece meets the first thief, which is then used up; the next meets the second.
        Assert.Equal(new[] { chain[0] }, track.Chain.BodyParts);
        Assert.Equal(cash - 2, SnakeController.m_cash);
        foreach (var (thief, piece) in new[] { (first, chain[2]), (second, chain[1]) })
        {
            var hand = thief.Transform.GetChild(6);
            Assert.Equal("ThiefHand", hand.SceneObject.Tag);
            Assert.Same(hand, piece.Transform.Parent);
            Assert.True(Vector3.Distance(hand.Position, piece.Transform.Position) < 1e-3f, $"the piece is at {piece.Transform.Position}, the hand at {hand.Position}");
        }
        // They stay in the hands that took them, wherever the thieves' animations move them.
        track.Host.StepSeconds(1f);
        Assert.Same(first.Transform.GetChild(6), chain[2].Transform.Parent);
        Assert.Same(second.Transform.GetChild(6), chain[1].Transform.Parent);
    }

    [Fact]
    public void A_price_popup_shown_while_the_hand_is_punched_keeps_its_size_when_the_hand_settles()
    {
        using var track = TrackTestScene.Load();
        track.StartRun();
        var canvas = track.Chain.canvasObj.Transform;
        // Mid-punch the hand (and the money canvas on it) is drawn smaller or larger than at rest.
        track.Hand.Transform.LocalScale = new Vector3(0.4f);

        track.Chain.ItemPricePopup(3);
        track.Hand.Transform.LocalScale = Vector3.One;

        var popup = ObjectPool.SharedInstance!.pooledObjects.Single(p => p.ActiveSelf);
        Assert.Same(canvas, popup.Transform.Parent);
        Assert.Equal(canvas.LossyScale, popup.Transform.LossyScale);
    }
}
