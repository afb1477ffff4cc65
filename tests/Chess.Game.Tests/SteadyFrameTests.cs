using Chess.Engine;

namespace Chess.Game.Tests;

/// <summary>
/// Frame after frame, the game's scenes make no garbage: once a scene has settled, every byte the main thread
/// allocates is counted over a run of frames, and there must be none (a count, not a timing). Each scene of
/// <see cref="SteadyScenes"/> is one case.
/// </summary>
public sealed class SteadyFrameTests : HeadlessTest
{
    const int SettleFrames = 300, CountedFrames = 200;

    public static TheoryData<string> Scenes => new(SteadyScenes.All.Select(e => e.Name));

    [Theory, MemberData(nameof(Scenes))]
    public void A_settled_scene_allocates_nothing_a_frame(string name)
    {
        var entry = SteadyScenes.All.Single(e => e.Name == name);
        Start(new EngineOptions { FixedFrameTime = 1 / 60.0, StartScene = entry.Scene }, () =>
        {
            GameScenes.Register();
            entry.Prepare();
        });
        Frames(5);
        entry.Then?.Invoke();
        Frames(SettleFrames);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(CountedFrames);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(bytes == 0, $"{name}: {bytes} bytes allocated in {CountedFrames} frames (./chess bench frames shows the window's figure too)");
        Assert.Empty(Errors);
        Assert.Equal(entry.Scene, SceneManager.GetActiveScene().buildIndex);
    }
}
