using System.Numerics;

namespace TapeToss.Engine.Cloth;

// Resting strips sleep: a cloth whose particles all stay below SleepSpeed for SleepTime falls asleep. Its positions are frozen,
// its velocities zero, and the step skips it (no integration, constraints, pins, candidates); its contacts at the moment it fell
// asleep stay in every report, and raycasts see its particles where they lie. It wakes when
//   - a collider whose bounds over the step overlap the cloth's bounds (grown by radius and contact margin) moves, turns, is moved
//     by code, or appears, and whenever a collider leaves the registry;
//   - a collider it is pinned to moves or is a dynamic body not at rest, or its pins change;
//   - one of its particles is written (position, velocity — an impulse is a velocity write —, inverse mass or radius): each step
//     compares them with their values when it fell asleep.
// A strip pinned to a dynamic body thus sleeps only while that body is at rest.
public sealed partial class ClothSolverCore
{
    /// <summary>Particles slower than this (units per second) count as resting.</summary>
    public const float SleepSpeed = 0.01f;

    /// <summary>Seconds every particle of a cloth must rest before it falls asleep.</summary>
    public const float SleepTime = 0.5f;

    /// <summary>Lets resting cloths fall asleep (on by default; off, every cloth is stepped every step).</summary>
    public bool AllowSleep { get; set; } = true;

    /// <summary>Number of cloths asleep after the latest step.</summary>
    public int SleepingClothCount { get; private set; }

    private bool[] asleep = [];
    private Vector3[] sleepPosition = [];
    private float[] sleepInverseMass = [];
    private float[] sleepRadius = [];
    private int sleepRemovalVersion;

    /// <summary>True when the particle's cloth is asleep.</summary>
    public bool IsAsleep(int particle) => IsAlive(particle) && asleep[particle];

    // Start of a step: wakes sleeping cloths by the rules above.
    private void WakeSleepers()
    {
        if (SleepingClothCount == 0)
        {
            sleepRemovalVersion = Registry.RemovalVersion;
            MarkPinBodies();
            return;
        }

        MarkPinBodies();
        bool removed = sleepRemovalVersion != Registry.RemovalVersion;
        sleepRemovalVersion = Registry.RemovalVersion;
        for (int s = 0; s < clothSlotCount; s++)
        {
            var cloth = cloths[s];
            if (cloth is null || !cloth.Asleep)
            {
                continue;
            }

            if (!AllowSleep || removed || cloth.PinSignature != cloth.SleepPinSignature || Disturbed(cloth) || NearMovingCollider(cloth)
                || PinBodyMoving(cloth))
            {
                Wake(cloth);
            }
        }

        RefreshSleepingCount();
    }

    private bool Disturbed(SolverCloth cloth)
    {
        foreach (int i in cloth.Indices)
        {
            if (positions[i] != sleepPosition[i] || velocities[i] != Vector3.Zero || inverseMasses[i] != sleepInverseMass[i]
                || radii[i] != sleepRadius[i])
            {
                return true;
            }
        }

        return false;
    }

    private bool NearMovingCollider(SolverCloth cloth)
    {
        for (int c = 0; c < frameCount; c++)
        {
            ref var f = ref frames[c];
            if (f.Live && (f.Stirred || !f.WasLive) && Overlaps(cloth.SleepMin, cloth.SleepMax, f.AabbMin, f.AabbMax))
            {
                return true;
            }
        }

        return false;
    }

    private bool PinBodyMoving(SolverCloth cloth) => cloth.PinBodyStirred;

    // Once per step, after the collider frames: which cloths are pinned to a collider that moves (or left).
    private void MarkPinBodies()
    {
        for (int s = 0; s < clothSlotCount; s++)
        {
            if (cloths[s] is { } cloth)
            {
                bool stirred = false;
                for (int m = 0; m < cloth.PinColliderCount; m++)
                {
                    ref var f = ref frames[cloth.PinColliders[m]];
                    stirred |= !f.Live || f.Stirred;
                }

                cloth.PinBodyStirred = stirred;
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

    // The drawn positions move on for awake cloths; a sleeping cloth's are copied twice more (so that the last two steps agree,
    // pinned particles on their pin points) and then left alone, its pins' drawn points too.
    private void CopyDrawPositions()
    {
        for (int s = 0; s < clothSlotCount; s++)
        {
            var cloth = cloths[s];
            if (cloth is null)
            {
                continue;
            }

            if (cloth.Asleep && cloth.DrawCopies >= 2)
            {
                if (cloth.DrawCopies == 2)
                {
                    foreach (int i in cloth.Indices)
                    {
                        drawFrozen[i] = true;
                    }

                    cloth.DrawCopies = 3;
                }

                continue;
            }

            foreach (int i in cloth.Indices)
            {
                drawPrevious[i] = drawCurrent[i];
                drawCurrent[i] = positions[i];
            }

            cloth.DrawCopies = cloth.Asleep ? cloth.DrawCopies + 1 : 0;
        }
    }

    // End of a step (after the report): cloths that rested long enough fall asleep, keeping this step's contacts.
    private void UpdateSleep(float dt)
    {
        if (!AllowSleep)
        {
            return;
        }

        float limit = SleepSpeed * SleepSpeed;
        bool changed = false;
        for (int s = 0; s < clothSlotCount; s++)
        {
            var cloth = cloths[s];
            if (cloth is null || cloth.Asleep || cloth.Indices.Length == 0)
            {
                continue;
            }

            bool resting = true;
            foreach (int i in cloth.Indices)
            {
                if (velocities[i].LengthSquared() >= limit)
                {
                    resting = false;
                    break;
                }
            }

            resting = resting && !PinBodyMoving(cloth);
            cloth.RestingTime = resting ? cloth.RestingTime + dt : 0f;
            if (cloth.RestingTime >= SleepTime)
            {
                FallAsleep(cloth);
                changed = true;
            }
        }

        if (changed)
        {
            RefreshSleepingCount();
            RebuildLaneGroups();
        }
    }

    private void FallAsleep(SolverCloth cloth)
    {
        cloth.Asleep = true;
        awakePinsDirty = true;
        cloth.SleepPinSignature = cloth.PinSignature;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (int i in cloth.Indices)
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
        cloth.SleepMin = min - margin;
        cloth.SleepMax = max + margin;

        // Its resting contacts stay in the report while it sleeps.
        cloth.SleepContactCount = 0;
        foreach (ref readonly var c in report.Contacts)
        {
            int p = simplices[c.SimplexIndex];
            if (particleCloth[p] == cloth.Slot)
            {
                if (cloth.SleepContactCount == cloth.SleepContacts.Length)
                {
                    Array.Resize(ref cloth.SleepContacts, Math.Max(8, cloth.SleepContacts.Length * 2));
                }

                cloth.SleepContacts[cloth.SleepContactCount++] = c;
            }
        }
    }

    private void Wake(SolverCloth cloth)
    {
        cloth.Asleep = false;
        awakePinsDirty = true;
        cloth.RestingTime = 0f;
        cloth.DrawCopies = 0;
        foreach (int i in cloth.Indices)
        {
            asleep[i] = false;
            drawFrozen[i] = false;
        }

        RebuildLaneGroups();
    }

    // After the pins were rebuilt: a signature of every cloth's pins, so a sleeping cloth wakes when its own pins change.
    private void UpdatePinSignatures()
    {
        for (int s = 0; s < clothSlotCount; s++)
        {
            if (cloths[s] is { } cloth)
            {
                cloth.PinSignature = 0;
                cloth.PinColliderCount = 0;
            }
        }

        for (int k = 0; k < pinCount; k++)
        {
            var cloth = cloths[particleCloth[pinParticle[k]]]!;
            int c = pinCollider[k];
            cloth.PinSignature = (cloth.PinSignature * 31) + (((long)pinParticle[k] << 20) ^ c) + 1;
            if (cloth.PinColliderCount == 0 || cloth.PinColliders[cloth.PinColliderCount - 1] != c)
            {
                bool known = false;
                for (int m = 0; m < cloth.PinColliderCount; m++)
                {
                    known |= cloth.PinColliders[m] == c;
                }

                if (!known)
                {
                    if (cloth.PinColliderCount == cloth.PinColliders.Length)
                    {
                        Array.Resize(ref cloth.PinColliders, 2 * cloth.PinColliders.Length);
                    }

                    cloth.PinColliders[cloth.PinColliderCount++] = c;
                }
            }
        }

        awakePinsDirty = true;
    }

    private void RefreshSleepingCount()
    {
        int n = 0;
        for (int s = 0; s < clothSlotCount; s++)
        {
            if (cloths[s] is { Asleep: true })
            {
                n++;
            }
        }

        SleepingClothCount = n;
    }

    private void ReportSleepers()
    {
        if (SleepingClothCount == 0)
        {
            return;
        }

        for (int s = 0; s < clothSlotCount; s++)
        {
            if (cloths[s] is { Asleep: true } cloth)
            {
                for (int k = 0; k < cloth.SleepContactCount; k++)
                {
                    report.Add(cloth.SleepContacts[k]);
                }
            }
        }
    }
}
