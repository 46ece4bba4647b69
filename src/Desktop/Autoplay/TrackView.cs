using System.Numerics;
using Frostling.Engine;

namespace Frostling.Desktop.Autoplay;

/// <summary>What a track object means to a player steering the hand.</summary>
internal enum ItemKind
{
    /// <summary>A loose donut ("Coin"): whatever touches it, hand or piece, adds it to the chain.</summary>
    Pickup,
    /// <summary>Money ("Cash"), taken by the hand or a piece.</summary>
    Cash,
    /// <summary>Cuts off a piece that touches it; ends the run when the hand touches it.</summary>
    Obstacle,
    /// <summary>A jump zone ("Drop"): the hand jumps over it, pieces fall in.</summary>
    Drop,
    /// <summary>Anything a piece should pass through: gates, moulds, crushers, the glossy door.</summary>
    Gate,
    /// <summary>A magnet pickup: worth taking with the hand; a piece that touches it wastes it.</summary>
    Magnet,
    /// <summary>A sell point: a piece is sold (paid, but gone from the chain).</summary>
    Sell,
    /// <summary>A shop: a piece rolls in and is gone.</summary>
    Shop,
    /// <summary>A thief: a piece is taken and its price charged.</summary>
    Thief,
    /// <summary>A box or the end line: the run ends here, steering with it.</summary>
    Finish,
}

/// <summary>One track object as the player sees it: its meaning and its collider's box, refreshed every frame.</summary>
internal sealed class TrackItem
{
    public TrackItem(SceneObject obj, Collider collider, ItemKind kind)
    {
        Object = obj;
        Collider = collider;
        Kind = kind;
        Tag = obj.Tag;
        Read();
        StartParent = obj.Transform.Parent;
        SweepMin = SweepMax = CenterX;
    }

    public SceneObject Object { get; }

    public Collider Collider { get; }

    public ItemKind Kind { get; }

    /// <summary>The tag it was seen with; a used-up object changes its tag.</summary>
    public string Tag { get; }

    public Transform? StartParent { get; }

    public float MinX, MaxX, MinY, MaxY, MinZ, MaxZ;

    /// <summary>Sideways speed seen over the last frame, world units per second.</summary>
    public float VelocityX;

    /// <summary>The range of x its centre has been seen at.</summary>
    public float SweepMin, SweepMax;

    /// <summary>It has been seen moving sideways.</summary>
    public bool Moving;

    /// <summary>Used up, taken, switched off, destroyed or left behind: nothing meets it any more.</summary>
    public bool Gone;

    /// <summary>Gone because something took it (its tag changed, it was switched off or destroyed).</summary>
    public bool Taken;

    public float CenterX => (MinX + MaxX) * 0.5f;

    public float HalfWidth => (MaxX - MinX) * 0.5f;

    public void Read()
    {
        var b = Collider.WorldBounds;
        MinX = b.Min.X;
        MaxX = b.Max.X;
        MinY = b.Min.Y;
        MaxY = b.Max.Y;
        MinZ = b.Min.Z;
        MaxZ = b.Max.Z;
    }

    public override string ToString() => $"{Kind} '{Object.Name}' x {MinX:0.##}..{MaxX:0.##} z {MinZ:0.##}..{MaxZ:0.##}";
}

/// <summary>
/// The bot's eyes: the scene as data, the way a player sees the screen. It knows where the hand
/// is, where each track object is (its tag and its collider's box, which may move), which loose
/// donuts have been taken, and where the donuts of the chain are (a taken pickup rides ahead of
/// the hand until it drops out). It reads positions, tags, activity and collider boxes only; it
/// calls nothing of the game and changes nothing.
/// </summary>
internal sealed class TrackView
{
    private const float BehindHand = 6f;

    private readonly List<TrackItem> _items;
    private readonly List<TrackItem> _taken = new();
    private readonly List<Vector2> _chain = new();
    private readonly Collider _handBox;
    private readonly (float Time, float Z)[] _trail = new (float, float)[18];
    private int _trailNext;
    private Transform? _holder;
    private int _first;
    private float _lastTime;

    private TrackView(Transform hand, Collider handBox, List<TrackItem> items, float time)
    {
        Hand = hand;
        _handBox = handBox;
        _items = items;
        _lastTime = time;
        HandPosition = hand.Position;
    }

    public Transform Hand { get; }

    public Vector3 HandPosition { get; private set; }

    /// <summary>Half the width and half the depth of the hand's box now (it swells and shrinks with the chain's scale punch).</summary>
    public Vector2 HandHalfSize { get; private set; }

    /// <summary>
    /// Forward speed of the hand (world units per second) over the last fifth of a second: it
    /// moves only in physics steps, which fall on some frames and not others, so a single frame
    /// says little.
    /// </summary>
    public float HandSpeed { get; private set; }

    /// <summary>Every track object, by the near end of its box along the track.</summary>
    public IReadOnlyList<TrackItem> Items => _items;

    /// <summary>Index of the first item not yet left behind by the hand.</summary>
    public int First => _first;

    /// <summary>The chain's donuts ahead of the hand (x, z), nearest first; the one on the hand is not among them.</summary>
    public IReadOnlyList<Vector2> Chain => _chain;

    /// <summary>The near edge of the first box or end line: past it, steering is over.</summary>
    public float FinishZ { get; private set; } = float.PositiveInfinity;

    /// <summary>The near edge of the first box (tagged "Finish"), where the hand is centred and steering ends; infinite without boxes.</summary>
    public float FirstBoxZ { get; private set; } = float.PositiveInfinity;

    /// <summary>A box or the end line has been reached: the run is ending.</summary>
    public bool Finishing { get; private set; }

    /// <summary>Looks at the loaded scene: the hand (tagged "Player") and every active object with a collider and a track tag.</summary>
    public static TrackView Capture(EngineRuntime runtime)
    {
        var hand = runtime.Scenes.FindWithTag("Player") ?? throw new InvalidOperationException("the scene has no hand (an object tagged \"Player\")");
        var items = new List<TrackItem>();
        runtime.Scenes.ActiveScene.Visit(o =>
        {
            if (!o.ActiveInHierarchy || o.IsDestroyed) return;
            if (KindOf(o.Tag) is not { } kind) return;
            if (o.Transform.IsChildOf(hand.Transform)) return;
            foreach (var c in o.Components)
            {
                if (c is Collider { Enabled: true } collider)
                {
                    items.Add(new TrackItem(o, collider, kind));
                    break;
                }
            }
        });
        items.Sort((a, b) => a.MinZ.CompareTo(b.MinZ));
        var handBox = hand.GetComponent<Collider>() ?? throw new InvalidOperationException("the hand has no collider");
        var view = new TrackView(hand.Transform, handBox, items, runtime.Time.TimeSinceStart);
        view.ReadHandBox();
        foreach (var item in items)
        {
            if (item.Kind != ItemKind.Finish) continue;
            view.FinishZ = MathF.Min(view.FinishZ, item.MinZ);
            if (item.Tag == "Finish") view.FirstBoxZ = MathF.Min(view.FirstBoxZ, item.MinZ);
        }
        return view;
    }

    /// <summary>What a tag means on the track, or null for objects the player does not care about.</summary>
    public static ItemKind? KindOf(string tag) => tag switch
    {
        "Coin" => ItemKind.Pickup,
        "Cash" => ItemKind.Cash,
        "Obstacle" => ItemKind.Obstacle,
        "Drop" => ItemKind.Drop,
        "Magnet" => ItemKind.Magnet,
        "Sell" => ItemKind.Sell,
        "Shop" => ItemKind.Shop,
        "Thief" => ItemKind.Thief,
        "Finish" or "EndLine" => ItemKind.Finish,
        "Glaze" or "GlossyDoor" or "DiamondCrusher" or "HeartTrigger" or "OvalTrigger" or "PlusRing" or "DoublePrice" or "Pack" => ItemKind.Gate,
        _ when tag.Contains("Gate", StringComparison.Ordinal) => ItemKind.Gate,
        _ => null,
    };

    private void ReadHandBox()
    {
        var b = _handBox.WorldBounds;
        HandHalfSize = new Vector2(b.Extents.X, b.Extents.Z);
    }

    /// <summary>Looks again after a frame: the hand, the objects around and ahead of it, and the chain.</summary>
    public void Refresh(float time)
    {
        float dt = time - _lastTime;
        _lastTime = time;
        var p = Hand.Position;
        HandPosition = p;
        _trail[_trailNext] = (time, p.Z);
        _trailNext = (_trailNext + 1) % _trail.Length;
        var (then, z) = _trail[_trailNext];
        HandSpeed = time - then > 0.05f && then > 0f ? (p.Z - z) / (time - then) : 0f;
        ReadHandBox();

        while (_first < _items.Count && (_items[_first].Gone || _items[_first].MaxZ < p.Z - BehindHand) && _items[_first].Kind != ItemKind.Finish)
        {
            _items[_first].Gone = true;
            _first++;
        }
        // Only what the chain can meet soon needs a fresh look: up to a little past its front.
        float front = _chain.Count > 0 ? _chain[^1].Y : p.Z;
        float lookUntil = MathF.Max(p.Z + 30f, front + _chain.Count + 15f);
        for (int i = _first; i < _items.Count; i++)
        {
            var item = _items[i];
            if (item.MinZ > lookUntil) break;
            if (item.Gone) continue;
            var o = item.Object;
            if (o.IsDestroyed || !o.ActiveInHierarchy || o.Tag != item.Tag || !item.Collider.Enabled)
            {
                item.Gone = true;
                item.Taken = true;
                if (item.Kind == ItemKind.Finish) Finishing = true;
                if (item.Kind == ItemKind.Pickup && !o.IsDestroyed) _taken.Add(item);
                continue;
            }
            float before = item.CenterX;
            item.Read();
            float moved = item.CenterX - before;
            if (MathF.Abs(moved) > 1e-4f)
            {
                item.Moving = true;
                if (dt > 0f) item.VelocityX = moved / dt;
                item.SweepMin = MathF.Min(item.SweepMin, item.CenterX);
                item.SweepMax = MathF.Max(item.SweepMax, item.CenterX);
            }
            else if (item.Moving)
            {
                item.VelocityX = 0f;
            }
        }

        // The chain: taken pickups riding under the chain's holder, the object the first taken
        // pickup moved under. A dropped or sold piece loses its parent, a thief holds it in its hand,
        // a shop destroys it, a box or the ring takes it when the run ends.
        _chain.Clear();
        for (int i = _taken.Count - 1; i >= 0; i--)
        {
            var o = _taken[i].Object;
            var parent = o.Transform.Parent;
            if (_holder is null && parent is not null && parent != _taken[i].StartParent) _holder = parent;
            if (o.IsDestroyed || !o.ActiveInHierarchy || parent != _holder)
            {
                _taken.RemoveAt(i);
                continue;
            }
            var q = o.Transform.Position;
            if (q.Z > p.Z - 1f) _chain.Add(new Vector2(q.X, q.Z));
        }
        _chain.Sort((a, b) => a.Y.CompareTo(b.Y));
    }
}
