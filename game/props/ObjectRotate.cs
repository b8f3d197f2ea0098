using System.Numerics;
using TapeToss.Engine.Core;
using TapeToss.Engine.Timing;
using TapeToss.Engine.Tweening;

namespace TapeToss.Game.Props;

/// <summary>Spins its object about its own axes every frame; can be slowed to a stop.</summary>
/// <remarks>
/// The per-frame angles add the x, y, z components of the object's current world rotation quaternion to
/// <see cref="axisRotation"/> before scaling, exactly as the levels were tuned with: an object with no rotation set
/// still drifts slowly, and the speed varies a little with its orientation.
/// </remarks>
public sealed class ObjectRotate : Behaviour
{
    private static readonly Action<object, float> SetSpeed = static (o, v) => ((ObjectRotate)o).speedModifier = v;

    /// <summary>Degrees per second about the local x, y and z axes.</summary>
    public Vector3 axisRotation;

    /// <summary>Multiplies the speed; brought to 0 by <see cref="StopRotationOverTime"/>.</summary>
    public float speedModifier = 1f;

    /// <summary>Whether the object spins.</summary>
    public bool doRotate = true;

    private float myFloat;

    /// <summary>One frame's rotation, in the object's own space.</summary>
    public void Rotate()
    {
        var dt = Time.DeltaTime;
        var q = Transform.Rotation;
        var euler = new Vector3(
            (q.X + axisRotation.X) * speedModifier * dt,
            (q.Y + axisRotation.Y) * speedModifier * dt,
            (q.Z + axisRotation.Z) * speedModifier * dt);
        Transform.LocalRotation *= MathUtil.Euler(euler);
    }

    /// <summary>Slows the spin from the current speed to 0 over <paramref name="value"/> seconds of game time.</summary>
    public void StopRotationOverTime(float value)
    {
        myFloat = speedModifier;
        Tweens.Value(this, myFloat, 0f, value, SetSpeed);
    }

    /// <summary>Turns the spin on or off.</summary>
    public void EnableRotate(bool value) => doRotate = value;

    protected override void OnUpdate()
    {
        if (doRotate)
        {
            Rotate();
        }
    }
}
