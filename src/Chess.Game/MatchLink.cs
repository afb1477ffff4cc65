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

    /// <summary>The stored state of a broken match; the match's rebuilding from it comes with the match's network side.</summary>
    public void SetRecovery(string log, int tWhiteLeft, int tBlackLeft) => Recovery = (log, tWhiteLeft, tBlackLeft);

    /// <summary>The last stored state handed over, for the board scene to rebuild from.</summary>
    public (string Log, int tWhiteLeft, int tBlackLeft)? Recovery { get; private set; }

    public bool IsRunning => csBoard.theBoard is { destroyed: false };

    public void VoidMatch() => BoardScene.OnCorrupt();

    public Chess.Game.Net.csNetwork.OnNetwork_PlayerDisconnect? OnPlayerDisconnect => csBoard.OnPlayerDisconect;
}
