/*
 * Checks the menu side of the game manager by loading the shipped gameplay scene into a headless
 * host and tapping its controls. Load writes the level, lets the test adjust device and
 * preferences, then loads the scene and runs one frame; remote switches such as showMrecAds are
 * static and have to be set before that, because the level load acts on them. Ads supplies a rig
 * whose fake mediation SDK records its calls in order, and ViewCalls cuts that record down to the
 * banner and MREC show and hide calls. The shared xUnit collection keeps these tests from running
 * in parallel with others in it that touch the same static state.
 */
using System.Globalization;
using Frostling.Engine;
using Frostling.Engine.Testing;
using Frostling.Game.Flow;
using Frostling.Game.Platform;
using Frostling.Game.Tests.Services;
using static Frostling.Game.Tests.Flow.GameManagerScene;

namespace Frostling.Game.Tests.Flow;

/// <summary>The store, the no-internet panel, the MREC and banner rules and the first writes of a fresh install, on the shipped gameplay scene.</summary>
[Collection(StaticGameStateCollection.Name)]
public class GameManagerMenuTests : GameStateTest
{
    /// <summary>
    /// Gives one fixed answer, so a test can make the platform's status disagree with the engine's
    /// device setting and see which one decides.
    /// </summary>
    private sealed class FixedNetwork(NetworkReachability reachability) : INetworkStatus
    {
        public NetworkReachability Reachability { get; } = reachability;
    }

    /// <summary>The fake mediation SDK's banner and MREC calls so far, in order.</summary>
    private static string ViewCalls(FakeMediationSdk sdk)
        => string.Join(" ", sdk.Calls.Where(c => c.StartsWith("ShowMRec", StringComparison.Ordinal) || c.StartsWith("HideMRec", StringComparison.Ordinal)
            || c.StartsWith("ShowBanner", StringComparison.Ordinal) || c.StartsWith("HideBanner", StringComparison.Ordinal)).Select(c => c.Split(' ')[0]));

    /// <summary>The mediation SDK (a fake) started, or not, as the boot scene leaves it.</summary>
    private static AdsRig Ads(bool started = true) => AdsRig.Make(startMax: started, startAdmob: false);

    /// <summary>The gameplay scene at <paramref name="level"/>, after <paramref name="before"/> has set up the device and the store.</summary>
    private static HeadlessHost Load(int level, Action<HeadlessHost>? before = null, AdsRig? ads = null)
    {
        // An ads rig brings its own host and the scene runs on that one; without a rig a plain
        // host is made here.
        var host = ads?.Host ?? Host();
        host.Runtime.Preferences.SetInt(PrefKeys.Level, level);
        // Runs after the level is written and before the scene loads, so it may override the
        // level, and whatever it sets is in place when the level set-up starts.
        before?.Invoke(host);
        host.LoadScene(GameplayIndex);
        host.Step();
        return host;
    }

    // ------------------------------------------------------------ MREC and banner

    /// <summary>
    /// The level loads, the settings panel is opened and closed, and the banner comes 4 s after the
    /// load. Level 1 keeps the MREC away at its load; a menu closing asks for it at any level; each
    /// request still needs the remote switch at 1, ads not removed and the mediation SDK started, and
    /// the MREC is only hidden when it shows.
    /// </summary>
    [Theory]
    [InlineData(1, false, true, 2, "ShowMRec HideMRec ShowMRec ShowBanner")]
    [InlineData(0, false, true, 2, "ShowBanner")]
    [InlineData(1, false, true, 1, "ShowMRec ShowBanner")]
    [InlineData(0, false, true, 1, "ShowBanner")]
    [InlineData(1, true, true, 2, "HideBanner")]
    [InlineData(1, false, false, 2, "")]
    public void The_MREC_follows_the_settings_panel_and_the_remote_switch(int showMrecAds, bool adsRemoved, bool mediationStarted, int level, string expected)
    {
        // The first row, traced: the load at level 2 gives ShowMRec, the first tap opens the panel
        // and gives HideMRec, the second closes it and gives ShowMRec, then the banner comes. At
        // level 1 the load shows no MREC, so opening the panel has nothing to hide and only
        // ShowMRec and ShowBanner remain. With ads removed the one view call is HideBanner; with
        // the SDK not started there is none.
        using var ads = Ads(mediationStarted);
        GameConstants.showMrecAds = showMrecAds;
        using var host = Load(level, h => h.Runtime.Preferences.SetInt(PrefKeys.RemoveAds, adsRemoved ? 1 : 0), ads);

        Tap(host, "HUD/SettingButton");
        Tap(host, "HUD/SettingButton");
        // 4.1 s passes the banner's 4 s delay with a little room, which is why ShowBanner ends the
        // expected text.
        host.StepSeconds(4.1f);

        Assert.Equal(expected, ViewCalls(ads.Max));
        Assert.Equal(mediationStarted, GameConstants.isMaxInitialized);
    }

    /// <summary>
    /// Brackets the delay from both sides: no show call after 3.9 s, one after a further 0.2 s.
    /// Placement and colour are read from the recorded creation calls.
    /// </summary>
    [Fact]
    public void The_banner_waits_4_s_after_the_level_load_and_sits_at_the_bottom_centre_on_its_colour()
    {
        using var ads = Ads();
        using var host = Load(2, ads: ads);
        var unit = AdsRig.Units.BannerAdUnitId;

        host.StepSeconds(3.9f);
        Assert.DoesNotContain("ShowBanner " + unit, ads.Max.Calls);
        host.StepSeconds(0.2f);
        Assert.Single(ads.Max.Calls, c => c == "ShowBanner " + unit);
        Assert.True(ads.Max.IsViewShown(unit));
        Assert.Contains("CreateBanner " + unit + " BottomCenter", ads.Max.Calls);
        // The colour is 255, 235 and 4 out of 255 at full opacity. It is compared as text, so the
        // literals need their full precision to print the same digits.
        Assert.Contains("SetBannerBackgroundColor " + unit + " " + new Color(1f, 0.92156863f, 0.015686275f, 1f), ads.Max.Calls);
        Assert.Contains("log Max_ads Banner_Ad_Id=" + unit, ads.Reports.Lines);
    }

    /// <summary>Asked for twice, the MREC is shown and reported once; hidden twice, it is hidden once; the view is centred.</summary>
    [Fact]
    public void The_MREC_asked_for_twice_is_shown_and_reported_once()
    {
        using var ads = Ads();
        GameConstants.showMrecAds = 1;
        using var host = Load(2, ads: ads);
        var unit = AdsRig.Units.MRecAdUnitId;
        var gm = Manager;
        Assert.True(ads.Max.IsViewShown(unit), "the level load shows the MREC from level 2");

        // The level load has already shown the MREC, so these are the second and third requests,
        // yet the count and the report must both stay at one.
        gm.ShowMRECAd();
        gm.ShowMRECAd();
        Assert.Equal(1, ads.Max.Count("ShowMRec"));
        Assert.Single(ads.Reports.Lines, l => l == "log Max_ads Mrec_Ad_Id=" + unit);

        gm.HideMRECAd();
        gm.HideMRECAd();
        Assert.Equal(1, ads.Max.Count("HideMRec"));
        Assert.False(ads.Max.IsViewShown(unit));
        Assert.False(ads.MaxManager.isMRecShowing);
        Assert.Contains("CreateMRec " + unit + " Centered", ads.Max.Calls);
        Assert.Contains("StartMRecAutoRefresh " + unit, ads.Max.Calls);
    }

    /// <summary>
    /// Runs at level 3 because the store button is not on the ready screen below that level.
    /// </summary>
    [Fact]
    public void The_store_and_the_no_internet_panel_hide_the_MREC_while_open_and_ask_for_it_when_closed()
    {
        using var ads = Ads();
        GameConstants.showMrecAds = 1;
        using var host = Load(3, ads: ads);
        var gm = Manager;
        Assert.Equal("ShowMRec", ViewCalls(ads.Max));
        // Drops the call made by the load, so the next comparisons hold only what the store does.
        // The record then grows: HideMRec after opening, HideMRec ShowMRec after closing.
        ads.Max.Calls.Clear();

        Tap(host, "HUD/StoreButton");
        Assert.Equal("HideMRec", ViewCalls(ads.Max));
        Tap(host, "StoreCanvas/Store/Close");
        Assert.Equal("HideMRec ShowMRec", ViewCalls(ads.Max));

        ads.Max.Calls.Clear();
        // Opened directly rather than through a failed check, since only the panel's effect on the
        // MREC matters here; the retry then finds a network and closes it.
        gm.ShowNoInternetPanel();
        Assert.Equal("HideMRec", ViewCalls(ads.Max));
        Tap(host, "HUD/NoInternet/Card/Retry");
        Assert.Equal("HideMRec ShowMRec", ViewCalls(ads.Max));
    }

    /// <summary>
    /// Closing the panel asks for the MREC at any level, while the load of level 1 must not. A
    /// check that passes without the panel ever opening therefore must not count as a closing.
    /// </summary>
    [Fact]
    public void A_passed_connection_check_at_the_load_of_level_1_brings_no_MREC()
    {
        using var ads = Ads();
        GameConstants.showMrecAds = 1;
        GameConstants.checkInternet = 1;

        using var host = Load(1, ads: ads);

        Assert.False(Manager.ui_NoInternetPanel.ActiveSelf);
        Assert.DoesNotContain(ads.Max.Calls, c => c.StartsWith("ShowMRec", StringComparison.Ordinal));
    }

    // ------------------------------------------------------------ store

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(7, true)]
    public void The_store_button_is_on_the_ready_screen_from_level_3(int level, bool shown)
    {
        using var host = Load(level);

        // ActiveInHierarchy also needs the button's parents to be active, so it tells whether the
        // button is really there, not just switched on itself.
        Assert.Equal(shown, host.Scenes.FindPath("HUD/StoreButton")!.ActiveInHierarchy);
        Assert.False(Manager.ui_Store.ActiveSelf);
    }

    [Fact]
    public void The_store_button_opens_the_store_and_its_close_control_brings_the_button_back()
    {
        using var host = Load(3);
        var gm = Manager;

        Tap(host, "HUD/StoreButton");
        Assert.True(gm.ui_Store.ActiveInHierarchy);
        Assert.False(gm.button_Store.ActiveSelf);
        Assert.True(host.Scenes.FindPath("Main Camera/StorePreview")!.ActiveSelf, "the 3D preview shows with the store");
        // The HUD is hidden by disabling its canvas, not by deactivating its object, so the
        // objects under it keep their own active flags while the store is open.
        Assert.False(host.Scenes.FindPath("HUD")!.GetComponent<Canvas>()!.Enabled, "nothing of the HUD shows through the store's window");

        Tap(host, "StoreCanvas/Store/Close");
        Assert.False(gm.ui_Store.ActiveSelf);
        Assert.True(gm.button_Store.ActiveInHierarchy);
        Assert.False(host.Scenes.FindPath("Main Camera/StorePreview")!.ActiveSelf, "the 3D preview goes with the store");
        Assert.True(host.Scenes.FindPath("HUD")!.GetComponent<Canvas>()!.Enabled);
        Assert.False(gm.showTutorial);
    }

    [Fact]
    public void Ending_the_store_tutorial_brings_back_the_coins_and_the_hint_and_never_arms_it_again()
    {
        // Both tutorial flags are stored as 1 first, so the zeros read at the end must come from
        // ending the tutorial.
        using var host = Load(3, h =>
        {
            h.Runtime.Preferences.SetInt(PrefKeys.StoreTutorial, 1);
            h.Runtime.Preferences.SetInt(PrefKeys.CanShowTutorial, 1);
        });
        var gm = Manager;
        // Puts the three objects by hand into the opposite of the expected end state; otherwise
        // the checks could pass without HideStoreTutorial doing anything.
        gm.ui_tutorialSwipe.SetActive(true);
        gm.ui_coin.SetActive(false);
        gm.ui_swipe.SetActive(false);

        gm.HideStoreTutorial();

        Assert.False(gm.ui_tutorialSwipe.ActiveSelf);
        Assert.True(gm.ui_coin.ActiveSelf && gm.ui_swipe.ActiveSelf);
        // The default of -1 tells a stored 0 from a missing key: the flags have to be written as
        // 0, not deleted.
        Assert.Equal(0, host.Runtime.Preferences.GetInt(PrefKeys.StoreTutorial, -1));
        Assert.Equal(0, host.Runtime.Preferences.GetInt(PrefKeys.CanShowTutorial, -1));
    }

    // ------------------------------------------------------------ the connection check

    [Theory]
    [InlineData(1, NetworkReachability.NotReachable, true)]
    [InlineData(1, NetworkReachability.ReachableViaCarrier, false)]
    [InlineData(1, NetworkReachability.ReachableViaLocalArea, false)]
    [InlineData(0, NetworkReachability.NotReachable, false)]
    public void The_level_load_checks_the_connection_only_when_the_remote_switch_asks(int checkInternet, NetworkReachability network, bool panel)
    {
        // With the switch at 0 even an unreachable network brings no panel; with it at 1, carrier
        // and local network both count as online.
        GameConstants.checkInternet = checkInternet;

        using var host = Load(2, h => h.Runtime.Device.Network = network);

        Assert.Equal(panel, host.Scenes.FindPath("HUD/NoInternet")!.ActiveInHierarchy);
    }

    /// <summary>
    /// The panel closes only through a retry that succeeds. A retry while offline leaves it open,
    /// and so does the network coming back by itself for a second; the tap after that closes it.
    /// </summary>
    [Fact]
    public void The_no_internet_panel_stays_until_a_retry_finds_the_network()
    {
        GameConstants.checkInternet = 1;
        using var host = Load(2, h => h.Runtime.Device.Network = NetworkReachability.NotReachable);
        var panel = Manager.ui_NoInternetPanel;

        Tap(host, "HUD/NoInternet/Card/Retry");
        Assert.True(panel.ActiveSelf);

        host.Runtime.Device.Network = NetworkReachability.ReachableViaCarrier;
        host.StepSeconds(1f);
        Assert.True(panel.ActiveSelf);
        Tap(host, "HUD/NoInternet/Card/Retry");
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void The_connection_check_asks_the_platform_network_status()
    {
        GameConstants.checkInternet = 1;
        // Has to be in place before the load, which makes the check.
        Network.Provider = new FixedNetwork(NetworkReachability.NotReachable);

        // The engine's device fact says online; the platform's answer decides.
        using var host = Load(2, h => h.Runtime.Device.Network = NetworkReachability.ReachableViaLocalArea);

        Assert.True(Manager.ui_NoInternetPanel.ActiveSelf);
    }

    // ------------------------------------------------------------ the first writes of a fresh install

    /// <summary>
    /// The first level set-up writes the balance (its <c>UpdateCoins(0)</c>, with the default of 100)
    /// and the level number under "ShowReview"; both are on disk once the first frame is over.
    /// </summary>
    [Theory]
    [InlineData(false, 100, 1)]
    [InlineData(true, 250, 3)]
    public void The_first_frame_of_the_gameplay_scene_stores_the_balance_and_the_level_loaded(bool played, int coins, int showReview)
    {
        // A real directory is used because the test is about what reaches the disk, not what the
        // running host holds in memory.
        string data = Directory.CreateTempSubdirectory("frostling-install-").FullName;
        try
        {
            // Declared inside the try so that the host is disposed before the finally block
            // deletes the directory it works in.
            using var host = HostWithData(data);
            var prefs = host.Runtime.Preferences;
            if (played)
            {
                // The expected ShowReview value doubles as the stored level, since the set-up
                // copies the level number there. The fresh row stores neither key and expects
                // level 1 and 100 coins.
                prefs.SetInt(PrefKeys.Level, showReview);
                prefs.SetInt(PrefKeys.Coins, coins);
            }
            // Proves the key is absent beforehand, so its later value comes from the scene's first
            // frame.
            Assert.False(prefs.HasKey(PrefKeys.ShowReview));

            host.LoadScene(GameplayIndex);
            host.Step();

            // A second store opened on the same directory sees only what was written out, so
            // values still held in memory would show up as -1.
            var onDisk = PreferenceStore.Open(data, new EngineLog());
            Assert.Equal(coins, onDisk.GetInt(PrefKeys.Coins, -1));
            Assert.Equal(showReview, onDisk.GetInt(PrefKeys.ShowReview, -1));
            // The static total and the stored balance are separate values: a fresh install has
            // 1100 here with 100 stored, while a stored 250 gives 250 in both.
            Assert.Equal(played ? coins : 1100, GameManager.totalCoins);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// Formatting with the current culture would give 12,3k here; the display must give 12.3k
    /// whatever the device's language.
    /// </summary>
    [Fact]
    public void The_coin_display_writes_a_point_under_a_comma_culture()
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            // Set before the load because the coin text is first written during it.
            CultureInfo.CurrentCulture = ScoreShowTests.Culture(decimals: ",", groups: ".");
            using var host = Load(4, h => h.Runtime.Preferences.SetInt(PrefKeys.Coins, 12_345));

            var text = Manager.ui_coin.Transform.GetChild(1).SceneObject.GetComponent<Text>()!;
            Assert.Equal("12.3k", text.Content);
            // 12,345 less 10,845 leaves 1,500, shown as 1.5k, so the update path is covered as
            // well as the first display.
            Manager.UpdateCoins(-10_845);
            Assert.Equal("1.5k", text.Content);
        }
        finally
        {
            // The culture belongs to the thread, not to the test, so it is put back even when an
            // assertion fails.
            CultureInfo.CurrentCulture = before;
        }
    }
}
