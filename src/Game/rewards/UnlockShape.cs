using System.Globalization;
using System.Numerics;
using Frostling.Engine;
using Frostling.Game.Flow;
using Frostling.Game.Runner;
using Frostling.Game.Services;
using StoreComponent = Frostling.Game.Store.Store;

namespace Frostling.Game.Rewards;

/// <summary>
/// The unlock panel (the game manager's <c>ui_unlockShape</c>), opened after the win multiplier: it
/// works towards one new hand or donut shape at a time. Every won level takes the progress up by at
/// least 39 points (40.5 in practice); then a bonus sweep swings the picture up to 19 points further,
/// and a rewarded ad keeps the progress where the sweep stands. At 100 % the claim panel shows the
/// item, and a rewarded ad claims it: it is owned in the store, equipped, and shown in play from the
/// next level. Skipping, or a reward, leads on to the game manager's <c>LevelComplete</c>.
/// </summary>
/// <remarks>
/// Progress is the float "Render": 1 is 0 %, 0 or less is 100 %, shown as 100 − 100 × "Render".
/// The item's code (0 to 5) is read back from the name of the picture on <see cref="renderImage"/>
/// ("Render_00" to "Render_04" for codes 0 to 4, any other name for code 5). The three timed
/// routines run on this component and end when the panel is closed.
/// </remarks>
public class UnlockShape : Component
{
    /// <summary>Progress one won level adds, at least (the loop overshoots by up to one step).</summary>
    public const float LevelGain = 0.39f;

    public const float GainStep = 0.015f;

    public const float GainStepSeconds = 0.035f;

    /// <summary>How far the bonus sweep swings beyond the progress.</summary>
    public const float BonusRange = 0.19f;

    public const float SweepStep = 0.01f;

    public const float SweepStepSeconds = 0.03f;

    /// <summary>Height of the progress bar in the markers' local space: −330 at 0 % up to 330 at 100 %.</summary>
    public const float BarHeight = 660f;

    /// <summary>The item's border picture, showing the whole item while its picture fills.</summary>
    public Image shapeImage = null!;

    /// <summary>The item's picture, filled to the fraction "Render"; its sprite's name tells which item is claimed.</summary>
    public Image renderImage = null!;

    /// <summary>The item's picture on the claim panel.</summary>
    public Image claimImage = null!;

    /// <summary>The 3D preview in use (<see cref="Hand3D"/> or <see cref="Shape3D"/>); child c is the model of code c.</summary>
    public SceneObject Image3D = null!;

    public SceneObject Shape3D = null!;

    public SceneObject Hand3D = null!;

    /// <summary>The two markers beside the picture that show the bonus range.</summary>
    public RectTransform startLine = null!;

    public RectTransform endLine = null!;

    /// <summary>Item pictures by code: shapes, hands.</summary>
    public Sprite[] shapes = Array.Empty<Sprite>();

    public Sprite[] shapesHand = Array.Empty<Sprite>();

    /// <summary>Border pictures by code: shapes, hands.</summary>
    public Sprite[] shapesBorder = Array.Empty<Sprite>();

    public Sprite[] shapesHandBorder = Array.Empty<Sprite>();

    /// <summary>Keeps the bonus for a rewarded ad (<see cref="WatchVideo"/>).</summary>
    public SceneObject unlockButton = null!;

    /// <summary>Goes on without the bonus or the claim.</summary>
    public SceneObject skipButton = null!;

    /// <summary>The percentage beside the picture and the one on the unlock button.</summary>
    public Text shapePercentText = null!;

    public Text buttonPercenttext = null!;

    /// <summary>The claim panel; its claim button calls <see cref="ClaimReward"/>.</summary>
    public SceneObject ui_ClaimPanel = null!;

    /// <summary>The store component, which keeps the owned entries.</summary>
    public StoreComponent tempStore = null!;

    /// <summary>The bonus sweep is frozen: an ad was asked for.</summary>
    public bool m_stop;

    /// <summary>Progress value the bonus sweep stands at; the value kept on reward.</summary>
    public float renderValue;

    /// <summary>Code of the item being won.</summary>
    public int shapeIndex;

    /// <summary>1 while working towards a hand, 0 towards a shape.</summary>
    public int unlockingHand;

    /// <summary>Guards the one re-run of the item choice in <see cref="SetButton"/>.</summary>
    public int recallCounter;

    private PreferenceStore Prefs => Runtime.Preferences;

    private float Render => Prefs.GetFloat(PrefKeys.Render, 1f);

    protected override void OnEnable() => recallCounter = 0;

    /// <summary>
    /// Chooses the item to work towards: a hand or a shape as "UnlockingHand" says, with the codes
    /// "UnlockHandIndex" and "UnlockIndex" (default 6, so a fresh install works towards hand 0). When
    /// one code lies beyond the picture lists the choice switches to the other list once; when both
    /// do, there is nothing left to win and the panel leaves at once.
    /// </summary>
    public void SetButton()
    {
        while (true)
        {
            unlockingHand = Prefs.GetInt(PrefKeys.UnlockingHand, 1);
            int s = Prefs.GetInt(PrefKeys.UnlockIndex, 6);
            int h = Prefs.GetInt(PrefKeys.UnlockHandIndex, 6);

            m_stop = false;
            skipButton.SetActive(false);
            renderValue = Render;
            shapePercentText.Transform.LocalPosition = Vector3.Zero;
            unlockButton.SetActive(false);
            ui_ClaimPanel.SetActive(false);
            startLine.SceneObject.SetActive(false);
            endLine.SceneObject.SetActive(false);

            s %= 6;
            h %= 6;
            if (unlockingHand == 1)
            {
                Image3D = Hand3D;
                shapeIndex = h;
            }
            else
            {
                Image3D = Shape3D;
                shapeIndex = s;
            }

            for (int i = 0; i < Image3D.Transform.ChildCount; i++)
            {
                ChildOf(Shape3D, i)?.SetActive(false);
                ChildOf(Hand3D, i)?.SetActive(false);
                ChildOf(Image3D, i)?.SetActive(false);
            }

            if (recallCounter == 0)
            {
                int last = shapes.Length - 1;
                if (s > last && h > last)
                {
                    NextLevel(false);
                    return;
                }
                if (s > last || h > last)
                {
                    Prefs.SetInt(PrefKeys.UnlockingHand, s > last ? 1 : 0);
                    recallCounter++;
                    continue;
                }
            }
            break;
        }
        StartDonutUnlock();
    }

    private static SceneObject? ChildOf(SceneObject parent, int i) => parent.Transform.TryGetChild(i)?.SceneObject;

    /// <summary>Shows the item and its progress: the level's gain follows, or the claim when it is already complete.</summary>
    public void StartDonutUnlock()
    {
        if (unlockingHand == 1)
        {
            shapeImage.Sprite = shapesHandBorder[shapeIndex];
            renderImage.Sprite = shapesHand[shapeIndex];
        }
        else
        {
            shapeImage.Sprite = shapesBorder[shapeIndex];
            renderImage.Sprite = shapes[shapeIndex];
        }

        float p = 100f - 100f * Render;
        if (p < 100f)
        {
            ShowPercent(p);
            StartRoutine(nameof(UnlockDounut));
        }
        else
        {
            ShowClaim();
            UpdateNewShapeToOpen();
        }
        StartRoutine(nameof(ShakeButton));
    }

    /// <summary>
    /// The level's gain: the picture fills from "Render" down past "Render" − 0.39, 0.015 every
    /// 0.035 s (27 steps from 1 in 32-bit floats), and the value reached is stored. Then the bonus
    /// sweep with its markers, or the claim when the item is complete; the skip and unlock buttons show.
    /// </summary>
    public IEnumerator<Wait> UnlockDounut()
    {
        float v = Render;
        float lower = Render - LevelGain;
        if (lower <= 0f) lower = 0f;
        while (lower < v)
        {
            renderImage.FillAmount = v;
            ShowPercent(100f - 100f * v);
            v -= GainStep;
            yield return Wait.Seconds(GainStepSeconds);
        }
        yield return Wait.Seconds(0.5f);

        Prefs.SetFloat(PrefKeys.Render, v);
        float p = 100f - 100f * Render;
        if (p < 100f)
        {
            var start = startLine.Transform.LocalPosition;
            startLine.Transform.LocalPosition = new Vector3(start.X, p * 6.6f - BarHeight / 2f, start.Z);
            startLine.SceneObject.SetActive(true);
            start = startLine.Transform.LocalPosition;
            var end = endLine.Transform.LocalPosition;
            endLine.Transform.LocalPosition = new Vector3(end.X, start.Y + 132f, end.Z);
            endLine.SceneObject.SetActive(true);
            shapePercentText.Transform.LocalPosition = new Vector3(start.X, start.Y + 66f, start.Z);
            StartRoutine(nameof(BonusUnlock));
        }
        else
        {
            var start = startLine.Transform.LocalPosition;
            startLine.Transform.LocalPosition = new Vector3(start.X, 0f, start.Z);
            start = startLine.Transform.LocalPosition;
            endLine.Transform.LocalPosition = new Vector3(start.X, 0f, start.Z);
            startLine.SceneObject.SetActive(false);
            endLine.SceneObject.SetActive(false);
            ShowClaim();
            UpdateNewShapeToOpen();
        }
        skipButton.SetActive(true);
        unlockButton.SetActive(true);
    }

    /// <summary>
    /// The bonus sweep: the picture swings from the progress down to 19 points more and back, 0.01
    /// every 0.03 s, until an ad is asked for; then it stands, <see cref="renderValue"/> holding the
    /// value it stands at. A sweep frozen at 100 % or beyond keeps 0 (complete).
    /// </summary>
    public IEnumerator<Wait> BonusUnlock()
    {
        float top = Render;
        float v = top;
        float bottom = Render - BonusRange;
        if (bottom < 0f) bottom = 0f;
        while (!m_stop)
        {
            while (v > bottom)
            {
                ShowPercent(100f - 100f * v);
                renderImage.FillAmount = v;
                renderValue = v;
                if (!m_stop) v -= SweepStep;
                yield return Wait.Seconds(SweepStepSeconds);
            }
            while (v < top)
            {
                // The up stroke shows the value after its step.
                ShowPercent(99f - 100f * v);
                renderImage.FillAmount = v;
                renderValue = v;
                if (!m_stop) v += SweepStep;
                yield return Wait.Seconds(SweepStepSeconds);
            }
            yield return Wait.Seconds(0.05f);
        }
        if (100f - 100f * v >= 100f)
        {
            renderValue = 0f;
            renderImage.FillAmount = 0f;
        }
    }

    /// <summary>Punches the unlock button every 4.5 s while it can be pressed.</summary>
    public IEnumerator<Wait> ShakeButton()
    {
        var button = unlockButton.GetComponent<Button>();
        while (button is not null && button.Interactable)
        {
            unlockButton.Transform.PunchScale(new Vector3(0.1f, 0.1f, 0.1f), 2f);
            yield return Wait.Seconds(2.5f);
        }
    }

    /// <summary>The unlock button: freezes the sweep and asks for a rewarded ad to keep the progress where it stands.</summary>
    public void WatchVideo()
    {
        if (m_stop) return;
        m_stop = true;
        var button = unlockButton.GetComponent<Button>();
        if (button is not null) button.Interactable = false;
        GameManager.inst.ShowRewardedAds(GetReward);
    }

    /// <summary>The unlock ad was watched: the sweep's value is kept and the panel leaves after 1 s, or the claim shows when it stood at 100 %.</summary>
    public void GetReward()
    {
        AnalyticsReports.ShapeUnlock("Percent");
        if (renderImage.FillAmount > 0f)
        {
            renderImage.FillAmount = renderValue;
            Prefs.SetFloat(PrefKeys.Render, renderValue);
            CallAfter(nameof(StartNextLevel), 1f);
        }
        else
        {
            ShowClaim();
        }
    }

    /// <summary>The claim panel's button: asks for a rewarded ad that claims the item.</summary>
    public void ClaimReward()
    {
        GameConstants.revive = false;
        GameManager.inst.ShowRewardedAds(GetUnlockReward);
    }

    /// <summary>
    /// The claim ad was watched: the item is equipped ("Hand" or "Shape") and its store entry owned,
    /// the progress starts again at 0 %, and the panel leaves after 1 s. The store's selected entry
    /// is left alone.
    /// </summary>
    public void GetUnlockReward()
    {
        AnalyticsReports.ShapeUnlock("Shape");
        int c = CodeOf(renderImage.Sprite);
        if (unlockingHand == 1)
        {
            Prefs.SetInt(PrefKeys.Hand, c);
            tempStore.UpdateUnlockedHands((c + 1) % 6);
        }
        else
        {
            Prefs.SetInt(PrefKeys.Shape, c);
            tempStore.UpdateUnlockedShapes((c + 1) % 6);
        }
        var turning = Turning(Image3D);
        if (turning is not null) turning.Enabled = false;
        Image3D.Transform.PunchRotation(new Vector3(0f, 0f, 60f), 1.8f);
        Image3D.Transform.PunchScale(new Vector3(0.2f, 0.2f, 0f), 1.8f);
        Prefs.SetFloat(PrefKeys.Render, 1f);
        GameConstants.revive = false;
        Prefs.SetInt(PrefKeys.CanShowTutorial, 0);
        CallAfter(nameof(StartNextLevel), 1f);
    }

    /// <summary>The item code a picture stands for: "Render_00" to "Render_04" are codes 0 to 4, any other name code 5.</summary>
    public static int CodeOf(Sprite? sprite) => sprite?.Name switch
    {
        "Render_00" => 0,
        "Render_01" => 1,
        "Render_02" => 2,
        "Render_03" => 3,
        "Render_04" => 4,
        _ => 5,
    };

    /// <summary>100 % was shown: after this item the panel works towards a hand again.</summary>
    public void UpdateNewShapeToOpen() => Prefs.SetInt(PrefKeys.UnlockingHand, 1);

    public void StartNextLevel() => NextLevel(false);

    /// <summary>
    /// Leaves the panel for the next level. A complete item that was not claimed starts again from
    /// 0 %. With <paramref name="changeShape"/> the store draws new items to work towards.
    /// </summary>
    public void NextLevel(bool changeShape)
    {
        GameConstants.revive = false;
        var turning = Turning(Image3D);
        if (turning is not null) turning.Enabled = true;
        Prefs.SetFloat(PrefKeys.Render, Render);
        if (100f - 100f * Render >= 100f) Prefs.SetFloat(PrefKeys.Render, 1f);
        GameManager.inst.LevelComplete();
        if (changeShape)
        {
            tempStore.UpdateUnlockedShapes(0);
            tempStore.UpdateUnlockedHands(0);
        }
    }

    // The claim step: the claim panel shows the item's picture and its turning 3D model.
    private void ShowClaim()
    {
        claimImage.Sprite = renderImage.Sprite;
        ChildOf(Image3D, shapeIndex)?.SetActive(true);
        ui_ClaimPanel.SetActive(true);
    }

    private void ShowPercent(float percent)
    {
        string text = percent.ToString("0.", CultureInfo.InvariantCulture) + "%";
        shapePercentText.Content = text;
        buttonPercenttext.Content = text;
    }

    // The preview's animation: the turning of its models.
    private static RotateModel? Turning(SceneObject? preview) => preview?.GetComponent<RotateModel>();
}
