/*
 * Boots the shipped game in a headless host, taps the settings gear and toggles as a player would,
 * and checks the outcome in the shared flags, the stored preferences, the toggle images, the
 * haptics provider and the audio backend. Most tests start from Booted, which goes through the
 * splash so that the sound manager exists, and open the panel before tapping a toggle. The restart
 * test boots two hosts in turn on one data folder instead. Flags, managers and providers are
 * static, so the class joins the collection for static game state.
 */
using Frostling.Engine;
using Frostling.Engine.Testing;
using Frostling.Game.Flow;
using Frostling.Game.Platform;
using Frostling.Game.Tests.Services;
using static Frostling.Game.Tests.Flow.GameManagerScene;

namespace Frostling.Game.Tests.Flow;

/// <summary>The settings gear and its three toggles on the shipped gameplay scene, booted as the player starts the game.</summary>
[Collection(StaticGameStateCollection.Name)]
public class GameManagerSettingsTests : GameStateTest
{
    private const string Gear = "HUD/SettingButton";

    private static string ToggleAt(string toggle) => "HUD/SettingPanel/Toggles/" + toggle;

    /// <summary>The shared flag, the stored key and the toggle image of one setting.</summary>
    private static (bool On, string Key, Image Look) Setting(GameManager gm, string toggle) => toggle switch
    {
        "Haptic" => (GameConstants.Haptic, PrefKeys.Haptic, gm.hapticImage),
        "Sound" => (GameConstants.Sound, PrefKeys.Sound, gm.soundImage),
        "Music" => (GameConstants.Music, PrefKeys.Music, gm.musicImage),
        _ => throw new ArgumentOutOfRangeException(nameof(toggle), toggle, null),
    };

    /// <summary>Whether the on look (child 0) shows and the off look (child 1) is hidden; throws when both or neither show.</summary>
    private static bool ShowsOn(Image toggle)
    {
        bool on = toggle.Transform.GetChild(0).SceneObject.ActiveSelf;
        bool off = toggle.Transform.GetChild(1).SceneObject.ActiveSelf;
        // Equal values mean both looks or neither, and the value of one is then enough to word the
        // message.
        Assert.True(on != off, $"'{toggle.Name}' shows {(on ? "both looks" : "neither look")}");
        return on;
    }

    /// <summary>
    /// The cast throws if the host runs on another backend; the tests need the silent one for its
    /// count of started voices.
    /// </summary>
    private static SilentAudioBackend Audio(HeadlessHost host) => (SilentAudioBackend)AudioSystem.For(host.Runtime).Backend;

    /// <summary>
    /// Host makes its runtime the game's current one and Boot steps until the gameplay scene has a
    /// live manager, so Manager can be read straight after. The caller owns the host and must
    /// dispose it.
    /// </summary>
    private static HeadlessHost Booted()
    {
        var host = Host();
        Boot(host);
        return host;
    }

    [Fact]
    public void The_gear_opens_the_settings_panel_and_closes_it_again()
    {
        using var host = Booted();
        var gm = Manager;
        Assert.False(gm.ui_SettingPanel.ActiveSelf);

        Tap(host, Gear);
        // Open is checked through the whole hierarchy, because an active panel under a hidden
        // parent would not show; closed needs only the panel's own flag.
        Assert.True(gm.ui_SettingPanel.ActiveInHierarchy);
        Assert.True(gm.showingSettings);

        Tap(host, Gear);
        Assert.False(gm.ui_SettingPanel.ActiveSelf);
        Assert.False(gm.showingSettings);
    }

    [Theory]
    [InlineData("Haptic")]
    [InlineData("Sound")]
    [InlineData("Music")]
    public void Each_toggle_flips_its_setting_stores_it_and_shows_its_look(string toggle)
    {
        using var host = Booted();
        var gm = Manager;
        var prefs = host.Runtime.Preferences;
        // The toggles sit inside the panel, and Tap throws on an element that is not showing, so
        // the gear comes first.
        Tap(host, Gear);

        Tap(host, ToggleAt(toggle));
        // Setting copies the flag at the moment of the call, so it has to be called again after
        // the second tap.
        var off = Setting(gm, toggle);
        Assert.False(off.On);
        // The fallback of -1 is neither stored value, so a key that was never written fails here
        // instead of passing as off.
        Assert.Equal(0, prefs.GetInt(off.Key, -1));
        Assert.False(ShowsOn(off.Look));

        Tap(host, ToggleAt(toggle));
        var on = Setting(gm, toggle);
        Assert.True(on.On);
        Assert.Equal(1, prefs.GetInt(on.Key, -1));
        Assert.True(ShowsOn(on.Look));

        // The other two are left alone.
        foreach (var other in new[] { "Haptic", "Sound", "Music" }.Where(t => t != toggle))
        {
            Assert.True(Setting(gm, other).On);
            // A missing key shows that the setting is on by default, and that neither the boot nor
            // the other toggle wrote it.
            Assert.False(prefs.HasKey(Setting(gm, other).Key));
        }
    }

    [Fact]
    public void Vibration_off_lets_no_haptic_through_and_on_lets_them_through_again()
    {
        using var host = Booted();
        var desktop = Assert.IsType<DesktopHaptics>(Haptics.Provider);
        Tap(host, Gear);

        Tap(host, ToggleAt("Haptic"));
        // Counted after the tap, so a vibration during the tap itself would not upset the
        // comparison.
        int before = desktop.VibrationCount;
        Haptics.Play(HapticKind.MediumImpact);
        Assert.False(Haptics.Active);
        Assert.Equal(before, desktop.VibrationCount);

        Tap(host, ToggleAt("Haptic"));
        Haptics.Play(HapticKind.MediumImpact);
        Assert.True(Haptics.Active);
        // Exactly one more than before the second tap: switching on adds no vibration of its own,
        // and the play that was blocked is not made up for later.
        Assert.Equal(before + 1, desktop.VibrationCount);
    }

    [Fact]
    public void Sound_off_lets_the_effect_playing_finish_drops_later_ones_and_leaves_the_music()
    {
        using var host = Booted();
        var gm = Manager;
        var sound = SoundManager.Instance!;
        // Serves here as a way to start a known effect, the level complete clip, which must still
        // be playing when the sound is switched off.
        gm.StartLeaderBoard();
        host.Step();
        Assert.Same(gm.s_levelComplete, sound.EffectsSource!.Clip);
        Assert.True(sound.EffectsSource.IsPlaying);

        Tap(host, Gear);
        Tap(host, ToggleAt("Sound"));
        // Taken after the taps, so only a voice started by the second StartLeaderBoard could raise
        // it.
        int started = Audio(host).StartedCount;
        gm.StartLeaderBoard();
        host.Step();

        Assert.True(sound.EffectsSource.IsPlaying, "the effect that was playing is cut off");
        Assert.Equal(started, Audio(host).StartedCount);
        Assert.True(sound.MusicSource!.IsPlaying);
    }

    [Fact]
    public void Music_off_stops_it_at_once_and_on_starts_it_again_from_its_beginning()
    {
        using var host = Booted();
        var gm = Manager;
        var music = SoundManager.Instance!.MusicSource!;
        Assert.Same(gm.s_music, music.Clip);
        Assert.True(music.IsPlaying);
        // Two seconds of play carry the position far past the 0.05 allowed at the end, so music
        // that resumed where it stopped would fail the test.
        host.StepSeconds(2f);
        Tap(host, Gear);

        Tap(host, ToggleAt("Music"));
        Assert.False(music.IsPlaying);

        Tap(host, ToggleAt("Music"));
        Assert.True(music.IsPlaying);
        Assert.Same(gm.s_music, music.Clip);
        Assert.InRange(music.Time, 0f, 0.05f);
    }

    /// <summary>One toggle switched off, the program ended without a word and started again on the same data.</summary>
    [Theory]
    [InlineData("Haptic", false, true, true)]
    [InlineData("Sound", true, false, true)]
    [InlineData("Music", true, true, false)]
    public void A_setting_switched_off_stays_off_after_the_program_starts_again(string toggle, bool haptic, bool sound, bool music)
    {
        // Each case gets a folder of its own, so a key stored by one toggle cannot reach the next
        // case.
        string data = Directory.CreateTempSubdirectory("frostling-settings-").FullName;
        try
        {
            // The block disposes the first host before the second one opens the same folder, as
            // two runs one after the other would.
            using (var first = HostWithData(data))
            {
                Boot(first);
                Tap(first, Gear);
                Tap(first, ToggleAt(toggle));
                first.Step();
            }
            // A new run of the program: every static value starts afresh.
            StaticState.ResetForTests();

            // Declared inside the try, so this host is disposed before the finally block deletes
            // its folder.
            using var second = HostWithData(data);
            Boot(second);
            var gm = Manager;

            Assert.Equal(haptic, Haptics.Active);
            Assert.Equal(sound, GameConstants.Sound);
            Assert.Equal(music, GameConstants.Music);
            // The flag could be right while the boot still started the music, so the source itself
            // is checked as well.
            Assert.Equal(music, SoundManager.Instance!.MusicSource!.IsPlaying);
            Assert.Equal(haptic, ShowsOn(gm.hapticImage));
            Assert.Equal(sound, ShowsOn(gm.soundImage));
            Assert.Equal(music, ShowsOn(gm.musicImage));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void The_leaderboard_control_plays_the_level_complete_sound()
    {
        using var host = Booted();
        var gm = Manager;
        var effects = SoundManager.Instance!.EffectsSource!;
        // Rules out an effect left over from the boot, so the clip found below must come from the
        // call.
        Assert.False(effects.IsPlaying);

        gm.StartLeaderBoard();
        host.Step();

        Assert.Same(gm.s_levelComplete, effects.Clip);
        Assert.True(effects.IsPlaying);
    }

    [Fact]
    public void The_ad_inspector_control_opens_the_secondary_network_s_inspector_once()
    {
        // The fake goes in before the boot, so the single open counted at the end also shows that
        // booting opens no inspector by itself.
        var network = new FakeSecondaryNetwork();
        SecondaryAdNetwork.Provider = network;
        using var host = Booted();

        Manager.OpenAdInspect();

        Assert.Equal(1, network.InspectorOpens);
    }
}
