/*
 * Drives AudioSource components through a real EngineRuntime and checks each step twice: on the
 * source's own properties and on the voices held by the SilentAudioBackend behind it. Each test
 * builds its own runtime, usually with NewSource, and moves time with Run in fixed frames of Dt,
 * so playback positions can be worked out by hand. Asserts placed straight after a call, with no
 * frame between, show effects that must be immediate. Others need frames to pass first, as when a
 * clip ends or a destroyed object goes.
 */
namespace Frostling.Engine.Tests.Audio;

public class AudioSourceTests
{
    private const float Dt = 0.02f;

    /// <summary>
    /// The clip is all zero samples, since only its length matters: 0.4 s at 1000 Hz gives 400
    /// samples. Rounding keeps a float product just below a whole number from losing a sample.
    /// </summary>
    private static AudioClip Clip(string name, float seconds, int sampleRate = 1000)
        => new(name, sampleRate, new float[(int)MathF.Round(seconds * sampleRate)]);

    /// <summary>
    /// Component errors are set to throw, so a failure inside a frame fails the test. The cast
    /// relies on a fresh runtime having the silent backend, and throws if that ever changes.
    /// </summary>
    private static (EngineRuntime Rt, AudioSource Source, SilentAudioBackend Backend) NewSource(AudioClip? clip = null)
    {
        var rt = new EngineRuntime(1) { ErrorPolicy = ComponentErrorPolicy.Throw };
        var source = rt.CreateObject("SoundManager").AddComponent<AudioSource>();
        source.Clip = clip ?? Clip("s_stackAdd", 0.4f);
        return (rt, source, (SilentAudioBackend)AudioSystem.For(rt).Backend);
    }

    private static void Run(EngineRuntime rt, float seconds)
    {
        // Rounded, because 0.1f / 0.02f need not be exactly 5 and a cast alone could drop a frame.
        int frames = (int)MathF.Round(seconds / Dt);
        for (int i = 0; i < frames; i++) rt.RunFrame(Dt);
    }

    [Fact]
    public void Play_pause_unpause_and_stop_drive_the_main_voice()
    {
        var (rt, source, backend) = NewSource();
        Assert.False(source.IsPlaying);

        source.Play();
        Run(rt, 0.1f);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.1f, source.Time, 3);

        source.Pause();
        Run(rt, 0.2f);
        Assert.False(source.IsPlaying);
        Assert.True(source.IsPaused);
        Assert.Equal(0.1f, source.Time, 3);

        source.UnPause();
        Run(rt, 0.1f);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.2f, source.Time, 3);

        // Play on a source that is already playing restarts it at 0 and replaces its voice, so the
        // backend still holds one.
        source.Play();
        Assert.Single(backend.Voices);
        Assert.Equal(0f, source.Time);

        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Empty(backend.Voices);
        Assert.Equal(0f, source.Time);
    }

    /// <summary>
    /// Time counts seconds of the clip, not of the clock, so it advances by pitch times the frame
    /// time. At pitch 2 the 0.4 s clip lasts 0.2 s. The first check comes two frames early, at 0.16
    /// s, where Time is 0.32.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.4f)]
    [InlineData(2f, 0.2f)]
    [InlineData(0.5f, 0.8f)]
    public void A_clip_that_does_not_loop_ends_after_its_length_divided_by_the_pitch(float pitch, float lasts)
    {
        var (rt, source, backend) = NewSource(Clip("s_levelComplete", 0.4f));
        source.Pitch = pitch;
        source.Play();

        Run(rt, lasts - 0.04f);
        Assert.True(source.IsPlaying);
        Assert.Equal((lasts - 0.04f) * pitch, source.Time, 3);

        Run(rt, 0.04f);
        Assert.False(source.IsPlaying);
        Assert.Empty(backend.Voices);
    }

    [Fact]
    public void A_looping_clip_wraps_and_keeps_playing_and_a_pitch_change_applies_from_then_on()
    {
        var (rt, source, _) = NewSource(Clip("s_music", 0.5f));
        source.Loop = true;
        source.Play();

        // 1.2 s is two full rounds of the 0.5 s clip plus 0.2 s. The later 0.1 s at pitch 2 adds
        // 0.2 to that, giving 0.4; the time already played is not rescaled.
        Run(rt, 1.2f);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.2f, source.Time, 3);

        source.Pitch = 2f;
        Run(rt, 0.1f);
        Assert.Equal(0.4f, source.Time, 3);

        // With 0.1 s of clip left at pitch 2 the end is 0.05 s away, so three frames pass it, and
        // the clip now stops there instead of wrapping.
        source.Loop = false;
        Run(rt, 0.06f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void One_shots_overlap_each_other_and_the_main_voice_until_Stop()
    {
        var (rt, source, backend) = NewSource(Clip("s_music", 5f));
        var pop = Clip("s_pass", 0.3f);
        var ding = Clip("s_jewelBonus", 0.1f);
        source.Volume = 0.8f;
        source.Play();

        source.PlayOneShot(pop, 0.5f);
        Run(rt, 0.04f);
        source.PlayOneShot(ding);
        rt.RunFrame(Dt);

        // Two one-shots and the main voice make three. A one-shot's volume is the source's times
        // its own scale: 0.8 * 0.5 = 0.4 for the first, and 0.8 for the second, which passes no
        // scale.
        Assert.Equal(2, source.OneShotCount);
        Assert.Equal(3, backend.Voices.Count);
        Assert.Equal(0.4f, backend.Voices.Single(v => v.Clip == pop).Volume, 4);
        Assert.Equal(0.8f, backend.Voices.Single(v => v.Clip == ding).Volume, 4);
        Assert.False(backend.Voices.Single(v => v.Clip == pop).Loop);

        // Play restarts the main voice only; the one-shots carry on.
        source.Play();
        Assert.Equal(2, source.OneShotCount);
        // The second one-shot has now played 0.12 s of its 0.1 s and is gone, while the first is
        // at 0.16 s of 0.3 s.
        Run(rt, 0.1f);
        Assert.Equal(1, source.OneShotCount);
        Assert.True(source.IsPlaying);

        source.Stop();
        Assert.Equal(0, source.OneShotCount);
        Assert.Empty(backend.Voices);
    }

    /// <summary>
    /// Muting sets the volume of the voices to 0 but keeps them running, so Time still advances.
    /// Unmuting reaches voices already started, without a new Play: 0.6 for the main one and 0.6 *
    /// 0.5 = 0.3 for the one-shot.
    /// </summary>
    [Fact]
    public void A_muted_source_plays_on_in_silence_and_unmuting_restores_its_volume()
    {
        var (rt, source, backend) = NewSource(Clip("s_music", 2f));
        source.Volume = 0.6f;
        source.Mute = true;
        source.Play();
        source.PlayOneShot(Clip("s_stackAdd", 1f), 0.5f);
        Run(rt, 0.2f);

        Assert.True(source.IsPlaying);
        Assert.Equal(0.2f, source.Time, 3);
        Assert.All(backend.Voices, v => Assert.Equal(0f, v.Volume));

        source.Mute = false;
        Assert.Equal(new[] { 0.6f, 0.3f }, backend.Voices.Select(v => MathF.Round(v.Volume, 4)));

        // A volume above 1 is clamped when set.
        source.Volume = 2f;
        Assert.Equal(1f, source.Volume);
    }

    /// <summary>
    /// The ways a source can stop being active; the test below runs once for each.
    /// </summary>
    public enum Ending
    {
        DestroyObject,
        DestroyParent,
        DestroyComponent,
        DeactivateObject,
        DisableSource,
    }

    [Theory]
    [InlineData(Ending.DestroyObject)]
    [InlineData(Ending.DestroyParent)]
    [InlineData(Ending.DestroyComponent)]
    [InlineData(Ending.DeactivateObject)]
    [InlineData(Ending.DisableSource)]
    public void A_source_that_goes_away_stops_its_voices(Ending ending)
    {
        var rt = new EngineRuntime(1) { ErrorPolicy = ComponentErrorPolicy.Throw };
        var parent = rt.CreateObject("manager");
        var source = rt.CreateObject("effects", parent.Transform).AddComponent<AudioSource>();
        // A second source outside the parent, to show that only the voices of the source that went
        // away are stopped.
        var other = rt.CreateObject("music").AddComponent<AudioSource>();
        source.Clip = other.Clip = Clip("s_music", 10f);
        source.Play();
        source.PlayOneShot(Clip("s_knifeCut", 5f));
        other.Play();
        var backend = (SilentAudioBackend)AudioSystem.For(rt).Backend;
        rt.RunFrame(Dt);
        Assert.Equal(3, backend.Voices.Count);

        switch (ending)
        {
            case Ending.DestroyObject: rt.Destroy(source.SceneObject); break;
            case Ending.DestroyParent: rt.Destroy(parent); break;
            case Ending.DestroyComponent: rt.Destroy(source); break;
            case Ending.DeactivateObject: source.SceneObject.SetActive(false); break;
            case Ending.DisableSource: source.Enabled = false; break;
        }
        // Destruction takes effect at the end of a frame, so one frame must run before the voices
        // are checked.
        rt.RunFrame(Dt);

        Assert.False(source.IsPlaying);
        // Single also proves that just one voice is left. Both sources share this clip, so it
        // rules out the one-shot, and the next assert shows that the survivor belongs to the other
        // source.
        Assert.Equal(other.Clip, backend.Voices.Single().Clip);
        Assert.True(other.IsPlaying);
    }

    [Fact]
    public void Play_on_enable_starts_the_clip_each_time_the_source_comes_alive_and_an_inactive_source_stays_silent()
    {
        var rt = new EngineRuntime(1) { ErrorPolicy = ComponentErrorPolicy.Throw };
        var obj = rt.CreateObject("crowd");
        // Switched off before the component is added, so that the source first comes alive further
        // down, with its clip and PlayOnEnable already set.
        obj.SetActive(false);
        var source = obj.AddComponent<AudioSource>();
        source.Clip = Clip("s_crowdSound", 1f);
        source.PlayOnEnable = true;

        // Play on an inactive source starts nothing and does not throw; it logs a warning that
        // names the object.
        source.Play();
        Assert.False(source.IsPlaying);
        Assert.Contains(rt.Log.Recent, e => e.Level == LogLevel.Warning && e.Message.Contains("crowd"));

        obj.SetActive(true);
        Assert.True(source.IsPlaying);
        Run(rt, 0.5f);
        obj.SetActive(false);
        obj.SetActive(true);
        rt.RunFrame(Dt);
        // Started again from the beginning one frame ago, not carried on from 0.5 s.
        Assert.Equal(0.02f, source.Time, 3);
    }

    /// <summary>
    /// Instantiate copies the component but not its playback: the copy owns no voices, so stopping
    /// or deactivating it must not reach those of the original.
    /// </summary>
    [Fact]
    public void A_copy_of_a_playing_source_starts_silent_and_stopping_it_leaves_the_original_playing()
    {
        var (rt, source, backend) = NewSource(Clip("s_music", 3f));
        source.Play();
        source.PlayOneShot(Clip("s_pass", 2f));
        rt.RunFrame(Dt);

        var copy = rt.Instantiate(source.SceneObject).GetComponent<AudioSource>()!;
        Assert.False(copy.IsPlaying);
        Assert.Equal(0, copy.OneShotCount);

        copy.Stop();
        copy.SceneObject.SetActive(false);
        Assert.True(source.IsPlaying);
        Assert.Equal(1, source.OneShotCount);
        Assert.Equal(2, backend.Voices.Count);
    }

    [Fact]
    public void Each_runtime_has_its_own_audio_system_and_a_new_backend_takes_over_later_plays()
    {
        var (rt, source, silent) = NewSource();
        Assert.Same(AudioSystem.For(rt), AudioSystem.For(rt));
        Assert.NotSame(AudioSystem.For(rt), AudioSystem.For(new EngineRuntime(1)));
        source.Play();

        var device = new SilentAudioBackend(rt.Time);
        // Swapping the backend ends what the source was playing, because its voice lived in the
        // old one. The old backend's count of 1 at the end shows that the second Play went to the
        // new one alone.
        AudioSystem.For(rt).Backend = device;
        Assert.False(source.IsPlaying);

        source.Play();
        Assert.True(source.IsPlaying);
        Assert.Single(device.Voices);
        Assert.Equal(1, silent.StartedCount);
    }
}
