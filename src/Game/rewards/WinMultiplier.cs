using Frostling.Engine;
using Frostling.Game.Flow;
using Frostling.Game.Runner;

namespace Frostling.Game.Rewards;

/// <summary>
/// The win multiplier panel, opened over the finished level by the game manager, which hands it the
/// level's money (<see cref="SnakeController.m_cash"/>) through <see cref="UpdateCoins"/>. The panel
/// shows that amount on <see cref="currentCoinsText"/>.
/// </summary>
public class WinMultiplier : Component
{
    /// <summary>The level's money: what the plain payout pays.</summary>
    public int currentCoins;

    /// <summary>Where the plain amount is shown.</summary>
    public Text? currentCoinsText;

    protected override void OnStart() => UpdateCoins();

    /// <summary>Takes the level's money as it is now and shows it.</summary>
    public void UpdateCoins()
    {
        currentCoins = SnakeController.m_cash;
        if (currentCoinsText is not null) currentCoinsText.Content = ScoreShow.Format(currentCoins);
    }
}
