using System.Numerics;
using Frostling.Engine;
using static Frostling.Engine.Tests.Physics.PhysicsScene;

namespace Frostling.Engine.Tests.Physics;

public class TriggerContactTests
{
    /// <summary>
    /// A gate box at z = 5 and a mover that starts at z = 0.1 and slides along +z at 10 units per second
    /// (0.2 per step). When <paramref name="bodyOnParent"/> the rigid body sits on a parent "Rig" and the
    /// collider on its child "Mover"; otherwise both are on "Mover".
    /// </summary>
    private static readonly Vector3 Start = new(0, 0, 0.1f);

    private static (PhysicsScene S, BoxCollider Mover, BoxCollider Gate) Track(bool moverHasBody, bool bodyOnParent, bool moverTrigger, bool gateTrigger)
    {
        var s = new PhysicsScene();
        var gate = s.Box("Gate", new Vector3(0, 0, 5), new Vector3(2, 2, 1), gateTrigger);
        BoxCollider mover;
        SceneObject moving;
        if (bodyOnParent)
        {
            moving = s.Object("Rig", Start);
            s.Listen(moving);
            mover = s.Box("Mover", Start, Vector3.One, moverTrigger, moving.Transform);
        }
        else
        {
            mover = s.Box("Mover", Start, Vector3.One, moverTrigger);
            moving = mover.SceneObject;
        }
        if (moverHasBody) Kinematic(moving);
        moving.AddComponent<Mover>().Velocity = new Vector3(0, 0, 10);
        return (s, mover, gate);
    }

    [Theory]
    [InlineData(true, false, true, false)]
    [InlineData(true, false, false, true)]
    [InlineData(true, false, true, true)]
    [InlineData(true, true, true, false)]
    [InlineData(true, true, false, true)]
    public void A_body_passing_a_trigger_hears_one_enter_and_one_leave_on_every_side(bool moverHasBody, bool bodyOnParent, bool moverTrigger, bool gateTrigger)
    {
        var (s, _, _) = Track(moverHasBody, bodyOnParent, moverTrigger, gateTrigger);

        s.Frames(60); // 12 units, right through the gate

        string[] moverSide = bodyOnParent ? new[] { "Mover", "Rig" } : new[] { "Mover" };
        foreach (var self in moverSide)
        {
            Assert.Equal(1, s.Count(self, "Gate", enter: true));
            Assert.Equal(1, s.Count(self, "Gate", enter: false));
        }
        Assert.Equal(1, s.Count("Gate", "Mover", enter: true));
        Assert.Equal(1, s.Count("Gate", "Mover", enter: false));
        Assert.Equal((moverSide.Length + 1) * 2, s.Log.Count);

        // The mover's box (half size 0.5) overlaps the gate (4.5 .. 5.5) while 4 < z < 6: from step 20
        // (z = 4.1) to step 29 (z = 5.9); step 30 (z = 6.1) sends the leave.
        var enter = s.Log.First(h => h.Enter);
        var leave = s.Log.First(h => !h.Enter);
        Assert.Equal(20, enter.Step);
        Assert.Equal(30, leave.Step);
        Assert.All(s.Log, h => Assert.Equal(h.Enter ? enter.Step : leave.Step, h.Step));
    }

    [Theory]
    [InlineData(false, false, true, true)]   // two triggers, no body: fixed scenery is never paired
    [InlineData(false, true, true, false)]   // a parent without a body does not make its child move
    [InlineData(true, false, false, false)]  // a body, but both colliders solid
    [InlineData(true, true, false, false)]
    public void No_notification_without_a_body_or_without_a_trigger(bool moverHasBody, bool bodyOnParent, bool moverTrigger, bool gateTrigger)
    {
        var (s, _, _) = Track(moverHasBody, bodyOnParent, moverTrigger, gateTrigger);

        s.Frames(60);

        Assert.Empty(s.Log);
        Assert.Equal(0, s.Physics.TouchingPairCount);
    }

    public enum Ending { DisableCollider, DeactivateObject, DestroyImmediate, DestroyAtFrameEnd, DestroyColliderComponent }

    [Theory]
    [InlineData(Ending.DisableCollider, "Mover", 1)]
    [InlineData(Ending.DisableCollider, "Gate", 1)]
    [InlineData(Ending.DeactivateObject, "Mover", 1)]
    [InlineData(Ending.DeactivateObject, "Gate", 1)]
    [InlineData(Ending.DestroyImmediate, "Mover", 1)]
    [InlineData(Ending.DestroyImmediate, "Gate", 1)]
    [InlineData(Ending.DestroyAtFrameEnd, "Mover", 2)]  // the object goes at the end of the next frame
    [InlineData(Ending.DestroyAtFrameEnd, "Gate", 2)]
    [InlineData(Ending.DestroyColliderComponent, "Mover", 2)]
    [InlineData(Ending.DestroyColliderComponent, "Gate", 2)]
    public void Ending_a_collider_mid_contact_sends_one_leave_at_the_next_step(Ending how, string which, int framesToLeave)
    {
        var (s, mover, gate) = Track(moverHasBody: true, bodyOnParent: false, moverTrigger: true, gateTrigger: false);
        s.FramesUntil(() => s.Log.Count == 2); // both enters
        mover.SceneObject.GetComponent<Mover>()!.Velocity = new Vector3(0, 0, 1); // stay inside a while

        var ended = which == "Mover" ? mover : gate;
        var survivor = which == "Mover" ? "Gate" : "Mover";
        var endedName = ended.Name;
        switch (how)
        {
            case Ending.DisableCollider: ended.Enabled = false; break;
            case Ending.DeactivateObject: ended.SceneObject.SetActive(false); break;
            case Ending.DestroyImmediate: s.Runtime.DestroyImmediate(ended.SceneObject); break;
            case Ending.DestroyAtFrameEnd: s.Runtime.Destroy(ended.SceneObject); break;
            case Ending.DestroyColliderComponent: s.Runtime.Destroy(ended); break;
        }

        s.Frames(framesToLeave - 1);
        Assert.Equal(0, s.Count(survivor, endedName, enter: false));
        s.Frames(1);
        Assert.Equal(1, s.Count(survivor, endedName, enter: false));

        s.Frames(100); // the mover travels on, right through where the gate was
        Assert.Equal(1, s.Count(survivor, endedName, enter: true));
        Assert.Equal(1, s.Count(survivor, endedName, enter: false));
        // a side whose object survives hears its own leave too (deactivated objects included); destroyed ones hear nothing more
        bool endedSideHears = how is Ending.DisableCollider or Ending.DeactivateObject or Ending.DestroyColliderComponent;
        Assert.Equal(endedSideHears ? 1 : 0, s.Count(endedName, survivor, enter: false));
        Assert.Equal(0, s.Physics.TouchingPairCount);
    }

    [Theory]
    [InlineData(0)]  // off and on again between two steps
    [InlineData(3)]  // off for three frames
    public void Re_enabling_a_collider_inside_a_trigger_enters_again(int framesOff)
    {
        var (s, mover, _) = Track(moverHasBody: true, bodyOnParent: false, moverTrigger: true, gateTrigger: true);
        s.FramesUntil(() => s.Log.Count == 2);
        mover.SceneObject.GetComponent<Mover>()!.Velocity = Vector3.Zero;

        mover.Enabled = false;
        s.Frames(framesOff);
        mover.Enabled = true;
        s.Frames(1);

        Assert.Equal(new[] { true, false, true }, s.Log.Where(h => h.Self == "Gate").Select(h => h.Enter));
        Assert.Equal(new[] { true, false, true }, s.Log.Where(h => h.Self == "Mover").Select(h => h.Enter));
        s.Frames(10);
        Assert.Equal(6, s.Log.Count); // staying inside sends nothing new
        Assert.Equal(1, s.Physics.TouchingPairCount);
    }

    /// <summary>Destroys the object of every collider that enters its trigger.</summary>
    private sealed class Crusher : Component
    {
        public bool Immediately;

        protected internal override void OnTriggerEnter(Collider other)
        {
            if (Immediately) Runtime.DestroyImmediate(other.SceneObject);
            else Destroy(other.SceneObject);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_callback_may_destroy_the_other_object_during_enter(bool immediately)
    {
        var s = new PhysicsScene();
        var gate = s.Box("Gate", new Vector3(0, 0, 5), new Vector3(2, 2, 1), trigger: true);
        gate.SceneObject.AddComponent<Crusher>().Immediately = immediately;
        // three movers arriving in the same step: each enter dispatch destroys one of them while the
        // notifications of the others are still queued
        var movers = new List<SceneObject>();
        for (int i = 0; i < 3; i++)
        {
            var m = s.Box($"M{i}", new Vector3(i - 1, 0, 0), new Vector3(0.5f, 0.5f, 0.5f), trigger: false);
            Kinematic(m.SceneObject);
            m.SceneObject.AddComponent<Mover>().Velocity = new Vector3(0, 0, 10);
            movers.Add(m.SceneObject);
        }

        s.Frames(60);

        Assert.All(movers, m => Assert.True(m.IsDestroyed));
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(1, s.Count("Gate", $"M{i}", enter: true));
            Assert.Equal(1, s.Count("Gate", $"M{i}", enter: false));
            // destroyed before its own turn, a mover hears nothing; destroyed at the frame's end, it heard the enter
            Assert.Equal(immediately ? 0 : 1, s.Count($"M{i}", "Gate", enter: true));
            Assert.Equal(0, s.Count($"M{i}", "Gate", enter: false));
        }
        Assert.Equal(0, s.Physics.TouchingPairCount);
        Assert.Equal(1, s.Physics.ColliderCount);
    }

    /// <summary>On every notification does one of several disruptive things, chosen by a seeded random source.</summary>
    private sealed class Meddler : Component
    {
        public Random Dice = new(1);
        public PhysicsScene? Scene;

        protected internal override void OnTriggerEnter(Collider other) => Meddle(other);

        protected internal override void OnTriggerExit(Collider other) => Meddle(other);

        private void Meddle(Collider other)
        {
            switch (Dice.Next(8))
            {
                case 0: Runtime.DestroyImmediate(other.SceneObject); break;
                case 1: Destroy(other.SceneObject); break;
                case 2: other.Enabled = !other.Enabled; break;
                case 3: other.Transform.Position += new Vector3(0, 0, Dice.Next(-3, 4)); break;
                case 4: GetComponent<BoxCollider>()!.Enabled = Dice.Next(2) == 0; break;
                case 5:
                    var spawned = Scene!.Box($"S{Scene.Log.Count}", other.Transform.Position, Vector3.One, trigger: true);
                    if (Dice.Next(2) == 0) Kinematic(spawned.SceneObject);
                    break;
                case 6: other.SceneObject.SetActive(!other.SceneObject.ActiveSelf); break;
                default: SceneObject.SetActive(Dice.Next(2) == 0); break;
            }
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Disruptive_callbacks_never_crash_or_send_out_of_pairs(int seed)
    {
        var s = new PhysicsScene();
        var dice = new Random(seed);
        var all = new List<SceneObject>();
        for (int i = 0; i < 12; i++)
        {
            var gate = s.Box($"G{i}", new Vector3(dice.Next(-2, 3), 0, i * 2), new Vector3(1.5f, 2, 1), trigger: dice.Next(3) > 0);
            var meddler = gate.SceneObject.AddComponent<Meddler>();
            meddler.Dice = new Random(seed * 100 + i);
            meddler.Scene = s;
            all.Add(gate.SceneObject);
        }
        for (int i = 0; i < 8; i++)
        {
            var m = s.Box($"M{i}", new Vector3(dice.Next(-2, 3), 0, -i), Vector3.One, trigger: dice.Next(2) == 0);
            Kinematic(m.SceneObject);
            m.SceneObject.AddComponent<Mover>().Velocity = new Vector3(0, 0, 4 + dice.Next(8));
            all.Add(m.SceneObject);
        }

        for (int f = 0; f < 300; f++)
        {
            s.Frames(1);
            if (f % 40 == 39) foreach (var o in all) if (o.IsLive()) o.SetActive(true); // bring the switched-off back into play
        }

        Assert.True(s.Log.Count > 50, "the scene should have produced plenty of contacts");
        // For each listener and partner (names are unique), notifications alternate enter, leave, enter, ...
        foreach (var group in s.Log.GroupBy(h => (h.Self, h.Other)))
        {
            bool inside = false;
            foreach (var h in group)
            {
                Assert.True(h.Enter != inside, $"{h} out of turn:\n{s.Dump()}");
                inside = h.Enter;
            }
        }
    }

    /// <summary>
    /// A chain of 160 pieces slides into a long gate all at once, as a long chain does in a busy level:
    /// the world's pairs, events and contacts jump from none to 160 in one step. Once the pieces are
    /// registered, that step and the steps after it allocate nothing (before, the pair sets and the
    /// event list grew there, a kilobyte or more in the middle of play).
    /// </summary>
    [Fact]
    public void A_pile_of_new_contacts_in_play_allocates_nothing()
    {
        var s = new PhysicsScene();
        var gate = s.Object("Gate", new Vector3(0, 0, 160));
        var box = gate.AddComponent<BoxCollider>();
        box.Size = new Vector3(2, 2, 400);
        box.IsTrigger = true;
        var pieces = new List<SceneObject>();
        for (int i = 0; i < 160; i++)
        {
            var piece = s.Object($"Piece{i}", new Vector3(50, 0, 2 * i));
            piece.AddComponent<BoxCollider>().IsTrigger = true;
            Kinematic(piece);
            pieces.Add(piece);
        }
        // One piece in and out first, so the enter and leave paths have run once.
        pieces[0].Transform.Position -= new Vector3(50, 0, 0);
        s.Frames(5);
        pieces[0].Transform.Position += new Vector3(50, 0, 0);
        s.Frames(5);
        Assert.Equal(0, s.Physics.TouchingPairCount);

        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var piece in pieces) piece.Transform.Position -= new Vector3(50, 0, 0);
        s.Frames(5);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(160, s.Physics.TouchingPairCount);
        Assert.Equal(0, bytes);
    }
}
