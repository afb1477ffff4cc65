using System.Text.RegularExpressions;
using Chess.Core.Text;
using Chess.Engine;
using Chess.Game;
using Chess.Game.Screens;
using Chess.Game.Shell;

namespace Chess.EndToEnd.Tests.Net;

/// <summary>Two game programs, headless, meet on one server through their own menus.</summary>
public sealed class OnlineMatchTests(LocalServer server) : IClassFixture<LocalServer>
{
    // The menu's entries on the 800 × 480 screen: the terms' Agree, the two sign-in choices below the globe, Start at the
    // head of the button column.
    const string Agree = "320 435", Guest = "428 410", Account = "273 410", Start = "77 120";

    static readonly Regex MatchLine = new(@"^match: game (\d+), White (.+) \(RID (\d+)(, me)?\) against Black (.+) \(RID (\d+)(, me)?\)$");

    private Task<string[]> Play(GameProcess.TempFolder dir, string name, string script) => Task.Run(() =>
    {
        File.WriteAllText(dir.File(name + ".txt"), script);
        var r = GameProcess.Run(["--headless", "--server", $"127.0.0.1:{server.Port}", "--data-dir", dir.File(name), "--lang", "en",
            "--input-script", dir.File(name + ".txt"), "--log", dir.File(name + ".log")], 90);
        Assert.True(r.ExitCode == 0, r.Error);
        return File.ReadAllLines(dir.File(name + ".log")).Select(l => l[(l.IndexOf(' ') + 1)..]).ToArray();
    });

    [Fact]
    public async Task Two_players_press_Start_and_meet_in_the_same_game_on_opposite_sides()
    {
        using var dir = new GameProcess.TempFolder();
        // one signs in as a guest, the other with the local account, typing its name into the sign-in prompt
        var guest = Play(dir, "guest", $"4.6 click {Agree}\n5.5 click {Guest}\n9 click {Start}\n10 click {Start}\n24 quit\n");
        var account = Play(dir, "account", $"4.6 click {Agree}\n5.5 click {Account}\n6.5 type Bobby\n7 key Return\n9.5 click {Start}\n10.5 click {Start}\n24 quit\n");
        var logs = await Task.WhenAll(guest, account);

        var matches = logs.Select(log => log.Select(l => MatchLine.Match(l)).SingleOrDefault(m => m.Success)).ToArray();
        Assert.True(matches.All(m => m is not null), "no match started:\n" + string.Join("\n---\n", logs.Select(l => string.Join("\n", l))));
        var (g, a) = (matches[0]!, matches[1]!);
        Assert.Equal(g.Groups[1].Value, a.Groups[1].Value);
        Assert.True(int.Parse(g.Groups[1].Value) > 0);
        // the same two players, each seeing itself on the side the other sees the opponent on
        Assert.Equal((g.Groups[3].Value, g.Groups[6].Value), (a.Groups[3].Value, a.Groups[6].Value));
        Assert.NotEqual(g.Groups[4].Success, a.Groups[4].Success);
        Assert.NotEqual(g.Groups[4].Success, g.Groups[7].Success);
        string Mine(Match m) => m.Groups[4].Success ? m.Groups[2].Value : m.Groups[5].Value;
        string Theirs(Match m) => m.Groups[4].Success ? m.Groups[5].Value : m.Groups[2].Value;
        Assert.Equal(("Guest", "Bobby"), (Mine(g), Theirs(g)));
        Assert.Equal(("Bobby", "Guest"), (Mine(a), Theirs(a)));
        foreach (var log in logs) Assert.Contains(log, l => l.StartsWith("logged in: ", StringComparison.Ordinal));
    }
}

/// <summary>The real shell alone on the real server: it searches with a widening band until it cancels.</summary>
public sealed class LonelySearchTests(LocalServer server) : HeadlessTest, IClassFixture<LocalServer>
{
    /// <summary>Frames until <paramref name="done"/>, letting the network answer between them.</summary>
    private static bool FramesUntil(Func<bool> done, int limit = 600)
    {
        for (int i = 0; i < limit && !done(); i++)
        {
            Frames(1);
            Thread.Sleep(2);
        }
        return done();
    }

    [Fact]
    public void A_player_alone_keeps_searching_with_a_wider_band_and_cancels_back_to_an_idle_menu()
    {
        csLocale.curLoc = 1;
        Start(new EngineOptions { FixedFrameTime = 0.1, StartScene = Scenes.MainMenu }, () =>
        {
            GameScenes.Register();
            PlayerPrefs.UseFolder(DataDir);
            PlayerPrefs.SetString("UUID", Guid.NewGuid().ToString("D"));
            PlayerPrefs.SetString("GuestUUID", Guid.NewGuid().ToString("D"));
            PlayerPrefs.Save();
            csGame.Servers = ServerChoice.For("127.0.0.1", server.Port);
        });
        Frames(2);
        csGame.LoadUserData();
        var menu = EngineObject.FindObjectOfType<csMainMenu>()!;
        ClickAt(Camera.main!, menu.buttons[csMainMenu.ButtonIDs.GuestSignIn].transform.position);
        // logged in, and the interface back in place after its slide
        Assert.True(FramesUntil(() => csGame.bLastConnectionValid && csGame.MainJob.IsEmpty && !menu.GetComponent<Animation>()!.isPlaying), "no login");
        Assert.Equal((1000, "Guest"), (csGame.my.RP, csGame.my.Name));

        Assert.False(menu.buttons[csMainMenu.ButtonIDs.Start].bLocked);
        ClickAt(Camera.main!, menu.buttons[csMainMenu.ButtonIDs.Start].transform.position);
        var game = csGame.theGame!;
        Assert.True(FramesUntil(() => game.nFMTimes >= 6), "the search did not go on");
        Assert.Equal(1, server.Hub.WaitingCount);
        int n = game.nFMTimes;
        Assert.Equal(csGame.Band(1000, n), (csGame.fmcon.MaxRP, csGame.fmcon.MinRP));
        Assert.True(csGame.fmcon.MaxRP > 1015);
        var dialog = csGame.popup!.GetComponent<Chess.Game.UI.csDialog>()!;
        Assert.Equal((int)csGame.DLG_TYPE.DLG_MATCH, dialog.nDlgID);
        Assert.True(dialog.tmCountDown >= n - 2);

        dialog.OnClick(dialog.buttons[0]!.GetComponent<Chess.Game.UI.csButton>()!);
        Assert.True(FramesUntil(() => csGame.popup is null && !game.IsWaiting() && csGame.MainJob.IsEmpty), "the cancel did not end");
        Assert.Equal(0, game.nFMTimes);
        Assert.True(FramesUntil(() => server.Hub.WaitingCount == 0));
        Assert.Equal(0, csGame.net.nRoomID);
        Assert.False(menu.buttons[csMainMenu.ButtonIDs.Start].bLocked);
        Assert.Equal(Scenes.MainMenu, SceneManager.GetActiveScene().buildIndex);
    }
}
