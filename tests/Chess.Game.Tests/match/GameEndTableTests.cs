/*
 * Checks the table that turns the end of a match into its dialog, reason text, result kind and
 * numeric result. Each test calls GameEndTable.Resolve with the winner, the kind of ending, the
 * half-move count, the rule version and the local side, then compares fields of the returned
 * outcome. The cases fix the thresholds, which are half-move 4 for a match to count and rule
 * version 6 for a material win. No board or shared state is involved, so the tests can run in any
 * order.
 */
using Chess.Core.Rules;
using Chess.Game.Match;
using static Chess.Game.Match.DLG_TYPE;
using static Chess.Core.Rules.QUIT_TYPE;
using Chess.Core.Text;

namespace Chess.Game.Tests.Match;

public class GameEndTableTests
{
    // Offline matches: nobody at the device plays White.
    public static TheoryData<bool, QUIT_TYPE, int, DLG_TYPE?, csText.Type, ResultKind, ResultHow, int> Offline => new()
    {
        { false, CHECKMATE, 4, DLG_HANWIN, csText.Type.INFO_CHECKMATE, ResultKind.Decided, ResultHow.Checkmate, -1 },     // fool's mate
        { true, CHECKMATE, 31, DLG_CHOWIN, csText.Type.INFO_CHECKMATE, ResultKind.Decided, ResultHow.Checkmate, 1 },       // also a captured king
        { true, STALEMATE_NOMOVE, 40, DLG_DRAWGAME, csText.Type.INFO_STALEMATE_NOMOVE, ResultKind.Draw, ResultHow.NoResult, 0 },
        { false, STALEMATE_REPEAT, 12, DLG_DRAWGAME, csText.Type.INFO_STALEMATE_REPEAT, ResultKind.Draw, ResultHow.NoResult, 0 },
        { false, STALEMATE_IDLE, 90, DLG_HANWIN_BYSCORE, csText.Type.INFO_STALEMATE_IDLE, ResultKind.Decided, ResultHow.Score, -1 },
        { true, STALEMATE_IDLE, 90, DLG_CHOWIN_BYSCORE, csText.Type.INFO_STALEMATE_IDLE, ResultKind.Decided, ResultHow.Score, 1 },
        { true, STALEMATE_IMPOSSIBLE, 60, DLG_CHOWIN_BYSCORE, csText.Type.INFO_STALEMATE_IMPOSSIBLE, ResultKind.Decided, ResultHow.Score, 1 },
        { false, GIVEUP, 10, DLG_HANWIN, csText.Type.INFO_GIVEUP, ResultKind.Decided, ResultHow.GiveUp, -1 },
        { true, TIMEOUT, 50, DLG_CHOWIN, csText.Type.INFO_TIMEOUT, ResultKind.Decided, ResultHow.Timeout, 1 },
        { true, AGREED_DRAW, 50, DLG_DRAWGAME, csText.Type.NONE, ResultKind.Draw, ResultHow.NoResult, 0 },
    };

    [Theory]
    [MemberData(nameof(Offline))]
    public void Each_offline_ending_has_its_dialog_and_reason(bool whiteWins, QUIT_TYPE type, int turn,
        DLG_TYPE? dialog, csText.Type reason, ResultKind kind, ResultHow how, int p1)
    {
        // Rule version 8 lies above the material-win threshold, so STALEMATE_IMPOSSIBLE counts as
        // a win by score here. The shortest row, the fool's mate at half-move 4, is just long
        // enough not to be void.
        var o = GameEndTable.Resolve(whiteWins, type, turn, 8, localIsWhite: false);
        // The numeric result is seen from White: 1 when White wins, -1 when Black wins and 0 for a
        // draw, although the local side here is not White.
        Assert.Equal((dialog, reason, kind, how, p1, type), (o.Dialog, o.Reason, o.Kind, o.How, o.nP1Result, o.Type));
    }

    [Theory]
    [InlineData(9, DLG_CHOWIN_BYSCORE, ResultKind.Decided, 1)]
    [InlineData(6, DLG_CHOWIN_BYSCORE, ResultKind.Decided, 1)]
    [InlineData(5, DLG_DRAWGAME, ResultKind.Draw, 0)]
    public void Impossible_mate_is_won_on_material_from_rule_version_6(int version, DLG_TYPE dialog, ResultKind kind, int p1)
    {
        // White is passed as the winner in each row, so only the version decides: 6 still gives
        // the score win, while 5 ignores the winner and yields a draw with result 0.
        var o = GameEndTable.Resolve(true, STALEMATE_IMPOSSIBLE, 70, version, localIsWhite: true);
        Assert.Equal((dialog, csText.Type.INFO_STALEMATE_IMPOSSIBLE, kind, p1), (o.Dialog, o.Reason, o.Kind, o.nP1Result));
    }

    [Theory]
    // Below four half-moves every ending is void; only the side that did not lose sees the void dialog.
    [InlineData(true, true, CHECKMATE, 3, DLG_NOGAME, 101)]
    [InlineData(false, true, GIVEUP, 3, null, 102)]
    [InlineData(true, false, GIVEUP, 0, null, 102)]
    [InlineData(false, false, STALEMATE_REPEAT, 2, DLG_NOGAME, 101)]
    [InlineData(true, true, NO_GAME, 30, DLG_NOGAME, 101)]
    public void Early_endings_void_the_match(bool whiteWins, bool localIsWhite, QUIT_TYPE type, int turn, DLG_TYPE? dialog, int p1)
    {
        // The ending passed in is replaced by NO_GAME and Victory is null, neither won nor lost.
        // With White losing by GIVEUP at half-move 3 and White local, there is no dialog and the
        // result is 102; a local side that did not lose gets DLG_NOGAME and 101. NO_GAME itself is
        // void even at half-move 30.
        var o = GameEndTable.Resolve(whiteWins, type, turn, 9, localIsWhite);
        Assert.Equal((dialog, ResultKind.Void, NO_GAME, p1, (bool?)null), (o.Dialog, o.Kind, o.Type, o.nP1Result, o.Victory));
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, false, true)]
    public void Victory_is_the_local_players_own(bool whiteWins, bool localIsWhite, bool victory)
    {
        // Half-move 4 is the lowest count that is not void; at 3 Victory would be null instead of
        // true or false.
        Assert.Equal(victory, GameEndTable.Resolve(whiteWins, GIVEUP, 4, 9, localIsWhite).Victory);
    }

    [Theory]
    [InlineData(ENDGAME)]
    [InlineData(DISCONNECT)]
    public void Leaving_is_not_a_result(QUIT_TYPE type)
    {
        // The turn and version are valid for a normal result, so the exception can come only from
        // the ending's type.
        Assert.Throws<ArgumentOutOfRangeException>(() => GameEndTable.Resolve(true, type, 10, 9, true));
    }
}
