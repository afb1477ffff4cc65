using System.Diagnostics;
using System.Globalization;
using Chess.Core.Rules;

namespace Chess.Bench;

/// <summary>Perft to depth 5 from the start position on the match's rule engine, one core.</summary>
static class PerftBench
{
    const long Expected = 4865609;

    public static void Run()
    {
        var pos = new csPosition();
        pos.resetBoard();
        var perft = new csPerft(pos);
        perft.Count(3); // warm-up: let the JIT settle the hot paths
        var best = double.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            var watch = Stopwatch.StartNew();
            long nodes = perft.Count(5);
            watch.Stop();
            if (nodes != Expected) throw new InvalidOperationException($"perft 5 counted {nodes}, not {Expected}");
            best = Math.Min(best, watch.Elapsed.TotalSeconds);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"perft 5 from the start: {nodes} nodes in {watch.Elapsed.TotalMilliseconds:F0} ms, {nodes / watch.Elapsed.TotalSeconds / 1e6:F2} M nodes/s"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"perft best: {Expected / best / 1e6:F2} M nodes/s"));
    }
}
