using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;

namespace Frostling.Desktop.Tests;

/// <summary>
/// An X server of the test's own (Xvfb, on a display number it picks itself) whose screen the test
/// reads back, with xdotool to be the player on it: move the mouse, click, press keys as a real
/// device does (press and release arrive back to back). Xvfb keeps its screen in a file (XWD format,
/// <c>-fbdir</c>), so a picture is read without any other tool.
/// </summary>
public sealed class VirtualScreen : IDisposable
{
    private readonly Process _server;
    private readonly string _folder;

    public VirtualScreen(int width = 1280, int height = 1024)
    {
        _folder = Directory.CreateTempSubdirectory("frostling-xvfb-").FullName;
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-fbdir", _folder }) psi.ArgumentList.Add(a);
        _server = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start");
        _ = _server.StandardError.ReadToEndAsync();
        // Xvfb writes its display number once it accepts connections.
        var line = _server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(60)) || line.Result is not { } number || !int.TryParse(number, CultureInfo.InvariantCulture, out _))
        {
            Dispose();
            throw new InvalidOperationException("Xvfb did not say which display it opened");
        }
        Display = ":" + number.Trim();
    }

    /// <summary>Why this machine cannot run a test on a virtual screen, or null.</summary>
    public static string? WhyNot => RealBuild.FindOnPath("Xvfb") is null || RealBuild.FindOnPath("xdotool") is null
        ? "no Xvfb or no xdotool on this machine (install xvfb and xdotool, as .ci/run does, to run the window input tests)"
        : null;

    /// <summary>The X display name, for DISPLAY.</summary>
    public string Display { get; }

    /// <summary>Runs xdotool on this screen and returns what it printed; throws when it fails.</summary>
    public string XdoTool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Display;
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("xdotool did not start");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill();
            throw new TimeoutException($"xdotool {string.Join(' ', args)} did not end within 60 s");
        }
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed ({p.ExitCode}): {stderr.Result.Trim()}");
        return stdout.Result;
    }

    /// <summary>The id of a window whose name is exactly <paramref name="name"/>, or null while there is none.</summary>
    public string? FindWindow(string name)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "search", "--onlyvisible", "--name", $"^{name}$" }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Display;
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("xdotool did not start");
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode == 0 ? output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() : null;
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

    public void Dispose()
    {
        try
        {
            if (!_server.HasExited)
            {
                _server.Kill();
                _server.WaitForExit();
            }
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
}

/// <summary>A test that plays the real window on a virtual screen: skipped, saying why, where Xvfb or xdotool is missing.</summary>
public sealed class VirtualScreenFactAttribute : FactAttribute
{
    public VirtualScreenFactAttribute()
    {
        if (VirtualScreen.WhyNot is { } why) Skip = why;
    }
}
