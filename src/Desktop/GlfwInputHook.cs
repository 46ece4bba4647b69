using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Frostling.Desktop;

/// <summary>
/// Hears the window's left mouse button, cursor moves and keys one event at a time, as GLFW (the
/// windowing library built into Raylib) delivers them while Raylib polls, and queues them on the
/// <see cref="InputMapper"/>. Raylib itself keeps only states that it compares once a frame, so a
/// press and release that both arrive between two frames leave no trace there. GLFW's callbacks are
/// replaced by ours, each of which first calls the one Raylib had installed, so Raylib's own input
/// keeps working. Raylib does not export GLFW's functions; they are found through the library's
/// symbol table (<see cref="ElfSymbols"/>), so this works on Linux with an unstripped library, which
/// the one Raylib-cs ships is. Every call happens on the window's thread.
/// </summary>
internal sealed unsafe class GlfwInputHook : IDisposable
{
    private const string Anchor = "GetWindowHandle";
    private const string GetCurrentContext = "glfwGetCurrentContext";
    private const string SetMouseButtonCallback = "glfwSetMouseButtonCallback";
    private const string SetCursorPosCallback = "glfwSetCursorPosCallback";
    private const string SetKeyCallback = "glfwSetKeyCallback";

    // GLFW's values for a button or key event.
    private const int Release = 0, Press = 1, LeftButton = 0;

    private static GlfwInputHook? s_active;

    private readonly InputMapper _mapper;
    private readonly nint _window;
    private readonly delegate* unmanaged[Cdecl]<nint, nint, nint> _setMouseButton, _setCursorPos, _setKey;
    private nint _raylibMouseButton, _raylibCursorPos, _raylibKey;

    private GlfwInputHook(InputMapper mapper, nint window, nint setMouseButton, nint setCursorPos, nint setKey)
    {
        _mapper = mapper;
        _window = window;
        _setMouseButton = (delegate* unmanaged[Cdecl]<nint, nint, nint>)setMouseButton;
        _setCursorPos = (delegate* unmanaged[Cdecl]<nint, nint, nint>)setCursorPos;
        _setKey = (delegate* unmanaged[Cdecl]<nint, nint, nint>)setKey;
    }

    /// <summary>Installs the callbacks on Raylib's open window; null, saying why, where that is not possible.</summary>
    public static GlfwInputHook? TryInstall(InputMapper mapper, out string? why)
    {
        if (s_active is not null)
        {
            why = "the window's events are already being heard";
            return null;
        }
        if (FindFunctions(out why) is not { } functions) return null;

        nint window = ((delegate* unmanaged[Cdecl]<nint>)functions[GetCurrentContext])();
        if (window == 0)
        {
            why = "GLFW has no current window";
            return null;
        }
        var hook = new GlfwInputHook(mapper, window, functions[SetMouseButtonCallback], functions[SetCursorPosCallback], functions[SetKeyCallback]);
        s_active = hook;
        hook._raylibMouseButton = hook._setMouseButton(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnMouseButton);
        hook._raylibCursorPos = hook._setCursorPos(window, (nint)(delegate* unmanaged[Cdecl]<nint, double, double, void>)&OnCursorPos);
        hook._raylibKey = hook._setKey(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)&OnKey);
        if (hook._raylibMouseButton == 0 || hook._raylibCursorPos == 0 || hook._raylibKey == 0)
        {
            hook.Dispose();
            why = "Raylib's own input callbacks were not found on the window";
            return null;
        }
        return hook;
    }

    /// <summary>Gives Raylib its callbacks back; call it before the window closes.</summary>
    public void Dispose()
    {
        if (s_active != this) return;
        _setMouseButton(_window, _raylibMouseButton);
        _setCursorPos(_window, _raylibCursorPos);
        _setKey(_window, _raylibKey);
        s_active = null;
    }

    private static Dictionary<string, nint>? FindFunctions(out string? why)
    {
        if (!OperatingSystem.IsLinux())
        {
            why = "the windowing library's own functions are only found on Linux";
            return null;
        }
        nint library;
        try
        {
            library = NativeLibrary.Load(Raylib.NativeLibName, typeof(Raylib).Assembly, null);
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException)
        {
            why = $"the Raylib library could not be opened ({e.Message})";
            return null;
        }
        try
        {
            if (!NativeLibrary.TryGetExport(library, Anchor, out nint anchor))
            {
                why = $"the Raylib library has no {Anchor}";
                return null;
            }
            if (ElfSymbols.MappedFileAt(anchor) is not var (path, start))
            {
                why = "the Raylib library was not found in this process's memory map";
                return null;
            }
            string[] names = [Anchor, GetCurrentContext, SetMouseButtonCallback, SetCursorPosCallback, SetKeyCallback];
            Dictionary<string, ulong> offsets;
            try
            {
                offsets = ElfSymbols.FindFunctions(path, names);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                why = $"{path} cannot be read ({e.Message})";
                return null;
            }
            if (names.FirstOrDefault(n => !offsets.ContainsKey(n)) is { } missing)
            {
                why = $"{path} has no symbol for {missing}";
                return null;
            }
            // Where the library was loaded, by the one function it does export; its first page must be there.
            nint bias = anchor - (nint)offsets[Anchor];
            if (bias != start)
            {
                why = $"the symbol table of {path} does not match the library in memory";
                return null;
            }
            why = null;
            return names.ToDictionary(n => n, n => bias + (nint)offsets[n]);
        }
        finally
        {
            NativeLibrary.Free(library);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        if (s_active is not { } hook) return;
        ((delegate* unmanaged[Cdecl]<nint, int, int, int, void>)hook._raylibMouseButton)(window, button, action, mods);
        if (button != LeftButton) return;
        // Raylib's cursor position is up to date: GLFW delivers the moves before the click, in order.
        var p = Raylib.GetMousePosition();
        if (action == Press) hook._mapper.PointerPressed(p);
        else if (action == Release) hook._mapper.PointerReleased(p);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnCursorPos(nint window, double x, double y)
    {
        if (s_active is not { } hook) return;
        ((delegate* unmanaged[Cdecl]<nint, double, double, void>)hook._raylibCursorPos)(window, x, y);
        hook._mapper.PointerMoved(Raylib.GetMousePosition());
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        if (s_active is not { } hook) return;
        ((delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)hook._raylibKey)(window, key, scancode, action, mods);
        // Raylib's key codes are GLFW's. A held key's repeats are not presses.
        if (action == Press) hook._mapper.KeyPressed((KeyboardKey)key);
        else if (action == Release) hook._mapper.KeyReleased((KeyboardKey)key);
    }
}
