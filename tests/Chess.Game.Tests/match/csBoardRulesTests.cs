/*
 * Checks the special rules of a match: en passant, promotion, the ways a game ends without mate,
 * replays, and refused or recorded moves. Each test builds a Match from the start position or a
 * FEN, plays moves written as from-square and to-square, and then reads the board's state and what
 * the host was told. Several endings depend on the rule version, which the test hands to the
 * Match.
 */
using Chess.Game.Assets;
using Chess.Core.Rules;
using Chess.Core.Text;
using Chess.Game.Match;

namespace Chess.Game.Tests.Match;

public class csBoardRulesTests : HeadlessTest
{
    [Fact]
    public void En_passant_takes_the_pawn_that_just_stepped_twice()
    {
        var m = new Match().Play("e2e4 a7a6 e4e5 d7d5");
        Assert.True(m.TryPlay("e5d6"));
        // Id 3 is Black's d-pawn and id 20 White's e-pawn. The captured pawn stood on d5, not on
        // the target square d6, so both squares are checked.
        Assert.True(m.Board.pcs[3].bCaptured);
        Assert.Equal(-1, m.At("d5"));
        Assert.Equal(20, m.At("d6"));
        Assert.Contains(m.Host.Marks, k => k.mark == BoardMark.EnPassant);
    }

    [Fact]
    public void En_passant_is_gone_one_half_move_later()
    {
        // The right lasts for White's next move alone: h2h3 lets it lapse, and h7h6 gives White
        // the turn again.
        var m = new Match().Play("e2e4 a7a6 e4e5 d7d5 h2h3 h7h6");
        Assert.False(m.TryPlay("e5d6"));
        Assert.False(m.Board.pcs[3].bCaptured);
    }

    [Fact]
    public void En_passant_that_uncovers_the_own_king_is_refused()
    {
        // King a5, pawns d5 and e5 and rook h5 share a rank. Taking en passant removes both pawns
        // at once and opens the rank to the rook; e5e6 leaves d5 as a shield.
        var m = new Match("8/8/8/K2pP2r/8/8/8/7k w - d6 0 1");
        Assert.False(m.TryPlay("e5d6"));
        Assert.True(m.TryPlay("e5e6"));
    }

    [Theory]
    [InlineData(0, 0xA00)]
    [InlineData(1, 0xB00)]
    [InlineData(2, 0xC00)]
    [InlineData(3, 0xD00)]
    public void Promotion_waits_for_the_chosen_kind(int answer, int nType)
    {
        var m = new Match("8/1P6/8/8/8/8/8/k6K w - - 0 1");
        int pawn = m.At("b7");
        Assert.True(m.TryPlay("b7b8"));
        Assert.Equal((DLG_TYPE.DLG_PROMOTION, pawn), m.Host.Dialogs[^1]);
        Assert.True(m.Board.GetPlayerSide()); // the turn stays open
        m.Tap("a1"); // the board takes no selection meanwhile
        Assert.Equal(pawn, m.Board.idPromotion);

        m.Board.OnPromotionChosen(pawn, answer);
        Frames(1);
        Assert.Equal(nType, m.Board.pcs[pawn].nType);
        Assert.False(m.Board.GetPlayerSide());
        // The first half-move is stored at index 0, hence nTurn - 1. The stored hash must be that
        // of the position with the new piece, not with the pawn on the last rank.
        Assert.Equal(m.Board.position.getHash(), m.Board.arrayHash[m.Board.nTurn - 1]);
        // A promotion is logged with -2 in front, then the pawn's id and its new type; an ordinary
        // move is logged as id, file, rank.
        Assert.Equal($"-2,{pawn},{nType}", m.Host.Replay[^1]);
    }

    [Fact]
    public void A_black_pawn_promotes_with_black_kinds()
    {
        var m = new Match("8/8/8/8/8/8/1p6/K6k b - - 0 1");
        int pawn = m.At("b2");
        Assert.True(m.TryPlay("b2b1"));
        // For Black, answer 3 gives 0x200 + 3 * 0x100 = 0x500, where White would get 0xD00.
        m.Board.OnPromotionChosen(pawn, 3);
        Assert.Equal(0x500, m.Board.pcs[pawn].nType);
    }

    [Fact]
    public void Knight_shuffle_ends_in_threefold_repetition_at_the_third_occurrence()
    {
        // The position after g1f3 arises at half-moves 1, 5 and 9, so the ninth half-move brings
        // the third occurrence.
        var m = new Match().Play("g1f3 g8f6 f3g1 f6g8 g1f3 g8f6 f3g1 f6g8");
        Assert.Null(m.Result); // the start position itself is never recorded: seen twice only
        m.Play("g1f3");
        Assert.Equal((false, QUIT_TYPE.STALEMATE_REPEAT), m.Result);
    }

    [Theory]
    // Version 5: a pawn move does not restart the count; 47 idle half-moves before, the third move is the 50th.
    [InlineData(5, 47, "a2a3 e8d8 a1b1", 3)]
    // Version 9: the same pawn move restarts it.
    [InlineData(9, 47, "a2a3 e8d8 a1b1 d8c8", 0)]
    // Version 9 after 48 idle half-moves: the second quiet move is the 50th.
    [InlineData(9, 48, "a1b1 e8d8", 2)]
    public void Idle_rule_fires_at_the_fiftieth_half_move(int version, int idle, string moves, int firesAfter)
    {
        var m = new Match($"4k3/8/8/8/8/8/P7/R3K3 w - - {idle} 1", version);
        var list = moves.Split(' ');
        for (int i = 0; i < list.Length; i++)
        {
            m.Play(list[i]);
            // firesAfter counts moves from 1, and 0 means the rule must not fire at all. Where it
            // fires, it equals the length of the list, so the result is checked after the loop.
            if (i + 1 < firesAfter || firesAfter == 0) Assert.Null(m.Result);
        }
        if (firesAfter > 0) Assert.Equal((true, QUIT_TYPE.STALEMATE_IDLE), m.Result); // White leads on material
    }

    [Fact]
    public void Stalemate_ends_the_match_as_no_available_move()
    {
        // From g6 the queen covers g7, g8 and h7 without attacking h8.
        var m = new Match("7k/8/8/6Q1/8/8/8/K7 w - - 0 1", 9).Play("g5g6");
        Assert.Equal((true, QUIT_TYPE.STALEMATE_NOMOVE), m.Result);
    }

    [Theory]
    [InlineData(9, true)]
    [InlineData(5, true)]
    [InlineData(4, false)]
    public void King_and_knight_against_king_cannot_mate(int version, bool ends)
    {
        // Taking the rook leaves king and knight against king; version 4 plays on, versions 5 and
        // 9 end the match.
        var m = new Match("4k3/8/8/8/8/8/3r4/4K1N1 w - - 0 1", version).Play("e1d2");
        Assert.Equal(ends ? (true, QUIT_TYPE.STALEMATE_IMPOSSIBLE) : null, m.Result);
    }

    [Theory]
    [InlineData(null, "f2f3 e7e5 g2g4 d8h4", "Black wins.\nWhite loses his King")]
    [InlineData("7k/8/6K1/5Q2/8/8/8/8 w - - 0 1", "f5f7", "Black has no available move.")]
    // The bare idle count, whatever the material.
    [InlineData("r3k3/8/8/8/8/8/8/R3K3 w - - 48 1", "a1b1 a8b8", "No capture in 50 moves")]
    public void In_a_replay_the_end_is_told_and_no_result_follows(string? fen, string moves, string message)
    {
        // The expected messages are English text, so the locale is fixed before anything is told.
        csLocale.curLoc = 1;
        var m = new Match(fen);
        csBoard.typeWhite = csBoard.typeBlack = PLAYER_TYPE.REPLAY;
        m.Play(moves);
        Assert.Equal(message, m.Host.Messages[^1]);
        Assert.Null(m.Result);
        Assert.Empty(m.Host.Dialogs);
    }

    [Theory]
    [InlineData("e1e2")] // onto its own pawn
    [InlineData("e1g1")] // two files with no rook in the corner
    [InlineData("e1c1")]
    [InlineData("e2d3")] // a pawn's diagonal step with nothing to take
    public void A_refused_move_keeps_the_turn_and_leaves_no_history(string move)
    {
        var m = new Match("4k3/8/8/8/8/8/4P3/4K3 w - - 0 1");
        var (fr, fc) = Match.Sq(move[..2]);
        var (r, c) = Match.Sq(move[2..]);
        int turn = m.Board.nTurn, saved = m.Board.pcsStack.Count, hashes = m.Board.arrayHash.Count;
        // A copy is needed: comparing the live array with itself would pass whatever the move had
        // done to it.
        var board = (int[])m.Board.rule.board.Clone();

        Assert.False(m.Board.completeMove(m.Board.rule.get(fr, fc), r, c, false));
        // A frame is run so that a change made later than the call would show as well.
        Frames(1);

        Assert.Equal(turn, m.Board.nTurn);
        Assert.Equal(saved, m.Board.pcsStack.Count);
        Assert.Equal(hashes, m.Board.arrayHash.Count);
        Assert.Equal(board, m.Board.rule.board);
    }

    [Fact]
    public void First_move_records_its_turn_and_count()
    {
        var m = new Match().Play("e2e4");
        var p = m.Board.pcs[20];
        // Squares count from zero, so e4 is (4, 3). The move is stamped with the turn it was made
        // in, 0, before the counter goes to 1.
        Assert.Equal((4, 3, 0, 1), (p.x, p.y, p.nLastMovedTurn, p.nMoveCount));
        Assert.Equal(1, m.Board.nTurn);
        Assert.Equal(0, m.Board.nLastCaptureTurn); // a pawn move in an offline match (version 8)
        Assert.Equal(["20,4,3"], m.Host.Replay);
    }
}
