/*
 * Checks how the office turns boxes into coins: a box from the stack becomes a cash bundle at the
 * sell point or a showcase, and a bundle becomes 5 coins at the counter. The first four tests load
 * an office with a chosen number of boxes and coins, place the player on a spot, step the host's
 * clock and read the stack, the counter and the balance. The last two call the cash manager and
 * the office manager directly, to pin the slot layout of the bundles and the saved marks.
 */
using System.Numerics;
using Frostling.Engine;
using Frostling.Game.Flow;
using Frostling.Game.Store.Office;

namespace Frostling.Game.Tests.Office;

/// <summary>The shipped office: the stack of boxes, the showcases, the sell point and the cash counter.</summary>
[Collection(StaticGameStateCollection.Name)]
public class OfficeCashFlowTests : GameStateTest
{
    private static OfficeRig Office(int boxes, int coins) => OfficeRig.Load(p =>
    {
        // The stored diamond count is what sets the height of the stack: 4 here gives four boxes.
        p.SetInt(PrefKeys.DiamondCount, boxes);
        p.SetInt(PrefKeys.Coins, coins);
    });

    [Fact]
    public void Four_boxes_stand_2_apart_and_sold_make_four_bundles_worth_20_coins()
    {
        var office = Office(4, 100);
        var stack = office.Stack;
        Assert.Equal(4, stack.ChildCount);
        var start = office.Player.Position;
        for (int k = 0; k < 4; k++)
        {
            var box = stack.GetChild(k);
            // Box k sits 2k above the stack's own position, so the fourth is 6 up; the last
            // argument is decimal places, not a tolerance.
            Assert.Equal(stack.Position.Y + 2f * k, box.Position.Y, 3);
            Assert.Equal(stack.Position.X, box.Position.X, 3);
            // A quaternion and its negative are the same rotation, so a dot product near either 1
            // or -1 passes.
            Assert.True(Quaternion.Dot(Rotation.Euler(90f, 0f, -90f), box.Rotation) is > 0.9999f or < -0.9999f);
        }
        Assert.Equal("100", office.CoinsShown);

        office.Teleport(OfficeRig.SellPoint);
        office.Host.StepUntil(() => stack.ChildCount == 0, 3f);
        // The stack can be empty before the last bundle is counted, so time runs on before the
        // counter is read.
        office.Host.StepSeconds(1f);
        Assert.Equal(4, office.BundlesOnCounter);
        Assert.Equal(4, office.Manager.cashmanager.cashindex);

        office.Teleport(OfficeRig.Counter);
        office.Host.StepUntil(() => office.BundlesOnCounter == 0, 3f);
        office.Host.StepSeconds(0.5f);
        // 100 at the start plus 4 bundles of 5 coins.
        Assert.Equal(120, office.Coins);
        Assert.Equal("120", office.CoinsShown);
    }

    [Fact]
    public void With_no_boxes_the_showcase_and_the_sell_point_do_nothing_and_the_counter_still_pays()
    {
        var office = Office(0, 40);
        var showcase = office.Host.Scenes.FindPath("Room/Showcase1")!.Transform;
        Assert.Equal(0, office.Stack.ChildCount);

        office.Teleport(OfficeRig.Showcase1);
        office.Host.StepSeconds(1f);
        Assert.False(showcase.GetChild(0).GetChild(2).SceneObject.ActiveSelf);
        Assert.True(showcase.GetChild(1).SceneObject.GetComponent<BoxCollider>()!.Enabled);
        office.Teleport(OfficeRig.SellPoint);
        office.Host.StepSeconds(1f);
        // Stays false although the player has stood on the sell point for a second: with an empty
        // stack the visit isn't registered.
        Assert.False(office.Manager.playerIntrigger);
        Assert.Equal(0, office.BundlesOnCounter);

        // Bundles made on this visit some other way still pay at the counter.
        office.Manager.cashmanager.GenerateCash2(OfficeRig.Aisle);
        office.Manager.cashmanager.GenerateCash2(OfficeRig.Aisle);
        office.Teleport(OfficeRig.Counter);
        office.Host.StepSeconds(1f);
        Assert.Equal(0, office.BundlesOnCounter);
        Assert.Equal(50, office.Coins);
        Assert.Equal("50", office.CoinsShown);
    }

    [Fact]
    public void A_showcase_takes_the_bottom_box_once_shows_its_display_and_makes_a_bundle()
    {
        var office = Office(3, 0);
        var showcase = office.Host.Scenes.FindPath("Room/Showcase1")!.Transform;
        // Held from the start, because once this box is taken GetChild(0) returns a different one.
        var bottom = office.Stack.GetChild(0);

        office.Teleport(OfficeRig.Showcase1);
        office.Host.StepSeconds(0.5f);
        // Leaving and coming back makes a second visit, which must not take another box: 2 of 3
        // remain, not 1.
        office.Teleport(OfficeRig.Aisle);
        office.Teleport(OfficeRig.Showcase1);
        office.Host.StepSeconds(1f);

        Assert.Equal(2, office.Stack.ChildCount);
        Assert.Same(showcase.GetChild(1), bottom.Parent);
        Assert.False(bottom.SceneObject.ActiveSelf);
        Assert.True(showcase.GetChild(0).GetChild(2).SceneObject.ActiveSelf);
        // Child 1 of the showcase both receives the box and carries the collider, which is off
        // once the showcase is filled.
        Assert.False(showcase.GetChild(1).SceneObject.GetComponent<BoxCollider>()!.Enabled);
        Assert.Equal(1, office.BundlesOnCounter);
        // The boxes left settle down to the carrying point.
        Assert.Equal(office.Stack.Position.Y, office.Stack.GetChild(0).Position.Y, 3);
    }

    [Fact]
    public void The_counter_pays_a_bundle_every_0_2_s_and_leaving_it_stops_after_the_current_bundle()
    {
        var office = Office(6, 0);
        office.Teleport(OfficeRig.SellPoint);
        office.Host.StepUntil(() => office.Stack.ChildCount == 0, 4f);
        office.Host.StepSeconds(1f);
        Assert.Equal(6, office.BundlesOnCounter);

        var paidAt = new List<double>();
        int last = office.Coins;
        office.Player.Position = OfficeRig.Counter;
        office.Host.StepUntil(() =>
        {
            // Runs as the host steps and notes the time of each change in the balance; two bundles
            // paid between checks would add 10 and fail.
            if (office.Coins != last)
            {
                Assert.Equal(last + 5, office.Coins);
                last = office.Coins;
                paidAt.Add(office.Host.Time.TimeAsDouble);
            }
            return paidAt.Count == 3;
        }, 2f);
        Assert.Equal(0.2, paidAt[1] - paidAt[0], 0.02);
        Assert.Equal(0.2, paidAt[2] - paidAt[1], 0.02);

        // Walk off 0.15 s after the third payment: the fourth bundle is on its way, and still pays.
        office.Host.StepSeconds(0.15f);
        // Three of six bundles are paid, yet only two remain: the fourth has left the counter
        // before its coins arrive.
        Assert.Equal(2, office.BundlesOnCounter);
        office.Teleport(OfficeRig.Aisle);
        office.Host.StepSeconds(2f);
        // Four payments of 5: the one under way completes, and two more seconds bring no fifth.
        Assert.Equal(20, office.Coins);
        Assert.Equal(2, office.BundlesOnCounter);
        Assert.Equal("20", office.CoinsShown);
    }

    [Fact]
    public void Bundles_fill_a_block_of_three_by_three_by_three_slots_then_start_over()
    {
        var office = Office(0, 0);
        var cash = office.Manager.cashmanager;
        var corner = cash.Transform.Position;
        var slots = new List<Vector3>();
        for (int i = 0; i < 28; i++)
        {
            cash.GenerateCash2(OfficeRig.Aisle);
            // Read straight after each call, while offset still holds the slot of the bundle just
            // made.
            slots.Add(cash.offset);
        }
        office.Host.StepSeconds(0.6f);

        Assert.Equal(new Vector3(cash.cashWidth, 0f, 0f), slots[1]);
        Assert.Equal(new Vector3(0f, 0f, cash.cashHeight), slots[3]);
        // Slots fill along X, then Z, then Y. Index 8 is the third column of the third row, still
        // on the bottom layer; index 9 starts the next layer up.
        Assert.Equal(new Vector3(2 * cash.cashWidth, 0f, 2 * cash.cashHeight), slots[8]);
        Assert.Equal(new Vector3(0f, cash.cashlength, 0f), slots[9]);
        Assert.Equal(new Vector3(2 * cash.cashWidth, 2 * cash.cashlength, 2 * cash.cashHeight), slots[26]);
        Assert.Equal(slots[0], slots[27]);
        // Of 28 slots only the last repeats one, so the wrap returns exactly to the first.
        Assert.Equal(27, slots.Distinct().Count());
        // Bundle 26 is child 27, because the bundles' child indexes are one higher than their
        // order of making.
        Assert.Equal(corner + slots[26], cash.Transform.GetChild(27).Position);
    }

    [Fact]
    public void The_saved_office_marks_are_read_and_written_by_index_and_findref_finds_the_level_button()
    {
        var office = OfficeRig.Load(p =>
        {
            p.SetInt(PrefKeys.IdleObject(2), 2);
            p.SetInt(PrefKeys.IdleButton(5), 5);
            p.SetInt(PrefKeys.HandShape(3), 1);
        });
        var manager = office.Manager;
        var prefs = office.Host.Runtime.Preferences;

        manager.PopulatePreviousList();
        Assert.Equal(new[] { 0, 0, 2, 0, 0, 0 }, manager.unlockObjects);
        Assert.Equal(new[] { 0, 0, 0, 0, 0, 5 }, manager.unlockedButtons);
        manager.UpdateUnlockObjects(4);
        manager.UpdateUnlockButtons(1);
        // The key is spelled out, so a change to the stored name fails here; the value written is
        // the index itself.
        Assert.Equal(4, prefs.GetInt("idleobjects4"));
        Assert.Equal(1, prefs.GetInt("idlebuttons1"));
        Assert.Equal(4, manager.unlockObjects[4]);

        // One of "HandShapes1".."HandShapes5" is set: the object shows, and the four others warn.
        var g = office.Host.Scenes.FindPath("Area/Rug")!;
        // Counted as a difference, so warnings logged earlier don't matter.
        int warnings = office.Host.Runtime.Log.WarningCount;
        manager.UnlockPreviosObjects(g);
        Assert.True(g.ActiveSelf);
        Assert.Equal(warnings + 4, office.Host.Runtime.Log.WarningCount);

        manager.findref();
        Assert.Same(office.Host.Scenes.FindPath("OfficeCanvas/NextLevel"), manager.levelButton);
    }
}
