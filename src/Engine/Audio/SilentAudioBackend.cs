namespace Frostling.Engine;

/// <summary>A voice of the <see cref="SilentAudioBackend"/> as it is now.</summary>
public readonly record struct SilentVoice(int Id, AudioClip Clip, float Position, float Volume, float Pitch, bool Loop, VoiceState State);

/// <summary>
/// Plays nothing, but keeps time like a real device would: each voice's position advances on the
/// engine clock from the moment it started, scaled by its pitch, so a clip that does not loop ends
/// after its length divided by its pitch, and a looping one wraps. Positions are brought up to date
/// once a frame (and when a voice is paused or changes pitch). A pitch of 0 or less holds the
/// position still. Used headless and by tests, which can read every voice through <see cref="Voices"/>.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    /// <summary>Voices made up front, with room to list them: more than play has going at once.</summary>
    internal const int VoiceRoom = 32;

    private readonly List<Entry> _voices = new(VoiceRoom);
    // Entries of voices that are gone, kept for the next ones: a sound effect starts with many
    // contacts of play, and starting one must not allocate, not even the first time.
    private readonly Stack<Entry> _spare = new(VoiceRoom);
    private readonly EngineTime _clock;
    private int _nextId = 1;

    /// <param name="clock">The engine clock the voices keep time by.</param>
    public SilentAudioBackend(EngineTime clock)
    {
        _clock = clock;
        for (int i = 0; i < VoiceRoom; i++) _spare.Push(new Entry());
    }

    /// <summary>Voices playing or paused, oldest first.</summary>
    public IReadOnlyList<SilentVoice> Voices
    {
        get
        {
            var list = new List<SilentVoice>(_voices.Count);
            foreach (var v in _voices) list.Add(v.Snapshot());
            return list;
        }
    }

    /// <summary>Voices started since this backend was made.</summary>
    public int StartedCount { get; private set; }

    public int Start(AudioClip clip, float volume, float pitch, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        int id = _nextId++;
        var e = _spare.Count > 0 ? _spare.Pop() : new Entry();
        e.Id = id;
        e.Clip = clip;
        e.Position = 0;
        e.Volume = volume;
        e.Pitch = pitch;
        e.Loop = loop;
        e.State = VoiceState.Playing;
        e.Since = _clock.TimeSinceStart;
        _voices.Add(e);
        StartedCount++;
        return id;
    }

    public void Stop(int voice)
    {
        int i = IndexOf(voice);
        if (i >= 0) RemoveAt(i);
    }

    private void RemoveAt(int i)
    {
        var e = _voices[i];
        _voices.RemoveAt(i);
        e.Clip = null!;
        _spare.Push(e);
    }

    public void Pause(int voice)
    {
        var e = Find(voice);
        if (e is null || e.State != VoiceState.Playing) return;
        CatchUp(e);
        e.State = VoiceState.Paused;
    }

    public void Resume(int voice)
    {
        var e = Find(voice);
        if (e is null || e.State != VoiceState.Paused) return;
        e.State = VoiceState.Playing;
        e.Since = _clock.TimeSinceStart;
    }

    public void SetVolume(int voice, float volume)
    {
        var e = Find(voice);
        if (e is not null) e.Volume = volume;
    }

    public void SetPitch(int voice, float pitch)
    {
        var e = Find(voice);
        if (e is null) return;
        CatchUp(e);
        e.Pitch = pitch;
    }

    public void SetLoop(int voice, bool loop)
    {
        var e = Find(voice);
        if (e is not null) e.Loop = loop;
    }

    public VoiceState GetState(int voice) => Find(voice)?.State ?? VoiceState.Stopped;

    public float GetPosition(int voice) => (float)(Find(voice)?.Position ?? 0.0);

    public bool TryGetVoice(int voice, out SilentVoice state)
    {
        var e = Find(voice);
        state = e?.Snapshot() ?? default;
        return e is not null;
    }

    /// <summary>Brings every voice up to the engine clock; voices that played to their end go.</summary>
    public void Update(float deltaSeconds)
    {
        for (int i = 0; i < _voices.Count; i++)
        {
            var e = _voices[i];
            if (e.State != VoiceState.Playing) continue;
            CatchUp(e);
            double length = e.Clip.Length;
            // Less than half a sample left counts as the end, so sums of frame times that fall a
            // rounding error short still finish the clip.
            double tolerance = 0.5 / e.Clip.SampleRate;
            if (length <= tolerance)
            {
                RemoveAt(i--);
                continue;
            }
            if (e.Position < length - tolerance) continue;
            if (e.Loop)
            {
                e.Position %= length;
                if (e.Position > length - tolerance) e.Position = 0;
            }
            else
            {
                RemoveAt(i--);
            }
        }
    }

    private void CatchUp(Entry e)
    {
        double now = _clock.TimeSinceStart;
        if (e.State == VoiceState.Playing && now > e.Since) e.Position += (now - e.Since) * Math.Max(0f, e.Pitch);
        e.Since = now;
    }

    private Entry? Find(int voice)
    {
        int i = IndexOf(voice);
        return i >= 0 ? _voices[i] : null;
    }

    private int IndexOf(int voice)
    {
        for (int i = 0; i < _voices.Count; i++)
        {
            if (_voices[i].Id == voice) return i;
        }
        return -1;
    }

    private sealed class Entry
    {
        public int Id;
        public AudioClip Clip = null!;
        public double Position;
        public float Volume;
        public float Pitch;
        public bool Loop;
        public VoiceState State;

        // Engine time up to which Position is counted.
        public double Since;

        public SilentVoice Snapshot() => new(Id, Clip, (float)Position, Volume, Pitch, Loop, State);
    }
}
