using System.Numerics;
using Frostling.Desktop.Rendering;
using Frostling.Engine;
using Raylib_cs;

namespace Frostling.Desktop;

/// <summary>
/// The game in a window: a portrait, resizable window whose canvas keeps the design's shape
/// (letterboxed when the window's differs), mouse and keys fed to the engine, the engine's frame,
/// then the frame drawn. Escape is the back key, not a way out; closing the window quits normally.
/// Every Raylib call happens on this thread, the one that opened the window.
/// </summary>
public static class WindowRunner
{
    public const string Title = "Frostling";

    public static int Run(Options options, TextWriter console, ContentLoader content, ReplayPlayer? replay, QuitSignal quit)
    {
        Raylib.SetTraceLogLevel(Environment.GetEnvironmentVariable("FROSTLING_RAYLIB_LOG") == "1" ? TraceLogLevel.Info : TraceLogLevel.None);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(options.Width, options.Height, Title);
        if (!Raylib.IsWindowReady())
        {
            console.WriteLine($"error: the window could not be opened (no usable OpenGL 3.3 display); {DisplayCheck.Advice}");
            return DesktopHost.ExitNoDisplay;
        }
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(120, 160);
            return RunOpen(options, console, content, replay, quit);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static int RunOpen(Options options, TextWriter console, ContentLoader content, ReplayPlayer? replay, QuitSignal quit)
    {
        var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), options.Width, options.Height);
        FontAtlas? font = null;
        RaylibTarget? target = null;
        RaylibAudioBackend? audio = null;
        try
        {
            // Made before the first scene loads, so its components find the text measurer and the sound device in place.
            void Prepare(EngineRuntime runtime)
            {
                font = FontAtlas.Load(runtime.Log, options.FontFile);
                target = new RaylibTarget(font);
                UiSystem.For(runtime).TextMeasurer = new GlyphTextMeasurer(font);
                audio = RaylibAudioBackend.TryOpen(runtime);
                if (audio is not null) AudioSystem.For(runtime).Backend = audio;
            }

            HostSession session;
            try
            {
                session = HostSession.Start(options, console, content, box.Width, box.Height, Prepare);
            }
            catch (StartupException)
            {
                return DesktopHost.ExitStartFailed;
            }
            using (session)
            {
                try
                {
                    Loop(options, session, replay, quit, target!);
                    return DesktopHost.ExitOk;
                }
                catch (ReplayException e)
                {
                    session.Runtime.Log.Error(e.Message);
                    session.Quit();
                    return DesktopHost.ExitReplayFailed;
                }
            }
        }
        finally
        {
            target?.Dispose();
            font?.Dispose();
            audio?.Dispose();
        }
    }

    private static void Loop(Options options, HostSession session, ReplayPlayer? replay, QuitSignal quit, RaylibTarget target)
    {
        var runtime = session.Runtime;
        var device = new RaylibDeviceInput();
        var mapper = new InputMapper();
        var collector = new FrameCollector();
        var stats = options.Stats ? new FrameStats() : null;
        var shots = new ScreenshotSchedule(options);
        bool fixedStep = replay is not null;
        int targetFps = -1;
        bool paused = false;
        bool loaded = false;
        runtime.Scenes.SceneLoaded += _ => loaded = true;

        while (!quit.Requested && !runtime.Device.QuitRequested)
        {
            if (Raylib.WindowShouldClose()) break;
            if (options.MaxSeconds > 0 && runtime.Time.TimeSinceStart >= options.MaxSeconds) break;

            // Minimised is the desktop's "in the background": the game hears it and stops.
            bool minimized = Raylib.IsWindowMinimized();
            if (minimized != paused)
            {
                paused = minimized;
                runtime.SetPaused(paused);
            }
            if (paused)
            {
                Raylib.BeginDrawing();
                Raylib.EndDrawing();
                Raylib.WaitTime(0.05);
                continue;
            }

            int fps = runtime.Time.TargetFrameRate;
            if (fps != targetFps)
            {
                targetFps = fps;
                Raylib.SetTargetFPS(Math.Max(0, fps));
            }

            int windowWidth = Raylib.GetScreenWidth(), windowHeight = Raylib.GetScreenHeight();
            var box = Letterbox.Fit(windowWidth, windowHeight, options.Width, options.Height);
            runtime.Device.ScreenWidth = box.Width;
            runtime.Device.ScreenHeight = box.Height;

            stats?.BeginFrame();
            float dt = fixedStep ? HeadlessRunner.FrameSeconds : Raylib.GetFrameTime();
            if (replay is not null) replay.BeforeFrame(runtime, dt);
            else mapper.Feed(device, box, runtime.Input);
            session.CheckNetwork();
            runtime.RunFrame(dt);
            stats?.EndUpdate();

            Raylib.BeginDrawing();
            target.SetCanvas(box, windowHeight);
            collector.Draw(runtime, target);
            int due = (replay?.Screenshots.Count ?? 0) + (shots.Due(runtime) ? 1 : 0);
            if (due > 0)
            {
                stats?.Exclude();
                Rlgl.DrawRenderBatchActive();
                if (replay is not null)
                {
                    foreach (var path in replay.Screenshots) Screenshot(runtime, path);
                }
                if (shots.TakeDue(runtime) is { } periodic) Screenshot(runtime, periodic);
            }
            Raylib.EndDrawing();
            stats?.EndDraw();
            if (loaded)
            {
                stats?.Exclude();
                loaded = false;
            }
            stats?.EndFrame();
            if (replay is not null && replay.QuitAfterFrame) break;
        }
        session.Quit();
        if (stats is not null) runtime.Log.Info(stats.Report(runtime) + $"; {collector.MeshesDrawn} meshes drawn in the last frame, {collector.MeshesCulled} culled");
    }

    /// <summary>Saves what has been drawn so far this frame (the whole window) as a PNG.</summary>
    private static unsafe void Screenshot(EngineRuntime runtime, string path)
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            int w = image.Width, h = image.Height;
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new ReadOnlySpan<byte>(image.Data, w * h * 4);
            PngWriter.Write(path, w, h, pixels);
            runtime.Log.Info($"screenshot {path} ({w} x {h})");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            runtime.Log.Warning($"the screenshot {path} cannot be written ({e.Message})");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The window's mouse and keyboard as the input mapper reads them.</summary>
    private sealed class RaylibDeviceInput : IDeviceInput
    {
        public Vector2 PointerPosition => Raylib.GetTouchPointCount() > 0 ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();

        public bool PointerPressed => Raylib.IsMouseButtonPressed(MouseButton.Left);

        public bool PointerReleased => Raylib.IsMouseButtonReleased(MouseButton.Left);

        public bool PointerDown => Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.GetTouchPointCount() > 0;

        public bool IsKeyPressed(KeyboardKey key) => Raylib.IsKeyPressed(key);

        public bool IsKeyReleased(KeyboardKey key) => Raylib.IsKeyReleased(key);

        public bool IsKeyDown(KeyboardKey key) => Raylib.IsKeyDown(key);
    }
}
