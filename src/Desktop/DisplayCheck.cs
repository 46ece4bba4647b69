using System.Runtime.InteropServices;

namespace Frostling.Desktop;

/// <summary>
/// Opening a window without a display crashes the process inside the native library, so the
/// host checks first and explains how to run without one.
/// </summary>
public static class DisplayCheck
{
    /// <summary>Null when a window can be opened, else the reason.</summary>
    public static string? WhyNoDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? x = Environment.GetEnvironmentVariable("DISPLAY");
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (!string.IsNullOrEmpty(x) || !string.IsNullOrEmpty(wayland)) return null;
        return "no display found (neither DISPLAY nor WAYLAND_DISPLAY is set)";
    }

    public const string Advice = "run with --headless to play without a window, or under xvfb-run";

    /// <summary>
    /// A connection of the host's own to the X display the window opens on, to be held until the window
    /// is open; null, with the reason, when that display cannot be reached. The windowing library built
    /// into Raylib talks X11 only, and when it cannot reach the display Raylib does not stop: it sets up
    /// OpenGL without a context and crashes, so the host tries the display first. The connection stays
    /// open while the window opens because an X server started without -noreset (as xvfb-run starts
    /// one) resets when its last client leaves, and a client that connects during the reset is turned
    /// away. Elsewhere there is nothing to hold and nothing is tried.
    /// </summary>
    public static XDisplayHold? HoldXDisplay(out string? why) => XDisplayHold.Open(out why);

    /// <summary>An open connection to the X display; disposing it closes the connection.</summary>
    public sealed unsafe class XDisplayHold : IDisposable
    {
        private const string Library = "libX11.so.6";

        private readonly delegate* unmanaged[Cdecl]<nint, int> _close;
        private nint _display;

        private XDisplayHold(nint display, delegate* unmanaged[Cdecl]<nint, int> close)
        {
            _display = display;
            _close = close;
        }

        internal static XDisplayHold? Open(out string? why)
        {
            why = null;
            if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return new XDisplayHold(0, null);
            // Loaded for good: the windowing library opens the same one.
            if (!NativeLibrary.TryLoad(Library, out nint library)
                || !NativeLibrary.TryGetExport(library, "XOpenDisplay", out nint open)
                || !NativeLibrary.TryGetExport(library, "XCloseDisplay", out nint close))
            {
                why = $"the window needs the X11 library ({Library}), which cannot be loaded";
                return null;
            }
            // Null: the display DISPLAY names, as the windowing library opens it.
            nint display = ((delegate* unmanaged[Cdecl]<nint, nint>)open)(0);
            if (display == 0)
            {
                string? name = Environment.GetEnvironmentVariable("DISPLAY");
                why = string.IsNullOrEmpty(name)
                    ? "the window needs an X display and DISPLAY is not set (a Wayland desktop gives one through XWayland)"
                    : $"the X display {name} cannot be opened (no X server answers there, or it refused this program)";
                return null;
            }
            return new XDisplayHold(display, (delegate* unmanaged[Cdecl]<nint, int>)close);
        }

        public void Dispose()
        {
            if (_display == 0) return;
            _close(_display);
            _display = 0;
        }
    }
}
