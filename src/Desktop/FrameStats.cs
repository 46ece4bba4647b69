using System.Diagnostics;
using System.Globalization;
using Frostling.Engine;

namespace Frostling.Desktop;

/// <summary>
/// Frame statistics for <c>--stats</c>: frames, physics steps, the mean time per frame of the engine
/// update, of the draw submission (walking the scene into draw calls and handing them to the
/// driver) and of the wait for the GPU (finishing what was submitted, and the buffer swap: on
/// software OpenGL this is where the pixels are made), the mean triangles and mesh calls of a drawn
/// frame, and managed bytes allocated per frame in steady play. Steady play leaves out the first
/// <see cref="WarmUpFrames"/> frames, frames that loaded a scene and the frame after (where the new
/// scene's objects start, and a level builds its track), and frames that took a screenshot, which
/// allocate by nature.
/// </summary>
public sealed class FrameStats
{
    public const int WarmUpFrames = 60;

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private long _updateTicks, _submitTicks, _gpuTicks, _mark;
    private long _frameStartBytes;
    private long _steadyBytes;
    private long _triangles, _meshCalls, _drawnFrames;
    private bool _excluded, _excludeNext;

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
        _excluded = _excludeNext;
        _excludeNext = false;
        _frameStartBytes = GC.GetAllocatedBytesForCurrentThread();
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

    /// <summary>This frame does something that allocates by nature (a scene load, a screenshot).</summary>
    public void Exclude() => _excluded = true;

    /// <summary>This frame loaded a scene: it and the next frame, where the scene's objects start, are left out of steady play.</summary>
    public void ExcludeSceneLoad()
    {
        _excluded = true;
        _excludeNext = true;
    }

    public void EndFrame()
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread() - _frameStartBytes;
        Frames++;
        if (Frames <= WarmUpFrames || _excluded) return;
        SteadyFrames++;
        _steadyBytes += bytes;
        if (bytes > 0) AllocatingFrames++;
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
            $"{BytesPerSteadyFrame:0.0} managed bytes allocated per frame in steady play ({AllocatingFrames} of {SteadyFrames} steady frames allocated)");
    }
}
