using Chess.Core.Rules;
using Chess.Game.Match;
using static Chess.Game.Tests.Match.PeerMatch;

namespace Chess.Game.Tests.Match;

/// <summary>A broken network match resumed from the server's log, and two boards that disagree synchronized with it.</summary>
public sealed class ResumeTests : HeadlessTest
{
    [Fact]
    public void A_player_whose_connection_was_lost_resumes_from_the_servers_log_and_both_finish_the_game()
    {
        var m = new PeerMatch().Play("e2e4 e7e5 d1h5 b8c6");
        m.White.As(() => csBoard.OnPlayerDisconect(BlackRID));          // White's device hears Black's connection is lost
        m.Run(1);
        Assert.Equal(DLG_TYPE.DLG_DISCONNECT_OPPONENT, m.White.Top!.Type);

        var black = m.Resume(white: false);
        Assert.Equal(4, black.Board.nTurn);
        Assert.Equal(m.White.Board.rule.board, black.Board.rule.board);
        Assert.Equal(DLG_TYPE.DLG_DISCONNECT_OPPONENT, black.Top!.Type);  // until White's device answers
        Assert.Contains((MSG_TYPE.READY, BlackRID, 4, 0), black.Sent);
        m.Run(0.5f);
        Assert.Empty(m.White.Open);
        Assert.Empty(black.Open);
        Assert.Equal((PLAYER_TYPE.REMOTE, PLAYER_TYPE.LOCAL), (black.TypeWhite, black.TypeBlack));
        Assert.Equal(PLAYER_TYPE.REMOTE, m.White.TypeBlack);
        Assert.All(new[] { m.White, black }, c =>
        {
            Assert.Contains("Resuming", c.Messages);
            Assert.False(c.Board.WhiteClock.bPaused);                      // White is to move: its clock runs again
            Assert.True(c.Board.BlackClock.bPaused);
        });

        m.Play("f1c4 g8f6 h5f7");
        Assert.All(new[] { m.White, black }, c => Assert.Equal([(1, ResultHow.Checkmate)], c.Reports));
        Assert.Equal("20,4,3|4,4,4|30,7,4|10,2,5|25,2,3|11,5,5|30,5,6|", m.Server.Logs[GameRID].ToString());
    }

    [Theory]
    [InlineData("e2e4 e7e5 g1f3 b8c6", -1, ResultHow.GiveUp)]          // the resumed player wins by the other's give-up
    [InlineData("e2e4 e7e5 g1f3", 101, ResultHow.NoResult)]             // in the first three half-moves the match is void
    public void A_resumed_player_whose_opponent_does_not_come_back_in_30_seconds(string moves, int report, ResultHow how)
    {
        var m = new PeerMatch().Play(moves);
        m.White.Linked = false;                                           // the server went down; only Black's device comes back
        var black = m.Resume(white: false);
        Assert.Equal(DLG_TYPE.DLG_DISCONNECT_OPPONENT, black.Top!.Type);
        for (int i = 0; i < 295; i++) black.Frame(FrameTime);
        Assert.Empty(black.Reports);
        Assert.True(black.Board.WhiteClock.bPaused && black.Board.BlackClock.bPaused);
        for (int i = 0; i < 10; i++) black.Frame(FrameTime);
        Assert.Equal([(report, how)], black.Reports);
    }

    [Fact]
    public void A_board_a_half_move_behind_the_opponents_is_rebuilt_from_the_servers_log_and_messages_wait_meanwhile()
    {
        var m = new PeerMatch().Play("e2e4 e7e5 g1f3 b8c6");
        m.White.Linked = false;                                           // White's move is recorded, but never reaches Black
        m.Play("f1c4");
        Assert.Equal((5, 4), (m.White.Board.nTurn, m.Black.Board.nTurn));
        m.Black.As(() => csBoard.OnPlayerDisconect(WhiteRID));          // White's connection dropped; it comes back
        m.Run(FrameTime);
        Assert.Equal(DLG_TYPE.DLG_DISCONNECT_OPPONENT, m.Black.Top!.Type);
        m.White.Linked = true;
        m.White.As(() => m.White.Board.SendReady());                      // and greets again, at turn 5
        m.White.As(() => m.White.Board.ReportFocus(true, 2, 3));          // a message behind the greeting waits for the rebuilt board
        m.Black.Frame(FrameTime);
        Assert.Equal(DLG_TYPE.DLG_SIMPLEWAIT, m.Black.Top!.Type);
        Assert.True(m.Black.Board.bSynchronizing);
        Assert.Contains($"N=3 {GameRID}", m.Black.Calls);
        Assert.NotEmpty(m.Black.Inbox);
        m.Run(FrameTime * 2);
        Assert.False(m.Black.Board.bSynchronizing);
        Assert.Empty(m.Black.Open);
        Assert.Empty(m.Black.Inbox);
        Assert.Equal(5, m.Black.Board.nTurn);
        Assert.Equal(m.White.Board.rule.board, m.Black.Board.rule.board);
        m.Play("g8f6 d2d3");                                              // the match goes on on both
        Assert.Equal((7, 7), (m.White.Board.nTurn, m.Black.Board.nTurn));
        Assert.Empty(m.Black.Reports);
    }

    [Fact]
    public void A_synchronization_the_server_cannot_serve_leaves_the_match_as_it_is()
    {
        var m = new PeerMatch().Play("e2e4 e7e5 g1f3 b8c6");
        m.Server.InProgress.Clear();
        m.Black.As(() => csBoard.OnPlayerDisconect(WhiteRID));
        m.Black.Receive(MSG_TYPE.READY, WhiteRID, 6);
        m.Run(FrameTime);
        Assert.Contains($"N=3 {GameRID}", m.Black.Calls);
        m.Run(FrameTime * 2);
        Assert.False(m.Black.Board.bSynchronizing);
        Assert.Empty(m.Black.Open);
        Assert.Equal(4, m.Black.Board.nTurn);
        m.Play("f1c4");
        Assert.Equal(5, m.Black.Board.nTurn);
    }
}
