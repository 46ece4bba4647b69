/*
 * Exercises the chain of donuts carried ahead of the hand: set-up, growth, following, dropping,
 * payment, the punch wave and revival. Tests get a rig from StartRig, call StartRun where a run
 * must be under way, add pieces with Grow, then advance physics with Steps or whole frames through
 * Host before reading positions, popups and flags. The money in SnakeController.m_cash and the run
 * flags in GameConstants are static, so they outlive a single rig. Expected amounts therefore
 * build on the one dollar that set-up puts there.
 */
using System.Numerics;
using Frostling.Engine;
using Frostling.Game.Camera;
using Frostling.Game.Flow;
using Frostling.Game.Platform;
using Frostling.Game.Runner;

namespace Frostling.Game.Tests.Runner;

/// <summary>
/// Money and run flags are static, so two tests running at once would overwrite each other's
/// values. Classes in one xUnit collection run one after another, which keeps the exact amounts
/// below reliable.
/// </summary>
[Collection(StaticGameStateCollection.Name)]
public class ChainTests : RunnerTest
{
    /// <summary>
    /// Offset from the hand at which both the starting donut and piece 0 of the chain sit. Its
    /// height of 0.45 is also the height every settled piece is expected to keep.
    /// </summary>
    private static readonly Vector3 OnHand = new(0, 0.45f, 0);

    [Fact]
    public void Set_up_leaves_an_empty_chain_at_speed_13_with_one_dollar_and_the_starting_donut_on_the_hand()
    {
        var rig = StartRig();
        var chain = rig.Chain;

        Assert.Empty(chain.BodyParts);
        Assert.Equal(1, SnakeController.m_cash);
        Assert.Equal("$1", chain.m_cashText.Content);
        Assert.Equal(3.2f, SnakeController.donutGap);
        // Both speeds start equal, but they act separately: playerSpeed moves the hand, while
        // bodySpeed sets how quickly pieces close on their targets. Later tests change only the
        // first.
        Assert.Equal(13f, rig.Motion.playerSpeed);
        Assert.Equal(13f, rig.Motion.bodySpeed);
        Assert.False(GameConstants.IsPlayerMoving);
        Assert.False(GameConstants.LevelStarted);
        Assert.Equal(205f, chain.maxFloorLength);
        Assert.False(chain.magnetCollider.Enabled);
        Assert.Equal(new Vector3(0, 0, 6), chain.magnetCollider.Center);
        Assert.Equal(6f, Engine.Camera.Main(rig.Runtime)!.GetComponent<dg_advancedCamFollow>()!.minDistance);
        Assert.Equal(rig.Pickups, chain.donuts);

        var donut = rig.Hand.Transform.GetChild(0).SceneObject;
        Assert.Contains(SnakeController.StartingDonutMark, donut.Name);
        Assert.Equal(SceneObject.DefaultTag, donut.Tag); // held on the hand, not a loose pickup
        Near(rig.Hand.Transform.Position + OnHand, donut.Transform.Position);
    }

    /// <summary>
    /// Starts from a run with leftovers in every place that must be cleared: two attached pieces,
    /// an object under PassedDonuts, an enabled magnet collider and a field centre pushed forward
    /// by two pickups.
    /// </summary>
    [Fact]
    public void A_new_level_clears_the_chain_its_holders_and_the_run_flags_of_the_last_one()
    {
        var rig = StartRig();
        rig.StartRun();
        rig.Grow(0);
        rig.Grow(1);
        var passed = rig.Runtime.CreateObject("Passed", rig.Find("PassedDonuts").Transform);
        rig.Chain.magnetCollider.Enabled = true;
        rig.Steps(20);
        // The hand has run forward for 20 steps, so it has to be back at its start before
        // InitializeLevel; the last assertion expects the body holder to line up with it there.
        rig.Hand.Transform.Position = rig.Motion.startingPos; // as the end of a level puts it back

        rig.Chain.InitializeLevel();
        // Destroyed objects are checked only after a host step, as elsewhere in these tests.
        rig.Host.Step();

        Assert.Empty(rig.Chain.BodyParts);
        Assert.Equal(0, rig.BodyHolder.Transform.ChildCount);
        Assert.True(passed.IsDestroyed);
        Assert.False(GameConstants.IsPlayerMoving);
        Assert.False(GameConstants.LevelStarted);
        Assert.False(rig.Chain.magnetCollider.Enabled);
        Assert.Equal(new Vector3(0, 0, 6), rig.Chain.magnetCollider.Center);
        Assert.Equal("$1", rig.Chain.m_cashText.Content);
        Assert.Equal(rig.Hand.Transform.Position, rig.BodyHolder.Transform.Position);
    }

    /// <summary>
    /// Each step a piece closes k = 13 × 0.02 = 26 % of its distance to the point one gap ahead of its
    /// neighbour. With the hand held still the pieces close in to exactly 3.2 apart; while the hand
    /// runs at 13 every piece trails that point by 13 × 0.02 × (1 − k) / k = 0.74, so they run 2.46 apart
    /// (at 6.5, half that shortfall). The level rules measure the chain by the same figure.
    /// </summary>
    [Theory]
    [InlineData(0f, 3.2f)]
    [InlineData(6.5f, 2.83f)]
    [InlineData(13f, 2.46f)]
    public void Pieces_settle_one_gap_ahead_of_each_other_on_the_line_of_the_hand(float handSpeed, float gap)
    {
        var rig = StartRig();
        rig.StartRun();
        rig.Motion.playerSpeed = handSpeed;
        for (int i = 0; i < 4; i++) rig.Grow(i);

        // Each step leaves 74 % of the remaining error, so after 250 steps (5 s) the factor
        // 0.74^250 is far below float precision, and the pieces can be compared with the
        // steady-state gap.
        rig.Steps(250);

        // Checks the formula used by the level rules against the same figure as the simulated
        // pieces. For a hand speed of 6.5 the shortfall is 6.5 × 0.02 × 0.74 / 0.26 = 0.37, giving
        // 3.2 − 0.37 = 2.83.
        Near(gap, SnakeController.ChainSpacing(SnakeController.donutGap, handSpeed, rig.Motion.bodySpeed, rig.Runtime.Time.FixedDeltaTime));
        var parts = rig.Chain.BodyParts;
        var hand = rig.Hand.Transform.Position;
        Assert.Equal(4, parts.Count);
        Near(hand + OnHand, parts[0].Transform.Position);
        for (int i = 1; i < parts.Count; i++)
        {
            var p = parts[i].Transform.Position;
            // Z grows with the index: piece 0 is on the hand and the last piece is farthest ahead.
            Near(parts[i - 1].Transform.Position.Z + gap, p.Z);
            Near(hand.X, p.X);
            Assert.Equal(0.45f, p.Y); // heights are never changed by the follow
        }
    }

    [Fact]
    public void A_destroyed_piece_leaves_no_gap_the_next_one_closes_up_on_the_piece_before_it()
    {
        var rig = StartRig();
        rig.StartRun();
        // A still hand makes the settled gap exactly 3.2 and means that any later change in Z
        // comes from the pieces closing up.
        rig.Motion.playerSpeed = 0f;
        for (int i = 0; i < 4; i++) rig.Grow(i);
        rig.Steps(250);
        var parts = rig.Chain.BodyParts;
        // The pieces are held in variables because the list shifts once one is gone: the piece at
        // index 3 moves to index 2.
        var (first, second, third) = (parts[1], parts[2], parts[3]);

        rig.Runtime.Destroy(second);
        rig.Host.Step();
        Assert.True(second.IsDestroyed);
        // Read after the destruction has gone through, so the single step that follows must itself
        // move the piece. Its target has dropped from 6.4 to 3.2 ahead of the piece now before it.
        float before = third.Transform.Position.Z;
        rig.Steps(1);

        Assert.Equal(new[] { parts[0], first, third }, rig.Chain.BodyParts);
        Assert.True(third.Transform.Position.Z < before, "the piece after the gap moves back at once");
        rig.Steps(250);
        Near(first.Transform.Position.Z + 3.2f, third.Transform.Position.Z);
    }

    [Theory]
    [InlineData(-7, "$0")]
    [InlineData(0, "$0")]
    [InlineData(1, "$1")]
    [InlineData(2500, "$2500")]
    public void The_money_text_shows_the_amount_and_nothing_below_zero(int value, string shown)
    {
        var rig = StartRig();

        // Only the text is checked here: −7 is shown as $0. The stored total is allowed to go
        // negative, as the next test shows.
        rig.Chain.UpdateScore(value);

        Assert.Equal(shown, rig.Chain.m_cashText.Content);
    }

    [Fact]
    public void Dropping_a_piece_of_price_3_shows_a_red_loss_and_below_zero_the_total_stays_negative_behind_0()
    {
        var rig = StartRig();
        rig.StartRun();
        rig.Pickups[0].GetComponent<SnakeBody>()!.m_price = 3;
        var piece = rig.Grow(0);
        Assert.Equal(4, SnakeController.m_cash);
        // Lets the gain popup from the pickup disappear, so that the single popup found after the
        // drop can only be the loss.
        rig.StepPastPopups();
        // Lowered from 4 to 1 so that the price of 3 takes the total below zero: 1 − 3 = −2.
        SnakeController.m_cash = 1;

        rig.Chain.RemoveBodyPart(0, down: false);

        Assert.Equal(-2, SnakeController.m_cash);
        Assert.Equal("$0", rig.Chain.m_cashText.Content);
        var label = Assert.Single(rig.ShownPopups());
        Assert.Equal("-$3", label.Content);
        Assert.Equal(new Color(1, 0, 0, 1), label.Color);
        Assert.Empty(rig.Chain.BodyParts);
        Assert.Null(piece.Transform.Parent);
        var body = piece.GetComponent<Rigidbody>()!;
        Assert.False(body.IsKinematic);
        Assert.True(body.UseGravity);
        Assert.False(piece.GetComponent<BoxCollider>()!.Enabled);
        // The pickup moved the centre from 6 to 7.5, and dropping one piece takes that 1.5 back.
        // Dropping a tail with RemoveBodyParts behaves differently and leaves the centre where it
        // was.
        Assert.Equal(new Vector3(0, 0, 6), rig.Chain.magnetCollider.Center);

        rig.Steps(5);
        Assert.True(piece.Transform.Position.Y > 0.45f, "thrown up");
        rig.Host.StepSeconds(2f);
        Assert.True(piece.IsDestroyed);
    }

    [Fact]
    public void A_pickup_joins_at_the_front_end_pays_its_price_and_pushes_the_magnet_field_ahead()
    {
        var rig = StartRig();
        rig.StartRun();
        // A price of zero still produces a popup, +$0, but adds nothing: 1 + 1 + 0 = 2.
        rig.Pickups[1].GetComponent<SnakeBody>()!.m_price = 0;

        rig.Grow(0);
        rig.Grow(1);

        Assert.Equal(new[] { rig.Pickups[0], rig.Pickups[1] }, rig.Chain.BodyParts);
        Assert.All(rig.Chain.BodyParts, p => Assert.True(p.GetComponent<SnakeBody>()!.is_attached));
        Assert.All(rig.Chain.BodyParts, p => Assert.Same(rig.BodyHolder.Transform, p.Transform.Parent));
        Assert.Equal(2, SnakeController.m_cash);
        Assert.Equal("$2", rig.Chain.m_cashText.Content);
        Assert.Equal(new[] { "+$1", "+$0" }, rig.ShownPopups().Select(t => t.Content));
        Assert.All(rig.ShownPopups(), t => Assert.Equal(new Color(0, 1, 0.0509f, 1), t.Color));
        // Each pickup moves the centre 1.5 forward, so two take it from 6 to 9.
        Assert.Equal(new Vector3(0, 0, 9), rig.Chain.magnetCollider.Center);
    }

    [Fact]
    public void Dropping_a_tail_throws_every_piece_from_the_index_on_and_shows_one_loss_for_all()
    {
        var rig = StartRig();
        rig.StartRun();
        for (int i = 0; i < 4; i++)
        {
            // Distinct prices 1 to 4 reveal which pieces were charged: all four add 10, and the
            // tail from index 1 costs 2 + 3 + 4 = 9, leaving 1 + 10 − 9 = 2.
            rig.Pickups[i].GetComponent<SnakeBody>()!.m_price = i + 1;
            rig.Grow(i);
        }
        rig.StepPastPopups();
        var haptics = (DesktopHaptics)Haptics.Provider;
        int vibrations = haptics.RequestCount;
        // Copied before the drop because the call shortens BodyParts, and a lazy Skip would then
        // find nothing to check.
        var tail = rig.Chain.BodyParts.Skip(1).ToArray();

        rig.Chain.RemoveBodyParts(1);

        Assert.Equal(HapticKind.Warning, haptics.Requests.Last().Kind);
        // Three pieces fall but the count rises by one, so the warning belongs to the drop as a
        // whole and not to each piece.
        Assert.Equal(vibrations + 1, haptics.RequestCount);
        Assert.Equal(new[] { rig.Pickups[0] }, rig.Chain.BodyParts);
        Assert.Equal(1 + 10 - 9, SnakeController.m_cash);
        Assert.Equal("-$9", Assert.Single(rig.ShownPopups()).Content);
        Assert.All(tail, p => Assert.Null(p.Transform.Parent));
        Assert.All(tail, p => Assert.False(p.GetComponent<Rigidbody>()!.IsKinematic));
        Assert.Equal(new Vector3(0, 0, 12), rig.Chain.magnetCollider.Center); // four gained, none given back
        // Longer than the time after which a piece dropped singly with RemoveBodyPart is gone, so
        // the two kinds of drop are told apart by what is left.
        rig.Host.StepSeconds(2.5f);
        Assert.All(tail, p => Assert.True(p.IsLive(), "a dropped tail is left lying"));
    }

    [Theory]
    [InlineData(1f / 90f, "90 fps")]
    [InlineData(1f / 50f, "50 fps")]
    [InlineData(1f / 30f, "30 fps")]
    public void The_fps_text_shows_the_smoothed_frame_rate_as_a_whole_number(float frame, string shown)
    {
        var rig = StartRig();
        rig.Host.FrameSeconds = frame;

        // The displayed rate is smoothed and approaches the new one gradually, so the constant
        // frame length is held for six seconds before the text is compared.
        rig.Host.StepSeconds(6f);

        Assert.Equal(shown, rig.Fps.Content);
    }

    [Fact]
    public void A_scale_punch_wave_runs_down_the_chain_once_and_pickups_during_it_start_no_other()
    {
        var rig = StartRig();
        rig.StartRun();
        rig.Motion.playerSpeed = 0f;
        for (int i = 0; i < 3; i++)
        {
            rig.Grow(i);
            // A second between pickups lets each wave finish; otherwise the fourth pickup would
            // arrive during an earlier wave and start none.
            rig.Host.StepSeconds(1f);
        }
        Assert.True(rig.Chain.tweenCompleted);

        var front = rig.Grow(3);
        Assert.False(rig.Chain.tweenCompleted);
        Assert.True(rig.IsTweening(front));
        rig.Host.Step();
        // Joins one frame into the wave, so it is in the list while the wave still runs but was
        // not counted when it started.
        var late = rig.Grow(4);

        // The wave started with four pieces: pieces 3, 2, 1 in turn, 0.05 s apart, then the hand.
        var parts = rig.Chain.BodyParts;
        int frames = rig.Host.StepUntil(() => rig.Chain.tweenCompleted, 1f);
        // Three intervals of 0.05 s make 0.15 s, or 13.5 frames at 90 a second. The range allows
        // for frame rounding and for the frame already stepped before the late pickup.
        Assert.InRange(frames, 12, 16);
        Assert.False(rig.IsTweening(late), "a pickup arriving during the wave is not punched by it");
        Assert.False(rig.IsTweening(parts[0]), "piece 0 is left out");
        Assert.True(rig.IsTweening(parts[1]));
        Assert.True(rig.IsTweening(rig.Hand));

        rig.Host.StepSeconds(1f);
        var next = rig.Grow(5);
        Assert.False(rig.Chain.tweenCompleted);
        Assert.True(rig.IsTweening(next), "the first pickup after the wave starts a new one");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Revive_gives_back_steering_moves_on_4_and_resumes_the_run_a_second_later(bool donutKept)
    {
        var rig = StartRig();
        rig.StartRun();
        rig.Steps(10);
        // Builds the state a failed run leaves behind, with movement, steering and the hand's
        // collider all off, without needing an obstacle.
        GameConstants.IsPlayerMoving = false;
        rig.Steering.Enabled = false;
        var collider = rig.Hand.GetComponent<BoxCollider>()!;
        collider.Enabled = false;
        var donut = rig.Hand.Transform.GetChild(0).SceneObject;
        if (!donutKept)
        {
            rig.Runtime.Destroy(donut);
            rig.Host.Step();
        }
        float z = rig.Hand.Transform.Position.Z;

        // No step follows before the next assertions, so steering, the move forward and the donut
        // must all be handled before the routine first waits.
        rig.Chain.StartRoutine(nameof(SnakeController.Revive));

        Assert.True(rig.Steering.Enabled);
        Assert.Equal(z + 4f, rig.Hand.Transform.Position.Z);
        var onHand = rig.Hand.Transform.GetChild(0).SceneObject;
        Assert.Contains(SnakeController.StartingDonutMark, onHand.Name);
        // A donut still on the hand must be the same object afterwards; a destroyed one must be
        // replaced by another. The count below rules out a second donut beside a kept one.
        Assert.Equal(donutKept, ReferenceEquals(donut, onHand));
        Assert.Single(rig.Hand.Transform.Children, c => c.SceneObject.Name.Contains("Dounut"));

        // The two waits bracket the delay: at 0.95 s the run and the collider are still off, at
        // 1.05 s both are on. Until then the hand cannot touch anything at its new place.
        rig.Host.StepSeconds(0.95f);
        Assert.False(GameConstants.IsPlayerMoving);
        Assert.False(collider.Enabled);
        rig.Host.StepSeconds(0.1f);
        Assert.True(GameConstants.IsPlayerMoving);
        Assert.True(collider.Enabled);
    }
}
