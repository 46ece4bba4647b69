namespace Frostling.Engine;

/// <summary>What a voice is doing. A voice that ended or was stopped is gone for good.</summary>
public enum VoiceState
{
    Stopped,
    Playing,
    Paused,
}

/// <summary>
/// Plays clips. The desktop host implements it over its sound device; headless runs and tests use
/// <see cref="SilentAudioBackend"/>. A voice is one playing of one clip, named by the number
/// <see cref="Start"/> returns (never 0); calls naming a voice that is gone do nothing.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Starts <paramref name="clip"/> from its beginning. Volume 0..1; pitch 1 is normal speed (2: an octave up, twice as fast).</summary>
    int Start(AudioClip clip, float volume, float pitch, bool loop);

    void Stop(int voice);

    void Pause(int voice);

    void Resume(int voice);

    void SetVolume(int voice, float volume);

    void SetPitch(int voice, float pitch);

    void SetLoop(int voice, bool loop);

    /// <summary><see cref="VoiceState.Stopped"/> once a voice that does not loop has played to its end, was stopped, or never existed.</summary>
    VoiceState GetState(int voice);

    /// <summary>Seconds into the clip (0 for a voice that is gone).</summary>
    float GetPosition(int voice);

    /// <summary>Called once a frame with the frame's engine time.</summary>
    void Update(float deltaSeconds);
}
