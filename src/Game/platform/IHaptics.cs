namespace Frostling.Game.Platform;

/// <summary>
/// The device's vibration feedback. Game code plays a haptic at every place it wants one; only the
/// global switch <see cref="Active"/> (the player's vibration setting) decides whether the device
/// actually vibrates.
/// </summary>
public interface IHaptics
{
    /// <summary>The global on/off switch. While it is off, requests are taken and nothing vibrates.</summary>
    bool Active { get; set; }

    /// <summary>Asks for one short vibration of the given kind.</summary>
    void Play(HapticKind kind);
}
