/*
 * Replays a stored game in the board scene and checks what the player sees: piece models, clocks,
 * move counter, button colours and the forum link. Reply builds the server's text around a log,
 * and Open sets it up and loads the scene. The tests act through OnClick or by tapping squares,
 * then run enough frames for the moves to finish before they look at models. Players, game number
 * and replay delay live in static fields of csBoard, csGame and BoardScene, so they are checked
 * there and not on the scene.
 */
using Chess.Core.Text;
using Chess.Engine;
using Chess.Game.Assets;
using Chess.Game.Match;
using Chess.Game.Shell;
using Chess.Game.UI;

namespace Chess.Game.Tests.Match;

/// <summary>The board scene replaying a game the server sent, on the headless engine.</summary>
public sealed class ReplaySceneTests : HeadlessTest
{
    // a4 b5 axb5 a6 bxa6 Bb7 axb7 h6 bxa8=Q, then h5
    private const string Log = "16,0,3|1,1,4|16,1,4|0,0,5|16,0,5|8,1,6|16,1,6|7,7,5|16,0,7|PROMOTION,16,2560|7,7,4|";

    private static csTextFile Reply(string log, int result = 1, int how = 1)
    {
        // The player records come in another order than the ids 11 (White) and 22 (Black) in the
        // first record, and 33 belongs to neither side. Names therefore have to be matched by id,
        // not by place.
        var d = new csTextFile();
        d.load(System.Text.Encoding.UTF8.GetBytes($"<1+8+11+22;<2;<+22+1040;Bo;KR;;<+11+990;Ann;JP;;<+33+5;Nobody;;;<3+5000+4000+{result}+{how};{log};"), false, true);
        return d;
    }

    private BoardSceneRoot Open(csTextFile reply)
    {
        csLocale.curLoc = 1;
        Start(new EngineOptions { FixedFrameTime = 1 / 30.0, StartScene = Scenes.Board }, () =>
        {
            GameScenes.Register();
            Assert.True(BoardScene.SetUpReplay(reply, 57));
        });
        Frames(3);
        return BoardSceneRoot.current ?? throw new InvalidOperationException("no board scene");
    }

    /// <summary>
    /// Finds the model by name at the time of the call. A promotion or its undoing builds a new
    /// object under the same name, so call it again after such a step.
    /// </summary>
    private static GameObject Model(int id) => GameObject.Find("Board/Squares/piece " + id)!;

    [Fact]
    public void A_replay_from_the_servers_reply_names_both_players_and_keeps_the_clocks_of_the_game()
    {
        var scene = Open(Reply(Log));
        Assert.Equal((PLAYER_TYPE.REPLAY, PLAYER_TYPE.REPLAY), (csBoard.typeWhite, csBoard.typeBlack));
        Assert.Equal(("Ann", 990, "JP"), (csBoard.playerWhite!.Name, csBoard.playerWhite.RP, csBoard.playerWhite.LOC));
        Assert.Equal(("Bo", 1040, "KR"), (csBoard.playerBlack!.Name, csBoard.playerBlack.RP, csBoard.playerBlack.LOC));
        // The replayed game keeps its number apart from nGameRID, which stays 0 because no network
        // match is running.
        Assert.Equal((0, 57), (csGame.nGameRID, BoardScene.ReplayedGame));
        Assert.Equal((5000, 4000), (scene.board.WhiteClock.Get(), scene.board.BlackClock.Get()));
        Assert.True(scene.replayControls!.activeSelf);
        Assert.False(scene.matchControls!.activeSelf);
        // The log has eleven entries but ten half-moves, as the promotion entry counts together
        // with its pawn's move.
        Assert.Equal(("0/10", false), scene.MoveCount);
        Assert.Equal("0/10", scene.mtMoveCounter!.strText);
    }

    [Theory]
    [InlineData(1, 5000, 0)]      // White won on time: Black's clock ran out
    [InlineData(-1, 0, 4000)]
    public void A_game_lost_on_time_starts_with_the_losers_clock_at_nothing(int result, int white, int black)
    {
        // Here how 4 marks a loss on time, and the sign of the result picks the loser: 1 empties
        // Black's clock, -1 White's. The other clock keeps its stored 5000 or 4000.
        var scene = Open(Reply(Log, result, how: 4));
        Assert.Equal((white, black), (scene.board.WhiteClock.Get(), scene.board.BlackClock.Get()));
    }

    [Fact]
    public void A_reply_without_the_game_starts_no_replay()
    {
        var d = new csTextFile();
        // Both player ids are 0 and there is no log, so the set-up must refuse and leave the
        // static match state untouched.
        d.load("<1+8+0+0;"u8.ToArray(), false, true);
        Assert.False(BoardScene.SetUpReplay(d, 3));
        Assert.Null(csBoard.recovery);
        Assert.Equal(PLAYER_TYPE.LOCAL, csBoard.typeWhite);
    }

    [Fact]
    public void Stepping_back_over_the_promotion_brings_the_pawns_model_back_where_the_pawn_stood()
    {
        var scene = Open(Reply(Log));
        scene.OnClick(14);
        // Forty frames are about 1.3 seconds, longer than the half second a move takes, so the
        // models are at rest.
        Frames(40);
        var queen = Model(16);
        Assert.Equal(scene.Geometry.RecalcPosition(0, 7), queen.transform.localPosition);
        // The first step back undoes h5, the second bxa8 together with its promotion, which leaves
        // eight half-moves.
        for (int i = 0; i < 2; i++) scene.OnClick(11);
        Frames(40);
        var pawn = Model(16);
        Assert.NotSame(queen, pawn);                                        // built again as a pawn
        Assert.True(queen.destroyed);
        Assert.Equal(scene.Geometry.RecalcPosition(1, 6), pawn.transform.localPosition);
        Assert.True(Model(12).activeSelf);                                   // Black's rook is back on a8
        Assert.Equal(scene.Geometry.RecalcPosition(0, 7), Model(12).transform.localPosition);
        Assert.Equal(("8/10", false), scene.MoveCount);
        // After eight half-moves the last one is Black's h6, square (7, 5).
        Assert.Equal(scene.Geometry.Square(7, 5, BoardGeometry.LastMovedHeight), scene.MarkPosition(BoardMark.LastMoved));
    }

    [Fact]
    public void A_variation_turns_the_counter_red_until_the_replay_steps_back_to_it()
    {
        var scene = Open(Reply(Log));
        scene.board.Tap(3, 1);
        scene.board.Tap(3, 3);                                               // d4, not the stored a4
        Frames(20);
        // The variation cuts off the rest of the stored game, so the total falls from 10 to 1.
        // Stepping back over its first move restores all ten.
        Assert.Equal(("1/1", true), scene.MoveCount);
        Assert.Equal(BoardSceneRoot.CounterModified, scene.mtMoveCounter!.GetColor());
        scene.OnClick(11);
        Frames(20);
        Assert.Equal(("0/10", false), scene.MoveCount);
        Assert.Equal(BoardSceneRoot.CounterPlain, scene.mtMoveCounter.GetColor());
        Assert.Equal(scene.Geometry.RecalcPosition(3, 1), Model(19).transform.localPosition);
    }

    [Fact]
    public void The_automatic_replay_steps_the_delay_after_the_pieces_came_to_rest()
    {
        var scene = Open(Reply(Log));
        scene.OnClick(16);
        scene.OnClick(16);
        scene.OnClick(16);                                                   // 10, 5, 2 seconds
        Assert.Equal(2, csBoard.tReplayDelay);
        // The label is read only after a frame has run, while the delay itself changes at the
        // click.
        Frames(1);
        Assert.Equal("2s", scene.t1!.strText);
        scene.OnClick(15);
        Seconds(1.9);
        Assert.True(scene.tAuto!.bToggle);
        Assert.Equal("0/10", scene.MoveCount.Text);
        Assert.Equal(BoardSceneRoot.crlBY, scene.t10Rim!.color);             // counting down
        Seconds(0.2);
        // 2.1 seconds have now passed, just over the delay, so exactly one step was made.
        Assert.Equal("1/10", scene.MoveCount.Text);
        // The move takes half a second; the next step comes two seconds after it has ended.
        Seconds(2.3);
        // The first step came at about 2.0 s and its move ended at 2.5 s, so the next is due at
        // 4.5 s. This is 4.4 s, and the check below is at 4.8 s.
        Assert.Equal("1/10", scene.MoveCount.Text);
        Seconds(0.4);
        Assert.Equal("2/10", scene.MoveCount.Text);
        scene.OnClick(15);                                                   // off
        // Longer than the 2.5 seconds of a whole cycle, so a replay still running would have
        // stepped.
        Seconds(3);
        Assert.Equal("2/10", scene.MoveCount.Text);
        Assert.Equal((BoardSceneRoot.crlDG, BoardSceneRoot.crlDY), (scene.tAutoRim!.color, scene.t10Rim.color));
    }

    [Fact]
    public void The_forum_button_opens_the_forums_page_about_the_replayed_game()
    {
        var scene = Open(Reply(Log));
        // The viewer has Black's id, which decides the side named in the link.
        csGame.my = new Chess.Game.Net.player { RID = 22, Name = "Bo" };
        string? url = null;
        // Catches the address instead of opening a browser; returning true reports success.
        Chess.Game.Host.csGameHelper.SystemBrowser = u => { url = u; return true; };
        scene.OnClick(BoardSceneRoot.ButtonForum);
        string link = url ?? "";
        Assert.StartsWith(csGame.Servers.ForumBase + "MobileBBS/Login.asp?param=", link);
        // Skips the six characters of "param=" and decodes the rest, whose fields are separated by
        // backspace characters.
        var fields = csTextFile.Base64URLSafeToString(link[(link.IndexOf("param=", StringComparison.Ordinal) + 6)..])!.Split('\b');
        // the kind, the game, the viewer, the viewer's side (Black here), the language and the title naming both players
        Assert.Equal(["2", "57", "22", "♚ Bo", csLocale.getLanguage(), "♔ (#11)Ann VS ♚ (#22)Bo\r\nMatch #57"], fields);
    }
}
