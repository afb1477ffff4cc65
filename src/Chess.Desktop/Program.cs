namespace Chess.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("Ladder Chess: the window is not built yet.");
        return 0;
    }
}
