/*
 * Checks the account and game stores on real databases: opening and migrating, accounts and their
 * text, results stored as one unit, and updates made at the same time. The theories take their
 * cases from Backends and run the same body on each; a Store gives them a new database, already
 * opened, with both stores on it. The last test does without Store and plays a game through a
 * whole server on PostgreSQL, then reads the stored row and logs in again.
 */
using Chess.Core.Net;
using Chess.Server.Data;
using Chess.Server.Ladder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging.Abstractions;

namespace Chess.Server.Tests.Data;

/// <summary>The storage suite, run on SQLite and on a real PostgreSQL (where it is installed).</summary>
[Collection(PostgresCollection.Name)]
public class StorageTests(PostgresCluster cluster)
{
    /// <summary>
    /// Without PostgreSQL the theories simply have one case fewer, while a PostgresFact is reported
    /// as skipped. Missing only looks for the programs, so listing the cases starts no cluster.
    /// </summary>
    public static TheoryData<string> Backends()
    {
        var d = new TheoryData<string> { "sqlite" };
        if (PostgresServer.Missing is null) d.Add("postgres");
        return d;
    }

    /// <summary>A new, empty database of the kind named; disposing it deletes a SQLite file.</summary>
    private sealed class Store : IDisposable
    {
        /// <summary>
        /// Set only for SQLite, whose file lies in a folder of its own. A PostgreSQL database has
        /// none and goes when the cluster is deleted.
        /// </summary>
        private readonly string? _dir;
        public Database Db { get; }
        public AccountStore Accounts { get; }
        public GameStore Games { get; }

        public Store(string backend, PostgresCluster cluster)
        {
            if (backend == "sqlite")
            {
                _dir = Directory.CreateTempSubdirectory("ladder-store-").FullName;
                Db = new SqliteDatabase(Path.Combine(_dir, "ladder.db"), NullLogger.Instance);
            }
            else Db = new PostgresDatabase(cluster.Server.NewDatabase(), NullLogger.Instance);
            // Opening makes the tables, so it has to come before the stores are used.
            Db.Open();
            Accounts = new AccountStore(Db, TimeProvider.System);
            Games = new GameStore(Db, TimeProvider.System);
        }

        /// <summary>The same database opened a second time, as a restarted server (or another node) would.</summary>
        public Database Again() => Db switch
        {
            SqliteDatabase s => new SqliteDatabase(s.Path, NullLogger.Instance),
            _ => new PostgresDatabase(ConnectionOf(Db), NullLogger.Instance),
        };

        public void Dispose()
        {
            // Closed before the folder goes, so that the file is not deleted under an open
            // database.
            Db.Dispose();
            if (_dir is not null) Directory.Delete(_dir, true);
        }
    }

    /// <summary>
    /// Npgsql leaves a password out of this string once the connection is open. The cluster's
    /// strings carry none, so what comes back is enough to connect again.
    /// </summary>
    private static string ConnectionOf(Database db) => db.RunAsync(con => con.ConnectionString).Result;

    [Theory]
    [MemberData(nameof(Backends))]
    public async Task MigrationsBringAnEmptyDatabaseToTheCurrentSchemaOnceAndANewerOneIsRefused(string backend)
    {
        using var store = new Store(backend, cluster);
        Assert.Equal(0, await store.Db.RunAsync(con => Database.Scalar(con, null, "SELECT COUNT(*) FROM games")));
        using (var again = store.Again())
        {
            // Opening a database that already has the current schema must succeed and change
            // nothing; making the tables a second time would fail here.
            again.Open();
            Assert.Equal(0, await again.RunAsync(con => Database.Scalar(con, null, "SELECT COUNT(*) FROM accounts")));
        }
        await store.Db.RunAsync(con => Database.Exec(con, backend == "sqlite" ? $"PRAGMA user_version = {Schema.Version + 1}" : $"UPDATE schema_version SET version = {Schema.Version + 1}"));
        using var newer = store.Again();
        var e = Assert.Throws<ServerStartupException>(newer.Open);
        Assert.Contains("written by a newer server", e.Message);
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public async Task LoginMakesOneAccountPerIdentityAndKeepsTextExactlyAsGiven(string backend)
    {
        using var store = new Store(backend, cluster);
        // Pasted into a statement, this name would end it and drop the table. It must come back
        // letter for letter, and the count at the end shows that the table is still there.
        const string name = "Kim'); DROP TABLE accounts; --";
        var first = await store.Accounts.LoginAsync("device-1", name, "KR", "", false, 0);
        // The identity decides which account it is. The other name and the null country given here
        // must not replace what the first login stored, as the check on name and "KR" shows.
        var again = await store.Accounts.LoginAsync("device-1", "Someone else", null, null, false, 0);
        var other = await store.Accounts.LoginAsync("device-2", "Lee", "US", "", false, 0);
        Assert.Equal(first.Account.RID, again.Account.RID);
        Assert.NotEqual(first.Account.RID, other.Account.RID);
        Assert.Equal((name, "KR"), (again.Account.Name, again.Account.LOC));
        Assert.Equal((AccountStore.StartRP, 0), (again.Account.RP, again.Rank));

        long post = await store.Accounts.AddForumPostAsync(other.Account.RID, first.Account.RID, "it's \"fine\"; <b>");
        Assert.True(post > 0);
        var withPost = await store.Accounts.LoginAsync("device-1", name, null, null, false, 0);
        Assert.Equal((1, (int)post), (withPost.NewPosts, withPost.ReadPosts));
        await store.Accounts.RenameAsync(first.Account.RID, "O'Brien");
        Assert.Equal("O'Brien", (await store.Accounts.GetAsync(first.Account.RID))!.Name);
        // Four logins with two identities make two rows.
        Assert.Equal(2, await store.Db.RunAsync(con => Database.Scalar(con, null, "SELECT COUNT(*) FROM accounts")));
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public async Task AResultAndBothPlayersLadderChangesLandTogetherOrNotAtAll(string backend)
    {
        using var store = new Store(backend, cluster);
        int white = (await store.Accounts.LoginAsync("w", "White", "KR", "", false, 0)).Account.RID;
        int black = (await store.Accounts.LoginAsync("b", "Black", "KR", "", false, 0)).Account.RID;
        int game = await store.Games.CreateAsync(white, black, GameReferee.RuleVersion);
        await store.Games.AppendMoveAsync(game, 1, 0, "21,5,2|", 6200, 1, 6240, 6240);
        await store.Games.AppendMoveAsync(game, 2, 1, "4,4,4|", 6100, 2, 6240, 6240);
        var inProgress = Assert.Single(await store.Games.InProgressAsync());
        Assert.Equal((game, "21,5,2|4,4,4|"), (inProgress.Id, inProgress.MoveLog));

        // A failure part-way leaves no trace: neither rating nor tally changes without the result.
        await store.Db.RunAsync(con => Database.Exec(con, "ALTER TABLE games RENAME TO games_away"));
        // With its table renamed, the result cannot be written, so the whole call must fail. The
        // exception's type depends on the database, hence ThrowsAny, which also accepts derived
        // types.
        await Assert.ThrowsAnyAsync<Exception>(() => store.Games.FinishAsync(game, white, black, new GameDecision(GameResult.WhiteWins, "resign", 1)));
        await store.Db.RunAsync(con => Database.Exec(con, "ALTER TABLE games_away RENAME TO games"));
        Assert.Equal(0, await store.Db.RunAsync(con => Database.Scalar(con, null, "SELECT COUNT(*) FROM ratings")));
        Assert.Equal(0, (await store.Accounts.GetAsync(white))!.Win);

        // The same call goes through once the table is back, so the failed attempt left nothing
        // behind that blocks it.
        var (w, b) = await store.Games.FinishAsync(game, white, black, new GameDecision(GameResult.WhiteWins, "resign", 1));
        Assert.True(w.RpChange > 0 && b.RpChange < 0);
        Assert.Equal((1, 1, 1, 0), (w.Win, w.LC, b.Lose, b.LC));
        var row = (await store.Games.GetAsync(game))!;
        // Unboxing needs the exact type, so these casts also check that both databases hand their
        // integers over as long.
        Assert.Equal(("1-0", "resign", 1L, (long)w.RpChange, (long)b.RpChange), ((string)row["result"]!, (string)row["ending"]!, (long)row["how"]!, (long)row["white_rp_change"]!, (long)row["black_rp_change"]!));
        Assert.Empty(await store.Games.InProgressAsync());
        // Finishing takes the game off the list of those in progress but keeps its moves, in
        // order, with side, entry and clock as they were appended.
        Assert.Equal([(0, "21,5,2|", 6200), (1, "4,4,4|", 6100)], await store.Games.MovesAsync(game));
    }

    [Theory]
    [MemberData(nameof(Backends))]
    public async Task ResultsOfOnePlayerStoredAtTheSameTimeAreAllCounted(string backend)
    {
        using var store = new Store(backend, cluster);
        int star = (await store.Accounts.LoginAsync("star", "Star", "KR", "", false, 0)).Account.RID;
        var games = new List<(int Game, int Opponent)>();
        for (int i = 0; i < 8; i++)
        {
            // A new opponent for each game, so the star's rows are the only ones the eight results
            // compete for.
            int opponent = (await store.Accounts.LoginAsync("opp" + i, "Opp", "KR", "", false, 0)).Account.RID;
            games.Add((await store.Games.CreateAsync(star, opponent, GameReferee.RuleVersion), opponent));
        }
        // As from eight games on several nodes at once: no win is lost to another's update.
        await Task.WhenAll(games.Select(g => Task.Run(() => store.Games.FinishAsync(g.Game, star, g.Opponent, new GameDecision(GameResult.WhiteWins, "resign", 1)))));
        var season = Season.Of(DateTimeOffset.UtcNow).Key;
        // The tally in the account and the one in the season's rating must both reach 8. Were two
        // results to read 3 wins at once and both write 4, one win would be lost and the count
        // would stop short.
        Assert.Equal(8, (await store.Accounts.GetAsync(star))!.Win);
        Assert.Equal(8, await store.Db.RunAsync(con => Database.Scalar(con, null, "SELECT win FROM ratings WHERE season = @s AND rid = @r", ("@s", season), ("@r", star))));
    }

    [PostgresFact]
    public async Task ARatedGameIsPlayedToItsEndOnPostgreSql()
    {
        await using var server = await TestServer.StartAsync(settings: new() { ["Server:Database"] = cluster.Server.NewDatabase() });
        // Makes sure that the connection string really chose PostgreSQL; on another database the
        // rest could pass and prove nothing about it.
        Assert.IsType<PostgresDatabase>(server.Services.GetRequiredService<Database>());
        using var p = await TwoPlayers.StartAsync(server);
        // Fool's mate: 1. f3 e5 2. g4 Qh4#.
        await p.MoveAsync(true, "21,5,2|", 6200);
        // The second and third numbers are the target square's file and rank, counted from 0:
        // "4,4,4|" ends on e5 and "14,7,3|" on h4.
        await p.MoveAsync(false, "4,4,4|", 6100);
        await p.MoveAsync(true, "22,6,3|", 1400);
        await p.MoveAsync(false, "14,7,3|", 5900);
        // Read before either player has reported, so the result and the word "checkmate" come from
        // the server's own judgement of the moves.
        var row = (await server.Services.GetRequiredService<GameStore>().GetAsync(p.Game))!;
        Assert.Equal(("0-1", "checkmate", "21,5,2|4,4,4|22,6,3|14,7,3|"), ((string)row["result"]!, (string)row["ending"]!, (string)row["move_log"]!));
        Assert.Equal(["<1+2+2+0+0", "<2+1+0+1"], await p.ReportAsync(false, -1, 3));

        // The next login shows the ladder as the game left it.
        using var c = await server.ConnectAsync();
        var login = await c.LoginAsync(p.BlackUdid);
        Assert.Contains($"<2+{p.BlackRid}+", login[1]);
        // The line reads "<2+RID+rating", so index 2 is the rating. A rated loss or win must have
        // moved it off the starting value.
        Assert.NotEqual(AccountStore.StartRP, int.Parse(login[1].Split('+')[2]));
        c.Send(GameProtocol.CMD_ECHO);
        Assert.Equal(GameProtocol.CMD_ECHO, (await c.ReadCommandAsync(GameProtocol.CMD_ECHO)).Command);
    }
}
