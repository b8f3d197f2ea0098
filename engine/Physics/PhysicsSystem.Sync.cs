/*
 * Keeps the scene's transforms and the rigid-body world in step, in both directions. Sync first
 * gives each collider its place as a trigger volume, a static body of its own, or shapes on the
 * nearest RigidBody above it, and then updates the bodies. Collider work only marks a body's mass
 * or settings dirty; SyncBody settles those marks afterwards, which is why the two loops run in
 * that order. WriteBack carries simulated poses back to the transforms and notes the version it
 * wrote, so the next Sync can tell its own write from a move by code. A dynamic body's position is
 * its centre of mass, so poses are converted on the way in and out.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using TapeToss.Engine.Logging;
using JBody = Jitter2.Dynamics.RigidBody;

namespace TapeToss.Engine.Physics;

public sealed partial class PhysicsSystem
{
    /// <summary>Relative pose changes below this (units, or quaternion components) are float noise, not a move.</summary>
    private const float PoseEpsilon = 1e-5f;

    /// <summary>
    /// Runs the colliders before the bodies, since a collider that joins, leaves or changes shape
    /// sets MassDirty on its carrier. With drive false, kinematic bodies keep the velocity they
    /// had, while dynamic bodies moved by code are still placed.
    /// </summary>
    private void Sync(float dt, bool drive)
    {
        // A full pass makes unmoved colliders look for their carrier again too. The flag is
        // cleared before the loop, so a request raised during it is kept for the next Sync.
        bool fullPass = attachDirty;
        attachDirty = false;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            try
            {
                SyncCollider(c, fullPass);
            }
            catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
            {
                // The library refused this collider's shape: say which object it was, once, and leave it out.
                if (!c.NonFiniteWarned)
                {
                    c.NonFiniteWarned = true;
                    Log.Exception(ex, $"PhysicsSystem: the collider of {c.SceneObject.Path} was refused and is left out of physics");
                }

                // This leaves HasBuilt false, so the next Sync tries the collider again, without a
                // second log entry.
                DropShapes(c);
            }
        }

        for (int i = 0; i < bodies.Count; i++)
        {
            SyncBody(bodies[i], dt, drive);
        }
    }

    /// <summary>
    /// Searches the collider's own object first and then its ancestors, so the nearest body wins:
    /// with bodies on both parent and grandparent, the parent's carries the collider. A RigidBody
    /// without a library body is passed over.
    /// </summary>
    private static RigidBody? FindCarrier(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is RigidBody { Body: not null } rb)
                {
                    return rb;
                }
            }
        }

        return null;
    }

    private void SyncCollider(Collider c, bool fullPass)
    {
        var t = c.Transform;
        int v = t.Version;
        bool moved = v != c.SeenVersion;
        if (c.MaterialDirty)
        {
            if (c.Carrier is { } mc)
            {
                // The body is shared, so one collider's values must not be applied alone. The
                // collider's own flag stays set until ApplyMeanMaterial clears it.
                mc.SettingsDirty = true; // the body takes the mean of its colliders (which clears the flag)
            }
            else if (c.OwnBody is { } own)
            {
                ApplyMaterial(own, c.Friction, c.Bounciness);
                c.MaterialDirty = false;
            }
        }

        // The usual way out for a collider at rest. An unbuilt collider always goes on, which is
        // how a dropped one gets retried.
        if (!moved && !c.ShapeDirty && c.HasBuilt && !fullPass)
        {
            return;
        }

        // Noted before the checks below, so a built collider whose transform was refused is not
        // examined again until the transform changes, its shape is dirty or a full pass comes.
        c.SeenVersion = v;
        if (!IsFinite(t.Position) || !IsFinite(t.Rotation))
        {
            // Stays where it was built (or out of the world until its transform is finite again).
            if (!HasWarned(c))
            {
                WarnNonFinite(c, $"its transform ({t.Position}, {t.Rotation}) is not finite; the collider stays where it was");
            }

            return;
        }

        var carrier = FindCarrier(c);
        if (carrier != c.Carrier)
        {
            // Must come before Carrier changes: DropShapes marks the mass of the carrier the
            // shapes are leaving.
            DropShapes(c);
            if (c.Carrier is { } old)
            {
                old.AttachedColliders.Remove(c);
                old.MassDirty = true;
            }

            c.Carrier = carrier;
            if (carrier is not null)
            {
                carrier.AttachedColliders.Add(c);
                carrier.MassDirty = true;
            }
        }

        var g = c.CurrentGeometry();
        c.ShapeDirty = false;
        if (RangeProblem(t.Position, g) is { } range)
        {
            // Out of the world: the rigid-body library would throw on every step without saying which object it was.
            if (!HasWarned(c))
            {
                WarnNonFinite(c, $"its {range.Field} {RangeMessage(range)}; the collider is left out of physics");
            }

            DropShapes(c);
            return;
        }

        if (c.IsTrigger)
        {
            SyncTrigger(c, g);
        }
        else if (c.Carrier is null)
        {
            SyncStatic(c, g);
        }
        else
        {
            SyncCarried(c, c.Carrier, g);
        }
    }

    private void SyncTrigger(Collider c, in ColliderGeometry g)
    {
        if (c.Trigger is null)
        {
            // The collider may have been solid until now; its body or shapes have to leave the
            // world before it becomes a volume.
            DropShapes(c);
            c.Trigger = new TriggerVolume(c);
            World.Triggers.Add(c.Trigger);
        }

        // The shape is rebuilt only for new geometry, while the pose below is refreshed on each
        // call.
        if (!c.HasBuilt || !Same(g, c.BuiltGeometry))
        {
            c.Trigger.Shape = ShapeBuilder.TriggerShape(g, c);
            c.BuiltGeometry = g;
            c.HasBuilt = true;
        }

        c.Trigger.IsStatic = c.Carrier is null;
        c.Trigger.CarrierBody = c.Carrier?.Body;
        var t = c.Transform;
        c.Trigger.Position = t.Position;
        c.Trigger.Orientation = t.Rotation;
    }

    private void SyncStatic(Collider c, in ColliderGeometry g)
    {
        var t = c.Transform;
        // A geometry change replaces the whole body. A collider that has just stopped being a
        // trigger or being carried has no OwnBody and takes this path too.
        if (c.OwnBody is not { } body || !c.HasBuilt || !Same(g, c.BuiltGeometry))
        {
            DropShapes(c);
            body = World.World.CreateRigidBody();
            body.Tag = c;
            body.Position = t.Position;
            body.Orientation = t.Rotation;
            // The world pose is already in the body, so the shapes are built with no offset from
            // it.
            ShapeBuilder.Build(g, Vector3.Zero, Quaternion.Identity, c, c.Shapes);
            AddShapes(body, c.Shapes);
            body.MotionType = MotionType.Static;
            ApplyMaterial(body, c.Friction, c.Bounciness);
            // OwnBody and ShapeBody being the same body is what marks a collider as static rather
            // than carried.
            c.OwnBody = c.ShapeBody = body;
            c.BuiltGeometry = g;
            c.HasBuilt = true;
            c.MaterialDirty = false;
            return;
        }

        // Static colliders moved by code are placed, not driven: give them a kinematic rigid body to carry things.
        var p = t.Position;
        var r = t.Rotation;
        if ((Vector3)body.Position != p || (Quaternion)body.Orientation != r)
        {
            body.Position = p;
            body.Orientation = r;
        }

        if (c.MaterialDirty)
        {
            ApplyMaterial(body, c.Friction, c.Bounciness);
            c.MaterialDirty = false;
        }
    }

    private void SyncCarried(Collider c, RigidBody rb, in ColliderGeometry g)
    {
        var body = rb.Body!;
        var frame = rb.Transform;
        var inv = Quaternion.Conjugate(frame.Rotation);
        var t = c.Transform;
        // The collider's place in the carrier's frame. With the carrier at (1, 0, 0) turned 90
        // degrees about Y and the collider at (1, 0, -2), the difference (0, 0, -2) turns back to
        // (2, 0, 0).
        var relPos = Vector3.Transform(t.Position - frame.Position, inv);
        var relRot = Quaternion.Normalize(inv * t.Rotation);
        if (!IsFinite(relPos) || !IsFinite(relRot))
        {
            if (!HasWarned(c))
            {
                WarnNonFinite(c, $"its place on {rb.SceneObject.Path} ({relPos}, {relRot}) is not finite; the collider keeps its shape");
            }

            return;
        }

        // A collider riding on a moving body changes its world pose but not this relative one, so
        // it is not rebuilt. The comparison is with the pose last built, so slow drift adds up
        // until it passes PoseEpsilon and causes a rebuild.
        if (c.HasBuilt && c.ShapeBody == body && Same(g, c.BuiltGeometry)
            && Near(relPos, c.BuiltRelPosition) && Near(relRot, c.BuiltRelRotation))
        {
            return;
        }

        DropShapes(c);
        c.BuiltGeometry = g;
        c.BuiltRelPosition = relPos;
        c.BuiltRelRotation = relRot;
        c.HasBuilt = true;
        rb.MassDirty = true;
        if (g.Kind == ColliderKind.Mesh && !rb.IsKinematic)
        {
            // Returning here leaves Shapes empty and ShapeBody null, so the mesh adds neither
            // contacts nor mass.
            Log.Warning($"{c.SceneObject.Path}: a MeshCollider on a dynamic RigidBody ({rb.SceneObject.Path}) is ignored; make the body kinematic or use convex colliders.");
            return;
        }

        ShapeBuilder.Build(g, relPos, relRot, c, c.Shapes);
        AddShapes(body, c.Shapes);
        c.ShapeBody = body;
    }

    private static void AddShapes(JBody body, List<RigidBodyShape> shapes)
    {
        for (int i = 0; i < shapes.Count; i++)
        {
            // Preserve leaves mass and inertia alone; RebuildMass sets them once, after the
            // colliders have been synced.
            body.AddShape(shapes[i], MassInertiaUpdateMode.Preserve);
        }
    }

    /// <summary>Takes a collider's shapes, own static body or trigger volume out of the world.</summary>
    private void DropShapes(Collider c)
    {
        if (c.Trigger is not null)
        {
            World.Triggers.Remove(c.Trigger);
            c.Trigger = null;
        }

        if (c.OwnBody is { } own)
        {
            // Removing the static body takes its shapes along. A carrier stays in the world, so in
            // the other branch its shapes are taken off one by one.
            World.World.Remove(own);
            c.OwnBody = null;
        }
        else if (c.ShapeBody is { } body)
        {
            for (int i = 0; i < c.Shapes.Count; i++)
            {
                body.RemoveShape(c.Shapes[i], MassInertiaUpdateMode.Preserve);
            }

            if (c.Carrier is { } rb)
            {
                rb.MassDirty = true;
            }
        }

        c.ShapeBody = null;
        c.Shapes.Clear();
        // BuiltGeometry and the relative pose keep old values; HasBuilt = false is what stops them
        // from being compared.
        c.HasBuilt = false;
    }

    /// <summary>
    /// Applies settings, then mass, then pose. A change of motion type marks the mass dirty, and
    /// placing a dynamic body needs the centre of mass that RebuildMass finds.
    /// </summary>
    private void SyncBody(RigidBody rb, float dt, bool drive)
    {
        var body = rb.Body!;
        var t = rb.Transform;
        if (rb.SettingsDirty)
        {
            rb.SettingsDirty = false;
            body.AffectedByGravity = rb.UseGravity;
            body.Damping = (RigidBody.DampingFor(rb.Drag), RigidBody.DampingFor(rb.AngularDrag));
            var motion = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            if (body.MotionType != motion)
            {
                body.MotionType = motion;
                rb.MassDirty = true;
                for (int i = 0; i < rb.AttachedColliders.Count; i++)
                {
                    // A mesh is solid on a kinematic body and ignored on a dynamic one, so a
                    // switch must build or drop it now, before the mass is rebuilt. The new
                    // MotionType is already set, and clearing HasBuilt gets past the unchanged
                    // test in SyncCarried.
                    if (rb.AttachedColliders[i].Kind == ColliderKind.Mesh)
                    {
                        rb.AttachedColliders[i].ShapeDirty = true;
                        rb.AttachedColliders[i].HasBuilt = false;
                        SyncCollider(rb.AttachedColliders[i], false);
                    }
                }
            }

            ApplyMeanMaterial(rb);
        }

        if (rb.MassDirty)
        {
            RebuildMass(rb);
        }

        if (body.MotionType == MotionType.Dynamic)
        {
            int v = t.Version;
            // A version other than the one WriteBack or this method noted means that other code
            // has written the transform.
            if (v != rb.WrittenVersion && !(IsFinite(t.Position) && IsFinite(t.Rotation)))
            {
                // Not placed: the transform goes back to the body's pose.
                if (!HasWarned(rb))
                {
                    WarnNonFinite(rb, $"its transform was set to ({t.Position}, {t.Rotation}), which is not finite; the body stays where it is");
                }

                t.SetPositionAndRotation(rb.CurrentPosition, rb.CurrentRotation);
                rb.WrittenVersion = t.Version;
            }
            else if (v != rb.WrittenVersion)
            {
                // Moved by code: place it there, keeping its velocity.
                var rot = t.Rotation;
                // The inverse of the conversion in WriteBack. A transform at (3, 0, 0) turned 90
                // degrees about Z, with its centre of mass at (0, 1, 0), puts the body at (2, 0,
                // 0).
                body.Position = t.Position + Vector3.Transform(rb.CenterOfMass, rot);
                body.Orientation = rot;
                rb.WrittenVersion = v;
                rb.ResetPoses(t.Position, rot);
            }
        }
        else if (drive)
        {
            // A kinematic body is given a velocity toward its transform instead of being placed
            // there, so contacts feel its motion. Its centre of mass is kept at zero, so the two
            // positions compare directly.
            PoseMath.VelocityToward(body.Position, body.Orientation, t.Position, t.Rotation, dt, out var lin, out var ang);
            if (!IsFinite(lin) || !IsFinite(ang))
            {
                if (!HasWarned(rb))
                {
                    WarnNonFinite(rb, $"its transform ({t.Position}, {t.Rotation}) is not finite; the kinematic body stops where it is");
                }

                lin = ang = Vector3.Zero;
            }

            body.Velocity = lin;
            body.AngularVelocity = ang;
            // A sleeping body would not follow the new velocity, so it is woken, but only when
            // there is motion to make.
            if ((lin != Vector3.Zero || ang != Vector3.Zero) && !body.IsActive)
            {
                body.SetActivationState(true);
            }
        }
    }

    /// <summary>
    /// Works out mass, inertia and centre of mass from the body's present shapes, then recentres
    /// the shapes and moves the body to match, so nothing shifts in the world.
    /// </summary>
    private void RebuildMass(RigidBody rb)
    {
        rb.MassDirty = false;
        var body = rb.Body!;
        scratchShapes.Clear();
        var shapes = body.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            scratchShapes.Add(shapes[i]);
            if (shapes[i] is ColliderShape cs)
            {
                // Undoes the previous recentring; without this, each rebuild would shift the
                // shapes again on top of the last one.
                cs.Translation = cs.FrameTranslation;
            }
        }

        var oldCom = rb.CenterOfMass;
        // Keeps the mass above zero, so that 1 / m stays finite.
        float m = MathF.Max(rb.Mass, 1e-4f);
        if (body.MotionType == MotionType.Dynamic)
        {
            ShapeBuilder.MassProperties(scratchShapes, out float unitMass, out var com, out var inertia);
            if (unitMass > 0)
            {
                // The shapes give inertia for unitMass, and inertia grows in proportion to mass:
                // with unitMass 8 and a wanted mass of 2 it is scaled by 0.25.
                inertia = JSymmetricMatrix.Multiply(inertia, m / unitMass);
            }
            else
            {
                // With no shapes that have mass, the body still needs a usable inertia: mass 2
                // gives 0.2 about each axis.
                com = JVector.Zero;
                inertia = JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, m * 0.1f);
            }

            ShapeBuilder.Translate(scratchShapes, -com);
            try
            {
                body.SetMassInertia(inertia, m, false);
            }
            catch (ArgumentException)
            {
                // The library refused the inertia computed from the shapes, so the body takes the
                // same simple one as a body without mass-giving shapes. The centre of mass found
                // above still holds.
                body.SetMassInertia(JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, m * 0.1f), m, false);
            }

            rb.CenterOfMass = com;
            rb.InverseMass = 1f / m;
        }
        else
        {
            body.SetMassInertia(JSymmetricMatrix.Identity, m, false);
            rb.CenterOfMass = Vector3.Zero;
            rb.InverseMass = 0;
        }

        scratchShapes.Clear();
        var shift = rb.CenterOfMass - oldCom;
        if (shift != Vector3.Zero)
        {
            // The shapes moved by -com in the body's frame, so the body moves the other way. If
            // the centre of mass goes from 0 to 0.5 along Y, the body moves 0.5 along its own Y
            // and the shapes stay put.
            body.Position = (Vector3)body.Position + Vector3.Transform(shift, body.Orientation);
        }

        ApplyMeanMaterial(rb);
    }

    /// <summary>
    /// Gives the body the plain average over its solid colliders: frictions of 0.2 and 0.6 make
    /// 0.4. Triggers have their flag cleared but do not count, and a body without solid colliders
    /// keeps the material it had.
    /// </summary>
    private static void ApplyMeanMaterial(RigidBody rb)
    {
        float f = 0, b = 0;
        int n = 0;
        for (int i = 0; i < rb.AttachedColliders.Count; i++)
        {
            var c = rb.AttachedColliders[i];
            c.MaterialDirty = false;
            if (!c.IsTrigger)
            {
                f += c.Friction;
                b += c.Bounciness;
                n++;
            }
        }

        if (n > 0)
        {
            ApplyMaterial(rb.Body!, f / n, b / n);
        }
    }

    private static void ApplyMaterial(JBody body, float friction, float bounciness)
    {
        // The finite test comes first because NaN would pass through Max and Clamp; such a value
        // becomes 0.
        body.Friction = float.IsFinite(friction) ? MathF.Max(friction, 0f) : 0f;
        body.Restitution = float.IsFinite(bounciness) ? Math.Clamp(bounciness, 0f, 1f) : 0f;
    }

    private void WriteBack()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb.Body!;
            if (body.MotionType != MotionType.Dynamic)
            {
                continue;
            }

            var rot = (Quaternion)body.Orientation;
            var pos = (Vector3)body.Position - Vector3.Transform(rb.CenterOfMass, rot);
            // An unchanged pose is not written, so the transform's version stays put and the
            // colliders of a resting body keep their quick way out of SyncCollider.
            if (pos != rb.CurrentPosition || rot != rb.CurrentRotation)
            {
                var t = rb.Transform;
                t.SetPositionAndRotation(pos, rot);
                // Read after the write, which is what changes it; otherwise the next Sync would
                // take this pose for a move by code.
                rb.WrittenVersion = t.Version;
            }

            // Pushed for a body at rest as well, so its stored poses keep up with the steps.
            rb.PushPose(pos, rot);
        }
    }

    /// <summary>
    /// Copies poses only, with no check of shape or carrier, so volumes can follow transforms that
    /// WriteBack has just moved.
    /// </summary>
    private void UpdateTriggerPoses()
    {
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.Trigger is { } trig)
            {
                var t = c.Transform;
                trig.Position = t.Position;
                trig.Orientation = t.Rotation;
            }
        }
    }

    /// <summary>
    /// Mesh arrays are compared by reference, which avoids walking the vertices. This works because
    /// MeshCollider makes a new scaled array whenever its scale or triangles change.
    /// </summary>
    private static bool Same(in ColliderGeometry a, in ColliderGeometry b) =>
        a.Kind == b.Kind && Near(a.Center, b.Center) && Near(a.Rotation, b.Rotation) && Near(a.HalfExtents, b.HalfExtents)
        && MathF.Abs(a.Radius - b.Radius) <= PoseEpsilon && MathF.Abs(a.HalfHeight - b.HalfHeight) <= PoseEpsilon
        && ReferenceEquals(a.Vertices, b.Vertices) && ReferenceEquals(a.Indices, b.Indices);

    private static bool Near(Vector3 a, Vector3 b) =>
        MathF.Abs(a.X - b.X) <= PoseEpsilon && MathF.Abs(a.Y - b.Y) <= PoseEpsilon && MathF.Abs(a.Z - b.Z) <= PoseEpsilon;

    private static bool Near(Quaternion a, Quaternion b)
    {
        // q and -q are the same rotation, so one is flipped when they point apart. (0, 0, 0, 1)
        // and (0, 0, 0, -1) have dot product -1 and compare as equal after the flip.
        if (Quaternion.Dot(a, b) < 0)
        {
            b = -b;
        }

        return MathF.Abs(a.X - b.X) <= PoseEpsilon && MathF.Abs(a.Y - b.Y) <= PoseEpsilon
            && MathF.Abs(a.Z - b.Z) <= PoseEpsilon && MathF.Abs(a.W - b.W) <= PoseEpsilon;
    }
}
