using Frostling.Engine;
using Frostling.Game.Flow;
using Frostling.Game.Services;

namespace Frostling.Game.Store;

// Buying: with coins or a rewarded ad, the purchase itself, the use-now panel and the tutorial.
public partial class Store
{
    /// <summary>A purchase is waiting on the use-now panel; both buy buttons draw but buy nothing meanwhile.</summary>
    public bool m_Pressed;

    /// <summary>The use-now panel shown after a purchase, with the bought item's picture.</summary>
    public SceneObject ui_useNowPanel = null!;

    public Image ui_useNowImage = null!;

    /// <summary>The use-now panel's 3D preview for the list on show: <see cref="ui_useHand3D"/> or <see cref="ui_useImage3D"/>.</summary>
    public SceneObject ui_Image3D = null!;

    /// <summary>The use-now panel's 3D previews of the shapes and of the hands; child i is the model of entry i.</summary>
    public SceneObject ui_useImage3D = null!;

    public SceneObject ui_useHand3D = null!;

    /// <summary>The store tutorial's overlay: it points at the buy button, then at the close button.</summary>
    public SceneObject ui_tutorialPanel = null!;

    /// <summary>The tutorial's pointing hand; "HandOut" moves it from the buy button to the close button.</summary>
    public Animator HandAnimator = null!;

    public Button TutorialCashButton = null!;

    public Button TutorialCloseButton = null!;

    /// <summary>The entry being bought or just bought.</summary>
    public int indexCount;

    /// <summary>The current purchase is paid with an ad.</summary>
    public bool adWatched;

    /// <summary>Buys a random locked entry of the list on show for the current price (the argument is not used).</summary>
    public void UnlockWithCash(int index)
    {
        // Nothing locked: the buy buttons are hidden, but a binding (the boxes tab shows them) must not draw from nothing.
        if (tempList.Count == 0) return;
        indexCount = tempList[Runtime.Random.Range(0, tempList.Count)];
        if (m_Pressed) return;

        adWatched = false;
        Manager?.HideStoreTutorial();
        ui_tutorialPanel.SetActive(false);

        int price = CurrentPrice;
        if (Prefs.GetInt(PrefKeys.Coins, 0) < price) return;
        GameManager.inst.UpdateCoins(-price);
        UnlockDounut();
        RaisePriceStep();
    }

    /// <summary>
    /// Buys an entry for a rewarded ad: entries 3 and 5 are bought as named (buttons bound to them),
    /// any other index buys a random locked entry. Nothing is bought unless the ad grants its reward.
    /// </summary>
    public void WatchVideo(int index)
    {
        if (index != 3 && index != 5)
        {
            if (tempList.Count == 0) return;
            index = tempList[Runtime.Random.Range(0, tempList.Count)];
        }
        indexCount = index;
        if (m_Pressed) return;

        adWatched = true;
        var gm = Manager;
        gm?.ShowRewardedAds(OnVideoRewarded);
        gm?.HideStoreTutorial();
        ui_tutorialPanel.SetActive(false);
    }

    // The reward may come after the scene has gone (the ad outlived it): then there is no store to buy in.
    private void OnVideoRewarded()
    {
        if (!this.IsLive()) return;
        UnlockDounut();
        RaisePriceStep();
    }

    /// <summary>
    /// Completes a purchase of entry <see cref="indexCount"/> of the list on show: it is owned and
    /// saved, the unlock panel gets a new target, and the use-now panel offers the item.
    /// </summary>
    public void UnlockDounut()
    {
        AnalyticsReports.ShapeUnlock(adWatched ? "WithAd" : "WithCash");
        adWatched = false;

        for (int i = 0; i < ui_Image3D.Transform.ChildCount; i++)
        {
            ui_Image3D.Transform.GetChild(i).SceneObject.SetActive(false);
            ui_useImage3D.Transform.TryGetChild(i)?.SceneObject.SetActive(false);
            ui_useHand3D.Transform.TryGetChild(i)?.SceneObject.SetActive(false);
        }

        if (indexCount >= 0 && indexCount < Item.Length)
        {
            m_Pressed = true;
            var list = ListOnShow;
            list[indexCount] = indexCount;
            UpdateSavedData();
            StoreNextTarget(list, showingHands ? PrefKeys.UnlockHandIndex : PrefKeys.UnlockIndex);

            if (Item[indexCount].IsLive()) CopyPicture(Item[indexCount], ui_useNowImage);
            ui_Image3D.Transform.TryGetChild(indexCount)?.SceneObject.SetActive(true);
            ui_useNowPanel.SetActive(true);
            ui_Show3D.SetActive(false);
        }

        // The unlock panel's progress starts again from 0 %, towards the target just drawn.
        Prefs.SetFloat(PrefKeys.Render, 1f);
        UpdateStoreUI();
        Manager?.UpdateBoostButtonUI();
    }

    /// <summary>The use-now panel's equip button: the bought item is selected and put on in play.</summary>
    public void UseDonut()
    {
        ui_useNowPanel.SetActive(false);
        ui_Show3D.SetActive(true);
        if (showingHands) SelectHand(indexCount);
        else SelectDounut(indexCount);
        Prefs.SetInt(PrefKeys.CanShowTutorial, 0);
        m_Pressed = false;
        if (TutorialDue) ShowCloseTutorial();
    }

    /// <summary>The use-now panel's keep button: the selection from the opening stays.</summary>
    public void SkipUse()
    {
        if (showingHands) SelectHand(selectedHand);
        else SelectDounut(selectedShape);
        ui_useNowPanel.SetActive(false);
        ui_Show3D.SetActive(true);
        m_Pressed = false;
        if (TutorialDue) ShowCloseTutorial();
    }

    /// <summary>The tutorial's last step: the hand moves to the close button, which is now the one that works.</summary>
    public void ShowCloseTutorial()
    {
        TutorialCashButton.Interactable = false;
        TutorialCloseButton.Interactable = true;
        ui_tutorialPanel.SetActive(true);
        HandAnimator.SetBool("HandOut", true);
    }
}
