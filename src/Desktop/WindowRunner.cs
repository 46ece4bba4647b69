using System.Numerics;
using Frostling.Desktop.Rendering;
using Frostling.Engine;
using Raylib_cs;

namespace Frostling.Desktop;

/// <summary>
/// The game in a window: a portrait, resizable window whose canvas keeps the design's shape
/// (letterboxed when the window's differs), every click and key the window delivered fed to the
/// engine in order (<see cref="InputMapper"/>), the engine's frame,
/// then the frame drawn. Escape is the back key, not a way out; closing the window quits normally.
/// Every Raylib call happens on this thread, the one that opened the window.
/// </summary>
public static class WindowRunner
{
    public const string Title = "Frostling";

    /// <summary>The key that switches full screen on and off.</summary>
    public const string FullScreenKey = "F11";

    public static int Run(Options options, TextWriter console, ContentLoader content, ReplayPlayer? replay, QuitSignal quit)
    {
        Raylib.SetTraceLogLevel(Environment.GetEnvironmentVariable("FROSTLING_RAYLIB_LOG") == "1" ? TraceLogLevel.Info : TraceLogLevel.None);
        // Multisampling is chosen with the window's pixel format, before the renderer can be asked
        // its name: the window opens without it, and is opened again with it when the renderer is a
        // GPU (Raylib only ever adds configuration flags, so the way round is fixed). A software
        // renderer, where it would cost most of the frame, so starts at once.
        Raylib.SetConfigFlags(options.Msaa == MsaaSetting.On ? ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint : ConfigFlags.ResizableWindow);
        string? msaaNote = null;
        // The fonts' glyphs are rasterised while the window opens; only their atlases wait for it.
        var fonts = FontAtlas.Rasterise(options.FontFile);
        // The asset library's warm-up follows them: on a machine of two or four cores it would
        // otherwise hold the fonts, and so the first frame, up by most of a second.
        var warmUp = Task.WhenAll(fonts.Regular, fonts.Bold).ContinueWith(_ => Engine.Library.BuiltinAssets.GenerateInBackground(), TaskScheduler.Default).Unwrap();
        using (var display = DisplayCheck.HoldXDisplay(out string? why))
        {
            if (display is null)
            {
                console.WriteLine($"error: {why}; {DisplayCheck.Advice}");
                return DesktopHost.ExitNoDisplay;
            }
            Raylib.InitWindow(options.Width, options.Height, Title);
            if (Raylib.IsWindowReady() && options.Msaa == MsaaSetting.Auto)
            {
                string? renderer = GlDriver.Renderer();
                if (MsaaChoice.Wanted(options.Msaa, renderer))
                {
                    // The display is still held, so an X server that resets when its last client
                    // leaves does not reset in between.
                    Raylib.CloseWindow();
                    Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
                    Raylib.InitWindow(options.Width, options.Height, Title);
                }
                else
                {
                    msaaNote = $"The OpenGL renderer is a software one ({renderer}): drawing without anti-aliasing, which would cost it most of the frame (--msaa on draws with it).";
                }
            }
        }
        if (!Raylib.IsWindowReady())
        {
            console.WriteLine($"error: the window could not be opened (no usable OpenGL 3.3 display); {DisplayCheck.Advice}");
            return DesktopHost.ExitNoDisplay;
        }
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(120, 160);
            var place = new WindowPlace(DataFolder.Resolve(options.DataDir));
            if (!options.SizeGiven) place.Restore();
            return RunOpen(options, console, content, replay, quit, place, msaaNote, fonts, warmUp);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static int RunOpen(Options options, TextWriter console, ContentLoader content, ReplayPlayer? replay, QuitSignal quit, WindowPlace place, string? msaaNote, FontAtlas.Pending fonts, Task warmUp)
    {
        var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), options.Width, options.Height);
        FontAtlas? font = null;
        RaylibTarget? target = null;
        RaylibAudioBackend? audio = null;
        HapticCue? cue = null;
        try
        {
            // Made before the first scene loads, so its components find the text measurer and the sound device in place.
            void Prepare(EngineRuntime runtime)
            {
                if (msaaNote is not null) runtime.Log.Info(msaaNote);
                font = FontAtlas.Load(runtime.Log, fonts);
                target = new RaylibTarget(font);
                UiSystem.For(runtime).TextMeasurer = new GlyphTextMeasurer(font);
                audio = RaylibAudioBackend.TryOpen(runtime);
                if (audio is not null) AudioSystem.For(runtime).Backend = audio;
                cue = HapticCue.Attach(runtime);
                // The splash bar's load builds the gameplay scene once the fonts and the warm-up are
                // done, so that the build finds every asset made instead of making the rest on this
                // thread, and builds it a level a frame: no frame of the splash takes long. Only the
                // window does so: headless hosts play in steps of game time, where a wait on the
                // wall clock would move the frame the game comes in.
                runtime.Scenes.AsyncLoadsWaitFor = warmUp;
                runtime.Scenes.AsyncBuildInParts = true;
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
                    if (place.Problem is { } problem) session.Runtime.Log.Debug(problem);
                    Loop(options, session, replay, quit, target!, cue!, place);
                    return DesktopHost.ExitOk;
                }
                catch (ReplayException e)
                {
                    session.Runtime.Log.Error(e.Message);
                    session.Quit();
                    return DesktopHost.ExitReplayFailed;
                }
                catch (Exception e)
                {
                    return DesktopHost.Crashed(session, e);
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

    private static void Loop(Options options, HostSession session, ReplayPlayer? replay, QuitSignal quit, RaylibTarget target, HapticCue cue, WindowPlace place)
    {
        var runtime = session.Runtime;
        var mapper = new InputMapper();
        // A replay is the only input then; otherwise every event the window delivers is queued for the engine.
        using var windowInput = replay is null ? WindowInput.Open(mapper, runtime.Log) : null;
        var collector = new FrameCollector { LevelOfDetail = options.LevelOfDetail };
        var stats = options.Stats ? new FrameStats() : null;
        var shots = new ScreenshotSchedule(options);
        bool fixedStep = replay is not null;
        if (!fixedStep) session.WatchNetwork();
        // The host paces frames itself, so that drawing time is measured without the wait for the next frame.
        Raylib.SetTargetFPS(0);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double frameStart = 0;
        var pause = new WindowPause(runtime);
        var overlays = new WindowOverlays(runtime);
        bool loaded = false;
        runtime.Scenes.SceneLoaded += _ => loaded = true;

        while (!quit.Requested && !runtime.Device.QuitRequested)
        {
            if (Raylib.WindowShouldClose()) break;
            if (options.MaxSeconds > 0 && runtime.Time.TimeSinceStart >= options.MaxSeconds) break;

            // Minimised is the desktop's "in the background": the game hears it and stops, and hears
            // the resume (which may bring the app-open ad) when the window is restored. A window that
            // only lost the focus stops the game under a "paused" overlay, but the game hears no
            // pause: alt-tabbing to another window is not leaving the app. A replay plays on
            // whatever has the focus, so it goes the same way every time.
            bool focused = replay is not null || Raylib.IsWindowFocused();
            bool wasWaiting = pause.Unfocused;
            bool runs = pause.Update(Raylib.IsWindowMinimized(), focused);
            if (pause.Unfocused != wasWaiting) runtime.Log.Debug(pause.Unfocused ? "window: the focus is elsewhere; the game waits" : "window: the focus is back; the game goes on");
            if (!runs)
            {
                overlays.ShowPaused(pause.Unfocused);
                Raylib.BeginDrawing();
                if (pause.Unfocused)
                {
                    var still = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), options.Width, options.Height);
                    target.SetCanvas(still, Raylib.GetScreenHeight());
                    collector.Draw(runtime, target);
                }
                Raylib.EndDrawing();
                Raylib.WaitTime(0.05);
                frameStart = clock.Elapsed.TotalSeconds;
                continue;
            }
            overlays.ShowPaused(false);
            place.Track();

            int windowWidth = Raylib.GetScreenWidth(), windowHeight = Raylib.GetScreenHeight();
            var box = Letterbox.Fit(windowWidth, windowHeight, options.Width, options.Height);
            runtime.Device.ScreenWidth = box.Width;
            runtime.Device.ScreenHeight = box.Height;

            double now = clock.Elapsed.TotalSeconds;
            float dt = fixedStep ? HeadlessRunner.FrameSeconds : (float)(now - frameStart);
            frameStart = now;
            stats?.BeginFrame();
            if (replay is not null) replay.BeforeFrame(runtime, dt);
            else
            {
                windowInput!.BeforeFrame();
                mapper.Feed(box, runtime.Input);
            }
            session.UpdateNetwork();
            runtime.RunFrame(dt);
            if (runtime.Input.GetKeyDown(FullScreenKey)) place.ToggleFullScreen(runtime.Log);
            stats?.ExcludeOneOff(runtime.OneOffWorkThisFrame);
            stats?.EndUpdate();

            Raylib.BeginDrawing();
            target.SetCanvas(box, windowHeight);
            collector.Draw(runtime, target);
            cue.Draw(box);
            overlays.DrawFocusRing(box);
            int due = (replay?.Screenshots.Count ?? 0) + (shots.Due(runtime) ? 1 : 0);
            if (due > 0)
            {
                stats?.ExcludeScreenshot();
                Rlgl.DrawRenderBatchActive();
                if (replay is not null)
                {
                    foreach (var path in replay.Screenshots) Screenshot(runtime, path);
                }
                if (shots.TakeDue(runtime) is { } periodic) Screenshot(runtime, periodic);
            }
            if (stats is not null)
            {
                // What is queued goes to the driver now, so the submission ends here and the wait
                // for the GPU (all of it, then the swap) is measured apart.
                Rlgl.DrawRenderBatchActive();
                stats.EndSubmit();
                stats.CountDrawn(collector.TrianglesDrawn, collector.MeshesDrawn);
                GlDriver.Finish();
            }
            Raylib.EndDrawing();
            stats?.EndGpuWait();
            if (stats is not null && runtime.Time.FrameCount == 1)
                runtime.Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"stats: the first frame was on screen {FrameStats.SinceProcessStart():0.00} s after the program started"));
            if (loaded)
            {
                stats?.ExcludeSceneLoad();
                loaded = false;
            }
            stats?.EndFrame();
            if (replay is not null && replay.QuitAfterFrame) break;

            int fps = runtime.Time.TargetFrameRate;
            if (fps > 0)
            {
                double left = frameStart + 1.0 / fps - clock.Elapsed.TotalSeconds;
                if (left > 0) Raylib.WaitTime(left);
            }
        }
        place.Save(runtime.Log);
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
}
