using Frostling.Engine;
using Frostling.Game.Platform;
using Frostling.Game.Runner;
using Frostling.Game.Services;

namespace Frostling.Game.Flow;

// The failed run: the fail panel, the revive for a rewarded ad, the fail interstitial and the retry.
public partial class GameManager
{
    /// <summary>
    /// The run has failed (an obstacle on the hand, or a revive ad that came to nothing): the fail
    /// panel opens and picks its face, and the level child is kept for a replay.
    /// </summary>
    public void LevelFail()
    {
        Haptics.Play(HapticKind.Failure);
        SoundManager.Instance?.Play(s_levelFail);
        ui_levelFail.SetActive(true);
        Prefs.SetInt(PrefKeys.Restart, m_levelActive);
    }

    /// <summary>
    /// The revive control: a rewarded ad is asked for, whose reward resumes the run. The panel closes
    /// meanwhile (its countdown with it). An ad closed before its reward, or one that cannot be shown
    /// at all, brings the panel back through the ad managers, which clear <see cref="GameConstants.revive"/>.
    /// </summary>
    public void Revive()
    {
        GameConstants.revive = true;
        HideMRECAd();
        ShowRewardedAds(s_reviveRewarded);
        StopAllRoutines();
        ui_levelFail.SetActive(false);
    }

    /// <summary>The revive ad's reward lands on the game manager registered when it comes.</summary>
    private static readonly Action s_reviveRewarded = static () =>
    {
        if (inst.IsLive()) inst.ReviveLevel();
    };

    /// <summary>The revive ad granted its reward: the run goes on from where it stopped.</summary>
    public void ReviveLevel()
    {
        GameConstants.revive = false;
        GameConstants.magnetRecieved = false;
        AnalyticsReports.LevelRevive(m_currentLevel);
        StartRoutine(PlayerController.Revive());
    }

    /// <summary>The fail panel's "no thanks": an interstitial (with ads removed, the fail again instead).</summary>
    public void ShowFailAd()
    {
        if (GameConstants.AdsRemoved)
        {
            LevelFail();
            return;
        }
        ShowInterstitialAd();
        GameConstants.LevelFailed = true;
    }

    /// <summary>The fail panel's retry: the same level number again, through the idle office.</summary>
    public void Restart()
    {
        GameConstants.revive = false;
        GameConstants.magnetRecieved = false;
        HideMRECAd();
        GameConstants.RestartAdsCounter = 1;
        SoundManager.Instance?.Play(s_buttonClick);
        SnakeController.m_cash = 1;
        ReloadScene();
    }
}
