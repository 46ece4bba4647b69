/*
 * Runs the game headless with the two house-ad providers plugged in and checks what a player gets
 * from an ad. Connect swaps static providers and build settings, so it has to come before
 * StartLoadingSDKS, which starts the loading the tests then wait for. From there a test triggers
 * an ad through the game, finds it with OnScreen, steps simulated time against its countdown and
 * taps its close button. The track tests share one set-up and reach the rewarded offer by a
 * pickup; the others call the manager or pause the app.
 */
using System.Numerics;
using Frostling.Engine;
using Frostling.Engine.Testing;
using Frostling.Game.Flow;
using Frostling.Game.Platform;
using Frostling.Game.Services;
using Frostling.Game.Tests.Flow;
using Frostling.Game.Tests.Runner;

namespace Frostling.Game.Tests.Platform;

/// <summary>
/// The shipped game with the desktop's house-ad networks, as the desktop host connects them from the
/// shipped ad settings: rewarded offers watched to the end or closed early, an ad up across a scene
/// load, and the app-open ad when the app comes back.
/// </summary>
[Collection(StaticGameStateCollection.Name)]
public class HouseAdsInPlayTests : GameStateTest
{
    /// <summary>
    /// Scene path of the ad's close button. The same path serves for tapping it and for checking
    /// that it is inactive while the countdown runs.
    /// </summary>
    private const string Close = "House Ad/Close";

    /// <summary>
    /// Read once for the class, so the countdowns the tests measure against come from the same
    /// settings object that Connect hands to the networks. Settings that do not read stop the tests
    /// here.
    /// </summary>
    private static readonly AdSettings Shipped = AdSettingsFile.Read(AdSettingsFile.PathIn(GameManagerScene.AssetsFolder)).Settings
        ?? throw new InvalidOperationException("the shipped ad settings do not read");

    /// <summary>What the desktop host does before the first scene: the build settings and the two house networks.</summary>
    private static (HouseMediationSdk Mediation, HouseSecondaryAdNetwork Secondary) Connect(EngineRuntime runtime, HouseAdMode mediation, HouseAdMode secondary)
    {
        AdBuildSettings.Current = Shipped.Build;
        var m = new HouseMediationSdk(runtime, Shipped.Mediation, mediation);
        var s = new HouseSecondaryAdNetwork(runtime, Shipped.Secondary, secondary);
        AdMediation.Provider = m;
        SecondaryAdNetwork.Provider = s;
        return (m, s);
    }

    private static HouseFullScreenAd? OnScreen(HeadlessHost host) => host.Scenes.FindObjectOfType<HouseFullScreenAd>();

    /// <summary>
    /// The test track with the house networks, the ad start-up the game runs after a completed level,
    /// and a rewarded ad loaded; then the run, with the hand standing and two pieces ahead of it.
    /// </summary>
    private static TrackTestScene TrackWithRewardedAd(HouseAdMode mediation, HouseAdMode secondary, GameManagerReportSink reports)
    {
        // The callback runs during the load, once GameRuntime.Current is set, which is what the
        // null-forgiving mark relies on. The providers are then in place before the SDK start-up
        // below.
        var track = TrackTestScene.Load(_ => Connect(GameRuntime.Current!, mediation, secondary));
        AnalyticsServices.UseAll(reports);
        Data.Instance.StartLoadingSDKS();
        // The ad is loaded before the run starts, so the wait uses up none of the track and the
        // first touch of the magnet already has an ad to offer.
        track.Host.StepUntil(() => GameConstants.isRewardedAdReady, 12f);
        track.StartRun();
        track.StandWithChain(0f, 5f, 2);
        return track;
    }

    /// <summary>Piece 1 (one gap ahead of the hand, which does not reach it) touches the track's magnet: the offer of a rewarded ad.</summary>
    private static void PieceTouchesTheMagnet(TrackTestScene track)
    {
        var magnet = track.Item("MagnetPickup");
        // The magnet is brought to the piece, so the hand stays where it stands. After two steps
        // the pickup is inactive, which shows that the touch was noticed and not just that the two
        // overlap.
        magnet.Transform.Position = track.Chain.BodyParts[1].Transform.Position;
        track.Steps(2);
        Assert.False(magnet.ActiveSelf);
    }

    /// <summary>
    /// Each row gives a label for failure messages, the mode of each network, and the source name
    /// expected in the revenue report. In the second row mediation has no fill, so the offer has to
    /// fall through to the secondary network.
    /// </summary>
    public static TheoryData<string, HouseAdMode, HouseAdMode, string> Networks => new()
    {
        { "the mediation network", HouseAdMode.Fill, HouseAdMode.Off, "Frostling House Ads" },
        { "the secondary network", HouseAdMode.NoFill, HouseAdMode.Fill, "Frostling House Ads (secondary)" },
    };

    [Theory]
    [MemberData(nameof(Networks))]
    public void A_magnet_offer_watched_to_the_end_starts_the_magnet_when_the_countdown_completes_while_the_run_goes_on(string network, HouseAdMode mediation, HouseAdMode secondary, string source)
    {
        var reports = new GameManagerReportSink();
        using var track = TrackWithRewardedAd(mediation, secondary, reports);
        var host = track.Host;
        long steps = host.Time.PhysicsStepCount;

        PieceTouchesTheMagnet(track);
        var ad = OnScreen(host);
        Assert.True(ad is not null, $"{network}: no ad came up");
        Assert.Equal(HouseFullScreenAd.Kind.Rewarded, ad.AdKind);
        // Taken after the steps in which the ad came up, so it can lag the ad's real start
        // slightly; the margins below absorb that.
        double shown = host.Time.TimeAsDouble;

        // Stops 0.2 short of the countdown, where the magnet must still be off; the 0.5 stepped
        // later ends about 0.3 past it, where it must be on. Both rows measure with the mediation
        // network's countdown, so the secondary network's rewarded countdown has to end inside
        // that same window.
        host.StepUntil(() => host.Time.TimeAsDouble - shown >= Shipped.Mediation[HouseAdFormat.Rewarded].Countdown - 0.2, 12f);
        Assert.False(track.Chain.isMagnetic, $"{network}: the magnet came before the countdown completed");
        // The ad does not pause the game: the run is still on and the world steps under it.
        Assert.True(GameConstants.IsPlayerMoving);
        Assert.True(host.Time.PhysicsStepCount - steps > 400);
        host.StepSeconds(0.5f);
        Assert.True(track.Chain.isMagnetic, $"{network}: the reward did not start the magnet");

        // The reward came with the countdown, not with the closing, so closing only removes the ad
        // and leaves the magnet running.
        GameManagerScene.Tap(host, Close);
        host.Step();
        Assert.Null(OnScreen(host));
        Assert.True(track.Chain.isMagnetic);
        // The impression paid the settings' eCPM, reported under the network that served it.
        string value = source == "Frostling House Ads" ? "0.0148" : "0.0119";
        Assert.Contains(reports.Lines, l => l.Contains(source, StringComparison.Ordinal) && l.Contains(value, StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Networks))]
    public void A_magnet_offer_closed_before_the_countdown_completes_gives_nothing(string network, HouseAdMode mediation, HouseAdMode secondary, string source)
    {
        var reports = new GameManagerReportSink();
        using var track = TrackWithRewardedAd(mediation, secondary, reports);
        var host = track.Host;

        PieceTouchesTheMagnet(track);
        Assert.True(OnScreen(host) is not null, $"{network} ({source}): no ad came up");
        // Four seconds in, the countdown is still running, yet a rewarded ad can already be
        // closed.
        host.StepSeconds(4f);
        GameManagerScene.Tap(host, Close);
        host.Step();
        Assert.Null(OnScreen(host));
        // Steps well past the time the countdown would have ended, so a reward still pending after
        // the close would show up before the check.
        host.StepSeconds(12f);

        Assert.False(track.Chain.isMagnetic, $"{network}: a closed ad gave the magnet");
    }

    [Fact]
    public void With_the_shipped_settings_a_player_who_takes_an_offer_every_half_minute_nearly_always_gets_a_rewarded_ad()
    {
        // The fixed seed keeps the host's random draws the same from run to run, so the share of
        // filled offers below does not vary.
        using var host = GameManagerScene.Host(seed: 11);
        // Forty offers half a minute apart are at least 1200 seconds of play. At 30 frames a
        // second that is about 36,000 frames.
        host.FrameSeconds = 1f / 30f;
        Connect(host.Runtime, HouseAdMode.Settings, HouseAdMode.Settings);
        host.LoadScene(GameManagerScene.GameplayIndex);
        host.Step();
        Data.Instance.StartLoadingSDKS();
        host.StepSeconds(10f);

        const int offers = 40;
        int rewards = 0, watched = 0;
        for (int i = 0; i < offers; i++)
        {
            GameManagerScene.Manager.ShowRewardedAds(() => rewards++);
            host.Step();
            // An offer that finds no ad is left out of the watched count. Its callback must not
            // run either, or the two totals at the end would differ.
            if (OnScreen(host) is { } ad)
            {
                watched++;
                // Waits for the grant before closing, since an ad closed early pays nothing.
                host.StepUntil(() => ad.RewardGranted, 12f);
                ad.Close();
            }
            host.StepSeconds(30f);
        }

        // In whole numbers 40 * 9 / 10 is 36, so at most four offers may go without an ad.
        Assert.True(watched >= offers * 9 / 10, $"only {watched} of {offers} offers found an ad");
        // Equal totals mean no ad paid twice and no reward came without an ad.
        Assert.Equal(watched, rewards);
    }

    [Fact]
    public void A_full_screen_ad_stays_up_across_a_scene_load_with_its_countdown_running_on()
    {
        using var host = GameManagerScene.Host();
        var (mediation, _) = Connect(host.Runtime, HouseAdMode.Fill, HouseAdMode.Off);
        host.LoadScene(GameManagerScene.GameplayIndex);
        host.Step();
        Data.Instance.StartLoadingSDKS();
        // Readiness is asked of the mediation network itself, by the interstitial unit of the
        // shipped build settings, because showing one before it has loaded would leave nothing to
        // test.
        host.StepUntil(() => mediation.IsInterstitialReady(Shipped.Build.InterstitialAdUnitId), 12f);

        GameManagerScene.Manager.ShowInterstitialAd();
        host.StepSeconds(2f);
        var ad = OnScreen(host)!;
        Assert.False(host.Scenes.FindPath(Close)!.ActiveSelf);
        // Loading the same scene again replaces its objects, so finding the very same ad
        // afterwards shows that it outlived the load and was not made anew.
        host.LoadScene(GameManagerScene.GameplayIndex);
        host.Step();

        Assert.Same(ad, OnScreen(host));
        host.StepUntil(() => ad.CanClose, 4f);
        // Stepping stops at the first frame that allows closing, so the elapsed time may pass the
        // countdown by a frame at most. A jump in the ad's clock during the load would break the
        // upper bound.
        Assert.InRange(ad.Elapsed, Shipped.Mediation[HouseAdFormat.Interstitial].Countdown, Shipped.Mediation[HouseAdFormat.Interstitial].Countdown + 0.05f);
        GameManagerScene.Tap(host, Close);
        host.Step();
        Assert.Null(OnScreen(host));
    }

    [Fact]
    public void Coming_back_to_the_foreground_with_the_app_open_gate_open_shows_the_app_open_ad_and_going_away_alone_does_not()
    {
        using var host = GameManagerScene.Host();
        var (mediation, _) = Connect(host.Runtime, HouseAdMode.Fill, HouseAdMode.Off);
        host.LoadScene(GameManagerScene.GameplayIndex);
        host.Step();
        Data.Instance.StartLoadingSDKS();
        // Both conditions are needed: a loaded ad and the game's own gate. With either missing,
        // coming back would show nothing and the test would prove nothing.
        host.StepUntil(() => mediation.IsAppOpenAdReady(Shipped.Build.AppOpenAdUnitId) && GameConstants.canShowAppOpen, 12f);

        // Pausing stands for leaving the app. The step in between gives an ad wrongly tied to
        // leaving the chance to appear.
        host.Runtime.SetPaused(true);
        host.Step();
        Assert.Null(OnScreen(host));
        host.Runtime.SetPaused(false);
        host.Step();

        var ad = OnScreen(host);
        Assert.True(ad is not null, "no app-open ad came up");
        Assert.Equal(HouseFullScreenAd.Kind.AppOpen, ad.AdKind);
        Assert.Equal("WELCOME BACK!", host.Scenes.FindPath("House Ad/Card/Title")!.GetComponent<Text>()!.Content);
        Assert.False(host.Scenes.FindPath(Close)!.ActiveSelf);
        // Goes 0.1 past the countdown, because the close button is inactive until then and a tap
        // would find nothing to press.
        host.StepSeconds(Shipped.Mediation[HouseAdFormat.AppOpen].Countdown + 0.1f);
        GameManagerScene.Tap(host, Close);
        host.Step();
        Assert.Null(OnScreen(host));
    }
}
