using System.Collections.Concurrent;

namespace Chess.Game.Shell;

/// <summary>What the step outside the main menu decided.</summary>
public enum OtherSceneAction
{
    /// <summary>Nothing to do this frame.</summary>
    None,
    /// <summary>A connection failure is queued: the queue and the history were cleared, go to the main menu.</summary>
    ReturnToMenu,
    /// <summary>The head was SIMPLE_MSG and has been removed: show the simple-message dialog.</summary>
    SimpleMessage,
    /// <summary>The head was SERVER_MSG and has been removed: show the server's dialog.</summary>
    ServerMessage,
}

/// <summary>
/// The shell's job queue: a thread-safe FIFO that any thread may fill, drained on the main thread
/// at most one job per frame, with a block timer that pauses it (IDLE_1SEC) and a head job that waits
/// for an animation (WAIT_ANIMATION). Replacing what is queued is one step (<see cref="Replace"/>), and a job that
/// queues its own next round (<see cref="Continue"/>) does so only while nothing replaced the queue since it was
/// taken, so a connection result that clears the queue is never followed by a stale round of the job before it.
/// No job and no callback runs while the queue's lock is held.
/// </summary>
public sealed class JobQueue
{
    private readonly ConcurrentQueue<csGame.JOB> queue = new();
    private readonly object gate = new();
    private float block;
    /// <summary>Counts the clears and replacements; <see cref="taken"/> is its value when the last job was taken.</summary>
    private long generation, taken = -1;

    /// <summary>The queue is paused while this is 0 or more (seconds); it counts down by the frame time.</summary>
    public float tmJobBlock
    {
        get => Volatile.Read(ref block);
        set => Volatile.Write(ref block, value);
    }

    public int Count => queue.Count;
    public bool IsEmpty => queue.IsEmpty;

    /// <summary>Queues the jobs in order; they stay together even when other threads queue at the same time.</summary>
    public void Enqueue(params csGame.JOB[] jobs)
    {
        lock (gate)
            foreach (var j in jobs) queue.Enqueue(j);
    }

    public void Clear()
    {
        lock (gate)
        {
            queue.Clear();
            generation++;
        }
    }

    /// <summary>Drops everything queued and queues the jobs, in one step.</summary>
    public void Replace(params csGame.JOB[] jobs)
    {
        lock (gate)
        {
            queue.Clear();
            generation++;
            foreach (var j in jobs) queue.Enqueue(j);
        }
    }

    /// <summary>
    /// Queues the next round of the job being executed, unless the queue was cleared or replaced since that job
    /// was taken (its round is over then). Answers whether the jobs were queued.
    /// </summary>
    public bool Continue(params csGame.JOB[] jobs)
    {
        lock (gate)
        {
            if (generation != taken) return false;
            foreach (var j in jobs) queue.Enqueue(j);
            return true;
        }
    }

    public bool Contains(csGame.JOB job) => queue.Contains(job);

    public bool TryPeek(out csGame.JOB job) => queue.TryPeek(out job);

    public csGame.JOB[] ToArray() => queue.ToArray();

    /// <summary>
    /// One frame of the main menu: counts the block timer down, lets a WAIT_ANIMATION head wait
    /// while <paramref name="isAnimationPlaying"/> says so (and drops it otherwise), then executes at most one job.
    /// Answers the job executed, or IDLE when none ran.
    /// </summary>
    public csGame.JOB MenuStep(float dt, Func<bool> isAnimationPlaying, Action<csGame.JOB> execute)
    {
        tmJobBlock -= dt;
        if (tmJobBlock >= 0) return csGame.JOB.IDLE;
        bool waiting = queue.TryPeek(out var first) && first == csGame.JOB.WAIT_ANIMATION && isAnimationPlaying();
        csGame.JOB job;
        lock (gate)
        {
            if (queue.TryPeek(out var head) && head == csGame.JOB.WAIT_ANIMATION)
            {
                if (waiting) return csGame.JOB.IDLE;
                queue.TryDequeue(out _);
            }
            if (!queue.TryDequeue(out job)) return csGame.JOB.IDLE;
            taken = generation;
        }
        if (job == csGame.JOB.IDLE_1SEC) tmJobBlock = 1;
        execute(job);
        return job;
    }

    /// <summary>
    /// One frame in any scene but the main menu: a queued CONNECT_FAIL (anywhere in the queue) clears
    /// the queue and <paramref name="history"/> unless the return is blocked; a SIMPLE_MSG or SERVER_MSG
    /// head is removed and reported; any other head waits, with everything behind it, for the menu.
    /// </summary>
    public OtherSceneAction OtherSceneStep(bool bBlockReturnOnDisconnect, SceneHistory history)
    {
        csGame.JOB head;
        lock (gate)
        {
            if (queue.IsEmpty) return OtherSceneAction.None;
            if (!bBlockReturnOnDisconnect && queue.Contains(csGame.JOB.CONNECT_FAIL))
            {
                queue.Clear();
                generation++;
                head = csGame.JOB.CONNECT_FAIL;
            }
            else
            {
                if (!queue.TryPeek(out head) || head is not (csGame.JOB.SIMPLE_MSG or csGame.JOB.SERVER_MSG)) return OtherSceneAction.None;
                queue.TryDequeue(out _);
            }
        }
        switch (head)
        {
            case csGame.JOB.CONNECT_FAIL:
                history.Clear();
                return OtherSceneAction.ReturnToMenu;
            case csGame.JOB.SIMPLE_MSG:
                return OtherSceneAction.SimpleMessage;
            default:
                return OtherSceneAction.ServerMessage;
        }
    }
}
