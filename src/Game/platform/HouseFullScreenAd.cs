using System.Globalization;
using System.Numerics;
using Frostling.Engine;
using static Frostling.Game.Platform.HouseAdLook;

namespace Frostling.Game.Platform;

/// <summary>
/// A full-screen house ad on screen: a canvas of its own above everything ("House Ad", surviving
/// scene loads while it is up) with a card for one store item, a countdown ring at the top right
/// and, once it may be used, a close control there.
/// <list type="bullet">
/// <item>Interstitial and app-open: the close control comes when the countdown has run out.</item>
/// <item>Rewarded: the close control is there from the start, and a bar runs with the countdown; the
/// reward is granted the moment the countdown completes. Closing before that grants nothing.</item>
/// </list>
/// Each tap on the card or its button is a click. The game runs on underneath (the ad does not
/// pause it); the countdown runs on the engine clock, so it stands still while the app is in the
/// background. The back key closes the ad where the close control is offered (<see cref="HouseAdStage"/>).
/// </summary>
internal sealed class HouseFullScreenAd : Component
{
    public const string ObjectName = "House Ad";

    public enum Kind
    {
        Interstitial,
        Rewarded,
        AppOpen,
    }

    /// <summary>What to show and whom to tell: clicks, the reward (rewarded ads), the close.</summary>
    public sealed record Request(Kind Kind, HouseCreative Creative, float Countdown, Action Clicked, Action? Rewarded, Action Closed);

    private Request _request = null!;
    private double _openedAt;
    private Image _ring = null!;
    private Text _seconds = null!;
    private SceneObject _timer = null!;
    private SceneObject _close = null!;
    private Text _status = null!;
    private Text _tagline = null!;
    private Image? _bar;
    private int _shownSeconds = -1;
    private bool _shownClosable, _shownReward;

    public Kind AdKind => _request.Kind;

    public HouseCreative Creative => _request.Creative;

    /// <summary>The close control is on offer (and the back key closes the ad).</summary>
    public bool CanClose => !IsClosed && (_request.Kind == Kind.Rewarded || Elapsed >= _request.Countdown);

    public bool IsClosed { get; private set; }

    public bool RewardGranted { get; private set; }

    /// <summary>Taps on the ad so far.</summary>
    public int Clicks { get; private set; }

    /// <summary>Seconds of game time the ad has been up.</summary>
    public float Elapsed => (float)(Time.TimeAsDouble - _openedAt);

    /// <summary>Whole seconds left on the countdown (0 once it has run out).</summary>
    public int SecondsLeft => Math.Max(0, (int)MathF.Ceiling(_request.Countdown - Elapsed - 1e-4f));

    /// <summary>Builds the ad's screen and puts it up.</summary>
    public static HouseFullScreenAd Open(EngineRuntime runtime, Request request)
    {
        var root = runtime.CreateObject(ObjectName);
        runtime.KeepAcrossLoads(root);
        Canvas(root, HouseAdStage.FullScreenSortOrder);
        var ad = root.AddComponent<HouseFullScreenAd>();
        ad._request = request;
        ad._openedAt = runtime.Time.TimeAsDouble;
        ad.Build(root);
        ad.Refresh();
        return ad;
    }

    /// <summary>Takes the ad down: the reward (if it was earned) has been told already, the close is told now.</summary>
    public void Close()
    {
        if (IsClosed) return;
        IsClosed = true;
        SceneObject.SetActive(false);
        Destroy(SceneObject);
        _request.Closed();
    }

    protected override void OnFrame()
    {
        if (IsClosed) return;
        if (_request.Kind == Kind.Rewarded && !RewardGranted && Elapsed >= _request.Countdown)
        {
            RewardGranted = true;
            _request.Rewarded?.Invoke();
        }
        Refresh();
    }

    private void Click()
    {
        if (IsClosed) return;
        Clicks++;
        _tagline.Content = "Find it in the store\nafter your run!";
        _request.Clicked();
    }

    private void Refresh()
    {
        float countdown = _request.Countdown;
        float left = Math.Max(0f, countdown - Elapsed);
        _ring.FillAmount = countdown > 0 ? left / countdown : 0f;
        if (_bar is not null) _bar.FillAmount = countdown > 0 ? Math.Clamp(Elapsed / countdown, 0f, 1f) : 1f;
        int seconds = SecondsLeft;
        bool closable = CanClose;
        // The texts change only with the whole seconds, so they are written only then.
        if (seconds == _shownSeconds && closable == _shownClosable && RewardGranted == _shownReward) return;
        _shownSeconds = seconds;
        _shownClosable = closable;
        _shownReward = RewardGranted;
        _seconds.Content = SecondsText(seconds);
        _close.SetActive(closable);
        // The ring stays beside the close control of a rewarded ad until the reward is in.
        _timer.SetActive(_request.Kind == Kind.Rewarded ? !RewardGranted : !closable);
        _status.Content = _request.Kind switch
        {
            Kind.Rewarded when RewardGranted => "REWARD EARNED!",
            Kind.Rewarded => seconds == 1 ? "REWARD IN 1 SECOND" : $"REWARD IN {seconds} SECONDS",
            _ when closable => "",
            _ => $"You can close the ad in {seconds} s",
        };
        _status.Color = _request.Kind == Kind.Rewarded && RewardGranted ? Gold : Color.White;
    }

    private static readonly string[] s_numbers = Enumerable.Range(0, 100).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    private static string SecondsText(int s) => s < s_numbers.Length ? s_numbers[s] : s.ToString(CultureInfo.InvariantCulture);

    // ---------------------------------------------------------------- the screen

    private void Build(SceneObject root)
    {
        var creative = _request.Creative;

        // Everything under the ad is covered and no press reaches the game.
        Paint(Stretched(root, "Backdrop"), Backdrop, pointerTarget: true);
        Paint(Pinned(root, "Glow", Centre, new Vector2(0, 60), new Vector2(1500, 1500)), Pink with { A = 0.45f }, Engine.Library.BuiltinAssets.Sprites.SoftParticle, preserveAspect: false);

        Paint(Pinned(root, "Badge", TopLeft, new Vector2(40, -40), new Vector2(150, 88)), Color.White, Engine.Library.BuiltinAssets.Sprites.AdBadge);

        _timer = Pinned(root, "Timer", TopRight, new Vector2(-40, -40), new Vector2(130, 130));
        Paint(_timer, Faint, Engine.Library.BuiltinAssets.Sprites.Ring);
        _ring = Paint(Stretched(_timer, "Fill"), Color.White, Engine.Library.BuiltinAssets.Sprites.Ring);
        _ring.FillMethod = FillMethod.Radial360;
        _ring.FillOrigin = FillOrigin.Top;
        _seconds = Write(Stretched(_timer, "Seconds"), "", 60, Color.White, bold: true);

        _close = Pinned(root, "Close", TopRight, new Vector2(-40, -40), new Vector2(130, 130));
        Paint(_close, Color.White, Engine.Library.BuiltinAssets.Sprites.Close, pointerTarget: true);
        Press(_close, Close);
        if (_request.Kind == Kind.Rewarded)
        {
            // A rewarded ad's ring sits beside its close control while the reward is still to come.
            _timer.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(-190, -40);
        }

        var card = Pinned(root, "Card", Centre, new Vector2(0, 40), new Vector2(900, 1240));
        Paint(card, Card, pointerTarget: true);
        Press(card, Click);
        string title = _request.Kind == Kind.AppOpen ? "WELCOME BACK!" : "NEW IN THE STORE!";
        Fit(Element(card, "Title", TopLeft, TopRight, Top, new Vector2(0, -50), new Vector2(-60, 120)), title, 88, Pink, bold: true);
        Paint(Pinned(card, "Picture", Top, new Vector2(0, -190), new Vector2(540, 540)), Color.White, creative.Picture);
        Fit(Element(card, "Name", TopLeft, TopRight, Top, new Vector2(0, -750), new Vector2(-60, 100)), creative.Name, 80, Plum, bold: true);
        _tagline = Write(Element(card, "Tagline", TopLeft, TopRight, Top, new Vector2(0, -855), new Vector2(-80, 140)), creative.Tagline, 50, Plum);
        var cta = Pinned(card, "Action", Bottom, new Vector2(0, 60), new Vector2(620, 170));
        Paint(cta, Green, pointerTarget: true);
        Press(cta, Click);
        Write(Stretched(cta, "Label"), "GET IT NOW", 76, Color.White, bold: true);

        _status = Fit(Element(root, "Status", Vector2.Zero, BottomRight, Bottom, new Vector2(0, 200), new Vector2(-80, 80)), "", 56, Color.White, bold: true);
        if (_request.Kind == Kind.Rewarded)
        {
            var track = Pinned(root, "Progress", Bottom, new Vector2(0, 140), new Vector2(860, 44));
            Paint(track, Faint, Engine.Library.BuiltinAssets.Sprites.BarFill, preserveAspect: false);
            _bar = Paint(Stretched(track, "Fill", 6), Gold, Engine.Library.BuiltinAssets.Sprites.BarFill, preserveAspect: false);
            _bar.FillMethod = FillMethod.Horizontal;
            _bar.FillOrigin = FillOrigin.Left;
            Write(Element(root, "Hint", Vector2.Zero, BottomRight, Bottom, new Vector2(0, 60), new Vector2(-80, 56)), "Close it early and the reward is lost", 38, Color.White with { A = 0.75f });
        }
        else
        {
            Write(Element(root, "Hint", Vector2.Zero, BottomRight, Bottom, new Vector2(0, 60), new Vector2(-80, 56)), "An ad for the Frostling store", 38, Color.White with { A = 0.75f });
        }
    }
}
