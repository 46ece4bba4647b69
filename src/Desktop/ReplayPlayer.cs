using System.Numerics;
using Frostling.Engine;

namespace Frostling.Desktop;

/// <summary>
/// Plays a replay file into the engine's input, one frame at a time. Before each frame the host calls
/// <see cref="BeforeFrame"/>, which carries out the actions due now:
/// <list type="bullet">
/// <item><c>wait S</c> lets the frames of S seconds pass (S / frame time, rounded);</item>
/// <item><c>drag</c> presses at the start point, moves the pointer every frame along the line so it
/// reaches the end point after the given seconds, and releases it on the frame after;</item>
/// <item><c>down</c>, <c>move</c> and <c>up</c> take one frame each; <c>tap</c> and <c>key</c> press on one
/// frame and release on the next;</item>
/// <item><c>click</c> takes no frame: it goes through the UI system at once;</item>
/// <item><c>powerup</c> takes no frame: a test aid that sets the flag a purchase of the power-up sets,
/// so the power-up starts with the run (the game itself sells them before a level);</item>
/// <item><c>ad</c> takes no frame: a test aid that has the game ask for an ad as it does in play
/// (<c>start</c>: the ad start-up that follows a completed level; <c>interstitial</c>, <c>rewarded</c>
/// and <c>banner</c> through the game manager's ad gates; <c>mrec</c> and <c>nomrec</c> through the ad
/// mediation manager, as the MREC gate does when the remote switch allows the MREC);</item>
/// <item><c>background</c> takes no frame: a test aid, the app goes to the background and comes back
/// (the window minimised and restored);</item>
/// <item><c>screenshot</c> takes one frame, with no new input, and saves the picture of it;</item>
/// <item><c>quit</c>, or the end of the file, ends the run with the frame of the action before it.</item>
/// </list>
/// Positions are fractions of the engine's screen (the canvas). Screenshot paths are relative to the
/// replay file's folder. A click on a missing or unusable button throws a <see cref="ReplayException"/>
/// naming the file and line.
/// </summary>
public sealed class ReplayPlayer
{
    private readonly IReadOnlyList<ReplayAction> _actions;
    private readonly string _fileName;
    private readonly string _baseDirectory;
    private readonly List<string> _shots = new();
    private int _next;

    // The action in progress and how many frames it has had.
    private ReplayAction? _current;
    private int _frame;
    private int _frames;

    public ReplayPlayer(IReadOnlyList<ReplayAction> actions, string fileName, string baseDirectory)
    {
        _actions = actions;
        _fileName = fileName;
        _baseDirectory = baseDirectory;
    }

    public static ReplayPlayer Load(string path)
    {
        var actions = ReplayScript.Load(path);
        string full = Path.GetFullPath(path);
        return new ReplayPlayer(actions, path, Path.GetDirectoryName(full) ?? ".");
    }

    /// <summary>Screenshots to take once the coming frame is drawn (full paths).</summary>
    public IReadOnlyList<string> Screenshots => _shots;

    /// <summary>The run ends after the coming frame.</summary>
    public bool QuitAfterFrame { get; private set; }

    /// <summary>Carries out what is due before the coming frame of <paramref name="frameSeconds"/>.</summary>
    public void BeforeFrame(EngineRuntime runtime, float frameSeconds)
    {
        _shots.Clear();
        var input = runtime.Input;
        while (true)
        {
            if (_current is not null)
            {
                if (Continue(_current, input, runtime))
                {
                    if (_frame >= _frames) QuitAfterFrame = NothingLeft();
                    return;
                }
                _current = null;
            }
            if (_next >= _actions.Count)
            {
                QuitAfterFrame = true;
                return;
            }
            var action = _actions[_next++];
            switch (action.Kind)
            {
                case ReplayKind.Click:
                    Click(runtime, action);
                    continue;
                case ReplayKind.Powerup:
                    if (action.Text == "shield") Game.Flow.GameConstants.shieldRecieved = true;
                    else Game.Flow.GameConstants.magnetRecieved = true;
                    continue;
                case ReplayKind.Ad:
                    AskForAd(runtime, action);
                    continue;
                case ReplayKind.Background:
                    runtime.SetPaused(true);
                    runtime.SetPaused(false);
                    continue;
                case ReplayKind.Screenshot:
                    // The coming frame gets no new input, so the picture shows what the actions before it did.
                    _shots.Add(Path.GetFullPath(Path.Combine(_baseDirectory, action.Text!)));
                    QuitAfterFrame = NothingLeft();
                    return;
                case ReplayKind.Quit:
                    QuitAfterFrame = true;
                    return;
                case ReplayKind.Wait:
                    _frames = (int)Math.Round(action.Numbers[0] / frameSeconds);
                    if (_frames == 0) continue;
                    break;
                case ReplayKind.Drag:
                    // Press, n moves, release.
                    _frames = Math.Max(1, (int)Math.Round(action.Numbers[4] / frameSeconds)) + 2;
                    break;
                case ReplayKind.Tap:
                case ReplayKind.Key:
                    _frames = 2;
                    break;
                default:
                    _frames = 1;
                    break;
            }
            _current = action;
            _frame = 0;
        }
    }

    /// <summary>Whether only a quit (or nothing) follows, so the frame being prepared is the last.</summary>
    private bool NothingLeft() => _next >= _actions.Count || _actions[_next].Kind == ReplayKind.Quit;

    /// <summary>Gives the action its next frame; false when it has had them all.</summary>
    private bool Continue(ReplayAction a, InputState input, EngineRuntime runtime)
    {
        if (_frame >= _frames) return false;
        int f = _frame++;
        var d = runtime.Device;
        Vector2 At(float fx, float fy) => new(fx * d.ScreenWidth, fy * d.ScreenHeight);
        switch (a.Kind)
        {
            case ReplayKind.Drag:
            {
                int moves = _frames - 2;
                if (f == 0)
                {
                    var p = At(a.X1, a.Y1);
                    input.PointerPress(p.X, p.Y);
                }
                else if (f <= moves)
                {
                    float t = f / (float)moves;
                    var p = At(a.X1 + (a.X2 - a.X1) * t, a.Y1 + (a.Y2 - a.Y1) * t);
                    input.PointerMove(p.X, p.Y);
                }
                else
                {
                    input.PointerRelease();
                }
                break;
            }
            case ReplayKind.Down:
            {
                var p = At(a.Numbers[0], a.Numbers[1]);
                input.PointerPress(p.X, p.Y);
                break;
            }
            case ReplayKind.Move:
            {
                var p = At(a.Numbers[0], a.Numbers[1]);
                input.PointerMove(p.X, p.Y);
                break;
            }
            case ReplayKind.Up:
                input.PointerRelease();
                break;
            case ReplayKind.Tap:
                if (f == 0)
                {
                    var p = At(a.Numbers[0], a.Numbers[1]);
                    input.PointerPress(p.X, p.Y);
                }
                else
                {
                    input.PointerRelease();
                }
                break;
            case ReplayKind.Key:
                if (f == 0) input.PressKey(a.Text!);
                else input.ReleaseKey(a.Text!);
                break;
        }
        return true;
    }

    private void Click(EngineRuntime runtime, ReplayAction action)
    {
        string path = action.Text!;
        string where = $"{_fileName}:{action.Line}";
        var obj = runtime.Scenes.FindPath(path)
            ?? throw new ReplayException($"{where}: click: there is no object at '{path}' in the loaded scenes");
        var button = obj.GetComponent<Button>()
            ?? throw new ReplayException($"{where}: click: '{path}' has no button");
        if (!UiSystem.For(runtime).Click(button))
            throw new ReplayException($"{where}: click: the button '{path}' cannot be pressed now (it is inactive, disabled or not interactable)");
    }

    private void AskForAd(EngineRuntime runtime, ReplayAction action)
    {
        string where = $"{_fileName}:{action.Line}";
        var manager = Game.Flow.GameManager.inst;
        if (!manager.IsLive() || manager.Runtime != runtime)
            throw new ReplayException($"{where}: ad: there is no game manager in the loaded scenes");
        switch (action.Text)
        {
            case "start":
                Game.Flow.Data.Instance.StartLoadingSDKS();
                break;
            case "interstitial":
                manager.ShowInterstitialAd();
                break;
            case "rewarded":
                manager.ShowRewardedAds(() => runtime.Log.Info($"{where}: the rewarded ad's reward came"));
                break;
            case "banner":
                manager.ShowBannerAd();
                break;
            case "mrec":
                if (Game.Flow.GameConstants.isMaxInitialized) Game.Services.MaxAdsManager.Instance.ShowMrec();
                break;
            default:
                manager.HideMRECAd();
                break;
        }
    }
}
