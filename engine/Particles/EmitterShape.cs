namespace TapeToss.Engine.Particles;

/// <summary>Where particles start and which way they fly.</summary>
public enum EmitterShape
{
    /// <summary>From the emitter's origin, along its forward (+Z).</summary>
    Point,
    /// <summary>From a disc of <see cref="ParticleEffect.radius"/> facing +Z, spreading within <see cref="ParticleEffect.coneAngle"/> of +Z.</summary>
    Cone,
    /// <summary>From inside a sphere of <see cref="ParticleEffect.radius"/>, flying outwards in every direction.</summary>
    Sphere,
    /// <summary>From inside a box of <see cref="ParticleEffect.boxSize"/>, along +Z.</summary>
    Box,
}
