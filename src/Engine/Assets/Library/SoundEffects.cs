/*
 * Builds float sample arrays by layering tones, FM notes and filtered noise in a short-lived
 * ClipSynth. Each public method stands alone: it creates a synth with a clip length in seconds and
 * a seed, adds layers at given start times, then passes the samples to ClipSynth.FinishEffect as
 * its last step and returns the result. No state is held between calls. Layer times are fitted to
 * the clip length, so moving or lengthening a layer means checking start plus length against it.
 * Where a clip draws from NextRandom, the number and order of draws shape the sound as well as the
 * seed.
 */
namespace Frostling.Engine.Library;

/// <summary>
/// The game's sound effects, synthesised: short clicks, bright pickups, a sad fail, a cheerful
/// finish, sparkly coins. Each clip has its own seed, so every build makes the same samples.
/// </summary>
internal static class SoundEffects
{
    /// <summary>
    /// Takes note numbers in semitones, so 12 more is an octave up, and hands back the pitch the
    /// synth calls expect.
    /// </summary>
    private static float M(float note) => ClipSynth.Midi(note);

    public static float[] ButtonClick()
    {
        var s = new ClipSynth(0.07f, 11);
        // The pitch falls in a straight line from 1900 at t = 0 to 1450 at t = 0.05. It would
        // reach zero near t = 0.21, so a longer tone needs a gentler slope.
        s.Tone(0, 0.05f, t => 1900f - 9000f * t, Wave.Sine, 0.6f, Envelope.Pluck(0.012f));
        s.Tone(0, 0.06f, 620f, Wave.Triangle, 0.35f, Envelope.Pluck(0.015f));
        s.Noise(0, 0.01f, 4500f, NoiseBand.High, 0.25f, Envelope.Pluck(0.003f));
        return ClipSynth.FinishEffect(s.Samples, 0.6f, 0.0005f, 0.005f);
    }

    public static float[] StackAdd()
    {
        var s = new ClipSynth(0.24f, 12);
        s.Tone(0, 0.04f, t => 700f - 8000f * t, Wave.Sine, 0.35f, Envelope.Pluck(0.015f));
        s.Fm(0.0f, 0.12f, M(88), 2f, t => 1.6f * MathF.Exp(-t / 0.04f), 0.45f, Envelope.Pluck(0.05f));
        // Starts before the first note has ended and sits five semitones above it, giving a rising
        // pair. It ends at 0.05 + 0.19 = 0.24, exactly the clip length.
        s.Fm(0.05f, 0.19f, M(93), 2f, t => 1.6f * MathF.Exp(-t / 0.05f), 0.5f, Envelope.Pluck(0.06f));
        return ClipSynth.FinishEffect(s.Samples, 0.75f);
    }

    public static float[] KnifeCut()
    {
        var s = new ClipSynth(0.36f, 13);
        // The band sweeps upwards from 1500 to 1500 + 30000 × 0.2 = 7500 over the layer, which
        // makes the swish.
        s.Noise(0, 0.2f, t => 1500f + 30000f * t, NoiseBand.Band, 0.9f, new Envelope(0.02f, 0.05f, 0f, 0.03f), 1.2f);
        s.Fm(0.03f, 0.32f, 2350f, 3.41f, t => 2.2f * MathF.Exp(-t / 0.08f), 0.25f, Envelope.Pluck(0.1f));
        // The sine takes radians, so 60 × t wobbles about 9.5 times a second, not 60, moving the
        // pitch 40 either side of 3300.
        s.Tone(0.03f, 0.3f, t => 3300f + 40f * MathF.Sin(60f * t), Wave.Sine, 0.12f, Envelope.Pluck(0.09f));
        return ClipSynth.FinishEffect(s.Samples, 0.7f);
    }

    public static float[] LevelComplete()
    {
        var s = new ClipSynth(1.7f, 14);
        float[] arp = { 72, 76, 79, 84 };
        // Notes start 0.1 apart but last 0.18, so neighbours overlap. The last ends at 0.48, just
        // after the chord enters at 0.42.
        for (int i = 0; i < arp.Length; i++)
        {
            s.Tone(i * 0.1f, 0.18f, M(arp[i]), Wave.Pulse25, 0.22f, new Envelope(0.004f, 0.08f, 0.3f, 0.03f));
            s.Tone(i * 0.1f, 0.18f, M(arp[i]), Wave.Triangle, 0.3f, new Envelope(0.004f, 0.1f, 0.3f, 0.03f));
        }
        float chordStart = 0.42f;
        foreach (var note in new float[] { 72, 76, 79, 84 })
        {
            // Vibrato of 0.4% at 5.5 cycles a second; the Min term fades it in, reaching full
            // depth at t = 1/3, so the chord starts steady. The chord ends at 0.42 + 1.2 = 1.62,
            // inside the 1.7 clip.
            s.Tone(chordStart, 1.2f, t => M(note) * (1f + 0.004f * MathF.Sin(2f * MathF.PI * 5.5f * t) * MathF.Min(t * 3f, 1f)), Wave.Triangle, 0.22f, new Envelope(0.01f, 0.5f, 0.35f, 0.5f));
            s.Tone(chordStart, 1.2f, M(note), Wave.Pulse12, 0.05f, new Envelope(0.01f, 0.3f, 0.2f, 0.5f));
        }
        float[] sparkle = { 96, 100, 103, 108, 103, 108 };
        for (int i = 0; i < sparkle.Length; i++)
            s.Fm(chordStart + 0.05f + i * 0.07f, 0.3f, M(sparkle[i]), 3f, t => 1.2f * MathF.Exp(-t / 0.05f), 0.08f, Envelope.Pluck(0.08f));
        return ClipSynth.FinishEffect(s.Samples, 0.8f, 0.002f, 0.03f);
    }

    public static float[] LevelFail()
    {
        var s = new ClipSynth(1.5f, 15);
        // A drooping "wah, wah, wah, waaah": soft tones falling a semitone at a time.
        float[] notes = { 67, 66, 65 };
        for (int i = 0; i < notes.Length; i++) Mellow(s, i * 0.26f, 0.26f, notes[i], 0f);
        // Starts at 3 × 0.26 = 0.78, where the third note stops; change the spacing in the loop
        // and this start must follow.
        Mellow(s, 0.78f, 0.7f, 64, 1f);
        return ClipSynth.FinishEffect(s.Samples, 0.75f, 0.002f, 0.05f);
    }

    /// <summary>
    /// Adds one note of the fail tune to the caller's synth. A sag of 0 holds the pitch; a sag of 1
    /// lowers it by 6% per second, so the 0.7 long last note ends about 4% flat, roughly three
    /// quarters of a semitone.
    /// </summary>
    private static void Mellow(ClipSynth s, float start, float length, float note, float sag)
    {
        float f = M(note);
        // The 1.2% vibrato reaches full depth at t = 0.25, so the 0.26 long notes barely get there
        // while the long last note wobbles clearly.
        Func<float, float> pitch = t => f * (1f - sag * 0.06f * t) * (1f + 0.012f * MathF.Sin(2f * MathF.PI * 6f * t) * MathF.Min(t * 4f, 1f));
        var env = new Envelope(0.04f, 0.25f, 0.55f, 0.08f);
        s.Tone(start, length, pitch, Wave.Sine, 0.5f, env);
        // The second and third harmonics are computed from the same pitch function, so they follow
        // the sag and vibrato and stay in tune with the fundamental.
        s.Tone(start, length, t => 2f * pitch(t), Wave.Sine, 0.18f, env);
        s.Tone(start, length, t => 3f * pitch(t), Wave.Sine, 0.08f, env);
        s.Tone(start, length, pitch, Wave.Triangle, 0.15f, env);
    }

    public static float[] CoinAdd()
    {
        var s = new ClipSynth(0.5f, 16);
        s.Tone(0, 0.08f, M(83), Wave.Square, 0.2f, new Envelope(0.002f, 1f, 1f, 0.005f));
        // Begins 0.005 before the first note ends, so there is no gap in the five-semitone jump.
        s.Tone(0.075f, 0.42f, M(88), Wave.Square, 0.2f, new Envelope(0.002f, 0.15f, 0f, 0.02f));
        s.Fm(0.075f, 0.3f, M(100), 2.76f, t => 1f * MathF.Exp(-t / 0.05f), 0.12f, Envelope.Pluck(0.07f));
        s.Fm(0.13f, 0.25f, M(107), 2.76f, t => 0.8f * MathF.Exp(-t / 0.04f), 0.08f, Envelope.Pluck(0.05f));
        return ClipSynth.FinishEffect(s.Samples, 0.6f);
    }

    public static float[] CameraShutter()
    {
        var s = new ClipSynth(0.26f, 17);
        // Two clicks 0.095 apart, each a noise burst over a low thump gliding from 240 to 165.
        foreach (float at in new[] { 0f, 0.095f })
        {
            s.Noise(at, 0.04f, 3200f, NoiseBand.Band, 1f, Envelope.Pluck(0.008f), 1.5f);
            s.Tone(at, 0.05f, t => 240f - 1500f * t, Wave.Sine, 0.4f, Envelope.Pluck(0.012f));
        }
        s.Noise(0.01f, 0.08f, 900f, NoiseBand.Low, 0.25f, Envelope.Pluck(0.02f));
        return ClipSynth.FinishEffect(s.Samples, 0.7f);
    }

    public static float[] ChewingSound()
    {
        var s = new ClipSynth(0.85f, 18);
        foreach (float at in new[] { 0f, 0.28f, 0.56f })
        {
            s.Noise(at, 0.2f, 700f, NoiseBand.Low, 1f, new Envelope(0.02f, 0.06f, 0f, 0.04f));
            // Grains are spaced 0.025 apart, with a random shift scaled by 0.01 so that the bites
            // do not sound alike.
            for (int k = 0; k < 5; k++)
                s.Noise(at + 0.01f + 0.025f * k + 0.01f * s.NextRandom(), 0.015f, 2200f, NoiseBand.Band, 0.5f, Envelope.Pluck(0.004f), 1.2f);
        }
        return ClipSynth.FinishEffect(s.Samples, 0.6f, 0.002f, 0.02f);
    }

    public static float[] CrowdSound()
    {
        const float length = 2.3f;
        var s = new ClipSynth(length, 19);
        var swell = new Envelope(0.25f, 10f, 1f, 0.9f);
        // Voices: bands of noise around vowel-like pitches, each rising and falling on its own.
        for (int v = 0; v < 10; v++)
        {
            // The three random values are drawn outside the pitch function, so each voice keeps
            // its own centre, rate and phase. Drawing inside it would pick new values on every
            // evaluation.
            float centre = 450f + 1100f * s.NextRandom();
            float rate = 1.5f + 2.5f * s.NextRandom();
            float phase = 6.28f * s.NextRandom();
            s.Noise(0, length, t => centre * (1f + 0.15f * MathF.Sin(rate * t + phase)), NoiseBand.Band, 0.35f, swell, 3f);
        }
        // Clapping: many short bright bursts.
        for (int c = 0; c < 60; c++)
        {
            // Subtracting 0.9 keeps the claps out of the closing part of the clip: a draw of 1
            // would start one at 0.1 + 1.4 = 1.5 of 2.3.
            float at = 0.1f + (length - 0.9f) * s.NextRandom();
            s.Noise(at, 0.03f, 1800f + 1200f * s.NextRandom(), NoiseBand.Band, 0.5f, Envelope.Pluck(0.007f), 1f);
        }
        return ClipSynth.FinishEffect(s.Samples, 0.6f, 0.005f, 0.1f);
    }

    public static float[] Achievement()
    {
        var s = new ClipSynth(1.4f, 20);
        // A brass fanfare: a triplet pick-up, then a held note with a chime on top.
        float[] notes = { 67, 72, 76 };
        for (int i = 0; i < notes.Length; i++)
            s.Fm(i * 0.09f, 0.12f, M(notes[i]), 1f, t => 2.5f * MathF.Exp(-t / 0.2f) + 0.8f, 0.45f, new Envelope(0.012f, 0.1f, 0.6f, 0.03f));
        // The held note enters at 0.3, as the last pick-up note ends (0.18 + 0.12). The constant
        // 0.7 keeps some modulation, and so some brassy edge, after the exponential has died away.
        s.Fm(0.3f, 1.05f, M(79), 1f, t => 2.2f * MathF.Exp(-t / 0.3f) + 0.7f, 0.5f, new Envelope(0.02f, 0.4f, 0.5f, 0.4f));
        s.Fm(0.3f, 1.05f, M(72), 1f, t => 1.5f * MathF.Exp(-t / 0.3f) + 0.5f, 0.25f, new Envelope(0.02f, 0.4f, 0.5f, 0.4f));
        s.Fm(0.32f, 0.9f, M(103), 3.5f, t => 1.5f * MathF.Exp(-t / 0.1f), 0.1f, Envelope.Pluck(0.25f));
        return ClipSynth.FinishEffect(s.Samples, 0.8f, 0.002f, 0.03f);
    }

    public static float[] Pass()
    {
        var s = new ClipSynth(0.5f, 21);
        s.Noise(0, 0.12f, t => 800f + 28000f * t, NoiseBand.Band, 0.6f, new Envelope(0.03f, 0.04f, 0f, 0.02f), 1.5f);
        s.Fm(0.08f, 0.42f, M(96), 3.5f, t => 2f * MathF.Exp(-t / 0.06f), 0.35f, Envelope.Pluck(0.12f));
        s.Fm(0.08f, 0.42f, M(100), 3.5f, t => 2f * MathF.Exp(-t / 0.06f), 0.3f, Envelope.Pluck(0.12f));
        return ClipSynth.FinishEffect(s.Samples, 0.7f);
    }

    public static float[] Fry()
    {
        const float length = 0.95f;
        var s = new ClipSynth(length, 22);
        s.Tone(0, 0.08f, t => 210f - 900f * t, Wave.Sine, 0.5f, Envelope.Pluck(0.03f));
        var hold = new Envelope(0.03f, 10f, 1f, 0.35f);
        // The length is reduced by the start time so that the sizzle ends exactly with the clip.
        s.Noise(0.02f, length - 0.02f, 5200f, NoiseBand.High, 0.35f, hold);
        // Crackles: little pops scattered through the sizzle.
        for (int k = 0; k < 120; k++)
        {
            float at = 0.03f + (length - 0.4f) * s.NextRandom();
            s.Noise(at, 0.006f, 2500f + 4000f * s.NextRandom(), NoiseBand.Band, 0.6f + 0.6f * s.NextRandom(), Envelope.Pluck(0.0015f), 2f);
        }
        return ClipSynth.FinishEffect(s.Samples, 0.55f, 0.002f, 0.05f);
    }

    public static float[] Thief()
    {
        var s = new ClipSynth(0.62f, 23);
        // Two sneaky plucks, then a slide whistle falling away.
        s.Tone(0, 0.09f, M(76), Wave.Triangle, 0.4f, Envelope.Pluck(0.03f));
        s.Tone(0.08f, 0.09f, M(72), Wave.Triangle, 0.4f, Envelope.Pluck(0.03f));
        // An exponential glide, falling by equal musical intervals in equal times: 1500 at t = 0,
        // about 822 halfway and 450 at t = 0.45. The 0.45 in the exponent matches the layer's
        // length, so change both together.
        s.Tone(0.16f, 0.45f, t => 1500f * MathF.Pow(0.3f, t / 0.45f) * (1f + 0.02f * MathF.Sin(2f * MathF.PI * 9f * t)), Wave.Sine, 0.45f, new Envelope(0.02f, 10f, 1f, 0.12f));
        return ClipSynth.FinishEffect(s.Samples, 0.65f);
    }

    public static float[] Crusher()
    {
        var s = new ClipSynth(0.5f, 24);
        // The thump drops quickly from 135 towards 45, and is already near 78 at t = 0.04.
        s.Tone(0, 0.25f, t => 45f + 90f * MathF.Exp(-t / 0.04f), Wave.Sine, 0.9f, Envelope.Pluck(0.1f));
        // The crunch: grains of mid-range noise, close together at first.
        for (int k = 0; k < 22; k++)
        {
            // The power 1.5 widens the gaps as k grows: about 0.002 between the first two grains
            // and 0.016 between the last two, before the random shift. The f suffix matters, since
            // k / 22 in integers would be 0 throughout.
            float at = 0.01f + 0.25f * MathF.Pow(k / 22f, 1.5f) + 0.006f * s.NextRandom();
            // Dividing by 26 rather than the grain count leaves the last grain (k = 21) at about
            // 19% of the first one's level instead of nearly silent.
            s.Noise(at, 0.025f, 1200f + 1800f * s.NextRandom(), NoiseBand.Band, 0.7f * (1f - k / 26f), Envelope.Pluck(0.006f), 1f);
        }
        s.Noise(0.02f, 0.4f, 600f, NoiseBand.Band, 0.4f, new Envelope(0.06f, 0.12f, 0f, 0.1f), 0.8f);
        return ClipSynth.FinishEffect(s.Samples, 0.8f);
    }

    public static float[] JewelBonus()
    {
        var s = new ClipSynth(0.85f, 25);
        float[] notes = { 88, 92, 95, 100 };
        // Notes enter 0.05 apart but last 0.6, so all four ring together as a chord.
        for (int i = 0; i < notes.Length; i++)
            s.Fm(i * 0.05f, 0.6f, M(notes[i]), 3.01f, t => 1.8f * MathF.Exp(-t / 0.08f), 0.3f, Envelope.Pluck(0.18f));
        // Shimmer: two close high tones beating against each other.
        s.Tone(0.15f, 0.65f, 4186f, Wave.Sine, 0.06f, new Envelope(0.05f, 0.2f, 0f, 0.1f));
        // The 14 difference from 4186 gives 14 beats a second; keep the start, length, level and
        // envelope equal in both tones so the beating stays deep.
        s.Tone(0.15f, 0.65f, 4200f, Wave.Sine, 0.06f, new Envelope(0.05f, 0.2f, 0f, 0.1f));
        return ClipSynth.FinishEffect(s.Samples, 0.7f, 0.002f, 0.02f);
    }
}
