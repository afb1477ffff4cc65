/*
 * Drives network matches between two in-process clients and checks what each of them sends,
 * records, shows and reports. A message sent by one client is noted in its Sent list and queued
 * for its peer, which takes it in a later frame, so a test calls Run or Frame before it looks at
 * the other side. Receive puts a message straight into a client's queue, as a forged or late one
 * would arrive. The devices share static settings that As swaps in, so a direct call to a board or
 * dialog goes through As. Results use 1 for a White win, -1 for a Black win, 101 and 102 for a
 * void match, and clocks count 16 units a second. The last class checks that offline games and
 * replays ignore this traffic.
 */
using Chess.Core.Rules;
using Chess.Game.Match;
using static Chess.Game.Tests.Match.PeerMatch;

namespace Chess.Game.Tests.Match;

/// <summary>Two clients of a rated match, back to back: the greeting, the moves, the clocks and every way the match ends.</summary>
public sealed class NetworkMatchTests : HeadlessTest
{
    /// <summary>
    /// Counts completed half-moves: 0 at the start, 1 after e2e4. An even count means White is to
    /// move, and a move whose promotion is still open is not counted yet.
    /// </summary>
    private static int Turn(PeerClient c) => c.Board.nTurn;

    /// <summary>
    /// Filters without reordering, so an index into the result is the order of sending among the
    /// chosen types.
    /// </summary>
    private static (MSG_TYPE type, int p1, int p2, int target)[] SentOf(PeerClient c, params MSG_TYPE[] types) =>
        c.Sent.Where(s => types.Contains(s.type)).ToArray();

    [Fact]
    public void Both_clients_greet_each_other_and_each_plays_its_own_side()
    {
        // Started by hand and without a frame, so the next checks see both clients still waiting,
        // before either has handled the other's greeting.
        var m = new PeerMatch(start: false);
        m.White.Start();
        m.Black.Start();
        Assert.All(new[] { m.White, m.Black }, c => Assert.Equal(DLG_TYPE.DLG_WAIT_ENTER, c.Top!.Type));
        Assert.Equal([(MSG_TYPE.READY, WhiteRID, 0, 0), (MSG_TYPE.CANCHECKMATE, WhiteRID, 0x10009, 0)], m.White.Sent);

        m.Run(1);
        Assert.Equal((PLAYER_TYPE.LOCAL, PLAYER_TYPE.REMOTE), (m.White.TypeWhite, m.White.TypeBlack));
        Assert.Equal((PLAYER_TYPE.REMOTE, PLAYER_TYPE.LOCAL), (m.Black.TypeWhite, m.Black.TypeBlack));
        Assert.All(new[] { m.White, m.Black }, c =>
        {
            Assert.Empty(c.Open);
            Assert.False(c.Board.WhiteClock.bPaused);                 // White moves first: its clock runs on both devices
            Assert.True(c.Board.BlackClock.bPaused);
            Assert.Equal((WhiteRID, BlackRID), (c.Board.WhiteClock.RID, c.Board.BlackClock.RID));
            // The greeting ends: one READY each way and the reply, no endless exchange.
            Assert.Equal(2, SentOf(c, MSG_TYPE.READY).Length);
        });
        Assert.True(m.Black.Board.bUpsideDown);
        Assert.False(m.White.Board.bUpsideDown);
    }

    /// <summary>
    /// The second parameter packs two values: the low 16 bits hold the rule version and bit 16 the
    /// sender's check alarm. So 0x10009 is version 9 with the alarm on, and plain 9 is the same
    /// version with it off.
    /// </summary>
    [Theory]
    [InlineData(true, false, 0x10009, 9)]
    [InlineData(false, true, 9, 0x10009)]
    public void The_rule_message_carries_the_check_alarm_into_the_senders_profile_on_the_other_device(bool whiteAlarm, bool blackAlarm, int whiteSends, int blackSends)
    {
        var m = new PeerMatch(whiteAlarm, blackAlarm).Run(0.5f);
        Assert.Equal(whiteSends, SentOf(m.White, MSG_TYPE.CANCHECKMATE)[0].p2);
        Assert.Equal(blackSends, SentOf(m.Black, MSG_TYPE.CANCHECKMATE)[0].p2);
        Assert.Equal(whiteAlarm, m.Black.White!.bCheckAlert);
        Assert.Equal(blackAlarm, m.White.Black!.bCheckAlert);
        Assert.Equal(9, m.White.Board.rule.nRuleVersion);
    }

    /// <summary>
    /// The lower of the two versions wins, with the alarm bit masked off first: 7 against 9 gives
    /// 7, 12 against 9 stays 9, and 0x10005 is version 5 plus the alarm bit.
    /// </summary>
    [Theory]
    [InlineData(7, 7)]
    [InlineData(12, 9)]     // a newer peer plays this client's rules, as the peer itself does
    [InlineData(0x10005, 5)]
    public void Both_clients_play_the_lower_rule_version(int peerSends, int plays)
    {
        // The real greeting has already been sent here, so the injected message queues behind it
        // and has the last word on the version.
        var m = new PeerMatch();
        m.White.Receive(MSG_TYPE.CANCHECKMATE, BlackRID, peerSends);
        m.Run(FrameTime);
        Assert.Equal(plays, m.White.Board.rule.nRuleVersion);
    }

    [Fact]
    public void A_move_goes_out_as_the_movers_time_then_the_move_and_is_recorded_with_that_time()
    {
        var m = new PeerMatch().Run(2);
        // Drops the greeting and the time report sent on readiness; otherwise sent[0] below would
        // be that older LEFTTIME and not the one that goes with the move.
        m.White.Sent.Clear();
        m.Play("e2e4");
        var sent = SentOf(m.White, MSG_TYPE.LEFTTIME, MSG_TYPE.MOVE);
        Assert.Equal(MSG_TYPE.LEFTTIME, sent[0].type);
        Assert.Equal((WhiteRID, BlackRID), (sent[0].p1, sent[0].target));
        // Two seconds cost 32 units, and the range leaves room for the extra frame run by the
        // constructor. The full 6240 units are 390 seconds, ninety more than the five minutes.
        Assert.InRange(sent[0].p2, 6240 - 40, 6240 - 25);              // about two seconds of White's five minutes gone
        // 262147 is 4 << 16 | 3, column 4 and row 3 counted from zero, which is e4. Piece 20 is
        // the pawn from e2. The move carries target 0, while the time before it is addressed to
        // Black.
        Assert.Equal((MSG_TYPE.MOVE, 20, 262147, 0), sent[1]);
        // A record entry is piece, column, row and a closing bar. Its time must equal the one
        // sent, so that the record and the opponent agree on what the move cost.
        Assert.Equal([(true, "20,4,3|", sent[0].p2)], m.White.Records);
        Assert.Equal(20, m.Black.Board.rule.get(4, 3));
        Assert.Equal(1, Turn(m.Black));
        Assert.Contains(m.White.Sent, s => s.type == MSG_TYPE.MOVEFOCUS && s.p1 == 4 && s.p2 == 1);   // the pawn was chosen on e2
    }

    [Fact]
    public void A_white_queen_promotion_reaches_the_opponent_and_the_record()
    {
        // Nine half-moves, the last of them b7 takes a8. The pawn already stands on a8 on White's
        // board, but the turn count stays at 8 until a piece is chosen.
        var m = new PeerMatch().Play("a2a4 b7b5 a4b5 a7a6 b5a6 c8b7 a6b7 h7h6 b7a8");
        int pawn = m.White.Board.rule.get(0, 7);
        Assert.Equal(DLG_TYPE.DLG_PROMOTION, m.White.Top!.Type);
        Assert.Equal(pawn, m.Black.Board.idPromotion);                 // the opponent's turn stays open meanwhile
        Assert.Equal(8, Turn(m.Black));
        // Answer 0 picks the queen, 0xA00 for White. As is needed because the dialog acts on the
        // static settings of White's device.
        m.White.As(() => m.White.Top!.Answer(0));
        m.Run(FrameTime);
        Assert.Equal((MSG_TYPE.PROMOTION, pawn, 0xA00, 0), m.White.Sent[^1]);
        Assert.Equal(MSG_TYPE.LEFTTIME, m.White.Sent[^2].type);
        // In the log -2 stands where a move has its piece number, followed by the pawn and its new
        // type in decimal: 0xA00 is 2560.
        Assert.Equal($"-2,{pawn},2560|", m.White.Records[^1].entry);
        Assert.Equal(0xA00, m.Black.Board.pcs[pawn].nType);
        Assert.Equal(9, Turn(m.Black));
        Assert.False(m.Black.Board.GetPlayerSide());
    }

    [Fact]
    public void Two_clients_play_to_checkmate_and_agree_on_everything()
    {
        // Seven half-moves ending in mate on f7, so White records four entries and Black three,
        // each client only its own moves.
        var m = new PeerMatch().Play("e2e4 e7e5 d1h5 b8c6 f1c4 g8f6 h5f7");
        foreach (var c in new[] { m.White, m.Black })
        {
            Assert.Equal(new MatchOutcome(QUIT_TYPE.CHECKMATE, true), c.Board.result);
            Assert.Equal([(1, ResultHow.Checkmate)], c.Reports);
            Assert.Equal(0, c.GameRID);
            Assert.Equal(m.White.Board.rule.board, c.Board.rule.board);
        }
        Assert.Equal("White wins.\nBlack loses his King", m.Black.Top!.Message);
        Assert.Equal((true, false), (m.White.Victory, m.Black.Victory));

        // What both recorded on the server is the whole game, and it replays to the same end.
        string log = string.Concat(Interleave(m.White.Records, m.Black.Records).Select(r => r.entry));
        Assert.StartsWith("20,4,3|4,4,4|30,7,4|", log);
        Assert.Equal((4, 3), (m.White.Records.Count, m.Black.Records.Count));
        Assert.True(m.White.Records.All(r => r.side) && m.Black.Records.All(r => !r.side));
        var replay = new MoveLog();
        Assert.True(replay.PlayAll(log, out string error), error);
        Assert.Equal(QUIT_TYPE.CHECKMATE, replay.end?.type);

        // The finished match takes no more moves on either device.
        Assert.All(new[] { m.White, m.Black }, c => c.As(() => Assert.True(c.Board.InputBlocked)));
    }

    /// <summary>
    /// Merges the two record lists into one game log, White's entry first. The order is right only
    /// while each half-move has a single entry; when one list runs out, the rest of the other
    /// follows unchanged.
    /// </summary>
    private static IEnumerable<T> Interleave<T>(IReadOnlyList<T> a, IReadOnlyList<T> b)
    {
        for (int i = 0; i < Math.Max(a.Count, b.Count); i++)
        {
            if (i < a.Count) yield return a[i];
            if (i < b.Count) yield return b[i];
        }
    }

    [Theory]
    // Before the fourth half-move giving up is leaving: the match is void, the quitter sees nothing.
    [InlineData("e2e4 e7e5 g1f3", new[] { 0 }, 102, 101, DLG_TYPE.DLG_NOGAME, "The game is interrupted,\nIt is null and void.")]
    // From the fourth on it is asked once more, and the opponent wins.
    [InlineData("e2e4 e7e5 g1f3 b8c6", new[] { 0, 0 }, -1, -1, DLG_TYPE.DLG_HANWIN, "Black wins.\nWhite has given up")]
    [InlineData("e2e4 e7e5 g1f3 b8c6 f1c4", new[] { 0, 0 }, 1, 1, DLG_TYPE.DLG_CHOWIN, "White wins.\nBlack has given up")]
    public void Giving_up_is_reported_by_both_clients(string moves, int[] answers, int quitterReport, int opponentReport, DLG_TYPE opponentDialog, string text)
    {
        // The side to move is the one that quits, so the number of moves picks the quitter: Black
        // after three or five half-moves, White after four. That is why the expected report
        // changes sign between the last two cases.
        var m = new PeerMatch().Play(moves);
        var quitter = m.Of(m.White.Board.GetPlayerSide());
        var opponent = quitter.Peer!;
        Leave(quitter, answers);
        m.Run(0.5f);
        Assert.Equal(quitterReport, Assert.Single(quitter.Reports).p1);
        Assert.Equal(opponentReport, Assert.Single(opponent.Reports).p1);
        Assert.Equal((opponentDialog, text), (opponent.Top!.Type, opponent.Top.Message));
        Assert.Equal(quitterReport is 101 or 102 ? ResultHow.NoResult : ResultHow.GiveUp, opponent.Reports[0].how);
        if (quitterReport == 102)
        {
            Assert.Empty(quitter.Open);
            Assert.Equal(["return"], quitter.Calls);                     // left at once, and the opponent is told
            Assert.Contains("The opponent quits.", opponent.Messages);
            // Only the slot of the quitter's colour is emptied on the opponent's device, so the
            // colour decides which static kind to read.
            Assert.Equal(PLAYER_TYPE.NONE, quitter == m.White ? opponent.TypeWhite : opponent.TypeBlack);
        }

        // A second ending sends nothing and changes nothing.
        opponent.As(() => opponent.Board.ReportGameResult(true, QUIT_TYPE.CHECKMATE));
        quitter.As(() => quitter.Board.OnTimeOut(quitter.Me.RID));
        Assert.Single(quitter.Reports);
        Assert.Single(opponent.Reports);
        Assert.Equal(opponentDialog, opponent.Top!.Type);
    }

    /// <summary>
    /// Each row gives the moves played before, the message type, the piece and the packed target.
    /// Square puts the column in the high half and the row in the low half, so 0xFFFF0003 carries
    /// column 65535 and (4 &lt;&lt; 16) | 8 carries row 8. Pawns are numbered by file: 0 to 7 for
    /// Black, 16 to 23 for White, so 4 is the e7 pawn and 19 the d2 pawn.
    /// </summary>
    public static TheoryData<string, MSG_TYPE, int, int> RefusedMoves => new()
    {
        { "e2e4", MSG_TYPE.MOVE, 32, Square("e5") },                     // no such piece
        { "e2e4", MSG_TYPE.MOVE, -1, Square("e5") },
        { "e2e4", MSG_TYPE.MOVE, 4, unchecked((int)0xFFFF0003) },        // row 65535
        { "e2e4", MSG_TYPE.MOVE, 4, (4 << 16) | 8 },                     // col 8
        { "e2e4", MSG_TYPE.MOVE, 19, Square("d4") },                     // the receiver's own pawn
        { "e2e4", MSG_TYPE.MOVE, 4, Square("e3") },                      // not a move of that pawn
        { "e2e4 e7e5", MSG_TYPE.MOVE, 3, Square("d5") },                 // out of turn
        { "e2e4", MSG_TYPE.PROMOTION, 4, 0xA00 },                        // no pawn awaits a promotion
    };

    [Theory]
    [MemberData(nameof(RefusedMoves))]
    public void The_opponents_moves_are_checked_on_arrival_and_a_wrong_one_changes_nothing(string before, MSG_TYPE type, int p1, int p2)
    {
        var m = new PeerMatch().Play(before);
        // A copy, because the comparison below would otherwise set the live array against itself
        // and pass whatever the message had done.
        var board = (int[])m.White.Board.rule.board.Clone();
        int turn = Turn(m.White);
        m.White.Receive(type, p1, p2);
        m.Run(FrameTime);
        Assert.Equal(turn, Turn(m.White));
        Assert.Equal(board, m.White.Board.rule.board);
        Assert.Contains(m.White.Logs, l => l.StartsWith("refused the opponent's"));
        Assert.Null(m.White.Board.result);

        // The honest opponent's next move still comes through.
        if (!m.White.Board.GetPlayerSide()) m.Play("a7a6");
        // With one half-move played Black was to move, so a7a6 brings the count from 1 to 2. With
        // two played White is to move, nothing is added and it stays 2.
        Assert.Equal(turn + (turn % 2), Turn(m.White));
    }

    /// <summary>
    /// Black's alarm setting reaches White in the rule message, and White's client judges Black's
    /// moves by it: with the alarm on, such a move is refused and the count stays at 3; with it
    /// off, the move stands and the count becomes 4.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_move_that_leaves_the_own_king_attacked_is_taken_from_a_player_without_check_alarm(bool blackAlarm, bool refused)
    {
        var m = new PeerMatch(blackAlarm: blackAlarm).Play("e2e4 e7e5 d1h5");
        // Piece 5 is the f7 pawn. Moving it to f6 opens the diagonal from the queen on h5 to the
        // king on e8.
        m.White.Receive(MSG_TYPE.MOVE, 5, Square("f6"));
        m.Run(FrameTime);
        Assert.Equal(refused ? 3 : 4, Turn(m.White));
    }

    [Fact]
    public void A_promotion_is_taken_only_to_a_piece_of_the_pawns_side()
    {
        var m = new PeerMatch().Play("h2h4 a7a5 h4h5 a5a4 h5h6 a4a3 g2g3 a3b2 g3g4");
        int pawn = m.Black.Board.rule.get(1, 1);
        // Tapped by hand and not through Play, which would run a frame before the link can be cut.
        // The capture on a1 is already in White's queue when Peer is cleared, so White still
        // receives it.
        m.Black.As(() => m.Black.Board.Tap(1, 1));
        m.Black.As(() => m.Black.Board.Tap(0, 0));                       // b2 takes a1: Black's pawn awaits its promotion
        m.Black.Peer = null;                                              // the honest message stays home: the opponent's device gets forged ones
        m.Run(FrameTime);
        // A refused choice must leave the promotion open, so idPromotion still names the pawn
        // after each try and the valid 0x200 can follow.
        foreach (int forged in new[] { 0xA00, 0x100, 0x600, 0x201 })     // White's queen, a king, no kind, a stray bit
        {
            m.White.Receive(MSG_TYPE.PROMOTION, pawn, forged);
            m.Run(FrameTime);
            Assert.Equal(pawn, m.White.Board.idPromotion);
        }
        m.White.Receive(MSG_TYPE.PROMOTION, pawn, 0x200);
        m.Run(FrameTime);
        // -1 means that no promotion is pending. The capture and its promotion together count as
        // one half-move, from 9 to 10.
        Assert.Equal((-1, 0x200, 10), (m.White.Board.idPromotion, m.White.Board.pcs[pawn].nType, Turn(m.White)));
    }

    /// <summary>
    /// Four half-moves are played first, so that a believed message gives a real result and not a
    /// void match. The first parameter must be the opponent's RID; the receiver's own RID or an
    /// unknown one leaves the game running.
    /// </summary>
    [Theory]
    [InlineData(MSG_TYPE.QUIT, WhiteRID, false)]       // names the receiver: it would report its own loss
    [InlineData(MSG_TYPE.QUIT, 999, false)]
    [InlineData(MSG_TYPE.QUIT, BlackRID, true)]
    [InlineData(MSG_TYPE.EXPIRED, WhiteRID, false)]
    [InlineData(MSG_TYPE.EXPIRED, BlackRID, true)]
    public void A_give_up_or_a_time_out_is_believed_only_in_the_senders_own_name(MSG_TYPE type, int rid, bool believed)
    {
        var m = new PeerMatch().Play("e2e4 e7e5 g1f3 b8c6");
        m.Black.Linked = false;                                           // forged on the way: Black's own device knows nothing of it
        m.White.Receive(type, rid, (int)QUIT_TYPE.GIVEUP);
        m.Run(FrameTime);
        var expected = believed ? new[] { (1, type == MSG_TYPE.QUIT ? ResultHow.GiveUp : ResultHow.Timeout) } : [];
        Assert.Equal(expected, m.White.Reports);
        Assert.Equal(believed ? 0 : GameRID, m.White.GameRID);
    }

    /// <summary>
    /// Ten seconds take 160 units off White's clock, from 6240 to 6080. A refused report therefore
    /// shows 6080 for White or 6240 for Black, and an accepted one shows the reported value.
    /// </summary>
    [Theory]
    [InlineData(WhiteRID, 1000, 6080)]     // lower, for the receiver's own clock: refused
    [InlineData(WhiteRID, 6200, 6200)]     // higher by more than the slack: taken
    [InlineData(BlackRID, 4000, 4000)]     // lower, for the opponent's clock: taken
    [InlineData(BlackRID, 7000, 6240)]     // more than a match starts with
    [InlineData(999, 100, 6240)]           // neither player
    public void A_time_report_cannot_take_time_from_the_receivers_own_clock(int rid, int report, int expected)
    {
        var m = new PeerMatch().Run(10);                                  // White's clock has run ten seconds
        m.Black.Linked = false;
        m.White.Receive(MSG_TYPE.LEFTTIME, rid, report);
        // A tiny frame handles the message and costs the clock almost nothing. The tolerance of 2
        // below covers the constructor's own frame of 0.1 seconds, 1.6 units.
        m.White.Frame(0.001f);
        var clock = rid == WhiteRID ? m.White.Board.WhiteClock : m.White.Board.BlackClock;
        Assert.InRange(clock.Get(), expected - 2, expected);
        // A report with an unknown RID must not rebind a clock to that RID either.
        Assert.Equal((WhiteRID, BlackRID), (m.White.Board.WhiteClock.RID, m.White.Board.BlackClock.RID));
    }

    /// <summary>
    /// After 25 seconds White's clock has lost 400 units on both devices and stands near 5840,
    /// while Black's is untouched. Both clients still report their own time, also the one whose
    /// clock is paused.
    /// </summary>
    [Fact]
    public void Only_the_clock_of_the_side_to_move_runs_and_each_client_reports_its_time_every_ten_seconds()
    {
        var m = new PeerMatch().Run(25);
        foreach (var c in new[] { m.White, m.Black })
        {
            Assert.InRange(c.Board.WhiteClock.Get(), 6240 - 25 * 16 - 4, 6240 - 25 * 16 + 4);
            Assert.Equal(6240, c.Board.BlackClock.Get());
            var reports = SentOf(c, MSG_TYPE.LEFTTIME).Where(r => r.p1 == c.Me.RID).ToArray();
            Assert.Equal(3, reports.Length);                               // on readiness, then at 10 and 20 seconds
            Assert.All(reports, r => Assert.Equal(c.Peer!.Me.RID, r.target));
        }
        m.Play("e2e4").Run(3);
        Assert.All(new[] { m.White, m.Black }, c => Assert.True(c.Board.WhiteClock.bPaused && !c.Board.BlackClock.bPaused));
    }

    [Fact]
    public void A_move_within_a_period_restores_it_on_both_devices()
    {
        var m = new PeerMatch();
        // 960 units are 60 seconds, two periods of 30. After 18 seconds 12 are left in the running
        // period, and the move sets it back to 30 with one period still in reserve. Each device
        // keeps its own clocks, so both have to be set.
        foreach (var c in new[] { m.White, m.Black }) c.Board.WhiteClock.Set(WhiteRID, 960);   // one period on, one left after it
        m.Run(18);
        m.Play("e2e4");
        Assert.All(new[] { m.White, m.Black }, c => Assert.Equal((30f, 1), (c.Board.WhiteClock.tmLeft, c.Board.WhiteClock.nCountDown)));
    }

    [Fact]
    public void The_local_clock_running_out_loses_and_the_opponent_is_told()
    {
        var m = new PeerMatch().Play("e2e4 e7e5 g1f3 b8c6");
        // 32 units are two seconds, so the three-second run passes the end. White's client reports
        // its own loss and names itself in EXPIRED, which is the form the peer believes.
        foreach (var c in new[] { m.White, m.Black }) c.Board.WhiteClock.Set(WhiteRID, 32);     // two seconds of the last period
        m.Run(3);
        Assert.Contains((MSG_TYPE.EXPIRED, WhiteRID, 0, 0), m.White.Sent);
        Assert.All(new[] { m.White, m.Black }, c =>
        {
            Assert.Equal([(-1, ResultHow.Timeout)], c.Reports);
            Assert.Equal("Black wins.\nWhite do not make next move in time.", c.Top!.Message);
        });
    }

    [Fact]
    public void The_opponents_clock_running_out_here_waits_five_seconds_for_a_late_move()
    {
        var m = new PeerMatch().Play("e2e4 e7e5 g1f3 b8c6");
        // Only Black's copy is cut to one second. White's own clock still has time, so no EXPIRED
        // comes and Black's device has to decide alone.
        m.Black.Board.WhiteClock.Set(WhiteRID, 16);                          // Black's device sees White's time run out first
        m.Run(1.5f);
        Assert.Equal((DLG_TYPE.DLG_WAIT_TIMEOUTCONFIRM, 5), (m.Black.Top!.Type, m.Black.Top.Countdown));
        Assert.Equal("The opponent's time was expired.\nBut,wait a moment to comm lag,please.", m.Black.Top.Message);
        m.Play("f1c4");                                                      // the move was on its way
        Assert.Empty(m.Black.Open);
        Assert.Empty(m.Black.Reports);
        Assert.False(m.Black.Board.BlackClock.bPaused);

        // No move in the grace time: the waiting player wins on time.
        m.Play("g8f6");
        // From here nothing White sends reaches Black, neither a move nor a time report, so the
        // grace time can run out.
        m.White.Linked = false;
        m.Black.Board.WhiteClock.Set(WhiteRID, 16);
        // One second to the expiry and 4.5 of the five seconds' grace: no result yet. The next 1.5
        // seconds pass the limit.
        m.Run(1.5f + 4);
        Assert.Empty(m.Black.Reports);
        m.Run(1.5f);
        Assert.Equal([(-1, ResultHow.Timeout)], m.Black.Reports);
    }

    [Fact]
    public void A_lost_opponent_stops_the_clocks_and_is_waited_for_and_expelled_from_the_third_time()
    {
        var m = new PeerMatch().Play("e2e4 e7e5 g1f3 b8c6");
        var w = m.White;
        for (int showing = 1; showing <= 3; showing++)
        {
            // The call is static and finds its match through the swapped-in settings, so outside
            // As it would not act on White's device.
            w.As(() => csBoard.OnPlayerDisconect(BlackRID));                  // the network client lost Black
            m.Run(FrameTime);
            Assert.Equal((DLG_TYPE.DLG_DISCONNECT_OPPONENT, 30), (w.Top!.Type, w.Top.Countdown));
            Assert.Equal(showing < 3 ? [] : new[] { "Expel" }, w.Top.Buttons);
            Assert.True(w.Board.WhiteClock.bPaused && w.Board.BlackClock.bPaused);
            Assert.Equal(PLAYER_TYPE.NONE, w.TypeBlack);
            Assert.Contains("The opponent quits.", w.Messages);
            // The third wait stays open, because its Expel button is answered after the loop.
            if (showing == 3) break;
            // Black's client comes back: the wait closes and the match goes on.
            w.Receive(MSG_TYPE.READY, BlackRID, 4);
            m.Run(FrameTime);
            Assert.Empty(w.Open);
            Assert.Equal(PLAYER_TYPE.REMOTE, w.TypeBlack);
            Assert.False(w.Board.WhiteClock.bPaused);
        }
        w.As(() => w.Top!.Answer(0));                                          // Expel
        Assert.Equal([(1, ResultHow.GiveUp)], w.Reports);
    }

    /// <summary>
    /// The half-move count decides again: after four the opponent has 30 seconds to return and then
    /// loses, after three the match is void without a wait.
    /// </summary>
    [Theory]
    [InlineData("e2e4 e7e5 g1f3 b8c6", 31, 1, ResultHow.GiveUp)]            // not back within 30 seconds: White wins
    [InlineData("e2e4 e7e5 g1f3", 0, 101, ResultHow.NoResult)]              // in the first three half-moves: void at once
    public void A_lost_opponent_that_does_not_come_back(string moves, float wait, int report, ResultHow how)
    {
        var m = new PeerMatch().Play(moves);
        m.White.As(() => csBoard.OnPlayerDisconect(BlackRID));
        m.Run(FrameTime + wait);
        Assert.Equal([(report, how)], m.White.Reports);
    }

    /// <summary>
    /// Frames are run on White alone because Black was never started and has no board, which Run
    /// would step. 295 frames are 29.5 seconds, just short of the limit, and ten more reach 30.5.
    /// </summary>
    [Fact]
    public void A_match_whose_opponent_never_comes_is_void_after_thirty_seconds()
    {
        var m = new PeerMatch(start: false);
        m.White.Start();
        m.White.Linked = false;
        for (int i = 0; i < 295; i++) m.White.Frame(FrameTime);
        Assert.Empty(m.White.Reports);
        for (int i = 0; i < 10; i++) m.White.Frame(FrameTime);
        Assert.Equal([(101, ResultHow.NoResult)], m.White.Reports);
        Assert.Equal(DLG_TYPE.DLG_NOGAME, m.White.Top!.Type);
        Assert.Equal((PLAYER_TYPE.NONE, PLAYER_TYPE.NONE), (m.White.TypeWhite, m.White.TypeBlack));
    }

    /// <summary>
    /// Black mates in four half-moves. White first asks for a rematch and then leaves, and the
    /// leaving must close the request on Black's screen without a second result there.
    /// </summary>
    [Fact]
    public void Leaving_an_ended_match_tells_the_opponent_even_while_it_is_asked_for_a_rematch()
    {
        var m = new PeerMatch().Play("f2f3 e7e5 g2g4 d8h4");
        m.White.As(() => m.White.Top!.Answer(0));                              // OK on the result
        Leave(m.White, 1);                                                      // Restart
        m.Run(FrameTime);
        Assert.Equal(DLG_TYPE.DLG_REQ_REGAME, m.Black.Top!.Type);
        Leave(m.White, 0);                                                      // Exit after all
        m.Run(FrameTime);
        Assert.Contains((MSG_TYPE.QUIT, WhiteRID, (int)QUIT_TYPE.ENDGAME, 0), m.White.Sent);
        Assert.Equal(["return"], m.White.Calls);
        Assert.Equal(PLAYER_TYPE.NONE, m.Black.TypeWhite);
        Assert.Equal("The opponent quits.", m.Black.Messages[^1]);
        Assert.Empty(m.Black.Open);                                             // the request went with its player
        Assert.Single(m.Black.Reports);
    }

    /// <summary>
    /// The result is reported and QUIT sent within the call itself, with no frame in between. After
    /// two half-moves the match is void as 101, and the message names White, its sender.
    /// </summary>
    [Fact]
    public void A_match_the_server_interrupts_is_void_and_the_opponent_is_told()
    {
        var m = new PeerMatch().Play("e2e4 e7e5");
        m.White.As(() => m.White.End!.OnCorrupt());
        Assert.Equal([(101, ResultHow.NoResult)], m.White.Reports);
        Assert.Equal((MSG_TYPE.QUIT, WhiteRID, (int)QUIT_TYPE.GIVEUP, 0), m.White.Sent[^1]);
        Assert.True(m.White.Board.WhiteClock.bPaused && m.White.Board.BlackClock.bPaused);
        m.White.As(() => Assert.True(m.White.Board.InputBlocked));
    }
}

/// <summary>
/// Uses a single Match and sets the static player kinds directly, since there is no second device
/// to swap settings with.
/// </summary>
public sealed class OfflineMessagesTests : HeadlessTest
{
    [Theory]
    [InlineData(PLAYER_TYPE.LOCAL)]
    [InlineData(PLAYER_TYPE.REPLAY)]
    public void Nothing_goes_out_of_an_offline_match_or_a_replay_and_nothing_comes_in(PLAYER_TYPE kind)
    {
        var m = new Match();
        csBoard.typeWhite = csBoard.typeBlack = kind;
        csBoard.playerWhite = new Chess.Game.Net.player { RID = 5 };
        csBoard.playerBlack = new Chess.Game.Net.player { RID = 6 };
        m.Host.Me = 5;
        m.Board.StartMatch();
        int version = m.Board.rule.nRuleVersion;
        // Four half-moves, enough for a give-up to count if it were heard. Both messages below
        // name 6, the opponent, and version 3 would lower the rules if it were taken, so an
        // unchanged version and an empty result list show that neither got in.
        m.Play("e2e4 e7e5 a2a4 h7h6");
        m.Board.OnNetMessage(new Chess.Core.Net.GameProtocol.typeNotify { nNotifyType = (int)MSG_TYPE.CANCHECKMATE, nParam1 = 6, nParam2 = 3 });
        m.Board.OnNetMessage(new Chess.Core.Net.GameProtocol.typeNotify { nNotifyType = (int)MSG_TYPE.QUIT, nParam1 = 6, nParam2 = 0 });
        Assert.Empty(m.Host.Sent);
        Assert.Equal(version, m.Board.rule.nRuleVersion);
        Assert.Empty(m.Host.Results);
    }
}
