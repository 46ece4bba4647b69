namespace Frostling.Engine;

/// <summary>Base of every collider. (Filled out by the physics module.)</summary>
public abstract class Collider : Component
{
}
