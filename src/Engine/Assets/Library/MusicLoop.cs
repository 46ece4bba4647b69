namespace Frostling.Engine.Library;

/// <summary>
/// The music: eight bars in C major at 112 beats a minute (about 17 s) — a pulse-wave tune over a
/// triangle bass, a soft arpeggio and light drums. Everything is written into a wrapping buffer, so
/// notes still ringing at the end carry on at the start and the loop has no seam.
/// </summary>
internal static class MusicLoop
{
    public const int StepsPerBar = 16;
    public const int Bars = 8;

    /// <summary>Samples per sixteenth note, a whole number so the loop length is exact.</summary>
    public const int StepSamples = 5906;

    public const int LengthSamples = StepSamples * StepsPerBar * Bars;

    private const float Step = StepSamples / (float)ClipSynth.Rate;

    private static float M(float note) => ClipSynth.Midi(note);

    // Chords of the eight bars: C, G, Am, F, C, G, F, G (root, third, fifth as note numbers).
    private static readonly int[][] Chords =
    {
        new[] { 60, 64, 67 }, new[] { 55, 59, 62 }, new[] { 57, 60, 64 }, new[] { 53, 57, 60 },
        new[] { 60, 64, 67 }, new[] { 55, 59, 62 }, new[] { 53, 57, 60 }, new[] { 55, 59, 62 },
    };

    private static readonly int[] BassRoots = { 48, 43, 45, 41, 48, 43, 41, 43 };

    // The tune: (start step, length in steps, note).
    private static readonly (int Start, int Length, int Note)[] Melody =
    {
        (0, 2, 76), (2, 2, 79), (4, 4, 84), (8, 2, 83), (10, 2, 79), (12, 4, 76),
        (16, 2, 74), (18, 2, 79), (20, 4, 83), (24, 2, 81), (26, 2, 79), (28, 4, 74),
        (32, 2, 72), (34, 2, 76), (36, 4, 81), (40, 2, 79), (42, 2, 76), (44, 2, 72), (46, 2, 76),
        (48, 2, 77), (50, 2, 81), (52, 4, 84), (56, 4, 81), (60, 4, 79),
        (64, 2, 76), (66, 2, 79), (68, 2, 84), (70, 2, 88), (72, 4, 86), (76, 4, 84),
        (80, 2, 83), (82, 2, 79), (84, 4, 74), (88, 2, 79), (90, 2, 81), (92, 4, 83),
        (96, 4, 84), (100, 2, 81), (102, 2, 77), (104, 4, 81), (108, 4, 84),
        (112, 3, 83), (115, 1, 81), (116, 4, 79), (120, 2, 74), (122, 2, 77), (124, 4, 83),
    };

    /// <summary>
    /// Renders the four parts (tune, bass, arpeggio, drums) side by side, each into its own wrapping
    /// buffer with its own seed, then adds them in a fixed order, so the result never depends on
    /// which part finishes first.
    /// </summary>
    public static float[] Create()
    {
        var parts = new Action<ClipSynth>[] { Tune, Bass, Arpeggio, Drums };
        var buffers = new ClipSynth[parts.Length];
        Parallel.For(0, parts.Length, i =>
        {
            var s = new ClipSynth(LengthSamples, 31 + i, wraps: true);
            parts[i](s);
            buffers[i] = s;
        });
        var mix = new float[LengthSamples];
        foreach (var part in buffers)
            for (int i = 0; i < mix.Length; i++) mix[i] += part.Samples[i];
        return ClipSynth.FinishLoop(mix, 0.7f);
    }

    private static void Tune(ClipSynth s)
    {
        var lead = new Envelope(0.005f, 0.12f, 0.55f, 0.03f);
        foreach (var (start, length, note) in Melody)
        {
            float at = start * Step;
            float dur = length * Step;
            float f = M(note);
            Func<float, float> vibrato = t => f * (1f + 0.006f * MathF.Sin(2f * MathF.PI * 5.5f * t) * Math.Clamp((t - 0.12f) * 5f, 0f, 1f));
            s.Tone(at, dur, vibrato, Wave.Pulse25, 0.16f, lead);
            // An echo three steps later, quieter.
            s.Tone(at + 3 * Step, dur, vibrato, Wave.Pulse25, 0.05f, lead);
        }
    }

    private static void Bass(ClipSynth s)
    {
        var bass = new Envelope(0.004f, 0.15f, 0.6f, 0.02f);
        (int Step, int Length, int Offset)[] bassLine = { (0, 3, 0), (4, 2, 12), (6, 2, 0), (8, 3, 0), (12, 2, 7), (14, 2, 12) };
        for (int bar = 0; bar < Bars; bar++)
        {
            foreach (var (step, length, offset) in bassLine)
                s.Tone((bar * StepsPerBar + step) * Step, length * Step, M(BassRoots[bar] + offset), Wave.Triangle, 0.32f, bass);
        }
    }

    private static void Arpeggio(ClipSynth s)
    {
        var arp = new Envelope(0.003f, 0.05f, 0.2f, 0.02f);
        int[] order = { 0, 1, 2, 1 };
        for (int bar = 0; bar < Bars; bar++)
        {
            for (int step = 0; step < StepsPerBar; step++)
            {
                int note = Chords[bar][order[step % 4]] + (step % 8 >= 4 ? 12 : 0);
                s.Tone((bar * StepsPerBar + step) * Step, Step, M(note), Wave.Pulse12, 0.045f, arp);
            }
        }
    }

    private static void Drums(ClipSynth s)
    {
        for (int bar = 0; bar < Bars; bar++)
        {
            float barStart = bar * StepsPerBar * Step;
            var kicks = bar % 2 == 1 ? new[] { 0, 8, 10 } : new[] { 0, 8 };
            foreach (int k in kicks)
                s.Tone(barStart + k * Step, 0.18f, t => 45f + 110f * MathF.Exp(-t / 0.03f), Wave.Sine, 0.55f, Envelope.Pluck(0.07f));
            foreach (int k in new[] { 4, 12 })
            {
                s.Noise(barStart + k * Step, 0.14f, 1900f, NoiseBand.Band, 0.45f, Envelope.Pluck(0.05f), 0.9f);
                s.Tone(barStart + k * Step, 0.08f, 190f, Wave.Triangle, 0.18f, Envelope.Pluck(0.03f));
            }
            for (int k = 2; k < StepsPerBar; k += 4)
                s.Noise(barStart + k * Step, 0.05f, 7500f, NoiseBand.High, 0.16f, Envelope.Pluck(0.012f));
        }
    }
}
