using System.Numerics;
using Frostling.Engine;
using Frostling.Game.Flow;
using Frostling.Game.Runner;

namespace Frostling.Game.Tests.Runner;

[Collection(StaticGameStateCollection.Name)]
public class DeterminismTests : RunnerTest
{
    [Fact]
    public void The_same_seed_and_drags_give_the_same_run_to_the_last_bit()
    {
        var first = Play(seed: 3);
        var again = Play(seed: 3);
        var other = Play(seed: 4);

        Assert.Equal(first, again);
        // The popups' rise is drawn from the runtime's seed, so another seed shows in the hash.
        Assert.NotEqual(first.Hash, other.Hash);
        Assert.Equal(first.Cash, other.Cash);
    }

    /// <summary>
    /// Four seconds of a run steered by a fixed zig-zag of drags; a pickup joins the chain when the
    /// hand comes within 1 of it. Returns a hash of every transform in the scene and the money.
    /// </summary>
    private (ulong Hash, int Cash, int Pieces) Play(int seed)
    {
        StaticState.ResetForTests();
        var rig = StartRig(seed);
        var host = rig.Host;
        var drags = new Random(42);
        var taken = new bool[rig.Pickups.Length];
        float x = 0.5f;
        host.PointerDown(x, 0.4f);
        for (int frame = 0; frame < 360; frame++)
        {
            x = Math.Clamp(x + (float)(drags.NextDouble() - 0.5) * 0.04f, 0f, 1f);
            host.PointerMove(x, 0.4f);
            host.Step();
            var hand = rig.Hand.Transform.Position;
            for (int i = 0; i < taken.Length; i++)
            {
                if (taken[i] || rig.Pickups[i].Transform.Position.Z - hand.Z > 1f) continue;
                taken[i] = true;
                rig.Grow(i);
            }
        }
        Assert.True(GameConstants.IsPlayerMoving);
        Assert.True(rig.Chain.BodyParts.Count >= 3);
        Assert.NotEmpty(rig.ShownPopups());
        return (HashOf(rig.Scene), SnakeController.m_cash, rig.Chain.BodyParts.Count);
    }

    private static ulong HashOf(Scene scene)
    {
        ulong h = 14695981039346656037UL;
        void Mix(float f)
        {
            h ^= (uint)BitConverter.SingleToInt32Bits(f);
            h *= 1099511628211UL;
        }
        void Visit(SceneObject obj)
        {
            var t = obj.Transform;
            Vector3 p = t.Position, s = t.LocalScale;
            Quaternion r = t.Rotation;
            Mix(p.X); Mix(p.Y); Mix(p.Z);
            Mix(r.X); Mix(r.Y); Mix(r.Z); Mix(r.W);
            Mix(s.X); Mix(s.Y); Mix(s.Z);
            Mix(obj.ActiveSelf ? 1 : 0);
            foreach (var child in t.Children) Visit(child.SceneObject);
        }
        foreach (var root in scene.RootObjects) Visit(root);
        Mix(SnakeController.m_cash);
        return h;
    }
}
