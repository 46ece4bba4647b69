/*
 * Checks the shipped animations by how they move, not by their keys. Host writes a one-scene build
 * list and a scene called "Probe" into an in-memory set of the shipped files, loads it, and the
 * tests reach the placed prefabs through Find. They then step the host, set the same animator
 * parameters as the game and measure angles, positions and distances after each step. The step
 * counts rest on 90 steps a second: 216 steps are 2.4 s.
 */
using System.Numerics;
using Frostling.Engine.Library;
using Frostling.Engine.Testing;
using Frostling.Engine.Tests.SceneFiles;

namespace Frostling.Engine.Tests.Animation;

/// <summary>The shipped track objects' animations, played through a headless host on the shipped asset folder.</summary>
public class ShippedAnimationTests
{
    /// <summary>The switches the game sets: on which prefab, on the animator of which of its objects ("" its root).</summary>
    private static readonly (string Prefab, string Path, string Parameter)[] s_switches =
    {
        ("DonutBox", "Lid", "openlid"),
        ("FinishRing", "", "openmainlid"),
        ("Thief", "", "Eat"),
        ("ThiefLeft", "", "Eat"),
    };

    /// <summary>What a scene placing the hand gives it, as the game's scene does: its holders beside it.</summary>
    private const string HandNeeds = """, "components": { "SnakeController": { "fpsMeter": "Holders/Fps", "m_BodyParts": "Holders", "passedDonuts": "Holders", "MagnetObject": "Holders" } }""";

    /// <summary>What a scene placing an office item pad gives it: the item it shows when paid.</summary>
    private const string PadNeeds = """, "overrides": { "Pad": { "components": { "GenerateItem": { "objectToUnlock": "Holders" } } } }""";

    /// <summary>
    /// Supplies what the references in HandNeeds and PadNeeds point to, so the names "Holders" and
    /// "Fps" must match the paths there. It is inactive, so it takes no part in the scene.
    /// </summary>
    private const string Holders = """{ "name": "Holders", "active": false, "components": { "BoxCollider": { "IsTrigger": true } }, "children": [ { "name": "Fps", "components": { "Text": {} } } ] }""";

    /// <summary>A host playing a scene of the shipped assets with the prefabs placed side by side under "Probe" (inactive when asked).</summary>
    private static HeadlessHost Host(IEnumerable<string> prefabs, bool active = true)
    {
        // The two files set below go into this in-memory set and not into the shipped folder.
        var files = Fixtures.InMemory(Fixtures.ShippedAssets);
        files.Set("build.json", """{ "scenes": [ "Probe" ] }""");
        // Prefab i stands at z = 20 * i, the third one at 40. Only the hand and the item pad get
        // extra JSON, which starts with a comma because it is spliced in after "pos".
        var placed = string.Join(", ", prefabs.Select((p, i) => $$"""{ "prefab": "{{p}}", "pos": [0, 0, {{i * 20}}]{{(p == "Hand" ? HandNeeds : p == "ItemPad" ? PadNeeds : "")}} }"""));
        // The holders stand beside "Probe" and not under it, so that child i of "Probe" is prefab
        // i; the test over all prefabs counts on that.
        files.Set("scenes/Probe.scene.json", $$"""{ "objects": [ { "name": "Probe", "active": {{(active ? "true" : "false")}}, "children": [ {{placed}} ] }, {{Holders}} ] }""");
        var host = new HeadlessHost();
        // The built-in assets and the build list must be in place before the scene is loaded by
        // name.
        BuiltinAssets.Register(host.Runtime.Assets);
        host.BuildList = SceneFileSet.Load(files).CreateBuildList();
        host.LoadScene("Probe");
        return host;
    }

    /// <summary>
    /// Throws with the path when nothing is there, so a renamed object fails here and not as a null
    /// further on.
    /// </summary>
    private static SceneObject Find(HeadlessHost host, string path)
        => host.Scenes.ActiveScene.FindPath("Probe/" + path) ?? throw new InvalidOperationException($"no object at 'Probe/{path}'");

    /// <summary>The turn about x of a rotation that turns about x only, in degrees.</summary>
    private static float TurnAboutX(Quaternion q) => 2f * MathF.Atan2(q.X, q.W) * 180f / MathF.PI;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_donut_box_lid_swings_open_smoothly_past_its_open_angle_and_settles_only_when_told(bool open)
    {
        using var host = Host(new[] { "DonutBox" });
        var lid = Find(host, "DonutBox/Lid");
        // One step with the lid still closed, so that the opening starts from a running scene.
        host.Step();
        if (open) lid.GetComponent<Animator>()!.SetBool("openlid", true);

        // The closed lid is at 0 degrees, so the first step is measured from there.
        float last = 0f, peak = 0f, biggestStep = 0f;
        // 90 steps are one second, in which the lid must open, swing past and come to rest.
        for (int i = 0; i < 90; i++)
        {
            host.Step();
            float angle = TurnAboutX(lid.Transform.LocalRotation);
            biggestStep = MathF.Max(biggestStep, MathF.Abs(angle - last));
            peak = MathF.Max(peak, angle);
            last = angle;
        }

        // The three limits work together: the end within half a degree of 110, a peak beyond 114
        // for the overshoot, and under 10 degrees a frame. A lid that snapped open would pass the
        // first but have a step of about 110.
        if (open)
        {
            Assert.InRange(last, 109.5f, 110.5f);
            Assert.True(peak > 114f, $"the lid swings past its open angle (at most {peak})");
            Assert.True(biggestStep < 10f, $"the lid turns at most {biggestStep} degrees in a frame: it must not snap");
        }
        else
        {
            // The peak only records turns above 0; the comparison with identity also rules out a
            // lid left turned the other way.
            Assert.Equal(0f, peak);
            Assert.Equal(Quaternion.Identity, lid.Transform.LocalRotation);
        }
    }

    [Fact]
    public void The_obstacle_cube_slides_the_length_of_its_rail_and_stops_where_it_is_when_its_animator_is_switched_off()
    {
        using var host = Host(new[] { "CubeObstacle" });
        var cube = Find(host, "CubeObstacle/Cube").Transform;
        host.Step();

        var xs = new List<float>();
        for (int i = 0; i < 216; i++) // one cycle, 2.4 s
        {
            host.Step();
            xs.Add(cube.LocalPosition.X);
            // The slide is along x alone, so y and z must not drift on any frame.
            Assert.Equal(new Vector2(0.8f, 0f), new Vector2(cube.LocalPosition.Y, cube.LocalPosition.Z));
        }
        // Both ends of the rail are reached within 0.05, and neither is passed.
        Assert.InRange(xs.Min(), -3.5f, -3.45f);
        Assert.InRange(xs.Max(), 3.45f, 3.5f);
        // Pairs each position with the next, so 216 positions give 215 steps. There and back is 14
        // units, about 0.065 a step on average, which the limit of 0.12 lets the cube exceed in
        // mid-rail.
        var steps = xs.Zip(xs.Skip(1), (a, b) => MathF.Abs(b - a)).ToList();
        Assert.True(steps.Max() < 0.12f, $"the cube moves at most {steps.Max()} in a frame: it must not jump");
        Assert.True(steps.Count(s => s > 1e-4f) > 200, "the cube is on the move nearly every frame");

        // Read after switching off, the position must stay exactly the same for a second: no
        // return to the start and no drift.
        Find(host, "CubeObstacle").GetComponent<Animator>()!.Enabled = false;
        var stopped = cube.LocalPosition;
        host.StepSeconds(1f);
        Assert.Equal(stopped, cube.LocalPosition);
    }

    [Fact]
    public void Every_shipped_animator_has_a_controller_with_the_switch_the_game_sets_and_plays_it_without_a_fault()
    {
        var prefabs = SceneFileSet.Load(Fixtures.ShippedAssets).Prefabs.ToList();
        var animated = new List<string>();
        // Only looked at and never stepped, with everything inactive, to learn which prefabs have
        // animators.
        using (var all = Host(prefabs, active: false))
        {
            var probe = all.Scenes.ActiveScene.FindPath("Probe")!.Transform;
            for (int i = 0; i < prefabs.Count; i++)
            {
                // A prefab may name its root otherwise; each sits at its own index.
                string prefab = prefabs[i];
                // The parent is inactive, so the search has to include inactive objects or it
                // would find nothing.
                var animators = probe.GetChild(i).SceneObject.GetComponentsInChildren<Animator>(includeInactive: true);
                Assert.All(animators, a => Assert.True(a.Controller is not null, $"the animator on '{a.SceneObject.Path}' has no controller"));
                if (animators.Count > 0) animated.Add(prefab);
            }
        }
        // Subset takes the larger set first: each prefab in s_switches must be among the animated
        // ones.
        Assert.Subset(animated.ToHashSet(), s_switches.Select(s => s.Prefab).ToHashSet());

        // Played, with the game's switches set half-way: every path and event of every state binds.
        using var host = Host(animated);
        // The states play for a second with the switches unset, then two more with them set, so
        // that both sides are reached.
        host.StepSeconds(1f);
        foreach (var (prefab, path, parameter) in s_switches)
        {
            var animator = Find(host, path.Length == 0 ? prefab : $"{prefab}/{path}").GetComponent<Animator>()!;
            // Asked first because SetBool throws on an unknown name; this way the message gives
            // the prefab and its controller.
            Assert.True(animator.HasParameter(parameter), $"{prefab}'s controller '{animator.Controller!.Name}' has no '{parameter}'");
            animator.SetBool(parameter, true);
        }
        host.StepSeconds(2f);
        Assert.Equal(0, host.Runtime.Log.ErrorCount);
    }

    [Fact]
    public void The_thief_reaches_out_until_it_eats_then_brings_its_hand_to_its_mouth_and_chews_with_its_face_in_one_piece()
    {
        using var host = Host(new[] { "Thief" });
        var thief = Find(host, "Thief");
        var hand = thief.Transform.Find("Hand")!;
        var head = thief.Transform.Find("Head")!;
        // The eyes are taken by child index, so reordering the children of the prefab breaks this.
        var eyes = new[] { thief.Transform.GetChild(3), thief.Transform.GetChild(4) };
        // Measured before the first step. The head moves with the animation, so it is the eyes'
        // height above the head that must stay the same, for both eyes.
        float eyeHeight = eyes[0].LocalPosition.Y - head.LocalPosition.Y;
        void FaceHolds()
        {
            foreach (var eye in eyes) Assert.Equal(eyeHeight, eye.LocalPosition.Y - head.LocalPosition.Y, 3);
        }

        var idle = new List<float>();
        // 180 steps are two seconds of the idle state.
        for (int i = 0; i < 180; i++)
        {
            host.Step();
            idle.Add(Vector3.Distance(hand.LocalPosition, head.LocalPosition));
            FaceHolds();
        }
        Assert.True(idle.Min() > 1.3f, "idle, the hand stays out at arm's length");

        thief.GetComponent<Animator>()!.SetBool("Eat", true);
        // Gives the thief time to bring its hand in; the distance is held to the mouth only once
        // "Chew" is playing.
        host.StepSeconds(0.6f);
        Assert.Equal("Chew", thief.GetComponent<Animator>()!.CurrentStateName);
        var heights = new List<float>();
        for (int i = 0; i < 108; i++) // two bites
        {
            host.Step();
            Assert.True(Vector3.Distance(hand.LocalPosition, head.LocalPosition) < 1f, "eating, the hand stays at the mouth");
            heights.Add(hand.LocalPosition.Y);
            FaceHolds();
        }
        // Without this, a hand frozen at the mouth would pass the distance check above.
        Assert.True(heights.Max() - heights.Min() > 0.05f, "the hand moves with each bite");
    }
}
