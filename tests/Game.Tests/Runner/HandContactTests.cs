/*
 * Checks what happens when pickups, obstacles, magnets, jump zones and gates touch the hand's
 * trigger, and when they leave it. Begin prepares the rig and a camera shake to observe, Place
 * puts a tagged trigger box on the hand, Meet runs the physics step that reports the contact, and
 * MoveAway runs the one that reports its end. Results are read from the chain's flags, the static
 * money and run state, the popups and the requested haptics.
 */
using System.Numerics;
using Frostling.Engine;
using Frostling.Game.Camera;
using Frostling.Game.Flow;
using Frostling.Game.Platform;
using Frostling.Game.Runner;

namespace Frostling.Game.Tests.Runner;

/// <summary>Track objects meeting the hand's trigger in the test scene, each put right on the hand and met in the next physics step.</summary>
[Collection(StaticGameStateCollection.Name)]
public class HandContactTests : RunnerTest
{
    /// <summary>
    /// Set by Begin, which each test calls first; a test reads the magnitude to tell whether a
    /// contact shook the camera.
    /// </summary>
    private dg_cameraShake _shake = null!;

    private RunnerRig Begin(bool run = true)
    {
        var rig = StartRig();
        _shake = rig.Find("Main Camera").AddComponent<dg_cameraShake>();
        // Passing false stays on the ready screen, where the run has not started and the hand does
        // not move.
        if (run) rig.StartRun();
        return rig;
    }

    /// <summary>A bare track object with a trigger box, placed on the hand (or <paramref name="parent"/>'s child at the hand).</summary>
    private static SceneObject Place(RunnerRig rig, string tag, string name = "Thing", SceneObject? parent = null)
    {
        var obj = rig.Runtime.CreateObject(name, parent?.Transform);
        obj.Tag = tag;
        // The world position is set after parenting, so the box lands on the hand wherever the
        // parent is. Centred 0.6 up with a size of one, it spans heights 0.1 to 1.1 above the
        // hand.
        obj.Transform.Position = rig.Hand.Transform.Position + new Vector3(0f, 0.6f, 0f);
        var box = obj.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = Vector3.One;
        return obj;
    }

    private static void Meet(RunnerRig rig) => rig.Steps(1);

    private static void MoveAway(RunnerRig rig, SceneObject obj)
    {
        // Fifty units ends the overlap at once and, at a speed of 13, keeps the object out of
        // reach for nearly four seconds.
        obj.Transform.Position = rig.Hand.Transform.Position + new Vector3(0f, 0f, 50f);
        rig.Steps(1);
    }

    /// <summary>
    /// Cash pays whether or not the finish is crossed, a magnet works only before it, and a jump
    /// also needs gateCrossed to be clear. MagnetGate shows that a tag merely starting with Magnet
    /// does not count as one.
    /// </summary>
    [Theory]
    [InlineData("Cash", false, false, "paid")]
    [InlineData("Cash", true, false, "paid")]
    [InlineData("Magnet", false, false, "magnet")]
    [InlineData("Magnet", true, false, "nothing")]
    [InlineData("Drop", false, false, "jump")]
    [InlineData("Drop", true, false, "nothing")]
    [InlineData("Drop", false, true, "nothing")]
    [InlineData("MagnetGate", false, false, "nothing")]
    [InlineData("Untagged", false, false, "nothing")]
    public void The_first_matching_rule_decides(string tag, bool finishCrossed, bool inJumpZone, string expected)
    {
        var rig = Begin();
        var chain = rig.Chain;
        chain.finishlineCrossed = finishCrossed;
        chain.gateCrossed = inJumpZone;
        // Taken as a baseline so that payment is recognised by the rise of exactly 2, whatever the
        // hand already held.
        int cash = SnakeController.m_cash;
        var obj = Place(rig, tag);

        Meet(rig);

        string outcome = SnakeController.m_cash == cash + 2 ? "paid"
            : chain.isMagnetic ? "magnet"
            : rig.Motion.jump ? "jump"
            : "nothing";
        Assert.Equal(expected, outcome);
        // Of the outcomes listed, only a collected magnet is switched off.
        Assert.Equal(expected == "magnet", !obj.ActiveSelf);
        // The jump sets the same flag that blocks it in the inJumpZone row, so a second zone
        // cannot start another jump until the flag is cleared on leaving.
        if (expected == "jump") Assert.True(chain.gateCrossed);
    }

    [Fact]
    public void A_loose_donut_joins_the_chain_even_after_the_finish_started_and_stays_in_the_scene()
    {
        var rig = Begin();
        // Unlike a magnet or a jump, collecting a donut is not stopped by the finish flag.
        rig.Chain.finishlineCrossed = true;
        var pickup = rig.Pickups[0];
        pickup.Transform.Position = rig.Hand.Transform.Position + new Vector3(0f, 0.45f, 0f);

        Meet(rig);

        Assert.Equal(new[] { pickup }, rig.Chain.BodyParts);
        Assert.True(pickup.IsLive());
        // The pickup loses its tag when it joins, so it no longer counts as a loose donut.
        Assert.Equal(SceneObject.DefaultTag, pickup.Tag);
        Assert.Same(rig.BodyHolder.Transform, pickup.Transform.Parent);
        Assert.Equal(2, SnakeController.m_cash);
    }

    [Fact]
    public void Cash_pays_2_once_and_is_destroyed()
    {
        var rig = Begin();
        var cash = Place(rig, "Cash");

        Meet(rig);

        Assert.Equal(3, SnakeController.m_cash);
        Assert.Equal("$3", rig.Chain.m_cashText.Content);
        Assert.Equal("+$2", Assert.Single(rig.ShownPopups()).Content);
        Assert.False(cash.IsLive());
    }

    [Fact]
    public void The_starting_donut_is_not_taken_as_a_pickup_on_the_ready_screen_nor_by_the_magnet_field()
    {
        var rig = Begin(run: false);
        var donut = rig.Hand.Transform.GetChild(0).SceneObject;
        // The held donut sits within the hand's reach for a whole second; taking it as a pickup
        // would put it in the chain and raise the money above 1.
        rig.Host.StepSeconds(1f);
        Assert.Empty(rig.Chain.BodyParts);
        Assert.Same(donut, rig.Hand.Transform.GetChild(0).SceneObject);
        Assert.Equal(1, SnakeController.m_cash);

        rig.StartRun();
        rig.Chain.StartMagnetRoutine();
        rig.Host.StepSeconds(0.2f);

        Assert.DoesNotContain(donut, rig.Chain.BodyParts);
        Assert.Same(rig.Hand.Transform, donut.Transform.Parent);
    }

    /// <summary>
    /// A magnet started in play, after one has run out, makes only its routine: started by name, each
    /// start looked its method up and invoked it through reflection, about 1.5 KB more.
    /// </summary>
    [Fact]
    public void A_magnet_started_in_play_allocates_only_its_routine()
    {
        var rig = Begin(run: false);
        rig.StartRun();
        // A complete first magnet takes the one-time costs of the first call out of the
        // measurement and leaves the magnet off, so the second start is a real one.
        rig.Chain.StartMagnetRoutine();
        rig.Host.StepSeconds(16f);
        Assert.False(rig.Chain.isMagnetic, "the first magnet has run out");

        // The counter covers the current thread only, and nothing but the start lies between the
        // two readings. The limit of 512 bytes leaves room for the routine yet stays well below
        // the cost of a start by name.
        long before = GC.GetAllocatedBytesForCurrentThread();
        rig.Chain.StartMagnetRoutine();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(rig.Chain.isMagnetic);
        Assert.True(bytes < 512, $"starting the magnet allocated {bytes} bytes");
    }

    [Fact]
    public void The_magnet_field_pulls_a_loose_donut_in_while_the_magnet_runs()
    {
        var rig = Begin();
        var pickup = rig.Pickups[0];
        // Two units to the side is outside the hand's own reach. The two steps without a magnet
        // prove that, so the later catch must come from the field.
        pickup.Transform.Position = rig.Hand.Transform.Position + new Vector3(2f, 0.45f, 3f);
        rig.Steps(2);
        Assert.Empty(rig.Chain.BodyParts);

        rig.Chain.StartMagnetRoutine();
        rig.Steps(2);

        Assert.Equal(new[] { pickup }, rig.Chain.BodyParts);
        Assert.Equal(SceneObject.DefaultTag, pickup.Tag);
    }

    [Theory]
    [InlineData(false)] // before the first drag
    [InlineData(true)]  // after a fail
    public void An_obstacle_met_while_the_run_is_stopped_does_nothing_not_even_a_shake(bool failedFirst)
    {
        var rig = Begin(run: failedFirst);
        rig.Manager.ui_levelFail.SetActive(false);
        if (failedFirst)
        {
            var first = Place(rig, "Obstacle");
            Meet(rig);
            Assert.False(GameConstants.IsPlayerMoving);
            MoveAway(rig, first);
            // The first failure showed the panel, so it is hidden again; otherwise the final check
            // could not tell whether the second obstacle had shown it.
            rig.Manager.ui_levelFail.SetActive(false);
            // Failing switches the hand's collider off. Without turning it back on there would be
            // no second contact, and the test would pass without checking anything.
            rig.Hand.GetComponent<Collider>()!.Enabled = true;
            rig.Host.StepSeconds(1f);
            _shake.shakeMagnitude = 0f;
        }
        var haptics = (DesktopHaptics)Haptics.Provider;
        // Counted after the first failure, whose own haptic request must not be mistaken for one
        // from the second obstacle.
        int vibrations = haptics.RequestCount;
        Place(rig, "Obstacle");

        Meet(rig);

        Assert.Equal(0f, _shake.shakeMagnitude, 4);
        Assert.False(rig.Manager.ui_levelFail.ActiveSelf);
        Assert.Equal(vibrations, haptics.RequestCount);
    }

    [Fact]
    public void An_obstacle_without_a_shield_shakes_the_camera_and_fails_the_run()
    {
        var rig = Begin();
        rig.Manager.ui_levelFail.SetActive(false);
        var obstacle = Place(rig, "Obstacle");

        Meet(rig);

        Assert.True(_shake.shakeMagnitude > 1f);
        Assert.False(GameConstants.IsPlayerMoving);
        // Collider and steering go off together with the run; Revive is what turns them on again.
        Assert.False(rig.Hand.GetComponent<Collider>()!.Enabled);
        Assert.False(rig.Steering.Enabled);
        Assert.True(rig.Manager.ui_levelFail.ActiveSelf);
        Assert.Equal(HapticKind.Failure, ((DesktopHaptics)Haptics.Provider).Requests.Last().Kind);
        Assert.Equal("Obstacle", obstacle.Tag);
    }

    [Fact]
    public void With_the_shield_a_plain_obstacle_falls_apart_untagged_and_a_second_contact_finds_nothing()
    {
        var rig = Begin();
        GameConstants.shieldTime = 10f;
        rig.Chain.StartShieldRoutine();
        var obstacle = Place(rig, "Obstacle", "Wall");
        var parts = new Rigidbody[2];
        for (int i = 0; i < parts.Length; i++)
        {
            var part = rig.Runtime.CreateObject("Block", obstacle.Transform);
            parts[i] = part.AddComponent<Rigidbody>();
            // Held kinematic at first, so that finding them released afterwards shows the contact
            // let them fall.
            parts[i].IsKinematic = true;
        }

        Meet(rig);

        Assert.True(_shake.shakeMagnitude > 1f);
        Assert.True(GameConstants.IsPlayerMoving);
        Assert.Equal(SceneObject.DefaultTag, obstacle.Tag);
        Assert.All(parts, p => Assert.False(p.IsKinematic));

        // With the shield off, a tagged obstacle would now fail the run. Only the tag removed at
        // the first contact keeps the second one harmless.
        rig.Chain.isShieldActive = false;
        _shake.shakeMagnitude = 0f;
        MoveAway(rig, obstacle);
        obstacle.Transform.Position = rig.Hand.Transform.Position + new Vector3(0f, 0.6f, 0f);
        Meet(rig);
        Assert.True(GameConstants.IsPlayerMoving);
        Assert.Equal(0f, _shake.shakeMagnitude, 4);

        // A wall with rigid parts is removed about two seconds after being hit; the next test
        // shows that one without parts stays.
        rig.Host.StepSeconds(2.1f);
        Assert.False(obstacle.IsLive());
    }

    [Fact]
    public void With_the_shield_an_obstacle_without_parts_stays_untagged()
    {
        var rig = Begin();
        rig.Chain.StartShieldRoutine();
        var obstacle = Place(rig, "Obstacle", "Post");

        Meet(rig);
        rig.Host.StepSeconds(2.5f);

        Assert.True(obstacle.IsLive());
        Assert.Equal(SceneObject.DefaultTag, obstacle.Tag);
    }

    [Fact]
    public void With_the_shield_a_cube_obstacle_stops_its_slide_and_is_smashed_with_its_parent_s_child_2()
    {
        var rig = Begin();
        rig.Chain.StartShieldRoutine();
        var slider = rig.Runtime.CreateObject("Slider");
        var animator = slider.AddComponent<Animator>();
        // Creation order fixes the child indexes: Rail is 0, the cube 1 and Stripes 2. Reordering
        // these lines would change which sibling is smashed with the cube.
        var rail = rig.Runtime.CreateObject("Rail", slider.Transform);
        var cube = Place(rig, "Obstacle", "RedCube", slider);
        var stripes = rig.Runtime.CreateObject("Stripes", slider.Transform);

        Meet(rig);

        Assert.False(animator.Enabled);
        Assert.False(cube.IsLive());
        Assert.False(stripes.IsLive());
        Assert.True(rail.IsLive());
        Assert.True(GameConstants.IsPlayerMoving);
    }

    [Fact]
    public void A_second_magnet_pickup_while_the_magnet_runs_does_not_extend_it()
    {
        var rig = Begin();
        var first = Place(rig, "Magnet");
        Meet(rig);
        Assert.True(rig.Chain.isMagnetic);
        MoveAway(rig, first);
        rig.Host.StepSeconds(7.5f);

        var second = Place(rig, "Magnet");
        Meet(rig);
        // The second magnet is still used up although it adds no time.
        Assert.False(second.ActiveSelf);

        // About 15.1 s have now passed since the first pickup but only 7.6 s since the second, so
        // the field must have gone off on the first one's schedule.
        rig.Host.StepSeconds(7.6f);
        Assert.False(rig.Chain.isMagnetic);
        Assert.False(rig.Chain.magnetCollider.Enabled);
    }

    [Fact]
    public void Leaving_anything_resets_the_hand_s_scale_and_leaving_a_jump_zone_ends_the_jump_0_2_s_later()
    {
        var rig = Begin();
        var zone = Place(rig, "Drop");
        Meet(rig);
        Assert.True(rig.Motion.jump);
        // Set during the contact, so the return to one can only come from leaving the zone.
        rig.Hand.Transform.LocalScale = new Vector3(2f);

        MoveAway(rig, zone);

        Assert.Equal(Vector3.One, rig.Hand.Transform.LocalScale);
        Assert.False(rig.Chain.gateCrossed);
        // The flag clears on leaving but the jump itself outlasts it; the 0.25 s wait below passes
        // the 0.2 s delay.
        Assert.True(rig.Motion.jump);
        rig.Host.StepSeconds(0.25f);
        Assert.False(rig.Motion.jump);
    }

    [Fact]
    public void Leaving_a_gate_puts_the_hand_s_child_0_back_at_height_0_45_and_ends_the_crossing()
    {
        var rig = Begin();
        var gate = Place(rig, "BakeGate");
        Meet(rig);
        // Set by hand, so the final check proves that leaving clears the flag whether or not
        // entering this gate sets it.
        rig.Chain.gateCrossed = true;
        var first = rig.Hand.Transform.GetChild(0);
        // All three coordinates are displaced to show that only the height is restored: Y returns
        // from 2 to 0.45 while X and Z keep 0.3 and 0.1.
        first.LocalPosition = new Vector3(0.3f, 2f, 0.1f);

        MoveAway(rig, gate);

        Near(new Vector3(0.3f, 0.45f, 0.1f), first.LocalPosition);
        Assert.False(rig.Chain.gateCrossed);
    }
}
