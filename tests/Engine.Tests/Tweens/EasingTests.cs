/*
 * Checks the easing curves by calling Easing.Evaluate directly: end points, known values,
 * overshoot and bounce limits. The last test plays a tween through TweenFixture instead, to show
 * that the same curve drives a value over engine time.
 */
namespace Frostling.Engine.Tests.Tweens;

public sealed class EasingTests
{
    /// <summary>
    /// Read from the enum, so a newly added ease is tested at its end points without a change here.
    /// </summary>
    public static IEnumerable<object[]> AllEases => Enum.GetValues<Ease>().Select(e => new object[] { e });

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_zero_ends_at_one_and_gets_there_continuously(Ease ease)
    {
        // Compared exactly, without a tolerance, so a curve that only comes near 0 or 1 fails.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // Close to either end the curve is close to that end: no jump at the pinned end points.
        Assert.InRange(Easing.Evaluate(ease, 1e-4f), -0.01f, 0.01f);
        Assert.InRange(Easing.Evaluate(ease, 1f - 1e-4f), 0.99f, 1.01f);
        // Outside the range it clamps.
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1.5f));
    }

    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70711f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.14645f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.InOutBack, 0.5f, 0.5f)]
    public void Ease_has_its_known_value(Ease ease, float t, float expected)
        => Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Theory]
    [InlineData(Ease.OutBack, 1.05f, 1.15f)]
    [InlineData(Ease.InBack, -0.15f, -0.05f)]
    [InlineData(Ease.OutElastic, 1.05f, 1.5f)]
    [InlineData(Ease.InOutBack, -0.15f, -0.05f)]
    public void Overshooting_eases_go_past_their_range_by_a_bounded_amount(Ease ease, float extremeLow, float extremeHigh)
    {
        // Keeps the sample farthest from the middle, so a peak of 1.1, at distance 0.6, beats an
        // end point at 0.5. InOutBack overshoots at both ends by the same amount; the strict
        // comparison favours the earlier, lower one, hence its negative range.
        float extreme = 0.5f;
        for (int i = 1; i < 1000; i++)
        {
            float v = Easing.Evaluate(ease, i / 1000f);
            if (Math.Abs(v - 0.5f) > Math.Abs(extreme - 0.5f)) extreme = v;
        }
        Assert.InRange(extreme, extremeLow, extremeHigh);
    }

    [Theory]
    [InlineData(Ease.OutBounce)]
    [InlineData(Ease.InBounce)]
    [InlineData(Ease.InOutBounce)]
    public void Bounces_stay_within_the_range(Ease ease)
    {
        // The small margin allows for float rounding only.
        for (int i = 0; i <= 1000; i++) Assert.InRange(Easing.Evaluate(ease, i / 1000f), -1e-5f, 1f + 1e-5f);
    }

    [Fact]
    public void A_tween_follows_its_ease_on_the_engine_clock()
    {
        var f = new TweenFixture();
        f.Tweens.FloatTo(() => f.Holder.Fill, v => f.Holder.Fill = v, 10f, 1f).SetEase(Ease.InQuad);
        f.RunSeconds(0.5f);
        // InQuad squares the progress: 0.5 * 0.5 * 10 = 2.5 here, and 0.8 * 0.8 * 10 = 6.4 after
        // the further 0.3 seconds.
        Assert.Equal(2.5f, f.Holder.Fill, 3);
        f.RunSeconds(0.3f);
        Assert.Equal(6.4f, f.Holder.Fill, 3);
    }
}
