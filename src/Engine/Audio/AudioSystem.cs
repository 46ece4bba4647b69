namespace Frostling.Engine;

/// <summary>
/// The audio of one runtime: the backend that plays every audio source's voices. It starts
/// silent (<see cref="SilentAudioBackend"/>); the desktop host sets its device backend before the
/// first scene loads. As a frame system it lets the backend catch up with the engine clock once a frame.
/// There is one listener, implicit: sounds are not placed in space.
/// </summary>
public sealed class AudioSystem : IFrameSystem
{
    private IAudioBackend _backend;

    private AudioSystem(EngineRuntime runtime) => _backend = new SilentAudioBackend(runtime.Time);

    /// <summary>The audio system of <paramref name="runtime"/>, made and added as a frame system on first use.</summary>
    public static AudioSystem For(EngineRuntime runtime)
    {
        var existing = runtime.GetFrameSystem<AudioSystem>();
        if (existing is not null) return existing;
        var system = new AudioSystem(runtime);
        runtime.AddFrameSystem(system);
        return system;
    }

    /// <summary>
    /// Where voices play. Voices already started stay with the backend that started them: a
    /// source whose voice belongs to an earlier backend reads as not playing.
    /// </summary>
    public IAudioBackend Backend
    {
        get => _backend;
        set => _backend = value ?? throw new ArgumentNullException(nameof(value));
    }

    void IFrameSystem.Update(EngineRuntime runtime, float deltaTime) => _backend.Update(deltaTime);
}
