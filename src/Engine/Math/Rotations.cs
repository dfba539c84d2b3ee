using System.Numerics;

namespace Engine;

/// <summary>
/// Rotation helpers in the engine's single convention: Y up, left-handed, +Z forward, angles in
/// degrees. Euler angles apply Z first, then X, then Y (roll, pitch, yaw).
/// </summary>
public static class Rotations
{
    public const float DegToRad = MathF.PI / 180f;
    public const float RadToDeg = 180f / MathF.PI;

    public static Quaternion FromEuler(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * DegToRad, degrees.X * DegToRad, degrees.Z * DegToRad);

    public static Quaternion FromEuler(float x, float y, float z) => FromEuler(new Vector3(x, y, z));

    /// <summary>Euler angles in degrees, each wrapped into [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        // Double precision and atan2 for the pitch keep angles near straight up or down accurate;
        // asin of a float loses a few hundredths of a degree there.
        double x = q.X, y = q.Y, z = q.Z, w = q.W;
        var len = Math.Sqrt(x * x + y * y + z * z + w * w);
        if (len < 1e-12) return Vector3.Zero;
        x /= len; y /= len; z /= len; w /= len;
        // Elements of the rotation matrix R = Ry * Rx * Rz (column vectors).
        var sinX = -2.0 * (y * z - w * x);
        var r10 = 2.0 * (x * y + w * z);
        var r11 = 1.0 - 2.0 * (x * x + z * z);
        var cosX = Math.Sqrt(r10 * r10 + r11 * r11);
        var ax = Math.Atan2(sinX, cosX);
        double ay, az;
        if (cosX < 1e-7)
        {
            // Looking straight up or down: roll and yaw share an axis; put it all in yaw.
            var r00 = 1.0 - 2.0 * (y * y + z * z);
            var r20 = 2.0 * (x * z - w * y);
            ay = Math.Atan2(-r20, r00);
            az = 0.0;
        }
        else
        {
            var r02 = 2.0 * (x * z + w * y);
            var r22 = 1.0 - 2.0 * (x * x + y * y);
            ay = Math.Atan2(r02, r22);
            az = Math.Atan2(r10, r11);
        }
        const double toDeg = 180.0 / Math.PI;
        return new Vector3(Wrap360((float)(ax * toDeg)), Wrap360((float)(ay * toDeg)), Wrap360((float)(az * toDeg)));
    }

    /// <summary>Wraps an angle in degrees into [0, 360).</summary>
    public static float Wrap360(float degrees)
    {
        var d = degrees % 360f;
        if (d < 0) d += 360f;
        // Rounding can land exactly on 360.
        return d >= 360f ? 0f : d;
    }

    /// <summary>The rotation whose +Z is <paramref name="forward"/> and whose +Y leans to <paramref name="up"/>.</summary>
    public static Quaternion Look(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
        {
            // Up is parallel to forward: pick any perpendicular right axis.
            r = Vector3.Cross(MathF.Abs(f.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY, f);
        }
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion Look(Vector3 forward) => Look(forward, Vector3.UnitY);

    /// <summary>
    /// The shortest rotation taking direction <paramref name="from"/> to <paramref name="to"/>.
    /// Identity for a zero vector; a half turn about a perpendicular axis for opposite vectors.
    /// </summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        if (from.LengthSquared() < 1e-12f || to.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var a = Vector3.Normalize(from);
        var b = Vector3.Normalize(to);
        var d = Vector3.Dot(a, b);
        if (d > 0.999999f) return Quaternion.Identity;
        if (d < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, a);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + d));
    }

    public static Quaternion AngleAxis(float degrees, Vector3 axis) =>
        Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * DegToRad);

    /// <summary>The angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        var d = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return 2f * MathF.Acos(d) * RadToDeg;
    }

    /// <summary>Rotates a vector by a quaternion.</summary>
    public static Vector3 Rotate(Quaternion q, Vector3 v) => Vector3.Transform(v, q);
}
