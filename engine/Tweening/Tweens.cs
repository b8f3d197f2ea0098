using System.Numerics;
using TapeToss.Engine.Core;
using TapeToss.Engine.Hosting;
using TapeToss.Engine.Timing;

namespace TapeToss.Engine.Tweening;

/// <summary>Tweens and delayed calls of the current runtime.</summary>
/// <remarks>
/// <para>Tweens run in game time with <see cref="Easing.Default"/> unless told otherwise (<see cref="Tween.SetRealTime"/>,
/// <see cref="Tween.SetEase"/>). Tweens on a transform stop, without a further step, once its object no longer exists.
/// A tween made during a frame takes its first step in that frame's update phase, at progress 0.</para>
/// <para>Main thread only. Nothing here allocates in steady state except what the caller's own delegates capture.</para>
/// </remarks>
public static partial class Tweens
{
    private static readonly Func<object, Vector3> GetPosition = static o => ((Transform)o).Position;
    private static readonly Action<object, Vector3> SetPosition = static (o, v) => ((Transform)o).Position = v;
    private static readonly Func<object, Vector3> GetLocalPosition = static o => ((Transform)o).LocalPosition;
    private static readonly Action<object, Vector3> SetLocalPosition = static (o, v) => ((Transform)o).LocalPosition = v;
    private static readonly Func<object, Quaternion> GetRotation = static o => ((Transform)o).Rotation;
    private static readonly Action<object, Quaternion> SetRotation = static (o, v) => ((Transform)o).Rotation = v;
    private static readonly Func<object, Quaternion> GetLocalRotation = static o => ((Transform)o).LocalRotation;
    private static readonly Action<object, Quaternion> SetLocalRotation = static (o, v) => ((Transform)o).LocalRotation = v;
    private static readonly Func<object, Vector3> GetScale = static o => ((Transform)o).LocalScale;
    private static readonly Action<object, Vector3> SetScale = static (o, v) => ((Transform)o).LocalScale = v;

    /// <summary>The current runtime's tween pool.</summary>
    public static TweenRunner Runner => Runtime.Current.GetSystem<TweenSystem>().Runner;

    /// <summary>Moves <paramref name="transform"/> to the world position <paramref name="to"/>.</summary>
    public static Tween Move(Transform transform, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Runner.Vector3(transform, GetPosition, SetPosition, to, duration, transform.SceneObject);
    }

    /// <summary>Moves <paramref name="transform"/> to the local position <paramref name="to"/>.</summary>
    public static Tween MoveLocal(Transform transform, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Runner.Vector3(transform, GetLocalPosition, SetLocalPosition, to, duration, transform.SceneObject);
    }

    /// <summary>Turns <paramref name="transform"/> to the world orientation of the Euler angles <paramref name="eulerDegrees"/>
    /// (Z, then X, then Y), the shortest way.</summary>
    public static Tween Rotate(Transform transform, Vector3 eulerDegrees, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Runner.Rotation(transform, GetRotation, SetRotation, MathUtil.Euler(eulerDegrees), duration, transform.SceneObject);
    }

    /// <summary>Turns <paramref name="transform"/> to a world orientation, the shortest way.</summary>
    public static Tween Rotate(Transform transform, Quaternion to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Runner.Rotation(transform, GetRotation, SetRotation, to, duration, transform.SceneObject);
    }

    /// <summary>Turns <paramref name="transform"/> to a local orientation of Euler angles, the shortest way.</summary>
    public static Tween RotateLocal(Transform transform, Vector3 eulerDegrees, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Runner.Rotation(transform, GetLocalRotation, SetLocalRotation, MathUtil.Euler(eulerDegrees), duration, transform.SceneObject);
    }

    /// <summary>Scales <paramref name="transform"/> to the local scale <paramref name="to"/>.</summary>
    public static Tween Scale(Transform transform, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Runner.Vector3(transform, GetScale, SetScale, to, duration, transform.SceneObject);
    }

    /// <summary>Punches the local scale of <paramref name="transform"/> by <paramref name="punch"/> and lets it swing back to where it was.</summary>
    /// <param name="transform">The scaled object.</param>
    /// <param name="punch">The largest change of scale, reached at the first swing.</param>
    /// <param name="duration">Seconds until the scale is back.</param>
    /// <param name="vibrato">Full swings over the duration (0: one bump).</param>
    /// <param name="elasticity">0 to 1: how far the back swings go below the start scale.</param>
    public static Tween PunchScale(Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Runner.Punch(transform, GetScale, SetScale, punch, duration, vibrato, elasticity, transform.SceneObject);
    }

    /// <summary>Animates a float of <paramref name="target"/>; write it in <paramref name="setter"/> (a static lambda keeps this allocation-free).</summary>
    public static Tween Value(object target, float from, float to, float duration, Action<object, float> setter, ILifetime? owner = null) =>
        Runner.Float(target, from, to, duration, setter, owner ?? target as ILifetime);

    /// <summary>Animates a float, handing each value to <paramref name="setter"/>.</summary>
    public static Tween Value(float from, float to, float duration, Action<float> setter, ILifetime? owner = null) =>
        Runner.Float(from, to, duration, setter, owner);

    /// <summary>An empty sequence that starts on its own; fill it in the same frame.</summary>
    public static Sequence Sequence(ILifetime? owner = null) => Runner.Sequence(owner);

    /// <summary>Calls <paramref name="callback"/> once after <paramref name="seconds"/>, in real time unless <paramref name="realTime"/>
    /// is false, skipped if <paramref name="owner"/> no longer exists by then. The frame loop's delayed calls.</summary>
    public static DelayHandle Delay(float seconds, Action callback, bool realTime = true, ILifetime? owner = null) =>
        Scheduler.Delay(seconds, callback, realTime, owner);

    /// <summary>Kills every running tween of the current runtime.</summary>
    public static void KillAll() => Runtime.CurrentOrNull?.FindSystem<TweenSystem>()?.Runner.KillAll();
}
