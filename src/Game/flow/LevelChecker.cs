using System.Globalization;
using Frostling.Engine;
using Frostling.Game.Runner;

namespace Frostling.Game.Flow;

/// <summary>
/// The rules a level must keep for the game's code to find what it looks for and for the player to
/// reach everything on the track. The asset check (<c>validate</c>) runs them on every level file
/// that builds. assets/FORMAT.md ("Level rules") lists them for level designers.
/// </summary>
/// <remarks>
/// Words used below. The track runs along +z from the hand's start at z 0 and is 10 wide, x −5 to 5.
/// A track object is an object of the level that has a collider or a tag; one with neither is
/// scenery and may stand anywhere. An object's footprint is its collider's box seen from above
/// (its x and z ranges); two footprints overlap when they share some area.
/// </remarks>
public static class LevelChecker
{
    /// <summary>The track's half width: the hand's x stays within ±this.</summary>
    public const float TrackHalfWidth = 5f;

    /// <summary>Slack for numbers written to a few decimals.</summary>
    private const float Tolerance = 0.001f;

    /// <summary>Half the width of the hand's box (it is 1.2 wide).</summary>
    public const float HandHalfWidth = 0.6f;

    /// <summary>
    /// The gap between donuts of a chain on the run, in physics steps of <paramref name="step"/>
    /// seconds: a level runs at <see cref="SnakeController.NormalRunSpeed"/> from its set-up with the
    /// set-up's gap, and the follow rule settles the pieces a little short of that gap
    /// (<see cref="SnakeController.ChainSpacing"/>).
    /// </summary>
    public static float ChainSpacing(float step)
        => SnakeController.ChainSpacing(SnakeController.LevelDonutGap, SnakeController.NormalRunSpeed, SnakeController.NormalRunSpeed, step);

    private const string Floor = "Floor";
    private const string Coin = "Coin";
    private const string Obstacle = "Obstacle";
    private const string Box = "Finish";
    private const string EndLine = "EndLine";
    private const string Ring = "Face";
    private const string BlockHolder = "CubeBlock";

    /// <summary>Tags used up by the first touch: a second object of the tag on top of the first is wasted.</summary>
    private static readonly string[] s_usedOnFirstTouch = { Box, "Magnet", "DoublePrice", "Thief" };

    /// <summary>Tags of things taken on touch, which an obstacle over them makes unreachable.</summary>
    private static readonly string[] s_takenOnTouch = { Coin, "Cash", "Magnet" };

    /// <summary>Every rule broken by <paramref name="level"/>, each naming the object and the line of its placement.</summary>
    public static IEnumerable<SceneFileError> Check(BuiltLevel level) => new Run(level).Check();

    /// <summary>Whether a donut passing through an object of this tag is changed or paid: the gates.</summary>
    public static bool IsGateTag(string tag)
        => tag.Contains("Gate", StringComparison.Ordinal)
        || tag is "Pack" or "Glaze" or "GlossyDoor" or "DiamondCrusher" or "HeartTrigger" or "OvalTrigger" or "PlusRing" or "DoublePrice";

    /// <summary>One object of the level: where it sits in the file and in the tree.</summary>
    private sealed record Entry(SceneObject Obj, int Item, SceneObject Level, Collider? Collider)
    {
        /// <summary>
        /// The object's path from the level's root ("Level 1/Gate/Arch"), for a message. Put
        /// together only when a message needs it: a path kept for every object would hold the
        /// names above it once per object, and a level with a long name would fill the memory.
        /// </summary>
        public string Path
        {
            get
            {
                var names = new List<string>();
                for (var t = Obj.Transform; t is not null; t = t.Parent)
                {
                    names.Add(t.SceneObject.Name);
                    if (t.SceneObject == Level) break;
                }
                names.Reverse();
                return string.Join('/', names);
            }
        }

        public string Tag => Obj.Tag;

        public bool Tagged => Obj.Tag != SceneObject.DefaultTag;

        public Bounds Box => Collider!.WorldBounds;
    }

    private sealed class Run
    {
        private readonly BuiltLevel _level;
        private readonly List<Entry> _all = new();
        private readonly List<SceneFileError> _errors = new();

        /// <summary>The chain's spacing in the physics steps of the runtime the level was built in.</summary>
        private readonly float _spacing;

        public Run(BuiltLevel level)
        {
            _level = level;
            _spacing = ChainSpacing(level.Root.Runtime.Time.FixedDeltaTime);
            var items = level.Root.Transform.Children;
            for (int i = 0; i < items.Count; i++) Collect(items[i].SceneObject, i);
        }

        private void Collect(SceneObject obj, int item)
        {
            Collider? collider = null;
            foreach (var c in obj.Components)
            {
                if (c is Collider found)
                {
                    collider = found;
                    break;
                }
            }
            _all.Add(new Entry(obj, item, _level.Root, collider));
            var children = obj.Transform.Children;
            for (int i = 0; i < children.Count; i++) Collect(children[i].SceneObject, item);
        }

        private void Report(Entry e, string message)
            => _errors.Add(_level.ErrorAt(e.Item, $"'{e.Path}' (item {e.Item}): {message}"));

        private void ReportLevel(string message) => _errors.Add(_level.Error(message));

        private List<Entry> Tagged(string tag) => _all.Where(e => e.Tag == tag).ToList();

        private static string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

        public IEnumerable<SceneFileError> Check()
        {
            var floor = CheckFloor(out bool shortFloor);
            var endLine = CheckEndLine();
            var boxes = CheckBoxes(endLine);
            CheckRing(boxes);
            CheckBlockHolder();
            if (floor is not null) CheckTrackBounds(floor.Value, shortFloor);
            CheckTakenUnderObstacles();
            CheckGatesBlocked();
            CheckFirstTouchOverlaps(boxes, endLine);
            CheckFinishStraight(boxes, endLine);
            return _errors;
        }

        /// <summary>Exactly one object named "Floor", whose box collider spans the track from behind the start to past the end line.</summary>
        private Bounds? CheckFloor(out bool shortFloor)
        {
            shortFloor = false;
            var floors = _all.Where(e => e.Obj.Name == Floor).ToList();
            if (floors.Count == 0)
            {
                ReportLevel($"no object named \"{Floor}\": the level needs a floor with a box collider spanning the track");
                return null;
            }
            foreach (var extra in floors.Skip(1))
                Report(extra, $"a second object named \"{Floor}\" (the first is '{floors[0].Path}'): the game measures the level by one floor only");
            var floor = floors[0];
            if (floor.Obj.GetComponent<BoxCollider>() is not { } box)
            {
                Report(floor, "the floor has no box collider: the level bar measures the level by it");
                return null;
            }
            var b = box.WorldBounds;
            if (b.Min.X > -TrackHalfWidth + Tolerance || b.Max.X < TrackHalfWidth - Tolerance)
                Report(floor, $"the floor spans x {F(b.Min.X)} to {F(b.Max.X)}: it must span the track, x -5 to 5");
            if (b.Min.Z >= 0f)
                Report(floor, $"the floor starts at z {F(b.Min.Z)}: it must start behind the hand's start at z 0");
            var end = _all.FirstOrDefault(e => e.Tag == EndLine);
            float endZ = end is null ? float.NegativeInfinity : end.Collider is not null ? end.Box.Max.Z : end.Obj.Transform.Position.Z;
            shortFloor = end is not null && b.Max.Z <= endZ;
            if (shortFloor)
                Report(floor, $"the floor ends at z {F(b.Max.Z)}: it must reach past the end line (z {F(endZ)})");
            return b;
        }

        /// <summary>Exactly one end line, with a child 1 to flash and a trigger across the track.</summary>
        private Entry? CheckEndLine()
        {
            var lines = Tagged(EndLine);
            if (lines.Count == 0)
            {
                ReportLevel($"no object tagged \"{EndLine}\": the run never ends");
                return null;
            }
            foreach (var extra in lines.Skip(1))
                Report(extra, $"a second end line (the first is '{lines[0].Path}'): a level has one");
            var line = lines[0];
            if (line.Obj.Transform.ChildCount < 2)
                Report(line, "the end line needs a child 1, the lights flashed as each donut reaches the ring");
            RequireTriggerAcross(line, "the end line");
            return line;
        }

        private void RequireTriggerAcross(Entry e, string what)
        {
            if (e.Collider is not { IsTrigger: true })
            {
                Report(e, $"{what} has no trigger collider: nothing can reach it");
                return;
            }
            var b = e.Box;
            if (b.Min.X > -TrackHalfWidth + Tolerance || b.Max.X < TrackHalfWidth - Tolerance)
                Report(e, $"{what}'s trigger spans x {F(b.Min.X)} to {F(b.Max.X)}: it must span the track, x -5 to 5, so that no donut passes it by");
        }

        /// <summary>Boxes: children 1 to 3, a trigger across the track, before the end line.</summary>
        private List<Entry> CheckBoxes(Entry? endLine)
        {
            var boxes = Tagged(Box);
            float endZ = endLine?.Collider is not null ? endLine.Box.Min.Z : float.PositiveInfinity;
            foreach (var box in boxes)
            {
                if (box.Obj.Transform.ChildCount < 4)
                    Report(box, $"a box needs children 1 (where the donut goes), 2 (its flash) and 3 (the lid with its animator); it has {box.Obj.Transform.ChildCount} children");
                RequireTriggerAcross(box, "the box");
                if (box.Collider is not null && box.Box.Max.Z >= endZ)
                    Report(box, $"the box (z {F(box.Box.Min.Z)}) is not before the end line (z {F(endZ)}): the run ends before any donut reaches it");
            }
            return boxes.Where(b => b.Collider is { IsTrigger: true }).OrderBy(b => b.Box.Min.Z).ToList();
        }

        /// <summary>One ring display, with a slot for every donut that can reach it.</summary>
        private void CheckRing(List<Entry> boxes)
        {
            var rings = Tagged(Ring);
            if (rings.Count == 0)
            {
                ReportLevel($"no object tagged \"{Ring}\": the donuts left at the end have no ring to go to");
                return;
            }
            foreach (var extra in rings.Skip(1))
                Report(extra, $"a second ring display (the first is '{rings[0].Path}'): the game uses one");
            var face = rings[0];
            var t = face.Obj.Transform;
            var ring = t;
            for (int depth = 0; depth < 3 && ring is not null; depth++) ring = ring.ChildCount > 0 ? ring.GetChild(0) : null;
            if (ring is null)
            {
                Report(face, "the ring display needs the ring as child 0 of child 0 of its child 0, with its slots as children 1, 2, 3 ...");
                return;
            }
            int slots = Math.Max(0, ring.ChildCount - 1);
            int pickups = _all.Count(e => e.Tag == Coin);
            int most = pickups + 1 - boxes.Count;
            if (slots < most)
                Report(face, $"the ring has {slots} slot{(slots == 1 ? "" : "s")}, but up to {most} donuts can reach it ({pickups} on the track and the one on the hand, less one for each of the {boxes.Count} boxes)");
        }

        /// <summary>One holder of the multiplier blocks, with its child 0 to stack them in.</summary>
        private void CheckBlockHolder()
        {
            var holders = Tagged(BlockHolder);
            if (holders.Count == 0)
            {
                ReportLevel($"no object tagged \"{BlockHolder}\": the multiplier blocks have nowhere to go");
                return;
            }
            foreach (var extra in holders.Skip(1))
                Report(extra, $"a second block holder (the first is '{holders[0].Path}'): the game uses one");
            if (holders[0].Obj.Transform.ChildCount == 0)
                Report(holders[0], "the block holder needs a child 0 to hold the blocks");
        }

        /// <summary>
        /// Track objects on the track: the centre of each one's collider (where it stands, if it has
        /// none; every place its swing takes it, if it swings) within the track's width, and its
        /// collider over the floor along z (past a floor too short for the end line, the floor's own
        /// error says it all).
        /// </summary>
        private void CheckTrackBounds(Bounds floor, bool shortFloor)
        {
            var reported = new HashSet<int>();
            foreach (var e in _all)
            {
                if (e.Obj.Name == Floor || IsInFloor(e) || (!e.Tagged && e.Collider is null)) continue;
                if (reported.Contains(e.Item)) continue;
                float centre, minZ, maxZ;
                if (e.Collider is not null)
                {
                    var b = e.Box;
                    (centre, minZ, maxZ) = (b.Center.X, b.Min.Z, b.Max.Z);
                }
                else
                {
                    var p = e.Obj.Transform.Position;
                    (centre, minZ, maxZ) = (p.X, p.Z, p.Z);
                }
                var (left, right) = e.Obj.GetComponent<PickupMovement>() is { m_stop: true } swing
                    ? (MathF.Min(swing.posX, swing.posX + swing.l), MathF.Max(swing.posX, swing.posX + swing.l))
                    : (centre, centre);
                string what = left != right ? $"it swings from x {F(left)} to {F(right)}" : e.Collider is not null ? $"its collider's centre is at x {F(centre)}" : $"it stands at x {F(centre)}";
                if (left < -TrackHalfWidth - Tolerance || right > TrackHalfWidth + Tolerance)
                {
                    Report(e, $"{what}, off the track (x -5 to 5); scenery beside the track has no collider and no tag");
                    reported.Add(e.Item);
                }
                else if (minZ < floor.Min.Z - Tolerance || (maxZ > floor.Max.Z + Tolerance && !shortFloor))
                {
                    Report(e, $"it spans z {F(minZ)} to {F(maxZ)}, beyond the floor (z {F(floor.Min.Z)} to {F(floor.Max.Z)})");
                    reported.Add(e.Item);
                }
            }
        }

        /// <summary>A sliding obstacle: a cube its parent's animator moves, or anything swinging across the track.</summary>
        private static bool Slides(Entry o)
            => (o.Obj.Name.Contains("Cube", StringComparison.Ordinal) && o.Obj.Transform.Parent?.SceneObject.GetComponent<Animator>() is not null)
            || o.Obj.GetComponent<PickupMovement>() is { m_stop: true };

        private bool IsInFloor(Entry e)
        {
            for (var t = e.Obj.Transform.Parent; t is not null; t = t.Parent)
            {
                if (t.SceneObject.Name == Floor) return true;
            }
            return false;
        }

        private static bool Overlap(Bounds a, Bounds b)
            => a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Z < b.Max.Z && b.Min.Z < a.Max.Z;

        private List<Entry> WithCollider(string tag) => _all.Where(e => e.Tag == tag && e.Collider is not null).ToList();

        /// <summary>A pickup, money or magnet inside an obstacle: whatever reaches it touches the obstacle too.</summary>
        private void CheckTakenUnderObstacles()
        {
            var obstacles = WithCollider(Obstacle);
            foreach (var e in _all.Where(e => e.Collider is not null && s_takenOnTouch.Contains(e.Tag)))
            {
                var hit = obstacles.FirstOrDefault(o => Overlap(e.Box, o.Box));
                if (hit is not null)
                    Report(e, $"this \"{e.Tag}\" overlaps the obstacle '{hit.Path}': the hand cannot take it without failing the run, nor a donut without being knocked off");
            }
        }

        /// <summary>A gate covered across its whole width by obstacles: no donut passes it whole.</summary>
        private void CheckGatesBlocked()
        {
            var obstacles = WithCollider(Obstacle);
            foreach (var gate in _all.Where(e => e.Collider is not null && IsGateTag(e.Tag)))
            {
                var g = gate.Box;
                var over = obstacles.Where(o => Overlap(g, o.Box)).Select(o => o.Box).OrderBy(b => b.Min.X).ToList();
                if (over.Count == 0) continue;
                float covered = g.Min.X;
                foreach (var b in over)
                {
                    if (b.Min.X > covered) break;
                    covered = MathF.Max(covered, b.Max.X);
                }
                if (covered >= g.Max.X)
                    Report(gate, $"the gate \"{gate.Tag}\" is covered across its width by obstacles: every donut passing it is knocked off");
            }
        }

        /// <summary>
        /// Boxes, the end line and other objects used up by the first touch must not lie on top of one
        /// another: a donut touching both is used by the first and the second is wasted.
        /// </summary>
        private void CheckFirstTouchOverlaps(List<Entry> boxes, Entry? endLine)
        {
            foreach (var tag in s_usedOnFirstTouch)
            {
                var list = WithCollider(tag);
                for (int i = 0; i < list.Count; i++)
                {
                    for (int j = 0; j < i; j++)
                    {
                        if (!Overlap(list[i].Box, list[j].Box)) continue;
                        Report(list[i], $"this \"{tag}\" overlaps '{list[j].Path}': the first touch uses both, so one of them is wasted");
                        break;
                    }
                }
            }
            if (endLine?.Collider is null) return;
            foreach (var box in boxes)
            {
                if (Overlap(box.Box, endLine.Box))
                    Report(box, $"the box overlaps the end line '{endLine.Path}': the run ends at the first donut to touch both, and the boxes after it stay empty");
            }
        }

        /// <summary>
        /// The finish straight. When the first donut is handed into a box the hand is moved to the
        /// middle of the track and can no longer steer; it runs on down the middle to the end line.
        /// The chain runs ahead of the hand, up to one <see cref="ChainSpacing"/> per donut taken, so
        /// the first box is reached while the hand is still that far short of it: no obstacle may
        /// stand in the hand's way down the middle from that distance before the first box to the
        /// end line.
        /// </summary>
        private void CheckFinishStraight(List<Entry> boxes, Entry? endLine)
        {
            if (boxes.Count == 0) return;
            float firstBox = boxes[0].Box.Min.Z;
            // The hand runs on down the middle past the boxes, to the end line.
            float to = endLine?.Collider is not null ? endLine.Box.Min.Z : float.PositiveInfinity;
            int pickups = _all.Count(e => e.Tag == Coin);
            float from = firstBox - pickups * _spacing - HandHalfWidth;
            foreach (var o in WithCollider(Obstacle))
            {
                var b = o.Box;
                if (b.Max.Z <= from || b.Min.Z >= to) continue;
                bool slides = Slides(o);
                bool middle = slides || (b.Min.X < HandHalfWidth && b.Max.X > -HandHalfWidth);
                if (!middle) continue;
                Report(o, $"the obstacle {(slides ? "slides across" : "stands in")} the middle of the finish straight (z {F(b.Min.Z)}, the first box at z {F(firstBox)}): " +
                    $"with the {pickups} donuts of the track in the chain, the first box takes a donut while the hand is up to {F(pickups * _spacing)} short of it, " +
                    "and from then on the hand runs down the middle without steering; keep the middle clear that far before the first box");
            }
        }
    }
}
