using Frostling.Engine;
using Raylib_cs;

namespace Frostling.Desktop;

/// <summary>
/// The open window's place on the desktop, kept as a <see cref="WindowMemory"/> in the data folder:
/// restored when the window opens, followed while it is windowed (full screen and minimised are
/// not places to come back to), and saved at the end of the run and on each switch of full screen.
/// Full screen is borderless, on the window's monitor; the canvas keeps its shape inside it.
/// </summary>
internal sealed class WindowPlace
{
    private readonly string _dataDirectory;
    private int _x, _y, _width, _height;

    public WindowPlace(string dataDirectory)
    {
        _dataDirectory = dataDirectory;
        Track();
    }

    /// <summary>Why the remembered place was not used, for the log; null when it was, or there was none.</summary>
    public string? Problem { get; private set; }

    public static bool IsFullScreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Puts the window where the last run left it.</summary>
    public void Restore()
    {
        var memory = WindowMemory.Read(_dataDirectory, out string? why);
        Problem = why;
        if (memory is null) return;
        Raylib.SetWindowSize(memory.Width, memory.Height);
        Raylib.SetWindowPosition(memory.X, memory.Y);
        _x = memory.X;
        _y = memory.Y;
        _width = memory.Width;
        _height = memory.Height;
        if (memory.FullScreen && !IsFullScreen) Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>Notes where the window is, while it is windowed; call once a frame.</summary>
    public void Track()
    {
        if (IsFullScreen || Raylib.IsWindowMinimized()) return;
        var p = Raylib.GetWindowPosition();
        _x = (int)p.X;
        _y = (int)p.Y;
        _width = Raylib.GetScreenWidth();
        _height = Raylib.GetScreenHeight();
    }

    public void ToggleFullScreen(EngineLog log)
    {
        Track();
        Raylib.ToggleBorderlessWindowed();
        log.Debug(IsFullScreen ? "full screen" : "windowed");
        Save(log);
    }

    public void Save(EngineLog log)
    {
        var memory = new WindowMemory(_x, _y, _width, _height, IsFullScreen);
        if (memory.TryWrite(_dataDirectory) is { } why) log.Debug($"the window's place cannot be kept in {WindowMemory.PathIn(_dataDirectory)} ({why})");
    }
}
