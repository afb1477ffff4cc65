namespace Chess.Desktop;

public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Runs one command line with the given output streams; answers the exit code.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var root = GameCommand.Create(Play);
        // Subcommands, one registration line each.
        root.Subcommands.Add(PerftCommand.Create());
        root.Subcommands.Add(Bot.BotCommand.Create());
        return GameCommand.Run(root, args, output, error);
    }

    static int Play(GameOptions options, TextWriter error) => Startup.Play(options, error);
}
