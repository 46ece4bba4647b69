using System.Globalization;
using System.Numerics;
using Frostling.Engine;
using Frostling.Game.Camera;
using Frostling.Game.Platform;
using Frostling.Game.Runner;
using Frostling.Game.Services;

namespace Frostling.Game.Flow;

/// <summary>
/// The hub of the gameplay scene. It chooses which level to show, prepares the screen and the camera
/// for it, notices the start and the end of the run, hands over to the reward panels, stores the next
/// level number and leaves for the idle office. Everything in the runner reaches it through
/// <see cref="inst"/>.
/// </summary>
/// <remarks>
/// A level is a child of <see cref="Levels"/>: child 0 is level 1. Levels beyond the designed ones
/// are drawn at random from child 2 up, and a failed random level is replayed (its index is kept
/// under <see cref="PrefKeys.Restart"/> until the level is completed).
///
/// The scene gives every reference below; the plain fields start with the values written here
/// unless the scene sets them. Operations bound to buttons and animation events are public.
///
/// This file holds the fields, the level set-up, the run, the reward panels, the menus and the ad
/// gates; the failed run (fail panel, revive, retry) is in GameManager.Fail.cs and the boosts and the
/// magnet offer in GameManager.Boosts.cs.
/// </remarks>
public partial class GameManager : Component
{
    /// <summary>
    /// The registered game manager: the one of the gameplay scene now loaded. Empty (null, or a
    /// manager whose scene is gone, which <c>IsLive</c> tells) outside the gameplay scene; the runner
    /// uses it without a test because it runs only there.
    /// </summary>
    public static GameManager inst = null!;

    /// <summary>The coin balance as it was stored when the game manager was created (1100 when never stored).</summary>
    public static int totalCoins;

    static GameManager() => StaticState.Track(typeof(GameManager));

    // ------------------------------------------------------------ fields, in declaration order

    /// <summary>The gameplay camera; its background colour is set per level.</summary>
    public Engine.Camera mainCam = null!;

    /// <summary>The hand and its chain.</summary>
    public SnakeController PlayerController = null!;

    /// <summary>The hand's motion.</summary>
    public PlayerMovementt PlayerMovementt = null!;

    public Color defaultPinkColor = new(1f, 0.8235295f, 1f, 1f);

    /// <summary>Background for level children 2, 4, 6 and 8.</summary>
    public Color greenBGColor = new(0.85f, 1f, 0.85f, 1f);

    /// <summary>Background for level children 7, 13, 17 and 21.</summary>
    public Color brownBGColor = new(1f, 0.88f, 0.7f, 1f);

    /// <summary>Background for level children 5, 11, 18 and 22.</summary>
    public Color blueBGColor = new(0.5f, 0.88f, 1f, 1f);

    /// <summary>Held, not used.</summary>
    public SceneObject? gameplayUI;

    /// <summary>The button that opens the store.</summary>
    public SceneObject button_Store = null!;

    /// <summary>The store panel.</summary>
    public SceneObject ui_Store = null!;

    // The three settings toggles: child 0 is the look for on, child 1 the look for off.
    public Image hapticImage = null!;

    public Image soundImage = null!;

    public Image musicImage = null!;

    /// <summary>
    /// The store tutorial is due: set at the level set-up while "StoreTutorial" is armed on a level
    /// that shows the store button, cleared when the store closes.
    /// </summary>
    public bool showTutorial = false;

    /// <summary>The settings panel is open.</summary>
    public bool showingSettings = false;

    /// <summary>Cleared at every level load; nothing sets it.</summary>
    public bool bonusOnce = false;

    /// <summary>The fail panel.</summary>
    public SceneObject ui_levelFail = null!;

    /// <summary>The swipe hint shown before the run.</summary>
    public SceneObject ui_swipe = null!;

    /// <summary>The coin display; child 1 carries the coin text.</summary>
    public SceneObject ui_coin = null!;

    /// <summary>The store tutorial hint.</summary>
    public SceneObject ui_tutorialSwipe = null!;

    /// <summary>The level progress bar; child 0 of its child 0 carries the fill image.</summary>
    public SceneObject ui_levelMenu = null!;

    /// <summary>The win multiplier panel.</summary>
    public SceneObject ui_winMultiplier = null!;

    /// <summary>The new-shape panel.</summary>
    public SceneObject ui_unlockShape = null!;

    /// <summary>The claim panel.</summary>
    public SceneObject ui_claimDonut = null!;

    /// <summary>The exit confirmation.</summary>
    public SceneObject ui_exitPanel = null!;

    public SceneObject ui_settingButton = null!;

    public SceneObject ui_SettingPanel = null!;

    /// <summary>The magnet offer: child 1 is shown while the first magnet is free, child 3 otherwise.</summary>
    public SceneObject ui_magnetButton = null!;

    /// <summary>The level caption.</summary>
    public Text levelText = null!;

    // The three boost buttons, their ad marks, price tags, prices and effects.
    public SceneObject ui_IncreaseSpeed = null!;

    public SceneObject ui_IncreaseScore = null!;

    public SceneObject ui_Shield = null!;

    public SceneObject speedAdButton = null!;

    public SceneObject scoreAdButton = null!;

    public SceneObject shieldAdButton = null!;

    public SceneObject PriceSpeed = null!;

    public SceneObject PriceScore = null!;

    public SceneObject PriceShield = null!;

    public Text priceSpeedText = null!;

    public Text priceScoreText = null!;

    public Text priceShieldText = null!;

    public ParticleSystem? speedParticle;

    public ParticleSystem? scoreParticle;

    public ParticleSystem? shieldParticle;

    /// <summary>The no-internet panel.</summary>
    public SceneObject ui_NoInternetPanel = null!;

    /// <summary>Held, not used.</summary>
    public List<int> playedLevels = new();

    /// <summary>The hand's scene object.</summary>
    public SceneObject Snake = null!;

    /// <summary>The container whose children are the levels, in level order.</summary>
    public SceneObject Levels = null!;

    /// <summary>Held, not used.</summary>
    public Material[]? donutMaterials;

    /// <summary>The level number shown to the player (1-based).</summary>
    public int m_currentLevel = 1;

    /// <summary>The index of the child of <see cref="Levels"/> being played (0-based).</summary>
    public int m_levelActive = 1;

    // The game's sounds, played through the sound manager.
    public AudioClip s_buttonClick = null!;

    public AudioClip s_knifeCut = null!;

    public AudioClip s_stackAdd = null!;

    public AudioClip s_levelComplete = null!;

    public AudioClip s_levelFail = null!;

    public AudioClip s_coinAdd = null!;

    public AudioClip s_cameraShutter = null!;

    public AudioClip s_music = null!;

    public AudioClip s_chewingSound = null!;

    public AudioClip s_crowdSound = null!;

    public AudioClip s_achievement = null!;

    public AudioClip s_pass = null!;

    public AudioClip s_fry = null!;

    public AudioClip s_thief = null!;

    public AudioClip s_cruhser = null!;

    public AudioClip s_jewelBonus = null!;

    /// <summary>The template of the starting donut placed on the hand.</summary>
    public SceneObject donutTop = null!;

    /// <summary>The level being played.</summary>
    public Transform? activeLevel;

    /// <summary>The point the camera looks at after a level.</summary>
    public Transform cameraTarget = null!;

    /// <summary>Copy of the stored "ShowReview" taken at level load; not used further.</summary>
    public int reviewCount = 1;

    // Boost prices, re-read from the preference store by UpdateBoostButtonUI.
    public int speedPrice = 40;

    public int scorePrice = 40;

    public int shieldPrice = 40;

    // Whether the next press of a boost pays with coins rather than an ad.
    public bool UpdateScoreWithCash = true;

    public bool UpdateSpeedWithCash = true;

    public bool UpdateShieldWithCash = true;

    /// <summary>Where the hand is put back after a level.</summary>
    public Vector3 startV = Vector3.Zero;

    /// <summary>The fill image of the level progress bar, found when created.</summary>
    public Image levelMenuBar = null!;

    /// <summary>Bonus levels played, from the stored "BonuslvlPlayed".</summary>
    public int playedBonusLvlCount = 0;

    /// <summary>Copy of the stored "PlayerName"; not used further.</summary>
    public string playerName = "";

    /// <summary>Camera variant (1 = near camera); the chain sets it back to 0 on every step of a run.</summary>
    public int gameSetting = 0;

    /// <summary>1 lets the camera follow sideways.</summary>
    public int moveCamera = 0;

    // Per-level flags of the pieces' finish contacts; OnceInter marks the mid-level interstitial as shown.
    public bool doubleval = false;

    public bool attachRing = false;

    public bool OnceInter = false;

    // ------------------------------------------------------------ private state

    /// <summary>Closing the exit panel resumes the run: it was in progress when the panel opened.</summary>
    private bool _resumeOnExitPanelClosed;

    /// <summary>The lowest level child the random choice beyond the designed levels draws.</summary>
    public const int FirstRandomLevel = 2;

    /// <summary>The first level whose ready screen shows the store button.</summary>
    public const int StoreLevel = 3;

    /// <summary>Height above the hand at which the starting donut sits.</summary>
    public static readonly Vector3 StartingDonutOffset = new(0f, 0.45f, 0f);

    /// <summary>Build index of the idle office.</summary>
    public const int IdleSceneIndex = 3;

    /// <summary>Name of the idle office scene.</summary>
    public const string IdleSceneName = "Idle";

    private PreferenceStore Prefs => Runtime.Preferences;

    private dg_advancedCamFollow FollowCamera => mainCam.GetComponent<dg_advancedCamFollow>()
        ?? throw new InvalidOperationException($"the main camera '{mainCam.Name}' has no follow camera");

    // ------------------------------------------------------------ creation and level set-up

    /// <summary>The creation step: frame rate, registration, and the player's settings from the preference store.</summary>
    protected override void OnCreate()
    {
        GameRuntime.Adopt(Runtime);
        Runtime.Time.TargetFrameRate = 90;
        if (!inst.IsLive()) inst = this;
        GameConstants.AdsRemoved = Prefs.GetInt(PrefKeys.RemoveAds, 0) != 0;
        levelMenuBar = ui_levelMenu.Transform.GetChild(0).GetChild(0).SceneObject.GetComponent<Image>()
            ?? throw new InvalidOperationException($"the level bar '{ui_levelMenu.Name}' has no fill image on child 0 of its child 0");
        playedBonusLvlCount = Prefs.GetInt(PrefKeys.BonuslvlPlayed, 0);

        GameConstants.Haptic = Prefs.GetInt(PrefKeys.Haptic, 1) != 0;
        ShowToggle(hapticImage, GameConstants.Haptic);
        Haptics.Active = GameConstants.Haptic;

        GameConstants.Sound = Prefs.GetInt(PrefKeys.Sound, 1) != 0;
        ShowToggle(soundImage, GameConstants.Sound);

        if (Prefs.GetInt(PrefKeys.Music, 1) != 0)
        {
            GameConstants.Music = true;
            SoundManager.Instance?.PlayMusic(s_music);
        }
        else
        {
            GameConstants.Music = false;
            SoundManager.Instance?.StopMusic();
        }
        ShowToggle(musicImage, GameConstants.Music);

        playerName = Prefs.GetString(PrefKeys.PlayerName, "");
        totalCoins = Prefs.GetInt(PrefKeys.Coins, 1100);
        LoadAccessSettings();
    }

    protected override void OnStart() => LoadScene();

    /// <summary>Sets up the level, its screen and the coin display; run once before the first frame.</summary>
    public void LoadScene()
    {
        InitializeLevel();
        OnLevelLoaded();
        UpdateCoins(0);
        if (GameConstants.checkInternet == 1) CheckedForInternet();
    }

    /// <summary>Chooses the level child from the stored level number, shows it, and sets the camera and the background.</summary>
    public void InitializeLevel()
    {
        gameSetting = Prefs.GetInt(PrefKeys.GameSetting, 0);
        moveCamera = Prefs.GetInt(PrefKeys.MoveCamera, 0);

        var follow = FollowCamera;
        if (inst.IsLive() && inst.gameSetting == 1)
        {
            follow.minDistance = 3f;
            follow.generalOffset = new Vector3(0f, 10f, -10f);
        }
        else
        {
            follow.minDistance = 6f;
            follow.generalOffset = new Vector3(0f, 12f, -12f);
        }

        m_currentLevel = StoredLevelNumber();
        levelText.Content = "LEVEL " + m_currentLevel.ToString(CultureInfo.InvariantCulture);
        // The store tutorial, armed by the last level's completion, is due on a level that shows the
        // store button; on any other level it is not.
        showTutorial = m_currentLevel >= StoreLevel && Prefs.GetInt(PrefKeys.StoreTutorial, 0) == 1;

        var levels = Levels.Transform;
        for (int i = 0; i < levels.ChildCount; i++) levels.GetChild(i).SceneObject.SetActive(false);
        m_levelActive = ChooseLevelChild(levels.ChildCount);
        activeLevel = levels.GetChild(m_levelActive);
        activeLevel.SceneObject.SetActive(true);

        mainCam.BackgroundColor = BackgroundFor(m_levelActive);

        // Every level's run starts on its first move: the hand's first-move rule looks at this flag.
        GameConstants.LevelStarted = false;
        PlayerController.InitializeLevel();
    }

    /// <summary>
    /// The stored level number. One below 1 (an edited or damaged save) would name no level child:
    /// it is read as level 1, with a warning.
    /// </summary>
    private int StoredLevelNumber()
    {
        int stored = Prefs.GetInt(PrefKeys.Level, 1);
        if (stored >= 1) return stored;
        Runtime.Log.Warning($"the stored \"{PrefKeys.Level}\" {stored} is not a level number: level 1 is played");
        return 1;
    }

    /// <summary>
    /// The level child for <see cref="m_currentLevel"/> among <paramref name="designed"/> designed
    /// levels: the level's own child while there is one, else the stored replay index, else a
    /// random child from <see cref="FirstRandomLevel"/> up. A scene with fewer levels than that
    /// (a test track of one), or a replay index kept from a scene with more, plays its last level.
    /// A stored bonus count that moves a designed level off the designed children (an edited or
    /// damaged save) plays the nearest one, with a warning.
    /// </summary>
    private int ChooseLevelChild(int designed)
    {
        if (m_currentLevel <= designed)
        {
            int own = Saturating.Subtract(Saturating.Subtract(m_currentLevel, playedBonusLvlCount), 1);
            if (own >= 0 && own < designed) return own;
            int nearest = own < 0 ? 0 : designed - 1;
            Runtime.Log.Warning(
                $"the stored \"{PrefKeys.BonuslvlPlayed}\" {playedBonusLvlCount} puts level {m_currentLevel} at child {own}, " +
                $"outside the {designed} designed levels: child {nearest} is played");
            return nearest;
        }
        int replay = Prefs.GetInt(PrefKeys.Restart, -1);
        int child = replay >= 0 ? replay : Runtime.Random.Range(FirstRandomLevel, designed);
        return Math.Min(child, designed - 1);
    }

    /// <summary>The background colour of level child <paramref name="levelChild"/>.</summary>
    public Color BackgroundFor(int levelChild) => levelChild switch
    {
        2 or 4 or 6 or 8 => greenBGColor,
        7 or 13 or 17 or 21 => brownBGColor,
        5 or 11 or 18 or 22 => blueBGColor,
        _ => defaultPinkColor,
    };

    /// <summary>The ready screen: panels closed, caption, hint and coins shown, offers by level, the chosen looks.</summary>
    public void OnLevelLoaded()
    {
        ui_winMultiplier.SetActive(false);
        ui_unlockShape.SetActive(false);
        ui_claimDonut.SetActive(false);
        ui_levelFail.SetActive(false);
        ui_Store.SetActive(false);
        ui_exitPanel.SetActive(false);
        ui_settingButton.SetActive(true);
        ui_SettingPanel.SetActive(false);
        showingSettings = false;

        UpdateBoostButtonUI();

        ui_NoInternetPanel.SetActive(false);
        GameConstants.magnetRecieved = false;

        ui_tutorialSwipe.SetActive(false);
        ui_coin.SetActive(true);
        ui_swipe.SetActive(true);
        button_Store.SetActive(false);
        ui_IncreaseScore.SetActive(false);
        ui_IncreaseSpeed.SetActive(false);
        ui_Shield.SetActive(false);
        ui_magnetButton.SetActive(false);

        if (m_currentLevel >= StoreLevel) button_Store.SetActive(true);
        if (m_currentLevel >= 4)
        {
            ui_IncreaseScore.SetActive(true);
            ui_IncreaseSpeed.SetActive(true);
            ui_Shield.SetActive(true);
            ui_magnetButton.SetActive(true);
        }
        if (showTutorial) ui_tutorialSwipe.SetActive(true);

        bonusOnce = false;
        SnakeController.m_cash = 1;
        GameConstants.IsPlayerMoving = false;

        PlayerController.ChangeShape();
        PlayerController.ChangePlayerHand();

        reviewCount = Prefs.GetInt(PrefKeys.ShowReview, 1);
        Prefs.SetInt(PrefKeys.ShowReview, m_currentLevel);

        if (m_currentLevel < 2 || showTutorial || bonusOnce) HideMRECAd();
        else ShowMRECAd();

        bool firstMagnetFree = Prefs.GetInt(PrefKeys.FirstMagnet, 1) == 1;
        var magnet = ui_magnetButton.Transform;
        magnet.GetChild(3).SceneObject.SetActive(!firstMagnetFree);
        magnet.GetChild(1).SceneObject.SetActive(firstMagnetFree);

        MaxAdsManager.Instance.StartShowingAppOpen();
        CallAfter(nameof(ShowBannerAd), 4f);
    }

    // ------------------------------------------------------------ coins and the HUD

    /// <summary>Adds <paramref name="x"/> to the stored coin balance and shows it. There is no lower bound
    /// other than the 32-bit one, where the balance stops (as it does at the top).</summary>
    public void UpdateCoins(int x)
    {
        int balance = Saturating.Add(Prefs.GetInt(PrefKeys.Coins, 100), x);
        CoinText().Content = ScoreShow(balance);
        Prefs.SetInt(PrefKeys.Coins, balance);
    }

    /// <summary>The same as <see cref="UpdateCoins"/>, for controls and animation events.</summary>
    public void AnimateCash(int x) => UpdateCoins(x);

    public int GetTotalCoins() => totalCoins;

    /// <summary>Fills the level bar to <paramref name="f"/>.</summary>
    public void UpdateLevelMenu(float f) => levelMenuBar.FillAmount = f;

    /// <summary>The one short form of coin amounts (523, 0.9k, 12.3k, 2.5M).</summary>
    public string ScoreShow(int p_coins) => Flow.ScoreShow.Format(p_coins);

    private Text CoinText() => ui_coin.Transform.GetChild(1).SceneObject.GetComponent<Text>()
        ?? throw new InvalidOperationException($"the coin display '{ui_coin.Name}' has no text on its child 1");

    /// <summary>Shows child 0 (the look for on) or child 1 (off) of a settings toggle.</summary>
    private static void ShowToggle(Image toggle, bool on)
    {
        var t = toggle.Transform;
        t.GetChild(0).SceneObject.SetActive(on);
        t.GetChild(1).SceneObject.SetActive(!on);
    }

    // ------------------------------------------------------------ the hand

    /// <summary>Puts a copy of the starting donut on the hand, tagged as a pickup.</summary>
    public void PlaceStartingDonut()
    {
        var hand = Snake.Transform;
        var donut = Instantiate(donutTop, hand.Position + StartingDonutOffset, donutTop.Transform.Rotation, hand);
        donut.Tag = "Coin";
    }

    /// <summary>The hand's forward speed and the pieces' follow rate, both to <paramref name="m_Speed"/>.</summary>
    public void SetPlayerSpeed(float m_Speed)
    {
        PlayerMovementt.playerSpeed = m_Speed;
        PlayerMovementt.bodySpeed = m_Speed;
    }

    public void ChangeDonutShape() => PlayerController.ChangeShape();

    public void ChangeHand() => PlayerController.ChangePlayerHand();

    // ------------------------------------------------------------ the run

    /// <summary>The run starts: the ready screen gives way to the track and the camera closes in.</summary>
    public void OnLevelStarted()
    {
        GameConstants.LevelStarted = true;
        AnalyticsReports.LevelStart(m_currentLevel);
        button_Store.SetActive(false);
        ui_tutorialSwipe.SetActive(false);
        ui_swipe.SetActive(false);
        ui_coin.SetActive(false);
        FollowCamera.minDistance = 2f;
        HideMRECAd();
        ui_settingButton.SetActive(false);
        ui_SettingPanel.SetActive(false);
        ui_magnetButton.SetActive(false);
        ui_IncreaseScore.SetActive(false);
        ui_IncreaseSpeed.SetActive(false);
        ui_Shield.SetActive(false);
        GameConstants.IsPlayerMoving = true;
    }

    /// <summary>The finish sequence is over: the win multiplier opens and the next level number is stored.</summary>
    public void ScoreMultiplier()
    {
        SoundManager.Instance?.Play(s_levelComplete);
        ui_winMultiplier.SetActive(true);
        CallOnPanel(ui_winMultiplier, "WinMultiplier", "UpdateCoins");
        AnalyticsReports.LevelEnd(m_currentLevel);
        StoreNextLevel();
        OnLevelCompleted();
    }

    /// <summary>Leaves the win multiplier without its spin; the next level number is stored.</summary>
    public void ShowSpinner()
    {
        SoundManager.Instance?.Play(s_levelComplete);
        ui_winMultiplier.SetActive(false);
        StoreNextLevel();
        OnLevelCompleted();
    }

    /// <summary>
    /// Stores the next level number, and forgets the level child kept for a replay in the same
    /// change: the two reach the disk together at the end of this frame, so a program that ends
    /// anywhere after a win (on the win panel, say) never brings the won level back as the next one.
    /// </summary>
    private void StoreNextLevel()
    {
        Prefs.SetInt(PrefKeys.Level, Saturating.Add(m_currentLevel, 1));
        Prefs.DeleteKey(PrefKeys.Restart);
    }

    /// <summary>The level is finished: the camera turns to the reward view and the hand goes back to the start.</summary>
    public void OnLevelCompleted()
    {
        var follow = FollowCamera;
        follow.targets[0] = cameraTarget;
        follow.targets[1] = cameraTarget;
        if (gameSetting == 1)
        {
            follow.minDistance = 3f;
            follow.generalOffset = new Vector3(0f, 10f, -10f);
        }
        else
        {
            follow.minDistance = 6f;
            follow.generalOffset = new Vector3(0f, 11f, -7f);
        }
        follow.followTargetsCenter = false;

        PlayerController.Transform.Position = startV;
        Snake.SetActive(false);
        Snake.SetActive(true);

        ui_swipe.SetActive(true);
        ui_coin.SetActive(true);
        GameConstants.IsPlayerMoving = false;

        ShowBannerAd();
        GameConstants.RestartAdsCounter = 0;

        if (!GameConstants.isMaxInitialized || !GameConstants.isAdmobInitialized) Data.Instance.StartLoadingSDKS();

        if (m_currentLevel == 4) AnalyticsReports.StarPlayer(m_currentLevel);
    }

    // ------------------------------------------------------------ reward panels

    /// <summary>The win multiplier is done: the new-shape panel opens.</summary>
    public void ShowUnlockPanel()
    {
        ui_winMultiplier.SetActive(false);
        ui_claimDonut.SetActive(false);
        ui_unlockShape.SetActive(true);
        CallOnPanel(ui_unlockShape, "UnlockShape", "SetButton");
    }

    public void ShowClaim() => ui_claimDonut.SetActive(true);

    public void HideClaim() => ui_claimDonut.SetActive(false);

    /// <summary>Shows the first reward marker of the level being played (child 0 of its child 0).</summary>
    public void LevelFinishReward()
        => Levels.Transform.GetChild(m_levelActive).GetChild(0).GetChild(0).SceneObject.SetActive(true);

    /// <summary>On to the next level, through the idle office. Decides whether the store tutorial is due.</summary>
    public void LevelComplete()
    {
        SoundManager.Instance?.Play(s_levelComplete);
        SnakeController.m_cash = 1;
        StoreNextLevel();
        if (Prefs.GetInt(PrefKeys.ShapePrice, 2500) < Prefs.GetInt(PrefKeys.Coins, 0) && Prefs.GetInt(PrefKeys.CanShowTutorial, 1) == 1)
        {
            Prefs.SetInt(PrefKeys.StoreTutorial, 1);
            Prefs.SetInt(PrefKeys.CanShowTutorial, 0);
        }
        else
        {
            Prefs.SetInt(PrefKeys.StoreTutorial, 0);
        }
        Runtime.Scenes.LoadScene(IdleSceneName);
    }

    public void ReloadScene() => Runtime.Scenes.LoadScene(IdleSceneIndex);

    public void loadIdle() => Runtime.Scenes.LoadScene(IdleSceneIndex);

    /// <summary>
    /// Calls <paramref name="method"/> of the panel's component <paramref name="componentType"/>, found
    /// by its name. A panel whose component is not in the scene is only shown or hidden.
    /// </summary>
    private void CallOnPanel(SceneObject panel, string componentType, string method)
    {
        var comps = panel.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i].IsDestroyed || comps[i].GetType().Name != componentType) continue;
            ClickBinding.To(comps[i], method).Invoke();
            return;
        }
        Runtime.Log.Debug($"'{panel.Name}' carries no {componentType}; the panel is only shown");
    }

    // ------------------------------------------------------------ exit panel

    /// <summary>The back key: the exit confirmation opens. A run in progress at that moment resumes when it is cancelled.</summary>
    public void ShowExitPanel()
    {
        // The back key stops the hand right after this; a second press while the panel is open must
        // not forget that the run was going.
        if (!ui_exitPanel.ActiveSelf) _resumeOnExitPanelClosed = GameConstants.IsPlayerMoving;
        ui_exitPanel.SetActive(true);
    }

    /// <summary>The exit panel's cancel: the panel closes and a run that was in progress goes on.</summary>
    public void HideExitPanel()
    {
        HideMRECAd();
        AnalyticsReports.GameExit(false);
        ui_exitPanel.SetActive(false);
        if (_resumeOnExitPanelClosed) GameConstants.IsPlayerMoving = true;
        _resumeOnExitPanelClosed = false;
    }

    /// <summary>The exit panel's confirm: the application quits.</summary>
    public void CloseApp()
    {
        AnalyticsReports.GameExit(true);
        Runtime.Device.Quit();
    }

    // ------------------------------------------------------------ settings

    /// <summary>The settings button: opens the settings panel, or closes it when it is open.</summary>
    public void SettingButtonClicked()
    {
        if (showingSettings) HideSettings();
        else ShowSettings();
    }

    public void ShowSettings()
    {
        HideMRECAd();
        ShowSettingsPage(0);
        ui_SettingPanel.SetActive(true);
        showingSettings = true;
    }

    public void HideSettings()
    {
        ShowMRECAd();
        ui_SettingPanel.SetActive(false);
        showingSettings = false;
    }

    /// <summary>Vibration on or off: stored, shown on the toggle and handed to the haptics switch.</summary>
    public void ToggleHaptic()
    {
        GameConstants.Haptic = !GameConstants.Haptic;
        Prefs.SetInt(PrefKeys.Haptic, GameConstants.Haptic ? 1 : 0);
        ShowToggle(hapticImage, GameConstants.Haptic);
        Haptics.Active = GameConstants.Haptic;
    }

    /// <summary>Sound effects on or off: stored and shown. An effect already playing finishes; the music is left alone.</summary>
    public void ToggleSound()
    {
        GameConstants.Sound = !GameConstants.Sound;
        Prefs.SetInt(PrefKeys.Sound, GameConstants.Sound ? 1 : 0);
        ShowToggle(soundImage, GameConstants.Sound);
    }

    /// <summary>Music off stops it at once; music on starts <see cref="s_music"/> from its beginning.</summary>
    public void ToggleMusic()
    {
        if (GameConstants.Music)
        {
            GameConstants.Music = false;
            Prefs.SetInt(PrefKeys.Music, 0);
            SoundManager.Instance?.StopMusic();
        }
        else
        {
            GameConstants.Music = true;
            Prefs.SetInt(PrefKeys.Music, 1);
            SoundManager.Instance?.PlayMusic(s_music);
        }
        ShowToggle(musicImage, GameConstants.Music);
    }

    // ------------------------------------------------------------ store

    /// <summary>The store button: the store panel opens over the ready screen.</summary>
    public void ShowStore()
    {
        HideMRECAd();
        ui_Store.SetActive(true);
        button_Store.SetActive(false);
    }

    /// <summary>The store's close control.</summary>
    public void HideStore()
    {
        ui_Store.SetActive(false);
        button_Store.SetActive(true);
        ShowMRECAd();
        showTutorial = false;
    }

    /// <summary>The store tutorial is done: the coin display and the swipe hint return and the tutorial is never armed again.</summary>
    public void HideStoreTutorial()
    {
        ui_coin.SetActive(true);
        ui_swipe.SetActive(true);
        ui_tutorialSwipe.SetActive(false);
        Prefs.SetInt(PrefKeys.StoreTutorial, 0);
        Prefs.SetInt(PrefKeys.CanShowTutorial, 0);
    }

    // ------------------------------------------------------------ leaderboard and ad inspector

    public void StartLeaderBoard() => SoundManager.Instance?.Play(s_levelComplete);

    public void OffLeaderBoard()
    {
    }

    /// <summary>Opens the secondary ad network's inspector; nothing happens when it closes.</summary>
    public void OpenAdInspect() => SecondaryAdNetwork.Provider.OpenAdInspector(static () => { });

    // ------------------------------------------------------------ connection check

    /// <summary>Shows the no-internet panel while the device reports no network, hides it once there is one.</summary>
    public void CheckedForInternet()
    {
        var manager = inst.IsLive() ? inst : this;
        if (Network.IsReachable) manager.HideNoInternetPanel();
        else manager.ShowNoInternetPanel();
    }

    public void ShowNoInternetPanel()
    {
        ui_NoInternetPanel.SetActive(true);
        HideMRECAd();
    }

    /// <summary>
    /// Closes the no-internet panel. Only closing a panel that was open asks for the MREC again: the
    /// check at level load passes through here too, and on level 1 it must not bring an MREC the
    /// level load kept away.
    /// </summary>
    public void HideNoInternetPanel()
    {
        bool wasOpen = ui_NoInternetPanel.ActiveSelf;
        ui_NoInternetPanel.SetActive(false);
        if (wasOpen && !showTutorial && !bonusOnce) ShowMRECAd();
    }

    // ------------------------------------------------------------ ads

    // The ad gates: gameplay asks for ads only here. They apply the removed-ads flag and the mediation
    // SDK's started flag, then ask the ad mediation manager, which hands interstitial and rewarded
    // requests it cannot serve on to the secondary network.

    /// <summary>Asks for the medium-rectangle ad, when ads are on, the mediation SDK is ready and the remote switch allows it.</summary>
    public void ShowMRECAd()
    {
        if (!GameConstants.AdsRemoved && GameConstants.isMaxInitialized && GameConstants.showMrecAds == 1) MaxAdsManager.Instance.ShowMrec();
    }

    /// <summary>Hides the medium-rectangle ad once the mediation SDK is ready.</summary>
    public void HideMRECAd()
    {
        if (GameConstants.isMaxInitialized) MaxAdsManager.Instance.HideMrec();
    }

    /// <summary>Shows the banner (or hides it when ads are removed) once the mediation SDK is ready.</summary>
    public void ShowBannerAd()
    {
        if (!GameConstants.isMaxInitialized) return;
        if (GameConstants.AdsRemoved) MaxAdsManager.Instance.HideBanner();
        else MaxAdsManager.Instance.ShowBanner();
    }

    /// <summary>Asks for an interstitial unless ads are removed.</summary>
    public void ShowInterstitialAd()
    {
        if (!GameConstants.AdsRemoved) MaxAdsManager.Instance.ShowInterstitial();
    }

    /// <summary>
    /// Asks for a rewarded ad of either network, removed ads or not; <paramref name="m_RewardRecieved"/>
    /// runs only when its reward is granted. With no rewarded ad ready anywhere, nothing is shown and
    /// the callback never runs.
    /// </summary>
    public void ShowRewardedAds(Action m_RewardRecieved)
    {
        ArgumentNullException.ThrowIfNull(m_RewardRecieved);
        MaxAdsManager.Instance.ShowRewardedAd(m_RewardRecieved);
    }
}
