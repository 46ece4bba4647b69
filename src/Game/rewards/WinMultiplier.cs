using Frostling.Engine;
using Frostling.Game.Flow;
using Frostling.Game.Runner;

namespace Frostling.Game.Rewards;

/// <summary>
/// The win multiplier panel, opened over the finished level by the game manager, which hands it the
/// level's money (<see cref="SnakeController.m_cash"/>) through <see cref="UpdateCoins"/>. The panel
/// shows that amount on <see cref="currentCoinsText"/>; its button takes the plain amount with
/// <see cref="GetCoins"/>.
/// </summary>
public class WinMultiplier : Component
{
    /// <summary>The level's money: what the plain payout pays.</summary>
    public int currentCoins;

    /// <summary>Where the plain amount is shown.</summary>
    public Text? currentCoinsText;

    /// <summary>A payout has been chosen for this opening of the panel.</summary>
    public bool once = false;

    protected override void OnEnable()
    {
        once = false;
        ShowInterAd();
    }

    /// <summary>
    /// On every <see cref="GameConstants.levelPerAd"/>-th level the panel's opening asks for an
    /// interstitial (0: never, -1: every level); the ad counter counts every opening.
    /// </summary>
    public void ShowInterAd()
    {
        int level = GameManager.inst.m_currentLevel;
        int n = GameConstants.levelPerAd;
        // The remainder by 0 is taken as the level number itself (so 0 asks only on a level 0,
        // which is never played) instead of throwing.
        int remainder = n == 0 ? level : level % n;
        if (remainder == 0)
        {
            Runtime.Log.Debug("calling inter ad win multi");
            GameManager.inst.ShowInterstitialAd();
        }
        GameConstants.AdsCounter++;
    }

    protected override void OnStart() => UpdateCoins();

    /// <summary>Takes the level's money as it is now and shows it.</summary>
    public void UpdateCoins()
    {
        currentCoins = SnakeController.m_cash;
        if (currentCoinsText is not null) currentCoinsText.Content = ScoreShow.Format(currentCoins);
    }

    /// <summary>
    /// The plain payout: the level's money goes into the coin balance, once per opening of the panel.
    /// </summary>
    public void GetCoins()
    {
        if (once) return;
        once = true;
        GameManager.inst.UpdateCoins(currentCoins);
        // Straight on to the next level until the pointer and unlock panel exist: this is the step
        // the unlock panel's next-level button takes.
        GameManager.inst.LevelComplete();
    }
}
