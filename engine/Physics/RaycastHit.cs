using System.Numerics;

namespace TapeToss.Engine.Physics;

/// <summary>What a ray hit.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    /// <summary>The rigid body of the collider hit, if any.</summary>
    public RigidBody? RigidBody => Collider.AttachedRigidBody;
}
