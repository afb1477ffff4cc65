using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Chess.Core.Rules;
using Chess.Game.Match;

namespace Chess.Desktop;

/// <summary>
/// <c>perft DEPTH [--fen FEN] [--moves e2e4,e7e5,…]</c>: sets up the position (the start unless a FEN is
/// given), plays the given moves through the match controller's move path, then counts the legal move tree
/// to DEPTH with the check alarm on. The count goes to standard output, the speed to standard error; a bad
/// position or move is an error naming it (exit 2).
/// </summary>
public static class PerftCommand
{
    public const int UsageError = GameCommand.UsageError;

    public static Command Create()
    {
        var depth = new Argument<int>("DEPTH")
        {
            Description = "Half-moves to count below the position (0 to 12).",
            CustomParser = r =>
            {
                string text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
                if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n <= 12) return n;
                r.AddError($"DEPTH '{text}' is not a whole number from 0 to 12.");
                return 0;
            },
        };
        var moves = new Option<string?>("--moves")
        {
            Description = "Moves to play first, in long algebraic notation separated by commas (promotion suffix q, r, b or n).",
            HelpName = "e2e4,e7e5,…",
        };
        var fen = new Option<string?>("--fen")
        {
            Description = "The position to count from, in FEN (all six fields); the start position by default.",
            HelpName = "FEN",
        };
        var command = new Command("perft", "Count the legal move tree from the start position or a FEN position (after --moves).") { depth, fen, moves };
        command.SetAction(r => Run(depth: r.GetValue(depth), moves: r.GetValue(moves), output: r.InvocationConfiguration.Output,
            error: r.InvocationConfiguration.Error, fen: r.GetValue(fen)));
        return command;
    }

    public static int Run(int depth, string? moves, TextWriter output, TextWriter error, string? fen = null)
    {
        // An offline match on a controller with no scene around it: every move takes the local player's path.
        csBoard.typeWhite = PLAYER_TYPE.LOCAL;
        csBoard.typeBlack = PLAYER_TYPE.LOCAL;
        var board = new csBoard { host = NullMatchHost.Instance };
        board.StartMatch();
        var pos = board.position;
        if (fen is not null && !FenNotation.TryLoad(pos, fen, out string fault))
        {
            error.WriteLine($"perft: {fault}");
            return UsageError;
        }
        board.DetectTurnEnd();
        foreach (string text in (moves ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!MoveText.TryParse(pos, text, bCheckAlarm: true, out int id, out int row, out int col, out int promoteTo, out string message))
            {
                error.WriteLine($"perft: {message}");
                return UsageError;
            }
            board.ReportMove(id, row, col);
            if (promoteTo != 0) board.ReportPromotion(id, promoteTo);
            board.DetectTurnEnd();
        }

        var watch = Stopwatch.StartNew();
        long nodes = new Perft(pos).Count(depth);
        watch.Stop();
        output.WriteLine(nodes.ToString(CultureInfo.InvariantCulture));
        double seconds = Math.Max(watch.Elapsed.TotalSeconds, 1e-9);
        error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{nodes / seconds:F0} nodes/s ({watch.Elapsed.TotalMilliseconds:F0} ms)"));
        return 0;
    }
}
