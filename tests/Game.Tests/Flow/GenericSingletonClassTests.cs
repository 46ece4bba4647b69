/*
 * Checks how BootProbe and SoundManager register as single instances, outlive scene loads, and
 * give way to a new instance once destroyed. BuildScenes sets up a small build list whose Boot
 * scene holds both managers, and Load requests a scene and runs the runtime so that the change
 * happens. The instances and the current runtime are static, so the class joins the collection for
 * static game state.
 */
using Frostling.Engine;
using Frostling.Game.Flow;

namespace Frostling.Game.Tests.Flow;

[Collection(StaticGameStateCollection.Name)]
public class GenericSingletonClassTests : GameStateTest
{
    private readonly AudioClip _music = new("s_music", 1000, new float[60_000]);

    private SilentAudioBackend Audio => (SilentAudioBackend)AudioSystem.For(Runtime).Backend;

    /// <summary>A boot scene with a probe manager and a sound manager, and two ordinary scenes.</summary>
    private void BuildScenes()
    {
        // The callbacks build a scene's objects when it loads, so loading Boot a second time makes
        // a second probe and a second sound manager.
        Runtime.Scenes.BuildList = new BuildList()
            .Add("Boot", scene =>
            {
                scene.CreateObject("Probe").AddComponent<BootProbe>();
                var sound = scene.CreateObject("SoundManager");
                var effects = sound.AddComponent<AudioSource>();
                var music = sound.AddComponent<AudioSource>();
                music.Loop = true;
                var manager = sound.AddComponent<SoundManager>();
                manager.EffectsSource = effects;
                manager.MusicSource = music;
            })
            .Add("Gameplay", scene => scene.CreateObject("Level"))
            .Add("Idle", scene => scene.CreateObject("Office"));
    }

    private void Load(string scene)
    {
        Runtime.Scenes.LoadScene(scene);
        Run();
    }

    [Fact]
    public void A_second_boot_scene_brings_duplicates_that_remove_themselves_while_the_first_managers_keep_their_state()
    {
        BuildScenes();
        Runtime.Scenes.LoadSceneNow("Boot");
        Run();
        var probe = BootProbe.Instance;
        var sound = SoundManager.Instance!;
        Assert.Equal("Probe", probe.Name);
        Assert.Equal(DeviceInfo.NeverSleep, Runtime.Device.ScreenSleepTimeout);
        // Marks the first probe, so a fresh copy taking its place would show by its counter.
        probe.Counter = 7;
        // The music flag must be on for the clip to start, as the voice checks at the end rely on
        // it.
        GameConstants.Music = true;
        sound.PlayMusic(_music);
        // The voice's position must later equal the time passed since this moment; a restart
        // during either load would leave it behind.
        float musicFrom = Runtime.Time.TimeSinceStart;

        Load("Gameplay");
        Load("Boot");

        // The copies the second boot scene brought removed themselves while it woke, before
        // anything could find them, and never started.
        Assert.Same(probe, Assert.Single(Runtime.Scenes.FindObjectsOfType<BootProbe>(includeInactive: true)));
        Assert.Same(sound, Assert.Single(Runtime.Scenes.FindObjectsOfType<SoundManager>(includeInactive: true)));
        // Gives a leftover copy another chance to start or take over; the start count of 1 below
        // shows that none did.
        Run();

        Assert.Same(probe, BootProbe.Instance);
        Assert.Same(sound, SoundManager.Instance);
        Assert.Equal(7, probe.Counter);
        Assert.Equal(1, probe.Starts);
        // The managers have moved to the survivors' scene, which is why replacing the active scene
        // leaves them alone.
        Assert.Same(Runtime.Scenes.Survivors, probe.SceneObject.Scene);
        Assert.Same(Runtime.Scenes.Survivors, sound.SceneObject.Scene);
        // The music went on through both loads: one voice, never restarted.
        var voice = Assert.Single(Audio.Voices);
        Assert.Equal(1, Audio.StartedCount);
        Assert.Equal(Runtime.Time.TimeSinceStart - musicFrom, voice.Position, 3);
        Assert.True(sound.MusicSource!.IsPlaying);
    }

    [Fact]
    public void Instance_in_a_scene_without_one_makes_an_object_named_after_the_type_that_survives_loads()
    {
        BuildScenes();
        Runtime.Scenes.LoadSceneNow("Gameplay");

        // Reading the property creates the object when none is registered; the second read below
        // must return the same one and not add another.
        var made = BootProbe.Instance;

        Assert.Equal("BootProbe", made.SceneObject.Name);
        Assert.Same(made, BootProbe.Instance);
        Assert.Single(Runtime.Scenes.FindObjectsOfType<BootProbe>(includeInactive: true));
        Assert.Equal(DeviceInfo.NeverSleep, Runtime.Device.ScreenSleepTimeout);
        // Neither of these scenes contains a probe, so the live one at the end can only be the one
        // made above.
        Load("Idle");
        Load("Gameplay");
        Assert.True(made.IsLive());
        Assert.Same(made, BootProbe.Instance);
        Assert.Equal(1, made.Starts);
    }

    [Fact]
    public void A_destroyed_registered_manager_reads_as_empty_and_the_next_one_created_registers()
    {
        var probe = Runtime.CreateObject("Probe").AddComponent<BootProbe>();
        var sound = Runtime.CreateObject("Sound").AddComponent<SoundManager>();
        Run();
        Assert.Same(probe, BootProbe.Instance);
        Assert.Same(sound, SoundManager.Instance);

        Runtime.Destroy(probe.SceneObject);
        Runtime.Destroy(sound.SceneObject);
        Run();
        // Only the sound manager is read here. BootProbe.Instance would make a new probe when
        // empty, and "Probe 2" would then be a duplicate that removes itself.
        Assert.Null(SoundManager.Instance);

        var nextProbe = Runtime.CreateObject("Probe 2").AddComponent<BootProbe>();
        var nextSound = Runtime.CreateObject("Sound 2").AddComponent<SoundManager>();
        Run(0.1f);
        Assert.True(nextProbe.IsLive());
        Assert.True(nextSound.IsLive());
        Assert.Same(nextProbe, BootProbe.Instance);
        Assert.Same(nextSound, SoundManager.Instance);

        Runtime.Destroy(nextProbe.SceneObject);
        Run();
        // With no probe left, this read makes one, which the type's name on the object tells apart
        // from "Probe 2".
        var made = BootProbe.Instance;
        Assert.NotSame(nextProbe, made);
        Assert.Equal("BootProbe", made.Name);
    }

    [Fact]
    public void The_first_manager_created_gives_the_game_its_runtime_when_the_host_has_not()
    {
        GameRuntime.Current = null;
        // Without a current runtime there is nowhere to create the object, so the read throws
        // instead of returning null.
        Assert.Throws<InvalidOperationException>(() => BootProbe.Instance);

        Runtime.CreateObject("Probe").AddComponent<BootProbe>();

        // No Run comes before this check: the runtime must be set while the component is being
        // added.
        Assert.Same(Runtime, GameRuntime.Current);
    }
}
