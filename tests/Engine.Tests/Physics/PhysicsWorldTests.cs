/*
 * Checks which colliders the physics world counts, which pairs it holds as touching, and when it
 * sends enter and leave notifications. Each test builds its own PhysicsScene, places boxes, runs
 * frames, and compares the world's counters and the log of recorded notifications with what the
 * layout demands. A pair needs a trigger on at least one side and a rigid body on at least one
 * side, which is why movers are made kinematic first. Contacts are brought up to date by a step,
 * so a frame must run between a change and the assertion about it.
 */
using System.Numerics;
using Frostling.Engine;
using static Frostling.Engine.Tests.Physics.PhysicsScene;

namespace Frostling.Engine.Tests.Physics;

public class PhysicsWorldTests
{
    [Fact]
    public void Colliders_count_while_enabled_on_active_objects()
    {
        var s = new PhysicsScene();
        var a = s.Box("A", Vector3.Zero, Vector3.One, trigger: true);
        var parent = s.Object("Parent", Vector3.Zero);
        s.Box("B", Vector3.Zero, Vector3.One, trigger: false, parent.Transform);
        var template = s.Runtime.CreateTemplate("Template");
        template.AddComponent<BoxCollider>();
        Assert.Equal(2, s.Physics.ColliderCount); // templates stay out

        a.Enabled = false;
        // No frame runs between these changes and the counts: enabling and activation must
        // register at once. B drops out through its inactive parent although its own Enabled flag
        // is untouched.
        Assert.Equal(1, s.Physics.ColliderCount);
        parent.SetActive(false);
        Assert.Equal(0, s.Physics.ColliderCount);
        a.Enabled = true;
        parent.SetActive(true);
        Assert.Equal(2, s.Physics.ColliderCount);
        s.Runtime.Instantiate(template);
        Assert.Equal(3, s.Physics.ColliderCount);
        s.Runtime.Destroy(parent);
        // Destroy waits for the end of the frame, so the count falls only after one has run. B
        // goes with its parent, leaving A and the instance of the template.
        s.Frames(1);
        Assert.Equal(2, s.Physics.ColliderCount);
    }

    [Fact]
    public void A_copy_of_a_touching_object_is_a_collider_of_its_own()
    {
        var s = new PhysicsScene();
        s.Box("Gate", new Vector3(0, 0, 0), new Vector3(4, 4, 4), trigger: true);
        var mover = s.Box("Mover", Vector3.Zero, Vector3.One, trigger: false);
        Kinematic(mover.SceneObject);
        s.Frames(2);
        Assert.Equal(1, s.Physics.TouchingPairCount);

        var copy = s.Runtime.Instantiate(mover.SceneObject);
        copy.Name = "Copy";
        // The rename and the log must be in place before the next step, because that step sends
        // the enter that is counted under the name "Copy".
        copy.GetComponent<Recorder>()!.Log = s.Log;
        s.Frames(1);

        // The pairs are Gate with Mover and Gate with Copy. Mover and Copy also overlap, but both
        // are solid, so they form no pair.
        Assert.Equal(2, s.Physics.TouchingPairCount);
        Assert.Equal(1, s.Count("Gate", "Copy", enter: true));
        Assert.Equal(1, s.Count("Copy", "Gate", enter: true));
        Assert.Equal(1, s.Count("Gate", "Mover", enter: true));

        mover.Enabled = false; // ending the original must not end the copy
        s.Frames(2);
        Assert.Equal(1, s.Physics.TouchingPairCount);
        Assert.Equal(0, s.Count("Gate", "Copy", enter: false));
    }

    [Fact]
    public void Loading_a_scene_forgets_the_old_scene_and_keeps_contacts_between_survivors()
    {
        var s = new PhysicsScene();
        s.Runtime.Scenes.BuildList.Add("Next", scene =>
        {
            // At x = 50 the new box is clear of the kept ones, so it raises the collider count
            // without adding a contact.
            var o = scene.CreateObject("Fresh");
            o.Transform.Position = new Vector3(50, 0, 0);
            o.AddComponent<BoxCollider>().IsTrigger = true;
        });
        // a kept pair (body and trigger both survive) and a pair of a survivor with a scene object
        var keptGate = s.Box("KeptGate", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var keptBody = s.Box("KeptBody", Vector3.Zero, Vector3.One, trigger: false);
        Kinematic(keptBody.SceneObject);
        s.Box("SceneGate", Vector3.Zero, new Vector3(3, 3, 3), trigger: true);
        s.Runtime.KeepAcrossLoads(keptGate.SceneObject);
        s.Runtime.KeepAcrossLoads(keptBody.SceneObject);
        s.Frames(2);
        // KeptBody touches both gates. The two gates overlap as well, but neither has a body.
        Assert.Equal(2, s.Physics.TouchingPairCount);
        int heard = s.Log.Count;

        s.Runtime.Scenes.LoadSceneNow("Next");
        s.Frames(3);

        // KeptGate, KeptBody and Fresh remain; SceneGate went with its scene and took its pair
        // along.
        Assert.Equal(3, s.Physics.ColliderCount);
        Assert.Equal(1, s.Physics.TouchingPairCount);
        Assert.Equal(heard, s.Log.Count); // no leave from the vanished scene, no second enter between survivors
    }

    /// <summary>
    /// The first two ways add a body to the collider's object or its parent; the last two bring the
    /// collider under a body that already exists.
    /// </summary>
    public enum Attach { BodyOnItself, BodyOnParent, MovedUnderABody, ParentMovedUnderABody }

    [Theory]
    [InlineData(Attach.BodyOnItself)]
    [InlineData(Attach.BodyOnParent)]
    [InlineData(Attach.MovedUnderABody)]
    [InlineData(Attach.ParentMovedUnderABody)]
    public void A_collider_that_comes_to_belong_to_a_body_starts_contacts_and_ends_them_when_it_no_longer_does(Attach how)
    {
        var s = new PhysicsScene();
        s.Box("Gate", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var holder = s.Object("Holder", Vector3.Zero);
        var thing = s.Box("Thing", Vector3.Zero, Vector3.One, trigger: false, holder.Transform);
        // Carrier has a body but no collider and stands far off, so it causes no contact itself.
        // Thing lies inside Gate from the start and lacks only a body.
        var carrier = s.Object("Carrier", new Vector3(0, 0, 100));
        Kinematic(carrier);
        s.Frames(3);
        Assert.Empty(s.Log);

        // Stays null in the two reparenting cases, which is how the undo below tells them from the
        // cases that added a body.
        Rigidbody? added = null;
        switch (how)
        {
            case Attach.BodyOnItself: added = Kinematic(thing.SceneObject); break;
            case Attach.BodyOnParent: added = Kinematic(holder); break;
            // Relies on SetParent keeping the world position: Thing must remain at the origin,
            // inside Gate, although its new parent is at z = 100.
            case Attach.MovedUnderABody: thing.Transform.SetParent(carrier.Transform); break;
            case Attach.ParentMovedUnderABody: holder.Transform.SetParent(carrier.Transform); break;
        }
        s.Frames(1);
        Assert.Equal(1, s.Count("Gate", "Thing", enter: true));

        if (added is not null) s.Runtime.Destroy(added);
        else if (how == Attach.MovedUnderABody) thing.Transform.SetParent(holder.Transform);
        else holder.Transform.SetParent(null);
        // A destroyed body goes only at the end of the first frame, so the leave comes with the
        // step of the second.
        s.Frames(2);
        Assert.Equal(1, s.Count("Gate", "Thing", enter: false));
        Assert.Equal(0, s.Physics.TouchingPairCount);
    }

    /// <summary>
    /// Random walkers among random boxes, checked step by step against testing every pair. The layout
    /// first stretches along x and then along z, so the sweep changes axis on the way. Sizes are chosen
    /// so that no two boxes ever just touch, where rounding would decide.
    /// </summary>
    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    public void Contacts_match_a_test_of_every_pair(int seed)
    {
        var s = new PhysicsScene();
        // Layout and walk draw from this one source, so adding, removing or reordering a draw
        // changes everything after it for a given seed.
        var dice = new Random(seed);
        var fixedOnes = new List<BoxCollider>();
        var moving = new List<BoxCollider>();
        for (int i = 0; i < 120; i++)
        {
            // Centres end up on a grid of 0.1, while a fixed and a moving half size add up to
            // 1.25, 1.75 and so on. Faces therefore miss each other by at least 0.05, and two
            // movers by at least 0.03.
            var b = s.Box($"F{i}", new Vector3(dice.Next(-200, 200) * 0.5f, 0, dice.Next(-10, 10) * 0.5f),
                new Vector3(1.37f + dice.Next(4), 1.37f, 1.37f + dice.Next(4)), trigger: dice.Next(4) > 0);
            fixedOnes.Add(b);
        }
        for (int i = 0; i < 25; i++)
        {
            var b = s.Box($"M{i}", new Vector3(dice.Next(-100, 100), 0, dice.Next(-5, 5)), new Vector3(1.13f + dice.Next(2)), trigger: dice.Next(2) == 0);
            if (i % 5 == 0)
            {
                // the body on a parent, the collider on a child
                var rig = s.Object($"Rig{i}", b.Transform.Position);
                Kinematic(rig);
                b.Transform.SetParent(rig.Transform);
            }
            else
            {
                Kinematic(b.SceneObject);
            }
            moving.Add(b);
        }
        var all = fixedOnes.Concat(moving).ToList();
        var touching = new HashSet<(string, string)>();

        for (int step = 0; step < 400; step++)
        {
            foreach (var m in moving)
            {
                var jump = new Vector3(dice.Next(-3, 4), 0, dice.Next(-3, 4)) * 0.4f;
                if (step == 150) jump = new Vector3(0, 0, dice.Next(-400, 400)); // spread out along z
                // Moves the collider's own transform. For the movers with a rig, the child shifts
                // while the body on its parent stays where it is.
                m.Transform.Position += jump;
            }
            if (step % 37 == 0) moving[dice.Next(moving.Count)].Enabled ^= true;
            int before = s.Log.Count;
            s.Frames(1);

            // Positions change only before the frame, so the bounds read here are the ones the
            // step worked with.
            var now = TouchingByTestingEveryPair(all);
            var expected = new List<string>();
            foreach (var p in touching) if (!now.Contains(p)) expected.Add($"{p.Item1} leave {p.Item2}");
            foreach (var p in now) if (!touching.Contains(p)) expected.Add($"{p.Item1} enter {p.Item2}");
            // Both sides of a contact log it. Keeping the entries whose own name sorts first
            // leaves one per contact, in the same name order as the tuples from the pair test.
            var heard = s.Log.Skip(before).Where(h => string.CompareOrdinal(h.Self, h.Other) < 0)
                .Select(h => $"{h.Self} {(h.Enter ? "enter" : "leave")} {h.Other}");
            // Both lists are sorted because the order of notifications within a step is not under
            // test.
            Assert.Equal(expected.OrderBy(x => x), heard.OrderBy(x => x));
            Assert.Equal(now.Count, s.Physics.TouchingPairCount);
            touching = now;
            // The fixed boxes span about 200 units in x and 10 in z, so x is swept first. The
            // throw of up to 400 units along z must switch the axis within that same step.
            if (step == 149) Assert.Equal(0, s.Physics.SweepAxis);
            if (step == 150) Assert.Equal(2, s.Physics.SweepAxis);
        }
    }

    private static HashSet<(string, string)> TouchingByTestingEveryPair(List<BoxCollider> all)
    {
        var live = new List<(string Name, Bounds Box, bool Trigger, bool Moves)>();
        foreach (var c in all)
        {
            // Looks only at Enabled, which is enough because this test never deactivates an
            // object. AttachedRigidbody also finds a body on a parent, as the rigs need.
            if (c.Enabled) live.Add((c.Name, c.WorldBounds, c.IsTrigger, c.AttachedRigidbody is not null));
        }
        var now = new HashSet<(string, string)>();
        for (int i = 0; i < live.Count; i++)
        {
            for (int j = 0; j < live.Count; j++)
            {
                var a = live[i];
                var b = live[j];
                // Visits both orders of a pair but keeps the one with the smaller name first,
                // which also drops a box paired with itself. Names must be unique for this to
                // hold.
                if (string.CompareOrdinal(a.Name, b.Name) >= 0) continue;
                if (!a.Trigger && !b.Trigger) continue;
                if (!a.Moves && !b.Moves) continue;
                if (Overlap(a.Box, b.Box)) now.Add((a.Name, b.Name));
            }
        }
        return now;
    }

    /// <summary>
    /// Strict comparisons on all three axes: boxes that merely share a face, such as 0..1 and 1..2,
    /// do not overlap.
    /// </summary>
    private static bool Overlap(Bounds a, Bounds b)
        => a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y && a.Min.Z < b.Max.Z && b.Min.Z < a.Max.Z;
}
