using Frostling.Game.Flow;
using Frostling.Game.Rewards;

namespace Frostling.Desktop.Journey;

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
