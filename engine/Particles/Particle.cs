using System.Numerics;
using TapeToss.Engine.Core;

namespace TapeToss.Engine.Particles;

/// <summary>One live particle. Position and velocity are in the effect's simulation space (see <see cref="ParticleEffect.ParticleToWorld"/>).</summary>
public struct Particle
{
    /// <summary>Where it is, in simulation space.</summary>
    public Vector3 Position;

    /// <summary>Units per second, in simulation space.</summary>
    public Vector3 Velocity;

    /// <summary>Seconds since it was emitted.</summary>
    public float Age;

    /// <summary>Seconds it lives.</summary>
    public float Lifetime;

    /// <summary>Size when emitted (world units across).</summary>
    public float StartSize;

    /// <summary>Current size: start size times the size-over-life curve.</summary>
    public float Size;

    /// <summary>Colour when emitted.</summary>
    public Color StartColor;

    /// <summary>Current colour: start colour times the colour-over-life gradient.</summary>
    public Color Color;

    /// <summary>Age as a fraction of the lifetime, 0..1.</summary>
    public readonly float NormalizedAge => Lifetime > 0f ? MathF.Min(Age / Lifetime, 1f) : 1f;
}
