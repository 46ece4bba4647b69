using System.Diagnostics;
using System.Globalization;
using Frostling.Engine;

namespace Frostling.Desktop;

/// <summary>
/// Frame statistics for <c>--stats</c>: frames, physics steps, the mean time of the engine update and
/// of drawing, and managed bytes allocated per frame in steady play. Steady play leaves out the first
/// <see cref="WarmUpFrames"/> frames, frames that loaded a scene and frames that took a screenshot,
/// which allocate by nature.
/// </summary>
public sealed class FrameStats
{
    public const int WarmUpFrames = 60;

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private long _updateTicks, _drawTicks, _mark;
    private long _frameStartBytes;
    private long _steadyBytes;
    private bool _excluded;

    public long Frames { get; private set; }

    public long SteadyFrames { get; private set; }

    /// <summary>Steady frames that allocated anything.</summary>
    public long AllocatingFrames { get; private set; }

    public double MeanUpdateMs => Frames == 0 ? 0 : _updateTicks * 1000.0 / Stopwatch.Frequency / Frames;

    public double MeanDrawMs => Frames == 0 ? 0 : _drawTicks * 1000.0 / Stopwatch.Frequency / Frames;

    public double BytesPerSteadyFrame => SteadyFrames == 0 ? 0 : _steadyBytes / (double)SteadyFrames;

    public double WallSeconds => _clock.Elapsed.TotalSeconds;

    public void BeginFrame()
    {
        _excluded = false;
        _frameStartBytes = GC.GetAllocatedBytesForCurrentThread();
        _mark = _clock.ElapsedTicks;
    }

    public void EndUpdate()
    {
        long now = _clock.ElapsedTicks;
        _updateTicks += now - _mark;
        _mark = now;
    }

    public void EndDraw()
    {
        long now = _clock.ElapsedTicks;
        _drawTicks += now - _mark;
        _mark = now;
    }

    /// <summary>This frame does something that allocates by nature (a scene load, a screenshot).</summary>
    public void Exclude() => _excluded = true;

    public void EndFrame()
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread() - _frameStartBytes;
        Frames++;
        if (Frames <= WarmUpFrames || _excluded) return;
        SteadyFrames++;
        _steadyBytes += bytes;
        if (bytes > 0) AllocatingFrames++;
    }

    public string Report(EngineRuntime runtime)
    {
        double update = MeanUpdateMs, draw = MeanDrawMs;
        double total = update + draw;
        return string.Create(CultureInfo.InvariantCulture,
            $"stats: {Frames} frames, {runtime.Time.PhysicsStepCount} physics steps in {WallSeconds:0.0} s ({Frames / Math.Max(1e-9, WallSeconds):0.0} frames/s); " +
            $"update {update:0.000} ms, draw {draw:0.000} ms per frame ({(total > 0 ? update / total * 100 : 0):0}% / {(total > 0 ? draw / total * 100 : 0):0}%); " +
            $"{BytesPerSteadyFrame:0.0} managed bytes allocated per frame in steady play ({AllocatingFrames} of {SteadyFrames} steady frames allocated)");
    }
}
