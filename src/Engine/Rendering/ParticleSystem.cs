using System.Numerics;

namespace Frostling.Engine;

/// <summary>
/// Small effects (dust, crumbs, sparkles, flashes): particles born from a shape, flying at a start
/// speed, pulled by gravity, shrinking or fading over their lifetime, and drawn by the renderer as
/// camera-facing quads of <see cref="Sprite"/> (a soft dot when none) tinted by their colour.
///
/// A run lasts <see cref="Duration"/> seconds after <see cref="StartDelay"/>, emitting
/// <see cref="EmissionRate"/> particles a second plus each burst whose time falls in
/// [0, <see cref="Duration"/>); a looping run starts over when the duration ends.
/// <see cref="Stop"/> ends emission and lets the live particles finish; <see cref="Clear"/>
/// removes them. Live particles sit in a buffer made when the system is first enabled (when its
/// object is created or copied, not when the effect first plays), as large as one run of the effect
/// can have alive at once; should more come (a run replayed while the last one's particles live),
/// it grows, up to <see cref="MaxParticles"/>. So neither a frame of simulation nor a play
/// allocates; <see cref="Particles"/> is what the renderer draws.
///
/// The system advances in its late-frame step on the engine clock. Its random numbers come from a
/// source of its own, seeded by <see cref="Seed"/> or, when that is 0, from the runtime's seed and
/// the order in which systems first emit, so effects repeat exactly on every run with the same seed
/// and never shift the game's own random draws.
/// </summary>
public sealed class ParticleSystem : Component
{
    /// <summary>Gravity that <see cref="GravityModifier"/> scales, in world units per second squared.</summary>
    public static readonly Vector3 Gravity = new(0f, -9.81f, 0f);

    private const float ShortestDuration = 0.01f;

    [NotCopied] private Particle[]? _particles;
    [NotCopied] private int _alive;
    [NotCopied] private bool _playing;
    [NotCopied] private bool _emitting;
    [NotCopied] private float _cycleTime;
    [NotCopied] private float _delayLeft;
    [NotCopied] private float _emitDebt;
    [NotCopied] private RandomSource? _random;
    [NotCopied] private bool _seeded;
    private int _maxParticles = 1000;

    // ---------------------------------------------------------------- settings

    /// <summary>Seconds one cycle of emission lasts.</summary>
    public float Duration { get; set; } = 5f;

    public bool Looping { get; set; } = true;

    /// <summary>Play from the start whenever the system becomes active and enabled (on creation too).</summary>
    public bool PlayOnEnable { get; set; } = true;

    /// <summary>Seconds between <see cref="Play"/> and the first emission.</summary>
    public float StartDelay { get; set; }

    /// <summary>Seconds each particle lives.</summary>
    public float StartLifetime { get; set; } = 5f;

    /// <summary>Speed at birth, in world units per second, along the shape's direction.</summary>
    public float StartSpeed { get; set; } = 5f;

    /// <summary>Size at birth, in world units.</summary>
    public float StartSize { get; set; } = 1f;

    public Color StartColor { get; set; } = Color.White;

    /// <summary>With <see cref="RandomStartColor"/>, each particle's colour is a random blend of <see cref="StartColor"/> and this.</summary>
    public Color StartColor2 { get; set; } = Color.White;

    public bool RandomStartColor { get; set; }

    /// <summary>Share of <see cref="Gravity"/> that pulls the particles (0: none).</summary>
    public float GravityModifier { get; set; }

    /// <summary>Particles emitted per second while a run lasts.</summary>
    public float EmissionRate { get; set; } = 10f;

    public ParticleBurst[] Bursts { get; set; } = [];

    public ParticleShape Shape { get; set; } = ParticleShape.Cone;

    /// <summary>Radius of the sphere, or of the cone's base disc.</summary>
    public float ShapeRadius { get; set; } = 1f;

    /// <summary>Half-angle of the cone in degrees (0: straight along +z).</summary>
    public float ConeAngle { get; set; } = 25f;

    public Vector3 BoxSize { get; set; } = Vector3.One;

    public ParticleSpace SimulationSpace { get; set; } = ParticleSpace.Local;

    /// <summary>Size factor at birth and at the end of life; the size blends between them.</summary>
    public float SizeStartFactor { get; set; } = 1f;

    public float SizeEndFactor { get; set; } = 1f;

    /// <summary>Alpha factor at birth and at the end of life; the alpha blends between them.</summary>
    public float AlphaStartFactor { get; set; } = 1f;

    public float AlphaEndFactor { get; set; } = 1f;

    /// <summary>A fixed seed makes every <see cref="Play"/> repeat the same pattern; 0 lets the system pick one.</summary>
    public int Seed { get; set; }

    public Sprite? Sprite { get; set; }

    public Material? Material { get; set; }

    /// <summary>Most particles alive at once; emission beyond it is dropped.</summary>
    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            int n = Math.Max(1, value);
            if (n == _maxParticles) return;
            _maxParticles = n;
            // A smaller buffer grows on demand; a larger one is cut down to the new most.
            if (_particles is null || _particles.Length <= n) return;
            var resized = new Particle[n];
            _alive = Math.Min(_alive, n);
            Array.Copy(_particles, resized, _alive);
            _particles = resized;
        }
    }

    // ---------------------------------------------------------------- state

    /// <summary>True from <see cref="Play"/> until <see cref="Stop"/>, or until a run that does not loop has ended and its last particle is gone.</summary>
    public bool IsPlaying => _playing;

    /// <summary>True while a run is emitting (the start delay counts).</summary>
    public bool IsEmitting => _emitting;

    /// <summary>True while emitting or while any particle lives.</summary>
    public bool IsAlive => _emitting || _alive > 0;

    public int ParticleCount => _alive;

    /// <summary>Seconds into the current cycle.</summary>
    public float PlaybackTime => _cycleTime;

    /// <summary>The live particles, for drawing. Valid until the next simulation step.</summary>
    public ReadOnlySpan<Particle> Particles => _particles is null ? ReadOnlySpan<Particle>.Empty : _particles.AsSpan(0, _alive);

    /// <summary>Maps particle positions to the world: the object's transform in local space, identity in world space.</summary>
    public Matrix4x4 SimulationToWorld => SimulationSpace == ParticleSpace.Local ? Transform.WorldMatrix : Matrix4x4.Identity;

    public Vector3 GetWorldPosition(in Particle particle) => Vector3.Transform(particle.Position, SimulationToWorld);

    // ---------------------------------------------------------------- control

    /// <summary>Starts a run from its beginning. A system already playing carries on unchanged. Live particles are kept.</summary>
    public void Play()
    {
        if (_playing) return;
        if (Seed != 0) Random().Reseed(Seed);
        _playing = true;
        _emitting = true;
        _cycleTime = 0f;
        _delayLeft = Math.Max(0f, StartDelay);
        _emitDebt = 0f;
    }

    /// <summary>Stops emitting; particles alive now live out their lifetime.</summary>
    public void Stop()
    {
        _playing = false;
        _emitting = false;
    }

    /// <summary>Removes every live particle (emission, if running, goes on).</summary>
    public void Clear() => _alive = 0;

    /// <summary>Emits <paramref name="count"/> particles at once, playing or not (as many as there is room for).</summary>
    public void Emit(int count)
    {
        var buffer = Buffer();
        for (int i = 0; i < count; i++)
        {
            if (_alive == buffer.Length && !Grow(out buffer)) break;
            Spawn(ref buffer[_alive++]);
        }
    }

    // ---------------------------------------------------------------- lifecycle

    protected internal override void OnEnable()
    {
        // Made here rather than on the first particle, so that playing the effect allocates nothing.
        Buffer();
        _random ??= new RandomSource(0);
        RenderRegistry.For(Runtime).Add(this);
        if (PlayOnEnable) Play();
    }

    protected internal override void OnDisable()
    {
        RenderRegistry.For(Runtime).Remove(this);
        Stop();
        Clear();
    }

    protected internal override void OnLateFrame() => Simulate(Time.DeltaTime);

    protected internal override void OnCloned(Component original)
    {
        // The copy shares nothing with the original's run: fresh buffer, fresh random source.
        _particles = null;
        _alive = 0;
        _playing = false;
        _emitting = false;
        _cycleTime = 0f;
        _delayLeft = 0f;
        _emitDebt = 0f;
        _random = null;
        _seeded = false;
    }

    // ---------------------------------------------------------------- simulation

    private void Simulate(float dt)
    {
        if (dt <= 0f) return;
        // Nothing alive and nothing to emit: nothing to move (a run that has ended is over).
        if (_alive == 0 && !_emitting)
        {
            _playing = false;
            return;
        }
        var buffer = Buffer();
        Vector3 pull = Gravity * GravityModifier;
        if (SimulationSpace == ParticleSpace.Local) pull = Vector3.Transform(pull, Quaternion.Inverse(Transform.Rotation));
        Vector3 dv = pull * dt;
        for (int i = 0; i < _alive; i++)
        {
            ref var p = ref buffer[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Order does not matter to the renderer: the last particle takes the free slot.
                buffer[i] = buffer[--_alive];
                i--;
                continue;
            }
            p.Velocity += dv;
            p.Position += p.Velocity * dt;
            ApplyLifetimeCurves(ref p);
        }
        if (_emitting) AdvanceEmission(dt);
        if (_playing && !_emitting && _alive == 0) _playing = false;
    }

    private void AdvanceEmission(float dt)
    {
        float left = dt;
        if (_delayLeft > 0f)
        {
            _delayLeft -= left;
            if (_delayLeft > 0f) return;
            left = -_delayLeft;
            _delayLeft = 0f;
        }
        if (left <= 0f) return;
        float duration = Math.Max(Duration, ShortestDuration);
        // A frame may span the end of a cycle (and, for a very short looping one, several).
        for (int guard = 0; guard < 64 && _emitting; guard++)
        {
            float step = Math.Min(left, duration - _cycleTime);
            float from = _cycleTime;
            float to = _cycleTime + step;
            EmitBursts(from, to, from == 0f);
            // A whole particle falls due when the debt is within a rounding error of it, so a rate
            // times a duration gives exactly that many particles.
            _emitDebt += Math.Max(0f, EmissionRate) * step;
            int n = (int)(_emitDebt + 1e-3f);
            _emitDebt -= n;
            if (n > 0) Emit(n);
            _cycleTime = to;
            left -= step;
            if (_cycleTime >= duration)
            {
                if (Looping) _cycleTime = 0f;
                else
                {
                    _cycleTime = duration;
                    _emitting = false;
                }
            }
            if (left <= 0f) break;
        }
    }

    private void EmitBursts(float from, float to, bool includeStart)
    {
        var bursts = Bursts;
        for (int i = 0; i < bursts.Length; i++)
        {
            float t = bursts[i].Time;
            if ((t > from || (includeStart && t == from)) && t <= to && t < Math.Max(Duration, ShortestDuration)) Emit(bursts[i].Count);
        }
    }

    private void Spawn(ref Particle p)
    {
        var random = Random();
        SampleShape(random, out var position, out var direction);
        var velocity = direction * StartSpeed;
        if (SimulationSpace == ParticleSpace.World)
        {
            position = Transform.TransformPoint(position);
            velocity = Transform.TransformDirection(velocity);
        }
        var color = RandomStartColor ? Color.Lerp(StartColor, StartColor2, random.Value) : StartColor;
        p = new Particle
        {
            Position = position,
            Velocity = velocity,
            StartColor = color,
            StartSize = StartSize,
            Age = 0f,
            Lifetime = Math.Max(StartLifetime, 1e-4f),
        };
        ApplyLifetimeCurves(ref p);
    }

    private void ApplyLifetimeCurves(ref Particle p)
    {
        float f = p.AgeFraction;
        p.Size = p.StartSize * (SizeStartFactor + (SizeEndFactor - SizeStartFactor) * f);
        float alpha = AlphaStartFactor + (AlphaEndFactor - AlphaStartFactor) * f;
        p.Color = p.StartColor.WithAlpha(Math.Clamp(p.StartColor.A * alpha, 0f, 1f));
    }

    private void SampleShape(RandomSource random, out Vector3 position, out Vector3 direction)
    {
        switch (Shape)
        {
            case ParticleShape.Sphere:
            {
                direction = RandomDirection(random);
                position = direction * (ShapeRadius * MathF.Cbrt(random.Value));
                return;
            }
            case ParticleShape.Box:
            {
                var b = BoxSize;
                position = new Vector3((random.Value - 0.5f) * b.X, (random.Value - 0.5f) * b.Y, (random.Value - 0.5f) * b.Z);
                direction = Engine.Rotation.Forward;
                return;
            }
            default:
            {
                // Cone: a point on the base disc, and a direction inside the cone leaning the same way.
                float angle = random.Value * MathF.Tau;
                float r = ShapeRadius * MathF.Sqrt(random.Value);
                float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
                position = new Vector3(r * cos, r * sin, 0f);
                float cosMax = MathF.Cos(Math.Clamp(ConeAngle, 0f, 180f) * Engine.Rotation.Deg2Rad);
                float cosTilt = 1f - random.Value * (1f - cosMax);
                float sinTilt = MathF.Sqrt(Math.Max(0f, 1f - cosTilt * cosTilt));
                direction = new Vector3(sinTilt * cos, sinTilt * sin, cosTilt);
                return;
            }
        }
    }

    private static Vector3 RandomDirection(RandomSource random)
    {
        float z = random.Value * 2f - 1f;
        float angle = random.Value * MathF.Tau;
        float r = MathF.Sqrt(Math.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(angle), r * MathF.Sin(angle), z);
    }

    private Particle[] Buffer() => _particles ??= new Particle[PeakAlive()];

    /// <summary>A full buffer doubles, up to <see cref="MaxParticles"/>; false when it is already that large.</summary>
    private bool Grow(out Particle[] buffer)
    {
        buffer = _particles!;
        if (buffer.Length >= _maxParticles) return false;
        Array.Resize(ref _particles, Math.Min(_maxParticles, buffer.Length * 2));
        buffer = _particles;
        return true;
    }

    /// <summary>
    /// The most particles one run of the settings can have alive at once (at most <see cref="MaxParticles"/>):
    /// those born within one lifetime, from the rate (over the run, for one that does not loop) and the
    /// bursts of every cycle a lifetime spans.
    /// </summary>
    private int PeakAlive()
    {
        float duration = Math.Max(Duration, ShortestDuration);
        float lifetime = Math.Max(StartLifetime, 1e-4f);
        long burst = 0;
        foreach (var b in Bursts)
        {
            if (b.Time < duration) burst += Math.Max(0, b.Count);
        }
        double rate = Math.Max(0f, EmissionRate);
        double peak = Looping
            ? rate * lifetime + burst * (Math.Ceiling(lifetime / duration) + 1)
            : rate * Math.Min(lifetime, duration) + burst;
        return (int)Math.Clamp(Math.Ceiling(peak) + 1, 1, _maxParticles);
    }

    /// <summary>
    /// The system's random source. It is seeded on first use, so the runtime's seeds go out in the
    /// order systems first emit; the object itself is made with the buffer.
    /// </summary>
    private RandomSource Random()
    {
        var random = _random ??= new RandomSource(0);
        if (!_seeded)
        {
            random.Reseed(Seed != 0 ? Seed : RenderRegistry.For(Runtime).NextParticleSeed());
            _seeded = true;
        }
        return random;
    }
}
