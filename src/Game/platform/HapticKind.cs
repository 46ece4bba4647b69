namespace Frostling.Game.Platform;

/// <summary>The short vibrations the game asks for.</summary>
public enum HapticKind
{
    Success,
    Failure,
    Warning,
    MediumImpact,
    RigidImpact,
}
