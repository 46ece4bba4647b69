using Frostling.Engine;
using Frostling.Game.Services;

namespace Frostling.Game.Flow;

/// <summary>
/// The fail panel (the game manager's <c>ui_levelFail</c>), opened when an obstacle ends the run.
/// Each time it opens it picks its face: the revive offer while a rewarded ad is ready, counting
/// down for about five seconds before it gives way to the game-over face; otherwise the game-over
/// face at once, whose retry control calls the game manager's <c>Restart</c>.
/// </summary>
/// <remarks>
/// The controls belong to the game manager: the revive control (and the ad mark on its child 1) calls
/// <c>Revive</c>, the offer's "no thanks" <c>ShowFailAd</c> and then <see cref="DeclineOffer"/>, and
/// the retry <c>Restart</c>.
/// </remarks>
public class FailLevel : Component
{
    /// <summary>Ticks of the offer's countdown, each taking the fill down by about 0.2.</summary>
    public const int OfferTicks = 5;

    /// <summary>The revive offer face of the panel.</summary>
    public SceneObject revivePanel = null!;

    /// <summary>The game-over face with the retry control.</summary>
    public SceneObject gameOverPanel = null!;

    /// <summary>The bar that runs down during the offer (fill amount 1 to 0).</summary>
    public Image reviveFill = null!;

    /// <summary>The revive control; child 1 of it carries a second button whose interactivity follows the offer.</summary>
    public Button reviveBtn = null!;

    /// <summary>The animation of the revive control, running only during the offer.</summary>
    public Animator reviveBtnAnimator = null!;

    // State of the countdown: ticks left, the fill now, the fill at the start of the tick.
    public int timer;

    public float val;

    public float tempval;

    /// <summary>The panel opens: the offer face while a rewarded ad is ready, else the game-over face (reported as a level fail).</summary>
    protected override void OnEnable()
    {
        bool offer = GameConstants.isRewardedAdReady || GameConstants.isAdmobRewardedAdReady;
        var second = reviveBtn.Transform.GetChild(1).SceneObject.GetComponent<Button>()
            ?? throw new InvalidOperationException($"the revive control '{reviveBtn.SceneObject.Name}' has no button on its child 1");
        second.Interactable = offer;
        reviveBtnAnimator.Enabled = offer;
        revivePanel.SetActive(offer);
        gameOverPanel.SetActive(!offer);
        if (offer) StartRoutine(nameof(ShowRetryButton));
        else AnalyticsReports.LevelFail(Runtime.Preferences.GetInt(PrefKeys.Level, 1));
    }

    /// <summary>
    /// The offer's countdown: five ticks of about a second, the fill going down 0.01 every 0.05 s;
    /// then the game-over face, and on every n-th level (n = <see cref="GameConstants.levelPerAd"/>,
    /// 0 never) an interstitial. Ends early when the panel is closed.
    /// </summary>
    public IEnumerator<Wait> ShowRetryButton()
    {
        timer = OfferTicks;
        val = 1f;
        tempval = 1f;
        while (timer > 0)
        {
            while (val > 0f && val > tempval - 0.2f)
            {
                yield return Wait.Seconds(0.05f);
                val -= 0.01f;
                reviveFill.FillAmount = val;
            }
            tempval = val;
            timer--;
        }
        revivePanel.SetActive(false);
        gameOverPanel.SetActive(true);

        var manager = GameManager.inst;
        int n = GameConstants.levelPerAd;
        // -1 asks after every offer (and keeps clear of the one remainder that overflows).
        if (n == -1 || (n != 0 && manager.m_currentLevel % n == 0)) manager.ShowInterstitialAd();
    }

    /// <summary>
    /// The player turns the offer down: the countdown stops and the game-over face shows at once. The
    /// end-of-offer interstitial rule does not apply (the "no thanks" asks for its own).
    /// </summary>
    public void DeclineOffer()
    {
        StopRoutine(nameof(ShowRetryButton));
        revivePanel.SetActive(false);
        gameOverPanel.SetActive(true);
    }
}
