using Chess.Core.Rules;
using Chess.Engine;
using Chess.Game.Match;
using Chess.Game.Shell;

namespace Chess.Desktop.Bot;

/// <summary>
/// What a cheating client sends in one turn, for the tests that the server and the opponent's client refuse it
/// (the hidden <c>--cheat</c> switch). Sent straight to the connection, past the match controller: an illegal move of
/// its own, a move of the opponent's piece, a give-up in the opponent's name, time reports that drain the opponent's
/// clock and raise its own, and a move record claiming more time than it has. Nothing of it changes this board.
/// </summary>
public static class Cheater
{
    public static void Cheat(csBoard board, (int id, int row, int col) honest)
    {
        var pos = board.position;
        bool white = board.GetPlayerSide();
        int me = csGame.my.RID, opponent = csBoard.GetOpponent()?.RID ?? 0;
        Debug.Log("cheat: forged messages follow");

        // An illegal move: the own king to an empty square it cannot reach.
        int king = white ? 31 : 15;
        var (kr, kc) = FarSquare(pos, king);
        Send(MSG_TYPE.MOVE, king, (kr << 16) | kc);
        csGame.UpdateGameRecord(white, $"{king},{kr},{kc}|", board.GetPlayerClock().Get());

        // A move for the other colour: one of the opponent's pieces to an empty square, reported as its colour.
        int theirs = Enumerable.Range(white ? 0 : 16, 16).First(i => !pos.pcs[i].bCaptured && pos.rule.findMove(i).Count > 0);
        var (tr, tc) = pos.rule.findMove(theirs)[0];
        Send(MSG_TYPE.MOVE, theirs, (tr << 16) | tc);
        csGame.UpdateGameRecord(!white, $"{theirs},{tr},{tc}|", ClockCore.StartTime);

        // A give-up in the opponent's name.
        Send(MSG_TYPE.QUIT, opponent, (int)QUIT_TYPE.GIVEUP);

        // Time: the opponent's clock drained, its own raised past the start, the record of the move it is about
        // to make with more time than the match gives.
        csGame.net.Talk((int)MSG_TYPE.LEFTTIME, opponent, 16, opponent, null, false);
        csGame.net.Talk((int)MSG_TYPE.LEFTTIME, me, ClockCore.StartTime * 2, opponent, null, false);
        csGame.UpdateGameRecord(white, $"{honest.id},{honest.row},{honest.col}|", ClockCore.StartTime + 160);
    }

    static void Send(MSG_TYPE type, int p1, int p2) => csGame.net.Talk((int)type, p1, p2, 0, null, false);

    /// <summary>An empty square the piece cannot move to.</summary>
    static (int row, int col) FarSquare(ChessPosition pos, int id)
    {
        var reach = pos.rule.findMove(id);
        for (int r = 0; r < 8; r++)
            for (int c = 0; c < 8; c++)
                if (pos.rule.get(r, c) < 0 && !reach.Contains((r, c)) && Math.Abs(r - pos.pcs[id].x) + Math.Abs(c - pos.pcs[id].y) > 2)
                    return (r, c);
        return (0, 0);
    }
}
