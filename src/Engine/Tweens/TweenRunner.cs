namespace Frostling.Engine;

/// <summary>Runs tweens on the engine clock. (Filled out by the tween module.)</summary>
public sealed class TweenRunner
{
    private readonly EngineRuntime _runtime;

    internal TweenRunner(EngineRuntime runtime) => _runtime = runtime;

    internal void Update(float dt)
    {
        _ = _runtime;
        _ = dt;
    }
}
