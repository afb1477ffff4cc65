using Chess.Core.Net;
using Chess.Core.Rules;
using Chess.Engine;
using Chess.Game.Globe;
using Chess.Game.Match;
using Chess.Game.Shell;
using Chess.Game.UI;

namespace Chess.Desktop.Bot;

/// <summary>
/// The headless player: after every frame it looks at the game as a person looks at the screen and does what a
/// person would, through the game's own operations. It agrees to the terms, signs in as a guest, presses Start,
/// waits for the pairing, plays legal moves chosen at random (or the engine's, <see cref="EngineMoves"/>) through
/// the match controller's move path (the selection first, then the move), answers every dialog through its answer
/// (promotions, results, questions, offers and requests at random), offers draws and asks for rematches as often as
/// it is told, leaves the board after a result and searches again until it has played its games. Every choice comes
/// from one seeded generator. Its output is "signed in as RID" and one line a game.
/// </summary>
public sealed class BotPlayer(BotOptions options, TextWriter output, Action<bool> accelerate, EngineMoves? engine = null)
{
    public const int DefaultFrameRate = 60;
    /// <summary>How long the server has to answer a result report before the game counts as not stored.</summary>
    public const float AnswerTimeout = 30;
    /// <summary>Longest think before answering a dialog, whatever the move delay.</summary>
    public const double MaxAnswerDelay = 2;
    /// <summary>The share of the move delay after which the piece to move is chosen and selected.</summary>
    public const float SelectAt = 0.6f;
    /// <summary>Seconds on the board after leaving it before the player tries again.</summary>
    public const float LeaveAgainAfter = 2;
    /// <summary>Network failures since the last game ended after which the player gives up.</summary>
    public const int MaxNetworkFailures = 3;
    /// <summary>Seconds Black stays on the board after a result, when rematches are asked for, to be asked for one.</summary>
    public const float RematchWait = 5;

    readonly Random _rng = new(options.Seed);
    readonly Queue<GameRecord> _awaiting = new();
    GameRecord? _current;
    bool _signedIn, _termsAgreed, _left;
    int _played, _failed, _networkFailures;
    long _answersSeen;
    /// <summary>The turn and the dialog the player is thinking about, and since when.</summary>
    int _turnSeen = -1;
    float _turnSince;
    (int id, int row, int col)? _planned;
    /// <summary>The kind the engine's pawn becomes (the promotion dialog's answer); null: chosen at random.</summary>
    int? _promotion;
    /// <summary>This turn's draw offer is being made; the rematch of the game that just ended has been decided.</summary>
    bool _offering, _rematchDecided, _wantsRematch, _rematchAsked;
    float _overSince;
    csCeremony? _ceremonyLeft;
    /// <summary>The window's pictures taken, and the opponent's turn being watched for them.</summary>
    readonly HashSet<string> _taken = [];
    int _pictureTurn = -1, _theirTurn = -2;
    float _pictureTurnSince;
    object? _dialogSeen;
    float _dialogSince;
    float _leftAt;

    /// <summary>Games whose result the server answered.</summary>
    public int Stored => _played - _failed;

    /// <summary>Games played or awaiting the server's answer to their result: a rematch beyond the games is not played.</summary>
    bool AllPlayed => _played + _awaiting.Count >= options.Games;

    public void Attach()
    {
        _answersSeen = Interlocked.Read(ref csGame.nResultReplies);
        GameLoop.FrameEnded += OnFrame;
    }

    void OnFrame()
    {
        int scene = SceneManager.GetActiveScene().buildIndex;
        accelerate(scene != Scenes.Board);
        switch (scene)
        {
            case Scenes.Terms: AgreeToTerms(); break;
            case Scenes.MainMenu: InMenu(); break;
            case Scenes.Board: AtBoard(); break;
            case Scenes.Ceremony: LeaveCeremony(); break;
        }
        TakeAnswers();
    }

    // ---- outside a match ----

    void AgreeToTerms()
    {
        if (_termsAgreed || EngineObject.FindObjectOfType<csSimpleTextView2>() is not { } view) return;
        foreach (var go in view.buttons)
            if (go?.GetComponent<csButton>() is { } b && view.txt.getIntArg(b.buttonID) == 998)
            {
                Debug.Log("bot: agreeing to the terms of use");
                _termsAgreed = true;
                view.OnClick(b);
                return;
            }
    }

    /// <summary>A won final's ceremony: watched for the think time, then Back.</summary>
    void LeaveCeremony()
    {
        if (EngineObject.FindObjectOfType<csCeremony>() is not { } ceremony || ceremony == _ceremonyLeft || !Thought(ceremony)) return;
        Debug.Log("bot: leaving the victory ceremony");
        _ceremonyLeft = ceremony;
        ceremony.OnClick(csCeremony.ButtonBack, null);
    }

    void InMenu()
    {
        if (csGame.popup is { destroyed: false } p && p.GetComponent<csDialog>() is { } dialog)
        {
            AnswerShellDialog(dialog);
            return;
        }
        // The menu's own start comes first (on the way back from a match it logs in again): a search sent before it
        // would be overtaken by the lobby the start enters.
        if (csGame.menu is null || csGame.theGame is not { } shell || shell.IsWaiting() || !csGame.MainJob.IsEmpty) return;
        if (!csGame.net.isConnected())
        {
            if (csGame.typeLogIn != csGame.LOGIN_TYPE.GooglePlay)
            {
                bool withAccount = options.Account is { Length: > 0 };
                Debug.Log(withAccount ? "bot: signing in with the account" : "bot: signing in as a guest");
                csGame.OnSelectLogin(withAccount ? csGame.LOGIN_TYPE.GooglePlay : csGame.LOGIN_TYPE.Anonymous);
            }
            return;
        }
        if (!csGame.bLastConnectionValid || csGame.my.RID <= 0) return;
        if (!_signedIn)
        {
            _signedIn = true;
            Say($"signed in as {csGame.my.RID}");
        }
        // A broken match is being resumed: the board comes back with it.
        if (csGame.nGameRID != 0) return;
        if (_current is { } unfinished)
        {
            // Back in the menu without a result, and nothing to resume: the connection was lost in the match.
            Close(unfinished, "void", "disconnect", answered: false);
            _current = null;
        }
        // The search shows its wait, then its dialog, then the board: nothing of it is left here.
        if (_played >= options.Games)
        {
            if (_awaiting.Count == 0) Finish();
            return;
        }
        Debug.Log($"bot: searching for game {_played + 1} of {options.Games}");
        shell.StartFindMatch();
    }

    void AnswerShellDialog(csDialog dialog)
    {
        int? answer = (csGame.DLG_TYPE)dialog.nDlgID switch
        {
            // Waiting for the pairing or an answer: a person waits too.
            csGame.DLG_TYPE.DLG_MATCH or csGame.DLG_TYPE.DLG_WAIT4RESPONSE => null,
            // Reconnect.
            csGame.DLG_TYPE.DLG_NETWORKFAIL => 1,
            csGame.DLG_TYPE.DLG_REQUEST_RESET or csGame.DLG_TYPE.DLG_LIMITED_FUNCTION => 1,
            csGame.DLG_TYPE.DLG_ASP => ServerDialogButton(dialog),
            _ => 0,
        };
        if (answer is not { } button || !Thought(dialog) || button >= dialog.buttons.Length) return;
        if (dialog.nDlgID == (int)csGame.DLG_TYPE.DLG_NETWORKFAIL && ++_networkFailures >= MaxNetworkFailures)
        {
            Debug.LogError("bot: the server cannot be reached");
            Application.Quit(GameCommand.RunError);
            return;
        }
        Debug.Log($"bot: answering the shell's dialog {(csGame.DLG_TYPE)dialog.nDlgID} with button {button}");
        if (dialog.buttons[button]?.GetComponent<csButton>() is { } b) dialog.OnClick(b);
    }

    /// <summary>A button of the server's dialog that neither quits nor asks for an update, else the first.</summary>
    static int ServerDialogButton(csDialog dialog)
    {
        if (dialog.asp is { } asp && asp.readScene(11))
            for (int i = 0; i < dialog.buttons.Length; i++)
                if (asp.getLongArg(i) is not (-1 or 777)) return i;
        return 0;
    }

    void Finish()
    {
        Debug.Log($"bot: {_played} games played, {Stored} with a stored result");
        Application.Quit(_failed == 0 ? 0 : GameCommand.RunError);
    }

    // ---- in a match ----

    void AtBoard()
    {
        if (BoardSceneRoot.current is not { } scene || csBoard.theBoard is not { } board || board.destroyed) return;
        if (csGame.nGameRID != 0 && _current?.Number != csGame.nGameRID && csBoard.playerWhite is { } w && csBoard.playerBlack is { } b)
        {
            if (_current is { } broken) Close(broken, "void", "disconnect", answered: false);
            _current = new GameRecord(csGame.nGameRID, w.RID, b.RID, csGame.net.nFramesSent);
            _turnSeen = -1;
            _left = _rematchDecided = _wantsRematch = _rematchAsked = false;
            Debug.Log($"bot: game {_current.Number} begins, White {w.RID}, Black {b.RID}");
        }
        if (_current is { } playing) playing.HalfMoves = board.nTurn;
        if (_current is { Ended: false } g && board.result is { } r)
        {
            var outcome = GameEndTable.Resolve(r.bWhiteWins, r.type, board.nTurn, board.rule.nRuleVersion, g.White == csGame.my.RID);
            bool opponentGone = csBoard.GetOpponent() is { } o && csBoard.GetPlayerType(o.RID) == PLAYER_TYPE.NONE;
            g.Ended = true;
            g.Result = GameLines.Result(outcome.Kind, r.bWhiteWins);
            g.How = GameLines.How(r.type, opponentGone);
            g.HalfMoves = board.nTurn;
            g.ReportedAt = g.Wall.Elapsed.TotalSeconds;
            _overSince = Time.time;
            _awaiting.Enqueue(g);
            _current = null;
            _networkFailures = 0;
            double seconds = g.Wall.Elapsed.TotalSeconds;
            long frames = csGame.net.nFramesSent - g.FramesAtStart;
            Debug.Log($"bot: game {g.Number} ended: {g.Result} {g.How} after {g.HalfMoves} half-moves; "
                + string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{frames} frames sent in {seconds:0.0} s ({frames / Math.Max(seconds, 1e-3):0.0} a second)"));
        }

        if (options.Shots is not null) TakePictures(board, scene);
        if (scene.TopDialog is { } dialog)
        {
            if (BoardAnswer(dialog.Type, board) is { } answer && Thought(dialog))
            {
                Debug.Log($"bot: answering {dialog.Type} with button {answer}");
                if (dialog.Type == DLG_TYPE.DLG_DRAW_SUGGEST) _offering = false;
                if (dialog.Type == DLG_TYPE.DLG_NETQUIT_REGAME && answer == 1) _rematchAsked = true;
                if (answer == 0 && dialog.Type is DLG_TYPE.DLG_NETQUIT_REGAME or DLG_TYPE.DLG_EXIT or DLG_TYPE.DLG_NOGAME)
                {
                    _left = true;
                    _leftAt = Time.time;
                }
                scene.AnswerDialog(answer);
            }
            return;
        }
        if (Over(board))
        {
            // Over: the player leaves the board (the question that follows is answered above), and leaves again
            // when it is still here a while later (the way back led nowhere).
            if (_left && Time.time - _leftAt > LeaveAgainAfter) _left = false;
            if (!_left && Thought(scene) && !WaitingToBeAsked(board)) scene.OnBack();
            return;
        }
        Play(board);
    }

    /// <summary>
    /// The window's pictures, once a run: the board once both clocks have run, the opponent's piece selected in its
    /// thinking, the board just after its move arrived, and the first result dialog.
    /// </summary>
    void TakePictures(csBoard board, BoardSceneRoot scene)
    {
        if (scene.TopDialog is { } dialog)
        {
            if (dialog.Type is DLG_TYPE.DLG_CHOWIN or DLG_TYPE.DLG_HANWIN or DLG_TYPE.DLG_CHOWIN_BYSCORE or DLG_TYPE.DLG_HANWIN_BYSCORE
                    or DLG_TYPE.DLG_DRAWGAME && ReferenceEquals(dialog, _dialogSeen) && Time.time - _dialogSince >= 0.6f)
                Picture("result");
            return;
        }
        if (board.result is not null) return;
        if (board.nTurn >= 4) Picture("board");
        if (_pictureTurn != board.nTurn) (_pictureTurn, _pictureTurnSince) = (board.nTurn, Time.time);
        float since = Time.time - _pictureTurnSince;
        if (board.nTurn < 6) return;
        if (!board.IsMyTurn())
        {
            if (since >= 1.85f && Picture("opponent-selects")) _theirTurn = board.nTurn;
        }
        else if (board.nTurn == _theirTurn + 1 && since >= 0.4f) Picture("opponent-moved");
    }

    bool Picture(string name)
    {
        if (!_taken.Add(name)) return false;
        Directory.CreateDirectory(options.Shots!);
        string path = Path.Combine(options.Shots!, name + ".png");
        Debug.Log($"bot: picture {path}");
        ScreenCapture.CaptureScreenshot(path);
        return true;
    }

    /// <summary>The answer a person gives to each of the board's dialogs; none for the waits, which run their course.</summary>
    int? BoardAnswer(DLG_TYPE type, csBoard board) => type switch
    {
        DLG_TYPE.DLG_PROMOTION => _promotion ?? _rng.Next(4),
        DLG_TYPE.DLG_CHOWIN or DLG_TYPE.DLG_HANWIN or DLG_TYPE.DLG_CHOWIN_BYSCORE or DLG_TYPE.DLG_HANWIN_BYSCORE
            or DLG_TYPE.DLG_DRAWGAME or DLG_TYPE.DLG_SIMPLECONFIRM or DLG_TYPE.DLG_NOGAME => 0,
        // "Are you there?": yes.
        DLG_TYPE.DLG_REQ_ANSWER => 0,
        // A draw offered (Cancel / OK) and a rematch asked for (Cancel / Restart): either, at random (a rematch as
        // likely as the player asks for one itself, when it does); no rematch once the games are played.
        DLG_TYPE.DLG_DRAW_SUGGESTED => _rng.Next(2),
        DLG_TYPE.DLG_REQ_REGAME => AllPlayed ? 0 : options.Rematches > 0 ? (_rng.NextDouble() < options.Rematches ? 1 : 0) : _rng.Next(2),
        // Leaving after the result: Exit, or Restart for the rematch it asks for; before it, back to the game.
        DLG_TYPE.DLG_NETQUIT_REGAME => !Over(board) ? 2 : WantsRematch(board) ? 1 : 0,
        DLG_TYPE.DLG_EXIT => Over(board) ? 0 : 1,
        DLG_TYPE.DLG_LOCALQUIT_REGAME => 2,
        // The player never gives up: back to the game. A draw is offered when it pressed the button for it.
        DLG_TYPE.DLG_NETQUIT_GIVEUP or DLG_TYPE.DLG_CONFIRM_GIVEUP => 1,
        DLG_TYPE.DLG_DRAW_SUGGEST => _offering ? 1 : 0,
        _ => null,
    };

    static bool Over(csBoard board) => board.result is not null || csGame.nGameRID == 0;

    /// <summary>Whether this player (White, with rematches asked for) asks for one: decided once a game, and asked once.</summary>
    bool WantsRematch(csBoard board)
    {
        if (!_rematchDecided)
        {
            _rematchDecided = true;
            _wantsRematch = options.Rematches > 0 && csBoard.playerWhite?.RID == csGame.my.RID
                && !AllPlayed && _rng.NextDouble() < options.Rematches;
            if (_wantsRematch) Debug.Log("bot: asking for a rematch");
        }
        return _wantsRematch && !_rematchAsked;
    }

    /// <summary>Black, with rematches asked for, stays on the board a while after the result for White to ask, unless White has gone.</summary>
    bool WaitingToBeAsked(csBoard board) => options.Rematches > 0 && !AllPlayed && csBoard.playerBlack?.RID == csGame.my.RID
        && board.result is not null && Time.time - _overSince < RematchWait && board.GetOpponentType() != PLAYER_TYPE.NONE;

    /// <summary>The player has looked at this (a dialog or the board) long enough to act: the move delay, up to two seconds.</summary>
    bool Thought(object what)
    {
        if (!ReferenceEquals(what, _dialogSeen))
        {
            _dialogSeen = what;
            _dialogSince = Time.time;
        }
        return Time.time - _dialogSince >= Math.Min(options.MoveDelay, MaxAnswerDelay);
    }

    void Play(csBoard board)
    {
        if (!board.IsMyTurn() || !csBoard.IsConnected() || board.idPromotion >= 0) return;
        if (_turnSeen != board.nTurn)
        {
            _turnSeen = board.nTurn;
            _turnSince = Time.time;
            _planned = null;
            _promotion = null;
            if (options.DrawOffers > 0 && board.CanOfferDraw() && _rng.NextDouble() < options.DrawOffers)
            {
                // The draw button, then its question's OK (above); the move waits for the answer.
                Debug.Log("bot: offering a draw");
                _offering = true;
                board.OnDrawButton();
                return;
            }
        }
        // The piece is chosen (and shown to the opponent) after most of the thinking, moved at its end.
        float thought = Time.time - _turnSince;
        // The engine is asked at the turn's start and thinks meanwhile.
        var chosen = _planned is null && engine is { Failed: false } e ? e.Choose(board.position) : null;
        if (_planned is null && thought >= SelectAt * options.MoveDelay)
        {
            if (engine is { Failed: false })
            {
                if (chosen is not { } c) return;
                _planned = (c.id, c.row, c.col);
                // A pawn's move: the kind it becomes, should it reach the last rank (0 is a queen).
                if (board.pcs[c.id].Kind == piece.PAWN) _promotion = c.promotion;
            }
            else
            {
                var moves = LegalMoves(board.position);
                if (moves.Count == 0) return;
                _planned = moves[_rng.Next(moves.Count)];
            }
            var p = board.pcs[_planned.Value.id];
            board.ReportFocus(true, p.x, p.y);
        }
        if (_planned is not { } move || thought < options.MoveDelay) return;
        if (options.Cheat && _current is { Cheated: false } g && board.nTurn >= MatchOutcome.MinimumTurns)
        {
            g.Cheated = true;
            Cheater.Cheat(board, move);
        }
        _planned = null;
        board.ReportMove(move.id, move.row, move.col);
    }

    /// <summary>Every legal move of the side to move, in a fixed order: (piece id, row, col).</summary>
    public static List<(int id, int row, int col)> LegalMoves(ChessPosition pos)
    {
        var moves = new List<(int, int, int)>();
        int first = pos.GetPlayerSide() ? 16 : 0;
        for (int id = first; id < first + 16; id++)
        {
            if (pos.pcs[id].bCaptured) continue;
            foreach (var (r, c) in pos.rule.findMove(id))
                if (pos.CanMove(id, r, c, bCheckAlarm: true)) moves.Add((id, r, c));
        }
        return moves;
    }

    // ---- the server's answers and the lines ----

    void TakeAnswers()
    {
        long answers = Interlocked.Read(ref csGame.nResultReplies);
        while (_awaiting.TryPeek(out var g))
        {
            if (answers > _answersSeen)
            {
                _answersSeen++;
                Close(_awaiting.Dequeue(), g.Result, g.How, answered: true);
            }
            else if (g.Wall.Elapsed.TotalSeconds - g.ReportedAt > AnswerTimeout)
            {
                Debug.LogError($"bot: the server did not answer the result of game {g.Number}");
                Close(_awaiting.Dequeue(), g.Result, g.How, answered: false);
            }
            else break;
        }
    }

    void Close(GameRecord g, string result, string how, bool answered)
    {
        _played++;
        if (!answered) _failed++;
        Say(GameLines.Line(g.Number, g.White, g.Black, result, how, g.HalfMoves));
    }

    void Say(string line)
    {
        Debug.Log("bot: " + line);
        lock (output)
        {
            output.WriteLine(line);
            output.Flush();
        }
    }

    sealed class GameRecord(int number, int white, int black, long framesAtStart)
    {
        public readonly int Number = number, White = white, Black = black;
        public readonly long FramesAtStart = framesAtStart;
        public readonly System.Diagnostics.Stopwatch Wall = System.Diagnostics.Stopwatch.StartNew();
        public bool Ended, Cheated;
        public string Result = "void", How = "disconnect";
        public int HalfMoves;
        /// <summary>When the result was reported, on the game's wall clock.</summary>
        public double ReportedAt;
    }
}
