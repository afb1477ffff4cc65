/*
 * Checks the text side of the engine protocol without running an engine: moves, positions and
 * limits going out, info lines and scores coming in, and the strength levels built on them. Most
 * tests are tables of a text and the value or command it must give, with further tables of text
 * that must be refused. The match tests share one game, Game, which MoveLogOf plays through the
 * rules to get a genuine move log; that log is then turned back into engine moves or a position
 * command.
 */
using Chess.Core.Rules;
using Chess.Core.Uci;

namespace Chess.Core.Tests.Uci;

/// <summary>What the engine client writes and reads: moves, positions, limits, info lines, scores.</summary>
public class UciTextTests
{
    /// <summary>
    /// In the rules' coordinates the row is the file and the column is the rank, both from 0. So
    /// "b2a1n" reads as 1,1 to 0,0 with a knight, and writing the move must give the same text
    /// back.
    /// </summary>
    [Theory]
    [InlineData("e2e4", 4, 1, 4, 3, 0)]
    [InlineData("a1h8", 0, 0, 7, 7, 0)]
    [InlineData("e7e8q", 4, 6, 4, 7, piece.QUEEN)]
    [InlineData("b2a1n", 1, 1, 0, 0, piece.KNIGHT)]
    [InlineData("c7c8r", 2, 6, 2, 7, piece.ROOK)]
    [InlineData("g2g1b", 6, 1, 6, 0, piece.BISHOP)]
    public void Moves_read_and_write_in_the_rules_coordinates(string text, int fromRow, int fromCol, int toRow, int toCol, int promotion)
    {
        Assert.True(UciMove.TryParse(text, out var move));
        Assert.Equal(new UciMove(fromRow, fromCol, toRow, toCol, promotion), move);
        Assert.Equal(text, move.ToString());
    }

    /// <summary>
    /// Letters are case-sensitive, a king is no promotion piece, and a fifth character must name a
    /// piece. The engine words "0000" and "(none)" are refused as well. TryParse answers false
    /// where Parse throws.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("e2")]
    [InlineData("e2e9")]
    [InlineData("i2i4")]
    [InlineData("E2E4")]
    [InlineData("e7e8k")]
    [InlineData("e7e8Q")]
    [InlineData("e2e4e")]
    [InlineData("0000")]
    [InlineData("(none)")]
    public void Anything_else_is_not_a_move(string text)
    {
        Assert.False(UciMove.TryParse(text, out _));
        Assert.Throws<FormatException>(() => UciMove.Parse(text));
    }

    [Fact]
    public void A_move_converts_to_and_from_a_live_position()
    {
        var pos = new MoveLog().position;
        // Square 6,0 is g1, so this is the id of White's king's knight.
        int knight = pos.rule.get(6, 0);
        var move = UciMove.Of(pos, knight, 5, 2);
        Assert.Equal("g1f3", move.ToString());
        // Making a move does not play it: the knight still stands on g1, so the from-square leads
        // back to the same id. An empty from-square, such as e4 here, gives -1.
        Assert.Equal(knight, move.PieceId(pos));
        Assert.Equal(-1, UciMove.Parse("e4e5").PieceId(pos));

        var promotion = UciMove.Parse("a7a8n");
        // The rules mark a white piece with an extra side bit in its kind, while a black one is
        // the bare kind. The move itself stores no side, so the caller has to tell it; a move
        // without promotion gives 0.
        Assert.Equal(ChessPosition.UT_WHITECHO | piece.KNIGHT, promotion.PromotionFor(white: true));
        Assert.Equal(piece.KNIGHT, promotion.PromotionFor(white: false));
        Assert.Equal(0, move.PromotionFor(white: true));
        // The rules' kind word of a promoted piece, side bit and all, gives the same move.
        Assert.Equal(promotion, new UciMove(0, 6, 0, 7, ChessPosition.UT_WHITECHO | piece.KNIGHT));
        // The constructor guards its ranges itself: a king is not accepted as promotion, and
        // coordinates run from 0 to 7, so 8 is out.
        Assert.Throws<ArgumentOutOfRangeException>(() => new UciMove(0, 6, 0, 7, piece.KING));
        Assert.Throws<ArgumentOutOfRangeException>(() => new UciMove(8, 0, 0, 0));
    }

    /// <summary>Castling, an en passant capture, and a promotion of each side, each with a capture.</summary>
    const string Game = "e2e4 d7d5 e4d5 c7c6 d5c6 g8f6 g1f3 e7e5 f1c4 e5e4 e1g1 c8d7 d2d4 e4d3 c6b7 d3c2 b7a8n c2b1q";

    [Fact]
    public void A_match_move_log_becomes_the_engine_moves()
    {
        // The 18 moves make 20 log entries, since both promotions add a second one; reading the
        // log must fold each pair back into one move.
        string log = MoveLogOf(Game.Split(' '));
        Assert.True(UciMove.TryFromMoveLog(log, out var moves, out string error), error);
        Assert.Equal(Game, string.Join(' ', moves));

        // The error quotes the offending entry without its closing bar, even when the entries
        // before it were good.
        Assert.False(UciMove.TryFromMoveLog(log + "0,0,0|", out _, out error));
        Assert.Contains("'0,0,0'", error);
        Assert.False(UciMove.TryFromMoveLog("zz|", out _, out error));
        Assert.Contains("'zz'", error);
    }

    /// <summary>The match's move log of the moves, made through the rules.</summary>
    static string MoveLogOf(IEnumerable<string> moves)
    {
        var replay = new MoveLog();
        var log = new System.Text.StringBuilder();
        foreach (var m in moves.Select(UciMove.Parse))
        {
            // The id and side are read before the move is played, because afterwards the
            // from-square is empty.
            int id = replay.position.rule.get(m.FromRow, m.FromCol);
            bool white = replay.position.pcs[id].bSide;
            // Castling needs no entry of its own: e1g1 is logged as the king going to 6,0, and the
            // rules move the rook. En passant is likewise just the pawn's move.
            string entry = $"{id},{m.ToRow},{m.ToCol}";
            Assert.True(replay.Play(entry, out string error), error);
            log.Append(entry).Append('|');
            if (m.Promotion == 0) continue;
            // The promotion entry names the pawn by the same id and must directly follow its move,
            // or the next move would meet a pawn still waiting on the last rank.
            entry = $"-2,{id},{m.PromotionFor(white)}";
            Assert.True(replay.Play(entry, out error), error);
            log.Append(entry).Append('|');
        }
        return log.ToString();
    }

    [Fact]
    public void A_match_played_from_the_start_is_given_with_its_moves_and_any_other_position_as_its_FEN()
    {
        // Castling, promotions (one of them to a knight) and captures, read back from the position's own history.
        var replay = new MoveLog();
        Assert.True(replay.PlayAll(MoveLogOf(Game.Split(' ')), out string error), error);
        Assert.Equal("position startpos moves " + Game, UciPosition.Of(replay.position).ToCommand());
        Assert.Equal("position startpos", UciPosition.Of(new MoveLog().position).ToCommand());

        // A position set up from a record has no history to tell.
        const string fen = "4k3/1P6/8/3pP3/8/8/8/4K3 w - d6 0 1";
        var setUp = Fen.Load(fen);
        // The expected text comes from the FEN writer, not from the constant, so the test asks
        // only that both agree on the position.
        Assert.Equal("position fen " + FenNotation.Write(setUp), UciPosition.Of(setUp).ToCommand());

        // A history with a move that leaves its own king attacked (the check alarm off) is no standard game.
        var reckless = new MoveLog();
        // The queen on h5 gives check along the diagonal opened by f7f5, and a7a6 ignores it. The
        // rules play this here, but an engine would not accept it as a move, so the position goes
        // out as a FEN without history.
        Assert.True(reckless.PlayAll(MoveLogOf("e2e4 f7f5 d1h5 a7a6".Split(' ')), out error), error);
        Assert.StartsWith("position fen ", UciPosition.Of(reckless.position).ToCommand());
    }

    [Fact]
    public void Positions_become_position_commands()
    {
        Assert.Equal("position startpos", UciPosition.Start().ToCommand());
        Assert.Equal("position startpos moves e2e4 e7e5", UciPosition.Start("e2e4", "e7e5").ToCommand());
        const string fen = "6k1/5ppp/8/8/8/8/5PPP/R5K1 b - - 0 1";
        // Moves may follow a FEN as well, and the text is then "fen", the record, "moves" and the
        // list. In the next case outer and repeated blanks are squeezed to single ones, and the
        // two move counters may be missing.
        Assert.Equal($"position fen {fen} moves h7h6", UciPosition.FromFen(fen, [UciMove.Parse("h7h6")]).ToCommand());
        Assert.Equal("position fen 8/8/8/8/8/8/8/K6k w - -", UciPosition.FromFen("  8/8/8/8/8/8/8/K6k   w  -  - ").ToCommand());

        Assert.True(UciPosition.Start().WhiteToMove);
        // The side to move comes from the starting side and the number of moves: one move from the
        // start gives Black, and one move after a FEN with Black to move gives White.
        Assert.False(UciPosition.Start("e2e4").WhiteToMove);
        Assert.False(UciPosition.FromFen(fen).WhiteToMove);
        Assert.True(UciPosition.FromFen(fen, [UciMove.Parse("h7h6")]).WhiteToMove);
    }

    /// <summary>
    /// The protocol is read line by line, so a line break inside a FEN would start a second command
    /// such as "quit"; even a trailing one is refused. The other rows break one rule each: seven
    /// ranks, a rank of nine or seven squares, an unknown side, an en passant square on rank 4, a
    /// digit outside ASCII, or extra words.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("startpos")]
    [InlineData("rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w KQkq - 0 1\nquit")]
    [InlineData("rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w KQkq - 0 1\n")]
    [InlineData("rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w KQkq -\rgo infinite")]
    [InlineData("rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP w KQkq - 0 1")]
    [InlineData("rnbqkbnr/pppppppp/9/8/8/8/PPPPPPPP/RNBQKBNR w KQkq - 0 1")]
    [InlineData("rnbqkbnr/ppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w KQkq - 0 1")]
    [InlineData("rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR x KQkq - 0 1")]
    [InlineData("rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w KQkq e4 0 1")]
    [InlineData("rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w KQkq - 0 ١")]
    [InlineData("rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w KQkq - 0 1 moves e2e4")]
    public void Text_that_is_not_a_FEN_never_reaches_the_engine(string fen) =>
        Assert.Throws<ArgumentException>(() => UciPosition.FromFen(fen));

    /// <summary>
    /// Bounds may be combined and are written in a fixed order: movetime, depth, nodes. Those not
    /// set leave no word behind.
    /// </summary>
    [Theory]
    [InlineData(50, null, null, "go movetime 50")]
    [InlineData(null, 12, null, "go depth 12")]
    [InlineData(null, null, 5000L, "go nodes 5000")]
    [InlineData(1000, 2, 5L, "go movetime 1000 depth 2 nodes 5")]
    public void Limits_become_go_commands(int? ms, int? depth, long? nodes, string expected) =>
        Assert.Equal(expected, new SearchLimits { MoveTime = ms is { } t ? TimeSpan.FromMilliseconds(t) : null, Depth = depth, Nodes = nodes }.ToCommand());

    [Fact]
    public void A_search_without_a_bound_or_with_a_bound_below_one_is_refused()
    {
        Assert.Throws<ArgumentException>(() => new SearchLimits().ToCommand());
        // MaxTime alone does not count as a bound and is not enough for a go command, yet when set
        // it must be above zero, even beside a valid depth.
        Assert.Throws<ArgumentException>(() => new SearchLimits { MaxTime = TimeSpan.FromSeconds(1) }.ToCommand());
        Assert.Throws<ArgumentException>(() => SearchLimits.ForDepth(0).ToCommand());
        Assert.Throws<ArgumentException>(() => SearchLimits.ForNodes(-1).ToCommand());
        Assert.Throws<ArgumentException>(() => SearchLimits.ForMoveTime(TimeSpan.Zero).ToCommand());
        Assert.Throws<ArgumentException>(() => (SearchLimits.ForDepth(3) with { MaxTime = TimeSpan.Zero }).ToCommand());
    }

    /// <summary>
    /// The expected text lists depth/seldepth/multipv, then the score, nodes, nps, time and line,
    /// with "-" for a field the engine did not send. Fields may come in another order and with
    /// extra blanks. In the wdl row the unknown word and its three numbers are skipped until
    /// "score" is met.
    /// </summary>
    [Theory]
    [InlineData("info depth 12 seldepth 18 multipv 1 score cp 31 nodes 123456 nps 987654 hashfull 12 tbhits 0 time 125 pv e2e4 e7e5 g1f3",
        "12/18/1 cp 31 nodes=123456 nps=987654 time=125 pv=e2e4 e7e5 g1f3")]
    [InlineData("info depth 5 score mate -3 upperbound pv h7h8q", "5/-/- mate -3 upperbound nodes=- nps=- time=- pv=h7h8q")]
    [InlineData("info depth 4 multipv 2 score mate 2 lowerbound", "4/-/2 mate 2 lowerbound nodes=- nps=- time=- pv=")]
    [InlineData("info depth 3 currmove e2e4 currmovenumber 1", "3/-/- - nodes=- nps=- time=- pv=")]
    // Words of other engines' own are passed over, one at a time.
    [InlineData("info depth 4 wdl 500 300 200 score cp -10 lowerbound", "4/-/- cp -10 lowerbound nodes=- nps=- time=- pv=")]
    [InlineData("info  score  cp 7   pv d2d4  depth 2", "2/-/- cp 7 nodes=- nps=- time=- pv=d2d4")]
    public void Info_lines_give_the_search_state(string line, string expected)
    {
        Assert.True(SearchInfo.TryParse(line, out var info, out string error), error);
        // Prints "-" for a missing value, so a field that was absent cannot pass for one that was
        // 0.
        string Or<T>(T? v) where T : struct => v?.ToString() ?? "-";
        Assert.Equal(expected,
            $"{Or(info!.Depth)}/{Or(info.SelDepth)}/{Or(info.MultiPv)} {Or(info.Score)} nodes={Or(info.Nodes)} nps={Or(info.Nps)} "
            + $"time={Or(info.Time?.TotalMilliseconds)} pv={string.Join(' ', info.Pv)}");
    }

    [Fact]
    public void An_info_string_carries_no_search_state()
    {
        // After "string" the rest is free text. The closing "depth x" would be refused in a normal
        // info line, but here parsing succeeds, with null to say there is no search state.
        Assert.True(SearchInfo.TryParse("info string NNUE evaluation using nn.nnue enabled depth x", out var info, out _));
        Assert.Null(info);
    }

    /// <summary>
    /// A known field with a missing, negative or non-numeric value makes the whole line fail, and
    /// the message names that field. A line that does not start with "info" is refused too.
    /// </summary>
    [Theory]
    [InlineData("info depth x", "depth")]
    [InlineData("info depth", "depth")]
    [InlineData("info depth -1", "depth")]
    [InlineData("info nodes 1e6", "nodes")]
    [InlineData("info score", "score")]
    [InlineData("info score cp", "score")]
    [InlineData("info score pawns 3", "score")]
    [InlineData("info score mate one", "score")]
    [InlineData("info pv", "pv")]
    [InlineData("info pv e9e4", "pv")]
    [InlineData("bestmove e2e4", "")]
    public void A_garbled_info_line_is_refused_with_the_field(string line, string field)
    {
        Assert.False(SearchInfo.TryParse(line, out var info, out string error));
        Assert.Null(info);
        Assert.Contains(field, error);
    }

    /// <summary>
    /// For Black the value changes sign and a bound changes sides: at least 30 for Black is at most
    /// -30 for White, so a lower bound becomes an upper one. With White to move the score stays as
    /// it is.
    /// </summary>
    [Theory]
    [InlineData(true, 1, "Exact", true, "mate 1")]
    [InlineData(true, 1, "Exact", false, "mate -1")]
    [InlineData(false, 30, "Lower", false, "cp -30 upperbound")]
    [InlineData(false, -45, "Upper", false, "cp 45 lowerbound")]
    [InlineData(false, -45, "Upper", true, "cp -45 upperbound")]
    public void Scores_turn_to_Whites_side(bool mate, int value, string bound, bool whiteToMove, string expected) =>
        Assert.Equal(expected, new UciScore(mate, value, Enum.Parse<ScoreBound>(bound)).ForWhite(whiteToMove).ToString());

    [Fact]
    public void Levels_grow_in_strength_and_keep_the_engine_brisk()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => EngineLevel.For(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => EngineLevel.For(9));
        // The second argument of Range is a count, so passing the highest level works only while
        // the lowest is 1; the next line pins the levels to 1 to 8.
        var levels = Enumerable.Range(EngineLevel.Lowest, EngineLevel.Highest).Select(EngineLevel.For).ToArray();
        Assert.Equal(Enumerable.Range(1, 8), levels.Select(l => l.Level));
        for (int i = 1; i < levels.Length; i++)
        {
            Assert.True(levels[i].SkillLevel > levels[i - 1].SkillLevel, $"skill at level {i + 1}");
            Assert.True(levels[i].MoveTime > levels[i - 1].MoveTime, $"move time at level {i + 1}");
            // A missing cap is no cap: never below the level before.
            Assert.True((levels[i].Nodes ?? long.MaxValue) >= (levels[i - 1].Nodes ?? long.MaxValue), $"nodes at level {i + 1}");
            // A level without a depth cap counts as the largest number, so once a cap is dropped
            // the stronger levels may not bring one back.
            Assert.True((levels[i].Depth ?? int.MaxValue) >= (levels[i - 1].Depth ?? int.MaxValue), $"depth at level {i + 1}");
            // Elo must rise strictly, and a comparison with a missing earlier value is false, so
            // only the top level may lack one.
            Assert.True((levels[i].Elo ?? int.MaxValue) > levels[i - 1].Elo, $"Elo at level {i + 1}");
        }
        Assert.All(levels, l => Assert.True(l.MoveTime <= TimeSpan.FromSeconds(1)));
        Assert.Equal("go movetime 50 depth 1 nodes 2000", levels[0].Limits.ToCommand());
        // The strongest level has skill 20 and no Elo, node or depth cap, which leaves its move
        // time as the limit.
        Assert.Equal((20, (int?)null, (long?)null, (int?)null), (levels[^1].SkillLevel, levels[^1].Elo, levels[^1].Nodes, levels[^1].Depth));
    }
}
