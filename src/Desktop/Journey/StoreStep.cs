using Frostling.Game.Flow;
using Frostling.Game.Store;

namespace Frostling.Desktop.Journey;

/// <summary>
/// The store, before the run on the levels that show its button: opened with the button; an item
/// bought with coins whenever the price is covered (the greedy player spends down to nothing, the
/// careful one keeps <see cref="RunStep.CarefulReserve"/>), or now and then for a rewarded ad when
/// ads fill and the coins do not cover it; on the use-now panel the new item is put on or the old one
/// kept, at random; then the store is closed. The tutorial, when it is due, is followed as it points:
/// its buy button, then its close button. A purchase with coins is expected to cost exactly the price
/// on the buy button.
/// </summary>
internal sealed class StoreStep : IJourneyStep
{
    public const string Source = "store";
    public const string ButtonPath = "HUD/StoreButton";
    public const string ClosePath = "StoreCanvas/Store/Close";
    public const string CashPath = "StoreCanvas/Store/Bottom/CashButton";
    public const string FreePath = "StoreCanvas/Store/Bottom/FreeButton";
    public const string ShapesTabPath = "StoreCanvas/Store/Top/Tabs/Shapes";
    public const string UsePath = "StoreCanvas/Store/UseNow/Bottom/Use";
    public const string KeepPath = "StoreCanvas/Store/UseNow/Bottom/Keep";
    public const string TutorialBuyPath = "StoreCanvas/Store/Tutorial/Buy";
    public const string TutorialClosePath = "StoreCanvas/Store/Tutorial/Close";

    /// <summary>One store visit in this many asks for an ad when the coins do not cover the price.</summary>
    public const int AdOneIn = 4;

    private GameManager? _level;
    private bool _opened, _closed, _adTried, _shapesTried, _adAsked;

    /// <summary>The purchase on the use-now panel is in the level's tally.</summary>
    private bool _offered;
    private float _readyAt, _askedAt;
    private int _adsAtAsk;

    public string Name => "store";

    public string? CoinSource => Source;

    public bool IsOnScreen(JourneyContext c)
    {
        if (c.Manager is not { activeLevel: not null } gm || GameConstants.IsPlayerMoving) return false;
        if (gm.ui_Store.ActiveSelf) return true;
        if (ReferenceEquals(gm, _level) && (_opened || _closed)) return false;
        return gm.button_Store.ActiveInHierarchy
            && !gm.ui_winMultiplier.ActiveSelf && !gm.ui_unlockShape.ActiveSelf && !gm.ui_claimDonut.ActiveSelf
            && !gm.ui_levelFail.ActiveSelf && !gm.ui_exitPanel.ActiveSelf && !gm.ui_NoInternetPanel.ActiveSelf;
    }

    public void Enter(JourneyContext c)
    {
        var gm = c.Manager!;
        if (ReferenceEquals(gm, _level)) return;
        _level = gm;
        _opened = _closed = _adTried = _shapesTried = _adAsked = _offered = false;
        _readyAt = c.Now;
    }

    public void Act(JourneyContext c)
    {
        var gm = c.Manager!;
        if (!gm.ui_Store.ActiveSelf)
        {
            if (_opened || c.Now - _readyAt < RunStep.LookSeconds) return;
            c.Finger.Covered = null;
            if (c.Finger.Tap(ButtonPath)) _opened = true;
            else if (c.Finger.Covered is { } covered)
            {
                // Covered (an ad rectangle over it): the player leaves the store for this level.
                _closed = true;
                c.Tally.Covered.Add(covered);
            }
            return;
        }
        var store = gm.ui_Store.GetComponent<Store>()!;
        int coins = c.Prefs.GetInt(PrefKeys.Coins, 0);
        string list = store.showingHands ? "hand" : "shape";
        if (store.tempList.Count > 0 && coins >= store.CurrentPrice) c.Milestones.Note("store item affordable", c.Tally.Level);

        if (store.ui_useNowPanel.ActiveInHierarchy)
        {
            if (!_offered)
            {
                // Not bought with coins: the ad's reward (it may come after the player stopped waiting for it).
                _offered = true;
                _adAsked = false;
                c.Tally.Store.Add($"{list} for an ad");
                c.Milestones.Note("store item bought", c.Tally.Level);
            }
            bool use = c.Choices.Next(2) == 0;
            if (c.Finger.Tap(use ? UsePath : KeepPath))
            {
                c.Tally.Store[^1] += use ? " (used)" : " (kept)";
                _offered = false;
            }
            return;
        }
        if (_adAsked)
        {
            // The ad asked for did not come (or came without its reward): the player goes on without it.
            if (c.Tally.RewardedAds > _adsAtAsk || c.Now - _askedAt < JourneySteps.AdPatience) return;
            _adAsked = false;
        }

        if (store.ui_tutorialPanel.ActiveInHierarchy)
        {
            // The tutorial points at its buy button first, then at its close button; it lets nothing else be pressed.
            if (store.TutorialCashButton.Interactable)
            {
                int price = store.CurrentPrice;
                bool pays = store.tempList.Count > 0 && coins >= price;
                if (c.Finger.Tap(TutorialBuyPath) && pays) Bought(c, list, price);
            }
            else if (c.Finger.Tap(TutorialClosePath))
            {
                _closed = true;
            }
            return;
        }

        int reserve = c.Policy == JourneyPolicy.Careful ? RunStep.CarefulReserve : 0;
        if (store.tempList.Count > 0 && c.Finger.CanTap(CashPath) && coins - store.CurrentPrice >= reserve)
        {
            int price = store.CurrentPrice;
            if (c.Finger.Tap(CashPath)) Bought(c, list, price);
            return;
        }
        if (store.tempList.Count > 0 && !_adTried && GameConstants.isRewardedAdReady && c.Finger.CanTap(FreePath))
        {
            _adTried = true;
            if (c.Choices.Next(AdOneIn) == 0 && c.Finger.Tap(FreePath))
            {
                _adAsked = true;
                _askedAt = c.Now;
                _adsAtAsk = c.Tally.RewardedAds;
            }
            return;
        }
        // Every hand owned: the shapes may still have something to buy.
        if (store.tempList.Count == 0 && store.showingHands && !_shapesTried && HasLocked(store.unlockedShapes))
        {
            _shapesTried = true;
            c.Finger.Tap(ShapesTabPath);
            return;
        }
        if (c.Finger.Tap(ClosePath)) _closed = true;
    }

    private void Bought(JourneyContext c, string list, int price)
    {
        _offered = true;
        c.Ledger.Expect(Source, $"a {list} from the store", -price);
        c.Tally.Store.Add($"{list} {price}");
        c.Milestones.Note("store item bought", c.Tally.Level);
    }

    private static bool HasLocked(List<int> owned)
    {
        for (int i = 1; i < owned.Count; i++)
            if (owned[i] == 0) return true;
        return false;
    }
}
