using System.Runtime.InteropServices;

namespace Frostling.Desktop.Rendering;

/// <summary>
/// The two OpenGL calls the host makes itself, besides Raylib's: the renderer's name (which tells a
/// software renderer from a GPU) and glFinish (so <c>--stats</c> can tell the time the GPU takes from
/// the time the game takes to submit). Both act on the context current on the calling thread, the
/// window's. Where the system's OpenGL library cannot be found they do nothing.
/// </summary>
internal static unsafe class GlDriver
{
    private const uint GlRenderer = 0x1F01;

    private static readonly delegate* unmanaged<uint, byte*> s_getString;
    private static readonly delegate* unmanaged<void> s_finish;

    static GlDriver()
    {
        foreach (string name in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
        {
            if (!NativeLibrary.TryLoad(name, out var library)) continue;
            if (NativeLibrary.TryGetExport(library, "glGetString", out var getString)) s_getString = (delegate* unmanaged<uint, byte*>)getString;
            if (NativeLibrary.TryGetExport(library, "glFinish", out var finish)) s_finish = (delegate* unmanaged<void>)finish;
            return;
        }
    }

    /// <summary>The OpenGL renderer string of the current context ("llvmpipe (LLVM 15.0.7, 256 bits)", a GPU's name), or null.</summary>
    public static string? Renderer()
    {
        if (s_getString is null) return null;
        var text = s_getString(GlRenderer);
        return text is null ? null : Marshal.PtrToStringUTF8((nint)text);
    }

    /// <summary>Waits until the GPU has done everything submitted so far.</summary>
    public static void Finish()
    {
        if (s_finish is not null) s_finish();
    }
}
