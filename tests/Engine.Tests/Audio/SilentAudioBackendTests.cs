/*
 * Tests the silent backend directly, with no AudioSource in between. The backend reads the
 * runtime's clock but is not attached to its audio system, so the tests call RunFrame and then
 * Update for each step.
 */
namespace Frostling.Engine.Tests.Audio;

public class SilentAudioBackendTests
{
    /// <summary>
    /// At 1000 Hz these last 0.1 s and 2 s, so ten frames of 0.02 s outlast the first but not the
    /// second.
    /// </summary>
    private static readonly AudioClip Short = new("s_stackAdd", 1000, new float[100]);
    private static readonly AudioClip Long = new("s_knifeCut", 1000, new float[2000]);

    [Fact]
    public void Sound_effects_started_again_and_again_allocate_nothing_once_one_has_played()
    {
        var rt = new EngineRuntime(1);
        var backend = new SilentAudioBackend(rt.Time);
        // One voice stopped and one played to its end, so both ways a voice goes are warm.
        backend.Stop(backend.Start(Short, 1f, 1f, false));
        backend.Start(Short, 1f, 1f, false);
        for (int i = 0; i < 10; i++) { rt.RunFrame(0.02f); backend.Update(0.02f); }
        Assert.Empty(backend.Voices);

        // The counter covers this thread only, so tests running in parallel do not disturb it. It
        // is read after the warm-up, which has already paid for whatever a first use allocates.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            int voice = backend.Start(Short, 0.5f, 1.2f, false);
            backend.Stop(voice);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
    }

    [Fact]
    public void A_voice_started_after_another_ended_starts_fresh()
    {
        var rt = new EngineRuntime(1);
        var backend = new SilentAudioBackend(rt.Time);
        // Volume, pitch, loop, position and pause all differ from a fresh voice, so anything
        // carried over would show in the final comparison.
        int old = backend.Start(Long, 0.3f, 2f, true);
        for (int i = 0; i < 10; i++) { rt.RunFrame(0.02f); backend.Update(0.02f); }
        backend.Pause(old);
        backend.Stop(old);

        int voice = backend.Start(Short, 0.8f, 1f, false);

        Assert.NotEqual(old, voice);
        // The old number must keep reading as stopped and not lead to the new voice.
        Assert.Equal(VoiceState.Stopped, backend.GetState(old));
        Assert.True(backend.TryGetVoice(voice, out var state));
        Assert.Equal(new SilentVoice(voice, Short, 0f, 0.8f, 1f, false, VoiceState.Playing), state);
    }
}
