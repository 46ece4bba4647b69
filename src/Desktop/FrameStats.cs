using System.Diagnostics;
using System.Globalization;
using Frostling.Engine;

namespace Frostling.Desktop;

/// <summary>
/// Frame statistics for <c>--stats</c>: frames, physics steps, the mean time per frame of the engine
/// update, of the draw submission (walking the scene into draw calls and handing them to the
/// driver) and of the wait for the GPU (finishing what was submitted, and the buffer swap: on
/// software OpenGL this is where the pixels are made), the mean triangles and mesh calls of a drawn
/// frame, and managed bytes allocated per frame in steady play. Steady play is every frame but
/// those left out by nature, each counted apart (frames and bytes) in the report so that nothing is
/// hidden: the first <see cref="WarmUpFrames"/> frames; frames that loaded a scene and the frame
/// after (where the new scene's objects start, and a level builds its track); frames that took a
/// screenshot; and frames in which the game did one-off work of a run and said so
/// (<see cref="EngineRuntime.NoteOneOffWork"/>: an SDK starting, the remote configuration's
/// answer), listed by name. A frame left out for more than one of these counts under the first.
/// </summary>
public sealed class FrameStats
{
    public const int WarmUpFrames = 60;

    /// <summary>Why a frame is not steady play, in the order a frame is counted under.</summary>
    private enum Left { None, WarmUp, SceneLoad, Screenshot, OneOff }

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly Func<long> _allocatedBytes;
    private long _updateTicks, _submitTicks, _gpuTicks, _mark;
    private long _frameStartBytes;
    private long _steadyBytes;
    private long _triangles, _meshCalls, _drawnFrames;
    private bool _sceneLoad, _sceneLoadNext, _screenshot;
    private string? _oneOff;
    private readonly long[] _leftFrames = new long[5], _leftBytes = new long[5];
    private readonly List<string> _oneOffNames = new();

    /// <param name="allocatedBytes">Managed bytes allocated so far on the thread that runs the frames (by default the runtime's own count).</param>
    public FrameStats(Func<long>? allocatedBytes = null) => _allocatedBytes = allocatedBytes ?? GC.GetAllocatedBytesForCurrentThread;

    public long Frames { get; private set; }

    public long SteadyFrames { get; private set; }

    /// <summary>Steady frames that allocated anything.</summary>
    public long AllocatingFrames { get; private set; }

    public double MeanUpdateMs => PerFrameMs(_updateTicks);

    public double MeanSubmitMs => PerFrameMs(_submitTicks);

    public double MeanGpuWaitMs => PerFrameMs(_gpuTicks);

    public double MeanTriangles => _drawnFrames == 0 ? 0 : _triangles / (double)_drawnFrames;

    public double MeanMeshCalls => _drawnFrames == 0 ? 0 : _meshCalls / (double)_drawnFrames;

    public double BytesPerSteadyFrame => SteadyFrames == 0 ? 0 : _steadyBytes / (double)SteadyFrames;

    public double WallSeconds => _clock.Elapsed.TotalSeconds;

    private double PerFrameMs(long ticks) => Frames == 0 ? 0 : ticks * 1000.0 / Stopwatch.Frequency / Frames;

    public void BeginFrame()
    {
        _sceneLoad = _sceneLoadNext;
        _sceneLoadNext = false;
        _screenshot = false;
        _oneOff = null;
        _frameStartBytes = _allocatedBytes();
        _mark = _clock.ElapsedTicks;
    }

    public void EndUpdate() => _updateTicks += Lap();

    /// <summary>The frame's draw calls are all handed to the driver.</summary>
    public void EndSubmit() => _submitTicks += Lap();

    /// <summary>The GPU has finished the frame and the picture is on screen (a host without a GPU calls this straight after <see cref="EndSubmit"/>).</summary>
    public void EndGpuWait() => _gpuTicks += Lap();

    /// <summary>What a drawn frame held: its triangles and its mesh draw calls.</summary>
    public void CountDrawn(int triangles, int meshCalls)
    {
        _triangles += triangles;
        _meshCalls += meshCalls;
        _drawnFrames++;
    }

    private long Lap()
    {
        long now = _clock.ElapsedTicks;
        long lap = now - _mark;
        _mark = now;
        return lap;
    }

    /// <summary>This frame takes a screenshot, which allocates by nature.</summary>
    public void ExcludeScreenshot() => _screenshot = true;

    /// <summary>This frame loaded a scene: it and the next frame, where the scene's objects start, are left out of steady play.</summary>
    public void ExcludeSceneLoad()
    {
        _sceneLoad = true;
        _sceneLoadNext = true;
    }

    /// <summary>This frame did the one-off work <paramref name="what"/> (see <see cref="EngineRuntime.OneOffWorkThisFrame"/>); null for none.</summary>
    public void ExcludeOneOff(string? what)
    {
        if (what is not null) _oneOff = what;
    }

    public void EndFrame()
    {
        long bytes = _allocatedBytes() - _frameStartBytes;
        Frames++;
        var left = Frames <= WarmUpFrames ? Left.WarmUp
            : _sceneLoad ? Left.SceneLoad
            : _screenshot ? Left.Screenshot
            : _oneOff is not null ? Left.OneOff
            : Left.None;
        if (left != Left.None)
        {
            _leftFrames[(int)left]++;
            _leftBytes[(int)left] += bytes;
            if (left == Left.OneOff && !_oneOffNames.Contains(_oneOff!)) _oneOffNames.Add(_oneOff!);
            return;
        }
        SteadyFrames++;
        _steadyBytes += bytes;
        if (bytes > 0) AllocatingFrames++;
    }

    /// <summary>What was left out of steady play, and what it allocated, for the report.</summary>
    public string LeftOut()
    {
        var sb = new System.Text.StringBuilder("left out of steady play: ");
        void Part(Left why, string what)
        {
            long n = _leftFrames[(int)why];
            sb.Append(CultureInfo.InvariantCulture, $"{n} {what} frame{(n == 1 ? "" : "s")} ({_leftBytes[(int)why]} bytes)");
        }
        Part(Left.WarmUp, "warm-up");
        sb.Append(", ");
        Part(Left.SceneLoad, "scene-load");
        sb.Append(", ");
        Part(Left.Screenshot, "screenshot");
        sb.Append(", ");
        Part(Left.OneOff, "one-off");
        if (_oneOffNames.Count > 0) sb.Append(" of ").Append(string.Join(", ", _oneOffNames));
        return sb.ToString();
    }

    /// <summary>Seconds since the operating system started this process (the runtime's own start-up included).</summary>
    public static double SinceProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalSeconds;
    }

    public string Report(EngineRuntime runtime)
    {
        double update = MeanUpdateMs, submit = MeanSubmitMs, gpu = MeanGpuWaitMs;
        double total = update + submit + gpu;
        double Share(double part) => total > 0 ? part / total * 100 : 0;
        return string.Create(CultureInfo.InvariantCulture,
            $"stats: {Frames} frames, {runtime.Time.PhysicsStepCount} physics steps in {WallSeconds:0.0} s ({Frames / Math.Max(1e-9, WallSeconds):0.0} frames/s); " +
            $"update {update:0.000} ms, draw submission {submit:0.000} ms, GPU wait (finish + swap) {gpu:0.000} ms per frame ({Share(update):0}% / {Share(submit):0}% / {Share(gpu):0}%); " +
            $"{MeanTriangles:0} triangles and {MeanMeshCalls:0} mesh calls per drawn frame; " +
            $"{BytesPerSteadyFrame:0.0} managed bytes allocated per frame in steady play ({AllocatingFrames} of {SteadyFrames} steady frames allocated); ") + LeftOut();
    }
}
