using Frostling.Engine;
using Raylib_cs;

namespace Frostling.Desktop;

/// <summary>
/// Plays the engine's voices on the sound device through Raylib.
///
/// What the game can observe (whether a voice plays, where it is, when it ends) is kept by the
/// engine's <see cref="SilentAudioBackend"/> on the engine clock, exactly as in headless runs, so a
/// replay behaves the same with or without a sound device. The device only makes the sound: each
/// clip is uploaded once as a sound, each voice that does not loop plays on an alias of it, and each
/// looping voice (the music) streams the clip round and round without a gap. When the bookkeeping
/// says a voice has ended, its sound stops and its alias or stream is kept for the next voice.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>Frames in each half of a stream's double buffer (about 93 ms at 44.1 kHz).</summary>
    private const int StreamFrames = 4096;

    private readonly SilentAudioBackend _book;
    private readonly Dictionary<AudioClip, ClipSound> _clips = new(ReferenceEqualityComparer.Instance);
    // Room for more voices than play has going at once, and their bookkeeping made up front, so
    // that the first sounds of play allocate nothing either.
    private const int VoiceRoom = 32;
    private readonly Dictionary<int, Voice> _voices = new(VoiceRoom);
    private readonly List<int> _ended = new(VoiceRoom);
    private readonly Stack<Voice> _spareVoices = new(VoiceRoom);
    private readonly Dictionary<int, Stack<AudioStream>> _spareStreams = new();
    private readonly float[] _scratch = new float[StreamFrames];

    private RaylibAudioBackend(EngineTime clock)
    {
        _book = new SilentAudioBackend(clock);
        for (int i = 0; i < VoiceRoom; i++) _spareVoices.Push(new Voice());
        Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
    }

    /// <summary>Opens the sound device; null (after one log line) when there is none.</summary>
    public static RaylibAudioBackend? TryOpen(EngineRuntime runtime)
    {
        if (WhyNoSoundDevice() is { } why)
        {
            runtime.Log.Warning($"No audio device ({why}); the game runs silently.");
            return null;
        }
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            runtime.Log.Warning("No audio device could be opened; the game runs silently.");
            return null;
        }
        return new RaylibAudioBackend(runtime.Time);
    }

    /// <summary>
    /// On Linux, why no sound device can be there: no sound server socket and no ALSA playback device.
    /// Trying anyway would fill the console with the sound libraries' complaints. Null when one may be there.
    /// </summary>
    public static string? WhyNoSoundDevice()
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return null;
        string? run = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(run) && (File.Exists(Path.Combine(run, "pulse", "native")) || File.Exists(Path.Combine(run, "pipewire-0")))) return null;
        try
        {
            if (Directory.Exists("/dev/snd") && Directory.EnumerateFiles("/dev/snd", "pcmC*p").Any()) return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        return "no sound server and no ALSA playback device";
    }

    /// <summary>Voices whose sound is playing on the device now.</summary>
    public int LiveVoices => _voices.Count;

    public int Start(AudioClip clip, float volume, float pitch, bool loop)
    {
        int id = _book.Start(clip, volume, pitch, loop);
        var voice = _spareVoices.Count > 0 ? _spareVoices.Pop() : new Voice();
        voice.Clip = clip;
        voice.Loop = loop;
        voice.Paused = false;
        voice.Cursor = 0;
        _voices[id] = voice;
        if (loop) StartStream(voice, volume, pitch);
        else StartSound(voice, volume, pitch);
        return id;
    }

    public void Stop(int voice)
    {
        _book.Stop(voice);
        if (_voices.Remove(voice, out var v)) Release(v);
    }

    public void Pause(int voice)
    {
        _book.Pause(voice);
        if (!_voices.TryGetValue(voice, out var v) || v.Paused) return;
        v.Paused = true;
        if (v.HasStream) Raylib.PauseAudioStream(v.Stream);
        else Raylib.PauseSound(v.Sound);
    }

    public void Resume(int voice)
    {
        _book.Resume(voice);
        if (!_voices.TryGetValue(voice, out var v) || !v.Paused) return;
        v.Paused = false;
        if (v.HasStream) Raylib.ResumeAudioStream(v.Stream);
        else Raylib.ResumeSound(v.Sound);
    }

    public void SetVolume(int voice, float volume)
    {
        _book.SetVolume(voice, volume);
        if (!_voices.TryGetValue(voice, out var v)) return;
        if (v.HasStream) Raylib.SetAudioStreamVolume(v.Stream, Math.Clamp(volume, 0f, 1f));
        else Raylib.SetSoundVolume(v.Sound, Math.Clamp(volume, 0f, 1f));
    }

    public void SetPitch(int voice, float pitch)
    {
        _book.SetPitch(voice, pitch);
        if (!_voices.TryGetValue(voice, out var v)) return;
        float p = DevicePitch(pitch);
        if (v.HasStream) Raylib.SetAudioStreamPitch(v.Stream, p);
        else Raylib.SetSoundPitch(v.Sound, p);
    }

    public void SetLoop(int voice, bool loop)
    {
        _book.SetLoop(voice, loop);
        if (_voices.TryGetValue(voice, out var v)) v.Loop = loop;
    }

    public VoiceState GetState(int voice) => _book.GetState(voice);

    public float GetPosition(int voice) => _book.GetPosition(voice);

    public void Update(float deltaSeconds)
    {
        _book.Update(deltaSeconds);
        foreach (var (id, v) in _voices)
        {
            if (_book.GetState(id) == VoiceState.Stopped)
            {
                _ended.Add(id);
                continue;
            }
            if (v.Paused) continue;
            if (v.HasStream)
            {
                Feed(v);
            }
            else if (v.Loop && !Raylib.IsSoundPlaying(v.Sound))
            {
                // A sound voice that was switched to looping starts over at its end.
                Raylib.PlaySound(v.Sound);
            }
        }
        foreach (int id in _ended)
        {
            if (_voices.Remove(id, out var v)) Release(v);
        }
        _ended.Clear();
    }

    public void Dispose()
    {
        foreach (var v in _voices.Values) Release(v);
        _voices.Clear();
        foreach (var stack in _spareStreams.Values)
        {
            foreach (var s in stack) Raylib.UnloadAudioStream(s);
        }
        _spareStreams.Clear();
        foreach (var c in _clips.Values) c.Unload();
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }

    // ---------------------------------------------------------------- voices

    private void StartSound(Voice v, float volume, float pitch)
    {
        var clip = Sounds(v.Clip);
        v.Sound = clip.Spare.Count > 0 ? clip.Spare.Pop() : Raylib.LoadSoundAlias(clip.Source);
        v.HasStream = false;
        Raylib.SetSoundVolume(v.Sound, Math.Clamp(volume, 0f, 1f));
        Raylib.SetSoundPitch(v.Sound, DevicePitch(pitch));
        Raylib.PlaySound(v.Sound);
    }

    private void StartStream(Voice v, float volume, float pitch)
    {
        int rate = v.Clip.SampleRate;
        if (_spareStreams.TryGetValue(rate, out var spare) && spare.Count > 0) v.Stream = spare.Pop();
        else v.Stream = Raylib.LoadAudioStream((uint)rate, 32, 1);
        v.HasStream = true;
        Raylib.SetAudioStreamVolume(v.Stream, Math.Clamp(volume, 0f, 1f));
        Raylib.SetAudioStreamPitch(v.Stream, DevicePitch(pitch));
        Feed(v);
        Raylib.PlayAudioStream(v.Stream);
    }

    /// <summary>Tops up a stream's buffers from the clip: round and round while it loops, then silence.</summary>
    private void Feed(Voice v)
    {
        var samples = v.Clip.Samples;
        while (Raylib.IsAudioStreamProcessed(v.Stream))
        {
            for (int i = 0; i < StreamFrames; i++)
            {
                if (v.Cursor >= samples.Length)
                {
                    if (v.Loop && samples.Length > 0) v.Cursor = 0;
                    else
                    {
                        _scratch[i] = 0f;
                        continue;
                    }
                }
                _scratch[i] = samples[v.Cursor++];
            }
            fixed (float* p = _scratch) Raylib.UpdateAudioStream(v.Stream, p, StreamFrames);
        }
    }

    private void Release(Voice v)
    {
        if (v.HasStream)
        {
            Raylib.StopAudioStream(v.Stream);
            int rate = v.Clip.SampleRate;
            if (!_spareStreams.TryGetValue(rate, out var spare)) _spareStreams[rate] = spare = new Stack<AudioStream>();
            spare.Push(v.Stream);
        }
        else
        {
            Raylib.StopSound(v.Sound);
            Sounds(v.Clip).Spare.Push(v.Sound);
        }
        v.Clip = null!;
        _spareVoices.Push(v);
    }

    private ClipSound Sounds(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var c)) return c;
        Sound source;
        fixed (float* p = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = 1,
                Data = p,
            };
            source = Raylib.LoadSoundFromWave(wave);
        }
        c = new ClipSound(source);
        _clips[clip] = c;
        return c;
    }

    // The device cannot play at a pitch of 0 or below; the bookkeeping holds such a voice still.
    private static float DevicePitch(float pitch) => Math.Max(pitch, 0.01f);

    private sealed class Voice
    {
        public AudioClip Clip = null!;
        public bool Loop;
        public bool Paused;
        public bool HasStream;
        public Sound Sound;
        public AudioStream Stream;
        public int Cursor;
    }

    private sealed class ClipSound
    {
        public ClipSound(Sound source) => Source = source;

        public Sound Source { get; }

        public Stack<Sound> Spare { get; } = new();

        public void Unload()
        {
            foreach (var s in Spare) Raylib.UnloadSoundAlias(s);
            Spare.Clear();
            Raylib.UnloadSound(Source);
        }
    }
}
