using Chess.Core.Rules;
using Chess.Core.Text;

namespace Chess.Game.Match;

/// <summary>The message key, button keys and countdown of a board-scene dialog.</summary>
public readonly record struct MatchDialogShape(csText.Type Message, csText.Type[] Buttons, int Countdown)
{
    /// <summary>The message is item 7 of the info texts (the opponent's time ran out) instead of a key of its own.</summary>
    public bool MessageFromInfoTexts => Message == csText.Type.INFO_TEXT;
}

/// <summary>Texts, buttons and countdowns of the dialogs of the board scene.</summary>
public static class MatchDialogTexts
{
    /// <summary>Seconds the opponent has to come back after a lost connection.</summary>
    public const int WAIT_FOR_DISCONNECTED_OPPONENT = 30;
    /// <summary>Item of the info texts that tells the opponent's time ran out.</summary>
    public const int InfoTimeoutItem = 7;

    private static readonly csText.Type[] None = [];

    /// <param name="nTurn">The turn counter: below 4 half-moves giving up is only leaving.</param>
    /// <param name="nAnnoying">How often the opponent-disconnected dialog was shown since the match became ready, this one included.</param>
    public static MatchDialogShape Shape(DLG_TYPE type, int nTurn = 0, int nAnnoying = 0) => type switch
    {
        DLG_TYPE.DLG_WAIT_ENTER => new(csText.Type.DLG_WAIT_ENTER, None, 30),
        DLG_TYPE.DLG_WAIT_TIMEOUTCONFIRM => new(csText.Type.INFO_TEXT, None, 5),
        DLG_TYPE.DLG_LOCALQUIT_REGAME => new(csText.Type.DLG_CONFIRM, [csText.Type.DLG_EXIT, csText.Type.DLG_RESTART, csText.Type.DLG_RESUME], 0),
        DLG_TYPE.DLG_NETQUIT_GIVEUP => new(csText.Type.DLG_CONFIRM,
            [nTurn < MatchOutcome.MinimumTurns ? csText.Type.DLG_EXIT : csText.Type.DLG_GIVE_UP, csText.Type.DLG_RESUME], 0),
        DLG_TYPE.DLG_EXIT => new(csText.Type.DLG_EXIT_GAME, [csText.Type.DLG_EXIT, csText.Type.CANCEL], 0),
        DLG_TYPE.DLG_NETQUIT_REGAME => new(csText.Type.DLG_EXIT_GAME, [csText.Type.DLG_EXIT, csText.Type.DLG_RESTART, csText.Type.CANCEL], 0),
        DLG_TYPE.DLG_CONFIRM_GIVEUP => new(csText.Type.DLG_GIVE_UP_CONFIRM, [csText.Type.DLG_GIVE_UP, csText.Type.DLG_RESUME], 0),
        DLG_TYPE.DLG_DISCONNECT_OPPONENT => new(csText.Type.DLG_OPPONENT_DISCONNECT,
            nAnnoying > 2 ? [csText.Type.DLG_BAN_OPPONENT] : None, WAIT_FOR_DISCONNECTED_OPPONENT),
        DLG_TYPE.DLG_CHOWIN => new(csText.Type.DLG_CHOWIN, [csText.Type.OK], 30),
        DLG_TYPE.DLG_HANWIN => new(csText.Type.DLG_HANWIN, [csText.Type.OK], 30),
        DLG_TYPE.DLG_CHOWIN_BYSCORE => new(csText.Type.DLG_CHOWIN_BYSCORE, [csText.Type.OK], 30),
        DLG_TYPE.DLG_HANWIN_BYSCORE => new(csText.Type.DLG_HANWIN_BYSCORE, [csText.Type.OK], 30),
        DLG_TYPE.DLG_DRAWGAME => new(csText.Type.DLG_DRAW, [csText.Type.OK], 30),
        DLG_TYPE.DLG_NOGAME => new(csText.Type.DLG_NOGAME, [csText.Type.DLG_EXIT], 0),
        DLG_TYPE.DLG_PROMOTION => new(csText.Type.DLG_CHESS_PROMOTION,
            [csText.Type.DLG_CHESS_QUEEN, csText.Type.DLG_CHESS_ROOK, csText.Type.DLG_CHESS_BISHOP, csText.Type.DLG_CHESS_KNIGHT], 0),
        DLG_TYPE.DLG_SIMPLEWAIT => new(csText.Type.GP_MATCH_STARTING, None, 255),
        DLG_TYPE.DLG_REQ_ANSWER => new(csText.Type.DLG_ASKANSWER, [csText.Type.DLG_RESUME], 15),
        DLG_TYPE.DLG_WAIT_ANSWER => new(csText.Type.DLG_WAITANSWER, None, 30),
        DLG_TYPE.DLG_SIMPLECONFIRM => new(csText.Type.NONE, [csText.Type.OK], 0),
        DLG_TYPE.DLG_REQ_REGAME => new(csText.Type.REGAME_REQUESTED, [csText.Type.CANCEL, csText.Type.DLG_RESTART], 10),
        DLG_TYPE.DLG_WAIT4RESPONSE => new(csText.Type.REGAME_WAIT4RESPONSE, [csText.Type.CANCEL], 255),
        DLG_TYPE.DLG_DRAW_SUGGESTED => new(csText.Type.DRAW_SUGGESTED, [csText.Type.CANCEL, csText.Type.OK], 10),
        DLG_TYPE.DLG_DRAW_SUGGEST => new(csText.Type.DRAW_SUGGEST, [csText.Type.CANCEL, csText.Type.OK], 0),
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "No dialog of this kind exists."),
    };

    /// <summary>
    /// The full message: the dialog's text, followed by the reason <paramref name="info"/> (unless NONE)
    /// with <paramref name="sideName"/> (the name of the side to move) in place of {0}.
    /// </summary>
    public static string Message(MatchDialogShape shape, csText.Type info, string sideName)
    {
        string msg = shape.Message switch
        {
            csText.Type.NONE => "",
            csText.Type.INFO_TEXT => Item(csText.get(csText.Type.INFO_TEXT), InfoTimeoutItem),
            var k => csText.get(k),
        };
        if (info != csText.Type.NONE) msg += SafeFormat(csText.get(info), sideName);
        return msg;
    }

    /// <summary>The name of a side: "White" or "Black" in the current language.</summary>
    public static string SideName(bool bWhite) => Item(csText.get(csText.Type.RL_SIDE), bWhite ? 0 : 1);

    /// <summary>Item <paramref name="n"/> of a "/"-separated list text; empty when there are fewer items.</summary>
    public static string Item(string list, int n)
    {
        var items = list.Split('/');
        return n < items.Length ? items[n] : "";
    }

    /// <summary>Formats with one argument; a translated text with a broken placeholder is shown as it stands.</summary>
    public static string SafeFormat(string text, object arg)
    {
        try { return string.Format(System.Globalization.CultureInfo.InvariantCulture, text, arg); }
        catch (FormatException) { return text; }
    }
}
