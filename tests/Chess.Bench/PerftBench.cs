using System.Diagnostics;
using System.Globalization;
using Chess.Core.Rules;
using Chess.Tests.Shared;

namespace Chess.Bench;

/// <summary>
/// Perft to depth 5 from the start position and from "Kiwipete" on the match's rule engine, one core: the
/// count with moves made in place, the count as a match plays the moves (to depth 4), and beside them
/// Debian's stockfish on the same positions when it is installed.
/// </summary>
static class PerftBench
{
    static readonly (string name, string fen, long[] counts)[] Positions =
    [
        ("the start", FenNotation.Start, [20, 400, 8902, 197281, 4865609]),
        ("Kiwipete", "r3k2r/p1ppqpb1/bn2pnp1/3PN3/1p2P3/2N2Q1p/PPPBBPPP/R3K2R w KQkq - 0 1", [48, 2039, 97862, 4085603, 193690690]),
    ];

    public static void Run()
    {
        using var stockfish = Stockfish.Program is { } program ? new Stockfish(program) : null;
        if (stockfish is null) Console.WriteLine("stockfish: not installed (Debian package stockfish), no figure beside ours");
        foreach (var (name, fen, counts) in Positions)
        {
            if (!FenNotation.TryRead(fen, out var pos, out string error)) throw new InvalidOperationException(error);
            var perft = new Perft(pos);
            perft.Count(3); // warm-up: let the JIT settle the hot paths
            perft.CountAsPlayed(3);
            // Short runs are repeated more: the best of them stands for the engine, not for the machine's load.
            int rounds = counts[4] < 50_000_000 ? 10 : 3;
            double inPlace = best(rounds, () => perft.Count(5), counts[4]);
            double asPlayed = best(3, () => perft.CountAsPlayed(4), counts[3]);
            string line = string.Create(CultureInfo.InvariantCulture,
                $"perft 5 from {name}: {counts[4]} nodes, {counts[4] / inPlace / 1e6:F2} M nodes/s in place; perft 4 as a match plays it {counts[3] / asPlayed / 1e6:F2} M nodes/s");
            if (stockfish is not null)
            {
                stockfish.Perft(fen, 3);
                double seconds = double.MaxValue;
                for (int round = 0; round < rounds; round++)
                {
                    var watch = Stopwatch.StartNew();
                    long nodes = stockfish.Perft(fen, 5).total;
                    seconds = Math.Min(seconds, watch.Elapsed.TotalSeconds);
                    if (nodes != counts[4]) throw new InvalidOperationException($"stockfish counted {nodes}, not {counts[4]}");
                }
                line += string.Create(CultureInfo.InvariantCulture, $"; stockfish {counts[4] / seconds / 1e6:F2} M nodes/s");
            }
            Console.WriteLine(line);
        }
    }

    // The best time of some rounds, each checked against the published count.
    static double best(int rounds, Func<long> count, long expected)
    {
        double seconds = double.MaxValue;
        for (int round = 0; round < rounds; round++)
        {
            var watch = Stopwatch.StartNew();
            long nodes = count();
            seconds = Math.Min(seconds, watch.Elapsed.TotalSeconds);
            if (nodes != expected) throw new InvalidOperationException($"perft counted {nodes}, not {expected}");
        }
        return seconds;
    }
}
