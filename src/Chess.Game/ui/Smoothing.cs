/*
 * Steps values toward a target, either as a damped spring whose velocity the caller keeps between
 * frames, or at a capped linear rate that needs no state.
 */
using System.Numerics;

namespace Chess.Game.UI;

/// <summary>Critically damped smoothing of a value toward a target, one frame at a time.</summary>
public static class Smoothing
{
    public static float Damp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // The floor keeps the division below finite; a smoothTime of 0 then lands almost on the
        // target within an ordinary frame.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        // Approximates exp(-x). From 0 toward 1 at rest, with smoothTime 1 and dt 0.5, x is 1, e
        // about 0.368 and the result about 0.263.
        float e = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float delta = current - target;
        float t = (velocity + omega * delta) * dt;
        velocity = (velocity - omega * t) * e;
        return target + (delta + t) * e;
    }

    public static Vector3 Damp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float dt)
    {
        float vx = velocity.X, vy = velocity.Y, vz = velocity.Z;
        var r = new Vector3(
            Damp(current.X, target.X, ref vx, smoothTime, dt),
            Damp(current.Y, target.Y, ref vy, smoothTime, dt),
            Damp(current.Z, target.Z, ref vz, smoothTime, dt));
        velocity = new Vector3(vx, vy, vz);
        return r;
    }

    /// <summary>Moves <paramref name="value"/> toward <paramref name="target"/> by at most <paramref name="maxDelta"/>.</summary>
    public static float MoveTowards(float value, float target, float maxDelta)
    {
        if (MathF.Abs(target - value) <= maxDelta) return target;
        return value + MathF.Sign(target - value) * maxDelta;
    }

    /// <summary>
    /// Axes shrink separately, so the direction can change: (3, 1) with maxDelta 1 becomes (2, 0).
    /// </summary>
    public static Vector2 MoveTowardsZero(Vector2 v, float maxDelta)
        => new(MoveTowards(v.X, 0, maxDelta), MoveTowards(v.Y, 0, maxDelta));
}
