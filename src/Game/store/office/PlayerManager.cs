using System.Globalization;
using System.Numerics;
using Frostling.Engine;
using Frostling.Game.Flow;

namespace Frostling.Game.Store.Office;

/// <summary>
/// The office character's manager: it builds the stack of donut boxes the level delivered, reacts to
/// the zones the character walks into (showcases, sell points, the cash counter, the exit), keeps the
/// coin display, reveals the office when its gate is open, and keeps the saved office marks. Its
/// zone routines live in <c>PlayerManager.Zones.cs</c>.
/// </summary>
public sealed partial class PlayerManager : Component
{
    /// <summary>Build index of the loading scene, which loads the next level.</summary>
    public const int LoadingSceneIndex = 4;

    /// <summary>Vertical spacing of the boxes on the stack, in world units.</summary>
    public const float BoxSpacing = 2f;

    /// <summary>Turn of every box put on the stack (Euler angles, degrees).</summary>
    public static readonly Vector3 BoxTurn = new(90f, 0f, -90f);

    static PlayerManager() => StaticState.Track(typeof(PlayerManager));

    /// <summary>The character's manager, set before its first frame; the office items reach the coin display through it.</summary>
    public static PlayerManager? PlayerManagerInstance;

    /// <summary>The carrying point: the boxes are its children, the bottom box child 0.</summary>
    public SceneObject _StackTarget = null!;

    /// <summary>One donut box.</summary>
    public SceneObject boxPrefab = null!;

    /// <summary>Boxes brought from the level, read before the first frame.</summary>
    public int? dimamondboxe;

    /// <summary>The coin balance display.</summary>
    public Text _cashtext = null!;

    /// <summary>The balance last shown.</summary>
    public int tempcash;

    /// <summary>The character stands in a sell point or at the cash counter; the transfer routines stop when it is false.</summary>
    public bool playerIntrigger;

    /// <summary>The cash counter's bundle placer.</summary>
    public Cashmanager cashmanager = null!;

    /// <summary>Parent of the office pieces revealed one by one.</summary>
    public SceneObject Area = null!;

    /// <summary>Saved office unlock marks.</summary>
    public List<int> unlockObjects = new() { 0, 0, 0, 0, 0, 0 };

    public List<int> unlockedButtons = new() { 0, 0, 0, 0, 0, 0 };

    /// <summary>The level button, found by <see cref="findref"/>.</summary>
    public SceneObject? levelButton;

    [NotCopied] private bool _leaving;

    private PreferenceStore Prefs => Runtime.Preferences;

    protected override void OnStart()
    {
        dimamondboxe = Prefs.GetInt(PrefKeys.DiamondCount, 0);
        if (dimamondboxe > 0)
        {
            var stack = _StackTarget.Transform;
            var turn = Engine.Rotation.Euler(BoxTurn);
            for (int k = 0; k < dimamondboxe; k++)
                Instantiate(boxPrefab, stack.Position + new Vector3(0f, BoxSpacing * k, 0f), turn, stack);
        }
        tempcash = Prefs.GetInt(PrefKeys.Coins, 0);
        ShowCash(tempcash);
        PlayerManagerInstance = this;
        if (GameManager.inst.IsLive()) UpdateCash(GameManager.totalCoins);
        else UpdateCash(tempcash);
    }

    /// <summary>The back key goes on to the next level, as the exit does.</summary>
    protected override void OnFrame()
    {
        if (Runtime.Input.BackPressed) loadscene();
    }

    /// <summary>Stores the balance <paramref name="a"/> and shows it.</summary>
    public void UpdateCash(int a)
    {
        Prefs.SetInt(PrefKeys.Coins, a);
        CashTextUpdate();
    }

    /// <summary>Shows the stored balance.</summary>
    public void CashTextUpdate()
    {
        tempcash = Prefs.GetInt(PrefKeys.Coins, 750);
        ShowCash(tempcash);
    }

    private void ShowCash(int coins) => _cashtext.Content = coins.ToString(CultureInfo.InvariantCulture);

    /// <summary>Reveals the office piece by piece (the "office" gate calls it when open).</summary>
    public void StartOffice() => StartRoutine(GenerateOffice());

    /// <summary>Shows the children of <see cref="Area"/> one after another, 0.05 s apart.</summary>
    public IEnumerator<Wait> GenerateOffice()
    {
        var area = Area.Transform;
        for (int i = 0; i < area.ChildCount; i++)
        {
            area.GetChild(i).SceneObject.SetActive(true);
            yield return Wait.Seconds(0.05f);
        }
    }

    /// <summary>Leaves for the loading scene, which loads the next level.</summary>
    public void loadscene()
    {
        if (_leaving) return; // the exit and the back key in one frame leave once
        _leaving = true;
        Runtime.Scenes.LoadScene(LoadingSceneIndex);
    }

    // ------------------------------------------------------------ saved office marks (scene bindings)

    public void PopulatePreviousList()
    {
        for (int i = 0; i <= 5; i++)
        {
            unlockObjects[i] = Prefs.GetInt(PrefKeys.IdleObject(i), 0);
            unlockedButtons[i] = Prefs.GetInt(PrefKeys.IdleButton(i), 0);
        }
        Runtime.Log.Debug("List Populated");
    }

    public void UpdateUnlockObjects(int tempIndex)
    {
        unlockObjects[tempIndex] = tempIndex;
        Prefs.SetInt(PrefKeys.IdleObject(tempIndex), tempIndex);
    }

    public void UpdateUnlockButtons(int tempIndex)
    {
        unlockedButtons[tempIndex] = tempIndex;
        Prefs.SetInt(PrefKeys.IdleButton(tempIndex), tempIndex);
    }

    public void UnlockPreviosObjects(SceneObject g)
    {
        for (int i = 1; i <= 5; i++)
        {
            if (Prefs.GetInt(PrefKeys.HandShape(i), 0) > 0) g.SetActive(true);
            else Runtime.Log.Warning("Out of Range");
        }
        Runtime.Log.Debug("Unlocked Previous objects");
    }

    public void findref() => levelButton = Runtime.Scenes.FindWithTag("nextlevel");
}
