using Frostling.Engine;
using Frostling.Game.Platform;
using Frostling.Game.Runner;

namespace Frostling.Game.Flow;

// The failed run: the fail panel and the retry.
public partial class GameManager
{
    /// <summary>The run has failed: the fail panel opens, and the level child is kept for a replay.</summary>
    public void LevelFail()
    {
        Haptics.Play(HapticKind.Failure);
        SoundManager.Instance?.Play(s_levelFail);
        ui_levelFail.SetActive(true);
        Prefs.SetInt(PrefKeys.Restart, m_levelActive);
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
