namespace Frostling.Desktop.Autoplay;

/// <summary>
/// Where the bot wants the hand: a sideways position chosen afresh every frame from what the
/// <see cref="TrackView"/> shows.
/// </summary>
/// <remarks>
/// How the chain moves decides how to steer. Every physics step each donut closes the same
/// fraction k (the speed times the step, 0.26 at the normal speed) of its distance to the donut
/// behind it, so a sideways move of the hand travels up the chain one donut per (1 − k) / k steps,
/// and the donut n places ahead of the hand takes the hand's present x about n × (1 − k) units
/// further on than where it is now. Each object on the track is therefore met by the donuts one
/// after another, each with the x the hand had a little further back: whatever x the hand holds
/// now is the x with which one donut will meet each object ahead, up to the reach of the chain's
/// front. Summing, over every object in that reach, what meeting it at a given x is worth (a
/// pickup or a gate is good, an obstacle, a jump zone or a thief bad) scores each sideways
/// position; the hand goes to the best one. A pickup counts for more the nearer it is, since
/// fewer donuts are left to pass it; going to the far side of something harmful costs what the
/// donut swung across it on the way loses.
/// <para>
/// The hand itself must never touch an obstacle: positions where the hand would meet one in the
/// next few units are ruled out, and so are those it cannot reach without touching one on the
/// way. Obstacles that move (the sliding cube) are judged where they will be while the hand
/// passes them, from the speed and the range they have been seen moving in.
/// </para>
/// <para>
/// The finish straight: the first donut handed into a box centres the hand and takes the steering
/// away. An obstacle in the middle before the boxes must then be behind the hand already, so a
/// chain too long for the room between that obstacle and the first box sends its extra donuts
/// into the obstacle rather than round it.
/// </para>
/// </remarks>
internal sealed class SteeringPolicy
{
    /// <summary>The sideways positions the hand may be sent to: lanes this far apart, up to this far out.</summary>
    public const float LaneStep = 0.2f;
    public const float MaxX = 4.6f;
    private static readonly int s_lanes = (int)MathF.Round(2 * MaxX / LaneStep) + 1;

    private const float PhysicsStep = 0.02f;
    private const float FrameSeconds = 1f / 90f;
    private const float NormalSpeed = 13f;

    // The hand's box is 1.2 wide and deep, a donut's 0.75 wide; both swell by up to 70 % (and
    // shrink as much) while the chain's scale punch runs over them after a pickup. What the hand
    // takes is judged with its box as it is; obstacles are kept clear of it swollen.
    private const float HandHalfWidth = 0.6f;
    private const float SwollenHand = 1.7f * HandHalfWidth;
    private const float PieceHalfWidth = 0.375f;
    private const float SwollenPiece = 1.7f * PieceHalfWidth;

    /// <summary>How far ahead of the hand an obstacle rules a position out.</summary>
    private const float HandLookAhead = 3f;

    /// <summary>Room kept between the swollen hand and an obstacle: as much as possible, less where the way is narrow.</summary>
    private static readonly float[] s_margins = { 0.25f, 0.08f };

    /// <summary>The gap between donuts of a chain on the run (the chain's gap less one unit of lag).</summary>
    private const float SettledSpacing = 2.2f;

    /// <summary>Distance ahead over which a pickup's worth halves (about a donut's place in the chain).</summary>
    private const float UrgencyScale = 3f;

    /// <summary>What a donut lost to an obstacle of the finish straight is worth when the chain is too long for it.</summary>
    private const float Sacrifice = 4f;

    private readonly float[] _score = new float[s_lanes];
    private readonly float[] _clear = new float[s_lanes];
    private readonly bool[] _passable = new bool[s_lanes];
    private readonly bool[] _reachable = new bool[s_lanes];
    private readonly List<TrackItem> _near = new();
    private readonly HashSet<TrackItem> _hazards = new();
    private float _swollen, _swollenDepth;
    private bool _hazardsFound;
    private float _lastHazardZ = float.NegativeInfinity;
    private float _target;

    /// <summary>What one donut meeting an object of each kind is worth.</summary>
    public static float PieceValue(ItemKind kind) => kind switch
    {
        ItemKind.Pickup => 6f,
        ItemKind.Cash => 2f,
        ItemKind.Gate => 1.5f,
        ItemKind.Obstacle => -8f,
        ItemKind.Drop => -7f,
        ItemKind.Thief => -9f,
        ItemKind.Shop => -6f,
        ItemKind.Sell => -2f,
        ItemKind.Magnet => -1f,
        _ => 0f,
    };

    /// <summary>What the hand meeting an object of each kind is worth (obstacles are ruled out, not scored).</summary>
    public static float HandValue(ItemKind kind) => kind switch
    {
        ItemKind.Pickup => 6f,
        ItemKind.Cash => 2f,
        ItemKind.Magnet => 8f,
        _ => 0f,
    };

    /// <summary>
    /// Obstacles of the finish straight: the first donut handed into a box centres the hand and
    /// takes the steering away, so from then on the hand runs straight down the middle. Every
    /// obstacle in the middle of the track before the boxes must be behind the hand by then: the
    /// chain's front must not reach the first box before the hand has passed the last of them.
    /// </summary>
    private void FindFinishHazards(TrackView view)
    {
        float reach = SwollenHand + s_margins[0];
        if (!_hazardsFound)
        {
            _hazardsFound = true;
            foreach (var item in view.Items)
            {
                if (item.Kind == ItemKind.Obstacle && item.MaxZ < view.FirstBoxZ && item.MinX < reach && item.MaxX > -reach) AddHazard(item);
            }
        }
        // One seen sliding may cross the middle whenever.
        for (int i = view.First; i < view.Items.Count; i++)
        {
            var item = view.Items[i];
            if (item.Kind == ItemKind.Obstacle && item.Moving && item.MaxZ < view.FirstBoxZ && !item.Gone) AddHazard(item);
        }
    }

    private void AddHazard(TrackItem item)
    {
        if (_hazards.Add(item)) _lastHazardZ = MathF.Max(_lastHazardZ, item.MaxZ);
    }

    private bool IsFinishHazard(TrackItem item) => _hazards.Contains(item);

    /// <summary>Objects the first donut to touch them uses up.</summary>
    private static bool IsTakenOnce(ItemKind kind) => kind is ItemKind.Pickup or ItemKind.Cash or ItemKind.Magnet;

    public static float LaneX(int lane) => -MaxX + lane * LaneStep;

    /// <summary>The x the hand should go to now.</summary>
    public float Decide(TrackView view)
    {
        var hand = view.HandPosition;
        float handHalf = view.HandHalfSize.X, handHalfDepth = view.HandHalfSize.Y;
        _swollen = MathF.Max(SwollenHand, handHalf);
        _swollenDepth = MathF.Max(SwollenHand, handHalfDepth);
        float speed = view.HandSpeed > 1f ? view.HandSpeed : NormalSpeed;
        float k = Math.Clamp(speed * PhysicsStep, 0.01f, 0.99f);
        float lead = 1f - k;
        var chain = view.Chain;
        int n = chain.Count;
        float reach = n > 0 ? chain[n - 1].Y + lead * n + 2f : hand.Z + 2f;
        reach = MathF.Min(reach, view.FinishZ);

        Array.Clear(_score);
        _near.Clear();
        FindFinishHazards(view);
        // The chain may be at most this long when the hand reaches the last obstacle of the finish straight.
        int keep = int.MaxValue, excess = 0;
        if (_lastHazardZ > hand.Z - 1f)
        {
            float room = view.FirstBoxZ - (_lastHazardZ + SwollenHand + s_margins[0]);
            keep = Math.Max(0, (int)MathF.Floor(room / SettledSpacing) - 1);
            excess = n - keep;
        }

        var items = view.Items;
        for (int i = view.First; i < items.Count; i++)
        {
            var item = items[i];
            if (item.MinZ > reach && item.MinZ > hand.Z + HandLookAhead + 2f) break;
            if (item.Gone || item.Kind == ItemKind.Finish) continue;

            float ahead = item.MinZ - hand.Z;
            if (item.Kind == ItemKind.Obstacle && item.MaxZ > hand.Z - 2f && ahead < HandLookAhead + 2f) _near.Add(item);
            if (item.MinZ > reach) continue;

            // The donuts meet it: its box widened by a donut, and more the further ahead it is,
            // since the chain's front follows the hand less closely.
            float pieceValue = PieceValue(item.Kind);
            // Donuts too many for the finish straight are better lost to its obstacle than kept.
            if (excess > 0 && IsFinishHazard(item) && ahead / (SettledSpacing + lead) > keep) pieceValue = Sacrifice;
            // Something taken by the first donut to touch it is urgent when few donuts are left to
            // pass it; what acts on every donut counts the same wherever it is.
            if (IsTakenOnce(item.Kind)) pieceValue /= 1f + MathF.Max(0f, ahead) / UrgencyScale;
            if (pieceValue != 0f && item.MaxZ > hand.Z + handHalfDepth)
            {
                float blur = 0.1f + 0.006f * MathF.Max(0f, ahead);
                // A donut swells in the scale punch too; keep it clear of harm as if swollen.
                float half = pieceValue < 0f ? SwollenPiece : PieceHalfWidth;
                // Something moving is met where it will be when the donut that takes the hand's x
                // now gets there (a short while, as the sideways move runs up the chain).
                float meet = MathF.Max(0f, ahead) / (SettledSpacing + lead) * lead / speed;
                var (lo, hi) = item.Moving ? SweptRange(item, MathF.Max(0f, meet - 0.1f), meet + 0.15f) : (item.MinX, item.MaxX);
                AddValue(lo - half - blur, hi + half + blur, pieceValue);
                // Going to the far side of something harmful swings the donut that meets it across
                // it on the way: that donut is the one whose place in the chain matches the distance.
                if (pieceValue < 0f && !item.Moving)
                {
                    int rank = Math.Clamp((int)MathF.Round(MathF.Max(0f, ahead) / (SettledSpacing + lead)), 0, n);
                    float from = rank == 0 ? hand.X : chain[rank - 1].X;
                    AddBeyond(lo - half - blur, hi + half + blur, from, pieceValue);
                }
            }
            // The hand meets what lies just ahead of it.
            float handValue = HandValue(item.Kind);
            if (handValue != 0f && ahead < HandLookAhead && item.MaxZ > hand.Z - handHalfDepth)
                AddValue(item.MinX - handHalf + 0.05f, item.MaxX + handHalf - 0.05f, handValue);
        }

        int current = LaneOf(hand.X);
        int best = -1;
        foreach (float margin in s_margins)
        {
            FindReachable(hand, speed, current, margin);
            float bestScore = float.NegativeInfinity;
            for (int l = 0; l < s_lanes; l++)
            {
                if (!_reachable[l] || _clear[l] < HandLookAhead) continue;
                // A little for staying put, so that equal choices do not make the hand wander.
                float s = _score[l] - 0.05f * MathF.Abs(LaneX(l) - _target);
                if (s > bestScore)
                {
                    bestScore = s;
                    best = l;
                }
            }
            if (best >= 0) break;
        }
        if (best < 0)
        {
            // Nowhere is clear for long: the reachable place that meets an obstacle latest.
            float longest = float.NegativeInfinity;
            for (int l = 0; l < s_lanes; l++)
            {
                if (_reachable[l] && _clear[l] > longest)
                {
                    longest = _clear[l];
                    best = l;
                }
            }
        }
        _target = best >= 0 ? LaneX(best) : hand.X;
        return _target;
    }

    private static int LaneOf(float x) => Math.Clamp((int)MathF.Round((x + MaxX) / LaneStep), 0, s_lanes - 1);

    private void AddValue(float lo, float hi, float value)
    {
        int a = Math.Max(0, (int)MathF.Ceiling((lo + MaxX) / LaneStep));
        int b = Math.Min(s_lanes - 1, (int)MathF.Floor((hi + MaxX) / LaneStep));
        for (int l = a; l <= b; l++) _score[l] += value;
    }

    /// <summary>Adds <paramref name="value"/> to the positions on the far side of lo … hi, seen from <paramref name="from"/>.</summary>
    private void AddBeyond(float lo, float hi, float from, float value)
    {
        if (from >= lo && from <= hi) return;
        if (from < lo) AddValue(hi + 1e-4f, MaxX, value);
        else AddValue(-MaxX, lo - 1e-4f, value);
    }

    /// <summary>
    /// For every position: whether the hand gets there from <paramref name="current"/> without
    /// touching an obstacle on the way (it moves one lane after another, at the finger's speed,
    /// while running forward), and how far it can then run on there before it would touch one.
    /// </summary>
    private void FindReachable(System.Numerics.Vector3 hand, float speed, int current, float margin)
    {
        for (int l = 0; l < s_lanes; l++)
        {
            float x = LaneX(l);
            // The finger's input reaches the hand a frame later, then it moves at the finger's speed.
            float t = (MathF.Abs(x - hand.X) / PointerDriver.MaxUnitsPerFrame + 1f) * FrameSeconds;
            _clear[l] = ClearAhead(x, t, hand.Z, speed, margin);
            _passable[l] = !HitsWhilePassing(x, t, hand.Z, speed, margin);
        }
        // Outwards from where the hand is, as far as it passes clear.
        Array.Clear(_reachable);
        _reachable[current] = true;
        for (int l = current + 1; l < s_lanes && _passable[l]; l++) _reachable[l] = true;
        for (int l = current - 1; l >= 0 && _passable[l]; l--) _reachable[l] = true;
    }

    /// <summary>Whether the hand, passing x around <paramref name="t"/> seconds from now, touches an obstacle.</summary>
    private bool HitsWhilePassing(float x, float t, float handZ, float speed, float margin)
    {
        float t0 = MathF.Max(0f, t - 2f * FrameSeconds), t1 = t + FrameSeconds;
        foreach (var o in _near)
        {
            float enter = (o.MinZ - _swollenDepth - margin - handZ) / speed;
            float leave = (o.MaxZ + _swollenDepth + margin - handZ) / speed;
            if (leave < t0 || enter > t1) continue;
            var (lo, hi) = SweptRange(o, MathF.Max(t0, enter), MathF.Min(t1, leave));
            if (x > lo - _swollen - margin && x < hi + _swollen + margin) return true;
        }
        return false;
    }

    /// <summary>How far the hand runs on at x, from arriving there <paramref name="t"/> seconds from now, before it would touch an obstacle.</summary>
    private float ClearAhead(float x, float t, float handZ, float speed, float margin)
    {
        float clear = float.PositiveInfinity;
        foreach (var o in _near)
        {
            float enter = MathF.Max(t, (o.MinZ - _swollenDepth - margin - handZ) / speed);
            float leave = (o.MaxZ + _swollenDepth + margin - handZ) / speed;
            if (leave < enter) continue;
            var (lo, hi) = SweptRange(o, enter, leave);
            if (x > lo - _swollen - margin && x < hi + _swollen + margin) clear = MathF.Min(clear, enter * speed);
        }
        return clear;
    }

    /// <summary>
    /// The x range the item's box covers between <paramref name="t0"/> and <paramref name="t1"/>
    /// seconds from now (t0 infinite: anywhere it has been seen or may go). A still item covers its box.
    /// </summary>
    private static (float Lo, float Hi) SweptRange(TrackItem item, float t0, float t1)
    {
        if (!item.Moving) return (item.MinX, item.MaxX);
        float half = item.HalfWidth;
        // Until it has turned at both ends, it may go as far as the track's edge.
        float lo = item.SweepMin < item.SweepMax - 0.5f && item.VelocityX > 0f ? item.SweepMin : -5f;
        float hi = item.SweepMin < item.SweepMax - 0.5f && item.VelocityX < 0f ? item.SweepMax : 5f;
        if (float.IsPositiveInfinity(t0)) return (MathF.Min(lo, item.SweepMin) - half, MathF.Max(hi, item.SweepMax) + half);
        float a = Bounce(item.CenterX, item.VelocityX, t0, lo, hi);
        float b = Bounce(item.CenterX, item.VelocityX, t1, lo, hi);
        float min = MathF.Min(a, b), max = MathF.Max(a, b);
        // A turn in between covers the end it turns at.
        float turnAt = item.VelocityX > 0f ? hi : lo;
        if (item.VelocityX != 0f)
        {
            float tTurn = (turnAt - item.CenterX) / item.VelocityX;
            if (tTurn > t0 && tTurn < t1)
            {
                min = MathF.Min(min, turnAt);
                max = MathF.Max(max, turnAt);
            }
        }
        // Some slack for a speed that is not quite steady.
        float slack = 0.15f * MathF.Abs(item.VelocityX) * t1;
        return (min - half - slack, max + half + slack);
    }

    /// <summary>Where something moving at <paramref name="v"/> from <paramref name="x"/> is after <paramref name="t"/>, turning back at lo and hi.</summary>
    private static float Bounce(float x, float v, float t, float lo, float hi)
    {
        if (hi - lo < 1e-3f) return x;
        float span = hi - lo;
        float u = x - lo + v * t;
        float period = 2f * span;
        u %= period;
        if (u < 0f) u += period;
        return lo + (u <= span ? u : period - u);
    }
}
