using Chess.Core.Text;

namespace Chess.Game.Shell;

public partial class csGame
{
    /// <summary>
    /// Records one half-move of the rated game in progress on the server's game-report page: the mover's side,
    /// its log entry followed by "|" and its time left in sixteenths. Nothing when no rated game is in progress.
    /// </summary>
    public static void UpdateGameRecord(bool bSide, string strParam, int nLT)
    {
        if (nGameRID == 0) return;
        string path = "GAME_Report.asp?N=0&R=" + Math.Abs((long)nGameRID) + "&P1=" + (bSide ? 0 : 1) + "&P2=" + nLT
            + "&P=" + csTextFile.StringToBase64URLSafe(strParam);
        net.ReqURL(path, net.cbURL, false);
    }
}
