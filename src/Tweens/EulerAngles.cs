using System.Numerics;

namespace Rookery.Tweens;

/// <summary>Euler degrees and rotations, in the convention of the engine: z first, then x, then y (yaw about Y, pitch about X, roll about Z).</summary>
public static class EulerAngles
{
    private const float Rad = MathF.PI / 180f;

    /// <summary>The rotation of Euler degrees.</summary>
    public static Quaternion ToQuaternion(Vector3 degrees) => Quaternion.CreateFromYawPitchRoll(degrees.Y * Rad, degrees.X * Rad, degrees.Z * Rad);

    /// <summary>Euler degrees (each 0..360) of a rotation.</summary>
    public static Vector3 FromQuaternion(Quaternion q)
    {
        float sinPitch = 2f * (q.W * q.X - q.Y * q.Z);
        float pitch, yaw, roll;
        if (MathF.Abs(sinPitch) >= 0.99999f)
        {
            pitch = MathF.CopySign(MathF.PI / 2, sinPitch);
            yaw = 2f * MathF.Atan2(q.Y, q.W);
            roll = 0;
        }
        else
        {
            pitch = MathF.Asin(sinPitch);
            yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }

        return new Vector3(Wrap360(pitch / Rad), Wrap360(yaw / Rad), Wrap360(roll / Rad));
    }

    /// <summary>An angle in 0..360.</summary>
    public static float Wrap360(float degrees)
    {
        float d = degrees % 360f;
        return d < 0 ? d + 360f : d;
    }

    /// <summary>The rotation looking along <paramref name="forward"/> (+Z) with +Y up as far as it can.</summary>
    public static Quaternion LookRotation(Vector3 forward)
    {
        if (forward.LengthSquared() < 1e-12f)
        {
            return Quaternion.Identity;
        }

        forward = Vector3.Normalize(forward);
        var up = MathF.Abs(Vector3.Dot(forward, Vector3.UnitY)) > 0.9999f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(up, forward));
        up = Vector3.Cross(forward, right);
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            up.X, up.Y, up.Z, 0,
            forward.X, forward.Y, forward.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
