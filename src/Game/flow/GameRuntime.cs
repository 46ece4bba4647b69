using Frostling.Engine;

namespace Frostling.Game.Flow;

/// <summary>
/// The engine runtime that the game's static entry points work in.
/// </summary>
/// <remarks>
/// Components reach their runtime through <see cref="Component.Runtime"/>. A few static entry points
/// have no component to ask: <see cref="GenericSingletonClass{T}.Instance"/> when nothing is
/// registered yet (it searches the loaded scenes and may create an object), the parameterless
/// <see cref="GameConstants.InitializeConstants()"/> (it reads the preference store) and the default
/// haptics stand-in (it writes to the log). They use <see cref="Current"/>.
///
/// The host sets <see cref="Current"/> as soon as it has made the runtime, before the first scene loads.
/// Should it not, the first long-lived manager created (a <see cref="GenericSingletonClass{T}"/> or
/// the <see cref="SoundManager"/>) adopts its own runtime, which is always the right one: a process
/// runs one runtime. Tests set it for the runtime they build.
/// </remarks>
public static class GameRuntime
{
    private static EngineRuntime? s_current;

    static GameRuntime() => StaticState.Track(typeof(GameRuntime));

    /// <summary>The runtime the game runs in, or null before the host or a manager has set it.</summary>
    public static EngineRuntime? Current
    {
        get => s_current;
        set => s_current = value;
    }

    /// <summary>The current runtime; throws with a clear message when there is none yet.</summary>
    public static EngineRuntime Require()
        => s_current ?? throw new InvalidOperationException(
            "the game has no engine runtime yet: the host sets GameRuntime.Current before the first scene loads");

    /// <summary>Makes <paramref name="runtime"/> the current one, unless one is set already.</summary>
    internal static void Adopt(EngineRuntime runtime) => s_current ??= runtime;
}
