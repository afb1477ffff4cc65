using Chess.Engine;

namespace Chess.Desktop.Bot;

/// <summary>Starts the game headless with the player at its frame rate; the game's log goes to the file only, errors to the error stream.</summary>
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
            Headless = true,
            Lang = "en",
            Log = options.Log,
        };
        var backend = new BotBackend(options.FrameRate, options.Speed);
        var player = new BotPlayer(options, output, accelerate => backend.Accelerated = accelerate);
        using var trace = options.Trace is { } path ? new MoveTrace(path) : null;
        return Startup.Play(game, error, () => backend, () =>
        {
            trace?.Attach(Chess.Game.Shell.csGame.net);
            player.Attach();
        });
    }
}
