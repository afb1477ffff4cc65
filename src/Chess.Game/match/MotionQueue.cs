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
/// The queue of piece animations, oldest first: each movement waits its delay, then takes half a second
/// along an arc one unit high at its middle.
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

    /// <summary>Where a movement stands at share <paramref name="t"/> (0–1) of its way.</summary>
    public static Vector3 Arc(Vector3 src, Vector3 dst, float t)
        => new(src.X + (dst.X - src.X) * t, src.Y + (dst.Y - src.Y) * t + 4 * t * (1 - t), src.Z + (dst.Z - src.Z) * t);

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
