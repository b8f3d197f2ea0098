using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace TapeToss.Engine.Cloth;

// The step follows extended position-based dynamics with small steps:
//   M. Macklin, M. Müller, N. Chentanez, "XPBD: Position-Based Simulation of Compliant Constrained Dynamics", MIG 2016;
//   M. Macklin, K. Storey, M. Lu, P. Terdiman, N. Chentanez, S. Jeschke, M. Müller, "Small Steps in Physics Simulation", SCA 2019.
// Each step is split into substeps of one constraint iteration each (λ starts at zero every substep, so no multipliers are
// stored). Contacts use the friction of M. Macklin, M. Müller, N. Chentanez, T.-Y. Kim, "Unified Particle Physics for Real-Time
// Applications", SIGGRAPH 2014 (position-level static/kinetic friction).
public sealed partial class ClothSolverCore
{
    /// <summary>
    /// Advances the cloth by <paramref name="dt"/> seconds (the fixed step) in <see cref="Substeps"/> substeps, then raises
    /// <see cref="Collision"/> with the step's contacts. Colliders must already hold their end-of-step pose.
    /// </summary>
    public void Step(float dt)
    {
        if (!(dt > 0f) || !float.IsFinite(dt))
        {
            return;
        }

        int n = Math.Max(1, Substeps);
        float h = dt / n;
        phaseMark = PhaseTicks is null ? 0 : System.Diagnostics.Stopwatch.GetTimestamp();
        UpdateColliderFrames(dt);
        if (pinsChanged || pinRemovalVersion != Registry.RemovalVersion)
        {
            RebuildPins();
            UpdatePinSignatures();
        }

        WakeSleepers();

        StepSubstepIsFirst = true;
        CollectAwakePins();
        PrepareStep(h);
        UpdateAttachments();
        PrepareLaneContacts();
        Phase(PhasePrepare);
        Gather(dt);
        LoadLaneGather();
        LoadResidentLanes(UseLanes);
        Phase(PhaseGather);
        Vector3 g = WorldToSolverDirection(Gravity);
        for (int s = 0; s < n; s++)
        {
            float remaining = dt - ((s + 1) * h);
            UpdateSubstepFrames(remaining, h);
            // The velocity update of the previous substep is folded into this integration pass.
            Integrate(h, g, s > 0);
            Phase(PhaseIntegrate);
            SolvePins(h);
            Phase(PhasePins);
            SolveConstraints(remaining, h);
            SolveAttachments();
            Phase(PhaseConstraints);
            GatherEscaped(remaining, h);
            SolveContacts(h);
            Phase(PhaseContacts);
            SubstepSolved?.Invoke();
        }

        UpdateVelocities(1f / h);
        StoreResidentLanes(1f / h);
        Phase(PhaseIntegrate);
        ApplyBodyImpulses();
        BreakOverloadedPins(dt);
        BuildReport();
        Phase(PhaseReport);
        ReportSleepers();
        UpdateSleep(dt);
        UpdateDrawPositions();
        Phase(PhaseSleep);
        StepCount++;
        Collision?.Invoke(this, report);
    }

    // Phase timing for the benchmarks' profile: off (null) in play, where it costs one test per phase.
    internal const int PhasePrepare = 0, PhaseGather = 1, PhaseIntegrate = 2, PhasePins = 3, PhaseConstraints = 4, PhaseLaneCopies = 5,
                       PhaseLaneConstraints = 6, PhaseLaneBoxes = 7, PhaseContacts = 8, PhaseReport = 9, PhaseSleep = 10, PhaseLaneEscape = 11, PhaseCount = 12;

    /// <summary>When set, the step adds the stopwatch ticks of each phase here (by the Phase… constants).</summary>
    internal long[]? PhaseTicks;
    private long phaseMark;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Phase(int phase)
    {
        if (PhaseTicks is { } ticks)
        {
            long now = System.Diagnostics.Stopwatch.GetTimestamp();
            ticks[phase] += now - phaseMark;
            phaseMark = now;
        }
    }

    /// <summary>Raised after every substep (tests look at positions within the step).</summary>
    internal Action? SubstepSolved;

    private void PrepareStep(float h)
    {
        Array.Copy(positions, stepStart, slotCount);
        Array.Copy(inverseMasses, solveInverseMasses, slotCount);
        for (int a = 0; a < awakePinCount; a++)
        {
            int k = awakePins[a];
            // A rigid pin to a body that cloth cannot move holds its particle by position alone.
            if (pinRigidStatic[k])
            {
                solveInverseMasses[pinParticle[k]] = 0f;
            }
        }

        float invH2 = 1f / (h * h);
        var w = solveInverseMasses;
        for (int s = 0; s < clothSlotCount; s++)
        {
            var cloth = cloths[s];
            if (cloth is null || cloth.Asleep)
            {
                continue;
            }

            // The denominators are kept while the step length and the cloth's inverse masses for the step stay as they were.
            if (!DenominatorsChanged(cloth, invH2))
            {
                continue;
            }

            cloth.DenominatorVersion++;
            var cs = cloth.Constraints;
            var compliance = cloth.Compliances;
            for (int k = 0; k < cs.Length; k++)
            {
                ref var c = ref cs[k];
                float wsum = w[c.A] + w[c.B];
                c.InvDenom = wsum > 0f ? 1f / (wsum + (compliance[k] * invH2)) : 0f;
            }
        }

        PrepareLanes();
    }

    // True (and the cloth's record updated) when the step length or an inverse mass of the cloth for the step differs from the
    // last time its denominators were computed.
    private bool DenominatorsChanged(SolverCloth cloth, float invH2)
    {
        var w = solveInverseMasses;
        var idx = cloth.Indices;
        var seen = cloth.DenominatorMasses;
        bool changed = BitConverter.SingleToInt32Bits(cloth.DenominatorInvH2) != BitConverter.SingleToInt32Bits(invH2);
        for (int k = 0; k < idx.Length; k++)
        {
            float wk = w[idx[k]];
            if (BitConverter.SingleToInt32Bits(seen[k]) != BitConverter.SingleToInt32Bits(wk))
            {
                seen[k] = wk;
                changed = true;
            }
        }

        cloth.DenominatorInvH2 = invH2;
        return changed;
    }

    // Long-range attachments (T. Kim, N. Chentanez, M. Müller, "Long Range Attachments - A Method to Simulate Inextensible
    // Clothing in Computer Games", SCA 2012): every free particle stays within its rest distance of the nearest held particle of
    // its cloth (and of the nearest on its other side, when there is one), so a hanging strip does not lengthen under its own weight although each substep runs one iteration only.
    private void UpdateAttachments()
    {
        var w = solveInverseMasses;
        for (int s = 0; s < clothSlotCount; s++)
        {
            var cloth = cloths[s];
            if (cloth is null || cloth.Asleep)
            {
                continue;
            }

            var idx = cloth.Indices;
            int held = 0;
            for (int k = 0; k < idx.Length; k++)
            {
                if (w[idx[k]] <= 0f)
                {
                    held++;
                }
            }

            if (held == cloth.HeldCount && !attachmentsDirty)
            {
                continue;
            }

            cloth.HeldCount = held;
            cloth.AnchoredCount = 0;
            if (held == 0)
            {
                SetIterations(cloth, 1);
                continue;
            }

            float span = 0f;

            var rest = cloth.RestShape;
            for (int k = 0; k < idx.Length; k++)
            {
                if (w[idx[k]] <= 0f)
                {
                    continue;
                }

                // The nearest held particle, and the nearest one on the other side of this particle (a strip held at both
                // ends, a chain between two pins): tied to one end only, the middle would hang from that end alone.
                int anchor = NearestHeld(rest, idx, w, k, -1);
                if (anchor < 0)
                {
                    continue;
                }

                AddAttachment(cloth, idx[k], idx[anchor], Vector3.Distance(rest[k], rest[anchor]));
                int other = NearestHeld(rest, idx, w, k, anchor);
                if (other >= 0)
                {
                    AddAttachment(cloth, idx[k], idx[other], Vector3.Distance(rest[k], rest[other]));
                    span = Math.Max(span, Vector3.Distance(rest[k], rest[anchor]));
                }
            }

            SetIterations(cloth, SweepsFor(span / cloth.LinkLength));
        }

        attachmentsDirty = false;
        if (iterationsChanged)
        {
            iterationsChanged = false;
            RebuildLaneGroups();
            PrepareLanes();
        }
    }

    // More sweeps where one is not enough. A slack span between two holds (a chain or a long strip held at both ends) sags
    // where the attachments above cannot reach: they only bound the straight distance to a held particle. There, Gauss–Seidel
    // over the distance constraints has to carry each correction link by link, and the sweeps it needs grow with the square of
    // the span in links; one sweep per substep leaves the span stretched and sagging too deep once it is more than
    // FreeSpanLinks links long. Such a cloth sweeps its constraints (span ÷ FreeSpanLinks)² times per substep (at most
    // MaxSweeps) on the scalar path; everything else keeps one sweep, so the strips of the game cost what they did.
    internal const float FreeSpanLinks = 10f;
    internal const int MaxSweeps = 16;
    private bool iterationsChanged;

    private static int SweepsFor(float spanLinks)
    {
        float r = spanLinks / FreeSpanLinks;
        return r <= 1f ? 1 : Math.Min(MaxSweeps, (int)MathF.Ceiling(r * r));
    }

    private void SetIterations(SolverCloth cloth, int sweeps)
    {
        if (cloth.Iterations != sweeps)
        {
            cloth.Iterations = sweeps;
            iterationsChanged = true;
        }
    }

    private bool attachmentsDirty;

    // The held particle nearest to particle k in the rest shape; with an anchor given, only among held particles on the far side
    // of k from it (the directions from k to the two make an obtuse angle).
    private static int NearestHeld(Vector3[] rest, int[] idx, float[] w, int k, int anchor)
    {
        float best = float.MaxValue;
        int found = -1;
        Vector3 away = anchor >= 0 ? rest[anchor] - rest[k] : Vector3.Zero;
        for (int m = 0; m < idx.Length; m++)
        {
            if (w[idx[m]] > 0f)
            {
                continue;
            }

            Vector3 d = rest[m] - rest[k];
            float d2 = d.LengthSquared();
            if (d2 < best && (anchor < 0 || Vector3.Dot(d, away) < 0f))
            {
                best = d2;
                found = m;
            }
        }

        return found;
    }

    private static void AddAttachment(SolverCloth cloth, int particle, int anchor, float distance)
    {
        int a = cloth.AnchoredCount++;
        cloth.Anchored[a] = particle;
        cloth.AnchorOf[a] = anchor;
        cloth.AnchorDistance[a] = distance;
    }

    private void SolveAttachments()
    {
        var x = positions;
        for (int s = 0; s < clothSlotCount; s++)
        {
            var cloth = cloths[s];
            if (cloth is null || cloth.AnchoredCount <= 0 || cloth.Asleep)
            {
                continue;
            }

            var p = cloth.Anchored;
            var a = cloth.AnchorOf;
            var l = cloth.AnchorDistance;
            for (int k = 0; k < cloth.AnchoredCount; k++)
            {
                Vector3 d = x[p[k]] - x[a[k]];
                float len2 = d.LengthSquared();
                if (len2 > l[k] * l[k])
                {
                    x[p[k]] = x[a[k]] + (d * (l[k] / MathF.Sqrt(len2)));
                }
            }
        }
    }

    // Integration and the velocity update run over the awake cloths' particles (free slots and sleeping cloths stay as they are).
    // A cloth with at least one pin is stuck: besides the light damping of every cloth, its free particles lose their velocity
    // relative to the mean velocity of its particles pinned to static or kinematic colliders at StuckDamping per second (an
    // exponential decay, exact over the substep). A slack strip between two pins mostly swings as a whole about the line through its pins, a motion that damping
    // of the relative motion between neighbours leaves alone; this takes it out, while a strip carried by a moving body is not
    // held back. Free flight is not touched.
    private void Integrate(float h, Vector3 g, bool updateVelocities)
    {
        float keep = Math.Max(0f, 1f - (Damping * h));
        float stuckKeep = MathF.Exp(-Math.Max(0f, StuckDamping) * h);
        float invH = 1f / h;
        Vector3 gh = g * h;
        var x = positions;
        var xp = previous;
        var v = velocities;
        var w = solveInverseMasses;
        var pinned = pinnedCollider;
        substepKeep = keep;
        substepH = h;
        substepInvH = invH;
        substepGh = gh;
        substepUpdate = updateVelocities;
        for (int s = 0; s < clothSlotCount; s++)
        {
            var cloth = cloths[s];
            // A resident lane group integrates in its lanes (IntegrateLanes).
            if (cloth is null || cloth.Asleep || cloth.LaneGroup is { Resident: true })
            {
                continue;
            }

            if (cloth.PinColliderCount > 0 && stuckKeep < 1f)
            {
                IntegrateStuck(cloth, h, gh, keep, stuckKeep, updateVelocities);
                continue;
            }

            // Indices were checked against the arrays when the cloth was added, and the arrays do not move during a step.
            ref Vector3 x0 = ref MemoryMarshal.GetArrayDataReference(x);
            ref Vector3 xp0 = ref MemoryMarshal.GetArrayDataReference(xp);
            ref Vector3 v0 = ref MemoryMarshal.GetArrayDataReference(v);
            ref float w0 = ref MemoryMarshal.GetArrayDataReference(w);
            ref int pinned0 = ref MemoryMarshal.GetArrayDataReference(pinned);
            foreach (int i in cloth.Indices)
            {
                ref Vector3 xr = ref Unsafe.Add(ref x0, i);
                ref Vector3 xpr = ref Unsafe.Add(ref xp0, i);
                ref Vector3 vr = ref Unsafe.Add(ref v0, i);
                Vector3 xi = xr;
                float wi = Unsafe.Add(ref w0, i);
                if (updateVelocities && (wi > 0f || Unsafe.Add(ref pinned0, i) >= 0))
                {
                    vr = (xi - xpr) * invH;
                }

                xpr = xi;
                if (wi > 0f)
                {
                    Vector3 vi = (vr * keep) + gh;
                    vr = vi;
                    xr = xi + (vi * h);
                }
            }
        }
    }

    private void IntegrateStuck(SolverCloth cloth, float h, Vector3 gh, float keep, float stuckKeep, bool updateVelocities)
    {
        float invH = 1f / h;
        var x = positions;
        var xp = previous;
        var v = velocities;
        var w = solveInverseMasses;
        var pinned = pinnedCollider;
        Vector3 carried = Vector3.Zero, momentum = Vector3.Zero;
        float mass = 0f;
        int carriers = 0;
        foreach (int i in cloth.Indices)
        {
            if (updateVelocities && (w[i] > 0f || pinned[i] >= 0))
            {
                v[i] = (x[i] - xp[i]) * invH;
            }

            if (pinned[i] >= 0 && !PinnedToDynamic(pinned[i]))
            {
                carried += v[i];
                carriers++;
            }

            if (w[i] > 0f)
            {
                momentum += v[i] / w[i];
                mass += 1f / w[i];
            }
        }

        // Held only by dynamic bodies, the strip has nothing fixed to settle against, and a pull towards the bodies' own
        // velocity would hand the strip momentum that no body gives up (a light domino dragged by a heavy strip gained energy
        // that way). Its motion relative to its own centre of mass is damped instead, which keeps its momentum and can only
        // take energy out; the bodies are still slowed through the pins.
        if (carriers > 0)
        {
            carried /= carriers;
        }
        else if (mass > 0f)
        {
            carried = momentum / mass;
        }

        foreach (int i in cloth.Indices)
        {
            Vector3 xi = x[i];
            xp[i] = xi;
            if (w[i] > 0f)
            {
                Vector3 vi = ((carried + ((v[i] - carried) * stuckKeep)) * keep) + gh;
                v[i] = vi;
                x[i] = xi + (vi * h);
            }
        }
    }

    private bool PinnedToDynamic(int collider) => collider < frameCount && frames[collider].Live && frames[collider].Dynamic;

    private void UpdateVelocities(float invH)
    {
        var x = positions;
        var xp = previous;
        var v = velocities;
        var w = solveInverseMasses;
        for (int s = 0; s < clothSlotCount; s++)
        {
            var cloth = cloths[s];
            if (cloth is null || cloth.Asleep || cloth.LaneGroup is { Resident: true })
            {
                continue;
            }

            foreach (int i in cloth.Indices)
            {
                if (w[i] > 0f || pinnedCollider[i] >= 0)
                {
                    v[i] = (x[i] - xp[i]) * invH;
                }
            }
        }
    }

    private void SolveConstraints(float remaining, float h)
    {
        SolveLaneGroups(remaining, h, UseLanes);
        for (int s = 0; s < clothSlotCount; s++)
        {
            var cloth = cloths[s];
            if (cloth is not null && cloth.LaneGroup is null && !cloth.Asleep)
            {
                for (int sweep = 0; sweep < cloth.Iterations; sweep++)
                {
                    SolveClothScalar(cloth);
                }
            }
        }
    }
}
