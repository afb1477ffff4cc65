/*
 * Runs the perft command inside the test process through Program.Run, with string writers standing
 * in for the console, and checks the exit code and both streams. A good call must answer 0 with
 * the bare count as output and the speed on the error stream. A bad move or position must answer
 * 2, print no count and name the fault.
 */
using Chess.Desktop;

namespace Chess.EndToEnd.Tests;

public class PerftCommandTests
{
    static (int rc, string output, string error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int rc = Program.Run(args, output, error);
        // Only the output is trimmed, so the count compares without its line end.
        return (rc, output.ToString().Trim(), error.ToString());
    }

    /// <summary>
    /// The expected count comes first and the rest of each row becomes the command's arguments. The
    /// moves are played before counting starts: nine half-moves up to b7a8q leave Black to move at
    /// depth 2.
    /// </summary>
    [Theory]
    [InlineData("4865609", "perft", "5")]
    // 1. e4 e5 2. Nf3 Nc6 3. Bb5 a6: the same count as an independent rules library gives.
    [InlineData("32647", "perft", "3", "--moves", "e2e4,e7e5,g1f3,b8c6,f1b5,a7a6")]
    // Promotion with capture on a8, then the tree below the new queen.
    [InlineData("567", "perft", "2", "--moves", "a2a4,b7b5,a4b5,a7a6,b5a6,c8b7,a6b7,h7h6,b7a8q")]
    // "Kiwipete", and the same position after White castles long.
    [InlineData("97862", "perft", "3", "--fen", "r3k2r/p1ppqpb1/bn2pnp1/3PN3/1p2P3/2N2Q1p/PPPBBPPP/R3K2R w KQkq - 0 1")]
    [InlineData("1887", "perft", "2", "--fen", "r3k2r/p1ppqpb1/bn2pnp1/3PN3/1p2P3/2N2Q1p/PPPBBPPP/R3K2R w KQkq - 0 1", "--moves", "e1c1")]
    public void Counts_go_to_standard_output_and_speed_to_standard_error(string expected, params string[] args)
    {
        var (rc, output, error) = Run(args);
        Assert.Equal(0, rc);
        Assert.Equal(expected, output);
        Assert.Contains("nodes/s", error);
    }

    /// <summary>
    /// After e2e4 it is Black's turn and e2 is empty, hence the third message.
    /// </summary>
    [Theory]
    [InlineData("e2e4,e7e5,e1e3", "illegal move 'e1e3'")]
    [InlineData("e2e4,e7e5,xyz", "malformed move 'xyz'")]
    [InlineData("e2e4,e2e3", "illegal move 'e2e3': no piece of the side to move on e2")]
    [InlineData("a2a4,b7b5,a4b5,a7a6,b5a6,c8b7,a6b7,h7h6,b7a8", "a promotion needs q, r, b or n")]
    public void A_bad_move_is_named_and_exits_2(string moves, string message)
    {
        var (rc, output, error) = Run("perft", "2", "--moves", moves);
        Assert.Equal(2, rc);
        Assert.Equal("", output);
        Assert.Contains(message, error);
    }

    /// <summary>
    /// The second position stops after the en passant field, so both move counters are missing.
    /// </summary>
    [Theory]
    [InlineData("8/8/8/8/8/8/8/8 w - - 0 1", "exactly one white king")]
    [InlineData("rnbqkbnr/pppppppp/8/8/8/8/PPPPPPPP/RNBQKBNR w KQkq -", "has 4 fields, not six")]
    public void A_bad_position_is_named_and_exits_2(string fen, string message)
    {
        var (rc, output, error) = Run("perft", "2", "--fen", fen);
        Assert.Equal(2, rc);
        Assert.Equal("", output);
        Assert.Contains(message, error);
    }
}
