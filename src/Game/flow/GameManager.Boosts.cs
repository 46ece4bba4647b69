using Frostling.Engine;

namespace Frostling.Game.Flow;

// The boosts of the ready screen from level 4 on: their prices and ad marks.
public partial class GameManager
{
    /// <summary>Re-reads the boost prices and shows, per boost, its price when coins can pay it, else its ad mark.</summary>
    public void UpdateBoostButtonUI()
    {
        scorePrice = Prefs.GetInt(PrefKeys.ScorePrice, 40);
        speedPrice = Prefs.GetInt(PrefKeys.SpeedPrice, 40);
        shieldPrice = Prefs.GetInt(PrefKeys.ShieldPrice, 40);
        UpdateScoreWithCash = ShowBoostPrice(scorePrice, PriceScore, priceScoreText, scoreAdButton);
        UpdateSpeedWithCash = ShowBoostPrice(speedPrice, PriceSpeed, priceSpeedText, speedAdButton);
        UpdateShieldWithCash = ShowBoostPrice(shieldPrice, PriceShield, priceShieldText, shieldAdButton);
    }

    /// <summary>Coins pay a boost while the balance covers its price and the price is below 60.</summary>
    private bool ShowBoostPrice(int price, SceneObject priceTag, Text priceText, SceneObject adMark)
    {
        int balance = Prefs.GetInt(PrefKeys.Coins, 100);
        if (balance < price || price >= 60)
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
}
