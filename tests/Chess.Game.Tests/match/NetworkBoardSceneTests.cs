/*
 * Runs the whole board scene of a rated match without a display, with the client connected to a
 * scripted server on this machine. Open connects, sets up the two players and starts the scene as
 * White or as Black. What the client sends is read back from the server in order by NextMessage,
 * while the opponent's messages are put straight into the client's queue and take effect when
 * frames run. Reads consume messages, so a test must skip those it does not care about before it
 * looks for the next.
 */
using System.Buffers.Binary;
using System.Numerics;
using Chess.Core.Net;
using Chess.Core.Text;
using Chess.Engine;
using Chess.Game.Assets;
using Chess.Game.Match;
using Chess.Game.Net;
using Chess.Game.Shell;
using Chess.Game.Tests.Net;
using Chess.Game.UI;

namespace Chess.Game.Tests.Match;

/// <summary>The board scene of a rated match on the headless engine, talking through the real network client to a scripted server.</summary>
public sealed class NetworkBoardSceneTests : HeadlessTest
{
    private const int WhiteRID = 101, BlackRID = 202;
    private readonly FakeServer server = new();

    /// <summary>
    /// The base class is torn down first, so the server is still there while that happens.
    /// </summary>
    public override void Dispose()
    {
        base.Dispose();
        server.Dispose();
    }

    /// <summary>
    /// The connection must stand before the scene starts, because the board sends its greeting on
    /// its own in the first frames. The given id decides which side this client plays: 101 is
    /// White, 202 is Black.
    /// </summary>
    private BoardSceneRoot Open(int me)
    {
        csLocale.curLoc = 1;
        bool connected = false;
        // The result comes through a callback, so the flag is polled until it is set.
        csGame.net.Connect("127.0.0.1", server.Port, (ok, _) => connected = ok, _ => { });
        Assert.True(Wait.Until(() => connected));
        _ = server.Peer;
        Start(new EngineOptions { FixedFrameTime = 1 / 30.0, StartScene = Scenes.Board }, () =>
        {
            GameScenes.Register();
            csGame.my = new player { RID = me };
            csGame.nGameRID = 77;
            // The first player given is White and the second is Black.
            csGame.match!.SetUpNetwork(new player { RID = WhiteRID, Name = "Ann" }, new player { RID = BlackRID, Name = "Bo" });
        });
        Frames(3);
        return BoardSceneRoot.current ?? throw new InvalidOperationException("no board scene");
    }

    /// <summary>The pages the client asked for on the way, in order.</summary>
    private readonly List<string> pages = [];

    /// <summary>The next peer message the client sent: type and both parameters, from its talk frame.</summary>
    private (MSG_TYPE type, int p1, int p2) NextMessage()
    {
        // Page requests travel over the same connection as peer messages. They are decrypted in
        // place and kept in pages, and reading goes on until another kind of frame comes, which
        // must be a talk frame.
        var (cmd, payload) = server.Read();
        while (cmd == GameProtocol.CMD_REQ_URL)
        {
            PayloadCipher.Shared.Decrypt(payload, 0, payload.Length);
            pages.Add(System.Text.Encoding.UTF8.GetString(payload));
            (cmd, payload) = server.Read();
        }
        Assert.Equal(GameProtocol.CMD_TALKTO, cmd);
        // In a talk frame the content type is the number at byte 16, and the message itself starts
        // at byte 20.
        Assert.Equal((int)GameProtocol.ContentsType.Binary, BinaryPrimitives.ReadInt32LittleEndian(payload.AsSpan(16)));
        var msg = new GameProtocol.typeNotify(payload[20..]);
        return ((MSG_TYPE)msg.nNotifyType, msg.nParam1, msg.nParam2);
    }

    /// <summary>
    /// This does not pass through the server: the message waits in the client's queue until a later
    /// frame handles it.
    /// </summary>
    private static void FromOpponent(MSG_TYPE type, int p1, int p2) =>
        csGame.netMsgs.Enqueue(new GameProtocol.typeNotify { nNotifyType = (int)type, nParam1 = p1, nParam2 = p2 });

    [Fact]
    public void The_board_greets_the_opponent_over_the_connection_and_the_match_starts_when_it_answers()
    {
        var scene = Open(WhiteRID);
        Assert.Equal(DLG_TYPE.DLG_WAIT_ENTER, scene.TopDialog!.Type);
        // The greeting goes out while the client still waits for the opponent to enter, so neither
        // side depends on the other being there first.
        Assert.Equal((MSG_TYPE.READY, WhiteRID, 0), NextMessage());
        Assert.Equal((MSG_TYPE.CANCHECKMATE, WhiteRID, 0x10009), NextMessage());
        Assert.True(scene.matchControls!.activeSelf);
        Assert.False(scene.replayControls!.activeSelf || scene.forumButton!.activeSelf);

        FromOpponent(MSG_TYPE.READY, BlackRID, 0);
        FromOpponent(MSG_TYPE.CANCHECKMATE, BlackRID, 9);
        Frames(2);
        Assert.Null(scene.TopDialog);
        Assert.Equal((PLAYER_TYPE.LOCAL, PLAYER_TYPE.REMOTE), (csBoard.typeWhite, csBoard.typeBlack));
        Assert.Equal((MSG_TYPE.READY, WhiteRID, 0), NextMessage());          // the reply
        Assert.Equal(MSG_TYPE.CANCHECKMATE, NextMessage().type);
        // At 30 frames a second this is one second of play, enough to take the clock from its full
        // value to 04:59.
        Frames(30);
        Assert.False(scene.WhiteClock!.core.bPaused);
        Assert.InRange(scene.board.WhiteClock.Get(), 6240 - 20, 6240 - 10);
        Assert.Equal("04:59", scene.WhiteClock.tTime!.text);
        // Black's clock faces this player, who plays White; only this player's own clock is heard.
        Assert.Equal(Quaternion.Identity, scene.BlackClock!.transform.localRotation);
        Assert.Equal((true, false), (scene.WhiteClock.core.bAudible, scene.BlackClock.core.bAudible));

        // The opponent's selection is shown here, and this player's goes out.
        FromOpponent(MSG_TYPE.MOVEFOCUS, 3, 6);
        Frames(1);
        Assert.Equal(scene.Geometry.Square(3, 6, BoardGeometry.SelectionHeight), scene.MarkPosition(BoardMark.Selection));
        scene.board.Tap(3, 1);
        Assert.Equal((MSG_TYPE.MOVEFOCUS, 3, 1), NextMessage());
    }

    [Fact]
    public void The_opponents_move_arrives_and_the_player_answers_with_a_click()
    {
        var scene = Open(BlackRID);
        FromOpponent(MSG_TYPE.READY, WhiteRID, 0);
        FromOpponent(MSG_TYPE.CANCHECKMATE, WhiteRID, 0x10009);
        Frames(2);
        // The time is sent ahead of the move, in the same order in which the client sends its own
        // below.
        FromOpponent(MSG_TYPE.LEFTTIME, WhiteRID, 6200);
        // The second parameter packs the target square, the row in the upper 16 bits and the
        // column in the lower: 4 << 16 | 3 is row 4, column 3, which is e4.
        FromOpponent(MSG_TYPE.MOVE, 20, 4 << 16 | 3);
        // One second is longer than the half second a motion takes, so the pawn has come to rest
        // when its position is checked.
        Frames(30);
        var pawn = GameObject.Find("Board/Squares/piece 20")!;
        Assert.Equal(scene.Geometry.RecalcPosition(4, 3), pawn.transform.localPosition);
        Assert.True(scene.board.IsMyTurn());
        Assert.True(scene.BlackClock!.LightShown);
        Assert.False(scene.WhiteClock!.LightShown);

        // Everything up to this point is read away, so that it does not mix with what the clicks
        // send.
        while (NextMessage().type != MSG_TYPE.CANCHECKMATE) { }             // the greeting
        foreach (var sq in new[] { (4, 6), (4, 4) })                        // e7, e5
        {
            // The click goes through the screen position, so the way from pointer to square is
            // tested too, not just the board's Tap.
            var p = scene.SquareToScreen(sq.Item1, sq.Item2);
            InputInjector.PointerDownScreen(p);
            InputInjector.PointerUpScreen(p);
            Frames(4);
        }
        // Reading stops at the move, with ten messages as the upper limit.
        var sent = new List<(MSG_TYPE type, int p1, int p2)>();
        while (sent.Count < 10 && (sent.Count == 0 || sent[^1].type != MSG_TYPE.MOVE)) sent.Add(NextMessage());
        Assert.Equal((MSG_TYPE.MOVE, 4, 4 << 16 | 4), sent[^1]);
        // The remaining time must come directly before the move. Its value is also the one
        // expected in the page request.
        Assert.Equal((MSG_TYPE.LEFTTIME, BlackRID), (sent[^2].type, sent[^2].p1));
        Assert.Contains((MSG_TYPE.MOVEFOCUS, 4, 6), sent);
        // Between the time and the move, the move is recorded on the server's game page with that time.
        Assert.Equal($"WM/ko/GAME_Report.asp?N=0&R=77&P1=1&P2={sent[^2].p2}&P={csTextFile.StringToBase64URLSafe("4,4,4|")}", Assert.Single(pages));

        // The opponent gives up: the match is over, and neither clock shows a side to move any more.
        FromOpponent(MSG_TYPE.MOVE, 21, 5 << 16 | 3);
        FromOpponent(MSG_TYPE.QUIT, WhiteRID, (int)Chess.Core.Rules.QUIT_TYPE.GIVEUP);
        Frames(2);
        Assert.True(scene.board.IsEndOfNetworkGame());
        // One clock still counts as being to move after the end, so the lights have to be off for
        // another reason: the match is over.
        Assert.True(scene.WhiteClock.core.bToMove || scene.BlackClock.core.bToMove);
        Assert.Equal((scene.WhiteClock.LightOff, scene.BlackClock.LightOff), (scene.WhiteClock.decoLight!.sharedMaterial, scene.BlackClock.decoLight!.sharedMaterial));
    }

    [Fact]
    public void A_player_of_black_sees_the_board_from_blacks_side_with_the_clocks_beside_their_players()
    {
        var scene = Open(BlackRID);
        // The board is turned by half a circle, which brings Black's pieces to the near side.
        Assert.Equal(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI), GameObject.Find("Board")!.transform.localRotation);
        Assert.Equal((BoardSceneRoot.NearClock, BoardSceneRoot.FarClock), (scene.BlackClock!.transform.position, scene.WhiteClock!.transform.position));
        // Both face this player: neither is turned to the far side.
        Assert.Equal((Quaternion.Identity, Quaternion.Identity), (scene.BlackClock.transform.localRotation, scene.WhiteClock.transform.localRotation));
    }

    [Fact]
    public void The_are_you_there_button_shows_after_a_minute_of_waiting_and_asks_the_opponent()
    {
        var scene = Open(WhiteRID);
        FromOpponent(MSG_TYPE.READY, BlackRID, 0);
        Frames(2);
        var buttons = scene.matchControls!.GetComponentsInChildren<csButton>(true);
        var ask = buttons.Single(b => b.buttonID == BoardSceneRoot.ButtonAsk);
        var draw = buttons.Single(b => b.buttonID == BoardSceneRoot.ButtonDraw);
        // Both buttons are in the scene but inactive, which is why they were looked up with
        // inactive objects included.
        Assert.False(ask.gameObject.activeSelf || draw.gameObject.activeSelf);  // nothing to ask yet, no draw before 50 half-moves
        scene.board.Tap(4, 1);
        scene.board.Tap(4, 3);                                                  // e4: now White waits
        // At 30 frames a second this makes 59 seconds of waiting; the two seconds after it pass
        // the minute.
        Frames(30 * 59);
        Assert.False(ask.gameObject.activeSelf);
        Frames(30 * 2);
        Assert.True(ask.gameObject.activeSelf);
        Assert.False(draw.gameObject.activeSelf);
        // Skips the greeting, the selections and the move, so that the next message read was sent
        // after the move.
        while (NextMessage().type != MSG_TYPE.MOVE) { }
        ClickAt(scene.uiCam!, ask.transform.position);
        Assert.Equal(DLG_TYPE.DLG_WAIT_ANSWER, scene.TopDialog!.Type);
        MSG_TYPE type;
        int p1;
        // Messages with the remaining time may come before the question and are passed over.
        do (type, p1, _) = NextMessage(); while (type == MSG_TYPE.LEFTTIME);
        Assert.Equal((MSG_TYPE.ASKANSWER, 0), (type, p1));
        // A first parameter of 1 marks the answer, where 0 was the question. It closes the wait
        // and also hides the button, though Black has still not moved.
        FromOpponent(MSG_TYPE.ASKANSWER, 1, 0);
        Frames(2);
        Assert.Null(scene.TopDialog);
        Assert.False(ask.gameObject.activeSelf);
    }
}
