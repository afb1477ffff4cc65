using Chess.Game.Match;
using Chess.Game.Net;
using Chess.Game.Shell;

namespace Chess.Game;

/// <summary>The shell's way into the match: the match controller's settings for the next match, and the running match.</summary>
public sealed class MatchLink : IMatchLink
{
    public void SetUpOffline(player white, player black) => BoardScene.SetUpOfflineMatch(white, black);

    public void SetUpNetwork(player white, player black) => BoardScene.SetUpNetworkMatch(white, black, bNew: true);

    public void SetUpResumed(player white, player black) => BoardScene.SetUpNetworkMatch(white, black, bNew: false);

    public (player? White, player? Black) Players => (csBoard.playerWhite, csBoard.playerBlack);

    public player? GetPlayer(int rid) => csBoard.GetPlayer(rid);

    /// <summary>The stored state of a broken match: the board scene rebuilds it when it starts.</summary>
    public void SetRecovery(string log, int tWhiteLeft, int tBlackLeft) => csBoard.recovery = new BoardBackup(log, tWhiteLeft, tBlackLeft);

    public bool IsRunning => csBoard.theBoard is { destroyed: false };

    public void VoidMatch() => BoardScene.OnCorrupt();

    public Chess.Game.Net.csNetwork.OnNetwork_PlayerDisconnect? OnPlayerDisconnect => csBoard.OnPlayerDisconect;
}
