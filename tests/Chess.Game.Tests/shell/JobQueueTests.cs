using Chess.Game.Shell;
using static Chess.Game.Shell.csGame;

namespace Chess.Game.Tests.Shell;

public class JobQueueTests
{
    private const float Frame = 1f / 60;

    private sealed class Loader : ISceneLoader
    {
        public int CurrentScene { get; set; }
        public List<int> Loads { get; } = [];
        public void LoadScene(int nLevel, bool bAsync) { Loads.Add(nLevel); CurrentScene = nLevel; }
    }

    /// <summary>Runs menu frames until a job runs or the limit is reached; answers the frame count and the job.</summary>
    private static (int frames, JOB job) RunUntilJob(JobQueue q, int limit, Func<bool>? anim = null)
    {
        for (int i = 1; i <= limit; i++)
        {
            var j = q.MenuStep(Frame, anim ?? (() => false), _ => { });
            if (j != JOB.IDLE) return (i, j);
        }
        return (limit, JOB.IDLE);
    }

    [Fact]
    public void One_job_per_frame_and_IDLE_1SEC_holds_the_next_for_a_second()
    {
        var q = new JobQueue();
        q.Enqueue(JOB.IDLE_1SEC, JOB.CONNECTING, JOB.STANDBY);
        var ran = new List<JOB>();
        Assert.Equal(JOB.IDLE_1SEC, q.MenuStep(Frame, () => false, ran.Add));
        Assert.Equal(1f, q.tmJobBlock);

        var (frames, job) = RunUntilJob(q, 200);
        Assert.Equal(JOB.CONNECTING, job);
        // 1 s at 60 frames per second: the block must have counted below zero, not earlier.
        Assert.InRange(frames, 60, 62);

        // No block after an ordinary job: the next one runs in the very next frame.
        Assert.Equal((1, JOB.STANDBY), RunUntilJob(q, 5));
        Assert.Equal((5, JOB.IDLE), RunUntilJob(q, 5));
    }

    [Theory]
    [InlineData(false, JOB.STANDBY)]   // no animation, or a finished one: dropped, next job in the same frame
    [InlineData(true, JOB.IDLE)]       // a running animation holds the queue
    public void WAIT_ANIMATION_at_the_head_waits_only_for_a_playing_animation(bool playing, JOB expected)
    {
        var q = new JobQueue();
        q.Enqueue(JOB.WAIT_ANIMATION, JOB.STANDBY);
        Assert.Equal(expected, q.MenuStep(Frame, () => playing, _ => { }));
        Assert.Equal(playing ? 2 : 0, q.Count);
    }

    [Fact]
    public void A_blocked_queue_does_not_even_look_at_its_head()
    {
        var q = new JobQueue { tmJobBlock = 0.5f };
        q.Enqueue(JOB.WAIT_ANIMATION, JOB.STANDBY);
        int asked = 0;
        Assert.Equal(JOB.IDLE, q.MenuStep(Frame, () => { asked++; return false; }, _ => { }));
        Assert.Equal(0, asked);
        Assert.Equal(2, q.Count);
    }

    public static TheoryData<JOB[], bool, OtherSceneAction, int> OtherScene => new()
    {
        // A queued failure anywhere returns to the menu and forgets the history.
        { [JOB.FIND_MATCH, JOB.IDLE_1SEC, JOB.CONNECT_FAIL], false, OtherSceneAction.ReturnToMenu, 0 },
        // ... unless a reported result blocks the return.
        { [JOB.FIND_MATCH, JOB.CONNECT_FAIL], true, OtherSceneAction.None, 2 },
        // Messages at the head are shown at once and removed.
        { [JOB.SERVER_MSG, JOB.FIND_MATCH], false, OtherSceneAction.ServerMessage, 1 },
        { [JOB.SIMPLE_MSG], false, OtherSceneAction.SimpleMessage, 0 },
        // Any other head blocks what is behind it until the menu runs.
        { [JOB.FIND_MATCH, JOB.SERVER_MSG], false, OtherSceneAction.None, 2 },
        { [JOB.IDLE_1SEC, JOB.SIMPLE_MSG], false, OtherSceneAction.None, 2 },
        { [], false, OtherSceneAction.None, 0 },
    };

    [Theory]
    [MemberData(nameof(OtherScene))]
    public void Outside_the_menu_only_failures_and_messages_are_acted_upon(JOB[] jobs, bool block, OtherSceneAction expected, int left)
    {
        var q = new JobQueue();
        q.Enqueue(jobs);
        var history = new SceneHistory();
        var loader = new Loader { CurrentScene = 1 };
        history.CallLevel(loader, 3, false);
        Assert.Equal(expected, q.OtherSceneStep(block, history));
        Assert.Equal(left, q.Count);
        Assert.Equal(expected == OtherSceneAction.ReturnToMenu ? 0 : 1, history.Count);
    }

    [Fact]
    public void History_pushes_on_call_pops_on_return_and_falls_back_to_the_menu()
    {
        var loader = new Loader { CurrentScene = 1 };
        var h = new SceneHistory();
        h.CallLevel(loader, 1, false);              // the current scene: neither pushed nor reloaded
        Assert.Equal(0, h.Count);
        Assert.Empty(loader.Loads);

        h.CallLevel(loader, 7, false);
        h.CallLevel(loader, 2, true);
        Assert.Equal([7, 1], h.ToArray());
        Assert.Equal(7, h.GetParentLevel());

        h.InsertNextLevel(5);
        h.InsertNextLevel(5);                       // pushed once
        Assert.Equal([5, 7, 1], h.ToArray());

        h.ReturnLevel(loader);
        h.ReturnLevel(loader);
        h.ReturnLevel(loader);
        h.ReturnLevel(loader);                      // empty: the main menu
        Assert.Equal([7, 2, 5, 7, 1, 1], loader.Loads);
        Assert.Equal(1, h.GetParentLevel());          // nothing to go back to: the way back is the main menu, and asking does not throw
    }

    [Fact]
    public void Jobs_queued_together_from_several_threads_stay_together()
    {
        var q = new JobQueue();
        Parallel.For(0, 200, i => q.Enqueue(i % 2 == 0 ? [JOB.IDLE_1SEC, JOB.CONNECTING] : [JOB.IDLE_1SEC, JOB.HANDSHAKING]));
        var all = q.ToArray();
        Assert.Equal(400, all.Length);
        for (int i = 0; i < all.Length; i += 2)
        {
            Assert.Equal(JOB.IDLE_1SEC, all[i]);
            Assert.Contains(all[i + 1], new[] { JOB.CONNECTING, JOB.HANDSHAKING });
        }
    }

    [Fact]
    public void A_round_that_a_connection_result_replaced_is_not_queued_again()
    {
        var q = new JobQueue();
        q.Enqueue(JOB.CONNECTING);
        // while CONNECTING runs, the worker's connection result replaces the queue
        q.MenuStep(Frame, () => false, job =>
        {
            q.Replace(JOB.CONNECT_FAIL);
            Assert.False(q.Continue(JOB.IDLE_1SEC, JOB.CONNECTING));
        });
        Assert.Equal([JOB.CONNECT_FAIL], q.ToArray());

        // without a replacement the round goes on
        q.Clear();
        q.Enqueue(JOB.HANDSHAKING);
        q.MenuStep(Frame, () => false, _ => Assert.True(q.Continue(JOB.IDLE_1SEC, JOB.HANDSHAKING)));
        Assert.Equal([JOB.IDLE_1SEC, JOB.HANDSHAKING], q.ToArray());
    }

    [Fact]
    public void Nothing_the_queue_calls_runs_under_its_lock()
    {
        var q = new JobQueue();
        q.Enqueue(JOB.WAIT_ANIMATION, JOB.STANDBY);
        bool others = false;
        // another thread queues while the animation check runs, and while a job runs
        q.MenuStep(Frame, () => others = Task.Run(() => q.Enqueue(JOB.IDLE)).Wait(3000), _ => { });
        Assert.True(others, "the animation check ran under the queue's lock");
        q.MenuStep(Frame, () => false, _ => others = Task.Run(() => q.Replace(JOB.CLEAR)).Wait(3000));
        Assert.True(others, "the job ran under the queue's lock");
    }
}
