namespace Frostling.Desktop.Rendering;

/// <summary>The <c>--msaa</c> setting: as the machine suits, or on or off whatever the machine.</summary>
public enum MsaaSetting
{
    Auto,
    On,
    Off,
}

/// <summary>
/// Whether the window draws with 4x multisampling. On a GPU it costs next to nothing and smooths
/// every edge, so it is on. A software OpenGL renderer (Mesa's llvmpipe and softpipe, a virtual
/// machine's or a remote desktop's fallback) rasterises each of the four samples on the CPU, which
/// took a frame of the game from about 4 ms of rasterising to 28: there the window starts without it.
/// <c>--msaa on|off</c> decides instead.
/// </summary>
public static class MsaaChoice
{
    // Words in the OpenGL renderer strings of the renderers that draw on the CPU.
    private static readonly string[] SoftwareNames = { "llvmpipe", "softpipe", "swrast", "software", "lavapipe", "swiftshader", "gdi generic", "basic render" };

    /// <summary>Whether <paramref name="renderer"/> (the OpenGL renderer string) names a software renderer.</summary>
    public static bool IsSoftware(string? renderer)
    {
        if (string.IsNullOrEmpty(renderer)) return false;
        foreach (string name in SoftwareNames)
        {
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase)) return true;
        }
        return false;
    }

    /// <summary>Whether to draw with multisampling, for the setting and the renderer string (null: not known, taken as a GPU).</summary>
    public static bool Wanted(MsaaSetting setting, string? renderer) => setting switch
    {
        MsaaSetting.On => true,
        MsaaSetting.Off => false,
        _ => !IsSoftware(renderer),
    };
}
