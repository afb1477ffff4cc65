namespace Chess.Desktop;

/// <summary>Start-up of the game: data folder, input script, backend, loop.</summary>
public static class Startup
{
    public static int Play(GameOptions options, TextWriter error)
    {
        if (DataFolder.Open(options.DataDir) is { } why)
        {
            error.WriteLine($"chess: {why}");
            return GameCommand.RunError;
        }
        IReadOnlyList<ScriptAction> script = [];
        if (options.InputScript is { } path)
        {
            try { script = InputScript.Load(path); }
            catch (InputScriptException e)
            {
                error.WriteLine($"chess: {e.Message}");
                return GameCommand.RunError;
            }
        }
        Host.TextStartup.Begin(options);
        if (options.Headless && options.Frames is int frames) Host.TextStartup.RunHeadlessFrames(frames);
        error.WriteLine("Ladder Chess: the window is not built yet.");
        return 0;
    }
}
