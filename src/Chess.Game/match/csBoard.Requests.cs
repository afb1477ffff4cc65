using Chess.Core.Rules;
using Chess.Core.Text;

namespace Chess.Game.Match;

/// <summary>
/// The three conversations of a network match on top of its messages: the are-you-there question, the draw offer
/// and the rematch. An answer is acted on only when its question was asked here: a draw acceptance without an offer
/// pending, a rematch acceptance without a request, or a new game that the server did not name is ignored.
/// </summary>
public partial class csBoard
{
    /// <summary>Half-moves before the first draw offer of a game, and between two offers.</summary>
    public const int DrawSuggestStart = 50, DrawSuggestAgain = 6;
    /// <summary>Seconds of waiting for the opponent's move before it may be asked whether it is still there.</summary>
    public const float AskAfter = 60;
    /// <summary>The question is not offered over a connection whose echo takes this long or longer (seconds).</summary>
    public const float AskPingLimit = 2;

    /// <summary>How long the local player has waited for the opponent's move.</summary>
    public float tMyTurnWait;
    /// <summary>The opponent showed a sign of life since the late update last looked.</summary>
    public bool bOpponentAnswered;
    /// <summary>A draw offered here waits for the opponent's answer.</summary>
    public bool bDrawOffered;
    /// <summary>The opponent's draw offer is being asked here.</summary>
    private bool bDrawAsked;
    /// <summary>A rematch asked here waits for the opponent's answer.</summary>
    public bool bRegameRequested;
    /// <summary>The opponent's rematch request is being asked here.</summary>
    private bool bRegameAsked;
    /// <summary>The opponent's rematch was accepted here: its new game is awaited.</summary>
    public bool bRegameAccepted;
    /// <summary>The number the server gave the rematch asked here; 0 when none.</summary>
    public int nRematchGame;

    /// <summary>The main player's ranking id (the sides' messages name it).</summary>
    private int MainRID => GetPlayer(true)?.RID ?? host.MyRID;

    // ---- the late update ----

    /// <summary>The wait for the opponent's move, a sign of life that ends the question, and the two buttons.</summary>
    private void UpdateRequests(float dt)
    {
        tMyTurnWait = IsNetworkGame() && GetPlayerType(true) == PLAYER_TYPE.REMOTE ? tMyTurnWait + dt : 0;
        if (bOpponentAnswered)
        {
            bOpponentAnswered = false;
            tMyTurnWait = 0;
            host.CancelDialog(DLG_TYPE.DLG_WAIT_ANSWER);
        }
        host.ShowMatchButtons(CanAsk(), CanOfferDraw());
    }

    /// <summary>The local player has waited a minute for the opponent's move, over a quick enough connection.</summary>
    public bool CanAsk() => rule.nRuleVersion >= 8 && IsMiddleOfNetworkGame() && GetPlayerType(false) == PLAYER_TYPE.LOCAL
        && GetPlayerType(true) == PLAYER_TYPE.REMOTE && host.AvgPing < AskPingLimit && tMyTurnWait >= AskAfter;

    /// <summary>The local player's turn, six half-moves after the last capture or pawn move and after the last offer.</summary>
    public bool CanOfferDraw() => rule.nRuleVersion >= 9 && IsMiddleOfNetworkGame() && GetPlayerType(false) == PLAYER_TYPE.REMOTE
        && GetPlayerType(true) == PLAYER_TYPE.LOCAL && nTurn >= nLastCaptureTurn + DrawSuggestAgain && nDrawSuggestDelay <= 0;

    // ---- are you there? ----

    /// <summary>The are-you-there button: the opponent is asked, and the local player waits 30 seconds for the answer.</summary>
    public void ReportQueryAnswer()
    {
        if (rule.nRuleVersion < 8 || GetPlayerType(true) != PLAYER_TYPE.REMOTE || !IsMiddleOfNetworkGame() || bOpponentAnswered) return;
        host.CreateDialog(DLG_TYPE.DLG_WAIT_ANSWER, csText.Type.NONE, 0);
        Talk(MSG_TYPE.ASKANSWER, 0, 0);
    }

    /// <summary>
    /// The question (0) or its answer (1). The question is answered at once when it is not the local player's turn, when
    /// the match is over or while the player chooses a promotion; otherwise the player has 15 seconds to say so.
    /// </summary>
    public void OnAskAnswer(int nType)
    {
        if (nType == 1)
        {
            bOpponentAnswered = true;
            return;
        }
        if (nType != 0) return;
        host.After(0, () =>
        {
            bool promoting = idPromotion >= 0 && GetPlayerType(true) == PLAYER_TYPE.LOCAL;
            if (!IsMiddleOfNetworkGame() || GetPlayerType(true) != PLAYER_TYPE.LOCAL || GetPlayerType(false) != PLAYER_TYPE.REMOTE || promoting)
                ReportAnswer();
            else host.CreateDialog(DLG_TYPE.DLG_REQ_ANSWER, csText.Type.NONE, 0);
        });
    }

    /// <summary>The local player is there.</summary>
    public void ReportAnswer()
    {
        if (IsNetworkGame()) Talk(MSG_TYPE.ASKANSWER, 1, 0);
    }

    /// <summary>
    /// Nobody answered the question in 30 seconds: the opponent gave the match up. No message in the opponent's name
    /// goes out (it would not be believed): the opponent's own client gives up when its 15 seconds run out.
    /// </summary>
    public void OnAskTimedOut()
    {
        if (!IsMiddleOfNetworkGame()) return;
        host.Log("the opponent did not answer whether it is there: it gave the match up");
        ReportGameResult(!bUpsideDown, QUIT_TYPE.GIVEUP);
    }

    // ---- the draw offer ----

    /// <summary>The draw-offer button: the player is asked whether to offer a draw.</summary>
    public void OnDrawButton()
    {
        if (CanOfferDraw()) host.CreateDialog(DLG_TYPE.DLG_DRAW_SUGGEST, csText.Type.NONE, 0);
    }

    /// <summary>The player offers a draw: the opponent is asked, and the next offer is possible six half-moves later.</summary>
    public void RequestDraw()
    {
        nDrawSuggestDelay = DrawSuggestAgain;
        if (OpponentGone()) return;
        if (!IsNetworkGame())
        {
            ReportGameResult(bUpsideDown, QUIT_TYPE.AGREED_DRAW);
            return;
        }
        bDrawOffered = true;
        Ask(MSG_TYPE.ReqDraw);
    }

    /// <summary>Nobody plays the opponent's side any more: the player is told so, and nothing is asked.</summary>
    private bool OpponentGone()
    {
        if (GetOpponentType() != PLAYER_TYPE.NONE) return false;
        host.CreateDialog(DLG_TYPE.DLG_SIMPLECONFIRM, csText.Type.REGAME_OPPONENT_QUIT, 0);
        return true;
    }

    /// <summary>The opponent is asked (a draw or a rematch), and the player waits for the answer.</summary>
    private void Ask(MSG_TYPE type)
    {
        host.CreateDialog(DLG_TYPE.DLG_WAIT4RESPONSE, csText.Type.NONE, 0);
        Talk(type, MainRID, 0);
    }

    /// <summary>
    /// A request in this player's own name came back: the server had nobody else to give it to, so the opponent is
    /// gone, and the player is told so.
    /// </summary>
    private bool CameBack(int rid)
    {
        if (rid != host.MyRID) return false;
        host.CreateDialog(DLG_TYPE.DLG_SIMPLECONFIRM, csText.Type.REGAME_OPPONENT_QUIT, 0);
        return true;
    }

    /// <summary>The opponent offers a draw: asked here during the match, declined at once after it.</summary>
    public void OnRequestDraw(int rid)
    {
        if (CameBack(rid)) return;
        if (IsMiddleOfNetworkGame())
        {
            bDrawAsked = true;
            host.CreateDialog(DLG_TYPE.DLG_DRAW_SUGGESTED, csText.Type.NONE, 0);
        }
        else Talk(MSG_TYPE.AckDraw, (int)RESPONSE.No, 0);
    }

    /// <summary>
    /// The player's answer to the opponent's offer (true: accepted). An acceptance reports the agreed draw and then
    /// tells the opponent; once the match has ended otherwise meanwhile, the offer can only be declined.
    /// </summary>
    public void AnswerDraw(bool bAccept)
    {
        bool asked = bDrawAsked;
        bDrawAsked = false;
        if (bAccept && asked && IsMiddleOfNetworkGame())
        {
            ReportGameResult(bUpsideDown, QUIT_TYPE.AGREED_DRAW);
            Talk(MSG_TYPE.AckDraw, (int)RESPONSE.OK, 0);
        }
        else Talk(MSG_TYPE.AckDraw, (int)RESPONSE.No, 0);
    }

    /// <summary>The opponent's answer to the offer made here; an answer to no offer is ignored.</summary>
    public void OnAckDraw(RESPONSE r)
    {
        if (r is not (RESPONSE.OK or RESPONSE.No)) return;
        if (!bDrawOffered)
        {
            host.Log($"draw answer {r} ignored: no draw was offered");
            return;
        }
        bDrawOffered = false;
        host.CancelDialog(DLG_TYPE.DLG_WAIT4RESPONSE);
        if (r == RESPONSE.No) host.CreateDialog(DLG_TYPE.DLG_SIMPLECONFIRM, csText.Type.DRAW_DECLINED, 0);
        else ReportGameResult(bUpsideDown, QUIT_TYPE.AGREED_DRAW);
    }

    // ---- the rematch ----

    /// <summary>After the match: the player asks the opponent for another match with the same colours.</summary>
    public void RequestRegame()
    {
        if (OpponentGone() || !IsNetworkGame()) return;
        bRegameRequested = true;
        Ask(MSG_TYPE.ReqReGame);
    }

    /// <summary>The opponent asks for a rematch.</summary>
    public void OnRequestRegame(int rid)
    {
        if (CameBack(rid)) return;
        bRegameAsked = true;
        host.CreateDialog(DLG_TYPE.DLG_REQ_REGAME, csText.Type.NONE, 0);
    }

    /// <summary>The player's answer to the opponent's rematch request (true: play again); the new game is then awaited.</summary>
    public void AnswerRegame(bool bAccept)
    {
        bool asked = bRegameAsked;
        bRegameAsked = false;
        if (bAccept && asked)
        {
            bRegameAccepted = true;
            Talk(MSG_TYPE.AckReGame, (int)RESPONSE.OK, 0);
            host.CreateDialog(DLG_TYPE.DLG_SIMPLEWAIT, csText.Type.NONE, 0);
        }
        else Talk(MSG_TYPE.AckReGame, (int)RESPONSE.No, 0);
    }

    /// <summary>The opponent's answer to the rematch asked here; an answer to no request is ignored.</summary>
    public void OnAckRegame(RESPONSE r)
    {
        if (r is not (RESPONSE.OK or RESPONSE.No or RESPONSE.Exit)) return;
        if (!bRegameRequested)
        {
            host.Log($"rematch answer {r} ignored: no rematch was asked");
            return;
        }
        bRegameRequested = false;
        switch (r)
        {
            case RESPONSE.OK: Regame(); break;
            case RESPONSE.No: host.CreateDialog(DLG_TYPE.DLG_SIMPLECONFIRM, csText.Type.REGAME_DECLINED, 0); break;
            default: host.CreateDialog(DLG_TYPE.DLG_SIMPLECONFIRM, csText.Type.REGAME_OPPONENT_QUIT, 0); break;
        }
    }

    /// <summary>The opponent agreed: the server is asked for a new game of the same White and Black.</summary>
    public void Regame()
    {
        host.CreateDialog(DLG_TYPE.DLG_SIMPLEWAIT, csText.Type.NONE, 0);
        host.RequestMatchRecord(playerWhite?.RID ?? 0, playerBlack?.RID ?? 0, n =>
        {
            if (n > 0)
            {
                RestartGame(n);
                return;
            }
            host.Log("the server opened no game for the rematch");
            host.CreateDialog(DLG_TYPE.DLG_SIMPLECONFIRM, csText.Type.REGAME_OPPONENT_QUIT, 0);
        });
    }

    /// <summary>The new game's number goes to both clients: to the opponent and, returned by the server, to this one.</summary>
    public void RestartGame(int NewGameID)
    {
        nRematchGame = NewGameID;
        if (IsNetworkGame()) Talk(MSG_TYPE.RestartGame, NewGameID, 0, 0, bEcho: true);
        else OnRestartGame(NewGameID);
    }

    /// <summary>
    /// A rematch's new game. The client that asked for it starts the game the server gave it; the one that accepted
    /// starts it only once the server confirms that it is a game of this player in progress (the opponent's word
    /// alone names no game to report to), holding the opponent's first messages meanwhile.
    /// </summary>
    public void OnRestartGame(int NewGameID)
    {
        if (nRematchGame != 0)
        {
            if (NewGameID != nRematchGame)
            {
                host.Log($"new game {NewGameID} ignored: the server gave the rematch {nRematchGame}");
                return;
            }
            StartRematch(NewGameID);
            return;
        }
        if (!bRegameAccepted || NewGameID <= 0)
        {
            host.Log($"new game {NewGameID} ignored: no rematch was accepted");
            return;
        }
        bRegameAccepted = false;
        bSynchronizing = true;
        host.RequestCurrentGame(NewGameID, (bk, game) =>
        {
            bSynchronizing = false;
            if (bk is not null && game == NewGameID) StartRematch(NewGameID);
            else
            {
                host.Log($"new game {NewGameID} refused: the server keeps no such game of this player");
                host.CreateDialog(DLG_TYPE.DLG_SIMPLECONFIRM, csText.Type.REGAME_OPPONENT_QUIT, 0);
            }
        });
    }

    /// <summary>The rematch begins: the new game in progress, the start position, the colours as they were.</summary>
    private void StartRematch(int n)
    {
        host.Log($"rematch: game {n}");
        nRematchGame = 0;
        bDrawOffered = bDrawAsked = bRegameRequested = bRegameAsked = bRegameAccepted = false;
        nDrawSuggestDelay = DrawSuggestStart;
        host.OnNewGame(n);
        resetBoard();
        ReadyNetworkGame();
    }
}
