using System.Numerics;
using TapeToss.Engine.Core;
using System.Runtime.CompilerServices;

namespace TapeToss.Engine.Cloth;

public sealed partial class ClothSolverCore
{
    /// <summary>One collider seen from this solver during a step (solver space).</summary>
    private struct ColliderFrame
    {
        public bool Live;
        public bool Dynamic;
        public bool Moving;
        public bool StaticBox;
        public bool WasLive;       // live in the previous step too
        public bool Stirred;       // moves, turns or was moved by code since the previous step (wakes sleeping cloth)     // a box that neither moves nor turns, axis-aligned in solver space: solved in lanes
        public ClothColliderKind Kind;
        public Vector3 HalfExtents;
        public Vector3 LocalCenter;
        public float Radius;
        public float HalfHeight;
        public float Friction;
        public float InvMass;
        public Matrix4x4 InvInertia;
        public ClothBodyJoint Joint;     // a dynamic body held by a joint moves only as the joint lets it
        public Vector3 JointAnchor;
        public Vector3 JointAxis;
        public float JointInvMass;

        // End of step (the pose the physics side wrote).
        public Vector3 EndCenter;
        public Quaternion EndRotation;
        public Vector3 EndCom;
        public Matrix4x4 EndObjectToSolver;
        public Vector3 Velocity;
        public Vector3 Angular;

        // Current substep.
        public Vector3 Center;
        public Vector3 Com;
        public Vector3 AxisX;      // the shape's local axes in solver space
        public Vector3 AxisY;
        public Vector3 AxisZ;
        public bool AxisAligned;   // axes exactly the solver's: boxes skip the rotation
        public Matrix4x4 FromEnd;   // rotation taking end-of-step arms to this substep

        // The body's response to cloth within this step (dynamic bodies only).
        public Vector3 DeltaV;
        public Vector3 DeltaW;
        public Vector3 DeltaX;
        public Quaternion DeltaQ;
        public Vector3 DeltaL;           // angular impulse about the centre of mass, summed with each correction's own arm
        public Quaternion SubstepTurn;   // the body's own turn from the end of the step back to this substep

        /// <summary>
        /// Set once per step; substeps and pushes leave the bounds alone. Gathering, regathering
        /// and the report all test particles against them.
        /// </summary>
        public Vector3 AabbMin;
        public Vector3 AabbMax;
    }

    private ColliderFrame[] frames = new ColliderFrame[16];
    /// <summary>
    /// Entries at or beyond this count are leftovers and must not be read; the array is usually
    /// longer than the slot count.
    /// </summary>
    private int frameCount;

    private void UpdateColliderFrames(float dt)
    {
        var reg = Registry;
        frameCount = reg.SlotCount;
        if (frames.Length < frameCount)
        {
            Array.Resize(ref frames, Math.Max(frameCount, frames.Length * 2));
        }

        Quaternion toSolver = Quaternion.Conjugate(solverRotation);
        for (int c = 0; c < frameCount; c++)
        {
            ref var f = ref frames[c];
            ref var s = ref reg.ShapeAt(c);
            f.WasLive = f.Live;
            Vector3 lastCenter = f.EndCenter;
            Quaternion lastRotation = f.EndRotation;
            f.Live = reg.ColliderAt(c) != null && s.Enabled;
            f.StaticBox = false;
            f.Stirred = false;
            if (!f.Live)
            {
                continue;
            }

            f.Kind = s.Kind;
            f.HalfExtents = Vector3.Abs(s.HalfExtents);
            f.LocalCenter = s.LocalCenter;
            f.Radius = MathF.Abs(s.Radius);
            f.HalfHeight = MathF.Abs(s.HalfHeight);
            f.Friction = Math.Max(0f, s.Friction * FrictionScale);
            f.Dynamic = s.IsDynamic && s.InverseMass > 0f;
            f.InvMass = f.Dynamic ? s.InverseMass : 0f;
            f.EndCenter = WorldToSolver(s.Position);
            f.EndRotation = Quaternion.Normalize(toSolver * s.Rotation);
            f.EndCom = s.CenterOfMass == Vector3.Zero && !f.Dynamic
                ? f.EndCenter
                : WorldToSolver(s.CenterOfMass);
            f.Velocity = WorldToSolverDirection(s.Velocity);
            f.Angular = WorldToSolverDirection(s.AngularVelocity);
            f.Moving = f.Dynamic || f.Velocity != Vector3.Zero || f.Angular != Vector3.Zero;
            Matrix4x4 objectToWorld = s.ObjectToWorld.M44 != 0f
                ? s.ObjectToWorld
                : Matrix4x4.CreateFromQuaternion(s.Rotation) * Matrix4x4.CreateTranslation(s.Position);
            f.EndObjectToSolver = objectToWorld * Matrix4x4.CreateTranslation(-solverPosition) * Matrix4x4.CreateFromQuaternion(toSolver);
            if (f.Dynamic)
            {
                Matrix4x4 r = Matrix4x4.CreateFromQuaternion(toSolver);
                f.InvInertia = Matrix4x4.Transpose(r) * s.InverseInertiaWorld * r;
            }

            f.Joint = f.Dynamic ? s.Joint : ClothBodyJoint.None;
            if (f.Joint != ClothBodyJoint.None)
            {
                f.JointAnchor = WorldToSolver(s.JointAnchor);
                f.JointAxis = WorldToSolverDirection(s.JointAxis);
                f.JointInvMass = s.JointInverseMass;
            }

            f.DeltaV = Vector3.Zero;
            f.DeltaW = Vector3.Zero;
            f.DeltaX = Vector3.Zero;
            f.DeltaQ = Quaternion.Identity;
            f.DeltaL = Vector3.Zero;
            f.SubstepTurn = Quaternion.Identity;

            // Bounds over the whole step: the end pose and the pose one step back.
            ComputePose(ref f, dt, out Vector3 startCenter, out Quaternion startRot);
            ShapeBounds(ref f, f.EndCenter, f.EndRotation, out Vector3 min0, out Vector3 max0);
            ShapeBounds(ref f, startCenter, startRot, out Vector3 min1, out Vector3 max1);
            f.AabbMin = Vector3.Min(min0, min1);
            f.AabbMax = Vector3.Max(max0, max1);
            SetSubstepPose(ref f, f.EndCenter, f.EndRotation, f.EndCom, Quaternion.Identity);
            f.StaticBox = f.Kind == ClothColliderKind.Box && !f.Moving && f.AxisAligned;
            // A dynamic body counts as at rest below the sleeping speed; anything else moves when it has any speed or was placed
            // elsewhere by code.
            float still = f.Dynamic ? SleepSpeed : 0f;
            f.Stirred = f.Velocity.Length() > still || f.Angular.Length() > still
                        || (!f.Dynamic && f.WasLive && (f.EndCenter != lastCenter || f.EndRotation != lastRotation));
        }
    }

    /// <summary>
    /// The velocities the solver's copy of a dynamic collider ended the latest step with (solver space), which the hand-over
    /// gives the body; false for a collider that was not a live dynamic one in that step.
    /// </summary>
    internal bool CopyVelocities(int colliderIndex, out Vector3 velocity, out Vector3 angular)
    {
        velocity = angular = Vector3.Zero;
        if (colliderIndex < 0 || colliderIndex >= frameCount || !frames[colliderIndex].Live || !frames[colliderIndex].Dynamic)
        {
            return false;
        }

        ref var f = ref frames[colliderIndex];
        velocity = f.Velocity + f.DeltaV;
        angular = f.Angular + f.DeltaW;
        return true;
    }

    /// <summary>
    /// Runs the motion backwards by the given time at constant velocity. The turn is about the
    /// centre of mass, so a shape centre offset from it swings along an arc as well as shifting.
    /// </summary>
    private static void ComputePose(ref ColliderFrame f, float back, out Vector3 center, out Quaternion rotation)
    {
        Quaternion q = RotationFrom(f.Angular, -back);
        center = f.EndCom - (f.Velocity * back) + Vector3.Transform(f.EndCenter - f.EndCom, q);
        rotation = Quaternion.Normalize(q * f.EndRotation);
    }

    private void UpdateSubstepFrames(float remaining, float h)
    {
        for (int c = 0; c < frameCount; c++)
        {
            ref var f = ref frames[c];
            if (!f.Live)
            {
                continue;
            }

            if (f.Dynamic)
            {
                Vector3 dx = f.DeltaV * h;
                f.DeltaQ = Quaternion.Normalize(RotationFrom(f.DeltaW, h) * f.DeltaQ);
                f.DeltaX += f.Joint == ClothBodyJoint.Hinge ? RoundHinge(ref f) : dx;
            }

            if (remaining <= 0f && !f.Dynamic)
            {
                SetSubstepPose(ref f, f.EndCenter, f.EndRotation, f.EndCom, Quaternion.Identity);
                continue;
            }

            f.SubstepTurn = RotationFrom(f.Angular, -remaining);
            Quaternion q = Quaternion.Normalize(f.DeltaQ * f.SubstepTurn);
            Vector3 com = f.EndCom - (f.Velocity * remaining) + f.DeltaX;
            Vector3 center = com + Vector3.Transform(f.EndCenter - f.EndCom, q);
            SetSubstepPose(ref f, center, Quaternion.Normalize(q * f.EndRotation), com, q);
        }
    }

    // A dynamic body's share of a contact or pin correction: the impulse changes its velocity for the rest of the step and moves
    // its copy at once by the matching position change (the correction's share that the particle did not take), so the next
    // contact in this substep and the next substep see the body where it went. Moving it only through its velocity would leave
    // that share of the overlap in place, to be paid for again in the following substep.
    private static void PushBody(ref ColliderFrame f, Vector3 impulse, Vector3 arm, float h)
    {
        Vector3 angular = Vector3.Cross(arm, impulse);
        Vector3 dv, dw;
        if (f.Joint == ClothBodyJoint.None)
        {
            dv = impulse * f.InvMass;
            dw = Vector3.TransformNormal(angular, f.InvInertia);
        }
        else
        {
            JointResponse(ref f, impulse, arm, out dv, out dw);
        }

        f.DeltaW += dw;
        // A hinged copy's centre moves as its whole turn about the anchor says, not as the sum of each push's share taken at
        // the pose the push met.
        f.DeltaV = f.Joint == ClothBodyJoint.Hinge ? Vector3.Cross(f.DeltaW, f.EndCom - f.JointAnchor) : f.DeltaV + dv;
        f.DeltaL += angular;
        Vector3 dx = dv * h;
        Quaternion dq = RotationFrom(dw, h);
        f.DeltaQ = Quaternion.Normalize(dq * f.DeltaQ);
        dx = f.Joint == ClothBodyJoint.Hinge ? RoundHinge(ref f) : dx;
        f.DeltaX += dx;
        Vector3 com = f.Com + dx;
        Vector3 center = com + Vector3.Transform(f.Center - f.Com, dq);
        Quaternion fromEnd = f.DeltaQ * f.SubstepTurn;
        SetSubstepPose(ref f, center, Quaternion.Normalize(fromEnd * f.EndRotation), com, fromEnd);
    }

    // A dynamic body's share of a position-only correction (a generalised displacement, impulse times substep): its copy moves
    // and turns as PushBody would move it, but its velocities stay; the hand-over moves the body by it.
    private static void MoveCopy(ref ColliderFrame f, Vector3 displacement, Vector3 arm)
    {
        Vector3 dx, turn;
        if (f.Joint == ClothBodyJoint.None)
        {
            dx = displacement * f.InvMass;
            turn = Vector3.TransformNormal(Vector3.Cross(arm, displacement), f.InvInertia);
        }
        else
        {
            JointResponse(ref f, displacement, arm, out dx, out turn);
        }

        Quaternion dq = RotationFrom(turn, 1f);
        f.DeltaQ = Quaternion.Normalize(dq * f.DeltaQ);
        dx = f.Joint == ClothBodyJoint.Hinge ? RoundHinge(ref f) : dx;
        f.DeltaX += dx;
        Vector3 com = f.Com + dx;
        Vector3 center = com + Vector3.Transform(f.Center - f.Com, dq);
        Quaternion fromEnd = f.DeltaQ * f.SubstepTurn;
        SetSubstepPose(ref f, center, Quaternion.Normalize(fromEnd * f.EndRotation), com, fromEnd);
    }

    // A body held by a joint to the world answers an impulse at an arm from its centre of mass only in its free direction: a
    // hinge turns about its line (the impulse's moment about the line over the moment of inertia about it, the centre of mass
    // carried round the anchor), a slider moves along its axis. Treated as free, the copy went where the joint does not let
    // the body go, and the joint threw it back every step.
    private static void JointResponse(ref ColliderFrame f, Vector3 impulse, Vector3 arm, out Vector3 dv, out Vector3 dw)
    {
        if (f.Joint == ClothBodyJoint.Hinge)
        {
            float moment = Vector3.Dot(f.JointAxis, Vector3.Cross(arm + f.Com - f.JointAnchor, impulse));
            dw = f.JointAxis * (moment * f.JointInvMass);
            dv = Vector3.Cross(dw, f.Com - f.JointAnchor);
        }
        else
        {
            dv = f.JointAxis * (Vector3.Dot(f.JointAxis, impulse) * f.JointInvMass);
            dw = Vector3.Zero;
        }
    }

    // A hinged body turned by cloth swings its centre of mass round the anchor: the change in the copy's displacement that puts
    // it where the copy's turn about the hinge takes it (a step along the tangent drifts off the circle, and the joint then
    // pulls back against cloth every step).
    private static Vector3 RoundHinge(ref ColliderFrame f)
    {
        Vector3 r = f.EndCom - f.JointAnchor;
        return Vector3.Transform(r, f.DeltaQ) - r - f.DeltaX;
    }

    // The generalised inverse mass of a dynamic body along the unit direction n at an arm from its centre of mass.
    private static float BodyInverseMass(ref ColliderFrame f, Vector3 arm, Vector3 n)
    {
        if (f.Joint == ClothBodyJoint.None)
        {
            Vector3 rn = Vector3.Cross(arm, n);
            return f.InvMass + Vector3.Dot(rn, Vector3.TransformNormal(rn, f.InvInertia));
        }

        float along = f.Joint == ClothBodyJoint.Hinge
            ? Vector3.Dot(f.JointAxis, Vector3.Cross(arm + f.Com - f.JointAnchor, n))
            : Vector3.Dot(f.JointAxis, n);
        return along * along * f.JointInvMass;
    }

    private static void SetSubstepPose(ref ColliderFrame f, Vector3 center, Quaternion rotation, Vector3 com, Quaternion fromEnd)
    {
        f.Center = center;
        f.Com = com;
        f.AxisX = Vector3.Transform(Vector3.UnitX, rotation);
        f.AxisY = Vector3.Transform(MathUtil.WorldUp, rotation);
        f.AxisZ = Vector3.Transform(Vector3.UnitZ, rotation);
        // The comparison is exact: a box turned by a quarter turn or by a tiny angle takes the
        // general path.
        f.AxisAligned = f.AxisX == Vector3.UnitX && f.AxisY == MathUtil.WorldUp && f.AxisZ == Vector3.UnitZ;
        f.FromEnd = Matrix4x4.CreateFromQuaternion(fromEnd);
    }

    private static Quaternion RotationFrom(Vector3 angular, float t)
    {
        float w = angular.Length();
        float angle = w * t;
        // A negative t gives the reverse turn. The small-angle test also covers zero angular
        // velocity, where dividing by w would produce NaN.
        return MathF.Abs(angle) < 1e-9f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(angular / w, angle);
    }

    private static void ShapeBounds(ref ColliderFrame f, Vector3 center, Quaternion rotation, out Vector3 min, out Vector3 max)
    {
        Matrix4x4 r = Matrix4x4.CreateFromQuaternion(rotation);
        Vector3 ext;
        Vector3 c = center;
        switch (f.Kind)
        {
            case ClothColliderKind.Sphere:
                ext = new Vector3(f.Radius);
                break;
            case ClothColliderKind.Capsule:
                // The matrix's second row is the capsule's axis in solver space. Upright with half
                // height 0.5 and radius 0.2, the extents are (0.2, 0.7, 0.2).
                ext = Vector3.Abs(new Vector3(r.M21, r.M22, r.M23) * f.HalfHeight) + new Vector3(f.Radius);
                break;
            case ClothColliderKind.Mesh:
                // Mesh bounds are centred on LocalCenter, which has to be turned with the shape
                // before it is added.
                c = center + Vector3.TransformNormal(f.LocalCenter, r);
                ext = AbsTransform(f.HalfExtents, r);
                break;
            default:
                ext = AbsTransform(f.HalfExtents, r);
                break;
        }

        min = c - ext;
        max = c + ext;
    }

    /// <summary>
    /// Absolute matrix entries give the half size of the axis-aligned box around a turned box. Half
    /// extents (1, 2, 3) after a quarter turn about Z become (2, 1, 3).
    /// </summary>
    private static Vector3 AbsTransform(Vector3 h, Matrix4x4 r) => new(
        (MathF.Abs(r.M11) * h.X) + (MathF.Abs(r.M21) * h.Y) + (MathF.Abs(r.M31) * h.Z),
        (MathF.Abs(r.M12) * h.X) + (MathF.Abs(r.M22) * h.Y) + (MathF.Abs(r.M32) * h.Z),
        (MathF.Abs(r.M13) * h.X) + (MathF.Abs(r.M23) * h.Y) + (MathF.Abs(r.M33) * h.Z));

    /// <summary>
    /// Closest point of the collider's surface (current substep pose) to <paramref name="p"/>, the outward normal there, and the
    /// signed distance of p from the surface (negative inside). Exact for spheres, boxes and capsules.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private float Closest(ref ColliderFrame f, int colliderIndex, Vector3 p, out Vector3 point, out Vector3 normal)
    {
        switch (f.Kind)
        {
            case ClothColliderKind.Box:
                return ClosestBox(ref f, p, out point, out normal);
            case ClothColliderKind.Sphere:
            {
                Vector3 d = p - f.Center;
                float len = d.Length();
                // At the exact centre no direction is defined, so up is chosen; the returned
                // distance is then -Radius.
                normal = len > 1e-9f ? d / len : MathUtil.WorldUp;
                point = f.Center + (normal * f.Radius);
                return len - f.Radius;
            }

            case ClothColliderKind.Capsule:
            {
                Vector3 rel = p - f.Center;
                float y = Math.Clamp(Vector3.Dot(rel, f.AxisY), -f.HalfHeight, f.HalfHeight);
                Vector3 axisPoint = f.Center + (f.AxisY * y);
                Vector3 d = p - axisPoint;
                float len = d.Length();
                // A point on the axis has no radial direction. AxisX is perpendicular to the axis,
                // so it gives a valid way out through the side.
                normal = len > 1e-9f ? d / len : f.AxisX;
                point = axisPoint + (normal * f.Radius);
                return len - f.Radius;
            }

            default:
                return ClosestMesh(colliderIndex, p, out point, out normal);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float ClosestBox(ref ColliderFrame f, Vector3 p, out Vector3 point, out Vector3 normal)
    {
        if (f.AxisAligned)
        {
            return ClosestAlignedBox(f.Center, f.HalfExtents, p, out point, out normal);
        }

        Vector3 rel = p - f.Center;
        Vector3 l = new(Vector3.Dot(rel, f.AxisX), Vector3.Dot(rel, f.AxisY), Vector3.Dot(rel, f.AxisZ));
        Vector3 h = f.HalfExtents;
        Vector3 c = Vector3.Clamp(l, -h, h);
        Vector3 d = l - c;
        float len2 = d.LengthSquared();
        // With half extents (1, 1, 1) and local point (4, 5, 0), the clamp gives (1, 1, 0), so d
        // is (3, 4, 0), the distance 5 and the normal (0.6, 0.8, 0). Zero length means the point
        // is inside or on the surface.
        if (len2 > 0f)
        {
            float len = MathF.Sqrt(len2);
            point = ToSolver(ref f, c);
            d /= len;
            normal = (f.AxisX * d.X) + (f.AxisY * d.Y) + (f.AxisZ * d.Z);
            return len;
        }

        // Inside: leave through the nearest face.
        float dx = h.X - MathF.Abs(l.X), dy = h.Y - MathF.Abs(l.Y), dz = h.Z - MathF.Abs(l.Z);
        Vector3 nl;
        float depth;
        // Ties go to X, then Y, and a zero coordinate picks the positive side, so a cube's centre
        // leaves through +X. For half extents (1, 1, 1) and point (0.9, 0.2, 0), dx is 0.1 and the
        // result is -0.1 with normal +X.
        if (dx <= dy && dx <= dz)
        {
            nl = new Vector3(l.X >= 0f ? 1f : -1f, 0f, 0f);
            c.X = l.X >= 0f ? h.X : -h.X;
            depth = dx;
        }
        else if (dy <= dz)
        {
            nl = new Vector3(0f, l.Y >= 0f ? 1f : -1f, 0f);
            c.Y = l.Y >= 0f ? h.Y : -h.Y;
            depth = dy;
        }
        else
        {
            nl = new Vector3(0f, 0f, l.Z >= 0f ? 1f : -1f);
            c.Z = l.Z >= 0f ? h.Z : -h.Z;
            depth = dz;
        }

        point = ToSolver(ref f, c);
        normal = (f.AxisX * nl.X) + (f.AxisY * nl.Y) + (f.AxisZ * nl.Z);
        return -depth;
    }

    /// <summary>
    /// The same query as ClosestBox with the axis projections left out. Both need the same tie
    /// order, or a box would choose different exit faces depending on AxisAligned.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float ClosestAlignedBox(Vector3 center, Vector3 h, Vector3 p, out Vector3 point, out Vector3 normal)
    {
        Vector3 l = p - center;
        Vector3 c = Vector3.Clamp(l, -h, h);
        Vector3 d = l - c;
        float len2 = d.LengthSquared();
        if (len2 > 0f)
        {
            float len = MathF.Sqrt(len2);
            point = center + c;
            normal = d / len;
            return len;
        }

        float dx = h.X - MathF.Abs(l.X), dy = h.Y - MathF.Abs(l.Y), dz = h.Z - MathF.Abs(l.Z);
        if (dx <= dy && dx <= dz)
        {
            normal = new Vector3(l.X >= 0f ? 1f : -1f, 0f, 0f);
            c.X = normal.X * h.X;
            point = center + c;
            return -dx;
        }

        if (dy <= dz)
        {
            normal = new Vector3(0f, l.Y >= 0f ? 1f : -1f, 0f);
            c.Y = normal.Y * h.Y;
            point = center + c;
            return -dy;
        }

        normal = new Vector3(0f, 0f, l.Z >= 0f ? 1f : -1f);
        c.Z = normal.Z * h.Z;
        point = center + c;
        return -dz;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector3 ToSolver(ref ColliderFrame f, Vector3 local) =>
        f.Center + (f.AxisX * local.X) + (f.AxisY * local.Y) + (f.AxisZ * local.Z);

    private float ClosestMesh(int colliderIndex, Vector3 p, out Vector3 point, out Vector3 normal)
    {
        var collider = Registry.ColliderAt(colliderIndex);
        if (collider is null || !collider.ClosestPoint(SolverToWorld(p), out Vector3 wp, out Vector3 wn))
        {
            point = p;
            normal = MathUtil.WorldUp;
            // Infinity means no surface was found: SolveContacts skips the candidate and
            // BuildReport's margin test fails. The point and normal are only fillers.
            return float.PositiveInfinity;
        }

        point = WorldToSolver(wp);
        Vector3 n = WorldToSolverDirection(wn);
        Vector3 d = p - point;
        float len = d.Length();
        // The mesh normal decides only the side; the direction comes from the offset itself. For a
        // point 0.02 behind the surface, d is flipped to point outward and the result is -0.02.
        float side = Vector3.Dot(d, n);
        if (len > 1e-7f)
        {
            normal = side >= 0f ? d / len : -d / len;
            return side >= 0f ? len : -len;
        }

        // Practically on the surface the offset is too short to give a direction, so the mesh's
        // own normal is used, or up if that is zero.
        normal = n.LengthSquared() > 0f ? Vector3.Normalize(n) : MathUtil.WorldUp;
        return 0f;
    }
}
