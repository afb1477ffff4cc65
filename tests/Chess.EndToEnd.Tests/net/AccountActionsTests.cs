/*
 * Plays a timed input script into a real headless game connected to a real server, then checks the
 * reset from both sides: the game's log for the dialog, its answer and the request, and the
 * server's database for the effect.
 */
using Chess.Game.Screens;
using Microsoft.Data.Sqlite;
using Id = Chess.Game.Shell.csOption.ButtonID;

namespace Chess.EndToEnd.Tests.Net;

/// <summary>The options' account actions of a real program on the real server.</summary>
public sealed class AccountActionsTests(LocalServer server) : IClassFixture<LocalServer>
{
    const string Agree = "320 435", Guest = "272 160", Options = "400 346";

    /// <summary>
    /// Takes the button's place from the options screen itself, so the script follows its layout.
    /// The invariant format keeps a point as the decimal sign in any system language, as in "120.5
    /// 96".
    /// </summary>
    static string At(Id id) => FormattableString.Invariant($"{csOptionScreen.ButtonAt(id).X:0.#} {csOptionScreen.ButtonAt(id).Y:0.#}");

    [Fact]
    public void The_record_reset_confirmed_on_the_options_screen_clears_the_accounts_records_on_the_server()
    {
        using var dir = new GameProcess.TempFolder();
        // a guest signs in, opens the options, asks for the reset and takes OK by the keyboard (Cancel has the first focus)
        File.WriteAllText(dir.File("script.txt"), $"""
            4.6 click {Agree}
            5.5 click {Guest}
            8 click {Options}
            9.5 click {At(Id.IAP_RESET_RECORD)}
            10.5 key Down
            10.8 key Left
            11.1 key Enter
            13 quit
            """);
        var r = GameProcess.Run(["--headless", "--server", $"127.0.0.1:{server.Port}", "--data-dir", dir.File("data"), "--lang", "en",
            "--input-script", dir.File("script.txt"), "--log", dir.File("log.txt")], 90);
        Assert.True(r.ExitCode == 0, r.Error);
        var log = File.ReadAllText(dir.File("log.txt"));
        Assert.Contains("dialog DLG_REQUEST_RESET: Clear all your records on the server?", log);
        Assert.Contains("dialog answer: 8 button 0", log);
        Assert.Contains("account reset requested", log);

        // Opened read-only because the server of the fixture is still running on this database.
        using var db = new SqliteConnection($"Data Source={Path.Combine(server.DataDir, "ladder.db")};Mode=ReadOnly");
        db.Open();
        using var cmd = db.CreateCommand();
        // A new guest has no wins, draws or losses either, so records_cleared is what tells a
        // reset account from an untouched one.
        cmd.CommandText = "SELECT COUNT(*) FROM accounts WHERE records_cleared > 0 AND win = 0 AND draw = 0 AND lose = 0";
        Assert.Equal(1L, (long)cmd.ExecuteScalar()!);
    }
}
