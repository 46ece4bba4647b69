using System.Globalization;
using Frostling.Engine;
using Frostling.Game.Flow;

namespace Frostling.Game.Store.Office;

/// <summary>
/// A plain stand-in for the idle office between two levels, until the walkable office exists: it
/// says how many boxes of donuts the level delivered (the stored <see cref="PrefKeys.DiamondCount"/>),
/// shows the coin balance, and its "NEXT LEVEL" button leaves through the loading scene, as the
/// office's exit does.
/// </summary>
public sealed class OfficeStandIn : Component
{
    /// <summary>Build index of the loading scene, which loads the next level.</summary>
    public const int LoadingSceneIndex = 4;

    /// <summary>Shows the number of boxes delivered.</summary>
    public Text boxesText = null!;

    /// <summary>The sentence under the number.</summary>
    public Text deliveredText = null!;

    /// <summary>Shows the coin balance.</summary>
    public Text? coinText;

    /// <summary>Played when the button is pressed.</summary>
    public AudioClip? s_buttonClick;

    /// <summary>The boxes brought from the level, read before the first frame.</summary>
    public int boxes;

    protected override void OnStart()
    {
        var prefs = Runtime.Preferences;
        boxes = prefs.GetInt(PrefKeys.DiamondCount, 0);
        boxesText.Content = boxes.ToString(CultureInfo.InvariantCulture);
        deliveredText.Content = DeliveredSentence(boxes);
        if (coinText is not null) coinText.Content = ScoreShow.Format(prefs.GetInt(PrefKeys.Coins, 0));
    }

    /// <summary>The words under the number of <paramref name="boxes"/>: "box" for one, "boxes" otherwise.</summary>
    public static string DeliveredSentence(int boxes) => boxes switch
    {
        <= 0 => "boxes this time: catch more donuts!",
        1 => "box of donuts delivered!",
        _ => "boxes of donuts delivered!",
    };

    /// <summary>The way out: the loading scene, then the next level.</summary>
    public void loadscene()
    {
        if (s_buttonClick is not null) SoundManager.Instance?.Play(s_buttonClick);
        Runtime.Scenes.LoadScene(LoadingSceneIndex);
    }
}
