using System.Globalization;
using Chess.Core.Rules;
using Chess.Engine;
using Chess.Game.Net;
using Chess.Game.Shell;

namespace Chess.Game.Match;

/// <summary>
/// A stored game opened for replay: its number, the two players (points, names, nations, pictures), the clocks
/// as they were saved (sixteenths), the result (1 White won, −1 Black won, 0 otherwise), how it ended (0 not
/// given, 1 give-up, 2 score, 3 checkmate, 4 time) and the move log, and when it was played.
/// </summary>
public sealed record ReplayGame(int Id, player White, player Black, int WhiteLeft, int BlackLeft, int Result, int How, string MoveLog, DateTime PlayedUtc)
{
    /// <summary>
    /// The board replays the game: both sides are replayed, no rated game is current, the stored state goes to
    /// the match's rebuilding, and the board scene opens (the way back leads to the list).
    /// </summary>
    public static void Open(ReplayGame game)
    {
        csBoard.playerWhite = game.White;
        csBoard.playerBlack = game.Black;
        csBoard.typeWhite = csBoard.typeBlack = PLAYER_TYPE.REPLAY;
        csGame.nGameRID = 0;
        ReplayExport.Shown = game;
        csGame.match?.SetRecovery(game.MoveLog, game.WhiteLeft, game.BlackLeft);
        csGame.CallLevel(Scenes.Board, false);
    }

    /// <summary>The result as the rules name it: the log's own ending when it shows one, else the stored result and how it came.</summary>
    public MatchResult? Outcome(MoveLog played)
    {
        if (played.result is { } own) return own;
        var type = How switch { 1 => QUIT_TYPE.GIVEUP, 2 => QUIT_TYPE.STALEMATE_IDLE, 3 => QUIT_TYPE.CHECKMATE, 4 => QUIT_TYPE.TIMEOUT, _ => QUIT_TYPE.GIVEUP };
        return Result switch
        {
            1 or -1 => new MatchResult(type, ResultKind.Decided, Result == 1, (ResultHow)Math.Clamp(How, 0, 4)),
            0 when played.position.nTurn >= MatchOutcome.MinimumTurns => new MatchResult(QUIT_TYPE.AGREED_DRAW, ResultKind.Draw, true, ResultHow.NoResult),
            _ => null,
        };
    }
}

/// <summary>
/// What the replay's controls export: the game as a PGN file in the user's documents folder, named by the players
/// and the day, and the position on the board as FEN on the clipboard.
/// </summary>
public static class ReplayExport
{
    /// <summary>The game the board replays now (set when a replay opens).</summary>
    public static ReplayGame? Shown;

    /// <summary>Where the records are saved: the user's documents folder (~/Documents where the system names none).</summary>
    public static Func<string> DocumentsFolder = DefaultDocumentsFolder;

    public static string DefaultDocumentsFolder()
    {
        string docs = Environment.GetFolderPath(Environment.SpecialFolder.MyDocuments);
        return docs.Length > 0 ? docs : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Documents");
    }

    /// <summary>The game's record in PGN: the roster with the players' names and the day, the moves in SAN, the ending as a comment.</summary>
    public static string? Pgn(ReplayGame game, out string error)
    {
        var played = new MoveLog();
        if (!played.PlayAll(game.MoveLog, out error)) return null;
        if (!PgnGame.TryFromMoveLog(game.MoveLog, played.position.rule.nRuleVersion, game.Outcome(played), out var pgn, out error)) return null;
        pgn["Event"] = "Ladder Chess rated game";
        pgn["Site"] = "Ladder Chess";
        pgn["Date"] = game.PlayedUtc == default ? "????.??.??" : game.PlayedUtc.ToString("yyyy.MM.dd", CultureInfo.InvariantCulture);
        pgn["Round"] = "-";
        pgn["White"] = NameOf(game.White);
        pgn["Black"] = NameOf(game.Black);
        if (game.Id > 0) pgn["GameId"] = game.Id.ToString(CultureInfo.InvariantCulture);
        return pgn.Write();
    }

    /// <summary>The file name: "White - Black yyyy-MM-dd.pgn", with what a file name cannot hold left out.</summary>
    public static string FileName(ReplayGame game)
    {
        string day = game.PlayedUtc == default ? "" : " " + game.PlayedUtc.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        string name = $"{NameOf(game.White)} - {NameOf(game.Black)}{day}";
        var bad = Path.GetInvalidFileNameChars().Concat(['\\', '/', ':', '*', '?', '"', '<', '>', '|']).ToHashSet();
        name = new string(name.Where(c => !bad.Contains(c) && !char.IsControl(c)).ToArray()).Trim().TrimStart('.');
        return (name.Length > 0 ? name : "game") + ".pgn";
    }

    /// <summary>
    /// Saves the game shown (or <paramref name="game"/>) as a PGN file in the documents folder; an existing file
    /// is kept and the new one numbered. The path written, or none (with the reason in the log).
    /// </summary>
    public static string? SavePgn(ReplayGame? game = null)
    {
        game ??= Shown;
        if (game is null) return null;
        try
        {
            if (Pgn(game, out var error) is not { } text)
            {
                Debug.LogWarning("Save PGN: " + error);
                return null;
            }
            string folder = DocumentsFolder();
            Directory.CreateDirectory(folder);
            string file = FileName(game), path = Path.Combine(folder, file);
            for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, $"{Path.GetFileNameWithoutExtension(file)} ({n}).pgn");
            using (var f = new FileStream(path, FileMode.CreateNew, FileAccess.Write))
            using (var w = new StreamWriter(f, new System.Text.UTF8Encoding(false)))
                w.Write(text);
            Debug.Log("Save PGN: " + path);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("Save PGN: " + e.Message);
            return null;
        }
    }

    /// <summary>The position on the board as FEN, put on the clipboard; also returned.</summary>
    public static string CopyFen(ChessPosition position)
    {
        string fen = FenNotation.Write(position);
        Clipboard.text = fen;
        return fen;
    }

    /// <summary>The position of the board being replayed (or any board) as FEN on the clipboard; none without a board.</summary>
    public static string? CopyFen(csBoard? board = null)
    {
        board ??= csBoard.theBoard;
        return board is null ? null : CopyFen(board.position);
    }

    static string NameOf(player p) => string.IsNullOrWhiteSpace(p.Name) ? (p.RID == -2 ? "Black" : p.RID == -1 ? "White" : "?") : p.Name.Trim();
}
