/*
 * Checks the wording, buttons and countdown of the match dialogs without opening any.
 * MatchDialogTexts.Shape picks the layout from the dialog type and match state, and Message fills
 * it with the reason and the name of a side. The text depends on the static csLocale.curLoc.
 */
using Chess.Core.Text;
using Chess.Game.Match;

namespace Chess.Game.Tests.Match;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other, which matters because the
/// language is static.
/// </summary>
[Collection(Collections.Language)]
public class MatchDialogTextsTests
{
    [Theory]
    [InlineData(DLG_TYPE.DLG_CHOWIN, csText.Type.INFO_GIVEUP, false, "White wins.\nBlack has given up")]
    [InlineData(DLG_TYPE.DLG_HANWIN, csText.Type.INFO_CHECKMATE, true, "Black wins.\nWhite loses his King")]
    [InlineData(DLG_TYPE.DLG_DRAWGAME, csText.Type.INFO_STALEMATE_NOMOVE, true, "Draw game\nWhite has no available move.")]
    [InlineData(DLG_TYPE.DLG_HANWIN_BYSCORE, csText.Type.INFO_STALEMATE_IDLE, true, "Black wins by score\nNo capture in 50 moves")]
    [InlineData(DLG_TYPE.DLG_WAIT_TIMEOUTCONFIRM, csText.Type.NONE, true, "The opponent's time was expired.\nBut,wait a moment to comm lag,please.")]
    [InlineData(DLG_TYPE.DLG_PROMOTION, csText.Type.NONE, true, "Choose Promotion")]
    public void Messages_in_English(DLG_TYPE type, csText.Type info, bool whiteToMove, string expected)
    {
        csLocale.curLoc = 1;
        var shape = MatchDialogTexts.Shape(type);
        // The side to move is the one named in the reason: with White to move, a checkmate reads
        // "White loses his King" under "Black wins."
        Assert.Equal(expected, MatchDialogTexts.Message(shape, info, MatchDialogTexts.SideName(whiteToMove)));
    }

    [Fact]
    public void Buttons_and_countdowns_follow_the_match_state()
    {
        Assert.Equal([csText.Type.DLG_EXIT, csText.Type.DLG_RESTART, csText.Type.DLG_RESUME],
            MatchDialogTexts.Shape(DLG_TYPE.DLG_LOCALQUIT_REGAME).Buttons);
        // The first button changes at half-move 4, where leaving starts to count as giving up.
        Assert.Equal(csText.Type.DLG_EXIT, MatchDialogTexts.Shape(DLG_TYPE.DLG_NETQUIT_GIVEUP, nTurn: 3).Buttons[0]);
        Assert.Equal(csText.Type.DLG_GIVE_UP, MatchDialogTexts.Shape(DLG_TYPE.DLG_NETQUIT_GIVEUP, nTurn: 4).Buttons[0]);
        // The ban button appears once nAnnoying reaches 3; at 2 the dialog has no buttons.
        Assert.Empty(MatchDialogTexts.Shape(DLG_TYPE.DLG_DISCONNECT_OPPONENT, nAnnoying: 2).Buttons);
        Assert.Equal([csText.Type.DLG_BAN_OPPONENT], MatchDialogTexts.Shape(DLG_TYPE.DLG_DISCONNECT_OPPONENT, nAnnoying: 3).Buttons);
        Assert.Equal(4, MatchDialogTexts.Shape(DLG_TYPE.DLG_PROMOTION).Buttons.Length);
        foreach (var t in new[] { DLG_TYPE.DLG_CHOWIN, DLG_TYPE.DLG_HANWIN, DLG_TYPE.DLG_CHOWIN_BYSCORE, DLG_TYPE.DLG_HANWIN_BYSCORE, DLG_TYPE.DLG_DRAWGAME })
            Assert.Equal(30, MatchDialogTexts.Shape(t).Countdown);
        Assert.Throws<ArgumentOutOfRangeException>(() => MatchDialogTexts.Shape(DLG_TYPE.DLG_DISCONNECT_SELF));
    }

    [Fact]
    public void A_broken_placeholder_in_a_translation_does_not_throw()
    {
        // A format string that cannot be parsed comes back unchanged.
        Assert.Equal("{0 broken", MatchDialogTexts.SafeFormat("{0 broken", "White"));
        // "a/b" holds items 0 and 1, so index 2 gives an empty string.
        Assert.Equal("", MatchDialogTexts.Item("a/b", 2));
    }
}
