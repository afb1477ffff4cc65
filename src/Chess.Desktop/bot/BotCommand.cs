using System.CommandLine;
using System.Globalization;
using Chess.Desktop.Host;

namespace Chess.Desktop.Bot;

/// <summary>What one run of the headless player is asked to do.</summary>
public sealed record BotOptions
{
    /// <summary>The game server to play on.</summary>
    public required ServerAddress Server { get; init; }
    /// <summary>Rated games to play before leaving.</summary>
    public int Games { get; init; } = 1;
    /// <summary>The player's own folder: its stored identity and settings.</summary>
    public required string DataDir { get; init; }
    /// <summary>Seeds every choice: moves, promotions and answers.</summary>
    public int Seed { get; init; }
    /// <summary>Seconds the player thinks before each move (and, up to two, before each answer); 0 moves at once.</summary>
    public double MoveDelay { get; init; }
    /// <summary>Also write the game's log to this file.</summary>
    public string? Log { get; init; }
    /// <summary>Frames a second of the game's loop.</summary>
    public int FrameRate { get; init; } = BotPlayer.DefaultFrameRate;
    /// <summary>
    /// Seconds of game time a second of the wall clock outside a match: above 1 the waits there (the intro, a search's
    /// rounds) pass that much faster, for the tests; a match always runs in real time.
    /// </summary>
    public double Speed { get; init; } = 1;
    /// <summary>For the tests of the server and the opponent's client: forged messages in one turn of every game.</summary>
    public bool Cheat { get; init; }
    /// <summary>A file for the times each peer message was written and read (benchmarks).</summary>
    public string? Trace { get; init; }
    /// <summary>The computer opponent's level (1–8) at which the engine chooses the moves; null: random legal moves.</summary>
    public int? EngineLevel { get; init; }
    /// <summary>The chance, each turn on which a draw may be offered, that the player offers one.</summary>
    public double DrawOffers { get; init; }
    /// <summary>Play in a window, to be watched (the frame rate and the speed are then the window's).</summary>
    public bool Window { get; init; }
    /// <summary>For the window's tests: pictures of the board once both clocks run, of the opponent's move arriving, and of each result dialog, into this folder.</summary>
    public string? Shots { get; init; }
    /// <summary>The chance that White asks for a rematch after a game (Black stays on the board a while to be asked), and that a rematch asked for is accepted.</summary>
    public double Rematches { get; init; }
    /// <summary>Sign in with the desktop account of this name (kept in the player's folder) instead of as a guest, so that achievements open.</summary>
    public string? Account { get; init; }
}

/// <summary>
/// <c>bot --server HOST:PORT [--games N] [--data-dir DIR] [--seed S] [--move-delay SECONDS] [--log FILE] [--engine
/// [--level N]] [--draw-offers P] [--rematches P]</c>: the game itself, headless, as a player: it signs in as a guest,
/// searches, plays rated games with legal moves chosen at random (or by the engine) and answers what the match asks,
/// printing "signed in as RID" and one line per game.
/// </summary>
public static class BotCommand
{
    public static Command Create()
    {
        var server = GameCommand.Checked<ServerAddress?>("--server", "HOST:PORT", "The game server to play on.",
            text => ServerAddress.TryParse(text, out string error) is { } address ? (address, null) : (null, error));
        server.Required = true;
        var games = Number<int?>("--games", "N", "Rated games to play (1 by default).", 1, 100000);
        var dataDir = new Option<string?>("--data-dir")
        {
            Description = "The player's folder: its identity and settings (default: ~/.local/share/ladder-chess/bot).",
            HelpName = "DIR",
        };
        var seed = Number<int?>("--seed", "S", "Seeds the moves and answers (a random seed by default).", int.MinValue, int.MaxValue);
        var delay = Number<double?>("--move-delay", "SECONDS", "Seconds to think before each move (0, the default, moves at once).", 0, 3600);
        var log = new Option<string?>("--log") { Description = "Also write the game's log to FILE.", HelpName = "FILE" };
        var fps = Number<int?>("--fps", "N", "Frames a second of the game's loop.", 1, 1000);
        var speed = Number<double?>("--speed", "K", "Game time runs K times faster outside a match.", 1, 100);
        fps.Hidden = speed.Hidden = true;
        var engine = new Option<bool>("--engine") { Description = "Play the chess engine's moves (stockfish) instead of random ones." };
        var level = Number<int?>("--level", "N", "The engine's level with --engine, from 1 (a beginner can win) to 8 (full strength, the default).", 1, 8);
        var drawOffers = Number<double?>("--draw-offers", "P", "The chance, each turn a draw may be offered, of offering one (0 by default).", 0, 1);
        var rematches = Number<double?>("--rematches", "P", "The chance that White asks for a rematch after a game, and of accepting one; Black waits a while to be asked (0 by default).", 0, 1);
        var window = new Option<bool>("--window") { Description = "Play in a window, to be watched." };
        var account = new Option<string?>("--account")
        {
            Description = "Sign in with this computer's account under NAME (made once in the player's folder) instead of as a guest: achievements open.",
            HelpName = "NAME",
        };
        var shots = new Option<string?>("--shots") { Hidden = true };
        var cheat = new Option<bool>("--cheat") { Hidden = true };
        var trace = new Option<string?>("--trace") { Hidden = true };

        var command = new Command("bot", "Play rated games on a game server as a headless player.")
        {
            server, games, dataDir, seed, delay, log, engine, level, drawOffers, rematches, window, account, fps, speed, cheat, trace, shots,
        };
        command.Validators.Add(r =>
        {
            foreach (var file in new[] { dataDir, log, trace, shots })
                if (r.GetResult(file) is { Tokens: [var name] } && string.IsNullOrWhiteSpace(name.Value))
                    r.AddError($"{file.Name}: the name is empty.");
            if (r.GetResult(level) is not null && r.GetResult(engine) is null) r.AddError("--level is the engine's: give --engine too.");
        });
        command.SetAction(r =>
        {
            var options = new BotOptions
            {
                Server = r.GetValue(server)!,
                Games = r.GetValue(games) ?? 1,
                DataDir = Path.GetFullPath(r.GetValue(dataDir) ?? Path.Combine(GameOptions.DefaultDataDir(), "bot")),
                Seed = r.GetValue(seed) ?? Random.Shared.Next(),
                MoveDelay = r.GetValue(delay) ?? 0,
                Log = r.GetValue(log),
                FrameRate = r.GetValue(fps) ?? BotPlayer.DefaultFrameRate,
                Speed = r.GetValue(speed) ?? 1,
                Cheat = r.GetValue(cheat),
                Trace = r.GetValue(trace),
                EngineLevel = r.GetValue(engine) ? r.GetValue(level) ?? 8 : null,
                DrawOffers = r.GetValue(drawOffers) ?? 0,
                Rematches = r.GetValue(rematches) ?? 0,
                Window = r.GetValue(window),
                Account = r.GetValue(account) is { } name ? DesktopSignIn.CleanName(name) : null,
                Shots = r.GetValue(shots) is { } folder ? Path.GetFullPath(folder) : null,
            };
            return BotRun.Run(options, r.InvocationConfiguration.Output, r.InvocationConfiguration.Error);
        });
        return command;
    }

    /// <summary>A number option from <paramref name="min"/> to <paramref name="max"/> (whole for an int option).</summary>
    static Option<T> Number<T>(string name, string helpName, string description, double min, double max) =>
        GameCommand.Checked<T>(name, helpName, description, text =>
        {
            bool whole = typeof(T) == typeof(int?);
            var style = whole ? NumberStyles.AllowLeadingSign : NumberStyles.AllowDecimalPoint;
            return double.TryParse(text, style, CultureInfo.InvariantCulture, out double v) && v >= min && v <= max
                ? ((T)(whole ? (object)(int)v : v), null)
                : (default!, $"'{text}' is not a {(whole ? "whole number" : "number")} from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}");
        });
}
