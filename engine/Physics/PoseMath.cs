using System.Numerics;

namespace TapeToss.Engine.Physics;

/// <summary>Small pose helpers for driving kinematic bodies by velocity.</summary>
internal static class PoseMath
{
    /// <summary>
    /// Linear and angular velocity (radians per second, world axes) that carry a body from one pose to another in
    /// <paramref name="dt"/> seconds, taking the short way round.
    /// </summary>
    public static void VelocityToward(Vector3 fromPos, Quaternion fromRot, Vector3 toPos, Quaternion toRot, float dt,
        out Vector3 velocity, out Vector3 angularVelocity)
    {
        float inv = 1f / dt;
        velocity = (toPos - fromPos) * inv;

        // delta * from = to, so delta = to * conj(from) (System.Numerics multiplies right to left).
        var delta = Quaternion.Normalize(toRot * Quaternion.Conjugate(fromRot));
        if (delta.W < 0)
        {
            delta = -delta;
        }

        var axis = new Vector3(delta.X, delta.Y, delta.Z);
        float s = axis.Length();
        if (s < 1e-9f)
        {
            angularVelocity = Vector3.Zero;
            return;
        }

        float angle = 2f * MathF.Atan2(s, delta.W);
        angularVelocity = axis * (angle / s * inv);
    }
}
