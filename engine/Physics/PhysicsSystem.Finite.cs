using System.Numerics;
using Jitter2.Dynamics;
using TapeToss.Engine.Logging;
using JBody = Jitter2.Dynamics.RigidBody;

namespace TapeToss.Engine.Physics;

// The rigid-body library takes whatever it is given: a pose or velocity that is not finite spreads through its solver to the
// bodies in contact and, once written back to the transforms, makes every later shape rebuild throw. So nothing that is not
// finite reaches it: each body's state is checked before and after every step, and a body whose state would not be finite keeps
// the last finite state it had (pose and velocities), with one warning naming its object.
public sealed partial class PhysicsSystem
{
    /// <summary>True when every component is finite.</summary>
    internal static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>True when every component is finite and the quaternion is not zero (so it normalises).</summary>
    internal static bool IsFinite(Quaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W) && q.LengthSquared() > 1e-12f;

    /// <summary>
    /// The largest distance from the world origin, in units, at which the rigid-body library still works with colliders (its
    /// broad phase refuses larger bounding boxes; a level is a few units across).
    /// </summary>
    public const float MaxWorldCoordinate = 10_000f;

    /// <summary>The largest size of a collider along any axis, in world units.</summary>
    public const float MaxWorldSize = 1_000f;

    /// <summary>
    /// Whether a collider at this world position with this (scaled) geometry is beyond the physics' range: the field to fix
    /// ("scale" or "position"), how far it goes and the limit it passes; null when it is within range. Allocates nothing.
    /// </summary>
    internal static (string Field, float Value, float Limit)? RangeProblem(Vector3 worldPosition, in ColliderGeometry g)
    {
        g.LocalBounds(out var center, out var half);
        float size = 2f * MathF.Max(half.X, MathF.Max(half.Y, half.Z));
        if (!(size <= MaxWorldSize))
        {
            return ("scale", size, MaxWorldSize);
        }

        Vector3 far = Vector3.Abs(worldPosition) + Vector3.Abs(center) + half;
        float reach = MathF.Max(far.X, MathF.Max(far.Y, far.Z));
        if (!(reach <= MaxWorldCoordinate))
        {
            return ("position", reach, MaxWorldCoordinate);
        }

        return null;
    }

    /// <summary>The words for a <see cref="RangeProblem"/>.</summary>
    internal static string RangeMessage((string Field, float Value, float Limit) p) => p.Field == "scale"
        ? $"makes the collider {p.Value:G4} units across, beyond the physics' range of {p.Limit:G4}"
        : $"puts the collider {p.Value:G4} units from the origin, beyond the physics' range of {p.Limit:G4}";

    /// <summary>True when the body's object was already warned about (so callers need not build the message).</summary>
    internal static bool HasWarned(RigidBody rb) => rb.NonFiniteWarned;

    /// <summary>True when the collider's object was already warned about.</summary>
    internal static bool HasWarned(Collider c) =>
        c.Carrier is { } rb && rb.SceneObject == c.SceneObject ? rb.NonFiniteWarned : c.NonFiniteWarned;

    private void GuardBodies()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            GuardBody(bodies[i]);
        }
    }

    private static void GuardBody(RigidBody rb)
    {
        if (rb.Body is not { } body)
        {
            return;
        }

        Vector3 p = body.Position, v = body.Velocity, w = body.AngularVelocity;
        Quaternion q = body.Orientation;
        if (IsFinite(p) && IsFinite(q) && IsFinite(v) && IsFinite(w))
        {
            rb.LastFinite = new RigidBody.FiniteState(p, q, v, w);
            return;
        }

        var last = rb.LastFinite;
        body.Position = last.Position;
        body.Orientation = last.Orientation;
        if (body.MotionType != MotionType.Static)
        {
            body.Velocity = last.Velocity;
            body.AngularVelocity = last.AngularVelocity;
        }

        WarnNonFinite(rb, "its pose or velocity was about to become non-finite; it keeps its last finite state");
    }

    /// <summary>One warning per body and enable: the state that was refused and what the body does instead.</summary>
    internal static void WarnNonFinite(RigidBody rb, string what)
    {
        if (!rb.NonFiniteWarned)
        {
            rb.NonFiniteWarned = true;
            Log.Warning($"{rb.SceneObject.Path}: {what}.");
        }
    }

    /// <summary>One warning per collider: the non-finite transform it was asked to follow, which it does not.</summary>
    internal static void WarnNonFinite(Collider c, string what)
    {
        if (c.Carrier is { } rb && rb.SceneObject == c.SceneObject)
        {
            WarnNonFinite(rb, what); // one warning for the object
        }
        else if (!c.NonFiniteWarned)
        {
            c.NonFiniteWarned = true;
            Log.Warning($"{c.SceneObject.Path}: {what}.");
        }
    }

    private static void SeedFinite(RigidBody rb, JBody body, bool warned)
    {
        Vector3 p = body.Position;
        Quaternion q = body.Orientation;
        rb.LastFinite = new RigidBody.FiniteState(IsFinite(p) ? p : Vector3.Zero, IsFinite(q) ? q : Quaternion.Identity,
            Vector3.Zero, Vector3.Zero);
        rb.NonFiniteWarned = warned;
    }
}
