using System.Numerics;
using Jitter2.Dynamics.Constraints;
using TapeToss.Engine.Cloth;
using JBody = Jitter2.Dynamics.RigidBody;

namespace TapeToss.Engine.Physics;

/// <summary>
/// A slide to the world: the body moves along <see cref="Joint.axis"/> through <see cref="Joint.anchor"/> without turning (a
/// sliding platform, a drawer). Positions are world units from the built pose along the axis.
/// </summary>
/// <remarks>Jitter2's point-on-line and fixed angle hold the line and the orientation; its linear motor drives a
/// <see cref="JointDrive.Motor"/>.</remarks>
public sealed class SliderJoint : Joint
{
    private LinearMotor? motor;

    private protected override float DesignerUnit => 1f;

    private protected override void Build(Jitter2.World world, JBody b, Vector3 anchorWorld, Vector3 axisWorld)
    {
        var line = world.CreateConstraint<PointOnLine>(world.NullBody, b);
        line.Initialize(axisWorld, anchorWorld, anchorWorld, useLimits ? new LinearLimit(lowerLimit, upperLimit) : LinearLimit.Full);
        Parts.Add(line);
        var angle = world.CreateConstraint<FixedAngle>(world.NullBody, b);
        angle.Initialize();
        Parts.Add(angle);
        motor = null;
        if (drive == JointDrive.Motor)
        {
            motor = world.CreateConstraint<LinearMotor>(world.NullBody, b);
            motor.Initialize(axisWorld, axisWorld);
            Parts.Add(motor);
        }
    }

    private protected override void Measure(JBody b, Vector3 axisWorld, Vector3 com0, Quaternion rot0, out float position, out float speed)
    {
        position = Vector3.Dot((Vector3)b.Position - com0, axisWorld);
        speed = Vector3.Dot(b.Velocity, axisWorld);
    }

    private protected override void SetMotor(float velocity, float maxForce)
    {
        if (motor is not null)
        {
            motor.MaximumForce = maxForce;
            motor.TargetVelocity = velocity;
        }
    }

    internal override void DescribeForCloth(ref ClothColliderShape shape, JBody b)
    {
        shape.Joint = ClothBodyJoint.Slider;
        shape.JointAnchor = WorldAnchor;
        shape.JointAxis = WorldAxis;
        shape.JointInverseMass = shape.InverseMass;
    }

    private protected override void AddDriveForce(JBody b, Vector3 axisWorld, float impulse) =>
        b.Velocity = (Vector3)b.Velocity + (axisWorld * (impulse * (Body?.InverseMass ?? 0f)));
}
