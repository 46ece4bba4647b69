using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Frostling.Desktop.Tests;

/// <summary>
/// An X server of the test's own (Xvfb, on a display number it picks itself and reports) for the real
/// game's window: the test reads its screen back, plays on it with xdotool as a real device does
/// (press and release arrive back to back), and closes a window the way a window manager's close button
/// does, with the WM_DELETE_WINDOW message. Xvfb keeps its screen in a file (XWD format, <c>-fbdir</c>),
/// so a picture is read without any other tool.
/// </summary>
public sealed class VirtualScreen : IDisposable
{
    private readonly Process _server;
    private readonly string _folder;
    private readonly System.Text.StringBuilder _errors = new();

    public VirtualScreen(int width = 1280, int height = 1024)
    {
        _folder = Directory.CreateTempSubdirectory("frostling-xvfb-").FullName;
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // -noreset: an X server resets itself whenever its last client leaves, and turns away a client
        // that connects during the reset. The tests' own look-ups (each xdotool run, each search for a
        // window) connect and leave again and again while the game is still opening its window, so
        // without it the game now and then finds no display and never opens its window.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset", "-fbdir", _folder }) psi.ArgumentList.Add(a);
        _server = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start");
        _server.ErrorDataReceived += (_, e) =>
        {
            lock (_errors) _errors.AppendLine(e.Data);
        };
        _server.BeginErrorReadLine();
        // Xvfb writes its display number once it accepts connections.
        var line = _server.StandardOutput.ReadLineAsync();
        if (!line.Wait(RealBuild.HangLimit) || line.Result is not { } number || !int.TryParse(number, CultureInfo.InvariantCulture, out _))
        {
            string said;
            lock (_errors) said = _errors.ToString();
            Dispose();
            throw new InvalidOperationException($"Xvfb did not say which display it opened:\n{said}");
        }
        Display = ":" + number.Trim();
    }

    /// <summary>Why this machine cannot give a test a screen of its own, or null.</summary>
    public static string? WhyNot => OperatingSystem.IsLinux() && RealBuild.FindOnPath("Xvfb") is not null
        ? null
        : "no Xvfb on this machine (install xvfb, as .ci/run does, to run the window tests)";

    /// <summary>Why this machine cannot give a test a screen to play on with xdotool, or null.</summary>
    public static string? WhyNoPlayer => WhyNot ?? (RealBuild.FindOnPath("xdotool") is null
        ? "no xdotool on this machine (install xdotool, as .ci/run does, to run the window input tests)"
        : null);

    /// <summary>The X display name, for DISPLAY.</summary>
    public string Display { get; }

    /// <summary>Sets a program's environment to open its windows on this screen.</summary>
    public void Use(IDictionary<string, string?> environment)
    {
        environment["DISPLAY"] = Display;
        environment.Remove("WAYLAND_DISPLAY");
    }

    /// <summary>Runs xdotool on this screen and returns what it printed; throws when it fails.</summary>
    public string XdoTool(params string[] args)
    {
        var (exit, output, errors) = RunXdoTool(args);
        if (exit != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed ({exit}): {errors.Trim()}");
        return output;
    }

    private (int Exit, string Output, string Errors) RunXdoTool(string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Display;
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("xdotool did not start");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(RealBuild.HangLimit))
        {
            p.Kill();
            throw new TimeoutException($"xdotool {string.Join(' ', args)} did not end within {RealBuild.HangLimit}");
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>The id of a shown window whose name is exactly <paramref name="name"/>, or null while there is none.</summary>
    public string? FindWindow(string name)
    {
        // xdotool ends with 1 when nothing matches.
        var (exit, output, _) = RunXdoTool(["search", "--onlyvisible", "--name", $"^{name}$"]);
        return exit == 0 ? output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() : null;
    }

    /// <summary>Where a window is on the screen and how big it is, in pixels.</summary>
    public (int X, int Y, int Width, int Height) Geometry(string window)
    {
        var values = new Dictionary<string, int>();
        foreach (var line in XdoTool("getwindowgeometry", "--shell", window).Split('\n'))
        {
            var kv = line.Split('=');
            if (kv.Length == 2 && int.TryParse(kv[1], CultureInfo.InvariantCulture, out int v)) values[kv[0].Trim()] = v;
        }
        return (values["X"], values["Y"], values["WIDTH"], values["HEIGHT"]);
    }

    /// <summary>
    /// What a window shows now. A window can move after it appears (Raylib centres it on the screen once
    /// it is open), so the picture counts only when the window stood in the same place before and after
    /// the screen was read.
    /// </summary>
    public Picture GrabWindow(string window)
    {
        var at = Geometry(window);
        while (true)
        {
            var picture = Grab(at.X, at.Y, at.Width, at.Height);
            var after = Geometry(window);
            if (after == at) return picture;
            at = after;
        }
    }

    /// <summary>What the screen shows now inside the rectangle (screen pixels).</summary>
    public Picture Grab(int x, int y, int width, int height)
    {
        byte[] file;
        using (var stream = new FileStream(Path.Combine(_folder, "Xvfb_screen0"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        {
            file = new byte[stream.Length];
            stream.ReadExactly(file);
        }
        uint Field(int i) => BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(i * 4));
        uint headerSize = Field(0), screenWidth = Field(4), screenHeight = Field(5), lsbFirst = Field(7) == 0 ? 1u : 0u;
        uint bitsPerPixel = Field(11), bytesPerLine = Field(12), colours = Field(19);
        if (Field(1) != 7 || bitsPerPixel != 32) throw new InvalidDataException($"the screen file is not a 32-bit XWD picture (version {Field(1)}, {bitsPerPixel} bits a pixel)");
        uint redMask = Field(14), greenMask = Field(15), blueMask = Field(16);
        long pixelsAt = headerSize + colours * 12L;
        if (x < 0 || y < 0 || x + width > screenWidth || y + height > screenHeight) throw new ArgumentOutOfRangeException(nameof(x), $"{width} x {height} at {x}, {y} is not on the {screenWidth} x {screenHeight} screen");

        var rgba = new byte[width * height * 4];
        for (int row = 0; row < height; row++)
        {
            for (int col = 0; col < width; col++)
            {
                var bytes = file.AsSpan((int)(pixelsAt + (y + row) * bytesPerLine + (x + col) * 4), 4);
                uint pixel = lsbFirst == 1 ? BinaryPrimitives.ReadUInt32LittleEndian(bytes) : BinaryPrimitives.ReadUInt32BigEndian(bytes);
                int o = (row * width + col) * 4;
                rgba[o] = Channel(pixel, redMask);
                rgba[o + 1] = Channel(pixel, greenMask);
                rgba[o + 2] = Channel(pixel, blueMask);
                rgba[o + 3] = 255;
            }
        }
        return new Picture(width, height, rgba);
    }

    private static byte Channel(uint pixel, uint mask) => mask == 0 ? (byte)0 : (byte)((pixel & mask) >> System.Numerics.BitOperations.TrailingZeroCount(mask));

    /// <summary>Sends WM_DELETE_WINDOW to every top-level window titled <paramref name="title"/>; false when there is none yet.</summary>
    public bool CloseWindow(string title)
    {
        IntPtr display = X.Open(Display);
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
            X.XSync(display, false);
            return found;
        }
        finally
        {
            X.XCloseDisplay(display);
        }
    }

    public void Dispose()
    {
        try
        {
            // Asked to end, Xvfb takes its socket away with it; killed, it leaves it behind in /tmp/.X11-unix.
            bool asked = _server.HasExited || Libc.kill(_server.Id, Libc.SigTerm) == 0;
            if (!asked || !_server.WaitForExit(RealBuild.HangLimit)) _server.Kill();
            _server.WaitForExit();
        }
        finally
        {
            _server.Dispose();
            try
            {
                Directory.Delete(_folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static class Libc
    {
        public const int SigTerm = 15;

        [DllImport("libc", SetLastError = true)]
        public static extern int kill(int pid, int signal);
    }

    private static class X
    {
        public const int ClientMessageType = 33;

        /// <summary>Xlib's own handler ends the whole test run on any error; a window that goes away while it is looked at is no error here.</summary>
        private static readonly ErrorHandler s_ignore = (_, _) => 0;

        private delegate int ErrorHandler(IntPtr display, IntPtr error);

        static X() => XSetErrorHandler(Marshal.GetFunctionPointerForDelegate(s_ignore));

        public static IntPtr Open(string name)
        {
            IntPtr display = XOpenDisplay(name);
            return display != IntPtr.Zero ? display : throw new InvalidOperationException($"the display {name} cannot be opened");
        }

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
        private static extern IntPtr XSetErrorHandler(IntPtr handler);

        [DllImport("libX11.so.6")]
        private static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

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
        public static extern int XSync(IntPtr display, bool discard);
    }
}

/// <summary>A test that plays the real window on a screen of its own with xdotool: skipped, saying why, where Xvfb or xdotool is missing.</summary>
public sealed class VirtualScreenFactAttribute : FactAttribute
{
    public VirtualScreenFactAttribute()
    {
        if (VirtualScreen.WhyNoPlayer is { } why) Skip = why;
    }
}

/// <summary>A test that opens the real window on a screen of its own: skipped, saying why, where there is no Xvfb.</summary>
public sealed class VirtualScreenTheoryAttribute : TheoryAttribute
{
    public VirtualScreenTheoryAttribute()
    {
        if (VirtualScreen.WhyNot is { } why) Skip = why;
    }
}
