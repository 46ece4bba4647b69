using System.Globalization;
using System.Numerics;
using Frostling.Engine;
using Frostling.Engine.Testing;
using Frostling.Game.Flow;
using Frostling.Game.Store.Office;

namespace Frostling.Desktop.Autoplay;

/// <summary>How one visit to the office went.</summary>
public sealed record OfficeVisit(
    bool Completed,
    string Outcome,
    int CoinsOnArrival,
    int Boxes,
    int Bundles,
    int Spent,
    int CoinsOnLeaving,
    bool NextLevelLoaded)
{
    /// <summary>The balance the office should have left: what it had, the bundles' 5 coins each, less what the pads took.</summary>
    public int CoinsExpected => CoinsOnArrival + PlayerManager.BundleCoins * Bundles - Spent;

    /// <summary>Whether the coins came out exactly as earned and spent (the walk itself fails when the display ever shows another balance).</summary>
    public bool CoinsKept => CoinsOnLeaving == CoinsExpected;
}

/// <summary>
/// Walks the office character the way a player with the arrow keys does: into the first showcase
/// still open, to the sell point until the stack is gone, to the cash counter until the bundles are
/// collected, onto the cheapest item pad still to pay (when it has coins), and out through the exit. Routes go
/// through the middle aisle (x 0), which the office keeps free from the front to the exit, and then
/// sideways to the zone; a pad behind another is reached up the lane between them. It watches the coins on the way: every bundle collected adds 5, every pad
/// takes what its price fell by, and the coin display shows the balance stored.
/// </summary>
internal sealed class OfficeWalker
{
    /// <summary>The longest a visit may take, in seconds of game time.</summary>
    public const float TimeLimit = 120f;

    private const float Near = 0.3f;
    private const float StuckSeconds = 2f;

    private readonly EngineRuntime _runtime;
    private readonly Action _step;
    private readonly PreferenceStore _prefs;
    private PlayerManager _manager = null!;
    private int _bundles;
    private int _spent;
    private int _lastCoins;
    private float _deadline;
    private string? _fault;

    public OfficeWalker(HeadlessHost host)
        : this(host.Runtime, () => host.Step())
    {
    }

    /// <summary>A walker for a game driven by someone else's frames: <paramref name="step"/> runs one frame of <paramref name="runtime"/>.</summary>
    public OfficeWalker(EngineRuntime runtime, Action step)
    {
        _runtime = runtime;
        _step = step;
        _prefs = runtime.Preferences;
    }

    /// <summary>
    /// Which pad to pay next, given the balance and the pads still to pay (cheapest first); null to
    /// pay none. Asked again after each pad paid; unset, the walker pays the cheapest pad once when
    /// it has coins.
    /// </summary>
    public Func<int, IReadOnlyList<GenerateItem>, GenerateItem?>? ChoosePad { get; init; }

    /// <summary>Called once the character stands in the office with its stack, before the first step, with the number of boxes.</summary>
    public Action<int>? Arrived { get; init; }

    /// <summary>Called when the walker sets off for a pad it has chosen.</summary>
    public Action<GenerateItem>? Paying { get; init; }

    /// <summary>Called when the walker sets off for the exit.</summary>
    public Action? Leaving { get; init; }

    private Transform Player => _manager.Transform;

    private int Coins => _prefs.GetInt(PrefKeys.Coins, 0);

    /// <summary>Walks the office that has just loaded; returns after the next level's scene is in, or on a fault.</summary>
    public OfficeVisit Walk()
    {
        _step();
        _manager = PlayerManager.PlayerManagerInstance.OrNull() ?? throw new InvalidOperationException("the office has no player manager");
        int arrival = Coins, boxes = _manager._StackTarget.Transform.ChildCount;
        _lastCoins = arrival;
        _deadline = _runtime.Time.TimeSinceStart + TimeLimit;
        Arrived?.Invoke(boxes);
        try
        {
            var showcase = _runtime.Scenes.FindAllWithTag(PlayerManager.ShowcaseTag)
                .FirstOrDefault(s => s.GetComponent<Collider>() is { Enabled: true });
            if (showcase is not null && boxes > 0) GoTo(ZoneSpot(showcase), () => true);
            var sell = Find(PlayerManager.SellOnlineTag);
            GoTo(ZoneSpot(sell), () => _manager._StackTarget.Transform.ChildCount == 0);
            var counter = Find(PlayerManager.CashCounterTag);
            Settle(0.6f); // the last bundles land
            GoTo(ZoneSpot(counter), () => counter.Transform.ChildCount < 2);
            Settle(0.4f);
            var choose = ChoosePad ?? ((coins, open) => coins > 0 && _spent == 0 ? open.FirstOrDefault() : null);
            while (choose(Coins, OpenPads().OrderBy(p => p.deskPrice).ToList()) is { } pad)
            {
                int price = pad.deskPrice;
                Paying?.Invoke(pad);
                var spot = ZoneSpot(pad.SceneObject);
                if (Lane(pad) is { } lane)
                {
                    WalkStraight(new Vector3(0f, 0f, lane.Y));
                    WalkStraight(new Vector3(lane.X, 0f, lane.Y));
                    WalkStraight(new Vector3(lane.X, 0f, spot.Z));
                }
                GoTo(spot, () => true);
                Settle(0.3f);
                if (pad.deskPrice == price) throw new OfficeFault($"the pad '{pad.key}' took nothing of its price {price}");
            }
            Leaving?.Invoke();
            GoTo(ZoneSpot(Find(PlayerManager.ExitTag)), () => false);
        }
        catch (OfficeFault e)
        {
            _fault = e.Message;
        }
        finally
        {
            Steer(Vector2.Zero);
        }
        int leaving = Coins;
        bool loaded = false;
        if (_fault is null)
        {
            try
            {
                float until = _runtime.Time.TimeSinceStart + 10f;
                while (!(_runtime.Scenes.ActiveScene.Name == "Gameplay" && GameManager.inst.IsLive()))
                {
                    if (_runtime.Time.TimeSinceStart > until) throw new TimeoutException();
                    _step();
                }
                _step();
                loaded = true;
                if (Coins != leaving) _fault = $"the next level started with {Coins} coins, the office left {leaving}";
            }
            catch (TimeoutException)
            {
                _fault = $"the next level did not load (the scene is '{_runtime.Scenes.ActiveScene.Name}')";
            }
        }
        var visit = new OfficeVisit(_fault is null, _fault ?? "walked out", arrival, boxes, _bundles, _spent, leaving, loaded);
        if (visit.Completed && !visit.CoinsKept)
            visit = visit with { Completed = false, Outcome = $"coins {leaving}, expected {visit.CoinsExpected}" };
        return visit;
    }

    /// <summary>The item pad with the lowest price still to pay, among those still on the floor.</summary>
    private GenerateItem? CheapestPad() => OpenPads().OrderBy(p => p.deskPrice).FirstOrDefault();

    private IEnumerable<GenerateItem> OpenPads() => _runtime.Scenes.FindObjectsOfType<GenerateItem>()
        .Where(p => p.unlockProgressObj.IsLive() && p.unlockProgressObj.ActiveInHierarchy && p.GetComponent<BoxCollider>() is { Enabled: true } && p.deskPrice > 0);

    /// <summary>
    /// When the way sideways from the aisle to <paramref name="target"/> crosses another pad, the lane
    /// beside that pad to walk up instead: (its x, the z to enter it at, in front of the first pad
    /// on that side); null when the way is clear.
    /// </summary>
    private Vector2? Lane(GenerateItem target)
    {
        var t = Footprint(target);
        var others = OpenPads().Where(p => p != target).Select(Footprint).ToList();
        float side = MathF.Sign(t.Min.X);
        var blockers = others.Where(o => MathF.Sign(o.Min.X) == side && o.Min.Z < t.Max.Z + 0.45f && o.Max.Z > t.Min.Z - 0.45f
                && (side > 0 ? o.Max.X < t.Min.X : o.Min.X > t.Max.X))
            .OrderBy(o => side > 0 ? t.Min.X - o.Max.X : o.Min.X - t.Max.X).ToList();
        if (blockers.Count == 0) return null;
        var blocker = blockers[0];
        float laneX = side > 0 ? (blocker.Max.X + t.Min.X) / 2f : (blocker.Min.X + t.Max.X) / 2f;
        float entryZ = others.Append(t).Where(o => MathF.Sign(o.Min.X) == side).Min(o => o.Min.Z) - 0.6f;
        return new Vector2(laneX, entryZ);
    }

    /// <summary>A pad's trigger seen from above: its x and z ranges.</summary>
    private static (Vector3 Min, Vector3 Max) Footprint(GenerateItem pad)
    {
        var box = pad.GetComponent<BoxCollider>()!;
        var c = pad.Transform.TransformPoint(box.Center);
        var h = box.Size * 0.5f * pad.Transform.LossyScale;
        return (c - h, c + h);
    }

    private SceneObject Find(string tag) => _runtime.Scenes.FindWithTag(tag) ?? throw new OfficeFault($"the office has nothing tagged \"{tag}\"");

    /// <summary>The middle of a zone's trigger on the floor.</summary>
    private static Vector3 ZoneSpot(SceneObject zone)
    {
        var box = zone.GetComponent<BoxCollider>() ?? throw new OfficeFault($"'{zone.Name}' has no box collider");
        var c = zone.Transform.TransformPoint(box.Center);
        return new Vector3(c.X, 0f, c.Z);
    }

    /// <summary>Walks to <paramref name="spot"/> by the aisle, then stays there until <paramref name="done"/> holds (or the office is left).</summary>
    private void GoTo(Vector3 spot, Func<bool> done)
    {
        var p = Player.Position;
        if (MathF.Abs(p.X) > 0.5f) WalkStraight(new Vector3(0f, 0f, p.Z));
        WalkStraight(new Vector3(0f, 0f, spot.Z));
        WalkStraight(spot);
        Steer(Vector2.Zero);
        // Long enough for the longest transfer: a box every 0.5 s, a bundle every 0.2 s.
        float wait = 5f + 0.5f * _manager._StackTarget.Transform.ChildCount + 0.2f * _manager.cashmanager.Transform.ChildCount;
        float until = _runtime.Time.TimeSinceStart + wait;
        while (InOffice && !done())
        {
            if (_runtime.Time.TimeSinceStart > until) throw new OfficeFault(string.Create(CultureInfo.InvariantCulture, $"waited {wait:0.#} s at ({spot.X:0.#}, {spot.Z:0.#}) for nothing"));
            Tick();
        }
    }

    private void WalkStraight(Vector3 point)
    {
        float stillSince = _runtime.Time.TimeSinceStart;
        var last = Player.Position;
        while (InOffice)
        {
            var p = Player.Position;
            var d = new Vector2(point.X - p.X, point.Z - p.Z);
            if (d.Length() < Near) return;
            Steer(d.Length() > 1f ? Vector2.Normalize(d) : d);
            Tick();
            if (!InOffice) return;
            float now = _runtime.Time.TimeSinceStart;
            if (Vector3.DistanceSquared(Player.Position, last) > 1e-6f)
            {
                last = Player.Position;
                stillSince = now;
            }
            else if (now - stillSince > StuckSeconds)
            {
                throw new OfficeFault(string.Create(CultureInfo.InvariantCulture, $"stuck at ({p.X:0.##}, {p.Z:0.##}) on the way to ({point.X:0.#}, {point.Z:0.#})"));
            }
        }
    }

    private bool InOffice => _manager.IsLive();

    private void Settle(float seconds)
    {
        float until = _runtime.Time.TimeSinceStart + seconds;
        while (InOffice && _runtime.Time.TimeSinceStart < until) Tick();
    }

    /// <summary>One frame, with the coins checked: a bundle adds 5; the display shows the balance.</summary>
    private void Tick()
    {
        if (_runtime.Time.TimeSinceStart > _deadline) throw new OfficeFault("out of time");
        _step();
        if (!InOffice) return;
        int coins = Coins;
        if (coins != _lastCoins)
        {
            if (coins == _lastCoins + PlayerManager.BundleCoins) _bundles++;
            else if (coins < _lastCoins) _spent += _lastCoins - coins;
            else throw new OfficeFault($"the coins went from {_lastCoins} to {coins}");
            _lastCoins = coins;
        }
        string shown = _manager._cashtext.Content;
        if (shown != coins.ToString(CultureInfo.InvariantCulture)) throw new OfficeFault($"the display shows {shown}, the store holds {coins}");
    }

    private void Steer(Vector2 axes)
    {
        _runtime.Input.SetAxis("Horizontal", axes.X);
        _runtime.Input.SetAxis("Vertical", axes.Y);
    }

    private sealed class OfficeFault(string message) : Exception(message);
}
