using System.Diagnostics;
using System.Globalization;

namespace Chess.Tests.Shared;

/// <summary>
/// Debian's stockfish chess engine, run as a child process over its text protocol: perft of a FEN position,
/// move by move. Shared by the differential perft test and the perft bench.
/// </summary>
internal sealed class Stockfish : IDisposable
{
    private readonly Process process;

    /// <summary>The engine's program: /usr/games/stockfish, or stockfish on the PATH; null when neither is there.</summary>
    public static string? Program =>
        File.Exists("/usr/games/stockfish") ? "/usr/games/stockfish"
        : (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, "stockfish")).FirstOrDefault(File.Exists);

    public Stockfish(string program)
    {
        process = Process.Start(new ProcessStartInfo(program)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        }) ?? throw new InvalidOperationException($"{program} did not start");
        send("uci");
        readUntil("uciok");
    }

    /// <summary>The leaf count below every legal move ("e2e4" → 600) and the total, depth half-moves deep.</summary>
    public (Dictionary<string, long> moves, long total) Perft(string fen, int depth)
    {
        send("position fen " + fen);
        send("isready");
        readUntil("readyok");
        send($"go perft {depth}");
        var moves = new Dictionary<string, long>();
        while (true)
        {
            string line = process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("stockfish stopped");
            if (line.StartsWith("Nodes searched: ", StringComparison.Ordinal))
                return (moves, long.Parse(line["Nodes searched: ".Length..], CultureInfo.InvariantCulture));
            int colon = line.IndexOf(": ", StringComparison.Ordinal);
            if (colon > 0) moves[line[..colon]] = long.Parse(line[(colon + 2)..], CultureInfo.InvariantCulture);
        }
    }

    private void send(string command) => process.StandardInput.WriteLine(command);

    private void readUntil(string answer)
    {
        while ((process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("stockfish stopped")) != answer) { }
    }

    public void Dispose()
    {
        try
        {
            send("quit");
            if (!process.WaitForExit(5000)) process.Kill();
        }
        catch (IOException) { }
        process.Dispose();
    }
}
