/*
 * Checks a match from its start to its verdict: the scene setup, mate, the capture of a king when
 * the check alarm is off, castling, and how the two sides are matched to players. Most tests drive
 * a Match with written moves, while the first and the last build a csBoard themselves. Those two
 * set the static player types on csBoard before the board starts.
 */
using Chess.Game.Assets;
using Chess.Core.Rules;
using Chess.Engine;
using Chess.Game.Match;

namespace Chess.Game.Tests.Match;

public class csBoardTests : HeadlessTest
{
    [Fact]
    public void In_a_scene_the_match_starts_with_its_sound_and_keeps_the_screen_awake()
    {
        csBoard.typeWhite = csBoard.typeBlack = PLAYER_TYPE.LOCAL;
        Start(new EngineOptions { FixedFrameTime = 0.1 });
        var board = new GameObject("Board").AddComponent<csBoard>();
        Frames(1);

        Assert.Same(board, csBoard.theBoard);
        Assert.Equal(SleepTimeout.NeverSleep, Screen.sleepTimeout);
        var sound = board.GetComponent<AudioSource>();
        Assert.NotNull(sound);
        Assert.True(sound.isPlaying);
        Assert.Equal("sndStart", sound.clip?.name);
        Assert.Equal(8, board.rule.nRuleVersion);
        Assert.Equal(0, board.nLastTurn); // the start position was evaluated in the frame's late update
    }

    [Fact]
    public void Fools_mate_is_won_by_black()
    {
        var m = new Match().Play("f2f3 e7e5 g2g4");
        Assert.Null(m.Result);
        m.Play("d8h4");
        Assert.Equal((false, QUIT_TYPE.CHECKMATE), m.Result);
        // Turns count half-moves, so the shortest mate ends at 4, and the result must reach the
        // host just once.
        Assert.Equal(4, m.Board.nTurn);
        Assert.Single(m.Host.Results);
    }

    [Fact]
    public void With_the_check_alarm_off_a_king_left_in_check_is_captured_and_loses()
    {
        var on = new Match().Play("f2f3 e7e5 e1f2 d8h4");
        Assert.False(on.TryPlay("a2a3")); // refused: it leaves the king attacked
        // The mark names the refused target square: a3 is file 0, rank index 2.
        Assert.Contains((BoardMark.BannedMove, 0, 2), on.Host.Marks);

        var off = new Match(checkAlarm: false).Play("f2f3 e7e5 e1f2 d8h4");
        Assert.True(off.TryPlay("a2a3"));
        // With the alarm off the game goes on until the king, id 31, is really taken, here by
        // h4f2.
        Assert.Null(off.Result); // the mover left its own king attacked: no verdict yet
        Assert.True(off.TryPlay("h4f2"));
        Assert.Equal((false, QUIT_TYPE.CHECKMATE), off.Result);
        Assert.True(off.Board.pcs[31].bCaptured);
    }

    [Theory]
    [InlineData("e1g1", "g1", "h1", "f1")]
    [InlineData("e1c1", "c1", "a1", "d1")]
    public void Castling_moves_the_rook_beside_the_king(string move, string king, string rookFrom, string rookTo)
    {
        var m = new Match("r3k2r/pppppppp/8/8/8/8/PPPPPPPP/R3K2R w KQkq - 0 1");
        int rook = m.At(rookFrom);
        Assert.True(m.TryPlay(move));
        Assert.Equal(31, m.At(king));
        Assert.Equal(rook, m.At(rookTo));
        Assert.Equal(-1, m.At(rookFrom));
        // The rook keeps its id and counts as moved, though castling uses up a single turn.
        Assert.Equal(1, m.Board.pcs[rook].nMoveCount);
        Assert.Contains(m.Host.Marks, k => k.mark == BoardMark.Castling);
        Assert.False(m.Board.GetPlayerSide());
    }

    [Theory]
    // the king is in check
    [InlineData("4k3/8/8/8/8/8/4r3/R3K2R w KQ - 0 1", "", "e1g1")]
    // the square the king crosses is attacked
    [InlineData("4k3/8/8/8/8/8/5r2/R3K2R w KQ - 0 1", "", "e1g1")]
    [InlineData("4k3/8/8/8/8/8/3r4/R3K2R w KQ - 0 1", "", "e1c1")]
    // the target square is attacked
    [InlineData("4k3/8/8/8/8/8/6r1/R3K2R w KQ - 0 1", "", "e1g1")]
    [InlineData("4k3/8/8/8/8/8/2r5/R3K2R w KQ - 0 1", "", "e1c1")]
    // a piece stands between king and rook
    [InlineData("4k3/8/8/8/8/8/8/R3K1NR w KQ - 0 1", "", "e1g1")]
    [InlineData("4k3/8/8/8/8/8/8/RN2K2R w KQ - 0 1", "", "e1c1")]
    // the rook has moved and come back
    [InlineData("r3k3/8/8/8/8/8/8/R3K2R w KQ - 0 1", "h1g1 a8b8 g1h1 b8a8", "e1g1")]
    // the king has moved and come back
    [InlineData("r3k3/8/8/8/8/8/8/R3K2R w KQ - 0 1", "e1f1 a8b8 f1e1 b8a8", "e1g1")]
    [InlineData("r3k3/8/8/8/8/8/8/R3K2R w KQ - 0 1", "e1f1 a8b8 f1e1 b8a8", "e1c1")]
    // the rook was captured on its square
    [InlineData("4k3/8/8/8/8/8/6b1/R3K2R b KQ - 0 1", "g2h1", "e1g1")]
    public void Castling_is_refused(string fen, string before, string castle)
    {
        // An empty string plays nothing. In the rows with four moves all pieces are back on their
        // squares, so the refusal must come from the record of moves, not from the look of the
        // board.
        var m = new Match(fen).Play(before);
        int turn = m.Board.nTurn;
        Assert.False(m.TryPlay(castle));
        Assert.Equal(turn, m.Board.nTurn);
        Assert.Equal(31, m.At("e1"));
    }

    [Fact]
    public void Queen_side_castling_may_pass_an_attacked_b_file()
    {
        // The b2 rook attacks b1, which only the castling rook crosses; the king's squares e1, d1
        // and c1 are free. Id 28 is the rook from a1.
        var m = new Match("4k3/8/8/8/8/8/1r6/R3K2R w KQ - 0 1");
        Assert.True(m.TryPlay("e1c1"));
        Assert.Equal(28, m.At("d1"));
    }
}

public class csBoardPlayersTests : HeadlessTest
{
    /// <summary>
    /// A host that answers just who the local player is and whether the alarm is on; IMatchHost
    /// supplies bodies for its other members, or this would not compile.
    /// </summary>
    sealed class Me(int rid) : IMatchHost
    {
        public int MyRID => rid;
        public bool CheckAlarm => false;
    }

    [Fact]
    public void Sides_are_found_by_ranking_id_and_the_main_player_playing_black_turns_the_board()
    {
        var white = new Chess.Game.Net.player { RID = 7 };
        // Starts as true, the opposite of the host's CheckAlarm, so that the value taken over by
        // StartMatch can be seen.
        var black = new Chess.Game.Net.player { RID = 9, bCheckAlert = true };
        csBoard.playerWhite = white;
        csBoard.playerBlack = black;
        csBoard.typeWhite = PLAYER_TYPE.REMOTE;
        csBoard.typeBlack = PLAYER_TYPE.LOCAL;
        // Ranking id 9 belongs to Black, which makes Black the main player: the board turns, and
        // GetPlayer(true) gives Black.
        var board = new csBoard { host = new Me(9) };
        board.StartMatch();
        Assert.True(board.bUpsideDown);
        Assert.False(board.bReverseHan);
        Assert.Same(black, board.GetPlayer(true));
        Assert.Same(white, board.GetPlayer(false));
        Assert.Equal(PLAYER_TYPE.REMOTE, board.GetOpponentType());
        Assert.False(black.bCheckAlert); // the local player's profile takes the check-alarm option
        Assert.Equal(PLAYER_TYPE.LOCAL, csBoard.GetPlayerType(9));
        // Id 8 belongs to neither side, so the type is NONE and the player null, with no
        // exception.
        Assert.Equal(PLAYER_TYPE.NONE, csBoard.GetPlayerType(8));
        Assert.Null(csBoard.GetPlayer(8));
        Assert.False(board.IsMyTurn()); // White, the remote side, moves first
        Assert.True(board.IsEndOfNetworkGame()); // no rated game in progress

        // The id is looked up among the two players; 7 is White, so White's static type changes.
        csBoard.SetPlayerType(7, PLAYER_TYPE.NONE);
        Assert.Equal(PLAYER_TYPE.NONE, csBoard.typeWhite);
    }
}
