namespace TapeToss.Engine.Rendering;

/// <summary>The built-in meshes for level building.</summary>
public enum PrimitiveType
{
    /// <summary>Unit cube centred on the origin.</summary>
    Cube,
    /// <summary>Sphere of diameter 1 centred on the origin.</summary>
    Sphere,
    /// <summary>Cylinder along Y, height 2, diameter 1, centred on the origin.</summary>
    Cylinder,
    /// <summary>Capsule along Y, total height 2, diameter 1, centred on the origin.</summary>
    Capsule,
    /// <summary>10 × 10 plane in XZ facing +Y.</summary>
    Plane,
    /// <summary>1 × 1 quad in XY facing −Z (towards a camera that looks along +Z).</summary>
    Quad,
}
