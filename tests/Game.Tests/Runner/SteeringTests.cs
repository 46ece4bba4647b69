/*
 * Tests steering, forward motion, the jump arc and pausing on a small rig from StartRig instead of
 * the shipped scene. Pointer tests feed input through the rig's host and let the first move start
 * the run, while the others call StartRun and count physics steps. At 13 units a second a step
 * advances 0.26, which the expected distances build on.
 */
using Frostling.Engine;
using Frostling.Game.Flow;

namespace Frostling.Game.Tests.Runner;

/// <summary>
/// The tests read and change the static GameConstants flags, so they share a collection, which
/// keeps xUnit from running them in parallel with others in it.
/// </summary>
[Collection(StaticGameStateCollection.Name)]
public class SteeringTests : RunnerTest
{
    private const float Row = 0.4f; // a height on the screen with no UI on it

    /// <summary>A drag across the whole screen width moves the hand 12 units, so the ±5 track is crossed with room to spare.</summary>
    [Theory]
    [InlineData(0.5f, 0.6f, 1.2f)]
    [InlineData(0.3f, 0.2f, -1.2f)]
    [InlineData(0.5f, 1.0f, 5f)]
    [InlineData(0.5f, 0.0f, -5f)]
    [InlineData(0.0f, 1.0f, 5f)]
    public void A_drag_moves_the_hand_sideways_within_the_track_and_its_first_move_starts_the_run(float from, float to, float x)
    {
        var rig = StartRig();
        var host = rig.Host;
        var hand = rig.Hand.Transform;

        // Pressing alone must leave the level unstarted; the moves below start it.
        host.PointerDown(from, Row);
        host.Step();
        Assert.False(GameConstants.LevelStarted);
        // Thirty small moves let the range be checked at every frame, not just at the end. From
        // 0.5 to 1.0 the drag asks for 6 units and the hand must stop at 5. The 0.3 to 0.2 case
        // ends at -1.2 because the distance dragged counts, not where the finger is.
        for (int i = 1; i <= 30; i++)
        {
            host.PointerMove(from + (to - from) * i / 30f, Row);
            host.Step();
            Assert.InRange(hand.Position.X, -5f, 5f);
            Assert.Equal(0f, hand.Position.Y);
        }
        host.PointerUp();
        host.Step();

        Near(x, hand.Position.X);
        Assert.True(GameConstants.LevelStarted);
        Assert.True(GameConstants.IsPlayerMoving);
        Assert.True(hand.Position.Z > 0f, "the run has started");
    }

    [Fact]
    public void A_press_that_lands_on_a_button_belongs_to_the_button_and_does_not_steer()
    {
        var rig = StartRig();
        var host = rig.Host;
        const float buttonRow = (960f + 700f) / 1920f;

        host.PointerDown(0.5f, buttonRow);
        host.Step();
        Assert.True(rig.Runtime.Input.PointerCapturedByUi);
        // The pointer travels 0.4 of the width, which would be 4.8 units of steering if the button
        // had not captured the press.
        for (int i = 1; i <= 20; i++)
        {
            host.PointerMove(0.5f + 0.02f * i, buttonRow);
            host.Step();
        }
        host.PointerUp();
        host.Step();

        Assert.Equal(0f, rig.Hand.Transform.Position.X);
        Assert.False(GameConstants.LevelStarted);
        Assert.False(GameConstants.IsPlayerMoving);

        host.Drag(0.5f, Row, 0.6f, Row, 0.1f);
        Assert.True(GameConstants.IsPlayerMoving, "the same drag off the button steers");
    }

    [Fact]
    public void While_running_the_hand_advances_13_a_second_the_level_bar_follows_and_the_camera_variant_resets()
    {
        var rig = StartRig();
        rig.Manager.gameSetting = 1;
        // Before the run starts, physics steps alone must change neither the position, the bar nor
        // the camera variant.
        rig.Steps(25);
        Assert.Equal(0f, rig.Hand.Transform.Position.Z);
        Assert.Equal(0f, rig.LevelBar.FillAmount);
        Assert.Equal(1, rig.Manager.gameSetting);

        rig.StartRun();
        rig.Steps(50);

        Assert.Equal(0, rig.Manager.gameSetting); // the near camera variant lasts only until the run moves

        // 50 steps of 0.26 make 13 units, and the level length of 145 turns that into a progress
        // of about 0.09.
        Near(13f, rig.Hand.Transform.Position.Z);
        Near(13f / 145f, rig.Chain.m_levelProgress, 1e-5f);
        Assert.Equal(rig.Chain.m_levelProgress, rig.LevelBar.FillAmount);
    }

    /// <summary>Over a jump zone the hand rises 0.5 a step (25 a second) until it reaches 4, glides there, and sinks back the same way without a clamp at the floor.</summary>
    [Theory]
    [InlineData(0f, 4f, -0f)]
    [InlineData(0.3f, 4.3f, -0.2f)]
    public void The_jump_arc_rises_to_4_glides_and_sinks_back_at_25_a_second(float startY, float topY, float endY)
    {
        var rig = StartRig();
        var hand = rig.Hand.Transform;
        rig.StartRun();
        // The height is tested before each rise of 0.5, so a start off the grid overshoots: from
        // 0.3 the hand reaches 3.8, still under 4, and stops at 4.3. Sinking from there passes 0.3
        // and ends at -0.2.
        hand.Position = hand.Position with { Y = startY };

        rig.Motion.jump = true;
        rig.Steps(1);
        Near(startY + 0.5f, hand.Position.Y, 1e-4f);
        // Eight or so steps complete the rise; the surplus shows that the height then holds.
        rig.Steps(40);
        Near(topY, hand.Position.Y, 1e-4f);
        float z = hand.Position.Z;
        rig.Steps(10);
        Near(topY, hand.Position.Y, 1e-4f);
        // Forward motion carries on during the glide, 0.26 for each of the ten steps.
        Near(z + 10 * 0.26f, hand.Position.Z);

        rig.Motion.jump = false;
        rig.Steps(1);
        Near(topY - 0.5f, hand.Position.Y, 1e-4f);
        rig.Steps(40);
        Near(endY, hand.Position.Y, 1e-4f);
    }

    [Fact]
    public void The_back_key_stops_the_hand_and_the_pieces_where_they_are()
    {
        var rig = StartRig();
        rig.StartRun();
        for (int i = 0; i < 3; i++) rig.Grow(i);
        rig.Steps(60);

        rig.Host.Back();
        rig.Host.Step();
        Assert.False(GameConstants.IsPlayerMoving);
        var hand = rig.Hand.Transform.Position;
        // ToArray copies the positions now; a lazy query would read the later ones and compare
        // them with themselves.
        var pieces = rig.Chain.BodyParts.Select(p => p.Transform.Position).ToArray();
        rig.Steps(50);

        Assert.Equal(hand, rig.Hand.Transform.Position);
        Assert.Equal(pieces, rig.Chain.BodyParts.Select(p => p.Transform.Position));
        // The bar must keep showing the progress of the place where the hand stopped.
        Near(hand.Z / 145f, rig.LevelBar.FillAmount, 1e-5f);
    }
}
