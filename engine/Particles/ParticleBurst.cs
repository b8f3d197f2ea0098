namespace TapeToss.Engine.Particles;

/// <summary>A number of particles emitted at once, at a time of each emission cycle.</summary>
[Serializable]
public sealed class ParticleBurst
{
    /// <summary>Seconds into the cycle.</summary>
    public float time;

    /// <summary>Particles emitted.</summary>
    public int count = 10;
}
