/*
 * Stateless helpers for angles, easing and bounds. Angles enter and leave in degrees and are
 * converted to radians only around the trigonometry; ToEuler passes its results through Wrap360,
 * so a pitch of -10 comes back as 350. Nothing is remembered between calls: SmoothDamp keeps its
 * speed in a variable the caller owns.
 */
using System.Numerics;

namespace CityHaul.Engine;

public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Rotation from Euler angles in degrees, applied about z, then x, then y.</summary>
    public static Quaternion Euler(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(y * Deg2Rad, x * Deg2Rad, z * Deg2Rad);

    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>Euler angles in degrees (0..360) of a rotation, inverse of <see cref="Euler(float,float,float)"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        // The terms below hold only for a unit quaternion.
        q = Quaternion.Normalize(q);
        // Rotation matrix terms for the z-x-y order.
        float sinX = 2f * (q.W * q.X - q.Y * q.Z);
        float x, y, z;
        // Near straight up or down, y and z turn about the same axis, so z is set to 0 and y takes
        // the whole turn: Euler(90, 50, 20) reads back as (90, 30, 0). This also keeps a sinX
        // rounded past 1 out of Asin, which would give NaN.
        if (MathF.Abs(sinX) >= 0.99999f)
        {
            x = MathF.CopySign(MathF.PI / 2f, sinX);
            y = 2f * MathF.Atan2(q.Y, q.W);
            z = 0f;
        }
        else
        {
            x = MathF.Asin(sinX);
            y = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            z = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new(Wrap360(x * Rad2Deg), Wrap360(y * Rad2Deg), Wrap360(z * Rad2Deg));
    }

    public static float Wrap360(float degrees)
    {
        // The remainder keeps the sign of its input, hence the next step: -450 becomes -90, then
        // 270.
        degrees %= 360f;
        if (degrees < 0) degrees += 360f;
        return degrees;
    }

    public static float Clamp01(float v) => Math.Clamp(v, 0f, 1f);

    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    /// <summary>
    /// Lands exactly on the target once within maxDelta, so it cannot overshoot: 0 towards 10 by 3
    /// gives 3, 6, 9, 10.
    /// </summary>
    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    /// <summary>
    /// Critically damped spring; pass the same velocity variable on each call, as it carries the
    /// motion over.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        // Polynomial approximation of e^-x.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        return target + (change + temp) * exp;
    }

    /// <summary>Exponential approach factor for frame-rate independent smoothing.</summary>
    public static float Damp(float sharpness, float deltaTime) => 1f - MathF.Exp(-sharpness * deltaTime);

    public static Vector3 Forward(Quaternion rotation) => Vector3.Transform(Transform.LocalForward, rotation);

    /// <summary>Axis-aligned world bounds of a local box moved by <paramref name="model"/>.</summary>
    public static void TransformBounds(Vector3 min, Vector3 max, in Matrix4x4 model, out Vector3 worldMin, out Vector3 worldMax)
    {
        var c = (min + max) * 0.5f;
        var e = (max - min) * 0.5f;
        var wc = Vector3.Transform(c, model);
        // Absolute values add up each local axis's reach, whatever its sign: half extents (1, 2,
        // 3) turned 90 degrees about y become (3, 2, 1).
        var we = new Vector3(
            MathF.Abs(model.M11) * e.X + MathF.Abs(model.M21) * e.Y + MathF.Abs(model.M31) * e.Z,
            MathF.Abs(model.M12) * e.X + MathF.Abs(model.M22) * e.Y + MathF.Abs(model.M32) * e.Z,
            MathF.Abs(model.M13) * e.X + MathF.Abs(model.M23) * e.Y + MathF.Abs(model.M33) * e.Z);
        worldMin = wc - we;
        worldMax = wc + we;
    }
}
