/*
 * Plays a rated match between two clients, White and Black, and checks how one side's question to
 * the other is asked, answered, refused or left to run out. A test brings both boards to a
 * position with Play, then asks through a board method or puts a raw message in with Receive. Run
 * lets time pass, and the other client sees the message on a later frame. Answers go through the
 * dialog on top, and the outcome is read from what each client sent, reported, showed and called
 * on the server. Many waits lie just below or just above a time limit, so their lengths matter.
 */
using Chess.Core.Rules;
using Chess.Game.Match;
using static Chess.Game.Tests.Match.PeerMatch;

namespace Chess.Game.Tests.Match;

/// <summary>The are-you-there question, the draw offer and the rematch between two clients of a rated match.</summary>
public sealed class MatchRequestsTests : HeadlessTest
{
    /// <summary>
    /// The button number means what the dialog on top makes of it: 0 resumes the match in the
    /// are-you-there question but declines a draw or a rematch, where 1 accepts. A dialog must be
    /// open, or the call fails on the null Top.
    /// </summary>
    private static void Answer(PeerClient c, int button) => c.As(() => c.Top!.Answer(button));

    /// <summary>
    /// Only the type and the first parameter are compared. That parameter tells a question (0) from
    /// an answer (1) in ASKANSWER, and holds the RESPONSE in AckDraw.
    /// </summary>
    private static int Count(PeerClient c, MSG_TYPE type, int p1) => c.Sent.Count(s => s.type == type && s.p1 == p1);

    // ---- are you there? ----

    [Theory]
    [InlineData(0.5f, 59, false)]
    [InlineData(0.5f, 61, true)]
    [InlineData(2.0f, 120, false)]          // not over a slow connection, however long the wait
    public void The_question_is_offered_after_a_minute_of_waiting_for_the_opponents_move(float ping, float wait, bool offered)
    {
        // After e4 it is Black's move, so White is the one who waits and may ask.
        var m = new PeerMatch().Play("e2e4");
        m.White.AvgPing = ping;
        m.Run(wait);
        Assert.Equal(offered, m.White.Buttons.ask);
        Assert.False(m.Black.Buttons.ask);                               // the player to move is not the one waiting
        // Black's reply ends the wait, so the button goes away without any question having been
        // asked.
        m.Play("e7e5");
        Assert.False(m.White.Buttons.ask);
    }

    [Fact]
    public void The_asked_player_answers_and_the_wait_closes()
    {
        var m = new PeerMatch().Play("e2e4").Run(61);
        m.White.As(() => m.White.Board.ReportQueryAnswer());
        Assert.Equal(DLG_TYPE.DLG_WAIT_ANSWER, m.White.Top!.Type);
        // One frame is enough for Black's client to take the question in and open its own dialog
        // with the 15 second countdown.
        m.Run(FrameTime);
        Assert.Equal((DLG_TYPE.DLG_REQ_ANSWER, 15), (m.Black.Top!.Type, m.Black.Top.Countdown));
        Answer(m.Black, 0);                                               // Resume
        m.Run(FrameTime);
        Assert.Empty(m.White.Open);
        Assert.Equal(1, Count(m.Black, MSG_TYPE.ASKANSWER, 1));
        // Forty seconds is longer than both the 15 seconds of the asked player and the 30 of the
        // asker, so a countdown that kept running after the answer would show up as a report.
        m.Run(40);
        Assert.Empty(m.White.Reports);
    }

    [Fact]
    public void The_asked_player_who_does_not_answer_in_15_seconds_gives_the_match_up()
    {
        var m = new PeerMatch().Play("e2e4 e7e5 g1f3 b8c6 f1c4").Run(61);
        m.White.As(() => m.White.Board.ReportQueryAnswer());
        m.Run(16);
        // QUIT names the player who gives up, here Black, and not the one who wins.
        Assert.Contains((MSG_TYPE.QUIT, BlackRID, (int)QUIT_TYPE.GIVEUP, 0), m.Black.Sent);
        // The number in a report is the result: 1 is a win for White, 0 a draw. Both clients must
        // report the same one.
        Assert.All(new[] { m.White, m.Black }, c => Assert.Equal([(1, ResultHow.GiveUp)], c.Reports));
    }

    [Fact]
    public void The_asker_who_hears_nothing_in_30_seconds_wins_without_speaking_for_the_opponent()
    {
        var m = new PeerMatch().Play("e2e4 e7e5 g1f3 b8c6 f1c4").Run(61);
        m.Black.Linked = false;                                           // Black's client hears, but nothing it says arrives
        m.White.As(() => m.White.Board.ReportQueryAnswer());
        // The two runs bracket the limit: nothing is reported at 29 seconds, and the win is there
        // at 30.5.
        m.Run(29);
        Assert.Empty(m.White.Reports);
        m.Run(1.5f);
        Assert.Equal([(1, ResultHow.GiveUp)], m.White.Reports);
        Assert.DoesNotContain(m.White.Sent, s => s.type == MSG_TYPE.QUIT);
        Assert.Equal([(1, ResultHow.GiveUp)], m.Black.Reports);           // Black's own client gave the match up at 15 seconds
    }

    [Fact]
    public void A_question_while_the_promotion_is_chosen_is_answered_at_once()
    {
        // The a-pawn captures on b5, a6 and b7 and then on a8, where it reaches the last row and
        // White's client opens the choice of piece.
        var m = new PeerMatch().Play("a2a4 b7b5 a4b5 a7a6 b5a6 c8b7 a6b7 h7h6 b7a8");
        Assert.Equal(DLG_TYPE.DLG_PROMOTION, m.White.Top!.Type);
        // The question is put straight into White's client, so Black's board never asked it and
        // opens no wait of its own.
        m.White.Receive(MSG_TYPE.ASKANSWER, 0, 0);
        m.Run(FrameTime);
        Assert.Equal(1, Count(m.White, MSG_TYPE.ASKANSWER, 1));
        // The choice must stay on top, since the promotion is still to be made after the answer
        // has gone out.
        Assert.Equal(DLG_TYPE.DLG_PROMOTION, m.White.Top!.Type);
        Assert.DoesNotContain(m.White.Shown, d => d.Type == DLG_TYPE.DLG_REQ_ANSWER);
    }

    // ---- the draw offer ----

    /// <summary>Six half-moves of knights, no capture or pawn move; the first offer is allowed at once.</summary>
    private static PeerMatch Quiet()
    {
        var m = new PeerMatch();
        // Each client has its own board, so the delay has to be lowered on both.
        foreach (var c in new[] { m.White, m.Black }) c.Board.nDrawSuggestDelay = 1;
        return m.Play("g1f3 g8f6 f3g1 f6g8 g1f3 g8f6");
    }

    [Fact]
    public void A_draw_may_be_offered_on_the_own_turn_six_half_moves_after_a_pawn_move_and_again_six_after_an_offer()
    {
        var m = new PeerMatch().Play("e2e4 e7e5");
        // With the delay at 0, the distance from the last pawn move is what decides below.
        foreach (var c in new[] { m.White, m.Black }) c.Board.nDrawSuggestDelay = 0;
        m.Play("g1f3 g8f6 f3g1 f6g8");
        Assert.False(m.White.Buttons.draw);                               // Black's e5 was the fifth half-move before this
        // This is the seventh half-move. The next one, Black's, is the eighth and so six after e5,
        // which was the second; one half-move earlier the distance was only five.
        m.Play("g1f3");
        Assert.True(m.Black.Buttons.draw);
        Assert.False(m.White.Buttons.draw);                               // not on the opponent's turn
        // The button only opens a confirmation. The offer goes out when Black answers it with 1.
        m.Black.As(() => m.Black.Board.OnDrawButton());
        Assert.Equal(DLG_TYPE.DLG_DRAW_SUGGEST, m.Black.Top!.Type);
        Answer(m.Black, 1);
        m.Run(FrameTime);
        Answer(m.White, 0);                                               // declined
        m.Run(FrameTime);
        Assert.Equal("The opponent refused the draw.", m.Black.Top!.Message);
        Answer(m.Black, 0);
        // The offer was made before the eighth half-move. These four are the eighth to the
        // eleventh, so the next is the twelfth, only four after the offer; two more make it six.
        m.Play("b8c6 b1c3 a8b8 a1b1");
        Assert.False(m.Black.Buttons.draw);
        m.Play("b8a8 b1a1");
        Assert.True(m.Black.Buttons.draw);
        Assert.Null(m.Black.Board.result);
    }

    [Fact]
    public void An_accepted_draw_is_reported_by_both_and_the_acceptance_comes_after_the_report()
    {
        var m = Quiet();
        // RequestDraw makes the offer directly, without the confirmation that the button opens
        // first.
        m.White.As(() => m.White.Board.RequestDraw());
        Assert.Equal(DLG_TYPE.DLG_WAIT4RESPONSE, m.White.Top!.Type);
        Assert.Contains((MSG_TYPE.ReqDraw, WhiteRID, 0, 0), m.White.Sent);
        m.Run(FrameTime);
        Assert.Equal((DLG_TYPE.DLG_DRAW_SUGGESTED, 10), (m.Black.Top!.Type, m.Black.Top.Countdown));
        Answer(m.Black, 1);
        Assert.Equal([(0, ResultHow.NoResult)], m.Black.Reports);
        // The acceptance is the last message Black has sent, and Black's report is already
        // recorded. White has still to run a frame before it can hear the answer and report in
        // turn.
        Assert.Equal((MSG_TYPE.AckDraw, (int)RESPONSE.OK, 0, 0), m.Black.Sent[^1]);
        m.Run(FrameTime);
        Assert.Equal([(0, ResultHow.NoResult)], m.White.Reports);
        Assert.Equal("Draw game\n", m.White.Top!.Message);
    }

    [Fact]
    public void A_draw_offer_unanswered_for_10_seconds_is_declined()
    {
        var m = Quiet();
        m.White.As(() => m.White.Board.RequestDraw());
        // The extra half second takes the run past Black's 10 second countdown and leaves frames
        // for the refusal to travel back to White.
        m.Run(10.5f);
        Assert.Equal(1, Count(m.Black, MSG_TYPE.AckDraw, (int)RESPONSE.No));
        Assert.Equal("The opponent refused the draw.", m.White.Top!.Message);
        Assert.Empty(m.White.Reports);
    }

    [Fact]
    public void A_draw_offer_after_the_end_is_declined_without_asking()
    {
        // Fool's mate: four half-moves end the game with a win for Black, which makes it the
        // quickest way to a finished match.
        var m = new PeerMatch().Play("f2f3 e7e5 g2g4 d8h4");
        m.Black.Receive(MSG_TYPE.ReqDraw, WhiteRID, 0);
        m.Run(FrameTime);
        Assert.Equal(1, Count(m.Black, MSG_TYPE.AckDraw, (int)RESPONSE.No));
        Assert.DoesNotContain(m.Black.Shown, d => d.Type == DLG_TYPE.DLG_DRAW_SUGGESTED);
    }

    [Theory]
    [InlineData(MSG_TYPE.AckDraw)]
    [InlineData(MSG_TYPE.AckReGame)]
    public void An_answer_to_a_question_that_was_not_asked_is_ignored(MSG_TYPE type)
    {
        // Each answer arrives where it could do harm: a draw accepted in a running game, a rematch
        // accepted after a finished one.
        var m = type == MSG_TYPE.AckDraw ? Quiet() : new PeerMatch().Play("f2f3 e7e5 g2g4 d8h4");
        // The mated game has already been reported, so the count is compared with its earlier
        // value and not with zero.
        int reports = m.White.Reports.Count;
        m.White.Receive(type, (int)RESPONSE.OK, 0);
        m.Run(FrameTime);
        Assert.Equal(reports, m.White.Reports.Count);
        // N=1 is the call that asks the server for a new game, so none may be made.
        Assert.DoesNotContain(m.White.Calls, c => c.StartsWith("N=1"));
        // The running game keeps its number, while a finished one has already been set to 0.
        Assert.Equal(type == MSG_TYPE.AckDraw ? GameRID : 0, m.White.GameRID);
    }

    // ---- the rematch ----

    [Fact]
    public void An_accepted_rematch_restarts_both_boards_with_the_same_colours_and_the_servers_new_game()
    {
        var m = new PeerMatch().Play("f2f3 e7e5 g2g4 d8h4");
        Answer(m.White, 0);                                               // OK on the result
        Leave(m.White, 1);                                                // Restart
        Assert.Equal(DLG_TYPE.DLG_WAIT4RESPONSE, m.White.Top!.Type);
        Assert.Contains((MSG_TYPE.ReqReGame, WhiteRID, 0, 0), m.White.Sent);
        m.Run(FrameTime);
        Assert.Equal((DLG_TYPE.DLG_REQ_REGAME, 10), (m.Black.Top!.Type, m.Black.Top.Countdown));
        Answer(m.Black, 1);                                               // Restart
        // Black has accepted but does not know the new game's number yet, so it waits instead of
        // restarting at once.
        Assert.Equal(DLG_TYPE.DLG_SIMPLEWAIT, m.Black.Top!.Type);
        // Several exchanges follow one another here: the acceptance reaches White, White gets a
        // number from the server and sends it, and Black checks that number before it restarts.
        m.Run(FrameTime * 5);
        Assert.Equal([$"N=1 {WhiteRID} {BlackRID}"], m.White.Calls.Where(c => c.StartsWith("N=")));
        Assert.Contains((MSG_TYPE.RestartGame, GameRID + 1, 0, 0), m.White.Sent);
        Assert.Contains($"N=3 {GameRID + 1}", m.Black.Calls);             // the accepter hears the number from the server too
        Assert.All(new[] { m.White, m.Black }, c =>
        {
            Assert.Equal(GameRID + 1, c.GameRID);
            Assert.Empty(c.Open);
            Assert.Null(c.Board.result);
            Assert.Equal(0, c.Board.nTurn);
            // Black's clock must read its full starting value because White is to move. White's is
            // already running, so only its pause is checked.
            Assert.Equal(6240, c.Board.BlackClock.Get());
            Assert.False(c.Board.WhiteClock.bPaused);
        });
        Assert.Equal((PLAYER_TYPE.LOCAL, PLAYER_TYPE.REMOTE), (m.White.TypeWhite, m.White.TypeBlack));
        Assert.Equal((PLAYER_TYPE.REMOTE, PLAYER_TYPE.LOCAL), (m.Black.TypeWhite, m.Black.TypeBlack));
        m.Play("e2e4 e7e5 d1h5 b8c6 f1c4 g8f6 h5f7");
        // White's client still holds the report of the first game, so the last entry is the one to
        // compare.
        Assert.All(new[] { m.White, m.Black }, c => Assert.Equal((1, ResultHow.Checkmate), c.Reports[^1]));
        // Each entry is the piece's id, row and column, counted from 0: 20,4,3 is the pawn going
        // to e4. The moves of both players end up in the one log of the new game.
        Assert.Equal("20,4,3|4,4,4|30,7,4|10,2,5|25,2,3|11,5,5|30,5,6|", m.Server.Logs[GameRID + 1].ToString());
    }

    [Theory]
    [InlineData(0, "The opponent declined re-game.")]
    [InlineData(-1, "The opponent declined re-game.")]                  // nobody answered in 10 seconds
    public void A_declined_rematch_says_so(int answer, string text)
    {
        var m = new PeerMatch().Play("f2f3 e7e5 g2g4 d8h4");
        m.White.As(() => m.White.Board.RequestRegame());
        m.Run(FrameTime);
        // An answer of 0 presses the button that declines; -1 presses nothing and lets the 10
        // second countdown run out.
        if (answer == 0) Answer(m.Black, 0);
        else m.Run(10.5f);
        m.Run(FrameTime);
        Assert.Equal(text, m.White.Top!.Message);
        Assert.Equal(0, m.White.GameRID);
        Assert.DoesNotContain(m.White.Calls, c => c.StartsWith("N=1"));
    }

    [Fact]
    public void A_new_game_the_server_did_not_name_is_not_played()
    {
        var m = new PeerMatch().Play("f2f3 e7e5 g2g4 d8h4");
        // Unasked: nothing was accepted here.
        m.Black.Receive(MSG_TYPE.RestartGame, 555, 0);
        m.Run(FrameTime);
        // The pair shows that nothing restarted: no game number, and the four half-moves of the
        // finished game still on the board.
        Assert.Equal((0, 4), (m.Black.GameRID, m.Black.Board.nTurn));

        // Accepted, but the number the opponent names is no game of this player on the server.
        m.White.As(() => m.White.Board.RequestRegame());
        m.Run(FrameTime);
        Answer(m.Black, 1);
        m.White.Linked = false;                                           // the honest answer is lost; a forged one comes
        m.Run(FrameTime * 3);
        m.Black.Receive(MSG_TYPE.RestartGame, GameRID, 0);              // the game just finished
        m.Run(FrameTime * 3);
        // Black asks the server about the number it was sent before it plays, and here that check
        // must turn it down.
        Assert.Contains($"N=3 {GameRID}", m.Black.Calls);
        Assert.Equal((0, 4), (m.Black.GameRID, m.Black.Board.nTurn));
        Assert.Equal("The opponent quits.", m.Black.Top!.Message);

        // The asker takes only the number its own request was given.
        m.White.Linked = true;
        m.White.Receive(MSG_TYPE.RestartGame, 555, 0);
        m.Run(FrameTime);
        // White's own request may already have been given a number by the server, so only the
        // forged one is ruled out, not every number but 0.
        Assert.NotEqual(555, m.White.GameRID);
    }
}
