using Frostling.Engine;
using Frostling.Game.Flow;

namespace Frostling.Game.Services;

/// <summary>
/// What both ad managers do when a revive ad comes to nothing: closed before its reward, or not shown
/// at all. The revive is cleared and the fail panel comes back, so the player is never left without it.
/// </summary>
public static class ReviveRule
{
    /// <summary>Seconds after a rewarded ad failed to show before a revive waiting on it brings the fail panel back.</summary>
    public const float AfterFailedShowSeconds = 0.5f;

    /// <summary>
    /// A revive still pending is cleared and the fail panel opens again. The panel picks its face from
    /// the rewarded readiness flag, which is first set to what the two networks hold now: the ad just
    /// closed or failed is gone, so the panel offers another revive only when one can be shown.
    /// </summary>
    public static void BringBackFailPanel()
    {
        if (!GameConstants.revive) return;
        GameConstants.revive = false;
        // The fail panel is the gameplay scene's; an ad closed anywhere else has no panel to bring back.
        if (!GameManager.inst.IsLive()) return;
        GameConstants.isRewardedAdReady = MaxAdsManager.Instance.Is_RewardedReady() || AdmobAdsManager.Instance.Is_RewardedAdmobReady();
        GameManager.inst.LevelFail();
    }
}
