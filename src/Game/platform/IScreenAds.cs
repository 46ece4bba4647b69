namespace Frostling.Game.Platform;

/// <summary>
/// The ads that sit on the game screen beside the play: the medium rectangle (MREC) and the banner.
/// The game manager's ad gates decide whether to ask; this is what they ask.
/// </summary>
public interface IScreenAds
{
    void ShowMrec();

    void HideMrec();

    void ShowBanner();

    void HideBanner();
}
