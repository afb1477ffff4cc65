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
            // Faster than real time, every frame lasts its share of game time.
            FrameTime = options.Speed == 1 ? null : options.Speed / options.FrameRate,
        };
        var player = new BotPlayer(options, output);
        return Startup.Play(game, error, () => new BotBackend(options.FrameRate), player.Attach);
    }
}
