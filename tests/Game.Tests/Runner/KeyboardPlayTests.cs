using Frostling.Engine;
using Frostling.Engine.Testing;
using Frostling.Game.Flow;
using Frostling.Game.Runner;
using Frostling.Game.Tests.Flow;

namespace Frostling.Game.Tests.Runner;

/// <summary>Level 1 of the shipped game played with the keyboard alone: steering keys, then the arrows and Enter on the panels.</summary>
[Collection(StaticGameStateCollection.Name)]
public class KeyboardPlayTests : GameStateTest
{
    [Fact]
    public void Level_1_is_started_steered_and_completed_to_the_office_with_keys_only()
    {
        using var host = GameManagerScene.Host();
        GameManagerScene.Boot(host);
        var gm = GameManagerScene.Manager;
        var chain = gm.PlayerController;
        var hand = chain.Transform;
        var prefs = host.Runtime.Preferences;
        int coins = prefs.GetInt(PrefKeys.Coins);
        var donuts = host.Scenes.FindAllWithTag("Coin").Select(c => c.Transform.Position).Where(p => p.Z > 1f).OrderBy(p => p.Z).ToList();

        // The first steer starts the run; held on, the hand goes as far as the side limit and no further.
        host.HoldKey("RightArrow");
        host.Step();
        Assert.True(GameConstants.LevelStarted);
        float startZ = hand.Position.Z;
        host.StepSeconds(0.3f);
        float sideways = hand.Position.X;
        Assert.InRange(sideways, 2f, 4f); // about 10 units a second, as a brisk drag moves it
        host.StepSeconds(0.6f);
        Assert.Equal(gm.PlayerMovementt.xLimit, hand.Position.X);
        Assert.True(hand.Position.Z > startZ + 5f, "the run goes on while the hand is steered");
        host.ReleaseKey("RightArrow");

        // A and D steer the hand along the lines of donuts, aiming where the chain's front will be.
        string? held = null;
        host.StepUntil(() =>
        {
            if (chain.xCount > 1) return true;
            var p = hand.Position;
            float aim = LineX(donuts, p.Z + 3f * Math.Max(0, chain.BodyParts.Count - 1) + 2f);
            string? want = aim > p.X + 0.15f ? "D" : aim < p.X - 0.15f ? "A" : null;
            if (want != held)
            {
                if (held is not null) host.ReleaseKey(held);
                if (want is not null) host.HoldKey(want);
                held = want;
            }
            return false;
        }, 40f);
        if (held is not null) host.ReleaseKey(held);
        int collected = chain.BodyParts.Count + 1;
        Assert.True(collected > 25, $"the keys steer the hand onto the donuts: {collected} collected");

        host.StepUntil(() => gm.ui_winMultiplier.ActiveSelf, 40f);
        host.Step();
        int earned = SnakeController.m_cash;
        KeyPlay.PressWithKeys(host, "HUD/WinMultiplier/Card/Plain");
        host.StepUntil(() => gm.ui_unlockShape.ActiveSelf, 5f);
        var skip = host.Scenes.FindPath("HUD/UnlockShape/Skip")!;
        host.StepUntil(() => skip.ActiveInHierarchy, 5f);
        host.Step();
        KeyPlay.PressWithKeys(host, "HUD/UnlockShape/Skip");

        host.StepUntil(() => host.Scenes.ActiveScene.Name == "Idle", 3f);
        Assert.Equal(2, prefs.GetInt(PrefKeys.Level));
        Assert.Equal(coins + earned, prefs.GetInt(PrefKeys.Coins));
    }

    /// <summary>The x of the donut line at <paramref name="z"/>: between close donuts along their line, across a gap the nearer one's.</summary>
    private static float LineX(List<System.Numerics.Vector3> donuts, float z)
    {
        if (z <= donuts[0].Z) return donuts[0].X;
        for (int i = 1; i < donuts.Count; i++)
        {
            if (z > donuts[i].Z) continue;
            var a = donuts[i - 1];
            var b = donuts[i];
            float f = (z - a.Z) / (b.Z - a.Z);
            if (b.Z - a.Z > 12f) return f < 0.5f ? a.X : b.X;
            return a.X + (b.X - a.X) * f;
        }
        return 0f;
    }
}
