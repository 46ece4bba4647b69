using Frostling.Engine;
using Frostling.Game.Flow;

namespace Frostling.Game.Store.Office;

/// <summary>
/// The office gates. Before the first frame every gate of <see cref="Keys"/> already open shows its
/// props (<see cref="GameProps"/>) and hides its way in (<see cref="triggers"/>), so what was bought
/// stays on every later visit. <see cref="UpdateGate"/>, bound in the scene, opens the one gate
/// <see cref="key"/> now: it shows <see cref="UnlockIt"/>, and the "office" gate also reveals the office.
/// </summary>
/// <remarks>
/// A gate is open once the integer stored under its name is above 0; only <see cref="Activate"/> and
/// <see cref="GenerateItem.chagePurchasestatus"/> store it, and nothing closes a gate again. A
/// component that only opens its own gate has an empty <see cref="Keys"/>.
/// </remarks>
public class SelfStatus : Component
{
    /// <summary>The gate whose opening also reveals the office piece by piece.</summary>
    public const string OfficeGate = PrefKeys.Office;

    /// <summary>The gate this component opens.</summary>
    public string key = "";

    /// <summary>Shown when the gate opens.</summary>
    public SceneObject? UnlockIt;

    /// <summary>The office character's manager, which reveals the office; the registered one when not set.</summary>
    public PlayerManager? _playerManager;

    /// <summary>The gates whose props this component shows; entry i of the two lists belongs to gate i.</summary>
    public string[] Keys = ["office", "fence", "bus1", "bus2", "bench1", "bench2", "vendingmachine", "atmmachine"];

    /// <summary>Shown for each open gate.</summary>
    public List<SceneObject> GameProps = new();

    /// <summary>Hidden for each open gate.</summary>
    public List<SceneObject> triggers = new();

    protected override void OnStart() => updatevalues();

    /// <summary>Shows the props of every open gate and hides its way in.</summary>
    public void updatevalues()
    {
        var prefs = Runtime.Preferences;
        for (int i = 0; i < Keys.Length; i++)
        {
            if (prefs.GetInt(Keys[i], 0) <= 0) continue;
            if (i >= GameProps.Count || i >= triggers.Count)
            {
                Runtime.Log.Warning($"'{SceneObject.Path}': the open gate \"{Keys[i]}\" has no props or way in listed (entry {i})");
                continue;
            }
            GameProps[i].SetActive(true);
            triggers[i].SetActive(false);
        }
    }

    /// <summary>Opens the gate <see cref="key"/> if its name is stored: shows <see cref="UnlockIt"/>, and for "office" reveals the office.</summary>
    public void UpdateGate()
    {
        int value = Runtime.Preferences.GetInt(key, 0);
        if (value > 0 && key == OfficeGate)
        {
            UnlockIt!.SetActive(true);
            (_playerManager ?? PlayerManager.PlayerManagerInstance)!.StartOffice();
        }
        else if (value <= 0)
        {
            Runtime.Log.Info(UnlockIt!.Name + " Not Unloced Yet");
        }
        else
        {
            UnlockIt!.SetActive(true);
        }
    }
}
