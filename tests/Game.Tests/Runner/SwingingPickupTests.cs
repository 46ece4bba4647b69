using System.Numerics;
using Frostling.Engine;
using Frostling.Game.Flow;
using Frostling.Game.Runner;
using Frostling.Game.Tests.Flow;

namespace Frostling.Game.Tests.Runner;

/// <summary>The swinging donuts of the shipped levels, in the gameplay scene as the game sets each level up.</summary>
[Collection(StaticGameStateCollection.Name)]
public class SwingingPickupTests : GameStateTest
{
    public static TheoryData<int> Levels => new(Enumerable.Range(1, 25));

    /// <summary>
    /// The level's set-up swaps every loose donut for a copy of the current shape: each swinging one
    /// must come out of it with the swing the level gave it, still a pickup, and then swing across
    /// the track (and turn to face its way at each end of the swing, when it is made to).
    /// </summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_swinging_donut_of_the_level_swings_after_the_level_set_up(int level)
    {
        using var host = GameManagerScene.Host();
        host.Runtime.Preferences.SetInt(PrefKeys.Level, level);
        host.LoadScene(GameManagerScene.GameplayIndex);
        var root = host.Scenes.FindPath("Levels")!.Transform.GetChild(level - 1).SceneObject;
        // As the level file gives them, before the set-up (which runs with the first frame).
        var designed = Swings(root).Select(Settings).ToList();

        host.Step();

        Assert.True(root.ActiveSelf);
        var swings = Swings(root);
        Assert.Equal(designed, swings.Select(Settings).ToList());
        Assert.All(swings, s => Assert.Equal("Coin", s.Tag));
        Assert.All(swings, s => Assert.NotNull(s.GetComponent<SnakeBody>()));

        var left = swings.Select(s => s.Transform.Position.X).ToArray();
        var right = left.ToArray();
        var facings = swings.Select(_ => new HashSet<int>()).ToArray();
        float period = swings.Count == 0 ? 0f : swings.Max(s => 2f * s.l / s.t);
        float elapsed = 0f;
        bool firstSecondChecked = false;
        while (elapsed < period + 0.1f)
        {
            host.Step();
            elapsed += host.FrameSeconds;
            for (int i = 0; i < swings.Count; i++)
            {
                var t = swings[i].Transform;
                left[i] = MathF.Min(left[i], t.Position.X);
                right[i] = MathF.Max(right[i], t.Position.X);
                facings[i].Add((int)MathF.Round(t.EulerAngles.Y));
            }
            if (!firstSecondChecked && elapsed >= 1f)
            {
                firstSecondChecked = true;
                for (int i = 0; i < swings.Count; i++)
                    Assert.True(right[i] - left[i] > 1f, $"{Describe(swings[i])} moved only from x {left[i]} to {right[i]} in a second");
            }
        }
        for (int i = 0; i < swings.Count; i++)
        {
            var s = swings[i];
            Assert.True(left[i] >= s.posX - 1e-3f && right[i] <= s.posX + s.l + 1e-3f, $"{Describe(s)} left its swing");
            if (!s.m_rotation) continue;
            Assert.True(facings[i].Contains(90) && (facings[i].Contains(-90) || facings[i].Contains(270)),
                $"{Describe(s)} did not turn to face both ways (yaws seen: {string.Join(", ", facings[i])})");
        }
    }

    private static List<PickupMovement> Swings(SceneObject level)
        => level.GetComponentsInChildren<PickupMovement>(includeInactive: true).Where(s => s.m_stop).ToList();

    private static (float T, float L, float PosX, bool Turns, float Z) Settings(PickupMovement s)
        => (s.t, s.l, s.posX, s.m_rotation, s.Transform.Position.Z);

    private static string Describe(PickupMovement s) => $"the swinging donut at z {s.Transform.Position.Z}";
}
