using System.Globalization;
using Frostling.Engine;
using Frostling.Game.Flow;

namespace Frostling.Game.Store.Office;

/// <summary>
/// Stand-in for the office character's manager, until the full <c>PlayerManager</c> of the walkable
/// office (stack of boxes, trigger zones, cash counter, saved office marks) replaces this file. It
/// holds only what the office items and gates call: the registered instance, the coin display and
/// the office reveal.
/// </summary>
public sealed class PlayerManager : Component
{
    /// <summary>The character's manager, set before the first frame; the office items reach the coin display through it.</summary>
    public static PlayerManager? PlayerManagerInstance;

    static PlayerManager() => StaticState.Track(typeof(PlayerManager));

    /// <summary>Seconds between two office pieces appearing.</summary>
    public const float RevealStep = 0.05f;

    /// <summary>The coin balance display.</summary>
    public Text? _cashtext;

    /// <summary>The balance last shown.</summary>
    public int tempcash;

    /// <summary>Parent of the office pieces revealed one by one.</summary>
    public SceneObject? Area;

    protected override void OnStart()
    {
        PlayerManagerInstance = this;
        CashTextUpdate();
    }

    /// <summary>Shows the stored balance (750 when none is stored yet).</summary>
    public void CashTextUpdate()
    {
        tempcash = Runtime.Preferences.GetInt(PrefKeys.Coins, 750);
        if (_cashtext is not null) _cashtext.Content = tempcash.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Starts revealing the office pieces.</summary>
    public void StartOffice() => StartRoutine(GenerateOffice());

    /// <summary>Shows the children of <see cref="Area"/> one by one.</summary>
    public IEnumerator<Wait> GenerateOffice()
    {
        if (Area is null) yield break;
        for (int i = 0; i < Area.Transform.ChildCount; i++)
        {
            Area.Transform.GetChild(i).SceneObject.SetActive(true);
            yield return Wait.Seconds(RevealStep);
        }
    }
}
