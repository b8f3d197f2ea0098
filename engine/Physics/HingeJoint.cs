using System.Numerics;
using Jitter2.Dynamics.Constraints;
using TapeToss.Engine.Cloth;
using JBody = Jitter2.Dynamics.RigidBody;

namespace TapeToss.Engine.Physics;

/// <summary>
/// A hinge to the world: the body turns about <see cref="Joint.axis"/> through <see cref="Joint.anchor"/> and nothing else (a
/// swing, a door, a flap). Positions are degrees from the built pose, counter-clockwise about the axis.
/// </summary>
/// <remarks>Jitter2's ball socket and hinge angle hold the anchor and the axis; its angular motor drives a
/// <see cref="JointDrive.Motor"/>.</remarks>
public sealed class HingeJoint : Joint
{
    private AngularMotor? motor;

    private protected override float DesignerUnit => 180f / MathF.PI;

    private protected override void Build(Jitter2.World world, JBody b, Vector3 anchorWorld, Vector3 axisWorld)
    {
        var socket = world.CreateConstraint<BallSocket>(world.NullBody, b);
        socket.Initialize(anchorWorld);
        Parts.Add(socket);
        var hinge = world.CreateConstraint<HingeAngle>(world.NullBody, b);
        hinge.Initialize(axisWorld, useLimits ? AngularLimit.FromDegree(lowerLimit, upperLimit) : AngularLimit.Full);
        Parts.Add(hinge);
        motor = null;
        if (drive == JointDrive.Motor)
        {
            motor = world.CreateConstraint<AngularMotor>(world.NullBody, b);
            motor.Initialize(axisWorld);
            Parts.Add(motor);
        }
    }

    private protected override void Measure(JBody b, Vector3 axisWorld, Vector3 com0, Quaternion rot0, out float position, out float speed)
    {
        Quaternion q = (Quaternion)b.Orientation * Quaternion.Inverse(rot0);
        float along = (q.X * axisWorld.X) + (q.Y * axisWorld.Y) + (q.Z * axisWorld.Z);
        position = 2f * MathF.Atan2(along, q.W);
        if (position > MathF.PI)
        {
            position -= MathF.Tau;
        }
        else if (position < -MathF.PI)
        {
            position += MathF.Tau;
        }
        speed = Vector3.Dot(b.AngularVelocity, axisWorld);
    }

    private protected override void SetMotor(float velocity, float maxForce)
    {
        if (motor is not null)
        {
            motor.MaximumTorque = maxForce;
            motor.TargetVelocity = velocity;
        }
    }

    internal override void DescribeForCloth(ref ClothColliderShape shape, JBody b)
    {
        // The moment of inertia about the hinge line: about the parallel line through the centre of mass, plus m d².
        Vector3 a = WorldAxis;
        Matrix4x4.Invert(shape.InverseInertiaWorld with { M44 = 1f }, out Matrix4x4 inertia);
        Vector3 off = (Vector3)b.Position - WorldAnchor;
        Vector3 perp = off - (a * Vector3.Dot(off, a));
        float mass = shape.InverseMass > 0f ? 1f / shape.InverseMass : 0f;
        float aboutLine = Vector3.Dot(a, Vector3.TransformNormal(a, inertia)) + (mass * perp.LengthSquared());
        shape.Joint = aboutLine > 0f && float.IsFinite(aboutLine) ? ClothBodyJoint.Hinge : ClothBodyJoint.None;
        shape.JointAnchor = WorldAnchor;
        shape.JointAxis = a;
        shape.JointInverseMass = aboutLine > 0f ? 1f / aboutLine : 0f;

    }

    private protected override void AddDriveForce(JBody b, Vector3 axisWorld, float impulse) =>
        b.AngularVelocity = (Vector3)b.AngularVelocity + Vector3.TransformNormal(axisWorld * impulse, PhysicsSystem.WorldInverseInertia(b));
}
