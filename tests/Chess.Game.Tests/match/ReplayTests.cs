using Chess.Core.Rules;
using Chess.Core.Text;
using Chess.Engine;
using Chess.Engine.Headless;
using Chess.Game.Match;
using Chess.Game.Net;

namespace Chess.Game.Tests.Match;

/// <summary>A match rebuilt from its move log, and the replay of a stored game: stepping, variations, the automatic replay.</summary>
public sealed class ReplayTests : HeadlessTest
{
    // a4 b5 axb5 a6 bxa6 Bb7 axb7 h6 bxa8: White's a-pawn (piece 16) reaches a8
    private const string ToPromotion = "16,0,3|1,1,4|16,1,4|0,0,5|16,0,5|8,1,6|16,1,6|7,7,5|16,0,7|";

    private RecordingHost host = null!;

    /// <summary>A board scene's controller that rebuilds <paramref name="log"/> when it starts, with the given kinds.</summary>
    private csBoard Open(string log, PLAYER_TYPE white = PLAYER_TYPE.REPLAY, PLAYER_TYPE black = PLAYER_TYPE.REPLAY, int me = 0)
    {
        csLocale.curLoc = 1;
        csBoard.typeWhite = white;
        csBoard.typeBlack = black;
        csBoard.playerWhite = new player { RID = 101, Name = "Ann" };
        csBoard.playerBlack = new player { RID = 202, Name = "Bo" };
        csBoard.recovery = new BoardBackup(log, 6000, 5000);
        host = new RecordingHost { Me = me };
        Open(new HeadlessBackend(), new EngineOptions { FixedFrameTime = 0.1 });
        var board = new GameObject("Board").AddComponent<csBoard>();
        board.host = host;
        board.input.bDoubleClick = false;
        Frames(1);
        Assert.Null(csBoard.recovery);
        return board;
    }

    private static void Tap(csBoard b, string move)
    {
        b.Tap(move[0] - 'a', move[1] - '1');
        Frames(1);
        b.Tap(move[2] - 'a', move[3] - '1');
        Frames(1);
    }

    private static int At(csBoard b, string square) => b.rule.get(square[0] - 'a', square[1] - '1');

    [Theory]
    [InlineData("20,4,3|4,4,4|")]
    [InlineData("20,4,3||4,4,4|")]                  // an empty entry is skipped
    [InlineData(" 20,4,3 |4,4,4")]                  // spaces, and no "|" after the last entry
    public void A_log_rebuilt_stands_at_its_end_and_a_replay_of_it_at_the_start_knowing_its_length(string log)
    {
        var match = Open(log, PLAYER_TYPE.LOCAL, PLAYER_TYPE.REMOTE, me: 101);
        Assert.Equal(2, match.nTurn);
        Assert.Equal((20, 4), (At(match, "e4"), At(match, "e5")));
        Assert.Equal((-1, -1), (At(match, "e2"), At(match, "e7")));
        Assert.Equal(4, match.idLastMoved);                                   // Black's pawn moved last
        Assert.Equal((6000, 5000), (match.WhiteClock.Get(), match.BlackClock.Get()));

        var replay = Open(log);
        Assert.Equal(0, replay.nTurn);
        Assert.Equal(20, At(replay, "e2"));
        Assert.Equal(("0/2", false), host.Count);
        Assert.True(replay.WhiteClock.bPaused && replay.BlackClock.bPaused);
        Assert.True(replay.ReplayForward());
        Assert.False(replay.ReplayForward());
        Assert.Equal((2, 4), (replay.nTurn, At(replay, "e5")));
    }

    [Theory]
    [InlineData("-2")]
    [InlineData("PROMOTION")]
    public void A_promotion_entry_reads_the_same_written_as_a_number_or_as_the_word(string marker)
    {
        var b = Open(ToPromotion + marker + ",16,2560|", PLAYER_TYPE.LOCAL, PLAYER_TYPE.REMOTE, me: 202);
        Assert.Equal((0xA00, 9), (b.pcs[16].nType, b.nTurn));
        Assert.False(b.GetPlayerSide());
        Assert.Equal(-1, b.idPromotion);
    }

    [Fact]
    public void Stepping_over_a_promotion_takes_it_with_its_pawns_move_and_stepping_back_restores_the_pawn()
    {
        var b = Open(ToPromotion + "PROMOTION,16,2560|7,7,4|");
        int rook = At(b, "a8");
        Assert.Equal("0/10", host.Count.text);
        for (int i = 0; i < 8; i++) b.ReplayForward();
        Assert.True(b.ReplayForward());                                       // the pawn's move and its promotion, one step
        Assert.Equal((9, 0xA00, 10), (b.nTurn, b.pcs[16].nType, b.nReplayMove));
        Assert.Equal(16, At(b, "a8"));
        Assert.True(b.ReplayBackward());
        Assert.Equal((8, piece.PAWN, 8), (b.nTurn, b.pcs[16].nType & 0x700, b.nReplayMove));
        Assert.Equal(16, At(b, "b7"));
        Assert.Equal(rook, At(b, "a8"));                                      // Black's rook is back on a8
        Assert.False(b.pcs[rook].bCaptured);
        // the replay steps on again to the end, and back, ten half-moves at a time
        b.OnReplayButton(14);
        Assert.Equal(("10/10", 11), (host.Count.text, b.nReplayMove));
        b.OnReplayButton(11);
        Assert.Equal(("9/10", 10), (host.Count.text, b.nReplayMove));
        b.OnReplayButton(13);
        Assert.Equal(("0/10", 0), (host.Count.text, b.nReplayMove));
        b.OnReplayButton(12);
        Assert.Equal(("1/10", 1), (host.Count.text, b.nReplayMove));
        b.OnReplayButton(10);
        Assert.Equal(("0/10", 0, 16), (host.Count.text, b.nReplayMove, At(b, "a2")));
    }

    [Fact]
    public void The_stored_move_played_advances_the_replay_another_starts_a_variation_and_stepping_back_restores_the_game()
    {
        var b = Open("20,4,3|4,4,4|30,5,2|9,2,4|");
        int d7 = At(b, "d7");
        Tap(b, "e2e4");                                                       // the stored move
        Assert.Equal((1, false, "1/4"), (b.nReplayMove, b.bModified, host.Count.text));
        Tap(b, "d7d5");                                                       // not the stored e5
        Assert.Equal((true, "2/2", 2), (b.bModified, host.Count.text, b.nReplayTotalMove));
        Assert.True(host.Count.modified);
        Assert.False(b.ReplayForward());                                      // the rest of the stored game is cut off
        Tap(b, "e4d5");
        Assert.Equal("3/3", host.Count.text);
        b.OnReplayButton(11);
        Assert.Equal(("2/3", true), host.Count);
        Assert.Equal(20, At(b, "e4"));
        b.OnReplayButton(11);                                                 // back at the start of the variation
        Assert.Equal(("1/4", false), host.Count);
        Assert.Equal(d7, At(b, "d7"));
        b.OnReplayButton(12);
        Assert.Equal((4, 2), (At(b, "e5"), b.nTurn));                         // the stored game again
    }

    [Fact]
    public void The_speed_button_goes_from_one_second_to_ten_five_two_one_and_ten()
    {
        var b = Open("20,4,3|");
        var seen = new List<int>();
        for (int i = 0; i < 5; i++)
        {
            b.OnReplayButton(16);
            seen.Add(csBoard.tReplayDelay);
        }
        Assert.Equal([10, 5, 2, 1, 10], seen);
        b.OnReplayButton(15);
        Assert.True(csBoard.bAutoReplay);
        Tap(b, "d2d4");                                                       // touching the board stops it
        Assert.False(csBoard.bAutoReplay);
    }

    public static TheoryData<string, int, int> DamagedLogs => new()
    {
        // The log's entries up to the damaged one are played, and nothing after it.
        { "20,4,3|40,4,4|4,4,4|", 1, 1 },                                    // no piece 40
        { "20,4,3|-7,4,4|4,4,4|", 1, 1 },                                    // no such entry kind
        { "-2,20,2560|20,4,3|4,4,4|", 0, 0 },                                // a promotion of no pawn on the last rank
        { "20,4,3|20,4,4|", 1, 1 },                                          // out of turn
        { "20,4,3|4,4,3|", 1, 1 },                                           // onto White's pawn
        { "20,4,3|4,4|", 1, 1 },                                             // e7 to e1 (the missing rank reads 0)
        { "20,4,3|x,1,2|4,4,4|", 1, 1 },                                     // not a number
        { "20,4,3|1,2,3,4|", 1, 1 },                                         // four numbers
        { ToPromotion + "-2,16,512|", 9, 9 },                                // a black queen for a white pawn: the pawn stays a pawn
        { "20,4,3|-1,0,0|4,4,4|", 2, 3 },                                    // a formation entry changes nothing
    };

    [Theory]
    [MemberData(nameof(DamagedLogs))]
    public void A_damaged_log_is_played_up_to_the_damage_and_a_replay_of_it_steps_within_it(string log, int turns, int entries)
    {
        var b = Open(log);
        Assert.Equal((entries, $"0/{turns}"), (b.nReplayTotalMove, host.Count.text));
        Assert.Equal(entries, b.ReplayBackup.Length);
        while (b.ReplayForward()) { }
        Assert.Equal(turns, b.nTurn);
        for (int i = 0; i < 12; i++) b.ReplayBackward();
        Assert.Equal((0, 0), (b.nTurn, b.nReplayMove));
        Assert.False(b.ReplayBackward());
        Assert.Equal(20, At(b, "e2"));
    }

    [Fact]
    public void A_move_played_at_the_end_of_the_stored_game_starts_a_variation()
    {
        var b = Open("20,4,3|4,4,4|");
        b.OnReplayButton(14);
        Tap(b, "g1f3");
        Assert.Equal(("3/3", true), host.Count);
        Assert.Equal(3, b.nReplayTotalMove);
    }

    [Fact]
    public void A_log_that_ends_between_a_pawns_move_and_its_promotion_asks_the_promotion_again_in_a_match_and_ends_the_half_move_in_a_replay()
    {
        var match = Open(ToPromotion, PLAYER_TYPE.LOCAL, PLAYER_TYPE.REMOTE, me: 101);
        Assert.Equal((8, 16), (match.nTurn, match.idPromotion));
        Assert.True(match.GetPlayerSide());                                   // White's half-move stays open
        Assert.Equal((DLG_TYPE.DLG_PROMOTION, 16), host.Dialogs[^1]);
        match.OnPromotionChosen(16, 0);
        Assert.Equal((9, 0xA00), (match.nTurn, match.pcs[16].nType));

        var replay = Open(ToPromotion);
        Assert.Equal("0/9", host.Count.text);
        replay.OnReplayButton(14);
        Assert.Equal((9, piece.PAWN, -1), (replay.nTurn, replay.pcs[16].nType & 0x700, replay.idPromotion));
        replay.OnReplayButton(11);
        Assert.Equal((8, 16), (replay.nTurn, At(replay, "b7")));
        Assert.DoesNotContain(host.Dialogs, d => d.type == DLG_TYPE.DLG_PROMOTION);
    }

    [Fact]
    public void Positions_stepped_back_over_no_longer_count_for_a_repetition()
    {
        // a4 a5; then the rooks: Ra3 Ra7 (position X), Ra2 Ra8, Ra1 Ra7, Ra3: X again after eight half-moves
        var stored = new Match().Play("a2a4 a7a5 a1a3 a8a7 a3a2 a7a8 a2a1 a8a7 a1a3").Host.Replay;
        var b = Open(string.Concat(stored.Select(e => e + "|")));
        b.OnReplayButton(14);                                                 // to the end, then back to X, once
        for (int i = 0; i < 5; i++) b.OnReplayButton(11);
        Frames(1);
        Assert.Equal("4/9", host.Count.text);
        // A variation reaches X twice more in fewer moves: Rb3 Ra8 Ra3 Ra7 — the third time, but not a stored
        // position the replay stepped back over.
        foreach (var m in new[] { "a3b3", "a7a8", "b3a3", "a8a7" }) Tap(b, m);
        Assert.Equal(("8/8", true), host.Count);
        Assert.DoesNotContain("Threefold repetition.", host.Messages);
        Tap(b, "a3b3");
        Tap(b, "a7a8");
        Tap(b, "b3a3");
        Tap(b, "a8a7");                                                       // now it is: X three times in the variation
        Assert.Contains("Threefold repetition.", host.Messages);
    }
}
