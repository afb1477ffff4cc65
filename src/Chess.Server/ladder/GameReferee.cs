using System.Collections.Concurrent;
using System.Text;
using System.Text.RegularExpressions;
using Chess.Core.Rules;
using Chess.Server.Data;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Chess.Server.Ladder;

/// <summary>A rated game the server referees: the position replayed from its log, both clocks, both reports.</summary>
public sealed class LiveGame
{
    public LiveGame(int id, int white, int black, int ruleVersion, DateTimeOffset now)
    {
        Id = id;
        White = white;
        Black = black;
        RuleVersion = ruleVersion;
        _log = new MoveLog(ruleVersion);
        TurnStarted = now;
        LastActivity = now;
    }

    private MoveLog? _log;
    private int _halfMovesPlayed;

    public int Id { get; }
    public int White { get; }
    public int Black { get; }
    public int RuleVersion { get; }
    /// <summary>The game replayed from its log, while it is undecided (<see cref="LetMovesGo"/>).</summary>
    public MoveLog Log => _log ?? throw new InvalidOperationException($"Game {Id} is decided: its moves are no longer replayed here");

    /// <summary>The log's entries as received, while the game is undecided.</summary>
    public StringBuilder Text { get; private set; } = new();

    /// <summary>The replayed position and the log's text are still held (until the game is decided).</summary>
    public bool HoldsMoves => _log is not null;
    public int Entries { get; set; }

    /// <summary>Each side's time as its own client last reported it (a full period given back after its move).</summary>
    public int[] Reported { get; } = [MatchClock.Start, MatchClock.Start];

    /// <summary>Each side's time on the server's own clock when its turn began.</summary>
    public int[] Clock { get; } = [MatchClock.Start, MatchClock.Start];

    public DateTimeOffset TurnStarted { get; set; }
    public DateTimeOffset LastActivity { get; set; }
    public ResultReport?[] Reports { get; } = new ResultReport?[2];
    public int[] Offences { get; } = new int[2];
    public GameDecision? Decision { get; set; }
    public DateTimeOffset DecidedAt { get; set; }
    public (StandingAfter White, StandingAfter Black)? Standing { get; set; }
    public SemaphoreSlim Gate { get; } = new(1, 1);

    /// <summary>The side conceded the game itself (its own give-up or its own clock's expiry, told to the opponent through the server).</summary>
    public bool[] Conceded { get; } = new bool[2];

    /// <summary>What each side's client was told of the result: nothing yet, "not decided yet", or the decided result.</summary>
    public ResultTold[] Told { get; } = new ResultTold[2];

    /// <summary>When this node began refereeing the game.</summary>
    public DateTimeOffset Since { get; init; }

    public int HalfMoves => _log?.position.nTurn ?? _halfMovesPlayed;

    /// <summary>0 when White is to move (or promoting), 1 for Black.</summary>
    public int SideToMove => HalfMoves & 1;

    /// <summary>
    /// Lets the replayed position (a piece table and a board for every half-move) and the log's text go once
    /// the game is decided: a decided game is kept a while only to answer late reports, which need its
    /// decision, and the stored game has the moves. Called under the game's gate.
    /// </summary>
    public void LetMovesGo()
    {
        _halfMovesPlayed = HalfMoves;
        _log = null;
        Text = new StringBuilder(0);
    }

    public int SideOf(int rid) => rid == White ? 0 : rid == Black ? 1 : -1;

    /// <summary>The time the side to move has left on the server's clock now.</summary>
    public int ClockNow(DateTimeOffset now) => MatchClock.Run(Clock[SideToMove], now - TurnStarted);
}

/// <summary>The answer to a move record: accepted, or refused and why (and whether it counts as cheating).</summary>
public readonly record struct MoveVerdict(bool Accepted, string? Why = null);

/// <summary>What a side's client was told of its game's result.</summary>
public enum ResultTold { Nothing, Undecided, Decided }

/// <summary>
/// The answer to a result report: refused (not a player of a game this node keeps), or accepted with the game
/// decided or not yet, and whether the reporter has just won a final. The reply tells the decided result only
/// when <see cref="Decided"/>; told so, the reporter is not told it again.
/// </summary>
public readonly record struct ResultAnswer(bool Accepted, bool Decided, bool WonFinal);

/// <summary>
/// Referees every rated game: replays each recorded move through the shared rules and refuses what is
/// illegal, out of turn, for the other colour or gains time; keeps a clock of its own from the reported times;
/// decides the result from the log and both reports (<see cref="Adjudicator"/>); stores all of it, updates the
/// ladder, and tells the hub what changed. Each game is handled under its own gate. A game that the store says is
/// not this node's any more (another node took it up) is dropped here (<see cref="Moved"/>).
/// </summary>
public sealed partial class GameReferee(GameStore store, TimeProvider time, IOptions<ServerOptions> options, ILogger<GameReferee> log) : IDisposable
{
    public const int RuleVersion = 9;

    private readonly ConcurrentDictionary<int, LiveGame> _games = new();
    private readonly ServerOptions _options = options.Value;
    private readonly LogThrottle _refusals = new(options.Value.RefusalLogBurst, options.Value.RefusalLogPerSecond);
    private readonly SemaphoreSlim _takeUp = new(1, 1);

    /// <summary>Raised when a game is dropped because another node referees it now, with its number.</summary>
    public event Action<int>? Moved;

    /// <summary>Whether the player is in the game's room (set by the hub).</summary>
    public Func<int, int, bool> IsPresent { get; set; } = (_, _) => true;

    /// <summary>Raised after a result is stored, with both players' new standings.</summary>
    public event Action<LiveGame>? Decided;

    public DateTimeOffset Now => time.GetUtcNow();

    public LiveGame? Get(int id) => _games.TryGetValue(id, out var g) ? g : null;

    /// <summary>
    /// A server working alone takes up every game a previous run left undecided: their logs are replayed, their
    /// clocks start again now.
    /// </summary>
    public async Task LoadAsync(CancellationToken ct = default)
    {
        await store.ClaimAllAsync(null, ct);
        foreach (var s in await store.InProgressAsync(ct)) Add(s);
        if (!_games.IsEmpty) log.LogInformation("{Count} games in progress taken up", _games.Count);
    }

    /// <summary>
    /// Takes up one stored game in progress that this node referees now (claimed from a node gone): its log is
    /// replayed and its clocks start again now. The game as refereed here, or none when it is decided.
    /// </summary>
    public async Task<LiveGame?> TakeUpAsync(int id, CancellationToken ct = default)
    {
        await _takeUp.WaitAsync(ct);
        try
        {
            if (Get(id) is { } known) return known;
            var stored = await store.InProgressAsync(ct, id);
            return stored.Count == 1 ? Add(stored[0]) : null;
        }
        finally { _takeUp.Release(); }
    }

    private LiveGame Add(StoredGame s)
    {
        var now = time.GetUtcNow();
        var g = new LiveGame(s.Id, s.White, s.Black, s.RuleVersion, now) { Since = now };
        if (!g.Log.PlayAll(s.MoveLog, out var error))
            log.LogError("Game {Game}: the stored log does not replay ({Error}); it is refereed from there", s.Id, error);
        g.Text.Append(s.MoveLog);
        g.Entries = s.MoveLog.Count(c => c == '|');
        g.Reported[0] = g.Clock[0] = s.WhiteLeft;
        g.Reported[1] = g.Clock[1] = s.BlackLeft;
        g.Reports[0] = ResultReport.Parse(s.WhiteReport);
        g.Reports[1] = ResultReport.Parse(s.BlackReport);
        _games[s.Id] = g;
        return g;
    }

    /// <summary>
    /// Drops the undecided games that were refereed here before <paramref name="asOf"/> and that the store no
    /// longer gives this node (<paramref name="mine"/>, read at that time): another node took them up.
    /// </summary>
    public void ForgetMoved(HashSet<int> mine, DateTimeOffset asOf)
    {
        foreach (var g in _games.Values)
        {
            if (g.Decision is not null || g.Since >= asOf || mine.Contains(g.Id)) continue;
            // Not while the game is being judged: its result may just have been stored.
            if (!g.Gate.Wait(0)) continue;
            try { if (g.Decision is null) Drop(g); }
            finally { g.Gate.Release(); }
        }
    }

    private void Drop(LiveGame g)
    {
        if (!_games.TryRemove(new KeyValuePair<int, LiveGame>(g.Id, g))) return;
        log.LogWarning("Game {Game}: refereed by another node now; dropped here", g.Id);
        Moved?.Invoke(g.Id);
    }

    /// <summary>
    /// A side conceded its game itself, in a message to its opponent: its own give-up or its own clock's expiry.
    /// Noted before the message is passed on, so the opponent's claim that follows can be believed at once.
    /// </summary>
    public void Concede(int gameId, int rid)
    {
        if (Get(gameId) is { Decision: null } g && g.SideOf(rid) is var side and >= 0) Volatile.Write(ref g.Conceded[side], true);
    }

    /// <summary>Starts refereeing a game just stored.</summary>
    public LiveGame Begin(int id, int white, int black)
    {
        var now = time.GetUtcNow();
        var g = new LiveGame(id, white, black, RuleVersion, now) { Since = now };
        _games[id] = g;
        return g;
    }

    /// <summary>Closes a stored game that never started (a player left while it was being stored).</summary>
    public async Task AbortAsync(int id, int white, int black, CancellationToken ct = default)
    {
        try { await store.FinishAsync(id, white, black, new GameDecision(GameResult.Void, "aborted", ResultReport.NoResult), ct); }
        catch (Exception e) when (e is not OperationCanceledException) { log.LogError(e, "Game {Game}: could not close it", id); }
    }

    [GeneratedRegex(@"^(?:(?:[0-9]|[12][0-9]|3[01]),[0-7],[0-7]|-2,(?:[0-9]|[12][0-9]|3[01]),[0-9]{3,4})\|$")]
    private static partial Regex EntryPattern();

    /// <summary>Whether <paramref name="entry"/> is one log entry as the clients write it ("id,row,col|" or "-2,id,type|").</summary>
    public static bool IsEntry(string entry) => EntryPattern().IsMatch(entry);

    /// <summary>
    /// One move record (GAME_Report N=0) from <paramref name="rid"/> for <paramref name="colour"/> (0 White,
    /// 1 Black) with its time left; accepted moves are appended to the log and stored.
    /// </summary>
    public async Task<MoveVerdict> RecordMoveAsync(int gameId, int rid, int colour, int timeLeft, string entry, CancellationToken ct = default)
    {
        if (!_games.TryGetValue(gameId, out var g)) return Refuse(gameId, rid, entry, "no such game in progress", null, -1);
        int side = g.SideOf(rid);
        if (side < 0) return Refuse(gameId, rid, entry, "not a player of this game", null, -1);
        await g.Gate.WaitAsync(ct);
        try
        {
            if (g.Decision is not null) return Refuse(gameId, rid, entry, "the game is over", null, -1);
            if (colour != side) return Refuse(gameId, rid, entry, "a move for the other colour", g, side);
            if (!IsEntry(entry)) return Refuse(gameId, rid, entry, "malformed entry", g, side);
            if (g.SideToMove != side) return Refuse(gameId, rid, entry, "out of turn", g, side);
            if (timeLeft < MatchClock.Lowest) return Refuse(gameId, rid, entry, $"time left {timeLeft} out of range", g, side);
            if (timeLeft > g.Reported[side])
                return Refuse(gameId, rid, entry, $"gains time: {timeLeft} after {g.Reported[side]}", g, side);
            if (!g.Log.Play(entry.TrimEnd('|'), out var error)) return Refuse(gameId, rid, entry, error, g, side);

            var now = time.GetUtcNow();
            g.Text.Append(entry);
            g.Entries++;
            g.LastActivity = now;
            bool turnOver = g.Log.idPromotion < 0;
            int stored = timeLeft;
            if (turnOver)
            {
                int measured = MatchClock.Run(g.Clock[side], now - g.TurnStarted);
                g.Clock[side] = MatchClock.AfterMove(Math.Min(timeLeft, measured + (int)(_options.ClockLagSeconds * 16)));
                g.Reported[side] = stored = MatchClock.AfterMove(timeLeft);
                g.TurnStarted = now;
            }
            int whiteLeft = side == 0 ? stored : g.Reported[0], blackLeft = side == 1 ? stored : g.Reported[1];
            await store.AppendMoveAsync(g.Id, g.Entries, side, entry, timeLeft, g.HalfMoves, whiteLeft, blackLeft, ct);
            if (g.Log.end is not null) await DecideAsync(g, final: true, ct);
            return new MoveVerdict(true);
        }
        catch (GameMovedException)
        {
            Drop(g);
            return new MoveVerdict(false, "refereed by another node");
        }
        finally { g.Gate.Release(); }
    }

    private MoveVerdict Refuse(int gameId, int rid, string entry, string why, LiveGame? g, int side)
    {
        if (g is not null && side >= 0) g.Offences[side]++;
        if (_refusals.TryLine(out long held))
            log.LogWarning("Game {Game}: refused the move record '{Entry}' from RID {Rid}: {Why}{Held}", gameId, LogText.Escape(entry), rid, LogText.Escape(why), Held(held));
        return new MoveVerdict(false, why);
    }

    private static string Held(long held) => held == 0 ? "" : $" ({held} more refusals not logged)";

    /// <summary>
    /// A result report (GAME_Report N=2) from <paramref name="rid"/>: whether it was taken, whether the game is
    /// decided now and whether the reporter has just won a final (the reply's flag). A reporter told "not decided
    /// yet" is marked so (<see cref="LiveGame.Told"/>), so the decided result can follow it once it is known.
    /// </summary>
    public async Task<ResultAnswer> ReportResultAsync(int gameId, int rid, ResultReport report, CancellationToken ct = default)
    {
        if (!_games.TryGetValue(gameId, out var g) || g.SideOf(rid) < 0)
        {
            if (_refusals.TryLine(out long held))
                log.LogWarning("Game {Game}: refused the result report {Report} from RID {Rid}: not a player of a game the server keeps{Held}", gameId, report, rid, Held(held));
            return default;
        }
        int side = g.SideOf(rid);
        await g.Gate.WaitAsync(ct);
        try
        {
            if (g.Reports[side] is { } earlier)
                log.LogInformation("Game {Game}: RID {Rid} reported again ({Report}); its first report {Earlier} stands", g.Id, rid, report, earlier);
            else
            {
                g.Reports[side] = report;
                g.LastActivity = time.GetUtcNow();
                await store.StoreReportAsync(g.Id, side == 0, report.ToString(), ct);
                if (g.Decision is null) await DecideAsync(g, final: false, ct);
                else if (!Adjudicator.Agrees(g.Decision, report))
                {
                    var d = g.Decision;
                    var why = $"{(side == 0 ? "White" : "Black")} reported {report} after the game was decided {d.ResultText} ({d.Ending})";
                    log.LogWarning("Game {Game}: {Why}", g.Id, why);
                    await store.NoteDisputeAsync(g.Id, why, ct);
                }
            }
            if (g.Decision is null)
            {
                g.Told[side] = ResultTold.Undecided;
                return new ResultAnswer(true, false, false);
            }
            // Told the decided result once: a repeated report gets it without the final's flag.
            bool first = g.Told[side] != ResultTold.Decided;
            g.Told[side] = ResultTold.Decided;
            return new ResultAnswer(true, true, first && WonFinal(g, side));
        }
        catch (GameMovedException)
        {
            Drop(g);
            return default;
        }
        finally { g.Gate.Release(); }
    }

    private static bool WonFinal(LiveGame g, int side) => g.Standing is { } s && (side == 0 ? s.White : s.Black).WonFinal;

    /// <summary>
    /// Judges every undecided game again (a player may have gone, a clock run out, a claim waited long enough)
    /// and forgets decided games after a while. Called once a second.
    /// </summary>
    public async Task SweepAsync(CancellationToken ct = default)
    {
        var now = time.GetUtcNow();
        foreach (var g in _games.Values)
        {
            if (g.Decision is not null)
            {
                if (now - g.DecidedAt > TimeSpan.FromSeconds(_options.DecidedGameKeepSeconds)) _games.TryRemove(g.Id, out _);
                continue;
            }
            if (!await g.Gate.WaitAsync(0, ct)) continue;
            try
            {
                if (g.Decision is not null) continue;
                var wait = TimeSpan.FromSeconds(_options.ResultWaitSeconds);
                bool reported = g.Reports[0] is not null || g.Reports[1] is not null;
                bool final = (reported && now - g.LastActivity >= wait) || g.ClockNow(now) <= -(int)(wait.TotalSeconds * 16);
                await DecideAsync(g, final, ct);
            }
            catch (GameMovedException) { Drop(g); }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.LogError(e, "Game {Game}: judging failed", g.Id);
            }
            finally { g.Gate.Release(); }
        }
    }

    private GameFacts Facts(LiveGame g, bool final)
    {
        var now = time.GetUtcNow();
        var outOfTime = new bool[2];
        outOfTime[g.SideToMove] = g.ClockNow(now) <= 0;
        return new GameFacts
        {
            HalfMoves = g.HalfMoves,
            LogEnd = g.Log.end,
            RuleVersion = g.RuleVersion,
            Reports = g.Reports,
            Absent = [!IsPresent(g.Id, g.White), !IsPresent(g.Id, g.Black)],
            Conceded = [Volatile.Read(ref g.Conceded[0]), Volatile.Read(ref g.Conceded[1])],
            Offences = g.Offences,
            OutOfTime = outOfTime,
            Final = final,
        };
    }

    // Called under the game's gate.
    private async Task DecideAsync(LiveGame g, bool final, CancellationToken ct)
    {
        if (Adjudicator.Decide(Facts(g, final)) is not { } d) return;
        g.Standing = await store.FinishAsync(g.Id, g.White, g.Black, d, ct);
        g.Decision = d;
        g.DecidedAt = time.GetUtcNow();
        var (w, b) = g.Standing.Value;
        if (d.Dispute is not null)
            log.LogWarning("Game {Game}: reports disagree ({Why}); stored as {Result} ({Ending})", g.Id, d.Dispute, d.ResultText, d.Ending);
        log.LogInformation("Game {Game}: {White} vs {Black}: {Result} {Ending} after {Moves} half-moves; RP {WhiteChange:+0;-0;0} / {BlackChange:+0;-0;0}",
            g.Id, g.White, g.Black, d.ResultText, d.Ending, g.HalfMoves, w.RpChange, b.RpChange);
        g.LetMovesGo();
        Decided?.Invoke(g);
    }

    public void Dispose()
    {
        _refusals.Dispose();
        _takeUp.Dispose();
    }
}
