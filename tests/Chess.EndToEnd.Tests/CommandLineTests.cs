/*
 * Checks how an argument list turns into a GameOptions or into a refusal with a reason. Most tests
 * go through the Run helper, which hands GameCommand a start callback that records the options and
 * returns 0, so null options mean that the game would not have started. The data folder tests go
 * further: one enters through Program.Run to see a start-up failure, the other calls
 * DataFolder.Open directly. The tests share no state, and those that write to disk remove what
 * they made in a finally block.
 */
using Chess.Desktop;

namespace Chess.EndToEnd.Tests;

/// <summary>The game's command line, run in-process up to the point where the game would start.</summary>
public class CommandLineTests
{
    /// <summary>
    /// The callback given to GameCommand.Create stands where the game would start. It keeps the
    /// parsed options in a captured local, so the returned options stay null when parsing is
    /// refused or when an option such as --help ends the run early.
    /// </summary>
    static (int code, string output, string error, GameOptions? options) Run(params string[] args)
    {
        GameOptions? seen = null;
        var root = GameCommand.Create((o, _) => { seen = o; return 0; });
        var output = new StringWriter();
        var error = new StringWriter();
        int code = GameCommand.Run(root, args, output, error);
        return (code, output.ToString(), error.ToString(), seen);
    }

    /// <summary>
    /// Each row is split at spaces, so no argument in it can itself hold a space. The fragments are
    /// parts of the message, some cut short on purpose of brevity: '65536' is one past the highest
    /// port and '0' one below the lowest, as levels 0 and 9 lie just outside 1 to 8. The rows with
    /// two options test pairs that are each valid alone but clash together.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "Unrecognized command or argument '--bogus'")]
    [InlineData("--server foo", "'foo' is not HOST:PORT")]
    [InlineData("--server foo:", "the port '' is not a number")]
    [InlineData("--server foo:0", "the port '0' is not a number from 1 to 65535")]
    [InlineData("--server foo:65536", "the port '65536'")]
    [InlineData("--server foo:12x", "the port '12x'")]
    [InlineData("--server bad_host:80", "'bad_host' is not a host name")]
    [InlineData("--server [::1:80", "is not HOST:PORT")]
    [InlineData("--server [nonsense]:80", "'nonsense' is not an IPv6 address")]
    [InlineData("--server a:1:2", "is not HOST:PORT")]
    [InlineData("--width 0", "--width: '0' is not a whole number from 1")]
    [InlineData("--height -5", "--height: '-5' is not a whole number from 1")]
    [InlineData("--width wide", "--width: 'wide'")]
    [InlineData("--frames 0", "--frames: '0'")]
    [InlineData("--frames 1.5", "--frames: '1.5'")]
    [InlineData("--lang ../etc", "--lang: '../etc' is not a language name")]
    [InlineData("--offline --server localhost:17470", "--offline and --server cannot be used together")]
    [InlineData("--headless --screenshot a.png", "--screenshot needs the window")]
    [InlineData("--frames", "Required argument missing for option: '--frames'")]
    [InlineData("--computer 9", "--computer: '9' is not a level from 1 to 8")]
    [InlineData("--computer 0", "--computer: '0' is not a level from 1 to 8")]
    [InlineData("--computer 3 --color red", "--color: 'red' is neither white nor black")]
    [InlineData("--color black", "--color and --random-moves are for a match against the computer")]
    [InlineData("--random-moves", "--color and --random-moves are for a match against the computer")]
    [InlineData("--computer 3 --match", "--computer and --match cannot be used together")]
    [InlineData("--game 12", "--game goes with --scene replay")]
    [InlineData("--scene replay --game 0", "--game: '0' is not a whole number from 1")]
    [InlineData("--scene replay --game 3 --offline", "it cannot be used with --offline")]
    public void BadCommandLinesAreRefusedWithTheReason(string args, string fragment)
    {
        var (code, _, error, options) = Run(args.Split(' '));
        Assert.Equal(GameCommand.UsageError, code);
        Assert.Contains(fragment, error);
        Assert.Contains("--help", error);
        // Null shows that the refusal came before the start callback, not after the game had been
        // handed half-valid options.
        Assert.Null(options);
    }

    /// <summary>
    /// The switch is tried both after and before the bad option, since its place on the line must
    /// not change the answer. The third row is a valid line, which must still not reach the
    /// callback.
    /// </summary>
    [Theory]
    [InlineData("--bogus --check-options", 2)]
    [InlineData("--check-options --width 0", 2)]
    [InlineData("--check-options --offline --match", 0)]
    public void ACheckOfTheOptionsAnswersInOneLineAndNeverStartsTheGame(string args, int expected)
    {
        var (code, output, error, options) = Run(args.Split(' '));
        Assert.Equal(expected, code);
        Assert.Null(options);
        Assert.Equal("", output);
        // A refused line gives one line of error and an accepted one gives none. Dropping empty
        // entries keeps the final line break from counting as a second line.
        Assert.Equal(expected == 0 ? 0 : 1, error.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
    }

    [Fact]
    public void GoodOptionsReachTheGame()
    {
        // One long command line sets many options at once, so a value that lands in the wrong
        // property shows up below. The data folder is given with a '..' in it to see that the path
        // is normalised: /tmp/x/../y must arrive as /tmp/y.
        var (code, _, error, o) = Run("--server", "[::1]:17470", "--data-dir", "/tmp/x/../y", "--lang", "ko",
            "--width", "800", "--height", "480", "--frames", "3", "--input-script", "s.txt", "--log", "l.txt",
            "--screenshot", "shot.png");
        Assert.Equal(0, code);
        Assert.Equal("", error);
        Assert.NotNull(o);
        // The host is kept without its brackets, and ToString must put them back, because the
        // colons of an IPv6 address would otherwise run into the one before the port.
        Assert.Equal(new ServerAddress("::1", 17470), o.Server);
        Assert.Equal("[::1]:17470", o.Server!.ToString());
        Assert.Equal("/tmp/y", o.DataDir);
        Assert.Equal(("ko", 800, 480, 3), (o.Lang, o.Width, o.Height, o.Frames));
        Assert.Equal(("s.txt", "l.txt", "shot.png"), (o.InputScript, o.Log, o.Screenshot));
        Assert.False(o.Offline || o.Headless);
        // Options that were not given stay null, which lets the game tell 'no match against the
        // computer' from a chosen level.
        Assert.Null(o.Computer);
        Assert.Null(o.Game);
        // A game number is accepted with the replay scene, so this pair needs a command line of
        // its own.
        Assert.Equal(("replay", 42), (Run("--scene", "replay", "--game", "42").options!.Scene, Run("--scene", "replay", "--game", "42").options!.Game));
    }

    /// <summary>
    /// Levels 1 and 8 are the ends of the accepted range. The first row gives no colour and expects
    /// PlayBlack to be false, so White is the default side.
    /// </summary>
    [Theory]
    [InlineData("--computer 5", 5, false, false)]
    [InlineData("--computer 1 --color black", 1, true, false)]
    [InlineData("--computer 8 --color white --random-moves", 8, false, true)]
    public void AMatchAgainstTheComputerTakesItsLevelAndColour(string args, int level, bool black, bool random)
    {
        var (code, _, error, o) = Run(["--offline", .. args.Split(' ')]);
        Assert.True(code == 0, error);
        Assert.Equal((level, black, random), (o!.Computer, o.PlayBlack, o.RandomMoves));
    }

    [Fact]
    public void DefaultsAreTheUsersDataFolderAndAWindowThatPlacesItself()
    {
        var (code, _, _, o) = Run("--offline", "--headless");
        Assert.Equal(0, code);
        Assert.NotNull(o);
        Assert.True(o.Offline && o.Headless);
        Assert.Null(o.Server);
        Assert.Null(o.Frames);
        // The folder above depends on the user's account, so just the end of the path is compared.
        Assert.EndsWith("/ladder-chess", o.DataDir);
        // (0, 0) means that no size was asked for, which leaves the choice to the window.
        Assert.Equal((0, 0), o.WindowSize);
        // one side given: the other follows the design screen's shape
        Assert.Equal((1000, 600), Run("--width", "1000").options!.WindowSize);
        // The shape is 5:3, so a height of 540 gives 540 × 5 / 3 = 900, just as a width of 1000
        // gives 600 above.
        Assert.Equal((900, 540), Run("--height", "540").options!.WindowSize);
        // With both sides given, the size is taken as it stands and the 5:3 shape is not forced on
        // it.
        Assert.Equal((640, 640), Run("--width", "640", "--height", "640").options!.WindowSize);
    }

    [Fact]
    public void HelpListsEveryOptionAndExitsZero()
    {
        var (code, output, _, o) = Run("--help");
        Assert.Equal(0, code);
        Assert.Null(o);
        foreach (var name in new[] { "--offline", "--server", "--data-dir", "--lang", "--width", "--height", "--headless",
                     "--frames", "--screenshot", "--input-script", "--log", "--computer", "--color", "--random-moves" })
            Assert.Contains(name, output);
    }

    [Fact]
    public void AnUnwritableDataFolderIsAStartUpError()
    {
        string file = Path.GetTempFileName();
        try
        {
            // A path below a plain file can never become a folder, whoever runs the test.
            var error = new StringWriter();
            // Headless with one frame keeps the run short should the folder be accepted after all,
            // so a failing test ends instead of hanging.
            int code = Program.Run(["--headless", "--frames", "1", "--data-dir", Path.Combine(file, "data")], new StringWriter(), error);
            // The command line itself is well formed, so the code is RunError and not UsageError.
            Assert.Equal(GameCommand.RunError, code);
            Assert.Contains("cannot use the data folder", error.ToString());
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void TheDataFolderIsCreated()
    {
        // Neither the unique folder nor 'nested' below it exists yet, so Open has to create the
        // parent as well.
        string dir = Path.Combine(Path.GetTempPath(), $"chess-data-{Guid.NewGuid():N}", "nested");
        try
        {
            // Open answers with null on success.
            Assert.Null(DataFolder.Open(dir));
            Assert.True(Directory.Exists(dir));
            // Opening must leave the folder empty: a file written to try it out would be found
            // here.
            Assert.Empty(Directory.GetFiles(dir, "*", SearchOption.AllDirectories));
        }
        finally { Directory.Delete(Path.GetDirectoryName(dir)!, true); }
    }
}
