using System.Numerics;
using Frostling.Engine;
using Frostling.Game.Flow;
using Frostling.Game.Platform;
using Frostling.Game.Runner;
using Frostling.Game.Services;

namespace Frostling.Game.Rewards;

/// <summary>
/// The win multiplier panel, opened over the finished level by the game manager, which hands it the
/// level's money (<see cref="SnakeController.m_cash"/>) through <see cref="UpdateCoins"/>. A pointer
/// sweeps over a curved bar of seven zones, 2x 3x 4x 5x 4x 3x 2x; the pointer's animation tells
/// <see cref="WinPointerCurved"/> each zone it enters, which sets <see cref="multiplyVal"/> and the
/// colour of the multiplied amount shown every frame. The player takes the multiplied amount for a
/// rewarded ad (<see cref="WatchVideo"/> with true) or the plain amount (<see cref="GetCoins"/>);
/// coin icons fly to the coin counter, the amount is credited when they land, and 2 s after the
/// choice the unlock panel takes over.
/// </summary>
/// <remarks>
/// Payouts are made once per opening: the ad's reward, <see cref="GetCoins"/> and
/// <see cref="StopPointer"/> each check or set <see cref="once"/>. <see cref="StopPointer"/> is kept
/// for the scene but bound to no control: pressed while an ad is awaited it would let the pointer
/// move again with every payout blocked until the panel reopens.
///
/// The level's money is never lost to a quit: the next level number is already stored when the
/// panel opens, so a quit (window closed, exit panel, Ctrl+C) with no payout chosen yet pays the
/// plain amount, and a quit while the coins are flying credits the amount they carry.
/// </remarks>
public class WinMultiplier : Component
{
    /// <summary>The pointer; its object carries the animation that sweeps it over the bar.</summary>
    public Image _pointer = null!;

    /// <summary>The pointer's rectangle: its anchored x gives the zone under it.</summary>
    public RectTransform _imgPos = null!;

    /// <summary>Colour of the multiplied amount, set by the zone the pointer is in.</summary>
    public Color textColor = new(1f, 1f, 1f, 1f);

    /// <summary>The multiplied amount shown now: what the ad path pays.</summary>
    public int watchAdsCoins;

    /// <summary>The pointer is frozen.</summary>
    public bool m_stop;

    /// <summary>A payout has been chosen for this opening of the panel.</summary>
    public bool once = false;

    /// <summary>The level's money: what the plain payout pays.</summary>
    public int currentCoins;

    /// <summary>Where the plain amount is shown; the plain coin flight starts there.</summary>
    public Text? currentCoinsText;

    /// <summary>Shows the multiplied amount; child 0 of its parent is where the ad-path coins start.</summary>
    public Text multiplyCoinsText = null!;

    /// <summary>The flying coin icons that exist now.</summary>
    public List<SceneObject> cashParticles = new();

    /// <summary>The coin counter's icon ("cashimg"): copied for each flying coin, and where they fly.</summary>
    public SceneObject? cash;

    /// <summary>Which control asked for the rewarded ad: "AfterMultiply" for the multiplied payout.</summary>
    public string buttonName = "unlock";

    /// <summary>The multiplier of the zone under the pointer.</summary>
    public int multiplyVal = 2;

    /// <summary>Multiplier of each zone index of <see cref="CalculateMultiplier"/>; 7 and beyond are 2.</summary>
    private static readonly int[] ZoneMultipliers = { 2, 3, 4, 5, 4, 3, 2 };

    /// <summary>The amount a coin flight under way will credit when it lands (null: none under way).</summary>
    private int? _flying;

    protected override void OnEnable()
    {
        m_stop = false;
        once = false;
        watchAdsCoins = 0;
        _flying = null;
        ShowInterAd();
    }

    // Closing the panel stops its coin flights: nothing is in the air any more.
    protected override void OnDisable() => _flying = null;

    /// <summary>
    /// On every <see cref="GameConstants.levelPerAd"/>-th level the panel's opening asks for an
    /// interstitial (0: never, -1: every level); the ad counter counts every opening.
    /// </summary>
    public void ShowInterAd()
    {
        int level = GameManager.inst.m_currentLevel;
        int n = GameConstants.levelPerAd;
        // The remainder by 0 is taken as the level number itself (so 0 asks only on a level 0,
        // which is never played) instead of throwing.
        int remainder = n == 0 ? level : level % n;
        if (remainder == 0)
        {
            Runtime.Log.Debug("calling inter ad win multi");
            GameManager.inst.ShowInterstitialAd();
        }
        GameConstants.AdsCounter++;
    }

    protected override void OnStart()
    {
        cash = Runtime.Scenes.Find("cashimg");
        UpdateCoins();
    }

    /// <summary>Takes the level's money as it is now and shows it.</summary>
    public void UpdateCoins()
    {
        currentCoins = SnakeController.m_cash;
        if (currentCoinsText is not null) currentCoinsText.Content = ScoreShow.Format(currentCoins);
    }

    /// <summary>Each frame the pointer moves unless it is frozen.</summary>
    protected override void OnFrame()
    {
        var sweep = _pointer.GetComponent<Animator>();
        if (sweep is not null) sweep.Enabled = !m_stop;
    }

    /// <summary>
    /// After the pointer's animation has moved it this frame (and told the zone it entered), the
    /// multiplied amount is shown. Taken after the move, the amount always belongs to the zone the
    /// pointer stands in, so a freeze pays the zone whose coins fly, even on the frame a border is crossed.
    /// </summary>
    protected override void OnLateFrame()
    {
        if (m_stop) return;
        watchAdsCoins = Saturating.Multiply(multiplyVal, currentCoins);
        multiplyCoinsText.Content = ScoreShow.Format(watchAdsCoins);
        multiplyCoinsText.Color = textColor;
    }

    /// <summary>
    /// The zone under the pointer, from its anchored x: zones 130 wide counted away from 450 on
    /// either side, worth 2 3 4 5 4 3 2, and 2 beyond the seventh.
    /// </summary>
    public int CalculateMultiplier()
    {
        float x = _imgPos.AnchoredPosition.X;
        float q = MathF.Abs(x - 450f) / 130f;
        // A quotient too large for an int (or not a number) counts as beyond the last zone.
        int k = q < 2147483648f ? (int)q : int.MinValue;
        return k >= 0 && k < ZoneMultipliers.Length ? ZoneMultipliers[k] : 2;
    }

    /// <summary>
    /// The multiplied payout: the pointer freezes on its zone and a rewarded ad is asked for; its
    /// reward pays the amount shown. Nothing happens while the pointer is already frozen.
    /// </summary>
    public void WatchVideo(bool val)
    {
        if (m_stop) return;
        m_stop = true;
        buttonName = val ? "AfterMultiply" : "unlock";
        GameManager.inst.ShowRewardedAds(GetRewardedCoins);
    }

    /// <summary>The rewarded ad's reward: the multiplied amount flies to the counter, once.</summary>
    public void GetRewardedCoins()
    {
        if (buttonName != "AfterMultiply") return;
        // A reward arriving after the plain payout was taken, or after the panel was left, pays nothing.
        if (once || IsDestroyed || !IsActiveAndEnabled) return;
        once = true;
        AnalyticsReports.WinScoreDoubled();
        StartRoutine(nameof(RewardedCoinsWatchVideo), CalculateMultiplier());
        CallAfter(nameof(ShowUnlockPanel), 2f);
    }

    /// <summary>The plain payout: the level's money flies to the counter, once per opening.</summary>
    public void GetCoins()
    {
        m_stop = true;
        if (once) return;
        StartRoutine(nameof(GetCoinsAnimation));
        CallAfter(nameof(ShowUnlockPanel), 2f);
        once = true;
    }

    /// <summary>
    /// Freezes the pointer and pays the amount shown at once; while an ad is awaited it lets the
    /// pointer move again instead, and pays nothing. Either way no later payout is made before the
    /// panel opens again.
    /// </summary>
    public void StopPointer()
    {
        if (once) return;
        if (m_stop)
        {
            m_stop = false;
        }
        else
        {
            m_stop = true;
            GameManager.inst.UpdateCoins(watchAdsCoins);
            CallAfter(nameof(ShowUnlockPanel), 2f);
        }
        once = true;
    }

    /// <summary>Back to a fresh opening: the pointer moves and a payout can be chosen again.</summary>
    public void Refresh()
    {
        m_stop = false;
        once = false;
        watchAdsCoins = 0;
    }

    /// <summary>Three coins fly from the plain amount to the counter; then the plain amount is credited (1.7 s).</summary>
    public IEnumerator<Wait> GetCoinsAnimation()
    {
        _flying = currentCoins;
        yield return Wait.Seconds(0.5f);
        var start = currentCoinsText!.Transform;
        var layer = multiplyCoinsText.Transform.Parent!.Parent;
        for (int i = 0; i < 3; i++)
        {
            Launch(start, layer);
            yield return Wait.Seconds(0.1f);
            Haptics.Play(HapticKind.MediumImpact);
        }
        yield return Wait.Seconds(0.9f);
        Land();
        GameManager.inst.UpdateCoins(currentCoins);
        _flying = null;
    }

    /// <summary>One coin per multiplier step flies from the multiplied amount to the counter; then the multiplied amount is credited (up to 1.9 s).</summary>
    public IEnumerator<Wait> RewardedCoinsWatchVideo(int a)
    {
        _flying = watchAdsCoins;
        yield return Wait.Seconds(0.5f);
        var layer = multiplyCoinsText.Transform.Parent!;
        var start = layer.GetChild(0);
        for (int i = 0; i < a; i++)
        {
            Launch(start, layer);
            yield return Wait.Seconds(0.1f);
            Haptics.Play(HapticKind.MediumImpact);
        }
        yield return Wait.Seconds(0.9f);
        Land();
        GameManager.inst.UpdateCoins(watchAdsCoins);
        _flying = null;
    }

    /// <summary>A copy of the counter's icon at <paramref name="from"/>, flying to the counter over 1 s.</summary>
    private void Launch(Transform from, Transform? layer)
    {
        var icon = cash!;
        var copy = Instantiate(icon, from.Position, Quaternion.Identity, layer);
        copy.Transform.LocalScale = Vector3.One;
        cashParticles.Add(copy);
        var target = icon.Transform.Position;
        copy.Transform.MoveTo(new Vector3(target.X, target.Y, copy.Transform.Position.Z), 1f);
        copy.Transform.RotateTo(icon.Transform.EulerAngles, 1f);
    }

    /// <summary>The counter's icon pops as the coins land, and the flying copies go.</summary>
    private void Land()
    {
        cash!.Transform.ScaleFrom(new Vector3(0.3f, 0.3f, 0f), 0.25f);
        foreach (var copy in cashParticles) Destroy(copy);
        cashParticles.Clear();
    }

    /// <summary>The unlock panel takes over; this panel is ready for its next opening.</summary>
    public void ShowUnlockPanel()
    {
        GameManager.inst.ShowUnlockPanel();
        m_stop = false;
        once = false;
        watchAdsCoins = 0;
    }

    /// <summary>
    /// The game quits with the panel open: the level's money (already counted as won, the next level
    /// being stored) is credited before the preferences are made durable. With no payout chosen it
    /// is the plain amount; with coins flying, the amount they carry.
    /// </summary>
    protected override void OnAppQuit()
    {
        if (_flying is int carried)
        {
            _flying = null;
            GameManager.inst.UpdateCoins(carried);
        }
        else if (!once && IsActiveAndEnabled)
        {
            once = true;
            GameManager.inst.UpdateCoins(currentCoins);
        }
    }
}
