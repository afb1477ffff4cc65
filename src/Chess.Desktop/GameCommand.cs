/*
 * Turns the command line into a GameOptions and hands it to the play function given to Create. One
 * private instance holds the option objects, which serve three times: as the root command's
 * definition, as keys in the validator that checks options against each other, and as keys when
 * ToOptions reads the values. Single values are checked by the parsers that Checked and Positive
 * attach, so their errors and the validator's are in the parse result before any action runs. A
 * caller builds the root with Create, may add subcommands to it, then passes it to Run, which
 * invokes the chosen action only when that result has no errors.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Chess.Desktop;

/// <summary>
/// The game's command line: a root command carrying the game options, to which subcommands
/// (perft and the like) are added, each in its own file.
/// </summary>
public sealed class GameCommand
{
    /// <summary>Exit code for a command line that could not be understood.</summary>
    public const int UsageError = 2;
    /// <summary>Exit code for a failure at start-up or while running (data folder, display, input script).</summary>
    public const int RunError = 1;

    /// <summary>
    /// A letter and up to 31 further letters, digits, hyphens or underscores: pt-BR passes, while
    /// 1en and en.json are refused.
    /// </summary>
    static readonly Regex LanguageName = new("^[A-Za-z][A-Za-z0-9_-]{0,31}$");

    /// <summary>
    /// Values are looked up by these objects, not by name, so the instance that builds the root
    /// command must also be the one that reads the result.
    /// </summary>
    readonly Option<bool> Offline = new("--offline") { Description = "Play without a game server." };
    readonly Option<bool> Match = new("--match") { Description = "Open straight into a match of two players on this screen, White at the bottom." };
    /// <summary>
    /// NumberStyles.None admits digits only, so "+3" and " 3" are refused as well as 0 and 9. The
    /// type is nullable so that null can mean no computer match was asked for.
    /// </summary>
    readonly Option<int?> Computer = Checked<int?>("--computer", "LEVEL",
        "Open straight into a match against the computer at LEVEL, from 1 (a beginner can win) to 8 (full strength).",
        text => int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1 && n <= 8
            ? (n, null)
            : (null, $"'{text}' is not a level from 1 to 8"));
    /// <summary>
    /// The comparison is case-sensitive: "White" is refused.
    /// </summary>
    readonly Option<string?> Color = Checked<string?>("--color", "white|black", "Your colour against the computer (white when not given).",
        text => text is "white" or "black" ? (text, null) : (null, $"'{text}' is neither white nor black"));
    readonly Option<bool> RandomMoves = new("--random-moves")
    {
        Description = "Against the computer, your side plays random legal moves, and the game quits once the match has ended (to watch or test the computer).",
    };
    readonly Option<ServerAddress?> Server = Checked<ServerAddress?>("--server", "HOST:PORT",
        "Use the game server at HOST:PORT instead of starting a local one.",
        text => ServerAddress.TryParse(text, out string error) is { } address ? (address, null) : (null, error));
    readonly Option<string?> DataDir = new("--data-dir")
    {
        Description = "Folder for settings and small files (default: ~/.local/share/ladder-chess).",
        HelpName = "DIR",
    };
    readonly Option<string?> Lang = Checked<string?>("--lang", "NAME", "Language to show, for example en or ko.",
        text => LanguageName.IsMatch(text) ? (text, null) : (null, $"'{text}' is not a language name (letters, digits, '-' or '_')"));
    readonly Option<bool> Headless = new("--headless") { Description = "Run the game loop without a window." };
    /// <summary>
    /// The invariant culture makes the point the decimal sign under any system locale: 0.016 is
    /// accepted, while 0,016, 1e-2 and -1 do not parse. NaN fails the test for being above 0.
    /// </summary>
    readonly Option<double?> FrameTime = Checked<double?>("--frame-time", "SECONDS",
        "Make every frame last SECONDS of game time without waiting, for repeatable runs.",
        text => double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double s) && s > 0 && s <= 1
            ? (s, null)
            : (null, $"'{text}' is not a number of seconds above 0 and at most 1"));
    readonly Option<string?> Screenshot = new("--screenshot")
    {
        Description = "Write the last frame to FILE as PNG before exiting.",
        HelpName = "FILE",
    };
    readonly Option<string?> InputScript = new("--input-script")
    {
        Description = "Feed the actions in FILE into the input, one a line: SECONDS ACTION ARGS.",
        HelpName = "FILE",
    };
    readonly Option<string?> Log = new("--log") { Description = "Also write the log to FILE.", HelpName = "FILE" };
    readonly Option<string?> Scene = new("--scene") { Description = "Open the scene NAME first, for example gallery (every widget).", HelpName = "NAME" };
    readonly Option<int?> Game = Positive("--game", "ID", "The recorded game that --scene replay opens, from the game server (without it, the user's record list opens).", int.MaxValue);
    /// <summary>Checks the command line and stops: the launcher asks before it builds or starts a server.</summary>
    readonly Option<bool> CheckOnly = new("--check-options") { Hidden = true };

    readonly Option<int?> Width = Positive("--width", "W", "Window width in pixels (default: as the window was left, or fitted to the screen).", 16384);
    readonly Option<int?> Height = Positive("--height", "H", "Window height in pixels (default: as the window was left, or fitted to the screen).", 16384);
    readonly Option<int?> Frames = Positive("--frames", "N", "Exit after N frames.", int.MaxValue);

    /// <summary>
    /// Text that is no number, a number too large for int and one outside 1 to max all end in the
    /// same message. A sign is allowed in parsing, so "+5" gives 5 and "-5" fails the range check.
    /// </summary>
    static Option<int?> Positive(string name, string helpName, string description, int max) =>
        Checked<int?>(name, helpName, description,
            text => int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) && n >= 1 && n <= max
                ? (n, null)
                : (null, $"'{text}' is not a whole number from 1 to {max}"));

    /// <summary>An option whose value is checked as it is read; a refused value is a usage error naming the option.</summary>
    static Option<T> Checked<T>(string name, string helpName, string description, Func<string, (T value, string? error)> parse) => new(name)
    {
        Description = description,
        HelpName = helpName,
        CustomParser = r =>
        {
            // Anything but exactly one token becomes an empty string, which the number, colour and
            // language checks refuse like other bad text.
            var (value, error) = parse(r.Tokens.Count == 1 ? r.Tokens[0].Value : "");
            // Adding the error is what stops the run; the value returned beside it is only a
            // filler. With --width 0 the message reads "--width: '0' is not a whole number from 1
            // to 16384."
            if (error is not null) r.AddError($"{name}: {error}.");
            return value;
        },
    };

    GameCommand() { }

    /// <summary>The root command; <paramref name="play"/> runs the game with the options it was given.</summary>
    public static RootCommand Create(Func<GameOptions, TextWriter, int> play) => new GameCommand().Build(play);

    RootCommand Build(Func<GameOptions, TextWriter, int> play)
    {
        // An option must be listed here to be recognised; declaring its field is not enough.
        var root = new RootCommand("Ladder Chess: 3D chess with rated online matches, offline games and replays.")
        {
            Offline, Server, DataDir, Lang, Width, Height, Headless, Frames, FrameTime, Screenshot, InputScript, Log, Scene, Match,
            Computer, Color, RandomMoves, Game, CheckOnly,
        };
        // These rules span several options, so no single parser can check them. Value options are
        // tested with GetResult, which tells whether they were given; flags are tested by value,
        // so "--offline false" does not clash with --server.
        root.Validators.Add(r =>
        {
            if (r.GetValue(Offline) && r.GetResult(Server) is not null)
                r.AddError("--offline and --server cannot be used together.");
            // Giving --color white alone is an error too, although white is the default, because
            // presence counts and not the value.
            if (r.GetResult(Computer) is null && (r.GetResult(Color) is not null || r.GetValue(RandomMoves)))
                r.AddError("--color and --random-moves are for a match against the computer: give --computer LEVEL too.");
            if (r.GetResult(Computer) is not null && r.GetValue(Match))
                r.AddError("--computer and --match cannot be used together.");
            if (r.GetValue(Headless) && r.GetResult(Screenshot) is not null)
                r.AddError("--screenshot needs the window; it cannot be used with --headless.");
            // The scene name must match exactly, and an absent --scene gives null, hence false.
            // --scene replay without --game is accepted.
            bool replay = r.GetValue(Scene) == Chess.Game.Shell.Scenes.ReplayName;
            if (!replay && r.GetResult(Game) is not null) r.AddError("--game goes with --scene replay.");
            if (replay && r.GetValue(Offline)) r.AddError("--scene replay asks a game server for the game; it cannot be used with --offline.");
            // These options have no parser of their own, so a blank name, such as an unset shell
            // variable in quotes, is caught here. For --data-dir this comes before
            // Path.GetFullPath, which throws on an empty path.
            foreach (var file in new[] { Screenshot, InputScript, Log, DataDir })
                if (r.GetResult(file) is { } f && string.IsNullOrWhiteSpace(f.GetValueOrDefault<string?>()))
                    r.AddError($"{file.Name}: the name is empty.");
        });
        // Run has already turned away faulty command lines, so reaching this action with
        // --check-options means they passed, and 0 is returned without calling play. Otherwise
        // play gets the error writer that Run was given, and its result becomes the exit code.
        root.SetAction(result => result.GetValue(CheckOnly) ? 0 : play(ToOptions(result), result.InvocationConfiguration.Error));
        return root;
    }

    /// <summary>
    /// Options not given come out as null or false. The data folder is the exception: it gets a
    /// default and is made absolute against the current directory. The tilde is expanded first,
    /// because GetFullPath would treat it as an ordinary folder name.
    /// </summary>
    GameOptions ToOptions(ParseResult r) => new()
    {
        Offline = r.GetValue(Offline),
        Match = r.GetValue(Match),
        Computer = r.GetValue(Computer),
        PlayBlack = r.GetValue(Color) == "black",
        RandomMoves = r.GetValue(RandomMoves),
        Server = r.GetValue(Server),
        DataDir = Path.GetFullPath(ExpandHome(r.GetValue(DataDir)) ?? GameOptions.DefaultDataDir()),
        Lang = r.GetValue(Lang),
        Width = r.GetValue(Width),
        Height = r.GetValue(Height),
        Headless = r.GetValue(Headless),
        Frames = r.GetValue(Frames),
        FrameTime = r.GetValue(FrameTime),
        Screenshot = r.GetValue(Screenshot),
        InputScript = r.GetValue(InputScript),
        Log = r.GetValue(Log),
        Scene = r.GetValue(Scene),
        Game = r.GetValue(Game),
    };

    /// <summary>
    /// Handles a tilde that the shell left alone, for example in quotes: "~/chess" becomes the home
    /// folder plus "/chess". Forms such as "~name/chess" are returned unchanged, and null stays
    /// null so that the caller's default applies.
    /// </summary>
    static string? ExpandHome(string? path) =>
        path is not null && (path == "~" || path.StartsWith("~/"))
            ? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) + path[1..]
            : path;

    /// <summary>
    /// Parses and runs a command line. Errors in it are printed one a line, the last with a hint, and answer
    /// <see cref="UsageError"/>; otherwise the chosen command's action runs.
    /// </summary>
    public static int Run(RootCommand root, string[] args, TextWriter output, TextWriter error)
    {
        var result = root.Parse(args);
        // Must come before Invoke, which on a result with errors would print the library's own
        // report and not return UsageError.
        if (result.Errors.Count > 0)
        {
            for (int i = 0; i < result.Errors.Count; i++)
                error.WriteLine(i == result.Errors.Count - 1
                    ? $"chess: {result.Errors[i].Message} (--help lists every option)"
                    : $"chess: {result.Errors[i].Message}");
            return UsageError;
        }
        return result.Invoke(new InvocationConfiguration { Output = output, Error = error });
    }
}
