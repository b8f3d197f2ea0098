namespace TapeToss.Engine.Particles;

/// <summary>Where particles live once emitted.</summary>
public enum SimulationSpace
{
    /// <summary>In the world: moving the emitter leaves emitted particles behind (smoke, sparks).</summary>
    World,
    /// <summary>In the emitter's space: emitted particles move along with it.</summary>
    Local,
}
