namespace Frostling.Engine;

/// <summary>
/// Plays clips on its runtime's audio backend (<see cref="AudioSystem"/>). <see cref="Play"/> plays
/// <see cref="Clip"/> from the start on the source's main voice, cutting off what that voice was
/// playing; <see cref="PlayOneShot"/> adds a voice of its own that overlaps the rest. Volume,
/// pitch and mute apply to every voice of the source at once, also while they play.
///
/// A source can only play while it is active and enabled; when it is disabled, its object is
/// deactivated or destroyed, every voice it started stops. With <see cref="PlayOnEnable"/> it
/// plays its clip each time it becomes active and enabled, its creation included.
/// </summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _loop;
    private bool _mute;

    // Voices belong to the backend that started them; a copy of the object starts with none.
    [NotCopied] private IAudioBackend? _backend;
    [NotCopied] private int _voice;
    [NotCopied] private List<(int Voice, float Scale)> _oneShots = new();

    public AudioClip? Clip { get; set; }

    /// <summary>0 (silent) to 1 (the clip as recorded).</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            ApplyVolume();
        }
    }

    /// <summary>Playback speed: 1 as recorded, 2 twice as fast and an octave up. 0 or less holds a voice still.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = value;
            var backend = LiveBackend();
            if (backend is null) return;
            if (_voice != 0) backend.SetPitch(_voice, value);
            foreach (var (voice, _) in _oneShots) backend.SetPitch(voice, value);
        }
    }

    /// <summary>Whether the main voice starts over at the end of the clip (one-shots never loop).</summary>
    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_voice != 0) LiveBackend()?.SetLoop(_voice, value);
        }
    }

    /// <summary>A muted source keeps playing (and keeps time) without being heard.</summary>
    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            ApplyVolume();
        }
    }

    public bool PlayOnEnable { get; set; }

    /// <summary>True while the main voice is playing (not paused, not at its end).</summary>
    public bool IsPlaying => MainState == VoiceState.Playing;

    public bool IsPaused => MainState == VoiceState.Paused;

    /// <summary>Seconds into the clip of the main voice (0 when it is not playing).</summary>
    public new float Time
    {
        get
        {
            var backend = LiveBackend();
            return backend is null || _voice == 0 ? 0f : backend.GetPosition(_voice);
        }
    }

    /// <summary>One-shot voices of this source still playing or paused.</summary>
    public int OneShotCount
    {
        get
        {
            PruneOneShots();
            return _oneShots.Count;
        }
    }

    private VoiceState MainState
    {
        get
        {
            var backend = LiveBackend();
            return backend is null || _voice == 0 ? VoiceState.Stopped : backend.GetState(_voice);
        }
    }

    private float HeardVolume => _mute ? 0f : _volume;

    /// <summary>Plays <see cref="Clip"/> from its start on the main voice.</summary>
    public void Play()
    {
        StopMain();
        if (!CanPlay(Clip, nameof(Play))) return;
        var backend = Backend();
        _voice = backend.Start(Clip!, HeardVolume, _pitch, _loop);
    }

    /// <summary>Plays <paramref name="clip"/> once on a voice of its own, at the source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (!CanPlay(clip, nameof(PlayOneShot))) return;
        var backend = Backend();
        PruneOneShots();
        float scale = Math.Max(0f, volumeScale);
        int voice = backend.Start(clip!, HeardVolume * scale, _pitch, false);
        _oneShots.Add((voice, scale));
    }

    /// <summary>Stops every voice of the source: the main one and the one-shots.</summary>
    public void Stop()
    {
        StopMain();
        var backend = LiveBackend();
        if (backend is not null)
        {
            foreach (var (voice, _) in _oneShots) backend.Stop(voice);
        }
        _oneShots.Clear();
    }

    /// <summary>Holds every voice where it is, to go on with <see cref="UnPause"/>.</summary>
    public void Pause()
    {
        var backend = LiveBackend();
        if (backend is null) return;
        if (_voice != 0) backend.Pause(_voice);
        foreach (var (voice, _) in _oneShots) backend.Pause(voice);
    }

    public void UnPause()
    {
        var backend = LiveBackend();
        if (backend is null) return;
        if (_voice != 0) backend.Resume(_voice);
        foreach (var (voice, _) in _oneShots) backend.Resume(voice);
    }

    protected internal override void OnEnable()
    {
        if (PlayOnEnable && Clip is not null) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnCloned(Component original)
    {
        _backend = null;
        _voice = 0;
        _oneShots = new List<(int, float)>();
    }

    private bool CanPlay(AudioClip? clip, string what)
    {
        if (clip is null)
        {
            Runtime.Log.Warning($"{what} on the audio source of '{Name}' has no clip to play");
            return false;
        }
        if (!IsActiveAndEnabled)
        {
            Runtime.Log.Warning($"{what} on the audio source of '{Name}': the source is not active and enabled, nothing plays");
            return false;
        }
        return true;
    }

    /// <summary>The runtime's current backend; voices of an earlier one are forgotten.</summary>
    private IAudioBackend Backend()
    {
        var current = AudioSystem.For(Runtime).Backend;
        if (!ReferenceEquals(current, _backend))
        {
            _backend = current;
            _voice = 0;
            _oneShots.Clear();
        }
        return current;
    }

    /// <summary>The backend the source's voices are on, if it is still the runtime's; else null.</summary>
    private IAudioBackend? LiveBackend()
    {
        if (_backend is null) return null;
        return ReferenceEquals(AudioSystem.For(Runtime).Backend, _backend) ? _backend : null;
    }

    private void StopMain()
    {
        if (_voice == 0) return;
        LiveBackend()?.Stop(_voice);
        _voice = 0;
    }

    private void ApplyVolume()
    {
        var backend = LiveBackend();
        if (backend is null) return;
        float heard = HeardVolume;
        if (_voice != 0) backend.SetVolume(_voice, heard);
        foreach (var (voice, scale) in _oneShots) backend.SetVolume(voice, heard * scale);
    }

    private void PruneOneShots()
    {
        var backend = LiveBackend();
        if (backend is null)
        {
            _oneShots.Clear();
            return;
        }
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            if (backend.GetState(_oneShots[i].Voice) == VoiceState.Stopped) _oneShots.RemoveAt(i);
        }
    }
}
