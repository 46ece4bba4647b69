using System.Globalization;

namespace Frostling.Game.Flow;

/// <summary>
/// Every key the game keeps in the preference store, as constants, so that a misspelt key is a
/// compile error rather than a new, silently empty key. Keys are case-sensitive ("Coin" and "Coins"
/// are two keys). Each comment gives the value's type (Int is a 32-bit integer, a flag an Int 0 or 1,
/// Float a 32-bit float, String a text), the default a reader passes when the key is absent (readers
/// may pass different defaults; all are listed), who writes it and who reads it.
/// </summary>
public static class PrefKeys
{
    // ------------------------------------------------------------ progress of levels

    /// <summary>Int, default 1: the next level number to play, 1-based. Written by the game manager's
    /// <c>ScoreMultiplier</c>, <c>ShowSpinner</c> and <c>LevelComplete</c> (<c>m_currentLevel</c> + 1);
    /// read by the level set-up and by the fail panel for its analytics. Only ever grows. The level set-up
    /// reads a value below 1 as 1 (with a warning).</summary>
    public const string Level = "Level";

    /// <summary>Int, default -1: the level child to replay after a failure beyond the designed levels.
    /// Written by <c>LevelFail</c> (the index of the level child being played), deleted wherever the next
    /// level number is stored (<c>ScoreMultiplier</c>, <c>ShowSpinner</c>, <c>LevelComplete</c>), in the same
    /// frame; read by the level set-up when the level number exceeds the designed levels.</summary>
    public const string Restart = "Restart";

    /// <summary>Int, default 0: bonus levels played, subtracted from the level number when choosing the
    /// level child. Read by the game manager when created; nothing writes it. A count that moves a designed
    /// level off the designed children plays the nearest one (with a warning).</summary>
    public const string BonuslvlPlayed = "BonuslvlPlayed";

    /// <summary>Int, default 1: the last level number loaded. Written by the level load
    /// (<c>m_currentLevel</c>); read by the level load into a field nothing uses.</summary>
    public const string ShowReview = "ShowReview";

    // ------------------------------------------------------------ money

    /// <summary>Int: the player's coin balance. Defaults: 100 (<c>UpdateCoins</c>, <c>UpdateBoostButtonUI</c>),
    /// 1100 (the game manager's creation, into <c>totalCoins</c>), 0 (<c>LevelComplete</c>, the store, the
    /// idle office start, the office items), 750 (the idle office cash text). Written by <c>UpdateCoins</c>
    /// (for the boosts, the finish sequence, the win multiplier and the store), the idle office cash steps
    /// and the office items when paid; read by the coin display, the boosts, <c>LevelComplete</c>, the
    /// store and the idle office.</summary>
    public const string Coins = "Coins";

    /// <summary>Int, default 100: read by the magnet offer; nothing writes it. Not the balance
    /// (that is <see cref="Coins"/>).</summary>
    public const string Coin = "Coin";

    /// <summary>Int, default 0: donuts carried into the idle office. Written when a piece reaches a finish
    /// box (the number of pieces in the chain then); read by the idle office player's start.</summary>
    public const string DiamondCount = "DiamondCount";

    // ------------------------------------------------------------ settings

    /// <summary>Flag, default 1: vibration on. Written by <c>ToggleHaptic</c>; read by the game manager when created.</summary>
    public const string Haptic = "Haptic";

    /// <summary>Flag, default 1: sound effects on. Written by <c>ToggleSound</c>; read by the game manager when created.</summary>
    public const string Sound = "Sound";

    /// <summary>Flag, default 1: music on. Written by <c>ToggleMusic</c>; read by the game manager when created.</summary>
    public const string Music = "Music";

    /// <summary>Flag, default 0: reduced motion (no camera shake, no punches, shorter popups). Written by
    /// <c>ToggleReducedMotion</c>; read by the game manager when created.</summary>
    public const string ReducedMotion = "ReducedMotion";

    /// <summary>Flag, default 0: the colour-blind-safe glaze palette with patterns. Written by
    /// <c>ToggleColorBlindGlazes</c>; read by the game manager when created.</summary>
    public const string ColorBlindGlazes = "ColorBlindGlazes";

    /// <summary>Int, default 100: the UI scale in percent, 100, 125 or 150. Written by <c>NextUiScale</c>;
    /// read by the game manager when created.</summary>
    public const string UiScale = "UiScale";

    /// <summary>Flag, default 0: the frame rate readout hidden. Written by <c>ToggleHideFps</c>; read by
    /// the game manager when created.</summary>
    public const string HideFps = "HideFps";

    /// <summary>String, default "": the player's name. Read by the game manager when created into a field
    /// nothing uses; nothing writes it.</summary>
    public const string PlayerName = "PlayerName";

    // ------------------------------------------------------------ advertising and offers

    /// <summary>Flag, default 0: advertising switched off. Read by the boot reset
    /// (<see cref="GameConstants.InitializeConstants()"/>) and the game manager when created; nothing writes it.</summary>
    public const string RemoveAds = "RemoveAds";

    /// <summary>Flag, default 1: the first magnet is still free. Written (0) by the free magnet claim; read
    /// by the level load (which child of the magnet button shows) and the magnet offer.</summary>
    public const string FirstMagnet = "FirstMagnet";

    /// <summary>Int, default 40: current price of the speed boost. Written (doubled) when the boost is
    /// bought with coins; read by <c>UpdateBoostButtonUI</c>.</summary>
    public const string SpeedPrice = "SpeedPrice";

    /// <summary>Int, default 40: current price of the score boost. Written (doubled) when the boost is
    /// bought with coins; read by <c>UpdateBoostButtonUI</c>.</summary>
    public const string ScorePrice = "ScorePrice";

    /// <summary>Int, default 40: current price of the shield boost. Written (doubled) when the boost is
    /// bought with coins; read by <c>UpdateBoostButtonUI</c>.</summary>
    public const string ShieldPrice = "ShieldPrice";

    // ------------------------------------------------------------ tutorial

    /// <summary>Flag, default 1: the store tutorial may still be armed once. Written (0) by
    /// <c>LevelComplete</c> when it arms the tutorial, <c>HideStoreTutorial</c>, the store's use step and
    /// the unlock reward; read by <c>LevelComplete</c>.</summary>
    public const string CanShowTutorial = "CanShowTutorial";

    /// <summary>Flag, no reader: the store tutorial is armed. Written by <c>LevelComplete</c> (1 when
    /// <see cref="ShapePrice"/>, default 2500, is below <see cref="Coins"/>, default 0, and
    /// <see cref="CanShowTutorial"/>, default 1, is 1; else 0) and (0) by <c>HideStoreTutorial</c>.</summary>
    public const string StoreTutorial = "StoreTutorial";

    // ------------------------------------------------------------ store, shapes and hands

    /// <summary>Int, default 5: the chosen donut shape code (0 to 5). Written by the store's shape choice
    /// and the unlock claim of a shape; read (but not used) by the chain's level set-up and its object
    /// replacement. A code outside 0 to 5 is read as 5 (with a warning).</summary>
    public const string Shape = "Shape";

    /// <summary>Int, default 5: the chosen hand code (0 to 5). Written by the store's hand choice and the
    /// unlock claim of a hand; read by the hand change. A code outside 0 to 5 is read as 5 (with a warning).</summary>
    public const string Hand = "Hand";

    /// <summary>Int, default 0: the selected shape entry of the store. Written by the store's choice;
    /// read by the store when it opens.</summary>
    public const string SelectedShape = "SelectedShape";

    /// <summary>Int, default 0: the selected hand entry of the store. Written by the store's choice;
    /// read by the store when it opens.</summary>
    public const string SelectedHand = "SelectedHand";

    /// <summary>String, default "111111": one digit per shape entry, its unlocked state. Written by the
    /// store's save step (with <see cref="Hands"/>); read by the store when it opens.</summary>
    public const string Shapes = "Shapes";

    /// <summary>String, default "000000": one digit per hand entry, its unlocked state. Written by the
    /// store's save step; read by the store when it opens.</summary>
    public const string Hands = "Hands";

    /// <summary>Int: the store's price step (1 to 12), an index into the store's price table, not a price.
    /// Defaults 1 (the store) and 2500 (<c>LevelComplete</c>). Written by the store's cash and ad unlocks;
    /// read by the store and <c>LevelComplete</c>.</summary>
    public const string ShapePrice = "ShapePrice";

    /// <summary>Int: the next shape to be won. Defaults 0 (the store) and 6 (the unlock panel). Written by
    /// the store's unlock steps; read by the store and the unlock panel.</summary>
    public const string UnlockIndex = "UnlockIndex";

    /// <summary>Int: the next hand to be won. Defaults 0 (the store) and 6 (the unlock panel). Written by
    /// the store's unlock steps; read by the store and the unlock panel.</summary>
    public const string UnlockHandIndex = "UnlockHandIndex";

    /// <summary>Flag, default 1: the progress panel works towards a hand rather than a shape. Written and
    /// read by the unlock panel.</summary>
    public const string UnlockingHand = "UnlockingHand";

    /// <summary>Float, default 1: progress towards the next item, 1 for 0 % down to 0 for 100 %. Written
    /// by the unlock panel's steps and the store's unlock; read by the unlock panel.</summary>
    public const string Render = "Render";

    // ------------------------------------------------------------ idle office

    /// <summary>Prefix of <see cref="DeskPrice"/>.</summary>
    public const string DeskPricePrefix = "deskprice";

    /// <summary>Flag, no reader, when used alone: stored 1 by an office item once fully paid. Also the
    /// prefix of <see cref="IdleObject"/>.</summary>
    public const string IdleObjects = "idleobjects";

    /// <summary>Prefix of <see cref="IdleButton"/>.</summary>
    public const string IdleButtonsPrefix = "idlebuttons";

    /// <summary>Prefix of <see cref="HandShape"/>.</summary>
    public const string HandShapesPrefix = "HandShapes";

    /// <summary>A key name of a <c>SelfStatus</c> component with a meaning of its own among the office
    /// gates. Like every <c>Activate</c> and <c>SelfStatus</c> key (editor-given names), an Int, default 0,
    /// stored 1 by <c>Activate</c> and the office items, read by <c>SelfStatus</c>.</summary>
    public const string Office = "office";

    /// <summary>Int, default the item's own price: the remaining price of the office item whose editor-given
    /// <c>key</c> is <paramref name="itemKey"/>. Written by the item when paid; read by the item.</summary>
    public static string DeskPrice(string itemKey) => DeskPricePrefix + itemKey;

    /// <summary>Int, default 0: office object <paramref name="index"/> (0 to 5) unlocked. Written and read
    /// by the idle office player.</summary>
    public static string IdleObject(int index) => IdleObjects + Digits(index);

    /// <summary>Int, default 0: office button <paramref name="index"/> (0 to 5) unlocked. Written and read
    /// by the idle office player.</summary>
    public static string IdleButton(int index) => IdleButtonsPrefix + Digits(index);

    /// <summary>Int, default 0, for <paramref name="number"/> 1 to 5: read by the idle office player;
    /// nothing writes it.</summary>
    public static string HandShape(int number) => HandShapesPrefix + Digits(number);

    // ------------------------------------------------------------ copies of the remote configuration

    /// <summary>Int: the least system memory, in megabytes, for starting the secondary ad network.
    /// Defaults 1024 (the remote loader) and 4000 (the boot reset, into <see cref="GameConstants.memorySize"/>).
    /// Written when a remote configuration is applied.</summary>
    public const string AdmobMemoryLimit = "AdmobMemoryLimit";

    /// <summary>Int: check the network when a level scene loads. Written when a remote configuration is applied.</summary>
    public const string InternetMust = "Internet_Must";

    /// <summary>Int: a remote switch, also read by the level set-up (default 0). Written when a remote
    /// configuration is applied.</summary>
    public const string GameSetting = "Game_Setting";

    /// <summary>Int: a remote switch, also read by the level set-up (default 0). Written when a remote
    /// configuration is applied.</summary>
    public const string MoveCamera = "Move_Camera";

    /// <summary>Int: revenue reporting for impressions of the secondary network served through the mediation
    /// SDK. Written when a remote configuration is applied.</summary>
    public const string MaxAdmobImpression = "MaxAdmob_Impression";

    /// <summary>Int: one interstitial per level when the first piece reaches a box. Written when a remote
    /// configuration is applied.</summary>
    public const string MidLevelAd = "MidLevelAd";

    /// <summary>Int: an interstitial after each level whose number is a multiple of it. Written when a
    /// remote configuration is applied.</summary>
    public const string LevelPerAd = "LevelPerAd";

    /// <summary>Int: the in-game ads switch. Written when a remote configuration is applied.</summary>
    public const string InGameAd = "InGameAd";

    /// <summary>Int: the medium-rectangle ad may be shown. Written when a remote configuration is applied.</summary>
    public const string MrecAds = "MrecAds";

    /// <summary>String: the app version the per-version switch applies to. Written when a remote
    /// configuration is applied.</summary>
    public const string VersionNumber = "Version_Number";

    /// <summary>Int: start the mediation SDK. Read by the remote loader; nothing writes it.</summary>
    public const string ShowMaxAds = "ShowMaxAds";

    /// <summary>Int: read by the remote loader; nothing writes it.</summary>
    public const string NotificationTime = "Notification_Time";

    /// <summary>String, default "Frostling": read by the remote loader; nothing writes it.</summary>
    public const string NoteTitle = "Note_title";

    /// <summary>String, default "Time to decorate your donuts": read by the remote loader; nothing writes it.</summary>
    public const string NoteDesc = "Note_desc";

    private static string Digits(int n) => n.ToString(CultureInfo.InvariantCulture);
}
