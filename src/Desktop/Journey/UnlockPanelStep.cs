using Frostling.Game.Flow;

namespace Frostling.Desktop.Journey;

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
