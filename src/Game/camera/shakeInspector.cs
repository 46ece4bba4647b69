using Frostling.Engine;

namespace Frostling.Game.Camera;

/// <summary>A marker of the camera kit with no behaviour of its own.</summary>
public class shakeInspector : Component
{
}
