/*
 * Checks how a trail records points behind a moving object, drops them by age or when full, and
 * blends width and colour along its length. Each test moves the object, runs a 0.02 s frame to let
 * the trail record, and then reads the points back. Points are ordered oldest first, and the last
 * one is the head, which stays on the object. A trail's points belong to it alone and do not
 * survive its object being deactivated.
 */
using System.Numerics;

namespace Frostling.Engine.Tests.Rendering;

public class TrailRendererTests
{
    private const float Dt = 0.02f;

    /// <summary>
    /// No frame has run when this returns, so the settings apply from the first recorded point and
    /// the caller decides where that point lies.
    /// </summary>
    private static (EngineRuntime, TrailRenderer) NewTrail(float time, float minDistance = 0.1f, int maxPoints = 128)
    {
        var rt = new EngineRuntime(1) { ErrorPolicy = ComponentErrorPolicy.Throw };
        var trail = rt.CreateObject("hand").AddComponent<TrailRenderer>();
        trail.Time = time;
        trail.MinVertexDistance = minDistance;
        trail.MaxPoints = maxPoints;
        return (rt, trail);
    }

    private static TrailPoint[] Points(TrailRenderer t) => Enumerable.Range(0, t.PointCount).Select(t.GetPoint).ToArray();

    [Fact]
    public void Points_older_than_the_trail_time_are_dropped_and_the_head_stays_on_the_object()
    {
        var (rt, trail) = NewTrail(time: 0.25f);
        for (int frame = 1; frame <= 60; frame++)
        {
            trail.Transform.Position = new Vector3(0, 0, frame * 0.5f);
            rt.RunFrame(Dt);
        }

        var points = Points(trail);
        // The clock stands at 60 · 0.02 = 1.2 s. The point of frame 48 is 12 · 0.02 = 0.24 s old
        // and stays, while that of frame 47 is 0.26 s old and goes, leaving frames 48 to 60, or 13
        // points.
        float now = rt.Time.TimeSinceStart;
        Assert.All(points, p => Assert.True(now - p.Time <= 0.25f + 1e-4f, $"a point {now - p.Time:0.###} s old outlived the trail"));
        // One point per frame moved 0.5 units: the points of the last 0.25 s are all still there.
        Assert.Equal(13, points.Length);
        Assert.Equal(trail.Transform.Position, points[^1].Position);
        Assert.Equal(new Vector3(0, 0, 48 * 0.5f), points[0].Position);
        Assert.True(points.Zip(points.Skip(1)).All(pair => pair.First.Time < pair.Second.Time), "points are kept oldest first");
    }

    [Fact]
    public void A_point_is_kept_only_once_the_object_is_MinVertexDistance_from_the_last_one()
    {
        // Steps of 0.3 first reach 1 unit after four frames, at 1.2, so points are kept at frames
        // 0, 4, 8 up to 48. With the head at frame 50 that makes about 14, inside the range
        // checked below.
        var (rt, trail) = NewTrail(time: 10f, minDistance: 1f);
        for (int frame = 0; frame <= 50; frame++)
        {
            trail.Transform.Position = new Vector3(frame * 0.3f, 0, 0);
            rt.RunFrame(Dt);
        }

        var points = Points(trail);
        // 15 units in steps of 0.3: kept points at least 1 apart (only the following head may be closer).
        for (int i = 1; i < points.Length - 1; i++)
            Assert.True(Vector3.Distance(points[i - 1].Position, points[i].Position) >= 1f - 1e-5f);
        Assert.InRange(points.Length, 12, 16);
        Assert.Equal(trail.Transform.Position, points[^1].Position);
    }

    [Fact]
    public void When_emission_stops_the_trail_ages_out_and_Clear_empties_it()
    {
        var (rt, trail) = NewTrail(time: 0.2f);
        for (int frame = 1; frame <= 10; frame++)
        {
            trail.Transform.Position = new Vector3(frame, 0, 0);
            rt.RunFrame(Dt);
        }
        Assert.True(trail.PointCount > 5);

        // The object keeps moving for 20 frames, or 0.4 s, so an empty trail shows both that no
        // new points come in and that the old ones pass the 0.2 s limit.
        trail.Emitting = false;
        for (int frame = 11; frame <= 30; frame++)
        {
            trail.Transform.Position = new Vector3(frame, 0, 0);
            rt.RunFrame(Dt);
        }
        Assert.Equal(0, trail.PointCount);

        trail.Emitting = true;
        rt.RunFrame(Dt);
        rt.RunFrame(Dt);
        // Two frames without movement leave one point, as the second is closer than
        // MinVertexDistance to the first.
        Assert.Equal(1, trail.PointCount);
        trail.Clear();
        Assert.Equal(0, trail.PointCount);
    }

    [Fact]
    public void A_full_ring_gives_up_its_oldest_points_and_keeps_the_newest_in_order()
    {
        // A time of 100 s rules out ageing and each step of 1 unit earns a point, so the limit of
        // 8 alone decides what goes: of 21 points, 14 to 21 remain.
        var (rt, trail) = NewTrail(time: 100f, maxPoints: 8);
        for (int frame = 1; frame <= 21; frame++)
        {
            trail.Transform.Position = new Vector3(frame, 0, 0);
            rt.RunFrame(Dt);
        }

        Assert.Equal(Enumerable.Range(14, 8).Select(i => (float)i), Points(trail).Select(p => p.Position.X));
    }

    [Fact]
    public void A_trail_starts_afresh_when_its_object_comes_back_and_a_copy_records_its_own_points()
    {
        var (rt, trail) = NewTrail(time: 5f);
        for (int frame = 1; frame <= 5; frame++)
        {
            trail.Transform.Position = new Vector3(frame, 0, 0);
            rt.RunFrame(Dt);
        }
        var copy = rt.Instantiate(trail.SceneObject).GetComponent<TrailRenderer>()!;
        copy.Transform.Position = new Vector3(0, 50, 0);
        rt.RunFrame(Dt);
        // A single point shows that the copy did not inherit the five recorded ones, which would
        // draw a streak from the original to the copy's new place.
        Assert.Equal(new Vector3(0, 50, 0), Points(copy).Single().Position);
        // The original did not move during this frame, so its count stays at 5.
        Assert.Equal(5, trail.PointCount);

        // Deactivation must discard the old points, or the trail would stretch from x = 5 to x =
        // -30 when the object returns.
        trail.SceneObject.SetActive(false);
        trail.Transform.Position = new Vector3(-30, 0, 0);
        trail.SceneObject.SetActive(true);
        rt.RunFrame(Dt);
        Assert.Equal(new Vector3(-30, 0, 0), Points(trail).Single().Position);
    }

    [Fact]
    public void Width_and_colour_blend_from_the_head_to_the_tail_by_age()
    {
        var (rt, trail) = NewTrail(time: 1f);
        trail.StartWidth = 2f;
        trail.EndWidth = 0f;
        trail.StartColor = Color.White;
        trail.EndColor = Color.Black.WithAlpha(0f);
        trail.Transform.Position = Vector3.Zero;
        rt.RunFrame(Dt);
        // The first point was recorded in the frame before the loop, so 25 more frames make it 0.5
        // s old, half of the 1 s trail time. The width there is halfway from 2 to 0, which is 1.
        for (int i = 0; i < 25; i++)
        {
            trail.Transform.Position += Vector3.UnitX;
            rt.RunFrame(Dt);
        }

        Assert.Equal(0.5f, trail.GetAgeFraction(0), 3);
        Assert.Equal(0f, trail.GetAgeFraction(trail.PointCount - 1), 3);
        Assert.Equal(1f, trail.WidthAt(trail.GetAgeFraction(0)), 3);
        Assert.Equal(0.5f, trail.ColorAt(0.5f).A, 3);
    }
}
