using Frostling.Game.Flow;

namespace Frostling.Game.Platform;

/// <summary>
/// Where game code asks for vibrations: <c>Haptics.Play(HapticKind.MediumImpact)</c>. The calls go to
/// <see cref="Provider"/>, a <see cref="DesktopHaptics"/> unless the host (or a test) sets another.
/// </summary>
public static class Haptics
{
    private static IHaptics s_provider = new DesktopHaptics();

    static Haptics() => StaticState.Track(typeof(Haptics), static () => s_provider = new DesktopHaptics());

    public static IHaptics Provider
    {
        get => s_provider;
        set => s_provider = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The global on/off switch of the provider.</summary>
    public static bool Active
    {
        get => s_provider.Active;
        set => s_provider.Active = value;
    }

    /// <summary>Asks for one short vibration; whether the device vibrates is the switch's decision.</summary>
    public static void Play(HapticKind kind) => s_provider.Play(kind);
}
