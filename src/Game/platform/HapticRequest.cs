namespace Frostling.Game.Platform;

/// <summary>One request for a vibration: its kind, whether the switch let it through, and the engine frame it came in.</summary>
public readonly record struct HapticRequest(HapticKind Kind, bool Vibrated, long Frame);
