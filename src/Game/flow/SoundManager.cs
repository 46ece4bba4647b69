using Frostling.Engine;

namespace Frostling.Game.Flow;

/// <summary>
/// Plays the game's music and its short effects on two audio sources of one long-lived scene object
/// of the boot scene. Effects obey <see cref="GameConstants.Sound"/> and music
/// <see cref="GameConstants.Music"/> as they are at the moment of the call: an effect asked for while
/// sound is off is dropped, not kept for later.
/// </summary>
/// <remarks>
/// The first sound manager created registers itself in <see cref="Instance"/>; a later one (the boot
/// scene loaded again) removes its own scene object. Either way the object is marked to survive scene
/// loads, so the music goes on playing through the idle office and loading scenes.
/// </remarks>
public class SoundManager : Component
{
    private static SoundManager? s_instance;

    static SoundManager() => StaticState.Track(typeof(SoundManager));

    /// <summary>Plays one effect at a time: a new effect cuts off the one still playing. Set in the scene.</summary>
    public AudioSource? EffectsSource;

    /// <summary>Plays the music; whether it loops is the source's own setting. Set in the scene.</summary>
    public AudioSource? MusicSource;

    /// <summary>Lowest pitch of a randomised effect.</summary>
    public float LowPitchRange = 0.95f;

    /// <summary>Highest pitch of a randomised effect.</summary>
    public float HighPitchRange = 1.05f;

    /// <summary>The registered sound manager; empty before one is created and once its object is destroyed.</summary>
    public static SoundManager? Instance => s_instance.OrNull();

    /// <summary>Registration: the first live sound manager is kept, a later one takes its object away.</summary>
    protected override void OnCreate()
    {
        GameRuntime.Adopt(Runtime);
        var registered = Instance;
        if (registered is null)
        {
            s_instance = this;
        }
        else if (!ReferenceEquals(registered, this))
        {
            // Switched off first so that nothing on the duplicate plays before the end-of-frame destroy.
            Runtime.Log.Debug($"a second sound manager on '{SceneObject.Name}' removes itself; the one on '{registered.SceneObject.Name}' stays");
            SceneObject.SetActive(false);
            Destroy(SceneObject);
        }
        Runtime.KeepAcrossLoads(SceneObject);
    }

    /// <summary>When sound is on, plays <paramref name="clip"/> from its start on the effects source.</summary>
    public void Play(AudioClip clip)
    {
        if (!GameConstants.Sound) return;
        PlayOn(EffectsSource, nameof(EffectsSource), clip);
    }

    /// <summary>When music is on, plays <paramref name="clip"/> from its start on the music source.</summary>
    public void PlayMusic(AudioClip clip)
    {
        if (!GameConstants.Music) return;
        PlayOn(MusicSource, nameof(MusicSource), clip);
    }

    public void StopMusic() => Source(MusicSource, nameof(MusicSource))?.Stop();

    public void PauseMusic() => Source(MusicSource, nameof(MusicSource))?.Pause();

    public void ResumeMusic() => Source(MusicSource, nameof(MusicSource))?.UnPause();

    /// <summary>
    /// Plays one of <paramref name="clips"/>, chosen uniformly at random, on the effects source at a
    /// pitch drawn uniformly between <see cref="LowPitchRange"/> and <see cref="HighPitchRange"/>. It
    /// does not look at the sound setting.
    /// </summary>
    public void RandomSoundEffect(params AudioClip[] clips)
    {
        if (clips.Length == 0) return;
        var random = Runtime.Random;
        var clip = clips[random.Range(0, clips.Length)];
        float pitch = random.Range(LowPitchRange, HighPitchRange);
        var source = Source(EffectsSource, nameof(EffectsSource));
        if (source is null) return;
        source.Pitch = pitch;
        source.Clip = clip;
        source.Play();
    }

    private void PlayOn(AudioSource? source, string which, AudioClip clip)
    {
        var live = Source(source, which);
        if (live is null) return;
        live.Clip = clip;
        live.Play();
    }

    /// <summary>The source when it is there; otherwise a warning (a sound manager made without its scene set-up).</summary>
    private AudioSource? Source(AudioSource? source, string which)
    {
        if (source.IsLive()) return source;
        Runtime.Log.Warning($"the sound manager on '{Name}' has no {which}");
        return null;
    }
}
