using System.Buffers;
using System.Runtime.CompilerServices;

namespace Frostling.Engine.Library;

/// <summary>Oscillator shapes. The square and pulses are band-limited at their edges, so high notes do not alias harshly.</summary>
internal enum Wave
{
    Sine,
    Triangle,
    Square,
    Pulse25,
    Pulse12,
}

/// <summary>What a noise voice lets through.</summary>
internal enum NoiseBand
{
    Low,
    Band,
    High,
}

/// <summary>
/// A note's loudness over its length: rise over <see cref="Attack"/>, fall from 1 towards
/// <see cref="Sustain"/> with time constant <see cref="Decay"/>, and fade to silence over the last
/// <see cref="Release"/> seconds of the note.
/// </summary>
internal readonly record struct Envelope(float Attack, float Decay, float Sustain = 0f, float Release = 0.01f)
{
    public static Envelope Pluck(float decay) => new(0.002f, decay, 0f, 0.01f);

    /// <summary>
    /// The envelope sampled at the clip rate over a note of <paramref name="count"/> samples, in a
    /// buffer rented from the shared pool (at least <paramref name="count"/> long; give it back with
    /// <see cref="ArrayPool{T}.Return"/>).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float[] Render(int count)
    {
        var curve = ArrayPool<float>.Shared.Rent(Math.Max(count, 1));
        float rate = ClipSynth.Rate;
        float step = MathF.Exp(-1f / (MathF.Max(Decay, 1e-4f) * rate));
        float fall = 1f;
        float length = count / rate;
        for (int i = 0; i < count; i++)
        {
            float t = i / rate;
            float level;
            if (t < Attack) level = t / Attack;
            else
            {
                level = Sustain + (1f - Sustain) * fall;
                fall *= step;
            }
            float left = length - t;
            if (left < Release) level *= left / Release;
            curve[i] = level;
        }
        return curve;
    }
}

/// <summary>
/// A mono buffer that notes and noises are added into. Times are in seconds. When
/// <see cref="Wraps"/> is set, sound that runs past the end continues at the start, which is how
/// the music is made to loop without a seam.
/// </summary>
internal sealed class ClipSynth
{
    public const int Rate = 44100;
    private const float Tau = MathF.PI * 2f;
    private readonly RandomSource _random;

    public ClipSynth(int samples, int seed, bool wraps = false)
    {
        Samples = new float[samples];
        Wraps = wraps;
        _random = new RandomSource(seed);
    }

    public ClipSynth(float seconds, int seed) : this((int)MathF.Ceiling(seconds * Rate), seed) { }

    public float[] Samples { get; }
    public bool Wraps { get; }

    /// <summary>A uniform value in [0, 1) from the clip's own seeded generator.</summary>
    public float NextRandom() => _random.Value;

    /// <summary>Adds the first <paramref name="count"/> rendered samples of a note from sample <paramref name="first"/> on, and returns the note's buffer to the pool.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Mix(int first, float[] values, int count)
    {
        int n = Samples.Length;
        if (Wraps)
        {
            int index = ((first % n) + n) % n;
            for (int i = 0; i < count; i++)
            {
                Samples[index] += values[i];
                if (++index == n) index = 0;
            }
        }
        else
        {
            int from = Math.Max(0, -first), to = Math.Min(count, n - first);
            for (int i = from; i < to; i++) Samples[first + i] += values[i];
        }
        ArrayPool<float>.Shared.Return(values);
    }

    public static float Midi(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    /// <summary>A note whose pitch may change over time (<paramref name="frequency"/> of the time since its start).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Tone(float start, float length, Func<float, float> frequency, Wave wave, float amp, Envelope env)
    {
        int first = (int)MathF.Round(start * Rate);
        int count = (int)MathF.Round(length * Rate);
        var level = env.Render(count);
        double phase = 0;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)Rate;
            float f = frequency(t);
            float dt = f / Rate;
            level[i] *= amp * Oscillate(wave, (float)phase, dt);
            phase += dt;
            if (phase >= 1) phase -= 1;
        }
        Mix(first, level, count);
    }

    public void Tone(float start, float length, float frequency, Wave wave, float amp, Envelope env)
        => Tone(start, length, _ => frequency, wave, amp, env);

    /// <summary>
    /// A frequency-modulated note: a sine carrier at <paramref name="frequency"/> whose phase is pushed
    /// by a sine at <paramref name="ratio"/> times it; <paramref name="index"/> (of time) sets the
    /// brightness: bells with a high ratio, brass with ratio 1.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Fm(float start, float length, float frequency, float ratio, Func<float, float> index, float amp, Envelope env)
    {
        int first = (int)MathF.Round(start * Rate);
        int count = (int)MathF.Round(length * Rate);
        var level = env.Render(count);
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)Rate;
            float mod = MathF.Sin(Tau * frequency * ratio * t) * index(t);
            level[i] *= amp * MathF.Sin(Tau * frequency * t + mod);
        }
        Mix(first, level, count);
    }

    /// <summary>Filtered white noise; the cutoff (Hz) may move over time.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Noise(float start, float length, Func<float, float> cutoff, NoiseBand band, float amp, Envelope env, float resonance = 0.7f)
    {
        int first = (int)MathF.Round(start * Rate);
        int count = (int)MathF.Round(length * Rate);
        var filter = new StateVariableFilter();
        var level = env.Render(count);
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)Rate;
            float white = _random.Value * 2f - 1f;
            var (low, mid, high) = filter.Process(white, cutoff(t), resonance);
            float v = band switch { NoiseBand.Low => low, NoiseBand.Band => mid, _ => high };
            level[i] *= amp * v;
        }
        Mix(first, level, count);
    }

    public void Noise(float start, float length, float cutoff, NoiseBand band, float amp, Envelope env, float resonance = 0.7f)
        => Noise(start, length, _ => cutoff, band, amp, env, resonance);

    private static float Oscillate(Wave wave, float phase, float dt) => wave switch
    {
        Wave.Sine => MathF.Sin(Tau * phase),
        Wave.Triangle => 1f - 4f * MathF.Abs(phase - 0.5f),
        Wave.Square => PulseWave(phase, dt, 0.5f),
        Wave.Pulse25 => PulseWave(phase, dt, 0.25f),
        Wave.Pulse12 => PulseWave(phase, dt, 0.125f),
        _ => 0f,
    };

    private static float PulseWave(float phase, float dt, float duty)
    {
        float v = phase < duty ? 1f : -1f;
        v += PolyBlep(phase, dt);
        float shifted = phase - duty;
        if (shifted < 0) shifted += 1f;
        v -= PolyBlep(shifted, dt);
        // Keep the wave centred whatever the duty.
        return v - (2f * duty - 1f);
    }

    /// <summary>The usual two-sample correction that rounds a jump at phase 0.</summary>
    private static float PolyBlep(float t, float dt)
    {
        if (dt <= 0) return 0f;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }
        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }
        return 0f;
    }

    /// <summary>
    /// Makes a sound effect ready to play: removes any constant offset, fades the first and last
    /// few milliseconds so it starts and ends without a click, and scales it to the given peak.
    /// </summary>
    public static float[] FinishEffect(float[] s, float peak, float fadeIn = 0.002f, float fadeOut = 0.008f)
    {
        // One-pole high-pass at about 20 Hz: takes out the offset without touching what is heard.
        const float r = 0.997f;
        float prevIn = 0, prevOut = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float y = s[i] - prevIn + r * prevOut;
            prevIn = s[i];
            prevOut = y;
            s[i] = y;
        }
        Fade(s, fadeIn, fadeOut);
        Normalise(s, peak);
        return s;
    }

    /// <summary>Loop variant: takes out the mean (which keeps the loop seamless) and scales to the peak; no fades.</summary>
    public static float[] FinishLoop(float[] s, float peak)
    {
        double mean = 0;
        foreach (var v in s) mean += v;
        mean /= s.Length;
        for (int i = 0; i < s.Length; i++) s[i] -= (float)mean;
        Normalise(s, peak);
        return s;
    }

    private static void Fade(float[] s, float fadeIn, float fadeOut)
    {
        int inCount = Math.Min(s.Length, (int)(fadeIn * Rate));
        int outCount = Math.Min(s.Length, (int)(fadeOut * Rate));
        for (int i = 0; i < inCount; i++) s[i] *= Smooth(i / (float)inCount);
        for (int i = 0; i < outCount; i++) s[s.Length - 1 - i] *= Smooth(i / (float)outCount);
        if (s.Length > 0) s[^1] = 0f;
        if (s.Length > 0) s[0] = 0f;
    }

    private static float Smooth(float t) => t * t * (3f - 2f * t);

    private static void Normalise(float[] s, float peak)
    {
        float max = 0;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        if (max <= 0) return;
        float k = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
    }
}

/// <summary>A state-variable filter in its trapezoidal form: stable at any cutoff below half the rate.</summary>
internal struct StateVariableFilter
{
    private float _ic1;
    private float _ic2;
    private float _cutoff;
    private float _resonance;
    private float _a1, _a2, _a3, _k;

    public (float Low, float Band, float High) Process(float input, float cutoff, float resonance)
    {
        // The coefficients cost a tangent: work them out again only when the cutoff has moved
        // by more than a fraction of a percent (far below what can be heard).
        if (MathF.Abs(cutoff - _cutoff) > _cutoff * 0.002f || resonance != _resonance)
        {
            _cutoff = cutoff;
            _resonance = resonance;
            float fc = Math.Clamp(cutoff, 10f, ClipSynth.Rate * 0.45f);
            float g = MathF.Tan(MathF.PI * fc / ClipSynth.Rate);
            _k = 1f / MathF.Max(resonance, 0.05f);
            _a1 = 1f / (1f + g * (g + _k));
            _a2 = g * _a1;
            _a3 = g * _a2;
        }
        float a1 = _a1, a2 = _a2, a3 = _a3, k = _k;
        float v3 = input - _ic2;
        float v1 = a1 * _ic1 + a2 * v3;
        float v2 = _ic2 + a2 * _ic1 + a3 * v3;
        _ic1 = 2f * v1 - _ic1;
        _ic2 = 2f * v2 - _ic2;
        return (v2, v1, input - k * v1 - v2);
    }
}
