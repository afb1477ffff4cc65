using Chess.Core.Rules;

using Chess.Tests.Shared;

namespace Chess.Core.Tests.Rules;

/// <summary>The turn-end evaluation of a match with a result beside what a viewer of the same position is told.</summary>
public class TurnEndTests
{
    const string Stalemated = "7k/5Q2/6K1/8/8/8/8/8 b - - 0 1";
    // White is mated by the two rooks while the black king stands attacked by the knight.
    const string MatedWithMoverInCheck = "4k3/8/3N4/8/8/8/1r6/r6K w - - 0 1";

    public static TheoryData<string, int, bool, QUIT_TYPE?, bool, QUIT_TYPE?, bool> Cases => new()
    {
        // A stalemate on its third occurrence: the match is drawn by repetition, the viewer told of no move.
        { Stalemated, 9, true, QUIT_TYPE.STALEMATE_REPEAT, true, QUIT_TYPE.STALEMATE_NOMOVE, true },
        { Stalemated, 9, false, QUIT_TYPE.STALEMATE_NOMOVE, true, QUIT_TYPE.STALEMATE_NOMOVE, true },
        // Sixty idle half-moves with all the material on the board: only the bare count is told.
        { "rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w KQkq - 60 1", 9, false, null, false, QUIT_TYPE.STALEMATE_IDLE, false },
        // A mover that left its own king attacked gets no verdict from version 1 on; the viewer sees the mate.
        { MatedWithMoverInCheck, 9, false, null, false, QUIT_TYPE.CHECKMATE, false },
        { MatedWithMoverInCheck, 0, false, QUIT_TYPE.CHECKMATE, false, QUIT_TYPE.CHECKMATE, false },
        // King and knight against king ends the match from version 5 on; the viewer is told in any version.
        { "4k3/8/8/8/8/8/8/4K1N1 w - - 0 1", 4, false, null, false, QUIT_TYPE.STALEMATE_IMPOSSIBLE, true },
        { "4k3/8/8/8/8/8/8/4K1N1 w - - 0 1", 5, false, QUIT_TYPE.STALEMATE_IMPOSSIBLE, true, QUIT_TYPE.STALEMATE_IMPOSSIBLE, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Live_and_watched_endings(string fen, int version, bool seenTwiceBefore,
        QUIT_TYPE? live, bool liveWhiteWins, QUIT_TYPE? watched, bool watchedWhiteWins)
    {
        var pos = Fen.Load(fen, version);
        if (seenTwiceBefore)
            foreach (int k in new[] { pos.nTurn - 9, pos.nTurn - 5, pos.nTurn - 1 }) pos.arrayHash[k] = pos.getHash();

        Assert.Equal(live is { } l ? new MatchOutcome(l, liveWhiteWins) : null, pos.EvaluateTurnEnd());
        Assert.Equal(watched is { } w ? new MatchOutcome(w, watchedWhiteWins) : null, pos.EvaluateTurnEnd(bWatching: true));
    }
}
