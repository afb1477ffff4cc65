/*
 * Checks that the writer and reader of standard algebraic notation agree with each other and with
 * fixed examples. One table pairs moves with their exact text, which is written and then read
 * back; another pairs texts with the exact message the reader gives. A last test sends each target
 * the rule engine finds in the perft positions through the same round trip. Static helpers turn
 * FEN, squares and promotion letters into the values the notation methods take.
 */
using Chess.Core.Rules;

namespace Chess.Core.Tests.Rules;

public class SanNotationTests
{
    static ChessPosition Load(string fen)
    {
        Assert.True(FenNotation.TryRead(fen, out var pos, out string error), error);
        return pos;
    }

    /// <summary>
    /// Here row is the file and col the rank, both from 0: "g1f3" looks up the piece on (6, 0) and
    /// gives the target (5, 2). The start square has to hold the moving piece, whose id is
    /// returned.
    /// </summary>
    static (int id, int row, int col) Move(ChessPosition pos, string squares) =>
        (pos.rule.get(squares[0] - 'a', squares[1] - '1'), squares[2] - 'a', squares[3] - '1');

    /// <summary>
    /// The letter's place in QRBN is shifted onto a base for each side: a white knight is 0xA00 +
    /// 0x300 = 0xD00, a black rook 0x200 + 0x100 = 0x300. A space means no promotion. Any other
    /// letter would give -1 and land below the base.
    /// </summary>
    static int Kind(bool white, char letter) => letter == ' ' ? 0 : (white ? 0xA00 : 0x200) + ("QRBN".IndexOf(letter) << 8);

    public static TheoryData<string, string, char, string> Written => new()
    {
        // Two knights reach f3: named by file; two on one file: by rank.
        { "4k3/8/8/8/8/8/3N4/4K1N1 w - - 0 1", "g1f3", ' ', "Ngf3" },
        { "4k3/8/8/8/8/8/3N4/4K1N1 w - - 0 1", "d2f3", ' ', "Ndf3" },
        { "4k3/8/8/6N1/8/8/8/4K1N1 w - - 0 1", "g5f3", ' ', "N5f3" },
        { "4k3/8/8/6N1/8/8/8/4K1N1 w - - 0 1", "g1f3", ' ', "N1f3" },
        // Rooks on one file and on one rank.
        { "4k3/8/8/R7/8/8/8/R3K3 w - - 0 1", "a1a3", ' ', "R1a3" },
        { "4k3/8/8/R7/8/8/8/R3K3 w - - 0 1", "a5a3", ' ', "R5a3" },
        { "3R3R/8/8/8/8/8/k7/4K3 w - - 0 1", "d8f8", ' ', "Rdf8" },
        { "3R3R/8/8/8/8/8/k7/4K3 w - - 0 1", "h8f8", ' ', "Rhf8" },
        // Three queens reach e1: one shares the file, one the rank, so both are named.
        { "K7/2k5/8/8/4Q2Q/8/8/7Q w - - 0 1", "h4e1", ' ', "Qh4e1" },
        { "K7/2k5/8/8/4Q2Q/8/8/7Q w - - 0 1", "e4e1", ' ', "Qee1" },
        // A pinned knight cannot go: the other needs no name; the pinned one's own move is named among all.
        { "4k3/8/8/8/1b6/8/3N4/4K1N1 w - - 0 1", "g1f3", ' ', "Nf3" },
        { "4k3/8/8/8/1b6/8/3N4/4K1N1 w - - 0 1", "d2f3", ' ', "Ndf3" },
        // Castling both ways, and with check from the rook.
        { "r3k2r/8/8/8/8/8/8/R3K2R w KQkq - 0 1", "e1g1", ' ', "O-O" },
        { "r3k2r/8/8/8/8/8/8/R3K2R b KQkq - 0 1", "e8c8", ' ', "O-O-O" },
        { "5k2/8/8/8/8/8/8/4K2R w K - 0 1", "e1g1", ' ', "O-O+" },
        // En passant is a pawn capture onto the square passed over.
        { "rnbqkbnr/ppp1p1pp/8/3pPp2/8/8/PPPP1PPP/RNBQKBNR w KQkq f6 0 3", "e5f6", ' ', "exf6" },
        // Promotion, with check, with capture and mate, and a knight that gives no check.
        { "8/P7/8/8/8/8/8/k6K w - - 0 1", "a7a8", 'Q', "a8=Q+" },
        { "8/P7/8/8/8/8/8/k6K w - - 0 1", "a7a8", 'N', "a8=N" },
        { "1r4k1/P4ppp/8/8/8/8/8/6K1 w - - 0 1", "a7b8", 'Q', "axb8=Q#" },
        { "1r4k1/P4ppp/8/8/8/8/8/6K1 w - - 0 1", "a7a8", 'R', "a8=R" },
        { "4k3/8/8/8/8/8/1p6/R3K3 b - - 0 1", "b2a1", 'Q', "bxa1=Q+" },
        // The mate of the shortest game.
        { "rnbqkbnr/pppp1ppp/8/4p3/6P1/5P2/PPPPP2P/RNBQKBNR b KQkq g3 0 2", "d8h4", ' ', "Qh4#" },
    };

    [Theory]
    [MemberData(nameof(Written))]
    public void Moves_are_written_as_published_and_read_back(string fen, string squares, char promotion, string san)
    {
        var pos = Load(fen);
        var (id, row, col) = Move(pos, squares);
        int promoteTo = Kind(pos.GetPlayerSide(), promotion);
        // Kept to prove that writing leaves the position as it was; the read-back below needs the
        // same position.
        string before = FenNotation.Write(pos);

        Assert.Equal(san, SanNotation.Write(pos, id, row, col, promoteTo));
        Assert.Equal(before, FenNotation.Write(pos));
        // The alarm is off because one row moves a pinned knight, which the reader would otherwise
        // refuse as illegal.
        Assert.True(SanNotation.TryRead(pos, san, bCheckAlarm: false, out int rid, out int rrow, out int rcol, out int rpromote, out string error), error);
        Assert.Equal((id, row, col, promoteTo), (rid, rrow, rcol, rpromote));
    }

    /// <summary>
    /// The last column is the whole error message; an empty one means that the text must be
    /// accepted. The bool is handed on as bCheckAlarm.
    /// </summary>
    public static TheoryData<string, string, bool, string> Refused => new()
    {
        { "4k3/8/8/8/8/8/3N4/4K1N1 w - - 0 1", "Nf3", true, "ambiguous move 'Nf3'" },
        { "4k3/8/8/8/8/8/3N4/4K1N1 w - - 0 1", "Ng1f3", true, "move 'Ng1f3' is written 'Ngf3'" },
        { "4k3/8/8/8/8/8/8/4K1N1 w - - 0 1", "Ngf3", true, "move 'Ngf3' is written 'Nf3'" },
        { "4k3/8/8/8/8/8/8/4K1N1 w - - 0 1", "Nxf3", true, "move 'Nxf3' is written 'Nf3'" },
        { "8/P7/8/8/8/8/8/k6K w - - 0 1", "a8=Q", true, "move 'a8=Q' is written 'a8=Q+'" },
        { "8/P7/8/8/8/8/8/k6K w - - 0 1", "a8=Q#", true, "move 'a8=Q#' is written 'a8=Q+'" },
        { "8/P7/8/8/8/8/8/k6K w - - 0 1", "a8", true, "illegal move 'a8': a promotion needs =Q, =R, =B or =N" },
        { "8/P7/8/8/8/8/8/k6K w - - 0 1", "Kg2=Q", true, "malformed move 'Kg2=Q'" },
        { "4k3/8/8/8/8/P7/8/4K3 w - - 0 1", "a4=Q", true, "illegal move 'a4=Q': not a promotion" },
        { "r3k2r/8/8/8/8/8/8/R3K2R w KQkq - 0 1", "0-0", true, "malformed move '0-0'" },
        { "r3k2r/8/8/8/8/8/8/R3K2R w - - 0 1", "O-O", true, "illegal move 'O-O'" },
        { "4k3/8/8/8/8/8/8/4K1N1 w - - 0 1", "nf3", true, "malformed move 'nf3'" },
        { "4k3/8/8/8/8/8/8/4K1N1 w - - 0 1", "Nf3!", true, "malformed move 'Nf3!'" },
        { "4k3/8/8/8/8/8/8/4K1N1 w - - 0 1", "Ng4", true, "illegal move 'Ng4'" },
        // With the check alarm on, a move into check is illegal; with it off, it is the pinned knight's own.
        { "4k3/8/8/8/1b6/8/3N4/4K1N1 w - - 0 1", "Ndf3", true, "illegal move 'Ndf3'" },
        { "4k3/8/8/8/1b6/8/3N4/4K1N1 w - - 0 1", "Ndf3", false, "" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void The_reader_takes_only_the_exact_writing(string fen, string text, bool checkAlarm, string message)
    {
        var pos = Load(fen);
        bool ok = SanNotation.TryRead(pos, text, checkAlarm, out _, out _, out _, out _, out string error);
        Assert.Equal(message, error);
        Assert.Equal(message == "", ok);
    }

    [Theory]
    [MemberData(nameof(PerftTests.Positions), MemberType = typeof(PerftTests))]
    public void Every_move_reads_back_as_itself(string fen, int depth, long count)
    {
        // The table is shared with the perft tests; only its position is needed here.
        _ = (depth, count);
        var pos = Load(fen);
        bool white = pos.GetPlayerSide();
        var targets = new List<(int row, int col)>();
        var seen = new HashSet<string>();
        // Ids 16 to 31 are White's and 0 to 15 Black's, so only the side to move is walked.
        for (int id = white ? 16 : 0, end = id + 16; id < end; id++)
        {
            // The targets may include moves that leave the own king attacked; legality is asked
            // separately below. One list serves each id in turn, so after the call it must hold
            // this id's targets only.
            pos.rule.findMove(id, targets);
            bool promotes = pos.pcs[id].Kind == piece.PAWN;
            foreach (var (row, col) in targets)
                foreach (char k in promotes && col == (white ? 7 : 0) ? "QRBN" : " ")
                {
                    int promoteTo = Kind(white, k);
                    bool legal = !pos.rule.isSuicideMove(id, row, col);
                    string san = SanNotation.Write(pos, id, row, col, promoteTo);
                    // Texts must differ over the whole position, or a reader could not tell two
                    // moves apart.
                    Assert.True(seen.Add(san), $"two moves written '{san}'");
                    Assert.True(SanNotation.TryRead(pos, san, bCheckAlarm: false, out int rid, out int rrow, out int rcol, out int rp, out string error), error);
                    Assert.Equal((id, row, col, promoteTo), (rid, rrow, rcol, rp));
                    // With the alarm on, the same text is accepted exactly when the move does not
                    // expose the king.
                    Assert.Equal(legal, SanNotation.TryRead(pos, san, bCheckAlarm: true, out _, out _, out _, out _, out _));
                }
        }
        // Without this, a position in which no move is found would pass untested.
        Assert.NotEmpty(seen);
    }
}
