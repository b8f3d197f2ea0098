using System.Numerics;

namespace TapeToss.Engine.Cloth;

public sealed partial class ClothSolverCore
{
    private bool pinsChanged;
    private int pinRemovalVersion;
    private int[] pinnedCollider = [];
    private int[] particlePin = [];
    private int pinCount;
    private int[] pinParticle = new int[64];
    private int[] pinCollider = new int[64];
    private Vector3[] pinOffset = new Vector3[64];
    private Vector3[] pinArm = new Vector3[64];
    private float[] pinCompliance = new float[64];
    private float[] pinBreak = new float[64];
    private bool[] pinRigidStatic = new bool[64];
    private bool[] pinBroken = new bool[64];
    private Vector3[] pinImpulse = new Vector3[64];
    private Vector3[] pinImpulseArm = new Vector3[64];
    private ClothPinBatch?[] pinBatch = new ClothPinBatch?[64];
    private bool[] pinFresh = new bool[64];
    private bool[] pinNew = new bool[64];
    private int[] pinWasCollider = [];
    private int[] pinSlot = new int[64];
    private ClothPinBatch[] batchPool = new ClothPinBatch[64];
    private int pooledBatches;

    /// <summary>Batches waiting in the pool for the next <see cref="ClothPinConstraints.CreateBatch"/>.</summary>
    public int PooledBatchCount => pooledBatches;

    // An empty batch: the most recently returned one with room enough, else a new one.
    internal ClothPinBatch RentBatch(int capacity)
    {
        if (pooledBatches > 0)
        {
            var b = batchPool[--pooledBatches];
            batchPool[pooledBatches] = null!;
            if (b.Capacity >= capacity)
            {
                return b;
            }
        }
        return new ClothPinBatch(capacity);
    }

    internal void ReturnBatch(ClothPinBatch batch)
    {
        batch.Reset();
        if (pooledBatches == batchPool.Length)
        {
            Array.Resize(ref batchPool, batchPool.Length * 2);
        }
        batchPool[pooledBatches++] = batch;
    }

    /// <summary>Number of active pins after the latest rebuild.</summary>
    public int PinCount => pinCount;

    /// <summary>True when the particle is held by an active pin (it is then drawn at the pin's point).</summary>
    public bool IsPinned(int particle) => IsAlive(particle) && pinnedCollider[particle] >= 0;

    // Flattens the active pins of every cloth; drops pins whose collider left the registry or was disabled and pins that broke.
    // A particle whose pin is dropped with its collider is free again (phase 1), so it can stick anew; one whose pin broke is
    // left torn (ParticlePhase.Torn).
    private void RebuildPins()
    {
        pinsChanged = false;
        attachmentsDirty = true;
        pinRemovalVersion = Registry.RemovalVersion;
        for (int k = 0; k < pinCount; k++)
        {
            if (pinBroken[k] && pinBatch[k] is { } broken)
            {
                // Indices shift as pins are removed, so find it by particle and collider.
                for (int m = 0; m < broken.ActiveCount; m++)
                {
                    if (broken.ParticleAt(m) == pinParticle[k] && broken.ColliderAt(m).Index == pinCollider[k])
                    {
                        broken.RemoveAt(m);
                        Tear(pinParticle[k]);
                        break;
                    }
                }
            }
        }

        for (int i = 0; i < slotCount; i++)
        {
            pinWasCollider[i] = pinnedCollider[i];
            pinnedCollider[i] = -1;
            particlePin[i] = -1;
        }

        pinCount = 0;
        for (int s = 0; s < clothSlotCount; s++)
        {
            var cloth = cloths[s];
            if (cloth is null)
            {
                continue;
            }

            var batches = cloth.Pins.Batches;
            for (int b = 0; b < batches.Count; b++)
            {
                var batch = batches[b];
                for (int m = 0; m < batch.ActiveCount; m++)
                {
                    ColliderHandle handle = batch.ColliderAt(m);
                    int p = batch.ParticleAt(m);
                    bool colliderOk = Registry.IsAlive(handle) && handle.Index < frameCount && frames[handle.Index].Live;
                    if (!colliderOk)
                    {
                        batch.RemoveAt(m);
                        m--;
                        if (IsAlive(p) && particleCloth[p] == s)
                        {
                            phases[p] = ParticlePhase.Free;
                        }
                        continue;
                    }

                    if (!IsAlive(p) || particleCloth[p] != s)
                    {
                        continue;
                    }

                    AddFlatPin(batch, m, p, handle.Index);
                }
            }
        }
    }

    // A pin that broke was pulled off: were its particle free to stick, the next report would pin it to the same spot at once.
    private void Tear(int particle)
    {
        if (IsAlive(particle))
        {
            phases[particle] = ParticlePhase.Torn;
        }
    }

    private void AddFlatPin(ClothPinBatch batch, int m, int particle, int collider)
    {
        if (pinCount == pinParticle.Length)
        {
            int n = pinCount * 2;
            Array.Resize(ref pinParticle, n);
            Array.Resize(ref pinCollider, n);
            Array.Resize(ref pinOffset, n);
            Array.Resize(ref pinArm, n);
            Array.Resize(ref pinCompliance, n);
            Array.Resize(ref pinBreak, n);
            Array.Resize(ref pinRigidStatic, n);
            Array.Resize(ref pinBroken, n);
            Array.Resize(ref pinImpulse, n);
            Array.Resize(ref pinImpulseArm, n);
            Array.Resize(ref pinBatch, n);
            Array.Resize(ref pinSlot, n);
            Array.Resize(ref pinFresh, n);
            Array.Resize(ref pinNew, n);
        }

        int k = pinCount++;
        pinParticle[k] = particle;
        pinCollider[k] = collider;
        pinOffset[k] = batch.OffsetAt(m);
        pinCompliance[k] = batch.LinearComplianceAt(m);
        pinBreak[k] = batch.BreakThresholdAt(m);
        pinRigidStatic[k] = pinCompliance[k] <= 0f && !frames[collider].Dynamic;
        pinBroken[k] = false;
        pinBatch[k] = batch;
        pinSlot[k] = m;
        // A pin the particle did not have before is fresh: the gap between the particle and its pin point is closed by
        // position alone in the pin's first substep.
        pinFresh[k] = pinWasCollider.Length <= particle || pinWasCollider[particle] != collider;
        pinNew[k] = pinFresh[k];
        pinnedCollider[particle] = collider;
        particlePin[particle] = k;
    }

    // Pins are solved first in every substep: a rigid pin to a static or kinematic collider places its particle on the pin point
    // at the collider's substep pose (the particle takes no part in other corrections); other pins are XPBD point constraints whose
    // reaction goes to a dynamic body.
    private void SolvePins(float h)
    {
        if (pinCount == 0)
        {
            return;
        }

        float invH = 1f / h;
        float invH2 = invH * invH;
        var x = positions;
        CloseFreshGaps();
        for (int a = 0; a < awakePinCount; a++)
        {
            int k = awakePins[a];
            int c = pinCollider[k];
            ref var f = ref frames[c];
            if (!f.Live || pinBroken[k])
            {
                pinsChanged = true;
                continue;
            }

            if (StepSubstepIsFirst)
            {
                pinArm[k] = Vector3.Transform(pinOffset[k], f.EndObjectToSolver) - f.EndCom;
                pinImpulse[k] = Vector3.Zero;
            }

            Vector3 arm = Vector3.TransformNormal(pinArm[k], f.FromEnd);
            Vector3 target = f.Com + arm;
            int i = pinParticle[k];
            if (pinRigidStatic[k])
            {
                x[i] = target;
                continue;
            }

            Vector3 d = x[i] - target;
            float len = d.Length();
            if (len < 1e-9f)
            {
                continue;
            }

            Vector3 n = d / len;
            float w1 = solveInverseMasses[i];
            float w2 = 0f;
            if (f.Dynamic)
            {
                w2 = BodyInverseMass(ref f, arm, n);
            }

            float wsum = w1 + w2 + (pinCompliance[k] * invH2);
            if (wsum <= 0f)
            {
                continue;
            }

            float dl = -len / wsum;
            x[i] += n * (w1 * dl);
            if (pinBreak[k] > 0f && !f.Dynamic && MathF.Abs(dl) * invH2 > pinBreak[k])
            {
                // An elastic pin to something that does not give way breaks on its own pull in any substep.
                pinBroken[k] = true;
                pinsChanged = true;
            }

            if (f.Dynamic)
            {
                Vector3 j = -n * dl * invH;
                PushBody(ref f, j, arm, h);
                pinImpulse[k] += j;
                pinImpulseArm[k] = arm;
            }
        }

        StepSubstepIsFirst = false;
    }

    // Tape sticks where it touched, up to the stick distance away from the surface, and its pin point is on the surface. That
    // gap is where the pin starts, not motion: solved as a velocity change, it threw a body lighter than the particle off at
    // gap / substep (a lantern at 25 units/s). The gap the particle had before this substep's motion is closed by moving the
    // particle and the body's copy apart from their velocities, so the pin hands on no momentum and no energy for it; the
    // particle's motion within the substep is left to the ordinary solve.
    // The gaps are all measured before any pin of this substep pushes a body, so that push is not taken for a gap.
    // Several fresh pins on one body move each other's pin points as they turn it, so the gaps are closed in a few sweeps.
    private void CloseFreshGaps()
    {
        bool any = false;
        for (int sweep = 0; sweep < FreshGapSweeps; sweep++)
        {
            for (int a = 0; a < awakePinCount; a++)
            {
                int k = awakePins[a];
                if (!pinFresh[k])
                {
                    continue;
                }

                any = true;
                ref var f = ref frames[pinCollider[k]];
                if (!f.Live || !f.Dynamic || pinBroken[k] || pinCompliance[k] > 0f)
                {
                    continue;
                }

                Vector3 arm = Vector3.TransformNormal(Vector3.Transform(pinOffset[k], f.EndObjectToSolver) - f.EndCom, f.FromEnd);
                CloseFreshGap(ref f, pinParticle[k], arm, f.Com + arm);
            }

            if (!any)
            {
                return;
            }
        }

        for (int a = 0; a < awakePinCount; a++)
        {
            pinFresh[awakePins[a]] = false;
        }
    }

    private const int FreshGapSweeps = 4;

    private void CloseFreshGap(ref ColliderFrame f, int i, Vector3 arm, Vector3 target)
    {
        Vector3 d = previous[i] - target;
        float len = d.Length();
        if (len < 1e-9f)
        {
            return;
        }

        Vector3 n = d / len;
        float w1 = solveInverseMasses[i];
        float wsum = f.Joint == ClothBodyJoint.None
            ? w1 + f.InvMass + Vector3.Dot(Vector3.Cross(arm, n), Vector3.TransformNormal(Vector3.Cross(arm, n), f.InvInertia))
            : w1 + BodyInverseMass(ref f, arm, n);
        if (!(wsum > 0f) || !float.IsFinite(wsum))
        {
            return;
        }

        float dl = -len / wsum;
        positions[i] += n * (w1 * dl);
        previous[i] += n * (w1 * dl);
        MoveCopy(ref f, -n * dl, arm);
    }

    private bool StepSubstepIsFirst = true;

    // Pins with a break threshold on a dynamic body (those on other colliders break on their own pull, in SolvePins) share what
    // cloth holds the body against: each carries an equal share of
    // cloth's net push on the body over the step (the body's velocity change from cloth times its mass, over the step, so the
    // pull of the drive a strip holds still), smoothed over BreakSmoothing seconds, and breaks when its share is above its
    // threshold once it is BreakGrace seconds old. On a jointed body that is what the joint lets act: along a slider; about a
    // hinge, the turning moment over the pins' summed levers from the hinge line. One pin's own impulse is no measure: within a
    // strip held between a driven body and a wall, pins pull against each other, against the strip's contacts with the body and
    // against the strip's long-range attachments by hundreds of newtons that cancel or go into the joint; and in its first
    // moments a pin also stops the strip's own fall, a jolt far above any steady pull a designer means.
    private void BreakOverloadedPins(float dt)
    {
        float blend = Math.Min(1f, dt / BreakSmoothing);
        if (gripLever.Length < frameCount)
        {
            Array.Resize(ref gripLever, frames.Length);
            Array.Resize(ref gripCount, frames.Length);
        }

        for (int a = 0; a < awakePinCount; a++)
        {
            int k = awakePins[a];
            ref var f = ref frames[pinCollider[k]];
            if (pinBreak[k] > 0f && f.Dynamic)
            {
                gripCount[pinCollider[k]]++;
                if (f.Joint == ClothBodyJoint.Hinge)
                {
                    Vector3 r = f.EndCom + pinImpulseArm[k] - f.JointAnchor;
                    gripLever[pinCollider[k]] += (r - (f.JointAxis * Vector3.Dot(r, f.JointAxis))).Length();
                }
            }
        }

        for (int a = 0; a < awakePinCount; a++)
        {
            int k = awakePins[a];
            int p = pinParticle[k];
            if (pinNew[k])
            {
                pinNew[k] = false;
                pinLoad[p] = 0f;
                pinAge[p] = 0;
            }

            int c = pinCollider[k];
            if (!(pinBreak[k] > 0f) || !frames[c].Dynamic)
            {
                continue;
            }

            pinLoad[p] += ((PinShare(c) / dt) - pinLoad[p]) * blend;
            if (pinAge[p] * dt < BreakGrace)
            {
                pinAge[p]++;
            }
            else if (pinLoad[p] > pinBreak[k])
            {
                pinBroken[k] = true;
                pinsChanged = true;
            }
        }

        for (int a = 0; a < awakePinCount; a++)
        {
            int c = pinCollider[awakePins[a]];
            gripLever[c] = 0f;
            gripCount[c] = 0;
        }
    }

    // One breakable pin's share of cloth's impulse on collider c's body over the step.
    private float PinShare(int c)
    {
        ref var f = ref frames[c];
        int n = Math.Max(1, gripCount[c]);
        switch (f.Joint)
        {
            case ClothBodyJoint.Slider:
                return f.JointInvMass > 0f ? MathF.Abs(Vector3.Dot(f.DeltaV, f.JointAxis)) / f.JointInvMass / n : 0f;
            case ClothBodyJoint.Hinge:
                return f.JointInvMass > 0f && gripLever[c] > 1e-6f
                    ? MathF.Abs(Vector3.Dot(f.DeltaW, f.JointAxis)) / f.JointInvMass / gripLever[c]
                    : 0f;
            default:
                return f.InvMass > 0f ? f.DeltaV.Length() / f.InvMass / n : 0f;
        }
    }

    private float[] gripLever = [];
    private int[] gripCount = [];

    private const float BreakSmoothing = 0.1f;
    private const float BreakGrace = 0.3f;
    private float[] pinLoad = [];
    private int[] pinAge = [];

    /// <summary>
    /// A pinned particle's share of its strip's pull on its dynamic body (newtons, smoothed over a tenth of a second), what its
    /// break threshold is compared with; kept for pins with a break threshold only, 0 for others.
    /// </summary>
    public float PinLoad(int particle) => IsAlive(particle) && IsPinned(particle) ? pinLoad[particle] : 0f;

    /// <summary>
    /// Where a particle is drawn after the latest step (solver space): a pinned particle on its pin's point under the collider's
    /// pose at the end of that step, any other particle at its position.
    /// </summary>
    public Vector3 DrawPosition(int particle) => IsAlive(particle) ? drawCurrent[particle] : Vector3.Zero;

    /// <summary>
    /// The drawn position between the last two steps: <paramref name="alpha"/> 0 is the previous step's, 1 the latest (solver
    /// space). Drawing at the part of a step left in the frame clock moves cloth evenly under 60 Hz frames and 50 Hz steps.
    /// </summary>
    public Vector3 InterpolatedPosition(int particle, float alpha) =>
        IsAlive(particle) ? Vector3.Lerp(drawPrevious[particle], drawCurrent[particle], alpha) : Vector3.Zero;

    private void UpdateDrawPositions()
    {
        CopyDrawPositions();
        for (int k = 0; k < pinCount; k++)
        {
            ref var f = ref frames[pinCollider[k]];
            if (f.Live && !pinBroken[k] && !drawFrozen[pinParticle[k]])
            {
                drawCurrent[pinParticle[k]] = Vector3.Transform(pinOffset[k], f.EndObjectToSolver);
            }
        }
    }
}
