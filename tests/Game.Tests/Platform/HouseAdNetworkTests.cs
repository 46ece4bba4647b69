/*
 * Exercises the simulated ad networks by stepping a headless host's clock and reading which events
 * they raise. Mediation builds a started SDK and subscribes handlers that append to _events, each
 * entry ending in the time it came; tests load, wait, show, and compare that list, usually with
 * the times cut off. Ads on screen are checked through the scene: object paths, canvas rectangles,
 * texts and taps. The secondary network has its own interface and is tested with a separate list.
 * Many tests clear _events between phases, so a comparison covers just the part that matters.
 */
using System.Numerics;
using Frostling.Engine;
using Frostling.Engine.Library;
using Frostling.Engine.Testing;
using Frostling.Game.Flow;
using Frostling.Game.Platform;
using Frostling.Game.Tests.Flow;

namespace Frostling.Game.Tests.Platform;

/// <summary>
/// The desktop's house-ad networks on the engine clock: load latency, fill and failures from the
/// settings or the <c>--ads</c> choice, full-screen ads with their countdown and close control, the
/// banner and MREC views, and what each impression pays.
/// </summary>
[Collection(StaticGameStateCollection.Name)]
public sealed class HouseAdNetworkTests : GameStateTest, IDisposable
{
    /// <summary>
    /// Sixteen lowercase hexadecimal digits, the form an ad unit must have. Ads of different
    /// formats can share it, as they are kept apart by format.
    /// </summary>
    private const string Unit = "0123456789abcdef";
    private readonly HeadlessHost _host;
    private readonly List<string> _events = new();

    public HouseAdNetworkTests()
    {
        _host = new HeadlessHost(seed: 3);
        BuiltinAssets.Register(_host.Runtime.Assets);
        // The base class's constructor has already run, so this assignment makes the host's
        // runtime the current one for the test.
        GameRuntime.Current = _host.Runtime;
    }

    /// <summary>
    /// The class lists IDisposable again so that disposal through the interface lands here. The
    /// inner call is not recursive: an explicit implementation cannot be reached by its simple
    /// name, so it resolves to the inherited method. The host goes first, then the base class's own
    /// cleanup.
    /// </summary>
    void IDisposable.Dispose()
    {
        _host.Dispose();
        Dispose();
    }

    private double Now => _host.Time.TimeAsDouble;

    /// <summary>
    /// Gives each test just the values it cares about. Without failure kinds, an unfilled load can
    /// only be NoFill. Their numbers are weights: NoFill 3 and Network 1 make one failure in four a
    /// network failure.
    /// </summary>
    private static HouseAdFormatSettings Format(double fill = 1, float min = 1, float max = 2, double displayFailure = 0, double ecpm = 10,
        float countdown = 5, float refresh = 30, params (HouseAdFailure, double)[] failures)
        => new(fill, min, max, failures.Length == 0 ? [(HouseAdFailure.NoFill, 1)] : failures, displayFailure, ecpm, countdown, refresh);

    private static HouseAdNetworkSettings Network(string name, HouseAdFormatSettings? all = null)
        => new(name, Enum.GetValues<HouseAdFormat>().ToDictionary(f => f, f => all ?? Format()));

    /// <summary>A started mediation SDK whose every event is written to <see cref="_events"/> with the time it came.</summary>
    private HouseMediationSdk Mediation(HouseAdNetworkSettings? settings = null, HouseAdMode mode = HouseAdMode.Settings, int seed = 1)
    {
        var sdk = new HouseMediationSdk(_host.Runtime, settings ?? Network("House"), mode, seed);
        // The time is the last word of an entry, so tests drop it by cutting at the last space, or
        // parse it to measure a delay.
        void Note(string what) => _events.Add($"{what} {Now:0.00}");
        sdk.RewardedAdLoaded += (u, i) => Note("loaded");
        sdk.RewardedAdLoadFailed += (u, e) => Note($"failed {e.Code}");
        sdk.RewardedAdDisplayed += (u, i) => Note("displayed");
        sdk.RewardedAdRevenuePaid += (u, i) => Note($"paid {i.Revenue} {i.NetworkName} {i.AdFormat}");
        sdk.RewardedAdReceivedReward += (u, r, i) => Note($"reward {r.Amount}");
        sdk.RewardedAdClicked += (u, i) => Note("clicked");
        sdk.RewardedAdHidden += (u, i) => Note("hidden");
        sdk.RewardedAdDisplayFailed += (u, e, i) => Note($"display failed {e.Code}");
        sdk.InterstitialLoaded += (u, i) => Note("loaded");
        sdk.InterstitialLoadFailed += (u, e) => Note($"failed {e.Code}");
        sdk.InterstitialDisplayed += (u, i) => Note("displayed");
        sdk.InterstitialClicked += (u, i) => Note("clicked");
        sdk.InterstitialHidden += (u, i) => Note("hidden");
        sdk.InterstitialDisplayFailed += (u, e, i) => Note($"display failed {e.Code}");
        sdk.BannerAdRevenuePaid += (u, i) => Note($"banner paid {i.Revenue}");
        sdk.BannerAdClicked += (u, i) => Note("banner clicked");
        sdk.MRecAdLoaded += (u, i) => Note("mrec loaded");
        sdk.MRecAdRevenuePaid += (u, i) => Note($"mrec paid {i.Revenue}");
        // The handlers are attached before the SDK starts, and the list is cleared once it has
        // started, so a test begins with no events from start-up.
        sdk.SetSdkKey(AdBuildSettings.Default.SdkKey);
        sdk.InitializeSdk();
        _host.StepUntil(() => sdk.Started, 2f);
        _events.Clear();
        return sdk;
    }

    /// <summary>
    /// Looked up afresh on each use; null means that no full-screen ad is up.
    /// </summary>
    private HouseFullScreenAd? OnScreen => _host.Scenes.FindObjectOfType<HouseFullScreenAd>();

    private void Tap(string path) => GameManagerScene.Tap(_host, path);

    /// <summary>
    /// False for an object that does not exist as well as for one that is hidden.
    /// </summary>
    private bool Shows(string path) => _host.Scenes.FindPath(path) is { ActiveInHierarchy: true };

    // ------------------------------------------------------------ loads

    public static TheoryData<HouseAdMode, double, string> Modes => new()
    {
        { HouseAdMode.Settings, 1.0, "loaded" },
        { HouseAdMode.Settings, 0.0, "failed -1001" },
        { HouseAdMode.Fill, 0.0, "loaded" },
        { HouseAdMode.NoFill, 1.0, "failed 204" },
        { HouseAdMode.Fail, 1.0, "failed -1001" },
        { HouseAdMode.Off, 1.0, "" },
    };

    /// <summary>
    /// The mode outranks the fill: Fill loads even at 0, and NoFill fails with 204 even at 1. Under
    /// Settings a fill of 0 fails with -1001, because Timeout holds all the weight in the failure
    /// list. Off gives no answer at all, which the empty string stands for.
    /// </summary>
    [Theory]
    [MemberData(nameof(Modes))]
    public void A_load_is_answered_after_its_latency_as_the_fill_and_the_ads_choice_say(HouseAdMode mode, double fill, string answer)
    {
        var settings = Network("House", Format(fill, min: 1.5f, max: 2.5f, failures: [(HouseAdFailure.NoFill, 0), (HouseAdFailure.Timeout, 1)]));
        var sdk = Mediation(settings, mode);
        double asked = Now;

        sdk.LoadRewardedAd(Unit);
        // Just short of the least latency of 1.5 s, so nothing may have come yet.
        _host.StepSeconds(1.4f);
        Assert.Empty(_events);
        // Far beyond the greatest latency, which shows that a load is answered once and not
        // repeated.
        _host.StepSeconds(100f);

        if (answer.Length == 0)
        {
            Assert.Empty(_events);
            Assert.False(sdk.IsRewardedAdReady(Unit));
            return;
        }
        var only = Assert.Single(_events);
        Assert.StartsWith(answer + " ", only);
        // Skips the answer and the space after it: "failed -1001" has 12 characters, so in "failed
        // -1001 4.52" the time starts at index 13.
        double after = double.Parse(only[(answer.Length + 1)..], System.Globalization.CultureInfo.InvariantCulture) - asked;
        // Time moves in steps, so an answer may come slightly after the latency drawn; the extra
        // 0.02 s allows for that.
        Assert.InRange(after, 1.5, 2.5 + 0.02);
        Assert.Equal(answer == "loaded", sdk.IsRewardedAdReady(Unit));
        Assert.Contains(_host.Runtime.Log.Recent, e => e.Message.StartsWith($"house ads (mediation): House rewarded {Unit}: load ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Expects 60% filled, give or take 6 points, and a quarter of the failures to be network ones.
    /// The seed is fixed, so the outcome does not vary from run to run.
    /// </summary>
    [Fact]
    public void Over_many_loads_the_fill_and_the_failure_kinds_follow_the_settings()
    {
        var settings = Network("House", Format(0.6, min: 0.1f, max: 0.2f, failures: [(HouseAdFailure.NoFill, 3), (HouseAdFailure.Network, 1)]));
        var sdk = Mediation(settings);
        for (int i = 0; i < 600; i++)
        {
            sdk.LoadInterstitial(Unit);
            // Longer than the greatest latency of 0.2 s, so each load is answered before the next
            // is asked for. The sum of 600 below relies on this.
            _host.StepSeconds(0.25f);
            // Showing and closing the ad uses it up, which leaves the unit free for the next load.
            if (sdk.IsInterstitialReady(Unit)) sdk.ShowInterstitial(Unit);
            OnScreen?.Close();
        }

        int filled = _events.Count(e => e.StartsWith("loaded", StringComparison.Ordinal));
        int noFill = _events.Count(e => e.StartsWith("failed 204 ", StringComparison.Ordinal));
        int network = _events.Count(e => e.StartsWith("failed -1009 ", StringComparison.Ordinal));
        Assert.Equal(600, filled + noFill + network);
        Assert.InRange(filled / 600.0, 0.54, 0.66);
        Assert.InRange(network / (double)(noFill + network), 0.18, 0.32);
    }

    [Fact]
    public void The_same_seed_serves_the_same_ads_at_the_same_times_and_another_seed_does_not()
    {
        // The runs share one host whose clock keeps going, so delays are recorded relative to the
        // request instead of as absolute times. The names of the creatives are recorded too, since
        // the choice of ad must also follow the seed.
        List<string> Serve(int seed)
        {
            _events.Clear();
            var sdk = Mediation(Network("House", Format(0.5, min: 0.5f, max: 3f, failures: [(HouseAdFailure.NoFill, 1), (HouseAdFailure.Timeout, 1)])), seed: seed);
            var served = new List<string>();
            for (int i = 0; i < 12; i++)
            {
                double at = Now;
                sdk.LoadRewardedAd(Unit);
                _host.StepUntil(() => _events.Count > 0, 5f);
                served.Add($"{_events[0][.._events[0].LastIndexOf(' ')]} after {Now - at:0.00}");
                _events.Clear();
                if (sdk.IsRewardedAdReady(Unit))
                {
                    sdk.ShowRewardedAd(Unit);
                    served.Add(OnScreen!.Creative.Name);
                    OnScreen.Close();
                    // Removes the events of showing and closing; otherwise the next wait for any
                    // event would end at once.
                    _events.Clear();
                }
            }
            return served;
        }

        var first = Serve(5);
        Assert.Equal(first, Serve(5));
        Assert.NotEqual(first, Serve(6));
    }

    // ------------------------------------------------------------ full-screen ads

    [Fact]
    public void A_rewarded_ad_watched_to_the_end_grants_its_reward_when_the_countdown_completes_then_closes_on_the_close_control()
    {
        // An eCPM of 14.8 is paid per thousand impressions, hence the 0.0148 expected for one.
        var sdk = Mediation(Network("House", Format(ecpm: 14.8, countdown: 10)));
        sdk.LoadRewardedAd(Unit);
        _host.StepUntil(() => sdk.IsRewardedAdReady(Unit), 3f);
        _events.Clear();
        double shown = Now;

        sdk.ShowRewardedAd(Unit, "revive");
        Assert.False(sdk.IsRewardedAdReady(Unit));
        // The impression pays as soon as the ad is displayed, before any reward is due.
        Assert.Equal(["displayed", "paid 0.0148 House REWARDED"], _events.Select(e => e[..e.LastIndexOf(' ')]));
        var ad = OnScreen!;
        Assert.Equal(HouseAdStage.FullScreenSortOrder, ad.GetComponent<Canvas>()!.SortOrder);
        Assert.True(Shows("House Ad/Close"), "a rewarded ad can be closed at any time");
        Assert.True(Shows("House Ad/Timer"));

        // At 9.9 s of 10 a tenth of a second is left, which the status rounds up to 1 and words in
        // the singular.
        _host.StepUntil(() => Now - shown >= 9.9, 11f);
        Assert.Equal("REWARD IN 1 SECOND", _host.Scenes.FindPath("House Ad/Status")!.GetComponent<Text>()!.Content);
        Assert.DoesNotContain(_events, e => e.StartsWith("reward", StringComparison.Ordinal));
        // Carries the clock from about 9.9 s past the 10 s mark.
        _host.StepSeconds(0.12f);
        Assert.Contains(_events, e => e.StartsWith("reward 1", StringComparison.Ordinal));
        Assert.Equal("REWARD EARNED!", _host.Scenes.FindPath("House Ad/Status")!.GetComponent<Text>()!.Content);
        Assert.False(Shows("House Ad/Timer"));

        // The ad stays up after the reward until it is closed, and the full list below shows that
        // the reward is not granted a second time.
        _host.StepSeconds(2f);
        Tap("House Ad/Close");
        _host.Step();
        Assert.Equal(["displayed", "paid 0.0148 House REWARDED", "reward 1", "hidden"], _events.Select(e => e[..e.LastIndexOf(' ')]));
        Assert.Null(OnScreen);
    }

    [Fact]
    public void A_rewarded_ad_closed_before_its_countdown_completes_grants_nothing()
    {
        var sdk = Mediation(Network("House", Format(countdown: 10)));
        sdk.LoadRewardedAd(Unit);
        _host.StepUntil(() => sdk.IsRewardedAdReady(Unit), 3f);
        _events.Clear();

        sdk.ShowRewardedAd(Unit);
        _host.StepSeconds(6f);
        // Six of ten seconds have passed, so four remain.
        Assert.Equal("REWARD IN 4 SECONDS", _host.Scenes.FindPath("House Ad/Status")!.GetComponent<Text>()!.Content);
        Tap("House Ad/Close");
        // Runs past the moment the countdown would have ended, so a reward granted late would show
        // up.
        _host.StepSeconds(10f);

        // The impression is still paid, at the default eCPM of 10, even though the viewer earns
        // nothing.
        Assert.Equal(["displayed", "paid 0.01 House REWARDED", "hidden"], _events.Select(e => e[..e.LastIndexOf(' ')]));
    }

    [Fact]
    public void An_interstitial_offers_its_close_control_and_takes_the_back_key_only_after_its_countdown_and_the_key_never_reaches_the_game()
    {
        var sdk = Mediation(Network("House", Format(countdown: 5)));
        // Stands for the game: it counts the frames in which the back key gets through to an
        // ordinary component.
        var probe = _host.Runtime.CreateObject("Probe").AddComponent<BackKeyProbe>();
        sdk.LoadInterstitial(Unit);
        _host.StepUntil(() => sdk.IsInterstitialReady(Unit), 3f);
        _events.Clear();

        sdk.ShowInterstitial(Unit);
        _host.StepSeconds(2f);
        Assert.False(Shows("House Ad/Close"));
        Assert.Equal("You can close the ad in 3 s", _host.Scenes.FindPath("House Ad/Status")!.GetComponent<Text>()!.Content);
        Assert.Equal("3", _host.Scenes.FindPath("House Ad/Timer/Seconds")!.GetComponent<Text>()!.Content);
        _host.Back();
        _host.Step(2);
        Assert.NotNull(OnScreen);
        // The early press neither closes the ad nor is passed on to the game.
        Assert.Equal(0, probe.Presses);

        _host.StepSeconds(3f);
        Assert.True(Shows("House Ad/Close"));
        Assert.False(Shows("House Ad/Timer"));
        _host.Back();
        _host.Step(2);
        Assert.Null(OnScreen);
        // The press that closes the ad is used up by it, so the game must not see this one either.
        Assert.Equal(0, probe.Presses);
        // No payment appears in the list because Mediation subscribes to no revenue event for
        // interstitials.
        Assert.Equal(["displayed", "hidden"], _events.Select(e => e[..e.LastIndexOf(' ')]));

        // With no ad up, the back key is the game's again.
        _host.Back();
        _host.Step(2);
        Assert.Equal(1, probe.Presses);
    }

    [Fact]
    public void Each_tap_on_the_card_or_its_button_is_a_click_and_a_tap_beside_the_card_is_none()
    {
        var sdk = Mediation();
        sdk.LoadInterstitial(Unit);
        _host.StepUntil(() => sdk.IsInterstitialReady(Unit), 3f);
        sdk.ShowInterstitial(Unit);
        // Cleared after the show, so the load and display entries do not mix with the clicks.
        _events.Clear();

        Tap("House Ad/Card/Picture");
        Tap("House Ad/Card/Action");
        // Close to the left edge and outside the card, so it must not count.
        _host.Tap(0.03f, 0.5f);

        Assert.Equal(["clicked", "clicked"], _events.Select(e => e[..e.LastIndexOf(' ')]));
        Assert.Equal(2, OnScreen!.Clicks);
    }

    /// <summary>
    /// Two different failures: -24 when no ad was ready, and -23 when a loaded ad could not be
    /// displayed, which a display failure share of 1 makes certain.
    /// </summary>
    [Fact]
    public void A_show_that_fails_to_display_or_finds_no_ad_says_so_and_puts_nothing_on_screen()
    {
        var sdk = Mediation(Network("House", Format(displayFailure: 1)));
        sdk.ShowInterstitial(Unit);
        _host.Step();
        sdk.LoadInterstitial(Unit);
        _host.StepUntil(() => sdk.IsInterstitialReady(Unit), 3f);
        sdk.ShowInterstitial(Unit);
        _host.Step();

        Assert.Equal(["display failed -24", "loaded", "display failed -23"], _events.Select(e => e[..e.LastIndexOf(' ')]));
        Assert.Null(OnScreen);
        // The failed display has used up the ad, so another load is needed.
        Assert.False(sdk.IsInterstitialReady(Unit));
    }

    [Fact]
    public void A_show_while_another_full_screen_ad_is_up_fails_and_keeps_its_ad_for_later()
    {
        var sdk = Mediation();
        sdk.LoadInterstitial(Unit);
        sdk.LoadRewardedAd(Unit);
        _host.StepUntil(() => sdk.IsInterstitialReady(Unit) && sdk.IsRewardedAdReady(Unit), 3f);
        sdk.ShowInterstitial(Unit);
        var first = OnScreen;
        _events.Clear();

        sdk.ShowRewardedAd(Unit);
        _host.Step();

        Assert.Equal(["display failed -23"], _events.Select(e => e[..e.LastIndexOf(' ')]));
        Assert.Same(first, OnScreen);
        // The code is the same -23 as for a failed display, but here the ad was not touched and
        // remains ready.
        Assert.True(sdk.IsRewardedAdReady(Unit));
    }

    // ------------------------------------------------------------ banner and MREC

    [Fact]
    public void The_banner_is_a_strip_across_the_bottom_shown_only_when_asked_with_an_ad_and_each_impression_pays()
    {
        var sdk = Mediation(Network("House", Format(ecpm: 0.45, refresh: 30)));
        sdk.CreateBanner(Unit, AdViewPosition.BottomCenter);
        sdk.SetBannerBackgroundColor(Unit, new Color(1f, 0.92156863f, 0.015686275f, 1f));
        // Longer than the greatest latency of 2 s, so an ad has had time to load and the view is
        // hidden only because it was not asked for.
        _host.StepSeconds(3f);
        var view = sdk.ViewOf(HouseAdFormat.Banner, Unit)!;
        Assert.False(view.OnScreen, "a banner stays hidden until it is shown");

        sdk.ShowBanner(Unit);
        _host.Step();
        Assert.True(view.OnScreen);
        var strip = view.Root.GetComponent<RectTransform>()!.CanvasRect;
        // The strip spans the canvas width of 1080. Its card is 840 wide and centred, so it starts
        // at (1080 - 840) / 2 = 120.
        Assert.Equal((0f, 0f, 1080f, 131.25f), (strip.XMin, strip.YMin, strip.Width, strip.Height));
        var creative = view.Root.Transform.GetChild(0).SceneObject.GetComponent<RectTransform>()!.CanvasRect;
        Assert.Equal((120f, 840f, 131.25f), (creative.XMin, creative.Width, creative.Height));
        Assert.Equal(new Color(1f, 0.92156863f, 0.015686275f, 1f), view.Root.GetComponent<Image>()!.Color);
        Assert.Equal(HouseAdStage.ViewsSortOrder, view.Root.GetComponentInParent<Canvas>()!.SortOrder);
        // Showing a banner that is already on screen is no new impression: a single payment of
        // 0.45 / 1000 = 0.00045 follows.
        sdk.ShowBanner(Unit);
        Assert.Single(_events, e => e.StartsWith("banner paid 0.00045", StringComparison.Ordinal));

        // A fresh ad every 30 s pays again while it is on screen, and not while hidden.
        _host.StepSeconds(33f);
        Assert.Equal(2, _events.Count(e => e.StartsWith("banner paid", StringComparison.Ordinal)));
        // The card shows the fresh ad: its picture and its name, on the one card of the view.
        Assert.Equal(1, view.Root.Transform.ChildCount);
        Assert.Same(_host.Runtime.Assets.Find<Sprite>(view.Creative!.Picture), _host.Scenes.FindPath(view.Root.Path + "/Creative/Picture")!.GetComponent<Image>()!.Sprite);
        Assert.Equal(view.Creative.Name, _host.Scenes.FindPath(view.Root.Path + "/Creative/Name")!.GetComponent<Text>()!.Content);
        sdk.HideBanner(Unit);
        Assert.False(view.OnScreen);
        // The same span while hidden must leave the count at 2.
        _host.StepSeconds(33f);
        Assert.Equal(2, _events.Count(e => e.StartsWith("banner paid", StringComparison.Ordinal)));

        sdk.ShowBanner(Unit);
        _host.Step();
        Tap(view.Root.Path + "/Creative/Action");
        Assert.Single(_events, e => e.StartsWith("banner clicked", StringComparison.Ordinal));
    }

    [Fact]
    public void The_MREC_is_300_by_250_points_in_the_centre_and_below_a_full_screen_ad()
    {
        var sdk = Mediation(Network("House", Format(ecpm: 1.6)));
        sdk.CreateMRec(Unit, AdViewPosition.Centered);
        // Entries carry their time, so this is true in the step in which the load is answered.
        _host.StepUntil(() => _events.Contains($"mrec loaded {Now:0.00}"), 3f);
        sdk.ShowMRec(Unit);
        _host.Step();

        var view = sdk.ViewOf(HouseAdFormat.MRec, Unit)!;
        var rect = view.Root.GetComponent<RectTransform>()!.CanvasRect;
        // At 2.625 canvas units a point, 300 by 250 points is 787.5 by 656.25. Centred on 1080 by
        // 1920, that leaves 146.25 at the side and 631.875 below.
        Assert.Equal((146.25f, 631.875f, 787.5f, 656.25f), (rect.XMin, rect.YMin, rect.Width, rect.Height));
        Assert.Single(_events, e => e.StartsWith("mrec paid 0.0016", StringComparison.Ordinal));

        // A full-screen ad draws over it and takes the pointer before it.
        sdk.LoadInterstitial(Unit);
        _host.StepUntil(() => sdk.IsInterstitialReady(Unit), 3f);
        sdk.ShowInterstitial(Unit);
        _host.Step();
        var ui = UiSystem.For(_host.Runtime);
        // A later place in the list means drawn on top.
        Assert.True(ui.Canvases.ToList().IndexOf(OnScreen!.GetComponent<Canvas>()!) > ui.Canvases.ToList().IndexOf(view.Root.GetComponentInParent<Canvas>()!));
        // The centre of the canvas lies inside both ads, so the hit shows which of them takes the
        // pointer.
        Assert.Equal("House Ad", RootOf(ui.HitTest(new Vector2(540, 960))!).Name);
    }

    /// <summary>
    /// Climbs to the topmost parent; an object without a parent is its own root.
    /// </summary>
    private static SceneObject RootOf(SceneObject obj)
    {
        while (obj.Transform.Parent is not null) obj = obj.Transform.Parent.SceneObject;
        return obj;
    }

    // ------------------------------------------------------------ the secondary network

    [Fact]
    public void A_secondary_ad_loads_once_names_its_source_and_pays_its_ecpm_in_micros_of_us_dollars()
    {
        var settings = Network("House Two", Format(ecpm: 7.1, countdown: 5));
        var network = new HouseSecondaryAdNetwork(_host.Runtime, settings);
        bool started = false;
        network.Initialize(() => started = true);
        _host.StepSeconds(0.5f);
        Assert.True(started);

        var ad = network.CreateInterstitialAd(Unit);
        var seen = new List<string>();
        ad.Loaded += () => seen.Add("loaded");
        ad.Opening += () => seen.Add("opening");
        ad.ImpressionRecorded += () => seen.Add("impression");
        ad.Paid += v => seen.Add($"paid {v.ValueMicros} {v.CurrencyCode}");
        ad.Closed += () => seen.Add("closed");
        Assert.Null(ad.LoadedAdSourceName);
        ad.Load();
        // Just over the greatest default latency of 2 s.
        _host.StepSeconds(2.1f);
        Assert.True(ad.IsLoaded());
        Assert.Equal("House Two", ad.LoadedAdSourceName);

        ad.Show();
        // The object loses its ad as soon as it is shown.
        Assert.False(ad.IsLoaded());
        // The close control of an interstitial appears after its countdown of 5 s, so the tap has
        // to wait for it.
        _host.StepSeconds(5.1f);
        Tap("House Ad/Close");
        // An eCPM of 7.1 dollars is 0.0071 a view, which is 7100 millionths.
        Assert.Equal(["loaded", "opening", "impression", "paid 7100 USD", "closed"], seen);

        // A destroyed ad says nothing more, also about a load it had asked for.
        var second = network.CreateRewardedAd(Unit);
        second.Loaded += () => seen.Add("second loaded");
        second.Load();
        // Destroyed before the least latency of 1 s has passed, so the load is still pending; the
        // 3 s that follow outlast the greatest latency.
        second.Destroy();
        _host.StepSeconds(3f);
        Assert.DoesNotContain("second loaded", seen);
    }

    /// <summary>Counts the frames in which the game would see the back key.</summary>
    private sealed class BackKeyProbe : Component
    {
        public int Presses { get; private set; }

        protected override void OnFrame()
        {
            // Reads the same input the game reads, so a press taken by an ad leaves the count
            // unchanged.
            if (Runtime.Input.BackPressed) Presses++;
        }
    }
}
