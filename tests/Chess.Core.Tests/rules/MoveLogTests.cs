/*
 * Plays move entries through a MoveLog and checks how it ends a match, names a bad entry and
 * handles a promotion. PlayAll takes entries closed by '|' and Play takes one; both return false
 * with an error text. After a pawn reaches the last rank the log waits for a second entry: -2, the
 * pawn's id and its new kind.
 */
using Chess.Core.Rules;

namespace Chess.Core.Tests.Rules;

public class MoveLogTests
{
    [Fact]
    public void Fools_mate_log_ends_in_checkmate_for_black()
    {
        // f3 e5 g4 Qh4#
        var log = new MoveLog();
        Assert.True(log.PlayAll("21,5,2|4,4,4|22,6,3|14,7,3|", out _));
        Assert.Equal(new MatchOutcome(QUIT_TYPE.CHECKMATE, false), log.end);
        Assert.Equal(new MatchResult(QUIT_TYPE.CHECKMATE, ResultKind.Decided, false, ResultHow.Checkmate), log.result);
        Assert.Equal(-1, log.result!.Value.P1Result(bReporterIsWhite: true));
        Assert.False(log.Play("16,0,2", out string error));
        Assert.Equal("entry '16,0,2' after the end of the match", error);
    }

    /// <summary>
    /// Entry -2,20,2560 is well formed but refused, because no pawn has reached the last rank.
    /// </summary>
    [Theory]
    [InlineData("20,4,4|", "illegal move '20,4,4'")]           // e2 to e5
    [InlineData("4,4,4|", "illegal move '4,4,4'")]             // Black moves first
    [InlineData("20,4,3|x", "malformed entry 'x'")]
    [InlineData("-2,20,2560|", "illegal promotion '-2,20,2560'")]
    [InlineData("31,4,1|", "illegal move '31,4,1'")]            // onto its own pawn
    public void Bad_entries_are_named(string text, string expected)
    {
        var log = new MoveLog();
        Assert.False(log.PlayAll(text, out string error));
        Assert.Equal(expected, error);
    }

    [Fact]
    public void A_promotion_entry_must_follow_the_pawn_on_the_last_rank()
    {
        // a4 b5 axb5 a6 bxa6 Bb7 axb7 h6 bxa8, then the queen
        const string moves = "16,0,3|1,1,4|16,1,4|0,0,5|16,0,5|8,1,6|16,1,6|7,7,5|16,0,7|";
        var log = new MoveLog();
        Assert.True(log.PlayAll(moves, out _));
        Assert.Equal(16, log.idPromotion);
        // Black's g-pawn could step to g6 on this board, so the refusal comes from the promotion
        // still open on pawn 16.
        Assert.False(log.Play("6,6,5", out _));
        Assert.False(log.Play("-2,16,512", out _)); // a black kind for a white pawn
        Assert.True(log.Play("-2,16,2560", out _));
        Assert.Equal(0xA00, log.position.pcs[16].nType);
        Assert.False(log.position.GetPlayerSide());
    }
}
