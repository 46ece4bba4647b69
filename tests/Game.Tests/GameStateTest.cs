using Frostling.Engine;
using Frostling.Game.Flow;

namespace Frostling.Game.Tests;

/// <summary>
/// The game keeps process-wide static state, and every test of the game touches it. The test classes
/// that do share this collection, which runs on its own with its tests one after another.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StaticGameStateCollection
{
    public const string Name = "Static game state";
}

/// <summary>
/// Base of tests that touch the game's static state: each test starts from the start values of every
/// static (and leaves them reset behind it) and gets a fresh runtime, made the game's current one.
/// A derived class must carry <c>[Collection(StaticGameStateCollection.Name)]</c> (a test checks that).
/// </summary>
public abstract class GameStateTest : IDisposable
{
    protected const float Dt = 0.02f;

    protected GameStateTest()
    {
        StaticState.ResetForTests();
        Runtime = new EngineRuntime(seed: 7) { ErrorPolicy = ComponentErrorPolicy.Throw };
        GameRuntime.Current = Runtime;
    }

    protected EngineRuntime Runtime { get; }

    /// <summary>Runs frames of <see cref="Dt"/> for about <paramref name="seconds"/>.</summary>
    protected void Run(float seconds = Dt)
    {
        int frames = Math.Max(1, (int)MathF.Round(seconds / Dt));
        for (int i = 0; i < frames; i++) Runtime.RunFrame(Dt);
    }

    public void Dispose()
    {
        StaticState.ResetForTests();
        GC.SuppressFinalize(this);
    }
}
