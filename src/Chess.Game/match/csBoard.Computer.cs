namespace Chess.Game.Match;

public partial class csBoard
{
    /// <summary>
    /// The computer plays in this match (set by its player when the board scene is built): the check alarm stays
    /// on for the whole match, also once the computer's side is handed to a player of this device.
    /// </summary>
    public bool bAgainstComputer;

    /// <summary>The computer plays a side of the match being set up or played.</summary>
    public static bool IsComputerGame() => typeWhite == PLAYER_TYPE.COMPUTER || typeBlack == PLAYER_TYPE.COMPUTER;

    /// <summary>In a match against the computer, the player of this device took Black: the board is seen from Black's side.</summary>
    public static bool PlayerTakesBlack() => IsComputerGame() && playerBlack?.RID == ComputerMatch.PlayerRid;

    /// <summary>
    /// A move of the computer for the side to move, through the common move path and into the replay log as a
    /// local player's is; a pawn it brings to the last rank becomes <paramref name="promoteTo"/> (a kind word, a
    /// queen when 0) at once. False, with nothing changed, when the side to move is not the computer's, the match
    /// has its result, a promotion is awaited or the position refuses the move.
    /// </summary>
    public bool PlayComputerMove(int id, int row, int col, int promoteTo)
    {
        if (GetPlayerType(true) != PLAYER_TYPE.COMPUTER || result is not null || idPromotion >= 0) return false;
        if (!completeMove(id, row, col, true)) return false;
        host.UpdateReplay($"{id},{row},{col}");
        if (idPromotion == id)
        {
            int kind = (promoteTo & 0x700) is 0 ? Chess.Core.Rules.piece.QUEEN : promoteTo & 0x700;
            ReportPromotion(id, kind | (pcs[id].bSide ? UT_WHITECHO : 0));
        }
        return true;
    }
}
