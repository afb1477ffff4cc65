using Chess.Engine;
using Chess.Game.Screens;
using Chess.Game.Shell;
using Chess.Game.Tests.Net;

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
        AssertNoGarbage(name);
        Assert.Empty(Errors);
        Assert.Equal(entry.Scene, SceneManager.GetActiveScene().buildIndex);
    }

    /// <summary>Settles the scene, then counts what the main thread allocates over <see cref="CountedFrames"/> frames: none.</summary>
    internal static void AssertNoGarbage(string name)
    {
        Frames(SettleFrames);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(CountedFrames);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(bytes == 0, $"{name}: {bytes} bytes allocated in {CountedFrames} frames (./chess bench frames shows the window's figure too)");
    }
}

/// <summary>The main menu of a guest logged in on an open connection (its connection badge lit) makes no garbage a frame either.</summary>
public sealed class SignedInMenuFrameTests : Shell.OnlineShellFixture
{
    [Fact]
    public void The_signed_in_menu_allocates_nothing_a_frame()
    {
        StartInTheMenu();
        csGame.Servers = ServerChoice.For("127.0.0.1", server.Port);
        var menu = csMainMenu.theMain!;
        menu.OnClick((int)csMainMenu.ButtonIDs.GuestSignIn, null);
        Assert.True(Wait.Until(() => { Frames(1); return csGame.MainJob.ToArray().Contains(csGame.JOB.HANDSHAKING); }));
        Assert.StartsWith("ACC_LogIn.asp?", NextPage());
        SendPage("<1+1+0+1;<2+5+1000+0+0+0+0+0+0+0+0+0+0;Guest;KR;");
        Assert.True(Wait.Until(() => { Frames(1); return csGame.bLastConnectionValid && csGame.MainJob.IsEmpty; }));
        Assert.True(csGame.net.isConnected());
        Assert.Equal("1000", menu.myInfo!.txtRating!.strText);
        // counted while the globe and its sun still turn to where a login leaves them
        SteadyFrameTests.AssertNoGarbage("signed-in main menu");
        Assert.True(csGame.net.isConnected());
        Assert.Empty(Errors);
    }
}
