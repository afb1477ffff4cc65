namespace Chess.Server;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("Ladder Chess server: not built yet.");
        return 0;
    }
}
