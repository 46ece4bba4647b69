using System.Numerics;
using Frostling.Engine;
using Frostling.Game.Flow;
using Frostling.Game.Platform;

namespace Frostling.Game.Store;

// The panel: its scene parts, the opening, the three tabs, the entries' states and the selection.
public partial class Store
{
    /// <summary>Parents of the shape entries and of the hand entries (child i = entry i).</summary>
    public SceneObject shapeItems = null!;

    public SceneObject handItems = null!;

    /// <summary>
    /// The entries of the list on show. Each has a button and three children: 0 the selected mark,
    /// 1 the item's picture, 2 the lock.
    /// </summary>
    public SceneObject[] Item = new SceneObject[Entries];

    /// <summary>Marks of the shape tab and of the hand tab.</summary>
    public SceneObject ui_DonutButton = null!;

    public SceneObject ui_HandButton = null!;

    /// <summary>The picture of the selected entry.</summary>
    public SceneObject ui_showImage = null!;

    /// <summary>The main 3D preview of the list on show: <see cref="ui_ShowHand3D"/> or <see cref="ui_ShowImage3D"/>.</summary>
    public SceneObject ui_Show3D = null!;

    /// <summary>Main 3D previews of the shapes and of the hands; child i is the model of entry i.</summary>
    public SceneObject ui_ShowImage3D = null!;

    public SceneObject ui_ShowHand3D = null!;

    /// <summary>
    /// What the 3D previews turn in front of: the screen's panels are drawn over the world, so the
    /// panel leaves a window open where the previews show, and this backdrop fills it instead of the
    /// track. Shown while the panel is open.
    /// </summary>
    public SceneObject? previewStage;

    /// <summary>The buy button for coins; its child 0 is the text with the price.</summary>
    public SceneObject CashButton = null!;

    /// <summary>The buy button for a rewarded ad.</summary>
    public SceneObject FreeButton = null!;

    /// <summary>The player's coin balance on the panel, which covers the coin display of the ready screen.</summary>
    public Text? coinsText;

    /// <summary>The selections read when the panel opened.</summary>
    public int selectedShape;

    public int selectedHand;

    /// <summary>The hand list is on show (else the shape list).</summary>
    public bool showingHands = true;

    private static GameManager? Manager => GameManager.inst.IsLive() ? GameManager.inst : null;

    private bool TutorialDue => Manager?.showTutorial == true;

    private List<int> ListOnShow => showingHands ? unlockedHands : unlockedShapes;

    /// <summary>The panel's design size in canvas units: it is laid out for a portrait screen of this shape.</summary>
    public static readonly Vector2 DesignSize = new(1080f, 1920f);

    /// <summary>
    /// The screen's other canvas (the HUD), hidden while the panel is open: the panel's window over
    /// the 3D preview shows whatever lies under it, and on a screen wider than the design the HUD's
    /// captions and bars would stand there.
    /// </summary>
    public Canvas? coveredCanvas;

    /// <summary>Canvas units kept clear at the bottom of the screen, where the banner ad shows.</summary>
    public float bannerHeight = 132f;

    /// <summary>Design units from the panel's bottom edge up to its lowest control (the buy buttons).</summary>
    public float lowestControl = 165f;

    /// <summary>Design units from the panel's top edge down to the middle of its window over the 3D preview.</summary>
    public float windowMiddle = 695f;

    protected override void OnEnable()
    {
        FitToScreen();
        if (coveredCanvas.IsLive()) coveredCanvas.Enabled = false;
        previewStage?.SetActive(true);
        Open(hands: true);
    }

    protected override void OnDisable()
    {
        if (previewStage.IsLive()) previewStage.SetActive(false);
        if (coveredCanvas.IsLive()) coveredCanvas.Enabled = true;
    }

    protected override void OnLateFrame() => FitToScreen();

    /// <summary>
    /// Scales the panel, which hangs from the top of the screen, to the largest size at which it fits
    /// the canvas with its controls above the banner, and puts the 3D previews behind the middle of
    /// its window: the camera shows them there at any screen shape.
    /// </summary>
    private void FitToScreen()
    {
        var canvas = GetComponent<RectTransform>()?.Canvas;
        if (canvas is null) return;
        var size = canvas.Size;
        float s = MathF.Min(size.X / DesignSize.X, MathF.Min(size.Y / DesignSize.Y, (size.Y - bannerHeight) / (DesignSize.Y - lowestControl)));
        if (!(s > 0f)) return;
        var scale = new Vector3(s, s, 1f);
        if (Transform.LocalScale != scale) Transform.LocalScale = scale;

        var models = ui_ShowHand3D.IsLive() ? ui_ShowHand3D.Transform.Parent : null;
        var camera = previewStage.IsLive() ? previewStage.Transform.Parent?.SceneObject.GetComponent<Frostling.Engine.Camera>() : null;
        if (models is null || camera is null) return;
        var place = models.LocalPosition;
        float ndcY = 1f - 2f * windowMiddle * s / size.Y;
        place.Y = ndcY * place.Z * MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        if (models.LocalPosition != place) models.LocalPosition = place;
    }

    /// <summary>The hand tab: the hand list.</summary>
    public void ShowHandPanel()
    {
        ui_DonutButton.SetActive(false);
        ui_HandButton.SetActive(true);
        Open(hands: true);
    }

    /// <summary>The shape tab: the shape list.</summary>
    public void ShowShapePanel()
    {
        ui_DonutButton.SetActive(true);
        ui_HandButton.SetActive(false);
        Open(hands: false);
    }

    /// <summary>The boxes tab: neither list's mark, and both buy buttons.</summary>
    public void ShowBoxesPanel()
    {
        ui_DonutButton.SetActive(false);
        ui_HandButton.SetActive(false);
        CashButton.SetActive(true);
        FreeButton.SetActive(true);
    }

    /// <summary>
    /// The opening, when the panel is shown and from the tabs: the saved lists and price step are
    /// read, the list asked for is laid out with its entries' states and price, and its selected
    /// entry is shown. The tutorial opens on the shape list when a shape is left to buy.
    /// </summary>
    private void Open(bool hands)
    {
        LoadLists();
        priceIndex = StoredPriceStep();
        showingHands = hands;

        ui_tutorialPanel.SetActive(false);
        adWatched = false;
        Array.Clear(Item);

        // The tutorial teaches buying: on a list with nothing left to buy its buy button would be
        // hidden and the tutorial would have nothing to point at.
        if (TutorialDue && HasLocked(unlockedShapes)) showingHands = false;

        CashButton.SetActive(true);
        FreeButton.SetActive(true);

        SceneObject items;
        if (showingHands)
        {
            ui_HandButton.SetActive(true);
            ui_DonutButton.SetActive(false);
            ui_Image3D = ui_useHand3D;
            ui_Show3D = ui_ShowHand3D;
            shapeItems.SetActive(false);
            handItems.SetActive(true);
            indexCount = Prefs.GetInt(PrefKeys.UnlockHandIndex, 0);
            items = handItems;
        }
        else
        {
            ui_DonutButton.SetActive(true);
            ui_HandButton.SetActive(false);
            ui_Image3D = ui_useImage3D;
            ui_Show3D = ui_ShowImage3D;
            handItems.SetActive(false);
            shapeItems.SetActive(true);
            indexCount = Prefs.GetInt(PrefKeys.UnlockIndex, 0);
            items = shapeItems;
        }
        int count = Math.Min(Item.Length, items.Transform.ChildCount);
        for (int i = 0; i < count; i++) Item[i] = items.Transform.GetChild(i).SceneObject;
        if (indexCount >= Item.Length) indexCount = Item.Length - 1;

        UpdateStoreUI();

        selectedShape = StoredSelection(PrefKeys.SelectedShape);
        selectedHand = StoredSelection(PrefKeys.SelectedHand);
        if (showingHands) SelectHand(selectedHand);
        else SelectDounut(selectedShape);

        m_Pressed = false;
        if (TutorialDue)
        {
            TutorialCloseButton.Interactable = false;
            ui_tutorialPanel.SetActive(true);
            // With nothing left to buy the tutorial can only be closed.
            if (tempList.Count == 0) ShowCloseTutorial();
        }

        ui_useNowPanel.SetActive(false);
        ui_Show3D.SetActive(true);
        for (int i = 0; i < ui_Image3D.Transform.ChildCount; i++) ui_Image3D.Transform.GetChild(i).SceneObject.SetActive(false);
    }

    private static bool HasLocked(List<int> list)
    {
        for (int i = 1; i < list.Count; i++)
            if (list[i] == 0) return true;
        return false;
    }

    /// <summary>
    /// A stored selection. One that names no entry (an edited or damaged save) would select
    /// nothing that exists: entry 0 is selected instead, with a warning.
    /// </summary>
    private int StoredSelection(string key)
    {
        int stored = Prefs.GetInt(key, 0);
        if (stored >= 0 && stored < Entries) return stored;
        Runtime.Log.Warning($"the stored \"{key}\" {stored} names no store entry: entry 0 is selected");
        return 0;
    }

    /// <summary>The entries' states and the price: owned entries can be chosen, locked ones show their lock.</summary>
    public void UpdateStoreUI()
    {
        tempList.Clear();
        for (int i = 0; i < Item.Length; i++)
        {
            var entry = Item[i];
            if (!entry.IsLive()) continue;
            SetEntry(entry, interactable: false, selected: false, locked: true);
        }
        var list = ListOnShow;
        for (int i = 1; i < Math.Min(Item.Length, list.Count); i++)
        {
            if (list[i] != 0)
            {
                if (Item[i].IsLive()) SetEntry(Item[i], interactable: true, selected: false, locked: false);
            }
            else
            {
                tempList.Add(i);
            }
        }

        ShowPrice();
        if (tempList.Count == 0)
        {
            CashButton.SetActive(false);
            FreeButton.SetActive(false);
        }
        ShowCoins();
    }

    /// <summary>The price on the coin buy button, which can be pressed only while the coins cover it.</summary>
    private void ShowPrice()
    {
        if (!CashButton.IsLive()) return;
        var text = CashButton.Transform.TryGetChild(0)?.SceneObject.GetComponent<Text>();
        if (text is not null) text.Content = Flow.ScoreShow.Format(CurrentPrice);
        if (CashButton.GetComponent<Button>() is { } button) button.Interactable = Prefs.GetInt(PrefKeys.Coins, 0) >= CurrentPrice;
    }

    private void ShowCoins()
    {
        if (coinsText is not null) coinsText.Content = Flow.ScoreShow.Format(Prefs.GetInt(PrefKeys.Coins, 0));
    }

    // An entry's button and its selected mark (child 0) and lock (child 2).
    private static void SetEntry(SceneObject entry, bool interactable, bool selected, bool locked)
    {
        if (entry.GetComponent<Button>() is { } button) button.Interactable = interactable;
        entry.Transform.TryGetChild(0)?.SceneObject.SetActive(selected);
        entry.Transform.TryGetChild(2)?.SceneObject.SetActive(locked);
    }

    /// <summary>Selects hand entry <paramref name="index"/>: it is marked, previewed, stored as "Hand" = (index + 5) mod 6 and put on in play.</summary>
    public void SelectHand(int index)
    {
        Prefs.SetInt(PrefKeys.SelectedHand, index);
        Select(unlockedHands, index, PrefKeys.Hand);
        Manager?.ChangeHand();
    }

    /// <summary>Selects shape entry <paramref name="index"/>: it is marked, previewed, stored as "Shape" = (index + 5) mod 6 and given to the donuts in play.</summary>
    public void SelectDounut(int index)
    {
        Prefs.SetInt(PrefKeys.SelectedShape, index);
        Select(unlockedShapes, index, PrefKeys.Shape);
        Manager?.ChangeDonutShape();
    }

    private void Select(List<int> list, int index, string codeKey)
    {
        // Every owned entry can be chosen again and loses its mark: entry 0 always, and each entry
        // whose value is not 0. (Taking the values themselves as the entries to free would leave
        // entry 0 out as soon as no value is 0, as with the default shapes, "111111", or all hands
        // bought: the plain item would keep its mark beside the new one and could not be chosen again.)
        for (int i = 0; i < Math.Min(Item.Length, list.Count); i++)
        {
            if (i != 0 && list[i] == 0) continue;
            var entry = Item[i];
            if (!entry.IsLive()) continue;
            if (entry.GetComponent<Button>() is { } button) button.Interactable = true;
            entry.Transform.TryGetChild(2)?.SceneObject.SetActive(false);
            entry.Transform.TryGetChild(0)?.SceneObject.SetActive(false);
        }
        if (index >= 0 && index < Item.Length && Item[index].IsLive())
        {
            var entry = Item[index];
            if (entry.GetComponent<Button>() is { } button) button.Interactable = false;
            entry.Transform.TryGetChild(2)?.SceneObject.SetActive(false);
            entry.Transform.TryGetChild(0)?.SceneObject.SetActive(true);
            CopyPicture(entry, ui_showImage.GetComponent<Image>());
        }

        for (int i = 0; i < ui_Show3D.Transform.ChildCount; i++)
        {
            ui_ShowImage3D.Transform.TryGetChild(i)?.SceneObject.SetActive(false);
            ui_ShowHand3D.Transform.TryGetChild(i)?.SceneObject.SetActive(false);
        }
        ui_Show3D.Transform.TryGetChild(index)?.SceneObject.SetActive(true);

        if (index >= 0 && index < Entries) Prefs.SetInt(codeKey, (index + 5) % Entries);
    }

    /// <summary>Gives <paramref name="target"/> the picture of <paramref name="entry"/> (its child 1), keeping its aspect.</summary>
    private static void CopyPicture(SceneObject entry, Image? target)
    {
        var picture = entry.Transform.TryGetChild(1)?.SceneObject.GetComponent<Image>();
        if (target is null || picture is null) return;
        target.Sprite = picture.Sprite;
        target.PreserveAspect = true;
    }

    /// <summary>
    /// The back key while the store is open closes it, as its close control does, instead of opening
    /// the exit confirmation: it runs with the input systems, before any component sees the key. A
    /// full-screen ad over the store keeps the key for itself.
    /// </summary>
    private sealed class BackKeyGuard : IFrameSystem
    {
        public static void Register(EngineRuntime runtime)
        {
            if (runtime.GetFrameSystem<BackKeyGuard>() is null) runtime.AddInputSystem(new BackKeyGuard());
        }

        public void Update(EngineRuntime runtime, float deltaTime)
        {
            if (!runtime.Input.BackPressed) return;
            var manager = Manager;
            if (manager is null || !manager.ui_Store.IsLive() || !manager.ui_Store.ActiveInHierarchy) return;
            var stage = runtime.Scenes.FindObjectOfType<HouseAdStage>(includeInactive: true);
            if (stage.IsLive() && stage.FullScreen is { IsClosed: false } ad && ad.IsLive()) return;
            runtime.Input.TakeKeyDown(InputState.BackKey);
            manager.HideStore();
        }
    }
}
