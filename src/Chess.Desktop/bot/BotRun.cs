using Chess.Core.Uci;
using Chess.Desktop.Host;
using Chess.Engine;
using Chess.Game.Match;

namespace Chess.Desktop.Bot;

/// <summary>
/// Starts the game headless with the player at its frame rate (or in a window, at the window's); the game's log goes to the file only, errors to the
/// error stream. With the engine asked for, it is found first as the computer opponent finds it (the player's stored
/// setting among the places), and without one the run ends at once with the line that says what to install.
/// </summary>
public static class BotRun
{
    public static int Run(BotOptions options, TextWriter output, TextWriter error)
    {
        Log.SetSink((type, line) =>
        {
            if (type is LogType.Error or LogType.Exception) error.WriteLine("bot: " + line);
        });
        var game = new GameOptions
        {
            Server = options.Server,
            DataDir = options.DataDir,
            Headless = !options.Window,
            Lang = "en",
            Log = options.Log,
        };
        EngineMoves? engine = null;
        if (options.EngineLevel is { } level)
        {
            PlayerPrefs.UseFolder(options.DataDir);
            if (ComputerMatch.FindEngine() is not { } found)
            {
                error.WriteLine($"chess: {EnginePlayer.InstallHint}");
                return GameCommand.RunError;
            }
            engine = EngineMoves.Start(found, level);
        }
        if (options.Account is { Length: > 0 } account)
        {
            // The account's name stored beforehand: its sign-in takes it without asking.
            PlayerPrefs.UseFolder(options.DataDir);
            if (PlayerPrefs.GetString(DesktopSignIn.KeyName, "").Length == 0)
            {
                PlayerPrefs.SetString(DesktopSignIn.KeyName, account);
                PlayerPrefs.Save();
            }
        }
        var backend = new BotBackend(options.FrameRate, options.Speed);
        var player = new BotPlayer(options, output, accelerate => backend.Accelerated = accelerate, engine);
        using var trace = options.Trace is { } path ? new MoveTrace(path) : null;
        try
        {
            return Startup.Play(game, error, options.Window ? null : () => backend, () =>
            {
                trace?.Attach(Chess.Game.Shell.csGame.net);
                player.Attach();
            });
        }
        finally
        {
            engine?.DisposeAsync().AsTask().Wait(EnginePlayer.ResponseTimeout);
        }
    }
}
