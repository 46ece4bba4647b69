/*
 * Each test puts a tagged trigger over a donut piece and checks what the contact does to the
 * piece, the chain and the money. StillPiece comes first in most tests: it builds the rig, starts
 * the run and holds one piece still, and the Rig property throws until a rig exists. Touch then
 * lays the trigger on the piece and steps physics until contact has begun, and Leave takes it away
 * until contact has ended. The money is static, so tests note it before the contact and compare
 * the change.
 */
using System.Numerics;
using Frostling.Engine;
using Frostling.Game.Flow;
using Frostling.Game.Runner;

namespace Frostling.Game.Tests.Runner;

/// <summary>
/// The money and the game constants are static, so these classes share one collection, which keeps
/// xUnit from running them in parallel with each other.
/// </summary>
[Collection(StaticGameStateCollection.Name)]
public class PieceContactTests : RunnerTest
{
    /// <summary>A piece of the chain standing still on the hand, with the run started.</summary>
    private (SceneObject Piece, SnakeBody Body) StillPiece()
    {
        var rig = StartRig();
        rig.StartRun();
        // The speed is zeroed after the run has started: the game still counts as moving, but the
        // piece stays where Touch will put the trigger.
        rig.Motion.playerSpeed = 0f;
        var piece = rig.Grow(0);
        rig.Steps(2);
        return (piece, piece.GetComponent<SnakeBody>()!);
    }

    /// <summary>A track object with a trigger, tagged <paramref name="tag"/>, put over <paramref name="at"/>; run until the contact has begun.</summary>
    private SceneObject Touch(SceneObject at, string tag, SceneObject? existing = null)
    {
        // A ready-made object lets a test add children or components before contact, or meet the
        // same object twice. Its own tag then counts, and the tag argument is not applied to it.
        var obj = existing ?? MakeTrigger(tag);
        // The position is copied once, so the object does not follow a piece that moves on.
        obj.Transform.Position = at.Transform.Position;
        Rig.Steps(2);
        return obj;
    }

    private SceneObject MakeTrigger(string tag)
    {
        var obj = Rig.Runtime.CreateObject(tag + " object");
        obj.Tag = tag;
        var box = obj.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(1.5f);
        // Parked at z -50 the trigger overlaps nothing: the floor starts at z 0 and the pickups
        // lie at z 10 to 60.
        obj.Transform.Position = new Vector3(0f, 0f, -50f);
        return obj;
    }

    /// <summary>Moves the object away from the piece and runs until the contact has ended.</summary>
    private void Leave(SceneObject obj)
    {
        obj.Transform.Position = new Vector3(0f, 0f, -50f);
        Rig.Steps(2);
    }

    [Fact]
    public void A_piece_reaching_a_box_whose_lid_has_no_animation_yet_is_still_handed_into_the_box()
    {
        var (piece, _) = StillPiece();
        Rig.Chain.GetComponent<BoxCollider>()!.Enabled = false; // only the piece, not the hand, reaches the box
        Rig.Steps(1);
        // The count is taken while the piece is still in the chain, because the saved diamond
        // count must equal the number before the box took it.
        int pieces = Rig.Chain.BodyParts.Count;
        var box = MakeTrigger("Finish");
        // Four children make index 3 exist, which is where the lid's animator goes.
        for (int i = 0; i < 4; i++) Rig.Runtime.CreateObject("Part " + i, box.Transform);
        box.Transform.GetChild(3).SceneObject.AddComponent<Animator>(); // a lid with no clips made for it

        Touch(piece, "Finish", box);

        Assert.Equal(SceneObject.DefaultTag, box.Tag);
        Assert.Equal(pieces, Rig.Runtime.Preferences.GetInt(PrefKeys.DiamondCount));
        Assert.DoesNotContain(piece, Rig.Chain.BodyParts);
    }

    [Fact]
    public void A_sell_point_throws_the_piece_away_for_its_price_in_money_and_saved_coins()
    {
        var (piece, body) = StillPiece();
        Rig.Chain.GetComponent<BoxCollider>()!.Enabled = false; // only the piece meets the sell point
        Rig.Steps(1);
        int cash = SnakeController.m_cash;
        // A known balance makes the saved sum easy to follow: a fresh piece has price 1, so 500
        // becomes 501.
        Rig.Runtime.Preferences.SetInt(PrefKeys.Coins, 500);
        var coinDisplay = Rig.Manager.ui_coin.Transform; // the rig's display is bare: give it its text at child 1
        while (coinDisplay.ChildCount < 2) Rig.Runtime.CreateObject("Part", coinDisplay);
        coinDisplay.GetChild(1).SceneObject.AddComponent<Text>();
        var sell = MakeTrigger("Sell");
        var throwPoint = Rig.Runtime.CreateObject("Throw", sell.Transform);
        throwPoint.Transform.LocalPosition = new Vector3(4f, 0f, 0f);

        Touch(piece, "Sell", sell);

        Assert.DoesNotContain(piece, Rig.Chain.BodyParts);
        Assert.Equal(cash + body.m_price, SnakeController.m_cash);
        Assert.Equal(500 + body.m_price, Rig.Runtime.Preferences.GetInt(PrefKeys.Coins));
        Assert.Null(piece.Transform.Parent);
        // The piece has already left the chain and has no parent; its destruction comes later and
        // must have happened by 2.1 s.
        Rig.Host.StepSeconds(2.1f);
        Assert.True(piece.IsDestroyed);
    }

    [Fact]
    public void A_thief_takes_the_piece_into_its_hand_and_its_price_out_of_the_money()
    {
        var (piece, body) = StillPiece();
        Rig.Chain.GetComponent<BoxCollider>()!.Enabled = false; // only the piece meets the thief
        Rig.Steps(1);
        int cash = SnakeController.m_cash;
        var thief = MakeTrigger("Thief");
        var hand = Rig.Runtime.CreateObject("Hand", thief.Transform);
        // The piece must end up under the child with this tag, not under the thief itself.
        hand.Tag = "ThiefHand";
        hand.Transform.LocalPosition = new Vector3(-3f, 1f, 0f);

        Touch(piece, "Thief", thief);

        Assert.DoesNotContain(piece, Rig.Chain.BodyParts);
        Assert.Same(hand.Transform, piece.Transform.Parent);
        Assert.Equal(cash - body.m_price, SnakeController.m_cash);
        // Losing its tag uses the thief up: an untagged object changes neither chain nor money, as
        // the entry table below shows.
        Assert.Equal(SceneObject.DefaultTag, thief.Tag);
    }

    [Fact]
    public void A_baked_piece_is_not_baked_or_paid_again_and_leaving_each_gate_sets_speed_13_and_height_045()
    {
        var (piece, body) = StillPiece();
        int cash = SnakeController.m_cash;

        var gate = Touch(piece, "BakeGate");
        Assert.True(body.JustTemp);
        // Baking raises the price from 1 to 2 and pays 2 at once. The look changes by switching
        // off the renderer of child 0 and switching on that of child 1.
        Assert.Equal(2, body.m_price);
        Assert.Equal(cash + 2, SnakeController.m_cash);
        Assert.False(piece.Transform.GetChild(0).SceneObject.GetComponent<MeshRenderer>()!.Enabled);
        Assert.True(piece.Transform.GetChild(1).SceneObject.GetComponent<MeshRenderer>()!.Enabled);
        Leave(gate);
        // StillPiece had set the speed to 0, so 13 can only have come from leaving the gate.
        Assert.Equal(13f, Rig.Motion.playerSpeed);

        // The same gate is met again with its tag intact, so it is the piece's own state that
        // prevents a second baking: price and money stay as they were.
        Touch(piece, "BakeGate", gate);
        Assert.Equal(2, body.m_price);
        Assert.Equal(cash + 2, SnakeController.m_cash);
        Leave(gate);
        Assert.False(body.once_gate);
    }

    [Fact]
    public void A_piece_marked_once_gate_skips_one_gate_and_the_gate_after_it_bakes_it()
    {
        var (piece, body) = StillPiece();
        body.once_gate = true; // as a piece made by ReplaceObject

        var gate = Touch(piece, "BakeGate");
        Assert.False(body.JustTemp);
        // Once the contact has ended the mark is down, so the next entry counts as a normal one.
        Leave(gate);
        Assert.False(body.once_gate);

        Touch(piece, "BakeGate", gate);
        Assert.True(body.JustTemp);
    }

    [Fact]
    public void A_crusher_pays_every_time_while_heart_and_oval_act_once()
    {
        var (piece, body) = StillPiece();
        int cash = SnakeController.m_cash;

        var crusher = Touch(piece, "DiamondCrusher");
        Leave(crusher);
        Touch(piece, "DiamondCrusher", crusher);
        Leave(crusher);
        // Two crushings take the price from 1 to 3 and pay 2 each, 4 in all.
        Assert.Equal(3, body.m_price);
        Assert.Equal(cash + 4, SnakeController.m_cash);
        Assert.True(piece.GetComponent<MeshRenderer>()!.Enabled);

        var heart = Touch(piece, "HeartTrigger");
        Leave(heart);
        Assert.True(body.JustTempCrusher);
        Touch(piece, "HeartTrigger", heart);
        Leave(heart);
        var oval = Touch(piece, "OvalTrigger");
        Leave(oval);
        Touch(piece, "DiamondCrusher", crusher);
        // Only the third crushing adds to the totals: price 3 to 4, money +4 to +6. The two heart
        // contacts and the oval one left both alone.
        Assert.Equal(4, body.m_price);
        Assert.Equal(cash + 6, SnakeController.m_cash);
        Assert.Same(body._baseMesh[1], piece.GetComponent<MeshRenderer>()!.Mesh);
    }

    [Fact]
    public void The_first_piece_consumes_a_double_price_gate_with_no_ad_ready_nothing_changes()
    {
        var (piece, body) = StillPiece();

        var gate = Touch(piece, "DoublePrice");

        // The gate is used up even though no offer could be made; the price stays 1 and the run
        // goes on.
        Assert.Equal(SceneObject.DefaultTag, gate.Tag);
        Assert.False(Rig.Manager.doubleval);
        Assert.Equal(1, body.m_price);
        Assert.True(GameConstants.IsPlayerMoving);
    }

    [Fact]
    public void A_ring_gate_rings_every_piece_but_offers_once()
    {
        var (piece, _) = StillPiece();
        var second = Rig.Grow(1);
        Rig.Steps(2);

        var ring = Touch(piece, "PlusRing");
        Assert.True(Rig.Manager.attachRing);
        Leave(ring);
        // The flag is set by hand so that the second piece meets the gate as if the offer had
        // already been made.
        Rig.Manager.attachRing = true;
        Touch(second, "PlusRing", ring);

        // The ring gate keeps its tag, unlike the double price gate, so that later pieces still
        // get their ring.
        Assert.Equal("PlusRing", ring.Tag);
        foreach (var p in new[] { piece, second })
        {
            Assert.True(p.Transform.GetChild(5).SceneObject.ActiveSelf);
            Assert.False(p.Transform.GetChild(0).SceneObject.ActiveSelf);
            Assert.False(p.GetComponent<MeshRenderer>()!.Enabled);
        }
    }

    [Fact]
    public void A_colour_gate_glazes_and_pays_for_a_loose_pickup()
    {
        // The run is not started and nothing is grown, so the pickup is still loose when the gate
        // meets it.
        StartRig();
        var pickup = Rig.Pickups[1];
        var body = pickup.GetComponent<SnakeBody>()!;
        Assert.False(body.is_attached);
        var gate = MakeTrigger("Glaze");
        var changer = gate.AddComponent<ColorChanger>();
        // A fixed index with the random choice off makes the expected material certain: entry 3,
        // on both the pickup and its child 0.
        changer._colorIndex = 3;
        changer.Israndom = false;
        int cash = SnakeController.m_cash;

        Touch(pickup, "Glaze", gate);

        Assert.Equal(2, body.m_price);
        Assert.Equal(cash + 2, SnakeController.m_cash);
        Assert.Same(body._DiamondMaterials[3], pickup.Transform.GetChild(0).SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.Same(body._DiamondMaterials[3], pickup.GetComponent<MeshRenderer>()!.SharedMaterial);
    }

    /// <summary>
    /// The offset is a triangle wave that repeats every 2 × 10 units. At 15 it is 5 past the turn,
    /// so 10 - 5 = 5; 25 is 5 into the next round; -5 mirrors to 5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(5f, 5f)]
    [InlineData(10f, 10f)]
    [InlineData(15f, 5f)]
    [InlineData(20f, 0f)]
    [InlineData(25f, 5f)]
    [InlineData(-5f, 5f)]
    public void The_swing_runs_0_to_l_and_back(float value, float offset)
        => Near(offset, PickupMovement.PingPong(value, 10f));

    [Fact]
    public void A_swinging_pickup_faces_its_way_and_stops_laid_flat_and_raised_when_taken()
    {
        StartRig();
        var pickup = Rig.Pickups[2];
        var swing = pickup.AddComponent<PickupMovement>();
        // Despite its name, this flag is true while the pickup swings and goes false when it
        // stops.
        swing.m_stop = true;
        swing.m_rotation = true;

        Rig.Host.StepSeconds(1.0f);
        Assert.True(swing.done);
        Near(swing.posX + swing.m_pingpong, pickup.Transform.Position.X);
        Rig.Host.StepSeconds(1.0f);
        Assert.False(swing.done);

        float y = pickup.Transform.Position.Y;
        // Clearing the tag stands for being taken, as the rig's Grow does; one frame later the
        // swing must have noticed it.
        pickup.Tag = SceneObject.DefaultTag;
        Rig.Host.Step();
        Assert.False(swing.m_stop);
        Assert.False(swing.m_rotation);
        Near(y + 0.5f, pickup.Transform.Position.Y);
        // X is read after the stop and compared without tolerance, so even a slight further swing
        // would fail.
        float x = pickup.Transform.Position.X;
        Rig.Host.StepSeconds(0.3f);
        Assert.Equal(x, pickup.Transform.Position.X);
    }

    /// <summary>The entry list: a loose donut joins, cash pays 2 and goes, a jump zone drops the piece unless it is spared, a shop destroys it.</summary>
    [Theory]
    [InlineData("Cash", false, 1, 2)]
    [InlineData("Drop", false, 0, -1)]
    [InlineData("Drop", true, 1, 0)]
    [InlineData("Shop", false, 0, 0)]
    [InlineData("Untagged", false, 1, 0)]
    public void Entry_table_first_match_decides(string tag, bool spared, int piecesAfter, int cashChange)
    {
        var (piece, body) = StillPiece();
        // The mark must be set before the contact. It spares the piece at a jump zone: unmarked,
        // the piece goes and its price of 1 is lost; marked, the chain stays at 1 and the money is
        // unchanged.
        body.once_gate = spared;
        int cash = SnakeController.m_cash;

        Touch(piece, tag);

        Assert.Equal(piecesAfter, Rig.Chain.BodyParts.Count);
        Assert.Equal(cash + cashChange, SnakeController.m_cash);
    }
}
