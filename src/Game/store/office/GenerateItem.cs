using System.Globalization;
using Frostling.Engine;
using Frostling.Game.Flow;

namespace Frostling.Game.Store.Office;

/// <summary>
/// One pad of the idle office with an item for sale. The character walks onto the pad and pays what
/// it can of the price; the rest is remembered, so an item may be paid over several visits. Once the
/// price is covered the item appears and the pad closes.
/// </summary>
/// <remarks>
/// The pad lies under a parent whose children 0 to 3 are the pad's parts (the pad, its price, its
/// bar and its frame); closing the pad hides all four. The paying collider is the one tagged
/// <see cref="PayingTag"/>. Prices show in <see cref="Currency"/>: one culture for every machine,
/// US dollars without cents ("$1,000").
/// </remarks>
public class GenerateItem : Component
{
    /// <summary>Tag of the collider that pays on entering the pad (the office character's).</summary>
    public const string PayingTag = "Jew";

    /// <summary>How many children of the pad's parent are the pad's parts, hidden when it closes.</summary>
    public const int PadParts = 4;

    private static readonly NumberFormatInfo s_dollars = new()
    {
        CurrencySymbol = "$",
        CurrencyDecimalDigits = 0,
        CurrencyGroupSeparator = ",",
        CurrencyGroupSizes = [3],
        CurrencyPositivePattern = 0,
        CurrencyNegativePattern = 1,
        NegativeSign = "-",
    };

    /// <summary>The pad with the price display and the box collider; hidden when the item is paid.</summary>
    [Required]
    public SceneObject unlockProgressObj = null!;

    /// <summary>The item shown when paid.</summary>
    [Required]
    public SceneObject objectToUnlock = null!;

    /// <summary>Fill shows the share of the price covered by the last payment.</summary>
    [Required]
    public Image progressBar = null!;

    /// <summary>The price still to pay.</summary>
    [Required]
    public Text dollarAmount = null!;

    /// <summary>The price still to pay; the scene value is the full price, used until one is stored.</summary>
    public int deskPrice;

    /// <summary>The price read at the start of a payment.</summary>
    public int deskRemainPrice;

    /// <summary>Last fill value of <see cref="progressBar"/>.</summary>
    public float ProgressValue;

    /// <summary>The item's name in the preference store.</summary>
    public string key = "";

    /// <summary>An amount as the pads show it: "$1,000", the same on every machine.</summary>
    public static string Currency(int amount) => amount.ToString("C0", s_dollars);

    protected override void OnStart()
    {
        deskPrice = Runtime.Preferences.GetInt(PrefKeys.DeskPrice(key), deskPrice);
        dollarAmount.Content = Currency(deskPrice);
        deskRemainPrice = deskPrice;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var prefs = Runtime.Preferences;
        deskPrice = prefs.GetInt(PrefKeys.DeskPrice(key), deskPrice);
        deskRemainPrice = deskPrice;
        if (!other.CompareTag(PayingTag) || prefs.GetInt(PrefKeys.Coins, 0) <= 0) return;

        // The balance over the price still to pay; a price already paid (0) reads as a full bar.
        ProgressValue = MathF.Abs(1f - CalculateMoney() / deskPrice);
        int coins = prefs.GetInt(PrefKeys.Coins, 0);
        if (coins < deskPrice)
        {
            deskPrice -= coins;
            prefs.SetInt(PrefKeys.DeskPrice(key), deskPrice);
            prefs.SetInt(PrefKeys.Coins, 0);
        }
        else
        {
            prefs.SetInt(PrefKeys.Coins, coins - deskPrice);
            prefs.SetInt(PrefKeys.DeskPrice(key), 0);
            deskPrice = 0;
        }
        progressBar.FillAmount = ProgressValue;
        if (deskPrice <= 0)
        {
            objectToUnlock.SetActive(true);
            unlockProgressObj.SetActive(false);
            prefs.SetInt(PrefKeys.IdleObjects, 1);
            offchild();
        }
        dollarAmount.Content = Currency(deskPrice);
        PlayerManager.PlayerManagerInstance!.CashTextUpdate();
    }

    /// <summary>What is left of the price read at the start of the payment once the balance is spent on it (negative when the balance covers it).</summary>
    public float CalculateMoney() => (float)((long)deskRemainPrice - Runtime.Preferences.GetInt(PrefKeys.Coins, 0));

    /// <summary>Closes a paid pad: the coin display is brought up to date, the pad no longer reacts and its parts are hidden.</summary>
    public void offchild()
    {
        PlayerManager.PlayerManagerInstance!.CashTextUpdate();
        var collider = unlockProgressObj.GetComponent<BoxCollider>();
        if (collider is not null) collider.Enabled = false;
        var parts = unlockProgressObj.Transform.Parent;
        if (parts is null) return;
        for (int i = 0; i < PadParts && i < parts.ChildCount; i++) parts.GetChild(i).SceneObject.SetActive(false);
    }

    /// <summary>
    /// Bound in the scene: opens the gates of the paid item, the one named by the <see cref="Activate"/>
    /// on child 1 of the item and the one named by the <see cref="Activate"/> on child 1 of the pad's parent.
    /// </summary>
    public void chagePurchasestatus()
    {
        Runtime.Log.Info("Something++");
        var prefs = Runtime.Preferences;
        prefs.SetInt(objectToUnlock.Transform.GetChild(1).SceneObject.GetComponent<Activate>()!.key, 1);
        prefs.SetInt(unlockProgressObj.Transform.Parent!.GetChild(1).SceneObject.GetComponent<Activate>()!.key, 1);
    }
}
