using Frostling.Engine;

namespace Frostling.Game.Services;

/// <summary>
/// Makes an ad-offer button usable whenever it comes on screen: its clickable button and its ad
/// icon, each where the scene gives one.
/// </summary>
public sealed class AdsButton : Component
{
    /// <summary>The button that takes the click; may be missing.</summary>
    public Button? ClickableButton;

    /// <summary>The ad icon's button; may be missing.</summary>
    public Button? AdIcon;

    protected override void OnEnable() => ActivateButton();

    public void ActivateButton() => SetInteractable(true);

    public void DeactivateButton() => SetInteractable(false);

    private void SetInteractable(bool interactable)
    {
        if (ClickableButton.IsLive()) ClickableButton.Interactable = interactable;
        if (AdIcon.IsLive()) AdIcon.Interactable = interactable;
    }
}
