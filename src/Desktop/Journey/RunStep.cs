using Frostling.Desktop.Autoplay;
using Frostling.Engine;
using Frostling.Game.Flow;
using Frostling.Game.Runner;

namespace Frostling.Desktop.Journey;

/// <summary>
/// The gameplay scene between the panels: before the run, the boosts the player can pay for with
/// coins (all of them for the greedy player, those that leave a reserve for the careful one); then
/// the run, steered by the autoplay bot's policy until the finish.
/// </summary>
internal sealed class RunStep : IJourneyStep
{
    public const string Source = "boosts";

    /// <summary>Sell points near the finish pay a sold donut's price into the coins at once.</summary>
    public const string SalesSource = "track sales";

    /// <summary>Coins the careful player keeps after a boost.</summary>
    public const int CarefulReserve = 200;

    private static readonly (string Name, string Path)[] Boosts =
    [
        ("speed", "HUD/Boosts/IncreaseSpeed"),
        ("score", "HUD/Boosts/IncreaseScore"),
        ("shield", "HUD/Boosts/Shield"),
    ];

    private GameManager? _level;
    private TrackView? _view;
    private readonly SteeringPolicy _steering = new();
    private readonly HashSet<string> _bought = new(StringComparer.Ordinal);
    private bool _started;
    private float _lastZ;
    private float _readyAt;

    /// <summary>Seconds the player looks at a new level before it presses anything (the offers and the ad rectangles come up).</summary>
    public const float LookSeconds = 1f;

    public string Name => "run";

    public string? CoinSource => _started ? SalesSource : Source;

    public bool IsOnScreen(JourneyContext c)
        => c.Manager is { activeLevel: not null } gm
            && !gm.ui_winMultiplier.ActiveSelf && !gm.ui_unlockShape.ActiveSelf && !gm.ui_claimDonut.ActiveSelf
            && !gm.ui_levelFail.ActiveSelf && !gm.ui_Store.ActiveSelf && !gm.ui_exitPanel.ActiveSelf && !gm.ui_NoInternetPanel.ActiveSelf;

    public void Enter(JourneyContext c)
    {
        var gm = c.Manager!;
        if (ReferenceEquals(gm, _level)) return;
        _level = gm;
        _view = TrackView.Capture(c.Runtime);
        _bought.Clear();
        _started = false;
        _lastZ = _view.HandPosition.Z;
        _readyAt = c.Now;
        // A sale pays a donut's price, which the level's money has just taken in too.
        c.Ledger.Allow(SalesSource, amount => amount > 0 && amount <= SnakeController.m_cash);
    }

    public void Act(JourneyContext c)
    {
        var gm = c.Manager!;
        var view = _view!;
        view.Refresh(c.Now);
        var hand = view.HandPosition;
        if (MathF.Abs(hand.Z - _lastZ) > 1e-3f)
        {
            _lastZ = hand.Z;
            _started = true;
        }
        if (!_started && !GameConstants.IsPlayerMoving)
        {
            if (c.Now - _readyAt < LookSeconds || BuyBoost(c, gm)) return;
        }
        if (hand.Z < view.FinishZ)
        {
            float target = _steering.Decide(view);
            // The run starts with the first drag: when the best place is where the hand stands, a small swipe.
            if (!_started && MathF.Abs(target - hand.X) < 0.1f) target = hand.X + 0.2f;
            c.Finger.Steer(hand.X, target);
        }
        else
        {
            c.Finger.Lift();
        }
    }

    /// <summary>Taps one boost the player wants and can pay for with coins; true while a boost is being bought.</summary>
    private bool BuyBoost(JourneyContext c, GameManager gm)
    {
        int coins = c.Prefs.GetInt(PrefKeys.Coins, 0);
        foreach (var (name, path) in Boosts)
        {
            if (_bought.Contains(name)) continue;
            var button = c.Runtime.Scenes.FindPath(path);
            // The price tag shows while the boost is paid with coins; the ad mark otherwise.
            if (button is null || !button.ActiveInHierarchy || button.Transform.Find("Price") is not { } tag || !tag.SceneObject.ActiveSelf) continue;
            int price = name switch { "speed" => gm.speedPrice, "score" => gm.scorePrice, _ => gm.shieldPrice };
            int reserve = c.Policy == JourneyPolicy.Careful ? CarefulReserve : 0;
            if (coins - price < reserve) continue;
            c.Finger.Covered = null;
            if (!c.Finger.Tap(path))
            {
                if (c.Finger.Covered is null) return true;
                // Covered (an ad rectangle over it): the player leaves that boost for this level.
                _bought.Add(name);
                c.Tally.Covered.Add(c.Finger.Covered);
                continue;
            }
            _bought.Add(name);
            c.Ledger.Expect(Source, $"the {name} boost", -price);
            c.Tally.Purchases.Add($"{name} {price}");
            return true;
        }
        return false;
    }
}
