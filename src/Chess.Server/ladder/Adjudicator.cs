using Chess.Core.Rules;
using Chess.Server.Data;

namespace Chess.Server.Ladder;

/// <summary>One client's result report: P1 (1 White won, −1 Black won, 0 draw, 101 void and the reporter has not lost, 102 void and it has) and P3 (how).</summary>
public readonly record struct ResultReport(int Code, int How)
{
    public const int WhiteWon = 1, BlackWon = -1, Drawn = 0, VoidNotLost = 101, VoidLost = 102;
    public const int NoResult = 0, GiveUp = 1, Score = 2, Checkmate = 3, Timeout = 4;

    public static bool IsValid(long code, long how) => code is WhiteWon or BlackWon or Drawn or VoidNotLost or VoidLost && how is >= 0 and <= 4;

    public GameResult Outcome => Code switch
    {
        WhiteWon => GameResult.WhiteWins,
        BlackWon => GameResult.BlackWins,
        Drawn => GameResult.Draw,
        _ => GameResult.Void,
    };

    public override string ToString() => $"{Code},{How}";

    public static ResultReport? Parse(string? text)
    {
        var f = text?.Split(',');
        return f is { Length: 2 } && int.TryParse(f[0], out int c) && int.TryParse(f[1], out int h) && IsValid(c, h) ? new ResultReport(c, h) : null;
    }
}

/// <summary>What the server knows about a game when it judges its end. Index 0 is White, 1 Black.</summary>
public sealed record GameFacts
{
    public int HalfMoves { get; init; }
    public MatchOutcome? LogEnd { get; init; }
    public int RuleVersion { get; init; } = 9;
    public ResultReport?[] Reports { get; init; } = new ResultReport?[2];
    /// <summary>The side has left the game room (dropped or gone back to the lobby).</summary>
    public bool[] Absent { get; init; } = new bool[2];
    /// <summary>The side conceded the game itself, in a message to its opponent (its give-up, its own clock's expiry).</summary>
    public bool[] Conceded { get; init; } = new bool[2];
    /// <summary>Reports of the side the server refused as cheating (illegal move, other colour, time gained).</summary>
    public int[] Offences { get; init; } = new int[2];
    /// <summary>The side is to move and its time has run out on the server's own clock.</summary>
    public bool[] OutOfTime { get; init; } = new bool[2];
    /// <summary>No more is coming: decide on what is known.</summary>
    public bool Final { get; init; }
}

/// <summary>
/// Decides a game's result from its move log and both clients' reports. The log wins when it shows the end; a
/// report against the reporter's own interest is believed; a claim of the opponent's loss is believed only with
/// the opponent agreeing (in its report, or by conceding in a message to the claimant), the server's clock
/// showing the opponent out of time, the opponent gone from the game, or the opponent caught cheating. Reports that contradict each other with nothing to settle them make the
/// game void, with the disagreement kept.
/// </summary>
public static class Adjudicator
{
    /// <summary>Below this many half-moves a game is void, whatever ended it (the clients' rule too).</summary>
    public const int MinHalfMoves = 4;

    /// <summary>The decision, or none while the game must wait for more.</summary>
    public static GameDecision? Decide(GameFacts f)
    {
        if (f.LogEnd is { } end) return Short(f, FromLog(end, f.RuleVersion));

        var (w, b) = (f.Reports[0], f.Reports[1]);
        if (w is { } rw && b is { } rb && rw.Outcome == rb.Outcome)
            return Short(f, new GameDecision(rw.Outcome, Agreed(rw, rb), Winner(rw.Outcome) == 1 ? rb.How : rw.How));

        var believed = new List<GameDecision>();
        for (int side = 0; side < 2; side++)
            if (f.Reports[side] is { } r && Believe(f, side, r) is { } d) believed.Add(d);
        if (believed.Count > 0)
        {
            if (believed.Count == 1 || believed[0].Result == believed[1].Result) return Short(f, believed[0]);
            return Dispute($"both claims hold: White {w}, Black {b}");
        }
        if (w is not null && b is not null) return Dispute($"White reported {w}, Black reported {b}");
        if (!f.Final) return null;
        if (w is not null || b is not null) return Dispute($"unconfirmed claim: {(w is not null ? "White " + w : "Black " + b)}");
        for (int side = 0; side < 2; side++)
            if (f.OutOfTime[side])
                return Short(f, new GameDecision(side == 0 ? GameResult.BlackWins : GameResult.WhiteWins, "time", ResultReport.Timeout));
        return new GameDecision(GameResult.Void, "abandoned", ResultReport.NoResult);
    }

    /// <summary>Whether a report made after the decision says the same.</summary>
    public static bool Agrees(GameDecision d, ResultReport r) => d.Result == r.Outcome;

    /// <summary>The result the rules give for the end the log reached.</summary>
    public static GameDecision FromLog(MatchOutcome end, int ruleVersion)
    {
        var dominant = end.bWhiteWins ? GameResult.WhiteWins : GameResult.BlackWins;
        return end.type switch
        {
            QUIT_TYPE.CHECKMATE => new GameDecision(dominant, "checkmate", ResultReport.Checkmate),
            QUIT_TYPE.STALEMATE_REPEAT => new GameDecision(GameResult.Draw, "repetition", ResultReport.NoResult),
            QUIT_TYPE.STALEMATE_NOMOVE => new GameDecision(GameResult.Draw, "stalemate", ResultReport.NoResult),
            QUIT_TYPE.STALEMATE_IDLE => new GameDecision(dominant, "idle", ResultReport.Score),
            QUIT_TYPE.STALEMATE_IMPOSSIBLE when ruleVersion < MatchOutcome.ImpossibleMateByScoreVersion
                => new GameDecision(GameResult.Draw, "material", ResultReport.NoResult),
            QUIT_TYPE.STALEMATE_IMPOSSIBLE => new GameDecision(dominant, "material", ResultReport.Score),
            _ => throw new ArgumentException("the log has not ended", nameof(end)),
        };
    }

    private static GameDecision? Believe(GameFacts f, int side, ResultReport r)
    {
        var outcome = r.Outcome;
        if (outcome == GameResult.Void)
            return r.Code == ResultReport.VoidLost || f.HalfMoves < MinHalfMoves ? new GameDecision(GameResult.Void, "aborted", ResultReport.NoResult) : null;
        if (outcome == GameResult.Draw) return null;
        int loser = Winner(outcome) == 0 ? 1 : 0;
        if (loser == side || f.Conceded[loser]) return new GameDecision(outcome, r.How == ResultReport.Timeout ? "time" : "resign", r.How);
        if (r.How == ResultReport.Timeout && f.OutOfTime[loser]) return new GameDecision(outcome, "time", r.How);
        if (r.How == ResultReport.GiveUp && f.Absent[loser]) return new GameDecision(outcome, "disconnect", r.How);
        if (r.How == ResultReport.GiveUp && f.Offences[loser] > 0) return new GameDecision(outcome, "forfeit", r.How);
        return null;
    }

    private static string Agreed(ResultReport a, ResultReport b) => a.Outcome switch
    {
        GameResult.Draw => "agreed",
        GameResult.Void => "aborted",
        _ => (a.How == ResultReport.Timeout || b.How == ResultReport.Timeout) ? "time"
            : (a.How == ResultReport.Checkmate && b.How == ResultReport.Checkmate) ? "checkmate" : "resign",
    };

    private static int Winner(GameResult r) => r == GameResult.WhiteWins ? 0 : 1;

    /// <summary>A decided game with too few half-moves is void instead.</summary>
    private static GameDecision Short(GameFacts f, GameDecision d) =>
        f.HalfMoves < MinHalfMoves && d.Result != GameResult.Void ? new GameDecision(GameResult.Void, "aborted", ResultReport.NoResult, d.Dispute) : d;

    private static GameDecision Dispute(string why) => new(GameResult.Void, "dispute", ResultReport.NoResult, why);
}
