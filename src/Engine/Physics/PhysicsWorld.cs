namespace Frostling.Engine;

/// <summary>Physics: rigid bodies, colliders and trigger notifications. (Filled out by the physics module.)</summary>
public sealed class PhysicsWorld
{
    private readonly EngineRuntime _runtime;

    internal PhysicsWorld(EngineRuntime runtime) => _runtime = runtime;

    internal void Step(float dt)
    {
        _ = _runtime;
        _ = dt;
    }

    internal void SceneUnloaded()
    {
    }
}
