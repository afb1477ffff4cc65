using System.Numerics;

namespace Chess.Game.Match;

/// <summary>One queued piece animation.</summary>
public sealed class Motion
{
    public int id;
    public Vector3 src;
    public Vector3 dst;
    public float tick;
    public float delay;
    public bool bCaptureMove;
}

/// <summary>What the animations act on: the piece models by piece id.</summary>
public interface IMotionTarget
{
    bool HasModel(int id);
    void SetPosition(int id, Vector3 position);
    void SetVisible(int id, bool visible);
    /// <summary>A piece reached its place: the capture effect and sound, or the plain move sound.</summary>
    void Arrived(int id, Vector3 position, bool bCaptureMove);
}

/// <summary>
/// The queue of piece animations, oldest first: each movement waits its delay, then takes half a second, the man
/// lifted over the others on its way (see <see cref="MotionQueue.Arc"/>).
/// </summary>
public sealed class MotionQueue
{
    public const float MOTION_TIME = 0.5f;

    private readonly List<Motion> motions = [];

    public int Count => motions.Count;
    public IReadOnlyList<Motion> Items => motions;

    public void Clear() => motions.Clear();

    public Motion Queue(int id, Vector3 src, Vector3 dst, bool bCaptureMove, float delay)
    {
        var m = new Motion { id = id, src = src, dst = dst, delay = delay, bCaptureMove = bCaptureMove };
        motions.Add(m);
        return m;
    }

    /// <summary>The most recently queued motion of the piece, or null.</summary>
    public Motion? GetLastMove(int id)
    {
        for (int i = motions.Count - 1; i >= 0; i--)
            if (motions[i].id == id) return motions[i];
        return null;
    }

    /// <summary>
    /// How high over the straight way a moving man passes, in board squares' units: over the tallest man (a king,
    /// 1.74) standing beside or under its way, so that it never goes through another.
    /// </summary>
    public const float LiftHeight = 2f;
    /// <summary>The share of the way in which a man rises to its height (and at the end comes down).</summary>
    const float Rise = 0.2f;

    /// <summary>
    /// Where a movement stands at share <paramref name="t"/> (0–1) of its way: the man is lifted, carried over the
    /// others at <see cref="LiftHeight"/> and set down, its way across the board eased at both ends.
    /// </summary>
    public static Vector3 Arc(Vector3 src, Vector3 dst, float t)
    {
        float lift = LiftHeight * Smooth(MathF.Min(t, 1 - t) / Rise);
        float across = Smooth((t - Rise / 2) / (1 - Rise));
        return new(src.X + (dst.X - src.X) * across, src.Y + (dst.Y - src.Y) * t + lift, src.Z + (dst.Z - src.Z) * across);
    }

    static float Smooth(float x)
    {
        x = Math.Clamp(x, 0, 1);
        return x * x * (3 - 2 * x);
    }

    /// <summary>One frame of every queued animation.</summary>
    public void DoMotion(float dt, IMotionTarget target)
    {
        foreach (var m in motions.ToArray())
        {
            if (!target.HasModel(m.id))
            {
                motions.Remove(m);
                continue;
            }
            target.SetVisible(m.id, true);
            m.tick += dt;
            float t = Math.Clamp((m.tick - m.delay) * 2, 0, 1);
            var p = Arc(m.src, m.dst, t);
            target.SetPosition(m.id, p);
            if (t < 1) continue;
            target.Arrived(m.id, p, m.bCaptureMove);
            motions.Remove(m);
            if (p.Y <= 0) target.SetVisible(m.id, false);
        }
    }
}
