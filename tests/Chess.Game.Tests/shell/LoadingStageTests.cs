/*
 * Covers the loading stage, which makes a scene's data in steps on worker threads and then loads
 * the scene again, and the board's own list of steps. A counter in the registered scene builder
 * tells how often the scene was built. The first test holds a step back with an event to look at
 * the stage halfway; the others run without waiting.
 */
using Chess.Engine;
using Chess.Game.Assets;
using Chess.Game.Shell;

namespace Chess.Game.Tests.Shell;

/// <summary>The stage shown while a scene's data is made: the work runs off the main thread, then the scene is built.</summary>
public sealed class LoadingStageTests : HeadlessTest
{
    [Fact]
    public void The_steps_run_on_a_worker_while_frames_go_on_and_the_scene_is_loaded_again_when_all_are_made()
    {
        int builds = 0;
        Start(new EngineOptions { FixedFrameTime = 0.02, StartScene = 40 }, () => SceneManager.RegisterScene(40, "waiting", () => builds++));
        int mainThread = Environment.CurrentManagedThreadId;
        using var go = new ManualResetEventSlim();
        var threads = new List<int>();
        bool made = false;
        PreparationStep Step(bool wait) => new(() =>
        {
            // The second step blocks here until the test has seen the halfway state. The time
            // limit lets the worker end even if the test fails before setting the event.
            if (wait) go.Wait(TimeSpan.FromSeconds(30));
            lock (threads) threads.Add(Environment.CurrentManagedThreadId);
            made = true;
        }, () => made);
        var loading = new GameObject("_Loading").AddComponent<csLoading>();
        loading.Begin([Step(false), Step(true)], 40);
        // Real time must pass for the worker, so the loop sleeps between frames. It is bounded,
        // and the five frames after it give a premature reload the chance to show.
        for (int i = 0; i < 400 && loading.Progress < 0.5f; i++) { Thread.Sleep(5); Frames(1); }
        Frames(5);
        Assert.Equal(1, builds);                                 // still waiting on the second step: the frames go on meanwhile
        Assert.Equal(0.5f, loading.Progress);
        go.Set();
        for (int i = 0; i < 200 && builds == 1; i++) { Thread.Sleep(5); Frames(1); }
        // One build came from the start and one from the reload. Two recorded threads mean that
        // each step ran once, and neither ran on the main thread.
        Assert.Equal(2, builds);
        Assert.Equal(2, threads.Count);
        Assert.DoesNotContain(mainThread, threads);
        Assert.Contains(Logs, l => l.line == "loading: 2 pieces made");
    }

    [Fact]
    public void Without_a_window_the_scene_is_built_at_once()
    {
        int builds = 0, made = 0;
        // The step reports that it is not made, so the zero below shows that it was passed over
        // and not found finished. No loading object is created either.
        var steps = new[] { new PreparationStep(() => made++, () => false) };
        Start(new EngineOptions { FixedFrameTime = 0.02, StartScene = 40 }, () => SceneManager.RegisterScene(40, "board", LoadingStage.Before(() => steps, () => builds++)));
        Frames(2);
        Assert.Equal((1, 0), (builds, made));
        Assert.Null(EngineObject.FindObjectOfType<csLoading>());
    }

    [Fact]
    public void The_board_s_steps_make_its_meshes_symbols_and_wood_once_per_process()
    {
        var steps = BoardScenePreparation.Steps(LabelFacing.Near, LabelFacing.Near);
        // One step for each model entry plus thirteen more, with both sides' labels facing the
        // same way.
        Assert.Equal(ChessSetResources.ModelData.Count() + 12 + 1, steps.Count);
        foreach (var s in steps) s.Make();
        Assert.All(steps, s => Assert.True(s.Made()));
        // The wood is a lazy value, so this shows that the step filled the shared instance and not
        // a copy of its own.
        Assert.True(ChessSetResources.WoodData(LabelFacing.Near).IsValueCreated);
    }
}
