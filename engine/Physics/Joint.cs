using System.Numerics;
using Jitter2.Dynamics.Constraints;
using TapeToss.Engine.Cloth;
using TapeToss.Engine.Content;
using TapeToss.Engine.Core;
using TapeToss.Engine.Rendering;
using TapeToss.Engine.Timing;
using JBody = Jitter2.Dynamics.RigidBody;

namespace TapeToss.Engine.Physics;

/// <summary>
/// Joins the dynamic <see cref="RigidBody"/> on its object to the world with one free direction (a turn about an axis, or a
/// slide along one), optionally limited and driven by a motor or a spring (<see cref="drive"/>). The joint is where the
/// object stands when it first steps: <see cref="anchor"/> and <see cref="axis"/> are read in the object's local space then
/// and stay fixed in the world.
/// </summary>
/// <remarks>
/// <para>Built from Jitter2 constraints at the first fixed step the body is in the world (after the body's mass and centre
/// are known); when the body re-enters the world it is put back in the pose it was first joined in and joined there again;
/// the constraints are removed when the joint is disabled. The
/// drive runs in the behaviours' fixed step, before the rigid-body step: the motor's target velocity is set from the drive's
/// sine, the spring's impulse over the step is given to the body's velocity (semi-implicit, so an undamped spring keeps
/// its swing); nothing is allocated.</para>
/// <para>A driven body never sleeps: it moves on its own, as an animation would.</para>
/// <para><see cref="Position"/> and <see cref="Speed"/> are in degrees and degrees per second for a hinge, world units and
/// units per second for a slider, measured from the pose the joint was built at.</para>
/// </remarks>
public abstract class Joint : Behaviour
{
    /// <summary>The joint's point, in the object's local space (its scale included).</summary>
    public Vector3 anchor;

    /// <summary>The free direction (turning axis or sliding direction), in the object's local space; normalised.</summary>
    public Vector3 axis = Vector3.UnitZ;

    /// <summary>When true, <see cref="Position"/> is held between <see cref="lowerLimit"/> and <see cref="upperLimit"/>.</summary>
    public bool useLimits;

    /// <summary>The lowest position (degrees or units from the built pose).</summary>
    public float lowerLimit;

    /// <summary>The highest position (degrees or units from the built pose).</summary>
    public float upperLimit;

    /// <summary>What moves the body.</summary>
    public JointDrive drive;

    /// <summary>The motor's sine: its largest distance from the built pose, degrees or units.</summary>
    public float amplitude = 30f;

    /// <summary>The motor's sine: seconds (game time) of one swing there and back.</summary>
    public float period = 2f;

    /// <summary>The motor's sine: where in its cycle it starts, degrees (0 starts at the built pose, moving up).</summary>
    public float phase;

    /// <summary>
    /// The most the drive pushes with: the motor's torque (newton metres) or force (newtons); for the spring a cap when above 0.
    /// </summary>
    public float maxForce = 10f;

    /// <summary>The spring's rest position, degrees or units from the built pose.</summary>
    public float springRest;

    /// <summary>The spring's stiffness, per degree or per unit from its rest (newton metres per degree, newtons per unit).</summary>
    public float stiffness = 1f;

    /// <summary>The spring's damping, per degree per second or per unit per second.</summary>
    public float damping;

    // How fast the motor closes the gap to its sine, per second (half the gap each 0.02 s step): a held body is pushed with the
    // motor's whole force once it is a few degrees (or centimetres) behind, and a free one follows without overshooting.
    private const float FollowRate = 25f;

    private RigidBody? body;
    private JBody? builtFor;
    private bool placed;
    private Vector3 worldAnchor;
    private Vector3 worldAxis;
    private Vector3 restCom;
    private Vector3 restPosition;
    private Quaternion restPose;
    private Quaternion restRotation;
    private float clock;

    /// <summary>Where the body is along its free direction, from the built pose (0 before it is built).</summary>
    public float Position { get; private set; }

    /// <summary>How fast it moves along its free direction (signed; 0 before it is built).</summary>
    public float Speed { get; private set; }

    /// <summary>True while the joint's constraints are in the world.</summary>
    public bool IsBuilt => builtFor is not null;

    /// <summary>The joint's point in the world (where it was built; the object's point before that).</summary>
    public Vector3 WorldAnchor => placed ? worldAnchor : Vector3.Transform(anchor, Transform.LocalToWorld);

    /// <summary>The free direction in the world (normalised).</summary>
    public Vector3 WorldAxis => placed ? worldAxis : SafeNormal(Vector3.TransformNormal(axis, RotationOnly(Transform.Rotation)));

    /// <summary>The rigid body the joint moves.</summary>
    public RigidBody? Body => body ??= GetComponent<RigidBody>();

    /// <summary>The motor's target position at game time <paramref name="t"/> seconds after the joint was built.</summary>
    public float MotorTarget(float t) => amplitude * MathF.Sin((MathF.Tau * t / period) + (phase * MathF.PI / 180f));

    private float MotorTargetRate(float t) => amplitude * (MathF.Tau / period) * MathF.Cos((MathF.Tau * t / period) + (phase * MathF.PI / 180f));

    /// <summary>Degrees or world units per unit of <see cref="Position"/> in the engine's own measure (radians or units).</summary>
    private protected abstract float DesignerUnit { get; }

    /// <summary>Makes the constraints that leave the one free direction, limited when asked, and the motor when driven by one.</summary>
    private protected abstract void Build(Jitter2.World world, JBody b, Vector3 anchorWorld, Vector3 axisWorld);

    /// <summary>Position (radians or units) and speed along the free direction, from the rest pose.</summary>
    private protected abstract void Measure(JBody b, Vector3 axisWorld, Vector3 com0, Quaternion rot0, out float position, out float speed);

    /// <summary>Sets the motor's target velocity (radians or units per second).</summary>
    private protected abstract void SetMotor(float velocity, float maxForce);

    /// <summary>
    /// Gives the body the drive's impulse (or angular impulse) along the free direction at once, before the step moves it: a
    /// force left for the step to apply acts one step late, which feeds a spring energy every swing.
    /// </summary>
    private protected abstract void AddDriveForce(JBody b, Vector3 axisWorld, float impulse);

    /// <summary>The constraints made by <see cref="Build"/>, to be removed with the joint.</summary>
    private protected readonly List<Constraint> Parts = new(4);

    /// <summary>Builds the joint when its body is in the world without it, measures it and runs the drive.</summary>
    protected internal override void OnFixedUpdate()
    {
        var rb = Body;
        if (rb is not { Exists: true, Enabled: true, IsKinematic: false } || rb.Body is not { } b || rb.System is not { } system)
        {
            Release(rb);
            Parts.Clear();
            return;
        }
        if (!ReferenceEquals(builtFor, b))
        {
            // A body that left the world took its constraints with it; the joint is rebuilt where it first stood, the body put
            // back in the pose it was joined in (Jitter2's constraints take their anchors and angles from the poses they meet).
            Parts.Clear();
            if (placed)
            {
                Transform.SetPositionAndRotation(restPosition, restPose);
            }
            system.EnsureSynced();
            if (!placed)
            {
                placed = true;
                worldAnchor = Vector3.Transform(anchor, Transform.LocalToWorld);
                worldAxis = SafeNormal(Vector3.TransformNormal(axis, RotationOnly(Transform.Rotation)));
                restPosition = Transform.Position;
                restPose = Transform.Rotation;
                restCom = b.Position;
                restRotation = b.Orientation;
            }
            Build(system.World.World, b, worldAnchor, worldAxis);
            builtFor = b;
            rb.HeldBy = this;
        }

        Measure(b, worldAxis, restCom, restRotation, out float x, out float v);
        float unit = DesignerUnit;
        Position = x * unit;
        Speed = v * unit;
        switch (drive)
        {
            case JointDrive.Motor:
            {
                float target = MotorTarget(clock) / unit;
                float rate = MotorTargetRate(clock) / unit;
                SetMotor(rate + ((target - x) * FollowRate), maxForce);
                b.SetActivationState(true);
                break;
            }
            case JointDrive.Spring:
            {
                float f = -(stiffness * (Position - springRest)) - (damping * Speed);
                if (maxForce > 0f)
                {
                    f = Math.Clamp(f, -maxForce, maxForce);
                }
                AddDriveForce(b, worldAxis, f * Time.FixedDeltaTime);
                b.SetActivationState(true);
                break;
            }
        }
        clock += Time.FixedDeltaTime;
    }

    /// <summary>Takes the joint's constraints out of the world.</summary>
    protected internal override void OnDisable()
    {
        if (builtFor is { } b && Body?.Body == b && Body.System is { } system)
        {
            var world = system.World.World;
            foreach (var c in Parts)
            {
                world.Remove(c);
            }
        }
        Release(Body);
    }

    private void Release(RigidBody? rb)
    {
        Parts.Clear();
        builtFor = null;
        if (rb is not null && ReferenceEquals(rb.HeldBy, this))
        {
            rb.HeldBy = null;
        }
    }

    /// <summary>How the joint lets cloth move the body, for the cloth solver's copy of it (world space).</summary>
    internal abstract void DescribeForCloth(ref ClothColliderShape shape, JBody b);

    /// <summary>Names the field of every setting the joint cannot work with.</summary>
    protected internal override void Validate(IValidationReport report)
    {
        var rb = GetComponent<RigidBody>();
        if (rb is null)
        {
            report.Problem("RigidBody", "a joint moves the RigidBody on its own object, and there is none");
        }
        else if (rb.IsKinematic)
        {
            report.Problem("RigidBody.isKinematic", "a joint needs a dynamic body: a kinematic one follows its transform and ignores the joint");
        }
        if (!IsFinite(anchor))
        {
            report.Problem(nameof(anchor), "must be finite");
        }
        if (!IsFinite(axis) || axis.LengthSquared() < 1e-8f)
        {
            report.Problem(nameof(axis), "must be a finite direction, not zero");
        }
        if (useLimits && !(lowerLimit <= upperLimit))
        {
            report.Problem(nameof(upperLimit), $"must be at least lowerLimit ({lowerLimit}), not {upperLimit}");
        }
        if (!float.IsFinite(maxForce) || maxForce < 0f)
        {
            report.Problem(nameof(maxForce), $"must be a number of at least 0, not {maxForce}");
        }
        if (drive == JointDrive.Motor)
        {
            if (!(period > 0f) || !float.IsFinite(period))
            {
                report.Problem(nameof(period), $"must be above 0 seconds, not {period}");
            }
            if (!float.IsFinite(amplitude) || !float.IsFinite(phase))
            {
                report.Problem(nameof(amplitude), "the motor's amplitude and phase must be finite");
            }
            if (!(maxForce > 0f))
            {
                report.Problem(nameof(maxForce), "a motor with no force never moves its body: set it above 0");
            }
            if (useLimits && (-MathF.Abs(amplitude) < lowerLimit || MathF.Abs(amplitude) > upperLimit))
            {
                report.Problem(nameof(amplitude), $"the motor's swing of ±{MathF.Abs(amplitude)} leaves the limits {lowerLimit}..{upperLimit}: it would push on the stop");
            }
        }
        if (drive == JointDrive.Spring)
        {
            if (!float.IsFinite(stiffness) || stiffness < 0f)
            {
                report.Problem(nameof(stiffness), $"must be a number of at least 0, not {stiffness}");
            }
            if (!float.IsFinite(damping) || damping < 0f)
            {
                report.Problem(nameof(damping), $"must be a number of at least 0, not {damping}");
            }
            if (!float.IsFinite(springRest))
            {
                report.Problem(nameof(springRest), "must be finite");
            }
        }
    }

    /// <summary>Draws the free direction through the anchor.</summary>
    protected internal override void OnDrawGizmos(Gizmos gizmos)
    {
        gizmos.Matrix = Matrix4x4.Identity;
        gizmos.Color = new Color(1f, 0.8f, 0.2f, 1f);
        Vector3 a = WorldAnchor;
        Vector3 d = WorldAxis * 0.3f;
        gizmos.DrawLine(a - d, a + d);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static Matrix4x4 RotationOnly(Quaternion q) => Matrix4x4.CreateFromQuaternion(q);

    private static Vector3 SafeNormal(Vector3 v) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : Vector3.UnitZ;
}
