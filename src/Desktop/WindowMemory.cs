using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Frostling.Desktop;

/// <summary>
/// Where the window was: its size and position while windowed, and whether it was full screen,
/// kept in <see cref="FileName"/> in the data folder so the next start opens it the same way. The
/// file is written whole (to a temporary file, then renamed over the old one) at the end of a run
/// and on each switch to or from full screen; one that does not read is ignored with a debug line
/// and the window opens at its default size.
/// </summary>
public sealed record WindowMemory(int X, int Y, int Width, int Height, bool FullScreen)
{
    public const string FileName = "window.json";

    /// <summary>A window side below this (or a remembered one far off every screen) is not restored.</summary>
    public const int MinSide = 120;

    private static readonly JsonSerializerOptions s_json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = true,
        NumberHandling = JsonNumberHandling.Strict,
    };

    public static string PathIn(string dataDirectory) => Path.Combine(dataDirectory, FileName);

    /// <summary>The remembered window, or null (with <paramref name="why"/>) when there is none that can be used.</summary>
    public static WindowMemory? Read(string dataDirectory, out string? why)
    {
        string path = PathIn(dataDirectory);
        why = null;
        if (!File.Exists(path)) return null;
        try
        {
            var m = JsonSerializer.Deserialize<WindowMemory>(File.ReadAllText(path), s_json);
            if (m is null || m.Width < MinSide || m.Height < MinSide || m.Width > 16384 || m.Height > 16384)
            {
                why = $"{path} holds no usable window size";
                return null;
            }
            return m;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            why = $"{path} cannot be read ({e.Message})";
            return null;
        }
    }

    /// <summary>Writes the file; returns why not when it cannot be written (the game goes on).</summary>
    public string? TryWrite(string dataDirectory)
    {
        string path = PathIn(dataDirectory);
        string temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(dataDirectory);
            File.WriteAllText(temp, JsonSerializer.Serialize(this, s_json));
            File.Move(temp, path, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Width} x {Height} at {X}, {Y}{(FullScreen ? ", full screen" : "")}");
}
