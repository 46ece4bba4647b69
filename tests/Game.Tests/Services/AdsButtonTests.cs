/*
 * Toggles an offer object holding an AdsButton and checks that each activation makes its assigned
 * buttons interactable, undoing both their initial state and an earlier DeactivateButton call.
 */
using Frostling.Engine;
using Frostling.Game.Services;

namespace Frostling.Game.Tests.Services;

[Collection(StaticGameStateCollection.Name)]
public class AdsButtonTests : GameStateTest
{
    /// <summary>Each time the offer comes on screen its buttons can be used again; a missing ad icon is simply left out.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_ad_offer_button_is_usable_whenever_it_comes_on_screen(bool withIcon)
    {
        var offer = Runtime.CreateObject("Offer");
        // Inactive while the component is added and wired, so the first activation comes only
        // after both fields are set.
        offer.SetActive(false);
        var clickable = Runtime.CreateObject("Clickable", offer.Transform).AddComponent<Button>();
        var icon = Runtime.CreateObject("Icon", offer.Transform).AddComponent<Button>();
        clickable.Interactable = false;
        icon.Interactable = false;
        var ads = offer.AddComponent<AdsButton>();
        ads.ClickableButton = clickable;
        // Without the assignment the icon button still exists under the offer, so it must stay
        // non-interactable: only the assigned reference counts.
        ads.AdIcon = withIcon ? icon : null;

        offer.SetActive(true);
        Assert.True(clickable.Interactable);
        Assert.Equal(withIcon, icon.Interactable);

        ads.DeactivateButton();
        Assert.False(clickable.Interactable);
        offer.SetActive(false);
        offer.SetActive(true);
        Assert.True(clickable.Interactable);
    }
}
