/*
 * Stores one tween of any kind as a mutable struct, with fields for every kind side by side. Reset
 * wipes a slot, leaving it Free and unlinked while its generation carries over. Assigning a slot
 * copies it, so changes must go through a reference to the stored one.
 */
using System.Numerics;
using TapeToss.Engine.Core;

namespace TapeToss.Engine.Tweening;

internal enum TweenKind : byte
{
    Float,
    FloatPlain,
    Vector2,
    Vector3,
    Rotation,
    Punch,
    Callback,
    Interval,
    Sequence,
}

internal enum SlotState : byte
{
    /// <summary>
    /// Must stay the zero value, because Reset relies on default to make the slot Free.
    /// </summary>
    Free,
    Active,
    Dead,
}

/// <summary>One pooled tween. Plain data; the runner owns the behaviour.</summary>
internal struct TweenSlot
{
    public int Generation;
    public SlotState State;
    public TweenKind Kind;
    public Ease Ease;
    public bool RealTime;
    public bool Started;
    public bool Finished;
    public bool Busy;
    public bool CompleteRequested;

    public float StartStamp;
    public float Delay;
    public float Duration;

    // Sequence links: children form a singly linked list in insertion order.
    public int Parent;
    public int FirstChild;
    public int LastChild;
    public int NextSibling;
    public float Offset;
    public float LastAppendOffset;

    public ILifetime? Owner;
    public object? Target;

    public Vector4 From;
    public Vector4 To;
    public bool HasFrom;
    public Quaternion RotationFrom;
    public Quaternion RotationTo;
    public Vector3 Punch;
    public int Vibrato;
    public float Elasticity;

    /// <summary>
    /// The target arrives as an argument, so one static lambda that casts it can serve many targets
    /// without capturing.
    /// </summary>
    public Action<object, float>? SetFloat;
    public Action<float>? SetFloatPlain;
    public Func<object, Vector2>? GetVector2;
    public Action<object, Vector2>? SetVector2;
    public Func<object, Vector3>? GetVector3;
    public Action<object, Vector3>? SetVector3;
    public Func<object, Quaternion>? GetRotation;
    public Action<object, Quaternion>? SetRotation;
    public Action? Callback;
    public Action? OnComplete;

    /// <summary>Clears everything but the generation, so no reference outlives the tween.</summary>
    public void Reset()
    {
        // Saved because default would zero it: a slot at generation 5 stays at 5, not advanced
        // here.
        var generation = Generation;
        this = default;
        Generation = generation;
        // Links need an explicit -1, as default leaves 0; slots in a new array hold 0 until Reset
        // runs.
        Parent = -1;
        FirstChild = -1;
        LastChild = -1;
        NextSibling = -1;
    }
}
