using System.Numerics;

namespace Frostling.Engine;

/// <summary>One live particle. Position and velocity are in the system's simulation space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;

    /// <summary>Colour given at birth and the colour now (alpha scaled over the lifetime).</summary>
    public Color StartColor;
    public Color Color;

    /// <summary>Size given at birth and the size now (scaled over the lifetime), in world units.</summary>
    public float StartSize;
    public float Size;

    /// <summary>Seconds lived, and seconds it lives in all.</summary>
    public float Age;
    public float Lifetime;

    public readonly float AgeFraction => Lifetime > 0f ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}

/// <summary>A number of particles emitted at once, <see cref="Time"/> seconds into each cycle.</summary>
public record struct ParticleBurst(float Time, int Count);

/// <summary>Where new particles start and which way they go.</summary>
public enum ParticleShape
{
    /// <summary>Anywhere inside a sphere of the shape radius, flying outwards.</summary>
    Sphere,

    /// <summary>On a disc of the shape radius facing local +z, flying along +z within the cone angle.</summary>
    Cone,

    /// <summary>Anywhere inside a box of the box size, flying along local +z.</summary>
    Box,
}

/// <summary>Whether live particles move with their system's object (local) or stay where they were emitted (world).</summary>
public enum ParticleSpace
{
    Local,
    World,
}
