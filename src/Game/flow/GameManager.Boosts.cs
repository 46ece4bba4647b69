using Frostling.Engine;
using Frostling.Game.Services;

namespace Frostling.Game.Flow;

// The offers of the ready screen from level 4 on: the speed, score and shield boosts (coins or an
// ad) and the magnet (free the first time, an ad afterwards).
public partial class GameManager
{
    /// <summary>What each boost costs until it has been bought with coins once.</summary>
    public const int BoostStartPrice = 40;

    /// <summary>A boost priced at this or more is paid only with an ad.</summary>
    public const int BoostCoinCeiling = 60;

    /// <summary>The speed boost adds this to the hand's speed...</summary>
    public const float SpeedStep = 0.75f;

    /// <summary>...while the speed is at most this.</summary>
    public const float SpeedCap = 25f;

    /// <summary>Seconds each shield boost adds to every shield from then on.</summary>
    public const float ShieldStep = 3f;

    // The rewards of the offers' ads land on the game manager registered when they come.
    private static readonly Action s_speedRewarded = static () => { if (inst.IsLive()) inst.IncreaseSpeed(); };
    private static readonly Action s_scoreRewarded = static () => { if (inst.IsLive()) inst.IncreaseScore(); };
    private static readonly Action s_shieldRewarded = static () => { if (inst.IsLive()) inst.IncreaseShield(); };
    private static readonly Action s_magnetRewarded = static () => { if (inst.IsLive()) inst.GetMagnet(); };

    /// <summary>Re-reads the boost prices and shows, per boost, its price when coins can pay it, else its ad mark.</summary>
    public void UpdateBoostButtonUI()
    {
        scorePrice = Prefs.GetInt(PrefKeys.ScorePrice, BoostStartPrice);
        speedPrice = Prefs.GetInt(PrefKeys.SpeedPrice, BoostStartPrice);
        shieldPrice = Prefs.GetInt(PrefKeys.ShieldPrice, BoostStartPrice);
        UpdateScoreWithCash = ShowBoostPrice(scorePrice, PriceScore, priceScoreText, scoreAdButton);
        UpdateSpeedWithCash = ShowBoostPrice(speedPrice, PriceSpeed, priceSpeedText, speedAdButton);
        UpdateShieldWithCash = ShowBoostPrice(shieldPrice, PriceShield, priceShieldText, shieldAdButton);
    }

    /// <summary>Coins pay a boost while the balance covers its price and the price is below the ceiling.</summary>
    private bool ShowBoostPrice(int price, SceneObject priceTag, Text priceText, SceneObject adMark)
    {
        int balance = Prefs.GetInt(PrefKeys.Coins, 100);
        if (balance < price || price >= BoostCoinCeiling)
        {
            priceTag.SetActive(false);
            adMark.SetActive(true);
            return false;
        }
        priceText.Content = ScoreShow(price);
        priceTag.SetActive(true);
        adMark.SetActive(false);
        return true;
    }

    // ------------------------------------------------------------ the three boost controls

    /// <summary>The speed boost: paid with coins (and its price doubled) while it may be, else for an ad.</summary>
    public void UpdateSpeed()
    {
        if (!UpdateSpeedWithCash)
        {
            ShowRewardedAds(s_speedRewarded);
            return;
        }
        UpdateCoins(Saturating.Negate(speedPrice));
        Prefs.SetInt(PrefKeys.SpeedPrice, Saturating.Multiply(speedPrice, 2));
        IncreaseSpeed();
    }

    /// <summary>The score boost: paid with coins (and its price doubled) while it may be, else for an ad.</summary>
    public void UpdateScore()
    {
        if (!UpdateScoreWithCash)
        {
            ShowRewardedAds(s_scoreRewarded);
            return;
        }
        UpdateCoins(Saturating.Negate(scorePrice));
        Prefs.SetInt(PrefKeys.ScorePrice, Saturating.Multiply(scorePrice, 2));
        IncreaseScore();
    }

    /// <summary>The shield boost: paid with coins (and its price doubled) while it may be, else for an ad.</summary>
    public void UpdateShield()
    {
        if (!UpdateShieldWithCash)
        {
            ShowRewardedAds(s_shieldRewarded);
            return;
        }
        UpdateCoins(Saturating.Negate(shieldPrice));
        Prefs.SetInt(PrefKeys.ShieldPrice, Saturating.Multiply(shieldPrice, 2));
        IncreaseShield();
    }

    // ------------------------------------------------------------ what the boosts do

    /// <summary>The hand runs 0.75 faster this level, unless it is past 25 already; the sparkle plays either way.</summary>
    public void IncreaseSpeed()
    {
        AnalyticsReports.UnlockSpeed();
        speedParticle?.Play();
        float speed = PlayerMovementt.playerSpeed;
        if (speed <= SpeedCap) SetPlayerSpeed(speed + SpeedStep);
        UpdateBoostButtonUI();
    }

    /// <summary>Every price step of a donut pays one more, for the rest of the program's run.</summary>
    public void IncreaseScore()
    {
        AnalyticsReports.UnlockScore();
        scoreParticle?.Play();
        GameConstants.scoreToAdd = Saturating.Add(GameConstants.scoreToAdd, 1);
        UpdateBoostButtonUI();
    }

    /// <summary>Shields last 3 s longer from now on, and this run starts with one.</summary>
    public void IncreaseShield()
    {
        shieldParticle?.Play();
        GameConstants.shieldTime += ShieldStep;
        GetShield();
        UpdateBoostButtonUI();
    }

    /// <summary>A shield waits for the run to start; its icon shows at once.</summary>
    public void GetShield()
    {
        GameConstants.shieldRecieved = true;
        PlayerController.ShowShieldImage();
        AnalyticsReports.UnlockShield();
    }

    // ------------------------------------------------------------ the magnet offer

    /// <summary>
    /// The magnet control: the first magnet is free, every later one costs an ad. (The free one is
    /// also held to a "Coin" balance above 60, a key nothing writes, so its default of 100 always passes.)
    /// </summary>
    public void GetMagnetReward()
    {
        if (Prefs.GetInt(PrefKeys.FirstMagnet, 1) == 1 && Prefs.GetInt(PrefKeys.Coin, 100) > BoostCoinCeiling)
        {
            GetMagnet();
            Prefs.SetInt(PrefKeys.FirstMagnet, 0);
            return;
        }
        GameConstants.revive = false;
        ShowRewardedAds(s_magnetRewarded);
    }

    /// <summary>The magnet offer's ad mark: a magnet for an ad.</summary>
    public void MagnetAd() => ShowRewardedAds(s_magnetRewarded);

    /// <summary>A magnet waits for the run to start: the offer goes and the magnet's icon shows.</summary>
    public void GetMagnet()
    {
        GameConstants.magnetRecieved = true;
        ui_magnetButton.SetActive(false);
        PlayerController.ShowMagnetImage();
        AnalyticsReports.UnlockMagnet();
    }
}
