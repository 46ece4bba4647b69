/*
 * Loads the shipped level and prefab files into an engine runtime and checks their geometry, tags
 * and child order. Each test gets its scene from Load, which puts one level under "Levels" and a
 * copy of each listed prefab under the inactive "Prefabs". Tests then reach objects through Level
 * and Prefab, search below them with Tree, and step to children by position with Child. Most
 * checks read the scene as loaded, while the rolling piece and the block tower also run frames so
 * that physics can act. Every test makes its own runtime, so only the two name lists are shared
 * between them.
 */
using System.Numerics;
using Frostling.Engine.Library;

namespace Frostling.Engine.Tests.SceneFiles;

/// <summary>
/// The shipped levels and track prefabs as the runner finds them: what every level must hold at
/// its finish, track objects on the floor, and the children and tags the runner's code looks for.
/// </summary>
public class ShippedLevelsTests
{
    /// <summary>
    /// The two-digit format gives "level01" to "level25". Load and LevelIndices work with positions
    /// in this array, so index 0 means level01 and index 24 means level25.
    /// </summary>
    private static readonly string[] s_levels = Enumerable.Range(1, 25).Select(n => $"level{n:00}").ToArray();

    /// <summary>
    /// Load makes one child of "Prefabs" for each name here, and Prefab later looks it up by that
    /// same name, so a prefab must be listed before a test can ask for it.
    /// </summary>
    private static readonly string[] s_trackPrefabs =
    {
        "TrackDonut", "Cash", "BlockWall", "SpikeRow", "SawBlade", "CubeObstacle", "JumpZone", "BakeGate",
        "GlazeGateCyan", "GlazeGateRed", "GlazeGateGreen", "GlossyDoor", "Crusher", "HeartTrigger", "OvalTrigger",
        "RingGate", "DoublePriceGate", "SellPoint", "Shop", "Thief", "ThiefLeft", "MagnetPickup", "DonutBox",
        "EndLine", "FinishRing", "BlockTower", "MultiplierBlock",
    };

    /// <summary>
    /// The shipped assets with a scene of their own: level <paramref name="level"/> (index into the
    /// level list) as the only child of "Levels", one of each track prefab under "Prefabs".
    /// </summary>
    private static Scene Load(EngineRuntime runtime, int level = 0)
    {
        // The shipped files name the game's components; its assembly must be loaded before they are
        // looked up, whichever test of this run happens to load scene files first.
        System.Reflection.Assembly.Load("Frostling.Game");
        BuiltinAssets.Register(runtime.Assets);
        var files = Fixtures.InMemory(Fixtures.ShippedAssets);
        // The build list names just the scene written below. The name "Probe" has to stay the same
        // here, in the scene file's path and in the LoadSceneNow call.
        files.Set("build.json", """{ "scenes": [ "Probe" ] }""");
        // One level at a time, as in the game: the levels all lie on the same stretch of world.
        var levels = $$"""{ "level": "{{s_levels[level]}}" }""";
        // With two dollar signs a single brace is plain JSON and a double brace is an
        // interpolation, so "Cash" becomes { "prefab": "Cash" }.
        var prefabs = string.Join(", ", s_trackPrefabs.Select(p => $$"""{ "prefab": "{{p}}" }"""));
        files.Set("scenes/Probe.scene.json", $$"""
            { "objects": [
              { "name": "Levels", "children": [ {{levels}} ] },
              { "name": "Prefabs", "active": false, "children": [ {{prefabs}} ] },
            ] }
            """);
        // The build list has to be set before LoadSceneNow, which asks for the scene by name.
        runtime.Scenes.BuildList = SceneFileSet.Load(files).CreateBuildList();
        return runtime.Scenes.LoadSceneNow("Probe");
    }

    /// <summary>
    /// Walks depth first, giving the root itself before its descendants. It does not look at the
    /// active state, so counts by tag include objects that start hidden. The walk is lazy and runs
    /// again on each enumeration, which is why a test that queries it many times takes a list
    /// first.
    /// </summary>
    private static IEnumerable<SceneObject> Tree(SceneObject root)
    {
        yield return root;
        foreach (var child in root.Transform.Children)
        {
            foreach (var o in Tree(child.SceneObject)) yield return o;
        }
    }

    /// <summary>
    /// Follows child positions downwards, so Child(face, 0, 0, 0) takes the first child three
    /// times, and an empty path gives back the object itself. A missing position fails the test
    /// with the parent's name and child count. Some callers drop the result because this check is
    /// all they want.
    /// </summary>
    private static SceneObject Child(SceneObject obj, params int[] path)
    {
        var t = obj.Transform;
        foreach (int i in path)
        {
            Assert.True(i < t.ChildCount, $"'{t.SceneObject.Name}' has no child {i} (it has {t.ChildCount})");
            t = t.GetChild(i);
        }
        return t.SceneObject;
    }

    /// <summary>
    /// Position 0 is right for every level index, since Load places a single level under "Levels".
    /// </summary>
    private static SceneObject Level(Scene scene) => Child(scene.FindPath("Levels")!, 0);

    private static SceneObject Prefab(Scene scene, string name) => scene.FindPath("Prefabs/" + name)!;

    /// <summary>
    /// Yields 0 to 24, one test case per level, so a failure names the index of the level that
    /// broke.
    /// </summary>
    public static TheoryData<int> LevelIndices
    {
        get
        {
            var data = new TheoryData<int>();
            for (int i = 0; i < s_levels.Length; i++) data.Add(i);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(LevelIndices))]
    public void A_level_ends_with_boxes_the_end_line_the_ring_and_the_block_holder_on_a_floor_that_spans_the_track(int index)
    {
        var scene = Load(new EngineRuntime { ErrorPolicy = ComponentErrorPolicy.Throw }, index);
        var level = Level(scene);
        var all = Tree(level).ToList();

        var floor = Assert.Single(all, o => o.Name == "Floor");
        // World bounds take in the floor's position and scale, so the limits below compare
        // directly with the world positions of the other objects.
        var track = floor.GetComponent<BoxCollider>()!.WorldBounds;
        var endLine = Assert.Single(all, o => o.Tag == "EndLine");
        var face = Assert.Single(all, o => o.Tag == "Face");
        var holder = Assert.Single(all, o => o.Tag == "CubeBlock");
        var boxes = all.Where(o => o.Tag == "Finish").ToList();
        float end = endLine.Transform.Position.Z;

        Assert.True(track.Min.X <= -5f && track.Max.X >= 5f, $"the floor spans x {track.Min.X} to {track.Max.X}");
        Assert.True(track.Min.Z < 0f, "the floor starts behind the hand");
        // With the end line at z 200, the floor has to end between 254.5 and 255.5. Moving the end
        // line therefore means resizing the floor by the same amount.
        Assert.True(MathF.Abs(track.Max.Z - 55f - end) < 0.5f, $"the level bar fills 55 short of the floor's end ({track.Max.Z}), not at the end line ({end})");
        // The floor's top lies at y 0, which the height check on track objects in the next test
        // takes as given.
        Assert.Equal(0f, track.Max.Y, 3);

        Assert.NotEmpty(boxes);
        Assert.All(boxes, box =>
        {
            Assert.True(box.Transform.Position.Z < end, "every box comes before the end line");
            // Children are looked up by position, so inserting or reordering children in a box
            // breaks this even when nothing is removed. Child 3 needs an animator, child 1 only
            // has to exist, and child 2 has to start hidden.
            Assert.NotNull(Child(box, 3).GetComponent<Animator>());
            Child(box, 1);
            Assert.False(Child(box, 2).ActiveSelf);
            // The limit is 4.99 rather than 5 so that rounding in the computed bounds does not
            // fail a box that is exactly as wide as the track.
            var reach = box.GetComponent<BoxCollider>()!.WorldBounds;
            Assert.True(reach.Min.X <= -4.99f && reach.Max.X >= 4.99f, "a box's trigger spans the track, so no piece slips past it");
        });
        Assert.False(Child(endLine, 1).ActiveSelf);

        Assert.True(face.Transform.Position.Z > end && holder.Transform.Position.Z > end, "the ring and the block holder stand past the end line");
        Assert.NotNull(face.GetComponent<Animator>());
        Child(holder, 0);
        // The ring's first child is not a slot, so it is left out of the count; slots start at
        // child 1.
        int slots = Child(face, 0, 0, 0).Transform.ChildCount - 1;
        int donuts = all.Count(o => o.Tag == "Coin");
        // For example, 43 pickups and 3 boxes give 43 + 1 - 3 = 41 donuts, which fit a ring of 42
        // slots. Adding pickups or removing a box from a level raises this number.
        int mostForTheRing = donuts + 1 - boxes.Count;  // every pickup and the starting donut, less one per box
        Assert.True(slots >= mostForTheRing, $"{slots} ring slots for up to {mostForTheRing} donuts");
    }

    [Theory]
    [MemberData(nameof(LevelIndices))]
    public void Every_track_object_of_a_level_stays_within_the_track_and_on_the_floor(int index)
    {
        var scene = Load(new EngineRuntime { ErrorPolicy = ComponentErrorPolicy.Throw }, index);
        var level = Level(scene);
        var track = Tree(level).Single(o => o.Name == "Floor").GetComponent<BoxCollider>()!.WorldBounds;
        int checkedItems = 0;
        // Looks at the level's direct children, then gathers the colliders anywhere below each
        // one, so a nested part that sticks out is reported along with the item it belongs to.
        foreach (var item in level.Transform.Children.Select(c => c.SceneObject).Where(o => o.Name != "Floor"))
        {
            var colliders = Tree(item).SelectMany(o => o.GetComponents<Collider>()).ToList();
            if (colliders.Count == 0) continue;  // scenery: nothing reacts to it
            checkedItems++;
            foreach (var c in colliders)
            {
                var b = c.WorldBounds;
                string where = $"{item.Name} at z {item.Transform.Position.Z}: {c.SceneObject.Name} spans x {b.Min.X} to {b.Max.X}, y from {b.Min.Y}, z {b.Min.Z} to {b.Max.Z}";
                // The 0.001 margin absorbs rounding: an edge at x 5.0005 passes and one at 5.01
                // fails.
                Assert.True(b.Min.X >= -5.001f && b.Max.X <= 5.001f, where);
                Assert.True(b.Min.Z >= track.Min.Z && b.Max.Z <= track.Max.Z, where);
                Assert.True(b.Min.Y >= -0.001f, where);
            }
        }
        // Without this the test could pass having checked nothing, because items without colliders
        // are skipped above.
        Assert.True(checkedItems > 40, $"only {checkedItems} track objects");
    }

    /// <summary>Moves its object along +z each physics step and notes the tag of every trigger it enters.</summary>
    private sealed class CentreRunner : Component
    {
        /// <summary>
        /// Z is the runner's own position when the contact is reported, not the position of the
        /// object it entered.
        /// </summary>
        public readonly List<(string Tag, float Z)> Entered = new();

        /// <summary>
        /// The distance is fixed per physics step and ignores the step's length, so the path is the
        /// same sequence of positions whatever the time step.
        /// </summary>
        protected internal override void OnPhysicsStep() => Transform.Position += new Vector3(0f, 0f, 0.5f);

        protected internal override void OnTriggerEnter(Collider other) => Entered.Add((other.SceneObject.Tag, Transform.Position.Z));
    }

    [Theory]
    [MemberData(nameof(LevelIndices))]
    public void A_piece_rolling_down_the_middle_meets_every_box_in_turn_then_the_end_line_and_nothing_after_it(int index)
    {
        var runtime = new EngineRuntime { ErrorPolicy = ComponentErrorPolicy.Throw };
        var scene = Load(runtime, index);
        var level = Level(scene);
        int boxes = Tree(level).Count(o => o.Tag == "Finish");
        float end = Tree(level).Single(o => o.Tag == "EndLine").Transform.Position.Z;

        var piece = runtime.CreateObject("Piece");
        piece.Transform.Position = new Vector3(0f, 0.45f, 0f);
        piece.Transform.LocalScale = new Vector3(0.75f);
        // A kinematic body is not moved by gravity or contacts, so CentreRunner alone decides
        // where the piece goes.
        piece.AddComponent<Rigidbody>().IsKinematic = true;
        var trigger = piece.AddComponent<BoxCollider>();
        // After the 0.75 scale the trigger is 0.75 wide and high and 0.375 deep. Centred at y 0.45
        // it spans y 0.075 to 0.825, which keeps it clear of the floor's top at y 0.
        trigger.Size = new Vector3(1f, 1f, 0.5f);
        trigger.IsTrigger = true;
        // The loop below carries the piece 60 past the end line, beyond the floor's end at about
        // 55, so the whole finish area is crossed.
        var runner = piece.AddComponent<CentreRunner>();
        while (piece.Transform.Position.Z < end + 60f) runtime.RunFrame(0.02f);

        var finish = runner.Entered.Where(e => e.Tag is "Finish" or "EndLine").Select(e => e.Tag).ToList();
        // With three boxes the list has to be Finish, Finish, Finish, EndLine. A box that is
        // missed or entered twice changes the count, and one behind the end line changes the
        // order.
        Assert.Equal(Enumerable.Repeat("Finish", boxes).Append("EndLine"), finish);
        // The margin of 1 leaves room for the contact with the end line itself, which may be noted
        // when the runner is already slightly past it.
        Assert.DoesNotContain(runner.Entered, e => e.Z > end + 1f && e.Tag != "Untagged");
    }

    [Fact]
    public void Multiplier_blocks_made_in_the_holder_stack_into_a_tower_the_newest_on_top()
    {
        var runtime = new EngineRuntime { ErrorPolicy = ComponentErrorPolicy.Throw };
        var scene = Load(runtime);
        var holder = Tree(Level(scene)).Single(o => o.Tag == "CubeBlock");
        var template = Prefab(scene, "MultiplierBlock");
        // Kept in order of creation, so heights[0] below belongs to the oldest block and
        // heights[2] to the newest. All three are made before any frame runs.
        var blocks = new List<SceneObject>();
        for (int i = 0; i < 3; i++)
        {
            var block = runtime.Instantiate(template, Child(holder, 0).Transform);
            block.Transform.LocalScale = Vector3.One;
            block.Transform.LocalRotation = Quaternion.Identity;
            Child(block, 0).GetComponent<Text>()!.Content = $"{i + 1}x";
            blocks.Add(block);
        }
        // 50 frames of 0.02 make one second of game time, and the heights are read only after it.
        for (int frame = 0; frame < 50; frame++) runtime.RunFrame(0.02f); // the blocks drop into place

        var foot = holder.Transform.Position;
        var heights = blocks.Select(b => b.Transform.Position.Y - foot.Y).ToList();
        Assert.All(blocks, b => Assert.Equal(foot.X, b.Transform.Position.X, 3));
        Assert.True(heights[0] > 0.6f, $"the first block sits on the plinth, at {heights[0]}");
        // Each difference is the newer block minus the older, so a newer block lying underneath
        // gives a negative number and fails. Heights of 1, 2.8 and 4.6 would pass with steps of
        // 1.8.
        Assert.InRange(heights[1] - heights[0], 1.5f, 2f);
        Assert.InRange(heights[2] - heights[1], 1.5f, 2f);
        Assert.All(blocks, b => Assert.True(Child(b, 0).Transform.Position.Z < b.Transform.Position.Z - 0.5f, "the label is on the block's front"));
    }

    [Fact]
    public void Each_ring_slot_comes_to_the_same_spot_after_the_ring_has_turned_25_degrees_per_donut_before_it()
    {
        var scene = Load(new EngineRuntime());
        var ring = Child(Prefab(scene, "FinishRing"), 0, 0, 0);
        var first = Child(ring, 1).Transform.LocalPosition;
        // The angle in the ring's own plane, in radians, that each later slot must match once it
        // is turned back.
        float firstAngle = MathF.Atan2(first.Y, first.X);
        for (int n = 1; n < ring.Transform.ChildCount; n++)
        {
            var slot = Child(ring, n);
            Assert.False(slot.ActiveSelf);
            Assert.NotNull(slot.GetComponent<MeshRenderer>());
            var p = slot.Transform.LocalPosition;
            // Slot n sits 25 * (n - 1) degrees further round than slot 1, so slot 3 is turned back
            // by 50. Slot 42 is turned back by 1025 degrees, more than two full turns, which Atan2
            // reduces to the same angle. Only the angle is compared, not the distance from the
            // centre.
            var turned = Vector3.Transform(p, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -25f * (n - 1) * MathF.PI / 180f));
            Assert.Equal(firstAngle, MathF.Atan2(turned.Y, turned.X), 2);
        }
        Assert.Equal(42, ring.Transform.ChildCount - 1);
    }

    /// <summary>
    /// In the last argument spaces separate paths and slashes separate levels: "1/0 2" asks for the
    /// first child of child 1, and for child 2. Only the presence of those children is checked, so
    /// an empty string asks for none.
    /// </summary>
    [Theory]
    [InlineData("TrackDonut", "Coin", "0/0 1/0 2 3 4 5/1")]
    [InlineData("Cash", "Cash", "")]
    [InlineData("BlockWall", "Obstacle", "5")]
    [InlineData("SpikeRow", "Obstacle", "5")]
    [InlineData("SawBlade", "Obstacle", "1")]
    [InlineData("JumpZone", "Drop", "")]
    [InlineData("BakeGate", "BakeGate", "")]
    [InlineData("GlazeGateCyan", "Glaze", "2")]
    [InlineData("GlazeGateRed", "Glaze", "2")]
    [InlineData("GlazeGateGreen", "Glaze", "2")]
    [InlineData("GlossyDoor", "GlossyDoor", "")]
    [InlineData("Crusher", "DiamondCrusher", "")]
    [InlineData("HeartTrigger", "HeartTrigger", "")]
    [InlineData("OvalTrigger", "OvalTrigger", "")]
    [InlineData("RingGate", "PlusRing", "")]
    [InlineData("DoublePriceGate", "DoublePrice", "")]
    [InlineData("SellPoint", "Sell", "0")]
    [InlineData("Shop", "Shop", "")]
    [InlineData("Thief", "Thief", "")]
    [InlineData("ThiefLeft", "Thief", "")]
    [InlineData("MagnetPickup", "Magnet", "")]
    [InlineData("DonutBox", "Finish", "1 2 3")]
    [InlineData("EndLine", "EndLine", "1")]
    public void A_track_prefab_carries_its_tag_on_a_trigger_and_the_children_the_runner_counts_on(string prefab, string tag, string childPaths)
    {
        var obj = Prefab(Load(new EngineRuntime()), prefab);
        Assert.Equal(tag, obj.Tag);
        var trigger = obj.GetComponent<BoxCollider>();
        Assert.True(trigger is { IsTrigger: true }, $"{prefab}: the tagged object itself reports the contact");
        // Dropping empty entries matters for the empty string, which would otherwise yield one
        // empty path and make int.Parse throw.
        foreach (var path in childPaths.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            Child(obj, path.Split('/').Select(int.Parse).ToArray());
        // Only baking gates bake: any tag with "Gate" in it bakes a donut passing through.
        Assert.Equal(prefab == "BakeGate", tag.Contains("Gate", StringComparison.Ordinal) || tag == "Pack");
    }

    [Theory]
    [InlineData("BlockWall")]
    [InlineData("SpikeRow")]
    [InlineData("SawBlade")]
    public void A_breakable_obstacle_is_made_of_kinematic_parts_that_can_fall_apart(string prefab)
    {
        var obj = Prefab(Load(new EngineRuntime()), prefab);
        // The counterpart of the cube obstacle test, which requires "Cube" in the name, so
        // renaming either kind of obstacle has to keep the two apart.
        Assert.DoesNotContain("Cube", obj.Name, StringComparison.Ordinal);
        // Assert.All passes on an empty list; that these prefabs do have children is covered by
        // the child paths in the tag test above.
        Assert.All(obj.Transform.Children, c =>
        {
            var body = c.SceneObject.GetComponent<Rigidbody>();
            Assert.True(body is { IsKinematic: true }, $"{prefab}/{c.SceneObject.Name} has a kinematic body");
            Assert.True(c.SceneObject.GetComponent<BoxCollider>() is { IsTrigger: false }, "a fallen part lands on the floor");
        });
    }

    [Fact]
    public void The_cube_obstacle_slides_under_an_animated_parent_with_a_child_2_besides_the_cube()
    {
        var parent = Prefab(Load(new EngineRuntime()), "CubeObstacle");
        Assert.NotNull(parent.GetComponent<Animator>());
        var cube = Assert.Single(parent.Transform.Children, c => c.SceneObject.Tag == "Obstacle").SceneObject;
        Assert.Contains("Cube", cube.Name, StringComparison.Ordinal);
        Assert.True(cube.GetComponent<BoxCollider>() is { IsTrigger: true });
        // Child 2 has to exist and be something other than the cube, so the cube may take any
        // other position.
        Assert.NotSame(cube, Child(parent, 2));
    }

    [Theory]
    [InlineData("Thief")]
    [InlineData("ThiefLeft")]
    public void A_thief_has_the_eat_animator_and_a_hand_to_hold_what_it_takes(string prefab)
    {
        var thief = Prefab(Load(new EngineRuntime()), prefab);
        Assert.NotNull(thief.GetComponent<Animator>());
        var hand = Assert.Single(Tree(thief), o => o.Tag == "ThiefHand");
        // The hand reaches in towards the middle of the track from the side the thief stands on.
        float reach = hand.Transform.Position.X - thief.Transform.Position.X;
        // A reach of -1.5 is right for "Thief" and wrong for "ThiefLeft", which needs more than 1
        // the other way.
        Assert.True(prefab == "Thief" ? reach < -1f : reach > 1f, $"{prefab} reaches {reach}");
    }
}
