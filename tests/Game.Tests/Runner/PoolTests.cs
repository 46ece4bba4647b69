/*
 * These tests cover the price popups and the pool that lends them out. StartRig sets the pool
 * size, ItemPricePopup takes a copy and shows it on the money canvas, and about 1 s later the copy
 * is inactive again and can be reused. Each test counts the shown copies through the rig and steps
 * the host's time to see them return.
 */
using Frostling.Engine;
using Frostling.Game.Runner;

namespace Frostling.Game.Tests.Runner;

[Collection(StaticGameStateCollection.Name)]
public class PoolTests : RunnerTest
{
    /// <summary>Each popup is busy for 1 s: requests beyond the pool's size show nothing until one comes back, and the money is updated anyway.</summary>
    [Theory]
    [InlineData(0, 3, 0)]
    [InlineData(2, 5, 2)]
    [InlineData(6, 3, 3)]
    public void Popups_come_from_the_pool_and_a_used_up_pool_skips_them(int pooled, int requests, int shown)
    {
        var rig = StartRig(popups: pooled);
        Assert.Equal(pooled, rig.Pool.pooledObjects.Count);
        Assert.All(rig.Pool.pooledObjects, p => Assert.False(p.ActiveSelf));

        for (int i = 0; i < requests; i++)
        {
            // Money and its text are updated apart from the popup, so they must be right even when
            // no popup is free: five requests give 1 + 2 × 5, shown as "$11".
            SnakeController.m_cash += 2;
            rig.Chain.ItemPricePopup(2);
            rig.Chain.UpdateScore(SnakeController.m_cash);
        }

        // The shown number is the smaller of pool size and requests: 2 pooled and 5 asked give 2,
        // 6 pooled and 3 asked give 3.
        Assert.Equal(shown, rig.ShownPopups().Count);
        Assert.Equal(1 + 2 * requests, SnakeController.m_cash);
        Assert.Equal("$" + (1 + 2 * requests), rig.Chain.m_cashText.Content);
        // A pool with nothing free answers null; it does not grow.
        if (pooled > 0 && requests >= pooled) Assert.Null(rig.Pool.GetPooledObject());

        rig.StepPastPopups();
        Assert.Empty(rig.ShownPopups());
        rig.Chain.ItemPricePopup(5);
        Assert.Equal(pooled > 0 ? 1 : 0, rig.ShownPopups().Count);
    }

    /// <summary>
    /// Zero counts as a gain, with a plus sign and green; a loss puts the minus before the dollar
    /// sign and is red.
    /// </summary>
    [Theory]
    [InlineData(3, "+$3", 0f, 1f, 0.0509f)]
    [InlineData(0, "+$0", 0f, 1f, 0.0509f)]
    [InlineData(-3, "-$3", 1f, 0f, 0f)]
    public void A_popup_rises_2_to_6_units_from_the_popup_origin_on_the_money_canvas(int value, string text, float r, float g, float b)
    {
        var rig = StartRig();
        var canvas = rig.Chain.canvasObj.Transform;
        var origin = canvas.GetChild(0).Position;

        rig.Chain.ItemPricePopup(value);

        var label = Assert.Single(rig.ShownPopups());
        var popup = label.Transform.Parent!;
        Assert.Same(canvas, popup.Parent);
        Assert.Equal(text, label.Content);
        Assert.Equal(new Color(r, g, b, 1f), label.Color);
        Near(origin, popup.Position);

        // Just short of 1 s the rise is almost complete but the popup is still out. It must be
        // within 0.1 of a whole number, so the target is a whole height from 2 to 6.
        rig.Host.StepSeconds(0.99f);
        float rise = popup.Position.Y - origin.Y;
        Assert.InRange(rise, 1.9f, 6.01f);
        Near(MathF.Round(rise), rise, 0.1f);
        rig.Host.StepSeconds(0.05f);
        Assert.False(popup.SceneObject.ActiveSelf, "handed back after 1 s");
    }

    [Fact]
    public void Refilling_the_pool_replaces_its_copies_and_a_second_pool_removes_itself()
    {
        var rig = StartRig(popups: 4);
        // The array keeps the old copies, as the pool's own list holds new ones after the refill.
        var first = rig.Pool.pooledObjects.ToArray();

        rig.Pool.PoolObjects();
        var second = rig.Runtime.CreateObject("Another pool").AddComponent<ObjectPool>();
        rig.Host.Step();

        Assert.All(first, p => Assert.True(p.IsDestroyed));
        Assert.Equal(4, rig.Pool.pooledObjects.Count);
        Assert.All(rig.Pool.pooledObjects, p => Assert.True(p.IsLive() && !p.ActiveSelf && p.Scene == rig.Scene));
        Assert.True(second.IsDestroyed);
        Assert.Same(rig.Pool, ObjectPool.SharedInstance);
    }
}
