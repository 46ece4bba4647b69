namespace Frostling.Engine;

/// <summary>A sound: mono samples from -1 to 1 at a sample rate. Clips are assets.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, int sampleRate, float[] samples)
    {
        if (sampleRate <= 0) throw new ArgumentException($"clip '{name}': sample rate must be positive");
        Name = name;
        SampleRate = sampleRate;
        Samples = samples;
    }

    public string Name { get; }
    public int SampleRate { get; }
    public float[] Samples { get; }
    public float Length => Samples.Length / (float)SampleRate;

    /// <summary>Set by an audio backend that uploaded the clip; the engine never reads it.</summary>
    public object? BackendHandle { get; set; }

    public override string ToString() => $"AudioClip {Name} ({Length:0.00} s)";
}
