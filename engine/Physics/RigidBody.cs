using System.Numerics;
using Jitter2.Dynamics;
using TapeToss.Engine.Content;
using TapeToss.Engine.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace TapeToss.Engine.Physics;

/// <summary>
/// Puts its object under rigid-body physics. Colliders on the object and on its descendants (down to the next rigid
/// body) make up its shape. Dynamic bodies are moved by the simulation, which writes the object's transform every
/// fixed step; kinematic bodies follow their transform, moved by velocity so that what rests on them rides along.
/// </summary>
/// <remarks>
/// Every setting may be written at any time, also while the object is inactive; it takes effect when the body is in
/// the world (at once when it is, otherwise when the object becomes active).
/// </remarks>
public sealed partial class RigidBody : Behaviour
{
    [Field] private float mass = 1f;
    [Field] private float drag;
    [Field] private float angularDrag = 0.05f;
    [Field] private bool useGravity = true;
    [Field] private bool isKinematic;

    private Vector3 velocity;
    private Vector3 angularVelocity;

    internal PhysicsSystem? System;
    internal JBody? Body;

    // The joint holding this body to the world while its constraints are built (the cloth solver moves the body as it lets it).
    internal Joint? HeldBy;
    internal int Slot = -1;

    /// <summary>Mass in kilograms (positive; smaller values are raised to a tiny minimum).</summary>
    public float Mass
    {
        get => mass;
        set
        {
            mass = value;
            MassDirty = true;
        }
    }

    /// <summary>Linear drag: the velocity is divided by (1 + drag × 0.02) every fixed step.</summary>
    public float Drag
    {
        get => drag;
        set
        {
            drag = value;
            SettingsDirty = true;
        }
    }

    /// <summary>Angular drag, like <see cref="Drag"/> for the angular velocity.</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set
        {
            angularDrag = value;
            SettingsDirty = true;
        }
    }

    /// <summary>Whether gravity acts on the body (dynamic bodies only).</summary>
    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            SettingsDirty = true;
        }
    }

    /// <summary>True: moved only by its transform (code, tweens, animation), not by physics.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value)
            {
                return;
            }

            isKinematic = value;
            MassDirty = true;
            SettingsDirty = true;
        }
    }

    /// <summary>Velocity in world units per second.</summary>
    public Vector3 Velocity
    {
        get => Body is { } b ? (Vector3)b.Velocity : velocity;
        set
        {
            if (!PhysicsSystem.IsFinite(value))
            {
                if (!PhysicsSystem.HasWarned(this))
                {
                    PhysicsSystem.WarnNonFinite(this, $"a velocity of {value} is not finite and is ignored");
                }

                return;
            }

            velocity = value;
            if (Body is { } b && b.MotionType == MotionType.Dynamic)
            {
                b.Velocity = value;
                b.SetActivationState(true);
            }
        }
    }

    /// <summary>Angular velocity in radians per second, world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Body is { } b ? (Vector3)b.AngularVelocity : angularVelocity;
        set
        {
            if (!PhysicsSystem.IsFinite(value))
            {
                if (!PhysicsSystem.HasWarned(this))
                {
                    PhysicsSystem.WarnNonFinite(this, $"an angular velocity of {value} is not finite and is ignored");
                }

                return;
            }

            angularVelocity = value;
            if (Body is { } b && b.MotionType == MotionType.Dynamic)
            {
                b.AngularVelocity = value;
                b.SetActivationState(true);
            }
        }
    }

    /// <summary>True while the body is in the world and asleep.</summary>
    public bool IsSleeping => Body is { IsActive: false };

    /// <summary>World position of the centre of mass.</summary>
    public Vector3 WorldCenterOfMass => Body is { } b ? b.Position : Transform.Position + Vector3.Transform(CenterOfMass, Transform.Rotation);

    /// <summary>The object's pose written by the previous fixed step (for drawing between steps).</summary>
    public Vector3 PreviousPosition { get; private set; }

    /// <summary>The object's rotation written by the previous fixed step.</summary>
    public Quaternion PreviousRotation { get; private set; } = Quaternion.Identity;

    /// <summary>The object's pose written by the latest fixed step.</summary>
    public Vector3 CurrentPosition { get; private set; }

    /// <summary>The object's rotation written by the latest fixed step.</summary>
    public Quaternion CurrentRotation { get; private set; } = Quaternion.Identity;

    /// <summary>
    /// The pose to draw at <paramref name="alpha"/> (0 = the previous fixed step, 1 = the latest) of the way between
    /// the last two fixed steps. A body that did not move over the last step reads its transform as it is.
    /// </summary>
    public void GetDrawnPose(float alpha, out Vector3 position, out Quaternion rotation)
    {
        if (!PosesValid)
        {
            position = Transform.Position;
            rotation = Transform.Rotation;
            return;
        }

        alpha = Math.Clamp(alpha, 0f, 1f);
        position = Vector3.Lerp(PreviousPosition, CurrentPosition, alpha);
        rotation = Quaternion.Slerp(PreviousRotation, CurrentRotation, alpha);
    }

    /// <summary>The pose to draw this frame, interpolated with the physics system's <see cref="PhysicsSystem.InterpolationAlpha"/>.</summary>
    public void GetDrawnPose(out Vector3 position, out Quaternion rotation) =>
        GetDrawnPose(System?.InterpolationAlpha ?? 1f, out position, out rotation);

    /// <summary>Adds a force (newtons) at the centre of mass for the next fixed step.</summary>
    public void AddForce(Vector3 force)
    {
        if (Body is { MotionType: MotionType.Dynamic } b && Finite(force, "a force"))
        {
            b.AddForce(force, true);
        }
    }

    /// <summary>Applies an impulse (mass × velocity) at a world point at once.</summary>
    public void ApplyImpulse(Vector3 impulse, Vector3 worldPoint)
    {
        if (Body is { MotionType: MotionType.Dynamic } b && Finite(impulse, "an impulse") && Finite(worldPoint, "an impulse's point"))
        {
            b.ApplyImpulse(impulse, worldPoint, true);
        }
    }

    /// <summary>Applies an impulse at the centre of mass at once.</summary>
    public void ApplyImpulse(Vector3 impulse)
    {
        if (Body is { MotionType: MotionType.Dynamic } b && Finite(impulse, "an impulse"))
        {
            b.ApplyImpulse(impulse, true);
        }
    }

    private bool Finite(Vector3 v, string what)
    {
        if (PhysicsSystem.IsFinite(v))
        {
            return true;
        }

        if (!PhysicsSystem.HasWarned(this))
        {
            PhysicsSystem.WarnNonFinite(this, $"{what} of {v} is not finite and is ignored");
        }

        return false;
    }

    /// <summary>Wakes the body up if it sleeps.</summary>
    public void WakeUp() => Body?.SetActivationState(true);

    /// <summary>
    /// Adds the rigid bodies on <paramref name="root"/> and its descendants to <paramref name="results"/>, depth first,
    /// with or without those on inactive objects or disabled.
    /// </summary>
    public static void Collect(SceneObject root, List<RigidBody> results, bool includeInactive)
    {
        ArgumentNullException.ThrowIfNull(root);
        root.GetComponentsInChildren(results, includeInactive);
    }

    // ---- run-time state kept by the physics system ----

    internal bool MassDirty = true;
    internal bool SettingsDirty = true;
    internal bool PosesValid;

    /// <summary>Centre of mass in the object's frame (rotated, unscaled); the Jitter2 body sits there.</summary>
    internal Vector3 CenterOfMass;

    /// <summary>Inverse mass and inertia last given to Jitter2 (for the cloth registry).</summary>
    internal float InverseMass;

    internal int WrittenVersion = -1;
    internal readonly List<Collider> AttachedColliders = [];

    internal void StoreVelocities(Vector3 v, Vector3 w)
    {
        velocity = v;
        angularVelocity = w;
    }

    internal Vector3 StoredVelocity => velocity;

    internal Vector3 StoredAngularVelocity => angularVelocity;

    internal void PushPose(Vector3 position, Quaternion rotation)
    {
        if (!PosesValid)
        {
            PreviousPosition = position;
            PreviousRotation = rotation;
            PosesValid = true;
        }
        else
        {
            PreviousPosition = CurrentPosition;
            PreviousRotation = CurrentRotation;
        }

        CurrentPosition = position;
        CurrentRotation = rotation;
    }

    /// <summary>A body's pose and velocities as the rigid-body library holds them (finite in every component).</summary>
    internal readonly record struct FiniteState(Vector3 Position, Quaternion Orientation, Vector3 Velocity, Vector3 AngularVelocity);

    /// <summary>The body's state at the latest check that found it finite; a non-finite state is replaced by this.</summary>
    internal FiniteState LastFinite = new(Vector3.Zero, Quaternion.Identity, Vector3.Zero, Vector3.Zero);

    /// <summary>True once the non-finite warning for this body was given (one per enable).</summary>
    internal bool NonFiniteWarned;

    internal void ResetPoses(Vector3 position, Quaternion rotation)
    {
        PreviousPosition = CurrentPosition = position;
        PreviousRotation = CurrentRotation = rotation;
        PosesValid = true;
    }

    /// <summary>Per-step damping factor Jitter2 expects for a drag value.</summary>
    internal static float DampingFor(float drag)
    {
        if (!(drag > 0))
        {
            return 0f;
        }

        float k = drag * Timing.Time.FixedDeltaTime;
        return Math.Clamp(k / (1f + k), 0f, 1f);
    }

    /// <summary>Reports a mass that is not above 0 and a drag or angular drag that is negative or not a number.</summary>
    protected internal override void Validate(IValidationReport report)
    {
        if (!float.IsFinite(mass) || mass <= 0)
        {
            report.Problem(nameof(mass), $"must be above 0, not {mass}");
        }

        if (!float.IsFinite(drag) || drag < 0)
        {
            report.Problem(nameof(drag), $"must be a number of at least 0, not {drag}");
        }

        if (!float.IsFinite(angularDrag) || angularDrag < 0)
        {
            report.Problem(nameof(angularDrag), $"must be a number of at least 0, not {angularDrag}");
        }
    }

    /// <summary>
    /// Joins the physics system of its runtime: its simulated body is made at once at the object's pose, with the velocity it
    /// had when last disabled.
    /// </summary>
    protected internal override void OnEnable() => (System = PhysicsSystem.For(this))?.AddBody(this);

    /// <summary>
    /// Leaves the physics system: its simulated body is removed, and its velocity kept for when it is enabled again.
    /// </summary>
    protected internal override void OnDisable()
    {
        System?.RemoveBody(this);
        System = null;
    }
}
