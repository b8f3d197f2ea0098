using System.Numerics;

namespace TapeToss.Engine.Cloth;

/// <summary>
/// A batch of pin constraints: each pin holds one particle at a point fixed in a collider's local space. Only the first
/// <see cref="ActiveCount"/> pins act. Change a batch, then call <see cref="ClothPinConstraints.MarkChanged"/>. Batches made
/// by <see cref="ClothPinConstraints.CreateBatch"/> come from the solver's pool and go back to it, emptied, when their cloth
/// leaves the solver: do not keep one past that.
/// </summary>
public sealed class ClothPinBatch
{
    private int[] particles;
    private ColliderHandle[] colliders;
    private Vector3[] offsets;
    private Quaternion[] restOrientations;
    private float[] linearCompliances;
    private float[] rotationalCompliances;
    private float[] breakThresholds;

    /// <summary>An empty batch with room for <paramref name="capacity"/> pins.</summary>
    public ClothPinBatch(int capacity = 1)
    {
        capacity = Math.Max(1, capacity);
        particles = new int[capacity];
        colliders = new ColliderHandle[capacity];
        offsets = new Vector3[capacity];
        restOrientations = new Quaternion[capacity];
        linearCompliances = new float[capacity];
        rotationalCompliances = new float[capacity];
        breakThresholds = new float[capacity];
    }

    /// <summary>Number of pins stored.</summary>
    public int Count { get; private set; }

    /// <summary>Number of pins that act (the first ones); clamped to 0..<see cref="Count"/>.</summary>
    public int ActiveCount
    {
        get => Math.Min(activeCount, Count);
        set => activeCount = Math.Clamp(value, 0, Count);
    }

    private int activeCount;

    /// <summary>Adds a pin (inactive until <see cref="ActiveCount"/> covers it).</summary>
    /// <param name="particle">Solver particle index.</param>
    /// <param name="collider">Collider the particle is pinned to.</param>
    /// <param name="offset">Pin point in the collider's local space: the local space of the collider's scene object, its scale
    /// included (<see cref="ClothColliderShape.ObjectToWorld"/> maps it to the world).</param>
    /// <param name="restOrientation">Particle orientation relative to the collider (kept for callers; particles carry none).</param>
    /// <param name="linearCompliance">0 is rigid.</param>
    /// <param name="rotationalCompliance">Kept with the pin; particles have no rotation to hold.</param>
    /// <param name="breakThreshold">Force (newtons) above which the pin breaks, leaving its particle torn
    /// (<see cref="ParticlePhase.Torn"/>); 0 or less never breaks. On a static or kinematic collider it is the pin's own pull
    /// in a substep (a rigid pin there holds by position and never breaks); on a dynamic body, the pin's share of the strip's net
    /// push on the body that the body's joint lets act, smoothed over a tenth of a second, once the pin is 0.3 s old.</param>
    public void AddPin(int particle, ColliderHandle collider, Vector3 offset, Quaternion restOrientation,
                       float linearCompliance, float rotationalCompliance, float breakThreshold)
    {
        if (Count == particles.Length)
        {
            int n = particles.Length * 2;
            Array.Resize(ref particles, n);
            Array.Resize(ref colliders, n);
            Array.Resize(ref offsets, n);
            Array.Resize(ref restOrientations, n);
            Array.Resize(ref linearCompliances, n);
            Array.Resize(ref rotationalCompliances, n);
            Array.Resize(ref breakThresholds, n);
        }

        particles[Count] = particle;
        colliders[Count] = collider;
        offsets[Count] = offset;
        restOrientations[Count] = restOrientation;
        linearCompliances[Count] = Math.Max(0f, linearCompliance);
        rotationalCompliances[Count] = Math.Max(0f, rotationalCompliance);
        breakThresholds[Count] = breakThreshold;
        Count++;
    }

    /// <summary>Empties the batch for reuse (the storage stays).</summary>
    internal void Reset()
    {
        Count = 0;
        activeCount = 0;
    }

    /// <summary>Room for pins before the storage grows.</summary>
    internal int Capacity => particles.Length;

    /// <summary>Solver particle index of pin <paramref name="i"/>.</summary>
    public int ParticleAt(int i) => particles[i];

    /// <summary>Collider of pin <paramref name="i"/>.</summary>
    public ColliderHandle ColliderAt(int i) => colliders[i];

    /// <summary>Local pin point of pin <paramref name="i"/>.</summary>
    public Vector3 OffsetAt(int i) => offsets[i];

    /// <summary>Rest orientation of pin <paramref name="i"/>.</summary>
    public Quaternion RestOrientationAt(int i) => restOrientations[i];

    /// <summary>Linear compliance of pin <paramref name="i"/>.</summary>
    public float LinearComplianceAt(int i) => linearCompliances[i];

    /// <summary>Rotational compliance of pin <paramref name="i"/>.</summary>
    public float RotationalComplianceAt(int i) => rotationalCompliances[i];

    /// <summary>Break threshold of pin <paramref name="i"/>.</summary>
    public float BreakThresholdAt(int i) => breakThresholds[i];

    /// <summary>Removes pin <paramref name="i"/>; the last pin takes its place (active pins stay in front).</summary>
    public void RemoveAt(int i)
    {
        if ((uint)i >= (uint)Count)
        {
            return;
        }

        int active = ActiveCount;
        if (i < active)
        {
            // Keep the active pins contiguous: move the last active one here, then the last stored into its slot.
            Move(active - 1, i);
            Move(Count - 1, active - 1);
            activeCount = active - 1;
        }
        else
        {
            Move(Count - 1, i);
        }

        Count--;
    }

    private void Move(int from, int to)
    {
        if (from == to)
        {
            return;
        }

        particles[to] = particles[from];
        colliders[to] = colliders[from];
        offsets[to] = offsets[from];
        restOrientations[to] = restOrientations[from];
        linearCompliances[to] = linearCompliances[from];
        rotationalCompliances[to] = rotationalCompliances[from];
        breakThresholds[to] = breakThresholds[from];
    }
}
