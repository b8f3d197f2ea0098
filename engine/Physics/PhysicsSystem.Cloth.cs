/*
 * Mirrors the physics colliders into the cloth registry, so that cloth can collide with them and
 * push on dynamic bodies. A collider gets a registry handle once, and WriteClothShapes then
 * rewrites the entry behind each live handle from the collider's built geometry and its body's
 * pose and motion. It relies on what the collider sync last built (ShapeBody, Shapes,
 * BuiltGeometry), so a collider that is out of the world is switched off here but keeps its
 * handle.
 */
using System.Numerics;
using Jitter2.Dynamics;
using TapeToss.Engine.Cloth;

namespace TapeToss.Engine.Physics;

public sealed partial class PhysicsSystem
{
    private void RegisterCloth(Collider c)
    {
        // A second call must not add the collider again: the first handle would be overwritten and
        // its entry could no longer be removed through it.
        if (!c.ClothHandle.IsValid)
        {
            c.ClothHandle = ColliderRegistry.Current.Add(c);
        }
    }

    private static void UnregisterCloth(Collider c)
    {
        if (c.ClothHandle.IsValid)
        {
            ColliderRegistry.Current.Remove(c.ClothHandle);
            // Clearing the handle makes a repeated call do nothing and lets the collider register
            // again later.
            c.ClothHandle = ColliderHandle.None;
        }
    }

    /// <summary>Writes every solid collider's pose, size and motion into the cloth registry, after the rigid-body step.</summary>
    private void WriteClothShapes()
    {
        var registry = ColliderRegistry.Current;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.ClothHandle.IsValid || !registry.IsAlive(c.ClothHandle))
            {
                continue;
            }

            // A reference into the registry, so the writes below land in the entry itself.
            ref var s = ref registry.GetShape(c.ClothHandle);
            WriteClothShape(c, ref s);
        }
    }

    private static void WriteClothShape(Collider c, ref ClothColliderShape s)
    {
        var body = c.ShapeBody;
        // Triggers, refused colliders and meshes ignored on a dynamic body have no ShapeBody.
        // Their other fields keep old values, which Enabled = false marks as not to be used.
        if (body is null || c.Shapes.Count == 0 || !c.HasBuilt)
        {
            s.Enabled = false;
            return;
        }

        var g = c.BuiltGeometry;
        Vector3 bodyPos = body.Position;
        Quaternion bodyRot = body.Orientation;
        // A static collider sits on its own body at its own pose; a carried one sits at an offset
        // from its carrier's frame.
        bool carried = body != c.OwnBody;
        var frameRot = carried ? c.BuiltRelRotation : Quaternion.Identity;
        var com = carried && c.Carrier is { } rb ? rb.CenterOfMass : Vector3.Zero;

        switch (g.Kind)
        {
            case ColliderKind.Sphere:
                s.Kind = ClothColliderKind.Sphere;
                break;
            case ColliderKind.Box:
                s.Kind = ClothColliderKind.Box;
                break;
            case ColliderKind.Capsule:
                s.Kind = ClothColliderKind.Capsule;
                break;
            default:
                s.Kind = ClothColliderKind.Mesh;
                break;
        }

        if (g.Kind == ColliderKind.Mesh)
        {
            var framePos = carried ? c.BuiltRelPosition : Vector3.Zero;
            // The carrier's body position is its centre of mass, not its transform's origin. With
            // an offset of 2 along X and a centre of mass at 0.5, the mesh frame lies 1.5 along
            // the body's X.
            s.Position = bodyPos + Vector3.Transform(framePos - com, bodyRot);
            s.Rotation = bodyRot * frameRot;
            g.LocalBounds(out s.LocalCenter, out s.HalfExtents);
        }
        else
        {
            var cs = (ColliderShape)c.Shapes[0];
            // No centre of mass is subtracted here, because RebuildMass has already shifted
            // Translation by it.
            s.Position = bodyPos + Vector3.Transform(cs.Translation, bodyRot);
            s.Rotation = bodyRot * frameRot * g.Rotation;
            s.HalfExtents = g.HalfExtents;
            s.LocalCenter = Vector3.Zero;
        }

        s.Radius = g.Radius;
        s.HalfHeight = g.HalfHeight;
        s.Friction = c.Friction;
        s.ObjectToWorld = c.Transform.LocalToWorld;
        if (body.MotionType == MotionType.Static)
        {
            s.Velocity = s.AngularVelocity = Vector3.Zero;
            s.CenterOfMass = Vector3.Zero;
        }
        else
        {
            s.Velocity = body.Velocity;
            s.AngularVelocity = body.AngularVelocity;
            s.CenterOfMass = bodyPos;
        }

        // Kinematic and static bodies get zero inverse mass below, so cloth cannot move them.
        if (body.MotionType == MotionType.Dynamic && carried)
        {
            s.IsDynamic = true;
            s.InverseMass = c.Carrier!.InverseMass;
            s.InverseInertiaWorld = WorldInverseInertia(body);
            if (c.Carrier.HeldBy is { IsBuilt: true } joint)
            {
                joint.DescribeForCloth(ref s, body);
            }
            else
            {
                s.Joint = ClothBodyJoint.None;
            }
        }
        else
        {
            s.IsDynamic = false;
            s.InverseMass = 0;
            s.InverseInertiaWorld = default;
            s.Joint = ClothBodyJoint.None;
        }

        s.Enabled = true;
    }

    /// <summary>A body's inverse inertia in world space at its current orientation, in row-vector form (for <see cref="Vector3.TransformNormal(Vector3, Matrix4x4)"/>).</summary>
    internal static Matrix4x4 WorldInverseInertia(Jitter2.Dynamics.RigidBody body)
    {
        var ii = body.InverseInertia;
        var local = new Matrix4x4(ii.M11, ii.M12, ii.M13, 0, ii.M12, ii.M22, ii.M23, 0, ii.M13, ii.M23, ii.M33, 0, 0, 0, 0, 1);
        var m = Matrix4x4.CreateFromQuaternion(body.Orientation); // row-vector form of R, i.e. R transposed
        // With row vectors this reads left to right: world to body space, inverse inertia there,
        // then back to world.
        return Matrix4x4.Transpose(m) * local * m;
    }

    private void UnregisterAllCloth()
    {
        for (int i = 0; i < colliders.Count; i++)
        {
            UnregisterCloth(colliders[i]);
        }
    }
}
