/*
 * Checks the built-in sound clips by measuring their samples: length, peak, loudness, offset,
 * quiet ends, loop seam, brightness and mutual difference. The GameClips table drives the per-clip
 * test, supplies the click test through Effects, and gives the names for the pairwise comparison.
 * Clips come from the registry held by LibraryFixture, and the tests only read them, so they can
 * run in any order.
 */
using Frostling.Engine.Library;

namespace Frostling.Engine.Tests.Assets;

public class BuiltinClipTests
{
    /// <summary>
    /// The contract: every sound clip field of the game manager, by its field name, with the length
    /// range a clip of its kind should have (seconds).
    /// </summary>
    public static TheoryData<string, float, float> GameClips => new()
    {
        { "s_buttonClick", 0.03f, 0.15f },
        { "s_knifeCut", 0.15f, 0.6f },
        { "s_stackAdd", 0.1f, 0.4f },
        { "s_levelComplete", 1f, 2.5f },
        { "s_levelFail", 0.8f, 2.5f },
        { "s_coinAdd", 0.2f, 0.8f },
        { "s_cameraShutter", 0.1f, 0.5f },
        { "s_music", 15f, 30f },
        { "s_chewingSound", 0.4f, 1.5f },
        { "s_crowdSound", 1.5f, 4f },
        { "s_achievement", 0.8f, 2f },
        { "s_pass", 0.2f, 0.8f },
        { "s_fry", 0.4f, 1.5f },
        { "s_thief", 0.3f, 1f },
        { "s_cruhser", 0.2f, 0.8f },
        { "s_jewelBonus", 0.3f, 1.2f },
    };

    public static TheoryData<string> Effects()
    {
        var data = new TheoryData<string>();
        // The music is left out because a loop must carry sound through both ends, which the click
        // test would reject.
        foreach (var row in GameClips) if ((string)row[0] != "s_music") data.Add((string)row[0]);
        return data;
    }

    private static AudioClip Get(string name) => LibraryFixture.Registry.Get<AudioClip>(name);

    private static float Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var v in s) sum += (double)v * v;
        // Dividing by at least 1 makes an empty span give 0 instead of NaN.
        return (float)Math.Sqrt(sum / Math.Max(1, s.Length));
    }

    /// <summary>Zero crossings per second: a rough measure of how high and bright a sound is.</summary>
    private static float Crossings(ReadOnlySpan<float> s, int rate)
    {
        int count = 0;
        // Zero counts as positive, so -0.1, 0, 0.1 is one crossing and 0.1, 0, 0.1 is none. A pure
        // tone crosses twice per cycle, so 440 Hz gives about 880.
        for (int i = 1; i < s.Length; i++) if ((s[i - 1] < 0) != (s[i] < 0)) count++;
        return count * (float)rate / s.Length;
    }

    [Theory]
    [MemberData(nameof(GameClips))]
    public void Every_game_clip_exists_is_audible_and_within_bounds(string name, float minSeconds, float maxSeconds)
    {
        var clip = Get(name);
        Assert.Equal(name, clip.Name);
        Assert.Equal(44100, clip.SampleRate);
        Assert.InRange(clip.Length, minSeconds, maxSeconds);
        Assert.All(clip.Samples, v => Assert.True(float.IsFinite(v)));
        float peak = clip.Samples.Max(MathF.Abs);
        Assert.InRange(peak, 0.3f, 0.9f);
        Assert.True(Rms(clip.Samples) > 0.03f, $"{name} is nearly silent");
        // A mean away from zero is a constant offset, which would be heard as a click when the
        // clip starts or stops.
        Assert.InRange(clip.Samples.Average(v => (double)v), -0.005, 0.005);
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void Effects_start_and_end_without_a_click(string name)
    {
        var s = Get(name).Samples;
        float peak = s.Max(MathF.Abs);
        Assert.True(MathF.Abs(s[0]) < 1e-3f && MathF.Abs(s[^1]) < 1e-3f, $"{name}: ends at {s[0]} and {s[^1]}");
        // At 44100 Hz, 44 samples last about 1 ms, so the checks below cover the first 22 samples
        // (0.5 ms) and the last 220 (5 ms).
        int ms = 44;
        Assert.True(s.Take(ms / 2).Max(MathF.Abs) < 0.5f * peak, $"{name} starts at full level");
        Assert.True(Rms(s.AsSpan(s.Length - 5 * ms)) < 0.05f * peak, $"{name} is still loud at its end");
    }

    [Fact]
    public void Music_loops_without_a_seam()
    {
        var s = Get("s_music").Samples;
        // The step from the last sample back to the first is an ordinary step of the waveform ...
        var steps = new float[s.Length - 1];
        for (int i = 1; i < s.Length; i++) steps[i - 1] = MathF.Abs(s[i] - s[i - 1]);
        Array.Sort(steps);
        // The 99th percentile of the sorted steps: a 20 s clip has 881,999 steps and reads index
        // 873,179. Using the largest step instead would let one sharp attack excuse an audible
        // seam.
        float typical = steps[(int)(steps.Length * 0.99)];
        Assert.True(MathF.Abs(s[0] - s[^1]) <= typical, $"seam jump {MathF.Abs(s[0] - s[^1])} against {typical}");
        // ... and the music plays through the seam rather than fading out and in.
        int window = 44100 / 20;
        float whole = Rms(s);
        Assert.True(Rms(s.AsSpan(s.Length - window)) > 0.3f * whole);
        Assert.True(Rms(s.AsSpan(0, window)) > 0.3f * whole);
    }

    [Fact]
    public void Pickups_sound_brighter_than_the_fail_and_the_fail_falls()
    {
        float fail = Crossings(Get("s_levelFail").Samples, 44100);
        foreach (var bright in new[] { "s_stackAdd", "s_coinAdd", "s_jewelBonus" })
            Assert.True(Crossings(Get(bright).Samples, 44100) > 2f * fail, $"{bright} is not brighter than the fail sound");
        var s = Get("s_levelFail").Samples;
        // The half-second windows need at least 22,050 samples, or AsSpan throws. At the 0.8 s
        // minimum in GameClips they overlap by 0.2 s.
        float start = Crossings(s.AsSpan(0, 44100 / 2), 44100);
        float end = Crossings(s.AsSpan(s.Length - 44100 / 2), 44100);
        Assert.True(end < start, $"the fail sound does not fall: {start} then {end} crossings a second");
    }

    [Fact]
    public void No_two_clips_sound_alike()
    {
        var names = GameClips.Select(r => (string)r[0]).ToArray();
        for (int a = 0; a < names.Length; a++)
        {
            for (int b = a + 1; b < names.Length; b++)
            {
                var x = Get(names[a]).Samples;
                var y = Get(names[b]).Samples;
                int n = Math.Min(x.Length, y.Length);
                double xy = 0, xx = 0, yy = 0;
                for (int i = 0; i < n; i++)
                {
                    xy += x[i] * y[i];
                    xx += x[i] * x[i];
                    yy += y[i] * y[i];
                }
                // Normalised correlation over the shared length: 1 for copies that differ only in
                // volume, near 0 for unrelated waves. The small constant avoids 0 / 0 when both
                // are silent.
                double likeness = xy / Math.Sqrt(xx * yy + 1e-12);
                // Lengths within 5% of the longer count as equal: 1000 and 960 samples do, 1000
                // and 900 do not, and such a pair passes whatever its likeness.
                bool sameLength = Math.Abs(x.Length - y.Length) < 0.05 * Math.Max(x.Length, y.Length);
                Assert.False(sameLength && likeness > 0.5, $"{names[a]} and {names[b]} are alike ({likeness:0.00})");
            }
        }
    }
}
