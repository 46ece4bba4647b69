/*
 * Checks the particle system's emission timing, lifetimes, buffer limit, random seeds, motion and
 * behaviour when copied or switched off. NewSystem configures a system while its object is
 * inactive and then activates it, so play begins with the test's settings. Run then advances the
 * runtime in fixed 0.02 s frames, and the tests compare particle counts or states with values
 * worked out from rate, duration and lifetime. Expected counts therefore depend on whole frames,
 * and check times are chosen just before or after an event.
 */
using System.Numerics;

namespace Frostling.Engine.Tests.Rendering;

public class ParticleSystemTests
{
    private const float Dt = 0.02f;

    private static EngineRuntime NewRuntime(int seed = 5) => new(seed) { ErrorPolicy = ComponentErrorPolicy.Throw };

    /// <summary>A system that plays at creation, emits nothing by itself and keeps its particles for long.</summary>
    private static ParticleSystem NewSystem(EngineRuntime rt, Action<ParticleSystem> setup)
    {
        // The object stays inactive until setup has run. Activation is what starts play, so a
        // burst at time 0 or PlayOnEnable = false set any later could miss the start.
        var obj = rt.CreateObject("effect");
        obj.SetActive(false);
        var ps = obj.AddComponent<ParticleSystem>();
        // Quiet defaults come before setup, so a test overrides just what it is about and its
        // counts hold nothing else.
        ps.EmissionRate = 0f;
        ps.StartLifetime = 100f;
        ps.Looping = false;
        setup(ps);
        obj.SetActive(true);
        return ps;
    }

    private static void Run(EngineRuntime rt, float seconds)
    {
        // Rounding matters because a quotient such as 0.46 / 0.02 may come out just under 23 in
        // float, and a plain cast would then drop a frame.
        int frames = (int)MathF.Round(seconds / Dt);
        for (int i = 0; i < frames; i++) rt.RunFrame(Dt);
    }

    [Fact]
    public void Bursts_emit_their_count_at_their_time()
    {
        var rt = NewRuntime();
        var ps = NewSystem(rt, p =>
        {
            p.Duration = 1f;
            p.Bursts = [new ParticleBurst(0f, 30), new ParticleBurst(0.5f, 12), new ParticleBurst(1f, 99)];
        });

        rt.RunFrame(Dt);
        Assert.Equal(30, ps.ParticleCount);
        // 1 + 23 frames reach 0.48 s, just short of the burst at 0.5 s. The 3 frames after that
        // reach 0.54 s, past it, giving 30 + 12 = 42.
        Run(rt, 0.46f);
        Assert.Equal(30, ps.ParticleCount);
        Run(rt, 0.06f);
        Assert.Equal(42, ps.ParticleCount);

        // A burst at the very end of a run that does not loop never fires; the run then stops emitting.
        Run(rt, 1f);
        Assert.Equal(42, ps.ParticleCount);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying, "a run stays playing while its particles live");
    }

    [Fact]
    public void A_looping_system_repeats_its_bursts_every_cycle()
    {
        var rt = NewRuntime();
        var ps = NewSystem(rt, p =>
        {
            p.Looping = true;
            // 0.31 s is not a multiple of the 0.02 s frame, so cycles begin inside frames. If the
            // remainder were dropped at each restart, the cycles would drift later.
            p.Duration = 0.31f;
            p.Bursts = [new ParticleBurst(0f, 5)];
        });

        Run(rt, 1f);

        // Cycles begin at 0, 0.31, 0.62 and 0.93 s.
        Assert.Equal(20, ps.ParticleCount);
    }

    [Theory]
    [InlineData(50f, 0.5f, 25)]
    [InlineData(50f, 2f, 50)]
    [InlineData(7f, 3f, 7)]
    public void The_rate_over_time_emits_that_many_particles_a_second_while_the_run_lasts(float rate, float seconds, int expected)
    {
        // The expected count is rate · min(seconds, 1), as the run lasts 1 s: 50 · 0.5 = 25, and 2
        // s at the same rate still gives 50.
        var rt = NewRuntime();
        var ps = NewSystem(rt, p =>
        {
            p.Duration = 1f;
            p.EmissionRate = rate;
        });

        Run(rt, seconds);

        Assert.Equal(expected, ps.ParticleCount);
    }

    [Fact]
    public void Stop_ends_emission_and_the_live_particles_finish_their_lifetime()
    {
        var rt = NewRuntime();
        var ps = NewSystem(rt, p =>
        {
            p.Looping = true;
            p.EmissionRate = 100f;
            p.StartLifetime = 0.5f;
        });
        Run(rt, 0.3f);
        int atStop = ps.ParticleCount;
        Assert.True(atStop > 20);

        ps.Stop();
        Assert.False(ps.IsPlaying);
        int previous = atStop;
        // 20 frames are 0.4 s, less than the 0.5 s lifetime, so the youngest particles must
        // survive them. The 0.12 s that follow bring the total to 0.52 s, past the last one's end.
        for (int i = 0; i < 20; i++)
        {
            rt.RunFrame(Dt);
            Assert.True(ps.ParticleCount <= previous, "no particle may be born after Stop");
            previous = ps.ParticleCount;
        }
        Assert.True(ps.ParticleCount > 0, "particles born just before Stop are still alive 0.4 s later");

        Run(rt, 0.12f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive);
    }

    [Fact]
    public void A_run_that_does_not_loop_ends_with_no_live_particles_after_the_last_lifetime()
    {
        var rt = NewRuntime();
        var ps = NewSystem(rt, p =>
        {
            p.Duration = 0.5f;
            p.EmissionRate = 20f;
            p.StartLifetime = 1f;
        });

        // Emission ends at 0.5 s and a particle lives 1 s, so the last one dies by about 1.5 s. At
        // 1.2 s some are left, and at 1.6 s none.
        Run(rt, 1.2f);
        Assert.True(ps.ParticleCount > 0);
        Assert.All(ps.Particles.ToArray(), p => Assert.True(p.Age < p.Lifetime));

        Run(rt, 0.4f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        Assert.False(ps.IsAlive);

        // A finished run can be played again from its start: 0.2 s at 20 a second gives 4
        // particles.
        ps.Play();
        Run(rt, 0.2f);
        Assert.Equal(4, ps.ParticleCount);
    }

    [Fact]
    public void The_start_delay_holds_back_emission_and_a_system_not_played_on_enable_waits_for_Play()
    {
        var rt = NewRuntime();
        var delayed = NewSystem(rt, p =>
        {
            p.StartDelay = 0.3f;
            p.Bursts = [new ParticleBurst(0f, 5)];
        });
        var waiting = NewSystem(rt, p =>
        {
            p.PlayOnEnable = false;
            p.Bursts = [new ParticleBurst(0f, 5)];
        });

        // 14 frames reach 0.28 s, just before the 0.3 s delay ends, and two more reach 0.32 s. The
        // burst time counts from the end of the delay.
        Run(rt, 0.28f);
        Assert.Equal(0, delayed.ParticleCount);
        // A system still in its delay already counts as emitting, although no particle has been
        // born.
        Assert.True(delayed.IsEmitting);
        Run(rt, 0.04f);
        Assert.Equal(5, delayed.ParticleCount);

        Assert.Equal(0, waiting.ParticleCount);
        Assert.False(waiting.IsPlaying);
        waiting.Play();
        rt.RunFrame(Dt);
        Assert.Equal(5, waiting.ParticleCount);
    }

    [Fact]
    public void The_buffer_never_holds_more_than_MaxParticles_and_Clear_empties_it()
    {
        var rt = NewRuntime();
        var ps = NewSystem(rt, p =>
        {
            p.MaxParticles = 10;
            p.Bursts = [new ParticleBurst(0f, 100)];
        });
        rt.RunFrame(Dt);
        Assert.Equal(10, ps.ParticleCount);
        // Emitting into a full buffer adds nothing and does not throw. After Clear the space can
        // be used again.
        ps.Emit(5);
        Assert.Equal(10, ps.ParticleCount);

        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);
        ps.Emit(3);
        Assert.Equal(3, ps.ParticleCount);
    }

    [Fact]
    public void Runs_replayed_while_earlier_particles_live_keep_them_all_up_to_MaxParticles()
    {
        // The buffer starts as large as one run of these settings has alive (18 particles), so the
        // second and third runs must make it grow, and MaxParticles still caps it.
        var rt = NewRuntime();
        var ps = NewSystem(rt, p =>
        {
            p.Duration = 0.3f;
            p.EmissionRate = 60f;
            p.MaxParticles = 40;
        });
        // Each run of 0.3 s at 60 a second adds 18 particles, so the totals are 18, 36 and then 54
        // cut to 40. Three runs are 45 frames or 0.9 s, which makes the first particle 0.9 - 0.02
        // = 0.88 s old.
        int[] counts = new int[3];
        for (int run = 0; run < 3; run++)
        {
            if (run > 0)
            {
                // Stop ends the run but leaves its particles alive, which is what makes them pile
                // up across runs.
                ps.Stop();
                ps.Play();
            }
            Run(rt, 0.3f);
            counts[run] = ps.ParticleCount;
        }
        Assert.Equal([18, 36, 40], counts);
        Assert.Equal(0.88f, ps.Particles[0].Age, 3); // the first particle, born at the end of the first frame, is still there
        ps.Emit(5);
        Assert.Equal(40, ps.ParticleCount);
    }

    /// <summary>
    /// Runs one looping system for 0.5 s at 40 a second, giving 20 particles, with a random shape
    /// and colour so that the seed shows in the result. With systemSeed left at 0 the outcome
    /// follows the runtime's seed.
    /// </summary>
    private static Particle[] Simulate(int runtimeSeed, int systemSeed = 0)
    {
        var rt = NewRuntime(runtimeSeed);
        var ps = NewSystem(rt, p =>
        {
            p.Looping = true;
            p.Shape = ParticleShape.Sphere;
            p.EmissionRate = 40f;
            p.GravityModifier = 0.5f;
            p.RandomStartColor = true;
            p.StartColor2 = Color.Red;
            p.Seed = systemSeed;
        });
        Run(rt, 0.5f);
        return ps.Particles.ToArray();
    }

    [Fact]
    public void The_simulation_is_the_same_for_the_same_seed_and_differs_for_another()
    {
        var first = Simulate(11);
        var again = Simulate(11);
        var other = Simulate(12);

        Assert.Equal(20, first.Length);
        Assert.Equal(first, again);
        Assert.NotEqual(first.Select(p => p.Position), other.Select(p => p.Position));
        // A seed of the system's own wins over the runtime's.
        Assert.Equal(Simulate(11, systemSeed: 42), Simulate(12, systemSeed: 42));
    }

    [Fact]
    public void A_system_with_a_seed_of_its_own_repeats_the_same_pattern_on_every_play()
    {
        var rt = NewRuntime();
        var ps = NewSystem(rt, p =>
        {
            p.Seed = 42;
            p.Shape = ParticleShape.Sphere;
            p.Bursts = [new ParticleBurst(0f, 10)];
        });
        rt.RunFrame(Dt);
        var first = ps.Particles.ToArray();

        // Clear is needed as well as Stop, since live particles from the first play would
        // otherwise mix with those of the second. Both plays are then captured one frame after
        // their start, so ages match too.
        ps.Stop();
        ps.Clear();
        ps.Play();
        rt.RunFrame(Dt);

        Assert.Equal(10, first.Length);
        Assert.Equal(first, ps.Particles.ToArray());
    }

    [Fact]
    public void Particles_leave_the_game_random_sequence_untouched()
    {
        var withEffects = NewRuntime(9);
        NewSystem(withEffects, p =>
        {
            p.Looping = true;
            p.EmissionRate = 100f;
        });
        Run(withEffects, 0.5f);
        var without = NewRuntime(9);

        // Equal next values mean the effects drew nothing from the runtime's own generator. If
        // they did, adding an effect would change the outcome of seeded game logic.
        Assert.Equal(without.Random.Value, withEffects.Random.Value);
    }

    [Fact]
    public void A_particle_flies_falls_shrinks_and_fades_over_its_life()
    {
        var rt = NewRuntime();
        var ps = NewSystem(rt, p =>
        {
            p.PlayOnEnable = false;
            p.SimulationSpace = ParticleSpace.World;
            p.Shape = ParticleShape.Box;
            // An empty box puts the particle exactly at the emitter, so its path can be worked out
            // without a random offset.
            p.BoxSize = Vector3.Zero;
            p.StartSpeed = 2f;
            p.StartSize = 0.8f;
            p.StartLifetime = 1f;
            p.GravityModifier = 1f;
            p.SizeEndFactor = 0f;
            p.AlphaEndFactor = 0f;
            p.StartColor = new Color(1f, 0.5f, 0f, 0.8f);
        });
        ps.Transform.Position = new Vector3(0, 5, 0);
        // The 90° yaw turns the forward direction from +z to +x, so the start speed of 2 appears
        // as velocity along x. The pose is set before Emit because in world space it counts at
        // birth.
        ps.Transform.EulerAngles = new Vector3(0, 90, 0);
        ps.Emit(1);

        // Half of the 1 s life passes: x = 2 · 0.5 = 1, fall speed 9.81 · 0.5 = 4.905, size 0.8 ·
        // 0.5 = 0.4 and alpha 0.8 · 0.5 = 0.4. Green stays at 0.5 because only alpha fades.
        Run(rt, 0.5f);

        var p = ps.Particles[0];
        Assert.Equal(0.5f, p.AgeFraction, 3);
        Assert.True(Vector3.Distance(new Vector3(2f, -9.81f * 0.5f, 0f), p.Velocity) < 1e-3f, $"velocity {p.Velocity}");
        Assert.Equal(1f, p.Position.X, 3);
        // The exact fall is 9.81 · 0.5² / 2 ≈ 1.23. The margin of 0.1 leaves room for stepping: a
        // simple Euler step of 0.02 s is off by about 0.05.
        Assert.InRange(p.Position.Y, 5f - 9.81f * 0.5f * 0.5f * 0.5f - 0.1f, 5f - 9.81f * 0.5f * 0.5f * 0.5f + 0.1f);
        Assert.Equal(0.4f, p.Size, 3);
        Assert.Equal(0.4f, p.Color.A, 3);
        Assert.Equal(0.5f, p.Color.G, 3);
    }

    [Theory]
    [InlineData(ParticleSpace.Local, 10f)]
    [InlineData(ParticleSpace.World, 0f)]
    public void Local_particles_move_with_their_object_and_world_ones_stay_put(ParticleSpace space, float shift)
    {
        var rt = NewRuntime();
        var ps = NewSystem(rt, p =>
        {
            p.SimulationSpace = space;
            p.StartSpeed = 0f;
            p.Bursts = [new ParticleBurst(0f, 8)];
        });
        rt.RunFrame(Dt);
        // World positions are taken through the system because a particle's stored position
        // depends on the simulation space. With a start speed of 0, any shift in x comes from
        // moving the object.
        var before = ps.Particles.ToArray().Select(p => ps.GetWorldPosition(p)).ToArray();

        ps.Transform.Position += new Vector3(10f, 0, 0);
        rt.RunFrame(Dt);
        var after = ps.Particles.ToArray().Select(p => ps.GetWorldPosition(p)).ToArray();

        Assert.Equal(8, after.Length);
        Assert.All(before.Zip(after), pair => Assert.Equal(pair.First.X + shift, pair.Second.X, 3));
    }

    [Fact]
    public void A_copy_of_a_playing_system_has_a_buffer_of_its_own()
    {
        var rt = NewRuntime();
        var original = NewSystem(rt, p => p.Bursts = [new ParticleBurst(0f, 6)]);
        rt.RunFrame(Dt);

        var copy = rt.Instantiate(original.SceneObject).GetComponent<ParticleSystem>()!;
        rt.RunFrame(Dt);
        // 6 and not 12: the copy must not both inherit the live particles and fire the burst
        // again.
        Assert.Equal(6, copy.ParticleCount);

        copy.Clear();
        copy.Emit(2);
        Assert.Equal(6, original.ParticleCount);
        Assert.Equal(2, copy.ParticleCount);
    }

    [Fact]
    public void Deactivating_the_object_stops_and_clears_the_system_and_reactivating_plays_it_again()
    {
        var rt = NewRuntime();
        var ps = NewSystem(rt, p => p.Bursts = [new ParticleBurst(0f, 6)]);
        rt.RunFrame(Dt);
        Assert.Equal(6, ps.ParticleCount);

        ps.SceneObject.SetActive(false);
        // No frame runs between deactivation and this check, so the particles must be gone at
        // once.
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);

        ps.SceneObject.SetActive(true);
        rt.RunFrame(Dt);
        Assert.Equal(6, ps.ParticleCount);
    }
}
