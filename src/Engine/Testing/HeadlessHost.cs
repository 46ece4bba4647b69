namespace Frostling.Engine.Testing;

/// <summary>
/// Runs the engine without a window: a seeded runtime, a fixed frame time, a screen size, a data
/// folder of its own and scripted input. Game tests, soak runs and the desktop's headless mode
/// drive whole scenes through it, frame by frame, with no wall clock involved.
/// </summary>
/// <remarks>
/// Pointer positions are fractions of the screen (0..1 on each axis, y down). The input primitives
/// (<see cref="PointerDown"/>, <see cref="PointerMove"/>, <see cref="PointerUp()"/>,
/// <see cref="PressKey"/>, <see cref="Back"/>) only queue input for the next frame that is stepped;
/// the gestures (<see cref="Tap"/>, <see cref="Drag"/>) step the frames they take.
/// </remarks>
public sealed class HeadlessHost : IDisposable
{
    private readonly List<string> _releaseAfterNextFrame = new();
    private readonly List<string> _releaseNow = new();
    private float _frameSeconds = 1f / 90f;
    private bool _disposed;

    /// <param name="seed">Seed of the runtime's random source.</param>
    /// <param name="errorPolicy">What a failing component callback does; tests want it to throw.</param>
    public HeadlessHost(int seed = 1, ComponentErrorPolicy errorPolicy = ComponentErrorPolicy.Throw)
    {
        Runtime = new EngineRuntime(seed) { ErrorPolicy = errorPolicy };
        SetScreenSize(1080, 1920);
        DataDirectory = Directory.CreateTempSubdirectory("frostling-host-").FullName;
    }

    public EngineRuntime Runtime { get; }

    public EngineTime Time => Runtime.Time;

    public InputState Input => Runtime.Input;

    public SceneManager Scenes => Runtime.Scenes;

    /// <summary>A folder of this host's own for saved data; it is deleted when the host is disposed.</summary>
    public string DataDirectory { get; }

    /// <summary>Seconds each stepped frame lasts (1/90 s unless set).</summary>
    public float FrameSeconds
    {
        get => _frameSeconds;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "a frame must last a positive, finite time");
            _frameSeconds = value;
        }
    }

    public int ScreenWidth => Runtime.Device.ScreenWidth;

    public int ScreenHeight => Runtime.Device.ScreenHeight;

    /// <summary>Frames run so far.</summary>
    public long Frame => Runtime.Time.FrameCount;

    public void SetScreenSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"a screen of {width} x {height} pixels is not possible");
        Runtime.Device.ScreenWidth = width;
        Runtime.Device.ScreenHeight = height;
    }

    // ---------------------------------------------------------------- scenes

    /// <summary>The scenes the game can load, by index and by name.</summary>
    public BuildList BuildList
    {
        get => Runtime.Scenes.BuildList;
        set => Runtime.Scenes.BuildList = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Loads a scene of the build list at once, outside the frame loop (as the host does at start-up).</summary>
    public Scene LoadScene(string name) => Runtime.Scenes.LoadSceneNow(name);

    public Scene LoadScene(int buildIndex) => Runtime.Scenes.LoadSceneNow(buildIndex);

    // ---------------------------------------------------------------- the clock

    /// <summary>Runs <paramref name="frames"/> frames of <see cref="FrameSeconds"/> each.</summary>
    public void Step(int frames = 1)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        for (int i = 0; i < frames; i++) RunOneFrame();
    }

    /// <summary>Runs as many frames as it takes for <paramref name="seconds"/> of engine time to pass.</summary>
    public void StepSeconds(float seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        Step(FramesFor(seconds));
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds (it is checked before each frame, so a
    /// condition that already holds runs none). Returns the number of frames run. Throws a
    /// <see cref="TimeoutException"/> when it still does not hold after <paramref name="timeoutSeconds"/>.
    /// </summary>
    public int StepUntil(Func<bool> condition, float timeoutSeconds)
    {
        ArgumentNullException.ThrowIfNull(condition);
        ArgumentOutOfRangeException.ThrowIfNegative(timeoutSeconds);
        int limit = FramesFor(timeoutSeconds);
        for (int run = 0; ; run++)
        {
            if (condition()) return run;
            if (run == limit)
            {
                throw new TimeoutException(
                    $"the condition did not hold within {timeoutSeconds:0.###} s ({limit} frames of {_frameSeconds:0.#####} s); gave up at frame {Frame}");
            }
            RunOneFrame();
        }
    }

    private int FramesFor(float seconds) => (int)Math.Ceiling(seconds / (double)_frameSeconds - 1e-6);

    private void RunOneFrame()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        // Keys pressed for one frame go up before the frame after it.
        for (int i = 0; i < _releaseNow.Count; i++) Runtime.Input.ReleaseKey(_releaseNow[i]);
        _releaseNow.Clear();
        _releaseNow.AddRange(_releaseAfterNextFrame);
        _releaseAfterNextFrame.Clear();
        Runtime.RunFrame(_frameSeconds);
    }

    // ---------------------------------------------------------------- scripted input

    /// <summary>The pointer goes down at (x, y), fractions of the screen, in the next frame.</summary>
    public void PointerDown(float x, float y)
    {
        var (px, py) = ToPixels(x, y);
        Runtime.Input.PointerPress(px, py);
    }

    /// <summary>The pointer moves to (x, y) in the next frame.</summary>
    public void PointerMove(float x, float y)
    {
        var (px, py) = ToPixels(x, y);
        Runtime.Input.PointerMove(px, py);
    }

    /// <summary>The pointer goes up where it is, in the next frame.</summary>
    public void PointerUp() => Runtime.Input.PointerRelease();

    /// <summary>The pointer moves to (x, y) and goes up there, in the next frame.</summary>
    public void PointerUp(float x, float y)
    {
        PointerMove(x, y);
        PointerUp();
    }

    /// <summary>A press at (x, y) for one frame and the release in the frame after (runs both frames).</summary>
    public void Tap(float x, float y)
    {
        PointerDown(x, y);
        Step();
        PointerUp();
        Step();
    }

    /// <summary>
    /// Presses at (x1, y1), holds the pointer for <paramref name="seconds"/> while moving it in a
    /// straight line a little every frame, reaching (x2, y2) on the last held frame, then releases
    /// it there. Runs the press frame, the held frames and the release frame.
    /// </summary>
    public void Drag(float x1, float y1, float x2, float y2, float seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        int frames = Math.Max(1, FramesFor(seconds));
        PointerDown(x1, y1);
        Step();
        for (int i = 1; i <= frames; i++)
        {
            float f = i / (float)frames;
            PointerMove(x1 + (x2 - x1) * f, y1 + (y2 - y1) * f);
            Step();
        }
        PointerUp();
        Step();
    }

    /// <summary>The key goes down in the next frame and up in the frame after it.</summary>
    public void PressKey(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Runtime.Input.PressKey(name);
        _releaseAfterNextFrame.Add(name);
    }

    /// <summary>The key goes down in the next frame and stays down until <see cref="ReleaseKey"/> (a held key drives its axis).</summary>
    public void HoldKey(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!Runtime.Input.GetKey(name)) Runtime.Input.PressKey(name);
    }

    /// <summary>A held key goes up in the next frame.</summary>
    public void ReleaseKey(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (Runtime.Input.GetKey(name)) Runtime.Input.ReleaseKey(name);
    }

    /// <summary>The back key (Escape), pressed for one frame.</summary>
    public void Back() => PressKey(InputState.BackKey);

    private (float X, float Y) ToPixels(float x, float y)
    {
        if (!float.IsFinite(x) || !float.IsFinite(y) || x < 0f || x > 1f || y < 0f || y > 1f)
            throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is not on the screen: positions are fractions from 0 to 1");
        return (x * ScreenWidth, y * ScreenHeight);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            if (Directory.Exists(DataDirectory)) Directory.Delete(DataDirectory, recursive: true);
        }
        catch (IOException)
        {
            // A file still held open elsewhere; the system's temp cleaning takes it later.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
