using Frostling.Desktop.Autoplay;
using Frostling.Engine;
using Frostling.Game.Flow;
using Frostling.Game.Rewards;
using Frostling.Game.Runner;

namespace Frostling.Desktop.Journey;

/// <summary>The screens the journey's player gets through, in the order they are asked (the first on screen acts).</summary>
internal static class JourneySteps
{
    /// <summary>Seconds the player waits for an ad it asked for before it takes the other way.</summary>
    public const float AdPatience = 3f;

    public static IJourneyStep[] All() =>
    [
        new HouseAdStep(),
        new FailPanelStep(),
        new WinMultiplierStep(),
        new UnlockPanelStep(),
        new RunStep(),
        new OfficeStandInStep(),
        new WaitStep(),
    ];
}

/// <summary>
/// A full-screen house ad over the game, read as a player reads it: a rewarded ad (the one with a
/// progress bar) is watched until its countdown ring goes ("REWARD EARNED!"), any other until its
/// close control shows; then the close control is tapped.
/// </summary>
internal sealed class HouseAdStep : IJourneyStep
{
    public const string AdPath = "House Ad";
    public const string ClosePath = AdPath + "/Close";
    public const string TimerPath = AdPath + "/Timer";
    public const string ProgressPath = AdPath + "/Progress";

    private SceneObject? _ad;
    private bool _rewarded;

    public string Name => "house ad";

    public string? CoinSource => null;

    public bool IsOnScreen(JourneyContext c) => c.Runtime.Scenes.FindPath(AdPath) is { IsDestroyed: false, ActiveInHierarchy: true };

    public void Enter(JourneyContext c)
    {
        c.Finger.Lift();
        var ad = c.Runtime.Scenes.FindPath(AdPath)!;
        if (ReferenceEquals(ad, _ad)) return;
        _ad = ad;
        _rewarded = c.Runtime.Scenes.FindPath(ProgressPath) is not null;
        if (_rewarded) c.Tally.RewardedAds++;
        else c.Tally.Interstitials++;
    }

    public void Act(JourneyContext c)
    {
        if (_rewarded && c.Runtime.Scenes.FindPath(TimerPath) is { ActiveInHierarchy: true }) return;
        c.Finger.Tap(ClosePath);
    }
}

/// <summary>The fail panel: the revive offer is taken whenever it is made; the game-over face is retried.</summary>
internal sealed class FailPanelStep : IJourneyStep
{
    public const string RevivePath = "HUD/LevelFail/Revive/Card/Revive";
    public const string RetryPath = "HUD/LevelFail/GameOver/Card/Retry";

    public string Name => "fail panel";

    public string? CoinSource => "fail panel";

    public bool IsOnScreen(JourneyContext c) => c.Manager?.ui_levelFail.ActiveSelf == true;

    public void Enter(JourneyContext c) => c.Finger.Lift();

    public void Act(JourneyContext c)
    {
        if (c.Finger.Tap(RevivePath))
        {
            c.Tally.Revives++;
            return;
        }
        if (c.Finger.Tap(RetryPath)) c.Tally.Retries++;
    }
}

/// <summary>
/// The win multiplier: the multiplied payout for a rewarded ad (the greedy player waits for the 5x
/// zone; the careful one takes it about half of the time, wherever the pointer is), else the plain
/// one; when the ad asked for does not come, the plain one after all.
/// </summary>
internal sealed class WinMultiplierStep : IJourneyStep
{
    public const string Source = "level payout";
    public const string ClaimPath = "HUD/WinMultiplier/Card/Claim";
    public const string PlainPath = "HUD/WinMultiplier/Card/Plain";

    private bool _wantAd, _claimed, _plain, _expected;
    private float _since;

    public string Name => "win multiplier";

    public string? CoinSource => Source;

    public bool IsOnScreen(JourneyContext c) => c.Manager?.ui_winMultiplier.ActiveSelf == true;

    public void Enter(JourneyContext c)
    {
        c.Finger.Lift();
        var panel = Panel(c);
        c.Tally.Money = panel.currentCoins;
        _wantAd = GameConstants.isRewardedAdReady && c.Greedily();
        _claimed = _plain = _expected = false;
        _since = c.Now;
    }

    private static WinMultiplier Panel(JourneyContext c) => c.Manager!.ui_winMultiplier.GetComponent<WinMultiplier>()!;

    public void Act(JourneyContext c)
    {
        var panel = Panel(c);
        if (_claimed && !_expected)
        {
            // The pointer froze with the tap: the ad pays the amount it froze on, or the plain amount follows.
            _expected = true;
            c.Tally.Payout = $"ad {panel.CalculateMultiplier()}x";
            c.Ledger.Expect(Source, "the level's payout", panel.watchAdsCoins, panel.currentCoins);
        }
        if (panel.once) return;
        if (_wantAd && !_claimed)
        {
            bool best = panel.multiplyVal == 5 && panel.CalculateMultiplier() == 5;
            bool ready = c.Policy == JourneyPolicy.Careful || best || c.Now - _since > 10f;
            if (ready && c.Finger.Tap(ClaimPath))
            {
                _claimed = true;
                _since = c.Now;
            }
            return;
        }
        if (_claimed && c.Now - _since < JourneySteps.AdPatience) return;
        if (_plain) return;
        if (c.Finger.Tap(PlainPath))
        {
            _plain = true;
            c.Tally.Payout = _claimed ? "no ad, plain" : "plain";
            if (!_expected) c.Ledger.Expect(Source, "the level's payout", panel.currentCoins);
        }
    }
}

/// <summary>
/// The unlock panel and its claim card: the bonus sweep is watched for a rewarded ad (always by the
/// greedy player, about half of the time by the careful one), and a complete item is claimed the same
/// way; else "no, thanks". When the ad asked for does not come, "no, thanks" after all.
/// </summary>
internal sealed class UnlockPanelStep : IJourneyStep
{
    public const string UnlockPath = "HUD/UnlockShape/Card/Unlock";
    public const string SkipPath = "HUD/UnlockShape/Skip";
    public const string ClaimPath = "HUD/ClaimDonut/Card/Claim";
    public const string ClaimSkipPath = "HUD/ClaimDonut/Skip";

    private bool _decided, _watch, _asked, _left;
    private bool _claimDecided, _claimWatch, _claimAsked;
    private float _since;
    private int _adsAtAsk;

    public string Name => "unlock panel";

    public string? CoinSource => "unlock panel";

    public bool IsOnScreen(JourneyContext c) => c.Manager is { } gm && (gm.ui_unlockShape.ActiveSelf || gm.ui_claimDonut.ActiveSelf);

    public void Enter(JourneyContext c)
    {
        _decided = _watch = _asked = _left = false;
        _claimDecided = _claimWatch = _claimAsked = false;
    }

    public void Act(JourneyContext c)
    {
        if (_left) return;
        var gm = c.Manager!;
        if (gm.ui_claimDonut.ActiveSelf)
        {
            if (!_claimDecided)
            {
                _claimDecided = true;
                _claimWatch = GameConstants.isRewardedAdReady && c.Greedily();
            }
            if (_claimWatch && !_claimAsked)
            {
                if (c.Finger.Tap(ClaimPath))
                {
                    _claimAsked = true;
                    _since = c.Now;
                    _adsAtAsk = c.Tally.RewardedAds;
                    c.Tally.Unlock = "claimed";
                }
                return;
            }
            // The ad came: the panel leaves by itself a moment after its reward.
            if (_claimAsked && (c.Tally.RewardedAds > _adsAtAsk || c.Now - _since < JourneySteps.AdPatience)) return;
            if (c.Finger.Tap(ClaimSkipPath))
            {
                _left = true;
                if (!_claimAsked) c.Tally.Unlock = "claim skipped";
            }
            return;
        }
        // The buttons show once the level's gain has filled in.
        if (!c.Finger.CanTap(SkipPath)) return;
        if (!_decided)
        {
            _decided = true;
            _watch = GameConstants.isRewardedAdReady && c.Greedily();
        }
        if (_watch && !_asked)
        {
            if (c.Finger.Tap(UnlockPath))
            {
                _asked = true;
                _since = c.Now;
                _adsAtAsk = c.Tally.RewardedAds;
                c.Tally.Unlock = "bonus";
            }
            return;
        }
        if (_asked && (c.Tally.RewardedAds > _adsAtAsk || c.Now - _since < JourneySteps.AdPatience)) return;
        if (c.Finger.Tap(SkipPath))
        {
            _left = true;
            if (_asked) c.Tally.Unlock = "no ad, skipped";
            else c.Tally.Unlock = "skipped";
        }
    }
}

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
            && !gm.ui_levelFail.ActiveSelf && !gm.ui_Store.ActiveSelf && !gm.ui_exitPanel.ActiveSelf;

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

/// <summary>
/// Stand-in for the office walk: today's "Idle" scene is a card with a "NEXT LEVEL" button, which
/// the player presses. The office helper's walk (showcase, sell point, counter, the pads it can
/// afford, the exit) replaces this step, with the office bundles and pads as its coin sources.
/// </summary>
internal sealed class OfficeStandInStep : IJourneyStep
{
    public const string NextLevelPath = "OfficeCanvas/Card/NextLevel";

    private bool _pressed;

    public string Name => "office";

    public string? CoinSource => "office";

    public bool IsOnScreen(JourneyContext c) => c.SceneName == "Idle";

    public void Enter(JourneyContext c)
    {
        c.Finger.Lift();
        _pressed = false;
    }

    public void Act(JourneyContext c)
    {
        if (!_pressed && c.Finger.Tap(NextLevelPath)) _pressed = true;
    }
}

/// <summary>The boot, the splash and the loading screens, the finish sequence and the coin flights: nothing to do but wait.</summary>
internal sealed class WaitStep : IJourneyStep
{
    public string Name => "loading";

    public string? CoinSource => "loading";

    public bool IsOnScreen(JourneyContext c) => true;

    public void Enter(JourneyContext c) => c.Finger.Lift();

    public void Act(JourneyContext c)
    {
    }
}
