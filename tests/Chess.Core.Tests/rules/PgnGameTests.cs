/*
 * Tests PgnGame in both directions: TryFromMoveLog turns a log's text into tags, moves and an
 * ending, Write gives the record as text, TryRead and TryReadAll parse it, and TryPlay plays its
 * moves into a new MoveLog. Play and Sans turn a line of moves into such a log, and Movetext cuts
 * the moves out of written text for comparison. Parsing does not judge whether a move is legal;
 * that shows up in TryPlay.
 */
using Chess.Core.Rules;

namespace Chess.Core.Tests.Rules;

public class PgnGameTests
{
    // Games whose records are published move by move.
    const string OperaGame =
        "1. e4 e5 2. Nf3 d6 3. d4 Bg4 4. dxe5 Bxf3 5. Qxf3 dxe5 6. Bc4 Nf6 7. Qb3 Qe7 8. Nc3 c6 9. Bg5 b5 " +
        "10. Nxb5 cxb5 11. Bxb5+ Nbd7 12. O-O-O Rd8 13. Rxd7 Rxd7 14. Rd1 Qe6 15. Bxd7+ Nxd7 16. Qb8+ Nxb8 17. Rd8#";
    const string KingHunt =
        "1. d4 e6 2. Nf3 f5 3. Nc3 Nf6 4. Bg5 Be7 5. Bxf6 Bxf6 6. e4 fxe4 7. Nxe4 b6 8. Ne5 O-O 9. Bd3 Bb7 " +
        "10. Qh5 Qe7 11. Qxh7+ Kxh7 12. Nxf6+ Kh6 13. Neg4+ Kg5 14. h4+ Kf4 15. g3+ Kf3 16. Be2+ Kg2 17. Rh2+ Kg1 18. Kd2#";
    const string ShortestStalemate =
        "1. e3 a5 2. Qh5 Ra6 3. Qxa5 h5 4. h4 Rah6 5. Qxc7 f6 6. Qxd7+ Kf7 7. Qxb7 Qd3 8. Qxb8 Qh7 9. Qxc8 Kg6 10. Qe6";

    /// <summary>
    /// Drops the move numbers by their final dot, which needs a space after the number as the
    /// constants have; 1.e4 would stay one token.
    /// </summary>
    static string[] Sans(string movetext) => movetext.Split(' ').Where(t => !t.EndsWith('.')).ToArray();

    // The movetext of a written record on one line.
    static string Movetext(string pgn) => string.Join(" ", pgn.Split('\n').SkipWhile(l => l != "").Skip(1).TakeWhile(l => l != ""));

    static MoveLog Play(string movetext)
    {
        var game = new PgnGame();
        game.Moves.AddRange(Sans(movetext));
        Assert.True(game.TryPlay(9, out var log, out string error), error);
        return log;
    }

    [Theory]
    [InlineData(OperaGame, "1-0", "White wins. Black loses his King")]
    [InlineData(KingHunt, "1-0", "White wins. Black loses his King")]
    [InlineData(ShortestStalemate, "1/2-1/2", "Draw game. Black has no available move.")]
    public void Published_games_map_to_a_move_log_and_back_to_the_same_record(string movetext, string result, string ending)
    {
        var log = Play(movetext);
        // The log writes its own notation, check and mate signs included, so equality covers both
        // the parsing and the writing of moves.
        Assert.Equal(Sans(movetext), log.san);

        Assert.True(PgnGame.TryFromMoveLog(log.Text, 9, null, out var game, out string error), error);
        game["White"] = "Paul Morphy";
        string text = game.Write();
        var lines = text.Split('\n');
        Assert.All(lines, l => Assert.True(l.Length <= PgnGame.LineLength, l));
        // Result is the seventh roster tag, after Event, Site, Date, Round, White and Black, hence
        // index 6; the empty line at index 7 closes the tags.
        Assert.Equal($"[Result \"{result}\"]", lines[6]);
        Assert.Equal("", lines[7]);
        // Movetext joins the wrapped lines with single spaces, so the comparison holds wherever
        // Write broke them. The tripled braces print one literal brace on either side of the
        // ending.
        Assert.Equal($"{movetext} {{{ending}}} {result}", Movetext(text));
        Assert.EndsWith("\n\n", text);

        Assert.True(PgnGame.TryRead(text, out var read, out error), error);
        Assert.Equal(game.Tags, read.Tags);
        Assert.Equal(game.Moves, read.Moves);
        Assert.True(read.TryPlay(9, out var again, out error), error);
        Assert.Equal(log.Text, again.Text);
    }

    [Fact]
    public void The_roster_comes_first_in_its_order_with_escaped_values()
    {
        var game = new PgnGame { ["Annotator"] = "x", ["White"] = "Kim \"the\\rook\"" };
        // Reversed so that the order in the output has to come from Write and not from the order
        // in which the tags were stored.
        game.Tags.Reverse();
        string text = game.Write();
        Assert.StartsWith(
            "[Event \"?\"]\n[Site \"?\"]\n[Date \"????.??.??\"]\n[Round \"?\"]\n[White \"Kim \\\"the\\\\rook\\\"\"]\n" +
            "[Black \"?\"]\n[Result \"*\"]\n[Annotator \"x\"]\n\n*\n\n", text);
        Assert.True(PgnGame.TryRead(text, out var read, out _));
        Assert.Equal("Kim \"the\\rook\"", read["White"]);
    }

    [Fact]
    public void The_moves_log_entries_and_promotions_map_both_ways()
    {
        // f3 e5 g4 Qh4#, then a pawn that takes the rook on a8 and becomes a queen.
        var mate = new MoveLog();
        Assert.True(mate.PlayAll("21,5,2|4,4,4|22,6,3|14,7,3|", out _));
        Assert.Equal(["f3", "e5", "g4", "Qh4#"], mate.san);

        var log = new MoveLog();
        // The log accepts PROMOTION,16,2560 as well as the -2,16,2560 that the replay through
        // PlaySan writes. Ten entries give nine moves, because the promotion joins the pawn's move
        // as =Q; PlaySan splits it into two entries again.
        Assert.True(log.PlayAll("16,0,3|1,1,4|16,1,4|0,0,5|16,0,5|8,1,6|16,1,6|7,7,5|16,0,7|PROMOTION,16,2560|", out string error), error);
        Assert.Equal(["a4", "b5", "axb5", "a6", "bxa6", "Bb7", "axb7", "h6", "bxa8=Q"], log.san);
        var back = new MoveLog();
        foreach (string san in log.san) Assert.True(back.PlaySan(san, out error), error);
        Assert.Equal("16,0,3|1,1,4|16,1,4|0,0,5|16,0,5|8,1,6|16,1,6|7,7,5|16,0,7|-2,16,2560|", back.Text);
        Assert.Equal(FenNotation.Write(log.position), FenNotation.Write(back.position));
    }

    [Fact]
    public void An_ending_the_log_does_not_show_is_given_and_a_missing_promotion_is_told()
    {
        // Giving up leaves no entry in the log, so the result is handed in. The false names Black
        // as the winner, hence 0-1.
        var giveUp = new MatchResult(QUIT_TYPE.GIVEUP, ResultKind.Decided, false, ResultHow.GiveUp);
        Assert.True(PgnGame.TryFromMoveLog("20,4,3|4,4,4|27,5,2|11,5,5|", 9, giveUp, out var game, out _));
        Assert.Equal("0-1", game.Result);
        Assert.Equal("1. e4 e5 2. Nf3 Nf6 {Black wins. White has given up} 0-1", Movetext(game.Write()));

        Assert.True(PgnGame.TryFromMoveLog("16,0,3|1,1,4|16,1,4|0,0,5|16,0,5|8,1,6|16,1,6|7,7,5|16,0,7|", 9, null, out game, out _));
        // Nine entries give eight moves: the pawn's step to a8 is left out while its new kind is
        // unknown, and the result stays open.
        Assert.Equal(8, game.Moves.Count);
        Assert.Equal("*", game.Result);
        Assert.EndsWith("4. axb7 h6 {The last move, a pawn to the last rank, has no promotion.} *", Movetext(game.Write()));

        Assert.False(PgnGame.TryFromMoveLog("20,4,4|", 9, null, out _, out string error));
        Assert.Equal("illegal move '20,4,4'", error);
    }

    [Fact]
    public void Reading_keeps_comments_and_skips_annotations_variations_and_escapes()
    {
        const string text = """
            % exported by hand
            [Event "Casual"]
            [White "A"]
            [Black "B"]
            [Result "0-1"]

            {A quick one.} 1.f3 e5 $2 2. g4?? (2. e4 {the sound move} (2. d4)) 2... Qh4# ; mate
            0-1

            [Event "Next"]
            1. e4 *
            """;
        Assert.True(PgnGame.TryReadAll(text, out var games, out string error), error);
        Assert.Equal(2, games.Count);
        var g = games[0];
        Assert.Equal(["f3", "e5", "g4", "Qh4#"], g.Moves);
        // A comment is kept with the number of moves before it: 0 ahead of the first, 4 after
        // Qh4#. The one inside the variation is dropped along with the variation.
        Assert.Equal([(0, "A quick one."), (4, "mate")], g.Comments);
        Assert.Equal("?", g["Site"]);
        Assert.True(g.TryPlay(9, out var log, out error), error);
        Assert.Equal(new MatchOutcome(QUIT_TYPE.CHECKMATE, false), log.end);
        Assert.Equal(["e4"], games[1].Moves);
        // The second game has no Result tag, so its result comes from the mark that closes the
        // moves.
        Assert.Equal("*", games[1].Result);
        // A comment between White's and Black's moves numbers Black's.
        Assert.Equal("{A quick one.} 1. f3 e5 2. g4 Qh4# {mate} 0-1", Movetext(g.Write()));
    }

    [Theory]
    [InlineData("1. e4 {open", "line 1: a comment is not closed by '}'")]
    [InlineData("[Result \"1-0\"]\n\n1. e4 0-1", "line 3: the game ends in 0-1 but its Result tag says 1-0")]
    [InlineData("[Event \"x]\n1. e4 *", "line 1: a tag value is not closed by '\"'")]
    [InlineData("1. e4 (1. d4 *", "line 1: a variation is not closed by ')'")]
    [InlineData("1. e4 e5", "line 1: the game has no result at its end")]
    [InlineData("1. e4 e5 12 *", "line 1: '12' is neither a move nor a result")]
    public void Faults_in_a_record_name_their_line(string text, string message)
    {
        Assert.False(PgnGame.TryReadAll(text, out _, out string error));
        Assert.Equal(message, error);
    }

    [Theory]
    [InlineData("1. e4 e5 2. Ke3 *", "move 2. illegal move 'Ke3'")]
    // A match with the check alarm off: a king left in check is taken.
    [InlineData("1. f3 e5 2. Kf2 Qh4+ 3. a3 Qxf2# 0-1", "")]
    public void Playing_a_record_names_the_move_that_fails(string text, string message)
    {
        // Both texts read without error; the outcome is decided in TryPlay. An empty expected
        // message means success, and error must then come back empty too.
        Assert.True(PgnGame.TryRead(text, out var game, out string error), error);
        Assert.Equal(message == "", game.TryPlay(9, out _, out error));
        Assert.Equal(message, error);
    }
}
