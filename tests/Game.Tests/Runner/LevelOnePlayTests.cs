using System.Numerics;
using Frostling.Engine;
using Frostling.Engine.Testing;
using Frostling.Game.Camera;
using Frostling.Game.Flow;
using Frostling.Game.Rewards;
using Frostling.Game.Runner;
using Frostling.Game.Tests.Flow;

namespace Frostling.Game.Tests.Runner;

/// <summary>Level 1 of the shipped gameplay scene played from the first drag to the win multiplier, steering to collect.</summary>
[Collection(StaticGameStateCollection.Name)]
public class LevelOnePlayTests : GameStateTest
{
    [Fact]
    public void Level_1_played_to_the_end_hands_over_fills_the_ring_and_opens_the_win_multiplier_with_its_money()
    {
        using var host = GameManagerScene.Gameplay();
        var gm = GameManagerScene.Manager;
        var chain = gm.PlayerController;
        var prefs = host.Runtime.Preferences;
        var follow = gm.mainCam.GetComponent<dg_advancedCamFollow>()!;
        var boxes = host.Scenes.FindAllWithTag("Finish").ToList();
        var face = host.Scenes.FindWithTag("Face")!;
        var ring = face.Transform.GetChild(0).GetChild(0).GetChild(0);
        var stack = host.Scenes.FindWithTag("CubeBlock")!.Transform.GetChild(0);
        int coins = prefs.GetInt(PrefKeys.Coins);
        Assert.Equal(8, boxes.Count);

        var steer = new Steering(host, chain, TrackDonuts(host));
        steer.Until(() => chain.xCount > 1, 40f);
        // The first box took the front piece; it stored the count of pieces at that moment.
        int atFirstBox = chain.BodyParts.Count + 1;
        Assert.True(atFirstBox > 30, $"steering collects most of the 43 donuts, got {atFirstBox}");
        Assert.Equal(atFirstBox, prefs.GetInt(PrefKeys.DiamondCount, -1));
        Assert.Equal(25f, gm.PlayerMovementt.playerSpeed);
        Assert.True(follow.endView);

        host.StepUntil(() => chain.finishlineCrossed, 10f);
        int intoRing = chain.BodyParts.Count;
        Assert.All(boxes, b => Assert.Equal(SceneObject.DefaultTag, b.Tag));
        Assert.Equal(atFirstBox - 8, intoRing);
        Assert.Equal(atFirstBox - 7, prefs.GetInt(PrefKeys.DiamondCount)); // rewritten at each box, last at the eighth
        Assert.Same(ring, follow.targets[0]);

        host.StepUntil(() => gm.ui_winMultiplier.ActiveSelf, 30f);

        Assert.Equal(2, prefs.GetInt(PrefKeys.Level));
        Assert.Equal(coins, prefs.GetInt(PrefKeys.Coins)); // the money is paid on the panel, not yet
        var panel = gm.ui_winMultiplier.GetComponent<WinMultiplier>()!;
        Assert.Equal(SnakeController.m_cash, panel.currentCoins);
        Assert.Equal(ScoreShow.Format(SnakeController.m_cash), panel.currentCoinsText!.Content);
        Assert.Equal(intoRing, ring.Children.Count(s => s.SceneObject.ActiveSelf && s.SceneObject.Name.StartsWith("Slot", StringComparison.Ordinal)));
        Assert.Equal(intoRing, stack.ChildCount);
        var shown = stack.Children.Where(b => b.SceneObject.ActiveSelf).Select(b => b.GetChild(0).SceneObject.GetComponent<Text>()!.Content).ToList();
        Assert.Equal(Enumerable.Range(intoRing - 5, 6).Select(m => $"{m}x"), shown);
        // The blocks take the hand's six colours but the last: (index + 1) mod 5 picks Block_0 to Block_4.
        var colours = stack.Children.Select(b => b.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial!.Name).Distinct().Order();
        Assert.Equal(new[] { "Block_0", "Block_1", "Block_2", "Block_3", "Block_4" }, colours);
        Assert.Same(gm.cameraTarget, follow.targets[0]);
    }

    /// <summary>The loose donuts of the level, nearest first.</summary>
    private static List<Vector3> TrackDonuts(HeadlessHost host)
        => host.Scenes.FindAllWithTag("Coin").Select(c => c.Transform.Position).Where(p => p.Z > 1f).OrderBy(p => p.Z).ToList();

    /// <summary>
    /// A player who holds the pointer down from the first drag on and steers the hand along the lines
    /// of donuts. The chain runs ahead of the hand and follows its sideways moves one piece at a time,
    /// so the hand aims at the line where the chain's front will be: about 3 units per piece ahead.
    /// </summary>
    private sealed class Steering
    {
        private readonly HeadlessHost _host;
        private readonly SnakeController _chain;
        private readonly List<Vector3> _donuts;
        private float _pointer = 0.5f;

        public Steering(HeadlessHost host, SnakeController chain, List<Vector3> donuts)
        {
            _host = host;
            _chain = chain;
            _donuts = donuts;
            host.PointerDown(_pointer, 0.6f);
            host.Step();
        }

        public void Until(Func<bool> done, float seconds)
        {
            _host.StepUntil(() =>
            {
                if (done()) return true;
                var hand = _chain.Transform.Position;
                float aim = LineX(hand.Z + 3f * Math.Max(0, _chain.BodyParts.Count - 1) + 2f);
                float move = Math.Clamp(aim - hand.X, -0.12f, 0.12f);
                if (!GameConstants.LevelStarted) move = 0.12f; // the first move starts the run
                _pointer = Math.Clamp(_pointer + move / 12f, 0f, 1f);
                _host.PointerMove(_pointer, 0.6f);
                return false;
            }, seconds);
        }

        /// <summary>The x of the donut line at <paramref name="z"/>: between close donuts along their line, across a gap the nearer one's.</summary>
        private float LineX(float z)
        {
            if (z <= _donuts[0].Z) return _donuts[0].X;
            for (int i = 1; i < _donuts.Count; i++)
            {
                if (z > _donuts[i].Z) continue;
                var a = _donuts[i - 1];
                var b = _donuts[i];
                float f = (z - a.Z) / (b.Z - a.Z);
                if (b.Z - a.Z > 12f) return f < 0.5f ? a.X : b.X;
                return a.X + (b.X - a.X) * f;
            }
            return 0f;
        }
    }
}
