/*
 * Lets the cloth code query a collider's surface and push the body that carries it, through
 * explicit interface members. The surface query picks one of two paths by shape kind. The four
 * write methods share one gate: they act on ShapeBody only when it is dynamic, is not OwnBody and
 * the inputs are finite; otherwise the call silently does nothing.
 */
using System.Numerics;
using Jitter2.Dynamics;
using TapeToss.Engine.Cloth;
using TapeToss.Engine.Core;

namespace TapeToss.Engine.Physics;

public abstract partial class Collider : IClothCollider
{
    /// <summary>This collider's entry in the cloth collider registry (none for triggers and disabled colliders).</summary>
    internal ColliderHandle ClothHandle = ColliderHandle.None;

    Component? IClothCollider.Owner => this;

    bool IClothCollider.ClosestPoint(Vector3 p, out Vector3 point, out Vector3 normal)
    {
        if (Kind == ColliderKind.Mesh)
        {
            if (System is { } sys && Shapes.Count > 0)
            {
                // The mesh query already answers with a bool, so the signed distance that the
                // public ClosestPoint derives is not needed here.
                return sys.World.ClosestPointMesh(this, p, out point, out normal);
            }

            point = p;
            normal = new Vector3(0, 1, 0);
            return false;
        }

        // Binds to the public float overload, since explicit interface members are not callable on
        // this; its infinity for "no shape" becomes false.
        float d = ClosestPoint(p, out point, out normal);
        return float.IsFinite(d);
    }

    void IClothCollider.ApplyImpulse(Vector3 impulse, Vector3 worldPoint)
    {
        if (ShapeBody is { MotionType: MotionType.Dynamic } body && ShapeBody != OwnBody
            && PhysicsSystem.IsFinite(impulse) && PhysicsSystem.IsFinite(worldPoint))
        {
            body.ApplyImpulse(impulse, worldPoint, true);
        }
    }

    void IClothCollider.ApplyAngularImpulse(Vector3 angularImpulse)
    {
        if (ShapeBody is { MotionType: MotionType.Dynamic } body && ShapeBody != OwnBody && PhysicsSystem.IsFinite(angularImpulse))
        {
            // Inverse inertia turns angular momentum into spin: with 2 on its diagonal, an impulse
            // of (0, 3, 0) adds (0, 6, 0).
            body.AngularVelocity = (Vector3)body.AngularVelocity
                                   + Vector3.TransformNormal(angularImpulse, PhysicsSystem.WorldInverseInertia(body));
        }
    }

    void IClothCollider.AddBodyVelocity(Vector3 linear, Vector3 angular)
    {
        if (ShapeBody is { MotionType: MotionType.Dynamic } body && ShapeBody != OwnBody
            && PhysicsSystem.IsFinite(linear) && PhysicsSystem.IsFinite(angular))
        {
            // Added as given, with no division by mass, unlike ApplyImpulse.
            body.Velocity = (Vector3)body.Velocity + linear;
            body.AngularVelocity = (Vector3)body.AngularVelocity + angular;
        }
    }

    void IClothCollider.MoveBody(Vector3 displacement, Quaternion turn)
    {
        if (ShapeBody is { MotionType: MotionType.Dynamic } body && ShapeBody != OwnBody
            && PhysicsSystem.IsFinite(displacement) && PhysicsSystem.IsFinite(turn))
        {
            body.Position = (Vector3)body.Position + displacement;
            // With turn on the left it applies after the current orientation, so about world axes;
            // normalising stops rounding drift from building up.
            body.Orientation = Quaternion.Normalize(turn * (Quaternion)body.Orientation);
        }
    }
}
