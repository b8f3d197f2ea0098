namespace TapeToss.Engine.Particles;

/// <summary>Where particles live once emitted.</summary>
public enum SimulationSpace
{
    /// <summary>In the world: moving the emitter leaves emitted particles behind (smoke, sparks).</summary>
    World,
    /// <summary>In the emitter's space: emitted particles move along with it.</summary>
    Local,
}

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

/// <summary>A number of particles emitted at once, at a time of each emission cycle.</summary>
[Serializable]
public sealed class ParticleBurst
{
    /// <summary>Seconds into the cycle.</summary>
    public float time;

    /// <summary>Particles emitted.</summary>
    public int count = 10;
}
