/*
 * The magnet and shield power-ups are checked here for duration, icons and clean-up. They start
 * either from a flag in the static GameConstants, which the start clears, or directly through the
 * chain's routines. The tests then step the host's clock to just before and just after the end,
 * and read the icons through Fill and Anchor.
 */
using System.Numerics;
using Frostling.Engine;
using Frostling.Game.Flow;
using Frostling.Game.Runner;

namespace Frostling.Game.Tests.Runner;

[Collection(StaticGameStateCollection.Name)]
public class PowerupTests : RunnerTest
{
    [Fact]
    public void A_magnet_bought_before_the_run_starts_with_it_runs_15_s_and_a_second_start_does_not_extend_it()
    {
        var rig = StartRig();
        var chain = rig.Chain;
        GameConstants.magnetRecieved = true;

        rig.StartRun();

        Assert.True(chain.isMagnetic);
        Assert.False(GameConstants.magnetRecieved);
        Assert.True(chain.magnetCollider.Enabled);
        Assert.True(chain.MagnetImg.ActiveSelf);
        Assert.Equal(1f, Fill(chain.MagnetImg));
        // Half of the 15 s is 7.5 s, so the icon should be half full here.
        rig.Host.StepSeconds(7.52f);
        Near(0.5f, Fill(chain.MagnetImg), 1e-4f);

        // This second start comes at 7.52 s. The magnet is still on at 14.97 s and off at 15.07 s;
        // a restarted timer would have run to about 22.5 s.
        chain.StartMagnetRoutine();
        rig.Host.StepSeconds(7.45f);
        Assert.True(chain.isMagnetic);
        rig.Host.StepSeconds(0.1f);
        Assert.False(chain.isMagnetic);
        Assert.False(chain.magnetCollider.Enabled);
        Assert.False(chain.MagnetImg.ActiveSelf);
    }

    [Fact]
    public void With_both_running_the_icons_sit_side_by_side_and_when_one_ends_the_other_is_centred()
    {
        var rig = StartRig();
        var chain = rig.Chain;
        // At 2 s the shield ends well before the magnet's 15 s, which leaves the magnet's icon to
        // be centred alone.
        GameConstants.shieldTime = 2f;

        chain.StartMagnetRoutine();
        Assert.Equal(new Vector2(-0.9f, 2.5f), Anchor(chain.MagnetImg));
        chain.StartShieldRoutine();
        Assert.Equal(new Vector2(-1.3f, 2.5f), Anchor(chain.MagnetImg));
        Assert.Equal(new Vector2(-0.4f, 2.5f), Anchor(chain.ShieldImg));

        rig.Host.StepSeconds(2.05f);
        Assert.False(chain.isShieldActive);
        Assert.True(chain.isMagnetic);
        Assert.Equal(new Vector2(-0.9f, 2.5f), Anchor(chain.MagnetImg));
        // The icon of the ended shield goes back to the centre too, ready for its next start.
        Assert.Equal(new Vector2(-0.9f, 2.5f), Anchor(chain.ShieldImg));
    }

    [Fact]
    public void A_shield_of_no_time_is_over_at_once_and_its_routine_ends_the_frame_after()
    {
        var rig = StartRig();
        GameConstants.shieldTime = 0f;
        GameConstants.shieldRecieved = true;

        var routine = rig.Chain.StartRoutine(nameof(SnakeController.ActivateShield));

        // No frame has been stepped yet, so the routine's first part ran inside the start call. It
        // is still waiting for one frame, which the step below gives it.
        Assert.False(rig.Chain.isShieldActive);
        Assert.False(rig.Chain.ShieldImg.ActiveSelf);
        Assert.False(GameConstants.shieldRecieved);
        Assert.True(routine.IsRunning);
        rig.Host.Step();
        Assert.False(routine.IsRunning);
    }

    private static float Fill(SceneObject icon) => icon.Transform.GetChild(0).SceneObject.GetComponent<Image>()!.FillAmount;

    private static Vector2 Anchor(SceneObject icon) => icon.GetComponent<RectTransform>()!.AnchoredPosition;
}
