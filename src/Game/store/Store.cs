using Frostling.Engine;
using Frostling.Game.Flow;

namespace Frostling.Game.Store;

/// <summary>
/// The store of donut shapes and hands (the game manager's <c>ui_Store</c>). Two lists of six
/// entries, hands and shapes; entry 0 of each is owned from the start. A locked entry is bought
/// with coins at a price that rises with every purchase, or for a rewarded ad; the entry bought is
/// drawn at random among the locked ones and offered on the use-now panel, where the player equips
/// it or keeps what they had. Selecting an owned entry equips it at once in play. The store also
/// keeps the unlock panel's targets: after every purchase and claim it draws the next locked item
/// the unlock panel works towards.
/// </summary>
/// <remarks>
/// Entry i of a list stands for item code (i + 5) mod 6, so entry 0 is code 5 and entries 1 to 5
/// are codes 0 to 4; the code is what "Hand" and "Shape" hold and what the hand and the donuts
/// show in play. An entry's value is 0 while it is locked and its own index once owned. The lists
/// are loaded from the preference store when the component is created, at the latest before the
/// unlock panel's first update writes them, and again at every opening: the panel sits inactive in
/// the scene, and a claim made before it was ever opened must keep the entries bought earlier. This file holds the lists, the prices and the unlock panel's
/// updates; Store.Panel.cs the opening, the tabs and the selection; Store.Purchase.cs the two ways
/// of buying, the use-now panel and the tutorial.
/// </remarks>
public partial class Store : Component
{
    /// <summary>Entries in each list.</summary>
    public const int Entries = 6;

    /// <summary>Default ownership strings: only hand entry 0, and every shape.</summary>
    public const string DefaultHands = "000000";

    public const string DefaultShapes = "111111";

    /// <summary>The price step a store that has sold nothing stands at.</summary>
    public const int DefaultPriceStep = 1;

    /// <summary>The highest step a purchase takes the price to; the step above it is reached only through a stored value.</summary>
    public const int TopPriceStep = 12;

    /// <summary>Ownership value by entry index; 0 is locked (entry 0 is owned whatever it holds).</summary>
    public List<int> unlockedShapes = new() { 1, 1, 1, 1, 1, 1 };

    public List<int> unlockedHands = new() { 0, 0, 0, 0, 0, 0 };

    /// <summary>Work list: the entries 1 to 5 still locked, from which the next unlock target is drawn.</summary>
    public List<int> lockedShapes = new();

    /// <summary>Entry indices (1 to 5) of the list on show that are locked: what a purchase draws from.</summary>
    public List<int> tempList = new();

    /// <summary>Price by price step: one step serves both lists.</summary>
    public int[] shapePrice = { 0, 2500, 5000, 7500, 10000, 12000, 15000, 18000, 20000, 23000, 25000, 30000, 35000, 40000 };

    /// <summary>The current price step, an index into <see cref="shapePrice"/>.</summary>
    public int priceIndex;

    /// <summary>The saved strings while loading and saving.</summary>
    public string tempShapeStr = "";

    public string tempHandStr = "";

    private bool _loaded;

    private PreferenceStore Prefs => Runtime.Preferences;

    protected override void OnCreate()
    {
        LoadLists();
        BackKeyGuard.Register(Runtime);
    }

    /// <summary>Reads both ownership lists from the preference store.</summary>
    public void LoadLists()
    {
        tempShapeStr = Prefs.GetString(PrefKeys.Shapes, DefaultShapes);
        tempHandStr = Prefs.GetString(PrefKeys.Hands, DefaultHands);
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

    /// <summary>
    /// The stored price step. A step outside the price table (an edited or damaged save) would
    /// index past it: it is taken to the nearest step of the table, with a warning.
    /// </summary>
    private int StoredPriceStep()
    {
        int stored = Prefs.GetInt(PrefKeys.ShapePrice, DefaultPriceStep);
        int step = Math.Clamp(stored, 0, shapePrice.Length - 1);
        if (step != stored) Runtime.Log.Warning($"the stored \"{PrefKeys.ShapePrice}\" {stored} is not a price step: step {step} is used");
        return step;
    }

    /// <summary>The price at the current step.</summary>
    public int CurrentPrice => shapePrice[Math.Clamp(priceIndex, 0, shapePrice.Length - 1)];

    /// <summary>After a purchase the price goes one step up, and no further than <see cref="TopPriceStep"/>.</summary>
    private void RaisePriceStep()
    {
        priceIndex = priceIndex < TopPriceStep ? priceIndex + 1 : TopPriceStep;
        Prefs.SetInt(PrefKeys.ShapePrice, priceIndex);
        ShowPrice();
    }

    /// <summary>Writes both lists back, each as its six decimal digits.</summary>
    public void UpdateSavedData()
    {
        tempHandStr = string.Concat(unlockedHands);
        tempShapeStr = string.Concat(unlockedShapes);
        Prefs.SetString(PrefKeys.Hands, tempHandStr);
        Prefs.SetString(PrefKeys.Shapes, tempShapeStr);
    }

    /// <summary>The unlock panel's claim of a hand: entry <paramref name="tempIndex"/> is owned, and the next hand to work towards is drawn.</summary>
    public void UpdateUnlockedHands(int tempIndex) => Unlock(unlockedHands, tempIndex, PrefKeys.UnlockHandIndex);

    /// <summary>The unlock panel's claim of a shape: entry <paramref name="tempIndex"/> is owned, and the next shape to work towards is drawn.</summary>
    public void UpdateUnlockedShapes(int tempIndex) => Unlock(unlockedShapes, tempIndex, PrefKeys.UnlockIndex);

    // Marks the entry owned and saves both lists, then draws the next target. The panel's display
    // is left alone: this works whether the store is open or not.
    private void Unlock(List<int> list, int tempIndex, string targetKey)
    {
        if (!_loaded) LoadLists();
        lockedShapes.Clear();
        list[tempIndex] = tempIndex;
        UpdateSavedData();
        StoreNextTarget(list, targetKey);
    }

    /// <summary>
    /// Stores as the unlock panel's next target the code of an entry drawn at random among the
    /// entries 1 to 5 still locked, or code 5 (entry 0) when none is.
    /// </summary>
    private void StoreNextTarget(List<int> list, string targetKey)
    {
        lockedShapes.Clear();
        for (int i = 1; i < Entries; i++)
            if (list[i] == 0) lockedShapes.Add(i);
        int code = lockedShapes.Count == 0 ? 5 : (lockedShapes[Runtime.Random.Range(0, lockedShapes.Count)] - 1) % Entries;
        Prefs.SetInt(targetKey, code);
    }
}
