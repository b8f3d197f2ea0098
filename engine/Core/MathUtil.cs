using System.Numerics;

namespace TapeToss.Engine.Core;

/// <summary>
/// Rotation helpers that follow the world conventions: right-handed, +Y up, an object's forward is its local +Z.
/// Euler angles are in degrees and applied Z first, then X, then Y.
/// </summary>
public static class MathUtil
{
    /// <summary>Multiply degrees by this to get radians.</summary>
    public const float Deg2Rad = MathF.PI / 180f;

    /// <summary>Multiply radians by this to get degrees.</summary>
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>The world's up axis, +Y.</summary>
    public static readonly Vector3 WorldUp = new(0f, 1f, 0f);

    /// <summary>The rotation of Euler angles in degrees: Z first, then X, then Y (all about fixed parent axes).</summary>
    public static Quaternion Euler(Vector3 degrees)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees.X * Deg2Rad);
        var qy = Quaternion.CreateFromAxisAngle(MathUtil.WorldUp, degrees.Y * Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees.Z * Deg2Rad);
        // q = qy * qx * qz applies qz first.
        return Quaternion.Normalize(qy * qx * qz);
    }

    /// <summary>The rotation of Euler angles in degrees about X, Y and Z, applied Z first, then X, then Y.</summary>
    public static Quaternion Euler(float x, float y, float z) => Euler(new Vector3(x, y, z));

    /// <summary>Euler angles in degrees (each in [0, 360)) that <see cref="Euler(Vector3)"/> turns back into <paramref name="q"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Rotation matrix elements for R = Ry * Rx * Rz (column-vector form).
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        var m12 = 2f * ((x * y) - (w * z));
        var m22 = 1f - (2f * ((x * x) + (z * z)));
        var m32 = 2f * ((y * z) + (w * x));
        var m31 = 2f * ((x * z) - (w * y));
        var m33 = 1f - (2f * ((x * x) + (y * y)));
        var m13 = 2f * ((x * z) + (w * y));
        var m11 = 1f - (2f * ((y * y) + (z * z)));
        var m21 = 2f * ((x * y) + (w * z));
        var sx = Math.Clamp(-(2f * ((y * z) - (w * x))), -1f, 1f);
        float ex, ey, ez;
        ex = MathF.Asin(sx);
        if (MathF.Abs(sx) < 0.99999f)
        {
            ey = MathF.Atan2(m13, m33);
            ez = MathF.Atan2(m21, m22);
        }
        else
        {
            // Gimbal lock: put everything into Y.
            ey = MathF.Atan2(-m31, m11);
            ez = 0f;
        }
        _ = m12;
        _ = m32;
        return new Vector3(Wrap360(ex * Rad2Deg), Wrap360(ey * Rad2Deg), Wrap360(ez * Rad2Deg));
    }

    private static float Wrap360(float a)
    {
        a %= 360f;
        if (a < 0f)
        {
            a += 360f;
        }
        return a >= 359.9999f ? 0f : a;
    }

    /// <summary>
    /// The rotation that maps local +Z onto <paramref name="forward"/> and local +Y as close as possible to
    /// <paramref name="up"/>. A zero forward gives the identity; an up parallel to forward picks another up.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f)
        {
            return Quaternion.Identity;
        }
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
        {
            var alt = MathF.Abs(f.Y) < 0.99f ? MathUtil.WorldUp : Vector3.UnitX;
            r = Vector3.Cross(alt, f);
        }
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        // Columns of the rotation are the images of local X, Y and Z. Row-vector matrix: rows are those images.
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0f,
            u.X, u.Y, u.Z, 0f,
            f.X, f.Y, f.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>The rotation that maps local +Z onto <paramref name="forward"/> with +Y kept as close to world up as it can be.</summary>
    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, MathUtil.WorldUp);

    /// <summary>Rotates a vector by a quaternion.</summary>
    public static Vector3 Rotate(Quaternion q, Vector3 v) => Vector3.Transform(v, q);

    /// <summary>The value a fraction <paramref name="t"/> of the way from <paramref name="a"/> to <paramref name="b"/>; t is not clamped.</summary>
    public static float Lerp(float a, float b, float t) => a + ((b - a) * t);

    /// <summary><paramref name="v"/> limited to [0, 1].</summary>
    public static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;

    /// <summary>The rotation part of a transform matrix (scale removed).</summary>
    public static Quaternion RotationOf(Matrix4x4 m)
    {
        var x = new Vector3(m.M11, m.M12, m.M13);
        var y = new Vector3(m.M21, m.M22, m.M23);
        var z = new Vector3(m.M31, m.M32, m.M33);
        var sx = x.Length();
        var sy = y.Length();
        var sz = z.Length();
        if (sx < 1e-12f || sy < 1e-12f || sz < 1e-12f)
        {
            return Quaternion.Identity;
        }
        x /= sx;
        y /= sy;
        z /= sz;
        var r = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(r));
    }
}
