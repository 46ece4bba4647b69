/*
 * Samples tween paths frame by frame, so that what happens between start and end is tested as well
 * as the final value. Each test builds its own TweenFixture, starts a tween, then steps the
 * runtime in 0.02 s frames and records a heading, height or offset after each step. The bounds on
 * peaks and dips are checked against those samples, and the end state against a tight or exact
 * value. Time moves only when the fixture runs frames, so the counts are repeatable.
 */
using System.Numerics;

namespace Frostling.Engine.Tests.Tweens;

/// <summary>The paths tweens take on the way, sampled frame by frame.</summary>
public sealed class TweenMotionTests
{
    /// <summary>Heading about world up, in degrees, unwrapped: the sum of each frame's turn.</summary>
    private static List<float> TrackHeading(TweenFixture f, Transform t, int frames)
    {
        var headings = new List<float>();
        float Heading() => MathF.Atan2(t.Forward.X, t.Forward.Z) * Rotation.Rad2Deg;
        float last = Heading(), total = 0f;
        for (int i = 0; i < frames; i++)
        {
            f.Run(1);
            float now = Heading();
            float step = now - last;
            // Atan2 jumps between 180 and -180 degrees, so a step across that seam is brought back
            // to the short way round: from 170 to -175 gives -345, which becomes 15. This holds
            // while an object turns less than 180 degrees a frame; 720 degrees over 50 frames is
            // 14.4 each.
            if (step > 180f) step -= 360f;
            if (step < -180f) step += 360f;
            total += step;
            last = now;
            headings.Add(total);
        }
        return headings;
    }

    [Theory]
    [InlineData("spin turns")]
    [InlineData("spin about")]
    [InlineData("rotate by")]
    public void Rotating_by_two_whole_turns_spins_through_360_and_ends_where_it_began(string how)
    {
        var f = new TweenFixture();
        var t = f.Runtime.CreateObject("Coin").Transform;
        t.LocalRotation = Rotation.Euler(0f, 30f, 0f);
        var start = t.LocalRotation;
        var tween = how switch
        {
            "spin turns" => t.SpinTurns(Vector3.UnitY, 2, 1f),
            "spin about" => t.SpinAbout(Vector3.UnitY, 720f, 1f),
            _ => t.RotateBy(new Vector3(0f, 720f, 0f), 1f),
        };
        tween.SetEase(Ease.Linear);

        var headings = TrackHeading(f, t, 50);

        Assert.Equal(144f, headings[9], 1);   // 0.2 s in: 0.2 of 720 degrees
        Assert.Equal(360f, headings[24], 1);  // one whole turn halfway: facing as at the start
        Approx.SameRotation(start, t.LocalRotation, 1e-3f);
        // The final rotation equals the start whether the coin turned twice or not at all; the
        // unwrapped total tells the two apart.
        Assert.Equal(720f, headings[^1], 1);
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void Spinning_a_child_about_a_world_axis_turns_it_about_that_axis()
    {
        var f = new TweenFixture(); // the parent is turned 90 degrees about y
        var t = f.Transform;
        t.LocalRotation = Quaternion.Identity;
        t.SpinAbout(Vector3.UnitY, 90f, 0.5f);
        var worldBefore = t.Rotation;
        f.RunSeconds(0.5f);
        // With System.Numerics the left factor is applied last, so the expected turn is made about
        // the world's y axis, after the rotation the child had before any frame ran.
        Approx.SameRotation(Rotation.Euler(0f, 90f, 0f) * worldBefore, t.Rotation);
    }

    [Theory]
    [InlineData(1, 2f)]
    [InlineData(2, 1.5f)]
    [InlineData(3, 0.5f)]
    public void A_jump_hops_the_given_number_of_arcs_peaking_at_the_power_and_lands_on_target(int jumps, float power)
    {
        var f = new TweenFixture();
        var t = f.Runtime.CreateObject("Donut").Transform;
        t.Position = new Vector3(0f, 1f, 0f);
        var target = new Vector3(3f, 1f, 6f);
        t.JumpTo(target, power, jumps, 1.2f);

        var heights = new List<float>();
        for (int i = 0; i < TweenFixture.FramesFor(1.2f); i++)
        {
            f.Run(1);
            heights.Add(t.Position.Y - 1f);
        }

        // Frames may fall on either side of the true peak, so the highest sample may be up to 3%
        // short of the power.
        Assert.InRange(heights.Max(), power * 0.97f, power * 1.0001f);
        Assert.All(heights, h => Assert.True(h >= -1e-5f, $"dipped below the line by {h}"));
        // Each hop touches down once: count the frames where the height turns from falling to rising, plus the landing.
        int touchdowns = 1;
        for (int i = 1; i < heights.Count - 1; i++)
        {
            // Strictly below the frame before but at most equal to the next, so two equal lowest
            // frames count as one touchdown. Three jumps give two such dips, plus the landing
            // counted at the start.
            if (heights[i] < heights[i - 1] && heights[i] <= heights[i + 1]) touchdowns++;
        }
        Assert.Equal(jumps, touchdowns);
        Approx.Equal(target, t.Position, 1e-5f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void A_punch_swings_out_back_past_the_start_by_its_elasticity_and_settles_exactly(float elasticity)
    {
        var f = new TweenFixture();
        var t = f.Transform;
        var start = t.LocalPosition;
        var punch = new Vector3(0f, 1f, 0f);
        t.PunchPosition(punch, 1f, vibrato: 4, elasticity);

        var offsets = new List<float>();
        for (int i = 0; i < 50; i++)
        {
            f.Run(1);
            offsets.Add(t.LocalPosition.Y - start.Y);
            Assert.Equal(start.X, t.LocalPosition.X, 5); // only along the punch
        }

        Assert.InRange(offsets.Max(), 0.8f, 1f);
        // The backswing reaches between 70% and 100% of the elasticity: for 0.5 the lowest offset
        // lies between -0.5 and -0.35, and for 0 the object never goes behind its start.
        Assert.InRange(offsets.Min(), -elasticity - 1e-5f, -elasticity * 0.7f + 1e-5f);
        // It dies away: the last swings are smaller than the first.
        Assert.True(offsets.Skip(37).Max(Math.Abs) < offsets.Take(12).Max(Math.Abs) / 2f);
        Assert.Equal(start, t.LocalPosition);
    }

    [Fact]
    public void Moving_along_one_axis_leaves_the_others_to_whoever_else_moves_them()
    {
        var f = new TweenFixture();
        var t = f.Runtime.CreateObject("Hand").Transform;
        t.MoveYTo(2f, 0.5f).SetEase(Ease.Linear);
        for (int i = 1; i <= 25; i++)
        {
            // Written before the frame runs, so a tween that stored and wrote back the whole
            // position would undo this X and fail the check below.
            t.Position = t.Position with { X = i * 0.1f }; // steering
            f.Run(1);
            Assert.Equal(i * 0.1f, t.Position.X, 5);
            Assert.Equal(2f * i / 25f, t.Position.Y, 4);
        }
    }
}
