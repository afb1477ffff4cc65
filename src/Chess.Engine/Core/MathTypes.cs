/*
 * Scalar, vector and rotation helpers built on System.Numerics. Mathf holds the interpolation,
 * wrapping and smoothing formulas, and the vector and quaternion members reuse its clamping and
 * degree conversion. Extension blocks with a bare type add static members such as Vector3.up, and
 * those with a named receiver add instance members such as normalized. Euler composes a rotation
 * and EulerMath takes it apart again, so the two must keep the same axis order.
 */
using System.Numerics;

namespace Chess.Engine;

/// <summary>Float helpers in degrees and the usual interpolation forms.</summary>
public static class Mathf
{
    public const float PI = MathF.PI;
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
    public const float Epsilon = 1e-6f;
    public const float Infinity = float.PositiveInfinity;

    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
    public static int Clamp(int v, int min, int max) => v < min ? min : v > max ? max : v;
    public static float Clamp01(float v) => Clamp(v, 0, 1);
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    /// <summary>
    /// Equal ends return 0 to avoid dividing by zero. Reversed ends work too: from 20 to 10, the
    /// value 15 gives 0.5.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) => a == b ? 0 : Clamp01((v - a) / (b - a));
    /// <summary>
    /// Returns the target itself once it is within reach, so repeated calls land on it exactly
    /// instead of oscillating around it.
    /// </summary>
    public static float MoveTowards(float current, float target, float maxDelta)
        => MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;
    /// <summary>
    /// Floor, unlike the % operator, wraps negative input upward: -30 with length 360 gives 330.
    /// The clamp absorbs rounding error at the ends. The length must be positive.
    /// </summary>
    public static float Repeat(float t, float length) => Clamp(t - MathF.Floor(t / length) * length, 0, length);
    /// <summary>
    /// Folds a sawtooth of twice the length into a triangle wave: with length 3, t = 4 gives 3 - |4
    /// - 3| = 2.
    /// </summary>
    public static float PingPong(float t, float length) { t = Repeat(t, length * 2); return length - MathF.Abs(t - length); }
    public static float DeltaAngle(float current, float target)
    {
        float d = Repeat(target - current, 360);
        // The shorter way round, above -180 and up to 180: from 350 to 10 is +20, from 10 to 350
        // is -20.
        return d > 180 ? d - 360 : d;
    }
    /// <summary>
    /// The result is not wrapped back into 0..360: halfway from 350 to 10 gives 360.
    /// </summary>
    public static float LerpAngle(float a, float b, float t) => a + DeltaAngle(a, b) * Clamp01(t);
    public static float SmoothStep(float from, float to, float t)
    {
        t = Clamp01(t);
        // The cubic 3t² - 2t³ has zero slope at both ends, which eases the motion in and out; t =
        // 0.25 becomes 0.15625.
        t = -2f * t * t * t + 3f * t * t;
        return to * t + from * (1f - t);
    }
    /// <summary>
    /// The tolerance grows with the larger magnitude but does not drop below 1e-6, so values near
    /// zero can still match. Around 1000 it is about 0.001.
    /// </summary>
    public static bool Approximately(float a, float b) => MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), 1e-6f);
    /// <summary>
    /// Ties go to the even neighbour: 2.5 gives 2 and 3.5 gives 4.
    /// </summary>
    public static int RoundToInt(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);
    public static int FloorToInt(float v) => (int)MathF.Floor(v);
    public static int CeilToInt(float v) => (int)MathF.Ceiling(v);
    /// <summary>
    /// Zero counts as positive here, whereas MathF.Sign returns 0 for it.
    /// </summary>
    public static float Sign(float v) => v >= 0 ? 1f : -1f;

    /// <summary>Critically damped smoothing toward <paramref name="target"/>.</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime, float maxSpeed = float.PositiveInfinity)
    {
        // The lower bound keeps omega finite when the smooth time is zero or negative.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        // A rational approximation of e^-x, the decay of the spring over this step.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float originalTo = target;
        float maxChange = maxSpeed * smoothTime;
        // Limiting the distance to cover limits the speed. The working target is moved to match,
        // and originalTo keeps the real one for the overshoot test.
        change = Clamp(change, -maxChange, maxChange);
        target = current - change;
        float temp = (velocity + omega * change) * deltaTime;
        // The caller must keep the velocity between calls, as it carries the motion from one step
        // to the next.
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // True when the step reached or passed the real target: moving up, the output is above it;
        // moving down, it is not above it. The output then snaps to the target so that the motion
        // does not swing back.
        if (originalTo - current > 0.0f == output > originalTo)
        {
            output = originalTo;
            velocity = (output - originalTo) / deltaTime;
        }
        return output;
    }
}

/// <summary>
/// Convenience members on the System.Numerics vectors and quaternion in the engine's conventions:
/// left-handed, y up, z forward, angles in degrees, Euler angles applied z, then x, then y.
/// </summary>
public static class VectorExtensions
{
    extension(Vector3)
    {
        public static Vector3 zero => Vector3.Zero;
        public static Vector3 one => Vector3.One;
        public static Vector3 forward => new(0, 0, 1);
        public static Vector3 back => new(0, 0, -1);
        public static Vector3 up => new(0, 1, 0);
        public static Vector3 down => new(0, -1, 0);
        public static Vector3 right => new(1, 0, 0);
        public static Vector3 left => new(-1, 0, 0);
        /// <summary>Linear interpolation with t clamped to 0..1.</summary>
        public static Vector3 LerpClamped(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Mathf.Clamp01(t));
        public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
        {
            var d = target - current;
            float len = d.Length();
            return len <= maxDistanceDelta || len == 0 ? target : current + d / len * maxDistanceDelta;
        }
        public static Vector3 Scale(Vector3 a, Vector3 b) => a * b;
        /// <summary>Angle between two directions in degrees.</summary>
        public static float Angle(Vector3 a, Vector3 b)
        {
            float d = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
            // Rounding can push the cosine slightly past 1, for which Acos returns NaN, hence the
            // clamp. If either vector is almost zero, the angle is 0.
            return d < 1e-15f ? 0 : MathF.Acos(Mathf.Clamp(Vector3.Dot(a, b) / d, -1, 1)) * Mathf.Rad2Deg;
        }
        public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime)
        {
            float vx = velocity.X, vy = velocity.Y, vz = velocity.Z;
            // Each axis is damped separately, with its own velocity component and no speed limit.
            var r = new Vector3(
                Mathf.SmoothDamp(current.X, target.X, ref vx, smoothTime, deltaTime),
                Mathf.SmoothDamp(current.Y, target.Y, ref vy, smoothTime, deltaTime),
                Mathf.SmoothDamp(current.Z, target.Z, ref vz, smoothTime, deltaTime));
            velocity = new Vector3(vx, vy, vz);
            return r;
        }
    }

    extension(Vector3 v)
    {
        public float magnitude => v.Length();
        public float sqrMagnitude => v.LengthSquared();
        // Vectors shorter than 1e-10 give zero, where Vector3.Normalize would yield NaN for a zero
        // vector.
        public Vector3 normalized => v.LengthSquared() < 1e-20f ? Vector3.Zero : Vector3.Normalize(v);
        public Vector2 xy => new(v.X, v.Y);
    }

    extension(Quaternion)
    {
        /// <summary>Rotation by Euler angles in degrees: about z, then about x, then about y.</summary>
        public static Quaternion Euler(float x, float y, float z)
        {
            var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Mathf.Deg2Rad);
            var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * Mathf.Deg2Rad);
            var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Mathf.Deg2Rad);
            // In a quaternion product the right factor acts first, so this turns about z, then x,
            // then y. ToEuler relies on this order.
            return Quaternion.Normalize(qy * qx * qz);
        }
        public static Quaternion Euler(Vector3 euler) => Quaternion.Euler(euler.X, euler.Y, euler.Z);
        /// <summary>Rotation of <paramref name="angle"/> degrees about <paramref name="axis"/>.</summary>
        public static Quaternion AngleAxis(float angle, Vector3 axis)
            => axis.LengthSquared() < 1e-20f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * Mathf.Deg2Rad);
        public static Quaternion identity => Quaternion.Identity;
        /// <summary>Spherical interpolation with t clamped to 0..1.</summary>
        public static Quaternion SlerpClamped(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, Mathf.Clamp01(t));
        /// <summary>Angle in degrees between two rotations.</summary>
        public static float Angle(Quaternion a, Quaternion b)
        {
            // q and -q are the same rotation, so the sign of the dot product is dropped.
            float d = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
            // Acos yields half the rotation angle, so it is doubled: a dot of 0.7071 means 90
            // degrees. Rotations less than about 0.16 degrees apart report 0.
            return d > 1f - 1e-6f ? 0f : MathF.Acos(d) * 2f * Mathf.Rad2Deg;
        }
        /// <summary>The rotation whose forward (z) axis points along <paramref name="forward"/> with y as close to <paramref name="up"/> as possible.</summary>
        public static Quaternion LookRotation(Vector3 forward, Vector3 up)
        {
            if (forward.LengthSquared() < 1e-20f) return Quaternion.Identity;
            var f = Vector3.Normalize(forward);
            var r = Vector3.Cross(up, f);
            // An up vector parallel to forward, or zero, gives no right axis. World y replaces it,
            // or world x when forward is itself nearly vertical.
            if (r.LengthSquared() < 1e-12f) r = Vector3.Cross(MathF.Abs(f.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX, f);
            r = Vector3.Normalize(r);
            // Already unit length, because f and r are perpendicular unit vectors.
            var u = Vector3.Cross(f, r);
            // Row-vector matrix whose rows are the rotated basis vectors.
            var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
            return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
        }
        public static Quaternion LookRotation(Vector3 forward) => Quaternion.LookRotation(forward, Vector3.UnitY);
        public static Quaternion FromToRotation(Vector3 from, Vector3 to)
        {
            var a = from.normalized; var b = to.normalized;
            float d = Vector3.Dot(a, b);
            if (d > 1 - 1e-7f) return Quaternion.Identity;
            if (d < -1 + 1e-7f)
            {
                // Opposite directions leave the axis undefined, and the general formula would give
                // a zero quaternion. Any perpendicular axis works for the half turn; y takes over
                // when the start direction lies along x.
                var axis = Vector3.Cross(Vector3.UnitX, a);
                if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, a);
                return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
            }
            var c = Vector3.Cross(a, b);
            // Normalizing the cross product with 1 + dot gives the half-angle quaternion without
            // trigonometry: x to y yields (0,0,1,1), a 90 degree turn about z. A zero input vector
            // ends up as the identity.
            return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1 + d));
        }
    }

    extension(Quaternion q)
    {
        /// <summary>Euler angles in degrees (each 0..360) such that <c>Quaternion.Euler(angles)</c> gives this rotation.</summary>
        public Vector3 eulerAngles => EulerMath.ToEuler(q);
        /// <summary>Rotates a point or direction.</summary>
        public Vector3 Rotate(Vector3 v) => Vector3.Transform(v, q);
    }
}

/// <summary>Convenience members on System.Numerics.Vector2.</summary>
public static class Vector2Extensions
{
    extension(Vector2)
    {
        public static Vector2 zero => Vector2.Zero;
        public static Vector2 one => Vector2.One;
    }

    extension(Vector2 v)
    {
        public float magnitude => v.Length();
        public Vector2 normalized => v.LengthSquared() < 1e-20f ? Vector2.Zero : Vector2.Normalize(v);
        public Vector3 xy0 => new(v.X, v.Y, 0);
    }
}

/// <summary>Quaternion to Euler angles in the engine order (z, then x, then y).</summary>
internal static class EulerMath
{
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        // Column-vector rotation matrix elements of R = Ry * Rx * Rz.
        float r12 = 2 * (y * z - x * w);
        float r02 = 2 * (x * z + y * w);
        float r22 = 1 - 2 * (x * x + y * y);
        float r10 = 2 * (x * y + z * w);
        float r11 = 1 - 2 * (x * x + z * z);
        float r00 = 1 - 2 * (y * y + z * z);
        float r20 = 2 * (x * z - y * w);
        float ex, ey, ez;
        float s = Mathf.Clamp(-r12, -1, 1);
        // In this order r12 is -sin(x), so x comes out between -90 and 90 before Norm wraps it:
        // -30 becomes 330.
        ex = MathF.Asin(s);
        if (MathF.Abs(s) < 0.99999f)
        {
            ey = MathF.Atan2(r02, r22);
            ez = MathF.Atan2(r10, r11);
        }
        else
        {
            // With x within about 0.26 degrees of ±90, y and z turn about nearly the same axis and
            // cannot be told apart. The whole turn is given to y.
            ez = 0;
            ey = MathF.Atan2(-r20, r00);
        }
        return new Vector3(Norm(ex * Mathf.Rad2Deg), Norm(ey * Mathf.Rad2Deg), Norm(ez * Mathf.Rad2Deg));
    }

    static float Norm(float a)
    {
        a %= 360f;
        if (a < 0) a += 360f;
        // Angles a hair below 360 become 0, so rounding noise around zero does not show up as
        // 359.9999.
        if (a >= 360f - 1e-4f) a = 0;
        return a;
    }
}
