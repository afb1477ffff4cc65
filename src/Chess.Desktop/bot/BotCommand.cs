using System.CommandLine;
using System.Globalization;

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
}

/// <summary>
/// <c>bot --server HOST:PORT [--games N] [--data-dir DIR] [--seed S] [--move-delay SECONDS] [--log FILE]</c>: the game
/// itself, headless, as a player: it signs in as a guest, searches, plays rated games with legal moves chosen at
/// random and answers what the match asks, printing "signed in as RID" and one line per game.
/// </summary>
public static class BotCommand
{
    public static Command Create()
    {
        var server = new Option<ServerAddress?>("--server")
        {
            Description = "The game server to play on.",
            HelpName = "HOST:PORT",
            Required = true,
            CustomParser = r =>
            {
                string text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
                if (ServerAddress.TryParse(text, out string error) is { } address) return address;
                r.AddError($"--server: {error}.");
                return null;
            },
        };
        var games = Whole("--games", "N", "Rated games to play (1 by default).", 1, 100000);
        var dataDir = new Option<string?>("--data-dir")
        {
            Description = "The player's folder: its identity and settings (default: ~/.local/share/ladder-chess/bot).",
            HelpName = "DIR",
        };
        var seed = new Option<int?>("--seed")
        {
            Description = "Seeds the moves and answers (a random seed by default).",
            HelpName = "S",
            CustomParser = r =>
            {
                string text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
                if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int s)) return s;
                r.AddError($"--seed: '{text}' is not a whole number.");
                return null;
            },
        };
        var delay = new Option<double?>("--move-delay")
        {
            Description = "Seconds to think before each move (0, the default, moves at once).",
            HelpName = "SECONDS",
            CustomParser = r =>
            {
                string text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
                if (double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double s) && s <= 3600) return s;
                r.AddError($"--move-delay: '{text}' is not a number of seconds from 0 to 3600.");
                return null;
            },
        };
        var log = new Option<string?>("--log") { Description = "Also write the game's log to FILE.", HelpName = "FILE" };
        var fps = Whole("--fps", "N", "Frames a second of the game's loop.", 1, 1000);
        fps.Hidden = true;
        var speed = new Option<double?>("--speed")
        {
            Hidden = true,
            CustomParser = r =>
            {
                string text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
                if (double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double s) && s >= 1 && s <= 100) return s;
                r.AddError($"--speed: '{text}' is not a number from 1 to 100.");
                return null;
            },
        };
        var cheat = new Option<bool>("--cheat") { Hidden = true };
        var trace = new Option<string?>("--trace") { Hidden = true };

        var command = new Command("bot", "Play rated games on a game server as a headless player.")
        {
            server, games, dataDir, seed, delay, log, fps, speed, cheat, trace,
        };
        command.Validators.Add(r =>
        {
            foreach (var file in new[] { dataDir, log, trace })
                if (r.GetResult(file) is { } f && string.IsNullOrWhiteSpace(f.GetValueOrDefault<string?>()))
                    r.AddError($"{file.Name}: the name is empty.");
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
            };
            return BotRun.Run(options, r.InvocationConfiguration.Output, r.InvocationConfiguration.Error);
        });
        return command;
    }

    static Option<int?> Whole(string name, string helpName, string description, int min, int max) => new(name)
    {
        Description = description,
        HelpName = helpName,
        CustomParser = r =>
        {
            string text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
            if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max) return n;
            r.AddError($"{name}: '{text}' is not a whole number from {min} to {max}.");
            return null;
        },
    };
}
