using Frostling.Desktop.Rendering;
using Frostling.Engine;

namespace Frostling.Desktop;

/// <summary>
/// The game loop without a window: the same frames on the engine's runtime, as fast as the machine
/// goes, each lasting <see cref="FrameSeconds"/> of game time. Audio is the engine's silent backend.
/// Screenshots come from the software rasteriser, since there is no GPU to draw with; their text uses
/// the window's font and metrics (<see cref="SoftwareGlyphs"/>), loaded at the first screenshot.
/// </summary>
public static class HeadlessRunner
{
    public const float FrameSeconds = 1f / 90f;

    public static void Run(Options options, HostSession session, ReplayPlayer? replay, QuitSignal quit)
    {
        var runtime = session.Runtime;
        var stats = options.Stats ? new FrameStats() : null;
        var shots = new ScreenshotSchedule(options);
        var collector = new FrameCollector();
        SoftwareTarget? target = null;
        SoftwareGlyphs? glyphs = null;
        bool glyphsTried = false;
        bool loaded = false;
        runtime.Scenes.SceneLoaded += _ => loaded = true;

        while (!quit.Requested && !runtime.Device.QuitRequested)
        {
            if (options.MaxSeconds > 0 && runtime.Time.TimeSinceStart >= options.MaxSeconds) break;
            stats?.BeginFrame();
            replay?.BeforeFrame(runtime, FrameSeconds);
            runtime.RunFrame(FrameSeconds);
            stats?.ExcludeOneOff(runtime.OneOffWorkThisFrame);
            stats?.EndUpdate();

            int due = (replay?.Screenshots.Count ?? 0) + (shots.Due(runtime) ? 1 : 0);
            if (due > 0)
            {
                stats?.ExcludeScreenshot();
                var d = runtime.Device;
                if (!glyphsTried)
                {
                    // Texts are only measured to be drawn, so the measurer can follow the font from here on.
                    glyphsTried = true;
                    glyphs = SoftwareGlyphs.Load(runtime.Log, options.FontFile);
                    if (glyphs is not null) UiSystem.For(runtime).TextMeasurer = new GlyphTextMeasurer(glyphs);
                }
                if (target is null || target.Width != d.ScreenWidth || target.Height != d.ScreenHeight) target = new SoftwareTarget(d.ScreenWidth, d.ScreenHeight, glyphs);
                collector.Draw(runtime, target);
                stats?.CountDrawn(collector.TrianglesDrawn, collector.MeshesDrawn);
                if (replay is not null)
                {
                    foreach (var path in replay.Screenshots) Save(session, target, path);
                }
                if (shots.TakeDue(runtime) is { } periodic) Save(session, target, periodic);
            }
            // Headless, the software rasteriser's work is all submission: there is no GPU to wait for.
            stats?.EndSubmit();
            stats?.EndGpuWait();
            if (loaded)
            {
                stats?.ExcludeSceneLoad();
                loaded = false;
            }
            stats?.EndFrame();
            if (stats is not null && runtime.Time.FrameCount == 1)
                runtime.Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"stats: the first frame had run {FrameStats.SinceProcessStart():0.00} s after the program started"));
            if (replay is not null && replay.QuitAfterFrame) break;
        }
        session.Quit();
        if (stats is not null) runtime.Log.Info(stats.Report(runtime));
    }

    private static void Save(HostSession session, SoftwareTarget target, string path)
    {
        try
        {
            PngWriter.Write(path, target.Width, target.Height, target.Pixels);
            session.Runtime.Log.Info($"screenshot {path} ({target.Width} x {target.Height}, drawn in software)");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            session.Runtime.Log.Warning($"the screenshot {path} cannot be written ({e.Message})");
        }
    }
}

/// <summary>Screenshots every N seconds of game time (<c>--screenshot-every</c>), numbered, in the screenshot folder.</summary>
public sealed class ScreenshotSchedule
{
    private readonly float _every;
    private readonly string _folder;
    private double _next;
    private int _count;

    public ScreenshotSchedule(Options options)
    {
        _every = options.ScreenshotEvery;
        _folder = options.ScreenshotDir;
        _next = _every;
    }

    public bool Due(EngineRuntime runtime) => _every > 0 && runtime.Time.TimeSinceStart >= _next - 1e-6;

    /// <summary>The file for the screenshot due now, or null.</summary>
    public string? TakeDue(EngineRuntime runtime)
    {
        if (!Due(runtime)) return null;
        while (_next <= runtime.Time.TimeSinceStart + 1e-6) _next += _every;
        _count++;
        return Path.GetFullPath(Path.Combine(_folder, $"shot-{_count:00000}.png"));
    }
}

/// <summary>Set from the Ctrl+C handler; the loop ends at the next frame boundary and quits normally.</summary>
public sealed class QuitSignal
{
    private volatile bool _requested;

    public bool Requested => _requested;

    public void Request() => _requested = true;
}
