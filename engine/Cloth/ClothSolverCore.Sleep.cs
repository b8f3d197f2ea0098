using System.Numerics;

namespace TapeToss.Engine.Cloth;

// Resting strips sleep: an actor whose particles all stay below SleepSpeed for SleepTime falls asleep. Its positions are frozen,
// its velocities zero, and the step skips it (no integration, constraints, pins, candidates); its contacts at the moment it fell
// asleep stay in every report, and raycasts see its particles where they lie. It wakes when
//   - a collider whose bounds over the step overlap the actor's bounds (grown by radius and contact margin) moves, turns, is moved
//     by code, or appears, and whenever a collider leaves the registry;
//   - a collider it is pinned to moves or is a dynamic body not at rest, or its pins change;
//   - one of its particles is written (position, velocity — an impulse is a velocity write —, inverse mass or radius): each step
//     compares them with their values when it fell asleep.
// A strip pinned to a dynamic body thus sleeps only while that body is at rest.
public sealed partial class ClothSolverCore
{
    /// <summary>Particles slower than this (units per second) count as resting.</summary>
    public const float SleepSpeed = 0.01f;

    /// <summary>Seconds every particle of an actor must rest before it falls asleep.</summary>
    public const float SleepTime = 0.5f;

    /// <summary>Lets resting actors fall asleep (on by default; off, every actor is stepped every step).</summary>
    public bool AllowSleep { get; set; } = true;

    /// <summary>Number of actors asleep after the latest step.</summary>
    public int SleepingActorCount { get; private set; }

    private bool[] asleep = [];
    private Vector3[] sleepPosition = [];
    private float[] sleepInverseMass = [];
    private float[] sleepRadius = [];
    private int sleepRemovalVersion;

    /// <summary>True when the particle's actor is asleep.</summary>
    public bool IsAsleep(int particle) => IsAlive(particle) && asleep[particle];

    // Start of a step: wakes sleeping actors by the rules above.
    private void WakeSleepers()
    {
        if (SleepingActorCount == 0)
        {
            sleepRemovalVersion = Registry.RemovalVersion;
            MarkPinBodies();
            return;
        }

        MarkPinBodies();
        bool removed = sleepRemovalVersion != Registry.RemovalVersion;
        sleepRemovalVersion = Registry.RemovalVersion;
        for (int s = 0; s < actorSlotCount; s++)
        {
            var actor = actors[s];
            if (actor is null || !actor.Asleep)
            {
                continue;
            }

            if (!AllowSleep || removed || actor.PinSignature != actor.SleepPinSignature || Disturbed(actor) || NearMovingCollider(actor)
                || PinBodyMoving(actor))
            {
                Wake(actor);
            }
        }

        RefreshSleepingCount();
    }

    private bool Disturbed(SolverCloth actor)
    {
        foreach (int i in actor.Indices)
        {
            if (positions[i] != sleepPosition[i] || velocities[i] != Vector3.Zero || inverseMasses[i] != sleepInverseMass[i]
                || radii[i] != sleepRadius[i])
            {
                return true;
            }
        }

        return false;
    }

    private bool NearMovingCollider(SolverCloth actor)
    {
        for (int c = 0; c < frameCount; c++)
        {
            ref var f = ref frames[c];
            if (f.Live && (f.Stirred || !f.WasLive) && Overlaps(actor.SleepMin, actor.SleepMax, f.AabbMin, f.AabbMax))
            {
                return true;
            }
        }

        return false;
    }

    private bool PinBodyMoving(SolverCloth actor) => actor.PinBodyStirred;

    // Once per step, after the collider frames: which actors are pinned to a collider that moves (or left).
    private void MarkPinBodies()
    {
        for (int s = 0; s < actorSlotCount; s++)
        {
            if (actors[s] is { } actor)
            {
                bool stirred = false;
                for (int m = 0; m < actor.PinColliderCount; m++)
                {
                    ref var f = ref frames[actor.PinColliders[m]];
                    stirred |= !f.Live || f.Stirred;
                }

                actor.PinBodyStirred = stirred;
            }
        }
    }

    private int[] awakePins = new int[64];
    private int awakePinCount;
    private bool[] drawFrozen = [];

    // The pins solved this step: those of awake particles. A sleeping pin hands no impulse on.
    private bool awakePinsDirty = true;

    private void CollectAwakePins()
    {
        if (!awakePinsDirty)
        {
            return;
        }

        awakePinsDirty = false;
        if (awakePins.Length < pinCount)
        {
            awakePins = new int[Math.Max(pinCount, awakePins.Length * 2)];
        }

        awakePinCount = 0;
        for (int k = 0; k < pinCount; k++)
        {
            if (asleep[pinParticle[k]])
            {
                pinImpulse[k] = Vector3.Zero;
            }
            else
            {
                awakePins[awakePinCount++] = k;
            }
        }
    }

    // The drawn positions move on for awake actors; a sleeping actor's are copied twice more (so that the last two steps agree,
    // pinned particles on their pin points) and then left alone, its pins' drawn points too.
    private void CopyDrawPositions()
    {
        for (int s = 0; s < actorSlotCount; s++)
        {
            var actor = actors[s];
            if (actor is null)
            {
                continue;
            }

            if (actor.Asleep && actor.DrawCopies >= 2)
            {
                if (actor.DrawCopies == 2)
                {
                    foreach (int i in actor.Indices)
                    {
                        drawFrozen[i] = true;
                    }

                    actor.DrawCopies = 3;
                }

                continue;
            }

            foreach (int i in actor.Indices)
            {
                drawPrevious[i] = drawCurrent[i];
                drawCurrent[i] = positions[i];
            }

            actor.DrawCopies = actor.Asleep ? actor.DrawCopies + 1 : 0;
        }
    }

    // End of a step (after the report): actors that rested long enough fall asleep, keeping this step's contacts.
    private void UpdateSleep(float dt)
    {
        if (!AllowSleep)
        {
            return;
        }

        float limit = SleepSpeed * SleepSpeed;
        bool changed = false;
        for (int s = 0; s < actorSlotCount; s++)
        {
            var actor = actors[s];
            if (actor is null || actor.Asleep || actor.Indices.Length == 0)
            {
                continue;
            }

            bool resting = true;
            foreach (int i in actor.Indices)
            {
                if (velocities[i].LengthSquared() >= limit)
                {
                    resting = false;
                    break;
                }
            }

            resting = resting && !PinBodyMoving(actor);
            actor.RestingTime = resting ? actor.RestingTime + dt : 0f;
            if (actor.RestingTime >= SleepTime)
            {
                FallAsleep(actor);
                changed = true;
            }
        }

        if (changed)
        {
            RefreshSleepingCount();
            RebuildLaneGroups();
        }
    }

    private void FallAsleep(SolverCloth actor)
    {
        actor.Asleep = true;
        awakePinsDirty = true;
        actor.SleepPinSignature = actor.PinSignature;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (int i in actor.Indices)
        {
            asleep[i] = true;
            velocities[i] = Vector3.Zero;
            previous[i] = positions[i];
            sleepPosition[i] = positions[i];
            sleepInverseMass[i] = inverseMasses[i];
            sleepRadius[i] = radii[i];
            min = Vector3.Min(min, positions[i] - new Vector3(radii[i]));
            max = Vector3.Max(max, positions[i] + new Vector3(radii[i]));
        }

        Vector3 margin = new(Math.Max(0f, ContactMargin));
        actor.SleepMin = min - margin;
        actor.SleepMax = max + margin;

        // Its resting contacts stay in the report while it sleeps.
        actor.SleepContactCount = 0;
        foreach (ref readonly var c in report.Contacts)
        {
            int p = simplices[c.SimplexIndex];
            if (particleActor[p] == actor.ActorSlot)
            {
                if (actor.SleepContactCount == actor.SleepContacts.Length)
                {
                    Array.Resize(ref actor.SleepContacts, Math.Max(8, actor.SleepContacts.Length * 2));
                }

                actor.SleepContacts[actor.SleepContactCount++] = c;
            }
        }
    }

    private void Wake(SolverCloth actor)
    {
        actor.Asleep = false;
        awakePinsDirty = true;
        actor.RestingTime = 0f;
        actor.DrawCopies = 0;
        foreach (int i in actor.Indices)
        {
            asleep[i] = false;
            drawFrozen[i] = false;
        }

        RebuildLaneGroups();
    }

    // After the pins were rebuilt: a signature of every actor's pins, so a sleeping actor wakes when its own pins change.
    private void UpdatePinSignatures()
    {
        for (int s = 0; s < actorSlotCount; s++)
        {
            if (actors[s] is { } actor)
            {
                actor.PinSignature = 0;
                actor.PinColliderCount = 0;
            }
        }

        for (int k = 0; k < pinCount; k++)
        {
            var actor = actors[particleActor[pinParticle[k]]]!;
            int c = pinCollider[k];
            actor.PinSignature = (actor.PinSignature * 31) + (((long)pinParticle[k] << 20) ^ c) + 1;
            if (actor.PinColliderCount == 0 || actor.PinColliders[actor.PinColliderCount - 1] != c)
            {
                bool known = false;
                for (int m = 0; m < actor.PinColliderCount; m++)
                {
                    known |= actor.PinColliders[m] == c;
                }

                if (!known)
                {
                    if (actor.PinColliderCount == actor.PinColliders.Length)
                    {
                        Array.Resize(ref actor.PinColliders, 2 * actor.PinColliders.Length);
                    }

                    actor.PinColliders[actor.PinColliderCount++] = c;
                }
            }
        }

        awakePinsDirty = true;
    }

    private void RefreshSleepingCount()
    {
        int n = 0;
        for (int s = 0; s < actorSlotCount; s++)
        {
            if (actors[s] is { Asleep: true })
            {
                n++;
            }
        }

        SleepingActorCount = n;
    }

    private void ReportSleepers()
    {
        if (SleepingActorCount == 0)
        {
            return;
        }

        for (int s = 0; s < actorSlotCount; s++)
        {
            if (actors[s] is { Asleep: true } actor)
            {
                for (int k = 0; k < actor.SleepContactCount; k++)
                {
                    report.Add(actor.SleepContacts[k]);
                }
            }
        }
    }
}
