using System.Numerics;
using TapeToss.Engine.Core;

namespace TapeToss.Engine.Tweening;

/// <summary>Owns and steps a pool of tweens against a game clock and a real clock.</summary>
/// <remarks>
/// <para>Each tween measures its progress as "clock now − clock when it was made", so a tween made during a frame starts
/// counting from that frame and a game-time tween stands still while the time scale is 0.</para>
/// <para>Slots, the list of running tweens and the free list are arrays that only grow; once they are large enough, making,
/// stepping and finishing tweens allocates nothing. Delegates handed in are stored as given: pass static lambdas with a target
/// object (the <c>object</c> parameter) to stay allocation-free.</para>
/// <para>Main thread only. <see cref="Advance"/> is called once per frame by the frame loop.</para>
/// </remarks>
public sealed partial class TweenRunner
{
    private readonly ITweenClock clock;
    private TweenSlot[] slots;
    private int slotCount;
    private int[] free;
    private int freeCount;
    private int[] running;
    private int runningCount;
    private int[] pendingRelease;
    private int pendingReleaseCount;
    private bool advancing;

    /// <summary>Creates a runner reading <paramref name="clock"/>, with room for <paramref name="capacity"/> tweens before it grows.</summary>
    public TweenRunner(ITweenClock clock, int capacity = 64)
    {
        this.clock = clock;
        capacity = Math.Max(capacity, 4);
        slots = new TweenSlot[capacity];
        free = new int[capacity];
        running = new int[capacity];
        pendingRelease = new int[capacity];
    }

    /// <summary>The number of top-level tweens and sequences still running.</summary>
    public int RunningCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < runningCount; i++)
            {
                ref var s = ref slots[running[i]];
                if (s.State == SlotState.Active && s.Parent < 0)
                {
                    n++;
                }
            }

            return n;
        }
    }

    /// <summary>The number of pooled slots (grows when more tweens run at once than ever before).</summary>
    public int Capacity => slots.Length;

    /// <summary>Animates a float from <paramref name="from"/> to <paramref name="to"/>, handing each value to <paramref name="setter"/>.</summary>
    public Tween Float(object target, float from, float to, float duration, Action<object, float> setter, ILifetime? owner = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(setter);
        ref var s = ref Allocate(TweenKind.Float, duration, owner, out var handle);
        s.Target = target;
        s.From = new Vector4(from, 0f, 0f, 0f);
        s.To = new Vector4(to, 0f, 0f, 0f);
        s.HasFrom = true;
        s.SetFloat = setter;
        return handle;
    }

    /// <summary>Animates a float, handing each value to <paramref name="setter"/> (allocation-free only if the delegate is cached).</summary>
    public Tween Float(float from, float to, float duration, Action<float> setter, ILifetime? owner = null)
    {
        ArgumentNullException.ThrowIfNull(setter);
        ref var s = ref Allocate(TweenKind.FloatPlain, duration, owner, out var handle);
        s.From = new Vector4(from, 0f, 0f, 0f);
        s.To = new Vector4(to, 0f, 0f, 0f);
        s.HasFrom = true;
        s.SetFloatPlain = setter;
        return handle;
    }

    /// <summary>Animates a 2-D value of <paramref name="target"/> from its value at the start to <paramref name="to"/>.</summary>
    public Tween Vector2(object target, Func<object, Vector2> getter, Action<object, Vector2> setter, Vector2 to, float duration, ILifetime? owner = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        ref var s = ref Allocate(TweenKind.Vector2, duration, owner, out var handle);
        s.Target = target;
        s.GetVector2 = getter;
        s.SetVector2 = setter;
        s.To = new Vector4(to, 0f, 0f);
        return handle;
    }

    /// <summary>Animates a 3-D value of <paramref name="target"/> from its value at the start to <paramref name="to"/>.</summary>
    public Tween Vector3(object target, Func<object, Vector3> getter, Action<object, Vector3> setter, Vector3 to, float duration, ILifetime? owner = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        ref var s = ref Allocate(TweenKind.Vector3, duration, owner, out var handle);
        s.Target = target;
        s.GetVector3 = getter;
        s.SetVector3 = setter;
        s.To = new Vector4(to, 0f);
        return handle;
    }

    /// <summary>Turns a rotation of <paramref name="target"/> from its value at the start to <paramref name="to"/>, the shortest way.</summary>
    public Tween Rotation(object target, Func<object, Quaternion> getter, Action<object, Quaternion> setter, Quaternion to, float duration, ILifetime? owner = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        ref var s = ref Allocate(TweenKind.Rotation, duration, owner, out var handle);
        s.Target = target;
        s.GetRotation = getter;
        s.SetRotation = setter;
        s.RotationTo = Quaternion.Normalize(to);
        return handle;
    }

    /// <summary>
    /// Punches a 3-D value of <paramref name="target"/> (a scale, say) away from its value at the start and lets it swing back.
    /// </summary>
    /// <param name="target">The object passed to the getter and setter.</param>
    /// <param name="getter">Reads the value at the start.</param>
    /// <param name="setter">Writes each new value.</param>
    /// <param name="punch">The largest offset, reached at the first peak.</param>
    /// <param name="duration">Seconds until the value is back at its start.</param>
    /// <param name="vibrato">Full swings over the duration (0: a single bump out and back).</param>
    /// <param name="elasticity">0 to 1: how far the back swings go past the start, relative to the forward swings.</param>
    /// <param name="owner">Stops the punch once it no longer exists.</param>
    public Tween Punch(object target, Func<object, Vector3> getter, Action<object, Vector3> setter, Vector3 punch, float duration,
        int vibrato = 10, float elasticity = 1f, ILifetime? owner = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        ref var s = ref Allocate(TweenKind.Punch, duration, owner, out var handle);
        s.Target = target;
        s.GetVector3 = getter;
        s.SetVector3 = setter;
        s.Punch = punch;
        s.Vibrato = Math.Max(vibrato, 0);
        s.Elasticity = Math.Clamp(elasticity, 0f, 1f);
        return handle;
    }

    /// <summary>Starts an empty sequence; fill it in the same frame with Append, Join and AppendCallback.</summary>
    public Sequence Sequence(ILifetime? owner = null)
    {
        Allocate(TweenKind.Sequence, 0f, owner, out var handle);
        return new Sequence(handle);
    }

    private ref TweenSlot Allocate(TweenKind kind, float duration, ILifetime? owner, out Tween handle)
    {
        int index;
        if (freeCount > 0)
        {
            index = free[--freeCount];
        }
        else
        {
            if (slotCount == slots.Length)
            {
                Grow();
            }

            index = slotCount++;
            slots[index].Reset();
        }

        ref var s = ref slots[index];
        s.State = SlotState.Active;
        s.Kind = kind;
        s.Ease = Easing.Default;
        s.Duration = float.IsFinite(duration) ? Math.Max(duration, 0f) : 0f;
        s.Owner = owner;
        s.StartStamp = clock.GameTime;
        s.Elasticity = 1f;

        if (runningCount == running.Length)
        {
            Array.Resize(ref running, running.Length * 2);
        }

        running[runningCount++] = index;
        handle = new Tween(this, index, s.Generation);
        return ref s;
    }

    private void Grow()
    {
        var size = slots.Length * 2;
        Array.Resize(ref slots, size);
        Array.Resize(ref free, size);
        Array.Resize(ref pendingRelease, size);
    }

    /// <summary>True if <paramref name="handle"/> points at a live tween of this runner.</summary>
    internal bool IsAlive(Tween handle) => TryGet(handle, out _);

    private bool TryGet(Tween handle, out int index)
    {
        index = handle.Index;
        if (handle.Runner != this || (uint)index >= (uint)slotCount)
        {
            return false;
        }

        ref var s = ref slots[index];
        return s.Generation == handle.Generation && s.State == SlotState.Active;
    }
}
