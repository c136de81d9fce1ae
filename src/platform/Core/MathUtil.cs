using System.Numerics;

namespace Platform;

/// <summary>Rotation helpers in the engine's conventions: left-handed, y up, forward is +z.</summary>
public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;

    /// <summary>Rotation from Euler angles in degrees, applied about z, then x, then y.</summary>
    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    public static Quaternion Euler(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(y * Deg2Rad, x * Deg2Rad, z * Deg2Rad);

    /// <summary>A rotation whose forward axis is <paramref name="forward"/> and whose up axis leans to <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var right = Vector3.Cross(up, f);
        if (right.LengthSquared() < 1e-12f) right = Vector3.Cross(Vector3.UnitZ, f); // looking straight up or down
        right = Vector3.Normalize(right);
        var u = Vector3.Cross(f, right);
        var basis = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis));
    }

    /// <summary>Spherical interpolation that always returns a unit rotation, also from a zero quaternion.</summary>
    public static Quaternion Slerp(Quaternion from, Quaternion to, float t)
    {
        var a = from.LengthSquared() < 1e-12f ? from : Quaternion.Normalize(from);
        var result = Quaternion.Slerp(a, Quaternion.Normalize(to), Math.Clamp(t, 0f, 1f));
        return result.LengthSquared() < 1e-12f ? Quaternion.Normalize(to) : Quaternion.Normalize(result);
    }
}
