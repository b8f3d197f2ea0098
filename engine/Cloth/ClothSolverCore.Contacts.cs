using System.Numerics;
using System.Runtime.CompilerServices;

namespace TapeToss.Engine.Cloth;

public sealed partial class ClothSolverCore
{
    private int[] candParticle = new int[256];
    private int[] candCollider = new int[256];
    private bool[] candInLanes = new bool[256];
    private Vector3[] candImpulse = new Vector3[256];
    private Vector3[] candArm = new Vector3[256];
    private int candCount;
    private int[] clothColliders = new int[16];
    private readonly ClothCollisionReport report = new();

    /// <summary>The latest step's collision report (the same object every step).</summary>
    public ClothCollisionReport LastReport => report;

    /// <summary>Number of particle-collider candidates gathered for the latest step.</summary>
    public int CandidateCount => candCount;

    // Candidates are gathered once per step: every live particle within radius + contact margin of a collider's bounds over the
    // step, around the path its start-of-step velocity and gravity give it (reach). A particle that leaves that reach within the
    // step (pulled along by the rest of its strip, thrown off a body) is gathered again from where it is, for the rest of the
    // step (see GatherEscaped), so the candidates always cover the whole step's motion. They are solved in every substep and give
    // the end-of-step report.
    private void Gather(float dt)
    {
        candCount = 0;
        if (clothColliders.Length < frameCount)
        {
            clothColliders = new int[Math.Max(frameCount, clothColliders.Length * 2)];
        }

        float margin = Math.Max(0f, ContactMargin);
        float fall = 0.5f * Gravity.Length() * dt * dt;
        for (int s = 0; s < clothSlotCount; s++)
        {
            var cloth = cloths[s];
            if (cloth is null || cloth.Indices.Length == 0 || cloth.Asleep)
            {
                continue;
            }

            // Cloth bounds first, so far-away colliders cost one test per cloth.
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            float widest = 0f;
            foreach (int i in cloth.Indices)
            {
                float reach = (velocities[i].Length() * dt) + fall + GatherSlack;
                gatherCenter[i] = positions[i];
                gatherReach[i] = reach;
                min = Vector3.Min(min, positions[i]);
                max = Vector3.Max(max, positions[i]);
                widest = Math.Max(widest, radii[i] + reach);
            }

            widest += margin;
            int nc = 0;
            for (int c = 0; c < frameCount; c++)
            {
                ref var f = ref frames[c];
                if (f.Live && Overlaps(min - new Vector3(widest), max + new Vector3(widest), f.AabbMin, f.AabbMax))
                {
                    clothColliders[nc++] = c;
                }
            }

            if (nc == 0)
            {
                continue;
            }

            var lanes = cloth.LaneGroup;
            for (int k = 0; k < cloth.Indices.Length; k++)
            {
                int i = cloth.Indices[k];
                int row = lanes is null ? -1 : lanes.RowOf(k);
                Vector3 x = positions[i];
                Vector3 e = new(radii[i] + gatherReach[i] + margin);
                for (int m = 0; m < nc; m++)
                {
                    int c = clothColliders[m];
                    ref var f = ref frames[c];
                    if (pinnedCollider[i] == c || !Overlaps(x - e, x + e, f.AabbMin, f.AabbMax))
                    {
                        continue;
                    }

                    AddCandidate(i, c, row);
                }
            }
        }

        gatheredCount = candCount;
    }

    // Room beyond the predicted path, so that small pulls from neighbours do not make a particle escape.
    private const float GatherSlack = 0.01f;

    private Vector3[] gatherCenter = [];
    private float[] gatherReach = [];
    private int gatheredCount;

    // row: the particle's row of vectors in its lane group (the rows a box is tested against in lanes), −1 outside one.
    private void AddCandidate(int i, int c, int row)
    {
        if (candCount == candParticle.Length)
        {
            GrowCandidates();
        }

        candParticle[candCount] = i;
        candCollider[candCount] = c;
        candImpulse[candCount] = Vector3.Zero;
        // Contacts of a strip solved in lanes against a static box are solved there, against every such box of its group.
        var group = cloths[particleCloth[i]]!.LaneGroup;
        bool inLanes = group is { LaneContacts: true } && frames[c].StaticBox;
        candInLanes[candCount] = inLanes;
        if (inLanes)
        {
            group!.AddBox(c, row);
        }
        else if (group is { Resident: true })
        {
            // Gathered again within the step against a collider outside the lanes: the contact reads the particle arrays.
            StoreResidentLanes(group);
            ResidentLanesHandedBack++;
        }

        candCount++;
    }

    // A particle that moved beyond its gathered reach within the step is gathered again around where it is now, with its current
    // speed and gravity over the rest of the step; colliders it already has are not added twice.
    private void GatherEscaped(float remaining, float h)
    {
        var x = positions;
        var xp = previous;
        var w = solveInverseMasses;
        for (int s = 0; s < clothSlotCount; s++)
        {
            var cloth = cloths[s];
            if (cloth is null || cloth.Asleep || cloth.LaneGroup is { LaneContacts: true })
            {
                continue;
            }

            foreach (int i in cloth.Indices)
            {
                if (w[i] > 0f)
                {
                    CheckEscape(i, x[i], xp[i], remaining, h);
                }
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void CheckEscape(int i, Vector3 x, Vector3 xp, float remaining, float h)
    {
        Vector3 moved = Vector3.Abs(x - gatherCenter[i]);
        float r = gatherReach[i];
        if ((moved.X > r || moved.Y > r || moved.Z > r) && alive[i])
        {
            Regather(i, x, xp, remaining, h, -1);
        }
    }

    private void Regather(int i, Vector3 x, Vector3 xp, float remaining, float h, int row)
    {
        float margin = Math.Max(0f, ContactMargin);
        float rest = remaining + h;
        float fall = 0.5f * Gravity.Length() * rest * rest;
        // The speed over the last substep, carried over what is left of the step.
        float reach = (Vector3.Distance(x, xp) / h * rest) + fall + GatherSlack;
        gatherCenter[i] = x;
        gatherReach[i] = reach;
        Vector3 e = new(radii[i] + reach + margin);
        for (int c = 0; c < frameCount; c++)
        {
            ref var f = ref frames[c];
            if (!f.Live || pinnedCollider[i] == c || !Overlaps(x - e, x + e, f.AabbMin, f.AabbMax) || HasCandidate(i, c))
            {
                continue;
            }

            AddCandidate(i, c, row);
        }
    }

    private bool HasCandidate(int i, int c)
    {
        // Gathered candidates are grouped by cloth and by particle within it; later ones are few.
        for (int k = 0; k < candCount; k++)
        {
            if (candParticle[k] == i && candCollider[k] == c)
            {
                return true;
            }
        }

        return false;
    }

    private static bool Overlaps(Vector3 aMin, Vector3 aMax, Vector3 bMin, Vector3 bMax) =>
        aMin.X <= bMax.X && aMax.X >= bMin.X && aMin.Y <= bMax.Y && aMax.Y >= bMin.Y && aMin.Z <= bMax.Z && aMax.Z >= bMin.Z;

    private void GrowCandidates()
    {
        int n = candParticle.Length * 2;
        Array.Resize(ref candInLanes, n);
        Array.Resize(ref candParticle, n);
        Array.Resize(ref candCollider, n);
        Array.Resize(ref candImpulse, n);
        Array.Resize(ref candArm, n);
    }

    // Contact: the particle's sphere stays outside the collider. The separating plane is taken at the surface point closest to
    // the particle's position before this substep (outside, since the previous substep resolved it), so a fast particle cannot
    // cross a thin convex shape between two substeps; a particle that starts inside leaves through the nearest surface.
    private void SolveContacts(float h)
    {
        var x = positions;
        var xp = previous;
        var w = solveInverseMasses;
        float invH = 1f / h;
        var cp = candParticle.AsSpan(0, candCount);
        var cc = candCollider.AsSpan(0, candCount);
        var inLanes = candInLanes.AsSpan(0, candCount);
        for (int k = 0; k < cp.Length; k++)
        {
            int i = cp[k];
            float w1 = w[i];
            if (w1 <= 0f || inLanes[k])
            {
                continue;
            }

            int c = cc[k];
            ref var f = ref frames[c];
            if (!f.Live)
            {
                continue;
            }

            Vector3 xi = x[i];
            float r = radii[i];
            Vector3 q, nrm;
            float sdPrev = f.Kind == ClothColliderKind.Box
                ? ClosestBox(ref f, xp[i], out q, out nrm)
                : Closest(ref f, c, xp[i], out q, out nrm);
            float depth;
            if (sdPrev > 0f)
            {
                if (sdPrev == float.PositiveInfinity)
                {
                    continue;
                }

                depth = r - Vector3.Dot(xi - q, nrm);
            }
            else
            {
                float sd = Closest(ref f, c, xi, out q, out nrm);
                if (!float.IsFinite(sd))
                {
                    continue;
                }

                depth = r - sd;
            }

            if (depth <= 0f)
            {
                continue;
            }

            if (!f.Dynamic)
            {
                // The collider does not give way: the particle takes the whole correction.
                xi += nrm * depth;
                Vector3 slip = xi - xp[i];
                if (f.Moving)
                {
                    slip -= (f.Velocity + Vector3.Cross(f.Angular, q - f.Com)) * h;
                }

                x[i] = xi - Friction(slip, nrm, f.Friction * depth);
                continue;
            }

            Vector3 arm = q - f.Com;
            Vector3 rn = Vector3.Cross(arm, nrm);
            float wsum = f.Joint == ClothBodyJoint.None
                ? w1 + f.InvMass + Vector3.Dot(rn, Vector3.TransformNormal(rn, f.InvInertia))
                : w1 + BodyInverseMass(ref f, arm, nrm);
            float dl = depth / wsum;
            xi += nrm * (dl * w1);
            Vector3 jn = -nrm * (dl * invH);
            PushBody(ref f, jn, arm, h);

            // Friction against the surface's own motion over the substep (the normal push above included), shared by the
            // generalised masses along the slip. For a ball the arm is along the normal, so the turn it takes about its centre
            // adds to the slip it removes: 2.5 times its linear share for a solid ball. Taken with the normal's mass instead,
            // friction overshot a light ball's slip 3.5-fold each substep and spun it up without bound.
            Vector3 rel = xi - xp[i] - ((f.Velocity + f.DeltaV + Vector3.Cross(f.Angular + f.DeltaW, q - f.Com)) * h);
            Vector3 taken = Friction(rel, nrm, f.Friction * depth);
            Vector3 jt = Vector3.Zero;
            float sl2 = taken.LengthSquared();
            if (sl2 > 0f)
            {
                Vector3 rt = Vector3.Cross(arm, taken / MathF.Sqrt(sl2));
                // Never below the normal's: less than the full slip is taken then, which can only take energy out.
                float wt = Math.Max(wsum, f.Joint == ClothBodyJoint.None
                    ? w1 + f.InvMass + Vector3.Dot(rt, Vector3.TransformNormal(rt, f.InvInertia))
                    : w1 + BodyInverseMass(ref f, arm, taken / MathF.Sqrt(sl2)));
                Vector3 tanImpulse = -taken / wt;
                xi += tanImpulse * w1;
                jt = -tanImpulse * invH;
                PushBody(ref f, jt, arm, h);
            }

            x[i] = xi;
            candImpulse[k] += jn + jt;
            candArm[k] = arm;
        }
    }

    /// <summary>
    /// The part of a substep's slip that friction takes away: all of its tangential part while that is within μ·depth (static),
    /// else μ·depth of it (kinetic).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector3 Friction(Vector3 slip, Vector3 normal, float limit)
    {
        Vector3 tan = slip - (normal * Vector3.Dot(slip, normal));
        float tl2 = tan.LengthSquared();
        if (tl2 <= 1e-18f || limit <= 0f)
        {
            return Vector3.Zero;
        }

        return tl2 <= limit * limit ? tan : tan * (limit / MathF.Sqrt(tl2));
    }

    // Hands each dynamic body what cloth did to it within the step. The impulses go at points taken from the body's pose as the
    // physics side holds it (the end of the step, before the move below), each with the arm it was solved with, so the body's turn
    // does not depend on how far cloth moved it within the step. Whatever angular impulse the per-contact arms of the last
    // substep do not give (a contact's arm changes as the body turns within the step) follows as one angular impulse, so the body
    // ends with exactly the velocities cloth gave its copy: an arm measured from the moved copy against the unmoved body would
    // add a turn that no contact made, and a light body struck by a heavy strip gains energy from it every step until its pose is
    // no longer finite.
    private void ApplyBodyImpulses()
    {
        for (int k = 0; k < candCount; k++)
        {
            if (candImpulse[k] != Vector3.Zero)
            {
                HandImpulse(candCollider[k], candImpulse[k], candArm[k]);
            }
        }

        // Sleeping pins hand nothing on (their impulses were cleared when they fell asleep).
        for (int a = 0; a < awakePinCount; a++)
        {
            int k = awakePins[a];
            if (pinImpulse[k] != Vector3.Zero)
            {
                HandImpulse(pinCollider[k], pinImpulse[k], pinImpulseArm[k]);
            }
        }

        for (int c = 0; c < frameCount; c++)
        {
            ref var f = ref frames[c];
            if (!f.Live || !f.Dynamic)
            {
                continue;
            }

            var collider = Registry.ColliderAt(c);
            if (f.Joint != ClothBodyJoint.None)
            {
                if (IsFinite(f.DeltaV) && IsFinite(f.DeltaW))
                {
                    collider?.AddBodyVelocity(SolverToWorldDirection(f.DeltaV), SolverToWorldDirection(f.DeltaW));
                }
            }
            else if (f.DeltaL != Vector3.Zero && IsFinite(f.DeltaL))
            {
                collider?.ApplyAngularImpulse(SolverToWorldDirection(f.DeltaL));
            }

            if ((f.DeltaX != Vector3.Zero || f.DeltaQ != Quaternion.Identity) && IsFinite(f.DeltaX) && IsFinite(f.DeltaQ))
            {
                Quaternion turn = Quaternion.Normalize(solverRotation * f.DeltaQ * Quaternion.Conjugate(solverRotation));
                collider?.MoveBody(SolverToWorldDirection(f.DeltaX), turn);
            }
        }
    }

    // One contact's or pin's impulse, at its arm from the body's centre of mass at the end of the step; what it gives in angular
    // impulse is taken off the body's remainder.
    private void HandImpulse(int c, Vector3 impulse, Vector3 arm)
    {
        ref var f = ref frames[c];
        if (!IsFinite(impulse) || !IsFinite(arm) || f.Joint != ClothBodyJoint.None)
        {
            return;
        }

        f.DeltaL -= Vector3.Cross(arm, impulse);
        Registry.ColliderAt(c)?.ApplyImpulse(SolverToWorldDirection(impulse), SolverToWorld(f.EndCom + arm));
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    private void BuildReport()
    {
        report.Clear();
        float margin = ContactMargin;
        for (int k = 0; k < candCount; k++)
        {
            int i = candParticle[k];
            int c = candCollider[k];
            ref var f = ref frames[c];
            if (!alive[i] || !f.Live)
            {
                continue;
            }

            // Beyond the collider's bounds by more than radius + margin: farther than the margin, no closest-point query.
            Vector3 p = positions[i];
            Vector3 reach = new(radii[i] + margin);
            if (!Overlaps(p - reach, p + reach, f.AabbMin, f.AabbMax))
            {
                continue;
            }

            float sd = Closest(ref f, c, p, out Vector3 q, out Vector3 nrm);
            float distance = sd - radii[i];
            if (distance < margin)
            {
                report.Add(new ClothContact(distance, i, c, SolverToWorld(q), SolverToWorldDirection(nrm)));
            }
        }
    }
}
