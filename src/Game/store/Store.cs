using Frostling.Engine;
using Frostling.Game.Flow;

namespace Frostling.Game.Store;

/// <summary>
/// The store of donut shapes and hands, so far only its ownership lists: which of the six entries
/// of each list the player owns, saved as "Hands" and "Shapes", and the two updates the unlock panel
/// writes through when an item is claimed. The store panel itself (tabs, prices, buying with coins or
/// an ad, the use-now panel, the tutorial) replaces this stand-in later; its opening reloads these
/// same lists.
/// </summary>
/// <remarks>
/// Entry i of a list stands for item code (i + 5) mod 6, so entry 0 (code 5) is owned from the start.
/// An entry's value is 0 while it is locked and its own index once owned. The lists are loaded from
/// the preference store when the component is created, and at the latest before the first update
/// writes them: the store panel sits inactive in the scene, and a claim made before it was ever
/// opened must keep the entries bought earlier.
/// </remarks>
public class Store : Component
{
    /// <summary>Entries in each list.</summary>
    public const int Entries = 6;

    /// <summary>Default ownership strings: only hand entry 0, and every shape.</summary>
    public const string DefaultHands = "000000";

    public const string DefaultShapes = "111111";

    /// <summary>Ownership value by entry index; 0 is locked (entry 0 is owned whatever it holds).</summary>
    public List<int> unlockedShapes = new() { 1, 1, 1, 1, 1, 1 };

    public List<int> unlockedHands = new() { 0, 0, 0, 0, 0, 0 };

    /// <summary>Work list: the entries 1 to 5 still locked, from which the next unlock target is drawn.</summary>
    public List<int> lockedShapes = new();

    /// <summary>The saved strings while loading and saving.</summary>
    public string tempShapeStr = "";

    public string tempHandStr = "";

    private bool _loaded;

    protected override void OnCreate() => LoadLists();

    /// <summary>Reads both ownership lists from the preference store.</summary>
    public void LoadLists()
    {
        var prefs = Runtime.Preferences;
        tempShapeStr = prefs.GetString(PrefKeys.Shapes, DefaultShapes);
        tempHandStr = prefs.GetString(PrefKeys.Hands, DefaultHands);
        Fill(unlockedShapes, tempShapeStr, DefaultShapes, PrefKeys.Shapes);
        Fill(unlockedHands, tempHandStr, DefaultHands, PrefKeys.Hands);
        _loaded = true;
    }

    // Character i of the saved string is entry i's value. A saved string that is not six digits
    // (damaged or written by hand) would lose or invent owned entries; it is read digit by digit as
    // far as it goes, and missing or non-digit characters count as the default's.
    private void Fill(List<int> list, string saved, string fallback, string key)
    {
        bool wellFormed = saved.Length == Entries && saved.All(char.IsAsciiDigit);
        if (!wellFormed) Runtime.Log.Warning($"the saved '{key}' \"{saved}\" is not {Entries} digits; the default fills what it lacks");
        list.Clear();
        for (int i = 0; i < Entries; i++)
        {
            char c = i < saved.Length && char.IsAsciiDigit(saved[i]) ? saved[i] : fallback[i];
            list.Add(c - '0');
        }
    }

    /// <summary>Writes both lists back, each as its six decimal digits.</summary>
    public void UpdateSavedData()
    {
        tempHandStr = string.Concat(unlockedHands);
        tempShapeStr = string.Concat(unlockedShapes);
        var prefs = Runtime.Preferences;
        prefs.SetString(PrefKeys.Hands, tempHandStr);
        prefs.SetString(PrefKeys.Shapes, tempShapeStr);
    }

    /// <summary>The unlock panel's claim of a hand: entry <paramref name="tempIndex"/> is owned, and the next hand to work towards is drawn.</summary>
    public void UpdateUnlockedHands(int tempIndex) => Unlock(unlockedHands, tempIndex, PrefKeys.UnlockHandIndex);

    /// <summary>The unlock panel's claim of a shape: entry <paramref name="tempIndex"/> is owned, and the next shape to work towards is drawn.</summary>
    public void UpdateUnlockedShapes(int tempIndex) => Unlock(unlockedShapes, tempIndex, PrefKeys.UnlockIndex);

    // Marks the entry owned and saves both lists, then stores as the next target the code of an entry
    // drawn at random among those still locked, or code 5 (entry 0) when none is.
    private void Unlock(List<int> list, int tempIndex, string targetKey)
    {
        if (!_loaded) LoadLists();
        lockedShapes.Clear();
        list[tempIndex] = tempIndex;
        UpdateSavedData();
        for (int i = 1; i < Entries; i++)
            if (list[i] == 0) lockedShapes.Add(i);
        int code = lockedShapes.Count == 0 ? 5 : (lockedShapes[Runtime.Random.Range(0, lockedShapes.Count)] - 1) % Entries;
        Runtime.Preferences.SetInt(targetKey, code);
    }
}
