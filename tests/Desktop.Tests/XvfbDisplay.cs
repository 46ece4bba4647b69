using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Frostling.Desktop.Tests;

/// <summary>
/// A virtual X display of a test's own (Xvfb picks a free display number and reports it), for window
/// tests that act on the window itself: closing it the way a window manager's close button does, with
/// the WM_DELETE_WINDOW message.
/// </summary>
public sealed class XvfbDisplay : IDisposable
{
    /// <summary>Longest wait for the display or a window to appear: only a hang ends a test this way.</summary>
    public static readonly TimeSpan HangLimit = TimeSpan.FromMinutes(2);

    private readonly Process _server;

    private XvfbDisplay(Process server, string name)
    {
        _server = server;
        Name = name;
    }

    /// <summary>The DISPLAY value, ":N".</summary>
    public string Name { get; }

    /// <summary>Why this display cannot be used here, or null.</summary>
    public static string? WhyUnavailable
        => OperatingSystem.IsLinux() && (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Any(d => d.Length > 0 && File.Exists(Path.Combine(d, "Xvfb")))
            ? null
            : "no Xvfb on this machine (install xvfb, as .ci/run does, to run the window tests)";

    public static XvfbDisplay Start()
    {
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var server = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start");
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(HangLimit) || line.Result is not { } number || !int.TryParse(number, out _))
        {
            server.Kill();
            server.WaitForExit();
            throw new InvalidOperationException("Xvfb did not report its display number");
        }
        return new XvfbDisplay(server, ":" + number.Trim());
    }

    /// <summary>Sends WM_DELETE_WINDOW to every top-level window titled <paramref name="title"/>; false when there is none yet.</summary>
    public bool CloseWindow(string title)
    {
        IntPtr display = X.XOpenDisplay(Name);
        if (display == IntPtr.Zero) throw new InvalidOperationException($"the display {Name} cannot be opened");
        try
        {
            ulong root = X.XDefaultRootWindow(display);
            if (X.XQueryTree(display, root, out _, out _, out IntPtr children, out uint count) == 0) return false;
            bool found = false;
            try
            {
                for (int i = 0; i < count; i++)
                {
                    ulong window = (ulong)Marshal.ReadInt64(children, i * 8);
                    if (X.XFetchName(display, window, out IntPtr name) == 0 || name == IntPtr.Zero) continue;
                    string? text = Marshal.PtrToStringUTF8(name);
                    X.XFree(name);
                    if (text != title) continue;
                    var message = new X.ClientMessage
                    {
                        Type = X.ClientMessageType,
                        Window = window,
                        MessageType = X.XInternAtom(display, "WM_PROTOCOLS", false),
                        Format = 32,
                        Data0 = (long)X.XInternAtom(display, "WM_DELETE_WINDOW", false),
                    };
                    X.XSendEvent(display, window, false, 0, ref message);
                    found = true;
                }
            }
            finally
            {
                if (children != IntPtr.Zero) X.XFree(children);
            }
            X.XFlush(display);
            return found;
        }
        finally
        {
            X.XCloseDisplay(display);
        }
    }

    public void Dispose()
    {
        if (!_server.HasExited) _server.Kill();
        _server.WaitForExit();
        _server.Dispose();
    }

    private static class X
    {
        public const int ClientMessageType = 33;

        /// <summary>XClientMessageEvent as it lies in an XEvent (192 bytes on 64-bit systems).</summary>
        [StructLayout(LayoutKind.Explicit, Size = 192)]
        public struct ClientMessage
        {
            [FieldOffset(0)] public int Type;
            [FieldOffset(32)] public ulong Window;
            [FieldOffset(40)] public ulong MessageType;
            [FieldOffset(48)] public int Format;
            [FieldOffset(56)] public long Data0;
        }

        [DllImport("libX11.so.6")]
        public static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

        [DllImport("libX11.so.6")]
        public static extern int XCloseDisplay(IntPtr display);

        [DllImport("libX11.so.6")]
        public static extern ulong XDefaultRootWindow(IntPtr display);

        [DllImport("libX11.so.6")]
        public static extern int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out IntPtr children, out uint count);

        [DllImport("libX11.so.6")]
        public static extern int XFetchName(IntPtr display, ulong window, out IntPtr name);

        [DllImport("libX11.so.6")]
        public static extern int XFree(IntPtr data);

        [DllImport("libX11.so.6")]
        public static extern ulong XInternAtom(IntPtr display, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, bool onlyIfExists);

        [DllImport("libX11.so.6")]
        public static extern int XSendEvent(IntPtr display, ulong window, bool propagate, long eventMask, ref ClientMessage message);

        [DllImport("libX11.so.6")]
        public static extern int XFlush(IntPtr display);
    }
}

/// <summary>A test that needs a display of its own: skipped, saying why, where there is no Xvfb.</summary>
public sealed class XvfbTheoryAttribute : TheoryAttribute
{
    public XvfbTheoryAttribute()
    {
        if (XvfbDisplay.WhyUnavailable is { } why) Skip = why;
    }
}
